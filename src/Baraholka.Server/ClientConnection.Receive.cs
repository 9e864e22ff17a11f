using System.Buffers;
using System.IO.Pipelines;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    private long _rateWindowStart;
    private int _rateWindowCount;
    private long _buffered;
    private long _messageStartedAt;

    /// Bytes of an unfinished message this connection holds; they count against the server-wide budget.
    public long BufferedBytes => Interlocked.Read(ref _buffered);

    private async Task ReceiveLoopAsync()
    {
        // Zero-byte reads: an idle connection holds no receive buffer while it waits. The pipe takes
        // its 4 KiB segments from the shared pool, which keeps only a few of that size, so an
        // unfinished message is spread over small buffers that go back (or to the collector) as soon
        // as it completes or the connection ends; nothing large is ever rented for it.
        var reader = PipeReader.Create(_stream, new StreamPipeReaderOptions(
            bufferSize: 4096, minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true));
        try
        {
            while (!IsClosed)
            {
                var result = await reader.ReadAsync(_closing.Token).ConfigureAwait(false);
                var buffer = result.Buffer;
                var tookFrame = false;
                while (!IsClosed && !_ending && TryTakeFrame(ref buffer, out var frame))
                {
                    tookFrame = true;
                    await HandleFrameAsync(frame).ConfigureAwait(false);
                }

                if (_ending)
                {
                    // Nothing more is handled: what the peer still sends is read only so that the
                    // close finds nothing unread (see DrainBeforeCloseAsync), and dropped.
                    buffer = buffer.Slice(buffer.End);
                }

                TrackUnfinished(buffer.Length, tookFrame);
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted || result.IsCanceled)
                {
                    break;
                }
            }
        }
        finally
        {
            await reader.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// Hands the message to its handler from the receive buffer itself when it lies in one segment,
    /// else from a copy: pooled when small, allocated plainly when large.
    private async ValueTask HandleFrameAsync(ReadOnlySequence<byte> frame)
    {
        if (frame.IsSingleSegment)
        {
            await HandleAsync(frame.FirstSpan).ConfigureAwait(false);
            return;
        }

        var length = (int)frame.Length;
        var copy = FrameBuffers.Rent(length);
        try
        {
            frame.CopyTo(copy);
            await HandleAsync(copy.AsSpan(0, length)).ConfigureAwait(false);
        }
        finally
        {
            FrameBuffers.Return(copy);
        }
    }

    /// Cuts the next whole message off the front of <paramref name="buffer"/>. A prefix that is not
    /// positive, too short for an id or above the maximum closes the connection before the bytes
    /// behind it are waited for, so a peer cannot make the server buffer what it announces. Before a
    /// login the maximum is far smaller: a stranger has nothing large to say.
    private bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> frame)
    {
        frame = default;
        if (!LengthPrefix.TryRead(buffer, out var lenght))
        {
            return false;
        }

        var loggedIn = IsLoggedIn;
        var maximum = loggedIn ? _options.MaxFrameBytes : Math.Min(_options.MaxFrameBytesBeforeLogin, _options.MaxFrameBytes);
        var check = LengthPrefix.Check(lenght, maximum);
        if (check != FrameCheck.Valid)
        {
            Close($"bad length prefix {lenght} ({check}; maximum {maximum}{(loggedIn ? "" : " before a login")})");
            return false;
        }

        if (buffer.Length - LengthPrefix.Size < lenght)
        {
            return false;
        }

        frame = buffer.Slice(LengthPrefix.Size, lenght);
        buffer = buffer.Slice(frame.End);
        return true;
    }

    /// Notes what is left of an unfinished message after a read: its bytes go into the server-wide
    /// budget, and its first byte starts the clock by which it must be finished. When a message was
    /// taken in this read, what follows it is a new message that has only just begun.
    private void TrackUnfinished(long pending, bool tookFrame)
    {
        if (pending == 0)
        {
            Volatile.Write(ref _messageStartedAt, 0);
        }
        else if (tookFrame || Volatile.Read(ref _messageStartedAt) == 0)
        {
            Volatile.Write(ref _messageStartedAt, _options.Clock.GetTimestamp());
        }

        var before = Interlocked.Exchange(ref _buffered, pending);
        _server.OnBufferedChanged(pending - before);
        if (IsClosed)
        {
            // Closed while this read was being handled: Close may have released the bytes before
            // they were counted above, so release whatever is counted now.
            ReleaseBuffered();
        }
    }

    /// Takes this connection's unfinished bytes out of the server-wide budget; the amount released.
    private long ReleaseBuffered()
    {
        var held = Interlocked.Exchange(ref _buffered, 0);
        if (held != 0)
        {
            _server.OnBufferedChanged(-held);
        }

        return held;
    }

    /// Counts the message against the per-second limit; false when it is over.
    private bool TakeRateToken(long now)
    {
        if (_options.Clock.GetElapsedTime(_rateWindowStart, now) >= TimeSpan.FromSeconds(1))
        {
            _rateWindowStart = now;
            _rateWindowCount = 0;
        }

        return ++_rateWindowCount <= _options.MaxMessagesPerSecond;
    }
}
