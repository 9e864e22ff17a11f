using System.Globalization;

namespace Baraholka.App.Auction;

/// One sale of the item's price history, as the auction service sends it.
public sealed class PriceItemAuction
{
    /// Pieces sold.
    public int amount;

    /// Price paid, in whole roubles. Held in 64 bits: the market has sold pieces for more than a
    /// signed 32-bit number holds, and such a page must read, not fail.
    public long price;

    /// When it sold (UTC).
    public DateTime time;

    /// Further attributes of the piece ("qlt", "ptn"), each read through its text form.
    public Dictionary<string, object?> additional = new(StringComparer.Ordinal);

    /// <see cref="time"/> in the general form of the device's culture.
    public string CurrentTime => time.ToString(CultureInfo.CurrentCulture);
}
