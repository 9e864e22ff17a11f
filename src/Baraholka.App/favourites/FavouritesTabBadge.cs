using System.Globalization;
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The count of unseen alerts on the favourites tab: an accent pill at the icon's upper right,
/// shown only while there are any.
public sealed class FavouritesTabBadge : Component
{
    /// Larger counts show as this, so the pill keeps its size.
    public const string Overflow = "99+";

    // Set by Attach before the component wakes.
    internal FavouritesAlerts _alerts = null!;
    internal SceneObject _badge = null!;
    internal Text _count = null!;

    /// Puts the badge on the tab object <paramref name="tab"/>, fed by <paramref name="alerts"/>.
    public static FavouritesTabBadge Attach(SceneObject tab, FavouritesAlerts alerts)
    {
        ArgumentNullException.ThrowIfNull(tab);
        ArgumentNullException.ThrowIfNull(alerts);
        var badge = new SceneObject("AlertBadge", tab);
        badge.Transform.Place(new Vector2(0.5f, 0), new Vector2(14, 4), new Vector2(26, 16));
        badge.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 8;
            i.RaycastTarget = false;
        });
        var count = Widgets.Label(badge, "Count", string.Empty, Theme.FontCaption, Theme.OnAccent);
        count.Transform.Stretch();
        count.RaycastTarget = false;
        badge.SetActive(false);
        // On the tab, which stays active, so the badge hears the alerts while it is hidden.
        return tab.AddComponent<FavouritesTabBadge>(b =>
        {
            b._alerts = alerts;
            b._badge = badge;
            b._count = count;
        });
    }

    public bool IsShown => _badge.ActiveSelf;

    protected override void OnEnable()
    {
        _alerts.OnUnseenChanged += AlertsOnOnUnseenChanged;
        AlertsOnOnUnseenChanged(_alerts.Unseen);
    }

    protected override void OnDisable() => _alerts.OnUnseenChanged -= AlertsOnOnUnseenChanged;

    private void AlertsOnOnUnseenChanged(int unseen)
    {
        _badge.SetActive(unseen > 0);
        _count.Value = unseen > 99 ? Overflow : unseen.ToString(CultureInfo.InvariantCulture);
    }
}
