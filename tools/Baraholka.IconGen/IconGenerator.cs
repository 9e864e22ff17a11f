using System.Buffers.Binary;
using Baraholka.DataGen;

namespace Baraholka.IconGen;

/// The app's icon, drawn from shapes alone: a dark rounded tile holding a gold coin, on which a
/// rising three-bar chart stands for the price history. Every size is drawn afresh (not scaled
/// down from the largest), with 4x4 samples a pixel for smooth edges, so the small sizes stay
/// sharp. The output is the same bytes on every run.
public static class IconGenerator
{
    public const string PngFile = "baraholka.png";
    public const string IcoFile = "baraholka.ico";

    /// The sizes the Windows icon carries: the shell picks among them for lists, the task bar and
    /// large views.
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    public const int PngSize = 256;

    private const int Samples = 4;

    public static IEnumerable<(string Name, byte[] Bytes)> Generate()
    {
        yield return (PngFile, PngEncoder.Encode(PngSize, PngSize, Draw(PngSize)));
        yield return (IcoFile, Ico(IcoSizes.Select(size => (size, PngEncoder.Encode(size, size, Draw(size)))).ToList()));
    }

    /// RGBA pixels of the icon at <paramref name="size"/> by <paramref name="size"/>.
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // The shapes are laid out on a unit square.
                        var u = (x + (sx + 0.5) / Samples) / size;
                        var v = (y + (sy + 0.5) / Samples) / size;
                        var (cr, cg, cb, ca) = Shade(u, v);
                        // Premultiplied, so edges against transparency do not darken.
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                }

                var i = (y * size + x) * 4;
                if (a > 0)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                }

                pixels[i + 3] = ToByte(a / (Samples * Samples));
            }
        }

        return pixels;
    }

    /// The colour at one point of the unit square, as red, green, blue and alpha in 0..1.
    private static (double R, double G, double B, double A) Shade(double u, double v)
    {
        if (!InRoundedSquare(u, v, 0.03, 0.2))
            return (0, 0, 0, 0);

        // The tile: the app's dark grey, a little lighter at the top.
        var tile = Mix((0.16, 0.18, 0.21), (0.09, 0.10, 0.12), v);
        var dx = u - 0.5;
        var dy = v - 0.5;
        var distance = Math.Sqrt(dx * dx + dy * dy);
        if (distance > 0.36)
            return (tile.R, tile.G, tile.B, 1);

        // The coin: a darker rim round a gold face lit from the top left.
        if (distance > 0.31)
            return (0.62, 0.44, 0.10, 1);
        var light = Math.Clamp(0.5 - (dx + dy) * 0.9, 0, 1);
        var face = Mix((0.86, 0.64, 0.18), (1.0, 0.84, 0.40), light);

        // Three bars rising left to right, standing on one base line.
        const double baseLine = 0.66;
        ReadOnlySpan<(double Left, double Top)> bars = [(0.32, 0.52), (0.445, 0.43), (0.57, 0.34)];
        foreach (var (left, top) in bars)
        {
            if (u >= left && u <= left + 0.095 && v >= top && v <= baseLine)
                return (0.20, 0.14, 0.05, 1);
        }

        return (face.R, face.G, face.B, 1);
    }

    private static bool InRoundedSquare(double u, double v, double margin, double radius)
    {
        var low = margin + radius;
        var high = 1 - margin - radius;
        var cx = Math.Clamp(u, low, high);
        var cy = Math.Clamp(v, low, high);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius
               && u >= margin && u <= 1 - margin && v >= margin && v <= 1 - margin;
    }

    private static (double R, double G, double B) Mix((double R, double G, double B) from, (double R, double G, double B) to, double t) =>
        (from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t);

    private static byte ToByte(double value) => (byte)Math.Clamp(Math.Round(value * 255), 0, 255);

    /// An ICO file whose images are PNGs, which every Windows since Vista reads.
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int headerSize = 6;
        const int entrySize = 16;
        var output = new MemoryStream();
        Span<byte> header = stackalloc byte[headerSize];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        output.Write(header);
        var offset = headerSize + entrySize * images.Count;
        Span<byte> entry = stackalloc byte[entrySize];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            output.Write(entry);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
            output.Write(png);
        return output.ToArray();
    }
}
