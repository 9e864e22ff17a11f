using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// The app keeps its companion server link through outages: real nodes on loopback, stopped and
/// started again under a running app.
[Collection(AppSceneCollection.Name)]
public sealed class ReconnectTests
{
    [Fact]
    public void A_restarted_server_gets_the_app_back_logged_in_with_chat_working()
    {
        using var rig = ReconnectRig.Run();
        using var app = rig.StartApp();
        Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);

        rig.StopNode(0);
        app.RunUntil(() => app.Scene.LocalServer.CurrentUserType == UserType.NotLogin, "the app to notice the link is gone");
        rig.StartNode(0);
        app.RunUntil(() => rig.Node(0).LocalOnlineCount == 1, "the app to log in again");

        rig.Say(0, "снова на связи");
        app.RunUntil(() => app.Scene.Chat.Chat.Lines.Any(l => l.Text.VisibleText.EndsWith("снова на связи", StringComparison.Ordinal)), "the line in the chat");
        Assert.Equal(GameState.Game, app.State);
        Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);
        Assert.DoesNotContain(app.Log.Lines, line => line.Contains(ReconnectRig.GuestKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_linked_account_speaks_again_after_a_restart_without_a_new_login()
    {
        using var rig = ReconnectRig.Run();
        using var app = rig.StartApp();
        rig.Link(app, "Alex");
        app.Scene.AccountView.HelloWindow.CloseWindow();

        rig.StopNode(0);
        app.RunUntil(() => app.Scene.Reconnector.IsCutOff, "the app to notice the link is gone");
        rig.StartNode(0);
        app.RunUntil(() => !app.Scene.Reconnector.IsCutOff, "the app to log in again");
        app.RunUntil(() => app.Log.Lines.Any(l => l.Contains("bound again", StringComparison.Ordinal)), "the account bound again");

        var chat = app.Scene.Chat;
        chat.Input.Value = "я всё ещё Alex";
        chat.Chat.SendMessageChat();
        app.RunUntil(() => chat.Chat.Lines.Any(l => l.Text.VisibleText.EndsWith("я всё ещё Alex", StringComparison.Ordinal)), "the linked account's line back");
        Assert.StartsWith("Alex", chat.Chat.Lines.Last().Text.VisibleText, StringComparison.Ordinal);
        Assert.Equal("Alex", app.Scene.Account.Account.Login);
        Assert.Equal(LoginStatus.CompleteLogin, app.Scene.Account.CurrentState);
        Assert.False(app.Scene.AccountLogin.Window.IsOpen);
    }

    [Fact]
    public void With_one_node_of_two_killed_the_configuration_hands_out_the_other()
    {
        using var rig = ReconnectRig.Run(nodes: 2);
        using var app = rig.StartApp();
        var first = rig.Node(0).LocalOnlineCount == 1 ? 0 : 1;
        var other = 1 - first;
        Assert.Equal(1, rig.Node(first).LocalOnlineCount);
        rig.Hide(other, "only-on-the-other-node");

        rig.StopNode(first);
        app.RunUntil(() => rig.Node(other).LocalOnlineCount == 1 && app.Scene.LocalServer.HideItems.HaveItem("only-on-the-other-node"), "the app on the other node with its hidden list");
        Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);
        Assert.False(app.Scene.Reconnector.IsCutOff);
    }

    [Fact]
    public void Five_minutes_down_the_waits_grow_to_the_longest_the_bar_counts_down_and_the_app_comes_back()
    {
        using var rig = ReconnectRig.Run();
        // The middle of the jitter: each wait is exactly its base.
        using var app = rig.StartApp(s => s with { Reconnect = new ReconnectSettings { Random = static () => 0.5 } });
        var reconnector = app.Scene.Reconnector;
        var bar = app.Scene.ReconnectBar;
        var delays = new List<double>();
        reconnector.OnRetryScheduled += delays.Add;
        Assert.False(bar.Bar.ActiveSelf);
        var pages = app.Scene.MainWindow.Pages[0].Parent!.Transform;
        var pagesTop = pages.WorldRect.Y;

        rig.StopNode(0);
        app.RunUntil(() => reconnector.IsCutOff, "the link to be lost");
        var shown = new List<string>();
        var downUntil = app.Clock.Seconds + 300;
        while (app.Clock.Seconds < downUntil)
        {
            Step(app);
            if (bar.Bar.ActiveSelf && (shown.Count == 0 || shown[^1] != bar.Label.Value))
                shown.Add(bar.Label.Value);
        }

        // While the bar shows, the pages stand below it rather than under it.
        app.RunFrames(1);
        Assert.True(bar.Bar.ActiveSelf);
        Assert.Equal(bar.Bar.Transform.WorldRect.Y + bar.Bar.Transform.WorldRect.Height, pages.WorldRect.Y, 0.5f);

        Assert.Equal([1, 2, 4, 8, 16, 30, 30], delays.Take(7));
        Assert.All(delays.Skip(5), d => Assert.Equal(30, d));
        Assert.InRange(delays.Count, 12, 15);
        // A thirty-second wait shown second by second, from its start down to its end.
        var countdown = Enumerable.Range(1, 30).Reverse().Select(ReconnectBar.Format).ToList();
        Assert.True(IndexOf(shown, countdown) >= 0, "the bar never counted down a whole wait: " + string.Join(" | ", shown));
        Assert.Equal("Нет связи с сервером, повтор через 30 с", ReconnectBar.Format(30));

        rig.StartNode(0);
        app.RunUntil(() => !reconnector.IsCutOff, "the link back");
        app.RunFrames(2);
        Assert.False(bar.Bar.ActiveSelf);
        Assert.Equal(pagesTop, pages.WorldRect.Y, 0.5f);
        Assert.Equal(GameState.Game, app.State);
        Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);
        Assert.Single(app.Log.Lines, l => l.Contains("link lost", StringComparison.Ordinal));
        Assert.Single(app.Log.Lines, l => l.Contains("link back", StringComparison.Ordinal));
        Assert.Equal(delays.Count, app.Log.Lines.Count(l => l.Contains("Companion server link: attempt", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, 0.5, 1)]
    [InlineData(2, 0.5, 2)]
    [InlineData(5, 0.5, 16)]
    [InlineData(6, 0.5, 30)]
    [InlineData(1000, 0.5, 30)]
    [InlineData(1, 0.0, 0.8)]
    [InlineData(3, 0.999999, 4.8)]
    [InlineData(4, 0.0, 6.4)]
    [InlineData(40, 0.0, 24)]
    [InlineData(40, 0.999999, 30)]
    public void The_wait_doubles_from_the_first_with_jitter_and_never_passes_the_longest(int attempt, double random, double expected)
    {
        var delay = new ReconnectSettings { FirstDelay = 1, MaxDelay = 30 }.Delay(attempt, random);
        Assert.Equal(expected, delay, 3);
    }

    /// While the app waits, the clock leaps a quarter second a frame (five minutes in a few
    /// hundred frames); while an attempt runs on real sockets, frames run at their usual pace and
    /// give the sockets the thread.
    private static void Step(TestApp.TestApp app)
    {
        if (app.Scene.Reconnector.SecondsToRetry > 0)
        {
            app.Clock.Advance(0.25);
            app.Loop.RunFrame();
            return;
        }

        app.RunFrames(1);
        Thread.Sleep(1);
    }

    private static int IndexOf(List<string> haystack, List<string> needle)
    {
        for (var i = 0; i + needle.Count <= haystack.Count; i++)
        {
            if (haystack.Skip(i).Take(needle.Count).SequenceEqual(needle))
                return i;
        }

        return -1;
    }
}
