/*
 * Checks when the loop runs a frame, when it draws one and when it rests, by comparing its frame
 * counters before and after a stretch of virtual time. The constructor builds a canvas with one
 * label and runs a second, so each test starts from a settled scene. Tests then cause a change
 * through input, a tween, a timer, a posted callback or a property, and Run plays out the time.
 * Small components at the end record what the loop called and when.
 */
using System.Collections;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.Scene;

/// The loop draws only frames in which something visible changed and tells the host when it
/// needs the next one; <see cref="HeadlessHost.Run"/> spends virtual time as the window does.
public sealed class IdleTests
{
    private readonly HeadlessHost _host = new();
    private readonly Text _label;

    public IdleTests()
    {
        _label = new SceneObject("Label", _host.CreateCanvas().SceneObject).AddComponent<Text>();
        _label.Value = "ready";
        // Uses up the frames that building the scene causes, so they do not count against the
        // test.
        _host.Run(1);
    }

    /// <summary>
    /// Both counters keep growing over the host's life, so tests take a reading first and compare
    /// differences. A frame can run without being drawn.
    /// </summary>
    private long Drawn => _host.Loop.FramesDrawn;

    private long Ran => _host.Loop.FramesRun;

    [Fact]
    public void A_settled_scene_runs_and_draws_no_frame_while_nothing_changes()
    {
        var (ran, drawn) = (Ran, Drawn);
        _host.Run(10);

        Assert.Equal((ran, drawn), (Ran, Drawn));
        Assert.False(_host.Loop.IsBusy);
        // Infinity means no timer and no per-frame work is pending; just an outside event can
        // start the next frame.
        Assert.True(double.IsPositiveInfinity(_host.Loop.NextFrameDue));
        Assert.True(_host.Shows("ready"));
    }

    [Fact]
    public void Input_wakes_the_resting_loop_within_one_frame()
    {
        var probe = _label.SceneObject.AddComponent<PressProbe>();
        _host.Run(5);
        var (ran, drawn) = (Ran, Drawn);
        var before = _host.Clock.Seconds;

        _host.Input.MousePosition = new(10, 10);
        _host.Input.PressButton();
        // Running for a single frame's length is the point: the probe's Update alone gets idle
        // frames at a low rate, so a press noticed this soon shows that the input brought the
        // frame forward.
        _host.Run(HeadlessHost.DefaultFrameSeconds);

        Assert.Equal(before + HeadlessHost.DefaultFrameSeconds, probe.PressedAt, 6);
        Assert.True(Drawn > drawn);
        Assert.True(Ran > ran);
    }

    [Fact]
    public void A_running_tween_draws_every_frame_and_the_loop_rests_once_it_ends()
    {
        var (ran, drawn) = (Ran, Drawn);
        _label.Transform.MoveX(200, 0.5f);
        _host.Run(0.5);
        // Every frame while it moves draws; the one after its end has nothing new to show.
        Assert.InRange(Ran - ran, 20, 31);
        // Exactly one frame may run without drawing, whatever the number of frames in the half
        // second.
        Assert.Equal(Ran - ran - 1, Drawn - drawn);

        // Lets any last frame of the tween pass before the new reading, so the ten seconds after
        // it must add nothing.
        _host.Run(1);
        drawn = Drawn;
        _host.Run(10);
        Assert.Equal(drawn, Drawn);
        Assert.Equal(200, _label.Transform.AnchoredPosition.X);
    }

    [Fact]
    public void A_timer_wakes_the_loop_when_due_without_frames_in_between()
    {
        var ran = Ran;
        var routine = _label.SceneObject.AddComponent<DelayedText>();
        _host.Run(10);

        Assert.Equal("done", _label.Value);
        // A wait ends on a frame, so it may overshoot by up to two frames but must never end
        // early.
        Assert.InRange(routine.ChangedAt - routine.StartedAt, 3, 3 + (2 * HeadlessHost.DefaultFrameSeconds));
        // The component's start, the timer's end, and the frame that draws its text.
        Assert.InRange(Ran - ran, 2, 6);
    }

    [Fact]
    public void A_countdown_ticking_each_second_costs_one_drawn_frame_a_second_and_idle_frames_at_the_low_rate()
    {
        _label.SceneObject.AddComponent<Countdown>();
        _host.Run(1);
        var (ran, drawn) = (Ran, Drawn);
        _host.Run(10);

        // Ten seconds hold ten changes of the whole second, or eleven when one falls on the edge
        // of the stretch.
        Assert.InRange(Drawn - drawn, 10, 11);
        // Ten idle frames a second, each second's change drawn on a frame of its own.
        Assert.InRange(Ran - ran, 95, 125);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_the_loop()
    {
        _host.Run(5);
        Assert.False(_host.Loop.IsBusy);
        var context = _host.Loop.SynchronizationContext;
        var network = new Thread(() => context.Post(_ => _label.Value = "answered", null));
        network.Start();
        // Joining makes sure the callback is queued before the loop is asked whether it is busy.
        // The label itself changes when the loop runs the callback in the next frame.
        network.Join();

        Assert.True(_host.Loop.IsBusy);
        _host.Run(HeadlessHost.DefaultFrameSeconds);
        Assert.True(_host.Shows("answered"));
    }

    [Fact]
    public void A_host_waiting_for_a_wake_returns_as_soon_as_another_thread_queues_work()
    {
        _host.Run(5);
        // A zero timeout asks without blocking, and the false answer shows no earlier wake is left
        // over to satisfy the real wait below.
        Assert.False(_host.Loop.WaitForWake(TimeSpan.Zero));

        var context = _host.Loop.SynchronizationContext;
        using var started = new ManualResetEventSlim();
        var network = new Thread(() =>
        {
            started.Wait();
            context.Post(_ => _label.Value = "answered", null);
        });
        network.Start();
        // The post may land before or during the wait; either order must wake it, so the test does
        // not depend on thread timing.
        started.Set();
        // Bounded only so a broken wake fails the test instead of hanging it.
        var woken = _host.Loop.WaitForWake(TimeSpan.FromSeconds(30));
        network.Join();

        Assert.True(woken);
        _host.Run(HeadlessHost.DefaultFrameSeconds);
        Assert.True(_host.Shows("answered"));
        // Running the queued work used up the wake, so the loop can rest again.
        Assert.False(_host.Loop.WaitForWake(TimeSpan.Zero));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the change to apply, and whether it must
    /// cause a drawn frame. The "same" rows assign the value already in place, which for the fill
    /// is its starting value of 1.
    /// </summary>
    public static TheoryData<string, Action<Image, Text>, bool> LookChanges => new()
    {
        { "colour", (image, _) => image.Color = new(10, 20, 30), true },
        { "same colour", (image, _) => image.Color = image.Color, false },
        { "tint", (image, _) => image.Tint = new(200, 200, 200), true },
        { "fill", (image, _) => image.FillAmount = 0.5f, true },
        { "same fill", (image, _) => image.FillAmount = 1f, false },
        { "corners", (image, _) => image.CornerRadius = 6, true },
        { "outline", (image, _) => image.OutlineColor = Color.Black, true },
        { "outline width", (image, _) => image.OutlineThickness = 3, true },
        { "sprite", (image, _) => image.Sprite = new Sprite([1, 2, 3]), true },
        { "text colour", (_, text) => text.Color = new(255, 0, 0), true },
        { "alignment", (_, text) => text.Alignment = TextAnchor.MiddleCenter, true },
        { "same alignment", (_, text) => text.Alignment = text.Alignment, false },
        { "canvas resolution", (image, _) => image.GetComponent<Canvas>()!.ReferenceResolution = new(1080, 1920), true },
    };

    [Theory]
    [MemberData(nameof(LookChanges))]
    public void A_change_of_look_while_resting_draws_one_frame_and_setting_the_same_value_none(string change, Action<Image, Text> apply, bool draws)
    {
        // The image goes on the label's parent, the canvas object itself, which is why the
        // resolution row can find the Canvas through it. Adding it changes the picture, so a
        // second passes before the count is read.
        var image = _label.SceneObject.Parent!.AddComponent<Image>();
        _host.Run(1);
        var drawn = Drawn;

        apply(image, _label);
        _host.Run(5);

        // The count must match exactly over five seconds, so a change that kept the loop drawing
        // would fail as well. Assert.True is used because it accepts the row's name as a message.
        Assert.True((draws ? 1 : 0) == Drawn - drawn, change);
    }

    [Fact]
    public void A_focused_field_blinks_its_caret_at_its_interval_and_draws_nothing_in_between()
    {
        var field = new SceneObject("Field", _label.SceneObject.Parent!).AddComponent<InputField>(f => f.TextComponent = _label);
        field.Focus();
        // Starting a little after the focus puts each later reading between two turns of the
        // caret, so every interval contains exactly one.
        _host.Run(0.05);
        var drawn = Drawn;
        var carets = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            var rects = _host.Renderer.RectCount;
            _host.Run(InputField.CaretBlinkSeconds);
            // The caret is drawn as a rectangle: a turn that shows it raises the count over the
            // previous reading, and a turn that hides it does not.
            carets.Add(_host.Renderer.RectCount > rects);
        }

        // One frame for each turn of the caret, off and on in turn from the shown start.
        Assert.Equal(6, Drawn - drawn);
        Assert.Equal([false, true, false, true, false, true], carets);

        // Without focus the blinking must end, so after a second to draw the caret's removal no
        // further frame is drawn.
        EventSystem.Of(_host.Loop).SetFocus(null);
        _host.Run(1);
        drawn = Drawn;
        _host.Run(5);
        Assert.Equal(drawn, Drawn);
    }

    [Fact]
    public void Components_learn_their_callbacks_in_the_first_frame_and_only_overridden_ones_keep_being_called()
    {
        // No method metadata is read (a natively compiled build may have none): an empty base
        // callback that runs strikes the hook off for the type.
        var plain = _label.SceneObject.AddComponent<StartOnly>();
        _host.Run(1);
        Assert.True(plain.Started);
        Assert.True(double.IsPositiveInfinity(_host.Loop.NextFrameDue));

        var ticker = new SceneObject("Ticker", _label.SceneObject).AddComponent<Ticker>();
        // Another component of the other type joins in, so callbacks struck off for StartOnly must
        // not cost Ticker its own.
        new SceneObject("Second", _label.SceneObject).AddComponent<StartOnly>();
        _host.Run(2);
        // One call could be the first frame's trial of every callback; more than one shows that
        // the overridden method keeps being called.
        Assert.True(ticker.Updates > 1);
        Assert.True(ticker.FixedUpdates > 1);
        Assert.False(double.IsPositiveInfinity(_host.Loop.NextFrameDue));

        _host.Loop.SetFocused(false);
        _host.Loop.SetPaused(true);
        // No frame runs in between, so both callbacks must arrive during the calls themselves.
        // Ticker starts focused and not paused, so both values have to flip.
        Assert.Equal((false, true), (ticker.Focused, ticker.Paused));

        // Once the only component with per-frame work is gone, the loop rests again.
        ticker.Enabled = false;
        _host.Run(1);
        Assert.True(double.IsPositiveInfinity(_host.Loop.NextFrameDue));
    }

    private sealed class StartOnly : Component
    {
        public bool Started { get; private set; }

        protected internal override void Start() => Started = true;
    }

    private sealed class Ticker : Component
    {
        public int Updates { get; private set; }

        public int FixedUpdates { get; private set; }

        public bool Focused { get; private set; } = true;

        public bool Paused { get; private set; }

        protected internal override void Update() => Updates++;

        protected internal override void FixedUpdate() => FixedUpdates++;

        protected internal override void OnApplicationFocus(bool focused) => Focused = focused;

        protected internal override void OnApplicationPause(bool paused) => Paused = paused;
    }

    private sealed class PressProbe : Component
    {
        /// <summary>
        /// NaN until a press is seen, so a missed press cannot match the expected time.
        /// </summary>
        public double PressedAt { get; private set; } = double.NaN;

        protected internal override void Update()
        {
            if (Input.WasPressed(Baraholka.Engine.Input.MouseButton.Left))
                PressedAt = Loop.Clock.Seconds;
        }
    }

    private sealed class DelayedText : Component
    {
        public double StartedAt { get; private set; }

        public double ChangedAt { get; private set; }

        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            StartedAt = Loop.Clock.Seconds;
            // The coroutine gives up control here and is resumed on the first frame after the
            // three seconds; both times come from the loop's virtual clock.
            yield return new WaitForSeconds(3);
            ChangedAt = Loop.Clock.Seconds;
            GetComponent<Text>()!.Value = "done";
        }
    }

    /// Re-formats only when the second changes, as a lot's countdown does.
    private sealed class Countdown : Component
    {
        /// <summary>
        /// No second is ever -1, so the first Update writes the text even at time zero.
        /// </summary>
        private int _shown = -1;

        protected internal override void Update()
        {
            var second = (int)Loop.Clock.Seconds;
            // Leaving the text alone within a second is what keeps these frames undrawn: the cast
            // cuts 7.1 and 7.9 both to 7, and the next write comes at 8.
            if (second == _shown)
                return;
            _shown = second;
            GetComponent<Text>()!.Value = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
