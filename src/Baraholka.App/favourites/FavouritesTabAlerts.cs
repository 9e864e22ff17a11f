using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Tells the alerts when the favourites tab is on screen. It sits on the favourites page, which
/// is active exactly while its tab is selected.
public sealed class FavouritesTabAlerts : Component
{
    // Set by the screen builder before the component wakes.
    internal FavouritesAlerts? _alerts;

    protected override void OnEnable() => _alerts?.ShowTab();

    protected override void OnDisable() => _alerts?.HideTab();
}
