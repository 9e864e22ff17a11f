namespace Baraholka.Engine.Rendering;

/// Keeps decoded textures within a memory budget. Textures it hands out are handles that keep the
/// picture's size and its encoded bytes; the decoded texture behind a handle is dropped when the
/// budget is exceeded, least recently drawn first, and decoded again the next time the handle is
/// drawn. Browsing every grid of the catalogue thus keeps as many icons in memory as the budget
/// holds, not all of them.
public sealed class TextureCache : ITextureFactory, IDisposable
{
    /// The default budget: some 500 icons of 64x64 or 130 of 128x128.
    public const long DefaultBudgetBytes = 8L * 1024 * 1024;

    private readonly ITextureFactory _decoder;
    private readonly LinkedList<CachedTexture> _recent = new();
    private long _bytes;

    /// <paramref name="budgetBytes"/>: the decoded size (4 bytes a pixel) kept at most; one
    /// texture is always kept even if it alone is larger.
    public TextureCache(ITextureFactory decoder, long budgetBytes = DefaultBudgetBytes)
    {
        _decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        ArgumentOutOfRangeException.ThrowIfNegative(budgetBytes);
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; }

    /// The decoded size of the textures held now.
    public long Bytes => _bytes;

    /// How many textures are decoded now.
    public int Count => _recent.Count;

    /// How many times bytes were decoded, first times and re-decodes after eviction alike.
    public int Decodes { get; private set; }

    /// How many textures were dropped to stay within the budget.
    public int Evictions { get; private set; }

    /// Decodes once now, so bytes that are not a picture give null at once, as the decoder does.
    public ITexture? Create(ReadOnlySpan<byte> encoded)
    {
        var texture = Decode(encoded);
        if (texture is null)
            return null;
        var handle = new CachedTexture(this, encoded.ToArray(), texture.Width, texture.Height);
        Admit(handle, texture);
        return handle;
    }

    /// The decoded texture behind <paramref name="handle"/>, decoded again if it was dropped;
    /// null if it no longer decodes or the handle was disposed.
    public ITexture? Resolve(ITexture handle)
    {
        if (handle is not CachedTexture cached || cached.Cache != this)
            return handle;
        if (cached.Disposed)
            return null;
        if (cached.Texture is { } live)
        {
            _recent.Remove(cached.Node);
            _recent.AddFirst(cached.Node);
            return live;
        }

        var texture = Decode(cached.Encoded);
        if (texture is null)
            return null;
        Admit(cached, texture);
        return texture;
    }

    public void Dispose()
    {
        while (_recent.Last is { } last)
            Drop(last.Value);
    }

    internal void Release(CachedTexture handle)
    {
        if (handle.Texture is not null)
            Drop(handle);
    }

    private ITexture? Decode(ReadOnlySpan<byte> encoded)
    {
        Decodes++;
        return _decoder.Create(encoded);
    }

    private void Admit(CachedTexture handle, ITexture texture)
    {
        handle.Texture = texture;
        _recent.AddFirst(handle.Node);
        _bytes += handle.Bytes;
        while (_bytes > BudgetBytes && _recent.Last is { } oldest && oldest.Value != handle)
        {
            Evictions++;
            Drop(oldest.Value);
        }
    }

    private void Drop(CachedTexture handle)
    {
        _recent.Remove(handle.Node);
        _bytes -= handle.Bytes;
        var texture = handle.Texture;
        handle.Texture = null;
        texture?.Dispose();
    }
}
