using System.Diagnostics;
using System.Numerics;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Logging;

namespace Baraholka.Engine.Scene;

/// The scene and the frame that drives it. One loop owns the root object, the clock, input, the
/// routines and the main-thread queue; a host (the window or the headless host) calls
/// <see cref="RunFrame"/> once per frame. Everything here runs on the loop's own thread.
public sealed partial class GameLoop : IApplication
{
    /// A frame that took longer than this advances time by this much only, so one stall does not
    /// fling animations or burn through many fixed steps at once.
    public const float MaxDeltaTime = 0.1f;

    private const int MaxFixedStepsPerFrame = 5;

    // Drawables that change with time alone (a caret's blink) ask for their next frame ahead;
    // each asks again when it draws, so a handful of distinct times is all that ever waits.
    private const int MaxRedrawTimes = 32;

    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<IFrameSystem>[] _systems = [new(), new(), new()];
    private readonly List<double> _redrawTimes = new();
    private readonly object _wakeLock = new();
    private readonly MainThreadSynchronizationContext _sync;
    private readonly Action<Exception> _reportContinuationFailure;
    private readonly IWindowFocus? _window;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _paused;
    private bool _focused = true;
    private bool _redraw = true;
    private bool _busy = true;
    private int _woken;
    private bool _resting;

    /// Raised when a rectangle's size or children change; the layout pass collects its work here.
    internal Action<RectTransform>? LayoutInvalidated;

    public GameLoop(IClock clock, ILog log, HostServices? host = null)
    {
        host ??= HostServices.None;
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Renderer = host.Renderer;
        InputSource = host.Input;
        TextMeasurer = host.TextMeasurer;
        Textures = host.Textures;
        Clipboard = host.Clipboard;
        Audio = host.Audio;
        _window = host.Window;
        // Made once: a fresh closure each frame would be the frame's only allocation.
        _reportContinuationFailure = exception => ReportException(exception, "continuation on the main thread");
        _sync = new MainThreadSynchronizationContext(Environment.CurrentManagedThreadId, Wake);
        System.Threading.SynchronizationContext.SetSynchronizationContext(_sync);
        Routines = new RoutineScheduler(this);
        Root = new SceneObject(this, "Root");
        Root.Transform.SetRootRect(ScreenSize.X, ScreenSize.Y);
        _lastClock = clock.Seconds;
        Time.UtcNow = clock.UtcNow;
    }

    public IClock Clock { get; }

    public ILog Log { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public IInputSource? InputSource { get; }

    public IRenderer? Renderer { get; }

    public ITextMeasurer TextMeasurer { get; }

    /// Translates the interface's texts as they are shown; null shows them as set.
    public UI.ITextTranslator? Translator { get; private set; }

    /// Counts translator changes, so a text knows its shown words are from an older one.
    public int TranslatorVersion { get; private set; }

    /// Puts <paramref name="translator"/> in place (null: texts as set) and has every text of
    /// the scene, shown or not, laid out again in its words, so a language switch needs no
    /// rebuilt screen.
    public void SetTranslator(UI.ITextTranslator? translator)
    {
        Translator = translator;
        TranslatorVersion++;
        Retranslate(Root);

        static void Retranslate(SceneObject node)
        {
            foreach (var component in node._components)
            {
                if (component is UI.Text text)
                    text.TranslatorChanged();
            }

            foreach (var child in node.Children)
                Retranslate(child);
        }
    }

    public ITextureFactory? Textures { get; }

    public IClipboard Clipboard { get; }

    public IAudio Audio { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadSynchronizationContext SynchronizationContext => _sync;

    public SceneObject Root { get; }

    public Vector2 ScreenSize { get; private set; } = new(540, 960);

    public Color ClearColor { get; set; } = new(0x12, 0x14, 0x17);

    /// How often a resting loop still runs a frame, without drawing, while components update every
    /// frame or routines wait a frame or a condition: often enough for a countdown to turn its
    /// second on time, rarely enough to cost next to nothing.
    public double IdleFrameSeconds { get; set; } = 0.1;

    /// While true a host runs the next busy frame as soon as this one ends instead of waiting out
    /// the frame's time: start-up advances one state a frame, and at sixty frames a second the
    /// pacing alone would be most of its time.
    public bool Unpaced { get; set; }

    /// Frames run so far, drawn or not.
    public long FramesRun => Time.FrameCount;

    /// Frames that were drawn: only those in which something visible changed.
    public long FramesDrawn { get; private set; }

    /// Whether the last frame drew.
    public bool LastFrameDrew { get; private set; }

    /// Whether something visible changed since the last drawn frame.
    public bool NeedsRedraw => _redraw;

    /// Whether the next frame should follow at once (at the host's frame rate): something is
    /// moving, was drawn, or waits to run. When false the host may rest until
    /// <see cref="NextFrameDue"/> or input, whichever comes first.
    public bool IsBusy => _busy || _redraw || Volatile.Read(ref _woken) != 0;

    /// When, on the loop's clock, the next frame is due if no input comes first: now when busy,
    /// the earliest routine timer or the idle rate otherwise, +∞ when nothing waits for time at all.
    public double NextFrameDue { get; private set; }

    public bool IsPaused => _paused;

    public bool IsFocused => _focused;

    public bool IsQuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// Where exceptions thrown by components end; by default the log. Tests set it to collect them.
    public Action<Exception, string>? ExceptionHandler { get; set; }

    public bool IsMainThread => _sync.IsMainThread;

    public void Quit(int exitCode = 0)
    {
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    public void FocusWindow()
    {
        AssertMainThread();
        _window?.FocusWindow();
    }

    /// Asks for the next frame to be drawn; graphics, text, transforms and layout call it when they
    /// change, and code that changes the look of a drawable by other means calls it itself.
    public void RequestRedraw() => _redraw = true;

    /// Asks for a frame to be drawn once <see cref="FrameTime.Time"/> reaches
    /// <paramref name="time"/>, for what changes with time alone (a blinking caret): a resting loop
    /// sleeps until then instead of polling. A time already passed draws the next frame. When many
    /// times wait, a later one is dropped: the drawable that asked asks again on its next draw.
    public void RequestRedrawAt(double time)
    {
        if (time <= Time.Time)
        {
            _redraw = true;
            return;
        }

        if (_redrawTimes.Contains(time))
            return;
        if (_redrawTimes.Count >= MaxRedrawTimes)
        {
            var latest = _redrawTimes.IndexOf(_redrawTimes.Max());
            if (_redrawTimes[latest] <= time)
                return;
            _redrawTimes.RemoveAt(latest);
        }

        _redrawTimes.Add(time);
    }

    /// Wakes a resting loop from any thread: work was queued for its thread.
    public void Wake()
    {
        Interlocked.Exchange(ref _woken, 1);
        lock (_wakeLock)
            Monitor.PulseAll(_wakeLock);
    }

    /// Blocks the loop's thread for at most <paramref name="timeout"/>, returning at once when
    /// <see cref="Wake"/> is called (or was, since the last frame): a host resting between frames
    /// waits here, so an answer from the network runs the moment it arrives, not at the end of a
    /// sleep. True when woken.
    public bool WaitForWake(TimeSpan timeout)
    {
        lock (_wakeLock)
        {
            if (Volatile.Read(ref _woken) != 0)
                return true;
            return Monitor.Wait(_wakeLock, timeout) || Volatile.Read(ref _woken) != 0;
        }
    }

    public void SetScreenSize(float width, float height)
    {
        if (ScreenSize.X == width && ScreenSize.Y == height)
            return;
        _redraw = true;
        ScreenSize = new Vector2(width, height);
        Root.Transform.SetRootRect(width, height);
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Add(system);

    /// The loop's system of type T, made with <paramref name="create"/> and plugged in at
    /// <paramref name="phase"/> the first time it is asked for; engine services install themselves
    /// this way so a host needs no set-up list.
    public T GetOrAddSystem<T>(FramePhase phase, Func<T> create) where T : class, IFrameSystem
    {
        var system = GetSystem<T>();
        if (system is not null)
            return system;
        system = create();
        AddSystem(phase, system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems)
        {
            foreach (var system in list)
            {
                if (system is T match)
                    return match;
            }
        }

        return null;
    }

    [Conditional("DEBUG")]
    public void AssertMainThread()
    {
        Debug.Assert(IsMainThread, "Scene objects are touched only on the loop's thread.");
    }

    /// Runs one whole frame with the time the clock has moved since the previous one, and draws it
    /// when something visible changed.
    public void RunFrame()
    {
        if (Tick() && Renderer is not null)
            DrawFrame(Renderer);
    }

    /// Runs a frame's phases up to layout without drawing; returns whether the frame needs drawing
    /// (<see cref="NeedsRedraw"/>). A host that draws calls <see cref="DrawFrame"/> next.
    public bool Tick()
    {
        AssertMainThread();
        if (System.Threading.SynchronizationContext.Current != _sync)
            System.Threading.SynchronizationContext.SetSynchronizationContext(_sync);
        var woken = Interlocked.Exchange(ref _woken, 0) != 0;
        LastFrameDrew = false;

        var now = Clock.Seconds;
        var elapsed = Math.Max(0, now - _lastClock);
        var delta = (float)Math.Min(elapsed, MaxDeltaTime);
        _lastClock = now;
        Time.DeltaTime = delta;
        // After a rest the whole pause counts for timers, so a wait of seconds ends on time even
        // though no frame ran in between; animations still see at most one clamped step.
        Time.Time += _resting ? elapsed : delta;
        Time.UtcNow = Clock.UtcNow;
        Time.FrameCount++;
        if (_redrawTimes.Count > 0)
            TakeDueRedrawTimes();

        var previousMouse = Input.MousePosition;
        Input.BeginFrame();
        InputSource?.Poll(Input);
        var active = Input.HasActivity(previousMouse);
        if (active)
            _redraw = true;
        RunSystems(FramePhase.AfterInput);

        _fixedAccumulator += delta;
        var steps = 0;
        while (_fixedAccumulator + 1e-9 >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            RunList(_fixedUpdates, ComponentHooks.FixedUpdate, static c => c.FixedUpdate(), "FixedUpdate");
        }

        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = Math.Min(_fixedAccumulator, Time.FixedDeltaTime);

        RunStarts();
        RunList(_updates, ComponentHooks.Update, static c => c.Update(), "Update");
        Routines.StepAll();
        RunSystems(FramePhase.Animation);
        // Continuations are mostly answers from the network that fill in what is shown.
        if (_sync.Pump(_reportContinuationFailure) > 0)
            _redraw = true;
        RunSystems(FramePhase.Layout);

        // Work queued by another thread for the fixed steps (the server's messages) waits for the
        // next fixed step: keep the wake until one has run.
        if (woken && steps == 0 && _fixedUpdates.Count > 0)
            Interlocked.Exchange(ref _woken, 1);
        // Components waiting to start while disabled (a hidden page) wait for their enabling, which
        // asks for a frame itself; they do not keep the loop awake.
        _busy = active || _redraw || _sync.HasPending;
        NextFrameDue = ComputeNextFrameDue(now);
        _resting = !IsBusy;
        return _redraw;
    }

    /// Draws the frame <see cref="Tick"/> ran; the next frame draws again only once something
    /// visible changes.
    public void DrawFrame(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _redraw = false;
        Draw(renderer);
        FramesDrawn++;
        LastFrameDrew = true;
        // The frame after a drawn one follows at the frame rate: what changed usually goes on
        // changing (a scroll, typing, a list filling in).
        _busy = true;
        _resting = false;
        NextFrameDue = _lastClock;
    }

    private void TakeDueRedrawTimes()
    {
        // A rest ends on the clock, which may land a hair before the time asked for.
        var now = Time.Time + 1e-6;
        for (var i = _redrawTimes.Count - 1; i >= 0; i--)
        {
            if (_redrawTimes[i] > now)
                continue;
            _redrawTimes.RemoveAt(i);
            _redraw = true;
        }
    }

    private double ComputeNextFrameDue(double now)
    {
        if (IsBusy)
            return now;
        var timer = Routines.NextTimer(out var polled);
        var due = double.IsPositiveInfinity(timer) ? double.PositiveInfinity : now + Math.Max(0, timer - Time.Time);
        if (polled || _updates.Count > 0 || _fixedUpdates.Count > 0)
            due = Math.Min(due, now + IdleFrameSeconds);
        foreach (var time in _redrawTimes)
            due = Math.Min(due, now + Math.Max(0, time - Time.Time));
        return due;
    }

    /// Tells components that the app was sent to the background (true) or came back (false).
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        _redraw = true;
        Broadcast(ComponentHooks.Pause, c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SetFocused(bool focused)
    {
        if (_focused == focused)
            return;
        _focused = focused;
        _redraw = true;
        Broadcast(ComponentHooks.Focus, c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// The live components that implement <typeparamref name="T"/>, in hierarchy order (depth
    /// first, children in sibling order).
    public List<T> FindActive<T>() where T : class
    {
        var found = new List<T>();
        Collect(Root, found);
        return found;

        static void Collect(SceneObject node, List<T> into)
        {
            if (!node.ActiveInHierarchy)
                return;
            foreach (var component in node.ComponentList)
            {
                if (component is T match && component._live)
                    into.Add(match);
            }

            foreach (var child in node.ChildList)
                Collect(child, into);
        }
    }

    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;
        if (target.Parent is null)
            throw new InvalidOperationException("The root cannot be destroyed.");
        target.MarkDestroyed();
        RefreshActivation(target);
        CallOnDestroy(target);
        target.DetachFromParent();
    }

    /// Removes one component from its object: OnDisable (if it was live) then OnDestroy.
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component._destroyed || component._owner is null)
            return;
        if (component is RectTransform)
            throw new InvalidOperationException("A RectTransform lives as long as its object.");
        DisableComponent(component);
        component._destroyed = true;
        if (component._awoken)
            Guard(component, static c => c.OnDestroy(), "OnDestroy");
        component._owner.ComponentList.Remove(component);
    }

    internal void ReportException(Exception exception, string where)
    {
        if (ExceptionHandler is not null)
            ExceptionHandler(exception, where);
        else
            Log.Error(exception, "Unhandled exception in {Where:l}", where);
    }

    internal void RefreshActivation(SceneObject node)
    {
        var active = node.ComputeActiveInHierarchy();
        if (active == node.ActiveInHierarchy)
            return;
        _redraw = true;
        node.SetActiveInHierarchyFlag(active);
        var components = node.ComponentList;
        if (active)
        {
            for (var i = 0; i < components.Count && node.ActiveInHierarchy; i++)
                WakeIfNeeded(components[i]);
            for (var i = 0; i < components.Count && node.ActiveInHierarchy; i++)
            {
                if (components[i].Enabled)
                    EnableComponent(components[i]);
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
                DisableComponent(components[i]);
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (active && !node.ActiveInHierarchy)
                break;
            RefreshActivation(children[i]);
        }
    }

    internal void ActivateComponent(Component component)
    {
        WakeIfNeeded(component);
        if (component.Enabled && !component._destroyed && component._owner is { ActiveInHierarchy: true })
            EnableComponent(component);
    }

    internal void EnableComponent(Component component)
    {
        if (component._live || component._destroyed || component is RectTransform)
            return;
        component._live = true;
        _redraw = true;
        if ((component._hooks & ComponentHooks.Update) != 0 && !_updates.Contains(component))
            _updates.Add(component);
        if ((component._hooks & ComponentHooks.FixedUpdate) != 0 && !_fixedUpdates.Contains(component))
            _fixedUpdates.Add(component);
        if (!component._started && !component._startPending)
        {
            component._startPending = true;
            _pendingStarts.Add(component);
        }

        Guard(component, static c => c.OnEnable(), "OnEnable");
    }

    internal void DisableComponent(Component component)
    {
        if (!component._live)
            return;
        component._live = false;
        _redraw = true;
        Routines.StopAll(component);
        Guard(component, static c => c.OnDisable(), "OnDisable");
    }

    private void WakeIfNeeded(Component component)
    {
        if (component._awoken || component._destroyed || component is RectTransform)
            return;
        component._awoken = true;
        Guard(component, static c => c.Awake(), "Awake");
    }

    private void CallOnDestroy(SceneObject node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component._destroyed)
                continue;
            component._destroyed = true;
            if (component._awoken)
                Guard(component, static c => c.OnDestroy(), "OnDestroy");
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDestroyed();
            CallOnDestroy(children[i]);
        }
    }

    private void RunStarts()
    {
        if (_pendingStarts.Count == 0)
            return;
        var count = _pendingStarts.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _pendingStarts[i];
            if (!component._live || component._started)
                continue;
            component._started = true;
            _redraw = true;
            Guard(component, static c => c.Start(), "Start");
        }

        // Those not yet live keep waiting: their Start runs on the frame after they are enabled.
        _pendingStarts.RemoveAll(static c =>
        {
            if (c._started || c._destroyed)
            {
                c._startPending = false;
                return true;
            }

            return false;
        });
    }

    private void RunList(List<Component> list, ComponentHooks hook, Action<Component> call, string what)
    {
        var count = list.Count;
        var stale = false;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component._live)
            {
                stale = true;
                continue;
            }

            if (!component._started)
                continue;
            Guard(component, call, what);
            // The empty base callback ran: the type does not override it, so it leaves the list.
            stale |= (component._hooks & hook) == 0;
        }

        if (stale)
            RemoveIdle(list, hook);
    }

    // By hand rather than RemoveAll: a lambda would capture the hook, and its closure would be
    // allocated on every call of RunList, stale or not.
    private static void RemoveIdle(List<Component> list, ComponentHooks hook)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component._live && (component._hooks & hook) != 0)
                list[kept++] = component;
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private void Broadcast(ComponentHooks hook, Action<Component> call, string what)
    {
        var targets = new List<Component>();
        Gather(Root, hook, targets);
        foreach (var component in targets)
        {
            if (component._live)
                Guard(component, call, what);
        }

        static void Gather(SceneObject node, ComponentHooks hook, List<Component> into)
        {
            if (!node.ActiveInHierarchy)
                return;
            foreach (var component in node.ComponentList)
            {
                if (component._live && (component._hooks & hook) != 0)
                    into.Add(component);
            }

            foreach (var child in node.ChildList)
                Gather(child, hook, into);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var systems = _systems[(int)phase];
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Tick(this);
            }
            catch (Exception exception)
            {
                ReportException(exception, systems[i].GetType().Name);
            }
        }
    }

    private void Guard(Component component, Action<Component> call, string what)
    {
        try
        {
            call(component);
        }
        catch (Exception exception)
        {
            ReportException(exception, $"{what} of {component.GetType().Name} on '{component.Name}'");
        }
    }
}
