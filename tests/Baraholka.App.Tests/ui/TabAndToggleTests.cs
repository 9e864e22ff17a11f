using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

public sealed class TabAndToggleTests
{
    private static readonly Color _on = Color.FromHex("#E0A526");
    private static readonly Color _off = Color.FromHex("#A2A9B1");

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public TabAndToggleTests() => _canvas = _host.CreateCanvas().SceneObject;

    [Theory]
    [InlineData(GameState.ConnectToServer, -1)]
    [InlineData(GameState.ConnectionError, -1)]
    [InlineData(GameState.LoadLocalData, -1)]
    [InlineData(GameState.Game, 2)]
    public void Only_the_game_state_selects_the_start_tab(GameState state, int selected)
    {
        // Building the bar selects nothing, even with a start button given; the choice waits for
        // the game state.
        var (bar, tabs, pages) = TabBar(startButton: 2);

        bar.OnUpdateGameState(state);
        _host.StepSeconds(0.5f);

        for (var i = 0; i < tabs.Count; i++)
        {
            Assert.Equal(i == selected ? _on : _off, tabs[i].Caption.Color);
        }

        // Selecting the start tab reports its page just as a click does, so the list holds 2 in
        // that case and stays empty in the others.
        Assert.Equal(selected < 0 ? "" : "2", string.Join(",", pages));
    }

    [Fact]
    public void Clicking_a_tab_selects_it_alone()
    {
        // No game state is sent, so no tab is selected beforehand and the first page reported
        // comes from the first click.
        var (_, tabs, pages) = TabBar(startButton: 0);

        _host.Click(tabs[1].Button.SceneObject);
        _host.Click(tabs[3].Button.SceneObject);
        _host.StepSeconds(0.5f);

        Assert.Equal("1,3", string.Join(",", pages));
        // Only the last tab clicked keeps the selected colour; the second, chosen just before, has
        // gone back.
        Assert.Equal([_off, _off, _off, _on], tabs.Select(t => t.Caption.Color));
    }

    [Fact]
    public void A_pulse_comes_back_to_size_and_a_quick_second_click_replaces_the_running_one()
    {
        var (_, tabs, _) = TabBar(startButton: 0);
        var tab = tabs[0].Button;

        tab.Click();
        _host.StepSeconds(1);
        Assert.Equal(Vector3.One, tab.Transform.LocalScale);

        tab.Click();
        // Three frames leave the first pulse unfinished, so the second click has a running one to
        // replace.
        _host.Step(3);
        tab.Click();
        _host.Step();
        // KillTweens returns how many tweens it stopped. One means the second pulse took the first
        // one's place; two would mean that both were running and pulling at the scale.
        Assert.Equal(1, tab.Transform.KillTweens());
    }

    [Fact]
    public void Clicking_a_switch_that_is_on_reports_off_then_slides_the_knob_off()
    {
        var (toggle, knob, track) = Switch();
        var reported = new List<(bool State, Vector2 KnobAt)>();
        // The knob's place is noted inside the event. Finding it still at 20 there proves that
        // listeners hear of the change before the slide begins.
        toggle.OnUpdateState += s => reported.Add((s, knob.Transform.AnchoredPosition));
        // Nothing has set a state yet, so a new switch starts on, with its knob at the enabled
        // position.
        Assert.True(toggle.CurrentState);
        Assert.Equal(new Vector2(20, 0), knob.Transform.AnchoredPosition);

        toggle.Click();
        _host.StepSeconds(0.5f);

        Assert.Equal([(false, new Vector2(20, 0))], reported);
        Assert.Equal(Vector2.Zero, knob.Transform.AnchoredPosition);
        Assert.Equal(Color.FromHex("#252A31"), track.Color);
    }

    [Fact]
    public void A_listener_that_sets_the_switch_back_decides_where_the_knob_goes()
    {
        var (toggle, knob, _) = Switch();
        // The listener reverses the change while the click is still being handled. The slide has
        // to go by the state left after the event, so the knob ends at 20 and not at 0.
        toggle.OnUpdateState += s =>
        {
            if (!s)
                toggle.SetState(true);
        };

        toggle.Click();
        _host.StepSeconds(0.5f);

        Assert.True(toggle.CurrentState);
        Assert.Equal(new Vector2(20, 0), knob.Transform.AnchoredPosition);
    }

    [Fact]
    public void Set_state_shows_the_state_at_once_without_an_event()
    {
        var (toggle, knob, track) = Switch();
        var events = 0;
        toggle.OnUpdateState += _ => events++;

        toggle.SetState(false);

        // No step runs between SetState and these checks, so the knob and the track colour must
        // change within the call itself.
        Assert.Equal(0, events);
        Assert.Equal(Vector2.Zero, knob.Transform.AnchoredPosition);
        Assert.Equal(Color.FromHex("#252A31"), track.Color);
    }

    private (TabSystem Bar, List<(TabButton Button, Text Caption)> Tabs, List<int> Pages) TabBar(int startButton)
    {
        var bar = new SceneObject("Bar", _canvas);
        bar.Transform.Stretch();
        var tabs = new List<(TabButton, Text)>();
        var pages = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var tabObject = new SceneObject($"Tab{i}", bar);
            tabObject.Transform.Place(Vector2.Zero, new Vector2(i * 100, 0), new Vector2(100, 60));
            tabObject.AddComponent<Image>();
            var caption = new SceneObject("Caption", tabObject).AddComponent<Text>(t => t.Value = $"tab {i}");
            var page = i;
            var tab = tabObject.AddComponent<TabButton>(b => b.Init(new TabButton.Parts(page, caption)
            {
                CaptionSelected = _on,
                CaptionUnselected = _off,
            }));
            tabObject.AddComponent<Button>().OnClick += tab.Click;
            tab.OnClickButton += pages.Add;
            tabs.Add((tab, caption));
        }

        var system = bar.AddComponent<TabSystem>(s => s.Init(new TabSystem.Parts([.. tabs.Select(t => t.Item1)], startButton)));
        _host.StepSeconds(0.5f);
        return (system, tabs, pages);
    }

    private (CustomToggle Toggle, Image Knob, Image Track) Switch()
    {
        var holder = new SceneObject("Switch", _canvas);
        holder.Transform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(48, 28));
        var track = holder.AddComponent<Image>();
        var knob = new SceneObject("Knob", holder).AddComponent<Image>();
        var toggle = holder.AddComponent<CustomToggle>(t => t.Init(new CustomToggle.Parts(knob, track, new Vector3(20, 0, 0), Vector3.Zero)));
        _host.Step();
        return (toggle, knob, track);
    }
}
