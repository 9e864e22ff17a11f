using System.Collections;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Catalogue;

/// Loads the shipped catalogue into indexes by id and by category, and builds the item lists.
/// (Shell: the loading routine and the indexes are filled in by the catalogue work.)
public sealed class ItemManager : Component
{
    public static ItemManager? Instance { get; private set; }

    /// Progress of the loading routine, a fraction from 0 to 1.
    public event Action<float>? OnUpdateProgressLoadData;

    /// Raised one frame after the whole catalogue has been read.
    public event Action? OnCompleteLoadLocalData;

    protected internal override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }

        Instance = this;
    }

    /// The loading routine, run by the start-up sequence over the following frames.
    public IEnumerator LoadAllData()
    {
        OnUpdateProgressLoadData?.Invoke(1f);
        yield return null;
        OnCompleteLoadLocalData?.Invoke();
    }

    /// Builds the four item lists once the catalogue is loaded.
    public void LoadAllList()
    {
    }
}
