using System.Globalization;
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The count of unseen alerts on a tab (the favourites', the deals'): an accent pill at the icon's upper right,
/// shown only while there are any.
public sealed class FavouritesTabBadge : Component
{
    /// Larger counts show as this, so the pill keeps its size.
    public const string Overflow = "99+";

    /// What <see cref="Attach"/> hands over before the badge wakes: the alerts it counts, the pill
    /// and the text in it.
    public sealed record Parts(IUnseenCount Alerts, SceneObject Badge, Text Count);

    private Parts _parts = null!;

    /// Puts the badge on the tab object <paramref name="tab"/>, fed by <paramref name="alerts"/>.
    public static FavouritesTabBadge Attach(SceneObject tab, IUnseenCount alerts)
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
        return tab.AddComponent<FavouritesTabBadge>(b => b.Init(new Parts(alerts, badge, count)));
    }

    public bool IsShown => _parts.Badge.ActiveSelf;

    /// The pill, where it stands on the tab.
    public RectTransform Pill => _parts.Badge.Transform;

    /// The count the pill shows.
    public Text CountText => _parts.Count;

    /// Set once, by <see cref="Attach"/>, before the badge wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(FavouritesTabBadge)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        _parts.Alerts.OnUnseenChanged += AlertsOnOnUnseenChanged;
        AlertsOnOnUnseenChanged(_parts.Alerts.Unseen);
    }

    protected override void OnDisable() => _parts.Alerts.OnUnseenChanged -= AlertsOnOnUnseenChanged;

    private void AlertsOnOnUnseenChanged(int unseen)
    {
        _parts.Badge.SetActive(unseen > 0);
        _parts.Count.Value = unseen > 99 ? Overflow : unseen.ToString(CultureInfo.InvariantCulture);
    }
}
