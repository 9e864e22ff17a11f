using Baraholka.Market;

namespace Baraholka.App.Auction.Insight;

/// The sales of one UTC day: the figures of their prices per lot (null on a day without sales)
/// and the pieces sold.
public readonly record struct DayBucket(DateTime Day, PriceFigures? Figures, long Pieces);
