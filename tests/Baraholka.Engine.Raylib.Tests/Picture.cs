/*
 * Reads a PNG into memory through raylib and answers questions about its pixels: the colour at a
 * point, the extent of drawn text, and how many separate groups of columns it forms. At is the
 * base: AssertColor and IsInk read through it, and the two scans, InkBounds and InkColumnRuns, ask
 * IsInk about one pixel after another. The image is native memory, so the owner has to dispose the
 * picture when the checks are done.
 */
using System.Numerics;
using Baraholka.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib.Tests;

/// A PNG read back for pixel checks.
internal sealed class Picture : IDisposable
{
    /// <summary>
    /// Allowed difference per channel; alpha is read but not compared.
    /// </summary>
    private const int Tolerance = 3;
    /// <summary>
    /// A mean per channel: IsInk compares sums of three channels, so the pixel must exceed the
    /// background's sum by more than 180.
    /// </summary>
    private const int InkThreshold = 60;

    private readonly Raylib_cs.Image _image;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        _image = Rl.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable picture");
    }

    public Color At(Vector2 point)
    {
        var c = Rl.GetImageColor(_image, (int)point.X, (int)point.Y);
        return new Color(c.R, c.G, c.B, c.A);
    }

    public void AssertColor(Vector2 point, Color expected, string what)
    {
        var actual = At(point);
        var close = Math.Abs(actual.R - expected.R) <= Tolerance
            && Math.Abs(actual.G - expected.G) <= Tolerance
            && Math.Abs(actual.B - expected.B) <= Tolerance;
        Assert.True(close, $"{what}: expected {expected.ToHex()} at {point}, found {actual.ToHex()}");
    }

    /// A pixel clearly brighter than the background: text is drawn light on dark.
    public bool IsInk(Vector2 point, Color background)
    {
        var c = At(point);
        return (c.R + c.G + c.B) - (background.R + background.G + background.B) > InkThreshold * 3;
    }

    /// The smallest rectangle holding every ink pixel of <paramref name="area"/>.
    public RectF InkBounds(RectF area, Color background)
    {
        // Reversed extremes, so the first ink pixel sets all four; right still at -1 means that
        // none was found.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                if (!IsInk(new Vector2(x, y), background))
                    continue;
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        }

        // Both edges are inclusive pixels, hence the + 1: ink in columns 10 to 14 is 5 wide.
        return right < 0 ? RectF.Empty : new RectF(left, top, right - left + 1, bottom - top + 1);
    }

    /// How many runs of columns carry ink, left to right: roughly the number of separate letters.
    public int InkColumnRuns(RectF area, Color background)
    {
        var runs = 0;
        var inRun = false;
        for (var x = (int)area.X; x < (int)area.Right; x++)
        {
            var any = false;
            for (var y = (int)area.Y; y < (int)area.Bottom && !any; y++)
                any = IsInk(new Vector2(x, y), background);
            // Counts only the step from blank to ink: columns ink, ink, blank, ink give 2 runs.
            if (any && !inRun)
                runs++;
            inRun = any;
        }

        return runs;
    }

    public void Dispose() => Rl.UnloadImage(_image);
}
