using System.Numerics;
using System.Text;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Hosting;

/// A renderer that draws nothing and remembers what the last frame asked for: how many texts,
/// rectangles and textures, and the text itself, so a test can assert what is on screen.
/// Pieces of one line drawn side by side (coloured runs) are joined; separate lines are separated
/// by a line break. Recording reuses its buffers, so a steady frame allocates nothing.
public sealed class RecordingRenderer : IRenderer
{
    private readonly StringBuilder _frameText = new(1024);
    private readonly ITextMeasurer _measurer;
    private int _clipDepth;
    private Vector2 _lastTextEnd = new(float.NaN, float.NaN);

    public RecordingRenderer(ITextMeasurer measurer) => _measurer = measurer;

    /// Whether the text of each frame is kept for <see cref="FrameText"/>.
    public bool RecordText { get; set; } = true;

    public int Frames { get; private set; }

    public int TextCount { get; private set; }

    public int RectCount { get; private set; }

    public int TextureCount { get; private set; }

    public int ShapeCount { get; private set; }

    public int MaxClipDepth { get; private set; }

    /// Line strips the last frame drew, and how many points they held together.
    public int StripCount { get; private set; }

    public int StripPoints { get; private set; }

    /// Each text call of the frame being drawn or last drawn, with where and in which colour.
    public List<DrawnText> Texts { get; } = new();

    /// Everything the last complete frame drew as text.
    public string FrameText { get; private set; } = string.Empty;

    /// True when the last frame drew text containing <paramref name="fragment"/>.
    public bool Shows(string fragment) => FrameText.Contains(fragment, StringComparison.Ordinal);

    public void BeginFrame(int width, int height, Color clear)
    {
        TextCount = 0;
        RectCount = 0;
        TextureCount = 0;
        ShapeCount = 0;
        MaxClipDepth = 0;
        StripCount = 0;
        StripPoints = 0;
        _clipDepth = 0;
        _frameText.Clear();
        Texts.Clear();
        _lastTextEnd = new Vector2(float.NaN, float.NaN);
    }

    public void EndFrame()
    {
        Frames++;
        if (RecordText)
            FrameText = _frameText.ToString();
    }

    public void PushClip(RectF rect)
    {
        _clipDepth++;
        MaxClipDepth = Math.Max(MaxClipDepth, _clipDepth);
    }

    public void PopClip() => _clipDepth--;

    public void FillRect(RectF rect, Color color) => RectCount++;

    public void FillRoundedRect(RectF rect, float radius, Color color) => RectCount++;

    public void DrawRectOutline(RectF rect, float radius, float thickness, Color color) => ShapeCount++;

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => ShapeCount++;

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) => ShapeCount++;

    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        ShapeCount++;
        StripCount++;
        StripPoints += points.Length;
    }

    public void FillCircle(Vector2 center, float radius, Color color) => ShapeCount++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => ShapeCount++;

    /// Resolves a cached texture as a real backend would, so evicted pictures decode again here too.
    public void DrawTexture(ITexture texture, RectF source, RectF destination, float rotationDegrees, Color tint)
    {
        if (texture is CachedTexture cached && cached.Acquire() is null)
            return;
        TextureCount++;
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        TextCount++;
        if (!RecordText)
            return;
        Texts.Add(new DrawnText(text.ToString(), position, fontSize, color));
        var continues = MathF.Abs(position.Y - _lastTextEnd.Y) < 0.5f && MathF.Abs(position.X - _lastTextEnd.X) < 0.5f;
        if (_frameText.Length > 0 && !continues)
            _frameText.Append('\n');
        _frameText.Append(text);
        _lastTextEnd = new Vector2(position.X + _measurer.MeasureWidth(text, fontSize), position.Y);
    }
}
