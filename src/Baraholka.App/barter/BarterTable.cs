using Baraholka.Market;

namespace Baraholka.App.Barter;

/// Every offer of an edition with its figures, and the order and filters the view shows them in.
/// The figures are worked out once per change of prices; a sort or a filter only reorders and
/// picks among the lines already made, so a change costs a sort of the offers and nothing more.
public sealed class BarterTable
{
    private BarterLine[] _lines = [];
    private BarterLine[] _shown = [];

    public BarterSort Sort { get; private set; } = BarterSort.Profit;

    /// The settlement shown (its name), or null for all.
    public string? Settlement { get; private set; }

    /// The highest level shown, or null for any.
    public int? MaxLevel { get; private set; }

    public IReadOnlyList<BarterLine> Lines => _lines;

    /// The lines that pass the filters, in the chosen order.
    public IReadOnlyList<BarterLine> Shown => _shown;

    /// The settlements' names, in the order of the file, once each.
    public IReadOnlyList<string> Settlements { get; private set; } = [];

    /// Every level some offer asks, ascending.
    public IReadOnlyList<int> Levels { get; private set; } = [];

    /// Makes a line of every offer of <paramref name="barter"/>, named through
    /// <paramref name="findItem"/>, and prices them.
    public void Load(BarterIndex barter, Func<string, Item?> findItem, BarterMedians medians)
    {
        ArgumentNullException.ThrowIfNull(barter);
        ArgumentNullException.ThrowIfNull(findItem);
        var lines = new BarterLine[barter.Book.Offers.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var offer = barter.Book.Offers[i];
            var item = findItem(offer.Item);
            lines[i] = new BarterLine
            {
                Offer = offer,
                Settlement = barter.SettlementOf(offer).Shown,
                ItemName = item?.name?.lines?.ru is { Length: > 0 } name ? name : offer.Item,
                Item = item,
            };
        }

        _lines = lines;
        Settlements = [.. barter.Book.Settlements.Select(s => s.Shown).Distinct(StringComparer.Ordinal)];
        Levels = [.. lines.Select(l => l.Offer.Level).Distinct().Order()];
        if (Settlement is { } settlement && !Settlements.Contains(settlement, StringComparer.Ordinal))
            Settlement = null;
        Price(medians);
    }

    /// Works out every line's figures at <paramref name="medians"/>, then reorders.
    public void Price(BarterMedians medians)
    {
        ArgumentNullException.ThrowIfNull(medians);
        foreach (var line in _lines)
        {
            var offer = line.Offer;
            line.Figures = BarterFigures.Of(offer.MoneyCost, offer.SleevesCost, [.. offer.Required.Select(p => (p.Item, p.Amount))], offer.Item, medians.Get);
        }

        Apply();
    }

    public void SetSort(BarterSort sort)
    {
        Sort = sort;
        Apply();
    }

    public void SetFilter(string? settlement, int? maxLevel)
    {
        (Settlement, MaxLevel) = (settlement, maxLevel);
        Apply();
    }

    private void Apply()
    {
        var shown = new List<BarterLine>(_lines.Length);
        foreach (var line in _lines)
        {
            if (Settlement is { } s && !string.Equals(line.Settlement, s, StringComparison.Ordinal))
                continue;
            if (MaxLevel is { } max && line.Offer.Level > max)
                continue;
            shown.Add(line);
        }

        // A stable order: ties keep the file's order, so equal lines never swap between sorts.
        Comparison<BarterLine> compare = Sort switch
        {
            BarterSort.Profit => static (a, b) => Descending(a.Figures.Profit, b.Figures.Profit),
            BarterSort.Margin => static (a, b) => Descending(a.Figures.Margin, b.Figures.Margin),
            _ => static (a, b) =>
            {
                var c = string.Compare(a.Settlement, b.Settlement, StringComparison.Ordinal);
                if (c == 0)
                    c = a.Offer.Level.CompareTo(b.Offer.Level);
                return c != 0 ? c : string.Compare(a.ItemName, b.ItemName, StringComparison.Ordinal);
            }
            ,
        };
        _shown = [.. shown.Order(Comparer<BarterLine>.Create(compare))];
    }

    /// Known figures first, the highest first; unknown ones after them.
    private static int Descending<T>(T? a, T? b)
        where T : struct, IComparable<T> =>
        (a, b) switch
        {
            ({ } x, { } y) => y.CompareTo(x),
            (null, null) => 0,
            (null, _) => 1,
            _ => -1,
        };
}
