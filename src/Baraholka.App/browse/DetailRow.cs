using Baraholka.Engine.Rendering;

namespace Baraholka.App.Browse;

/// One row of the details panel worked out from an item's info blocks before anything is made,
/// so the same item can be read at its base and at a level and the two compared row by row.
/// A colour left null keeps the template's colour.
internal sealed class DetailRow
{
    public required DetailRowKind Kind { get; init; }

    /// Names the row across levels of one item: the block, the line's own key and its
    /// occurrence, never its position alone, so a level that adds a line marks only that line.
    public required string Slot { get; init; }

    public string Key { get; init; } = "";

    public string Value { get; init; } = "";

    public Color? KeyColor { get; set; }

    public Color? ValueColor { get; set; }

    /// The catalogue item an item row opens, if the catalogue has one of that name.
    public Item? Link { get; init; }
}
