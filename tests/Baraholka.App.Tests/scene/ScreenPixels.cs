/*
 * Reads a saved picture once into a row-by-row array of opaque colours, from which the window
 * tests count pixels near a colour or pixels that differ between two shots. The native image is
 * released before the constructor ends, so instances hold only managed memory and need no
 * disposal.
 */
using Baraholka.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// A saved screenshot's pixels, for the window tests to count colours in.
internal sealed class ScreenPixels
{
    /// <summary>
    /// The largest difference allowed in each channel: a wanted red of 224 accepts 200 to 248.
    /// </summary>
    private const int Tolerance = 24;
    private readonly int _width;
    private readonly int _height;
    private readonly Color[] _pixels;

    public ScreenPixels(string path)
    {
        var image = Rl.LoadImage(path);
        try
        {
            (_width, _height) = (image.Width, image.Height);
            _pixels = new Color[_width * _height];
            for (var y = 0; y < _height; y++)
            {
                for (var x = 0; x < _width; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    _pixels[(y * _width) + x] = new Color(c.R, c.G, c.B);
                }
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Clips the area to the picture, so one wholly outside gives 0. Edges are cut to whole numbers
    /// and the far one is left out: X 10.6 to Right 20.9 covers columns 10 to 19.
    /// </summary>
    public int CountNear(RectF area, Color colour)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(_height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(_width, (int)area.Right); x++)
            {
                var p = _pixels[(y * _width) + x];
                if (Math.Max(Math.Abs(p.R - colour.R), Math.Max(Math.Abs(p.G - colour.G), Math.Abs(p.B - colour.B))) <= Tolerance)
                    count++;
            }
        }

        return count;
    }

    /// Pixels that differ at all from the same pixel of <paramref name="other"/>.
    public int CountDifferent(ScreenPixels other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Pictures of different sizes have no matching pixels, so all of this one's count as
        // different.
        if (other._width != _width || other._height != _height)
            return _pixels.Length;
        var count = 0;
        for (var i = 0; i < _pixels.Length; i++)
        {
            if (_pixels[i] != other._pixels[i])
                count++;
        }

        return count;
    }
}
