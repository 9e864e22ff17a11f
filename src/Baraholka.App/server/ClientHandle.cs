using Baraholka.App.Core;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Handlers of server messages that act on the start-up sequence.
public static class ClientHandle
{
    /// The login answer (message 0): keeps the user type and the online count, then hands the
    /// answer to start-up and to whoever listens for it (the key login window).
    public static void Connected(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var server = ConnectLocalServer.Instance;
        var data = ProtocolJson.Parse<RequestLoginData>(packet.ReadString());
        if (server is null)
        {
            return;
        }

        // An answer with values outside the protocol is as unreadable as one that is not JSON:
        // acting on it would store a user type nothing else understands.
        if (data is null || !Enum.IsDefined(data.UserType) || !Enum.IsDefined(data.RequestLogin))
        {
            server.Log.Warning("The companion server's login answer gives no readable record; ignored");
            return;
        }

        server.CurrentUserType = data.UserType;
        server.SetCountUsers(data.Online);
        GameManager.Instance?.LocalServerOnOnRequestLogin(data.RequestLogin);
        server.RaiseRequestLogin(data.RequestLogin);
    }
}
