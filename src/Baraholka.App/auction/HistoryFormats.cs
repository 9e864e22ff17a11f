using System.Globalization;

namespace Baraholka.App.Auction;

/// The one form every figure and date of the market views is written in, whatever the machine's
/// locale: numbers as money is written (groups of three split by ",", a decimal point), dates and
/// times as the UTC values the service gives, in the form a Russian reader reads
/// (31.12.2026 18:05). A panel that mixed the money form with the machine's culture showed
/// `-0,7410%` beside `1,500,000 RUB`, and `01/02/2027` to a reader who takes it for 1 February.
public static class HistoryFormats
{
    private static readonly NumberFormatInfo _money = NumberFormatInfo.ReadOnly(MakeMoney());

    /// Whole roubles grouped by threes with commas (1,500,000), from the "en-US" form.
    public static NumberFormatInfo Money() => MakeMoney();

    /// A whole number in the money form: 1,500,000.
    public static string Number(long value) => value.ToString("N", _money);

    /// A percentage with at most two decimals and a decimal point: 0.74, 25.
    public static string Percent(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// A figure with one decimal and a decimal point: 427.1.
    public static string OneDecimal(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    /// A UTC day: 31.12.2026.
    public static string Date(DateTime time) => UtcInstant.Of(time).ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);

    /// A sale's UTC time to the minute: 31.12.2026 18:05.
    public static string Time(DateTime time) => UtcInstant.Of(time).ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture);

    private static NumberFormatInfo MakeMoney()
    {
        var nfi = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        nfi.NumberGroupSeparator = ",";
        nfi.NumberDecimalSeparator = ".";
        nfi.NumberDecimalDigits = 0;
        return nfi;
    }
}
