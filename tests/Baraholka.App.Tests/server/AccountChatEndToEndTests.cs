using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Input;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;
using Baraholka.Sandbox.OAuth;
using Baraholka.Sandbox.RemoteConfig;
using Serilog;

namespace Baraholka.App.Tests.Server;

/// Local mode from end to end: a user links a sandbox test account through the OAuth page, says
/// a line in the chat, a second app hears it, and after the server restarts on its SQLite file a
/// new app finds it in the history. Real sockets, real HTTP, the real server and sandbox.
[Collection(AppSceneCollection.Name)]
public sealed partial class AccountChatEndToEndTests
{
    private const string Said = "Всем привет & <b>hi</b>";

    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    // The app's controllers keep one instance each in static fields, as the real app has one
    // scene per process. A second app beside the first therefore gets its own copy of our
    // assemblies, which is what a second process would give it.
    private static readonly Lazy<SecondAppContext> _secondAppContext = new(() => new SecondAppContext());

    [Theory]
    [InlineData(1, "#E0A526FF", "Ветеран")]
    [InlineData(0, "#A2A9B1FF", "Новичок")]
    public void Linked_account_speaks_to_a_second_app_and_the_line_outlives_a_server_restart(int status, string colour, string standing)
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-e2e-" + Guid.NewGuid().ToString("N"));
        var serverLogPath = Path.Combine(folder, "server.log");
        var secrets = new List<string>();
        var appLogs = new List<string>();
        string login;
        try
        {
            // Verbose: a secret written at any level is a fault, not only at the level shipped.
            using (var serverLog = new LoggerConfiguration().MinimumLevel.Verbose()
                .WriteTo.File(serverLogPath, formatProvider: CultureInfo.InvariantCulture).CreateLogger())
            {
                var local = StartServices(folder, serverLog);
                try
                {
                    secrets.AddRange(DocumentSecrets(local));
                    login = TestAccount(local, status);
                    using var speaker = StartApp(local, Path.Combine(folder, "speaker"));
                    var state = Link(speaker, local, login, secrets);

                    var view = speaker.Scene.AccountView;
                    Assert.True(view.HelloWindow.IsOpen);
                    Assert.Equal(AccountController.TextHelloAccount + login, view.HelloText.Value);
                    Assert.Equal(view.HelloText.Value, view.HelloText.VisibleText);
                    Assert.Equal("Аккаунт: " + login + " · " + standing, view.StatusText.VisibleText);
                    Assert.Equal((AccountStatus)status, speaker.Scene.Account.Account.Status);
                    Assert.False(speaker.Scene.Loader.HaveActive());

                    var chat = ShowChat(speaker);
                    var listener = _secondAppContext.Value.Start(local.RemoteConfigAddress.AbsoluteUri, Path.Combine(folder, "listener"));
                    try
                    {
                        speaker.Host.Click(chat.Input.SceneObject);
                        speaker.Host.Type(Said);
                        speaker.RunFrames(1);
                        speaker.Host.Press(Key.Enter);
                        Until(() => listener.ChatLines().Length > 0, "the line at the second app", () => speaker.RunFrames(1), listener.Step);

                        AssertLine(login, colour, Assert.Single(listener.ChatLines()), Assert.Single(listener.VisibleChatLines()));
                        Assert.Equal(string.Empty, chat.Input.Value);
                        appLogs.AddRange(listener.Log());
                    }
                    finally
                    {
                        listener.Dispose();
                    }

                    Until(() => chat.Chat.Lines.Count > 0, "the line back at the speaker", () => speaker.RunFrames(1));
                    var own = Assert.Single(chat.Chat.Lines).Text;
                    AssertLine(login, colour, own.Value, own.VisibleText);
                    appLogs.AddRange(speaker.Log.Lines);
                    secrets.Add(state.ToString(CultureInfo.InvariantCulture));
                }
                finally
                {
                    StopServices(local);
                }

                // The same data folder: the server reopens its SQLite file.
                var restarted = StartServices(folder, serverLog);
                try
                {
                    secrets.AddRange(DocumentSecrets(restarted));
                    using var newcomer = StartApp(restarted, Path.Combine(folder, "newcomer"));
                    var chat = ShowChat(newcomer);
                    Until(() => chat.Chat.Lines.Count > 0, "the history", () => newcomer.RunFrames(1));
                    var kept = Assert.Single(chat.Chat.Lines).Text;
                    AssertLine(login, colour, kept.Value, kept.VisibleText);
                    appLogs.AddRange(newcomer.Log.Lines);
                }
                finally
                {
                    StopServices(restarted);
                }
            }

            var serverLines = File.ReadAllLines(serverLogPath);
            Assert.Contains(serverLines, line => line.Contains(login, StringComparison.Ordinal));
            AssertNoSecrets("the server log", serverLines, secrets);
            AssertNoSecrets("the apps' logs", appLogs, secrets);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static LocalServices StartServices(string folder, ILogger serverLog) =>
        LocalServices.StartAsync(1, folder, serverLog).GetAwaiter().GetResult();

    private static void StopServices(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static TestApp.TestApp StartApp(LocalServices local, string folder) => TestApp.TestApp.AgainstLocal(local, folder);

    /// The user presses the login button of the window start-up opened, and a browser follows
    /// the page the app asked for, with a test account's login as the hint that signs it in at
    /// once; the redirect comes back to the app's loopback listener. Returns the attempt's state;
    /// the code and the state the app received go to <paramref name="secrets"/>.
    private static int Link(TestApp.TestApp app, LocalServices local, string login, List<string> secrets)
    {
        Until(() => app.Scene.AccountLogin.Window.IsOpen, "the account login window", () => app.RunFrames(1));
        app.RunFrames(30);
        app.Host.Click(app.Scene.AccountView.LoginButton);
        var authorize = Assert.Single(app.Browser.Opened);
        Assert.StartsWith(new Uri(local.Sandbox.BaseAddress, OAuthEndpoints.AuthorizePath).AbsoluteUri + "?", authorize, StringComparison.Ordinal);
        var state = int.Parse(QueryValue(authorize, "state"), CultureInfo.InvariantCulture);

        using var handler = new HttpClientHandler { AllowAutoRedirect = true, UseProxy = false };
        using var browser = new HttpClient(handler) { Timeout = _wallLimit };
        using var page = browser.GetAsync(new Uri(authorize + "&login_hint=" + Uri.EscapeDataString(login))).GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode, $"the redirect ended in HTTP {(int)page.StatusCode}");
        var landed = page.RequestMessage!.RequestUri!;
        Assert.True(landed.IsLoopback, "the redirect did not come back to the loopback listener");
        Assert.Contains("можно закрыть", page.Content.ReadAsStringAsync().GetAwaiter().GetResult(), StringComparison.Ordinal);
        Assert.Equal(state.ToString(CultureInfo.InvariantCulture), QueryValue(landed.OriginalString, "state"));
        secrets.Add(Uri.UnescapeDataString(QueryValue(landed.OriginalString, "code")));

        Until(() => app.Scene.Account.CurrentState == LoginStatus.CompleteLogin, "the linked account", () => app.RunFrames(1));
        Assert.Equal(login, app.Scene.Account.Account.Login);
        return state;
    }

    /// The last test account of the wanted standing, as the sandbox lists them.
    private static string TestAccount(LocalServices local, int status)
    {
        using var handler = new HttpClientHandler { UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = _wallLimit };
        var text = http.GetStringAsync(new Uri(local.Sandbox.BaseAddress, OAuthEndpoints.AccountsPath)).GetAwaiter().GetResult();
        var accounts = JsonNode.Parse(text)!.AsArray();
        return (string)accounts.Last(a => (int)a!["status"]! == status)!["login"]!;
    }

    /// The document's keys that the app holds and must never write down.
    private static IEnumerable<string> DocumentSecrets(LocalServices local)
    {
        var document = local.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        return [(string)document["Secret"]!, (string)document["KeyGuest"]!];
    }

    private static void AssertLine(string login, string colour, string markup, string shown)
    {
        Assert.StartsWith("<color=" + colour + ">", markup, StringComparison.Ordinal);
        Assert.EndsWith("</color>: " + ChatText.Literal(Said), markup, StringComparison.Ordinal);
        Assert.Equal(login + ": " + Said, shown);
    }

    private static void AssertNoSecrets(string where, IReadOnlyCollection<string> lines, IReadOnlyList<string> secrets)
    {
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            foreach (var secret in secrets)
            {
                // A short number may be a port or a count; a state of seven digits or more is not.
                if (secret.TrimStart('-').Length >= 7)
                    Assert.False(line.Contains(secret, StringComparison.Ordinal), $"{where} has a secret: {line}");
            }

            Assert.False(line.Contains("code=", StringComparison.Ordinal) || line.Contains("state=", StringComparison.Ordinal), $"{where} has a redirect query: {line}");
            // The sandbox's access tokens are 64 hex digits; the test never sees the one issued.
            Assert.False(LongHex().IsMatch(line), $"{where} has what looks like a token: {line}");
        }
    }

    private static string QueryValue(string url, string name)
    {
        var query = url[(url.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&');
        return query.Single(p => p.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
    }

    /// Closes the account windows (their veil covers the page) and shows the chat.
    private static ChatView ShowChat(TestApp.TestApp app)
    {
        app.Scene.AccountLogin.Window.CloseWindow();
        app.Scene.AccountView.HelloWindow.CloseWindow();
        app.Scene.ServiceWindow.OpenChat();
        app.RunFrames(30);
        return app.Scene.Chat;
    }

    /// Steps the apps in turn until <paramref name="done"/> holds; the bound is on wall-clock time
    /// because the wait is for real sockets, never for the apps' manual clocks.
    private static void Until(Func<bool> done, string what, params Action[] steps)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
                throw new TimeoutException("Gave up waiting for " + what);
            foreach (var step in steps)
                step();
            if (!done())
                Thread.Sleep(1);
        }
    }

    [GeneratedRegex("[0-9a-fA-F]{64}")]
    private static partial Regex LongHex();

    /// Our assemblies loaded a second time, everything else shared with the test.
    private sealed class SecondAppContext : AssemblyLoadContext
    {
        private readonly MethodInfo _start;

        public SecondAppContext()
            : base("second app")
        {
            var tests = LoadFromAssemblyPath(typeof(SecondApp).Assembly.Location);
            _start = tests.GetType(typeof(SecondApp).FullName!, throwOnError: true)!
                .GetMethod(nameof(SecondApp.Start), BindingFlags.Public | BindingFlags.Static)!;
        }

        /// Only core library types cross between the copies, so the handle is a set of delegates.
        public SecondAppHandle Start(string remoteConfigAddress, string folder)
        {
            var parts = ((Action, Func<string[]>, Func<string[]>, Func<string[]>, Action))_start.Invoke(null, [remoteConfigAddress, folder])!;
            return new SecondAppHandle(parts.Item1, parts.Item2, parts.Item3, parts.Item4, parts.Item5);
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name is not { } name || !name.StartsWith("Baraholka.", StringComparison.Ordinal))
                return null;
            var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    private sealed record SecondAppHandle(Action Step, Func<string[]> ChatLines, Func<string[]> VisibleChatLines, Func<string[]> Log, Action Dispose);

    /// Runs inside <see cref="SecondAppContext"/>: a guest app on the chat page.
    internal static class SecondApp
    {
        public static (Action Step, Func<string[]> ChatLines, Func<string[]> VisibleChatLines, Func<string[]> Log, Action Dispose) Start(string remoteConfigAddress, string folder)
        {
            Directory.CreateDirectory(folder);
            var log = new MemoryLog();
            var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = new Uri(remoteConfigAddress) }, folder, log);
            var app = TestApp.TestApp.Create(service, currentVersion: 1, log: log);
            try
            {
                Assert.Equal(GameState.Game, app.RunUntilSettled());
                var chat = ShowChat(app).Chat;
                return (
                    () => app.RunFrames(1),
                    () => [.. chat.Lines.Select(l => l.Text.Value)],
                    () => [.. chat.Lines.Select(l => l.Text.VisibleText)],
                    () => [.. log.Lines],
                    app.Dispose);
            }
            catch
            {
                app.Dispose();
                throw;
            }
        }
    }
}
