using System.Collections.Frozen;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The app's single link to its companion server: picks the address, owns the TCP client, passes
/// its connection result on, offers the requests start-up and the views need, acknowledges every
/// server message and routes it to its handler. Everything here runs on the main thread.
public sealed partial class ConnectLocalServer : Component
{
    public const string TextConnectFailed = "Не удалось подключится к серверу!";

    /// What the scene hands over before the link wakes: the configuration whose address it
    /// connects to (none: the settings' address alone, for a link that never connects), the
    /// settings, TLS, and the hidden-items list the server fills.
    public sealed record Dependencies(RemoteConfigManager? RemoteConfig)
    {
        public GlobalSettings Settings { get; init; } = new();

        public ServerTlsSettings Tls { get; init; } = ServerTlsSettings.Off;

        public HideItems HideItems { get; init; } = new();

        /// The region the server's hidden list and ratings are asked for.
        public RegionSetting Region { get; init; } = new();
    }

    // Set once, by Init, before Awake; never written here otherwise.
    private GlobalSettings _settings = null!;
    private ServerTlsSettings _tls = ServerTlsSettings.Off;
    private RemoteConfigManager? _remoteConfig;
    private HideItems _hideItems = null!;
    private RegionSetting _region = null!;

    private readonly Dictionary<ServerPacketId, Registration> _registered = [];
    private FrozenDictionary<ServerPacketId, Registration>? _packetHandlers;
    private Action<int>? _countUsersShown;
    private ClientTCP? _client;
    private bool _isDuplicate;
    private bool _loggedIn;
    private string _loginKey = string.Empty;

    private static ConnectLocalServer? _instance;

    public static ConnectLocalServer? Instance => _instance;

    /// The connection result: true once connected, false when the attempt failed.
    public event Action<bool>? OnRequestConnectStatus;

    /// The current connection ended by the server's doing or an error (never by a new connect or
    /// by quitting); true when a login had been completed on it.
    public event Action<bool>? OnLinkLost;

    /// The login answer, to each listener in the order they began to listen (start-up listens
    /// from when it wakes).
    public event Action<TypeRequestLogin>? OnRequestLogin;

    /// The user type of the last login answer on the current connection.
    public UserType CurrentUserType { get; internal set; } = UserType.NotLogin;

    /// Users online as the server last told (in a login answer or a count message).
    public int CountUsers { get; private set; }

    /// The hidden-items list the server fills after a completed login.
    public HideItems HideItems => _hideItems;

    /// The key of the last login sent, for logging in again on a new connection; never logged.
    internal string LoginKey => _loginKey;

    /// True from a completed login until the connection ends.
    public bool IsLoggedIn => _loggedIn;

    /// The current connection; null before the first <see cref="ConnectToServer"/>.
    public ClientTCP? Client => _client;

    /// Set once, by the builder, before the link wakes.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _remoteConfig = dependencies.RemoteConfig;
        _settings = dependencies.Settings;
        _tls = dependencies.Tls;
        _hideItems = dependencies.HideItems;
        _region = dependencies.Region;
    }

    /// The region the messages that carry one name: the hidden list's, its edits', and the
    /// profile ratings'.
    public RegionSetting Region => _region;

    protected override void Awake()
    {
        if (_settings is null)
            throw new InvalidOperationException($"{nameof(ConnectLocalServer)} woke without its dependencies; its builder calls Init first.");
        if (!OneInstance.Register(ref _instance, this))
        {
            _isDuplicate = true;
            return;
        }

        _hideItems.ClearData();
        InitHandlers();
        _region.OnChanged += RegionOnOnChanged;
    }

    /// The hidden list of the region before is not this one's: it goes at once, and the new
    /// region's is asked for when logged in (a login asks for it anyway).
    private void RegionOnOnChanged(string before)
    {
        _hideItems.ClearData();
        if (_loggedIn)
            GetAuctionHide();
    }

    /// Ends a message that carries the region with it, after its other fields.
    public void WriteRegion(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        packet.Write(_region.Current);
    }

    protected override void OnDisable()
    {
        if (_isDuplicate)
        {
            return;
        }

        DropClient();
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate)
            _region.OnChanged -= RegionOnOnChanged;
        OneInstance.Release(ref _instance, this);
    }

    /// Starts a new connection; its result arrives as <see cref="OnRequestConnectStatus"/>.
    public void ConnectToServer()
    {
        CurrentUserType = UserType.NotLogin;
        _loggedIn = false;
        try
        {
            // A new attempt replaces the old connection rather than leaving it open beside it.
            DropClient();
            var (host, port) = ChooseAddress(_settings, _remoteConfig?.IP, _remoteConfig?.Port ?? 0);
            if (UnusableAddress(host, port) is { } problem)
            {
                // A figure the configuration got wrong, not a fault in this code: one line says
                // which, and start-up shows its error panel as for any failed connection.
                Log.Error(TextConnectFailed + " The companion server address \"{Host:l}\" port {Port} is unusable: {Problem:l}.", Printable(host), port, problem);
                OnRequestConnectStatus?.Invoke(false);
                return;
            }

            var client = new ClientTCP(Log, HandlePacket, tls: _tls);
            _client = client;
            client.OnConnected += ClientOnOnConnected;
            client.OnClosed += ClientOnClosed;
            Log.Info("Connecting to the companion server at {Host:l}:{Port}{Tls:l}", host, port, _tls.Enabled ? " over TLS" : "");
            client.Connect(host, port);
        }
        catch (Exception exception)
        {
            Log.Error(exception, TextConnectFailed);
            OnRequestConnectStatus?.Invoke(false);
        }
    }

    /// Passes a finished message to the client; without one it is logged and dropped.
    public void Send(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (_client is null)
        {
            Log.Warning("Error sending data to server via TCP: not connected");
            return;
        }

        _client.Send(packet);
    }

    /// Logs in with the key (message 0). The key itself is never logged.
    public void Login(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _loginKey = key;
        using var packet = new Packet((int)ClientPacketId.Login);
        packet.Write(key);
        Send(packet);
    }

    /// Asks for the hidden-items list (message 1).
    public void GetAuctionHide()
    {
        using var packet = new Packet((int)ClientPacketId.GetListHideItems);
        WriteRegion(packet);
        Send(packet);
    }

    /// Links the game account with the authorization code (message 3). The code is never logged.
    public void LoginAccount(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        using var packet = new Packet((int)ClientPacketId.AccountConnect);
        packet.Write(code);
        Send(packet);
    }

    /// Binds the linked account again on a new connection with the ticket the server gave with it
    /// (message 10). The ticket is never logged.
    public void ResumeAccount(string ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        using var packet = new Packet((int)ClientPacketId.ResumeAccount);
        packet.Write(ticket);
        Send(packet);
    }

    /// Asks for the deals that fit <paramref name="filter"/> (message 9), replacing the
    /// connection's subscription before; the server answers with the whole list (message 6).
    public void SubscribeDeals(DealSubscription filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        using var packet = new Packet((int)ClientPacketId.SubscribeDeals);
        packet.Write(ProtocolJson.Serialize(filter));
        Send(packet);
    }

    /// Acknowledges a server message: copies its acknowledgement number into message 8.
    public void HandleConnectionPacket(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var acknowledgement = packet.ReadInt();
        using var answer = new Packet((int)ClientPacketId.RequestPacket);
        answer.Write(acknowledgement);
        Send(answer);
    }

    /// The address to connect to: with <see cref="GlobalSettings.LocalServer"/> on, the local port
    /// at "localhost" (with <see cref="GlobalSettings.LocalIp"/>) or at the configured address;
    /// otherwise the configured address and port. Whether they are usable is
    /// <see cref="UnusableAddress"/>'s question.
    internal static (string Host, int Port) ChooseAddress(GlobalSettings settings, string? remoteIp, int remotePort)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.LocalServer && settings.LocalIp)
        {
            return ("localhost", settings.LocalPort);
        }

        var host = remoteIp ?? "";
        return settings.LocalServer ? (host, settings.LocalPort) : (host, remotePort);
    }

    /// Why a host and port cannot be connected to, or null when they can: the host must be an IP
    /// address or a host name, the port 1 to 65535. Both come from outside (the remote
    /// configuration or the settings), so a wrong one is refused here, before any socket exists.
    internal static string? UnusableAddress(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.IsNullOrWhiteSpace(host))
        {
            return "no address is given";
        }

        // Digits and dots that do not parse as IPv4 ("999.1.1.1", "1.2.3") would otherwise pass
        // as a host name and fail later, in the resolver, with a less clear word.
        var kind = Uri.CheckHostName(host);
        var numeric = host.All(c => char.IsAsciiDigit(c) || c == '.');
        if (kind is UriHostNameType.Unknown or UriHostNameType.Basic || (numeric && kind != UriHostNameType.IPv4) || (kind == UriHostNameType.IPv4 && host.Count(c => c == '.') != 3))
        {
            return "it is neither an IP address nor a host name";
        }

        return port is < 1 or > 65535 ? "the port is not 1 to 65535" : null;
    }

    /// Configuration text fit for one short log line.
    private static string Printable(string text)
    {
        const int maxLength = 64;
        var shown = text.Length > maxLength ? text[..maxLength] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// Where the online count is shown (the chat), told each count as it comes.
    public void ShowCountUsers(Action<int> show) => _countUsersShown += show;

    /// Keeps the count and shows it in the chat.
    internal void SetCountUsers(int online)
    {
        CountUsers = online;
        _countUsersShown?.Invoke(online);
    }

    private void ClientOnOnConnected(bool connected)
    {
        if (!connected)
        {
            Log.Warning(TextConnectFailed);
        }

        OnRequestConnectStatus?.Invoke(connected);
    }

    private void ClientOnClosed()
    {
        var afterLogin = _loggedIn;
        _loggedIn = false;
        CurrentUserType = UserType.NotLogin;
        OnLinkLost?.Invoke(afterLogin);
    }

    private void DropClient()
    {
        if (_client is null)
        {
            return;
        }

        _client.OnConnected -= ClientOnOnConnected;
        _client.OnClosed -= ClientOnClosed;
        _client.Disconnect();
        _client = null;
    }
}
