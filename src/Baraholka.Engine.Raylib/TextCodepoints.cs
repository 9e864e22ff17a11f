using System.Text;

namespace Baraholka.Engine.Raylib;

/// Turns UTF-16 text into the codepoints raylib draws, in a buffer that is kept and only grows,
/// so drawing and measuring text every frame allocates nothing once the longest line has been seen.
internal sealed class TextCodepoints
{
    private int[] _buffer = new int[256];

    /// The codepoints of <paramref name="text"/>; valid until the next call. A lone surrogate
    /// (broken input) becomes U+FFFD rather than being dropped, so the text keeps its length.
    public ReadOnlySpan<int> Convert(ReadOnlySpan<char> text)
    {
        if (_buffer.Length < text.Length)
            _buffer = new int[Math.Max(text.Length, _buffer.Length * 2)];
        var count = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out var consumed);
            _buffer[count++] = rune.Value;
            rest = rest[consumed..];
        }

        return _buffer.AsSpan(0, count);
    }
}
