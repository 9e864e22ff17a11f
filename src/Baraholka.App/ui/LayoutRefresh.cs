using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Forces layouts to be recomputed at once after their children changed, so sizes and scroll
/// ranges are right in the same frame instead of one frame late.
internal static class LayoutRefresh
{
    public static void Group(GameLoop loop, LayoutGroup? group)
    {
        if (group is null)
            Canvas.ForceUpdateCanvases(loop);
        else
            Groups(loop, [group]);
    }

    /// Switching the groups off and on again makes each lay its children out from scratch.
    public static void Groups(GameLoop loop, IReadOnlyList<LayoutGroup> groups)
    {
        Canvas.ForceUpdateCanvases(loop);
        SetEnabled(groups, false);
        Canvas.ForceUpdateCanvases(loop);
        SetEnabled(groups, true);
        Canvas.ForceUpdateCanvases(loop);
    }

    public static void SetEnabled(IReadOnlyList<LayoutGroup> groups, bool enabled)
    {
        foreach (var group in groups)
            group.Enabled = enabled;
    }
}
