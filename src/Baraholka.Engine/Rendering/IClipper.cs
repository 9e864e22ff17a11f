namespace Baraholka.Engine.Rendering;

/// A component whose object's rectangle clips everything drawn below it (masks, scroll viewports).
/// Clips nest: a child sees the intersection of every clipping ancestor.
public interface IClipper
{
    bool ClipsChildren { get; }
}
