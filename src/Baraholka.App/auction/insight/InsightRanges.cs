namespace Baraholka.App.Auction.Insight;

/// What each <see cref="InsightRange"/> spans and how it is labelled and stored.
public static class InsightRanges
{
    /// The ranges in the order their buttons stand.
    public static readonly InsightRange[] Order = [InsightRange.Day, InsightRange.Week, InsightRange.Month, InsightRange.All];

    /// The span back from now, or null for every sale.
    public static TimeSpan? Span(InsightRange range) => range switch
    {
        InsightRange.Day => TimeSpan.FromHours(24),
        InsightRange.Week => TimeSpan.FromDays(7),
        InsightRange.Month => TimeSpan.FromDays(30),
        _ => null,
    };

    public static string Label(InsightRange range) => range switch
    {
        InsightRange.Day => "24 ч",
        InsightRange.Week => "7 д",
        InsightRange.Month => "30 д",
        _ => "всё",
    };

    /// The name a range is remembered by; a stored name that is not one of these reads as all.
    public static string Key(InsightRange range) => range switch
    {
        InsightRange.Day => "24h",
        InsightRange.Week => "7d",
        InsightRange.Month => "30d",
        _ => "all",
    };

    public static InsightRange Parse(string? key) => key switch
    {
        "24h" => InsightRange.Day,
        "7d" => InsightRange.Week,
        "30d" => InsightRange.Month,
        _ => InsightRange.All,
    };
}
