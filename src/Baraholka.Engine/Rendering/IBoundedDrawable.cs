namespace Baraholka.Engine.Rendering;

/// A drawable that knows where it paints: nothing it draws falls outside <see cref="DrawBounds"/>.
/// The draw pass skips it when a later opaque drawable covers that rectangle, and a drawable
/// whose fill may be cut around such a cover asks <see cref="Scene.GameLoop.LaterCover"/>.
public interface IBoundedDrawable : IDrawable
{
    /// The screen rectangle everything this frame draws lies in.
    RectF DrawBounds { get; }
}
