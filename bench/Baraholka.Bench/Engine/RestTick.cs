using System.Globalization;

namespace Baraholka.Bench.Engine;

/// One line the app prints each second at rest: the frames drawn so far and, on the favourites
/// page, how many watcher loads have ended and whether one is running.
internal readonly record struct RestTick(long Drawn, int? LoadsEnded, bool Loading)
{
    private const string Prefix = "rest: drawn ";

    public static RestTick? TryParse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var parts = line[Prefix.Length..].Split(", ");
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var drawn))
            return null;
        if (parts.Length < 3 || !parts[1].StartsWith("watcher loads ", StringComparison.Ordinal) || !parts[2].StartsWith("loading ", StringComparison.Ordinal))
            return new RestTick(drawn, null, false);
        var loads = int.Parse(parts[1]["watcher loads ".Length..], CultureInfo.InvariantCulture);
        return new RestTick(drawn, loads, parts[2] == "loading 1");
    }

    /// Redraws per second over the measured seconds in which no watcher load ran or ended (both
    /// ends of the second idle, the count of ended loads unchanged); null when the page has no
    /// watcher or no such second was seen.
    public static double? BetweenCycles(IReadOnlyList<RestTick> ticks, long drawnFrom, long drawnTo)
    {
        long frames = 0;
        var seconds = 0;
        for (var i = 1; i < ticks.Count; i++)
        {
            var (before, after) = (ticks[i - 1], ticks[i]);
            if (before.LoadsEnded is null || before.Drawn < drawnFrom || after.Drawn > drawnTo)
                continue;
            if (before.Loading || after.Loading || before.LoadsEnded != after.LoadsEnded)
                continue;
            frames += after.Drawn - before.Drawn;
            seconds++;
        }

        return seconds == 0 ? null : (double)frames / seconds;
    }
}
