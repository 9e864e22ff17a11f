using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An icon drawn from lines and shapes, in the colour of the image beside it: a tab's, or a list
/// cell's small control. The image is the icon as far as the tab or cell is concerned (it fades or
/// recolours it); it draws nothing itself.
public sealed class TabIcon : Component, IDrawable
{
    /// What the builder hands over before the icon wakes: how to draw it, and the image whose
    /// colour it takes.
    public sealed record Parts(IconPainter Painter, Image Image);

    private Parts _parts = null!;

    /// Set once, by the builder, before the icon wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        var s = MathF.Min(rect.Width, rect.Height);
        if (s <= 0)
            return;
        _parts.Painter(new IconPen(renderer, rect.Center, s, MathF.Max(1.5f, s * 0.09f), _parts.Image.DrawColor));
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(TabIcon)} woke without its parts; its builder calls Init first.");
    }
}
