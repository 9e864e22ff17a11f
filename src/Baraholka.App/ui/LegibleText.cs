using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Keeps a label at least <see cref="Theme.MinTextPixels"/> tall on screen: the canvas shrinks
/// everything on a small window, and below that size Cyrillic text stops being readable, so the
/// label grows in reference units by as much as the window shrank it.
public sealed class LegibleText : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _text = null!;
    internal float _baseSize;

    private float _scale = float.NaN;

    /// The font size a label of <paramref name="baseSize"/> needs at a scale of <paramref name="scale"/>.
    public static float SizeFor(float baseSize, float scale) =>
        scale > 0 ? MathF.Max(baseSize, Theme.MinTextPixels / scale) : baseSize;

    /// Adds the floor to a label, remembering the size it was built with.
    public static Text Apply(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = text.FontSize;
        text.SceneObject.AddComponent<LegibleText>(l =>
        {
            l._text = text;
            l._baseSize = size;
        });
        return text;
    }

    protected override void Update()
    {
        var scale = Transform.WorldScale.Y;
        if (scale == _scale)
            return;
        _scale = scale;
        _text.FontSize = SizeFor(_baseSize, scale);
    }
}
