/*
 * Turns a string with optional markup into runs ready to draw. Ensure drives three steps that
 * share the buffers below: Parse fills the characters and colour spans, BreakLines cuts the
 * characters into lines, and BuildRuns crosses lines with spans. PreferredWidth reuses the same
 * parse but keeps its own cached result. Call Ensure before reading Runs, LineCount or TagColor,
 * because a parse alone replaces characters and colours while leaving the old lines and runs in
 * place.
 */
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// The laid-out form of a text: the visible characters with markup removed, the coloured runs,
/// and the lines after wrapping. Built only when the string, font size, width, alignment or
/// switches change; drawing then replays the runs without measuring or allocating.
internal sealed class TextLayout
{
    internal struct Run
    {
        public int Start;
        public int Length;
        /// <summary>
        /// Measured from the left edge of the text's rectangle with alignment included, before
        /// Text.Draw applies the world scale.
        /// </summary>
        public float X;
        public int Line;
        public int ColorIndex; // -1: the text's own colour
    }

    /// <summary>
    /// A stretch of one colour before line breaking, so it can cross several lines. Spans follow
    /// one another without gaps, in text order.
    /// </summary>
    private struct Span
    {
        public int Start;
        public int Length;
        public int ColorIndex;
    }

    private struct Line
    {
        public int Start;
        public int Length;
    }

    /// <summary>
    /// The arrays are reused between texts and grow by doubling; entries past the matching count
    /// are left over and must not be read.
    /// </summary>
    private char[] _chars = new char[32];
    private int _length;
    private Span[] _spans = new Span[4];
    private int _spanCount;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    private Run[] _runs = new Run[4];
    private int _runCount;
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Indexes into _colors of the open colour tags, innermost last. Closing a tag drops only its
    /// index here, since spans still refer to the colour.
    /// </summary>
    private readonly List<int> _colorStack = new();

    private string? _parsedText;
    private bool _parsedRich;
    private float _laidFontSize = -1;
    private float _laidWidth = -1;
    private bool _laidWrap;
    private int _laidHorizontal = -1;
    private ITextMeasurer? _laidMeasurer;
    private bool _laidOut;
    private float _preferredWidth = -1;
    private float _preferredFontSize;
    private ITextMeasurer? _preferredMeasurer;

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    public ReadOnlySpan<Run> Runs => _runs.AsSpan(0, _runCount);

    public int LineCount => _lineCount;

    public Color TagColor(int index) => _colors[index];

    /// Number of times the lines were computed again; lets tests see that the cache holds.
    public int LayoutCount { get; private set; }

    /// The visible characters as one string (markup removed), for tests and accessibility.
    public string VisibleText => new(Chars);

    public void Ensure(string text, bool rich, float fontSize, float width, bool wrap, int horizontal, ITextMeasurer measurer)
    {
        var reparsed = false;
        if (!ReferenceEquals(text, _parsedText) || rich != _parsedRich)
        {
            Parse(text, rich);
            reparsed = true;
        }

        if (!reparsed && _laidOut && fontSize == _laidFontSize && width == _laidWidth && wrap == _laidWrap
            && horizontal == _laidHorizontal && ReferenceEquals(measurer, _laidMeasurer))
            return;

        _laidFontSize = fontSize;
        _laidWidth = width;
        _laidWrap = wrap;
        _laidHorizontal = horizontal;
        _laidMeasurer = measurer;
        _laidOut = true;
        LayoutCount++;
        // With wrapping off the limit is infinite, so only a line break character ends a line.
        // BuildRuns still gets the real width, which centre and right alignment need.
        BreakLines(fontSize, wrap ? width : float.PositiveInfinity, measurer);
        BuildRuns(fontSize, width, horizontal, measurer);
    }

    /// The width of the widest line without wrapping.
    public float PreferredWidth(string text, bool rich, float fontSize, ITextMeasurer measurer)
    {
        if (!ReferenceEquals(text, _parsedText) || rich != _parsedRich)
        {
            Parse(text, rich);
            // Parse has just made Ensure's text check match, so without this reset Ensure could
            // return early with runs built for the previous text.
            _laidOut = false;
        }

        if (_preferredWidth >= 0 && ReferenceEquals(measurer, _preferredMeasurer) && fontSize == _preferredFontSize)
            return _preferredWidth;
        var widest = 0f;
        var start = 0;
        var chars = Chars;
        for (var i = 0; i <= chars.Length; i++)
        {
            if (i == chars.Length || chars[i] == '\n')
            {
                widest = MathF.Max(widest, measurer.MeasureWidth(TrimEnd(chars.Slice(start, i - start)), fontSize));
                start = i + 1;
            }
        }

        _preferredWidth = widest;
        _preferredFontSize = fontSize;
        _preferredMeasurer = measurer;
        return widest;
    }

    /// <summary>
    /// Copies the text without its recognised tags. A colour tag around ab, followed by a plain c,
    /// gives the characters abc and two spans: start 0, length 2, colour 0, then start 2, length 1,
    /// colour -1.
    /// </summary>
    private void Parse(string text, bool rich)
    {
        _parsedText = text;
        _parsedRich = rich;
        _preferredWidth = -1;
        _length = 0;
        _spanCount = 0;
        _colors.Clear();
        _colorStack.Clear();
        var noParse = false;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                // Inside noparse only its closing tag is recognised; if that is missing, the rest
                // of the text is copied as typed.
                if (noParse)
                {
                    if (string.CompareOrdinal(text, i, "</noparse>", 0, 10) == 0)
                    {
                        noParse = false;
                        i += 10;
                        continue;
                    }
                }
                else if (TryTag(text, i, ref noParse, out var next))
                {
                    i = next;
                    continue;
                }
            }

            Append(c);
            i++;
        }
    }

    /// Recognises the tags we support at <paramref name="at"/>; anything else stays literal text.
    private bool TryTag(string text, int at, ref bool noParse, out int next)
    {
        // On false the caller ignores next, copies the opening bracket and goes on with the
        // character after it, so a real tag further along is still found.
        next = at;
        var close = text.IndexOf('>', at + 1);
        if (close < 0)
            return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        next = close + 1;
        if (tag.SequenceEqual("noparse"))
        {
            noParse = true;
            return true;
        }

        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i"))
            return true;
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count == 0)
                return false;
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }

        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"');
            if (value.Length is 7 or 9 && value[0] == '#' && Color.TryParseHex(value, out var color))
            {
                _colors.Add(color);
                _colorStack.Add(_colors.Count - 1);
                return true;
            }
        }

        return false;
    }

    private void Append(char c)
    {
        if (_length == _chars.Length)
            Array.Resize(ref _chars, _chars.Length * 2);
        var colorIndex = _colorStack.Count == 0 ? -1 : _colorStack[^1];
        if (_spanCount > 0 && _spans[_spanCount - 1].ColorIndex == colorIndex && _spans[_spanCount - 1].Start + _spans[_spanCount - 1].Length == _length)
        {
            _spans[_spanCount - 1].Length++;
        }
        else
        {
            if (_spanCount == _spans.Length)
                Array.Resize(ref _spans, _spans.Length * 2);
            _spans[_spanCount++] = new Span { Start = _length, Length = 1, ColorIndex = colorIndex };
        }

        _chars[_length++] = c;
    }

    /// Greedy wrapping at spaces; a word wider than the line is cut between characters. Explicit
    /// line breaks always break; the spaces at a wrap point are dropped.
    private void BreakLines(float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        _lineCount = 0;
        var chars = Chars;
        if (chars.Length == 0)
            return;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var k = 0;
        while (k <= chars.Length)
        {
            if (k == chars.Length || chars[k] == '\n')
            {
                AddLine(lineStart, k - lineStart);
                lineStart = k + 1;
                lineWidth = 0;
                lastSpace = -1;
                k++;
                continue;
            }

            var c = chars[k];
            var charWidth = measurer.MeasureWidth(chars.Slice(k, 1), fontSize);
            // The 0.01 absorbs rounding in the summed widths, so text that just fits is not
            // wrapped. Requiring k > lineStart puts at least one character on a line, so the loop
            // advances even when the width is narrower than one character.
            if (lineWidth + charWidth > maxWidth + 0.01f && k > lineStart)
            {
                if (c == ' ')
                {
                    AddLine(lineStart, k - lineStart);
                    while (k < chars.Length && chars[k] == ' ')
                        k++;
                    lineStart = k;
                    lineWidth = 0;
                    lastSpace = -1;
                    continue;
                }

                // With characters 10 wide and a limit of 50, "aaa bbb" overflows at k = 5.
                // lastSpace is 3, so the line takes characters 0 to 2, the next starts at 4, and
                // lineWidth restarts at 10 for the b already passed. A space at the line's start
                // does not count, as breaking there would leave an empty line.
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace - lineStart);
                    lineStart = lastSpace + 1;
                    lineWidth = measurer.MeasureWidth(chars.Slice(lineStart, k - lineStart), fontSize);
                    lastSpace = -1;
                }
                else
                {
                    AddLine(lineStart, k - lineStart);
                    lineStart = k;
                    lineWidth = 0;
                    lastSpace = -1;
                }
            }

            if (c == ' ')
                lastSpace = k;
            lineWidth += charWidth;
            k++;
        }
    }

    /// <summary>
    /// Trimming keeps trailing spaces from shifting centred or right-aligned text. A line of spaces
    /// shrinks to length 0 but is still stored and counts towards the height.
    /// </summary>
    private void AddLine(int start, int length)
    {
        while (length > 0 && _chars[start + length - 1] == ' ')
            length--;
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, Length = length };
    }

    private void BuildRuns(float fontSize, float width, int horizontal, ITextMeasurer measurer)
    {
        _runCount = 0;
        var chars = Chars;
        // Lines and spans are both in text order, so this index only moves forward. The inner loop
        // uses its own s because a line's last span may continue on the next line.
        var span = 0;
        for (var l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            if (line.Length == 0)
                continue;
            var lineWidth = measurer.MeasureWidth(chars.Slice(line.Start, line.Length), fontSize);
            // A line wider than the rectangle gets a negative offset: at width 100, a line of 140
            // starts at -20 when centred and at -40 when right-aligned.
            var offset = horizontal switch
            {
                1 => (width - lineWidth) * 0.5f,
                2 => width - lineWidth,
                _ => 0f,
            };
            var lineEnd = line.Start + line.Length;
            while (span < _spanCount && _spans[span].Start + _spans[span].Length <= line.Start)
                span++;
            for (var s = span; s < _spanCount && _spans[s].Start < lineEnd; s++)
            {
                var from = Math.Max(_spans[s].Start, line.Start);
                var to = Math.Min(_spans[s].Start + _spans[s].Length, lineEnd);
                if (to <= from)
                    continue;
                var x = from == line.Start ? 0 : measurer.MeasureWidth(chars.Slice(line.Start, from - line.Start), fontSize);
                if (_runCount == _runs.Length)
                    Array.Resize(ref _runs, _runs.Length * 2);
                _runs[_runCount++] = new Run { Start = from, Length = to - from, X = offset + x, Line = l, ColorIndex = _spans[s].ColorIndex };
            }
        }
    }

    private static ReadOnlySpan<char> TrimEnd(ReadOnlySpan<char> text)
    {
        var length = text.Length;
        while (length > 0 && text[length - 1] == ' ')
            length--;
        return text[..length];
    }
}
