using System.Text;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Tests.GameApi;

namespace Baraholka.Sandbox.Tests;

/// The game API's replies byte for byte: property order, number forms, empty and missing parts,
/// and each part's escaping are what clients and their scripts parse, so none may drift when the
/// code that writes them changes. The market and the names come from fixed seeds and a still clock.
public sealed class ReplyBytesTests
{
    /// An item id a client escapes in the path and the reply must escape in JSON.
    private const string Odd = "пм+<1>&";

    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly GivenProfile _given = new("Кот_Баюн", "Say \"hi\" \\ <now>", [new("kills-bf", 200), new("ratio", 1.0 / 3), new("loss", -2.5), new("mon-gai-tra", 1_500_000)]) { Status = "сталкер" };

    public static TheoryData<string, int, string> Replies => new()
    {
        // The auction part: "additional" is an empty object unless asked for, then holds what the piece has.
        { "RU/auction/item-01/lots?limit=2", 200, """{"total":45,"lots":[{"id":5244,"itemId":"item-01","amount":1,"startPrice":87600,"currentPrice":87600,"buyoutPrice":150900,"startTime":"2030-02-27T19:06:53.410Z","endTime":"2030-03-01T19:06:53.410Z","additional":{}},{"id":5252,"itemId":"item-01","amount":1,"startPrice":136300,"currentPrice":142900,"buyoutPrice":162400,"startTime":"2030-02-27T20:23:53.526Z","endTime":"2030-03-01T20:23:53.526Z","additional":{}}]}""" },
        { "RU/auction/item-01/lots?limit=2&additional=true&sort=buyout_price&order=desc", 200, """{"total":45,"lots":[{"id":5288,"itemId":"item-01","amount":1,"startPrice":2261700,"currentPrice":2468800,"buyoutPrice":2804100,"startTime":"2030-02-28T08:27:28.018Z","endTime":"2030-03-02T08:27:28.018Z","additional":{"qlt":5,"ptn":0}},{"id":5315,"itemId":"item-01","amount":1,"startPrice":1851900,"currentPrice":1963700,"buyoutPrice":2699700,"startTime":"2030-02-28T21:25:18.070Z","endTime":"2030-03-01T21:25:18.070Z","additional":{"qlt":5,"ptn":0}}]}""" },
        { "RU/auction/item-07/lots?limit=1&additional=true", 200, """{"total":17,"lots":[{"id":3153,"itemId":"item-07","amount":1,"startPrice":304000,"currentPrice":304000,"buyoutPrice":423800,"startTime":"2030-02-28T08:51:42.372Z","endTime":"2030-03-02T08:51:42.372Z","additional":{"ptn":2}}]}""" },
        { "RU/auction/item-03/lots?limit=1&additional=true", 200, """{"total":52,"lots":[{"id":2036,"itemId":"item-03","amount":41,"startPrice":2980,"currentPrice":2980,"buyoutPrice":3970,"startTime":"2030-02-27T15:30:40.860Z","endTime":"2030-03-01T15:30:40.860Z","additional":{}}]}""" },
        { "RU/auction/item-01/lots?offset=100000", 200, """{"total":45,"lots":[]}""" },
        { "RU/auction/item-01/history?limit=2&additional=true", 200, """{"total":4078,"prices":[{"amount":1,"price":171700,"time":"2030-03-01T11:52:46.223Z","additional":{"qlt":0,"ptn":1}},{"amount":1,"price":103600,"time":"2030-03-01T11:42:24.871Z","additional":{"qlt":0,"ptn":2}}]}""" },
        { "RU/auction/item-03/history?limit=1", 200, """{"total":1624,"prices":[{"amount":279,"price":19000,"time":"2030-03-01T11:39:12.468Z","additional":{}}]}""" },
        { "RU/auction/item-04/history", 200, """{"total":0,"prices":[]}""" },

        // Its escaping is the default: outside ASCII, and characters such as + < > &, as \u escapes.
        { $"RU/auction/{Uri.EscapeDataString(Odd)}/lots?limit=1", 200, """{"total":5,"lots":[{"id":411,"itemId":"\u043F\u043C\u002B\u003C1\u003E\u0026","amount":1,"startPrice":54700,"currentPrice":60100,"buyoutPrice":71100,"startTime":"2030-02-28T13:18:27.925Z","endTime":"2030-03-02T13:18:27.925Z","additional":{}}]}""" },

        // The character part sends text as it is, Cyrillic included; only quotes, backslashes and controls are escaped.
        { "RU/character/by-name/%D0%BA%D0%BE%D1%82_%D0%B1%D0%B0%D1%8E%D0%BD/profile", 200, """{"username":"Кот_Баюн","uuid":"46816fb5-f88b-0373-4b0b-433342f6bb1e","status":"сталкер","alliance":"Say \"hi\" \\ <now>","lastLogin":"2026-03-14T18:05:09Z","displayedAchievements":[],"stats":[{"id":"kills-bf","type":"INTEGER","value":200},{"id":"ratio","type":"INTEGER","value":0.3333333333333333},{"id":"loss","type":"INTEGER","value":-2.5},{"id":"mon-gai-tra","type":"INTEGER","value":1500000}]}""" },
        { "RU/characters?limit=3&offset=1", 200, """{"total":8,"characters":["Ivan","Сталкер","Tom&<Jerry>"]}""" },
        { "RU/characters?offset=100000", 200, """{"total":8,"characters":[]}""" },

        // The errors of both parts.
        { "RU/auction/no-such-item/lots", 404, """{"error":"unknown item"}""" },
        { "RU/auction/item-01/history?limit=101", 400, """{"error":"limit must be a whole number from 1 to 100"}""" },
        { "RU/character/by-name/Nobody/profile", 404, """{"error":"character not found"}""" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Each_reply_keeps_its_exact_bytes(string path, int status, string body)
    {
        await using var rig = await MarketRig.StartAsync(
            // The bytes were pinned on a market without bargains, which only change some prices.
            api => api with { Catalogue = () => [.. MarketRig.Catalogue, MarketItem.Of(Odd, "weapon/pistol")], BargainRate = 0 },
            profiles: new ProfileOptions { Given = [_given], GeneratedCount = 3 });

        using var response = await rig.Http.GetAsync(path);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        // Decoded strictly, equal text is equal bytes: a \u escape and the letter it stands for differ.
        Assert.Equal(body, _strictUtf8.GetString(await response.Content.ReadAsByteArrayAsync()));
    }
}
