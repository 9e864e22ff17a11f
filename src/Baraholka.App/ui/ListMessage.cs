using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The line a list shows in place of its rows (nothing found, a failure, a hint what to pick):
/// wrapped across the list's middle and hidden until the list's state calls for it.
internal static class ListMessage
{
    public static SceneObject Build(SceneObject parent, string name, string value, Color color)
    {
        var text = LegibleText.Apply(Widgets.Label(parent, name, value, Theme.FontBody, color));
        text.Wrap = true;
        text.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        text.SceneObject.SetActive(false);
        return text.SceneObject;
    }
}
