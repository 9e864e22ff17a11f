/*
 * Drives a masked scroll view of clickable rows through a headless host, by setting its position,
 * turning the wheel and dragging. The constructor builds the scene and steps once, so the content
 * already has its fitted height when a test starts to scroll. Tests then read the normalized
 * position, where 1 is the top and 0 the bottom, along with the drawn text and the row indices
 * that button clicks add to a shared list.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    // A 200-high viewport at y 100 over twenty 50-high rows: 1,000 of content, 800 to scroll.
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly List<int> _clicks = new();

    public ScrollRectTests()
    {
        var view = new SceneObject("Scroll", _host.CreateCanvas().SceneObject);
        view.Transform.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(300, 200));
        view.AddComponent<Image>(i => i.Color = Color.Transparent);
        view.AddComponent<Mask>();
        var content = new SceneObject("Content", view);
        // Anchored across the top edge, so its width follows the viewport while the fitter sets
        // its height from the rows.
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildForceExpandHeight = false; });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (var i = 0; i < 20; i++)
        {
            // A copy for each pass: the lambda would otherwise capture the one loop variable, and
            // every click would record 20.
            var index = i;
            var row = new SceneObject($"Row{i}", content);
            row.Transform.SetSize(new Vector2(300, 50));
            row.AddComponent<Image>();
            row.AddComponent<Button>().OnClick += () => _clicks.Add(index);
            var label = new SceneObject("Label", row);
            label.Transform.Stretch();
            label.AddComponent<Text>(t => t.Value = $"row {index:00}");
        }

        _scroll = view.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        _host.Step();
    }

    [Fact]
    public void Starts_at_the_top_and_position_zero_shows_the_bottom()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition);
        Assert.True(_host.Shows("row 00"));
        Assert.False(_host.Shows("row 19"));

        _scroll.VerticalNormalizedPosition = 0;
        _host.Step();

        Assert.Equal(0f, _scroll.VerticalNormalizedPosition);
        Assert.True(_host.Shows("row 19"));
        Assert.False(_host.Shows("row 00"));
        // Four rows of 50 fill the 200-high view, so about that many labels may be drawn, not all
        // twenty.
        Assert.True(_host.Renderer.TextCount <= 5);
    }

    [Fact]
    public void Wheel_scrolls_by_its_steps_and_stops_at_the_ends()
    {
        _host.MoveMouse(150, 200);
        _host.Wheel(-2);
        // Two wheel steps move 80, or 40 each, out of 800, which gives 0.9.
        Assert.Equal(1f - (80f / 800f), _scroll.VerticalNormalizedPosition, 4);

        // Five steps up are worth 200, more than the 80 scrolled, so the position must stop at 1.
        _host.Wheel(5);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition);

        // Thirty steps are worth 1,200, more than the 800 there is to scroll.
        for (var i = 0; i < 30; i++)
            _host.Wheel(-1);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_a_row_scrolls_without_clicking_it_and_a_flick_coasts_to_a_stop()
    {
        _host.Drag(new Vector2(150, 280), new Vector2(150, 130), steps: 5);
        var afterDrag = _scroll.VerticalNormalizedPosition;

        Assert.Empty(_clicks);
        // Dragged 150 up; the release frame already coasts a little further.
        Assert.InRange(afterDrag, 1f - (200f / 800f), 1f - (150f / 800f));
        Assert.True(_scroll.Velocity.Y > 0);

        // Three seconds must be enough for the coasting to end with a velocity of exactly zero.
        _host.StepSeconds(3f);
        Assert.True(_scroll.VerticalNormalizedPosition < afterDrag);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(_scroll.VerticalNormalizedPosition, 0f, 1f);

        // A plain click afterwards must still reach a row, so the drag has not left the buttons
        // blocked.
        _host.Click(150, 110);
        Assert.Single(_clicks);
    }
}
