namespace Baraholka.Catalogue.Records;

/// What one barter offer is paid in: money (roubles) or sleeves, a currency of its own that
/// no market sells.
public enum BarterCurrency
{
    Money,
    Sleeves,
}

/// One required item of an offer and how many pieces of it.
public sealed record BarterPart(string Item, long Amount);

/// One offer of a settlement (`Recipe` numbers the file's recipes, so offers of one recipe share it): the item it sells, the level the player's standing there must
/// reach, its cost in its currency and the items handed over with it. `Extra` holds the members
/// this reader does not know, of the offer and of its recipe, by their JSON path
/// ("offer.x", "recipe.x"), as raw JSON, so that writing the offers back keeps
/// them.
public sealed record BarterOffer(
    int Settlement,
    int Recipe,
    int Level,
    string Item,
    BarterCurrency Currency,
    long Cost,
    BarterPart[] Required,
    IReadOnlyDictionary<string, string> Extra)
{
    /// The money part of the cost; a sleeves offer has none.
    public long MoneyCost => Currency == BarterCurrency.Money ? Cost : 0;

    /// The sleeves part of the cost; a money offer has none.
    public long SleevesCost => Currency == BarterCurrency.Sleeves ? Cost : 0;
}

/// A settlement that offers barter: its name key and its texts.
public sealed record BarterSettlement(string Key, string Ru, string En, IReadOnlyDictionary<string, string> Extra)
{
    /// The name shown: the Russian text, else the English one, else the key.
    public string Shown => Ru.Length > 0 ? Ru : En.Length > 0 ? En : Key;
}

/// Every barter offer of one edition, flat, in the file's order; an offer names its settlement by
/// its index in `Settlements`.
public sealed record BarterBook(BarterSettlement[] Settlements, BarterOffer[] Offers)
{
    public static readonly BarterBook Empty = new([], []);
}
