using Baraholka.App.UI;

namespace Baraholka.App.Auction.Insight;

/// The price history's age for a <see cref="DataAge"/>: when the history load last ended, and
/// its refresh loads it again.
public sealed class HistoryAgeSource(AuctionManager manager) : IDataAgeSource
{
    public DateTime? UpdatedAt => manager.HistoryUpdatedAt;

    public DateTime RetryAt => manager.NotBefore;

    public bool IsLoading => manager.IsHistoryLoading;

    public void Refresh() => manager.OpenWindowDetails();
}
