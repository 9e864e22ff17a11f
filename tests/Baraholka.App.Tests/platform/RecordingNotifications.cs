using Baraholka.App.Platform;

namespace Baraholka.App.Tests.Platform;

/// Desktop notifications that only remember what they were asked to show; the test clicks them.
public sealed class RecordingNotifications : IDesktopNotifications
{
    public List<(string Summary, string Body)> Shown { get; } = [];

    public event Action? OnActivated;

    public void Notify(string summary, string body) => Shown.Add((summary, body));

    public void Click() => OnActivated?.Invoke();
}
