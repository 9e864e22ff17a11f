using System.Globalization;
using Baraholka.App.Platform;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// Linking the game account: the browser hand-over, the redirect coming back to the loopback
/// listener, and the server's answer, against a loopback peer playing the companion server.
[Collection(AppSceneCollection.Name)]
public sealed class AccountLoginTests
{
    /// <summary>
    /// Distinctive on purpose of the search in AssertNoSecrets: this text would not turn up in a
    /// log line by chance.
    /// </summary>
    private const string Code = "code-7f3a9e1b";

    /// <summary>
    /// What one redirect leads to. Sent means the code reached the peer; Refused means a log line,
    /// no message and an attempt that still waits; WindowReopened means no message, the loader gone
    /// and the login window open again.
    /// </summary>
    public enum Outcome
    {
        Sent,
        Refused,
        WindowReopened,
    }

    /// <summary>
    /// Only the exact shape, code first and then this attempt's state, sends the code. The third
    /// row carries both right values in the other order and is refused, and so is a code with no
    /// state. An error needs the matching state too, so a link with a different state cannot end
    /// the attempt.
    /// </summary>
    [Theory]
    [InlineData("code={code}&state={state}", Outcome.Sent)]
    [InlineData("code={code}&state={other}", Outcome.Refused)]
    [InlineData("state={state}&code={code}", Outcome.Refused)]
    [InlineData("code={code}", Outcome.Refused)]
    [InlineData("error=access_denied&state={state}", Outcome.WindowReopened)]
    [InlineData("error=access_denied&state={other}", Outcome.Refused)]
    public void Redirect_sends_the_code_only_for_the_attempts_state_and_an_error_reopens_the_window(string query, Outcome outcome)
    {
        using var rig = new AccountRig();
        var app = rig.App;
        var (redirect, state) = rig.StartAttempt();
        Assert.Equal(LoginStatus.WaitLogin, app.Scene.Account.CurrentState);
        Assert.True(app.Scene.Loader.HaveActive());
        Assert.False(app.Scene.Account.IsLoginWindowOpen);
        // Counted after the attempt has started, so that the refusal wait below looks only at
        // lines the redirect caused.
        var linesBefore = app.Log.Lines.Count;

        // The {other} value is one above the real state. The unchecked addition lets int.MaxValue
        // wrap to int.MinValue instead of throwing, so it differs from the state for every
        // possible value.
        var link = redirect + "?" + query
            .Replace("{code}", Code, StringComparison.Ordinal)
            .Replace("{state}", state.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", unchecked(state + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The browser gets the same closing page for all six queries, refused ones included.
        // Follow blocks this thread, so the answer has to come without a frame being stepped.
        Assert.Contains("можно закрыть", Follow(link), StringComparison.Ordinal);

        switch (outcome)
        {
            case Outcome.Sent:
                var (id, payload) = rig.Next();
                Assert.Equal(ClientPacketId.AccountConnect, id);
                Assert.Equal(Code, payload.ReadString());
                break;
            case Outcome.Refused:
                // Waiting for the log line comes first: it shows that the link has been handled.
                // Checking for silence earlier would pass merely because nothing had looked at the
                // link yet.
                app.RunUntil(() => app.Log.Lines.Skip(linesBefore).Any(l => l.Contains("refused a link", StringComparison.Ordinal)), "the refusal");
                rig.AssertNothingSent();
                // A refused link leaves the attempt open, so the genuine redirect can still
                // complete it.
                Assert.Equal(LoginStatus.WaitLogin, app.Scene.Account.CurrentState);
                break;
            case Outcome.WindowReopened:
                app.RunUntil(() => app.Scene.Account.IsLoginWindowOpen, "the login window");
                rig.AssertNothingSent();
                Assert.False(app.Scene.Loader.HaveActive());
                break;
        }

        AssertNoSecrets(app.Log, state);
    }

    /// <summary>
    /// Starting again without finishing replaces the first attempt. The two redirect addresses must
    /// differ, which gives each attempt its own address to listen on, and a GET to the first one
    /// must then fail.
    /// </summary>
    [Fact]
    public void Every_attempt_has_its_own_state_and_listener_and_the_old_redirect_is_gone()
    {
        using var rig = new AccountRig();
        var (firstRedirect, firstState) = rig.StartAttempt();
        var (secondRedirect, secondState) = rig.StartAttempt();
        Assert.NotEqual(firstState, secondState);
        Assert.NotEqual(firstRedirect, secondRedirect);
        Assert.StartsWith("http://127.0.0.1:", secondRedirect, StringComparison.Ordinal);
        using var http = new HttpClient();
        Assert.ThrowsAny<HttpRequestException>(() => http.GetStringAsync(new Uri(firstRedirect + "?code=x&state=1")).GetAwaiter().GetResult());
    }

    /// <summary>
    /// The state is a signed int written in decimal, so -5 keeps its minus sign, and the redirect
    /// address goes in unescaped. StartAttempt in the rig depends on this shape: it splits the
    /// query at each ampersand and parses the state with int.Parse.
    /// </summary>
    [Theory]
    [InlineData(-5, "https://a.test/oauth/authorize?client_id=id&redirect_uri=http://127.0.0.1:9/oauth/callback&scope=&response_type=code&state=-5")]
    [InlineData(12345, "https://a.test/oauth/authorize?client_id=id&redirect_uri=http://127.0.0.1:9/oauth/callback&scope=&response_type=code&state=12345")]
    public void Authorize_address_has_its_keys_in_order_and_a_signed_state(int state, string expected) =>
        Assert.Equal(expected, AccountController.AuthorizeUrl("https://a.test/oauth/authorize", "id", "http://127.0.0.1:9/oauth/callback", state));

    /// <summary>
    /// Regaining focus with no link means the user came back without finishing, so the window
    /// returns and the loader stops. Once a link has been passed on, the same focus change must
    /// leave the loader running and the window closed.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Coming_back_without_a_link_reopens_the_login_window(bool linkArrived, bool reopened)
    {
        using var rig = new AccountRig();
        var app = rig.App;
        var (redirect, state) = rig.StartAttempt();
        if (linkArrived)
        {
            // A link that is still on its way to the server: the loading indicator stays.
            Follow(redirect + "?code=" + Code + "&state=" + state.ToString(CultureInfo.InvariantCulture));
            // Taking the message here makes sure the link was processed before focus changes;
            // otherwise the two could race.
            Assert.Equal(ClientPacketId.AccountConnect, rig.Next().Id);
        }

        app.Loop.SetFocused(false);
        app.Loop.SetFocused(true);
        Assert.Equal(reopened, app.Scene.Account.IsLoginWindowOpen);
        Assert.Equal(!reopened, app.Scene.Loader.HaveActive());
    }

    [Fact]
    public void Account_answer_binds_the_account_greets_it_and_shows_its_status_literally()
    {
        using var rig = new AccountRig();
        var app = rig.App;
        var (redirect, state) = rig.StartAttempt();
        Follow(redirect + "?code=" + Code + "&state=" + state.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(ClientPacketId.AccountConnect, rig.Next().Id);

        const string login = "Alex<color=#FF0000>";
        rig.Peer.Send((int)ServerPacketId.CompleteLogin, 3, p => p.Write(ProtocolJson.Serialize(new LocalAccount
        {
            Login = login,
            Status = AccountStatus.Veteran,
            AccountType = AccountType.LoginAccount,
        })));
        app.RunUntil(() => app.Scene.Account.CurrentState == LoginStatus.CompleteLogin, "the account");

        var view = app.Scene.AccountView;
        Assert.Equal(login, app.Scene.Account.Account.Login);
        Assert.True(view.HelloWindow.IsOpen);
        Assert.Equal("Добро пожаловать, " + login, view.HelloText.Value);
        Assert.Equal(view.HelloText.Value, view.HelloText.VisibleText);
        Assert.Equal("Аккаунт: " + login + " · Ветеран", view.StatusText.VisibleText);
        Assert.False(app.Scene.Loader.HaveActive());
        Assert.True(app.Scene.Account.HaveLoginAccount());
        AssertNoSecrets(app.Log, state);
    }

    [Fact]
    public void Link_given_to_a_second_instance_reaches_the_running_attempt()
    {
        // The random suffix gives each run its own folder, so parallel runs do not meet on one
        // socket.
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-link-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var log = new MemoryLog();
        try
        {
            // Disposal runs in reverse order: the rig, then the channel, then the link source. The
            // channel therefore stops before the source it hands links to, and the folder is
            // deleted after all three.
            using var links = new LoopbackLinkSource(log);
            using var channel = InstanceLinkChannel.Listen(folder, links.HandOver, log);
            Assert.NotNull(channel);
            // The socket must be readable and writable by its owner alone. The check is skipped on
            // Windows, where File.GetUnixFileMode is not supported.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstanceLinkChannel.SocketPath(folder)));
            // Null is the answer when another listener already holds the folder, and it is how a
            // second instance can tell that it is not the first.
            Assert.Null(InstanceLinkChannel.Listen(folder, _ => { }, log));

            using var rig = new AccountRig(links: links);
            var (_, state) = rig.StartAttempt();
            // The link travels from the channel to links.HandOver and on to the attempt waiting in
            // the rig's app. It is held to the same state as a browser redirect, which is why the
            // real state is put in.
            Assert.True(InstanceLinkChannel.TryHandOver(folder, "baraholka://oauth?code=" + Code + "&state=" + state.ToString(CultureInfo.InvariantCulture)));
            var (id, payload) = rig.Next();
            Assert.Equal(ClientPacketId.AccountConnect, id);
            Assert.Equal(Code, payload.ReadString());
            AssertNoSecrets(rig.App.Log, state);
            // The source and the channel write to this separate log, so it is searched as well as
            // the app's.
            AssertNoSecrets(log, state);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // With the listener disposed and the folder gone, handing over reports false rather than
        // throwing.
        Assert.False(InstanceLinkChannel.TryHandOver(folder, "baraholka://oauth?code=x&state=1"));
    }

    [Fact]
    public void Socket_left_by_an_instance_that_ended_is_replaced()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-link-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // An ordinary empty file stands where the socket belongs, with nobody listening behind
            // it. Listen must replace it and return a channel, not null as it does for a live
            // listener.
            File.WriteAllText(InstanceLinkChannel.SocketPath(folder), "");
            var received = new List<string>();
            using var done = new ManualResetEventSlim();
            using var channel = InstanceLinkChannel.Listen(folder, link =>
            {
                // The link is added before the event is set, so once Wait returns the test thread
                // can read the list even if the callback ran on another thread.
                received.Add(link);
                done.Set();
            }, new MemoryLog());
            Assert.NotNull(channel);
            Assert.True(InstanceLinkChannel.TryHandOver(folder, "baraholka://oauth?code=a&state=1"));
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the handed-over link did not arrive");
            Assert.Equal(["baraholka://oauth?code=a&state=1"], received);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// The browser following the redirect: a real GET to the loopback listener.
    [Fact]
    public void Browser_that_fails_ends_the_spinner_and_offers_the_address_to_copy()
    {
        using var rig = new AccountRig();
        var app = rig.App;
        app.Browser.Fails = true;

        var (redirect, state) = rig.StartAttempt();
        app.RunUntil(() => app.Scene.Account.IsAddressWindowOpen, "the address window");

        Assert.False(app.Scene.Loader.HaveActive());
        var address = app.Browser.Opened[^1];
        Assert.Equal(address, app.Scene.Account.ShownAddress);
        var window = app.Scene.Account.AddressWindow!.SceneObject;
        Assert.Equal(address, window.GetComponentInChildren<InputField>()!.Value);
        app.RunFrames(60);
        app.Host.Click(Named(window, "ButtonCopy"));
        app.RunFrames(1);
        Assert.Equal(address, app.Host.Clipboard.GetText());

        // The address opened by hand still comes back to the attempt.
        Follow(redirect + "?code=" + Code + "&state=" + state.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(ClientPacketId.AccountConnect, rig.Next().Id);
        Assert.Contains(app.Log.Lines, l => l.Contains("no browser opened", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("was opened in the browser", StringComparison.Ordinal));
        AssertNoSecrets(app.Log, state);
    }

    [Fact]
    public void Login_window_of_the_first_start_closes_with_its_close_button()
    {
        using var rig = new AccountRig();
        var app = rig.App;
        app.RunUntil(() => app.Scene.Account.IsLoginWindowOpen, "the login window");
        app.RunFrames(60);

        app.Host.Click(Named(app.Scene.AccountLogin.Window.SceneObject, "ButtonCloseLogin"));
        app.RunFrames(60);

        Assert.False(app.Scene.Account.IsLoginWindowOpen);
        Assert.Empty(app.Browser.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attempt_that_never_comes_back_ends_by_cancel_or_after_the_link_timeout(bool cancel)
    {
        using var rig = new AccountRig(linkTimeout: TimeSpan.FromSeconds(30));
        var app = rig.App;
        var (redirect, state) = rig.StartAttempt();
        app.RunFrames(60);
        Assert.True(app.Scene.Loader.HaveActive());

        if (cancel)
        {
            app.Host.Click(app.Scene.Loader.CancelButton!);
            app.RunFrames(1);
        }
        else
        {
            app.RunFrames(60 * 28);
            Assert.True(app.Scene.Loader.HaveActive());
            app.RunFrames(60 * 2);
        }

        Assert.False(app.Scene.Loader.HaveActive());
        Assert.Equal(LoginStatus.FailLogin, app.Scene.Account.CurrentState);
        app.RunUntil(() => app.Scene.Account.IsLoginWindowOpen, "the login window");

        // The attempt is over: its redirect no longer binds anything.
        Follow(redirect + "?code=" + Code + "&state=" + state.ToString(CultureInfo.InvariantCulture));
        app.RunFrames(5);
        rig.AssertNothingSent();
    }

    private static SceneObject Named(SceneObject root, string name) =>
        TryNamed(root, name) ?? throw new InvalidOperationException("no " + name + " under " + root.Name);

    private static SceneObject? TryNamed(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
                return child;
            if (TryNamed(child, name) is { } found)
                return found;
        }

        return null;
    }

    /// The browser following the redirect: a real GET to the loopback listener.
    private static string Follow(string link)
    {
        // Blocks until the whole page is read, and throws HttpRequestException if the connection
        // fails or the status is not a success.
        using var http = new HttpClient();
        return http.GetStringAsync(new Uri(link)).GetAwaiter().GetResult();
    }

    private static void AssertNoSecrets(MemoryLog log, int state)
    {
        // The key names are searched for as well as the values, so a logged query is caught even
        // when its values differ from this attempt's. The state's digits are compared only when
        // there are at least seven: -12345 trims to five and is skipped, -1234567 is checked.
        var stateText = state.ToString(CultureInfo.InvariantCulture);
        foreach (var line in log.Lines)
        {
            Assert.DoesNotContain(Code, line, StringComparison.Ordinal);
            Assert.DoesNotContain("code=", line, StringComparison.Ordinal);
            Assert.DoesNotContain("state=", line, StringComparison.Ordinal);
            // A short number may be a port; a state of seven digits or more is not.
            if (stateText.TrimStart('-').Length >= 7)
                Assert.DoesNotContain(stateText, line, StringComparison.Ordinal);
        }
    }
}
