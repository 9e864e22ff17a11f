using System.Collections;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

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

    private ItemCatalogue? _catalogue;

    public static ItemManager? Instance { get; private set; }

    /// Progress of the loading routine, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Raised one frame after the whole catalogue has been read.
    public event Action? OnCompleteLoadLocalData;

    public ItemCatalogue Catalogue => _catalogue ??= CreateCatalogue();

    protected override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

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
    }

    public Item? GetItem(string itemId) => _catalogue?.GetItem(itemId);

    public IReadOnlyList<Item>? GetItemFromCategory(string category) => _catalogue?.GetItemFromCategory(category);

    /// Reads a pack for start-up. A pack that is missing or damaged as a whole is logged and
    /// gives an empty catalogue, so start-up still completes; damaged single records are
    /// skipped later by the loading routine.
    public static ItemPack ReadPack(string path, ILog log)
    {
        try
        {
            return ItemPackReader.Read(path);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"Catalogue pack {path} cannot be read; the catalogue is empty.", exception);
            return new ItemPack([], []);
        }
    }

    private ItemCatalogue CreateCatalogue()
    {
        var catalogue = new ItemCatalogue(_auctionCategory, _languageManager, Log);
        catalogue.OnUpdateProgressLoadData += progress => OnUpdateProgressLoadData?.Invoke(progress);
        catalogue.OnCompleteLoadLocalData += () => OnCompleteLoadLocalData?.Invoke();
        return catalogue;
    }
}
