/*
 * Keeps a chosen index into a list of option texts and builds a temporary popup to change it. A
 * click leads to Show, which creates a full-canvas backdrop button with the list inside it, one
 * button per option. An option's button goes through Pick, which closes the popup and assigns
 * Value; Set then clamps the index, updates the caption and raises the event. After editing
 * Options directly, call RefreshShownValue.
 */
using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// A choice from a list of options. A click opens the list below the control (above it when
/// there is no room below), on top of everything else on its canvas; clicking an option picks it
/// and closes the list, clicking anywhere else just closes it. Option texts are shown literally.
public sealed class Dropdown : Component, IPointerClickHandler
{
    private int _value;
    private SceneObject? _popup;

    public event Action<int>? OnValueChanged;

    public List<string> Options { get; } = new();

    /// Shows the chosen option.
    public Text? CaptionText { get; set; }

    public bool Interactable { get; set; } = true;

    public float ItemHeight { get; set; } = 40f;

    public float FontSize { get; set; } = 16f;

    public Color ListColor { get; set; } = new(40, 44, 50);

    public Color ItemColor { get; set; } = new(52, 56, 64);

    public Color TextColor { get; set; } = Color.White;

    /// <summary>
    /// A popup destroyed from elsewhere, for example together with its canvas, counts as closed, so
    /// Show can build a new one.
    /// </summary>
    public bool IsExpanded => _popup is { IsDestroyed: false };

    public int Value
    {
        get => _value;
        set => Set(value);
    }

    /// Shows the chosen option's text in the caption after the options changed.
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.RichText = false;
            // An index left out of range by a shortened list blanks the caption; the stored index
            // stays as it was.
            CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value] : string.Empty;
        }
    }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Loop);
        RefreshShownValue();
    }

    /// <summary>
    /// The popup hangs under the canvas, not under this object, so it has to be closed explicitly.
    /// </summary>
    protected internal override void OnDisable() => Hide();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && !IsExpanded)
            Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0)
            return;
        var host = FindCanvas();
        var hostRect = host.Transform.WorldRect;
        var scale = host.Transform.WorldScale;
        var own = Transform.WorldRect;
        // Screen pixels become canvas units: 100 pixels from the canvas edge at scale 2 is 50
        // units.
        var topLeft = (own.Position - hostRect.Position) / scale;
        var width = own.Width / scale.X;
        var height = own.Height / scale.Y;
        var listHeight = ItemHeight * Options.Count;
        var hostHeight = host.Transform.Size.Y;
        // With a canvas 960 high, a control at 800 that is 40 high and a list of 200, the bottom
        // would be 1040, so the list starts at 600.
        var listTop = topLeft.Y + height + listHeight <= hostHeight ? topLeft.Y + height : MathF.Max(0, topLeft.Y - listHeight);

        _popup = new SceneObject("Dropdown List", host);
        _popup.Transform.Stretch();
        _popup.AddComponent<Image>(i => i.Color = Color.Transparent);
        _popup.AddComponent<Button>(b => b.NormalColor = Color.White).OnClick += Hide;

        var list = new SceneObject("List", _popup);
        list.Transform.Place(Vector2.Zero, new Vector2(topLeft.X, listTop), new Vector2(width, listHeight));
        list.AddComponent<Image>(i => i.Color = ListColor);
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        for (var i = 0; i < Options.Count; i++)
        {
            // The click runs after the loop ends, when a captured i would equal Options.Count.
            var index = i;
            var item = new SceneObject($"Item {i}", list);
            item.AddComponent<LayoutElement>(e => e.PreferredHeight = ItemHeight);
            item.AddComponent<Image>(img => img.Color = i == _value ? ItemColor : ListColor);
            item.AddComponent<Button>().OnClick += () => Pick(index);
            var label = new SceneObject("Label", item);
            label.Transform.Stretch(10, 0, 10, 0);
            label.AddComponent<Text>(t =>
            {
                t.RichText = false;
                t.Value = Options[index];
                t.FontSize = FontSize;
                t.Color = TextColor;
                t.Alignment = TextAnchor.MiddleLeft;
                t.Wrap = false;
            });
        }
    }

    public void Hide()
    {
        if (_popup is { IsDestroyed: false })
            _popup.Destroy();
        _popup = null;
    }

    private void Pick(int index)
    {
        // Closing first lets a value listener see the dropdown collapsed.
        Hide();
        Value = index;
    }

    private SceneObject FindCanvas()
    {
        SceneObject? found = null;
        // The walk continues past the first match, so the outermost canvas among the ancestors
        // wins.
        for (var node = SceneObject.Parent; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is not null)
                found = node;
        }

        return found ?? Loop.Root;
    }

    private void Set(int value)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list is handled apart because
        // Math.Clamp throws when max is below min.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (_value == value)
        {
            // The index is unchanged but its text may not be, so the caption is refreshed without
            // raising the event.
            RefreshShownValue();
            return;
        }

        _value = value;
        RefreshShownValue();
        OnValueChanged?.Invoke(value);
    }
}
