using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A grip between two stacked regions: dragging it up or down reports how far it moved as a
/// share of the parent's height, and the screen that owns the regions moves the line between them.
public sealed class Splitter : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool _dragging;

    /// Raised with the movement as a share of the parent's height (down is positive).
    public event Action<float>? OnMove;

    public bool IsDragging => _dragging;

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        // A short bar in the middle says "this can be pulled"; it lights up while pulled.
        var scale = Transform.WorldScale.Y;
        var width = 40 * scale;
        var height = MathF.Max(2, 4 * scale);
        var grip = new RectF(rect.Center.X - (width / 2), rect.Center.Y - (height / 2), width, height);
        renderer.FillRoundedRect(grip, height / 2, _dragging ? Theme.Accent : DrawColor);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => _dragging = true;

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        var parent = Transform.ParentTransform?.WorldRect ?? default;
        if (parent.Height <= 0 || eventData.Delta.Y == 0)
            return;
        OnMove?.Invoke(eventData.Delta.Y / parent.Height);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => _dragging = false;

    internal static Splitter Build(Engine.Scene.SceneObject parent)
    {
        var grip = new Engine.Scene.SceneObject("Splitter", parent);
        grip.Transform.AnchorMin = Vector2.Zero;
        grip.Transform.AnchorMax = new Vector2(1, 0);
        grip.Transform.Pivot = new Vector2(0.5f, 0.5f);
        grip.Transform.SizeDelta = new Vector2(0, Theme.SplitterHeight);
        return grip.AddComponent<Splitter>(s => s.Color = Theme.Outline);
    }
}
