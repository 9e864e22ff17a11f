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
    // Set by the screen builder before the component wakes.
    internal LanguageManager _languageManager = new();
    internal AuctionCategory _auctionCategory = new();
    internal IReadOnlyList<ItemData> _datas = [];
    internal IReadOnlyList<ItemPreset> _presets = [];

    private ItemCatalogue? _catalogue;

    private static ItemManager? _instance;

    public static ItemManager? Instance => _instance;

    /// Progress of the loading routine, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Raised one frame after the whole catalogue has been read.
    public event Action? OnCompleteLoadLocalData;

    public ItemCatalogue Catalogue => _catalogue ??= CreateCatalogue();

    protected override void Awake()
    {
        OneInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy() => OneInstance.Release(ref _instance, this);

    /// Hands the manager the presets and listing of a loaded pack.
    internal void UsePack(ItemPack pack)
    {
        _presets = pack.Presets;
        _datas = pack.Listing;
    }

    /// The loading routine, run by the start-up sequence: every preset in the step that starts
    /// it, completion one frame later.
    public IEnumerator LoadAllData() => Catalogue.LoadAllData(_presets, _datas.Count);

    /// Adds every category of the loaded catalogue to the auction category's debug list, once each.
    public void ListCategoriesForDebug()
    {
        foreach (var key in Catalogue.DictionaryCategory.Keys)
        {
            if (!_auctionCategory.debugCats.Contains(key))
                _auctionCategory.debugCats.Add(key);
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
        var catalogue = new ItemCatalogue(_auctionCategory, _languageManager, Log);
        catalogue.OnUpdateProgressLoadData += progress => OnUpdateProgressLoadData?.Invoke(progress);
        catalogue.OnCompleteLoadLocalData += () => OnCompleteLoadLocalData?.Invoke();
        return catalogue;
    }
}
