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
    }

    private Dependencies _dependencies = new();

    private ItemCatalogue? _catalogue;

    private static ItemManager? _instance;

    public static ItemManager? Instance => _instance;

    /// Progress of the loading routine, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Raised one frame after the whole catalogue has been read.
    public event Action? OnCompleteLoadLocalData;

    public ItemCatalogue Catalogue => _catalogue ??= CreateCatalogue();

    /// The names and colours of the catalogue's keys.
    public LanguageManager Language => _dependencies.Language;

    /// Set once, by the builder, before the manager wakes.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        OneInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy() => OneInstance.Release(ref _instance, this);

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
