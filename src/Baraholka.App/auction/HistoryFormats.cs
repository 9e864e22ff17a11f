using System.Globalization;

namespace Baraholka.App.Auction;

/// The number and date forms the price history shows.
public static class HistoryFormats
{
    /// Whole roubles grouped by threes with commas (1,500,000), from the "en-US" form.
    public static NumberFormatInfo Money()
    {
        var nfi = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        nfi.NumberGroupSeparator = ",";
        nfi.NumberDecimalDigits = 0;
        return nfi;
    }

    /// A sale's time in the invariant general form, two-digit month first: 03/05/2024 14:07:09.
    public static string Time(DateTime time) => UtcInstant.Of(time).ToString(CultureInfo.InvariantCulture);
}
