using System.Globalization;
using System.Text.Json;
using Baraholka.App.Profiles;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Profiles;

/// The texts of the statistics rows, of the profile's ratio lines and of the rating, including
/// the zero denominators that would otherwise print infinity or NaN.
public sealed class ProfileFormatTests
{
    [Theory]
    [InlineData("dis-wal", "1234567", "12.3 км")]
    [InlineData("tpacks-distance", "1230000.9", "12.3 км")]
    [InlineData("foo-eat", "12.25", "12.3 кг")]
    [InlineData("dam-dea-pla", "2500.7", "2,501")]
    [InlineData("mon-gai-tra", "1500000", "1,500,000 руб.")]
    [InlineData("tpacks-money-w", "999", "999 руб.")]
    [InlineData("pla-tim", "7200000", "2 ч.")]
    [InlineData("par-tim", "0", "0 ч.")]
    [InlineData("kil-pla", "321", "321")]
    [InlineData("dis-wal", "\"far\"", "far км")]
    [InlineData("mon-gai-que", "\"NaN\"", "NaN руб.")]
    [InlineData("ver-int", "true", "true")]
    public void Value_and_unit_follow_the_key(string id, string json, string expected)
    {
        var stat = Stat(id, json);
        var prefix = new StatsPrefix(CultureInfo.InvariantCulture);

        Assert.Equal(expected, prefix.GetStatsValue(stat) + prefix.GetPrefix(id));
    }

    [Fact]
    public void Decimal_formats_use_the_device_separator_but_money_keeps_its_commas()
    {
        var prefix = new StatsPrefix(CultureInfo.GetCultureInfo("ru-RU"));

        Assert.Equal("12,3", prefix.GetStatsValue(Stat("dis-wal", "1234567")));
        Assert.Equal("1,500,000", prefix.GetStatsValue(Stat("mon-gai-tra", "1500000")));
        Assert.Equal("2,50", ProfileLines.KillDeath(Profile(("kills-bf", 200), ("deaths-bf", 80)), CultureInfo.GetCultureInfo("ru-RU"))[^4..]);
    }

    [Theory]
    [MemberData(nameof(Ratios))]
    public void Ratio_lines_show_a_dash_for_a_zero_denominator_and_none_for_a_missing_figure((string, double)[] stats, string killDeath, string accuracy, string headShots)
    {
        var profile = Profile(stats);
        var culture = CultureInfo.InvariantCulture;

        Assert.Equal("У/С В Противостояниях: " + killDeath, ProfileLines.KillDeath(profile, culture));
        Assert.Equal("Точность: " + accuracy, ProfileLines.Accuracy(profile, culture));
        Assert.Equal("Попаданий в голову: " + headShots, ProfileLines.HeadShots(profile, culture));
    }

    /// <summary>
    /// The first row gives 200 / 80 = 2.50, 250 / 1000 = 25.0% and 50 / 250 = 20.0%, so head shots
    /// are counted against hits, not shots. In the third row accuracy has a denominator, 0 of 10,
    /// and shows 0.0%, while head shots divide by zero hits and show the dash. The last two rows
    /// leave out one figure of a pair, which gives "none" and not a dash.
    /// </summary>
    public static TheoryData<(string, double)[], string, string, string> Ratios() => new()
    {
        { [("kills-bf", 200), ("deaths-bf", 80), ("sho-fir", 1000), ("sho-hit", 250), ("sho-hea", 50)], "2.50", "25.0%", "20.0%" },
        { [("kills-bf", 3), ("deaths-bf", 0), ("sho-fir", 0), ("sho-hit", 0), ("sho-hea", 0)], "—", "—", "—" },
        { [("kills-bf", 0), ("deaths-bf", 0), ("sho-fir", 10), ("sho-hit", 0), ("sho-hea", 0)], "—", "0.0%", "—" },
        { [("kills-bf", 200)], "none", "none", "none" },
        { [("sho-fir", 1000), ("sho-hit", 250)], "none", "none", "none" },
    };

    /// <summary>
    /// The sum is divided by the count, 9 / 2 = 4.50. A count of zero or below gives the dash even
    /// when the sum is not zero.
    /// </summary>
    [Theory]
    [InlineData(9f, 2, "4.50")]
    [InlineData(5f, 1, "5.00")]
    [InlineData(0f, 0, "—")]
    [InlineData(12f, 0, "—")]
    [InlineData(3f, -1, "—")]
    public void Rating_is_the_average_of_the_ratings_or_a_dash_while_nobody_rated(float sum, int count, string expected) =>
        Assert.Equal(expected, ProfileLines.Rating(new ProfileData { Rating = sum, CountRating = count }, CultureInfo.InvariantCulture));

    /// <summary>
    /// 5,400,000 ms is one and a half hours and rounds to 2. Without the statistic the result is
    /// null, not a line with zero hours.
    /// </summary>
    [Theory]
    [InlineData(36_000_000d, "Время в игре: 10 ч.")]
    [InlineData(5_400_000d, "Время в игре: 2 ч.")]
    [InlineData(null, null)]
    public void Play_time_is_in_whole_hours_and_absent_without_the_statistic(double? milliseconds, string? expected)
    {
        var profile = milliseconds is { } ms ? Profile(("pla-tim", ms)) : Profile();

        Assert.Equal(expected, ProfileLines.PlayTime(profile, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Last_login_is_shown_day_first_as_sent()
    {
        // The hour must come out as 05, just as in the UTC text; a conversion to local time would
        // shift it on a machine in another zone.
        var profile = ProfileJson.ParseProfile("""{"username":"a","lastLogin":"2026-03-04T05:06:07Z","stats":[]}""")!;

        Assert.Equal("Был в игре: 04.03.2026 05:06:07", ProfileLines.LastLogin(profile));
    }

    /// <summary>
    /// Outer spaces are trimmed and the inner one becomes %20. Slashes, the question mark and the
    /// hash are encoded too, so a typed name cannot add path segments, a query or a fragment to the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("Strelok", "RU/character/by-name/Strelok/profile")]
    [InlineData("  Кот Баюн ", "RU/character/by-name/%D0%9A%D0%BE%D1%82%20%D0%91%D0%B0%D1%8E%D0%BD/profile")]
    [InlineData("../../auction/x/lots?limit=1#", "RU/character/by-name/..%2F..%2Fauction%2Fx%2Flots%3Flimit%3D1%23/profile")]
    public void A_name_is_sent_as_one_encoded_path_segment(string name, string path) =>
        Assert.Equal("http://127.0.0.1:5000/" + path, ProfileClient.ProfileAddress(new Uri("http://127.0.0.1:5000"), name).AbsoluteUri);

    /// <summary>
    /// The limit is 64 UTF-16 units, and an emoji takes two. With 63 letters and one emoji, a cut
    /// at 64 would keep half of the pair, so only the 63 letters stay.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 64)]
    [InlineData(63, 1, 63)]
    [InlineData(10, 0, 10)]
    public void A_name_is_cut_without_splitting_a_character(int letters, int emoji, int kept)
    {
        // The tail is added only where the name already reaches the limit, so the short case stays
        // at 10 and is returned whole.
        var name = new string('ж', letters) + string.Concat(Enumerable.Repeat("😀", emoji)) + (letters + (2 * emoji) >= 64 ? "tail" : string.Empty);

        Assert.Equal(name[..kept], ProfileClient.CutName(name));
    }

    /// <summary>
    /// Letter case is ignored, and a single "?" from the server stands for an emoji in the shown
    /// name. A name that lacks the character altogether is a different one.
    /// </summary>
    [Theory]
    [InlineData("Fighter", "fighter", true)]
    [InlineData("Сталкер", "сталкер", true)]
    [InlineData("Wolf?", "Wolf😀", true)]
    [InlineData("Wolf", "Wolf😀", false)]
    [InlineData("Pacifist", "Fighter", false)]
    public void A_rating_answer_matches_its_profile_as_the_wire_carried_the_name(string fromServer, string shown, bool same) =>
        Assert.Equal(same, ProfileManager.SameName(fromServer, shown));

    [Fact]
    public void Direction_controls_in_a_reply_s_names_are_dropped()
    {
        var profile = ProfileJson.ParseProfile("{\"username\":\"\u202EliveD\u2066\",\"alliance\":\"\u2069duty\u202C\",\"stats\":[]}")!;

        Assert.Equal(("liveD", "duty"), (profile.username, profile.alliance));
    }

    [Fact]
    public void A_reply_with_broken_statistics_keeps_the_readable_ones()
    {
        // The null entry and the one with a null id are dropped. "x" has an id but no value, so it
        // stays and reads as empty text.
        var profile = ProfileJson.ParseProfile("""{"username":"a","lastLogin":"2026-01-01T00:00:00Z","stats":[null,{"id":null,"value":1},{"id":"kills-bf","value":"7"},{"id":"x"}],"clan":{"info":{"name":"c"}}}""")!;

        Assert.Equal(["kills-bf", "x"], profile.stats.Select(s => s.id));
        Assert.Equal("7", profile.GetStats("kills-bf")!.ValueText);
        Assert.Equal(string.Empty, profile.GetStats("x")!.ValueText);
        Assert.Null(ProfileJson.ParseProfile("[1,2]"));
        Assert.Null(ProfileJson.ParseProfile("not json"));
    }

    /// <summary>
    /// The json argument must be valid JSON, so a text needs its own quotes. Clone detaches the
    /// element from its JsonDocument, which is not kept.
    /// </summary>
    private static ProfileStats Stat(string id, string json) =>
        new() { id = id, value = JsonDocument.Parse(json).RootElement.Clone() };

    /// <summary>
    /// The number is written in the invariant culture because Stat parses it as JSON, where a
    /// decimal comma would be an error.
    /// </summary>
    private static Profile Profile(params (string Id, double Value)[] stats) =>
        new() { username = "x", stats = [.. stats.Select(s => Stat(s.Id, s.Value.ToString(CultureInfo.InvariantCulture)))] };
}
