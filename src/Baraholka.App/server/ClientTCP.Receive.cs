using System.Buffers.Binary;
using System.Net.Sockets;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

public sealed partial class ClientTCP
{
    // One read outstanding: the next read starts only after the chunk has been cut into messages,
    // so the assembler is touched by one thread at a time.
    private async Task ReceiveLoopAsync(Stream stream, byte[] buffer, CancellationToken token)
    {
        try
        {
            while (true)
            {
                int read;
                try
                {
                    read = await stream.ReadAsync(buffer.AsMemory(0, DATA_BUFFER_SIZE), token).ConfigureAwait(false);
                }
                catch (Exception exception) when (exception is IOException or SocketException)
                {
                    if (!_closed)
                    {
                        var socketError = exception as SocketException ?? exception.InnerException as SocketException;
                        _log.Warning("Companion server read failed: {Reason:l}:{Code}", exception.Message, socketError?.ErrorCode ?? 0);
                    }

                    return;
                }

                if (read <= 0)
                {
                    if (!_closed)
                    {
                        _log.Info("The companion server closed the connection");
                    }

                    return;
                }

                if (!HandleData(buffer.AsSpan(0, read)))
                {
                    return;
                }

                await _queue.WaitForRoomAsync(MaxPendingMessages, token).ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException)
        {
            // Disconnect closed the stream under the read.
        }
        finally
        {
            Close();
            _receivedData.Dispose();
        }
    }

    /// Cuts the chunk, together with what earlier chunks left, into whole messages and queues one
    /// main-thread hand-over per message, in stream order. A length prefix that is not positive,
    /// too short for an id, or above the largest message means the stream has lost its boundaries
    /// (or the peer is hostile): that is logged and the answer is false, and the caller closes
    /// the connection. Bytes of a message or of a prefix that the chunk ends inside are kept.
    internal bool HandleData(ReadOnlySpan<byte> chunk)
    {
        var check = _receivedData.Push(chunk, _handOver);
        if (check == FrameCheck.Valid)
        {
            return true;
        }

        _log.Error("The companion server sent a bad length prefix ({Check}); closing the connection", check);
        return false;
    }

    private void HandOver(ReadOnlySpan<byte> frame)
    {
        // The assembler hands over only frames long enough to hold the id.
        var packetByte = frame.ToArray();
        var id = BinaryPrimitives.ReadInt32LittleEndian(packetByte);
        _queue.Enqueue(
            () =>
            {
                if (!_disconnected)
                {
                    _dispatch(packetByte);
                }
            },
            $"server message {id}");
    }
}
