using Baraholka.Market;

namespace Baraholka.App.Barter;

/// One offer as the barter view lists it: the offer, the names shown and its figures at the
/// medians last known.
public sealed class BarterLine
{
    public required BarterOffer Offer { get; init; }

    public required string Settlement { get; init; }

    /// The offered item's name, or its id when the catalogue lacks it.
    public required string ItemName { get; init; }

    /// The catalogue item the line opens, if the catalogue has it.
    public Item? Item { get; init; }

    public BarterFigures Figures { get; set; } = null!;
}
