using System.Numerics;

namespace Baraholka.Engine.Rendering;

/// What the scene hands its pictures to, one frame at a time. Coordinates are screen pixels with
/// y downwards. Clipping is a stack: the engine pushes the already intersected rectangle, so a
/// backend only has to set its scissor to the top of the stack.
public interface IRenderer
{
    void BeginFrame(int width, int height, Color clear);

    void EndFrame();

    void PushClip(RectF rect);

    void PopClip();

    void FillRect(RectF rect, Color color);

    /// A rectangle with rounded corners; radius in pixels (clamped to half the shorter side).
    void FillRoundedRect(RectF rect, float radius, Color color);

    void DrawRectOutline(RectF rect, float radius, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color);

    /// A connected line through the points, drawn as one batch of triangles with filled joints:
    /// for long series (charts) where a call or a circle per point would cost the frame. A backend
    /// without a batched path draws it as a polyline.
    void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color color) => DrawPolyline(points, thickness, color);

    void FillCircle(Vector2 center, float radius, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// Draws <paramref name="source"/> of the texture into <paramref name="destination"/>, rotated by
    /// <paramref name="rotationDegrees"/> around the destination's centre.
    void DrawTexture(ITexture texture, RectF source, RectF destination, float rotationDegrees, Color tint);

    /// Draws one line of text whose top-left corner is <paramref name="position"/>. No markup is
    /// interpreted here: the engine has already split coloured runs and wrapped lines.
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);
}
