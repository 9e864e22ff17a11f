using Baraholka.Engine.Platform;

namespace Baraholka.Engine.Hosting;

/// The headless host's stand-in for a window: it remembers how often it was asked to come forward.
public sealed class RecordingWindow : IWindowFocus
{
    public int FocusRequests { get; private set; }

    public void FocusWindow() => FocusRequests++;
}
