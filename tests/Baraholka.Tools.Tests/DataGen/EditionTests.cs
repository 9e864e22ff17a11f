using System.Text.Json;
using Baraholka.DataGen;

namespace Baraholka.Tools.Tests.DataGen;

/// The global edition: the RU edition's items, bar a few, with values of their own, and a few
/// items RU lacks; shipped beside RU's as the generator writes it.
public sealed class EditionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-global-").FullName;

    public EditionTests() => CatalogueGenerator.GenerateEdition(new GeneratorOptions(Edition: CatalogueGenerator.GlobalEdition), _folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Shipped_global_edition_is_exactly_what_the_generator_writes()
    {
        var shipped = GeneratedCatalogue.Files(Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", "global"));
        var generated = GeneratedCatalogue.Files(_folder);

        Assert.Equal(generated.Keys, shipped.Keys);
        Assert.All(generated, file => Assert.True(file.Value.AsSpan().SequenceEqual(shipped[file.Key]), file.Key + " differs"));
    }

    [Fact]
    public void Editions_share_most_items_each_holds_a_few_of_its_own_and_shared_ones_differ_in_values()
    {
        var ru = Ids(Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", "ru"));
        var global = Ids(_folder);

        var ruOnly = ru.Keys.Except(global.Keys).ToList();
        var globalOnly = global.Keys.Except(ru.Keys).ToList();
        Assert.InRange(ruOnly.Count, 2, 10);
        Assert.Equal(CatalogueGenerator.GlobalOnlyItems, globalOnly.Count);
        var shared = ru.Keys.Intersect(global.Keys).Where(id => !id.StartsWith("fx0", StringComparison.Ordinal)).ToList();
        Assert.True(shared.Count > 500);
        Assert.All(shared.Take(20), id => Assert.NotEqual(File.ReadAllText(ru[id]), File.ReadAllText(global[id])));
        // One name key is one name in both editions (a few items share another's key).
        var ruNames = Names(Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", "ru"));
        var globalNames = Names(_folder);
        Assert.All(shared, id => Assert.Equal(ruNames[id], globalNames[id]));
    }

    /// The listing's name keys and Russian names by item id.
    private static Dictionary<string, (string Key, string Ru)> Names(string folder)
    {
        using var listing = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "listing.json")));
        return listing.RootElement.EnumerateArray()
            .GroupBy(e => Path.GetFileNameWithoutExtension(e.GetProperty("data").GetString()!), StringComparer.Ordinal)
            .ToDictionary(
                g => g.Key,
                g => (g.First().GetProperty("name").GetProperty("key").GetString()!, g.First().GetProperty("name").GetProperty("lines").GetProperty("ru").GetString() ?? ""),
                StringComparer.Ordinal);
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("global")]
    public void Each_edition_ships_its_barter_hideout_and_achievement_files_with_the_awkward_offers(string edition)
    {
        var folder = Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", edition);
        var ids = Ids(folder);
        using var barter = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "barter_recipes.json")));
        var recipes = barter.RootElement.EnumerateArray().SelectMany(s => s.GetProperty("recipes").EnumerateArray()).ToList();
        var offers = recipes.SelectMany(r => r.GetProperty("offers").EnumerateArray()).ToList();

        Assert.All(barter.RootElement.EnumerateArray(), s => Assert.False(string.IsNullOrEmpty(s.GetProperty("settlementTitle").GetProperty("lines").GetProperty("ru").GetString())));
        Assert.Contains(offers, o => o.GetProperty("currency").GetString() == "sleeves");
        Assert.Contains(offers, o => o.GetProperty("cost").GetInt32() == 0);
        Assert.Contains(recipes, r => r.GetProperty("offers").GetArrayLength() > 1);
        Assert.Contains(recipes, r => !ids.ContainsKey(r.GetProperty("item").GetString()!));
        Assert.Contains(offers, o => o.GetProperty("requiredItems").EnumerateArray().Any(i => i.GetProperty("item").GetString() == "zz0quest"));
        foreach (var name in new[] { "hideout_recipes.json", "achievements.json" })
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, name)));
            Assert.All(document.RootElement.EnumerateArray(), e => Assert.False(string.IsNullOrEmpty(e.GetProperty("id").GetString())));
        }
    }

    /// Each item's main document by id.
    private static Dictionary<string, string> Ids(string folder) =>
        Directory.EnumerateFiles(Path.Combine(folder, "items"), "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains("_variants", StringComparison.Ordinal))
            .GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
}
