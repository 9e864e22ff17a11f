using System.Globalization;

namespace Baraholka.App.Auction;

/// The text of a lot's countdown.
public static class Countdown
{
    public const string TextEnded = "Лот завершён";

    /// The whole seconds left, the value the text is made from: a cell re-formats only when it
    /// changes. Every instant at or after the end gives <see cref="long.MinValue"/>, one value,
    /// so an ended lot's text is made once.
    public static long ShownSecond(DateTime end, DateTime now)
    {
        var left = end - now;
        return left <= TimeSpan.Zero ? long.MinValue : left.Ticks / TimeSpan.TicksPerSecond;
    }

    /// "Осталось: 1д 2ч 3м 4с"; without a whole day the day part is empty (two blanks after the
    /// colon). A lot past its end reads «Лот завершён» rather than negative hours.
    public static string Format(TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
            return TextEnded;
        var days = left.Days > 0 ? left.Days.ToString(CultureInfo.InvariantCulture) + "д" : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "Осталось: {0} {1}ч {2}м {3}с", days, left.Hours, left.Minutes, left.Seconds);
    }
}
