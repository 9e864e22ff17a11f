namespace Baraholka.Engine.Rendering;

/// Measures text in the font the renderer draws with, so layout and wrapping agree with drawing.
public interface ITextMeasurer
{
    /// Width in pixels of one line of text at the given size.
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// Height of one line at the given size, the distance between baselines of wrapped lines.
    float LineHeight(float fontSize);
}
