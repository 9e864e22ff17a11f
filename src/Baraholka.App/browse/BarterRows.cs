using System.Globalization;

namespace Baraholka.App.Browse;

/// The barter rows of the details panel: under «Бартер», each offer that sells the item (its
/// settlement and level, its cost, then every required item as a link); under «Используется в
/// бартере», each offer that asks for it, linking the item it sells. An id the catalogue lacks
/// is shown as it stands, without a link.
internal static class BarterRows
{
    public const string OfferedTitle = "Бартер";
    public const string RequiredTitle = "Используется в бартере";
    public const string SleevesName = "Рукава";

    public static void Add(List<DetailRow> rows, string? itemId, BarterIndex barter, Func<string, Item?> findItem)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(barter);
        ArgumentNullException.ThrowIfNull(findItem);
        var offering = barter.Offering(itemId);
        if (offering.Count > 0)
        {
            rows.Add(new DetailRow { Kind = DetailRowKind.Title, Slot = "barter/title", Key = OfferedTitle });
            for (var o = 0; o < offering.Count; o++)
            {
                var offer = offering[o];
                var slot = string.Create(CultureInfo.InvariantCulture, $"barter/{o}");
                rows.Add(new DetailRow { Kind = DetailRowKind.Value, Slot = slot, Key = Where(barter, offer), Value = Cost(offer) });
                for (var p = 0; p < offer.Required.Length; p++)
                {
                    var part = offer.Required[p];
                    var found = findItem(part.Item);
                    rows.Add(new DetailRow
                    {
                        Kind = DetailRowKind.Item,
                        Slot = string.Create(CultureInfo.InvariantCulture, $"{slot}/{p}"),
                        Key = string.Create(CultureInfo.InvariantCulture, $"— {NameOf(found, part.Item)} × {part.Amount}"),
                        Link = found,
                    });
                }
            }

            rows.Add(new DetailRow { Kind = DetailRowKind.Line, Slot = "" });
        }

        var requiring = barter.Requiring(itemId);
        if (requiring.Count == 0)
            return;
        rows.Add(new DetailRow { Kind = DetailRowKind.Title, Slot = "barter-use/title", Key = RequiredTitle });
        for (var o = 0; o < requiring.Count; o++)
        {
            var offer = requiring[o];
            var found = findItem(offer.Item);
            var amount = offer.Required.Where(p => p.Item == itemId).Sum(p => p.Amount);
            rows.Add(new DetailRow
            {
                Kind = DetailRowKind.Item,
                Slot = string.Create(CultureInfo.InvariantCulture, $"barter-use/{o}"),
                Key = string.Create(CultureInfo.InvariantCulture, $"{NameOf(found, offer.Item)} ({Where(barter, offer)}, × {amount})"),
                Link = found,
            });
        }

        rows.Add(new DetailRow { Kind = DetailRowKind.Line, Slot = "" });
    }

    /// The settlement and the standing it asks: "Кордон, ур. 3".
    public static string Where(BarterIndex barter, BarterOffer offer) =>
        string.Create(CultureInfo.InvariantCulture, $"{barter.SettlementOf(offer).Shown}, ур. {offer.Level}");

    /// Money grouped by threes as the market views write it; sleeves as their own count.
    public static string Cost(BarterOffer offer) => offer.Currency == BarterCurrency.Sleeves
        ? string.Create(CultureInfo.InvariantCulture, $"{SleevesName}: {offer.Cost}")
        : offer.Cost.ToString("N0", CultureInfo.InvariantCulture);

    public static string NameOf(Item? item, string id) => item?.name?.lines?.ru is { Length: > 0 } name ? name : id;
}
