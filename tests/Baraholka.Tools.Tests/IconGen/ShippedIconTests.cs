using System.Buffers.Binary;
using Baraholka.IconGen;

namespace Baraholka.Tools.Tests.IconGen;

public sealed class ShippedIconTests
{
    private static readonly string _folder = Path.Combine(GeneratedCatalogue.RepositoryRoot(), "src", "Baraholka.App", "assets", "icon");

    [Fact]
    public void Shipped_icons_are_exactly_what_the_generator_makes()
    {
        foreach (var (name, bytes) in IconGenerator.Generate())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_folder, name))), $"{name} differs from the generator's output; rerun tools/Baraholka.IconGen");
    }

    /// The Windows icon's directory names every size once, each pointing at a whole PNG inside
    /// the file; the corners are see-through and the middle is not.
    [Fact]
    public void The_windows_icon_holds_a_png_for_every_size()
    {
        var ico = File.ReadAllBytes(Path.Combine(_folder, IconGenerator.IcoFile));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconGenerator.IcoSizes.Length, count);
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconGenerator.IcoSizes[i], size);
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.InRange(offset + length, 0, ico.Length);
            var png = ico.AsSpan(offset, length);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png[16..]));
        }

        var pixels = IconGenerator.Draw(32);
        Assert.Equal(0, pixels[3]);
        Assert.Equal(255, pixels[(16 * 32 + 16) * 4 + 3]);
    }
}
