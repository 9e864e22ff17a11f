using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A filled rectangle or a picture: colour, optional sprite (tinted by the colour), horizontal fill
/// from the left, rounded corners and an optional outline.
public sealed class Image : Graphic, ILayoutElement, IOccluder, IBoundedDrawable
{
    // Parts a fill may be cut into around later covers, at once on the stack.
    private const int MaxFillParts = 32;

    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private float _cornerRadius;
    private Color? _outlineColor;
    private float _outlineThickness = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetVisible(ref _sprite, value);
    }

    /// The part of the width shown, from the left edge: 0 shows nothing, 1 the whole image.
    public float FillAmount
    {
        get => _fillAmount;
        set => SetVisible(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// Corner radius in the object's own units (scaled with it); 0 for square corners.
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetVisible(ref _cornerRadius, value);
    }

    /// Outline colour; null draws no outline.
    public Color? OutlineColor
    {
        get => _outlineColor;
        set => SetVisible(ref _outlineColor, value);
    }

    public float OutlineThickness
    {
        get => _outlineThickness;
        set => SetVisible(ref _outlineThickness, value);
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || _fillAmount <= 0)
            return;
        var color = DrawColor;
        var shown = _fillAmount >= 1f ? rect : rect with { Width = rect.Width * _fillAmount };
        var scale = Transform.WorldScale.Y;

        if (_sprite is not null)
        {
            var texture = _sprite.GetTexture(Loop.Textures);
            if (texture is not null && color.A > 0)
            {
                var source = new RectF(0, 0, texture.Width * _fillAmount, texture.Height);
                renderer.DrawTexture(texture, source, shown, Transform.LocalEulerAngles.Z, color);
            }
        }
        else if (color.A > 0)
        {
            // Much of a big plain fill may lie under opaque covers drawn later (a veil under its
            // window, a page's background under the rows of a list): only the parts around them
            // are drawn. Pictures are drawn whole, and so are rounded fills unless they are
            // opaque: cutting those otherwise would take a clip per part, and each clip change
            // costs the backend a flush of its batch.
            if (CornerRadius <= 0)
                FillAroundCovers(renderer, shown, clip, color);
            else if (!(color.A == 255 && Loop.LaterCover(SceneObject, shown.Intersect(clip)) is { } hole && FillRoundedAround(renderer, shown, CornerRadius * scale, hole, color)))
                renderer.FillRoundedRect(shown, CornerRadius * scale, color);
        }

        if (OutlineColor is { A: > 0 } outline)
            renderer.DrawRectOutline(rect, CornerRadius * scale, OutlineThickness * scale, Multiply(outline, Tint));
    }

    /// Where the image paints: its rectangle, with room for the outline, or the circle a rotated
    /// picture turns in.
    public RectF DrawBounds
    {
        get
        {
            var rect = Transform.WorldRect;
            if (_sprite is not null && Transform.LocalEulerAngles.Z != 0)
            {
                var radius = MathF.Sqrt((rect.Width * rect.Width) + (rect.Height * rect.Height)) / 2;
                var center = rect.Center;
                return new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius);
            }

            return OutlineColor is { A: > 0 } ? rect.Inflate(OutlineThickness * Transform.WorldScale.Y) : rect;
        }
    }

    /// A plain fill of full opacity covers its rectangle; with rounded corners, the larger of the
    /// two bands between the corners. Pictures (which may hold transparent pixels) and part fills
    /// cover nothing.
    public bool TryGetOpaqueRect(out RectF rect)
    {
        rect = Transform.WorldRect;
        if (_sprite is not null || _fillAmount < 1f || DrawColor.A != 255 || rect.Width <= 0 || rect.Height <= 0)
            return false;
        if (CornerRadius <= 0)
            return true;
        var radius = MathF.Min(CornerRadius * Transform.WorldScale.Y, MathF.Min(rect.Width, rect.Height) / 2);
        var wide = new RectF(rect.X, rect.Y + radius, rect.Width, rect.Height - (2 * radius));
        var tall = new RectF(rect.X + radius, rect.Y, rect.Width - (2 * radius), rect.Height);
        rect = wide.Width * wide.Height >= tall.Width * tall.Height ? wide : tall;
        return rect.Width > 0 && rect.Height > 0;
    }

    /// Fills <paramref name="area"/> less the holes that later covers paint anyway: the area is
    /// cut around the cover hiding most of it, and each part again, as far as a small stack of
    /// parts allows. The parts share no pixel, so the picture is that of one fill.
    private void FillAroundCovers(IRenderer renderer, RectF area, RectF clip, Color color)
    {
        Span<RectF> parts = stackalloc RectF[MaxFillParts];
        parts[0] = area;
        var count = 1;
        while (count > 0)
        {
            var part = parts[--count];
            if (count + 4 <= MaxFillParts && Loop.LaterCover(SceneObject, part.Intersect(clip)) is { } hole)
                count += Around(part, hole, parts[count..]);
            else
                renderer.FillRect(part, color);
        }
    }

    /// An opaque rounded fill less a hole that lies between its rounded corners' rows: the rounded
    /// parts above and below the hole (each reaching a radius into the hole's rows, so their own
    /// lower or upper corners fall inside what the strips or the cover paint), and the straight
    /// strips left and right of it. Opaque pixels painted twice in one colour look as painted
    /// once. False, drawing nothing, when the hole reaches into a corner's rows.
    private static bool FillRoundedAround(IRenderer renderer, RectF area, float radius, RectF hole, Color color)
    {
        var r = MathF.Min(radius, MathF.Min(area.Width, area.Height) / 2);
        if (hole.Y < area.Y + r || hole.Bottom > area.Bottom - r)
            return false;
        renderer.FillRoundedRect(new RectF(area.X, area.Y, area.Width, hole.Y - area.Y + r), r, color);
        renderer.FillRoundedRect(new RectF(area.X, hole.Bottom - r, area.Width, area.Bottom - hole.Bottom + r), r, color);
        if (hole.X > area.X)
            renderer.FillRect(new RectF(area.X, hole.Y, hole.X - area.X, hole.Height), color);
        if (hole.Right < area.Right)
            renderer.FillRect(new RectF(hole.Right, hole.Y, area.Right - hole.Right, hole.Height), color);
        return true;
    }

    /// The strips of <paramref name="area"/> above, below, left and right of <paramref name="hole"/>
    /// (whole pixels, inside the area): rectangles that share no pixel and fill the area less the
    /// hole.
    private static int Around(RectF area, RectF hole, Span<RectF> strips)
    {
        strips[0] = new RectF(area.X, area.Y, area.Width, hole.Y - area.Y);
        strips[1] = new RectF(area.X, hole.Bottom, area.Width, area.Bottom - hole.Bottom);
        strips[2] = new RectF(area.X, hole.Y, hole.X - area.X, hole.Height);
        strips[3] = new RectF(hole.Right, hole.Y, area.Right - hole.Right, hole.Height);
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if (strips[i].Width > 0 && strips[i].Height > 0)
                strips[count++] = strips[i];
        }

        return count;
    }

    float ILayoutElement.MinWidth => 0;

    float ILayoutElement.PreferredWidth => Sprite?.GetTexture(Loop.Textures)?.Width ?? 0;

    float ILayoutElement.FlexibleWidth => -1;

    float ILayoutElement.MinHeight => 0;

    float ILayoutElement.PreferredHeight => Sprite?.GetTexture(Loop.Textures)?.Height ?? 0;

    float ILayoutElement.FlexibleHeight => -1;
}
