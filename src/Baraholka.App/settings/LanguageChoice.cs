using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Settings;

/// The settings page's language buttons: a click makes that language current, and the current one
/// is painted as chosen, whoever switched it.
public sealed class LanguageChoice : Component
{
    /// The language setting and, per language in its order, the button's face and label.
    public sealed record Parts(LanguageSetting Language, IReadOnlyList<(string Language, Image Face, Text Label)> Buttons);

    private Parts _parts = null!;

    /// Set once, by the builder, before it wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// The language painted as chosen.
    public string Shown { get; private set; } = string.Empty;

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LanguageChoice)} woke without its parts; its builder calls Init first.");
        _parts.Language.OnChanged += LanguageOnOnChanged;
        Paint();
    }

    protected override void OnDestroy() => _parts.Language.OnChanged -= LanguageOnOnChanged;

    private void LanguageOnOnChanged(string before) => Paint();

    private void Paint()
    {
        Shown = _parts.Language.Current;
        foreach (var (language, face, label) in _parts.Buttons)
        {
            var style = language == Shown ? Theme.PrimaryButton : Theme.SecondaryButton;
            face.Color = style.Face;
            label.Color = style.Label;
        }
    }
}
