using System.Numerics;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Builds a sliding window in the app's look: a veil that closes the window when clicked (the
/// close control), and a panel with a title and an empty body for the view to fill.
public static class SlidingWindow
{
    /// The window's empty body is <c>window.SceneObject.Children</c>' "Panel/Body"; see
    /// <see cref="Body"/>. <paramref name="heightFraction"/> is the panel's share of the height.
    public static WindowSelectItem Create(SceneObject parent, string name, string title, float heightFraction = 0.8f)
    {
        var holder = new SceneObject(name, parent);
        holder.Transform.Stretch();

        var veilButton = Veil(holder, "ButtonClose");

        var panel = new SceneObject("Panel", holder);
        var t = panel.Transform;
        t.AnchorMin = new Vector2(0, 1 - heightFraction);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(-2 * Theme.SpaceS, -Theme.SpaceS);
        t.AnchoredPosition = new Vector2(0, Theme.SpaceS / 2);
        panel.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusWindow;
            i.OutlineColor = Theme.Outline;
        });
        var caption = new SceneObject("Title", panel);
        caption.Transform.AnchorMin = Vector2.Zero;
        caption.Transform.AnchorMax = new Vector2(1, 0);
        caption.Transform.Pivot = Vector2.Zero;
        caption.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceL, Theme.HeaderHeight);
        caption.Transform.AnchoredPosition = new Vector2(Theme.SpaceL, 0);
        caption.AddComponent<Text>(x =>
        {
            x.Value = title;
            x.FontSize = Theme.FontTitle;
            x.Color = Theme.TextPrimary;
            x.Alignment = TextAnchor.MiddleLeft;
            x.RichText = false;
            x.RaycastTarget = false;
        });
        var body = new SceneObject("Body", panel);
        body.Transform.Stretch(Theme.SpaceL, Theme.HeaderHeight, Theme.SpaceL, Theme.SpaceL);

        var window = holder.AddComponent<WindowSelectItem>(w => w.Init(new WindowSelectItem.Parts(veilButton.SceneObject, t)));
        veilButton.OnClick += window.CloseWindow;
        return window;
    }

    /// The empty container a view fills.
    public static SceneObject Body(WindowSelectItem window) =>
        window.SceneObject.Children.First(c => c.Name == "Panel").Children.First(c => c.Name == "Body");

    /// A dimming veil over the whole of <paramref name="holder"/>, under the window built after
    /// it; a window closes on its click, so a press beside the panel dismisses it.
    public static Button Veil(SceneObject holder, string name)
    {
        var veil = new SceneObject(name, holder);
        veil.Transform.Stretch();
        var veilImage = veil.AddComponent<Image>(i => i.Color = Theme.VeilButton.Face);
        return veil.AddComponent<Button>(b =>
        {
            b.TargetGraphic = veilImage;
            b.NormalColor = Theme.VeilButton.Rest;
            b.HighlightedColor = Theme.VeilButton.Hover;
            b.PressedColor = Theme.VeilButton.Pressed;
        });
    }
}
