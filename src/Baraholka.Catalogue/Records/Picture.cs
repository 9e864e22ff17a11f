using Baraholka.Engine.Rendering;

namespace Baraholka.Catalogue.Records;

/// A picture shipped with the catalogue, kept as its encoded PNG bytes. It is decoded the
/// first time it is drawn, so start-up never pays for icons nobody looks at.
public sealed class Picture(string name, ReadOnlyMemory<byte> png)
{
    private ITexture? _texture;
    private bool _decoded;

    public string Name { get; } = name;

    public ReadOnlyMemory<byte> Png { get; } = png;

    public bool IsDecoded => _decoded;

    /// The decoded texture, made on first use (main thread); nothing when the bytes are not a
    /// picture the factory can read. A failed decode is not retried every frame.
    public ITexture? GetTexture(ITextureFactory factory)
    {
        if (!_decoded)
        {
            _texture = factory.Create(Png.Span);
            _decoded = true;
        }

        return _texture;
    }
}
