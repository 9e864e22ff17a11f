using Baraholka.App.Core;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

/// Shows the developer-only interface objects in developer builds and hides them otherwise.
public sealed class AdminController : Component
{
    // Set by the screen builder before the component wakes.
    internal GlobalSettings _settings = new();
    internal List<SceneObject> _disableObjects = [];

    protected override void Awake()
    {
        foreach (var target in _disableObjects)
        {
            target.SetActive(_settings.DevelopBuild);
        }
    }
}
