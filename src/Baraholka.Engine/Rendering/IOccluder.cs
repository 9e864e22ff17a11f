namespace Baraholka.Engine.Rendering;

/// A drawable that paints every pixel of a rectangle opaquely, so whatever was drawn there before
/// it cannot be seen: the draw pass leaves such hidden drawing out.
public interface IOccluder
{
    /// The screen rectangle this frame paints fully opaque (within its own rectangle, without
    /// anti-aliased edges), or false when it paints none (translucent, a picture, filled in part).
    bool TryGetOpaqueRect(out RectF rect);
}
