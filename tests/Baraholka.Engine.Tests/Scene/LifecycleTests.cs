/*
 * Exercises component callbacks, coroutines and async continuations against a GameLoop driven by a
 * ManualClock. Virtual time moves when a test calls Advance, and RunFrame then lets the loop act
 * on it, so the two calls come in pairs and the assertions follow. Small nested components write
 * down what happens to them, and the tests compare those records with exact orders, counts or
 * virtual times. NewLoop gives each test its own loop and clock, so the static Singleton.Instance
 * is the one piece of state that outlives a test.
 */
using System.Collections;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Settable so that several recorders can share one list, which makes the order of calls
        /// across objects visible.
        /// </summary>
        public List<string> Calls { get; set; } = new();

        protected internal override void Awake() => Calls.Add($"{Name}.Awake");

        protected internal override void OnEnable() => Calls.Add($"{Name}.OnEnable");

        protected internal override void Start() => Calls.Add($"{Name}.Start");

        protected internal override void Update() => Calls.Add($"{Name}.Update");

        protected internal override void OnDisable() => Calls.Add($"{Name}.OnDisable");

        protected internal override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
    }

    private sealed class Singleton : Component
    {
        public static Singleton? Instance;

        protected internal override void Awake()
        {
            // A destroyed holder is still a non-null reference, so IsDestroyed is checked as well
            // to let a newcomer replace it. With a live holder, the newcomer destroys its whole
            // scene object and returns before it can overwrite Instance.
            if (Instance is not null && !Instance.IsDestroyed)
            {
                SceneObject.Destroy();
                return;
            }

            Instance = this;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Holds one virtual time per segment of Run, so its length tells how far the routine got:
        /// 1 after the start, 4 after a full run.
        /// </summary>
        public List<double> Times { get; } = new();

        public IEnumerator Run()
        {
            // Everything up to the first yield runs during StartCoroutine, before any further
            // frame.
            Times.Add(Time.Time);
            yield return null;
            Times.Add(Time.Time);
            yield return new WaitForSeconds(0.5f);
            Times.Add(Time.Time);
            yield return Nested();
            Times.Add(Time.Time);
        }

        private IEnumerator Nested()
        {
            yield return new WaitUntil(() => Time.Time >= 1.0);
        }
    }

    /// Starts the ticker's routine from one of its own frame callbacks, once.
    private sealed class StartsInFrame : Component
    {
        /// <summary>
        /// Chooses which callback starts the routine, so that the same test covers a start from the
        /// fixed step and one from the update.
        /// </summary>
        public bool FromFixedStep { get; set; }

        /// <summary>
        /// Stays false during the warm-up frame, so the routine cannot start before the test is
        /// ready to observe it.
        /// </summary>
        public bool Armed { get; set; }

        public Ticker Ticker { get; set; } = null!;

        /// <summary>
        /// Holds the frame number of the start; -1 means not started, which also makes it the guard
        /// against a second start.
        /// </summary>
        public long StartedIn { get; private set; } = -1;

        protected internal override void FixedUpdate()
        {
            if (FromFixedStep)
                Begin();
        }

        protected internal override void Update()
        {
            if (!FromFixedStep)
                Begin();
        }

        private void Begin()
        {
            // The callbacks keep coming after the start, so without this check each later one
            // would launch another routine and add extra entries to the ticker's times.
            if (!Armed || StartedIn >= 0)
                return;
            StartedIn = Time.FrameCount;
            Ticker.StartCoroutine(Ticker.Run());
        }
    }

    private static (GameLoop Loop, ManualClock Clock) NewLoop()
    {
        var clock = new ManualClock();
        // The handler throws with the component's exception as the inner one, so the cause stays
        // readable when a test breaks.
        return (new GameLoop(clock, new MemoryLog()) { ExceptionHandler = (e, _) => throw new InvalidOperationException("component failed", e) }, clock);
    }

    [Fact]
    public void Built_tree_wakes_in_hierarchy_order_then_starts_before_first_update_and_tears_down_on_destroy()
    {
        var (loop, clock) = NewLoop();
        var calls = new List<string>();
        var parent = new SceneObject("A", loop.Root);
        // Holds back Awake and OnEnable until the scope is disposed, so the child is already
        // attached when the first callback runs. The empty list inside the scope proves the delay.
        using (parent.SuspendActivation())
        {
            parent.AddComponent<Recorder>(r => r.Calls = calls);
            new SceneObject("B", parent).AddComponent<Recorder>(r => r.Calls = calls);
            Assert.Empty(calls);
        }

        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], calls);
        calls.Clear();
        clock.Advance(0.016);
        loop.RunFrame();
        // Start and Update are separate passes over the tree: B starts before A gets its first
        // update.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update"], calls);
        calls.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        parent.Destroy();
        // Switching the parent off and on reaches the child too, and brings no second Awake.
        // Destroy disables the whole tree before the first OnDestroy, parent before child in each
        // pass.
        Assert.Equal(["A.OnDisable", "B.OnDisable", "A.OnEnable", "B.OnEnable", "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy"], calls);
        Assert.Empty(loop.Root.Children);
    }

    [Fact]
    public void Second_instance_removes_itself_and_the_first_stays()
    {
        var (loop, _) = NewLoop();
        // Clears what an earlier run in the same process may have left, so that the first instance
        // finds the slot empty.
        Singleton.Instance = null;
        var first = new SceneObject("first", loop.Root).AddComponent<Singleton>();
        var second = new SceneObject("second", loop.Root).AddComponent<Singleton>();
        Assert.Same(first, Singleton.Instance);
        // AddComponent still returns the component although its object was destroyed during Awake,
        // so the reference can be inspected here.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Single(loop.Root.Children);
    }

    [Fact]
    public void Routine_follows_virtual_time_through_waits_and_nested_routines_and_stops_when_disabled()
    {
        var (loop, clock) = NewLoop();
        var ticker = new SceneObject("t", loop.Root).AddComponent<Ticker>();
        ticker.StartCoroutine(ticker.Run());
        // Covers 10 virtual seconds, far more than the routine needs, so a count of 4 also shows
        // that it ended and did not repeat.
        for (var i = 0; i < 100; i++)
        {
            clock.Advance(0.1);
            loop.RunFrame();
        }

        Assert.Equal(4, ticker.Times.Count);
        // The start records 0.0, the next frame 0.1, the half-second wait ends at 0.1 + 0.5 = 0.6,
        // and the nested wait holds the outer routine until 1.0. Comparing to three decimals
        // absorbs rounding in the summed steps.
        Assert.Equal(0.0, ticker.Times[0], 3);
        Assert.Equal(0.1, ticker.Times[1], 3);
        Assert.Equal(0.6, ticker.Times[2], 3);
        Assert.Equal(1.0, ticker.Times[3], 3);

        var stopped = new SceneObject("s", loop.Root).AddComponent<Ticker>();
        stopped.StartCoroutine(stopped.Run());
        // Disabling comes before any frame, so the single entry is the one from the start. The
        // routine count of 0 shows that it was dropped, not paused.
        stopped.Enabled = false;
        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Single(stopped.Times);
        Assert.Equal(0, loop.Routines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routine_started_inside_a_frame_resumes_only_in_the_next_one(bool fromFixedStep)
    {
        var (loop, clock) = NewLoop();
        var ticker = new SceneObject("t", loop.Root).AddComponent<Ticker>();
        var starter = new SceneObject("s", loop.Root).AddComponent<StartsInFrame>(s =>
        {
            s.FromFixedStep = fromFixedStep;
            s.Ticker = ticker;
        });
        // Fixed steps and updates reach a component only from the frame after it started.
        clock.Advance(0.1);
        loop.RunFrame();
        starter.Armed = true;

        clock.Advance(0.1);
        loop.RunFrame();
        // The start happened in the frame that has just run, and the single entry shows that this
        // same frame did not also resume the routine past its first yield.
        Assert.Equal(loop.Time.FrameCount, starter.StartedIn);
        Assert.Single(ticker.Times);

        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Equal(2, ticker.Times.Count);
    }

    [Fact]
    public void Awaited_task_resumes_on_the_loop_thread_when_the_frame_pumps()
    {
        var (loop, clock) = NewLoop();
        var resumedOnLoop = false;
        async Task Work()
        {
            // If the task has already finished, the await continues inline on this thread.
            // Otherwise the continuation has to be brought back to the loop's thread, which is why
            // the test keeps running frames.
            await Task.Run(() => { });
            resumedOnLoop = loop.IsMainThread;
        }

        var task = Work();
        // The pool thread works in real time, hence the short sleep beside the virtual advance.
        // The limit of 200 rounds makes a lost continuation fail the assertion below instead of
        // hanging the run.
        for (var i = 0; i < 200 && !task.IsCompleted; i++)
        {
            Thread.Sleep(1);
            clock.Advance(0.01);
            loop.RunFrame();
        }

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(resumedOnLoop);
    }
}
