using System.Globalization;
using Baraholka.Protocol;

namespace Baraholka.App.Profiles;

/// The texts of the profile's typed-out lines and of its rating. A ratio whose denominator is
/// zero (no deaths, no shots, no hits, no ratings) shows a dash: dividing would print infinity
/// or NaN. A statistic that is missing, or is no number, shows "none".
public static class ProfileLines
{
    public const string Dash = "—";
    public const string None = "none";
    public const string TextName = "Имя: ";
    public const string TextFraction = "Фракция: ";
    public const string TextStatus = "Статус: ";
    public const string TextPlayTime = "Время в игре: ";
    public const string TextKillDeath = "У/С В Противостояниях: ";
    public const string TextAccuracy = "Точность: ";
    public const string TextHeadShots = "Попаданий в голову: ";
    public const string TextLastLogin = "Был в игре: ";

    /// "Время в игре: N ч.", or null when the profile has no play time.
    public static string? PlayTime(Profile profile, IFormatProvider culture)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.GetStats("pla-tim") is not { } stat)
            return null;
        return StatsPrefix.Hours(stat.ValueText) is { } hours ? TextPlayTime + hours.ToString("0", culture) + StatsPrefix.UnitHours : TextPlayTime + None;
    }

    public static string KillDeath(Profile profile, IFormatProvider culture) =>
        TextKillDeath + Ratio(Value(profile, "kills-bf"), Value(profile, "deaths-bf"), 1, "0.00", culture);

    public static string Accuracy(Profile profile, IFormatProvider culture) =>
        TextAccuracy + Shots(profile, "sho-hit", "sho-fir", culture);

    public static string HeadShots(Profile profile, IFormatProvider culture) =>
        TextHeadShots + Shots(profile, "sho-hea", "sho-hit", culture);

    /// The game's time as sent, day first, without a time-zone conversion.
    public static string LastLogin(Profile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return TextLastLogin + profile.lastLogin.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// The average of the ratings given, two decimals; a dash while nobody has rated.
    public static string Rating(ProfileData data, IFormatProvider culture)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.CountRating <= 0)
            return Dash;
        var average = data.Rating / data.CountRating;
        return float.IsFinite(average) ? average.ToString("0.00", culture) : Dash;
    }

    // Accuracy and head shots need all three shot figures, as both lines come from one set.
    private static string Shots(Profile profile, string part, string whole, IFormatProvider culture)
    {
        if (Value(profile, "sho-fir") is null || Value(profile, "sho-hit") is null || Value(profile, "sho-hea") is null)
            return None;
        var ratio = Ratio(Value(profile, part), Value(profile, whole), 100, "0.0", culture);
        return ratio is Dash or None ? ratio : ratio + "%";
    }

    private static string Ratio(float? numerator, float? denominator, float scale, string format, IFormatProvider culture)
    {
        if (numerator is not { } top || denominator is not { } bottom)
            return None;
        if (bottom == 0)
            return Dash;
        var ratio = top / bottom * scale;
        return float.IsFinite(ratio) ? ratio.ToString(format, culture) : Dash;
    }

    private static float? Value(Profile profile, string id)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.GetStats(id) is { } stat ? StatsPrefix.Single(stat.ValueText) : null;
    }
}
