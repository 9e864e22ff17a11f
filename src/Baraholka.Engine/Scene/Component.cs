using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Logging;

namespace Baraholka.Engine.Scene;

/// A piece of behaviour attached to a <see cref="SceneObject"/>. The loop calls, in this order:
/// <see cref="Awake"/> (once, the first time the object is active), <see cref="OnEnable"/> (each
/// time it becomes active and enabled), <see cref="Start"/> (before its first frame),
/// <see cref="Update"/> (each frame), <see cref="FixedUpdate"/> (each fixed step),
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>, <see cref="OnDisable"/>
/// and <see cref="OnDestroy"/>. Only overridden Update/FixedUpdate methods cost anything per frame:
/// after a type's first frame the loop no longer calls the empty ones. An override of
/// <see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="OnApplicationPause"/> or
/// <see cref="OnApplicationFocus"/> must not call the base method, which is how the loop learns
/// that a type leaves it alone.
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? _owner;
    internal bool _awoken;
    internal bool _started;
    internal bool _live;          // OnEnable has run and OnDisable has not
    internal bool _destroyed;
    internal bool _startPending;
    internal ComponentHooks _hooks;
    internal bool _drawFaultReported;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public RectTransform Transform => SceneObject.Transform;

    public GameLoop Loop => SceneObject.Loop;

    public FrameTime Time => Loop.Time;

    public InputState Input => Loop.Input;

    public ILog Log => Loop.Log;

    public string Name => _owner?.Name ?? GetType().Name;

    public bool IsDestroyed => _destroyed;

    /// True while the component is enabled and its object is active in the hierarchy.
    public bool IsActiveAndEnabled => _live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_owner is null || _destroyed || !_owner.ActiveInHierarchy)
                return;
            if (value)
                _owner.Loop.EnableComponent(this);
            else
                _owner.Loop.DisableComponent(this);
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update() => NotOverridden(ComponentHooks.Update);

    protected internal virtual void FixedUpdate() => NotOverridden(ComponentHooks.FixedUpdate);

    protected internal virtual void OnApplicationPause(bool paused) => NotOverridden(ComponentHooks.Pause);

    protected internal virtual void OnApplicationFocus(bool focused) => NotOverridden(ComponentHooks.Focus);

    private void NotOverridden(ComponentHooks hook)
    {
        _hooks &= ~hook;
        ComponentHooksCache.NotOverridden(GetType(), hook);
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// Starts a routine: it runs at once up to its first yield, then once per frame in the routine
    /// phase. Yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, another
    /// <see cref="IEnumerator"/> (runs nested) or a <see cref="Coroutine"/> (waits for it).
    /// Routines end when the component is disabled or destroyed.
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!_live)
            throw new InvalidOperationException($"Routine started on inactive component {GetType().Name} of '{Name}'.");
        return Loop.Routines.Start(this, routine);
    }

    public void StopAllCoroutines()
    {
        if (_owner is not null)
            Loop.Routines.StopAll(this);
    }

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// Asks for the next frame to be drawn because something this component shows changed; a
    /// component not yet attached has nothing on screen to refresh.
    protected void RequestRedraw() => _owner?.Loop.RequestRedraw();
}
