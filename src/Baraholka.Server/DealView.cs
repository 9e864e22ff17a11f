using Baraholka.Protocol;

namespace Baraholka.Server;

/// One subscription's list: its <see cref="DealBook.ListSize"/> lowest-percent matches (ties:
/// the earlier end first), shared by every connection that subscribed the same way.
internal sealed class DealView
{
    private readonly DealSubscription _subscription;
    private readonly SortedSet<Deal> _list = new(DealOrder.Instance);
    private readonly Dictionary<(string Item, long Lot), Deal> _members = [];

    /// Whether the list holds every match there is, so a deal leaving it leaves no gap to fill
    /// from the other candidates.
    private bool _complete;

    public DealView(string key, DealSubscription subscription)
    {
        Key = key;
        _subscription = subscription;
    }

    public string Key { get; }

    public HashSet<ClientConnection> Connections { get; } = [];

    public void Fill(IEnumerable<(Deal Deal, string Category)> candidates)
    {
        foreach (var (deal, category) in candidates)
        {
            if (DealFinder.Matches(deal, category, _subscription))
                Insert(deal);
        }

        Trim(null);
        _complete = _list.Count < DealBook.ListSize;
    }

    public EncodedPayload Full() => EncodedPayload.Text(ProtocolJson.Serialize(new DealsUpdate { Full = true, Added = [.. _list] }));

    /// An item's candidates changed: <paramref name="gone"/> left or changed, <paramref name="came"/>
    /// are new or changed. What entered the list and what left it, or null when it did not change.
    public DealsUpdate? Apply(string itemId, string category, List<long> gone, List<Deal> came, Func<IEnumerable<(Deal Deal, string Category)>> all)
    {
        var before = new Dictionary<(string, long), Deal?>();
        foreach (var lot in gone)
            Remove((itemId, lot), before);
        foreach (var deal in came)
        {
            if (DealFinder.Matches(deal, category, _subscription))
            {
                Note((deal.ItemId, deal.LotId), before);
                Insert(deal);
            }
        }

        Trim(before);
        if (_list.Count < DealBook.ListSize && !_complete)
        {
            // A member left a list that did not hold every match: the best of the rest move up.
            var room = DealBook.ListSize - _list.Count;
            var best = new SortedSet<Deal>(DealOrder.Instance);
            foreach (var (deal, dealCategory) in all())
            {
                if (_members.ContainsKey((deal.ItemId, deal.LotId)) || !DealFinder.Matches(deal, dealCategory, _subscription))
                    continue;
                best.Add(deal);
                if (best.Count > room)
                    best.Remove(best.Max!);
            }

            foreach (var deal in best)
            {
                Note((deal.ItemId, deal.LotId), before);
                Insert(deal);
            }

            _complete = _list.Count < DealBook.ListSize;
        }

        var added = new List<Deal>();
        var removed = new List<DealKey>();
        foreach (var (key, was) in before)
        {
            var now = _members.GetValueOrDefault(key);
            if (now is not null && now != was)
                added.Add(now);
            else if (now is null && was is not null)
                removed.Add(new DealKey { ItemId = key.Item1, LotId = key.Item2 });
        }

        if (added.Count == 0 && removed.Count == 0)
            return null;
        added.Sort(DealOrder.Instance);
        return new DealsUpdate { Full = false, Added = added, Removed = removed };
    }

    private void Note((string, long) key, Dictionary<(string, long), Deal?> before) =>
        before.TryAdd(key, _members.GetValueOrDefault(key));

    private void Insert(Deal deal)
    {
        var key = (deal.ItemId, deal.LotId);
        if (_members.Remove(key, out var old))
            _list.Remove(old);
        _members[key] = deal;
        _list.Add(deal);
    }

    private void Remove((string, long) key, Dictionary<(string, long), Deal?> before)
    {
        Note(key, before);
        if (_members.Remove(key, out var old))
            _list.Remove(old);
    }

    /// Keeps the list to its size, the dearest going first; a list that lost one so no longer
    /// holds every match.
    private void Trim(Dictionary<(string, long), Deal?>? before)
    {
        while (_list.Count > DealBook.ListSize)
        {
            var last = _list.Max!;
            if (before is not null)
                Note((last.ItemId, last.LotId), before);
            _list.Remove(last);
            _members.Remove((last.ItemId, last.LotId));
            _complete = false;
        }
    }
}
