/*
 * Tests text entry by sending simulated keys, clicks and clipboard content through a HeadlessHost
 * to one InputField. The constructor builds a field of 300 by 30 at the canvas origin with a text
 * and a placeholder child, and collects change and submit events in lists. Typing goes to
 * whichever field has the focus, so each test focuses the field or clicks it before it expects an
 * edit. The tests then compare the value, the events, the clipboard or the text shown on screen.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class InputFieldTests
{
    // Font 10 in fixed-width measurement: each character is 5.5 wide.
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;
    /// <summary>
    /// Each entry is the full value after an edit, not the characters added.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();

    public InputFieldTests()
    {
        var obj = new SceneObject("Key", _host.CreateCanvas().SceneObject);
        obj.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 30));
        var text = new SceneObject("Text", obj);
        text.Transform.Stretch();
        var placeholder = new SceneObject("Placeholder", obj);
        placeholder.Transform.Stretch();
        _field = obj.AddComponent<InputField>(f =>
        {
            f.TextComponent = text.AddComponent<Text>(t => t.FontSize = 10);
            f.Placeholder = placeholder.AddComponent<Text>(t => { t.FontSize = 10; t.Value = "Введите ключ"; });
        });
        // Subscribed after the field is built, so events raised during its setup would not be
        // recorded.
        _field.OnValueChanged += _changes.Add;
        _field.OnSubmit += _submits.Add;
    }

    [Fact]
    public void Typing_after_a_click_edits_the_value_and_Enter_submits_it()
    {
        // Sent before the field has the focus, so it must leave no trace in the value or in the
        // list of changes.
        _host.Type("ignored");
        _host.Click(_field.Transform);
        _host.Type("ключ-42");
        _host.Press(Key.Backspace);
        _host.Type("3");
        _host.Press(Key.Enter);

        Assert.Equal("ключ-43", _field.Value);
        // One Type call counts as one change however many characters it holds, and Backspace is
        // another. Enter submits without adding a change.
        Assert.Equal(["ключ-42", "ключ-4", "ключ-43"], _changes);
        Assert.Equal(["ключ-43"], _submits);
        Assert.True(_host.Shows("ключ-43"));
        Assert.False(_host.Shows("Введите ключ"));
    }

    [Fact]
    public void Placeholder_shows_while_empty_and_typed_markup_shows_literally()
    {
        _host.Step();
        Assert.True(_host.Shows("Введите ключ"));

        _field.Focus();
        _host.Type("<color=#FF0000>x</color>");

        // If the tags were read as markup, just the x would be shown and this text would not be
        // found.
        Assert.True(_host.Shows("<color=#FF0000>x</color>"));
        Assert.False(_host.Shows("Введите ключ"));
    }

    [Fact]
    public void Character_limit_cuts_typed_and_pasted_text()
    {
        _field.CharacterLimit = 5;
        _field.Focus();
        _host.Type("abc");
        // With three characters typed and a limit of 5, the paste has room for two: abc + de. The
        // z typed afterwards finds the field full and is dropped.
        _host.Clipboard.SetText("defgh\nij");
        _host.Press(Key.V, ctrl: true);
        _host.Type("z");

        Assert.Equal("abcde", _field.Value);
    }

    [Fact]
    public void Selection_with_shift_and_ctrl_a_copies_cuts_and_replaces()
    {
        _field.Focus();
        _host.Type("hello world");
        // The caret stands at the end after typing, so two steps left with shift select the last
        // two characters, "ld".
        _host.Press(Key.Left, shift: true);
        _host.Press(Key.Left, shift: true);
        _host.Press(Key.C, ctrl: true);
        Assert.Equal("ld", _host.Clipboard.GetText());

        // Typing over a selection replaces it: "hello wor" + "LD!".
        _host.Type("LD!");
        Assert.Equal("hello worLD!", _field.Value);

        _host.Press(Key.A, ctrl: true);
        _host.Press(Key.X, ctrl: true);
        Assert.Equal(string.Empty, _field.Value);
        Assert.Equal("hello worLD!", _host.Clipboard.GetText());
    }

    [Fact]
    public void Click_puts_the_caret_under_the_pointer_and_a_drag_selects()
    {
        // Sets the text without raising a change, which the empty list at the end depends on,
        // since clicking and selecting must not raise one either.
        _field.SetTextWithoutNotify("abcdefgh");
        // 3 * 5.5 + 1 = 17.5 is just past the boundary after the third character, so the nearest
        // caret position is 3.
        _host.Click(3 * 5.5f + 1, 15);
        Assert.True(_field.IsFocused);
        Assert.Equal(3, _field.CaretPosition);

        // The drag runs from x 5.5 to x 33, the boundaries after characters 1 and 6.
        _host.Drag(new Vector2(1 * 5.5f, 15), new Vector2(6 * 5.5f, 15), steps: 4);
        Assert.Equal((1, 6), (_field.SelectionStart, _field.SelectionEnd));
        Assert.Empty(_changes);
    }

    [Fact]
    public void Click_elsewhere_ends_editing_and_typing_no_longer_reaches_the_field()
    {
        var ended = new List<string>();
        _field.OnEndEdit += ended.Add;
        _host.Click(_field.Transform);
        _host.Type("a");

        // Well outside the field, so the click takes the focus away and reports the final value
        // once; the "b" that follows has nowhere to go.
        _host.Click(400, 800);
        _host.Type("b");

        Assert.Equal("a", _field.Value);
        Assert.Equal(["a"], ended);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_field_and_shift_tab_back()
    {
        // Placed under the same canvas as the first field, so that Tab has a second field to move
        // to.
        var second = new SceneObject("Second", _field.SceneObject.Parent!);
        second.Transform.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(300, 30));
        var text = new SceneObject("Text", second).AddComponent<Text>();
        var other = second.AddComponent<InputField>(f => f.TextComponent = text);
        _field.Focus();
        _host.Type("a");

        _host.Press(Key.Tab);
        _host.Type("b");
        _host.Press(Key.Tab, shift: true);
        _host.Type("c");

        // "ac" shows that returning to a field keeps its text and continues at the end, instead of
        // replacing what was there.
        Assert.Equal("ac", _field.Value);
        Assert.Equal("b", other.Value);
    }
}
