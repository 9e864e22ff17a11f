using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// A set of panels of which one at a time is shown. The kinds say how panels come and go.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "currentWindow is the field name other code knows; CurrentWindow is its C# property.")]
public abstract class GroupWindow : Component
{
    /// What the group's builder hands over before it wakes: its panels, and how they slide.
    public sealed record Parts(IReadOnlyList<Window> Windows)
    {
        public float DurationOpen { get; init; } = Theme.SlideSeconds;

        public Ease EaseOpen { get; init; } = Theme.SlideEase;
    }

    // Set once, by Init, before Awake.
    private IReadOnlyList<Window> _windows = null!;
    private float _durationOpen;
    private Ease _easeOpen;

    /// The window shown last; none at first.
    protected Window? currentWindow;

    public IReadOnlyList<Window> Windows => _windows;

    public float DurationOpen => _durationOpen;

    public Ease EaseOpen => _easeOpen;

    public Window? CurrentWindow => currentWindow;

    /// Set once, by the builder, before the group wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _windows = parts.Windows;
        _durationOpen = parts.DurationOpen;
        _easeOpen = parts.EaseOpen;
    }

    /// Puts the panels where the group starts them (run once the group starts).
    public abstract void Init();

    public abstract void ResetGroup();

    public abstract void OpenWindow(int index);

    public abstract void CloseWindow(int index);

    /// The window at <paramref name="index"/>, or none when there is no such window.
    public virtual Window? GetWindow(int index) =>
        index >= 0 && index < _windows.Count ? _windows[index] : null;

    protected override void Awake()
    {
        if (_windows is null)
            throw new InvalidOperationException($"{GetType().Name} woke without its parts; its builder calls Init first.");
    }

    protected override void Start() => Init();

    /// <see cref="GetWindow"/> for the button operations: a missing window is logged, so a
    /// miswired button shows up in the log instead of failing.
    protected Window? FindWindow(int index, string operation)
    {
        var window = GetWindow(index);
        if (window is null)
            Log.Warning("{Name:l}: {Operation:l} of window {Index} ignored; the group has {Count} windows.", Name, operation, index, _windows.Count);
        return window;
    }
}
