using System.Buffers;

namespace Baraholka.Protocol;

/// Receives one whole message (its id and payload, without the length prefix); the span is valid during the call only.
public delegate void FrameHandler(ReadOnlySpan<byte> frame);

/// Cuts a byte stream, fed in chunks of any size, into messages by their length prefixes. Bytes of
/// a message or of a prefix that a chunk ends inside are kept for the next chunk. A prefix that is
/// not positive, too short for an id or above the maximum stops the assembler: the stream has lost
/// its boundaries (or the peer is hostile) and the caller should close the connection.
/// Messages wholly inside a chunk are handed over from the chunk itself; only a message that spans
/// chunks is copied, into a pooled buffer that never grows past the maximum frame. Not thread-safe:
/// one receive loop feeds it.
public sealed class FrameAssembler : IDisposable
{
    private readonly int _maxFrame;
    private byte[] _pending = [];
    private int _pendingCount;
    private FrameCheck _fault = FrameCheck.Valid;

    public FrameAssembler(int maxFrame = LengthPrefix.DefaultMaxFrame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrame, sizeof(int));
        _maxFrame = maxFrame;
    }

    /// Bytes held for a message not yet complete.
    public int Buffered => _pendingCount;

    /// The verdict on the bad prefix that stopped the assembler, or <see cref="FrameCheck.Valid"/>.
    public FrameCheck Fault => _fault;

    /// Hands every message the chunk completes to <paramref name="onFrame"/>, in stream order.
    /// Returns <see cref="FrameCheck.Valid"/>, or the verdict on a bad prefix (messages before it
    /// are still handed over; nothing after it is).
    public FrameCheck Push(ReadOnlySpan<byte> chunk, FrameHandler onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        if (_fault != FrameCheck.Valid)
        {
            return _fault;
        }

        if (_pendingCount > 0)
        {
            chunk = CompletePending(chunk, onFrame);
            if (_fault != FrameCheck.Valid || _pendingCount > 0)
            {
                return _fault;
            }
        }

        while (true)
        {
            if (!LengthPrefix.TryRead(chunk, out var lenght))
            {
                Keep(chunk);
                return FrameCheck.Valid;
            }

            if (!Judge(lenght))
            {
                return _fault;
            }

            if (chunk.Length - LengthPrefix.Size < lenght)
            {
                Keep(chunk);
                return FrameCheck.Valid;
            }

            onFrame(chunk.Slice(LengthPrefix.Size, lenght));
            chunk = chunk[(LengthPrefix.Size + lenght)..];
        }
    }

    public void Dispose()
    {
        ReturnPending();
        _pendingCount = 0;
    }

    /// Feeds the held bytes as much of the chunk as they need; returns what is left of the chunk.
    private ReadOnlySpan<byte> CompletePending(ReadOnlySpan<byte> chunk, FrameHandler onFrame)
    {
        if (_pendingCount < LengthPrefix.Size)
        {
            var take = Math.Min(LengthPrefix.Size - _pendingCount, chunk.Length);
            Append(chunk[..take]);
            chunk = chunk[take..];
            if (_pendingCount < LengthPrefix.Size)
            {
                return chunk;
            }
        }

        LengthPrefix.TryRead(_pending, out var lenght);
        if (!Judge(lenght))
        {
            ReturnPending();
            _pendingCount = 0;
            return default;
        }

        var missing = LengthPrefix.Size + lenght - _pendingCount;
        var part = Math.Min(missing, chunk.Length);
        Append(chunk[..part]);
        chunk = chunk[part..];
        if (part == missing)
        {
            onFrame(_pending.AsSpan(LengthPrefix.Size, lenght));
            _pendingCount = 0;
            if (_pending.Length > 64 * 1024)
            {
                // A rare large message should not pin its buffer for the life of the connection.
                ReturnPending();
            }
        }

        return chunk;
    }

    private bool Judge(int lenght)
    {
        var check = LengthPrefix.Check(lenght, _maxFrame);
        if (check == FrameCheck.Valid)
        {
            return true;
        }

        _fault = check;
        return false;
    }

    private void Keep(ReadOnlySpan<byte> rest)
    {
        if (!rest.IsEmpty)
        {
            Append(rest);
        }
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        var needed = _pendingCount + bytes.Length;
        if (needed > _pending.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Min(_pending.Length * 2, LengthPrefix.Size + _maxFrame)));
            _pending.AsSpan(0, _pendingCount).CopyTo(grown);
            ReturnPending();
            _pending = grown;
        }

        bytes.CopyTo(_pending.AsSpan(_pendingCount));
        _pendingCount = needed;
    }

    private void ReturnPending()
    {
        if (_pending.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_pending);
            _pending = [];
        }
    }
}
