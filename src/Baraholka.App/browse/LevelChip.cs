using System.Globalization;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One level of the level selector: a small button labelled with the level ("0" for the item
/// itself, "+3" for level 3), filled while it is the level shown.
public sealed class LevelChip : Component
{
    /// What the selector's chip template hands over before the chip wakes.
    public sealed record Parts(Image Face, Text Label, Button Button);

    private Parts _parts = null!;            // set once, by Init, before Awake

    public event Action<LevelChip>? OnClick;

    public int Level { get; private set; }

    public bool IsSelected { get; private set; }

    public Text Label => _parts.Label;

    public Image Face => _parts.Face;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public static string Caption(int level) => level == 0 ? "0" : "+" + level.ToString(CultureInfo.InvariantCulture);

    public void Show(int level, bool selected, Color face, Color text)
    {
        Level = level;
        IsSelected = selected;
        _parts.Label.Value = Caption(level);
        _parts.Label.Color = text;
        _parts.Face.Color = face;
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LevelChip)} woke without its parts; its builder calls Init first.");
        _parts.Button.OnClick += ButtonOnOnClick;
    }

    private void ButtonOnOnClick() => OnClick?.Invoke(this);
}
