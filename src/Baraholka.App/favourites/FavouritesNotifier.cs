using System.Globalization;
using System.Text;
using Baraholka.App.Auction;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Makes a watcher cycle's alerts heard and, while the window is in the background, seen: one
/// alert sound on the interface channel (silent when the user switched sounds off), and one
/// desktop notification for the whole cycle. A click on the notification brings the window
/// forward and asks for the favourites tab.
public sealed class FavouritesNotifier : IDisposable
{
    public const string SeveralSummary = "Новые лоты в избранном";

    // Lines of items in a notification for several; the rest are counted in one more line.
    private const int ListedItems = 4;

    private readonly GameLoop _loop;
    private readonly IDesktopNotifications _notifications;
    private readonly FavouritesAlertSettings _settings;
    private readonly NumberFormatInfo _nfi = HistoryFormats.Money();

    public FavouritesNotifier(GameLoop loop, IDesktopNotifications notifications, FavouritesAlertSettings? settings = null)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        _settings = settings ?? new FavouritesAlertSettings();
        _notifications.OnActivated += NotificationsOnOnActivated;
    }

    /// Raised on the main thread when the user came back through a notification.
    public event Action? OnShowFavourites;

    /// Announces the alerts of one watcher cycle, each with its item's name; nothing when there
    /// are none.
    public void Announce(IReadOnlyList<(FavouriteAlert Alert, string ItemName)> alerts)
    {
        ArgumentNullException.ThrowIfNull(alerts);
        _loop.AssertMainThread();
        if (alerts.Count == 0)
            return;
        // One chime a cycle, however many favourites it found lots for.
        InterfaceSounds.Alert(_loop);
        if (!_settings.DesktopNotifications || (_loop.IsFocused && !_loop.IsPaused))
            return;
        var (summary, body) = Text(alerts);
        _notifications.Notify(summary, body);
    }

    /// The notification's title and text. One item: its name, and the price of the one new lot
    /// or how many there are and the cheapest buy-out. Several: a line per item.
    public (string Summary, string Body) Text(IReadOnlyList<(FavouriteAlert Alert, string ItemName)> alerts)
    {
        ArgumentNullException.ThrowIfNull(alerts);
        if (alerts.Count == 1)
        {
            var (alert, name) = alerts[0];
            var cheapest = Money(alert.CheapestBuyout);
            return (name, alert.Lots.Count == 1
                ? $"Новый лот за {cheapest} RUB"
                : string.Format(CultureInfo.InvariantCulture, "Новые лоты: {0}, от {1} RUB", alert.Lots.Count, cheapest));
        }

        var body = new StringBuilder();
        foreach (var (alert, name) in alerts.Take(ListedItems))
        {
            if (body.Length > 0)
                body.Append('\n');
            body.Append(name).Append(": ");
            if (alert.Lots.Count == 1)
                body.Append(Money(alert.CheapestBuyout)).Append(" RUB");
            else
                body.Append(CultureInfo.InvariantCulture, $"{alert.Lots.Count} шт. от {Money(alert.CheapestBuyout)} RUB");
        }

        if (alerts.Count > ListedItems)
            body.Append(CultureInfo.InvariantCulture, $"\nи ещё {alerts.Count - ListedItems}");
        return (SeveralSummary, body.ToString());
    }

    public void Dispose() => _notifications.OnActivated -= NotificationsOnOnActivated;

    private string Money(long roubles) => roubles.ToString("N", _nfi);

    private void NotificationsOnOnActivated()
    {
        _loop.FocusWindow();
        OnShowFavourites?.Invoke();
    }
}
