/*
 * Tests a texture cache that keeps decoded pictures within a byte budget and decodes dropped ones
 * again on demand. A fake decoder stands behind the cache and counts decodes and disposals, so
 * evictions show up as numbers. Two tests drive the cache directly through Create and Acquire; the
 * third puts it behind a headless host and lets drawn images do the asking.
 */
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.Rendering;

public sealed class TextureCacheTests
{
    // Three 8x8 pictures cost 256 bytes each: the budget holds two.
    private const long TwoPictures = 2 * 256;

    [Fact]
    public void Least_recently_drawn_texture_is_dropped_and_decoded_again_when_next_drawn()
    {
        var decoder = new SizedDecoder();
        using var cache = new TextureCache(decoder, TwoPictures);
        var a = (CachedTexture)cache.Create(SizedDecoder.Picture(8))!;
        var b = (CachedTexture)cache.Create(SizedDecoder.Picture(8))!;
        Assert.NotNull(a.Acquire()); // a is now the most recent, b the least
        // The third picture would bring the total to 768 bytes against 512, so the least recent
        // one, b, has to go.
        var c = (CachedTexture)cache.Create(SizedDecoder.Picture(8))!;

        Assert.True(a.IsDecoded);
        Assert.False(b.IsDecoded);
        Assert.True(c.IsDecoded);
        Assert.Equal(1, decoder.Disposed);
        Assert.Equal((2, TwoPictures, 1), (cache.Count, cache.Bytes, cache.Evictions));
        Assert.Equal((8, 8), (b.Width, b.Height)); // layout still knows the size of a dropped picture

        var again = b.Acquire();
        Assert.NotNull(again);
        // Three creations and one repeat for b. The second Acquire below finds b still decoded and
        // adds nothing.
        Assert.Equal(4, decoder.Decodes);
        Assert.False(a.IsDecoded); // decoding b again pushed out a, now the least recent
        Assert.Same(again, b.Acquire());
        Assert.Equal(4, decoder.Decodes);
    }

    [Fact]
    public void Bad_bytes_give_null_and_a_picture_larger_than_the_budget_is_still_kept_alone()
    {
        using var cache = new TextureCache(new SizedDecoder(), TwoPictures);
        Assert.Null(cache.Create([]));
        Assert.Null(cache.Create([0]));

        var small = (CachedTexture)cache.Create(SizedDecoder.Picture(8))!;
        // At 64 * 64 * 4 = 16384 bytes this exceeds the budget by itself; the cache drops
        // everything else but keeps the newest picture, otherwise it could never be drawn.
        var large = (CachedTexture)cache.Create(SizedDecoder.Picture(64))!;
        Assert.True(large.IsDecoded);
        Assert.False(small.IsDecoded);
        Assert.Equal(1, cache.Count);

        large.Dispose();
        Assert.Equal((0, 0L), (cache.Count, cache.Bytes));
        // Disposal is final, unlike eviction: a dropped picture is decoded again by Acquire, a
        // disposed one gives null.
        Assert.Null(large.Acquire());
    }

    [Fact]
    public void Scrolling_through_more_icons_than_the_budget_keeps_memory_flat_and_redraws_what_returns()
    {
        var decoder = new SizedDecoder();
        using var cache = new TextureCache(decoder, TwoPictures);
        var host = new HeadlessHost(textures: cache);
        var canvas = host.CreateCanvas();
        var image = new SceneObject("Icon", canvas.SceneObject).AddComponent<Image>();
        image.Transform.SetSize(new System.Numerics.Vector2(32, 32));
        var sprites = Enumerable.Range(0, 5).Select(i => new Sprite(SizedDecoder.Picture(8), $"icon {i}")).ToArray();

        // Going round five icons with room for two is the worst order for a least-recently-used
        // cache: each icon has been pushed out before its turn returns. Ten draws thus cost ten
        // decodes, and all but the last two pictures are disposed.
        foreach (var sprite in sprites.Concat(sprites))
        {
            image.Sprite = sprite;
            image.SceneObject.SetActive(false);
            image.SceneObject.SetActive(true);
            host.Step();
            Assert.True(cache.Bytes <= TwoPictures);
        }

        Assert.Equal(1, host.Renderer.TextureCount);
        Assert.Equal(10, decoder.Decodes); // every icon came back after being dropped
        Assert.Equal(8, decoder.Disposed);
    }

    /// Decodes a byte giving the picture's side; 0 or nothing does not decode.
    private sealed class SizedDecoder : ITextureFactory
    {
        public int Decodes { get; private set; }

        public int Disposed { get; private set; }

        public static byte[] Picture(byte side) => [side];

        public ITexture? Create(ReadOnlySpan<byte> encoded)
        {
            // Counted before the check, so refused bytes count as an attempt too.
            Decodes++;
            if (encoded.IsEmpty || encoded[0] == 0)
                return null;
            return new Texture(this, encoded[0]);
        }

        private sealed class Texture(SizedDecoder owner, int side) : ITexture
        {
            public int Width => side;

            public int Height => side;

            /// <summary>
            /// Every call counts, so a texture disposed twice would upset the totals.
            /// </summary>
            public void Dispose() => owner.Disposed++;
        }
    }
}
