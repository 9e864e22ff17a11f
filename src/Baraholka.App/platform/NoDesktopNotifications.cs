namespace Baraholka.App.Platform;

/// Desktop notifications that show nothing, for runs that have no desktop to show them on.
public sealed class NoDesktopNotifications : IDesktopNotifications
{
    public static NoDesktopNotifications Instance { get; } = new();

    // Nothing is ever clicked.
    public event Action? OnActivated
    {
        add { }
        remove { }
    }

    public void Notify(string summary, string body)
    {
    }
}
