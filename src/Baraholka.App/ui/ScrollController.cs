using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Keeps a list at a set place: whenever a child is added to or removed from its object (the
/// list's content), the scroll view jumps to the set vertical position.
public sealed class ScrollController : Component
{
    /// What the list's builder hands over before the controller wakes: the scroll view it moves,
    /// the vertical place it keeps (0 bottom, 1 top), and whether it also jumps each time the
    /// list shows (lines may have come while it was hidden).
    public sealed record Parts(ScrollRect Scroll)
    {
        public float Position { get; init; } = 1;

        public bool JumpOnShow { get; init; }
    }

    private Parts _parts = null!;

    private int _childCount = -1;
    private SceneObject? _firstChild;
    private SceneObject? _lastChild;
    private bool _again;

    /// Puts the scroll view at the set position (0 bottom, 1 top).
    public void SetMaxScroll() => _parts.Scroll.VerticalNormalizedPosition = _parts.Position;

    /// Set once, by the builder, before the controller wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ScrollController)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        if (!_parts.JumpOnShow)
            return;
        SetMaxScroll();
        _again = true;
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

        // The count alone misses a bounded list that drops its oldest child and adds a new one
        // in the same frame; the children at either end change then.
        var children = SceneObject.Children;
        var count = children.Count;
        var firstChild = count > 0 ? children[0] : null;
        var lastChild = count > 0 ? children[^1] : null;
        if (count == _childCount && ReferenceEquals(firstChild, _firstChild) && ReferenceEquals(lastChild, _lastChild))
            return;
        var first = _childCount < 0;
        _childCount = count;
        _firstChild = firstChild;
        _lastChild = lastChild;
        if (first)
            return;
        SetMaxScroll();
        _again = true;
    }
}
