using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Shows a page's placeholder sentence only while the page holds nothing else, so an unfilled
/// page says what will be there instead of showing nothing.
internal sealed class PagePlaceholder : Component
{
    /// What the page's builder hands over before the page wakes: the sentence's object.
    public sealed record Parts(SceneObject Placeholder);

    private SceneObject _placeholder = null!;

    /// Set once, by the builder, before the page wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _placeholder = parts.Placeholder;
    }

    protected override void Awake()
    {
        if (_placeholder is null)
            throw new InvalidOperationException($"{nameof(PagePlaceholder)} woke without its parts; its builder calls Init first.");
    }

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
