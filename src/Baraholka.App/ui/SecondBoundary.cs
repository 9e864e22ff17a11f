namespace Baraholka.App.UI;

/// The one second boundary every ticking text turns on. A text that counted from its own instant
/// (a lot's end, a load's time) would change at its own millisecond, and every change costs a
/// whole redraw: with many such texts on screen the window would redraw many times a second.
/// Measured from a whole wall-clock second instead (the one just begun for a text that counts up,
/// the one about to begin for a countdown), they all change in the same frame, once a second,
/// each at most a second off its exact value.
public static class SecondBoundary
{
    /// <paramref name="utcNow"/> with the part of a second cut off: the instant ticking texts
    /// measure from.
    public static DateTime Floor(DateTime utcNow) =>
        new(utcNow.Ticks - (utcNow.Ticks % TimeSpan.TicksPerSecond), utcNow.Kind);

    /// The first whole second at or after <paramref name="utcNow"/>: the instant countdowns
    /// measure from, so that one never shows more time left than there is.
    public static DateTime Ceiling(DateTime utcNow)
    {
        var floor = Floor(utcNow);
        return floor == utcNow ? floor : floor.AddSeconds(1);
    }

    /// Seconds from <paramref name="utcNow"/> to the first boundary at least
    /// <paramref name="atLeast"/> seconds away, for a routine whose steps must land on the
    /// boundary too.
    public static float SecondsToBoundary(DateTime utcNow, double atLeast)
    {
        var next = Floor(utcNow).AddSeconds(1);
        while ((next - utcNow).TotalSeconds < atLeast)
            next = next.AddSeconds(1);
        return (float)(next - utcNow).TotalSeconds;
    }
}
