using Baraholka.App.Core;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// The user's watch list as start-up sees it: loaded when the main window opens, saved whenever
/// the app leaves the foreground. Until the list itself is built the stored document is carried
/// through unchanged, so a run of this version never loses favourites an earlier run kept.
public sealed class FavouritesController : Component
{
    public const string StoreKey = "QX_Favourites";

    // Set by the screen builder before the component wakes.
    internal IKeyValueStore? _store;

    private string _favouritesJson = string.Empty;
    private bool _loaded;

    private static FavouritesController? _instance;

    public static FavouritesController? Instance => _instance;

    protected override void Awake()
    {
        OneInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy()
    {
        OneInstance.Release(ref _instance, this);
    }

    public void LoadData()
    {
        if (_store is null)
        {
            Log.Warning("Favourites: no store is set; the watch list is empty");
            return;
        }

        _favouritesJson = _store.GetString(StoreKey, string.Empty);
        _loaded = true;
    }

    public void SaveData()
    {
        // Before the list was loaded (the whole splash phase) there is nothing of ours to write:
        // saving then would replace the stored list with an empty one.
        if (!_loaded || _store is null)
        {
            return;
        }

        _store.SetString(StoreKey, _favouritesJson);
        _store.Save();
    }
}
