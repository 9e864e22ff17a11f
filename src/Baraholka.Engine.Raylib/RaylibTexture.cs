using Baraholka.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// A GPU texture owned by the scene element that created it.
public sealed class RaylibTexture : ITexture
{
    private Texture2D _texture;

    internal RaylibTexture(Texture2D texture) => _texture = texture;

    public int Width => _texture.Width;

    public int Height => _texture.Height;

    internal bool IsLoaded => _texture.Id != 0;

    internal Texture2D Handle => _texture;

    public void Dispose()
    {
        if (_texture.Id == 0)
            return;
        // After the window closes the context has taken its textures along; unloading then would
        // touch a dead context.
        if (Rl.IsWindowReady())
        {
            // A texture dropped by the cache mid-frame may still be named by quads waiting in
            // raylib's batch: draw them first, or they would sample a deleted texture.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadTexture(_texture);
        }
        _texture = default;
    }
}
