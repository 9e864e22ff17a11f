using System.Collections;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Catalogue;

/// Loads the shipped catalogue into indexes by id and by category. The indexes themselves live in
/// `ItemCatalogue`; this component gives them their place in the scene, its one-instance rule and
/// the start-up events. The lists' category trees are browse's (`CategoryTrees`).
public sealed class ItemManager : Component
{
    /// What the scene hands over before the manager wakes: the names and colours table, the
    /// auction categories, and the pack's presets and listing. Each part left out is empty, as
    /// for a catalogue whose file is missing.
    public sealed record Dependencies
    {
        public LanguageManager Language { get; init; } = new();

        public AuctionCategory Categories { get; init; } = new();

        public IReadOnlyList<ItemPreset> Presets { get; init; } = [];

        public IReadOnlyList<ItemData> Listing { get; init; } = [];

        /// Whose edition of the catalogue is loaded; null: the one given stays for the whole run.
        public RegionSetting? Region { get; init; }

        /// Reads the pack of an edition ("ru", "global"); run off the main thread when the
        /// region switches. Null: a switch keeps the catalogue loaded.
        public Func<string, ItemPack>? ReadEdition { get; init; }

        /// The barter offers of the loaded edition.
        public BarterIndex Barter { get; init; } = BarterIndex.Empty;

        /// Reads an edition's barter offers, off the main thread, beside its pack.
        public Func<string, BarterIndex>? ReadBarter { get; init; }

        /// The reader's language, which item texts are shown in; null: Russian for the whole run.
        public LanguageSetting? ShownLanguage { get; init; }
    }

    private Dependencies _dependencies = new();

    private ItemCatalogue? _catalogue;

    private static ItemManager? _instance;

    public static ItemManager? Instance => _instance;

    /// Progress of the loading routine, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Raised one frame after the whole catalogue has been read.
    public event Action? OnCompleteLoadLocalData;

    /// Raised on the main thread once another edition's catalogue has taken the place of the one
    /// before (a region switch); views built from the old one build again.
    public event Action? OnCatalogueReplaced;

    /// Raised on the main thread after the reader picked another language: the same items, so
    /// views keep what is picked and show its texts again.
    public event Action? OnShownLanguageChanged;

    /// The edition now loaded, or being loaded after a switch.
    public string? Edition { get; private set; }

    /// The switch's load in flight; null when none ran or it is done.
    public Task? Replacing { get; private set; }

    private int _replaceGeneration;

    public ItemCatalogue Catalogue => _catalogue ??= CreateCatalogue();

    /// The names and colours of the catalogue's keys.
    public LanguageManager Language => _dependencies.Language;

    /// The barter offers of the loaded edition; replaced with the catalogue.
    public BarterIndex Barter => _dependencies.Barter;

    /// Set once, by the builder, before the manager wakes.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        if (!OneInstance.Register(ref _instance, this))
            return;
        Edition = _dependencies.Region?.Edition;
        if (_dependencies.Region is { } region)
            region.OnChanged += RegionOnOnChanged;
        if (_dependencies.ShownLanguage is { } shown)
        {
            Language.ShownLanguage = shown.Current;
            shown.OnChanged += ShownLanguageOnOnChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this) && _dependencies.Region is { } region)
            region.OnChanged -= RegionOnOnChanged;
        if (ReferenceEquals(_instance, this) && _dependencies.ShownLanguage is { } shown)
            shown.OnChanged -= ShownLanguageOnOnChanged;
        OneInstance.Release(ref _instance, this);
    }

    private void ShownLanguageOnOnChanged(string before)
    {
        Language.ShownLanguage = _dependencies.ShownLanguage!.Current;
        OnShownLanguageChanged?.Invoke();
    }

    private void RegionOnOnChanged(string before)
    {
        if (_dependencies.Region is not { } region || _dependencies.ReadEdition is null || region.Edition == Edition)
            return;
        Replacing = ReplaceAsync(region.Edition);
    }

    /// Reads and indexes the edition's pack away from the main thread, then puts it in place of
    /// the loaded catalogue in one step, so no frame sees half of one and half of the other. A
    /// later switch supersedes one in flight; a pack that cannot be read leaves the catalogue
    /// as it was, with a line.
    private async Task ReplaceAsync(string edition)
    {
        var generation = ++_replaceGeneration;
        Edition = edition;
        var read = _dependencies.ReadEdition!;
        var readBarter = _dependencies.ReadBarter;
        var (categories, language, log) = (_dependencies.Categories, _dependencies.Language, Log);
        log.Info("Catalogue: loading the {Edition:l} edition", edition);
        (ItemPack Pack, ItemCatalogue Catalogue, BarterIndex? Barter) loaded;
        try
        {
            loaded = await Task.Run(() =>
            {
                var pack = read(edition);
                var catalogue = new ItemCatalogue(categories, language, log);
                var steps = catalogue.LoadAllData(pack.Presets, pack.Listing.Count);
                while (steps.MoveNext())
                {
                }

                return (pack, catalogue, readBarter?.Invoke(edition));
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error(e, "Catalogue: the {Edition:l} edition cannot be loaded; the catalogue stays as it was", edition);
            return;
        }

        if (generation != _replaceGeneration || IsDestroyed)
            return;
        _dependencies = _dependencies with { Presets = loaded.Pack.Presets, Listing = loaded.Pack.Listing, Barter = loaded.Barter ?? BarterIndex.Empty };
        _catalogue = loaded.Catalogue;
        log.Info("Catalogue: the {Edition:l} edition is loaded ({Count} items)", edition, loaded.Catalogue.Count);
        OnCatalogueReplaced?.Invoke();
    }

    /// The loading routine, run by the start-up sequence: every preset in the step that starts
    /// it, completion one frame later.
    public IEnumerator LoadAllData() => Catalogue.LoadAllData(_dependencies.Presets, _dependencies.Listing.Count);

    /// Adds every category of the loaded catalogue to the auction category's debug list, once each.
    public void ListCategoriesForDebug()
    {
        var categories = _dependencies.Categories;
        foreach (var key in Catalogue.DictionaryCategory.Keys)
        {
            if (!categories.debugCats.Contains(key))
                categories.debugCats.Add(key);
        }
    }

    public Item? GetItem(string itemId) => _catalogue?.GetItem(itemId);

    /// Upgrade level `level` of an item (0 is the item itself), rebuilt on first use; a level
    /// the item does not have is nothing.
    public Item? GetItemLevel(string itemId, int level) => _catalogue?.GetItemLevel(itemId, level);

    public IReadOnlyList<Item>? GetItemFromCategory(string category) => _catalogue?.GetItemFromCategory(category);

    /// Reads a pack for start-up; a pack that cannot be read gives the empty catalogue.
    public static ItemPack ReadPack(string path, ILog log) => ItemPackReader.ReadOrEmpty(path, log);

    private ItemCatalogue CreateCatalogue()
    {
        var catalogue = new ItemCatalogue(_dependencies.Categories, _dependencies.Language, Log);
        catalogue.OnUpdateProgressLoadData += progress => OnUpdateProgressLoadData?.Invoke(progress);
        catalogue.OnCompleteLoadLocalData += () => OnCompleteLoadLocalData?.Invoke();
        return catalogue;
    }
}
