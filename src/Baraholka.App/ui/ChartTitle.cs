/*
 * Holds the title's text, colour and visibility for the chart to read as it draws; every set, even
 * to an equal value, runs the chart's redraw callback.
 */
using Baraholka.Engine.Rendering;

namespace Baraholka.App.UI;

/// The title line above a <see cref="Chart"/>.
public sealed class ChartTitle
{
    private readonly Action _changed;
    private string _text = "";
    private Color _color = Theme.TextPrimary;
    private bool _show = true;

    internal ChartTitle(Action changed) => _changed = changed;

    public string Text
    {
        get => _text;
        set
        {
            // Null becomes empty, since the chart reads the length unchecked; empty text hides the
            // title even while Show is true.
            _text = value ?? "";
            _changed();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            _changed();
        }
    }

    public bool Show
    {
        get => _show;
        set
        {
            _show = value;
            _changed();
        }
    }
}
