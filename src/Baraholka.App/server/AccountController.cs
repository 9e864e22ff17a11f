using Baraholka.Engine.Scene;

namespace Baraholka.App.Server;

/// The game account link. Start-up opens its login window when the main window shows.
public sealed class AccountController : Component
{
    // Set by the screen builder before the component wakes; null until the window is built.
    internal SceneObject? _windowLogin;

    public static AccountController? Instance { get; private set; }

    public bool IsLoginWindowOpen { get; private set; }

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
        {
            Instance = null;
        }
    }

    public void OpenWindowLogin()
    {
        IsLoginWindowOpen = true;
        _windowLogin?.SetActive(true);
    }
}
