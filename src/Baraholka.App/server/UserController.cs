using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The key login window of developer builds: connects and logs in with a typed key, and shows the
/// failure window when the server refuses it.
public sealed class UserController : Component
{
    /// What the key window's builder hands over before the controller wakes: the link it logs in
    /// through, a reader of the typed key (so the logic does not depend on the input element),
    /// and the two windows it opens and closes.
    public sealed record Dependencies(ConnectLocalServer LocalServer)
    {
        public Func<string> InputKey { get; init; } = static () => string.Empty;

        public SceneObject? WindowLogin { get; init; }

        public SceneObject? WindowFailLogin { get; init; }
    }

    // Set once, by Init, before Awake; never written here otherwise.
    private Func<string> _inputKey = static () => string.Empty;
    private SceneObject? _windowLogin;
    private SceneObject? _windowFailLogin;
    private ConnectLocalServer _localServer = null!;

    private ConnectLocalServer? _listening;
    private string _key = string.Empty;

    public bool IsWindowOpen { get; private set; }

    public bool IsFailWindowOpen { get; private set; }

    /// Set once, by the builder, before the controller wakes.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _localServer = dependencies.LocalServer;
        _inputKey = dependencies.InputKey;
        _windowLogin = dependencies.WindowLogin;
        _windowFailLogin = dependencies.WindowFailLogin;
    }

    public void OpenWindow()
    {
        IsWindowOpen = true;
        _windowLogin?.SetActive(true);
    }

    public void CloseWindow()
    {
        IsWindowOpen = false;
        _windowLogin?.SetActive(false);
    }

    /// The connect button: nothing while the key is empty; otherwise connects and, once connected,
    /// logs in with the key as it stood when the button was pressed.
    public void Connect()
    {
        var key = _inputKey() ?? string.Empty;
        if (string.IsNullOrWhiteSpace(key))
        {
            return;
        }

        var server = _localServer;
        // A second press while the first attempt runs starts over instead of listening twice.
        StopListening();
        SetFailWindow(false);
        _key = key;
        _listening = server;
        server.OnRequestConnectStatus += LocalServerOnOnRequestConnectStatus;
        server.OnRequestLogin += LocalServerOnOnRequestLogin;
        server.ConnectToServer();
    }

    protected override void Awake()
    {
        if (_localServer is null)
            throw new InvalidOperationException($"{nameof(UserController)} woke without its dependencies; its builder calls Init first.");
    }

    protected override void OnDisable() => StopListening();

    private void LocalServerOnOnRequestConnectStatus(bool connected)
    {
        if (_listening is null)
        {
            return;
        }

        _listening.OnRequestConnectStatus -= LocalServerOnOnRequestConnectStatus;
        if (!connected)
        {
            // Nobody else tells a developer that the server could not be reached.
            StopListening();
            SetFailWindow(true);
            return;
        }

        _listening.Login(_key);
    }

    private void LocalServerOnOnRequestLogin(TypeRequestLogin answer)
    {
        if (_listening is null)
        {
            return;
        }

        StopListening();
        if (answer == TypeRequestLogin.Fail)
        {
            SetFailWindow(true);
        }
        else
        {
            CloseWindow();
        }
    }

    private void StopListening()
    {
        if (_listening is not null)
        {
            _listening.OnRequestConnectStatus -= LocalServerOnOnRequestConnectStatus;
            _listening.OnRequestLogin -= LocalServerOnOnRequestLogin;
            _listening = null;
        }

        _key = string.Empty;
    }

    private void SetFailWindow(bool open)
    {
        IsFailWindowOpen = open;
        _windowFailLogin?.SetActive(open);
    }
}
