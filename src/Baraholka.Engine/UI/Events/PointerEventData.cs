using System.Numerics;
using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// What a pointer handler is told. One instance is reused for every event, so handlers read it
/// during the call and keep copies of what they need.
public sealed class PointerEventData
{
    /// Pointer position in screen pixels.
    public Vector2 Position { get; internal set; }

    /// Movement since the previous frame in screen pixels.
    public Vector2 Delta { get; internal set; }

    /// Where the button went down.
    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; }

    /// Wheel movement; positive means scroll up.
    public float ScrollDelta { get; internal set; }

    /// The object the pointer hit (the topmost raycast target), which may be below the handler.
    public SceneObject? Target { get; internal set; }

    public bool Shift { get; internal set; }

    public bool Control { get; internal set; }
}
