using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// A set of panels of which one at a time is shown. The kinds say how panels come and go.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "currentWindow is the field name other code knows; CurrentWindow is its C# property.")]
public abstract class GroupWindow : Component
{
    // Set by the screen builder before the component wakes.
    internal List<Window> _windows = [];
    internal float _durationOpen = Theme.SlideSeconds;
    internal Ease _easeOpen = Theme.SlideEase;

    /// The window shown last; none at first.
    protected Window? currentWindow;

    public IReadOnlyList<Window> Windows => _windows;

    public float DurationOpen => _durationOpen;

    public Ease EaseOpen => _easeOpen;

    public Window? CurrentWindow => currentWindow;

    public abstract void Init();

    public abstract void ResetGroup();

    public abstract void OpenWindow(int index);

    public abstract void CloseWindow(int index);

    /// The window at <paramref name="index"/>, or none when there is no such window.
    public virtual Window? GetWindow(int index) =>
        index >= 0 && index < _windows.Count ? _windows[index] : null;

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
