using Baraholka.Market;

namespace Baraholka.App.Auction.Insight;

/// The robust figures of one quality of an artefact (or of every sale of another item, with no
/// quality): per lot and per piece, and pieces sold per day over the last week and month. A null
/// figure had no sale to be made from. <see cref="Loaded"/> counts the sales of the quality
/// gathered, in the range or not, so a count in the range can say what it is part of;
/// <see cref="SinglePieces"/> says every lot in the range was one piece, so per lot and per piece
/// are the same figures.
public sealed record QualityFigures(
    int? Quality,
    PriceFigures? PerLot,
    PriceFigures? PerUnit,
    double? VolumeWeek,
    double? VolumeMonth,
    int Loaded = 0,
    bool SinglePieces = false);
