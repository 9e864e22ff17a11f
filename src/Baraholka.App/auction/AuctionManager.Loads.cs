using System.Globalization;
using Baraholka.Logging;

namespace Baraholka.App.Auction;

/// The two loads: every open lot of an item, and its price history, page by page. Each load has a
/// generation: a newer load of the same kind makes an older one stop at its next step, so the
/// older never adds to the newer list, makes cells or touches the chart.
public sealed partial class AuctionManager
{
    /// No request of this view leaves before this instant (UTC): the service's announced reset
    /// after it refused one with 429.
    public DateTime NotBefore => _client.NotBefore;

    /// Fetches every lot of <paramref name="itemId"/> with the sort key and shows them in the
    /// direction. <paramref name="start"/> and <paramref name="end"/> are not used.
    public Task GetAsyncAuction(string itemId, int start, int end, string sort, VectorSort vectorSort) =>
        LoadLotsAsync(++_lotGeneration, itemId, sort, vectorSort, -1);

    /// Fetches <see cref="Dependencies.HistoryPages"/> pages of sales of <paramref name="end"/> each and hands
    /// them to the chart. <paramref name="start"/> is not used.
    public Task GetAsyncAuctionHistory(string itemId, int start, int end) =>
        LoadHistoryAsync(++_historyGeneration, itemId, end);

    private async Task LoadLotsAsync(int generation, string itemId, string sort, VectorSort vectorSort, int page)
    {
        ShowState(LotListState.Loading);
        _pool.Clear();
        _deps.Grid.SetCount(0);

        var count = await _client.GetAsync<ItemAuctionLoots>(itemId, "/lots", () => generation != _lotGeneration);
        if (generation != _lotGeneration)
            return;
        if (count is null)
            throw new AuctionLoadException("the count request gave no record");
        // The count is the service's word: it sizes nothing up front, and it asks for at most
        // _maxLotPages pages, so a count of two billion is neither an allocation nor a load
        // without end.
        var loots = new ItemAuctionLoots { total = count.total, lots = [] };
        _loots = loots;
        var steps = Math.Max(0, count.total) / PageSize;
        if (steps >= _maxLotPages)
        {
            Log.Warning("Auction: {Id:l} is said to have {Total} lots; only the first {Asked} are asked for", itemId, count.total, _maxLotPages * PageSize);
            steps = _maxLotPages - 1;
        }

        // Up to PagesInFlight pages are asked for at once, and their lots are added in page
        // order whatever order the replies come in: the same pages and the same list as one page
        // after another, without waiting out each page's round trip in turn.
        var inFlight = new Queue<Task<ItemAuctionLoots?>>();
        var next = 0;
        try
        {
            while (next <= steps || inFlight.Count > 0)
            {
                while (next <= steps && inFlight.Count < PagesInFlight)
                {
                    var tail = string.Create(CultureInfo.InvariantCulture, $"/lots?additional=true&offset={PageSize * next}&sort={sort}");
                    inFlight.Enqueue(_client.GetAsync<ItemAuctionLoots>(itemId, tail, () => generation != _lotGeneration));
                    next++;
                }

                var reply = await inFlight.Dequeue();
                if (generation != _lotGeneration)
                    return;
                if (reply is null)
                    continue;
                if (reply.lots is null)
                    throw new AuctionLoadException("a page of lots came without its lots");
                // A null in the list is no lot: the cells and the summary take every entry as one.
                loots.lots.AddRange(reply.lots.Where(lot => lot is not null));
            }
        }
        finally
        {
            // A load that ends early (superseded or failed) leaves pages on their way; their
            // failures are its own, already reported, so they are only observed here.
            foreach (var left in inFlight)
                _ = left.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }

        if (_loots != loots)
            return;

        var lots = loots.lots;
        if (vectorSort == VectorSort.Down)
        {
            for (var i = lots.Count - 1; i >= 0; i--)
                _pool.Add(lots[i]);
        }
        else
        {
            _pool.AddRange(lots);
        }

        ShowState(_pool.Count == 0 ? LotListState.Empty : LotListState.Lots);
        _deps.Grid.SetCount(_pool.Count);
        // The list opens at its top, with the first lot in the shown order in view, as the item
        // grids do: a player reads a list from its top, and opening at the bottom would show the
        // last lots of the order they asked for first. A page button brings its page of twenty.
        _deps.List.VerticalNormalizedPosition = 1;
        if (page > 0 && _pool.Count > 0)
            ScrollToRow(Math.Min(_pool.Count - 1, page * PageSize));

        if (_deps.Steps.ItemId != itemId)
        {
            _deps.Sort.ResetSort();
            _deps.Steps.SetItem(itemId);
        }

        // Rebuilt from every load, not only when the item changes: lots come and go between two
        // loads of one item, and a strip of the first load's pages offered pages that were gone.
        // One button per page of the lots gathered, not of the count the service claimed; the
        // page asked for stays selected.
        _deps.Steps.Create((lots.Count + PageSize - 1) / PageSize, Math.Max(0, page));
    }

    private async Task LoadHistoryAsync(int generation, string itemId, int end)
    {
        var chart = Chart;
        chart.StartLoad();
        chart.Clear();
        var history = new HistoryAuction { total = 0, prices = [] };
        _history = history;
        for (var i = 0; i < _deps.HistoryPages; i++)
        {
            var tail = string.Create(CultureInfo.InvariantCulture, $"/history?additional=true&offset={100 * i}&limit={end}");
            var reply = await _client.GetAsync<HistoryAuction>(itemId, tail, () => generation != _historyGeneration);
            if (generation != _historyGeneration)
                return;
            if (reply is null)
            {
                chart.CompleteLoad();
                return;
            }

            if (reply.prices is null)
                throw new AuctionLoadException("a page of sales came without its prices");
            history.total = reply.total;
            history.prices.AddRange(reply.prices.Where(sale => sale is not null));
        }

        chart.CompleteLoad();
        if (history.prices.Count == 0 || _currentItem is null)
        {
            chart.CloseWindow();
            _deps.HistoryWindow?.CloseWindow();
            _deps.NotHistoryWindow?.OpenWindow();
            return;
        }

        chart.ShowHistoryData(history, _currentItem);
    }

    private void ScrollToRow(int index)
    {
        var content = _deps.List.Content!.Size.Y;
        var view = (_deps.List.Viewport ?? _deps.List.Transform).Size.Y;
        if (content <= view)
            return;
        _deps.List.VerticalNormalizedPosition = Math.Clamp(1 - (_deps.Grid.TopOf(index) / (content - view)), 0, 1);
    }
}
