using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Keeps a list at a set place: whenever a child is added to or removed from its object (the
/// list's content), the scroll view jumps to the set vertical position.
public sealed class ScrollController : Component
{
    // Set by the screen builder before the component wakes.
    internal ScrollRect? _scrollRect;
    internal float _value = 1;

    private int _childCount = -1;
    private bool _again;

    /// Puts the scroll view at the set position (0 bottom, 1 top).
    public void SetMaxScroll()
    {
        if (_scrollRect is not null)
            _scrollRect.VerticalNormalizedPosition = _value;
    }

    protected override void Update()
    {
        if (_again)
        {
            // The content's new height is known only after the layout pass of the frame that
            // changed it, so any place but the top is set once more a frame later.
            _again = false;
            SetMaxScroll();
        }

        var count = SceneObject.Children.Count;
        if (count == _childCount)
            return;
        var first = _childCount < 0;
        _childCount = count;
        if (first)
            return;
        SetMaxScroll();
        _again = true;
    }
}
