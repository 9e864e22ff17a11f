using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Baraholka.Protocol;

/// Windows-1251 text conversion with one byte per character. The tables are built once from the
/// framework's code-page encoding; the conversion itself is a table walk after a vectorised ASCII
/// run, because the framework encoder is several times slower on short Cyrillic strings.
public static class Windows1251
{
    public const byte Substitute = (byte)'?';

    private static readonly byte[] _encodeTable = new byte[char.MaxValue + 1];
    private static readonly char[] _decodeTable = new char[256];

    static Windows1251()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var strict = Encoding.GetEncoding(1251, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var lenient = Encoding.GetEncoding(1251);
        Array.Fill(_encodeTable, Substitute);
        Span<byte> one = stackalloc byte[1];
        Span<char> decoded = stackalloc char[2];
        for (var b = 0; b < 256; b++)
        {
            one[0] = (byte)b;
            _decodeTable[b] = lenient.GetChars(one, decoded) == 1 ? decoded[0] : '?';
            try
            {
                if (strict.GetChars(one, decoded) == 1)
                {
                    _encodeTable[decoded[0]] = (byte)b;
                }
            }
            catch (DecoderFallbackException)
            {
                // A byte the code page leaves undefined has no character that encodes to it.
            }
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
