using System.Globalization;
using System.Security.Cryptography;
using Baraholka.App.Core;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The game account link. A login attempt opens the publisher's authorization page in the
/// browser with a fresh random state; the browser comes back through the link source with an
/// authorization code, which goes to the companion server only when the state is the attempt's.
/// The server's answer is the account. Until then the user is a guest.
///
/// The code, the state and the link's query are never logged: together they let anyone bind
/// the user's game account.
public sealed class AccountController : Component
{
    public const string GuestLogin = "Гость";
    public const string TextHelloAccount = "Добро пожаловать, ";
    public const string TextCopy = "Копировать";
    public static readonly TimeSpan DefaultLinkTimeout = TimeSpan.FromMinutes(5);

    /// The services the scene hands over: the link the code goes to, the configuration with the
    /// client id, the browser, the source of links back, the authorization page (empty: the
    /// game account cannot be linked), a link source made for this controller alone (closed with
    /// it), and the loading overlay to show during an attempt.
    public sealed record Dependencies(ConnectLocalServer LocalServer, RemoteConfigManager RemoteConfig, IBrowser Browser, ILinkSource Links)
    {
        public string AuthorizeAddress { get; init; } = string.Empty;

        public IDisposable? OwnedLinks { get; init; }

        public Func<GlobalProgressLoader?> Loader { get; init; } = static () => GlobalProgressLoader.Instance;

        /// How long an attempt waits for the account before it is given up.
        public TimeSpan LinkTimeout { get; init; } = DefaultLinkTimeout;
    }

    /// The window that shows the authorization page's address when no browser opened it: the
    /// address in a field the user can select and copy from.
    public sealed record AddressParts(WindowSelectItem Window, InputField Field);

    /// What the account screen hands over before the controller wakes: the login and welcome
    /// windows, the welcome text and the account line it fills, and the scene's services.
    public sealed record Parts(WindowSelectItem WindowLogin, WindowSelectItem WindowHello, Text HelloText, Text StatusText, Dependencies Services)
    {
        public AddressParts? Address { get; init; }
    }

    // Set once, by Init, before Awake; never written here otherwise.
    private ConnectLocalServer? _localServer;
    private RemoteConfigManager? _remoteConfig;
    private ILinkSource? _links;
    private IBrowser? _browser;
    private IDisposable? _ownedLinks;
    private string _authorizeAddress = string.Empty;
    private WindowSelectItem? _windowLogin;
    private WindowSelectItem? _windowHelloWorld;
    private Text? _textHelloAccount;
    private Text? _textStatus;
    private Func<GlobalProgressLoader?> _loader = () => GlobalProgressLoader.Instance;
    private TimeSpan _linkTimeout = DefaultLinkTimeout;
    private AddressParts? _address;

    private static AccountController? _instance;

    private LoginStatus _currentState;
    private int _guid;
    private LocalAccount _account = Guest();
    private string _requestData = string.Empty;
    private bool _isDuplicate;
    private int _attempt;
    private double _attemptStarted;
    private string _shownAddress = string.Empty;

    // The server's ticket for binding the linked account again on a new connection; kept in
    // memory only (a new start links anew), never logged.
    private string? _resumeTicket;
    private bool _resuming;

    public static AccountController? Instance => _instance;

    public LoginStatus CurrentState
    {
        get => _currentState;
        private set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a login status");
            _currentState = value;
            OnChangeState?.Invoke(value);
        }
    }

    /// The current account; a guest named "Гость" until one is linked.
    public LocalAccount Account => _account;

    /// Raised after every change of <see cref="CurrentState"/>, for the account view.
    public event Action<LoginStatus>? OnChangeState;

    public bool IsLoginWindowOpen => _windowLogin?.IsOpen ?? false;

    /// The window that shows the authorization page's address when no browser opened it.
    public WindowSelectItem? AddressWindow => _address?.Window;

    /// True while the authorization page's address is shown for the user to copy.
    public bool IsAddressWindowOpen => _address?.Window.IsOpen ?? false;

    /// The address shown in the address window; empty when none is.
    public string ShownAddress => _shownAddress;

    /// Set once, by the account screen, before the controller wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var services = parts.Services;
        _localServer = services.LocalServer;
        _remoteConfig = services.RemoteConfig;
        _browser = services.Browser;
        _links = services.Links;
        _ownedLinks = services.OwnedLinks;
        _authorizeAddress = services.AuthorizeAddress;
        _loader = services.Loader;
        _linkTimeout = services.LinkTimeout;
        _address = parts.Address;
        _windowLogin = parts.WindowLogin;
        _windowHelloWorld = parts.WindowHello;
        _textHelloAccount = parts.HelloText;
        _textStatus = parts.StatusText;
    }

    protected override void Awake()
    {
        if (_localServer is null)
            throw new InvalidOperationException($"{nameof(AccountController)} woke without its parts; its builder calls Init first.");
        if (!OneInstance.Register(ref _instance, this))
        {
            _isDuplicate = true;
            return;
        }

        if (_links is not null)
        {
            _links.OnLink += LinksOnOnLink;
            if (_links.StartLink is { } start)
            {
                HandleLink(start);
            }
        }

        _currentState = LoginStatus.Idle;
        _requestData = string.Empty;
        _account = Guest();
        ShowStatus();
        if (_address is not null)
        {
            // The field is there to select and copy from; a key typed into it puts the address back.
            _address.Field.OnValueChanged += _ => _address.Field.SetTextWithoutNotify(_shownAddress);
        }
    }

    protected override void Update()
    {
        if (_currentState == LoginStatus.WaitLogin && Loop.Clock.Seconds - _attemptStarted >= _linkTimeout.TotalSeconds)
        {
            Log.Warning("Account login: no account within {Seconds:0} s; the attempt is given up", _linkTimeout.TotalSeconds);
            EndAttempt();
        }
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate)
            return;
        if (_links is not null)
            _links.OnLink -= LinksOnOnLink;
        _ownedLinks?.Dispose();
        OneInstance.Release(ref _instance, this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            CheckAbandonedAttempt();
    }

    // On a desktop the browser takes the focus rather than pausing the app, so coming back is
    // the focus returning.
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            CheckAbandonedAttempt();
    }

    /// Opens the account login window.
    public void OpenWindowLogin() => _windowLogin?.OpenWindow();

    /// True when a game account is linked; otherwise opens the login window and returns false.
    public bool HaveLoginAccount()
    {
        if (_account.AccountType != AccountType.NotLogin)
            return true;
        OpenWindowLogin();
        return false;
    }

    /// The login window's button: starts an attempt.
    public void Login()
    {
        var clientId = _remoteConfig?.ID ?? string.Empty;
        if (string.IsNullOrEmpty(_authorizeAddress) || _links is null || _browser is null || string.IsNullOrEmpty(clientId))
        {
            Log.Error("Account login: no authorization address, client id, browser or link listener is set; the game account cannot be linked");
            return;
        }

        string redirect;
        try
        {
            redirect = _links.BeginAttempt();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error(e, "Account login: the redirect listener cannot start");
            return;
        }

        CurrentState = LoginStatus.WaitLogin;
        _guid = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        _attempt++;
        _attemptStarted = Loop.Clock.Seconds;
        _requestData = string.Empty;
        _windowLogin?.CloseWindow();
        _loader()?.SetStateLoad(true, CancelAttempt);
        _ = OpenAuthorizePageAsync(AuthorizeUrl(_authorizeAddress, clientId, redirect, _guid), _attempt);
    }

    /// The loader's «Отмена» and the address window's: the attempt ends and its state is spent,
    /// so a link that still comes back is refused.
    public void CancelAttempt()
    {
        if (_currentState != LoginStatus.WaitLogin)
            return;
        Log.Info("Account login: the attempt was cancelled");
        EndAttempt();
    }

    /// The address window's «Копировать».
    public void CopyAddress()
    {
        if (_shownAddress.Length > 0)
            Loop.Clipboard.SetText(_shownAddress);
    }

    private async Task OpenAuthorizePageAsync(string url, int attempt)
    {
        bool opened;
        try
        {
            opened = await _browser!.OpenUrlAsync(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e, "Account login: the browser could not be asked to open the authorization page");
            opened = false;
        }

        if (IsDestroyed || attempt != _attempt || _currentState != LoginStatus.WaitLogin)
            return;
        if (opened)
        {
            Log.Info("Account login: the authorization page was opened in the browser");
            return;
        }

        // Without a browser the spinner would wait for a page nobody sees: the address goes on
        // screen instead, and the redirect listener keeps waiting for it to be opened by hand.
        Log.Warning("Account login: no browser opened the authorization page; its address is shown to copy");
        _loader()?.SetStateLoad(false);
        _shownAddress = url;
        if (_address is not null)
        {
            _address.Field.SetTextWithoutNotify(url);
            _address.Window.OpenWindow();
        }
    }

    private void EndAttempt()
    {
        _guid = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        CurrentState = LoginStatus.FailLogin;
        _loader()?.SetStateLoad(false);
        CloseAddress();
        OpenWindowLogin();
    }

    private void CloseAddress()
    {
        _shownAddress = string.Empty;
        _address?.Window.CloseWindow();
    }

    /// The authorization page's address for one attempt: the keys in the order the page expects,
    /// the redirect address as it is (it is our own loopback address, with nothing to escape).
    public static string AuthorizeUrl(string authorizeAddress, string clientId, string redirect, int state) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{authorizeAddress}?client_id={Uri.EscapeDataString(clientId)}&redirect_uri={redirect}&scope=&response_type=code&state={state}");

    /// A link handed to the app, on the main thread.
    public void HandleLink(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        _requestData = link;
        if (!TryReadLink(link, out var code, out var state, out var error))
        {
            Log.Warning("Account login: refused a link that is not an authorization answer");
            return;
        }

        if (state != _guid || _currentState != LoginStatus.WaitLogin)
        {
            Log.Warning("Account login: refused a link whose state does not match the running attempt");
            return;
        }

        // The attempt's state is spent: the same link arriving again is refused.
        _guid = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        if (error)
        {
            Log.Warning("Account login: the authorization page answered with an error; the login window is open again");
            CurrentState = LoginStatus.FailLogin;
            _loader()?.SetStateLoad(false);
            CloseAddress();
            OpenWindowLogin();
            return;
        }

        Log.Info("Account login: the authorization code goes to the companion server");
        if (_localServer is null)
        {
            Log.Error("Account login: no companion server connection to send the code with");
            return;
        }

        _localServer.LoginAccount(code);
    }

    /// The server's answer (message 3): the linked account.
    public void LoadAccount(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var account = ProtocolJson.Parse<LocalAccount>(packet.ReadString());
        if (account is null || !Enum.IsDefined(account.AccountType) || !Enum.IsDefined(account.Status))
        {
            Log.Warning("Account login: the companion server's account answer gives no readable record; ignored");
            return;
        }

        if (_resuming)
        {
            _resuming = false;
            if (account.AccountType == AccountType.NotLogin)
            {
                _resumeTicket = null;
                Log.Info("Account login: the companion server no longer knows the linked account");
                AskToLinkAgain();
                return;
            }

            // The same account on a new connection: nothing to greet.
            Keep(account);
            Log.Info("Account login: the game account is bound again on the new server connection");
            return;
        }

        Keep(account);
        CurrentState = LoginStatus.CompleteLogin;
        _loader()?.SetStateLoad(false);
        CloseAddress();
        _windowLogin?.CloseWindow();
        _windowHelloWorld?.OpenWindow();
        if (_textHelloAccount is not null)
            _textHelloAccount.Value = TextHelloAccount + account.Login;
        ShowStatus();
        Log.Info("Account login: a game account is linked");
    }

    private void Keep(LocalAccount account)
    {
        // The ticket stays in this controller; the account others read carries none.
        if (account.Resume is { Length: > 0 } ticket)
            _resumeTicket = ticket;
        _account = account with { Resume = null };
        ShowStatus();
    }

    /// The companion server link came back on a new connection, which has no game account bound.
    /// A linked account is bound again with the server's resume ticket; without one (an older
    /// server, or a ticket the server no longer knows), or during an attempt under way (a code is
    /// good once), it goes back to the guest and the login window opens, as it does at start-up.
    public void OnLinkRestored()
    {
        if (_account.AccountType != AccountType.NotLogin && _resumeTicket is { } ticket && _currentState != LoginStatus.WaitLogin)
        {
            _resuming = true;
            _localServer?.ResumeAccount(ticket);
            return;
        }

        _resuming = false;
        AskToLinkAgain();
    }

    private void AskToLinkAgain()
    {
        if (_account.AccountType == AccountType.NotLogin && _currentState != LoginStatus.WaitLogin)
            return;
        var waiting = _currentState == LoginStatus.WaitLogin;
        _account = Guest();
        CurrentState = LoginStatus.Idle;
        if (waiting)
        {
            _loader()?.SetStateLoad(false);
            CloseAddress();
        }
        ShowStatus();
        OpenWindowLogin();
        Log.Info("Account login: the new server connection has no game account; the login window is open again");
    }

    /// Reads the code and the state from a link's query. The first two pieces are the code and
    /// the state, by position, as the authorization page sends them; a piece named "error"
    /// anywhere makes it an error answer, whose state is then read by name.
    internal static bool TryReadLink(string link, out string code, out int state, out bool error)
    {
        code = string.Empty;
        state = 0;
        error = false;
        var mark = link.IndexOf('?', StringComparison.Ordinal);
        if (mark < 0)
            return false;
        var query = link[(mark + 1)..];
        var fragment = query.IndexOf('#', StringComparison.Ordinal);
        if (fragment >= 0)
            query = query[..fragment];
        var pieces = query.Split('&');
        if (pieces.Any(p => string.Equals(PieceName(p), "error", StringComparison.Ordinal)))
        {
            error = true;
            var stated = pieces.FirstOrDefault(p => string.Equals(PieceName(p), "state", StringComparison.Ordinal));
            return stated is not null && TryState(Value(stated), out state);
        }

        if (pieces.Length < 2 || !pieces[0].Contains('=', StringComparison.Ordinal) || !pieces[1].Contains('=', StringComparison.Ordinal))
            return false;
        code = Uri.UnescapeDataString(Value(pieces[0]));
        return code.Length > 0 && TryState(Value(pieces[1]), out state);
    }

    private static string PieceName(string piece)
    {
        var equals = piece.IndexOf('=', StringComparison.Ordinal);
        return equals < 0 ? piece : piece[..equals];
    }

    private static string Value(string piece)
    {
        var equals = piece.IndexOf('=', StringComparison.Ordinal);
        return equals < 0 ? string.Empty : piece[(equals + 1)..];
    }

    private static bool TryState(string text, out int state) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out state);

    /// The account line of the login window: the name and, once linked, the status.
    public static string StatusLine(LocalAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return account.AccountType switch
        {
            AccountType.NotLogin => "Аккаунт: " + account.Login,
            AccountType.BanAccount => $"Аккаунт: {account.Login} · заблокирован",
            _ => $"Аккаунт: {account.Login} · {(account.Status == AccountStatus.Veteran ? "Ветеран" : "Новичок")}",
        };
    }

    private void ShowStatus()
    {
        if (_textStatus is not null)
            _textStatus.Value = StatusLine(_account);
    }

    private static LocalAccount Guest() => new() { Login = GuestLogin, AccountType = AccountType.NotLogin };

    /// Coming back to the app during an attempt with no link and the loading indicator still up:
    /// the user left the authorization page, so the login window opens again.
    private void CheckAbandonedAttempt()
    {
        if (_currentState == LoginStatus.WaitLogin
            && _loader()?.HaveActive() == true
            && _account.AccountType == AccountType.NotLogin
            && _requestData.Length == 0)
        {
            _loader()?.SetStateLoad(false);
            OpenWindowLogin();
        }
    }

    // Links arrive on socket threads; the attempt's state lives on the main thread.
    private void LinksOnOnLink(string link) => Loop.SynchronizationContext.Post(_ =>
    {
        if (!IsDestroyed)
            HandleLink(link);
    }, null);
}
