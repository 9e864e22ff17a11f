namespace Baraholka.Engine.Rendering;

/// Turns encoded picture bytes (PNG) into a drawable texture. Returns null for bytes it cannot
/// decode, so one broken icon never stops a screen from drawing.
public interface ITextureFactory
{
    ITexture? Create(ReadOnlySpan<byte> encoded);
}
