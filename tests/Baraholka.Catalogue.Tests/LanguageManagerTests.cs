/*
 * Checks the look-ups of the language tables: names, colours, hidden categories and fractions,
 * with the fallback each gives for a key or number it does not hold. Most tests share one parsed
 * set of tables and only read from it. The test that adds names parses its own set, since an
 * addition to the shared one could change what other tests see.
 */
using Baraholka.Engine.Rendering;

namespace Baraholka.Catalogue.Tests;

public sealed class LanguageManagerTests
{
    /// <summary>
    /// The second "weapon" entry shows that the first of a repeated key wins. Each colour is its
    /// place in the list plus one, in the blue channel, so a result tells which entry it came from.
    /// The comma after the last member has to be accepted by the parser.
    /// </summary>
    private static readonly LanguageManager Tables = LanguageManager.Parse("""
        {
          "_data": [{"key":"weapon","name":"Оружие"},{"key":"weapon/pistol","name":"Пистолеты"},{"key":"weapon","name":"второе"}],
          "_colors": [{"key":"DEFAULT","color":"#000001"},{"key":"RANK_NEWBIE","color":"#000002"},{"key":"RANK_STALKER","color":"#000003"},
                      {"key":"RANK_VETERAN","color":"#000004"},{"key":"RANK_MASTER","color":"#000005"},{"key":"RANK_LEGEND","color":"#00000680"}],
          "_qulityName": ["q0","q1","q2","q3","q4","q5"],
          "_hideCats": ["other"],
          "_listFractionName": [{"key":"duty","name":"Долг"}],
          "_listIconsFraction": [{"key":"duty","file":"factions/duty.png"}],
        }
        """);

    /// <summary>
    /// Keys match by exact case, so "Weapon" misses the "weapon" entry and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("weapon", "Оружие")]
    [InlineData("armor", "armor")]
    [InlineData("Weapon", "Weapon")]
    [InlineData("", "")]
    public void Russian_name_or_the_key_itself(string key, string shown) => Assert.Equal(shown, Tables.GetRU(key));

    /// <summary>
    /// Quality n picks the colour with blue n + 1: 0 gives #000001 and 5 gives #00000680. An
    /// expected blue of -1 stands for white, the answer for any number outside 0 to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(6, -1)]
    [InlineData(-1, -1)]
    [InlineData(int.MaxValue, -1)]
    public void Quality_colour_by_number_is_white_past_the_end(int quality, int blue)
    {
        // Only the sixth colour is written with eight digits; the last two are its alpha, 0x80,
        // and the six-digit ones get full alpha.
        var expected = blue < 0 ? Color.White : new Color(0, 0, (byte)blue, (byte)(blue == 6 ? 0x80 : 0xFF));
        Assert.Equal(expected, Tables.GetColorArtefacts(quality));
        Assert.Equal(expected, Tables.GetColorFromId(quality));
    }

    [Theory]
    [InlineData(0, "q0")]
    [InlineData(5, "q5")]
    [InlineData(7, "7")]
    [InlineData(-2, "-2")]
    public void Quality_name_or_the_number(int quality, string name) => Assert.Equal(name, Tables.GetQualityName(quality));

    [Fact]
    public void Keyed_look_ups_are_exact_and_miss_to_white_the_key_or_nothing()
    {
        Assert.Equal(new Color(0, 0, 5), Tables.GetColor("RANK_MASTER"));
        Assert.Equal(Color.White, Tables.GetColor("rank_master"));
        Assert.Equal(Color.White, Tables.GetColor(null));
        Assert.True(Tables.HaveHide("other"));
        // Hiding a category does not hide the paths below it, as the match is on the whole key.
        Assert.False(Tables.HaveHide("other/x"));
        Assert.Equal("Долг", Tables.GetFractionName("duty"));
        Assert.Equal("freedom", Tables.GetFractionName("freedom"));
        Assert.Null(Tables.GetSpriteFraction("duty")); // parsed, not loaded: no file beside it
        Assert.Null(Tables.GetSpriteFraction("freedom"));
    }

    [Fact]
    public void First_category_name_stays_and_a_fixed_name_overrides_the_documents()
    {
        var tables = LanguageManager.Parse("""{"_data":[{"key":"weapon/pistol","name":"Пистолеты"}]}""");
        tables.AddKeyTranslate("weapon/pistol", "Из документа");
        tables.AddKeyTranslate("misc", "Разное");
        tables.AddKeyTranslate("misc", "Другое");

        Assert.Equal("Разное", tables.GetTranslate("misc"));
        Assert.Equal("food", tables.GetTranslate("food"));
        // What a sub-category entry shows: the fixed name when there is one.
        static string Shown(LanguageManager t, string key) => t.HaveCustomTranslate(key) ? t.GetRU(key) : t.GetTranslate(key);
        // The table's name is shown although a document offered another one through
        // AddKeyTranslate; misc has no table entry, so its first added name is used.
        Assert.Equal("Пистолеты", Shown(tables, "weapon/pistol"));
        Assert.Equal("Разное", Shown(tables, "misc"));
    }

    /// <summary>
    /// A bad colour fails the whole parse instead of falling back to white. ThrowsAny also accepts
    /// exceptions derived from JsonException.
    /// </summary>
    [Fact]
    public void Colour_that_is_not_hex_fails_the_table_file() =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LanguageManager.Parse("""{"_colors":[{"key":"DEFAULT","color":"grey"}]}"""));
}
