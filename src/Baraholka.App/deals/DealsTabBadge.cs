using System.Globalization;
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Deals;

/// The count of deals announced while the page was away, on the deals tab: the accent pill the
/// favourites tab carries for its alerts, shown only while there are any.
public sealed class DealsTabBadge : Component
{
    public sealed record Parts(DealsAlerts Alerts, SceneObject Badge, Text Count);

    private Parts _parts = null!;

    public static DealsTabBadge Attach(SceneObject tab, DealsAlerts alerts)
    {
        ArgumentNullException.ThrowIfNull(tab);
        ArgumentNullException.ThrowIfNull(alerts);
        var badge = new SceneObject("DealsBadge", tab);
        badge.Transform.Place(new Vector2(0.5f, 0), new Vector2(14, 4), new Vector2(26, 16));
        badge.AddComponent<Image>(i => { i.Color = Theme.Accent; i.CornerRadius = 8; i.RaycastTarget = false; });
        var count = Widgets.Label(badge, "Count", string.Empty, Theme.FontCaption, Theme.OnAccent);
        count.Transform.Stretch();
        count.RaycastTarget = false;
        badge.SetActive(false);
        return tab.AddComponent<DealsTabBadge>(b => b.Init(new Parts(alerts, badge, count)));
    }

    public bool IsShown => _parts.Badge.ActiveSelf;

    public Text CountText => _parts.Count;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DealsTabBadge)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        _parts.Alerts.OnUnseenChanged += Show;
        Show(_parts.Alerts.Unseen);
    }

    protected override void OnDisable() => _parts.Alerts.OnUnseenChanged -= Show;

    private void Show(int unseen)
    {
        _parts.Badge.SetActive(unseen > 0);
        _parts.Count.Value = unseen > 99 ? "99+" : unseen.ToString(CultureInfo.InvariantCulture);
    }
}
