using System.Collections;
using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Catalogue;

/// Loads the shipped catalogue into indexes by id and by category, and builds the item lists.
/// The indexes themselves live in `ItemCatalogue`; this component gives them their place in
/// the scene, its one-instance rule and the start-up events.
public sealed class ItemManager : Component
{
    // Set by the screen builder before the component wakes.
    internal LanguageManager _languageManager = new();
    internal AuctionCategory _auctionCategory = new();
    internal IReadOnlyList<ItemData> _datas = [];
    internal IReadOnlyList<ItemPreset> _presets = [];

    // The category trees, set by the list screens' builder; a list without a parent is not built.
    internal SceneObject? _contentAuction;
    internal SceneObject? _contentGuide;
    internal SceneObject? _contentFavourites;
    internal SceneObject? _contentEditAuction;
    internal ScrollRect? _rectAuction;
    internal ScrollRect? _rectGuide;
    internal ScrollRect? _rectFavourites;
    internal Template<ButtonDropBox>? _cellTemplate;
    internal List<LayoutGroup> _groups = [];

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

    protected override void Start()
    {
        foreach (var rect in new[] { _rectAuction, _rectFavourites, _rectGuide })
        {
            if (rect is not null)
                rect.VerticalNormalizedPosition = 1;
        }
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

    /// Builds the four item lists once the catalogue is loaded.
    public void LoadAllList()
    {
        if (_cellTemplate is null)
            return;
        // The trees are laid out once, after all four are built.
        LayoutRefresh.SetEnabled(_groups, false);
        LoadListUi(_contentAuction, TypeSelectCategory.Auction);
        LoadListUi(_contentGuide, TypeSelectCategory.Guide);
        LoadListUi(_contentFavourites, TypeSelectCategory.Favourites);
        LoadListUi(_contentEditAuction, TypeSelectCategory.EditAuction);

        foreach (var key in Catalogue.DictionaryCategory.Keys)
        {
            if (!_auctionCategory.debugCats.Contains(key))
                _auctionCategory.debugCats.Add(key);
        }

        LayoutRefresh.SetEnabled(_groups, true);
        Canvas.ForceUpdateCanvases(Loop);
        foreach (var group in _groups)
            group.SceneObject.SetActive(false);
        foreach (var group in _groups)
            group.SceneObject.SetActive(true);
        Canvas.ForceUpdateCanvases(Loop);
    }

    /// Lays out every tree again at once, so an opened or closed sub-list moves the buttons
    /// below it in the same frame.
    public void UpdateContent() => LayoutRefresh.Groups(Loop, _groups);

    private void LoadListUi(SceneObject? parent, TypeSelectCategory list)
    {
        if (parent is null || _cellTemplate is null)
            return;
        var catalogue = Catalogue;
        var leaveHidden = list is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        foreach (var key in catalogue.ShownTopCategories)
        {
            if (leaveHidden && _languageManager.HaveHide(key))
                continue;
            IReadOnlyList<string> keys = catalogue.DictionaryCategory.TryGetValue(key, out var found) ? found : [];
            _cellTemplate.Instantiate(parent).Init(key, keys, this, list);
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
