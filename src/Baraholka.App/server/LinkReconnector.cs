using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Brings the companion server link back after it was lost: waits (backing off), fetches the
/// remote configuration again (so a hand-out or a balancer names a live node), connects, logs in
/// with the key used before, asks for the hidden list and tells the account that its link is
/// gone. Only a link lost after a completed login is brought back; a deliberate disconnect (a new
/// connect, quitting) never reaches here. Time is the loop's clock.
public sealed class LinkReconnector : Component
{
    /// What the scene hands over before the reconnector wakes: the link, the configuration, the
    /// account and chat it tells, whether this is a developer build (whose typed key is logged in
    /// with again; otherwise the configuration's guest key, as fetched now), and the backoff.
    public sealed record Dependencies(ConnectLocalServer LocalServer, RemoteConfigManager RemoteConfig)
    {
        public AccountController? Account { get; init; }

        public ChatManager? Chat { get; init; }

        public GlobalSettings Settings { get; init; } = new();

        public ReconnectSettings Backoff { get; init; } = new();
    }

    private enum Phase
    {
        Linked,
        Waiting,
        Fetching,
        Connecting,
        LoggingIn,
    }

    private Dependencies _dependencies = null!;            // set once, by Init, before Awake
    private Phase _phase;
    private int _attempt;
    private double _retryAt;
    private double _attemptStarted;
    private double _lostAt;

    /// True from the link's loss until it is logged in again.
    public bool IsCutOff => _phase != Phase.Linked;

    /// Whole seconds (rounded up) until the next attempt; 0 while one runs or when linked.
    public int SecondsToRetry => _phase == Phase.Waiting ? (int)Math.Ceiling(Math.Max(0, _retryAt - Loop.Clock.Seconds)) : 0;

    /// The attempts made or scheduled since the link was lost.
    public int Attempt => _attempt;

    /// Each wait as it is scheduled, in seconds.
    internal event Action<double>? OnRetryScheduled;

    /// Set once, by the builder, before the reconnector wakes.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(LinkReconnector)} woke without its dependencies; its builder calls Init first.");
    }

    protected override void OnEnable() => _dependencies.LocalServer.OnLinkLost += OnLinkLost;

    protected override void OnDisable()
    {
        _dependencies.LocalServer.OnLinkLost -= OnLinkLost;
        StopListening();
        _phase = Phase.Linked;
    }

    protected override void Update()
    {
        var now = Loop.Clock.Seconds;
        switch (_phase)
        {
            case Phase.Waiting when now >= _retryAt:
                BeginAttempt(now);
                break;
            case Phase.Fetching or Phase.Connecting or Phase.LoggingIn when now - _attemptStarted >= _dependencies.Backoff.AttemptTimeout:
                // A node that takes the connection but never answers, or a configuration service
                // that hangs: the attempt failed like any other.
                ScheduleNext();
                break;
        }
    }

    private void OnLinkLost(bool afterLogin)
    {
        if (_phase == Phase.Linked)
        {
            if (!afterLogin)
                return;
            _lostAt = Loop.Clock.Seconds;
            Log.Warning("Companion server link lost; reconnecting");
        }

        // Lost again during an attempt (a node that took the connection and closed it): the
        // attempt failed.
        ScheduleNext();
    }

    private void ScheduleNext()
    {
        StopListening();
        _attempt++;
        var backoff = _dependencies.Backoff;
        var delay = backoff.Delay(_attempt, backoff.Random());
        _retryAt = Loop.Clock.Seconds + delay;
        _phase = Phase.Waiting;
        Log.Info("Companion server link: attempt {Attempt} in {Delay:0.0} s", _attempt, delay);
        OnRetryScheduled?.Invoke(delay);
    }

    private void BeginAttempt(double now)
    {
        _attemptStarted = now;
        _phase = Phase.Fetching;
        _dependencies.RemoteConfig.OnCompleteRemote += OnConfiguration;
        _dependencies.RemoteConfig.Setup();
    }

    private void OnConfiguration(bool fresh)
    {
        _dependencies.RemoteConfig.OnCompleteRemote -= OnConfiguration;
        if (_phase != Phase.Fetching)
            return;
        if (!fresh)
        {
            ScheduleNext();
            return;
        }

        _phase = Phase.Connecting;
        _dependencies.LocalServer.OnRequestConnectStatus += OnConnected;
        _dependencies.LocalServer.ConnectToServer();
    }

    private void OnConnected(bool connected)
    {
        _dependencies.LocalServer.OnRequestConnectStatus -= OnConnected;
        if (_phase != Phase.Connecting)
            return;
        if (!connected)
        {
            ScheduleNext();
            return;
        }

        _phase = Phase.LoggingIn;
        var server = _dependencies.LocalServer;
        var key = _dependencies.Settings.DevelopBuild ? server.LoginKey : _dependencies.RemoteConfig.KeyGuest;
        server.OnRequestLogin += OnLoginAnswer;
        server.Login(key);
    }

    private void OnLoginAnswer(TypeRequestLogin answer)
    {
        var server = _dependencies.LocalServer;
        server.OnRequestLogin -= OnLoginAnswer;
        if (_phase != Phase.LoggingIn)
            return;
        if (answer != TypeRequestLogin.Complete)
        {
            Log.Warning("Companion server link: the login was refused ({Answer}) on reconnecting", answer);
            ScheduleNext();
            return;
        }

        // The history the server sends after a login follows this answer; it replaces the lines
        // shown rather than repeating them.
        _dependencies.Chat?.ClearLines();
        server.GetAuctionHide();
        Log.Info("Companion server link back after {Attempts} attempts and {Seconds:0} s", _attempt, Loop.Clock.Seconds - _lostAt);
        _phase = Phase.Linked;
        _attempt = 0;
        _dependencies.Account?.OnLinkRestored();
    }

    private void StopListening()
    {
        _dependencies.RemoteConfig.OnCompleteRemote -= OnConfiguration;
        _dependencies.LocalServer.OnRequestConnectStatus -= OnConnected;
        _dependencies.LocalServer.OnRequestLogin -= OnLoginAnswer;
    }
}
