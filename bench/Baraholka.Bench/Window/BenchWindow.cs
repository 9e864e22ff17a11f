using System.Diagnostics;
using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.Bench.Window;

/// A real Raylib window with an uncapped frame rate, a manual clock stepped one sixtieth of a
/// second per frame and a scripted pointer, so a frame costs what the scene and the renderer cost
/// and nothing waits for the display's refresh.
internal sealed class BenchWindow : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly RaylibHost _host;
    private readonly ManualClock _clock = new();

    /// The app's portrait window with the repository's font, its frames uncapped so a bench
    /// measures the frame's work rather than the display's rate.
    public static RaylibHost OpenHost(string title, ILog log) => RaylibHost.Open(
        new RaylibHostOptions
        {
            Width = 540,
            Height = 960,
            Title = title,
            TargetFps = 0,
            FontPath = Path.Combine(RepositoryRoot.Find() ?? ".", "src", "Baraholka.App", "assets", "fonts", "DejaVuSans.ttf"),
        },
        log);

    public BenchWindow(MemoryLog log)
    {
        _host = OpenHost("Baraholka bench", log);
        // As the app does when its window opens: the interface's text sizes are rasterised off
        // this thread, so a first pick finds the atlases a first pick in the app finds.
        _host.Fonts.Prepare(InterfaceTextSizes.At(1));
        Loop = new GameLoop(_clock, log, _host.Services with { Input = Input });
        Loop.ExceptionHandler = (exception, where) => Console.Error.WriteLine($"{where}: {exception}");
        _host.Attach(Loop);
    }

    public GameLoop Loop { get; }

    /// How many font atlases exist: a first pick that needs a text size not drawn before pays for
    /// rasterising its atlas.
    public int AtlasCount => _host.Fonts.AtlasCount;

    public ScriptedInput Input { get; } = new();

    /// Runs one frame and returns its wall time in milliseconds.
    public double Frame()
    {
        _clock.Advance(FrameSeconds);
        var watch = Stopwatch.StartNew();
        _host.RunFrame(Loop);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// One frame split into its parts, in milliseconds: the loop's tick (input, updates, layout),
    /// the draw pass handing primitives to the batch (CPU), the batch flushed to the rasteriser
    /// and finished (the rasteriser's work), and the swap.
    public (double Tick, double Scene, double Raster, double Swap) SplitFrame()
    {
        _clock.Advance(FrameSeconds);
        Loop.RequestRedraw();
        var start = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        Loop.Tick();
        var ticked = Stopwatch.GetTimestamp();
        Loop.DrawFrame(_host.Renderer);
        var scene = Stopwatch.GetTimestamp();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
        var raster = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        var swap = Stopwatch.GetTimestamp();
        _host.Input.Collect();
        return (Stopwatch.GetElapsedTime(start, ticked).TotalMilliseconds, Stopwatch.GetElapsedTime(ticked, scene).TotalMilliseconds, Stopwatch.GetElapsedTime(scene, raster).TotalMilliseconds, Stopwatch.GetElapsedTime(raster, swap).TotalMilliseconds);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    public void PointerAt(Vector2 position) => Input.MousePosition = position;

    public void Dispose() => _host.Dispose();
}
