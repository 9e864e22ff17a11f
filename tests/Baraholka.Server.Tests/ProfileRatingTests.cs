using Baraholka.Protocol;
using Microsoft.Data.Sqlite;

namespace Baraholka.Server.Tests;

public sealed class ProfileRatingTests
{
    /// <summary>
    /// The expected texts and colours are written out here rather than taken from the server's
    /// code, so a change to what clients receive fails these tests.
    /// </summary>
    private const string NoRatings = "Нет оценок";
    private const string Doubtful = "Сомнительный";
    private const string Ordinary = "Обычный";
    private const string Reliable = "Надёжный";
    /// <summary>
    /// Negative goes with Doubtful and Positive with Reliable; Secondary serves both Ordinary and a
    /// profile with no ratings.
    /// </summary>
    private const string Negative = "#E5534B";
    private const string Secondary = "#A2A9B1";
    private const string Positive = "#4CAF50";

    [Fact]
    public async Task Rating_counts_for_the_bound_account_whatever_rater_the_client_names()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");

        // Alex names Ivan as the rater; the rating is still Alex's.
        var (afterAlex, alexRated) = await alex.RateProfileAsync("Strelok", 4, rater: "Ivan");
        Assert.Equal((1, 4f, true), (afterAlex.CountRating, afterAlex.Rating, alexRated));
        // Ivan asks under Alex's login, yet the flag is false: it follows the account bound to the
        // connection.
        var (seenByIvan, ivanRated) = await ivan.AskProfileAsync("Strelok", login: "Alex");
        Assert.Equal((1, 4f, false), (seenByIvan.CountRating, seenByIvan.Rating, ivanRated));

        // Ivan names Alex: a second rating beside Alex's, not a replacement of it.
        var (afterIvan, _) = await ivan.RateProfileAsync("Strelok", 2, rater: "Alex");
        // The sum is 4 + 2. Had the named raters counted, the figures would be the same, so it is
        // the flags above that show whose rating is whose.
        Assert.Equal((2, 6f), (afterIvan.CountRating, afterIvan.Rating));
    }

    [Theory]
    [InlineData(ServerStoreKind.Sqlite)]
    [InlineData(ServerStoreKind.Memory)]
    public async Task Second_rating_by_an_account_replaces_its_first_even_from_another_connection(ServerStoreKind store)
    {
        await using var rig = await AccountRig.StartAsync(o => o.Store = store);
        await using var alex = await rig.LinkedAsync("Alex");
        await using var alexAgain = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");

        await alex.RateProfileAsync("Strelok", 1);
        await ivan.RateProfileAsync("Strelok", 3);
        var (replaced, rated) = await alexAgain.RateProfileAsync("Strelok", 5);

        // Alex's 5 takes the place of his 1, giving 5 + 3 = 8 from two accounts. Had it been
        // added, there would be three ratings with a sum of 9.
        Assert.Equal((2, 8f, true), (replaced.CountRating, replaced.Rating, rated));
    }

    [Theory]
    [InlineData(ServerStoreKind.Sqlite)]
    [InlineData(ServerStoreKind.Memory)]
    public async Task Profile_names_are_one_profile_whatever_their_case_and_each_answer_names_the_profile_as_asked(ServerStoreKind store)
    {
        await using var rig = await AccountRig.StartAsync(o => o.Store = store);
        await using var alex = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");

        await alex.RateProfileAsync("Strelok", 4);
        // A Cyrillic name is needed as well, because SQLite's built-in case folding covers ASCII
        // only.
        await alex.RateProfileAsync("Меченый", 2);
        var (latin, _) = await ivan.RateProfileAsync("STRELOK", 5);
        var (cyrillic, alexRatedIt) = await alex.AskProfileAsync("мЕЧЕНЫЙ");

        // One profile with 4 + 5 = 9, named as Ivan spelled it although Alex rated it first under
        // another spelling.
        Assert.Equal(("STRELOK", 2, 9f), (latin.NickName, latin.CountRating, latin.Rating));
        Assert.Equal(("мЕЧЕНЫЙ", 1, 2f, true), (cyrillic.NickName, cyrillic.CountRating, cyrillic.Rating, alexRatedIt));
    }

    [Fact]
    public async Task New_ratings_past_the_day_s_share_are_refused_while_changes_and_the_next_day_go_through()
    {
        await using var rig = await AccountRig.StartAsync(o => o.RatingsPerAccountPerDay = 3);
        await using var alex = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");

        foreach (var name in new[] { "One", "Two", "Three" })
            await alex.RateProfileAsync(name, 4);
        var (refused, rated) = await alex.RateProfileAsync("Four", 5);
        Assert.Equal((0, false), (refused.CountRating, rated));
        Assert.Contains(rig.Server.Log.Lines, l => l.Contains("Alex has rated 3 new profiles today; refused", StringComparison.Ordinal));

        // A changed rating is not a new one, and another account has a share of its own.
        var (changed, _) = await alex.RateProfileAsync("Two", 1);
        Assert.Equal((1, 1f), (changed.CountRating, changed.Rating));
        var (other, _) = await ivan.RateProfileAsync("Four", 5);
        Assert.Equal(1, other.CountRating);

        // A day on, idle connections are long closed: Alex comes back on a new one.
        rig.Server.Clock.Advance(TimeSpan.FromDays(1));
        await using var alexTomorrow = await rig.LinkedAsync("Alex");
        var (nextDay, _) = await alexTomorrow.RateProfileAsync("Four", 3);
        Assert.Equal((2, 8f), (nextDay.CountRating, nextDay.Rating));
    }

    [Fact]
    public async Task Profile_nobody_rated_is_answered_with_zero_figures_even_to_a_guest()
    {
        await using var server = await TestServer.StartAsync();
        await using var guest = await server.LoggedInAsync(TestServer.GuestKey);

        var (data, rated) = await guest.AskProfileAsync("Nobody");

        // With no ratings there is no average to judge, so the profile gets a status of its own
        // and not the lowest standing.
        Assert.Equal(new ProfileData { NickName = "Nobody", Status = NoRatings, CountRating = 0, Rating = 0, ColorStatus = Secondary }, data);
        Assert.False(rated);
    }

    [Fact]
    public async Task Long_profile_names_are_cut_to_the_configured_length_and_are_then_one_profile()
    {
        await using var rig = await AccountRig.StartAsync(o => o.MaxProfileNameLength = 8);
        await using var alex = await rig.LinkedAsync("Alex");

        await alex.RateProfileAsync("Strelok-the-first", 5);
        var (data, _) = await alex.AskProfileAsync("strelok-the-second");

        // The first 8 characters are "Strelok-" and "strelok-", which differ only in case, so the
        // rating given under the first name is found under the second.
        Assert.Equal(("strelok-", 1), (data.NickName, data.CountRating));
    }

    /// Ratings given by up to four accounts, and the standing their average earns: each bar is
    /// met exactly once so an average right on 2.5 or 4 shows which side it falls on.
    [Theory]
    [InlineData(new[] { 1 }, Doubtful, Negative)]
    [InlineData(new[] { 2, 3, 2 }, Doubtful, Negative)]
    [InlineData(new[] { 2, 3 }, Ordinary, Secondary)]
    [InlineData(new[] { 3 }, Ordinary, Secondary)]
    [InlineData(new[] { 4, 4, 4, 3 }, Ordinary, Secondary)]
    [InlineData(new[] { 5, 3 }, Reliable, Positive)]
    [InlineData(new[] { 4 }, Reliable, Positive)]
    [InlineData(new[] { 5, 5, 5, 5 }, Reliable, Positive)]
    public async Task Standing_follows_the_average_rating(int[] ratings, string status, string colour)
    {
        // The averages of the rows are 1, 2.33, 2.5, 3, 3.75, 4, 4 and 5. A profile is thus
        // Doubtful below 2.5, Ordinary from 2.5 and Reliable from 4: an average right on a bar
        // belongs to the higher standing.
        await using var rig = await AccountRig.StartAsync();
        // Each rating needs an account of its own, or it would replace an earlier one. Four logins
        // allow at most four ratings in a row; a fifth would run past the end of the array.
        string[] logins = ["Alex", "Ivan", "Сталкер", "Tom&<Jerry>"];
        ProfileData last = new();
        for (var i = 0; i < ratings.Length; i++)
        {
            await using var rater = await rig.LinkedAsync(logins[i]);
            last = (await rater.RateProfileAsync("Strelok", ratings[i])).Data;
        }

        // Only the answer to the last rating is compared, as it covers all before it: 4, 4, 4, 3
        // gives a count of 4 and a sum of 15.
        Assert.Equal((ratings.Length, (float)ratings.Sum(), status, colour), (last.CountRating, last.Rating, last.Status, last.ColorStatus));
    }

    /// <summary>
    /// In the first four rows Alex sends a number outside 1..5. In the last the number is valid and
    /// the guest is refused for want of an account. The expected log text decides who rates.
    /// </summary>
    [Theory]
    [InlineData(0, "rating 0 from Alex is outside 1..5; refused")]
    [InlineData(6, "rating 6 from Alex is outside 1..5; refused")]
    [InlineData(-1, "rating -1 from Alex is outside 1..5; refused")]
    [InlineData(int.MaxValue, "rating 2147483647 from Alex is outside 1..5; refused")]
    [InlineData(3, "rating of a profile from a connection with no linked account; refused")]
    public async Task Refused_rating_is_logged_and_answered_with_the_figures_unchanged(int rating, string logged)
    {
        await using var rig = await AccountRig.StartAsync();
        await using var ivan = await rig.LinkedAsync("Ivan");
        await using var alex = await rig.LinkedAsync("Alex");
        await using var guest = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        // Gives the profile figures that a refusal must leave alone: one rating with a sum of 2,
        // hence Doubtful.
        await ivan.RateProfileAsync("Strelok", 2);

        // The guest names a linked account as the rater; without one of its own it still cannot rate.
        var refuser = logged.Contains("no linked account", StringComparison.Ordinal) ? guest : alex;
        var (answer, rated) = await refuser.RateProfileAsync("Strelok", rating, rater: "Alex");

        await rig.Server.Log.WaitForAsync(logged);
        Assert.Equal(("Strelok", 1, 2f, Doubtful, false), (answer.NickName, answer.CountRating, answer.Rating, answer.Status, rated));
        // Asked again from another connection, to show that the kept figures, not just the answer
        // to the refused rater, are unchanged.
        var (after, _) = await ivan.AskProfileAsync("Strelok");
        Assert.Equal((1, 2f), (after.CountRating, after.Rating));
    }

    [Fact]
    public async Task Ratings_survive_a_restart_on_the_same_data_file_under_their_first_spelling()
    {
        // The test picks the folder itself, so that the data file outlives the first server and
        // can be opened again.
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rig = await AccountRig.StartAsync(o => o.DataFolder = folder);
            await using (rig)
            {
                await using (var alex = await rig.LinkedAsync("Alex"))
                await using (var ivan = await rig.LinkedAsync("Ivan"))
                {
                    await alex.RateProfileAsync("Strelok", 4);
                    await ivan.RateProfileAsync("STRELOK", 1);
                    await ivan.RateProfileAsync("strelok", 3);
                }

                await rig.Server.DisposeAsync();
                // Only the server is replaced. The rig and its token URL stay, so Alex links to
                // the same account as before and his earlier rating is recognised.
                rig.Server = await TestServer.StartAsync(o => AccountRig.Link(o, rig.TokenUrl), dataFolder: folder);
                await using var alexAgain = await rig.LinkedAsync("Alex");
                var (data, rated) = await alexAgain.AskProfileAsync("sTRELOK");
                // Alex's 4 and Ivan's 3, which replaced his 1, make 7; the average of 3.5 is
                // Ordinary.
                Assert.Equal((2, 7f, Ordinary, true), (data.CountRating, data.Rating, data.Status, rated));
            }

            // Without pooling, disposing the connection closes the file, so the folder can be
            // deleted afterwards.
            await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteServerStore.FileName)};Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT group_concat(DISTINCT profile_name) FROM profile_ratings;";
            // Distinct names would be joined by commas. The bare "Strelok" means that Ivan's
            // ratings, sent as "STRELOK" and "strelok", were kept under the spelling Alex used
            // first.
            Assert.Equal("Strelok", await command.ExecuteScalarAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
