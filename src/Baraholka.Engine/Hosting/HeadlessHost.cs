using System.Numerics;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;
using Baraholka.Logging;

namespace Baraholka.Engine.Hosting;

/// The engine without a window: a loop on a manual clock, a renderer that records what it was
/// asked to draw, fixed-width text measurement, a sound device that records what plays, and
/// input written by the test. The input methods
/// run the frames they need themselves (a click presses in one frame and releases in the next),
/// so a test reads as what a user does.
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <paramref name="textures"/>: the texture factory sprites decode through; null decodes none.
    public HeadlessHost(int width = 540, int height = 960, ILog? log = null, ITextureFactory? textures = null)
    {
        Log = log ?? new MemoryLog();
        Audio = new MemoryAudio(Clock);
        Renderer = new RecordingRenderer(Measurer);
        Loop = new GameLoop(Clock, Log, new HostServices
        {
            Renderer = Renderer,
            Input = Input,
            TextMeasurer = Measurer,
            Textures = textures,
            Clipboard = Clipboard,
            Audio = Audio,
            Window = Window,
        });
        Loop.SetScreenSize(width, height);
        EventSystem = EventSystem.Of(Loop);
        Tweens = TweenRunner.Of(Loop);
        Layout = LayoutSystem.Of(Loop);
    }

    public GameLoop Loop { get; }

    public ManualClock Clock { get; } = new();

    public ILog Log { get; }

    public FixedWidthTextMeasurer Measurer { get; } = new();

    public RecordingRenderer Renderer { get; }

    public ScriptedInput Input { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    /// The sound device, on the host's manual clock.
    public MemoryAudio Audio { get; }

    public MemoryKeyValueStore Store { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    /// Counts the loop's requests to bring the window forward.
    public RecordingWindow Window { get; } = new();

    public EventSystem EventSystem { get; }

    public TweenRunner Tweens { get; }

    public LayoutSystem Layout { get; }

    public SceneObject Root => Loop.Root;

    public Vector2 ScreenSize => Loop.ScreenSize;

    public void SetScreenSize(int width, int height) => Loop.SetScreenSize(width, height);

    /// Runs frames, each advancing the clock by <paramref name="seconds"/>.
    public void Step(int frames = 1, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.RunFrame();
        }
    }

    /// Runs frames covering at least <paramref name="seconds"/> of virtual time.
    public void StepSeconds(float seconds, float frameSeconds = DefaultFrameSeconds) =>
        Step(Math.Max(1, (int)MathF.Ceiling((seconds / frameSeconds) - 1e-4f)), frameSeconds);

    /// Lets <paramref name="seconds"/> of virtual time pass the way the window host spends them: a
    /// frame at the frame rate while the loop is busy, otherwise a rest until the loop's next
    /// frame is due or scripted input waits. Returns how many frames ran; the loop's
    /// <see cref="GameLoop.FramesDrawn"/> tells how many of them drew.
    public int Run(double seconds, float frameSeconds = DefaultFrameSeconds)
    {
        var end = Clock.Seconds + seconds;
        var frames = 0;
        while (true)
        {
            var now = Clock.Seconds;
            var due = Loop.IsBusy || Input.HasPending ? now + frameSeconds : Math.Max(Loop.NextFrameDue, now + frameSeconds);
            if (due > end + 1e-9)
            {
                Clock.Advance(Math.Max(0, end - now));
                return frames;
            }

            Clock.Advance(due - now);
            Loop.RunFrame();
            frames++;
        }
    }

    public void MoveMouse(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Step();
    }

    /// Presses at the point in one frame and releases in the next.
    public void Click(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.PressButton();
        Step();
        Input.ReleaseButton();
        Step();
    }

    /// Clicks the centre of an object's rectangle on screen.
    public void Click(RectTransform target) => Click(target.WorldRect.Center);

    public void Click(SceneObject target) => Click(target.Transform);

    public void Click(Vector2 point) => Click(point.X, point.Y);

    public void Type(string text)
    {
        Input.AddText(text);
        Step();
    }

    public void Press(Key key, bool shift = false, bool ctrl = false)
    {
        Input.Shift = shift;
        Input.Control = ctrl;
        Input.AddKey(key);
        Step();
        Input.Shift = false;
        Input.Control = false;
    }

    /// Turns the wheel at the current pointer position (positive scrolls up).
    public void Wheel(float delta)
    {
        Input.AddWheel(delta);
        Step();
    }

    /// Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to
    /// <paramref name="to"/>, and releases there in one more frame.
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        steps = Math.Max(1, steps);
        Input.MousePosition = from;
        Input.PressButton();
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            Step();
        }

        Input.ReleaseButton();
        Step();
    }

    /// True when the last frame drew text containing <paramref name="fragment"/>.
    public bool Shows(string fragment) => Renderer.Shows(fragment);

    /// A full-screen canvas at the reference resolution, the usual parent of a test's interface.
    public Canvas CreateCanvas(string name = "Canvas") =>
        new SceneObject(name, Root).AddComponent<Canvas>();
}
