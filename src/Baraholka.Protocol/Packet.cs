using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;

namespace Baraholka.Protocol;

/// The buffer of one companion-server message: built by writes in payload order and given its
/// length prefix by <see cref="WriteLenght"/>, or filled by <see cref="SetBytes(ReadOnlySpan{byte})"/>
/// and read field by field. All numbers are little-endian; strings are an int byte count followed
/// by Windows-1251 text.
/// The bytes live in a pooled array with a little room kept in front, so the length prefix and
/// <see cref="InsertInt"/> cost no copy. Fixed-width and string reads see the bytes as they stood at
/// the last <see cref="SetBytes(ReadOnlySpan{byte})"/>; since writes only append, that snapshot is the
/// front of the live array and is copied out only when something is inserted in front of it.
/// Not thread-safe: one thread uses a packet at a time. Dispose returns the array to the pool.
public sealed class Packet : IDisposable
{
    private const int HeadRoom = 8;
    private const int FirstSize = 256;

    private byte[]? _buffer;
    private int _start = HeadRoom;
    private int _count;
    private int _snapshotLength = -1;
    private byte[]? _detachedSnapshot;
    private int _readPosition;
    private bool _disposed;

    /// An empty packet: the receive accumulator, or a buffer to be reused with <see cref="Reset"/>.
    public Packet()
    {
    }

    /// An outgoing message whose first field is its id.
    public Packet(int id)
    {
        Write(id);
    }

    /// A received message (its bytes without the length prefix).
    public Packet(byte[] data)
    {
        SetBytes(data);
    }

    /// A received message (its bytes without the length prefix).
    public Packet(ReadOnlySpan<byte> data)
    {
        SetBytes(data);
    }

    /// Count of bytes in the packet.
    public int Lenght => _count;

    /// <see cref="Lenght"/> minus the read position.
    public int UnreadLenght => _count - _readPosition;

    /// The packet's bytes without a copy; valid until the next change to the packet.
    public ReadOnlySpan<byte> AsSpan() => _buffer is null ? default : _buffer.AsSpan(_start, _count);

    /// <inheritdoc cref="AsSpan"/>
    public ReadOnlyMemory<byte> AsMemory() => _buffer is null ? default : _buffer.AsMemory(_start, _count);

    public byte[] ToArray() => AsSpan().ToArray();

    // ---- building ----

    /// Appends the bytes and takes them, with everything before, as the bytes that reads see.
    public void SetBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetBytes(data.AsSpan());
    }

    /// <inheritdoc cref="SetBytes(byte[])"/>
    public void SetBytes(ReadOnlySpan<byte> data)
    {
        Write(data);
        ReturnDetachedSnapshot();
        _snapshotLength = _count;
    }

    /// <inheritdoc cref="SetBytes(byte[])"/>
    public void SetBytes(in ReadOnlySequence<byte> data)
    {
        if (data.IsSingleSegment)
        {
            SetBytes(data.FirstSpan);
            return;
        }

        data.CopyTo(Append(checked((int)data.Length)));
        ReturnDetachedSnapshot();
        _snapshotLength = _count;
    }

    /// Puts the count of bytes the packet holds in front of them; done once, just before sending.
    public void WriteLenght() => InsertInt(_count);

    /// Puts the int in front of the packet's bytes.
    public void InsertInt(int value)
    {
        ThrowIfDisposed();
        DetachSnapshot();
        if (_buffer is null || _start < sizeof(int))
        {
            Reallocate(Math.Max(FirstSize, _count + HeadRoom + sizeof(int)), HeadRoom + sizeof(int));
        }

        _start -= sizeof(int);
        _count += sizeof(int);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_start), value);
    }

    public void Write(byte value) => Append(1)[0] = value;

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Append(sizeof(short)), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Append(sizeof(int)), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Append(sizeof(long)), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Append(sizeof(float)), value);

    /// Appends the bytes as they are, with no count in front.
    public void Write(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(value.AsSpan());
    }

    /// <inheritdoc cref="Write(byte[])"/>
    public void Write(ReadOnlySpan<byte> value) => value.CopyTo(Append(value.Length));

    /// Appends the text's byte count and its Windows-1251 bytes ("?" for characters the code page lacks).
    public void Write(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var byteCount = Windows1251.GetByteCount(value);
        var target = Append(sizeof(int) + byteCount);
        BinaryPrimitives.WriteInt32LittleEndian(target, byteCount);
        Windows1251.GetBytes(value, target[sizeof(int)..]);
    }

    public void Write(Vector3 value)
    {
        var target = Append(12);
        BinaryPrimitives.WriteSingleLittleEndian(target, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(target[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(target[8..], value.Z);
    }

    public void Write(Quaternion value)
    {
        var target = Append(16);
        BinaryPrimitives.WriteSingleLittleEndian(target, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(target[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(target[8..], value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(target[12..], value.W);
    }

    // ---- reading ----

    public byte ReadByte(bool moveReadPosition = true)
    {
        if (_readPosition >= _count)
        {
            throw new PacketReadException("byte");
        }

        var value = Fixed(1, "byte")[0];
        Move(moveReadPosition, 1);
        return value;
    }

    /// A copy of <paramref name="lenght"/> bytes from the read position.
    public byte[] ReadBytes(int lenght, bool moveReadPosition = true)
    {
        var value = Live(lenght).ToArray();
        Move(moveReadPosition, lenght);
        return value;
    }

    /// Fills <paramref name="destination"/> from the read position, with no allocation.
    public void ReadBytes(Span<byte> destination, bool moveReadPosition = true)
    {
        Live(destination.Length).CopyTo(destination);
        Move(moveReadPosition, destination.Length);
    }

    public short ReadShort(bool moveReadPosition = true)
    {
        ThrowIfEmpty("short");
        var value = BinaryPrimitives.ReadInt16LittleEndian(Fixed(sizeof(short), "short"));
        Move(moveReadPosition, sizeof(short));
        return value;
    }

    /// The int at the read position; 0, without moving, when fewer than four bytes are there or
    /// no bytes were set yet (the receive accumulator relies on this to wait for a whole prefix).
    public int ReadInt(bool moveReadPosition = true)
    {
        ThrowIfEmpty("int");
        var snapshot = Snapshot();
        if (_snapshotLength < 0 || _readPosition < 0 || snapshot.Length - _readPosition < sizeof(int))
        {
            return 0;
        }

        var value = BinaryPrimitives.ReadInt32LittleEndian(snapshot[_readPosition..]);
        Move(moveReadPosition, sizeof(int));
        return value;
    }

    public long ReadLong(bool moveReadPosition = true)
    {
        ThrowIfEmpty("long");
        var value = BinaryPrimitives.ReadInt64LittleEndian(Fixed(sizeof(long), "long"));
        Move(moveReadPosition, sizeof(long));
        return value;
    }

    public float ReadFloat(bool moveReadPosition = true)
    {
        ThrowIfEmpty("float");
        var value = BinaryPrimitives.ReadSingleLittleEndian(Fixed(sizeof(float), "float"));
        Move(moveReadPosition, sizeof(float));
        return value;
    }

    /// 0 is false, any other byte true.
    public bool ReadBool(bool moveReadPosition = true)
    {
        ThrowIfEmpty("bool");
        var value = Fixed(1, "bool")[0] != 0;
        Move(moveReadPosition, 1);
        return value;
    }

    /// An int count n and n Windows-1251 bytes. Fewer than four bytes left read as the empty string
    /// without moving; a negative count or fewer than n bytes fail.
    public string ReadString(bool moveReadPosition = true)
    {
        if (_count == 0)
        {
            throw new PacketReadException("string", new PacketReadException("int"));
        }

        var snapshot = Snapshot();
        if (_snapshotLength < 0 || _readPosition < 0 || snapshot.Length - _readPosition < sizeof(int))
        {
            return string.Empty;
        }

        var byteCount = BinaryPrimitives.ReadInt32LittleEndian(snapshot[_readPosition..]);
        if (byteCount < 0 || snapshot.Length - _readPosition - sizeof(int) < byteCount)
        {
            throw new PacketReadException("string");
        }

        var value = Windows1251.GetString(snapshot.Slice(_readPosition + sizeof(int), byteCount));
        Move(moveReadPosition, sizeof(int) + byteCount);
        return value;
    }

    public Vector3 ReadVector3(bool moveReadPosition = true)
    {
        var start = _readPosition;
        var value = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
        if (!moveReadPosition)
        {
            _readPosition = start;
        }

        return value;
    }

    public Quaternion ReadQuaternion(bool moveReadPosition = true)
    {
        var start = _readPosition;
        var value = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        if (!moveReadPosition)
        {
            _readPosition = start;
        }

        return value;
    }

    // ---- housekeeping ----

    /// True empties the packet (keeping its array for reuse); false steps the read position back
    /// onto the length prefix read last, keeping every byte, to wait for the rest of a message.
    public void Reset(bool shouldReset = true)
    {
        if (shouldReset)
        {
            ReturnDetachedSnapshot();
            _start = HeadRoom;
            _count = 0;
            _snapshotLength = -1;
            _readPosition = 0;
        }
        else
        {
            _readPosition -= sizeof(int);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ReturnDetachedSnapshot();
        if (_buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }

        _count = 0;
        _snapshotLength = -1;
        _readPosition = 0;
    }

    // ---- internals ----

    private Span<byte> Append(int size)
    {
        ThrowIfDisposed();
        if (_buffer is null || _buffer.Length - _start - _count < size)
        {
            var needed = _start + _count + size;
            Reallocate(Math.Max(needed, Math.Max(FirstSize, (_buffer?.Length ?? 0) * 2)), _start);
        }

        var span = _buffer.AsSpan(_start + _count, size);
        _count += size;
        return span;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_buffer))]
    private void Reallocate(int size, int newStart)
    {
        var fresh = ArrayPool<byte>.Shared.Rent(Math.Max(size, newStart + _count));
        if (_buffer is not null)
        {
            _buffer.AsSpan(_start, _count).CopyTo(fresh.AsSpan(newStart));
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = fresh;
        _start = newStart;
    }

    private ReadOnlySpan<byte> Snapshot()
    {
        if (_snapshotLength < 0)
        {
            return default;
        }

        return _detachedSnapshot is not null
            ? _detachedSnapshot.AsSpan(0, _snapshotLength)
            : _buffer.AsSpan(_start, _snapshotLength);
    }

    /// Bytes of a fixed-width read at the position; too few is an out-of-range error.
    private ReadOnlySpan<byte> Fixed(int size, string typeName)
    {
        var snapshot = Snapshot();
        if (_snapshotLength < 0 || _readPosition < 0 || snapshot.Length - _readPosition < size)
        {
            throw new ArgumentOutOfRangeException(
                nameof(size), $"Not enough bytes for a value of type '{typeName}' at position {_readPosition}.");
        }

        return snapshot.Slice(_readPosition, size);
    }

    /// Bytes of the live buffer at the position, as <see cref="ReadBytes(int, bool)"/> takes them.
    private ReadOnlySpan<byte> Live(int lenght)
    {
        if (_readPosition >= _count)
        {
            throw new PacketReadException("byte[]");
        }

        if (lenght < 0 || _readPosition < 0 || _count - _readPosition < lenght)
        {
            throw new ArgumentOutOfRangeException(
                nameof(lenght), $"Not enough bytes for {lenght} bytes at position {_readPosition}.");
        }

        return _buffer.AsSpan(_start + _readPosition, lenght);
    }

    private void Move(bool moveReadPosition, int size)
    {
        if (moveReadPosition)
        {
            _readPosition += size;
        }
    }

    private void ThrowIfEmpty(string typeName)
    {
        if (_count == 0)
        {
            throw new PacketReadException(typeName);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// Keeps the bytes reads see before a front insert moves them.
    private void DetachSnapshot()
    {
        if (_snapshotLength < 0 || _detachedSnapshot is not null)
        {
            return;
        }

        _detachedSnapshot = ArrayPool<byte>.Shared.Rent(Math.Max(1, _snapshotLength));
        _buffer.AsSpan(_start, _snapshotLength).CopyTo(_detachedSnapshot);
    }

    private void ReturnDetachedSnapshot()
    {
        if (_detachedSnapshot is not null)
        {
            ArrayPool<byte>.Shared.Return(_detachedSnapshot);
            _detachedSnapshot = null;
        }
    }
}
