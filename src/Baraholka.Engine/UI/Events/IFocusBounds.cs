using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A focusable element whose focus ring goes around a part of it (a grid's focused cell) rather
/// than its whole rectangle.
public interface IFocusBounds
{
    /// The rectangle on screen to ring.
    RectF FocusBounds { get; }
}
