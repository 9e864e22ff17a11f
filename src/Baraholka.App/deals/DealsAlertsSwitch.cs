using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Deals;

/// Shows the alerts' setting on the page's switch once the switch has woken (it starts on by
/// itself) and hands its flips to the alerts.
public sealed class DealsAlertsSwitch : Component
{
    /// What the builder hands over before the switch's keeper wakes.
    public sealed record Parts(CustomToggle Toggle, DealsAlerts Alerts);

    private Parts _parts = null!;

    /// Set once, by the builder, before it wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DealsAlertsSwitch)} woke without its parts; its builder calls Init first.");
        _parts.Toggle.SetState(_parts.Alerts.On);
        _parts.Toggle.OnUpdateState += _parts.Alerts.SetOn;
    }

    protected override void OnDestroy() => _parts.Toggle.OnUpdateState -= _parts.Alerts.SetOn;
}
