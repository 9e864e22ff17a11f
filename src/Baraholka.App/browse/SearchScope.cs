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

    /// What the list's builder hands over before the switch wakes: the grid controller and the
    /// list it switches, and the switch's face, label and body (hidden while nothing is picked).
    public sealed record Parts(InventoryManager Inventory, TypeSelectCategory List, Image Face, Text Label, SceneObject Body);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private bool? _shownOn;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(SearchScope)} woke without its parts; its builder calls Init first.");
    }

    public void Click() => _parts.Inventory.SetEverywhere(_parts.List, !_parts.Inventory.IsEverywhere(_parts.List));

    protected override void Update()
    {
        var (inventory, list) = (_parts.Inventory, _parts.List);
        _parts.Body.SetActive(inventory.ShownCategory(list) is not null);
        var on = inventory.IsEverywhere(list);
        if (on == _shownOn)
            return;
        _shownOn = on;
        _parts.Face.Color = on ? Theme.Accent : Theme.SurfaceRaised;
        _parts.Face.OutlineColor = on ? null : Theme.Outline;
        _parts.Label.Color = on ? Theme.OnAccent : Theme.TextSecondary;
    }
}
