using System.IO.MemoryMappedFiles;
using Baraholka.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Baraholka.Engine.Raylib;

/// The app's font, rasterised once for every whole pixel size actually asked for. Drawing a glyph
/// at its atlas size keeps it sharp; building an atlas costs milliseconds, so it happens the first
/// time a size is used and never again. Needs an open window (atlases are GPU textures).
public sealed class RaylibFonts : IDisposable
{
    /// Raylib's own letter spacing: none, the font's advances already space the glyphs.
    internal const float Spacing = 0f;

    private const int MinSize = 4;
    private const int GlyphPadding = 1;
    // An atlas holds some 800 glyphs; above this size it would need a 8192² texture, so larger
    // text is scaled up from the largest atlas instead.
    private const int MaxSize = 128;

    private readonly Dictionary<int, Font> _bySize = new();
    private readonly Dictionary<int, Task<Rasterised>> _preparing = new();
    private readonly TextCodepoints _codepoints = new();
    private readonly GlyphTable _glyphs = GlyphTable.Font;
    private readonly string? _hangulPath;
    // The Hangul letters texts have held so far, the glyph of each in the Hangul atlases, and
    // per size the atlas with the version of the letter set it was made from.
    private readonly SortedSet<int> _hangulSeen = [];
    private readonly Dictionary<int, int> _hangulIndex = new();
    private readonly Dictionary<int, (Font Font, int Version)> _hangulBySize = new();
    private int[] _hangulCodepoints = [];
    private int _hangulVersion;
    private bool _disposed;

    /// Opens the TrueType file now, so a missing or unreadable font is reported at start-up rather
    /// than on the first text drawn. The file is not held in memory: each atlas maps it while its
    /// glyphs are rasterised.
    /// <paramref name="hangulPath"/>: the font Hangul is drawn with, opened only when a text
    /// first holds a Hangul letter; null, or a file that is not there, draws question marks.
    public RaylibFonts(string ttfPath, string? hangulPath = null)
    {
        ArgumentNullException.ThrowIfNull(ttfPath);
        if (!File.Exists(ttfPath))
            throw new FileNotFoundException($"Font file not found: {ttfPath}", ttfPath);
        File.OpenHandle(ttfPath).Dispose();
        Path = ttfPath;
        _hangulPath = hangulPath is not null && File.Exists(hangulPath) ? hangulPath : null;
    }

    public string Path { get; }

    /// How many atlases of the main font exist; one per distinct rounded size used so far.
    public int AtlasCount => _bySize.Count;

    /// How many Hangul atlases exist: none until a text holding Hangul was measured or drawn.
    public int HangulAtlasCount => _hangulBySize.Count;

    internal static int AtlasSize(float fontSize) =>
        Math.Clamp((int)MathF.Round(float.IsFinite(fontSize) ? fontSize : MinSize), MinSize, MaxSize);

    /// The atlas for a size, built on first use.
    internal Font Get(float fontSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var size = AtlasSize(fontSize);
        if (_bySize.TryGetValue(size, out var font))
            return font;
        font = Load(size);
        _bySize[size] = font;
        return font;
    }

    /// Rasterises the atlases of <paramref name="fontSizes"/> on the thread pool now, so that the
    /// first text drawn at one of them only uploads a finished atlas. Rasterising some 800 glyphs
    /// is the costly part of an atlas; done on the window's thread it lands in the frame that
    /// first shows the size (a start-up frame, or the first fill of a grid).
    public void Prepare(IEnumerable<float> fontSizes)
    {
        ArgumentNullException.ThrowIfNull(fontSizes);
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (var fontSize in fontSizes)
        {
            var size = AtlasSize(fontSize);
            if (!_bySize.ContainsKey(size) && !_preparing.ContainsKey(size))
                _preparing[size] = Task.Run(() => Rasterise(size));
        }
    }

    /// Width of one line, summed the way raylib advances its pen when drawing it, so measured and
    /// drawn text agree to the pixel.
    public unsafe float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || !(fontSize > 0))
            return 0;
        var main = Get(fontSize);
        var codepoints = _codepoints.Convert(text);
        var hangul = HangulFont(codepoints, AtlasSize(fontSize));
        var scale = fontSize / main.BaseSize;
        var width = 0f;
        foreach (var codepoint in codepoints)
        {
            var (font, index) = GlyphOf(codepoint, main, hangul);
            var advance = font.Glyphs[index].AdvanceX;
            width += advance != 0 ? advance : font.Recs[index].Width + font.Glyphs[index].OffsetX;
        }

        return (width * scale) + (Spacing * (codepoints.Length - 1));
    }

    /// Draws one line glyph by glyph with the pen advanced as <see cref="MeasureWidth"/> sums it;
    /// raylib's own text drawing would look every glyph up by a linear search.
    internal unsafe void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float fontSize, RlColor color)
    {
        if (text.IsEmpty || !(fontSize > 0))
            return;
        var main = Get(fontSize);
        var codepoints = _codepoints.Convert(text);
        var hangul = HangulFont(codepoints, AtlasSize(fontSize));
        var scale = fontSize / main.BaseSize;
        var padding = main.GlyphPadding;
        var x = position.X;
        foreach (var codepoint in codepoints)
        {
            var (font, index) = GlyphOf(codepoint, main, hangul);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2f * padding), rec.Height + (2f * padding));
                var destination = new Rectangle(
                    x + ((glyph.OffsetX - padding) * scale),
                    position.Y + ((glyph.OffsetY - padding) * scale),
                    source.Width * scale,
                    source.Height * scale);
                Rl.DrawTexturePro(font.Texture, source, destination, System.Numerics.Vector2.Zero, 0f, color);
            }

            x += ((glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX) * scale) + Spacing;
        }
    }

    /// The atlas and glyph a codepoint is drawn from: a Hangul letter from the Hangul atlas when
    /// there is one, anything else from the main atlas (its question mark when it lacks it).
    private (Font Font, int Index) GlyphOf(int codepoint, Font main, Font? hangul) =>
        hangul is { } h && _hangulIndex.TryGetValue(codepoint, out var index) ? (h, index) : (main, _glyphs.GlyphFor(codepoint));

    /// The Hangul atlas of a size for a text, made again when the text brings letters none
    /// before held; null when the text holds no Hangul or there is no Hangul font.
    private Font? HangulFont(ReadOnlySpan<int> codepoints, int size)
    {
        if (_hangulPath is null)
            return null;
        var any = false;
        var added = false;
        foreach (var codepoint in codepoints)
        {
            if (!FontCodepoints.IsHangul(codepoint))
                continue;
            any = true;
            added |= _hangulSeen.Add(codepoint);
        }

        if (!any)
            return null;
        if (added)
        {
            _hangulVersion++;
            _hangulCodepoints = [.. _hangulSeen];
            _hangulIndex.Clear();
            for (var i = 0; i < _hangulCodepoints.Length; i++)
                _hangulIndex[_hangulCodepoints[i]] = i;
        }

        if (_hangulBySize.TryGetValue(size, out var made) && made.Version == _hangulVersion)
            return made.Font;
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("Font atlases are GPU textures: open the window before drawing or measuring text.");
        var font = Upload(Rasterise(_hangulPath, size, _hangulCodepoints), size, _hangulCodepoints.Length, _hangulPath);
        if (made.Font.Texture.Id != 0)
            Rl.UnloadFont(made.Font);
        _hangulBySize[size] = (font, _hangulVersion);
        return font;
    }

    private unsafe Font Load(int size)
    {
        // Without a GL context raylib would crash the process on the texture upload.
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("Font atlases are GPU textures: open the window before drawing or measuring text.");
        // A prepared atlas not finished yet is waited for: it is no later than rasterising again.
        var raster = _preparing.Remove(size, out var pending) ? pending.GetAwaiter().GetResult() : Rasterise(size);
        return Upload(raster, size, FontCodepoints.All.Length, Path);
    }

    private static unsafe Font Upload(Rasterised raster, int size, int glyphCount, string path)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = glyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = raster.Atlas.Data == null ? default : Rl.LoadTextureFromImage(raster.Atlas),
        };
        Rl.UnloadImage(raster.Atlas);

        // The glyph table assumes glyph i is codepoint i of the list; an atlas short of glyphs would
        // index past its end.
        if (font.GlyphCount != glyphCount || font.Texture.Id == 0)
        {
            Rl.UnloadFont(font);
            throw new InvalidOperationException($"Font '{path}' could not be rasterised at {size} px.");
        }

        // Text is drawn at fractional sizes and positions once the canvas scales: bilinear keeps
        // it smooth instead of blocky.
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// The glyphs' bitmaps and metrics and the packed atlas image: no GL, so any thread.
    /// Built here rather than by LoadFontFromMemory, which pads every glyph with 4 px on each
    /// side: at the sizes the interface uses that padding is most of the atlas's area, and every
    /// atlas is a texture held for the whole run. Bilinear sampling at the scales text is drawn at
    /// reads at most one texel beyond a glyph, which GlyphPadding leaves clear.
    ///
    /// The font file is mapped for the rasterising only. Read into an array, its three quarters of
    /// a megabyte would stay on the managed heap for the whole run to serve the odd size asked for
    /// later; mapped, its pages are the system's file cache, shared by the atlases rasterised at
    /// once, and leave the process when the last mapping closes.
    internal static TraceLogLevel TraceLevel { get; set; } = TraceLogLevel.Warning;

    private static readonly object _quietGate = new();
    private static int _quiet;

    private Rasterised Rasterise(int size) => Rasterise(Path, size, FontCodepoints.All);

    private static unsafe Rasterised Rasterise(string path, int size, int[] codepoints)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length is 0 or > int.MaxValue)
            throw new InvalidOperationException($"Font '{path}' could not be rasterised at {size} px.");
        using var map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* mapped = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref mapped);
        try
        {
            return Rasterise(mapped + view.PointerOffset, (int)length, size, codepoints, path);
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    private static unsafe Rasterised Rasterise(byte* data, int length, int size, int[] codepoints, string path)
    {
        // Rasterising warns about every glyph taller than the size asked for (accented capitals,
        // the rouble sign): a dozen lines per size about glyphs that draw fine. Sizes are
        // rasterised in parallel and the level is global, so the last one out puts it back.
        lock (_quietGate)
        {
            if (_quiet++ == 0)
                Rl.SetTraceLogLevel(TraceLogLevel.Error);
        }

        try
        {
            fixed (int* points = codepoints)
            {
                var glyphs = Rl.LoadFontData(data, length, size, points, codepoints.Length, FontType.Default);
                if (glyphs == null)
                    throw new InvalidOperationException($"Font '{path}' could not be rasterised at {size} px.");
                Rectangle* recs = null;
                var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
                // Each glyph's own bitmap is in the atlas now; drawing needs only the atlas and the
                // glyphs' metrics, so the bitmaps go (unloading the font later frees the emptied
                // images as nothing).
                for (var i = 0; i < codepoints.Length; i++)
                {
                    Rl.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = default;
                }

                return new Rasterised(glyphs, recs, atlas);
            }
        }
        finally
        {
            lock (_quietGate)
            {
                if (--_quiet == 0)
                    Rl.SetTraceLogLevel(TraceLevel);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Once the window is closed the GL context is gone and so are the atlases with it.
        if (Rl.IsWindowReady())
        {
            foreach (var font in _bySize.Values)
                Rl.UnloadFont(font);
        }

        _bySize.Clear();
        if (Rl.IsWindowReady())
        {
            foreach (var (font, _) in _hangulBySize.Values)
                Rl.UnloadFont(font);
        }

        _hangulBySize.Clear();

        // Prepared atlases never asked for are CPU memory only.
        foreach (var pending in _preparing.Values)
        {
            try
            {
                pending.GetAwaiter().GetResult().Free(FontCodepoints.All.Length);
            }
            catch (InvalidOperationException)
            {
                // Reported by nobody: the size was never drawn.
            }
        }

        _preparing.Clear();
    }

    private readonly unsafe struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public void Free(int glyphCount)
        {
            Rl.UnloadFontData(Glyphs, glyphCount);
            Rl.MemFree(Recs);
            Rl.UnloadImage(Atlas);
        }
    }
}
