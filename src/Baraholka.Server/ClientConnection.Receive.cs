using System.Buffers;
using System.IO.Pipelines;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    private long _rateWindowStart;
    private int _rateWindowCount;

    private async Task ReceiveLoopAsync()
    {
        // Zero-byte reads: an idle connection holds no receive buffer while it waits.
        var reader = PipeReader.Create(_stream, new StreamPipeReaderOptions(
            bufferSize: 4096, minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true));
        try
        {
            while (!IsClosed)
            {
                var result = await reader.ReadAsync(_closing.Token).ConfigureAwait(false);
                var buffer = result.Buffer;
                while (!IsClosed && TryTakeFrame(ref buffer, out var frame))
                {
                    using var packet = new Packet();
                    packet.SetBytes(frame);
                    await HandleAsync(packet).ConfigureAwait(false);
                }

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

    /// Cuts the next whole message off the front of <paramref name="buffer"/>. A prefix that is not
    /// positive, too short for an id or above the maximum closes the connection before the bytes
    /// behind it are waited for, so a peer cannot make the server buffer what it announces.
    private bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> frame)
    {
        frame = default;
        if (!LengthPrefix.TryRead(buffer, out var lenght))
        {
            return false;
        }

        var check = LengthPrefix.Check(lenght, _options.MaxFrameBytes);
        if (check != FrameCheck.Valid)
        {
            Close($"bad length prefix {lenght} ({check}; maximum {_options.MaxFrameBytes})");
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
