using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// A scroll view: it moves <see cref="Content"/> inside <see cref="Viewport"/> (which should
/// clip, with a <see cref="Mask"/>) by the wheel and by dragging, and keeps coasting after a
/// flick, slowing down until it stops. The content never moves past its ends. The vertical
/// position is normalised: 1 shows the top of the content, 0 its bottom.
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastOffset = new(float.NaN, float.NaN);

    /// Raised with the normalised position (x, y) whenever the content moved.
    public event Action<Vector2>? OnValueChanged;

    public RectTransform? Content { get; set; }

    /// The visible window onto the content; the scroll view's own rectangle when unset.
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// Reference units moved per wheel step.
    public float ScrollSensitivity { get; set; } = 40f;

    public bool Inertia { get; set; } = true;

    /// The share of speed kept after one second of coasting.
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// 1 at the top, 0 at the bottom; 1 when the content fits the viewport.
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Range(1);
            return range <= 0 ? 1f : 1f - Math.Clamp(Offset(1) / range, 0f, 1f);
        }
        set
        {
            SetOffset(1, (1f - Math.Clamp(value, 0f, 1f)) * MathF.Max(0, Range(1)));
            _velocity.Y = 0;
        }
    }

    /// How far the content is scrolled down from its top, in the content's own units.
    public float ContentOffset => Offset(1);

    /// 0 at the left edge, 1 at the right.
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = Range(0);
            return range <= 0 ? 0f : Math.Clamp(Offset(0) / range, 0f, 1f);
        }
        set
        {
            SetOffset(0, Math.Clamp(value, 0f, 1f) * MathF.Max(0, Range(0)));
            _velocity.X = 0;
        }
    }

    /// True when <paramref name="node"/> is part of the scrolled content.
    public bool Holds(SceneObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Content is null)
            return false;
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == Content.SceneObject)
                return true;
        }

        return false;
    }

    /// The viewport's rectangle on screen.
    public RectF ViewRect => View.WorldRect;

    /// Scrolls the least that brings <paramref name="worldRect"/> (a part of the content, on
    /// screen) inside the viewport; a part taller or wider than the viewport shows its start.
    public void Reveal(RectF worldRect)
    {
        if (Content is null)
            return;
        var view = View.WorldRect;
        var scale = ViewportScale();
        if (Vertical)
            SetOffset(1, Offset(1) + (Shift(worldRect.Y, worldRect.Bottom, view.Y, view.Bottom) / scale));
        if (Horizontal)
            SetOffset(0, Offset(0) + (Shift(worldRect.X, worldRect.Right, view.X, view.Right) / scale));
        _velocity = Vector2.Zero;
    }

    // How far the content moves up (or left) for start..end to lie within viewStart..viewEnd.
    private static float Shift(float start, float end, float viewStart, float viewEnd)
    {
        if (start < viewStart || end - start > viewEnd - viewStart)
            return start - viewStart;
        return end > viewEnd ? end - viewEnd : 0;
    }

    protected internal override void OnEnable() => EventSystem.Of(Loop);

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        _velocity = Vector2.Zero;
        if (Vertical)
            SetOffset(1, Offset(1) - amount);
        else if (Horizontal)
            SetOffset(0, Offset(0) - amount);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging)
            return;
        var delta = eventData.Delta / ViewportScale();
        if (Vertical)
            SetOffset(1, Offset(1) - delta.Y);
        if (Horizontal)
            SetOffset(0, Offset(0) - delta.X);
        var dt = Time.DeltaTime;
        if (dt > 0)
        {
            var frameVelocity = new Vector2(Horizontal ? -delta.X : 0, Vertical ? -delta.Y : 0) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, 0.5f);
        }
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia)
            _velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        if (Content is null)
            return;
        var dt = Time.DeltaTime;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            if (Vertical)
                SetOffset(1, Offset(1) + (_velocity.Y * dt));
            if (Horizontal)
                SetOffset(0, Offset(0) + (_velocity.X * dt));
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.Length() < 1f)
                _velocity = Vector2.Zero;
        }

        // Content that shrank (a list rebuilt shorter) must not stay scrolled past its end.
        if (Vertical)
            SetOffset(1, Offset(1));
        if (Horizontal)
            SetOffset(0, Offset(0));
        var offset = new Vector2(Offset(0), Offset(1));
        if (offset != _lastOffset)
        {
            var first = float.IsNaN(_lastOffset.X);
            _lastOffset = offset;
            if (!first)
                OnValueChanged?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    private RectTransform View => Viewport ?? Transform;

    private float ViewportScale()
    {
        var scale = View.WorldScale;
        return scale.Y > 0 ? scale.Y : 1f;
    }

    /// How far the content is scrolled from its start (top or left), in reference units.
    private float Offset(int axis)
    {
        if (Content is null)
            return 0;
        var view = View.WorldRect;
        var content = Content.WorldRect;
        var scale = ViewportScale();
        return axis == 1 ? (view.Y - content.Y) / scale : (view.X - content.X) / scale;
    }

    private float Range(int axis)
    {
        if (Content is null)
            return 0;
        var view = View.Size;
        var content = Content.Size * new Vector2(Content.LocalScale.X, Content.LocalScale.Y);
        return axis == 1 ? content.Y - view.Y : content.X - view.X;
    }

    private void SetOffset(int axis, float offset)
    {
        if (Content is null)
            return;
        var clamped = Math.Clamp(offset, 0, MathF.Max(0, Range(axis)));
        var change = clamped - Offset(axis);
        if (MathF.Abs(change) < 1e-4f)
            return;
        if (clamped != offset)
        {
            if (axis == 1)
                _velocity.Y = 0;
            else
                _velocity.X = 0;
        }

        var position = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 1 ? position with { Y = position.Y - change } : position with { X = position.X - change };
    }
}
