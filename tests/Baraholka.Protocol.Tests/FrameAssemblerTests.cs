/*
 * Checks that length-prefixed messages come back whole, once and in order, however the byte stream
 * is cut up. Frame joins messages into a stream, Feed pushes it through a new assembler in chunks
 * and collects what is handed over, and Same compares the bytes. Bad length prefixes must stop the
 * stream for good, while the messages before them still arrive.
 */
using System.Buffers.Binary;
using CsCheck;

namespace Baraholka.Protocol.Tests;

public sealed class FrameAssemblerTests
{
    /// <summary>
    /// About one message in seven is large, at most 40,000 bytes, which stays under the 64 KiB
    /// limit Feed sets. The shortest is 4 bytes, as shorter bodies can be refused.
    /// </summary>
    private static readonly Gen<byte[]> _message =
        Gen.Frequency((6, Gen.Int[4, 300]), (1, Gen.Int[16_385, 40_000])).SelectMany(n => Gen.Byte.Array[n]);

    [Fact]
    public void Stream_cut_into_every_chunk_size_hands_over_each_message_once_in_order()
    {
        byte[][] messages = [Bytes(4, 1), Bytes(17_000, 2), Bytes(9, 3), Bytes(5, 4), Bytes(300, 5)];
        var stream = Frame(messages);

        for (var size = 1; size <= stream.Length; size++)
        {
            var handed = Feed(stream, [size], out var verdict, out _);
            Assert.True(Same(messages, handed), $"chunks of {size} bytes");
            Assert.Equal(FrameCheck.Valid, verdict);
        }
    }

    [Fact]
    public void Any_stream_cut_anywhere_reassembles_to_its_messages()
    {
        Gen.Select(_message.Array[1, 6], Gen.Int[1, 20_000].Array[1, 12]).Sample((messages, cuts) =>
        {
            // Nothing may be left buffered once the last message is complete.
            var handed = Feed(Frame(messages), cuts, out var verdict, out var buffered);
            return verdict == FrameCheck.Valid && buffered == 0 && Same(messages, handed);
        }, iter: 300);
    }

    [Theory]
    [InlineData(-1, FrameCheck.NotPositive)]
    [InlineData(0, FrameCheck.NotPositive)]
    [InlineData(2, FrameCheck.TooShort)]
    [InlineData(100 * 1024 * 1024, FrameCheck.TooLarge)]
    public void Bad_prefix_stops_the_stream_after_the_messages_before_it_without_buffering(int prefix, FrameCheck expected)
    {
        var good = Bytes(10, 7);
        var tail = new byte[4 + 64];
        BinaryPrimitives.WriteInt32LittleEndian(tail, prefix);
        // A good frame follows the bad one, to prove that nothing after the bad prefix is handed
        // over.
        var stream = Frame([good]).Concat(tail).Concat(Frame([good])).ToArray();

        for (var size = 1; size <= stream.Length; size++)
        {
            var handed = Feed(stream, [size], out var verdict, out var buffered);
            Assert.Equal([good], handed);
            // Feed keeps the verdict of the last push, so with small chunks this also shows that
            // the error persists after the push that found it.
            Assert.Equal(expected, verdict);
            // Only part of a prefix may be held, never a body of the claimed length.
            Assert.True(buffered < 4);
        }
    }

    /// <summary>
    /// Uses the cuts in turn, starting over when they run out. There must be at least one and each
    /// must be positive, since a zero cut would never advance.
    /// </summary>
    private static List<byte[]> Feed(byte[] stream, int[] cuts, out FrameCheck verdict, out int buffered)
    {
        using var assembler = new FrameAssembler(maxFrame: 64 * 1024);
        var handed = new List<byte[]>();
        verdict = FrameCheck.Valid;
        for (int at = 0, i = 0; at < stream.Length; i++)
        {
            var size = Math.Min(cuts[i % cuts.Length], stream.Length - at);
            // Copies each frame, so the list keeps its own bytes after the callback returns.
            verdict = assembler.Push(stream.AsSpan(at, size), frame => handed.Add(frame.ToArray()));
            at += size;
        }

        buffered = assembler.Buffered;
        return handed;
    }

    private static bool Same(byte[][] expected, List<byte[]> actual) =>
        expected.Length == actual.Count && expected.Zip(actual).All(p => p.First.AsSpan().SequenceEqual(p.Second));

    private static byte[] Frame(byte[][] messages)
    {
        var stream = new List<byte>();
        foreach (var message in messages)
        {
            var prefix = new byte[4];
            // The length counts the body only, not the four prefix bytes.
            BinaryPrimitives.WriteInt32LittleEndian(prefix, message.Length);
            stream.AddRange(prefix);
            stream.AddRange(message);
        }

        return [.. stream];
    }

    /// <summary>
    /// A repeatable pattern that wraps at 256; the seed makes messages differ, so a swap would be
    /// noticed. Seed 4 begins 4, 35, 66.
    /// </summary>
    private static byte[] Bytes(int count, byte seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 31 + seed)).ToArray();
}
