using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Threading.Channels;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    /// Length prefix, message id and acknowledgement number: the part of a message that is this
    /// connection's own. The payload behind it may be shared by every connection.
    private const int HeaderSize = 3 * sizeof(int);

    /// Queued messages are gathered into writes of up to this many bytes: a broadcast and the
    /// count push that follows it leave in one system call instead of two.
    private const int WriteBatchBytes = 4096;

    /// How long a closing connection waits, after its last message and its end of sending, for the
    /// peer to close its side. Closing a socket with bytes still unread makes the system reset the
    /// connection, and a reset throws away whatever the peer has not read yet, the last answer
    /// with it; once the peer has closed (or this time is up) nothing is left to reset for.
    private static readonly TimeSpan _drainLimit = TimeSpan.FromSeconds(1);

    private readonly Channel<OutgoingFrame> _sendQueue;
    private readonly TaskCompletionSource _sendDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextAck;
    private int _highestAcked;
    private int _acknowledgements;
    private int _queuedMessages;
    private long _queuedBytes;

    /// Queues a message whose payload is one string. False when the connection is closed, or when
    /// the reader is so far behind that the queue limit is reached: the connection is then closed
    /// rather than allowed to take memory.
    public bool Send(ServerPacketId id, string payload)
    {
        var textBytes = Windows1251.GetByteCount(payload);
        var size = sizeof(int) + textBytes;
        var bytes = FrameBuffers.Rent(size);
        BinaryPrimitives.WriteInt32LittleEndian(bytes, textBytes);
        Windows1251.GetBytes(payload, bytes.AsSpan(sizeof(int), textBytes));
        if (!Enqueue(id, bytes, size, pooled: true))
        {
            FrameBuffers.Return(bytes);
            return false;
        }

        return true;
    }

    /// Queues a message whose payload was encoded once for many connections; only the header with
    /// this connection's acknowledgement number is written for it here.
    public bool Send(ServerPacketId id, EncodedPayload payload) => Enqueue(id, payload.Bytes, payload.Bytes.Length, pooled: false);

    private bool Enqueue(ServerPacketId id, byte[] payload, int length, bool pooled)
    {
        lock (_lock)
        {
            if (IsClosed)
            {
                return false;
            }

            var size = HeaderSize + length;
            if (_queuedMessages + 1 > _options.MaxSendQueueMessages || _queuedBytes + size > _options.MaxSendQueueBytes)
            {
                Close($"reader too slow: {_queuedMessages} messages ({_queuedBytes} bytes) waiting to be sent");
                return false;
            }

            // The number is taken under the lock that orders the queue, so numbers leave in order.
            var ack = _nextAck + 1;
            if (!_sendQueue.Writer.TryWrite(new OutgoingFrame(id, ack, payload, length, pooled)))
            {
                return false;
            }

            _nextAck = ack;
            _queuedMessages++;
            _queuedBytes += size;
            return true;
        }
    }

    /// Records an acknowledgement; numbers skipped over are logged as a gap. Each message sent
    /// earns at most one: a client that acknowledges more than it was sent is not answering the
    /// server, and is closed.
    private void Acknowledge(int ack)
    {
        int highest;
        int received;
        int sent;
        lock (_lock)
        {
            received = ++_acknowledgements;
            sent = _nextAck;
            highest = _highestAcked;
            if (received <= sent && ack > highest && ack <= sent)
            {
                _highestAcked = ack;
            }
        }

        if (received > sent)
        {
            Close($"{received} acknowledgements for {sent} messages sent");
        }
        else if (ack <= 0 || ack > sent)
        {
            if (_server.MessageRefusals.AckNeverSent.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: acknowledgement {Ack} for a message never sent (last sent {LastSent}); ignored ({Suppressed} more since the last line)",
                    Id, ack, sent, suppressed);
            }
        }
        else if (ack <= highest)
        {
            _log.Debug("Connection {ConnectionId}: acknowledgement {Ack} repeated or late (acknowledged up to {Highest})", Id, ack, highest);
        }
        else if (ack > highest + 1 && _server.MessageRefusals.AckGap.ShouldLog(out var suppressed))
        {
            _log.Warning(
                "Connection {ConnectionId}: messages {From}..{To} were not acknowledged before {Ack} ({Suppressed} more since the last line)",
                Id, highest + 1, ack - 1, ack, suppressed);
        }
    }

    /// Drains the queue: each write gathers as many waiting messages as fit in one buffer, which is
    /// rented for the write alone, so an idle connection holds no send buffer.
    private async Task SendLoopAsync()
    {
        var reader = _sendQueue.Reader;
        var allSent = false;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var first))
                {
                    var buffer = FrameBuffers.Rent(Math.Max(WriteBatchBytes, first.Size));
                    try
                    {
                        var used = Take(first, buffer);
                        while (reader.TryPeek(out var next) && used + next.Size <= buffer.Length && reader.TryRead(out next))
                        {
                            used += Take(next, buffer.AsSpan(used));
                        }

                        await _stream.WriteAsync(buffer.AsMemory(0, used), _closing.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        FrameBuffers.Return(buffer);
                    }
                }
            }

            allSent = true;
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

            if (allSent)
            {
                await DrainBeforeCloseAsync().ConfigureAwait(false);
            }

            _sendDone.TrySetResult();
            Close(null);
        }
    }

    /// The queue was emptied on purpose (a close after an answer, or the server's stop): ends the
    /// sending side, so the peer reads everything and then the end, and lets the receive loop read
    /// and drop what the peer still sends until the peer closes, the connection is closed from
    /// elsewhere, or <see cref="_drainLimit"/> has passed.
    private async Task DrainBeforeCloseAsync()
    {
        if (IsClosed)
        {
            return;
        }

        _ending = true;
        try
        {
            if (_stream is SslStream tls)
            {
                await tls.ShutdownAsync().ConfigureAwait(false);
            }

            _socket.Shutdown(SocketShutdown.Send);
            await Task.Delay(_drainLimit, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer closed (the receive loop then closes the connection) or had already gone.
        }
    }

    /// Writes the frame (header and payload) into <paramref name="destination"/> and lets its queue
    /// slot go; the bytes written.
    private int Take(OutgoingFrame frame, Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, frame.Size - LengthPrefix.Size);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], (int)frame.Id);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], frame.Ack);
        frame.Payload.AsSpan(0, frame.Length).CopyTo(destination[HeaderSize..]);
        Release(frame);
        return frame.Size;
    }

    private void Release(OutgoingFrame frame)
    {
        if (frame.Pooled)
        {
            FrameBuffers.Return(frame.Payload);
        }

        lock (_lock)
        {
            _queuedMessages--;
            _queuedBytes -= frame.Size;
        }
    }

    /// A queued message: its id and number, and its payload, either this connection's own pooled
    /// buffer or bytes shared with other connections (never changed, never returned).
    private readonly record struct OutgoingFrame(ServerPacketId Id, int Ack, byte[] Payload, int Length, bool Pooled)
    {
        public int Size => HeaderSize + Length;
    }
}
