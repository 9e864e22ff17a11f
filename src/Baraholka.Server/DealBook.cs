using Baraholka.Protocol;

namespace Baraholka.Server;

/// This node's deal candidates of every item and its subscribers' lists. Connections with the
/// same subscription share one <see cref="DealView"/>, so a change is worked out and encoded once
/// for all of them. Thread-safe: one lock over the candidates and the views; sends only enqueue.
internal sealed class DealBook
{
    /// The most deals one subscriber's list holds.
    public const int ListSize = 200;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (string Category, Dictionary<long, Deal> Deals)> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DealView> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<ClientConnection, DealView> _subscribers = [];
    private readonly Func<DateTime> _now;

    public DealBook(Func<DateTime> now)
    {
        _now = now;
    }

    /// Candidates held over all items.
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _items.Values.Sum(i => i.Deals.Count);
            }
        }
    }

    public int Subscribers
    {
        get
        {
            lock (_lock)
            {
                return _subscribers.Count;
            }
        }
    }

    /// Replaces the connection's subscription and sends it its whole list.
    public void Subscribe(ClientConnection connection, DealSubscription subscription)
    {
        var key = ProtocolJson.Serialize(subscription with
        {
            Categories = [.. subscription.Categories.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)],
            Qualities = [.. subscription.Qualities.Distinct().Order()],
        });
        lock (_lock)
        {
            Leave(connection);
            if (!_views.TryGetValue(key, out var view))
            {
                view = new DealView(key, subscription);
                view.Fill(AllCandidates());
                _views[key] = view;
            }

            view.Connections.Add(connection);
            _subscribers[connection] = view;
            connection.Send(ServerPacketId.Deals, view.Full());
        }
    }

    public void Unsubscribe(ClientConnection connection)
    {
        lock (_lock)
        {
            Leave(connection);
        }
    }

    /// An item's candidates as they are now; every list it changes hears what entered and left.
    public void ReplaceItem(string itemId, string category, IReadOnlyList<Deal> deals)
    {
        lock (_lock)
        {
            var next = new Dictionary<long, Deal>();
            foreach (var deal in deals)
                next.TryAdd(deal.LotId, deal);
            var before = _items.TryGetValue(itemId, out var old) ? old.Deals : [];
            if (next.Count == 0)
                _items.Remove(itemId);
            else
                _items[itemId] = (category, next);

            var gone = new List<long>();
            foreach (var (lot, deal) in before)
            {
                if (!next.TryGetValue(lot, out var now) || !Same(now, deal))
                    gone.Add(lot);
            }

            var came = new List<Deal>();
            foreach (var (lot, deal) in next)
            {
                if (!before.TryGetValue(lot, out var was) || !Same(was, deal))
                    came.Add(deal);
            }

            if (gone.Count == 0 && came.Count == 0)
                return;
            Publish(view => view.Apply(itemId, category, gone, came, AllCandidates));
        }
    }

    /// Drops every candidate whose lot has ended.
    public void Expire()
    {
        var now = _now();
        lock (_lock)
        {
            foreach (var (item, (category, deals)) in _items.ToArray())
            {
                if (deals.Values.Any(d => d.EndTime <= now))
                    ReplaceItem(item, category, [.. deals.Values.Where(d => d.EndTime > now)]);
            }
        }
    }

    /// A deal read again with the same figures is no news: only the instant of the read moved,
    /// and its median still stands for the instant the subscribers were told.
    private static bool Same(Deal a, Deal b) => a with { SeenAt = default } == b with { SeenAt = default };

    private void Publish(Func<DealView, DealsUpdate?> change)
    {
        foreach (var view in _views.Values)
        {
            if (change(view) is not { } update)
                continue;
            var payload = EncodedPayload.Text(ProtocolJson.Serialize(update));
            foreach (var connection in view.Connections)
                connection.Send(ServerPacketId.Deals, payload);
        }
    }

    private IEnumerable<(Deal Deal, string Category)> AllCandidates()
    {
        foreach (var (category, deals) in _items.Values)
        {
            foreach (var deal in deals.Values)
                yield return (deal, category);
        }
    }

    private void Leave(ClientConnection connection)
    {
        if (!_subscribers.Remove(connection, out var view))
            return;
        view.Connections.Remove(connection);
        if (view.Connections.Count == 0)
            _views.Remove(view.Key);
    }
}
