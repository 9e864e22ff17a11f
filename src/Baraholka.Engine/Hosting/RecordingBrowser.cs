using Baraholka.Engine.Platform;

namespace Baraholka.Engine.Hosting;

/// A browser that only remembers the addresses it was asked to open; with <see cref="Fails"/>
/// set it answers as a machine without a browser does.
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Fails { get; set; }

    public Task<bool> OpenUrlAsync(string url)
    {
        _opened.Add(url);
        return Task.FromResult(!Fails);
    }
}
