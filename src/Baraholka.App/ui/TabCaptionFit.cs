using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Keeps the tab bar's captions from running into each other. Captions never go below the
/// legible size, so in a narrow window with many pages they may not fit their tabs; then only
/// the shown page's caption stays, over the icons of the others, which stay tappable as ever.
public sealed class TabCaptionFit : Component
{
    private IReadOnlyList<TabButton> _tabs = [];

    /// Set once, by the tab bar's builder, before the bar wakes.
    public void Init(IReadOnlyList<TabButton> tabs) => _tabs = tabs ?? throw new ArgumentNullException(nameof(tabs));

    /// Whether every caption fits its tab at the size it is drawn.
    public bool AllFit { get; private set; } = true;

    protected override void Update()
    {
        var fit = true;
        foreach (var tab in _tabs)
        {
            var caption = tab.Caption;
            var width = Loop.TextMeasurer.MeasureWidth(caption.ShownValue.AsSpan(), caption.FontSize) * caption.Transform.WorldScale.X;
            if (width > tab.Transform.WorldRect.Width)
            {
                fit = false;
                break;
            }
        }

        AllFit = fit;
        foreach (var tab in _tabs)
        {
            var shown = fit || tab.IsSelected;
            if (tab.Caption.SceneObject.ActiveSelf != shown)
                tab.Caption.SceneObject.SetActive(shown);
        }
    }
}
