/*
 * Checks the parts of the raylib backend that work on plain values: font code points and the glyph
 * table, text conversion, clipping, shape geometry, typed input, display names and font sizes.
 * Each test calls its helper directly and shares no state with the others, so they can run in any
 * order and without a display. The tables of inline data serve as the specification of rounding,
 * clamping and fallback, so a change to a helper's edge cases has to be matched here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Raylib.Tests;

/// The backend's pieces that need no window.
public sealed class PureHelperTests
{
    [Theory]
    [InlineData("A"), InlineData("z"), InlineData("~"), InlineData(" ")]
    [InlineData("é"), InlineData("«"), InlineData("»"), InlineData("×"), InlineData("\u00A0")]
    [InlineData("Ж"), InlineData("ё"), InlineData("Ё"), InlineData("ї"), InlineData("Ґ")]
    [InlineData("—"), InlineData("–"), InlineData("…"), InlineData("№"), InlineData("₽"), InlineData("•")]
    [InlineData("Š"), InlineData("š"), InlineData("Ł"), InlineData("ő"), InlineData("ž"), InlineData("Ā"), InlineData("ſ")]
    [InlineData("±"), InlineData("°"), InlineData("→"), InlineData("←"), InlineData("≈"), InlineData("‰"), InlineData("\u2009")]
    public void Font_atlases_hold_latin_cyrillic_and_russian_punctuation(string character)
    {
        Assert.Contains(char.ConvertToUtf32(character, 0), FontCodepoints.All);
    }

    [Fact]
    public void Font_codepoints_are_sorted_without_duplicates_control_characters_or_combining_marks()
    {
        var all = FontCodepoints.All;
        // Pairs each code point with the next one; strictly rising pairs prove order and
        // uniqueness together, as a repeated value would give an equal pair.
        Assert.True(all.Zip(all.Skip(1)).All(pair => pair.First < pair.Second));
        // The two ranges are the control codes below the space, and DEL with the block up to 0x9F.
        Assert.DoesNotContain(all, c => c < 0x20 || (c >= 0x7F && c < 0xA0));
        Assert.DoesNotContain(all, c => c >= 0x483 && c <= 0x489);
    }

    [Fact]
    public void Glyph_table_answers_every_covered_codepoint_and_falls_back_to_the_question_mark()
    {
        var all = FontCodepoints.All;
        var table = GlyphTable.Font;
        Assert.Equal(all.Length, table.Count);
        // A glyph's index is its position in FontCodepoints.All, so both must keep the same order.
        for (var i = 0; i < all.Length; i++)
            Assert.Equal(i, table.IndexOf(all[i]));

        var question = Array.IndexOf(all, '?');
        Assert.Equal(question, table.Fallback);
        // Covers a negative value, gaps inside the covered scripts, a script the fonts leave out,
        // a code point above 0xFFFF and the largest int. IndexOf admits the miss with -1, while
        // GlyphFor always has something to draw.
        foreach (var missing in new[] { -1, 0x7F, 0x0483, 0x200B, 0x3042, 0x1F600, int.MaxValue })
        {
            Assert.Equal(-1, table.IndexOf(missing));
            Assert.Equal(question, table.GlyphFor(missing));
        }
    }

    /// <summary>
    /// The emoji takes two chars, so the four chars of the second row give three code points.
    /// </summary>
    [Theory]
    [InlineData("Привет", new[] { 0x41F, 0x440, 0x438, 0x432, 0x435, 0x442 })]
    [InlineData("a😀b", new[] { 0x61, 0x1F600, 0x62 })]
    [InlineData("", new int[0])]
    public void Text_becomes_codepoints_with_surrogate_pairs_joined(string text, int[] expected)
    {
        Assert.Equal(expected, new TextCodepoints().Convert(text).ToArray());
    }

    [Fact]
    public void A_lone_surrogate_becomes_the_replacement_character_and_keeps_its_place()
    {
        // Built in code: attribute strings cannot carry a lone surrogate intact.
        var text = "x" + '\uD800' + "y" + '\uDC00';
        // Each stray half is replaced one for one: the high one is followed by a letter, the low
        // one ends the text, and four chars stay four code points.
        Assert.Equal(new[] { 0x78, 0xFFFD, 0x79, 0xFFFD }, new TextCodepoints().Convert(text).ToArray());
    }

    [Fact]
    public void Codepoint_buffer_grows_for_long_lines_and_stays_correct_afterwards()
    {
        var converter = new TextCodepoints();
        var longLine = new string('Щ', 1000);
        Assert.Equal(Enumerable.Repeat(0x429, 1000), converter.Convert(longLine).ToArray());
        // A short line after a long one must come back with its own length, without leftovers from
        // the 1000 letters before it.
        Assert.Equal(new[] { 0x6F, 0x6B }, converter.Convert("ok").ToArray());
    }

    [Fact]
    public void Clip_stack_scissors_to_the_top_rect_and_clears_when_emptied()
    {
        var clips = new ClipStack();
        Assert.Null(clips.Scissor);
        clips.Push(new RectF(0, 0, 540, 960));
        clips.Push(new RectF(10.4f, 20.6f, 100.2f, 50f));
        // Edges are rounded outwards: left 10.4 to 10, top 20.6 to 20, right 110.6 to 111 and
        // bottom 70.6 to 71, which makes 101 by 51.
        Assert.Equal(new PixelRect(10, 20, 101, 51), clips.Scissor);
        Assert.True(clips.Pop());
        Assert.Equal(new PixelRect(0, 0, 540, 960), clips.Scissor);
        Assert.True(clips.Pop());
        Assert.Null(clips.Scissor);
        // Popping an empty stack returns false instead of throwing and leaves the depth at 0.
        Assert.False(clips.Pop());
        Assert.Equal(0, clips.Depth);
    }

    /// <summary>
    /// The third row shows rounding below zero: x runs from -3.5 to -2.5, which widens to -4 and
    /// -2, so the box is 2 wide. An empty rect on whole pixels stays empty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0, 0, 10, 10)]
    [InlineData(0.5f, 0.5f, 9f, 9f, 0, 0, 10, 10)]
    [InlineData(-3.5f, 2f, 1f, 1f, -4, 2, 2, 1)]
    [InlineData(5f, 5f, 0f, 0f, 5, 5, 0, 0)]
    public void Clip_rect_becomes_the_pixel_box_covering_it(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        Assert.Equal(new PixelRect(px, py, pw, ph), ClipStack.ToPixels(new RectF(x, y, w, h)));
    }

    /// <summary>
    /// Roundness is the radius divided by half of the shorter side, held between 0 and 1: 5 on a 40
    /// by 100 rect is 5 / 20 = 0.25. A rect with no width gives 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 10f, 0.5f)] // half of the shorter side is 20
    [InlineData(100f, 40f, 20f, 1f)]
    [InlineData(100f, 40f, 500f, 1f)] // clamped: a pill
    [InlineData(40f, 100f, 5f, 0.25f)]
    [InlineData(100f, 40f, 0f, 0f)]
    [InlineData(100f, 40f, -3f, 0f)]
    [InlineData(0f, 40f, 10f, 0f)]
    public void Corner_radius_in_pixels_becomes_raylib_roundness(float w, float h, float radius, float expected)
    {
        Assert.Equal(expected, RaylibShapes.Roundness(new RectF(0, 0, w, h), radius), 4);
    }

    [Fact]
    public void Winding_is_judged_as_seen_on_a_y_down_screen()
    {
        // Left, bottom, right: counter-clockwise to the eye when y grows downwards.
        var left = new Vector2(0, 0);
        var bottom = new Vector2(5, 10);
        var right = new Vector2(10, 0);
        Assert.True(RaylibShapes.IsCounterClockwiseOnScreen(left, bottom, right));
        Assert.False(RaylibShapes.IsCounterClockwiseOnScreen(left, right, bottom));
    }

    /// <summary>
    /// One code point can add two chars, as the emoji does; a rejected one leaves the list
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x416, "Ж")]
    [InlineData(0x1F600, "😀")]
    [InlineData(0x0D, "")] // Enter arrives as a key
    [InlineData(0x08, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")] // not a character
    [InlineData(0x110000, "")]
    public void Typed_codepoints_become_text_and_control_codes_are_dropped(int codepoint, string expected)
    {
        var typed = new List<char>();
        RaylibInput.AppendTyped(typed, codepoint);
        Assert.Equal(expected, new string(typed.ToArray()));
    }

    [Fact]
    public void Every_key_the_interface_knows_has_a_physical_key()
    {
        // A key added to the enum without an entry in KeyMap fails here; None is left out because
        // it stands for no key.
        var mapped = RaylibInput.KeyMap.Select(pair => pair.Key).ToHashSet();
        Assert.All(Enum.GetValues<Engine.Input.Key>().Where(key => key != Engine.Input.Key.None), key => Assert.Contains(key, mapped));
    }

    /// <summary>
    /// The part after the dot is the X screen and is dropped; an empty host means a local display.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:7", "unix", 7)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_are_parsed_into_host_and_number(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParse(display, out var parsedHost, out var parsedNumber));
        Assert.Equal((host, number), (parsedHost, parsedNumber));
    }

    /// <summary>
    /// The rows go from no setting at all, through an empty DISPLAY under Wayland and names that do
    /// not parse, to a well-formed name with no server behind it. Each must yield its own hint
    /// after the common opening.
    /// </summary>
    [Theory]
    [InlineData(null, null, "set DISPLAY or run under xvfb-run")]
    [InlineData("", "wayland-0", "XWayland")]
    [InlineData("nonsense", null, "not of the form")]
    [InlineData(":-1", null, "not of the form")]
    [InlineData(":8431", null, "nothing answers")]
    public void A_missing_or_silent_display_is_reported_before_any_window_opens(string? display, string? wayland, string fragment)
    {
        var problem = DisplayProbe.FindX11Problem(display, wayland);
        Assert.NotNull(problem);
        Assert.StartsWith("no display", problem);
        Assert.Contains(fragment, problem);
    }

    [Fact]
    public void A_font_file_that_is_missing_is_reported_by_path()
    {
        // The random name makes sure the file does not exist; the constructor itself must throw,
        // before any text is drawn.
        var path = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        var error = Assert.Throws<FileNotFoundException>(() => new RaylibFonts(path));
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// Sizes are rounded to whole pixels and held between 4 and 128, so 23.6 and 24.4 share atlas
    /// 24. NaN gets the smallest atlas.
    /// </summary>
    [Theory]
    [InlineData(23.6f, 24)]
    [InlineData(24.4f, 24)]
    [InlineData(1f, 4)]
    [InlineData(9000f, 128)]
    [InlineData(float.NaN, 4)]
    public void Font_sizes_share_an_atlas_per_rounded_pixel_size(float size, int atlas)
    {
        Assert.Equal(atlas, RaylibFonts.AtlasSize(size));
    }

    [Fact]
    public void Codepoint_buffer_is_reused_from_line_to_line()
    {
        // Text is converted on every draw; reusing the storage is what keeps a frame free of
        // allocations.
        var converter = new TextCodepoints();
        // Compares the addresses of the first elements, not their values. Both lines have the same
        // length, so the second gives no reason to grow the buffer.
        ref readonly var first = ref converter.Convert("abc")[0];
        ref readonly var second = ref converter.Convert("xyz")[0];
        Assert.True(Unsafe.AreSame(in first, in second));
    }
}
