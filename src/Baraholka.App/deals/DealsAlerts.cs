using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// Makes new deals heard and seen, as the watch list's alerts are, while the user has switched
/// them on (off by default): one chime on the interface channel per server message that brought
/// any, a count of the unseen ones for the deals tab while the page is not on screen, and a
/// desktop notification while the window is in the background.
public sealed class DealsAlerts : Component, IUnseenCount
{
    public const string Key = "QV_DealAlerts";

    // Lines of deals in a notification for several; the rest are counted in one more line.
    private const int Listed = 4;

    /// What the scene hands over before the alerts wake.
    public sealed record Dependencies(DealsController Controller, IKeyValueStore Store)
    {
        public IDesktopNotifications Notifications { get; init; } = NoDesktopNotifications.Instance;

        public ItemManager? Items { get; init; }
    }

    private Dependencies _dependencies = null!;
    private bool _pageShown;

    public bool On { get; private set; }

    /// Deals announced while the page was not on screen.
    public int Unseen { get; private set; }

    public event Action<int>? OnUnseenChanged;

    /// Raised when the user came back through one of these notifications.
    public event Action? OnShowDeals;

    /// Set once, by the builder, before the alerts wake.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(DealsAlerts)} woke without its dependencies; its builder calls Init first.");
        On = _dependencies.Store.GetBool(Key, false);
        if (On)
            _dependencies.Controller.Want();
    }

    protected override void OnEnable()
    {
        _dependencies.Controller.OnNewDeals += Announce;
        _dependencies.Notifications.OnActivated += NotificationsOnActivated;
    }

    protected override void OnDisable()
    {
        _dependencies.Controller.OnNewDeals -= Announce;
        _dependencies.Notifications.OnActivated -= NotificationsOnActivated;
    }

    public void SetOn(bool on)
    {
        On = on;
        _dependencies.Store.SetBool(Key, on);
        _dependencies.Store.Save();
        if (on)
            _dependencies.Controller.Want();
        else
            SetUnseen(0);
    }

    /// The page came on screen (its deals are seen) or left it.
    public void SetPageShown(bool shown)
    {
        _pageShown = shown;
        if (shown)
            SetUnseen(0);
    }

    private bool _notified;

    private void Announce(IReadOnlyList<Deal> deals)
    {
        if (!On || deals.Count == 0)
            return;
        InterfaceSounds.Alert(Loop);
        if (!_pageShown)
            SetUnseen(Unseen + deals.Count);
        if (Loop.IsFocused && !Loop.IsPaused)
            return;
        var (summary, body) = Text(deals);
        _dependencies.Notifications.Notify(summary, body);
        _notified = true;
    }

    /// The notification's title and text: one deal by name, price and discount; several a
    /// line each, the rest counted.
    public (string Summary, string Body) Text(IReadOnlyList<Deal> deals)
    {
        ArgumentNullException.ThrowIfNull(deals);
        if (deals.Count == 1)
            return ("Новая сделка", Line(deals[0]));
        var lines = deals.Take(Listed).Select(Line).ToList();
        if (deals.Count > Listed)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "и ещё {0}", deals.Count - Listed));
        return (string.Format(CultureInfo.InvariantCulture, "Новые сделки: {0}", deals.Count), string.Join('\n', lines));
    }

    private string Line(Deal deal)
    {
        var name = _dependencies.Items?.GetItem(deal.ItemId)?.name?.lines?.ru ?? deal.ItemId;
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1} RUB/шт. {2}", name, LootCell.FormatPrice(deal.PricePerPiece), DealCell.FormatPercent(deal.Percent));
    }

    private void SetUnseen(int unseen)
    {
        if (unseen == Unseen)
            return;
        Unseen = unseen;
        OnUnseenChanged?.Invoke(unseen);
    }

    private void NotificationsOnActivated()
    {
        // The desktop keeps one notification of the app's; only the one this raised last leads
        // here.
        if (!_notified)
            return;
        _notified = false;
        Loop.FocusWindow();
        OnShowDeals?.Invoke();
    }
}
