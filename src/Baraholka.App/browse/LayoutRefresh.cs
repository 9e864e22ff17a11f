using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Forces a layout to be recomputed at once after its children changed, so sizes and scroll
/// ranges are right in the same frame instead of one frame late.
internal static class LayoutRefresh
{
    public static void Group(GameLoop loop, LayoutGroup? group)
    {
        Canvas.ForceUpdateCanvases(loop);
        if (group is null)
            return;
        group.Enabled = false;
        Canvas.ForceUpdateCanvases(loop);
        group.Enabled = true;
        Canvas.ForceUpdateCanvases(loop);
    }
}
