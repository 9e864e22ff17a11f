using System.Buffers;
using System.Threading.Channels;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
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

            using var packet = new Packet((int)id);
            var ack = _nextAck + 1;
            packet.Write(ack);
            packet.Write(payload);
            packet.WriteLenght();
            var size = packet.Lenght;
            if (_queuedMessages + 1 > _options.MaxSendQueueMessages || _queuedBytes + size > _options.MaxSendQueueBytes)
            {
                Close($"reader too slow: {_queuedMessages} messages ({_queuedBytes} bytes) waiting to be sent");
                return false;
            }

            var bytes = ArrayPool<byte>.Shared.Rent(size);
            packet.AsSpan().CopyTo(bytes);
            if (!_sendQueue.Writer.TryWrite(new OutgoingFrame(bytes, size)))
            {
                ArrayPool<byte>.Shared.Return(bytes);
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
        ArrayPool<byte>.Shared.Return(frame.Bytes);
        lock (_lock)
        {
            _queuedMessages--;
            _queuedBytes -= frame.Length;
        }
    }

    private readonly record struct OutgoingFrame(byte[] Bytes, int Length);
}
