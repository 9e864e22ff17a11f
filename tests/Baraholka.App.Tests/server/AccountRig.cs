using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Tests.Core.RemoteConfig;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// The whole app on the headless host, logged in as a guest to a loopback peer that plays the
/// companion server, and resting on its main window. Create, step and dispose it on one thread.
internal sealed class AccountRig : IDisposable
{
    public const string Authorize = "https://accounts.example.invalid/oauth/authorize";
    public const string ClientId = "client-id";

    public AccountRig(int online = 7, int chatMaxLines = 300, ILinkSource? links = null, TimeSpan? linkTimeout = null)
    {
        var service = new InMemoryRemoteConfigService
        {
            RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
            {
                ["Id"] = ClientId,
                ["Secret"] = "secret-value-9c2f",
                ["Version"] = 5,
                ["AnalyticsKey"] = "analytics-key",
                ["KeyGuest"] = "guest-key-77e1",
                ["Ip"] = "127.0.0.1",
                ["Port"] = Peer.Port,
            }),
        };
        App = TestApp.TestApp.Create(service, adjust: s => s with { OAuthAuthorize = Authorize, ChatMaxLines = chatMaxLines, Links = links, AccountLinkTimeout = linkTimeout ?? s.AccountLinkTimeout });
        try
        {
            App.RunUntil(() => App.Scene.LocalServer.Client is not null, "the connection attempt");
            Peer.Accept();
            Assert.Equal(ClientPacketId.Login, Next().Id);
            Peer.Send((int)ServerPacketId.LoginRequest, 1, p => p.Write(ProtocolJson.Serialize(new RequestLoginData
            {
                UserType = UserType.Guest,
                RequestLogin = TypeRequestLogin.Complete,
                Online = online,
            })));
            App.RunUntil(() => App.State == GameState.Game, "the main window");
            Assert.Equal(ClientPacketId.GetListHideItems, Next().Id);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LoopbackPeer Peer { get; } = new();

    public TestApp.TestApp App { get; }

    /// The next client message that is not an acknowledgement, stepping frames until it comes.
    public (ClientPacketId Id, Packet Payload) Next()
    {
        while (true)
        {
            App.RunUntil(() => Peer.Available > 0, "a message from the app");
            var message = Peer.Receive();
            if (message.Id != ClientPacketId.RequestPacket)
                return message;
        }
    }

    /// Proves that nothing else was sent before: asks for the hidden list and takes the next
    /// message, which must be that request.
    public void AssertNothingSent()
    {
        App.Scene.LocalServer.GetAuctionHide();
        Assert.Equal(ClientPacketId.GetListHideItems, Next().Id);
    }

    public void SendChatLine(string author, string text, int status, int ack = 2) =>
        Peer.Send((int)ServerPacketId.MessageChat, ack, p =>
        {
            p.Write(author);
            p.Write(text);
            p.Write(status);
        });

    /// Starts a login attempt as the login button does; returns the redirect address and state
    /// of the authorization page the browser was asked to open.
    public (string Redirect, int State) StartAttempt()
    {
        App.Scene.Account.Login();
        var url = App.Browser.Opened[^1];
        Assert.StartsWith(Authorize + "?client_id=" + ClientId + "&redirect_uri=", url, StringComparison.Ordinal);
        var query = url[(url.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&');
        var redirect = query.Single(p => p.StartsWith("redirect_uri=", StringComparison.Ordinal))["redirect_uri=".Length..];
        var state = int.Parse(query.Single(p => p.StartsWith("state=", StringComparison.Ordinal))["state=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return (redirect, state);
    }

    public void Dispose()
    {
        App.Dispose();
        Peer.Dispose();
    }
}
