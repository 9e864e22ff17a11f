using Baraholka.Market;

namespace Baraholka.App.Auction.Insight;

/// The robust figures of one quality of an artefact (or of every sale of another item, with no
/// quality): per lot and per piece, and pieces sold per day over the last week and month. A null
/// figure had no sale to be made from.
public sealed record QualityFigures(
    int? Quality,
    PriceFigures? PerLot,
    PriceFigures? PerUnit,
    double? VolumeWeek,
    double? VolumeMonth);
