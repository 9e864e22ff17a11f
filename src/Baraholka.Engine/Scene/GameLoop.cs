using System.Diagnostics;
using System.Numerics;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;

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

    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<IFrameSystem>[] _systems = [new(), new(), new()];
    private readonly MainThreadSynchronizationContext _sync;
    private readonly Action<Exception> _reportContinuationFailure;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _paused;
    private bool _focused = true;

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
        // Made once: a fresh closure each frame would be the frame's only allocation.
        _reportContinuationFailure = exception => ReportException(exception, "continuation on the main thread");
        _sync = new MainThreadSynchronizationContext(Environment.CurrentManagedThreadId);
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

    public ITextureFactory? Textures { get; }

    public IClipboard Clipboard { get; }

    public IAudio Audio { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadSynchronizationContext SynchronizationContext => _sync;

    public SceneObject Root { get; }

    public Vector2 ScreenSize { get; private set; } = new(540, 960);

    public Color ClearColor { get; set; } = new(0x12, 0x14, 0x17);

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

    public void SetScreenSize(float width, float height)
    {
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

    /// Runs one whole frame with the time the clock has moved since the previous one.
    public void RunFrame()
    {
        AssertMainThread();
        if (System.Threading.SynchronizationContext.Current != _sync)
            System.Threading.SynchronizationContext.SetSynchronizationContext(_sync);

        var now = Clock.Seconds;
        var delta = (float)Math.Clamp(now - _lastClock, 0, MaxDeltaTime);
        _lastClock = now;
        Time.DeltaTime = delta;
        Time.Time += delta;
        Time.UtcNow = Clock.UtcNow;
        Time.FrameCount++;

        Input.BeginFrame();
        InputSource?.Poll(Input);
        RunSystems(FramePhase.AfterInput);

        _fixedAccumulator += delta;
        var steps = 0;
        while (_fixedAccumulator + 1e-9 >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            RunList(_fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");
        }

        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = Math.Min(_fixedAccumulator, Time.FixedDeltaTime);

        RunStarts();
        RunList(_updates, static c => c.Update(), "Update");
        Routines.StepAll();
        RunSystems(FramePhase.Animation);
        _sync.Pump(_reportContinuationFailure);
        RunSystems(FramePhase.Layout);
        if (Renderer is not null)
            Draw(Renderer);
    }

    /// Tells components that the app was sent to the background (true) or came back (false).
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        Broadcast(ComponentHooks.Pause, c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SetFocused(bool focused)
    {
        if (_focused == focused)
            return;
        _focused = focused;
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
            Log.Error($"Unhandled exception in {where}", exception);
    }

    internal void RefreshActivation(SceneObject node)
    {
        var active = node.ComputeActiveInHierarchy();
        if (active == node.ActiveInHierarchy)
            return;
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

    private void RunList(List<Component> list, Action<Component> call, string what)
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
        }

        if (stale)
            list.RemoveAll(static c => !c._live);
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
