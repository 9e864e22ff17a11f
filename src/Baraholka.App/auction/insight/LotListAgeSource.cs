using Baraholka.App.UI;

namespace Baraholka.App.Auction.Insight;

/// The lot list's age for a <see cref="DataAge"/>: when the lot load last ended, and its refresh
/// loads the lots again with the sort shown.
public sealed class LotListAgeSource(AuctionManager manager) : IDataAgeSource
{
    public DateTime? UpdatedAt => manager.CurrentItem is null ? null : manager.LotsUpdatedAt;

    public DateTime RetryAt => manager.NotBefore;

    public bool IsLoading => manager.IsLotListLoading;

    public void Refresh() => manager.ReloadLots();
}
