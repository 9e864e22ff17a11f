using Baraholka.App.Core;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

/// Shows the developer-only interface objects in developer builds and hides them otherwise.
public sealed class AdminController : Component
{
    /// What the scene builder hands over before the controller wakes.
    public sealed record Dependencies(GlobalSettings Settings, IReadOnlyList<SceneObject> DeveloperOnly);

    private Dependencies _dependencies = null!;            // set once, by Init, before Awake

    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(AdminController)} woke without its dependencies; its builder calls Init first.");
        foreach (var target in _dependencies.DeveloperOnly)
        {
            target.SetActive(_dependencies.Settings.DevelopBuild);
        }
    }
}
