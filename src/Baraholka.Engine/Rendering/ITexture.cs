namespace Baraholka.Engine.Rendering;

/// A picture the backend can draw. Created from encoded bytes when first needed.
public interface ITexture : IDisposable
{
    int Width { get; }

    int Height { get; }
}
