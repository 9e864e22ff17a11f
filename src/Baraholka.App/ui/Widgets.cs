using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Small building blocks the screen builders share, all in the theme's look.
internal static class Widgets
{
    public static Image Panel(SceneObject parent, string name, Color color, float radius = 0)
    {
        var panel = new SceneObject(name, parent);
        panel.Transform.Stretch();
        return panel.AddComponent<Image>(image =>
        {
            image.Color = color;
            image.CornerRadius = radius;
        });
    }

    public static Text Label(SceneObject parent, string name, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = new SceneObject(name, parent);
        return label.AddComponent<Text>(text =>
        {
            text.Value = value;
            text.FontSize = fontSize;
            text.Color = color;
            text.Alignment = alignment;
            // Our own fixed texts: nothing in them is markup.
            text.RichText = false;
            text.RaycastTarget = false;
        });
    }

    /// Places <paramref name="target"/> across the parent's width (with side insets) at a vertical
    /// fraction of the parent, with a fixed height.
    public static void Row(SceneObject target, float anchorY, float offsetY, float height, float inset)
    {
        var transform = target.Transform;
        transform.AnchorMin = new Vector2(0, anchorY);
        transform.AnchorMax = new Vector2(1, anchorY);
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.SizeDelta = new Vector2(-2 * inset, height);
        transform.AnchoredPosition = new Vector2(0, offsetY);
    }

    /// One of two buttons side by side in a row: a rounded face with its label centred.
    public static SceneObject Button(SceneObject row, string name, string label, ButtonStyle style, bool left, Action onClick)
    {
        var button = new SceneObject(name, row);
        var transform = button.Transform;
        transform.AnchorMin = new Vector2(left ? 0 : 0.5f, 0);
        transform.AnchorMax = new Vector2(left ? 0.5f : 1, 1);
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.SizeDelta = new Vector2(-Theme.SpaceS, 0);
        transform.AnchoredPosition = new Vector2(left ? -Theme.SpaceS / 2 : Theme.SpaceS / 2, 0);
        var image = button.AddComponent<Image>(image =>
        {
            image.Color = style.Face;
            image.CornerRadius = Theme.RadiusCell;
        });
        Clickable(button, image, onClick, style);
        var text = Label(button, "Label", label, Theme.FontEmphasis, style.Label);
        text.Transform.Stretch();
        return button;
    }

    /// Makes <paramref name="target"/> a button that tints <paramref name="face"/> in the theme's
    /// hover and pressed shades and plays <paramref name="sound"/> (the interface click unless
    /// given) after <paramref name="onClick"/>.
    public static Button Clickable(SceneObject target, Graphic face, Action onClick, ButtonStyle? style = null, Action<GameLoop>? sound = null)
    {
        style ??= Theme.RowButton;
        sound ??= InterfaceSounds.Click;
        return target.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.NormalColor = style.Rest;
            b.HighlightedColor = style.Hover;
            b.PressedColor = style.Pressed;
            b.OnClick += onClick;
            b.OnClick += () => sound(target.Loop);
        });
    }

    /// A centred card of the theme's window look, for dialogs over a full-window panel.
    public static SceneObject Card(SceneObject window, float height)
    {
        var card = new SceneObject("Card", window);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.ReferenceResolution.X - 2 * Theme.SpaceXl, height));
        card.AddComponent<Image>(image =>
        {
            image.Color = Theme.Surface;
            image.CornerRadius = Theme.RadiusWindow;
            image.OutlineColor = Theme.Outline;
        });
        return card;
    }

    /// The ring around the focused control, in the accent: put it on the top canvas, where it
    /// keeps itself drawn over everything.
    public static FocusRing FocusRing(SceneObject canvas) =>
        new SceneObject("FocusRing", canvas).AddComponent<FocusRing>(r =>
        {
            r.Color = Theme.Accent;
            r.Thickness = Theme.FocusRingPixels;
            r.Radius = Theme.RadiusCell;
        });

    /// A text input in the theme's look on <paramref name="field"/> (already placed): a dark well
    /// with an outline, and the typed text and its placeholder inset on it. <paramref name="configure"/>
    /// sets what differs (a character limit, a mask).
    /// A sliding switch drawn on <paramref name="holder"/> (already placed at its size): the track,
    /// a round knob that travels to either end, and the toggle that moves it.
    public static CustomToggle Switch(SceneObject holder, float width, float height, float knobSize)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var track = holder.AddComponent<Image>(i => { i.CornerRadius = height / 2; i.RaycastTarget = false; });
        var knobObject = new SceneObject("Knob", holder);
        knobObject.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize));
        var knob = knobObject.AddComponent<Image>(i => { i.CornerRadius = knobSize / 2; i.RaycastTarget = false; });
        var travel = ((width - knobSize) / 2) - 3;
        return holder.AddComponent<CustomToggle>(t => t.Init(new CustomToggle.Parts(knob, track, new Vector3(travel, 0, 0), new Vector3(-travel, 0, 0))));
    }

    public static InputField TextInput(SceneObject field, string name, string placeholder, Action<InputField>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.AddComponent<Image>(i =>
        {
            i.Color = Theme.Background;
            i.CornerRadius = Theme.RadiusCell;
            i.OutlineColor = Theme.Outline;
        });
        var input = new SceneObject(name, field);
        input.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        var shown = Label(input, "Text", string.Empty, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        shown.Transform.Stretch();
        shown.Wrap = false;
        var hint = Label(input, "Placeholder", placeholder, Theme.FontBody, Theme.TextDisabled, TextAnchor.MiddleLeft);
        hint.Transform.Stretch();
        // Text longer than the field (a pasted address) stays inside it.
        input.AddComponent<Mask>();
        return input.AddComponent<InputField>(f =>
        {
            f.TextComponent = shown;
            f.Placeholder = hint;
            f.CaretColor = Theme.Accent;
            configure?.Invoke(f);
        });
    }
}
