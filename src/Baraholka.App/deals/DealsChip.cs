using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Deals;

/// One category or quality the filter can be narrowed to: a chip that carries the accent ring
/// while picked. None picked in a row means the whole row.
public sealed class DealsChip : Component
{
    /// What the builder hands over before the chip wakes: its face and label, and the category
    /// key or quality number it stands for.
    public sealed record Parts(Image Face, Text Label, string Key);

    private Parts _parts = null!;
    private bool _picked;

    public string Key => _parts.Key;

    public bool Picked => _picked;

    public Text Label => _parts.Label;

    /// Raised after a click flipped the chip.
    public event Action? OnFlipped;

    /// Set once, by the builder, before the chip wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void SetPicked(bool picked)
    {
        _picked = picked;
        _parts.Face.OutlineColor = picked ? Theme.Accent : null;
        _parts.Face.Color = picked ? Theme.SurfacePressed : Theme.SurfaceRaised;
    }

    public void Click()
    {
        SetPicked(!_picked);
        OnFlipped?.Invoke();
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DealsChip)} woke without its parts; its builder calls Init first.");
        SetPicked(_picked);
    }

    /// A chip in a horizontal strip, as wide as its label.
    internal static DealsChip Build(SceneObject strip, string key, string label, Color color)
    {
        var chip = new SceneObject("Chip_" + key, strip);
        var face = chip.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
        var text = LegibleText.Apply(Widgets.Label(chip, "Label", label, Theme.FontCaption, color));
        text.Transform.Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
        text.Wrap = false;
        // Measured from the label's length: the chip strip is laid out while the page is built,
        // before any font has been asked to measure.
        chip.AddComponent<LayoutElement>(e => e.PreferredWidth = (2 * Theme.SpaceS) + (label.Length * Theme.FontCaption * 0.62f) + 4);
        var component = chip.AddComponent<DealsChip>(c => c.Init(new Parts(face, text, key)));
        Widgets.Clickable(chip, face, component.Click, Theme.TabButton);
        return component;
    }
}
