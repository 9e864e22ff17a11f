using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The app's single link to its companion server. (Shell: the connection, the handlers and the
/// requests are filled in by the server-link work.)
public sealed partial class ConnectLocalServer : Component
{
    public static ConnectLocalServer? Instance { get; private set; }

    /// The connection result: true once connected, false when the attempt failed.
    public event Action<bool>? OnRequestConnectStatus;

    /// Declared login-answer event.
    public event Action<TypeRequestLogin>? OnRequestLogin;

    /// The user type of the last login answer on the current connection.
    public UserType CurrentUserType { get; internal set; } = UserType.NotLogin;

    public void ConnectToServer()
    {
        OnRequestConnectStatus?.Invoke(false);
        _ = OnRequestLogin;
    }

    public void Login(string key) => _ = key;

    public void GetAuctionHide()
    {
    }

    public void LoginAccount(string code) => _ = code;
}
