using Baraholka.App.Profiles;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Profiles;

/// The profiles page against the in-process sandbox's game API and a loopback peer playing the
/// companion server: lookups, the typed-out lines, the statistics tabs, the rating and the
/// failure states.
[Collection(AppSceneCollection.Name)]
public sealed class ProfileLookupTests
{
    [Fact]
    public void A_found_profile_asks_the_server_and_shows_its_lines_when_the_rating_arrives()
    {
        using var rig = new ProfileRig();
        rig.Search("fighter");

        Assert.Equal((AccountControllerGuest, "Fighter"), rig.NextProfileRequest());
        Assert.Equal(string.Empty, rig.View.Input.Value);
        // The profile is already found at this point, but its lines stay hidden until the rating
        // answer comes.
        Assert.False(rig.Manager.Lines[0].SceneObject.ActiveInHierarchy);

        rig.SendProfileData("Fighter", 9, 2, status: "Ветеран <b>зоны</b>");
        // The last line is "Попаданий в голову: 20.0%" and its only percent sign is its last
        // character, so this waits for the whole text. The tags in the status must show as
        // written, not act as markup.
        rig.App.RunUntil(() => Shown(rig.Manager.Lines[^1]).EndsWith('%'), "the last line typed out");

        Assert.Equal(
            [
                "Имя: Fighter",
                "Фракция: Долг",
                "Статус: Ветеран <b>зоны</b>",
                "Время в игре: 10 ч.",
                "Был в игре: 04.03.2026 05:06:07",
                "У/С В Противостояниях: 2.50",
                "Точность: 25.0%",
                "Попаданий в голову: 20.0%",
            ],
            rig.Manager.Lines.Select(Shown));
        // 9 points from 2 ratings average to 4.50.
        Assert.Equal("4.50", rig.View.RatingText.Value);
        Assert.Equal(string.Empty, rig.Manager.StateText);
    }

    [Fact]
    public void Zero_denominators_show_dashes_and_a_missing_play_time_does_not_stop_the_typing()
    {
        using var rig = new ProfileRig();
        rig.Search("Pacifist");
        // The reply uses the name taken from the request, since an answer for another name is
        // ignored.
        rig.SendProfileData(rig.NextProfileRequest().Name, 0, 0);
        // Typed out to the end, past the empty play-time line.
        rig.App.RunUntil(() => Shown(rig.Manager.Lines[^1]).EndsWith('—'), "the last line typed out");

        Assert.Equal("У/С В Противостояниях: —", Shown(rig.Manager.Lines[5]));
        Assert.Equal("Точность: —", Shown(rig.Manager.Lines[6]));
        Assert.Equal("Попаданий в голову: —", Shown(rig.Manager.Lines[7]));
        Assert.Equal("—", rig.View.RatingText.Value);
        // The play-time line keeps its place and stays blank, so the lines after it hold the same
        // indexes as in a full profile.
        Assert.Equal(string.Empty, Shown(rig.Manager.Lines[3]));
    }

    [Fact]
    public void A_forged_name_is_asked_for_encoded_and_shown_as_typed()
    {
        using var rig = new ProfileRig();
        rig.Show(ProfileRig.Forger.Username);

        Assert.Equal("Имя: " + ProfileRig.Forger.Username, Shown(rig.Manager.Lines[0]));
    }

    [Theory]
    [InlineData("Nobody-at-all", ProfileRig.Secret, 1000, ProfileManager.TextNotFound)]
    [InlineData("Fighter", "another-secret", 1000, ProfileManager.TextRefused)]
    public void A_refused_lookup_shows_its_sentence_and_the_next_search_still_works(string name, string sandboxSecret, int rateLimit, string sentence)
    {
        using var rig = new ProfileRig(sandboxSecret, rateLimit);
        rig.Search(name);
        rig.App.RunUntil(() => rig.Manager.StateText.Length > 0, "the failed state");

        Assert.Equal(sentence, rig.Manager.StateText);
        Assert.Null(rig.Manager.CurrentProfile);
        rig.AssertNothingSent();
        // The typed name stays, to be corrected or tried again.
        Assert.Equal(name, rig.View.Input.Value);

        if (sandboxSecret == ProfileRig.Secret)
        {
            rig.Show("Fighter");
            Assert.Equal(string.Empty, rig.Manager.StateText);
        }
    }

    [Fact]
    public void A_lookup_past_the_rate_limit_shows_the_wait_sentence_and_keeps_the_page_usable()
    {
        using var rig = new ProfileRig(rateLimit: 1);
        rig.Show("Fighter");

        rig.Search("Pacifist");
        rig.App.RunUntil(() => rig.Manager.StateText.Length > 0, "the failed state");

        Assert.Equal(ProfileManager.TextTooManyRequests, rig.Manager.StateText);
        rig.AssertNothingSent();
        Assert.Equal("Pacifist", rig.View.Input.Value);
        Assert.True(rig.View.SearchButton.ActiveInHierarchy);
    }

    [Fact]
    public void A_lookup_that_cannot_reach_the_api_says_so_and_keeps_the_typed_name()
    {
        // A port nothing listens on: the connection is refused at once.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The number must be read before Stop, after
        // which nothing listens there.
        listener.Start();
        var closed = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/");
        listener.Stop();
        using var rig = new ProfileRig(gameApi: closed);
        rig.Search("Fighter");
        rig.App.RunUntil(() => rig.Manager.StateText.Length > 0, "the failed state");

        Assert.Equal(ProfileManager.TextFailed, rig.Manager.StateText);
        // The name is kept when the API cannot be reached, ready for another try, whereas a
        // refused lookup clears the field.
        Assert.Equal("Fighter", rig.View.Input.Value);
        rig.AssertNothingSent();
    }

    [Fact]
    public void An_empty_name_sends_nothing()
    {
        using var rig = new ProfileRig();
        rig.Search("   ");
        // A few frames give a lookup started by mistake the time to show itself.
        rig.App.RunFrames(5);

        Assert.Equal(ProfileManager.TextIdle, rig.Manager.StateText);
        rig.AssertNothingSent();
    }

    [Fact]
    public void A_lookup_typed_while_another_runs_supersedes_it_and_a_late_answer_for_the_old_name_is_ignored()
    {
        using var rig = new ProfileRig();
        rig.Search("Pacifist");
        rig.Search("Fighter");

        Assert.Equal("Fighter", rig.NextProfileRequest().Name);
        // The companion server is asked once, for Fighter; the superseded search for Pacifist does
        // not reach it.
        rig.AssertNothingSent();

        // The old name's answer arrives first and would show 1.00. The page must pass over it and
        // take the next one, 10 / 4 = 2.50.
        rig.SendProfileData("Pacifist", 1, 1);
        rig.SendProfileData("Fighter", 10, 4, ack: 11);
        rig.App.RunUntil(() => rig.Manager.CurrentDataProfile is not null, "the rating data");
        rig.App.RunFrames(2);
        rig.Manager.FastLoad();

        Assert.Equal("Имя: Fighter", Shown(rig.Manager.Lines[0]));
        Assert.Equal("2.50", rig.View.RatingText.Value);
        // A second stray answer, now after the right one, would change the average to 5.00 if it
        // were accepted.
        rig.SendProfileData("Pacifist", 5, 1, ack: 12);
        rig.AssertNothingSent();
        Assert.Equal("2.50", rig.View.RatingText.Value);
        Assert.Equal("Fighter", rig.Manager.CurrentDataProfile!.NickName);
    }

    [Fact]
    public void Tabs_show_their_categorys_statistics_in_the_profiles_order_with_catalogue_names()
    {
        using var rig = new ProfileRig();
        rig.Show("Fighter");
        var stats = rig.View.Stats;

        Assert.Equal(["GENERAL", "COMBAT", "ECONOMY", "SURVIVAL"], stats.Tabs.Categories.Select(c => c.Category));
        Assert.Equal("GENERAL", stats.Tabs.Selected!.Category);
        Assert.Equal([("Время в игре", "10 ч."), ("Пройдено пешком", "12.3 км")], Rows(stats));

        rig.App.Host.Click(stats.Tabs.Categories[1].SceneObject);
        rig.App.RunFrames(2);
        Assert.Equal([("Сделано выстрелов", "1000"), ("Урон по игрокам", "2,501"), ("Убито игроков", "321")], Rows(stats));

        rig.App.Host.Click(stats.Tabs.Categories[2].SceneObject);
        rig.App.RunFrames(2);
        Assert.Equal([("Заработано торговлей", "1,500,000 руб.")], Rows(stats));

        // A new profile brings the selection back from ECONOMY to GENERAL, and Pacifist has no
        // rows there, so none of Fighter's may remain.
        rig.Show("Pacifist");
        Assert.Equal("GENERAL", stats.Tabs.Selected!.Category);
        Assert.Empty(Rows(stats));
    }

    [Fact]
    public void Rating_goes_to_the_server_and_its_answer_updates_the_average_and_the_status_word()
    {
        using var rig = new ProfileRig();
        rig.LinkAccount("Tester");
        rig.Search("Fighter");
        Assert.Equal(("Tester", "Fighter"), rig.NextProfileRequest());
        rig.SendProfileData("Fighter", 9, 2);
        rig.App.RunUntil(() => rig.Manager.CurrentDataProfile is not null, "the rating data");
        rig.Manager.FastLoad();

        rig.App.Host.Click(rig.View.RateButton);
        rig.App.RunFrames(30);
        Assert.True(rig.View.RatingWindow.IsOpen);
        rig.App.Host.Click(rig.View.RatingButtons[3]);
        var (id, payload) = rig.Next();
        using (payload)
        {
            Assert.Equal(ClientPacketId.SendRatingProfile, id);
            Assert.Equal(("Tester", "Fighter", 4), (payload.ReadString(), payload.ReadString(), payload.ReadInt()));
        }

        Assert.False(rig.View.RatingWindow.IsOpen);
        Assert.True(rig.App.Scene.Loader.HaveActive());
        rig.SendProfileData("Fighter", 13, 3, rated: true, status: "другой статус", ack: 20);
        rig.App.RunUntil(() => rig.View.RatingText.Value == "4.33", "the new average");

        Assert.False(rig.App.Scene.Loader.HaveActive());
        Assert.True(rig.Manager.IsThisRating);
        // The status word is the server's on the new figures, not the one before the rating.
        rig.Manager.FastLoad();
        Assert.Equal("Статус: другой статус", Shown(rig.Manager.Lines[2]));
    }

    [Fact]
    public void A_guest_pressing_rate_gets_the_account_login_window_and_nothing_is_sent()
    {
        using var rig = new ProfileRig();
        rig.Show("Fighter");

        rig.App.Host.Click(rig.View.RateButton);
        rig.App.RunFrames(30);

        Assert.True(rig.App.Scene.Account.IsLoginWindowOpen);
        Assert.False(rig.View.RatingWindow.IsOpen);
        // Calls the manager directly, past the window, so the guest check must hold there too and
        // not only on the button.
        rig.Manager.SendRating(5);
        rig.AssertNothingSent();
    }

    private const string AccountControllerGuest = "Гость";

    /// <summary>
    /// Reads the part of the text that is visible so far, so during the typing it returns a
    /// beginning of the line and not the whole.
    /// </summary>
    private static string Shown(AnimationShowText line) => line.SceneObject.GetComponent<Baraholka.Engine.UI.Text>()!.VisibleText;

    private static List<(string, string)> Rows(StatsLoader stats) =>
        [.. stats.Cells.Select(c => (c.NameText.Value, c.ValueText.Value))];
}
