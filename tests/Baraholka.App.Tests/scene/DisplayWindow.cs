using System.Diagnostics;
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// A real window on a manual clock with scripted input, for a display test that builds its own
/// part of the app on a canvas. The frames' errors are gathered for the test to assert on; disposing
/// destroys the canvas, closes the window and puts back the synchronisation context the loop
/// replaced. Make, step and dispose it on one thread.
internal sealed class DisplayWindow : IDisposable
{
    private static readonly TimeSpan _defaultWaitLimit = TimeSpan.FromSeconds(20);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    /// The window opens at <paramref name="width"/> by <paramref name="height"/>, the app's
    /// portrait size unless a test asks for another.
    public DisplayWindow(string title, MemoryLog log, ManualClock? clock = null, int width = 540, int height = 960)
    {
        Log = log;
        Clock = clock ?? new ManualClock();
        try
        {
            Host = OpenHost(title, log, width, height);
            Loop = new GameLoop(Clock, log, Host.Services with { Input = Input });
            Loop.ExceptionHandler = (exception, where) => Errors.Add($"{where}: {exception}");
            Host.Attach(Loop);
            Canvas = new SceneObject("Canvas", Loop.Root);
        }
        catch
        {
            Host?.Dispose();
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            throw;
        }
    }

    public RaylibHost Host { get; }

    public ManualClock Clock { get; }

    public ScriptedInput Input { get; } = new();

    public GameLoop Loop { get; }

    public MemoryLog Log { get; }

    /// The root of what the test shows; destroyed with the window.
    public SceneObject Canvas { get; }

    /// What the frames raised; a test ends by asserting it is empty.
    public List<string> Errors { get; } = [];

    /// Gives the canvas its reference resolution and the page background, then lets
    /// <paramref name="build"/> add the test's part. With <paramref name="activateAtOnce"/> false
    /// everything wakes together once built, as a screen's parts do in the app; true wakes each
    /// part as it is added, for set-ups that show a page while they build.
    public void BuildCanvas(Action<SceneObject> build, bool activateAtOnce = false)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (activateAtOnce)
        {
            Dress();
            build(Canvas);
            return;
        }

        using (Canvas.SuspendActivation())
        {
            Dress();
            build(Canvas);
        }
    }

    public void Run(int frames) => WallClockFrames.Run(Host, Loop, Clock, frames);

    /// Runs frames until <paramref name="done"/> holds; the sandbox works in real time, so the bound
    /// is wall-clock time, and the log goes into the failure.
    public void RunUntil(Func<bool> done, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < (limit ?? _defaultWaitLimit), "gave up waiting; log:\n" + string.Join("\n", Log.Lines));
            Run(1);
        }
    }

    /// A press and a release a few frames apart at a point of the window.
    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Run(1);
        Input.PressButton();
        Run(2);
        Input.ReleaseButton();
        Run(2);
    }

    /// Saves the next frame as a PNG under the test output and reads it back.
    public ScreenPixels Shoot(string name, ITestOutputHelper output) => Shoot(Host, () => Run(1), name, output);

    /// Saves the frame <paramref name="frame"/> draws next as a PNG under the test output and
    /// reads it back.
    public static ScreenPixels Shoot(RaylibHost host, Action frame, string name, ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(output);
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        var path = Path.Combine(shots, name);
        // A name may hold a folder: the shots of one size go together.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        host.SaveScreenshot(path);
        frame();
        Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
        output.WriteLine($"Screenshot: {path}");
        return new ScreenPixels(path);
    }

    /// The app's portrait window with the font the app ships, as every display test opens it.
    public static RaylibHost OpenHost(string title, MemoryLog log, int width = 540, int height = 960) => RaylibHost.Open(
            new RaylibHostOptions
            {
                Width = width,
                Height = height,
                Title = title,
                FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                HangulFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NanumGothic.ttf"),
            },
            log);

    public void AssertNoErrors() => Assert.True(Errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", Errors));

    public void Dispose()
    {
        try
        {
            Loop.Destroy(Canvas);
            Host.Dispose();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    private void Dress()
    {
        Canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        Widgets.Panel(Canvas, "Background", Theme.Background);
    }
}
