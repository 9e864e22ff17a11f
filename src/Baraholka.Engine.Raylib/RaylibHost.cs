using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// The window and the frame pump around a <see cref="GameLoop"/>. Raylib keeps one window per
/// process and its GL context on the thread that opened it: create, run and dispose the host on
/// the loop's thread.
public sealed class RaylibHost : IWindowFocus, IDisposable
{
    private readonly ILog? _log;
    private readonly RaylibAudio? _audio;
    private string? _pendingScreenshot;
    private bool _minimised;
    private bool _focused = true;
    private bool _open;

    // The frame's time at the target rate (0: uncapped). The host waits it out itself rather
    // than in raylib's EndDrawing, so work queued for the loop's thread ends the wait.
    private double _frameSeconds;
    private long _frameStarted;

    private RaylibHost(ILog? log, RaylibFonts fonts, long textureCacheBytes, TraceLogLevel traceLevel)
    {
        _log = log;
        Fonts = fonts;
        Renderer = new RaylibRenderer(fonts);
        TextMeasurer = new RaylibTextMeasurer(fonts);
        Textures = new TextureCache(new RaylibTextureFactory(log), textureCacheBytes);
        Input = new RaylibInput();
        Clipboard = new RaylibClipboard();
        // A machine without a sound card runs silent rather than failing to start.
        _audio = RaylibAudio.TryOpen(log, traceLevel: traceLevel);
        Services = new HostServices
        {
            Renderer = Renderer,
            Input = Input,
            TextMeasurer = TextMeasurer,
            Textures = Textures,
            Clipboard = Clipboard,
            Audio = (IAudio?)_audio ?? new SilentAudio(),
            Window = this,
        };
    }

    /// The window's backend for the loop's constructor.
    public HostServices Services { get; }

    public RaylibFonts Fonts { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibTextMeasurer TextMeasurer { get; }

    /// Decoded pictures, kept within <see cref="RaylibHostOptions.TextureCacheBytes"/>.
    public TextureCache Textures { get; }

    public RaylibInput Input { get; }

    public RaylibClipboard Clipboard { get; }

    /// Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no screen
    /// (checked before raylib runs: without one raylib crashes the process), and
    /// <see cref="FileNotFoundException"/> when the font is missing.
    public static RaylibHost Open(RaylibHostOptions options, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.FindProblem() is { } problem)
            throw new DisplayUnavailableException(problem);
        // The font file is read first so a broken install fails before a window flashes up.
        var fonts = new RaylibFonts(options.FontPath, options.HangulFontPath);

        var traceLevel = options.VerboseRaylibLog ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Rl.SetTraceLogLevel(traceLevel);
        RaylibFonts.TraceLevel = traceLevel;
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa)
            flags |= ConfigFlags.Msaa4xHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
            throw new DisplayUnavailableException($"{DisplayProbe.NoDisplayMessage} (the window could not be opened)");
        // Escape belongs to the interface (closing dialogs), not to quitting the app.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        Rl.SetWindowMinSize(320, 480);
        SetIcon(options.IconPath, log);

        return new RaylibHost(log, fonts, options.TextureCacheBytes, traceLevel)
        {
            _open = true,
            _frameSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0,
        };
    }

    private static void SetIcon(string? path, ILog? log)
    {
        if (string.IsNullOrEmpty(path))
            return;
        if (!File.Exists(path))
        {
            log?.Warning("Window icon {Path:l} is missing; the window keeps the system's icon", path);
            return;
        }

        var image = Rl.LoadImage(path);
        if (!Rl.IsImageValid(image))
        {
            log?.Warning("Window icon {Path:l} could not be read; the window keeps the system's icon", path);
            return;
        }

        // The window library takes 8-bit RGBA pixels alone.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    /// Tells a loop made with <see cref="Services"/> (or another backend, for scripted input) the
    /// window's size and state.
    public void Attach(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.SetScreenSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        // Start from what the loop believes, so the first frame tells it the window's real state.
        _minimised = loop.IsPaused;
        _focused = loop.IsFocused;
    }

    /// How often a resting window still polls for input: once a frame at 60 Hz, so a click or a
    /// key is answered within one frame, at a cost of a few microseconds a poll.
    public static readonly TimeSpan RestPollInterval = TimeSpan.FromSeconds(1.0 / 60);

    /// Runs frames until the loop asks to quit or the user closes the window; returns the loop's
    /// exit code (0 when the window was closed). Between frames in which nothing changes the
    /// window rests: it polls input and sleeps until input comes, work is queued for the loop's
    /// thread, or the loop's next timer is due.
    public int Run(GameLoop loop)
    {
        Attach(loop);
        while (!loop.IsQuitRequested && !Rl.WindowShouldClose())
        {
            RunFrame(loop);
            Rest(loop);
        }

        return loop.ExitCode;
    }

    /// One frame: window state forwarded to the loop, the loop's frame run, and drawn only when
    /// something visible changed (or a screenshot waits for it), a requested screenshot taken of
    /// exactly that frame, then the buffers swapped. A frame that does not draw polls input all
    /// the same, so the next frame sees what the user did.
    public void RunFrame(GameLoop loop)
    {
        ObjectDisposedException.ThrowIf(!_open, this);
        ArgumentNullException.ThrowIfNull(loop);
        _frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        ForwardWindowState(loop);
        var draw = loop.Tick() | _pendingScreenshot is not null;
        if (draw)
        {
            Rl.BeginDrawing();
            try
            {
                loop.DrawFrame(loop.Renderer ?? Renderer);
                if (_pendingScreenshot is { } path)
                {
                    _pendingScreenshot = null;
                    Capture(path);
                }
            }
            finally
            {
                // Swaps the buffers and polls input.
                Rl.EndDrawing();
            }

            WaitOutFrame(loop, _frameSeconds);
        }
        else
        {
            Rl.PollInputEvents();
            if (loop.IsBusy)
                WaitOutFrame(loop, RestPollInterval.TotalSeconds);
        }

        Input.Collect();
    }

    /// Waits out what is left of <paramref name="seconds"/> since the frame began, unless work was
    /// queued for the loop's thread (an answer that the next frame shows) or the loop asks for its
    /// frames without pacing (start-up stepping through its states).
    private void WaitOutFrame(GameLoop loop, double seconds)
    {
        if (seconds <= 0 || loop.Unpaced)
            return;
        var left = seconds - System.Diagnostics.Stopwatch.GetElapsedTime(_frameStarted).TotalSeconds;
        if (left > 0)
            loop.WaitForWake(TimeSpan.FromSeconds(left));
    }

    /// Sleeps while the loop rests, polling input once per <see cref="RestPollInterval"/>; returns
    /// at once when the loop is busy.
    public void Rest(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        while (!loop.IsQuitRequested && !loop.IsBusy)
        {
            var left = loop.NextFrameDue - loop.Clock.Seconds;
            if (left <= 0)
                return;
            // Work queued for the loop's thread (network answers) ends the rest at once.
            if (loop.WaitForWake(left < RestPollInterval.TotalSeconds ? TimeSpan.FromSeconds(left) : RestPollInterval))
                return;
            Rl.PollInputEvents();
            Input.Collect();
            if (Input.HasPending || WindowStateChanged() || Rl.WindowShouldClose())
                return;
        }
    }

    /// Restores a minimised window and asks the window manager to focus it. Under X11 the manager
    /// decides: one that refuses focus stealing marks the window as wanting attention instead.
    public void FocusWindow()
    {
        if (!_open)
            return;
        if (Rl.IsWindowMinimized())
            Rl.RestoreWindow();
        Rl.SetWindowFocused();
    }

    private bool WindowStateChanged() =>
        Rl.IsWindowResized() || Rl.IsWindowMinimized() != _minimised || Rl.IsWindowFocused() != _focused;

    /// Saves the window's picture as a PNG at <paramref name="path"/> (its folder is created).
    /// Asked from inside a frame, it is taken once that frame is drawn; asked between frames, at
    /// the end of the next one, since the picture on screen is then already swapped away.
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingScreenshot = Path.GetFullPath(path);
    }

    /// Whether the last requested screenshot was written.
    public bool? LastScreenshotSaved { get; private set; }

    private void ForwardWindowState(GameLoop loop)
    {
        loop.SetScreenSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        var minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            loop.SetPaused(minimised);
        }

        var focused = Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            loop.SetFocused(focused);
        }
    }

    private void Capture(string path)
    {
        LastScreenshotSaved = false;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // The frame's shapes sit in raylib's batch until EndDrawing; flush them so the
            // back buffer holds the whole frame before reading it.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            try
            {
                LastScreenshotSaved = Rl.ExportImage(image, path);
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log?.Error(exception, "Screenshot could not be saved to {Path:l}", path);
            return;
        }

        if (LastScreenshotSaved == true)
            _log?.Info("Screenshot saved to {Path:l}", path);
        else
            _log?.Error("Screenshot could not be saved to {Path:l}", path);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Textures.Dispose();
        _audio?.Dispose();
        Fonts.Dispose();
        Rl.CloseWindow();
        Input.Dispose();
    }
}
