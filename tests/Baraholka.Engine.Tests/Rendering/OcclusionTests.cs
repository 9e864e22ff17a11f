/*
 * Compares what the loop draws with occlusion culling on and off, by picture and by the number of
 * pixels filled. A scene name picks a case in Build, which lays panels over a common page; Render
 * steps a headless host once, sets the culling flag and draws the scene into a PixelCanvas, whose
 * final pixels and fill count go back to the test. Another test asks the host itself which texts
 * were drawn. A new scene needs its name in Scenes and a matching case in Build, because a name
 * without a case builds the bare page.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.Rendering;

/// The draw pass leaves out what a later opaque fill hides. Each scene is drawn into a small
/// pixel canvas with culling on and off: the pictures must match pixel for pixel, and the culled
/// frame must fill fewer pixels.
public sealed class OcclusionTests
{
    private static readonly Color Page = new(40, 40, 40);
    private static readonly Color Ink = new(220, 220, 220);
    /// <summary>
    /// Alpha 140 lets what lies below show through, so a veil must not count as a cover.
    /// </summary>
    private static readonly Color Veil = new(0, 0, 0, 140);
    private static readonly Color Window = new(30, 60, 90);

    /// Scenes of 54 × 96 pixels: a page (background, text, an opaque card, whose part of the
    /// background is left out) and what is drawn over it.
    public static TheoryData<string> Scenes() => ["page alone", "page under an opaque window", "veil around a window", "parent under its opaque child", "panel under the page", "translucent cover", "rounded window", "clipped list under a window", "fractional cover", "rounded window under its opaque child", "rows over the page", "opaque rounded window under its plot", "opaque rounded window under a thin band", "opaque rounded window under a child near its corners"];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Culled_frames_look_the_same_as_full_ones(string scene)
    {
        var (full, fullPixels) = Render(scene, culling: false);
        var (culled, culledPixels) = Render(scene, culling: true);

        // The arrays are compared element by element, so one pixel wrongly left out fails the
        // scene.
        Assert.Equal(full, culled);
        Assert.True(culledPixels <= fullPixels, $"{scene}: {culledPixels} pixels filled culled, {fullPixels} without");
        // The glass covers all 5184 pixels yet may hide none, so the cost is exactly the culled
        // bare page plus one full layer. The other scenes each contain something an opaque fill
        // hides, at least the page behind its card, and must come out strictly cheaper.
        if (scene == "translucent cover")
            Assert.Equal(Render("page alone", culling: true).Pixels + (54 * 96), culledPixels); // the glass hides nothing
        else
            Assert.True(culledPixels < fullPixels, $"{scene}: nothing was left out");
    }

    [Fact]
    public void A_page_under_a_full_screen_opaque_window_draws_none_of_its_texts()
    {
        var host = new HeadlessHost(54, 96);
        Build(host.Loop, "page under an opaque window");
        host.Step();

        Assert.False(host.Shows("hidden"));
        Assert.True(host.Shows("on top"));

        // The first half ran with the loop's default setting, which culls. Changing the flag
        // alters no scene object, so a redraw is requested before the step to get a new frame to
        // inspect.
        host.Loop.OcclusionCulling = false;
        host.Loop.RequestRedraw();
        host.Step();
        Assert.True(host.Shows("hidden"));
    }

    private static (Color[] Picture, long Pixels) Render(string scene, bool culling)
    {
        var host = new HeadlessHost(54, 96);
        Build(host.Loop, scene);
        // The step runs the freshly built scene through one frame on the host's own renderer,
        // before the measured draw. The flag is set afterwards, so both variants reach that draw
        // by the same path.
        host.Step();
        host.Loop.OcclusionCulling = culling;
        var canvas = new PixelCanvas(54, 96);
        host.Loop.Draw(canvas);
        return (canvas.Pixels, canvas.Filled);
    }

    private static void Build(GameLoop loop, string scene)
    {
        var root = new SceneObject("Screen", loop.Root);
        root.Transform.Stretch();
        // The four numbers are insets from the parent's edges, not a position and size: the card's
        // 4, 20, 4, 50 on a 54 by 96 page gives a box 46 wide and 26 high. Siblings draw in order,
        // so a panel added later lies on top unless its index is changed.
        SceneObject Panel(SceneObject parent, string name, Color color, float left, float top, float right, float bottom, float radius = 0)
        {
            var panel = new SceneObject(name, parent);
            panel.Transform.Stretch(left, top, right, bottom);
            panel.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.CornerRadius = radius;
            });
            return panel;
        }

        void Label(SceneObject parent, string text, float y)
        {
            var label = new SceneObject("Label", parent);
            label.Transform.Place(Vector2.Zero, new Vector2(2, y), new Vector2(40, 8));
            label.AddComponent<Text>(t =>
            {
                t.Value = text;
                t.FontSize = 6;
                t.Color = Ink;
            });
        }

        var page = Panel(root, "Page", Page, 0, 0, 0, 0);
        Label(page, "hidden", 4);
        Panel(page, "Card", Ink, 4, 20, 4, 50);
        switch (scene)
        {
            case "page under an opaque window":
                Label(Panel(root, "Window", Window, 0, 0, 0, 0), "on top", 10);
                break;
            case "veil around a window":
                Panel(root, "Veil", Veil, 0, 0, 0, 0);
                Panel(root, "Window", Window, 6, 10, 6, 10);
                break;
            case "parent under its opaque child":
                // With zero insets the child matches its holder exactly, so the holder's whole
                // translucent fill is hidden while the page around it stays visible.
                Panel(Panel(root, "Holder", Veil, 5, 5, 5, 5), "Child", Window, 0, 0, 0, 0);
                break;
            case "panel under the page":
                // A translucent panel over the card stays; an opaque one drawn before the opaque
                // page is hidden by the page.
                Panel(page, "Later", Veil, 10, 30, 10, 30);
                // Index 0 moves this panel ahead of the page, which then paints over it
                // completely.
                Panel(root, "Top", Window, 0, 0, 0, 60).SetSiblingIndex(0);
                break;
            case "translucent cover":
                // One step short of opaque is enough to matter: blended over the card's red of 220
                // it gives 31, over the page's red of 40 it gives 30. Treating it as a cover would
                // therefore change the picture.
                Panel(root, "Glass", new Color(30, 60, 90, 254), 0, 0, 0, 0);
                break;
            case "rounded window":
                Panel(root, "Veil", Veil, 0, 0, 0, 0);
                // The square corners of this box are not painted, so the veil and page must
                // survive there even though the window is opaque.
                Panel(root, "Window", Window, 4, 4, 4, 4, radius: 8);
                break;
            case "clipped list under a window":
                var viewport = Panel(root, "Viewport", Page, 0, 20, 0, 20);
                viewport.AddComponent<Mask>();
                for (var i = 0; i < 6; i++)
                    Panel(viewport, "Row", i % 2 == 0 ? Ink : Veil, 2, 2 + (i * 12), 2, 86 - (i * 12) - 10);
                // The window spans y 18 to 78 and the masked viewport 20 to 76, so everything the
                // mask lets through is covered.
                Panel(root, "Window", Window, 0, 18, 0, 18);
                break;
            case "rounded window under its opaque child":
                // At alpha 200 the window hides nothing itself; the opaque plot inside it is what
                // covers the middle of the window and the page below.
                var rounded = Panel(root, "Window", new Color(30, 60, 90, 200), 3, 3, 3, 3, radius: 10);
                Panel(rounded, "Plot", Ink, 4, 12, 4, 12, radius: 3);
                break;
            case "opaque rounded window under its plot":
                // The plot spans y 17 to 73, clear of the window's rounded corners, which take up
                // y 3 to 13 and 83 to 93.
                Panel(Panel(root, "Window", Window, 3, 3, 3, 3, radius: 10), "Plot", Ink, 2, 14, 2, 20, radius: 3);
                break;
            case "opaque rounded window under a thin band":
                // The band is 5 pixels high and as wide as the window, so the window's visible
                // remainder lies both above and below it.
                Panel(Panel(root, "Window", Window, 3, 3, 3, 3, radius: 10), "Band", Ink, 0, 40, 0, 45);
                break;
            case "opaque rounded window under a child near its corners":
                // Here the child reaches into the corner zones. Its corner at (4, 8) is about 10.3
                // from the arc's centre at (13, 13), just outside the radius of 10, so the child
                // is not wholly within the window's rounded shape.
                Panel(Panel(root, "Window", Window, 3, 3, 3, 3, radius: 10), "Child", Ink, 1, 5, 1, 5);
                break;
            case "rows over the page":
                // Each row hides its own part of the page's background: many holes in one fill.
                for (var i = 0; i < 7; i++)
                    Panel(root, "Row", i % 2 == 0 ? Window : Ink, 1.5f, 1 + (i * 13.3f), 2, 96 - 1 - (i * 13.3f) - 12);
                break;
            case "fractional cover":
                Panel(root, "Veil", Veil, 0, 0, 0, 0);
                // Edges fall between pixel borders: x from 6.5 to 47.25 paints columns 6 to 46,
                // and y from 10.25 to 85.5 paints rows 10 to 84. Culling that rounded the cover
                // outwards would leave unpainted seams.
                Panel(root, "Window", Window, 6.5f, 10.25f, 6.75f, 10.5f);
                break;
        }
    }

    /// A tiny rasteriser with the rules of a GPU without anti-aliasing: a pixel is painted when its
    /// centre lies inside the shape and inside the scissor, blending source over destination.
    /// Texts paint the box their characters would take.
    private sealed class PixelCanvas(int width, int height) : IRenderer
    {
        /// <summary>
        /// Paint looks at the top rectangle alone; nested clips are not intersected here.
        /// </summary>
        private readonly Stack<RectF> _clips = new();

        public Color[] Pixels { get; } = new Color[width * height];

        /// <summary>
        /// Counts each painted pixel again for every layer, which makes overdraw measurable. The
        /// clear in BeginFrame bypasses Paint and is not counted.
        /// </summary>
        public long Filled { get; private set; }

        public void BeginFrame(int w, int h, Color clear) => Array.Fill(Pixels, clear);

        public void EndFrame()
        {
        }

        public void PushClip(RectF rect) => _clips.Push(rect);

        public void PopClip() => _clips.Pop();

        public void FillRect(RectF rect, Color color) => Paint(rect, color, (_, _) => true);

        public void FillRoundedRect(RectF rect, float radius, Color color)
        {
            // Limiting the radius to half the shorter side keeps Clamp's lower bound from passing
            // its upper one, which would throw.
            var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
            Paint(rect, color, (x, y) =>
            {
                // The nearest point of the box shrunk by r decides: along straight edges the
                // distance stays within r, while at a corner it follows the arc. For a box at (4,
                // 4) with radius 8, centre (4.5, 4.5) is compared with (12, 12); 112.5 exceeds 64,
                // so it stays unpainted.
                var cx = Math.Clamp(x, rect.X + r, rect.Right - r);
                var cy = Math.Clamp(y, rect.Y + r, rect.Bottom - r);
                return ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;
            });
        }

        /// <summary>
        /// The radius is ignored, so outlines have square corners here.
        /// </summary>
        public void DrawRectOutline(RectF rect, float radius, float thickness, Color color) =>
            Paint(rect, color, (x, y) => x < rect.X + thickness || y < rect.Y + thickness || x > rect.Right - thickness || y > rect.Bottom - thickness);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        {
        }

        public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color)
        {
        }

        public void FillCircle(Vector2 center, float radius, Color color) =>
            Paint(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, (x, y) => Vector2.Distance(new Vector2(x, y), center) <= radius);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
        }

        public void DrawTexture(ITexture texture, RectF source, RectF destination, float rotationDegrees, Color tint) =>
            FillRect(destination, tint);

        /// <summary>
        /// Each character takes half the font size in width: "hidden" at size 6 fills a box 18 by
        /// 6.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) =>
            FillRect(new RectF(position.X, position.Y, text.Length * fontSize * 0.5f, fontSize), color);

        private void Paint(RectF rect, Color color, Func<float, float, bool> inside)
        {
            var clip = _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, width, height);
            for (var y = 0; y < height; y++)
            {
                var cy = y + 0.5f;
                // Near edges are inclusive and far edges exclusive, so two boxes sharing an edge
                // never both paint the same pixel.
                if (cy < rect.Y || cy >= rect.Bottom || cy < clip.Y || cy >= clip.Bottom)
                    continue;
                for (var x = 0; x < width; x++)
                {
                    var cx = x + 0.5f;
                    if (cx < rect.X || cx >= rect.Right || cx < clip.X || cx >= clip.Right || !inside(cx, cy))
                        continue;
                    Filled++;
                    ref var pixel = ref Pixels[(y * width) + x];
                    pixel = Blend(pixel, color);
                }
            }
        }

        private static Color Blend(Color under, Color over)
        {
            if (over.A == 255)
                return over;
            // Adding 127 before dividing rounds to the nearest value. The veil over the page gives
            // (0 * 140 + 40 * 115 + 127) / 255 = 18.
            byte Mix(byte d, byte s) => (byte)(((s * over.A) + (d * (255 - over.A)) + 127) / 255);
            return new Color(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), 255);
        }
    }
}
