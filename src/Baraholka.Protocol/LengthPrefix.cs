using System.Buffers;
using System.Buffers.Binary;

namespace Baraholka.Protocol;

/// The framing of the stream: each message is an int length L, then L bytes (the int id and the
/// payload). Both ends check a prefix here before buffering anything behind it.
public static class LengthPrefix
{
    public const int Size = sizeof(int);

    /// Largest message accepted by default: 1 MiB.
    public const int DefaultMaxFrame = 1024 * 1024;

    public static FrameCheck Check(int lenght, int maxFrame = DefaultMaxFrame) => lenght switch
    {
        <= 0 => FrameCheck.NotPositive,
        < sizeof(int) => FrameCheck.TooShort,
        _ when lenght > maxFrame => FrameCheck.TooLarge,
        _ => FrameCheck.Valid,
    };

    /// Reads the prefix at the start of <paramref name="bytes"/> when four bytes are there.
    public static bool TryRead(ReadOnlySpan<byte> bytes, out int lenght)
    {
        if (bytes.Length < Size)
        {
            lenght = 0;
            return false;
        }

        lenght = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        return true;
    }

    /// <inheritdoc cref="TryRead(ReadOnlySpan{byte}, out int)"/>
    public static bool TryRead(in ReadOnlySequence<byte> bytes, out int lenght)
    {
        if (bytes.Length < Size)
        {
            lenght = 0;
            return false;
        }

        if (bytes.FirstSpan.Length >= Size)
        {
            return TryRead(bytes.FirstSpan, out lenght);
        }

        Span<byte> prefix = stackalloc byte[Size];
        bytes.Slice(0, Size).CopyTo(prefix);
        lenght = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        return true;
    }
}
