using System.Net.Sockets;
using System.Threading.Channels;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

public sealed partial class ClientTCP
{
    /// Messages waiting for the socket before further sends are refused (logged and dropped, as
    /// a send without a connection is): a server that stops reading must not grow our memory.
    internal const int MaxQueuedSends = 1024;

    /// Prefixes the finished message with its length and queues it for writing; returns at once.
    /// Without a connection, or with the queue full, the message is logged and dropped; the caller
    /// is never thrown at. A packet is sent once: a second send would prefix it again.
    public void Send(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        packet.WriteLenght();
        var sendQueue = _sendQueue;
        if (sendQueue is null || _closed)
        {
            _log.Warning("Error sending data to server via TCP: not connected");
            return;
        }

        if (!sendQueue.Writer.TryWrite(packet.ToArray()))
        {
            if (_closed)
                _log.Warning("Error sending data to server via TCP: not connected");
            else
                _log.Warning("Error sending data to server via TCP: {Max} messages already wait for the socket", MaxQueuedSends);
        }
    }

    // Writes go out one at a time, in the order sent, so messages never interleave on the wire.
    private async Task SendLoopAsync(Stream stream, ChannelReader<byte[]> messages, CancellationToken token)
    {
        try
        {
            await foreach (var message in messages.ReadAllAsync(token).ConfigureAwait(false))
            {
                await stream.WriteAsync(message, token).ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException)
        {
            if (!_closed)
            {
                _log.Warning("Error sending data to server via TCP: {Reason:l}", exception.Message);
            }

            Close();
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException)
        {
            // Closed while writing.
        }
    }
}
