using System.Globalization;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Profiles;
using Baraholka.App.Tests.Core.RemoteConfig;
using Baraholka.App.Tests.Server;
using Baraholka.App.UI;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Profiles;

/// The whole app on the headless host, its profile lookups going to an in-process sandbox and
/// its companion server played by a loopback peer, resting on the profiles page as a guest.
/// Create, step and dispose it on one thread.
internal sealed class ProfileRig : IDisposable
{
    public const string Id = "client-id";
    public const string Secret = "secret-value-9c2f";

    /// A duty fighter with every figure the lines use: 200 kills to 80 deaths, 1000 shots of
    /// which 250 hit and 50 in the head, ten hours played.
    public static readonly GivenProfile Fighter = new("Fighter", "duty",
    [
        new("pla-tim", 36_000_000),
        new("kills-bf", 200),
        new("deaths-bf", 80),
        new("sho-fir", 1000),
        new("sho-hit", 250),
        new("sho-hea", 50),
        new("dis-wal", 1_234_567),
        new("mon-gai-tra", 1_500_000),
        new("dam-dea-pla", 2500.7),
        new("kil-pla", 321),
        new("foo-eat", 12.25),
    ])
    { LastLogin = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero), Status = "ignored by the app" };

    /// Never died, never fired: every ratio has a zero denominator.
    public static readonly GivenProfile Pacifist = new("Pacifist", "scientists",
    [
        new("kills-bf", 3),
        new("deaths-bf", 0),
        new("sho-fir", 0),
        new("sho-hit", 0),
        new("sho-hea", 0),
    ]);

    public static readonly GivenProfile Forger = new("<color=#FF0000FF>Forger</color>", "bandits", [new("kills-bf", 1)]);

    private readonly SandboxHost _sandbox;

    /// <paramref name="gameApi"/>: where the app looks profiles up instead of the sandbox.
    public ProfileRig(string secret = Secret, int rateLimit = 1000, Uri? gameApi = null)
    {
        _sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = Id,
            Secret = secret,
            GameApi = new GameApiOptions { RateLimit = rateLimit, Catalogue = () => [] },
            Profiles = new ProfileOptions { Given = [Fighter, Pacifist, Forger], GeneratedCount = 20 },
        }).GetAwaiter().GetResult();
        try
        {
            var service = new InMemoryRemoteConfigService
            {
                RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
                {
                    ["Id"] = Id,
                    ["Secret"] = Secret,
                    ["Version"] = 5,
                    ["AnalyticsKey"] = "analytics-key",
                    ["KeyGuest"] = "guest-key-77e1",
                    ["Ip"] = "127.0.0.1",
                    ["Port"] = Peer.Port,
                }),
            };
            App = TestApp.TestApp.Create(service, adjust: s => s with { GameApi = gameApi ?? _sandbox.BaseAddress, ProfilesCulture = CultureInfo.InvariantCulture });
            App.RunUntil(() => App.Scene.LocalServer.Client is not null, "the connection attempt");
            Peer.Accept();
            Assert.Equal(ClientPacketId.Login, Next().Id);
            Peer.Send((int)ServerPacketId.LoginRequest, 1, p => p.Write(ProtocolJson.Serialize(new RequestLoginData
            {
                UserType = UserType.Guest,
                RequestLogin = TypeRequestLogin.Complete,
                Online = 1,
            })));
            App.RunUntil(() => App.State == GameState.Game, "the main window");
            Assert.Equal(ClientPacketId.GetListHideItems, Next().Id);
            App.Scene.AccountLogin.Window.CloseWindow();
            App.Scene.MainWindow.ShowPage(ProfilesScreen.PageKey);
            App.RunFrames(30);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LoopbackPeer Peer { get; } = new();

    public TestApp.TestApp App { get; } = null!;

    public ProfilesView View => App.Scene.Profiles;

    public ProfileManager Manager => View.Manager;

    /// Types the name and presses the search button, as a user does.
    public void Search(string name)
    {
        App.Host.Click(View.Input.SceneObject);
        // The field still holds the name of a lookup that is running: the user retypes it.
        View.Input.Value = string.Empty;
        App.Host.Type(name);
        App.RunFrames(1);
        App.Host.Click(View.SearchButton);
    }

    /// Waits for the lookup to end and returns the name message 6 asked the server about, with
    /// the login it was asked for.
    public (string Login, string Name) NextProfileRequest()
    {
        var (id, payload) = Next();
        Assert.Equal(ClientPacketId.GetProfileData, id);
        using (payload)
            return (payload.ReadString(), payload.ReadString());
    }

    /// The server's rating data for a profile (message 5).
    public void SendProfileData(string nickName, float rating, int count, bool rated = false, string status = "Новичок", int ack = 10)
    {
        Peer.Send((int)ServerPacketId.ProfileData, ack, p =>
        {
            p.Write(ProtocolJson.Serialize(new ProfileData { NickName = nickName, Rating = rating, CountRating = count, Status = status }));
            p.Write((byte)(rated ? 1 : 0));
        });
    }

    /// A lookup answered by the server, with the lines typed out in full.
    public void Show(string name, float rating = 9, int count = 2)
    {
        Search(name);
        var asked = NextProfileRequest();
        SendProfileData(asked.Name, rating, count);
        App.RunUntil(() => Manager.CurrentDataProfile is not null, "the rating data");
        App.RunFrames(1);
        Manager.FastLoad();
    }

    /// Links a game account, as the server's message 3 does.
    public void LinkAccount(string login)
    {
        Peer.Send((int)ServerPacketId.CompleteLogin, 3, p => p.Write(ProtocolJson.Serialize(new LocalAccount
        {
            Login = login,
            Status = AccountStatus.Veteran,
            AccountType = AccountType.LoginAccount,
        })));
        App.RunUntil(() => App.Scene.Account.Account.Login == login, "the account");
        App.Scene.AccountView.HelloWindow.CloseWindow();
        App.RunFrames(30);
    }

    public (ClientPacketId Id, Packet Payload) Next()
    {
        while (true)
        {
            App.RunUntil(() => Peer.Available > 0, "a message from the app");
            var message = Peer.Receive();
            if (message.Id != ClientPacketId.RequestPacket)
                return message;
            message.Payload.Dispose();
        }
    }

    /// Proves that nothing else was sent before: asks for the hidden list and takes the next
    /// message, which must be that request.
    public void AssertNothingSent()
    {
        App.Scene.LocalServer.GetAuctionHide();
        Assert.Equal(ClientPacketId.GetListHideItems, Next().Id);
    }

    public void Dispose()
    {
        App?.Dispose();
        Peer.Dispose();
        _sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
