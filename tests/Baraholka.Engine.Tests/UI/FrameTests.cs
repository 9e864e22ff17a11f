/*
 * Checks properties of whole frames drawn by a HeadlessHost: when sprites are decoded, whether a
 * settled list allocates managed memory, and whether one failing drawable holds up the others.
 * Each test builds its own host because some pass in their own texture factory or log. The fake
 * factory and the throwing graphic count their calls, so work repeated over several frames shows
 * up as a number.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class FrameTests
{
    private sealed class CountingTextures : ITextureFactory
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Null stands for a failed decode. More than one byte gives a texture, so [1, 2, 3]
        /// succeeds and [0] fails.
        /// </summary>
        public ITexture? Create(ReadOnlySpan<byte> encoded)
        {
            Calls++;
            return encoded.Length > 1 ? new Texture() : null;
        }

        private sealed class Texture : ITexture
        {
            public int Width => 16;

            public int Height => 16;

            public void Dispose()
            {
            }
        }
    }

    [Fact]
    public void Sprites_decode_once_on_first_draw_and_broken_ones_are_not_retried()
    {
        var textures = new CountingTextures();
        var host = new HeadlessHost(textures: textures);
        var canvas = host.CreateCanvas().SceneObject;
        var shared = new Sprite([1, 2, 3], "icon");
        var broken = new Sprite([0], "broken");
        // The same sprite goes to two images, so decoding per image instead of per sprite would
        // raise the call count.
        foreach (var sprite in new[] { shared, shared, broken })
            new SceneObject("Icon", canvas).AddComponent<Image>(i => i.Sprite = sprite);
        Assert.Equal(0, textures.Calls);

        host.Step(3);

        // Three images over three frames cost two calls, one for the shared sprite and one for the
        // broken one. A retry of the failure in each frame would give four.
        Assert.Equal(2, textures.Calls);
        Assert.Equal(2, host.Renderer.TextureCount);
        Assert.True(broken.Failed);
    }

    [Fact]
    public void A_steady_frame_of_a_hovered_scrolled_list_allocates_nothing()
    {
        var host = new HeadlessHost();
        // Turned off for the measurement; TextCount is still expected to count, as the last
        // assertion relies on it.
        host.Renderer.RecordText = false;
        var viewport = new SceneObject("Viewport", host.CreateCanvas().SceneObject);
        viewport.Transform.Stretch(0, 100, 0, 100);
        viewport.AddComponent<Mask>();
        viewport.AddComponent<Image>();
        viewport.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", viewport);
        content.AddComponent<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        viewport.GetComponent<ScrollRect>()!.Content = content.Transform;
        // 200 rows of 40 make content 8000 high, and the colour markup in each label brings rich
        // text into the measured frames.
        for (var i = 0; i < 200; i++)
        {
            var row = new SceneObject($"Row{i}", content);
            row.Transform.SetSize(new Vector2(540, 40));
            row.AddComponent<Image>(img => img.CornerRadius = 4);
            row.AddComponent<Button>();
            new SceneObject("Label", row).AddComponent<Text>(t => t.Value = $"<color=#FFCC00>{i}</color> лот");
        }

        host.Input.MousePosition = new Vector2(200, 300);
        // Warm-up frames let one-time work such as layout and first draws finish, so that the
        // baseline is taken in a settled state.
        host.Step(10);
        // The counter covers the current thread, so tests running in parallel on other threads do
        // not disturb it, and allocations made on other threads would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: zero allocation would mean nothing if no text were drawn.
        Assert.True(host.Renderer.TextCount > 10);
    }

    [Fact]
    public void A_drawable_that_throws_is_reported_once_and_the_rest_of_every_frame_is_still_drawn()
    {
        var log = new Baraholka.Engine.Platform.MemoryLog();
        var host = new HeadlessHost(log: log);
        var canvas = host.CreateCanvas().SceneObject;
        // Created before the text, so the fault comes first in sibling order and could cut off
        // what follows it.
        var faulty = new SceneObject("Faulty", canvas).AddComponent<Throwing>();
        new SceneObject("After", canvas).AddComponent<Text>(t => t.Value = "after");

        for (var frame = 0; frame < 3; frame++)
        {
            // Alternates White, Black, White, so the faulty graphic differs from one frame to the
            // next.
            faulty.Color = frame % 2 == 0 ? Color.White : Color.Black;
            host.Step();
            Assert.True(host.Shows("after"), $"frame {frame} stopped at the fault");
        }

        // Three draws against a single log line: the graphic is tried again in each frame, but its
        // fault is reported once.
        Assert.Equal(3, faulty.Draws);
        Assert.Single(log.Lines, line => line.Contains("Draw of Throwing on 'Faulty'", StringComparison.Ordinal));
        Assert.False(host.Loop.IsQuitRequested);
    }

    private sealed class Throwing : Graphic
    {
        public int Draws { get; private set; }

        public override void Draw(IRenderer renderer, RectF clip)
        {
            // Counted before the throw, so failed attempts are included.
            Draws++;
            throw new InvalidOperationException("broken drawable");
        }
    }
}
