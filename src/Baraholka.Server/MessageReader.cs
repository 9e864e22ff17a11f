using System.Buffers.Binary;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Reads the fields of one received message straight from its bytes, by the rules the client's
/// <see cref="Packet"/> writes and reads them with: little-endian ints, strings as an int byte count
/// and Windows-1251 text. It copies nothing, so a message needs no buffer of its own beyond the
/// receive buffer it arrived in. Like <see cref="Packet.ReadInt"/> and <see cref="Packet.ReadString"/>,
/// fewer than four bytes left read as 0 or the empty string; a string count that is negative or runs
/// past the end throws <see cref="PacketReadException"/>.
internal ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public MessageReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
    }

    public int ReadInt()
    {
        if (_bytes.IsEmpty)
        {
            throw new PacketReadException("int");
        }

        if (_bytes.Length - _position < sizeof(int))
        {
            return 0;
        }

        var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_position..]);
        _position += sizeof(int);
        return value;
    }

    public string ReadString()
    {
        if (_bytes.IsEmpty)
        {
            throw new PacketReadException("string", new PacketReadException("int"));
        }

        if (_bytes.Length - _position < sizeof(int))
        {
            return string.Empty;
        }

        var byteCount = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_position..]);
        if (byteCount < 0 || _bytes.Length - _position - sizeof(int) < byteCount)
        {
            throw new PacketReadException("string");
        }

        var value = Windows1251.GetString(_bytes.Slice(_position + sizeof(int), byteCount));
        _position += sizeof(int) + byteCount;
        return value;
    }
}
