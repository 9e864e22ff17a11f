using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Tells the alerts when the favourites tab is on screen. It sits on the favourites page, which
/// is active exactly while its tab is selected.
public sealed class FavouritesTabAlerts : Component
{
    /// What the scene hands over before the page wakes: the alerts told.
    public sealed record Dependencies(FavouritesAlerts Alerts);

    private Dependencies _deps = null!;

    /// Set once, by the builder of the page, before it wakes.
    public void Init(Dependencies deps) => _deps = deps ?? throw new ArgumentNullException(nameof(deps));

    protected override void Awake()
    {
        if (_deps is null)
            throw new InvalidOperationException($"{nameof(FavouritesTabAlerts)} woke without its dependencies; its builder calls Init first.");
    }

    protected override void OnEnable() => _deps.Alerts.ShowTab();

    protected override void OnDisable() => _deps.Alerts.HideTab();
}
