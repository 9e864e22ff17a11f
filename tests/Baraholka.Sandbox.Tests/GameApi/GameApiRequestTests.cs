/*
 * Checks how the game API answers requests for lots and history by region and item. MarketRig
 * starts a sandbox with its own catalogue, sends the requests and collects the log lines. The
 * tests go through bad and borderline parameters, the Client-Id and Client-Secret pair, and
 * unknown regions and items, then the content of the markets. The last group concerns the
 * catalogue itself: when it is loaded, what happens if it cannot be read, and how its listing
 * becomes items.
 */
using System.Text.Json;
using Baraholka.Sandbox.Market;

namespace Baraholka.Sandbox.Tests.GameApi;

public sealed class GameApiRequestTests
{
    /// <summary>
    /// Numbers must be plain digits within an int, so "+5" and 99999999999 fail, and a parameter
    /// may not be repeated. The limit ends at 200 for lots but at 100 for history, and the sort and
    /// order words are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("lots?additional=yes")]
    [InlineData("lots?additional=")]
    [InlineData("lots?offset=-1")]
    [InlineData("lots?offset=abc")]
    [InlineData("lots?offset=+5")]
    [InlineData("lots?offset=99999999999")]
    [InlineData("lots?offset=1&offset=2")]
    [InlineData("lots?limit=0")]
    [InlineData("lots?limit=201")]
    [InlineData("lots?limit=1.5")]
    [InlineData("lots?sort=price")]
    [InlineData("lots?sort=TIME_LEFT")]
    [InlineData("lots?order=up")]
    [InlineData("lots?order=ASC")]
    [InlineData("history?additional=1")]
    [InlineData("history?offset=-1")]
    [InlineData("history?limit=0")]
    [InlineData("history?limit=101")]
    public async Task Each_bad_parameter_is_answered_400_with_a_json_error_and_one_warning(string tail)
    {
        await using var rig = await MarketRig.StartAsync();

        var (status, body, response) = await rig.GetAsync("RU/auction/item-01/" + tail);
        response.Dispose();

        Assert.Equal(400, status);
        using var error = JsonDocument.Parse(body);
        Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        // The predicate counts only lines about a refusal, so other warnings would not upset the
        // test.
        Assert.Single(rig.Logs.Warnings, line => line.Message.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows mark what must stay accepted: the largest int as an offset, TRUE in capitals, and
    /// an unknown sort on history, where lots would answer 400.
    /// </summary>
    [Theory]
    [InlineData("lots?limit=200&offset=0&sort=buyout_price&order=desc&additional=false")]
    [InlineData("lots?limit=1&sort=time_left&order=asc&additional=TRUE")]
    [InlineData("lots?offset=2147483647")]
    [InlineData("history?limit=100&offset=0&additional=true")]
    [InlineData("history?limit=1&sort=anything")]
    public async Task Values_at_the_edges_of_their_range_are_accepted(string tail)
    {
        await using var rig = await MarketRig.StartAsync();

        var reply = await rig.GetJsonAsync("RU/auction/item-01/" + tail);

        Assert.True(reply["total"]!.GetValue<int>() >= 0);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(MarketRig.Id, null)]
    [InlineData(null, MarketRig.Secret)]
    [InlineData(MarketRig.Id, "wrong-secret-x9")]
    [InlineData("someone-else", MarketRig.Secret)]
    [InlineData(MarketRig.Id, "rig-secret-7f3")]
    public async Task A_missing_or_wrong_pair_is_answered_401_and_never_logged(string? id, string? secret)
    {
        await using var rig = await MarketRig.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "RU/auction/item-01/lots");
        request.Headers.Clear();
        // A plain client is used in place of the rig's own, so the headers added below are the
        // only credentials sent.
        using var bare = new HttpClient { BaseAddress = rig.Sandbox.BaseAddress };
        if (id is not null)
        {
            request.Headers.TryAddWithoutValidation("Client-Id", id);
        }

        if (secret is not null)
        {
            request.Headers.TryAddWithoutValidation("Client-Secret", secret);
        }

        using var response = await bare.SendAsync(request);

        Assert.Equal(401, (int)response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        // The rate limit headers come with a refusal too, so a client can read its budget from a
        // 401.
        Assert.True(response.Headers.Contains("x-ratelimit-remaining"));
        // One refused request gives one warning, which may show neither the real secret nor the
        // wrong one that was sent.
        var line = Assert.Single(rig.Logs.Warnings);
        Assert.DoesNotContain(MarketRig.Secret, line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-secret", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The region and the item have separate messages. ITEM-01 is unknown although item-01 exists,
    /// so item ids are matched with their case, unlike regions.
    /// </summary>
    [Theory]
    [InlineData("XX/auction/item-01/lots", "unknown region")]
    [InlineData("XX/auction/item-01/history", "unknown region")]
    [InlineData("RU/auction/not-an-item/lots", "unknown item")]
    [InlineData("RU/auction/not-an-item/history", "unknown item")]
    [InlineData("RU/auction/ITEM-01/lots", "unknown item")]
    public async Task An_unknown_region_or_item_is_answered_404_with_a_json_error(string path, string message)
    {
        await using var rig = await MarketRig.StartAsync();

        var (status, body, response) = await rig.GetAsync(path);
        response.Dispose();

        Assert.Equal(404, status);
        Assert.Equal(message, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        // Disposing the response releases its content, while the headers can still be read.
        Assert.True(response.Headers.Contains("x-ratelimit-limit"));
    }

    [Fact]
    public async Task The_region_is_matched_ignoring_case_and_each_region_has_its_own_market()
    {
        await using var rig = await MarketRig.StartAsync();
        // A traded item is needed: one without lots gives the same empty list in both regions, and
        // the last assertion would fail.
        var (item, _) = await rig.BusiestAsync();

        var upper = await rig.GetAsync($"RU/auction/{item}/lots?limit=200");
        var lower = await rig.GetAsync($"ru/auction/{item}/lots?limit=200");
        var other = await rig.GetAsync($"EU/auction/{item}/lots?limit=200");

        Assert.Equal(upper.Body, lower.Body);
        Assert.NotEqual(upper.Body, other.Body);
    }

    [Fact]
    public async Task Catalogue_items_nobody_trades_answer_an_empty_list_while_busy_ones_hold_hundreds()
    {
        await using var rig = await MarketRig.StartAsync();

        var lots = new Dictionary<string, string>();
        var histories = new Dictionary<string, int>();
        foreach (var item in MarketRig.Catalogue)
        {
            var (_, body, response) = await rig.GetAsync($"RU/auction/{item.Id}/lots");
            response.Dispose();
            lots[item.Id] = body;
            histories[item.Id] = (await rig.GetJsonAsync($"RU/auction/{item.Id}/history"))["total"]!.GetValue<int>();
        }

        // The exact text matters here: an idle item that is in the catalogue answers with an empty
        // list, not with a 404.
        Assert.Contains("""{"total":0,"lots":[]}""", lots.Values);
        Assert.Contains(lots.Values, body => JsonDocument.Parse(body).RootElement.GetProperty("total").GetInt32() >= 100);
        Assert.Contains(0, histories.Values);
        // The total counts the whole history and not the page returned, since a history request
        // cannot ask for more than 100 entries.
        Assert.Contains(histories.Values, total => total >= 1000);
    }

    [Fact]
    public async Task The_catalogue_is_read_on_the_first_game_api_request_and_only_once()
    {
        var reads = 0;
        // The copied options swap the catalogue source for one that counts its calls, so the test
        // sees when and how often it is read.
        await using var rig = await MarketRig.StartAsync(api => api with
        {
            Catalogue = () =>
            {
                // The requests below run at the same time, so a plain increment could lose a count
                // and hide a second read.
                Interlocked.Increment(ref reads);
                return MarketRig.Catalogue;
            },
        });
        using var config = await rig.Http.GetAsync("remote-config/v1/health");
        // A request outside the game API must not load the catalogue.
        Assert.Equal(0, reads);

        // Eight requests, item-00 to item-07, compete for the first load; the one after them
        // checks that the result is kept.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => rig.GetJsonAsync($"RU/auction/item-{i:D2}/lots")));
        await rig.GetJsonAsync("RU/auction/item-09/history");

        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task A_catalogue_that_cannot_be_read_leaves_every_item_unknown_with_one_error_line()
    {
        // Without a catalogue source the folder is used, and the new GUID makes sure that no such
        // folder exists.
        await using var rig = await MarketRig.StartAsync(api => api with { Catalogue = null, CatalogueFolder = Path.Combine(Path.GetTempPath(), "no-such-catalogue-" + Guid.NewGuid()) });

        var first = await rig.GetAsync("RU/auction/item-01/lots");
        var second = await rig.GetAsync("RU/auction/item-02/lots");
        first.Response.Dispose();
        second.Response.Dispose();

        Assert.Equal((404, 404), (first.Status, second.Status));
        // Two requests leave a single error line, so the failed load is not reported again for
        // each request.
        Assert.Single(rig.Logs.All, line => line.Level == Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_shipped_listing_gives_every_item_its_id_and_category_from_the_document_path()
    {
        var folder = MarketCatalogue.FindShipped(AppContext.BaseDirectory);
        Assert.NotNull(folder);

        var items = MarketCatalogue.Read(folder);

        // Every item document, not the upgrade levels kept beside them under _variants.
        var documents = Directory.GetFiles(Path.Combine(folder, "items"), "*.json", SearchOption.AllDirectories)
            .Count(path => !path.Contains($"{Path.DirectorySeparatorChar}_variants{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        // Equal counts show that no item document was dropped and that the variants were left out.
        Assert.Equal(documents, items.Count);
        Assert.Contains(items, item => item.IsArtefact && item.Category.StartsWith("artefact/", StringComparison.Ordinal));
        // The id is the file name alone; the folders before it belong to the category.
        Assert.All(items, item => Assert.DoesNotContain('/', item.Id));
    }

    /// <summary>
    /// The folders between items/ and the file name form the category, so the first entry gives ab1
    /// in weapon/pistol. The rest are skipped for having no category folder, a path outside items,
    /// a number for a path, or no path at all.
    /// </summary>
    [Theory]
    [InlineData("""[{"data":"items/weapon/pistol/ab1.json"},{"data":"items/artefact/x.json"},{"data":"items/x.json"},{"data":"other/y/z.json"},{"data":7},{}]""", "ab1:weapon/pistol:False,x:artefact:True")]
    [InlineData("[]", "")]
    public void Listing_entries_that_name_no_item_document_are_skipped(string listing, string expected)
    {
        // The listing is handed over as UTF-8 bytes, so no folder or file is needed.
        var items = MarketCatalogue.FromListing(System.Text.Encoding.UTF8.GetBytes(listing));

        Assert.Equal(expected, string.Join(",", items.Select(item => $"{item.Id}:{item.Category}:{item.IsArtefact}")));
    }
}
