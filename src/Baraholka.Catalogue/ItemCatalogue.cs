using System.Collections;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.Logging;

namespace Baraholka.Catalogue;

/// The in-memory catalogue: items by id, items by category and the category tree, filled
/// once by the loading routine. Kept apart from the scene so it can be built and checked
/// without an engine loop.
public sealed class ItemCatalogue(AuctionCategory auctionCategory, LanguageManager languageManager, ILog log)
{
    internal readonly Dictionary<string, List<Item>> _dictionaryItemsCategory = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Item> _dictionaryItems = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<string>> _dictionaryCategory = new(StringComparer.Ordinal);

    /// Loading progress, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Loading finished, one frame after every preset was read.
    public event Action? OnCompleteLoadLocalData;

    /// Top category → its full sub-category paths, in first-seen order.
    public IReadOnlyDictionary<string, List<string>> DictionaryCategory => _dictionaryCategory;

    public int Count => _dictionaryItems.Count;

    /// The loading routine: every preset is read and indexed in the step that starts it, then
    /// it waits one frame and reports completion. A preset that cannot be read is logged and
    /// skipped, so one bad document never keeps start-up from finishing.
    public IEnumerator LoadAllData(IReadOnlyList<ItemPreset> presets, int listingCount)
    {
        // Documents read here follow the preparation's rule: a block of an unknown type is a
        // text row of its name or nothing, and the item stays. One line per type says so.
        var unknownTypes = new Dictionary<string, int>(StringComparer.Ordinal);
        var documentTypes = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < presets.Count; i++)
        {
            var preset = presets[i];
            Item item;
            try
            {
                documentTypes.Clear();
                item = preset.Read(documentTypes);
                foreach (var type in documentTypes)
                    unknownTypes[type] = unknownTypes.GetValueOrDefault(type) + 1;
            }
            catch (Exception exception) when (exception is System.Text.Json.JsonException or InvalidDataException)
            {
                log.Error(exception, "Catalogue: preset {Index} ({Source:l}) cannot be read and is skipped.", i, preset.Source ?? "no file");
                ReportProgress(i, listingCount, presets.Count);
                continue;
            }

            Add(item);
            ReportProgress(i, listingCount, presets.Count);
        }

        foreach (var (type, documents) in unknownTypes)
            log.Warning("Catalogue: unknown info block type \"{Type:l}\" in {Documents} documents; kept as a text row of its name or left out.", type, documents);
        yield return null;
        OnCompleteLoadLocalData?.Invoke();
    }

    /// With a listing the bar shows presets read over listing entries, capped at full; with
    /// an empty listing it falls back to the number of presets instead of dividing by zero.
    private void ReportProgress(int i, int listingCount, int presetCount)
    {
        if (OnUpdateProgressLoadData is null)
            return;
        var progress = listingCount > 0 ? Math.Min(1f, (float)i / listingCount) : (float)i / presetCount;
        OnUpdateProgressLoadData(progress);
    }

    /// Indexes one item. The first item of an id wins look-ups by id; every item is filed
    /// under its category or under the target of its category line's remapping.
    public void Add(Item item)
    {
        if (item.id is null)
        {
            log.Warning("Catalogue: an item without id (category {Category:l}) is skipped.", item.category ?? "none");
            return;
        }

        var category = item.category ?? "";
        _dictionaryItems.TryAdd(item.id, item);

        var categoryLine = item.GetKeyValue(Item.CategoryLineKey);
        if (!_dictionaryItemsCategory.ContainsKey(category))
        {
            _dictionaryItemsCategory.Add(category, []);
            if (categoryLine?.value?.lines is { ru.Length: > 0 } displayName)
                languageManager.AddKeyTranslate(category, displayName);
        }

        var top = item.TopCategory;
        if (!_dictionaryCategory.TryGetValue(top, out var paths))
        {
            paths = [];
            _dictionaryCategory.Add(top, paths);
        }

        // A path longer than its top category has a sub-category.
        if (top.Length < category.Length && !paths.Contains(category))
            paths.Add(category);

        var filedUnder = category;
        if (categoryLine?.value?.key is { } lineKey && auctionCategory.HaveCustom(lineKey))
        {
            filedUnder = auctionCategory.CustomCategory(lineKey);
            if (!_dictionaryItemsCategory.ContainsKey(filedUnder))
                _dictionaryItemsCategory.Add(filedUnder, []);
        }

        _dictionaryItemsCategory[filedUnder].Add(item);
    }

    /// The top categories the lists show, in order: those of the shipped category list that hold
    /// items, in its order, then any other top category that holds items, in the order first
    /// seen. The game's database names its own folders, and a category nobody listed must
    /// still be reachable. Such a category is named by its items' category line, else by its
    /// key, and gets one log line. Worked out once, after loading.
    public IReadOnlyList<string> ShownTopCategories => _shownTopCategories ??= FindShownTopCategories();

    private List<string>? _shownTopCategories;

    private List<string> FindShownTopCategories()
    {
        var holding = new HashSet<string>(StringComparer.Ordinal);
        var seen = new List<string>();
        foreach (var top in _dictionaryCategory.Keys)
            seen.Add(top);
        foreach (var (category, items) in _dictionaryItemsCategory)
        {
            var slash = category.IndexOf('/', StringComparison.Ordinal);
            var top = slash < 0 ? category : category[..slash];
            if (items.Count > 0)
                holding.Add(top);
            if (!seen.Contains(top))
                seen.Add(top);
        }

        var shown = auctionCategory.CategoryList.Where(holding.Contains).Distinct(StringComparer.Ordinal).ToList();
        foreach (var top in shown)
        {
            if (!languageManager.HaveCustomTranslate(top))
                NameUnnamedTop(top, listed: true);
        }

        foreach (var top in seen)
        {
            if (!holding.Contains(top) || auctionCategory.CategoryList.Contains(top))
                continue;
            shown.Add(top);
            if (!languageManager.HaveCustomTranslate(top))
                NameUnnamedTop(top, listed: false);
            log.Warning("Catalogue: top category {Top:l} is not in the category list; shown after the listed ones as \"{Name:l}\".", top, languageManager.GetRU(top));
        }

        return shown;
    }

    /// Shown for a top category that neither the table nor any item's category line names: its
    /// key is a folder name, never meant for players.
    public const string UnnamedTopCategory = "Прочее";

    private void NameUnnamedTop(string top, bool listed)
    {
        // The category line of an item filed right under the top names it.
        var name = languageManager.GetTranslate(top);
        if (string.Equals(name, top, StringComparison.Ordinal) || string.IsNullOrWhiteSpace(name))
        {
            name = UnnamedTopCategory;
            if (listed)
                log.Warning("Catalogue: top category {Top:l} has no name in the language table or its items; shown as \"{Name:l}\".", top, name);
        }

        languageManager.AddName(top, name);
    }

    /// The item with this id, or nothing.
    public Item? GetItem(string itemId) => _dictionaryItems.GetValueOrDefault(itemId);

    /// Upgrade level `level` of the item with this id (0 is the item itself), or nothing.
    public Item? GetItemLevel(string itemId, int level) => GetItem(itemId)?.GetLevel(level);

    /// The items filed under this category key, in load order, or nothing. The list is the
    /// index's own: read it, do not change it.
    public IReadOnlyList<Item>? GetItemFromCategory(string category) => _dictionaryItemsCategory.GetValueOrDefault(category);
}
