/*
 * Covers the four-byte length prefix of a frame from two sides: the verdict on a length by itself,
 * and the reading of that length from bytes split over buffer segments.
 */
namespace Baraholka.Protocol.Tests;

public sealed class LengthPrefixTests
{
    /// <summary>
    /// The smallest accepted length is 4, so 3 is positive yet too short; the upper limit itself
    /// still passes and one more does not.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, FrameCheck.NotPositive)]
    [InlineData(-1, FrameCheck.NotPositive)]
    [InlineData(0, FrameCheck.NotPositive)]
    [InlineData(3, FrameCheck.TooShort)]
    [InlineData(4, FrameCheck.Valid)]
    [InlineData(LengthPrefix.DefaultMaxFrame, FrameCheck.Valid)]
    [InlineData(LengthPrefix.DefaultMaxFrame + 1, FrameCheck.TooLarge)]
    [InlineData(100 * 1024 * 1024, FrameCheck.TooLarge)]
    public void Prefix_is_judged_before_anything_behind_it_is_buffered(int lenght, FrameCheck expected)
    {
        Assert.Equal(expected, LengthPrefix.Check(lenght));
    }

    [Fact]
    public void Prefix_split_over_segments_reads_whole()
    {
        var first = new Segment(new byte[] { 0x0A, 0x00 });
        // The trailing 0xFF is not part of the prefix: 0A 00 | 00 00 read little-endian across the
        // border gives 10.
        var last = first.Append(new byte[] { 0x00, 0x00, 0xFF });
        var sequence = new System.Buffers.ReadOnlySequence<byte>(first, 0, last, 3);
        Assert.True(LengthPrefix.TryRead(sequence, out var lenght));
        Assert.Equal(10, lenght);
        // Three bytes are one short of a prefix, so the read reports false.
        Assert.False(LengthPrefix.TryRead(sequence.Slice(0, 3), out _));
    }

    private sealed class Segment : System.Buffers.ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex must hold the number of bytes before the segment, here 0 + 2 = 2,
            // because ReadOnlySequence works out lengths and slices from it.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
