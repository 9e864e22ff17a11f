using Baraholka.Catalogue.Records;

namespace Baraholka.App.Auction;

/// What the history load drives: the price history chart with its summary. The chart view
/// implements it and is handed to <see cref="AuctionManager"/> by the screen builder; a lot list
/// built without history views gets <see cref="NoHistoryChart"/>, which takes the calls.
public interface IHistoryChart
{
    /// The load began: show the loading state.
    void StartLoad();

    /// Forget what was shown.
    void Clear();

    /// The load ended, with or without sales: leave the loading state.
    void CompleteLoad();

    /// The load failed: leave the loading state and say the history did not load, so a failure
    /// never looks like an item without sales.
    void FailLoad();

    /// The item has no sales: the chart's window goes away (the no-sales notice opens instead).
    void CloseWindow();

    /// Show the gathered sales of <paramref name="item"/>.
    void ShowHistoryData(HistoryAuction historyAuction, Item item);
}
