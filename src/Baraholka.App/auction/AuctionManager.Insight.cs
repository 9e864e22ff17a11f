using System.Globalization;
using Baraholka.App.Auction.Insight;
using Baraholka.Logging;

namespace Baraholka.App.Auction;

/// The insight load: the sales of the current item far enough back to cover a time range (at most
/// <see cref="InsightMaxPages"/> pages of a hundred), beside the history load and without changing
/// it. Like the other loads it has a generation, so a newer one makes an older stop at its next
/// page, and its requests wait out a 429 like every request of the view. Also when each kind of
/// load last brought data, for the data age lines.
public sealed partial class AuctionManager
{
    /// Most history pages one insight load reads, unless the settings say otherwise.
    public const int InsightMaxPages = 50;

    /// Sales per insight page: the most the service gives.
    public const int InsightPageSize = 100;

    // From the dependencies: an operator's budget of requests per load.
    private int _insightMaxPages;

    private int _insightGeneration;
    private int _insightRunning;
    private InsightHistory? _insight;
    private bool _insightFailed;
    private DateTime? _lotsUpdatedAt;
    private DateTime? _historyUpdatedAt;
    private int _historyRunning;

    /// An insight load ended (with sales or failed).
    public event Action? OnInsightChanged;

    /// The sales the last finished insight load gathered, or null.
    public InsightHistory? Insight => _insight;

    public bool IsInsightLoading => _insightRunning > 0;

    /// The last insight load failed; cleared when one starts.
    public bool InsightFailed => _insightFailed;

    /// When the lot list last finished loading (UTC).
    public DateTime? LotsUpdatedAt => _lotsUpdatedAt;

    /// When the price history last finished loading (UTC).
    public DateTime? HistoryUpdatedAt => _historyUpdatedAt;

    public bool IsHistoryLoading => _historyRunning > 0;

    public bool IsLotListLoading => _state == LotListState.Loading;

    /// Loads the lots of the current item again, with the sort shown.
    public void ReloadLots()
    {
        if (_currentItem?.id is { } id && _currentSort is { } sort)
            GetAuctionLoots(id, 0, 0, sort, _currentVector);
    }

    /// Gathers the current item's sales back over <paramref name="cover"/> (null: all of them, up
    /// to the page limit), unless what was gathered for it already covers that and
    /// <paramref name="force"/> is false. Leaves it running; the end raises <see cref="OnInsightChanged"/>.
    public async void LoadInsight(TimeSpan? cover, bool force = false)
    {
        if (_currentItem?.id is not { } id)
            return;
        if (!force && _insight is { } had && had.ItemId == id && had.Covers(cover) && !IsInsightLoading)
        {
            OnInsightChanged?.Invoke();
            return;
        }

        var generation = ++_insightGeneration;
        _running++;
        _insightRunning++;
        _insightFailed = false;
        InsightHistory? gathered = null;
        var failed = false;
        try
        {
            gathered = await LoadInsightAsync(generation, id, cover);
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException)
        {
            Log.Error("Auction: the sales of {Id:l} for the price figures could not be loaded: {Reason:l}", id, e.Message);
            // A superseded load's failure is only a log line: the newer load owns the view.
            failed = generation == _insightGeneration;
        }
        finally
        {
            _running--;
            _insightRunning--;
        }

        // Told once the load no longer counts as running, so the view shows it ended.
        if (gathered is not null)
            _insight = gathered;
        if (failed)
            _insightFailed = true;
        if (gathered is not null || failed)
            OnInsightChanged?.Invoke();
    }

    /// The pages from the newest on until the oldest sale read is older than the cover, the
    /// service has no more, or the page limit is reached. Null when superseded.
    private async Task<InsightHistory?> LoadInsightAsync(int generation, string itemId, TimeSpan? cover)
    {
        var started = Time.UtcNow;
        var sales = new List<PriceItemAuction>();
        var total = 0;
        var exhausted = false;
        var pages = 0;
        DateTime? oldest = null;
        for (var i = 0; i < _insightMaxPages; i++)
        {
            var tail = string.Create(CultureInfo.InvariantCulture, $"/history?additional=true&offset={InsightPageSize * i}&limit={InsightPageSize}");
            var reply = await _client.GetAsync<HistoryAuction>(itemId, tail, () => generation != _insightGeneration);
            if (generation != _insightGeneration)
                return null;
            if (reply is null)
                break;
            if (reply.prices is null)
                throw new AuctionLoadException("a page of sales came without its prices");
            pages++;
            total = reply.total;
            sales.AddRange(reply.prices);
            foreach (var sale in reply.prices)
            {
                var time = UtcInstant.Of(sale.time);
                if (oldest is not { } o || time < o)
                    oldest = time;
            }

            if (reply.prices.Count < InsightPageSize || InsightPageSize * (i + 1) >= reply.total)
            {
                exhausted = true;
                break;
            }

            if (cover is { } span && oldest is { } reached && reached <= started - span)
                break;
        }

        if (!exhausted && pages == _insightMaxPages)
            Log.Info("Auction: the price figures of {Id:l} stop at {Pages} pages of sales ({Count} of {Total})", itemId, _insightMaxPages, sales.Count, total);
        return new InsightHistory
        {
            ItemId = itemId,
            Sales = sales,
            Total = total,
            Exhausted = exhausted,
            Cover = cover,
            LoadedAt = started,
            Pages = pages,
            Oldest = oldest,
        };
    }
}
