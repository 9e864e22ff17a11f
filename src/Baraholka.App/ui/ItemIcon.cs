using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An item's icon. The picture stays encoded until this draws it for the first time, so only
/// the icons a user actually scrolls past are ever decoded. Drawn fitted inside the rectangle,
/// keeping the picture's proportions.
public sealed class ItemIcon : Graphic
{
    public Picture? Picture { get; set; }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (Picture is null || Loop.Textures is not { } factory || rect.Width <= 0 || rect.Height <= 0)
            return;
        var texture = Picture.GetTexture(factory);
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
            return;
        var scale = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        var width = texture.Width * scale;
        var height = texture.Height * scale;
        var shown = new RectF(rect.X + ((rect.Width - width) / 2), rect.Y + ((rect.Height - height) / 2), width, height);
        renderer.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), shown, 0, DrawColor);
    }
}
