using System.Numerics;
using Baraholka.Engine.Rendering;
using Raylib_cs;
using Color = Baraholka.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// Draws the scene through raylib. Calls must come between the host's BeginDrawing and
/// EndDrawing, on the window's thread.
public sealed class RaylibRenderer : IRenderer
{
    /// Below this a polyline's joints need no filling: the gaps between segments are sub-pixel.
    private const float JointThickness = 2.5f;

    /// Vertices a line strip puts into one batch before it checks for room again; well under
    /// rlgl's default buffer of 8,192 quads.
    private const int StripChunkVertices = 6000;

    private readonly RaylibFonts _fonts;
    private readonly ClipStack _clips = new();
    private bool _scissorOn;

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public void BeginFrame(int width, int height, Color clear)
    {
        _clips.Clear();
        ApplyScissor();
        Rl.ClearBackground(clear.ToRaylib());
    }

    public void EndFrame()
    {
        // An unbalanced push must not leave the next frame, or the host's overlays, clipped.
        _clips.Clear();
        ApplyScissor();
    }

    public void PushClip(RectF rect)
    {
        _clips.Push(rect);
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Pop())
            ApplyScissor();
    }

    public void FillRect(RectF rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        Rl.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        var roundness = RaylibShapes.Roundness(rect, radius);
        if (roundness <= 0)
        {
            FillRect(rect, color);
            return;
        }

        // Segments 0: raylib picks as many as the radius needs for a smooth arc.
        Rl.DrawRectangleRounded(rect.ToRaylib(), roundness, 0, color.ToRaylib());
    }

    public void DrawRectOutline(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !(thickness > 0))
            return;
        if (RaylibShapes.Roundness(rect, radius) <= 0)
        {
            Rl.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());
            return;
        }

        // Raylib draws a rounded outline outside the rectangle it is given, while the square one
        // lies inside; shrink by the thickness so both keep within the element's rect.
        var inner = rect.Inflate(-thickness);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }

        var innerRoundness = RaylibShapes.Roundness(inner, radius - thickness);
        Rl.DrawRectangleRoundedLinesEx(inner.ToRaylib(), innerRoundness, 0, thickness, color.ToRaylib());
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (!(thickness > 0))
            return;
        Rl.DrawLineEx(from, to, thickness, color.ToRaylib());
    }

    public unsafe void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        if (points.Length < 2 || !(thickness > 0))
            return;
        var tint = color.ToRaylib();
        fixed (Vector2* first = points)
            Rl.DrawSplineLinear(first, points.Length, thickness, tint);
        if (thickness < JointThickness)
            return;
        // Segments are separate quads; round the joints so thick charts have no notches.
        for (var i = 1; i < points.Length - 1; i++)
            Rl.DrawCircleV(points[i], thickness * 0.5f, tint);
    }

    /// One batch for the whole strip: a quad per segment and, at each joint, the two wedges
    /// between the neighbouring quads' ends (a bevel), so a thick line has no notches without a
    /// circle per point. The batch is checked for room before each chunk, since rlgl drops
    /// vertices past its buffer rather than flushing.
    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        if (points.Length < 2 || !(thickness > 0))
            return;
        var half = thickness * 0.5f;
        var joints = thickness >= JointThickness;
        var previous = Vector2.Zero;
        var havePrevious = false;
        var emitted = 0;
        Rlgl.CheckRenderBatchLimit(StripChunkVertices);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var along = b - a;
            var length = along.Length();
            if (!(length > 1e-4f))
                continue;
            var normal = new Vector2(-along.Y, along.X) * (half / length);
            if (emitted + 12 > StripChunkVertices)
            {
                Rlgl.End();
                Rlgl.CheckRenderBatchLimit(StripChunkVertices);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                emitted = 0;
            }

            if (joints && havePrevious)
            {
                Triangle(a, a + previous, a + normal);
                Triangle(a, a - previous, a - normal);
                emitted += 6;
            }

            Triangle(a + normal, a - normal, b - normal);
            Triangle(a + normal, b - normal, b + normal);
            emitted += 6;
            previous = normal;
            havePrevious = true;
        }

        Rlgl.End();
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (!(radius > 0))
            return;
        Rl.DrawCircleV(center, radius, color.ToRaylib());
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (RaylibShapes.IsCounterClockwiseOnScreen(a, b, c))
            Rl.DrawTriangle(a, b, c, color.ToRaylib());
        else
            Rl.DrawTriangle(a, c, b, color.ToRaylib());
    }

    public void DrawTexture(ITexture texture, RectF source, RectF destination, float rotationDegrees, Color tint)
    {
        if (texture is CachedTexture cached)
            texture = cached.Acquire()!;
        if (texture is not RaylibTexture { IsLoaded: true } ours)
            return;
        var half = destination.Size * 0.5f;
        var centred = new Rectangle(destination.X + half.X, destination.Y + half.Y, destination.Width, destination.Height);
        Rl.DrawTexturePro(ours.Handle, source.ToRaylib(), centred, half, rotationDegrees, tint.ToRaylib());
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) =>
        _fonts.Draw(text, position, fontSize, color.ToRaylib());

    /// Raylib culls clockwise triangles; the strip's corners come in either turn.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        if (!RaylibShapes.IsCounterClockwiseOnScreen(a, b, c))
            (b, c) = (c, b);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private void ApplyScissor()
    {
        var scissor = _clips.Scissor;
        if (scissor is { } box)
        {
            Rl.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
            _scissorOn = true;
        }
        else if (_scissorOn)
        {
            Rl.EndScissorMode();
            _scissorOn = false;
        }
    }
}
