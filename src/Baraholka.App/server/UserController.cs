using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The key login window of developer builds: connects and logs in with a typed key, and shows the
/// failure window when the server refuses it.
public sealed class UserController : Component
{
    // Set by the screen builder before the component wakes; never written here. The key comes
    // through a reader of the window's input so the logic does not depend on the input element.
    internal Func<string> _inputKey = static () => string.Empty;
    internal SceneObject? _windowLogin;
    internal SceneObject? _windowFailLogin;
    internal ConnectLocalServer _localServer = null!;

    private ConnectLocalServer? _listening;
    private string _key = string.Empty;

    public bool IsWindowOpen { get; private set; }

    public bool IsFailWindowOpen { get; private set; }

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
