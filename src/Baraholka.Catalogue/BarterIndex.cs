using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue;

/// An edition's barter offers found by the item they offer and by each item they require, for
/// the details panel, which asks both of every item it opens.
public sealed class BarterIndex
{
    public static readonly BarterIndex Empty = new(BarterBook.Empty);

    private readonly Dictionary<string, List<BarterOffer>> _offering = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BarterOffer>> _requiring = new(StringComparer.Ordinal);

    public BarterIndex(BarterBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        Book = book;
        foreach (var offer in book.Offers)
        {
            Add(_offering, offer.Item, offer);
            // An offer that names one item twice is listed under it once.
            foreach (var id in offer.Required.Select(p => p.Item).Distinct(StringComparer.Ordinal))
                Add(_requiring, id, offer);
        }
    }

    public BarterBook Book { get; }

    public IReadOnlyList<BarterOffer> Offering(string? item) =>
        item is not null && _offering.TryGetValue(item, out var offers) ? offers : [];

    public IReadOnlyList<BarterOffer> Requiring(string? item) =>
        item is not null && _requiring.TryGetValue(item, out var offers) ? offers : [];

    public BarterSettlement SettlementOf(BarterOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        return Book.Settlements[offer.Settlement];
    }

    private static void Add(Dictionary<string, List<BarterOffer>> index, string key, BarterOffer offer)
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = [];
        list.Add(offer);
    }
}
