/*
 * Checks the PNG encoder against fixed CRC values and by taking an encoded image apart chunk by
 * chunk until the pixels come back, then checks that painted icons stay small and change with the
 * rank.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Baraholka.DataGen;

namespace Baraholka.Tools.Tests.DataGen;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc) =>
        Assert.Equal(crc, PngEncoder.Crc32(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Png_holds_a_valid_header_and_chunks_whose_pixels_inflate_back()
    {
        var pixels = new byte[3 * 2 * 4];
        // The largest value is 23 * 11 = 253, so the cast never wraps and all 24 bytes differ,
        // which exposes swapped pixels or rows.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 11);

        var png = PngEncoder.Encode(3, 2, pixels);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            // The checksum covers the type and the data but not the length, which is why the slice
            // starts four bytes into the chunk.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), PngEncoder.Crc32(typeAndData));
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            // Length, type and checksum take four bytes each around the data.
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        // Width 3 and height 2, big-endian, then bit depth 8 and colour type 6 (RGBA).
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 }, chunks[0].Data);
        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with a filter byte, so two rows of 12 pixel bytes make 26, with the
        // filters at 0 and 13.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(pixels[..12], rows[1..13]);
        Assert.Equal(pixels[12..], rows[14..]);
        Assert.Equal(0, rows[0] + rows[13]);
    }

    [Fact]
    public void Icons_are_small_and_differ_by_rank_colour()
    {
        var legend = IconPainter.Paint("weapon", "RANK_LEGEND", 0);
        var newbie = IconPainter.Paint("weapon", "RANK_NEWBIE", 0);

        Assert.InRange(legend.Length, 60, 1024);
        Assert.NotEqual(legend, newbie);
    }
}
