namespace Baraholka.Engine.Scene;

public sealed partial class GameLoop
{
    /// Bumped by every change to a rectangle's own placement anywhere in this loop's scene. A
    /// rectangle that was checked at the current value is known clean without looking up its
    /// parents, so unchanged frames cost nothing and a change costs only the rectangles asked for.
    internal int _transformGeneration;
}
