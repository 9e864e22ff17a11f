using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Clips its object's children to the object's rectangle, for drawing and for the pointer alike:
/// what is scrolled out of a viewport is neither seen nor clickable.
public sealed class Mask : Component, IClipper
{
    public bool ClipsChildren => true;
}
