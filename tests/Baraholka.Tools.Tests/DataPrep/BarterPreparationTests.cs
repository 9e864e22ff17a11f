using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests.DataPrep;

public sealed class BarterPreparationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-barter-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("ru")]
    [InlineData("global")]
    public void The_shipped_barter_packs_whole_beside_its_pack_with_every_awkward_case(string edition)
    {
        var log = new MemoryLog();
        var pack = Path.Combine(_folder, edition + ".pack");

        var book = BarterPreparation.Prepare(Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", edition), pack, log);

        Assert.DoesNotContain(log.Lines, l => l.Contains("left out;", StringComparison.Ordinal));
        var packed = BarterPreparation.Read(BarterPreparation.BesidePack(pack), log);
        Assert.Equal(book.Offers.Length, packed.Offers.Length);
        Assert.Contains(packed.Offers, o => o.Currency == BarterCurrency.Sleeves);
        Assert.Contains(packed.Offers, o => o.Cost == 0 && o.Required.Length > 0);
        Assert.Contains(packed.Offers, o => o.Item == "zz0gone");
        Assert.Contains(packed.Offers, o => o.Required.Any(p => p.Item == "zz0quest"));
        Assert.Contains(packed.Offers.GroupBy(o => o.Recipe), g => g.Count() > 1);
    }

    [Fact]
    public void Bad_offers_are_a_line_each_and_an_unreadable_file_packs_no_offers_with_a_line()
    {
        File.WriteAllText(Path.Combine(_folder, BarterPreparation.SourceName), """[{"settlementTitle":"S","recipes":[{"settlementRequiredLevel":1,"item":"x","offers":[{"currency":"gold","cost":1},{"cost":2},{"currency":"money","cost":3}]}]}]""");
        var log = new MemoryLog();
        var pack = Path.Combine(_folder, "e.pack");

        Assert.Single(BarterPreparation.Prepare(_folder, pack, log).Offers);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("left out", StringComparison.Ordinal) && l.Contains("offer ", StringComparison.Ordinal)));

        File.WriteAllText(Path.Combine(_folder, BarterPreparation.SourceName), "[{");
        Assert.Empty(BarterPreparation.Prepare(_folder, pack, log).Offers);
        Assert.True(log.Contains("cannot be read"), string.Join("\n", log.Lines));
        Assert.Empty(BarterPreparation.Read(BarterPreparation.BesidePack(pack), log).Offers);
    }

    [Fact]
    public void A_real_size_edition_carries_the_real_barter_counts_with_no_offer_left_out()
    {
        CatalogueGenerator.GenerateEdition(new GeneratorOptions(RealSize: true, Items: CatalogueGenerator.RealSizeItems), _folder);
        var log = new MemoryLog();

        var book = BarterPreparation.Read(Path.Combine(_folder, BarterPreparation.SourceName), log);

        Assert.True(log.Contains(", 0 left out."), string.Join("\n", log.Lines));
        Assert.Equal((14, 1485, 2366, 120), (book.Settlements.Length, book.Offers.Select(o => o.Recipe).Distinct().Count(), book.Offers.Length, book.Offers.Count(o => o.Currency == BarterCurrency.Sleeves)));
        Assert.Contains(book.Offers, o => o.Item == "zz0gone");
        Assert.Contains(book.Offers, o => o.Cost == 0);
        Assert.Contains(book.Offers, o => o.Required.Any(p => p.Item == "zz0quest"));
    }
}
