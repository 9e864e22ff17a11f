using System.Globalization;

namespace Baraholka.App.Profiles;

/// Turns a statistic's raw number into the text of its row: distances in kilometres, food in
/// kilograms, damage and money grouped by thousands, times in hours; anything else as sent.
public sealed class StatsPrefix
{
    public const string UnitDistance = " км";
    public const string UnitFood = " кг";
    public const string UnitMoney = " руб.";
    public const string UnitHours = " ч.";

    private NumberFormatInfo? _nfi;

    // The culture of "0.0" and "0" (the device's unless one is given); "N" always uses nfi.
    private readonly IFormatProvider _culture;

    // The statistic keys that are sums of money.
    private static readonly string[] _moneyId = ["mon-gai-tra", "mon-gai-que", "max-mon-amo", "tpacks-money", "tpacks-money-w", "mon-gai-dro"];

    /// <paramref name="culture"/>: the culture of the decimal figures; null: the device's.
    public StatsPrefix(IFormatProvider? culture = null) => _culture = culture ?? CultureInfo.CurrentCulture;

    /// Thousands grouped with ",", no decimals, whatever the device's culture.
    public NumberFormatInfo nfi => _nfi ??= new NumberFormatInfo
    {
        NumberGroupSeparator = ",",
        NumberDecimalSeparator = ".",
        NumberDecimalDigits = 0,
        NumberGroupSizes = [3],
        NegativeSign = "-",
    };

    /// The value text; a value that reads as no finite number is shown as sent.
    public string GetStatsValue(ProfileStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var text = stats.ValueText;
        var id = stats.id;
        var prefix = Prefix(id);
        if (prefix == "dis" || id == "tpacks-distance")
            return Single(text) is { } distance ? (MathF.Truncate(distance) / 100000f).ToString("0.0", _culture) : text;
        if (prefix == "foo")
            return Single(text) is { } food ? food.ToString("0.0", _culture) : text;
        if (prefix == "dam")
            return Single(text) is { } damage ? damage.ToString("N", nfi) : text;
        if (id is "pla-tim" or "par-tim")
            return Hours(text) is { } hours ? hours.ToString("0", _culture) + UnitHours : text;
        if (_moneyId.Contains(id))
            return Single(text) is { } money ? money.ToString("N", nfi) : text;
        return text;
    }

    /// The unit after the value: kilometres, kilograms, roubles, or nothing.
    public string GetPrefix(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var prefix = Prefix(id);
        if (prefix == "dis" || id == "tpacks-distance")
            return UnitDistance;
        if (prefix == "foo")
            return UnitFood;
        return _moneyId.Contains(id) ? UnitMoney : string.Empty;
    }

    /// Milliseconds as hours (a 64-bit read: play times pass what a float holds exactly).
    internal static double? Hours(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value / 600 / 6000 : null;

    internal static float? Single(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : null;

    private static string Prefix(string id)
    {
        var dash = id.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? id : id[..dash];
    }
}
