using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

/// Shows a page's placeholder sentence only while the page holds nothing else, so an unfilled
/// page says what will be there instead of showing nothing.
internal sealed class PagePlaceholder : Component
{
    internal SceneObject _placeholder = null!;

    protected override void Update()
    {
        var empty = true;
        foreach (var child in SceneObject.Children)
        {
            if (!ReferenceEquals(child, _placeholder))
            {
                empty = false;
                break;
            }
        }

        if (_placeholder.ActiveSelf != empty)
            _placeholder.SetActive(empty);
    }
}
