using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Settings;

/// The settings page's region buttons: a click makes that region current, and the current one
/// is painted as chosen, whoever switched it.
public sealed class RegionChoice : Component
{
    /// The region setting and, per region in its order, the button's face and label.
    public sealed record Parts(RegionSetting Region, IReadOnlyList<(string Region, Image Face, Text Label)> Buttons);

    private Parts _parts = null!;

    /// Set once, by the builder, before it wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// The region painted as chosen.
    public string Shown { get; private set; } = string.Empty;

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(RegionChoice)} woke without its parts; its builder calls Init first.");
        _parts.Region.OnChanged += RegionOnOnChanged;
        Paint();
    }

    protected override void OnDestroy() => _parts.Region.OnChanged -= RegionOnOnChanged;

    private void RegionOnOnChanged(string before) => Paint();

    private void Paint()
    {
        Shown = _parts.Region.Current;
        foreach (var (region, face, label) in _parts.Buttons)
        {
            var style = region == Shown ? Theme.PrimaryButton : Theme.SecondaryButton;
            face.Color = style.Face;
            label.Color = style.Label;
        }
    }
}
