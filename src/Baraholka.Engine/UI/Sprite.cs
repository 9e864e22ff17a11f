using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A picture kept as encoded PNG bytes and turned into a texture the first time it is drawn, so a
/// catalogue of thousands of icons costs textures only for those on screen. Several images may
/// share one sprite and its texture.
public sealed class Sprite
{
    private readonly byte[] _encoded;
    private ITexture? _texture;
    private bool _failed;

    public Sprite(byte[] encoded, string name = "")
    {
        _encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Name = name;
    }

    public string Name { get; }

    /// True once decoding was tried and failed; the sprite then draws nothing and is not retried.
    public bool Failed => _failed;

    /// The texture, decoding on first use; null without a factory or for bytes that do not decode.
    public ITexture? GetTexture(ITextureFactory? factory)
    {
        if (_texture is not null || _failed || factory is null)
            return _texture;
        try
        {
            _texture = factory.Create(_encoded);
        }
        catch (Exception)
        {
            _texture = null;
        }

        _failed = _texture is null;
        return _texture;
    }

    public override string ToString() => Name.Length > 0 ? Name : $"sprite ({_encoded.Length} bytes)";
}
