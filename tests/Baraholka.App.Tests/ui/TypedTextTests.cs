using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

public sealed class TypedTextTests
{
    private const float Step = 0.1f;

    private readonly HeadlessHost _host = new();
    private readonly Text _text;
    private readonly AnimationShowText _typing;
    private readonly List<string> _done = [];

    public TypedTextTests()
    {
        var holder = new SceneObject("Typed", _host.CreateCanvas().SceneObject);
        holder.Transform.Stretch();
        _text = holder.AddComponent<Text>(t => t.Value = "stale");
        _typing = holder.AddComponent<AnimationShowText>(a => a.Init(new AnimationShowText.Parts { StepSeconds = Step }));
        _typing.OnCompleteAnimation += () => _done.Add("event");
        _host.Step();
    }

    // The shown text after each step of the routine; the action runs once after the last.
    [Theory]
    [InlineData("ab", "a|ab")]
    [InlineData("<color=#FF0000>a</color>b", "<color=#FF0000>a|<color=#FF0000>a</color>b")]
    [InlineData("a<b", "a")]
    [InlineData("ab<", "a|ab")]
    public void Typing_shows_one_character_per_step_tags_whole_and_stops_at_an_unclosed_tag(string target, string steps)
    {
        Assert.Equal("", _text.Value);
        _typing.SetTarget(target);
        _typing.SetText(() => _done.Add("action"));

        // SetText shows the first character at once, so this first entry is already "a" for the
        // target "ab".
        var shown = new List<string> { _text.Value };
        for (var i = 0; i < 10; i++)
        {
            // Ten steps outlast even the longest target, and since only changes are stored, the
            // idle steps add nothing.
            _host.StepSeconds(Step);
            if (_text.Value != shown[^1])
                shown.Add(_text.Value);
        }

        Assert.Equal(steps, string.Join("|", shown));
        // The caller's action runs before the event, each once, even when an unclosed tag ends the
        // typing early.
        Assert.Equal(["action", "event"], _done);
    }

    [Fact]
    public void A_user_text_with_a_stray_bracket_is_typed_out_whole()
    {
        // The literal form treats the bracket as an ordinary character, where SetTarget would stop
        // after "a".
        _typing.SetTargetLiteral("a<b");
        _typing.SetText(() => _done.Add("action"));
        _host.StepSeconds(1);

        Assert.Equal("a<b", _text.VisibleText);
        Assert.Equal(["action", "event"], _done);
    }

    [Fact]
    public void An_inactive_text_does_not_type_or_run_its_action_and_fast_shows_all_without_it()
    {
        _typing.SetTarget("hello");
        _typing.SceneObject.SetActive(false);
        // A start requested while the object is inactive is dropped, not postponed: switching it
        // on again types nothing.
        _typing.SetText(() => _done.Add("action"));
        _typing.SceneObject.SetActive(true);
        _host.StepSeconds(1);
        Assert.Equal("", _text.Value);
        Assert.Empty(_done);

        _typing.SetText(() => _done.Add("action"));
        _host.StepSeconds(Step);
        // Fast cuts in after one step and shows the rest at once. It ends the typing without the
        // action or the event, so the list stays empty.
        _typing.Fast();
        _host.StepSeconds(1);
        Assert.Equal("hello", _text.Value);
        Assert.Empty(_done);
    }
}
