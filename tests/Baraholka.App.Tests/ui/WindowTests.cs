using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.UI;

public sealed class WindowTests
{
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _canvas;

    public WindowTests()
    {
        _host = new HeadlessHost(540, 960, _log);
        _canvas = _host.CreateCanvas().SceneObject;
    }

    [Fact]
    public void Sliding_window_waits_ten_screens_below_opens_to_zero_and_repeats_harmlessly()
    {
        var window = SlidingWindow.Create(_canvas, "Window", "Заголовок");
        var panel = window.SceneObject.Children.Single(c => c.Name == "Panel").Transform;
        var veil = window.SceneObject.Children.Single(c => c.Name == "ButtonClose");
        _host.Step();
        // The panel waits at ten times the host's height, 10 * 960 = 9600, so a change of host
        // size changes this number.
        Assert.Equal(9600, panel.AnchoredPosition.Y);
        Assert.False(veil.ActiveSelf);

        window.OpenWindow();
        _host.StepSeconds(0.1f);
        // This second open comes 0.1 s into the slide; it must not disturb it, since the panel
        // still has to stand at exactly 0 after the next half second.
        window.OpenWindow();
        _host.StepSeconds(0.5f);
        Assert.Equal(0, panel.AnchoredPosition.Y);
        Assert.True(veil.ActiveSelf);

        window.CloseWindow();
        window.CloseWindow();
        _host.StepSeconds(0.5f);
        Assert.Equal(9600, panel.AnchoredPosition.Y);
        Assert.False(veil.ActiveSelf);
        // Closing switches off only the veil; the panel stays active and is merely moved off
        // screen.
        Assert.True(panel.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Clicking_the_veil_closes_the_window()
    {
        var window = SlidingWindow.Create(_canvas, "Window", "Заголовок", heightFraction: 0.5f);
        _host.Step();
        window.OpenWindow();
        _host.StepSeconds(0.5f);

        // The half-height panel leaves part of the screen to the veil, and this point has to fall
        // in that part. A larger heightFraction could put the panel under the click.
        _host.Click(270, 100);

        Assert.False(window.IsOpen);
    }

    // Each step is an operation on a group of three windows; after it, the current window and
    // the events raised so far.
    [Theory]
    [InlineData("open 0", 0, "open0")]
    [InlineData("open 0;open 0", 0, "open0")]
    [InlineData("open 0;open 1", 1, "open0,open1")]
    [InlineData("open 3;close 3", -1, "")]
    [InlineData("open -1;close -1", -1, "")]
    [InlineData("open 0;close 0;open 0", 0, "open0,close0")]
    [InlineData("open 0;close 0;open 2", 2, "open0,close0,open2")]
    public void Horizontal_group_opens_each_window_once_and_ignores_missing_ones(string script, int current, string events)
    {
        var (group, windows, raised) = Group(3);
        foreach (var step in script.Split(';'))
        {
            var parts = step.Split(' ');
            var index = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] == "open")
                group.OpenWindow(index);
            else
                group.CloseWindow(index);
        }

        // A current of -1 stands for no window. Closing does not clear the current window, which
        // is why "open 0;close 0;open 0" ends at 0 with no second open event.
        Assert.Equal(current < 0 ? null : windows[current], group.CurrentWindow);
        Assert.Equal(events, string.Join(",", raised));
        // The characters '-' and '3' pick out the scripts with a missing index, so a new script
        // with a valid index must contain neither.
        if (script.Contains('-') || script.Contains('3'))
            Assert.True(_log.Contains("window -1 ignored") || _log.Contains("window 3 ignored"));
    }

    [Fact]
    public void Horizontal_group_slides_the_old_window_left_and_the_new_one_in_from_the_right()
    {
        var (group, windows, _) = Group(2);
        // Unopened windows wait ten screen widths to the right, 10 * 540 = 5400.
        Assert.All(windows, w => Assert.Equal(5400, w.LayoutRect.AnchoredPosition.X));

        group.OpenWindow(0);
        _host.StepSeconds(0.5f);
        group.OpenWindow(1);
        _host.StepSeconds(0.5f);
        Assert.Equal(-5400, windows[0].LayoutRect.AnchoredPosition.X);
        Assert.Equal(0, windows[1].LayoutRect.AnchoredPosition.X);

        group.CloseWindow(1);
        _host.StepSeconds(0.5f);
        Assert.Equal(5400, windows[1].LayoutRect.AnchoredPosition.X);
        // A closed window goes back to the right, not on to the left like a replaced one, and it
        // remains the current window.
        Assert.Same(windows[1], group.CurrentWindow);

        // Positions are read with no step in between, so the reset has to take effect at once and
        // not as a slide.
        group.ResetGroup();
        Assert.All(windows, w => Assert.Equal(Vector2.Zero, w.LayoutRect.AnchoredPosition));
    }

    private (HorizontalGroup Group, List<Window> Windows, List<string> Raised) Group(int count)
    {
        var holder = new SceneObject("Group", _canvas);
        holder.Transform.Stretch();
        var windows = new List<Window>();
        var raised = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var panel = new SceneObject($"Window{i}", holder);
            panel.Transform.Stretch();
            var window = panel.AddComponent<Window>();
            var index = i;
            window.OnWindowOpen += () => raised.Add($"open{index}");
            window.OnWindowClose += () => raised.Add($"close{index}");
            windows.Add(window);
        }

        var group = holder.AddComponent<HorizontalGroup>(g => g.Init(new HorizontalGroup.Parts(windows)));
        _host.Step();
        return (group, windows, raised);
    }
}
