using System.Buffers.Binary;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// A message payload encoded once and queued to many connections as it is: each connection
/// writes only its own header (length, id, acknowledgement number) in front of these bytes.
/// Never changed after it is made, so any number of send queues may hold it at once.
internal sealed class EncodedPayload
{
    private EncodedPayload(byte[] bytes)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// One string, as the JSON-carrying messages have.
    public static EncodedPayload Text(string text)
    {
        var bytes = new byte[StringSize(text)];
        WriteString(bytes, text);
        return new EncodedPayload(bytes);
    }

    /// A chat line: author, text, the author's standing.
    public static EncodedPayload Chat(ChatLine line)
    {
        var bytes = new byte[StringSize(line.Author) + StringSize(line.Text) + sizeof(int)];
        var at = WriteString(bytes, line.Author);
        at += WriteString(bytes.AsSpan(at), line.Text);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), (int)line.Status);
        return new EncodedPayload(bytes);
    }

    /// One string and a one-byte bool behind it.
    public static EncodedPayload TextAndFlag(string text, bool flag)
    {
        var bytes = new byte[StringSize(text) + 1];
        var at = WriteString(bytes, text);
        bytes[at] = flag ? (byte)1 : (byte)0;
        return new EncodedPayload(bytes);
    }

    private static int StringSize(string text) => sizeof(int) + Windows1251.GetByteCount(text);

    private static int WriteString(Span<byte> destination, string text)
    {
        var count = Windows1251.GetBytes(text, destination[sizeof(int)..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination, count);
        return sizeof(int) + count;
    }
}
