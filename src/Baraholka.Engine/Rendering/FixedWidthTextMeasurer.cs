namespace Baraholka.Engine.Rendering;

/// Text measurement without a font: every character is 0.55 em wide. The headless host uses it,
/// so layout in tests is deterministic and independent of any font file.
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
