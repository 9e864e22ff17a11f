/*
 * Clicks toggles and a dropdown through a headless host and checks their state, the events they
 * raise and what is drawn. The constructor makes one canvas for the test, and controls are placed
 * at known spots because some clicks are aimed at screen coordinates. Events are collected in
 * lists, so their order and any extra ones show up as well as the final state.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class ToggleAndDropdownTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public ToggleAndDropdownTests() => _canvas = _host.CreateCanvas().SceneObject;

    private Toggle MakeToggle(string name, float y, ToggleGroup? group)
    {
        var obj = new SceneObject(name, _canvas);
        obj.Transform.Place(Vector2.Zero, new Vector2(0, y), new Vector2(100, 40));
        obj.AddComponent<Image>();
        var check = new SceneObject("Check", obj);
        check.Transform.Stretch(10, 10, 10, 10);
        // The check mark lies over the middle of the toggle, so it is left out of pointer hits and
        // clicks there go to the toggle behind it.
        var mark = check.AddComponent<Image>(i => i.RaycastTarget = false);
        return obj.AddComponent<Toggle>(t => { t.Graphic = mark; t.Group = group; });
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_one_on_stays_on()
    {
        var group = new SceneObject("Group", _canvas).AddComponent<ToggleGroup>();
        var first = MakeToggle("First", 0, group);
        var second = MakeToggle("Second", 50, group);
        var events = new List<string>();
        first.OnValueChanged += on => events.Add($"first {on}");
        second.OnValueChanged += on => events.Add($"second {on}");

        _host.Click(first.Transform);
        _host.Click(second.Transform);
        _host.Click(second.Transform);

        // The old toggle reports going off before the new one reports going on. The third click,
        // on the toggle already on, adds no event.
        Assert.Equal(["first True", "first False", "second True"], events);
        Assert.True(second.IsOn);
        // Each mark's visibility follows its toggle's state.
        Assert.False(first.Graphic!.Enabled);
        Assert.True(second.Graphic!.Enabled);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_picking_an_option_sets_value_and_closes()
    {
        var obj = new SceneObject("Sort", _canvas);
        obj.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 40));
        obj.AddComponent<Image>();
        var caption = new SceneObject("Caption", obj);
        caption.Transform.Stretch();
        var dropdown = obj.AddComponent<Dropdown>(d =>
        {
            d.Options.AddRange(["По времени", "По цене", "<b>не тег</b>"]);
            d.CaptionText = caption.AddComponent<Text>();
            d.ItemHeight = 40;
        });
        var picked = new List<int>();
        dropdown.OnValueChanged += picked.Add;
        _host.Step();
        // With nothing picked yet, the caption already shows the first option.
        Assert.True(_host.Shows("По времени"));

        _host.Click(dropdown.Transform);
        Assert.True(dropdown.IsExpanded);
        // The opened list has to be drawn by another step before its text can be found.
        _host.Step();
        // An option that looks like markup must appear as typed, tags included.
        Assert.True(_host.Shows("<b>не тег</b>"));

        // Below the 40-high control comes the first 40-high item, so 20 further down is the middle
        // of the second, index 1.
        _host.Click(100, 40 + 40 + 20);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], picked);
        Assert.Equal("По цене", dropdown.CaptionText!.Value);

        _host.Click(dropdown.Transform);
        // This point is outside both control and list: it closes the list without a pick, so the
        // recorded picks stay the same.
        _host.Click(500, 900);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], picked);
    }
}
