using Baraholka.App.UI;

namespace Baraholka.App.Core;

/// The pixel sizes the interface draws its text at for a canvas scale: the theme's type sizes
/// scaled, and the smallest size small text is raised to. The window host rasterises their font
/// atlases off the window's thread while start-up goes on, so no frame pays for one.
public static class InterfaceTextSizes
{
    public static float[] At(float canvasScale) =>
    [
        Theme.FontCaption * canvasScale,
        Theme.FontBody * canvasScale,
        Theme.FontEmphasis * canvasScale,
        Theme.FontTitle * canvasScale,
        Theme.FontFigure * canvasScale,
        Theme.MinTextPixels,
    ];
}
