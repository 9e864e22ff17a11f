using Baraholka.Catalogue.Records;

namespace Baraholka.App.Auction;

/// The history chart of a lot list built without history views: takes every call and shows nothing.
public sealed class NoHistoryChart : IHistoryChart
{
    public static readonly NoHistoryChart Instance = new();

    public void StartLoad()
    {
    }

    public void Clear()
    {
    }

    public void CompleteLoad()
    {
    }

    public void FailLoad()
    {
    }

    public void CloseWindow()
    {
    }

    public void ShowHistoryData(HistoryAuction historyAuction, Item item)
    {
    }
}
