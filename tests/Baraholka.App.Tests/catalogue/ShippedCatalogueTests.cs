using Baraholka.App.Catalogue;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Catalogue;

/// The pack and tables the app's build ships, checked against each other.
public sealed class ShippedCatalogueTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "catalogue");

    [Fact]
    public void Every_shipped_category_has_a_place_in_the_lists_and_a_russian_name()
    {
        var language = LanguageManager.Load(Path.Combine(Folder, "data", "language.json"));
        var auction = AuctionCategory.Parse(File.ReadAllText(Path.Combine(Folder, "data", "auction-categories.json")));
        var log = new MemoryLog();
        var pack = ItemManager.ReadPack(Path.Combine(Folder, "ru.pack"), log);
        var catalogue = new ItemCatalogue(auction, language, log);
        var routine = catalogue.LoadAllData(pack.Presets, pack.Listing.Count);
        while (routine.MoveNext())
        {
        }

        Assert.True(pack.Presets.Count > 500, $"only {pack.Presets.Count} presets");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        // Every listed category holds items, the catalogue holds no other, and each has a name
        // of its own in the table: no folder name reaches the screen.
        Assert.Equal(auction.CategoryList, catalogue.ShownTopCategories);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("WRN Catalogue: top category", StringComparison.Ordinal));
        foreach (var (top, paths) in catalogue.DictionaryCategory)
        {
            Assert.True(language.HaveCustomTranslate(top), top);
            Assert.NotEqual(top, language.GetRU(top));
            Assert.All(paths, path => Assert.True(language.HaveCustomTranslate(path) || language.GetTranslate(path) != path, path));
        }

        // The pouches the game files under "misc" are listed with the backpacks.
        Assert.Contains(catalogue.GetItemFromCategory("backpack")!, item => item.category == "misc");
    }

    [Fact]
    public void Shipped_tables_have_six_rank_colours_in_quality_order_and_faction_badges()
    {
        var language = LanguageManager.Load(Path.Combine(Folder, "data", "language.json"));

        Assert.Equal(["DEFAULT", "RANK_NEWBIE", "RANK_STALKER", "RANK_VETERAN", "RANK_MASTER", "RANK_LEGEND"], language.Colors.Select(c => c.key));
        // Covers qualities 0 to 5, one for each rank colour. A name equal to its own number, such
        // as "3" for quality 3, counts as missing.
        Assert.All(Enumerable.Range(0, 6), q => Assert.NotEqual(q.ToString(System.Globalization.CultureInfo.InvariantCulture), language.GetQualityName(q)));
        Assert.NotNull(language.GetSpriteFraction("duty"));
        Assert.True(language.GetSpriteFraction("duty")!.Png.Length > 8);
    }
}
