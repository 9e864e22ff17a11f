using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Raylib;

/// Measures with the very atlases the renderer draws with, so wrapping and alignment match the
/// picture.
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _fonts.MeasureWidth(text, fontSize);

    /// The same line height as the headless measurer, so screens lay out alike in tests and in the
    /// window; glyphs are rasterised to fit within one em, which leaves room for the gap.
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
