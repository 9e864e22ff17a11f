using System.Diagnostics;
using System.Numerics;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib.Tests;

/// Draws a scene in a real window and reads the screenshot back, then drives the window with
/// xdotool. Raylib allows one window per process and binds its GL context to the opening thread,
/// so every check runs in this one test on one window, in order.
public sealed class WindowTests
{
    private const string Title = "Baraholka window test";

    private static readonly Color Red = new(220, 40, 40);
    private static readonly Color Green = new(40, 200, 90);
    private static readonly Color Blue = new(60, 120, 250);
    private static readonly Color Yellow = new(230, 200, 40);
    private static readonly Color Magenta = new(210, 50, 200);
    private static readonly Color Cyan = new(30, 210, 220);
    private static readonly Color Orange = new(250, 140, 20);
    private static readonly Color White = Color.White;

    private const string Sentence = "Подключение к серверам...";
    private const float SentenceSize = 24;
    private static readonly Vector2 SentenceAt = new(20, 345);
    private const float GlyphSize = 120;
    private static readonly Vector2 GlyphAt = new(20, 400);
    private static readonly RectF FrameMarker = new(440, 400, 60, 60);
    private const int ScreenshotFrame = 3;

    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    [DisplayFact]
    public void Scene_is_drawn_with_shapes_clipping_textures_and_cyrillic_text_and_input_arrives()
    {
        var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var shot = Path.Combine(AppContext.BaseDirectory, "TestResults", "window.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var log = new MemoryLog();
        var errors = new List<string>();

        using (var host = RaylibHost.Open(new RaylibHostOptions { FontPath = fontPath, Title = Title }, log))
        {
            var loop = new GameLoop(new ManualClock(), log, host.Services);
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            Assert.Equal(new Vector2(540, 960), loop.ScreenSize);
            Assert.Null(loop.Textures!.Create([1, 2, 3, 4]));
            using var texture = loop.Textures.Create(SolidPng(8, 8, Cyan));
            Assert.NotNull(texture);
            Assert.Equal((8, 8), (texture.Width, texture.Height));

            var scene = new SceneObject("Painter", loop.Root);
            scene.Transform.Stretch(0, 0, 0, 0);
            var painter = scene.AddComponent<Painter>(p =>
            {
                p.Texture = texture;
                p.OnFrame = frame =>
                {
                    if (frame == ScreenshotFrame)
                        host.SaveScreenshot(shot);
                };
            });

            for (var frame = 1; frame <= ScreenshotFrame + 1; frame++)
            {
                ((ManualClock)loop.Clock).Advance(1 / 60.0);
                host.RunFrame(loop);
                if (frame == ScreenshotFrame)
                    Assert.True(host.LastScreenshotSaved, "the screenshot was not written");
            }

            Assert.Empty(errors);
            Assert.Equal(ScreenshotFrame + 1, painter.Frames);
            Assert.Equal(0, painter.TextAllocations);
            // Two sizes were drawn on every frame, yet each was rasterised once.
            Assert.Equal(2, host.Fonts.AtlasCount);
            var sentenceWidth = loop.TextMeasurer.MeasureWidth(Sentence, SentenceSize);
            var glyphWidth = loop.TextMeasurer.MeasureWidth("П", GlyphSize);
            Assert.NotEqual(new FixedWidthTextMeasurer().MeasureWidth(Sentence, SentenceSize), sentenceWidth);

            // Atlases rasterised ahead on the thread pool measure as those built on first use; one
            // prepared and never drawn is freed with its fonts.
            using (var prepared = new RaylibFonts(fontPath))
            {
                prepared.Prepare([SentenceSize, 18f, 30.2f]);
                Assert.Equal(sentenceWidth, prepared.MeasureWidth(Sentence, SentenceSize));
                Assert.Equal(host.Fonts.MeasureWidth(Sentence, 18), prepared.MeasureWidth(Sentence, 18));
                Assert.Equal(2, prepared.AtlasCount);
            }

            using var picture = new Picture(shot);
            var background = loop.ClearColor;

            // The marker's shade is the frame number: the picture is the frame it was asked in.
            picture.AssertColor(FrameMarker.Center, Painter.MarkerFor(ScreenshotFrame), "frame marker");

            picture.AssertColor(new Vector2(70, 50), Red, "filled rect");
            picture.AssertColor(new Vector2(200, 60), Green, "rounded rect centre");
            picture.AssertColor(new Vector2(141, 21), background, "rounded rect corner is cut");
            picture.AssertColor(new Vector2(200, 21), Green, "rounded rect top edge");

            picture.AssertColor(new Vector2(110, 140), Blue, "polyline first segment");
            picture.AssertColor(new Vector2(200, 180), Blue, "polyline second segment");
            picture.AssertColor(new Vector2(110, 180), background, "polyline inside its bend");
            picture.AssertColor(new Vector2(90, 650), Cyan, "line strip first segment");
            picture.AssertColor(new Vector2(190, 650), Cyan, "line strip second segment");
            // Only the joint's bevel covers the outside of the apex: the segments' ends leave a notch there.
            picture.AssertColor(new Vector2(140, 597), Cyan, "line strip joint");
            picture.AssertColor(new Vector2(140, 640), background, "line strip inside its bend");

            picture.AssertColor(new Vector2(350, 45), Yellow, "triangle given clockwise");
            picture.AssertColor(new Vector2(470, 75), Yellow, "triangle given counter-clockwise");

            picture.AssertColor(new Vector2(325, 165), Magenta, "clipped rect inside the clip");
            picture.AssertColor(new Vector2(370, 165), background, "clipped rect right of the clip");
            picture.AssertColor(new Vector2(290, 130), background, "clipped rect above the clip");
            picture.AssertColor(new Vector2(200, 200), Orange, "rect drawn after the clip was popped");

            picture.AssertColor(new Vector2(470, 170), Cyan, "texture");

            picture.AssertColor(new Vector2(302, 290), White, "square outline edge");
            picture.AssertColor(new Vector2(350, 290), background, "square outline inside");
            picture.AssertColor(new Vector2(422, 290), White, "rounded outline edge");
            picture.AssertColor(new Vector2(417, 290), background, "rounded outline stays inside its rect");
            picture.AssertColor(new Vector2(470, 290), background, "rounded outline inside");

            AssertSentence(picture, background, sentenceWidth);
            AssertGlyphPe(picture, background, glyphWidth);

            if (ScriptedInputAllowed(out var why))
            {
                AssertScriptedInputArrives(host, loop);
                AssertATapWithinOnePollIsAClick(host, loop);
                AssertFocusWindowTakesTheFocusBack(host, loop);
            }
            else
                _output.WriteLine($"Scripted input not checked: {why}");
            Assert.Empty(errors);
        }

        Assert.False(Rl.IsWindowReady());
    }

    /// xdotool moves the pointer and types on the display it is given; on a developer's own
    /// desktop that would take over their mouse, so it runs only where asked: in CI, or on a
    /// developer's virtual screen.
    private static bool ScriptedInputAllowed(out string why)
    {
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var asked = Environment.GetEnvironmentVariable("BARAHOLKA_SCRIPTED_INPUT") == "1";
        why = "set BARAHOLKA_SCRIPTED_INPUT=1 on a virtual display with xdotool to drive the window";
        return inCi || asked;
    }

    private static void AssertScriptedInputArrives(RaylibHost host, GameLoop loop)
    {
        using var russian = RussianLayoutGroup.Add();
        var recorder = new SceneObject("Recorder", loop.Root).AddComponent<InputRecorder>();
        // A press and release within one frame would be missed by per-frame button state, so
        // the button is held for a few frames; the wheel is turned away from the user (button 4).
        var script = new[]
        {
            "search", "--sync", "--name", $"^{Title}$",
            "windowfocus", "--sync", "%1",
            "mousemove", "--window", "%1", "100", "120",
            "sleep", "0.2",
            "mousedown", "1", "sleep", "0.2", "mouseup", "1",
            "sleep", "0.1",
            "click", "4",
            "key", "--delay", "100", "Home", "BackSpace", "shift+Right",
            "type", "--delay", "100", "Жa",
        };
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var argument in script)
            start.ArgumentList.Add(argument);
        using var xdotool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");

        // Frames keep running while xdotool works: raylib reads window events at the end of each.
        // The bound only stops a broken run; a healthy one takes a couple of seconds.
        var clock = (ManualClock)loop.Clock;
        var bound = Stopwatch.StartNew();
        var afterExit = 10;
        while (afterExit > 0 && bound.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (xdotool.HasExited)
                afterExit--;
            clock.Advance(1 / 60.0);
            host.RunFrame(loop);
        }

        if (!xdotool.HasExited)
        {
            xdotool.Kill();
            Assert.Fail("xdotool did not finish: the window was not found or never took the focus");
        }

        Assert.True(xdotool.ExitCode == 0, $"xdotool failed: {xdotool.StandardError.ReadToEnd()}");
        Assert.Equal(new Vector2(100, 120), recorder.PressedAt);
        Assert.True(recorder.HeldFrames >= 2, $"the button was seen held for {recorder.HeldFrames} frames");
        Assert.True(recorder.Released, "no release");
        Assert.True(recorder.Wheel > 0, $"wheel moved {recorder.Wheel}");
        Assert.Equal([Key.Home, Key.Backspace, Key.Right, Key.A], recorder.Keys);
        Assert.True(recorder.ShiftWithRight, "Shift was not held with Right");
        Assert.Equal("Жa", recorder.Typed.ToString());
        // xdotool gave the window the keyboard focus; the host passes that on to the loop.
        Assert.True(loop.IsFocused, "the loop was not told the window has the focus");
    }

    /// xdotool presses and releases with no pause while no frame runs, so both edges wait for
    /// one event poll, where the window's button state alone shows nothing happened; the
    /// server's edges read beside it make them one click of the next frame.
    private static void AssertATapWithinOnePollIsAClick(RaylibHost host, GameLoop loop)
    {
        Assert.True(host.Input.ReadsButtonEdges, "the X server's button edges are not read");
        var recorder = new SceneObject("TapRecorder", loop.Root).AddComponent<InputRecorder>();
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var argument in new[] { "search", "--sync", "--name", $"^{Title}$", "mousemove", "--window", "%1", "200", "220", "mousedown", "1", "mouseup", "1" })
            start.ArgumentList.Add(argument);
        using (var xdotool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start"))
        {
            Assert.True(xdotool.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool did not finish");
            Assert.True(xdotool.ExitCode == 0, $"xdotool failed: {xdotool.StandardError.ReadToEnd()}");
        }

        // Let the server deliver both edges to both connections before the one poll reads them.
        Thread.Sleep(200);
        var clock = (ManualClock)loop.Clock;
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(1 / 60.0);
            host.RunFrame(loop);
        }

        Assert.Equal(new Vector2(200, 220), recorder.PressedAt);
        Assert.True(recorder.Released, "no release");
        Assert.Equal(1, recorder.Taps);
        Assert.Equal(0, recorder.HeldFrames);
        loop.Destroy(recorder.SceneObject);
    }

    /// Adds a Russian group to the display's keyboard map for the time of the scripted input,
    /// and takes it away once the window has read what was typed (it looks the keys up in the
    /// map it then has). xdotool types a letter the map lacks by binding it to a spare
    /// key, pressing that key and unbinding it straight after; the window turns a press into a
    /// character only when it reads the event, looking the key up in a map it refreshes on the
    /// mapping notices, so a window that reads late (one event poll per frame on a busy machine)
    /// finds the key unbound and the letter is lost. With the letter in a group of the map,
    /// xdotool locks that group around the press, the server stamps the group into the event's
    /// state, and the window's lookup depends on nothing that changes afterwards. The map is set
    /// here, while this process's window holds the display: an Xvfb started without -noreset
    /// resets its keyboard map when its last client disconnects, so a layout set beforehand by a
    /// lone setxkbmap does not last there; and it is restored after, so a display that keeps it
    /// (CI's) is left as it was found.
    private sealed class RussianLayoutGroup : IDisposable
    {
        private readonly string? _restoreLayout;
        private readonly string _restoreVariant;

        private RussianLayoutGroup(string? restoreLayout, string restoreVariant)
        {
            _restoreLayout = restoreLayout;
            _restoreVariant = restoreVariant;
        }

        public static RussianLayoutGroup Add()
        {
            var (layout, variant) = Query();
            if (layout.Split(',').Contains("ru", StringComparer.Ordinal))
                return new RussianLayoutGroup(null, variant);
            // Each group takes its variant by position: the Russian one gets the default.
            SetXkbMap("-layout", $"{layout},ru", "-variant", variant.Length == 0 ? "" : $"{variant},");
            var (applied, _) = Query();
            Assert.True(applied.Split(',').Contains("ru", StringComparer.Ordinal), $"setxkbmap did not add the Russian group: the layout is '{applied}'");
            return new RussianLayoutGroup(layout, variant);
        }

        public void Dispose()
        {
            if (_restoreLayout is not null)
                SetXkbMap("-layout", _restoreLayout, "-variant", _restoreVariant);
        }

        private static (string Layout, string Variant) Query()
        {
            var lines = SetXkbMap("-query").Split('\n');
            string Value(string name) =>
                lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault() ?? "";
            return (Value("layout"), Value("variant"));
        }

        private static string SetXkbMap(params string[] arguments)
        {
            var start = new ProcessStartInfo("setxkbmap") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            using var setxkbmap = Process.Start(start) ?? throw new InvalidOperationException("setxkbmap did not start");
            var error = setxkbmap.StandardError.ReadToEndAsync();
            var output = setxkbmap.StandardOutput.ReadToEnd();
            // The bound only stops a hung display; setxkbmap answers at once.
            if (!setxkbmap.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                setxkbmap.Kill();
                Assert.Fail("setxkbmap did not finish");
            }

            Assert.True(setxkbmap.ExitCode == 0, $"setxkbmap {string.Join(' ', arguments)} failed: {error.Result}");
            return output;
        }
    }

    /// The focus goes to the root window, as after a click on the desktop; the loop's request (what
    /// a click on a desktop notification makes) brings it back to the window.
    private static void AssertFocusWindowTakesTheFocusBack(RaylibHost host, GameLoop loop)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var argument in new[] { "search", "--maxdepth", "0", "--name", "", "windowfocus", "--sync", "%1" })
            start.ArgumentList.Add(argument);
        using (var xdotool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start"))
        {
            RunFramesUntil(host, loop, () => xdotool.HasExited && !loop.IsFocused);
            Assert.True(xdotool.ExitCode == 0, $"xdotool failed: {xdotool.StandardError.ReadToEnd()}");
        }

        Assert.False(loop.IsFocused, "the focus did not leave the window");
        loop.FocusWindow();
        RunFramesUntil(host, loop, () => loop.IsFocused);
        Assert.True(loop.IsFocused, "FocusWindow did not bring the focus back");
    }

    // The bound only stops a broken run; the window answers within a few frames.
    private static void RunFramesUntil(RaylibHost host, GameLoop loop, Func<bool> condition)
    {
        var clock = (ManualClock)loop.Clock;
        var bound = Stopwatch.StartNew();
        while (!condition() && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            clock.Advance(1 / 60.0);
            host.RunFrame(loop);
        }
    }

    /// The drawn sentence spans what the measurer says, and is many separate marks (letters),
    /// not one smear.
    private static void AssertSentence(Picture picture, Color background, float measured)
    {
        var area = new RectF(SentenceAt.X - 4, SentenceAt.Y - 4, measured + 40, SentenceSize + 12);
        var ink = picture.InkBounds(area, background);
        Assert.True(ink.Width > 0, "no text was drawn");
        Assert.InRange(ink.Width, measured * 0.9f, measured * 1.02f);
        Assert.InRange(ink.Height, SentenceSize * 0.5f, SentenceSize * 1.2f);
        Assert.InRange(picture.InkColumnRuns(ink, background), 15, Sentence.Length + 5);
    }

    /// "П" in a font that has it: two stems and a bar, open at the bottom. A missing glyph would
    /// be a closed box, a filled block or a question mark, all of which fail one of these.
    private static void AssertGlyphPe(Picture picture, Color background, float measured)
    {
        var area = new RectF(GlyphAt.X - 4, GlyphAt.Y - 4, measured + 8, GlyphSize + 8);
        var ink = picture.InkBounds(area, background);
        Assert.InRange(ink.Width, measured * 0.5f, measured);
        Assert.InRange(ink.Height, GlyphSize * 0.5f, GlyphSize);
        var midY = ink.Y + (ink.Height / 2);
        var midX = ink.X + (ink.Width / 2);
        Assert.True(picture.IsInk(new Vector2(ink.X + 3, midY), background), "left stem");
        Assert.True(picture.IsInk(new Vector2(ink.Right - 4, midY), background), "right stem");
        Assert.True(picture.IsInk(new Vector2(midX, ink.Y + 3), background), "top bar");
        Assert.False(picture.IsInk(new Vector2(midX, midY), background), "inside is open");
        Assert.False(picture.IsInk(new Vector2(midX, ink.Bottom - 3), background), "bottom is open");
    }

    private static unsafe byte[] SolidPng(int width, int height, Color color)
    {
        var image = Rl.GenImageColor(width, height, new Raylib_cs.Color(color.R, color.G, color.B, color.A));
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
                var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                Rl.MemFree(data);
                return bytes;
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// Writes down what the loop's input state reports, frame by frame.
    private sealed class InputRecorder : Component
    {
        public Vector2? PressedAt { get; private set; }

        public int HeldFrames { get; private set; }

        public bool Released { get; private set; }

        public float Wheel { get; private set; }

        public List<Key> Keys { get; } = new();

        public bool ShiftWithRight { get; private set; }

        public System.Text.StringBuilder Typed { get; } = new();

        /// Frames whose input held both edges of the left button.
        public int Taps { get; private set; }

        protected override void Update()
        {
            if (Input.WasPressed(MouseButton.Left) && Input.WasReleased(MouseButton.Left))
                Taps++;
            if (Input.WasPressed(MouseButton.Left))
                PressedAt = Input.MousePosition;
            if (Input.IsDown(MouseButton.Left))
                HeldFrames++;
            Released |= Input.WasReleased(MouseButton.Left);
            Wheel += Input.WheelDelta;
            Keys.AddRange(Input.KeysPressed);
            ShiftWithRight |= Input.Shift && Input.WasKeyPressed(Key.Right);
            foreach (var c in Input.TypedText)
                Typed.Append(c);
        }
    }

    /// Draws the test scene through the renderer, in the order the checks expect.
    private sealed class Painter : Component, IDrawable
    {
        public ITexture? Texture { get; set; }

        public Action<long>? OnFrame { get; set; }

        public int Frames { get; private set; }

        /// Bytes allocated by text drawing and measuring on the last frame.
        public long TextAllocations { get; private set; }

        public static Color MarkerFor(long frame) => new((byte)(frame * 40), (byte)(frame * 40), (byte)(frame * 40));

        // The marker changes every frame, which no property tells the loop: ask for the redraw.
        protected override void Update() => Loop.RequestRedraw();

        public void Draw(IRenderer renderer, RectF clip)
        {
            Frames++;
            renderer.FillRect(new RectF(20, 20, 100, 60), Red);
            renderer.FillRoundedRect(new RectF(140, 20, 120, 80), 30, Green);
            renderer.DrawPolyline([new(20, 140), new(200, 140), new(200, 220)], 6, Blue);
            renderer.DrawLineStrip([new(40, 700), new(140, 600), new(240, 700)], 10, Cyan);
            renderer.FillTriangle(new(300, 20), new(400, 20), new(350, 100), Yellow);
            renderer.FillTriangle(new(420, 100), new(520, 100), new(470, 20), Yellow);

            renderer.PushClip(new RectF(300, 140, 50, 50));
            renderer.FillRect(new RectF(280, 120, 120, 120), Magenta);
            renderer.PopClip();
            renderer.FillRect(new RectF(190, 195, 20, 10), Orange);

            if (Texture is not null)
                renderer.DrawTexture(Texture, new RectF(0, 0, Texture.Width, Texture.Height), new RectF(440, 140, 60, 60), 0, White);

            renderer.DrawRectOutline(new RectF(300, 260, 100, 60), 0, 4, White);
            renderer.DrawRectOutline(new RectF(420, 260, 100, 60), 20, 4, White);

            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.DrawText(Sentence, SentenceAt, SentenceSize, White);
            renderer.DrawText("П", GlyphAt, GlyphSize, White);
            _ = Loop.TextMeasurer.MeasureWidth(Sentence, SentenceSize);
            TextAllocations = GC.GetAllocatedBytesForCurrentThread() - before;

            renderer.FillRect(FrameMarker, MarkerFor(Time.FrameCount));
            OnFrame?.Invoke(Time.FrameCount);
        }
    }
}
