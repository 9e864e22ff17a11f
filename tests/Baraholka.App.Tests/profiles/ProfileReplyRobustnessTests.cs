/*
 * Hands a sample profile reply and a sample statistics catalogue to HostileInput.Check, whose
 * callbacks decode the bytes they get and parse them with ProfileJson. A null result ends the
 * callback quietly, while a parsed one must also stand up to use.
 */
using System.Globalization;
using Baraholka.App.Profiles;
using Baraholka.Catalogue.Tests.Robustness;

namespace Baraholka.App.Tests.Profiles;

/// The profile reply and the statistics catalogue on hostile text: a reply reads as a profile
/// or as nothing (which the page logs and shows as failed), never throws, and every line the
/// page makes of a profile it read can be made.
public sealed class ProfileReplyRobustnessTests
{
    /// <summary>
    /// Irregular entries sit beside plain ones: sho-hea holds its number as a string, odd holds an
    /// object, and the last stat has a null id and no value.
    /// </summary>
    private const string Reply = """
        {"username":"Fighter","uuid":"7d3c-11","status":"ignored","alliance":"duty","lastLogin":"2026-03-04T05:06:07Z",
         "stats":[{"id":"pla-tim","type":"DURATION","value":36000000},{"id":"kills-bf","type":"INTEGER","value":200},
                  {"id":"deaths-bf","type":"INTEGER","value":80},{"id":"sho-fir","type":"INTEGER","value":1000},
                  {"id":"sho-hit","type":"INTEGER","value":250},{"id":"sho-hea","type":"INTEGER","value":"50"},
                  {"id":"dam-dea-pla","type":"DECIMAL","value":2500.7},{"id":"odd","type":"OBJECT","value":{"a":[1,2]}},{"id":null}],
         "achievements":[{"id":"a1","time":"2025-01-01T00:00:00Z"}],"clan":null}
        """;

    private const string Stats = """
        [{"id":"pla-tim","category":"GENERAL","type":"DURATION","name":{"type":"translation","key":"stats.pla-tim","lines":{"ru":"Время в игре","en":"Time played"}}},
         {"id":"kills-bf","category":"BATTLE","type":"INTEGER","name":{"key":"stats.kills-bf","lines":{"ru":"Убийства"}}},{"id":"x","category":"NONE"}]
        """;

    [Fact]
    public void Hostile_profile_replies_read_as_a_profile_whose_lines_can_be_made_or_as_nothing()
    {
        HostileInput.Check(HostileInput.Utf8(Reply), bytes =>
        {
            // Encoding.UTF8 turns invalid bytes into U+FFFD instead of throwing, so broken
            // sequences still reach the parser.
            if (ProfileJson.ParseProfile(System.Text.Encoding.UTF8.GetString(bytes)) is not { } profile)
                return;
            var culture = CultureInfo.InvariantCulture;
            // The results are discarded because only an exception matters here.
            _ = (ProfileLines.PlayTime(profile, culture), ProfileLines.KillDeath(profile, culture), ProfileLines.Accuracy(profile, culture),
                ProfileLines.HeadShots(profile, culture), ProfileLines.LastLogin(profile));
            // An empty list passes, but a stat without a value still needs a non-null text.
            Assert.All(profile.stats, stat => Assert.NotNull(stat.ValueText));
        });
    }

    [Fact]
    public void Hostile_statistics_catalogues_read_as_records_with_ids_or_as_nothing()
    {
        HostileInput.Check(HostileInput.Utf8(Stats), bytes =>
        {
            // Null and an empty list both pass; one record with a null id fails.
            if (ProfileJson.ParseStats(System.Text.Encoding.UTF8.GetString(bytes)) is { } records)
                Assert.All(records, record => Assert.NotNull(record.id));
        });
    }
}
