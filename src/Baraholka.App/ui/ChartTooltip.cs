namespace Baraholka.App.UI;

/// The box that shows the text of the point under the pointer. <see cref="Reset"/> hides it
/// until the pointer moves onto a point again (a window that opens must not show a stale one).
public sealed class ChartTooltip
{
    private readonly Action _changed;

    internal bool _suppressed;

    internal ChartTooltip(Action changed) => _changed = changed;

    /// The series and point shown, or nothing.
    public (int Series, int Point)? Shown { get; private set; }

    /// The text of the point shown, or nothing.
    public string? Text { get; private set; }

    public void Reset()
    {
        _suppressed = true;
        Set(null, null);
    }

    internal void Set((int Series, int Point)? shown, string? text)
    {
        if (shown == Shown)
            return;
        Shown = shown;
        Text = text;
        _changed();
    }
}
