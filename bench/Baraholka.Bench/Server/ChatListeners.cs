using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// <summary>
/// The listening side of the chat fan-out run, in the client process: every logged-in connection
/// reads until it has heard the run's lines, and each line's delivery time is taken from the
/// monotonic clock stamp the speaker wrote into its text (one clock for every process on the
/// machine). Prints one CHAT line with the figures. Bounded by the line count and a deadline.
/// </summary>
internal static class ChatListeners
{
    public static void Run(Socket?[] sockets, int lines, TimeSpan timeout)
    {
        var count = sockets.Length;
        var delivery = new double[lines * count];
        Array.Fill(delivery, double.NaN);
        using var deadline = new CancellationTokenSource(timeout);
        var readers = sockets.Select((socket, c) => socket is null
            ? Task.CompletedTask
            : Task.Run(() => ListenAsync(socket, c, count, lines, delivery, deadline.Token))).ToArray();
        try
        {
            Task.WaitAll(readers, timeout + TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // A reader cut off by the deadline leaves its missing lines as NaN; they count as undelivered.
        }

        var heard = delivery.Where(d => !double.IsNaN(d)).Order().ToArray();
        // For each line, the time until the last connection had it.
        var lastPerLine = Enumerable.Range(0, lines)
            .Select(l => delivery.AsSpan(l * count, count).ToArray().Where(d => !double.IsNaN(d)).DefaultIfEmpty(double.NaN).Max())
            .Where(d => !double.IsNaN(d)).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CHAT connections={count} lines={lines} delivered={heard.Length}/{(long)lines * count} " +
            $"p50Ms={Percentile(heard, 0.50):0.00} p99Ms={Percentile(heard, 0.99):0.00} maxMs={(heard.Length > 0 ? heard[^1] : 0):0.00} " +
            $"allReachedP50Ms={Percentile(lastPerLine, 0.50):0.00} allReachedMaxMs={(lastPerLine.Length > 0 ? lastPerLine[^1] : 0):0.00}"));
        Console.Out.Flush();
    }

    private static async Task ListenAsync(Socket socket, int connection, int count, int lines, double[] delivery, CancellationToken ct)
    {
        var prefix = new byte[4];
        var body = new byte[512];
        var heard = 0;
        // The monotonic clock is shared by the processes of one machine: a line stamped before this
        // listener began is the stored history a login replays (a database kept from an earlier run).
        var listening = Stopwatch.GetTimestamp();
        try
        {
            while (heard < lines)
            {
                await ReadExactlyAsync(socket, prefix, ct);
                var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
                if (length > body.Length)
                {
                    body = new byte[length];
                }

                await ReadExactlyAsync(socket, body.AsMemory(0, length), ct);
                var arrived = Stopwatch.GetTimestamp();
                if (BinaryPrimitives.ReadInt32LittleEndian(body) != (int)ServerPacketId.MessageChat)
                {
                    continue; // online counts and the like
                }

                // id, ack, author (count + bytes), text (count + bytes): the text is "LINE STAMP".
                var at = 8;
                at += 4 + BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at));
                var textLength = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at));
                var text = Encoding.ASCII.GetString(body, at + 4, textLength);
                var space = text.IndexOf(' ', StringComparison.Ordinal);
                if (space < 0
                    || !int.TryParse(text.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var line)
                    || !long.TryParse(text.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var stamp)
                    || line < 0 || line >= lines
                    || stamp < listening)
                {
                    continue;
                }

                delivery[line * count + connection] = Stopwatch.GetElapsedTime(stamp, arrived).TotalMilliseconds;
                heard++;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
            // Deadline or a closed connection: what was heard so far stands.
        }
    }

    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    internal static async Task ReadExactlyAsync(Socket socket, Memory<byte> target, CancellationToken ct)
    {
        while (!target.IsEmpty)
        {
            var read = await socket.ReceiveAsync(target, SocketFlags.None, ct);
            if (read == 0)
            {
                throw new IOException("closed by the server");
            }

            target = target[read..];
        }
    }
}
