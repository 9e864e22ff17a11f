using System.Globalization;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One level of the level selector: a small button labelled with the level ("0" for the item
/// itself, "+3" for level 3), filled while it is the level shown.
public sealed class LevelChip : Component
{
    // Set by the screen builder before the component wakes.
    internal Image _face = null!;
    internal Text _label = null!;
    internal Button _button = null!;

    public event Action<LevelChip>? OnClick;

    public int Level { get; private set; }

    public bool IsSelected { get; private set; }

    public Text Label => _label;

    public Image Face => _face;

    public static string Caption(int level) => level == 0 ? "0" : "+" + level.ToString(CultureInfo.InvariantCulture);

    public void Show(int level, bool selected, Color face, Color text)
    {
        Level = level;
        IsSelected = selected;
        _label.Value = Caption(level);
        _label.Color = text;
        _face.Color = face;
    }

    protected override void Awake() => _button.OnClick += ButtonOnOnClick;

    private void ButtonOnOnClick() => OnClick?.Invoke(this);
}
