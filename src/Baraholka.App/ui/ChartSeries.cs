using Baraholka.Engine.Rendering;

namespace Baraholka.App.UI;

/// One series of a <see cref="Chart"/>: its name, its line colour, and its data (points for a
/// line chart, plain values for a bar chart). Changes go through the chart so it redraws.
public sealed class ChartSeries
{
    private readonly Action _changed;
    private string _name = "";
    private Color _lineColor = Theme.Accent;

    internal ChartSeries(Action changed) => _changed = changed;

    public string Name
    {
        get => _name;
        set
        {
            _name = value ?? "";
            _changed();
        }
    }

    public Color LineColor
    {
        get => _lineColor;
        set
        {
            _lineColor = value;
            _changed();
        }
    }

    public IReadOnlyList<ChartPoint> Points => _points;

    public IReadOnlyList<double> Values => _values;

    internal readonly List<ChartPoint> _points = new();
    internal readonly List<double> _values = new();
}
