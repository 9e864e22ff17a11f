using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// One panel of a window group. Open and Close only raise their events (for buttons); the group
/// moves the panel.
public sealed class Window : Component
{
    // The panel's own rectangle, taken on first use.
    private RectTransform? _layoutRect;

    public event Action? OnWindowOpen;

    public event Action? OnWindowClose;

    public RectTransform LayoutRect => _layoutRect ??= Transform;

    public void Open() => OnWindowOpen?.Invoke();

    public void Close() => OnWindowClose?.Invoke();

    protected override void OnEnable() => _layoutRect ??= Transform;
}
