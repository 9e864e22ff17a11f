namespace Baraholka.Engine.Rendering;

/// A picture handed out by a <see cref="TextureCache"/>: its size is always known, its decoded
/// texture only while the cache holds it. Renderers draw it through <see cref="TextureCache.Resolve"/>.
public sealed class CachedTexture : ITexture
{
    internal CachedTexture(TextureCache cache, byte[] encoded, int width, int height)
    {
        Cache = cache;
        Encoded = encoded;
        Width = width;
        Height = height;
        Node = new LinkedListNode<CachedTexture>(this);
    }

    public int Width { get; }

    public int Height { get; }

    /// Whether the decoded texture is held now.
    public bool IsDecoded => Texture is not null;

    /// The decoded texture to draw now, decoded again if the cache had dropped it; null if the
    /// bytes no longer decode or the handle was disposed.
    public ITexture? Acquire() => Cache.Resolve(this);

    internal TextureCache Cache { get; }

    internal byte[] Encoded { get; }

    internal LinkedListNode<CachedTexture> Node { get; }

    internal ITexture? Texture { get; set; }

    internal bool Disposed { get; private set; }

    internal long Bytes => 4L * Width * Height;

    public void Dispose()
    {
        if (Disposed)
            return;
        Disposed = true;
        Cache.Release(this);
    }
}
