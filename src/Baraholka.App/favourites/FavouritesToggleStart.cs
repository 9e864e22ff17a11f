using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Puts the watcher's switch in its starting position when the switch wakes (the switch itself
/// wakes on): the watcher sends nothing until the user turns it on.
internal sealed class FavouritesToggleStart : Component
{
    // Set by the screen builder before the component wakes.
    internal CustomToggle _toggle = null!;
    internal bool _on;

    protected override void Awake() => _toggle.SetState(_on);
}
