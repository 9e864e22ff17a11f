/*
 * Checks how text is wrapped, coloured by markup, escaped, aligned and scaled, by reading what a
 * headless renderer was given to draw. Each test makes one label, steps the host so that the label
 * is laid out and drawn, then compares the frame's text or its separate runs with the expected
 * ones. Widths can be worked out by hand because every character is equally wide. One test counts
 * layouts instead, to show which changes cause a new one.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI;

public sealed class TextTests
{
    // Fixed-width measurement: at font size 10 each character is 5.5 units wide, a line 12 high.
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public TextTests() => _canvas = _host.CreateCanvas();

    private Text MakeText(string value, float width, bool rich = true, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var obj = new SceneObject("Label", _canvas.SceneObject);
        obj.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(width, 200));
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = 10;
            t.RichText = rich;
            t.Alignment = alignment;
        });
    }

    /// <summary>
    /// Width 60 holds ten characters: "hello world" needs 11 x 5.5 = 60.5 and breaks, while at 70
    /// it fits. A word longer than the line is cut at the tenth character, and the spaces at a
    /// break are dropped.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 60, "hello|world|again")]
    [InlineData("hello world again", 70, "hello world|again")]
    [InlineData("abcdefghijklmnop", 60, "abcdefghij|klmnop")]
    [InlineData("one\ntwo", 500, "one|two")]
    [InlineData("spaces    between", 40, "spaces|between")]
    [InlineData("Привет мир", 40, "Привет|мир")]
    public void Wraps_at_spaces_and_cuts_words_longer_than_the_line(string value, float width, string expected)
    {
        MakeText(value, width);

        _host.Step();

        // The test data writes a line break as a bar, and the renderer's frame text has a newline
        // there.
        Assert.Equal(expected.Replace('|', '\n'), _host.Renderer.FrameText);
    }

    [Fact]
    public void Colour_markup_colours_its_run_and_is_not_shown()
    {
        var text = MakeText("Цена: <color=#FF0000>100</color> RUB", 500);
        text.Color = Color.White;

        _host.Step();

        Assert.Equal("Цена: 100 RUB", _host.Renderer.FrameText);
        Assert.Equal("Цена: 100 RUB", text.VisibleText);
        var runs = _host.Renderer.Texts;
        // The tag splits one line into three runs, and the text around it keeps the label's own
        // colour.
        Assert.Equal(["Цена: ", "100", " RUB"], runs.Select(r => r.Text));
        Assert.Equal([Color.White, new Color(255, 0, 0), Color.White], runs.Select(r => r.Color));
        // The coloured run starts after the six visible characters before it, at 33; the tag
        // itself takes no width.
        Assert.Equal(6 * 5.5f, runs[1].Position.X, 3);
    }

    /// <summary>
    /// A tag left open still applies and is hidden, a closing tag with no opening one stays
    /// visible, and a bold tag is removed from the shown text.
    /// </summary>
    [Theory]
    [InlineData("<color=#f00>x</color>", false, "<color=#f00>x</color>")]
    [InlineData("<color=#f00>x</color>", true, "<color=#f00>x</color>")]
    [InlineData("a < b > c", true, "a < b > c")]
    [InlineData("<color=#GG0000>x</color>", true, "<color=#GG0000>x</color>")]
    [InlineData("</color>x", true, "</color>x")]
    [InlineData("<color=#00FF0080>x", true, "x")]
    [InlineData("<b>bold</b>", true, "bold")]
    public void Only_well_formed_tags_are_interpreted_and_markup_off_shows_every_character(string value, bool rich, string shown)
    {
        var text = MakeText(value, 500, rich);

        _host.Step();

        // "#f00" is not a six- or eight-digit colour, so that tag stays as typed.
        Assert.Equal(shown, _host.Renderer.FrameText);
        Assert.Equal(shown, text.VisibleText);
    }

    /// <summary>
    /// The inputs try to open a colour, to end a literal section early, and to leave a bracket
    /// unclosed.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>hack</color>")]
    [InlineData("</noparse><color=#FF0000>x")]
    [InlineData("a<b")]
    public void Escaped_user_text_shows_literally_inside_markup(string userText)
    {
        MakeText("<color=#00FF00>" + Text.Escape(userText) + "</color>", 1000);

        _host.Step();

        Assert.Equal(userText, _host.Renderer.FrameText);
        // Matching text is not enough: a tag that took effect would also turn a run red, so every
        // run must keep the outer green.
        Assert.All(_host.Renderer.Texts, run => Assert.Equal(new Color(0, 255, 0), run.Color));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 39, 94)]
    [InlineData(TextAnchor.LowerRight, 78, 188)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        // "abcd" is 22 wide and 12 high in a 100 x 200 rectangle.
        MakeText("abcd", 100, alignment: alignment);

        _host.Step();

        // The free space is 78 x 188. The centre takes half, 39 and 94, and the lower right takes
        // all of it.
        Assert.Equal(new Vector2(x, y), _host.Renderer.Texts.Single().Position);
    }

    [Fact]
    public void Lines_are_laid_out_again_only_when_text_size_or_width_change()
    {
        var text = MakeText("some words to wrap", 60);
        _host.Step(3);
        // A starting count, so the test depends only on the layouts that follow and not on how
        // many the first steps needed.
        var after = text.LayoutCount;

        // Neither a new colour nor assigning an equal string changes where the lines break, so the
        // count must stand still.
        text.Color = new Color(1, 2, 3);
        text.Value = "some words to wrap";
        _host.Step(3);
        Assert.Equal(after, text.LayoutCount);

        // Eighteen characters need 99 units, so at width 200 the text falls back to one line.
        text.Transform.SetWidth(200);
        _host.Step();
        Assert.Equal(after + 1, text.LayoutCount);
        Assert.Equal(1, text.LineCount);

        text.FontSize = 20;
        _host.Step();
        Assert.Equal(after + 2, text.LayoutCount);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        _host.SetScreenSize(1080, 1920);
        MakeText("ab", 500);

        _host.Step();

        var drawn = _host.Renderer.Texts.Single();
        // A window of 1080 x 1920 doubles the canvas scale, so font size 10 reaches the renderer
        // as 20.
        Assert.Equal(20f, drawn.FontSize);
    }
}
