using Baraholka.Engine.Audio;
using Baraholka.Engine.Input;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Hosting;

/// What a host gives the frame loop: the backend that draws, measures text, makes textures, reads
/// input, holds the clipboard and plays sound. The window host and the headless host each make one and pass it
/// to the loop's constructor, so the loop never runs with half a backend.
public sealed record HostServices
{
    /// No backend: nothing is drawn and no input arrives; text is measured at a fixed width. For
    /// loops that only run controllers.
    public static HostServices None { get; } = new();

    /// Null: frames are laid out but not drawn.
    public IRenderer? Renderer { get; init; }

    /// Null: no input arrives.
    public IInputSource? Input { get; init; }

    public ITextMeasurer TextMeasurer { get; init; } = new FixedWidthTextMeasurer();

    /// Null: sprites are never decoded.
    public ITextureFactory? Textures { get; init; }

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// By default a silent device: sound code runs and nothing is heard.
    public IAudio Audio { get; init; } = new SilentAudio();

    /// Null: there is no window to bring forward, and <see cref="Scene.GameLoop.FocusWindow"/> does nothing.
    public IWindowFocus? Window { get; init; }
}
