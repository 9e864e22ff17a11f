using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A scroll view's bar along its right edge: a thumb as tall as the share of the content in view,
/// at the place in view; dragging it scrolls. Drawn only while the content is taller than the view.
public sealed class ScrollBar : Graphic, IBeginDragHandler, IDragHandler
{
    private const float MinThumb = 24;

    /// What <see cref="Build"/> hands over before the bar wakes: the scroll view it shows and moves.
    public sealed record Parts(ScrollRect Scroll);

    private ScrollRect _scroll = null!;

    /// Set once, by <see cref="Build"/>, before the bar wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _scroll = parts.Scroll;
    }

    /// The thumb on screen, or an empty rectangle while nothing scrolls.
    public RectF Thumb
    {
        get
        {
            var (view, content) = Heights();
            if (content <= view + 0.5f || view <= 0)
                return default;
            var track = Transform.WorldRect;
            var height = MathF.Max(MinThumb * Transform.WorldScale.Y, track.Height * view / content);
            var top = track.Y + ((1 - _scroll.VerticalNormalizedPosition) * (track.Height - height));
            return new RectF(track.X, top, track.Width, height);
        }
    }

    protected override void Awake()
    {
        if (_scroll is null)
            throw new InvalidOperationException($"{nameof(ScrollBar)} woke without its parts; its builder calls Init first.");
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var thumb = Thumb;
        if (thumb.Height <= 0)
            return;
        renderer.FillRoundedRect(thumb, thumb.Width / 2, DrawColor);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        var thumb = Thumb;
        var track = Transform.WorldRect;
        var free = track.Height - thumb.Height;
        if (thumb.Height <= 0 || free <= 0)
            return;
        _scroll.VerticalNormalizedPosition -= eventData.Delta.Y / free;
    }

    private (float View, float Content) Heights()
    {
        var view = (_scroll.Viewport ?? _scroll.Transform).Size.Y;
        var content = _scroll.Content?.Size.Y ?? 0;
        return (view, content);
    }

    /// Lays the bar along the right edge of its parent (the scroll view).
    internal static ScrollBar Build(Engine.Scene.SceneObject view, ScrollRect scroll)
    {
        var bar = new Engine.Scene.SceneObject("ScrollBar", view);
        var transform = bar.Transform;
        transform.AnchorMin = new Vector2(1, 0);
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(1, 0.5f);
        transform.SizeDelta = new Vector2(Theme.ScrollBarWidth, -2 * Theme.SpaceXs);
        transform.AnchoredPosition = Vector2.Zero;
        return bar.AddComponent<ScrollBar>(b =>
        {
            b.Init(new Parts(scroll));
            b.Color = Theme.ScrollThumb;
        });
    }
}
