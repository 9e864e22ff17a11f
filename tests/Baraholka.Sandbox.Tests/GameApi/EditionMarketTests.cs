using Baraholka.Sandbox.Market;

namespace Baraholka.Sandbox.Tests.GameApi;

/// RU's market trades the RU edition of the database, the global regions' the global edition.
public sealed class EditionMarketTests
{
    [Fact]
    public async Task Each_region_trades_the_items_of_its_edition_of_the_shipped_data()
    {
        var ru = MarketCatalogue.FindShipped(AppContext.BaseDirectory)!;
        var ruIds = MarketCatalogue.Read(ru).Select(i => i.Id).ToHashSet(StringComparer.Ordinal);
        var globalIds = MarketCatalogue.Read(Path.Combine(Path.GetDirectoryName(ru)!, "global")).Select(i => i.Id).ToHashSet(StringComparer.Ordinal);
        var ruOnly = ruIds.Except(globalIds).First();
        var globalOnly = globalIds.Except(ruIds).First();
        var shared = ruIds.Intersect(globalIds).First(id => !id.StartsWith("fx0", StringComparison.Ordinal));
        await using var rig = await MarketRig.StartAsync(api => api with { Catalogue = null });

        foreach (var (region, item, status) in new[]
        {
            ("RU", ruOnly, 200), ("EU", ruOnly, 404), ("SEA", ruOnly, 404),
            ("RU", globalOnly, 404), ("EU", globalOnly, 200), ("NA", globalOnly, 200),
            ("RU", shared, 200), ("EU", shared, 200),
        })
        {
            var (lots, body, lotsResponse) = await rig.GetAsync($"{region}/auction/{item}/lots");
            var (history, _, historyResponse) = await rig.GetAsync($"{region}/auction/{item}/history");
            lotsResponse.Dispose();
            historyResponse.Dispose();
            Assert.True((status, status) == (lots, history), $"{region} {item}: {lots}/{history} {body}");
        }
    }

    [Fact]
    public async Task Global_regions_trade_the_given_global_catalogue_and_without_one_share_rus()
    {
        IReadOnlyList<Sandbox.Common.MarketItem> global = [.. MarketRig.Catalogue.Skip(1), Sandbox.Common.MarketItem.Of("global-only", "medicine")];
        await using var rig = await MarketRig.StartAsync(api => api with { GlobalCatalogue = () => global });
        await using var shared = await MarketRig.StartAsync();

        Assert.Equal(404, (await rig.GetAsync("EU/auction/item-00/lots")).Status);
        Assert.Equal(200, (await rig.GetAsync("EU/auction/global-only/lots")).Status);
        Assert.Equal(404, (await rig.GetAsync("RU/auction/global-only/lots")).Status);
        Assert.Equal(200, (await shared.GetAsync("EU/auction/item-00/lots")).Status);
    }
}
