using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Keeps a label at least <see cref="Theme.MinTextPixels"/> tall on screen: the canvas shrinks
/// everything on a small window, and below that size Cyrillic text stops being readable, so the
/// label grows in reference units by as much as the window shrank it.
public sealed class LegibleText : Component
{
    /// What <see cref="Apply"/> hands over before the floor wakes: the label, and the size it was
    /// built with.
    public sealed record Parts(Text Text, float BaseSize);

    private Parts _parts = null!;

    private float _scale = float.NaN;

    /// The font size a label of <paramref name="baseSize"/> needs at a scale of <paramref name="scale"/>.
    public static float SizeFor(float baseSize, float scale) =>
        scale > 0 ? MathF.Max(baseSize, Theme.MinTextPixels / scale) : baseSize;

    /// Adds the floor to a label, remembering the size it was built with.
    public static Text Apply(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = text.FontSize;
        text.SceneObject.AddComponent<LegibleText>(l => l.Init(new Parts(text, size)));
        return text;
    }

    /// Set once, by <see cref="Apply"/>, before the floor wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LegibleText)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update()
    {
        var scale = Transform.WorldScale.Y;
        if (scale == _scale)
            return;
        _scale = scale;
        _parts.Text.FontSize = SizeFor(_parts.BaseSize, scale);
    }
}
