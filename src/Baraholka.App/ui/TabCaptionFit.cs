using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Keeps the tab bar's captions from running into each other. Captions never go below the
/// legible size, so in a narrow window with many pages they may not fit their tabs; then only
/// the shown page's caption stays, over the icons of the others, which stay tappable as ever.
public sealed class TabCaptionFit : Component
{
    private IReadOnlyList<TabButton> _tabs = [];

    // What the fit was last measured at: a tab's width, the captions' size and the
    // language's version; measuring again is needed only when one of them moves.
    private (float Width, float Size, int Language) _measuredAt = (float.NaN, float.NaN, -1);

    /// Set once, by the tab bar's builder, before the bar wakes.
    public void Init(IReadOnlyList<TabButton> tabs) => _tabs = tabs ?? throw new ArgumentNullException(nameof(tabs));

    /// Whether every caption fits its tab at the size it is drawn.
    public bool AllFit { get; private set; } = true;

    protected override void Update()
    {
        if (_tabs.Count == 0)
            return;
        var at = (_tabs[0].Transform.WorldRect.Width, _tabs[0].Caption.FontSize, Loop.TranslatorVersion);
        if (at != _measuredAt)
        {
            _measuredAt = at;
            AllFit = _tabs.All(Fits);
        }

        foreach (var tab in _tabs)
        {
            var shown = AllFit || tab.IsSelected;
            if (tab.Caption.SceneObject.ActiveSelf != shown)
                tab.Caption.SceneObject.SetActive(shown);
        }
    }

    private bool Fits(TabButton tab)
    {
        var caption = tab.Caption;
        var width = Loop.TextMeasurer.MeasureWidth(caption.ShownValue.AsSpan(), caption.FontSize) * caption.Transform.WorldScale.X;
        return width <= tab.Transform.WorldRect.Width;
    }
}
