using Baraholka.App.UI;

namespace Baraholka.App.UI;

/// The pixel sizes the interface draws its text at for a canvas scale: the theme's type sizes
/// scaled, and on a window small enough to need it the smallest size small text is raised to.
/// The window host rasterises their font atlases off the window's thread while start-up goes on,
/// so no frame pays for one; a size prepared and never drawn would hold its atlas for nothing.
public static class InterfaceTextSizes
{
    public static IReadOnlyList<float> At(float canvasScale)
    {
        List<float> sizes =
        [
            Theme.FontCaption * canvasScale,
            Theme.FontBody * canvasScale,
            Theme.FontEmphasis * canvasScale,
            Theme.FontTitle * canvasScale,
            Theme.FontFigure * canvasScale,
        ];
        if (Theme.FontCaption * canvasScale < Theme.MinTextPixels)
            sizes.Add(Theme.MinTextPixels);
        return sizes;
    }
}
