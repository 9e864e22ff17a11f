using System.Buffers.Binary;
using System.Threading.Channels;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    /// Length prefix, message id, acknowledgement number and the byte count of the text.
    private const int HeaderSize = 4 * sizeof(int);

    private readonly Channel<OutgoingFrame> _sendQueue;
    private readonly TaskCompletionSource _sendDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextAck;
    private int _highestAcked;
    private int _queuedMessages;
    private long _queuedBytes;

    /// Queues a message with the next acknowledgement number in front of its string payload.
    /// False when the connection is closed, or when the reader is so far behind that the queue
    /// limit is reached: the connection is then closed rather than allowed to take memory.
    public bool Send(ServerPacketId id, string payload)
    {
        lock (_lock)
        {
            if (IsClosed)
            {
                return false;
            }

            var ack = _nextAck + 1;
            var textBytes = Windows1251.GetByteCount(payload);
            var size = HeaderSize + textBytes;
            if (_queuedMessages + 1 > _options.MaxSendQueueMessages || _queuedBytes + size > _options.MaxSendQueueBytes)
            {
                Close($"reader too slow: {_queuedMessages} messages ({_queuedBytes} bytes) waiting to be sent");
                return false;
            }

            // Written straight into the buffer that is sent, as Packet lays out an id, an int and a
            // string behind a length prefix.
            var bytes = FrameBuffers.Rent(size);
            var frame = bytes.AsSpan(0, size);
            BinaryPrimitives.WriteInt32LittleEndian(frame, size - LengthPrefix.Size);
            BinaryPrimitives.WriteInt32LittleEndian(frame[4..], (int)id);
            BinaryPrimitives.WriteInt32LittleEndian(frame[8..], ack);
            BinaryPrimitives.WriteInt32LittleEndian(frame[12..], textBytes);
            Windows1251.GetBytes(payload, frame[HeaderSize..]);
            if (!_sendQueue.Writer.TryWrite(new OutgoingFrame(bytes, size)))
            {
                FrameBuffers.Return(bytes);
                return false;
            }

            _nextAck = ack;
            _queuedMessages++;
            _queuedBytes += size;
            return true;
        }
    }

    /// Records an acknowledgement; numbers skipped over are logged as a gap.
    private void Acknowledge(int ack)
    {
        int highest;
        lock (_lock)
        {
            if (ack <= 0 || ack > _nextAck)
            {
                _log.Warning("Connection {ConnectionId}: acknowledgement {Ack} for a message never sent (last sent {LastSent})", Id, ack, _nextAck);
                return;
            }

            highest = _highestAcked;
            if (ack > highest)
            {
                _highestAcked = ack;
            }
        }

        if (ack <= highest)
        {
            _log.Debug("Connection {ConnectionId}: acknowledgement {Ack} repeated or late (acknowledged up to {Highest})", Id, ack, highest);
        }
        else if (ack > highest + 1)
        {
            _log.Warning(
                "Connection {ConnectionId}: messages {From}..{To} were not acknowledged before {Ack}",
                Id, highest + 1, ack - 1, ack);
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = _sendQueue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    try
                    {
                        await _stream.WriteAsync(frame.Bytes.AsMemory(0, frame.Length), _closing.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        Release(frame);
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed while writing: the rest of the queue is dropped below.
        }
        finally
        {
            while (reader.TryRead(out var left))
            {
                Release(left);
            }

            _sendDone.TrySetResult();
            Close(null);
        }
    }

    private void Release(OutgoingFrame frame)
    {
        FrameBuffers.Return(frame.Bytes);
        lock (_lock)
        {
            _queuedMessages--;
            _queuedBytes -= frame.Length;
        }
    }

    private readonly record struct OutgoingFrame(byte[] Bytes, int Length);
}
