namespace Baraholka.Sandbox.Market;

/// The orders the lot list can be asked for; ties are always broken by the lot id, so the pages
/// of one order never share a lot.
public enum LotSort
{
    TimeCreated,
    TimeLeft,
    CurrentPrice,
    BuyoutPrice,
}
