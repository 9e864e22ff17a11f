namespace Baraholka.App.Auction.Insight;

/// The time a price chart spans: the last day, week or month, or every sale gathered.
public enum InsightRange
{
    All,
    Day,
    Week,
    Month,
}
