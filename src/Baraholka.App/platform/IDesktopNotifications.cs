namespace Baraholka.App.Platform;

/// The desktop's notification service: a short message outside the window that the user can
/// click to come back to the app.
public interface IDesktopNotifications
{
    /// Shows <paramref name="summary"/> and <paramref name="body"/> as plain text, replacing the
    /// app's previous notification if it is still up. Returns at once; where the desktop has no
    /// notification service nothing is shown.
    void Notify(string summary, string body);

    /// Raised on the main thread when the user clicks one of the app's notifications.
    event Action? OnActivated;
}
