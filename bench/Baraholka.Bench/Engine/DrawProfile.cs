/*
 * Runs the loop's own draw pass against a renderer that only adds up calls and pixel areas, and
 * returns the result as text. Of first times repeated passes, then makes one more with a static
 * hook on GameLoop that tells the counter which object is drawing. Each primitive ends in Count,
 * which adds to the totals and to a row keyed by object path and primitive kind. Areas are partly
 * estimates, so they serve to compare objects rather than to give exact coverage.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Bench.Engine;

/// What one frame draws, object by object: the scene walked in draw order (the same skipping as
/// the loop's draw pass, asked of the loop itself), every primitive counted with the pixels it
/// covers inside its clip. Drawn into a renderer that throws the pictures away, so it measures
/// the scene's own requests, not a backend.
internal static class DrawProfile
{
    public static string Of(GameLoop loop, int top = 25)
    {
        // The scene's own share of a draw pass, with no backend behind it: the median of some
        // passes into a renderer that only counts.
        var times = new double[50];
        for (var i = 0; i < times.Length; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            // A new counter for each pass keeps totals from piling up. Its Drawing stays null, so
            // no path strings are built and the time holds less of the counter's own cost.
            loop.Draw(new CountingRenderer());
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        var counter = new CountingRenderer();
        // The hook is static, shared by every loop in the process, so the finally clears it even
        // when the draw throws; otherwise later passes would go on reporting to this counter.
        GameLoop.DrawingObject = node => counter.Drawing = node;
        try
        {
            loop.Draw(counter);
        }
        finally
        {
            GameLoop.DrawingObject = null;
        }

        var text = new StringBuilder();
        // The screens figure is total pixels over screen area: 2.00 means as many pixels as two
        // full screens, with overlapping fills counted each time.
        text.Append(CultureInfo.InvariantCulture, $"draw pass without a backend {times[times.Length / 2]:0.000} ms; {counter.Calls} draw calls, {counter.Clips} clips pushed, {counter.Pixels / 1000.0:0} k pixels filled ({counter.Pixels / (loop.ScreenSize.X * loop.ScreenSize.Y):0.00} screens)\n");
        // Ordered by pixels, so an object with many calls but little area can fall outside the top
        // rows.
        foreach (var (who, (calls, pixels)) in counter.ByObject.OrderByDescending(p => p.Value.Pixels).Take(top))
            text.Append(CultureInfo.InvariantCulture, $"  {pixels / 1000.0,8:0.0} k px {calls,5} calls  {who}\n");
        return text.ToString();
    }

    private sealed class CountingRenderer : IRenderer
    {
        private readonly Stack<RectF> _clips = new();

        public SceneObject? Drawing { get; set; }

        public long Calls { get; private set; }

        public double Pixels { get; private set; }

        public Dictionary<string, (int Calls, double Pixels)> ByObject { get; } = new(StringComparer.Ordinal);

        public void BeginFrame(int width, int height, Color clear) => Count("(clear)", new RectF(0, 0, width, height));

        public void EndFrame()
        {
        }

        public void PushClip(RectF rect)
        {
            Clips++;
            _clips.Push(rect);
        }

        public int Clips { get; private set; }

        public void PopClip() => _clips.Pop();

        public void FillRect(RectF rect, Color color) => Count("FillRect", rect);

        public void FillRoundedRect(RectF rect, float radius, Color color) => Count("FillRoundedRect", rect);

        /// <summary>
        /// The area is the perimeter times the thickness, ignoring the radius: 100 by 50 at
        /// thickness 2 gives 600. The rectangle passed along is not read once an area is given.
        /// </summary>
        public void DrawRectOutline(RectF rect, float radius, float thickness, Color color) =>
            Count("Outline", new RectF(rect.X, rect.Y, rect.Width, 0), 2 * (rect.Width + rect.Height) * thickness);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
            Count("Line", default, Vector2.Distance(from, to) * thickness);

        /// <summary>
        /// An estimate from the number of points, not the distance between them: 10 points at
        /// thickness 2 count as 20 pixels.
        /// </summary>
        public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) => Count("Polyline", default, points.Length * thickness);

        public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color color) => Count("LineStrip", default, points.Length * thickness);

        public void FillCircle(Vector2 center, float radius, Color color) => Count("Circle", default, MathF.PI * radius * radius);

        /// <summary>
        /// Half the cross product of two edges; Abs makes the winding order irrelevant. Corners
        /// (0,0), (10,0) and (0,10) give 50.
        /// </summary>
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Count("Triangle", default, MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2);

        /// <summary>
        /// Counts the destination rectangle unrotated, whatever the size of the source.
        /// </summary>
        public void DrawTexture(ITexture texture, RectF source, RectF destination, float rotationDegrees, Color tint) => Count("Texture", destination);

        /// <summary>
        /// Takes each character as half a square of the font size, so 10 characters at size 20
        /// count as 2000 pixels.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) =>
            Count("Text", default, text.Length * fontSize * fontSize * 0.5f);

        /// <summary>
        /// A given area is taken as it is, without clipping; only a null one is worked out from the
        /// rectangle and the clip. A primitive clipped away entirely still counts as a call.
        /// </summary>
        private void Count(string kind, RectF rect, double? area = null)
        {
            var pixels = area ?? Visible(rect);
            Calls++;
            Pixels += pixels;
            var who = Drawing is { } node ? Path(node) + " " + kind : kind;
            ByObject[who] = ByObject.TryGetValue(who, out var was) ? (was.Calls + 1, was.Pixels + pixels) : (1, pixels);
        }

        /// <summary>
        /// Applies the clip on top of the stack only; an empty or negative intersection counts as
        /// 0, so it cannot lower the totals.
        /// </summary>
        private double Visible(RectF rect)
        {
            if (_clips.Count > 0)
                rect = rect.Intersect(_clips.Peek());
            return rect.Width > 0 && rect.Height > 0 ? rect.Width * rect.Height : 0;
        }

        /// <summary>
        /// Climbs from the node and leaves out the root, then keeps the last four names:
        /// Canvas/Page/List/Cell/Label becomes Page/List/Cell/Label. Objects whose shortened paths
        /// match share a row for each kind.
        /// </summary>
        private static string Path(SceneObject node)
        {
            var names = new List<string>();
            for (var at = node; at is not null && at.Parent is not null; at = at.Parent)
                names.Add(at.Name);
            names.Reverse();
            return string.Join("/", names.TakeLast(4));
        }
    }
}
