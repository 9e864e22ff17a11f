using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;

namespace Baraholka.Tools.Tests.DataGen;

public sealed class GeneratorTests(GeneratedCatalogue catalogue) : IClassFixture<GeneratedCatalogue>
{
    [Fact]
    public void Shipped_data_is_exactly_what_the_generator_writes_with_its_defaults()
    {
        var shipped = GeneratedCatalogue.Files(Path.Combine(GeneratedCatalogue.RepositoryRoot(), "data", "ru"));
        var generated = GeneratedCatalogue.Files(catalogue.Folder);

        Assert.Equal(generated.Keys, shipped.Keys);
        Assert.All(generated, file => Assert.True(file.Value.AsSpan().SequenceEqual(shipped[file.Key]), file.Key + " differs"));
    }

    [Fact]
    public void Other_seed_gives_another_catalogue_and_the_same_seed_the_same_bytes()
    {
        string Write(int seed)
        {
            var folder = Directory.CreateTempSubdirectory("baraholka-seed-").FullName;
            new CatalogueGenerator(new GeneratorOptions(seed, Items: 40)).Generate(folder);
            return folder;
        }

        var (a, b, c) = (Write(7), Write(7), Write(8));
        try
        {
            var first = GeneratedCatalogue.Files(a);
            Assert.Equal(first.Keys, GeneratedCatalogue.Files(b).Keys);
            Assert.All(GeneratedCatalogue.Files(b), f => Assert.True(f.Value.AsSpan().SequenceEqual(first[f.Key]), f.Key));
            Assert.NotEqual(first.Keys, GeneratedCatalogue.Files(c).Keys);
        }
        finally
        {
            foreach (var folder in new[] { a, b, c })
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_category_holds_every_rank_with_a_category_line_and_a_rank_line()
    {
        foreach (var plan in CategoryPlan.All)
        {
            var items = catalogue.Items.Where(i => i.category == plan.Path && !i.id!.StartsWith("fx0", StringComparison.Ordinal)).ToList();
            Assert.Equal(CatalogueGenerator.Ranks.Order(), items.Select(i => i.color!).Distinct().Order());
            Assert.All(items, item =>
            {
                Assert.False(string.IsNullOrEmpty(item.name?.lines?.ru));
                Assert.False(string.IsNullOrEmpty(item.name?.lines?.en));
                Assert.False(string.IsNullOrEmpty(item.GetKeyValue(Item.CategoryLineKey)?.value?.lines?.ru));
                Assert.NotNull(item.GetKeyValue(Item.RankLineKey)?.value?.lines?.ru);
            });
        }

        Assert.Contains(catalogue.Items, i => i.category == "misc" && i.GetKeyValue(Item.CategoryLineKey)!.value!.key == CatalogueGenerator.PouchCategoryKey);
    }

    [Fact]
    public void Catalogue_has_the_publishers_top_folders_sub_folders_and_no_test_fixture()
    {
        var tops = Directory.GetDirectories(Path.Combine(catalogue.Folder, "items")).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(
            ["armor", "artefact", "attachment", "backpacks", "bullet", "containers", "device", "grenade", "medicine", "misc", "other", "supply", "weapon", "weapon_modules"],
            tops);
        foreach (var top in new[] { "supply", "weapon_modules" })
        {
            var items = catalogue.Items.Where(i => i.TopCategory == top).ToList();
            Assert.NotEmpty(items);
            Assert.All(items, i =>
            {
                Assert.Contains('/', i.category!);
                Assert.Equal("core.category." + i.category!.Replace('/', '.'), i.GetKeyValue(Item.CategoryLineKey)!.value!.key);
                Assert.True(File.Exists(Path.Combine(catalogue.Folder, "items", i.category, i.id + ".json")), i.id);
            });
        }

        Assert.DoesNotContain(catalogue.Items, i => i.id!.StartsWith("fx0", StringComparison.Ordinal) || i.TopCategory == CatalogueGenerator.UnlistedTopCategory);
        Assert.Empty(catalogue.Prepared.UnknownTypes);
    }

    [Fact]
    public void Catalogue_has_items_without_icons_usage_blocks_and_shared_name_keys()
    {
        var withoutIcon = catalogue.Prepared.Entries.Where(e => e.Icon.Png.IsEmpty).Select(e => e.Item).ToList();
        Assert.InRange(withoutIcon.Count, 1, 3);
        Assert.Contains(withoutIcon, i => i.Levels.SequenceEqual(Enumerable.Range(1, 15)));

        var usages = catalogue.Items.Select(i => i.infoBlocks!.OfType<ElementList>().SingleOrDefault(l => l.type == CatalogueGenerator.UsageBlockType)).OfType<ElementList>().ToList();
        Assert.InRange(usages.Count, catalogue.Items.Count() / 10, catalogue.Items.Count() / 5);
        Assert.All(usages, u => Assert.Equal(CatalogueGenerator.UsageTitle, u.title!.lines!.ru));
        var lines = usages.SelectMany(u => u.elements!.Cast<ElementItem>()).ToList();
        Assert.All(lines, l => Assert.False(string.IsNullOrEmpty(l.name?.lines?.ru)));
        var byId = catalogue.Items.Select(i => i.id).ToHashSet(StringComparer.Ordinal);
        Assert.Contains(lines, l => l.id is not null && byId.Contains(l.id));
        Assert.Contains(lines, l => l.id is null && !catalogue.Items.Any(i => i.name?.key == l.name!.key));

        var shared = catalogue.Items.GroupBy(i => i.name!.key).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
        Assert.NotEmpty(shared);
        Assert.Contains(lines, l => l.id is null && shared.Contains(l.name!.key!));
        Assert.Contains(lines, l => l.id is not null && shared.Contains(l.name!.key!));
    }

    [Fact]
    public void Catalogue_holds_every_kind_of_block_nested_lists_damage_and_coloured_formatted_values()
    {
        var all = catalogue.Items.SelectMany(i => Walk(i.infoBlocks)).ToList();

        Assert.Equal(
            ["ElementDamage", "ElementItem", "ElementKeyValue", "ElementList", "ElementNumeric", "ElementPrice", "ElementRange", "ElementText"],
            all.Select(e => e.GetType().Name).Distinct().Order());
        Assert.Contains(all.OfType<ElementList>(), l => l.elements?.OfType<ElementList>().Any() == true);
        Assert.Contains(all.OfType<ElementNumeric>(), n => n.formatted is { valueColor: "C15252", value.ru: not null });
        Assert.Contains(all.OfType<ElementNumeric>(), n => n.formatted is null);
        Assert.Contains(all.OfType<ElementRange>(), r => r.formatted is { nameColor: not null });
        Assert.Contains(all.OfType<ElementKeyValue>(), kv => kv.value is { lines: null, text: not null });
        Assert.Contains(all.OfType<ElementList>(), l => l.title?.key == "stalker.tooltip.artefact.info.additional_stats");
        Assert.Contains(all.OfType<ElementList>(), l => l.title?.key == "weapon.tooltip.weapon.info.feature");
    }

    [Fact]
    public void Real_size_documents_carry_every_language_and_are_about_twenty_kilobytes()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-real-").FullName;
        try
        {
            new CatalogueGenerator(new GeneratorOptions(Items: 25, RealSize: true)).Generate(folder);
            var documents = Directory.GetFiles(Path.Combine(folder, "items"), "*.json", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith("fx0", StringComparison.Ordinal)).ToList();
            var average = documents.Average(f => new FileInfo(f).Length);

            Assert.InRange(average, 15_000, 30_000);
            Assert.Contains("\"ko\":", File.ReadAllText(documents[0]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<Element> Walk(IEnumerable<Element?>? elements)
    {
        foreach (var element in elements ?? [])
        {
            if (element is null)
                continue;
            yield return element;
            if (element is ElementList list)
            {
                foreach (var inner in Walk(list.elements))
                    yield return inner;
            }
        }
    }
}
