using System.Numerics;
using Baraholka.Engine.Rendering;

namespace Baraholka.App.UI;

/// The daily layer of a line chart: the band between each day's 25th and 75th percentile, the
/// line of the daily medians over it, and the daily volume as bars along the bottom quarter of
/// the plot, all behind the sale line. Its shapes are worked out once per change of data or rect
/// and kept; a frame hands the renderer the kept triangles, rectangles and one strip.
public sealed partial class Chart
{
    /// The share of the plot's height the tallest volume bar takes.
    private const float VolumeShare = 0.25f;

    private readonly List<ChartBandDay> _bandDays = new();
    private readonly List<Vector2> _bandTriangles = new();
    private readonly List<RectF> _volumeBars = new();
    private readonly List<Vector2> _medianStrip = new();
    private (DateTime From, DateTime To)? _xRange;
    private long _minX;
    private long _spanX = 1;
    private int _bandVersion = -1;
    private RectF _bandPlot;
    private Color _bandColor;
    private Color _medianColor;
    private Color _volumeColor;

    /// The daily layer's days, in time order.
    public IReadOnlyList<ChartBandDay> BandDays => _bandDays;

    /// Fixed ends of the time axis (null: from the first point to the last).
    public (DateTime From, DateTime To)? XRange
    {
        get => _xRange;
        set
        {
            _xRange = value;
            DataChanged();
        }
    }

    /// Shows <paramref name="days"/> as the daily layer in the given colours.
    public void SetBand(IEnumerable<ChartBandDay> days, Color band, Color median, Color volume)
    {
        ArgumentNullException.ThrowIfNull(days);
        _bandDays.Clear();
        _bandDays.AddRange(days);
        _bandDays.Sort((a, b) => a.X.CompareTo(b.X));
        _bandColor = band;
        _medianColor = median;
        _volumeColor = volume;
        DataChanged();
    }

    /// Removes the daily layer and the fixed time axis; <see cref="ClearData"/> does it too.
    public void ClearBand()
    {
        if (_bandDays.Count == 0 && _xRange is null)
            return;
        _bandDays.Clear();
        _xRange = null;
        DataChanged();
    }

    private float XOf(DateTime x, RectF plot) => plot.X + (float)((x.Ticks - _minX) / (double)_spanX * plot.Width);

    private void DrawBand(IRenderer renderer, RectF plot)
    {
        if (_bandDays.Count == 0)
            return;
        if (_bandVersion != _version || _bandPlot != plot)
            BuildBand(plot);
        var triangles = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bandTriangles);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            renderer.FillTriangle(triangles[i], triangles[i + 1], triangles[i + 2], _bandColor);
        foreach (var bar in _volumeBars)
            renderer.FillRect(bar, _volumeColor);
        var strip = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_medianStrip);
        if (strip.Length == 1)
            renderer.FillCircle(strip[0], PointRadius * Scale, _medianColor);
        else if (strip.Length > 1)
            renderer.DrawLineStrip(strip, LineThickness * Scale, _medianColor);
    }

    private void BuildBand(RectF plot)
    {
        _bandVersion = _version;
        _bandPlot = plot;
        _bandTriangles.Clear();
        _volumeBars.Clear();
        _medianStrip.Clear();
        // A chart laid out with no room yet (a window sliding open or shut, a first layout pass)
        // has nothing to show, and a bar could not fit between its edges.
        if (plot.Width <= 0 || plot.Height <= 0)
            return;
        var maxVolume = 0d;
        foreach (var day in _bandDays)
            maxVolume = Math.Max(maxVolume, day.Volume);
        var slot = _bandDays.Count > 1 ? Math.Abs(XOf(_bandDays[1].X, plot) - XOf(_bandDays[0].X, plot)) : plot.Width;
        var barWidth = MathF.Min(plot.Width, MathF.Max(1, slot * 0.6f));
        Vector2? lastLow = null, lastHigh = null;
        foreach (var day in _bandDays)
        {
            var x = Math.Clamp(XOf(day.X, plot), plot.X, plot.Right);
            if (maxVolume > 0 && day.Volume > 0)
            {
                var height = (float)(day.Volume / maxVolume * plot.Height * VolumeShare);
                var left = Math.Clamp(x - (barWidth / 2), plot.X, plot.Right - barWidth);
                _volumeBars.Add(new RectF(left, plot.Bottom - height, barWidth, height));
            }

            if (day.Median is not { } median || day.Low is not { } low || day.High is not { } high)
            {
                // A day without sales breaks the band; the median line runs on across it.
                lastLow = lastHigh = null;
                continue;
            }

            _medianStrip.Add(new Vector2(x, YOf(median, plot)));
            var lowPoint = new Vector2(x, YOf(low, plot));
            var highPoint = new Vector2(x, YOf(high, plot));
            if (lastLow is { } l && lastHigh is { } h)
            {
                _bandTriangles.Add(h);
                _bandTriangles.Add(l);
                _bandTriangles.Add(highPoint);
                _bandTriangles.Add(highPoint);
                _bandTriangles.Add(l);
                _bandTriangles.Add(lowPoint);
            }

            lastLow = lowPoint;
            lastHigh = highPoint;
        }
    }
}
