using System.Numerics;
using System.Text;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A block of text in the object's rectangle: font size, alignment, word wrapping and colour.
/// With <see cref="RichText"/> on (the default) it understands <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c>
/// and <c>&lt;noparse&gt;…&lt;/noparse&gt;</c>; with it off every character shows as typed, which is
/// how user-supplied text is shown. Lines are laid out once and reused until something that
/// changes them changes.
public sealed class Text : Graphic, ILayoutElement
{
    private readonly TextLayout _layout = new();
    private string _value = string.Empty;
    // What is shown for _value: the translator's words for it, found once per value and translator.
    private string _shown = string.Empty;
    private int _shownVersion = -1;
    private string? _shownFor;
    private float _fontSize = 14;
    private bool _richText = true;
    private bool _translatable = true;
    private bool _wrap = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    /// The string as set, markup included.
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_value, value, StringComparison.Ordinal))
                return;
            _value = value;
            InvalidateLayout();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            _fontSize = MathF.Max(1, value);
            InvalidateLayout();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetVisible(ref _alignment, value);
    }

    /// Breaks lines at spaces to fit the width; off, each paragraph stays on one line.
    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value)
                return;
            _wrap = value;
            InvalidateLayout();
        }
    }

    /// Interprets colour markup. Off for anything a user typed or a server sent.
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            InvalidateLayout();
        }
    }

    /// Goes through the loop's translator when shown. Off for what a user typed or a server
    /// sent: their words are shown as they are, whatever language the interface is in.
    public bool Translatable
    {
        get => _translatable;
        set
        {
            if (_translatable == value)
                return;
            _translatable = value;
            InvalidateLayout();
        }
    }

    /// The string as shown: <see cref="Value"/> in the reader's language when the loop has a
    /// translator and the text is <see cref="Translatable"/>, else as it is.
    public string ShownValue
    {
        get
        {
            if (!_translatable || _value.Length == 0 || _owner is null || _owner.Loop.Translator is not { } translator)
                return _value;
            if (!ReferenceEquals(_shownFor, _value) || _shownVersion != _owner.Loop.TranslatorVersion)
            {
                _shown = translator.Translate(_value);
                _shownFor = _value;
                _shownVersion = _owner.Loop.TranslatorVersion;
            }

            return _shown;
        }
    }

    /// The loop's translator changed: measure and lay out the words again.
    internal void TranslatorChanged()
    {
        _shownFor = null;
        InvalidateLayout();
    }

    /// The characters that are shown (markup removed).
    public string VisibleText
    {
        get
        {
            EnsureLayout();
            return _layout.VisibleText;
        }
    }

    /// Number of lines after wrapping at the current width.
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.LineCount;
        }
    }

    internal int LayoutCount => _layout.LayoutCount;

    /// Makes user text safe to embed in a rich-text string: each "&lt;" is shown literally, so
    /// no tag in the user's words is ever interpreted.
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('<'))
            return text;
        var builder = new StringBuilder(text.Length + 32);
        foreach (var c in text)
        {
            if (c == '<')
                builder.Append("<noparse><</noparse>");
            else
                builder.Append(c);
        }

        return builder.ToString();
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        if (_value.Length == 0)
            return;
        var color = DrawColor;
        if (color.A == 0)
            return;
        EnsureLayout();
        var runs = _layout.Runs;
        if (runs.Length == 0)
            return;

        var rect = Transform.WorldRect;
        var scale = Transform.WorldScale;
        var size = Transform.Size;
        var measurer = Loop.TextMeasurer;
        var lineHeight = measurer.LineHeight(_fontSize);
        var totalHeight = lineHeight * _layout.LineCount;
        var vertical = (int)_alignment / 3;
        var top = vertical switch
        {
            1 => (size.Y - totalHeight) * 0.5f,
            2 => size.Y - totalHeight,
            _ => 0f,
        };
        var drawSize = _fontSize * scale.Y;
        var scaledLine = lineHeight * scale.Y;
        var chars = _layout.Chars;
        for (var i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            var y = rect.Y + ((top + (run.Line * lineHeight)) * scale.Y);
            if (y > clip.Bottom || y + scaledLine < clip.Y)
                continue;
            var runColor = color;
            if (run.ColorIndex >= 0)
            {
                var tag = _layout.TagColor(run.ColorIndex);
                runColor = Multiply(tag, new Color(Tint.R, Tint.G, Tint.B, color.A));
            }

            renderer.DrawText(chars.Slice(run.Start, run.Length), new Vector2(rect.X + (run.X * scale.X), y), drawSize, runColor);
        }
    }

    float ILayoutElement.MinWidth => 0;

    public float PreferredWidth => _layout.PreferredWidth(ShownValue, _richText, _fontSize, Loop.TextMeasurer);

    float ILayoutElement.FlexibleWidth => -1;

    float ILayoutElement.MinHeight => 0;

    /// The height of the lines at the current width.
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _layout.LineCount * Loop.TextMeasurer.LineHeight(_fontSize);
        }
    }

    float ILayoutElement.FlexibleHeight => -1;

    private void EnsureLayout() =>
        _layout.Ensure(ShownValue, _richText, _fontSize, Transform.Size.X, _wrap, (int)_alignment % 3, Loop.TextMeasurer);
}
