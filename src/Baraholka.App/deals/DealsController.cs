using Baraholka.App.Server;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// The deals of the companion server for this app: once they are wanted (the page has been shown,
/// or the alerts are on) sends the filter after every completed login (the first, and each one
/// the reconnector makes, since a new connection has no subscription) and whenever it changes, keeps the list the server's messages build, drops the deals whose lots
/// ended, and tells the page and the alerts. It lives among the controllers, so it hears the
/// server whether or not the page has been shown.
public sealed class DealsController : Component
{
    public const string TextNotConnected = "Нет связи с сервером: сделки появятся, когда она вернётся";
    public const string TextEmpty = "Сейчас нет сделок под этот фильтр";
    public const string TextFailed = "Сервер не прислал сделки; повтор при следующем изменении фильтра или подключении";

    /// How long the server may take to send the whole list after a subscription before the page
    /// says it failed.
    public const double AnswerSeconds = 20;

    /// What the scene hands over before the controller wakes.
    public sealed record Dependencies(ConnectLocalServer LocalServer, IKeyValueStore Store);

    private readonly DealsBook _book = new();
    private Dependencies _dependencies = null!;
    private DealSubscription _filter = DealsFilterStore.Default;
    private DealsState _state = DealsState.NotConnected;
    private double _subscribedAt;
    private DateTime? _nextEnd;
    private bool _wanted;
    private bool _subscribeDue;

    /// Raised after the list or the state changed.
    public event Action? OnChanged;

    /// Deals that entered the list and were not in it before, as one message brought them.
    public event Action<IReadOnlyList<Deal>>? OnNewDeals;

    public DealsState State => _state;

    public DealSubscription Filter => _filter;

    /// The deals in the page's order.
    public IReadOnlyList<Deal> Deals => _book.Sorted;

    public DealsOrder Order
    {
        get => _book.Order;
        set
        {
            if (_book.Order == value)
                return;
            _book.Order = value;
            OnChanged?.Invoke();
        }
    }

    /// Set once, by the builder, before the controller wakes.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    /// Hands the link this controller's message; called while the scene is built, before the
    /// link wakes.
    public void RegisterWith(ConnectLocalServer localServer)
    {
        ArgumentNullException.ThrowIfNull(localServer);
        localServer.Register(ServerPacketId.Deals, HandleDeals, this);
    }

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(DealsController)} woke without its dependencies; its builder calls Init first.");
        _filter = DealsFilterStore.Load(_dependencies.Store, Log);
    }

    protected override void OnEnable()
    {
        _dependencies.LocalServer.OnRequestLogin += OnLogin;
        _dependencies.LocalServer.OnLinkLost += OnLinkLost;
        if (_dependencies.LocalServer.IsLoggedIn)
            _subscribeDue = true;
    }

    /// The deals are to be kept from now on: a user who never opens the page nor turns the
    /// alerts on costs the server no subscription.
    public void Want()
    {
        if (_wanted)
            return;
        _wanted = true;
        if (_dependencies.LocalServer.IsLoggedIn)
        {
            _subscribeDue = true;
            SetState(DealsState.Loading);
        }
    }

    protected override void OnDisable()
    {
        _dependencies.LocalServer.OnRequestLogin -= OnLogin;
        _dependencies.LocalServer.OnLinkLost -= OnLinkLost;
    }

    /// Keeps a new filter and asks the server for its deals. A filter out of range is refused
    /// (false) and nothing changes.
    public bool SetFilter(DealSubscription filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (filter.Problem() is { } problem)
        {
            Log.Warning("Deals filter refused: {Problem:l}", problem);
            return false;
        }

        if (filter.MaxPercent == _filter.MaxPercent && filter.MinSales == _filter.MinSales
            && filter.Categories.SequenceEqual(_filter.Categories) && filter.Qualities.SequenceEqual(_filter.Qualities))
            return true;
        _filter = filter;
        DealsFilterStore.Save(_dependencies.Store, filter);
        if (_dependencies.LocalServer.IsLoggedIn)
            _subscribeDue = true;
        return true;
    }

    protected override void Update()
    {
        if (_subscribeDue && _wanted && _dependencies.LocalServer.IsLoggedIn)
            Subscribe();
        var now = Time.UtcNow;
        if (_nextEnd is { } end && end <= now)
        {
            // A lot that ended goes at once; the server's removal follows on its next visit.
            _book.DropEnded(now);
            _nextEnd = _book.NextEnd();
            ShowList();
        }

        if (_state == DealsState.Loading && Loop.Clock.Seconds - _subscribedAt >= AnswerSeconds)
        {
            Log.Warning("The companion server sent no deals within {Seconds} s of the subscription", AnswerSeconds);
            SetState(DealsState.Failed);
        }
    }

    private void OnLogin(TypeRequestLogin answer)
    {
        // On the next frame: the answer's other listeners (start-up's hidden-list request) go
        // first, in the order the server expects them.
        if (answer == TypeRequestLogin.Complete)
            _subscribeDue = true;
    }

    private void OnLinkLost(bool afterLogin)
    {
        // Deals of a lost link are no longer kept up to date; the list is asked for again once
        // the reconnector has logged in anew.
        _book.Clear();
        _nextEnd = null;
        _subscribeDue = false;
        SetState(DealsState.NotConnected);
    }

    private void Subscribe()
    {
        _subscribeDue = false;
        _book.Clear();
        _nextEnd = null;
        _subscribedAt = Loop.Clock.Seconds;
        _dependencies.LocalServer.SubscribeDeals(_filter);
        SetState(DealsState.Loading);
    }

    /// Message 6: the whole list or a change to it.
    internal void HandleDeals(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var update = ProtocolJson.Parse<DealsUpdate>(packet.ReadString());
        if (_state == DealsState.NotConnected)
            return;
        // Until the whole list of the latest subscription came, a change belongs to the one
        // before and would mix two filters' deals.
        if (update is { Full: false } && _state is DealsState.Loading or DealsState.Failed)
            return;
        var news = update is null ? null : _book.Apply(update, Time.UtcNow);
        if (news is null)
        {
            Log.Warning("The companion server's deals message gives no readable record; ignored");
            if (_state == DealsState.Loading)
                SetState(DealsState.Failed);
            return;
        }

        _nextEnd = _book.NextEnd();
        ShowList();
        if (news.Count > 0 && update!.Full is false)
            OnNewDeals?.Invoke(news);
    }

    private void ShowList() => SetState(_book.Count == 0 ? DealsState.Empty : DealsState.Content, force: true);

    private void SetState(DealsState state, bool force = false)
    {
        if (_state == state && !force)
            return;
        _state = state;
        OnChanged?.Invoke();
    }
}

/// What the deals page shows.
public enum DealsState
{
    /// No login on the companion server.
    NotConnected,

    /// Subscribed; the whole list has not come yet.
    Loading,

    Content,
    Empty,

    /// The server's answer did not come in time or could not be read.
    Failed,
}
