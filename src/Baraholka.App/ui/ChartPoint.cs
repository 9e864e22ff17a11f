namespace Baraholka.App.UI;

/// One point of a line series: when, how much, and the text its tooltip shows. The text may be
/// given as a recipe, made only when asked for: a tooltip shows one point of thousands, and a
/// history of ten thousand sales must build within a frame.
public readonly struct ChartPoint
{
    private readonly string? _text;
    private readonly Func<string>? _makeText;

    public ChartPoint(DateTime x, double y, string text)
    {
        X = x;
        Y = y;
        _text = text ?? "";
    }

    public ChartPoint(DateTime x, double y, Func<string> makeText)
    {
        X = x;
        Y = y;
        _makeText = makeText;
    }

    public DateTime X { get; }

    public double Y { get; }

    public string Text => _text ?? _makeText?.Invoke() ?? "";
}
