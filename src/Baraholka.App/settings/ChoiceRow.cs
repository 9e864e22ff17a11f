using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Settings;

/// A row of the settings page's choice buttons (the region, the language): a click makes that
/// value current, and the current one is painted as chosen, whoever switched it.
public sealed class ChoiceRow : Component
{
    /// The setting's current value and its change event, and, per value in its order, the
    /// button's face and label.
    public sealed record Parts(
        Func<string> Current,
        Action<Action<string>> Subscribe,
        Action<Action<string>> Unsubscribe,
        IReadOnlyList<(string Value, Image Face, Text Label)> Buttons);

    private Parts _parts = null!;

    /// Set once, by the builder, before it wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// The value painted as chosen.
    public string Shown { get; private set; } = string.Empty;

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ChoiceRow)} woke without its parts; its builder calls Init first.");
        _parts.Subscribe(SettingOnOnChanged);
        Paint();
    }

    protected override void OnDestroy() => _parts.Unsubscribe(SettingOnOnChanged);

    private void SettingOnOnChanged(string before) => Paint();

    private void Paint()
    {
        Shown = _parts.Current();
        foreach (var (value, face, label) in _parts.Buttons)
        {
            var style = value == Shown ? Theme.PrimaryButton : Theme.SecondaryButton;
            face.Color = style.Face;
            label.Color = style.Label;
        }
    }
}
