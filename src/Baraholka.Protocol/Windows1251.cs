using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Baraholka.Protocol;

/// Windows-1251 text conversion with one byte per character. The tables are built once from the
/// code page's own table below; the conversion itself is a table walk after a vectorised ASCII
/// run, because the framework encoder is several times slower on short Cyrillic strings. The code
/// page is written out here rather than taken from the framework's code-page provider: that
/// provider carries the data of every code page it knows, which a natively compiled app would
/// ship and map for the one page it uses.
public static class Windows1251
{
    public const byte Substitute = (byte)'?';

    /// What bytes 0x80 to 0xBF stand for (bytes below 0x80 are ASCII, 0xC0 to 0xFF are А to я
    /// in order). 0x98, which the code page leaves unassigned, stands for U+0098 as in the
    /// system's own table, so every byte still decodes to a character and back.
    private const string Upper =
        "\u0402\u0403\u201A\u0453\u201E\u2026\u2020\u2021" +
        "\u20AC\u2030\u0409\u2039\u040A\u040C\u040B\u040F" +
        "\u0452\u2018\u2019\u201C\u201D\u2022\u2013\u2014" +
        "\u0098\u2122\u0459\u203A\u045A\u045C\u045B\u045F" +
        "\u00A0\u040E\u045E\u0408\u00A4\u0490\u00A6\u00A7" +
        "\u0401\u00A9\u0404\u00AB\u00AC\u00AD\u00AE\u0407" +
        "\u00B0\u00B1\u0406\u0456\u0491\u00B5\u00B6\u00B7" +
        "\u0451\u2116\u0454\u00BB\u0458\u0405\u0455\u0457";

    private static readonly byte[] _encodeTable = new byte[char.MaxValue + 1];
    private static readonly char[] _decodeTable = new char[256];

    static Windows1251()
    {
        for (var b = 0; b < 0x80; b++)
        {
            _decodeTable[b] = (char)b;
        }

        for (var b = 0x80; b < 0xC0; b++)
        {
            _decodeTable[b] = Upper[b - 0x80];
        }

        for (var b = 0xC0; b < 0x100; b++)
        {
            _decodeTable[b] = (char)('\u0410' + (b - 0xC0));
        }

        // A character the code page lacks becomes the substitute; each of its own encodes to
        // the one byte that decodes to it.
        Array.Fill(_encodeTable, Substitute);
        for (var b = 0; b < 256; b++)
        {
            _encodeTable[_decodeTable[b]] = (byte)b;
        }
    }

    /// Bytes that <paramref name="text"/> takes: one per character, a surrogate pair counting as one.
    public static int GetByteCount(ReadOnlySpan<char> text)
    {
        var firstSurrogate = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (firstSurrogate < 0)
        {
            return text.Length;
        }

        var count = firstSurrogate;
        for (var i = firstSurrogate; i < text.Length; i++, count++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
        }

        return count;
    }

    /// Encodes into <paramref name="destination"/>, which must hold <see cref="GetByteCount"/> bytes.
    public static int GetBytes(ReadOnlySpan<char> text, Span<byte> destination)
    {
        System.Text.Ascii.FromUtf16(text, destination, out var written);
        if (written == text.Length)
        {
            return written;
        }

        if (text[written..].IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
        {
            // No surrogates: one byte per char, a plain table walk without bounds checks.
            if (destination.Length < text.Length)
            {
                throw new ArgumentException("The destination is too small for the text.", nameof(destination));
            }

            ref var source = ref MemoryMarshal.GetReference(text);
            ref var target = ref MemoryMarshal.GetReference(destination);
            ref var table = ref MemoryMarshal.GetArrayDataReference(_encodeTable);
            for (nint i = written; i < text.Length; i++)
            {
                Unsafe.Add(ref target, i) = Unsafe.Add(ref table, Unsafe.Add(ref source, i));
            }

            return text.Length;
        }

        var at = written;
        var o = written;
        while (at < text.Length)
        {
            var c = text[at++];
            if (char.IsHighSurrogate(c) && at < text.Length && char.IsLowSurrogate(text[at]))
            {
                // A character outside the basic plane is still one character: one substitute byte.
                at++;
                destination[o++] = Substitute;
                continue;
            }

            destination[o++] = _encodeTable[c];
        }

        return o;
    }

    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        return string.Create(bytes.Length, bytes, static (chars, from) =>
        {
            System.Text.Ascii.ToUtf16(from, chars, out var done);
            ref var source = ref MemoryMarshal.GetReference(from);
            ref var target = ref MemoryMarshal.GetReference(chars);
            ref var table = ref MemoryMarshal.GetArrayDataReference(_decodeTable);
            for (nint i = done; i < from.Length; i++)
            {
                Unsafe.Add(ref target, i) = Unsafe.Add(ref table, Unsafe.Add(ref source, i));
            }
        });
    }
}
