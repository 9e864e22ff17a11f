using System.Numerics;

namespace Baraholka.App.UI;

/// Cuts a line of thousands of screen points down to what a pixel column can show: per column the
/// first, lowest, highest and last point, in their order along the line. The drawn line is the
/// same to the pixel, and a one-sale spike survives, which an even sampling would drop.
public static class ChartDecimation
{
    /// <paramref name="points"/> must be in ascending x. Appends at most four points per whole
    /// pixel column of x to <paramref name="output"/>.
    public static void Decimate(ReadOnlySpan<Vector2> points, List<Vector2> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var i = 0;
        while (i < points.Length)
        {
            var column = MathF.Floor(points[i].X);
            var first = i;
            var low = i;
            var high = i;
            var j = i + 1;
            while (j < points.Length && MathF.Floor(points[j].X) == column)
            {
                // Screen y grows downwards: the lowest price has the largest y.
                if (points[j].Y > points[low].Y)
                    low = j;
                if (points[j].Y < points[high].Y)
                    high = j;
                j++;
            }

            var last = j - 1;
            Span<int> picks = [first, Math.Min(low, high), Math.Max(low, high), last];
            var previous = -1;
            foreach (var pick in picks)
            {
                if (pick == previous)
                    continue;
                output.Add(points[pick]);
                previous = pick;
            }

            i = j;
        }
    }
}
