using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Tests.Auction;
using Baraholka.Sandbox;

namespace Baraholka.App.Tests.Favourites;

/// The sandbox's open lots of an item at its clock's present, asked directly (one page of up to
/// 200), for tests to choose bounds from what is on sale.
internal static class SandboxLots
{
    public static IReadOnlyList<ItemAuction> All(SandboxHost sandbox, string id)
    {
        using var http = new HttpClient { BaseAddress = sandbox.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"RU/auction/{id}/lots?additional=true&limit=200");
        request.Headers.Add("Client-Id", AuctionRig.Id);
        request.Headers.Add("Client-Secret", AuctionRig.Secret);
        using var response = http.Send(request);
        var page = JsonSerializer.Deserialize<ItemAuctionLoots>(response.Content.ReadAsStream(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        Assert.True(page.total <= 200, "more lots than one page of 200");
        return page.lots!;
    }
}
