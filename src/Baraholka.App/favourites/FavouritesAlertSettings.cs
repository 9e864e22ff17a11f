namespace Baraholka.App.Favourites;

/// How watch-list alerts behave; bound from the "FavouritesAlerts" section of the settings.
public sealed record FavouritesAlertSettings
{
    /// The shortest time between two alerts of one favourite. Lots that appear meanwhile are not
    /// lost: if they still fit once the time is up, the next cycle announces them together.
    public double CooldownSeconds { get; init; } = 60;

    /// At most this many lots are remembered as announced; past it the ones ending soonest are
    /// forgotten first. A lot is forgotten anyway once it has ended.
    public int RememberedLots { get; init; } = 10_000;

    /// Whether an alert that arrives while the window is in the background also goes to the
    /// desktop's notifications.
    public bool DesktopNotifications { get; init; } = true;

    /// Throws for values the alerts cannot work with, naming the setting.
    public FavouritesAlertSettings Validated()
    {
        if (!double.IsFinite(CooldownSeconds) || CooldownSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(CooldownSeconds), CooldownSeconds, "FavouritesAlerts:CooldownSeconds must be zero or more seconds.");
        if (RememberedLots < 1)
            throw new ArgumentOutOfRangeException(nameof(RememberedLots), RememberedLots, "FavouritesAlerts:RememberedLots must be at least 1.");
        return this;
    }
}
