using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class ButtonTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public ButtonTests() => _canvas = _host.CreateCanvas();

    /// <summary>
    /// The image is what the pointer can hit and what the button tints: the button takes it as
    /// TargetGraphic without being told. Position is relative to the parent, so nested buttons
    /// shift with it.
    /// </summary>
    private Button MakeButton(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(Vector2.Zero, position, size);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Fact]
    public void Click_raises_OnClick_once_for_every_listener_in_order()
    {
        var button = MakeButton("Ok", _canvas.SceneObject, new Vector2(10, 10), new Vector2(100, 40));
        var calls = new List<string>();
        button.OnClick += () => calls.Add("first");
        button.OnClick += () => calls.Add("second");

        _host.Click(button.Transform);

        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void Topmost_graphic_wins_and_a_cover_without_handlers_blocks_the_click()
    {
        var below = MakeButton("Below", _canvas.SceneObject, new Vector2(0, 0), new Vector2(200, 200));
        var above = MakeButton("Above", _canvas.SceneObject, new Vector2(50, 50), new Vector2(100, 100));
        var clicks = new List<string>();
        below.OnClick += () => clicks.Add("below");
        above.OnClick += () => clicks.Add("above");

        // (100, 100) lies in both buttons, and the later sibling, covering 50 to 150, wins. (20,
        // 20) lies in the lower one alone.
        _host.Click(100, 100);
        _host.Click(20, 20);

        var cover = new SceneObject("Cover", _canvas.SceneObject);
        cover.Transform.Stretch();
        // Full transparency does not let the pointer through: the third click hits the cover and
        // adds nothing to the list.
        cover.AddComponent<Image>(i => i.Color = Color.Transparent);
        _host.Click(100, 100);

        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void Click_outside_a_clipping_viewport_never_reaches_a_child_scrolled_out_of_it()
    {
        var viewport = new SceneObject("Viewport", _canvas.SceneObject);
        viewport.Transform.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(200, 100));
        viewport.AddComponent<Mask>();
        var inside = MakeButton("Inside", viewport, new Vector2(0, 0), new Vector2(200, 50));
        var scrolledOut = MakeButton("Out", viewport, new Vector2(0, 150), new Vector2(200, 50));
        var clicks = new List<string>();
        inside.OnClick += () => clicks.Add("inside");
        scrolledOut.OnClick += () => clicks.Add("out");

        // The viewport spans y 100 to 200. The second button sits at 100 + 150 = 250 to 300, so y
        // 275 is within its rectangle but outside the mask. The click at y 125 falls in the first
        // button, at 100 to 150.
        _host.Click(100, 275);
        _host.Click(100, 125);

        Assert.Equal(["inside"], clicks);
    }

    [Fact]
    public void Release_away_from_the_button_or_a_disabled_button_does_not_click()
    {
        var button = MakeButton("Ok", _canvas.SceneObject, new Vector2(0, 0), new Vector2(100, 100));
        var clicks = 0;
        button.OnClick += () => clicks++;

        // The press lands inside the 100 by 100 button and the release at (300, 300) outside it,
        // which must not count as a click.
        _host.Drag(new Vector2(50, 50), new Vector2(300, 300), steps: 2);
        button.Interactable = false;
        _host.Click(button.Transform);

        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
    }

    /// A touchpad tap: both edges reach the loop in one frame, and the button clicks once.
    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var button = MakeButton("Ok", _canvas.SceneObject, new Vector2(0, 0), new Vector2(100, 100));
        var clicks = 0;
        button.OnClick += () => clicks++;
        _host.MoveMouse(50, 50);

        _host.Input.PressButton();
        _host.Input.ReleaseButton();
        _host.Step();
        _host.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_graphic_and_leave_its_colour_alone()
    {
        var button = MakeButton("Ok", _canvas.SceneObject, new Vector2(0, 0), new Vector2(100, 100));
        var image = (Image)button.TargetGraphic!;
        // A colour unlike the button's tints would reveal a tint written into Color instead of
        // Tint.
        image.Color = new Color(10, 20, 30);

        _host.MoveMouse(50, 50);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, image.Tint);

        // Pressing changes the input state, and the button reacts to it when the following step
        // processes the frame.
        _host.Input.PressButton();
        _host.Step();
        Assert.Equal(button.PressedColor, image.Tint);

        _host.Input.ReleaseButton();
        // Release and move are handled together, after which the tint must go straight back to
        // normal, with no highlight left.
        _host.MoveMouse(400, 400);
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, image.Tint);
        Assert.Equal(new Color(10, 20, 30), image.Color);
    }
}
