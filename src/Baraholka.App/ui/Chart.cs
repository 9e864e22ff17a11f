using System.Globalization;
using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A chart drawn with the renderer's primitives: a line of price over time with a tooltip on the
/// point under the pointer, or a row of bars with their labels. It fills its rect and scales with
/// the window. A line of thousands of points is cut to what the pixel columns can show and drawn
/// as one strip, and that work is kept until the data or the rect changes, so a resting frame
/// costs the strip and the labels only.
public sealed partial class Chart : Graphic, IPointerEnterHandler, IPointerExitHandler, IOccluder
{
    private const float LineThickness = 2f;
    private const float PointRadius = 4f;
    private const int YTicks = 4;
    private const int NearestScan = 64;

    private static readonly NumberFormatInfo _grouped = new() { NumberGroupSeparator = ",", NumberDecimalDigits = 0, NumberGroupSizes = [3] };

    private readonly List<ChartSeries> _series = new();
    private readonly List<(string? Text, Func<string>? Make)> _xLabels = new();
    private readonly List<Color> _themeColors = new();
    private readonly List<Vector2> _decimated = new();
    private readonly List<Line> _lines = new();

    private ChartKind _kind = ChartKind.Line;
    private int _version;
    private int _cachedVersion = -1;
    private RectF _cachedRect;
    private bool _hovered;
    private bool _awake;
    private RectF _plot;
    private double _yMin;
    private double _yMax;
    private float _yLabelWidth;
    private double _yPad;
    private double _dataMin;
    private double _dataMax;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public Chart()
    {
        Title = new ChartTitle(Changed);
        Tooltip = new ChartTooltip(Changed);
        Color = Theme.Surface;
    }

    public ChartKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            DataChanged();
        }
    }

    /// The first (and only) title.
    public ChartTitle Title { get; }

    /// What the time axis is in, drawn small at the chart's top right ("время, UTC"); empty: none.
    public string XAxisTitle
    {
        get;
        set
        {
            field = value ?? "";
            Changed();
        }
    } = "";

    /// The first (and only) tooltip.
    public ChartTooltip Tooltip { get; }

    public IReadOnlyList<ChartSeries> Series => _series;

    /// The x-axis labels in the order added (each made now if it was given as a recipe).
    public IReadOnlyList<string> XLabels => _xLabels.Select((_, i) => LabelAt(i)).ToList();

    /// The bar colours, in the order of the series that hold values.
    public IReadOnlyList<Color> ThemeColors => _themeColors;

    /// How many points the last drawn frame's strips held, after cutting to the pixel columns.
    public int DrawnPoints { get; private set; }

    /// Series <paramref name="index"/>, made (empty) on first use.
    public ChartSeries GetSeries(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_series.Count <= index)
            _series.Add(new ChartSeries(DataChanged));
        return _series[index];
    }

    /// Removes every point, value and x-axis label; names, colours and the title stay.
    public void ClearData()
    {
        foreach (var series in _series)
        {
            series._points.Clear();
            series._values.Clear();
        }

        _xLabels.Clear();
        ClearBand();
        Tooltip.Reset();
        DataChanged();
    }

    public void AddData(int series, DateTime x, double y, string text)
    {
        GetSeries(series)._points.Add(new ChartPoint(x, y, text ?? ""));
        DataChanged();
    }

    /// Adds a point whose text is made only when a tooltip shows it.
    public void AddData(int series, DateTime x, double y, Func<string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        GetSeries(series)._points.Add(new ChartPoint(x, y, text));
        DataChanged();
    }

    /// Adds many points at once, each as the one-point form adds it: a history of a hundred
    /// thousand sales is handed over in one step rather than a hundred thousand.
    public void AddData(int series, IReadOnlyList<ChartPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var into = GetSeries(series)._points;
        into.EnsureCapacity(into.Count + points.Count);
        for (var i = 0; i < points.Count; i++)
            into.Add(points[i]);
        DataChanged();
    }

    public void AddData(int series, double value)
    {
        GetSeries(series)._values.Add(value);
        DataChanged();
    }

    public void AddXAxisData(string label)
    {
        _xLabels.Add((label ?? "", null));
        DataChanged();
    }

    /// Adds an x-axis label made only when it is drawn (a line shows a handful of thousands).
    public void AddXAxisData(Func<string> label)
    {
        ArgumentNullException.ThrowIfNull(label);
        _xLabels.Add((null, label));
        DataChanged();
    }

    /// Adds many labels made only when drawn, as <see cref="AddXAxisData(Func{string})"/> does.
    public void AddXAxisData(IReadOnlyList<Func<string>> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        _xLabels.EnsureCapacity(_xLabels.Count + labels.Count);
        for (var i = 0; i < labels.Count; i++)
            _xLabels.Add((null, labels[i] ?? throw new ArgumentException("A label recipe is null.", nameof(labels))));
        DataChanged();
    }

    private string LabelAt(int index)
    {
        var (text, make) = _xLabels[index];
        return text ?? make?.Invoke() ?? "";
    }

    public void ClearThemeColors()
    {
        _themeColors.Clear();
        Changed();
    }

    public void AddThemeColor(Color color)
    {
        _themeColors.Add(color);
        Changed();
    }

    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        Tooltip.Reset();
    }

    protected override void Awake() => _awake = true;

    protected override void Update()
    {
        if (!_hovered || _kind != ChartKind.Line)
            return;
        var pointer = Input.MousePosition;
        var moved = pointer != _lastPointer;
        _lastPointer = pointer;
        // After a reset the tooltip stays hidden until the pointer moves again.
        if (Tooltip._suppressed && !moved)
            return;
        Tooltip._suppressed = false;
        Prepare(Transform.WorldRect);
        var nearest = Nearest(pointer);
        Tooltip.Set(nearest, nearest is { } n ? _series[n.Series]._points[n.Point].Text : null);
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var scale = Scale;
        renderer.FillRoundedRect(rect, Theme.RadiusCell * scale, DrawColor);
        Prepare(rect);
        var measurer = Loop.TextMeasurer;
        if (ShowsTitle)
        {
            var size = TitleSize;
            var title = Shown(Title.Text);
            var width = measurer.MeasureWidth(title, size);
            renderer.DrawText(title, new Vector2(rect.Center.X - (width / 2), rect.Y + (Theme.SpaceS * scale)), size, Title.Color);
        }

        if (_kind == ChartKind.Line)
            DrawLines(renderer, measurer);
        else
            DrawBars(renderer, measurer, rect);
    }

    /// The chart's background is opaque in its theme colour: what lies under the band between its
    /// rounded corners (most of the history window's own fill) need not be drawn.
    public bool TryGetOpaqueRect(out RectF rect)
    {
        rect = Transform.WorldRect;
        if (DrawColor.A != 255 || rect.Width <= 0 || rect.Height <= 0)
            return false;
        var radius = MathF.Min(Theme.RadiusCell * Scale, MathF.Min(rect.Width, rect.Height) / 2);
        var wide = new RectF(rect.X, rect.Y + radius, rect.Width, rect.Height - (2 * radius));
        var tall = new RectF(rect.X + radius, rect.Y, rect.Width - (2 * radius), rect.Height);
        rect = wide.Width * wide.Height >= tall.Width * tall.Height ? wide : tall;
        return rect.Width > 0 && rect.Height > 0;
    }

    private float Scale => MathF.Max(0.01f, Transform.WorldScale.Y);

    private float CaptionSize => MathF.Max(Theme.FontCaption * Scale, Theme.MinTextPixels);

    private float TitleSize => MathF.Max(Theme.FontEmphasis * Scale, Theme.MinTextPixels);

    private bool ShowsTitle => Title.Show && Title.Text.Length > 0;

    /// Where the data goes inside the rect: below the title, above two caption lines of x labels,
    /// right of the y labels (line charts).
    private RectF PlotRect(RectF rect, float yLabelWidth)
    {
        var measurer = Loop.TextMeasurer;
        var pad = Theme.SpaceS * Scale;
        var top = rect.Y + pad + (ShowsTitle ? measurer.LineHeight(TitleSize) + pad : 0);
        var bottom = rect.Bottom - pad - (2 * measurer.LineHeight(CaptionSize)) - pad;
        var left = rect.X + pad + yLabelWidth + (yLabelWidth > 0 ? pad : 0);
        var right = rect.Right - (2 * pad);
        return new RectF(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    /// Maps every line series to the screen and cuts it to the pixel columns, once per change of
    /// data or rect.
    private void Prepare(RectF rect)
    {
        if (_cachedVersion == _version && _cachedRect == rect)
            return;
        _cachedVersion = _version;
        _cachedRect = rect;
        _lines.Clear();
        _decimated.Clear();
        if (_kind != ChartKind.Line)
            return;
        var (minX, maxX, minY, maxY) = Bounds();
        _yMin = minY;
        _yMax = maxY;
        _dataMin = minY + _yPad;
        _dataMax = maxY - _yPad;
        _yLabelWidth = 0;
        if (minX > maxX)
            return;
        var measurer = Loop.TextMeasurer;
        for (var t = 0; t <= YTicks; t++)
            _yLabelWidth = MathF.Max(_yLabelWidth, measurer.MeasureWidth(YTick(t), CaptionSize));
        var plot = PlotRect(rect, _yLabelWidth);
        _plot = plot;
        var spanX = Math.Max(1, maxX - minX);
        _minX = minX;
        _spanX = spanX;
        for (var s = 0; s < _series.Count; s++)
        {
            var points = _series[s]._points;
            if (points.Count == 0)
                continue;
            // Sales arrive newest first or in any order; the line runs in time order.
            var order = new int[points.Count];
            for (var i = 0; i < order.Length; i++)
                order[i] = i;
            var keys = new long[points.Count];
            for (var i = 0; i < keys.Length; i++)
                keys[i] = points[i].X.Ticks;
            Array.Sort(keys, order);
            var screen = new Vector2[points.Count];
            for (var i = 0; i < order.Length; i++)
            {
                var p = points[order[i]];
                var x = points.Count == 1 && maxX == minX ? plot.Center.X : plot.X + (float)((p.X.Ticks - minX) / (double)spanX * plot.Width);
                var y = YOf(p.Y, plot);
                screen[i] = new Vector2(x, y);
            }

            var start = _decimated.Count;
            ChartDecimation.Decimate(screen, _decimated);
            _lines.Add(new Line(s, order, screen, start, _decimated.Count - start));
        }
    }

    private (long MinX, long MaxX, double MinY, double MaxY) Bounds()
    {
        long minX = long.MaxValue, maxX = long.MinValue;
        double minY = double.MaxValue, maxY = double.MinValue;
        foreach (var series in _series)
        {
            foreach (var p in series._points)
            {
                minX = Math.Min(minX, p.X.Ticks);
                maxX = Math.Max(maxX, p.X.Ticks);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
        }

        // The scale covers the daily band and its median too: they are worked from every sale of
        // a day, and drawn against a scale of the sale line alone they ran out of the plot.
        foreach (var day in _bandDays)
        {
            foreach (var value in (ReadOnlySpan<double?>)[day.Low, day.Median, day.High])
            {
                if (value is not { } v)
                    continue;
                minY = Math.Min(minY, v);
                maxY = Math.Max(maxY, v);
            }
        }

        if (_xRange is { } range)
            (minX, maxX) = (range.From.Ticks, range.To.Ticks);
        if (minY > maxY)
            return (minX, maxX, 0, 0);
        // A flat line sits in the middle with room around it rather than on the frame.
        var pad = maxY > minY ? (maxY - minY) * 0.05 : Math.Max(1, Math.Abs(maxY) * 0.1);
        pad = Math.Min(pad, minY > 0 ? minY : pad);
        _yPad = pad;
        return (minX, maxX, minY - pad, maxY + pad);
    }

    /// The y labels run from the lowest to the highest price drawn, so both extremes read exactly.
    private double YTickValue(int t) => _dataMin + ((_dataMax - _dataMin) * t / YTicks);

    private string YTick(int t) => YTickValue(t).ToString("N", _grouped);

    private float YOf(double value, RectF plot) =>
        _yMax > _yMin ? plot.Bottom - (float)((value - _yMin) / (_yMax - _yMin) * plot.Height) : plot.Center.Y;

    private void DrawLines(IRenderer renderer, ITextMeasurer measurer)
    {
        DrawnPoints = 0;
        if (_lines.Count == 0)
            return;
        var plot = _plot;
        var caption = CaptionSize;
        var lineHeight = measurer.LineHeight(caption);
        var pad = Theme.SpaceS * Scale;
        var ticks = _dataMax > _dataMin ? YTicks : 0;
        for (var t = 0; t <= ticks; t++)
        {
            var y = YOf(YTickValue(t), plot);
            renderer.DrawLine(new Vector2(plot.X, y), new Vector2(plot.Right, y), 1, Theme.Outline);
            var text = YTick(t);
            renderer.DrawText(text, new Vector2(plot.X - pad - measurer.MeasureWidth(text, caption), y - (lineHeight / 2)), caption, Theme.TextSecondary);
        }

        DrawBand(renderer, plot);
        var decimated = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_decimated);
        foreach (var line in _lines)
        {
            var color = _series[line.Series].LineColor;
            var strip = decimated.Slice(line.Start, line.Count);
            DrawnPoints += strip.Length;
            if (strip.Length == 1)
                renderer.FillCircle(strip[0], PointRadius * Scale, color);
            else
                renderer.DrawLineStrip(strip, LineThickness * Scale, color);
        }

        DrawXLabels(renderer, measurer, plot);
        if (Tooltip.Shown is { } shown && Tooltip.Text is { } tip)
            DrawTooltip(renderer, measurer, shown, tip);
    }

    /// Evenly picked x labels that never overlap: a label that would touch the one drawn before it
    /// is left out. A label belongs to the point added with it (the line adds one per point), so it
    /// stands under that point; date and time go on two lines, and past a day of time the date
    /// alone, since the hours of a few labels across a week or a month say nothing.
    private void DrawXLabels(IRenderer renderer, ITextMeasurer measurer, RectF plot)
    {
        if (_xLabels.Count == 0)
            return;
        var caption = CaptionSize;
        var lineHeight = measurer.LineHeight(caption);
        var gap = Theme.SpaceL * Scale;
        var dateOnly = _kind == ChartKind.Line && _spanX > TimeSpan.TicksPerDay;
        var widest = 0f;
        for (var i = 0; i < Math.Min(8, _xLabels.Count); i++)
        {
            var (top, bottom) = Split(LabelAt(i));
            widest = MathF.Max(widest, MathF.Max(measurer.MeasureWidth(top, caption), dateOnly ? 0 : measurer.MeasureWidth(bottom, caption)));
        }

        var fit = Math.Max(1, (int)((plot.Width + _yLabelWidth) / (widest + gap)));
        var count = Math.Min(fit, _xLabels.Count);
        var first = _lines.Count > 0 && _lines[0].Series == 0 && _series[0]._points.Count == _xLabels.Count ? _lines[0] : (Line?)null;
        var lastRight = float.NegativeInfinity;
        string? lastTop = null;
        for (var k = 0; k < count; k++)
        {
            var at = count == 1 ? 0 : (int)Math.Round(k * (_xLabels.Count - 1) / (double)(count - 1));
            float x;
            string label;
            if (first is { } line)
            {
                x = line.Screen[at].X;
                label = LabelAt(line.Order[at]);
            }
            else
            {
                x = count == 1 ? plot.Center.X : plot.X + (plot.Width * k / (count - 1));
                label = LabelAt(at);
            }

            var (upper, lower) = Split(label);
            if (dateOnly)
            {
                // Two labels of one day would read as a repeat.
                if (upper == lastTop)
                    continue;
                lower = "";
            }

            var width = MathF.Max(measurer.MeasureWidth(upper, caption), measurer.MeasureWidth(lower, caption));
            var left = LabelLeft(x, width, plot);
            if (left < lastRight + gap)
                continue;
            lastRight = left + width;
            lastTop = upper;
            var y = plot.Bottom + (Theme.SpaceS * Scale);
            DrawCentred(renderer, measurer, upper, x, y, caption, plot);
            if (lower.Length > 0)
                DrawCentred(renderer, measurer, lower, x, y + lineHeight, caption, plot);
        }

        if (XAxisTitle.Length > 0)
        {
            var pad = Theme.SpaceS * Scale;
            var rect = Transform.WorldRect;
            var axisTitle = Shown(XAxisTitle);
            var width = measurer.MeasureWidth(axisTitle, caption);
            renderer.DrawText(axisTitle, new Vector2(rect.Right - pad - width, rect.Y + pad), caption, Theme.TextDisabled);
        }
    }

    /// Where a label of <paramref name="width"/> centred on <paramref name="x"/> starts, kept
    /// inside the chart as <see cref="DrawCentred"/> keeps it.
    private float LabelLeft(float x, float width, RectF within) =>
        Math.Clamp(x - (width / 2), within.X - _yLabelWidth, MathF.Max(within.X - _yLabelWidth, within.Right + (Theme.SpaceS * Scale) - width));

    /// The chart draws its words itself rather than through texts, so it asks the loop's
    /// translator as a text would: the titles, labels and tooltip follow the interface language.
    private string Shown(string text) => Loop.Translator?.Translate(text) ?? text;

    private void DrawCentred(IRenderer renderer, ITextMeasurer measurer, string text, float x, float y, float size, RectF within)
    {
        text = Shown(text);
        var width = measurer.MeasureWidth(text, size);
        renderer.DrawText(text, new Vector2(LabelLeft(x, width, within), y), size, Theme.TextSecondary);
    }

    private static (string First, string Second) Split(string label)
    {
        var space = label.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (label, "") : (label[..space], label[(space + 1)..]);
    }

    private void DrawTooltip(IRenderer renderer, ITextMeasurer measurer, (int Series, int Point) shown, string text)
    {
        var line = _lines.Find(l => l.Series == shown.Series);
        if (line.Screen is null)
            return;
        var index = Array.IndexOf(line.Order, shown.Point);
        if (index < 0)
            return;
        var at = line.Screen[index];
        var scale = Scale;
        var color = _series[shown.Series].LineColor;
        renderer.FillCircle(at, PointRadius * scale, color);
        var size = MathF.Max(Theme.FontBody * scale, Theme.MinTextPixels);
        var rows = Shown(text).Split('\n');
        var lineHeight = measurer.LineHeight(size);
        var width = rows.Max(r => measurer.MeasureWidth(r, size));
        var pad = Theme.SpaceS * scale;
        var box = new RectF(0, 0, width + (2 * pad), (rows.Length * lineHeight) + (2 * pad));
        var rect = Transform.WorldRect;
        var x = at.X + pad + box.Width <= rect.Right ? at.X + pad : at.X - pad - box.Width;
        var y = Math.Clamp(at.Y - box.Height - pad, rect.Y, MathF.Max(rect.Y, rect.Bottom - box.Height));
        box = box with { X = MathF.Max(rect.X, x), Y = y };
        renderer.FillRoundedRect(box, Theme.RadiusCell * scale, Theme.SurfaceRaised);
        renderer.DrawRectOutline(box, Theme.RadiusCell * scale, 1, color);
        for (var r = 0; r < rows.Length; r++)
            renderer.DrawText(rows[r], new Vector2(box.X + pad, box.Y + pad + (r * lineHeight)), size, Theme.TextPrimary);
    }

    /// One bar per value, series in order; a bar takes the next theme colour (the list holds the
    /// colours of the series that have values, in series order), its x label, or else its
    /// series' name, and shows its value above it.
    private void DrawBars(IRenderer renderer, ITextMeasurer measurer, RectF rect)
    {
        DrawnPoints = 0;
        var bars = new List<(double Value, Color Color, string Label)>();
        var used = 0;
        foreach (var series in _series)
        {
            if (series._values.Count == 0)
                continue;
            var color = used < _themeColors.Count ? _themeColors[used] : series.LineColor;
            foreach (var value in series._values)
            {
                var label = bars.Count < _xLabels.Count ? LabelAt(bars.Count) : series.Name;
                bars.Add((value, color, label));
            }

            used++;
        }

        if (bars.Count == 0)
            return;
        var plot = PlotRect(rect, 0);
        var caption = CaptionSize;
        var lineHeight = measurer.LineHeight(caption);
        var max = Math.Max(1, bars.Max(b => b.Value));
        var slot = plot.Width / bars.Count;
        var barWidth = MathF.Min(slot * 0.6f, 96 * Scale);
        var room = plot.Height - lineHeight;
        renderer.DrawLine(new Vector2(plot.X, plot.Bottom), new Vector2(plot.Right, plot.Bottom), 1, Theme.Outline);
        for (var i = 0; i < bars.Count; i++)
        {
            var (value, color, bar) = bars[i];
            var label = Shown(bar);
            var centre = plot.X + (slot * (i + 0.5f));
            var height = (float)(Math.Max(0, value) / max * room);
            renderer.FillRect(new RectF(centre - (barWidth / 2), plot.Bottom - height, barWidth, height), color);
            var text = value.ToString("N", _grouped);
            var width = measurer.MeasureWidth(text, caption);
            renderer.DrawText(text, new Vector2(centre - (width / 2), plot.Bottom - height - lineHeight), caption, Theme.TextPrimary);
            // A label wider than its bar's slot is set smaller, so two neighbours never overlap.
            var labelSize = caption;
            var labelWidth = measurer.MeasureWidth(label, labelSize);
            var labelRoom = slot - (Theme.SpaceXs * Scale);
            if (labelWidth > labelRoom && labelWidth > 0)
            {
                labelSize = caption * labelRoom / labelWidth;
                labelWidth = measurer.MeasureWidth(label, labelSize);
            }

            renderer.DrawText(label, new Vector2(centre - (labelWidth / 2), plot.Bottom + (Theme.SpaceS * Scale)), labelSize, color);
        }
    }

    /// The point nearest the pointer inside the plot, looking at the points around the pointer's
    /// column (a column may hold many sales).
    private (int Series, int Point)? Nearest(Vector2 pointer)
    {
        if (!_plot.Inflate(PointRadius * 2 * Scale).Contains(pointer))
            return null;
        (int, int)? best = null;
        var bestDistance = float.MaxValue;
        foreach (var line in _lines)
        {
            var screen = line.Screen;
            int lo = 0, hi = screen.Length - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (screen[mid].X < pointer.X)
                    lo = mid + 1;
                else
                    hi = mid;
            }

            for (var i = Math.Max(0, lo - NearestScan); i < Math.Min(screen.Length, lo + NearestScan); i++)
            {
                var distance = Vector2.DistanceSquared(screen[i], pointer);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = (line.Series, line.Order[i]);
                }
            }
        }

        return best;
    }

    private void DataChanged()
    {
        _version++;
        Changed();
    }

    private void Changed()
    {
        if (_awake && !IsDestroyed)
            Loop.RequestRedraw();
    }

    /// One line series on screen: its points in time order (with their indices in the series) and
    /// where its cut strip lies in the shared buffer.
    private readonly record struct Line(int Series, int[] Order, Vector2[] Screen, int Start, int Count);
}
