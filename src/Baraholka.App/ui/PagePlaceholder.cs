using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Shows a page's placeholder sentence only while the page holds nothing else, so an unfilled
/// page says what will be there instead of showing nothing.
internal sealed class PagePlaceholder : Component
{
    internal SceneObject _placeholder = null!;

    // Checked when the page shows too, so a page filled while hidden never flashes its sentence.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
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
