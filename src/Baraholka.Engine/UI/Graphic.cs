using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Something visible on an interface object: it has a colour, draws itself in hierarchy order and,
/// as a raycast target, is what the pointer hits (the topmost target under the pointer wins).
public abstract class Graphic : Component, IDrawable
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    /// The graphic's own colour; animations and views set it.
    public Color Color
    {
        get => _color;
        set => SetVisible(ref _color, value);
    }

    /// A multiplier set by controls such as <see cref="Button"/> for their hover and press states,
    /// kept apart from <see cref="Color"/> so a state change never undoes a colour animation.
    public Color Tint
    {
        get => _tint;
        set => SetVisible(ref _tint, value);
    }

    /// Whether the pointer can hit this graphic. Decorations that must not swallow clicks turn it off.
    public bool RaycastTarget { get; set; } = true;

    /// The colour actually drawn: <see cref="Color"/> times <see cref="Tint"/>.
    public Color DrawColor => Multiply(Color, Tint);

    public abstract void Draw(IRenderer renderer, RectF clip);

    internal static Color Multiply(Color a, Color b)
    {
        if (b == Color.White)
            return a;
        return new Color((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
    }

    /// Stores a value that changes how the graphic looks, asking for a frame only when it really
    /// changed: views set the same colour over and over, and a resting window must stay at rest.
    protected void SetVisible<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        RequestRedraw();
    }

    /// Asks whoever lays this object out to measure it again (its preferred size changed).
    protected void InvalidateLayout()
    {
        // Scene builders set fields before the component is attached; nothing to tell yet then.
        _owner?.Transform.NotifyLayout();
    }
}
