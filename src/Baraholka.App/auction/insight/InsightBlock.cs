using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction.Insight;

/// The figures of one quality on screen: its name and sales count, its pieces a day, and a row
/// per lot and per piece with the median, the 25th–75th percentile range and the mean without
/// outliers (with how many were left out) in their columns. <see cref="LotLabel"/> heads the
/// per-lot row and <see cref="UnitRow"/> holds the per-piece one, hidden where both are the same.
public sealed record InsightBlock(SceneObject Root, Text Name, Text Volume, Text[] PerLot, Text[] PerUnit)
{
    public Text? LotLabel { get; init; }

    public SceneObject? UnitRow { get; init; }
}
