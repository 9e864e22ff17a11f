using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Platform;
using Baraholka.App.Sound;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Makes an alert heard and, while the window is in the background, seen: the alert sound on
/// the interface channel (silent when the user switched sounds off), and a desktop notification.
/// A click on the notification brings the window forward and asks for the favourites tab.
public sealed class FavouritesNotifier : IDisposable
{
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

    /// Announces <paramref name="alert"/> for the item named <paramref name="itemName"/>.
    public void Announce(FavouriteAlert alert, string itemName)
    {
        ArgumentNullException.ThrowIfNull(alert);
        ArgumentNullException.ThrowIfNull(itemName);
        _loop.AssertMainThread();
        InterfaceSounds.Alert(_loop);
        if (_settings.DesktopNotifications && (!_loop.IsFocused || _loop.IsPaused))
            _notifications.Notify(itemName, Body(alert));
    }

    /// The notification's text: the price of the one new lot, or how many there are and the
    /// cheapest buy-out.
    public string Body(FavouriteAlert alert)
    {
        ArgumentNullException.ThrowIfNull(alert);
        var cheapest = alert.CheapestBuyout.ToString("N", _nfi);
        return alert.Lots.Count == 1
            ? $"Новый лот за {cheapest} RUB"
            : string.Format(CultureInfo.InvariantCulture, "Новые лоты: {0}, от {1} RUB", alert.Lots.Count, cheapest);
    }

    public void Dispose() => _notifications.OnActivated -= NotificationsOnOnActivated;

    private void NotificationsOnOnActivated()
    {
        _loop.FocusWindow();
        OnShowFavourites?.Invoke();
    }
}
