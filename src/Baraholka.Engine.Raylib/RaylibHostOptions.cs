using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Raylib;

/// How the window opens. The defaults are the app's portrait window.
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Baraholka";

    public int TargetFps { get; init; } = 60;

    /// 4x multisampling smooths rounded corners and lines. Cheap on a GPU; under a software
    /// renderer (Mesa llvmpipe) it costs a good share of the frame, so it is left to the caller.
    public bool Msaa { get; init; }

    /// A PNG shown as the window's icon (task bar, window list); none, or a file that is missing,
    /// leaves the system's default.
    public string? IconPath { get; init; }

    /// The TrueType file every text is drawn with.
    public required string FontPath { get; init; }

    /// The TrueType file Hangul is drawn with; null draws it as question marks. Its atlases are
    /// made only once a text holding Hangul is measured or drawn.
    public string? HangulFontPath { get; init; }

    /// How much decoded picture memory (4 bytes a pixel) the texture cache keeps; the least
    /// recently drawn pictures beyond it are dropped and decoded again when next drawn.
    public long TextureCacheBytes { get; init; } = TextureCache.DefaultBudgetBytes;

    /// Raylib's own console chatter at start-up; warnings and errors are kept.
    public bool VerboseRaylibLog { get; init; }
}
