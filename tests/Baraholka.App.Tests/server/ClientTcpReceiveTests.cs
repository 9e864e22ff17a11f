/*
 * Feeds byte chunks straight into ClientTCP.HandleData and checks which messages come out, in what
 * order, and what is logged. HandleData cuts complete messages from the stream and queues them;
 * the dispatch callback runs only when MainThreadQueue.RunPending is called, so each test runs the
 * queue before looking at what was handed over. A handed message is the frame without its four
 * length bytes, so it starts with the id. A false result means the stream is broken and takes no
 * more data.
 */
using System.Buffers.Binary;
using Baraholka.App.Server;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;
using CsCheck;

namespace Baraholka.App.Tests.Server;

/// The receive side without a socket: chunks go in as reads would deliver them, and what the main
/// thread gets is what comes out of the queue.
public sealed class ClientTcpReceiveTests
{
    private readonly MemoryLog _log = new();
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Filled by the default dispatch, in the order the queue runs.
    /// </summary>
    private readonly List<byte[]> _handed = [];

    private ClientTCP NewClient(Action<byte[]>? dispatch = null) =>
        new(_log, dispatch ?? _handed.Add, _queue);

    /// A server message on the wire: length, id, then the body bytes.
    private static byte[] Frame(int id, byte[] body)
    {
        // The length is written last because it depends on the body already in the packet, yet it
        // ends up in front.
        using var packet = new Packet(id);
        packet.Write(body);
        packet.WriteLenght();
        return packet.ToArray();
    }

    private static byte[] Prefix(int lenght)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, lenght);
        return bytes;
    }

    /// <summary>
    /// One to six messages with ids 0 to 5 and bodies of 0 to 300 bytes, so empty bodies are
    /// covered too.
    /// </summary>
    private static readonly Gen<byte[][]> _messages =
        Gen.Select(Gen.Int[0, 5], Gen.Byte.Array[0, 300]).Array[1, 6]
            .Select(ms => ms.Select(m => Frame(m.Item1, m.Item2)).ToArray());

    [Fact]
    public void Stream_cut_into_chunks_of_every_size_hands_over_the_same_messages_in_order()
    {
        _messages.Sample(frames =>
        {
            var stream = frames.SelectMany(f => f).ToArray();
            var expected = frames.Select(f => f[4..]).ToArray();
            // Size 1 splits even the length prefix across reads, while the largest size delivers
            // the whole stream at once. Everything between moves the cuts through prefixes, ids
            // and bodies.
            for (var size = 1; size <= stream.Length; size++)
            {
                // The client keeps unfinished bytes between calls, so each chunk size starts with
                // a new client, queue and list.
                var handed = new List<byte[]>();
                var queue = new MainThreadQueue();
                var client = new ClientTCP(_log, handed.Add, queue);
                for (var offset = 0; offset < stream.Length; offset += size)
                {
                    Assert.True(client.HandleData(stream.AsSpan(offset, Math.Min(size, stream.Length - offset))));
                }

                queue.RunPending(_log);
                Assert.Equal(expected, handed);
            }
        }, iter: 40);
    }

    [Fact]
    public void Chunk_with_several_messages_hands_over_all_in_order_in_one_step()
    {
        var client = NewClient();
        byte[][] bodies = [[1, 2, 3], [], [9]];
        var chunk = bodies.Select((b, i) => Frame(i, b)).SelectMany(f => f).ToArray();

        Assert.True(client.HandleData(chunk));

        // RunPending returns how many queued actions it ran: one for each message, the empty body
        // included.
        Assert.Equal(3, _queue.RunPending(_log));
        Assert.Equal(bodies.Select((b, i) => Frame(i, b)[4..]), _handed);
    }

    [Fact]
    public void Message_over_sixteen_kibibytes_is_handed_over_once_its_last_byte_arrives()
    {
        var client = NewClient();
        var body = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        var frame = Frame(1, body);

        for (var offset = 0; offset < frame.Length; offset += ClientTCP.DATA_BUFFER_SIZE)
        {
            // Checked before each chunk, the last one too, so a message handed over before it is
            // complete fails here.
            Assert.Empty(_handed);
            client.HandleData(frame.AsSpan(offset, Math.Min(ClientTCP.DATA_BUFFER_SIZE, frame.Length - offset)));
            _queue.RunPending(_log);
        }

        Assert.Equal(frame[4..], Assert.Single(_handed));
    }

    /// <summary>
    /// Zero and negative lengths count as not positive. Two is positive but cannot hold the
    /// four-byte id, and 100 MiB is over the upper limit.
    /// </summary>
    public static TheoryData<int, string> BadPrefixes => new()
    {
        { 0, nameof(FrameCheck.NotPositive) },
        { -1, nameof(FrameCheck.NotPositive) },
        { 2, nameof(FrameCheck.TooShort) },
        { 100 * 1024 * 1024, nameof(FrameCheck.TooLarge) },
    };

    [Theory]
    [MemberData(nameof(BadPrefixes))]
    public void Bad_length_prefix_is_logged_and_stops_the_stream_after_the_messages_before_it(int lenght, string verdict)
    {
        var client = NewClient();
        var good = Frame(1, [7]);
        // A good message, the bad prefix, then another good message. Only the first may come out,
        // since after a bad length there is no telling where the next frame starts.
        byte[] chunk = [.. good, .. Prefix(lenght), .. Frame(2, [8])];

        Assert.False(client.HandleData(chunk));
        // The client stays stopped: a well-formed frame in a later call is refused as well.
        Assert.False(client.HandleData(Frame(3, [9])));

        _queue.RunPending(_log);
        Assert.Equal(good[4..], Assert.Single(_handed));
        Assert.True(_log.Contains($"bad length prefix ({verdict})"));
    }

    [Fact]
    public void Failing_handler_is_logged_with_its_message_id_and_the_rest_of_the_batch_runs()
    {
        var client = NewClient(bytes =>
        {
            // The first byte equals the id because ids are little-endian and these are small.
            if (bytes[0] == 3)
            {
                throw new InvalidOperationException("handler broke");
            }

            _handed.Add(bytes);
        });

        client.HandleData([.. Frame(1, []), .. Frame(3, []), .. Frame(2, [])]);
        // The failed action still counts, so the result is 3 although only two messages were
        // stored.
        Assert.Equal(3, _queue.RunPending(_log));

        Assert.Equal([1, 2], _handed.Select(b => (int)b[0]));
        Assert.True(_log.Contains("(server message 3): InvalidOperationException: handler broke"));
    }

    [Fact]
    public void Send_without_a_connection_is_logged_and_dropped()
    {
        var client = NewClient();
        using var packet = new Packet((int)ClientPacketId.GetListHideItems);

        // Must return normally without a connection; an exception here would fail the test before
        // the log is checked.
        client.Send(packet);

        Assert.True(_log.Contains("Error sending data to server via TCP: not connected"));
    }
}
