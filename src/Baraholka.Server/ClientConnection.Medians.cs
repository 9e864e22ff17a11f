using Baraholka.Logging;
using Baraholka.Market;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    private static readonly TimeSpan _medianSpan = TimeSpan.FromDays(7);

    // One request at a time per connection: each reads a week of sales for every item it names.
    private int _mediansRunning;

    /// Message 11: the 7-day median per piece of each named item from the market store, or an
    /// answer that says there are none when this server runs no market service. A request that
    /// cannot be served, or one sent while the last is still being read, is logged and dropped.
    private async Task HandleGetMediansAsync(string json)
    {
        var request = ProtocolJson.Parse<MedianRequest>(json);
        var problem = request is null ? "not a median request" : request.Problem();
        if (problem is not null)
        {
            _log.Warning("Connection {ConnectionId}: median request refused: {Problem:l}", Id, problem);
            return;
        }

        var now = _options.Clock.GetUtcNow();
        if (!_server.Market.KeepsSales)
        {
            Send(ServerPacketId.Medians, ProtocolJson.Serialize(new MedianAnswer { Available = false, AtMs = now.ToUnixTimeMilliseconds() }));
            return;
        }

        if (Interlocked.Exchange(ref _mediansRunning, 1) == 1)
        {
            _log.Warning("Connection {ConnectionId}: median request refused: the last one is still being read", Id);
            return;
        }

        try
        {
            var since = (now - _medianSpan).ToUnixTimeMilliseconds();
            var medians = new List<ItemMedianEntry>();
            foreach (var item in request!.Items.Distinct(StringComparer.Ordinal))
            {
                var sales = await _server.Store.GetSalesAsync(item, since, _closing.Token).ConfigureAwait(false);
                var prices = new List<long>(sales.Count);
                foreach (var sale in sales)
                {
                    if (PerPiece.Of(sale.Price, sale.Amount) is { } piece)
                        prices.Add(piece);
                }

                if (PriceFigures.Of(prices) is { } figures)
                    medians.Add(new ItemMedianEntry { Item = item, Median = figures.Median, Sales = figures.Count });
            }

            Send(ServerPacketId.Medians, ProtocolJson.Serialize(new MedianAnswer { Available = true, AtMs = now.ToUnixTimeMilliseconds(), Medians = medians }));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            _log.Error("Connection {ConnectionId}: medians not answered: the store failed ({Error})", Id, e.Message);
        }
        finally
        {
            Volatile.Write(ref _mediansRunning, 0);
        }
    }
}
