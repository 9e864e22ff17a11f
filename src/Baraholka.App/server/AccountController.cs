using Baraholka.App.Core;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Server;

/// The game account link. Start-up opens its login window when the main window shows.
public sealed class AccountController : Component
{
    // Set by the screen builder before the component wakes; null until the window is built.
    internal SceneObject? _windowLogin;

    private static AccountController? _instance;

    public static AccountController? Instance => _instance;

    public bool IsLoginWindowOpen { get; private set; }

    protected override void Awake()
    {
        OneInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy()
    {
        OneInstance.Release(ref _instance, this);
    }

    public void OpenWindowLogin()
    {
        IsLoginWindowOpen = true;
        _windowLogin?.SetActive(true);
    }
}
