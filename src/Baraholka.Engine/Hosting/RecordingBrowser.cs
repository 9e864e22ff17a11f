using Baraholka.Engine.Platform;

namespace Baraholka.Engine.Hosting;

/// A browser that only remembers the addresses it was asked to open.
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void OpenUrl(string url) => _opened.Add(url);
}
