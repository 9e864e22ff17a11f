/*
 * Exercises text fields and a scroll list through simulated keyboard, clipboard and mouse input.
 * Every test shares one host and canvas made in the constructor; Field and ScrollList.Build put
 * the widgets on it. Positions are screen pixels with y growing downwards, and input goes to
 * whatever lies under the pointer or holds the focus, so a field is clicked before anything is
 * typed.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

public sealed class InputAndScrollTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public InputAndScrollTests() => _canvas = _host.CreateCanvas().SceneObject;

    [Fact]
    public void Russian_typing_and_pasting_land_in_the_field_literally_and_enter_submits()
    {
        var (field, shown) = Field("Search", new Vector2(10, 10));
        var submitted = new List<string>();
        field.OnSubmit += submitted.Add;
        _host.Click(field.SceneObject);

        _host.Type("Грави");
        // The pasted text holds markup and a leading space. Both have to survive as plain
        // characters in the value, in the submitted text and on screen.
        _host.Clipboard.SetText(" <color=red>ёж</color>");
        _host.Press(Key.V, ctrl: true);
        _host.Press(Key.Enter);

        Assert.Equal("Грави <color=red>ёж</color>", field.Value);
        Assert.Equal(["Грави <color=red>ёж</color>"], submitted);
        Assert.Equal("Грави <color=red>ёж</color>", shown.VisibleText);
    }

    [Fact]
    public void Tab_moves_from_one_field_to_the_next()
    {
        var (first, _) = Field("First", new Vector2(10, 10));
        var (second, _) = Field("Second", new Vector2(10, 60));
        _host.Click(first.SceneObject);

        _host.Press(Key.Tab);
        _host.Type("б");

        // An empty first field shows that the letter went only to the field that Tab moved to.
        Assert.Equal("", first.Value);
        Assert.Equal("б", second.Value);
    }

    [Fact]
    public void Wheel_over_the_list_and_drag_scroll_it_and_a_click_outside_never_reaches_a_hidden_row()
    {
        var list = ScrollList.Build(_host, _canvas, rows: 40);
        _host.Step();

        // The viewport covers y 100 to 300, so the wheel at 400 misses it and the list stays at 1,
        // its top. The position falls towards 0 as the list scrolls down.
        _host.MoveMouse(150, 400);
        _host.Wheel(-3);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition);

        _host.MoveMouse(150, 200);
        _host.Wheel(-3);
        var afterWheel = list.Scroll.VerticalNormalizedPosition;
        Assert.True(afterWheel < 1f);

        // Dragging up by 160 pixels moves further down the list. Two seconds let any remaining
        // motion settle, and the release over a row must not count as a click.
        _host.Drag(new Vector2(150, 280), new Vector2(150, 120), steps: 5);
        _host.StepSeconds(2);
        Assert.True(list.Scroll.VerticalNormalizedPosition < afterWheel);
        Assert.Empty(list.Clicks);

        // Rows scrolled above the viewport still lie under y 0..100; clicking there hits none.
        _host.Click(150, 50);
        _host.Click(150, 350);
        Assert.Empty(list.Clicks);
        // Y 150 is inside the viewport, so the same kind of click now reaches exactly one row.
        _host.Click(150, 150);
        Assert.Single(list.Clicks);
    }

    private (InputField Field, Text Shown) Field(string name, Vector2 at)
    {
        var holder = new SceneObject(name, _canvas);
        holder.Transform.Place(Vector2.Zero, at, new Vector2(300, 40));
        var shown = new SceneObject("Text", holder).AddComponent<Text>(t =>
        {
            // With rich text off, typed or pasted tags are drawn as characters instead of being
            // applied as formatting.
            t.RichText = false;
            t.Wrap = false;
        });
        shown.Transform.Stretch();
        var field = holder.AddComponent<InputField>(f => f.TextComponent = shown);
        _host.Step();
        return (field, shown);
    }
}
