namespace Baraholka.Sandbox.Market;

/// The sales of one item, oldest dropped first once <see cref="Capacity"/> are held: a ring, so a
/// market that runs for days keeps a fixed amount of memory per item.
internal sealed class SaleHistory
{
    private MarketSale[] _ring;
    private int _first;

    public SaleHistory(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _ring = new MarketSale[Math.Min(16, capacity)];
    }

    public int Capacity { get; }

    public int Count { get; private set; }

    public void Add(MarketSale sale)
    {
        if (Count == Capacity)
        {
            _ring[_first] = sale;
            _first = (_first + 1) % _ring.Length;
            return;
        }

        if (Count == _ring.Length)
        {
            // Grows by doubling up to the capacity; the ring is laid out from index 0 again.
            var grown = new MarketSale[Math.Min(Capacity, _ring.Length * 2)];
            for (var i = 0; i < Count; i++)
            {
                grown[i] = _ring[(_first + i) % _ring.Length];
            }

            _ring = grown;
            _first = 0;
        }

        _ring[(_first + Count) % _ring.Length] = sale;
        Count++;
    }

    /// The sale <paramref name="index"/> places from the newest (0 is the newest).
    public MarketSale FromNewest(int index) => _ring[(_first + Count - 1 - index) % _ring.Length];
}
