namespace Baraholka.Engine.UI;

/// How a canvas turns the window size into its scale.
public enum CanvasScaleMode
{
    /// The reference width fills the window's width.
    MatchWidth,

    /// The reference height fills the window's height.
    MatchHeight,

    /// The smaller of the two ratios, so the whole reference area is always visible.
    Smaller,

    /// No scaling: one reference unit is one pixel.
    ConstantPixelSize,
}
