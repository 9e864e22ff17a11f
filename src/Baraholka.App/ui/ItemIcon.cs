using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An item's icon. The picture stays encoded until this draws it for the first time, so only
/// the icons a user actually scrolls past are ever decoded. Drawn fitted inside the rectangle,
/// keeping the picture's proportions. An item whose icon the catalogue lacks (or whose picture
/// does not decode) is drawn as a placeholder: a frame with a crossed square, so its cell is not
/// mistaken for one still loading.
public sealed class ItemIcon : Graphic
{
    public Picture? Picture { get; set; }

    /// True when the last draw showed the placeholder.
    public bool ShowsPlaceholder { get; private set; }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        ShowsPlaceholder = false;
        if (Picture is null || rect.Width <= 0 || rect.Height <= 0)
            return;
        var texture = Picture.Png.IsEmpty || Loop.Textures is not { } factory ? null : Picture.GetTexture(factory);
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            DrawPlaceholder(renderer, rect);
            return;
        }

        var scale = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        var width = texture.Width * scale;
        var height = texture.Height * scale;
        var shown = new RectF(rect.X + ((rect.Width - width) / 2), rect.Y + ((rect.Height - height) / 2), width, height);
        renderer.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), shown, 0, DrawColor);
    }

    private void DrawPlaceholder(IRenderer renderer, RectF rect)
    {
        ShowsPlaceholder = true;
        var side = MathF.Min(rect.Width, rect.Height) * 0.6f;
        var box = new RectF(rect.X + ((rect.Width - side) / 2), rect.Y + ((rect.Height - side) / 2), side, side);
        var thickness = MathF.Max(1, side / 24);
        renderer.DrawRectOutline(box, side / 8, thickness, Theme.TextDisabled);
        var inset = side / 4;
        renderer.DrawLine(new(box.X + inset, box.Y + inset), new(box.Right - inset, box.Bottom - inset), thickness, Theme.TextDisabled);
        renderer.DrawLine(new(box.Right - inset, box.Y + inset), new(box.X + inset, box.Bottom - inset), thickness, Theme.TextDisabled);
    }
}
