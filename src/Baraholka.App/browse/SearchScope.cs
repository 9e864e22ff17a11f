using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The «Везде» switch beside a list's search field: with a category picked, on widens the search
/// to every item of the list. Without a picked category the search already looks everywhere, so
/// the switch is hidden then.
public sealed class SearchScope : Component
{
    public const string TextEverywhere = "Везде";

    // Set by the screen builder before the component wakes.
    internal InventoryManager _inventory = null!;
    internal TypeSelectCategory _list;
    internal Image _face = null!;
    internal Text _label = null!;
    internal SceneObject _body = null!;

    private bool? _shownOn;

    public void Click() => _inventory.SetEverywhere(_list, !_inventory.IsEverywhere(_list));

    protected override void Update()
    {
        _body.SetActive(_inventory.ShownCategory(_list) is not null);
        var on = _inventory.IsEverywhere(_list);
        if (on == _shownOn)
            return;
        _shownOn = on;
        _face.Color = on ? Theme.Accent : Theme.SurfaceRaised;
        _face.OutlineColor = on ? null : Theme.Outline;
        _label.Color = on ? Theme.OnAccent : Theme.TextSecondary;
    }
}
