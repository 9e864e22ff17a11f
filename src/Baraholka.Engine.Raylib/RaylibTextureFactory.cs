using Baraholka.Engine.Rendering;
using Baraholka.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// Decodes PNG bytes into textures. Bytes that do not decode give null and a warning, so one
/// broken icon leaves a blank spot instead of stopping the screen.
public sealed class RaylibTextureFactory : ITextureFactory
{
    private readonly ILog? _log;

    public RaylibTextureFactory(ILog? log = null) => _log = log;

    public unsafe ITexture? Create(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
            return null;
        Image image;
        fixed (byte* data = encoded)
        fixed (byte* type = ".png\0"u8)
            image = Rl.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            _log?.Warning("A picture of {Length} bytes is not a readable PNG; it is left blank.", encoded.Length);
            return null;
        }

        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        if (texture.Id == 0)
        {
            _log?.Warning("A {Width}x{Height} picture could not be uploaded as a texture.", image.Width, image.Height);
            return null;
        }

        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture);
    }
}
