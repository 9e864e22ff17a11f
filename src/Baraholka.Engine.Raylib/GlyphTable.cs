using Baraholka.Engine.Rendering;
namespace Baraholka.Engine.Raylib;

/// Finds a codepoint's glyph in constant time. Every atlas is rasterised from the same codepoint
/// list in the same order, so one table serves them all; a direct array indexed by codepoint
/// replaces raylib's search through the glyphs, which cost a pass over some 800 glyphs for every
/// character measured or drawn.
internal sealed class GlyphTable
{
    private readonly int[] _indexByCodepoint;

    /// <paramref name="codepoints"/>: the atlas's codepoints in glyph order.
    public GlyphTable(ReadOnlySpan<int> codepoints)
    {
        var max = 0;
        foreach (var codepoint in codepoints)
            max = Math.Max(max, codepoint);
        _indexByCodepoint = new int[max + 1];
        Array.Fill(_indexByCodepoint, -1);
        for (var i = 0; i < codepoints.Length; i++)
        {
            if (codepoints[i] >= 0 && _indexByCodepoint[codepoints[i]] < 0)
                _indexByCodepoint[codepoints[i]] = i;
        }

        // A character the atlas lacks shows as a question mark, as raylib itself would draw it.
        Fallback = IndexOf('?') is var question and >= 0 ? question : 0;
        Count = codepoints.Length;
    }

    public static GlyphTable Font { get; } = new(FontCodepoints.All);

    /// The glyph drawn for a codepoint the atlas lacks.
    public int Fallback { get; }

    public int Count { get; }

    /// The glyph index of <paramref name="codepoint"/>, or -1 when the atlas lacks it.
    public int IndexOf(int codepoint) =>
        (uint)codepoint < (uint)_indexByCodepoint.Length ? _indexByCodepoint[codepoint] : -1;

    /// The glyph to draw for <paramref name="codepoint"/>: its own, else the fallback.
    public int GlyphFor(int codepoint) => IndexOf(codepoint) is var index and >= 0 ? index : Fallback;
}
