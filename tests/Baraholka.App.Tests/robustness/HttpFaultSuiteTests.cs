using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Profiles;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Robustness;

/// Every view of the app that talks HTTP, against every fault the sandbox can inject, through the
/// whole scene in local mode: the view shows its failed state and stays usable, the failure is
/// one log line of the view's own, and with the fault switched off the next load succeeds. A
/// view is one row of <see cref="ViewRows"/>; a fault is one row of <see cref="FaultRows"/>.
[Collection(AppSceneCollection.Name)]
public sealed class HttpFaultSuiteTests
{
    /// One view under test: where its requests go, how a user starts its load, how it tells a
    /// failed load from a good one, its one line for a failed load, and the notes it may write
    /// on the way there (the auction's waits after a 429 before it asks again).
    public sealed record View(
        string Name,
        Func<App, string> FaultPath,
        Action<App> Prepare,
        Action<App> Load,
        Func<App, bool> Failed,
        Func<App, bool> Succeeded,
        Func<string, bool> IsFailureLine,
        Func<string, bool>? IsRetryNote = null)
    {
        public override string ToString() => Name;
    }

    /// The app resting on its main window against local services, and the item the auction
    /// views use (one the market trades, with lots and sales).
    public sealed class App
    {
        internal App(TestApp.TestApp scene, LocalServices local, string itemId)
        {
            Scene = scene;
            Local = local;
            ItemId = itemId;
        }

        internal TestApp.TestApp Scene { get; }

        public LocalServices Local { get; }

        public string ItemId { get; }

        public AuctionManager Auction => Scene.Scene.Auction.Manager;

        public ProfileManager Profiles => Scene.Scene.Profiles.Manager;

        public FavouritesController Favourites => Scene.Scene.Favourites;
    }

    private static readonly View LotList = new(
        "lot list",
        app => "/RU/auction/" + app.ItemId + "/lots",
        app => app.Scene.Scene.MainWindow.ShowPage(AuctionScreen.PageKey),
        app =>
        {
            CustomEvents.SelectItem(app.Scene.Scene.ItemManager.GetItem(app.ItemId)!, TypeSelectCategory.Auction);
            app.Scene.RunUntil(() => app.Auction.RunningLoads == 0, "the lot load");
            app.Scene.RunFrames(2);
        },
        app => app.Auction.State == LotListState.Failed && app.Scene.Host.Shows(AuctionManager.TextFailed),
        app => app.Auction.State == LotListState.Lots && app.Auction.Lots.Count > 0,
        line => line.StartsWith("ERR Auction: the lots", StringComparison.Ordinal),
        line => line.StartsWith("WRN Auction: HTTP 429 at", StringComparison.Ordinal));

    private static readonly View History = new(
        "price history",
        app => "/RU/auction/" + app.ItemId + "/history",
        app =>
        {
            LotList.Prepare(app);
            LotList.Load(app);
        },
        app =>
        {
            app.Auction.OpenWindowDetails();
            app.Scene.RunUntil(() => app.Auction.RunningLoads == 0, "the history load");
            app.Scene.RunFrames(30);
        },
        app => app.Scene.Host.Shows(ShowHistory.TextLoadFailed),
        app => !app.Scene.Host.Shows(ShowHistory.TextLoadFailed) && app.Auction.History is { prices.Count: > 0 },
        line => line.StartsWith("ERR Auction: the price history", StringComparison.Ordinal),
        LotList.IsRetryNote);

    private static readonly View Profile = new(
        "profile lookup",
        _ => "/RU/character",
        app => app.Scene.Scene.MainWindow.ShowPage(ProfilesScreen.PageKey),
        app =>
        {
            var view = app.Scene.Scene.Profiles;
            app.Scene.Host.Click(view.Input.SceneObject);
            view.Input.Value = string.Empty;
            app.Scene.Host.Type(OAuthAccount.Defaults[0].Login);
            app.Scene.RunFrames(1);
            app.Scene.Host.Click(view.SearchButton);
            app.Scene.RunUntil(() => app.Profiles.Lookup.IsCompleted, "the profile lookup");
            app.Scene.RunUntil(() => app.Profiles.StateText.Length > 0 || app.Profiles.CurrentDataProfile is not null, "the profile or its failure");
            app.Scene.RunFrames(2);
        },
        app => app.Profiles.StateText is ProfileManager.TextFailed or ProfileManager.TextRefused or ProfileManager.TextNotFound or ProfileManager.TextTooManyRequests,
        app => app.Profiles.CurrentProfile is not null && app.Profiles.CurrentDataProfile is not null && app.Profiles.StateText.Length == 0,
        line => line.Contains("Profile", StringComparison.Ordinal) && (line.StartsWith("ERR", StringComparison.Ordinal) || line.StartsWith("WRN", StringComparison.Ordinal)));

    /// The watch list with one entry that every lot of the item fits; a load is the refresh
    /// control's cycle, which asks the same lot pages the lot list does.
    private static readonly View Watcher = new(
        "favourites watcher",
        LotList.FaultPath,
        app =>
        {
            app.Scene.Scene.MainWindow.ShowPage(FavouritesScreen.PageKey);
            app.Favourites.AddItem(app.ItemId, 0, 0, 0);
            app.Scene.RunFrames(2);
        },
        app =>
        {
            var ended = app.Favourites.LoadsEnded;
            app.Favourites.RefreshLots();
            app.Scene.RunUntil(() => app.Favourites.LoadsEnded > ended && !app.Favourites.IsLoading, "the watcher's cycle");
            app.Scene.RunFrames(2);
        },
        app => app.Favourites.LotsState == FavouritesLotsState.Failed && app.Scene.Host.Shows(FavouritesScreen.TextLotsFailed),
        app => app.Favourites.LotsState == FavouritesLotsState.Lots && app.Favourites.Lots.Count > 0,
        line => line.StartsWith("ERR Favourites: the watcher's load failed", StringComparison.Ordinal),
        line => line.StartsWith("WRN Favourites: HTTP 429 at", StringComparison.Ordinal));

    private static readonly View[] ViewRows = [LotList, History, Profile, Watcher];

    private static readonly (string Name, Fault Fault)[] FaultRows =
    [
        ("401", Fault.WithStatus(401)),
        ("404", Fault.WithStatus(404)),
        ("429", Fault.WithStatus(429)),
        ("500", Fault.WithStatus(500)),
        ("truncated", Fault.WithBody(FaultBody.Truncated)),
        ("not JSON", Fault.WithBody(FaultBody.NonJson)),
        ("dropped", Fault.Dropped()),
        ("huge body", Fault.WithBody(FaultBody.Huge)),
    ];

    /// Resident growth allowed while a view reads a huge reply: the reply cap and its buffer, and
    /// room for what a load allocates anyway.
    private const long HugeBodyGrowthBytes = 32L * 1024 * 1024;

    public static TheoryData<View> Views() => [.. ViewRows];

    public static TheoryData<View, string, Fault> ViewsAndFaults()
    {
        var cases = new TheoryData<View, string, Fault>();
        foreach (var view in ViewRows)
        {
            foreach (var (name, fault) in FaultRows)
                cases.Add(view, name, fault);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ViewsAndFaults))]
    public void A_faulted_view_shows_it_failed_logs_one_line_and_loads_once_the_fault_is_off(View view, string faultName, Fault fault)
    {
        Run(app =>
        {
            view.Prepare(app);
            var before = app.Scene.Log.Lines.Count;
            app.Local.Sandbox.Faults.Set(view.FaultPath(app), fault);
            var residentBefore = Resident();

            view.Load(app);

            if (fault.Body == FaultBody.Huge)
                Assert.InRange(Resident() - residentBefore, long.MinValue, HugeBodyGrowthBytes);
            var lines = app.Scene.Log.Lines.Skip(before).ToList();
            Assert.True(view.Failed(app), $"{view} under {faultName} did not show its failed state:\n{string.Join("\n", lines)}");
            Assert.Single(lines, line => view.IsFailureLine(line));
            Assert.All(
                lines.Where(line => line.StartsWith("WRN", StringComparison.Ordinal) || line.StartsWith("ERR", StringComparison.Ordinal)),
                line => Assert.True(view.IsFailureLine(line) || view.IsRetryNote?.Invoke(line) == true, line));

            app.Local.Sandbox.Faults.ClearAll();
            view.Load(app);

            Assert.True(view.Succeeded(app), $"{view} did not load after {faultName} was switched off:\n{string.Join("\n", app.Scene.Log.Lines.Skip(before))}");
        });
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_slow_answer_still_loads_without_a_failure_line(View view)
    {
        Run(app =>
        {
            view.Prepare(app);
            var before = app.Scene.Log.Lines.Count;
            app.Local.Sandbox.Faults.Set(view.FaultPath(app), Fault.Delayed(TimeSpan.FromMilliseconds(300)));

            view.Load(app);

            Assert.True(view.Succeeded(app), string.Join("\n", app.Scene.Log.Lines.Skip(before)));
            Assert.DoesNotContain(app.Scene.Log.Lines.Skip(before).ToList(), line => view.IsFailureLine(line));
        });
    }

    public static TheoryData<string, Fault> Faults()
    {
        var cases = new TheoryData<string, Fault>();
        foreach (var (name, fault) in FaultRows)
            cases.Add(name, fault);
        return cases;
    }

    /// Start-up's configuration fetch: it has no retry, so a faulted fetch ends start-up on its
    /// error panel, and "the next load" is the next start, which goes through once the fault is off.
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulted_configuration_fetch_ends_start_up_on_its_panel_with_one_line_and_the_next_start_goes_through(string faultName, Fault fault)
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-faults-").FullName;
        var local = Start(folder);
        try
        {
            var options = new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress };
            local.Sandbox.Faults.Set($"/remote-config/v1/environments/{options.Environment}/fetch", fault);
            var log = new Baraholka.Engine.Platform.MemoryLog();
            using (var service = new HttpRemoteConfigService(options, folder, log))
            using (var app = TestApp.TestApp.Create(service, currentVersion: 1, log: log, adjust: s => s with { GameApi = local.GameApiAddress }))
            {
                Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());
                Assert.True(app.Scene.Startup.FailPanel.ActiveSelf, faultName);
                // The one line naming what went wrong; start-up's own verdict on the stale values follows it.
                Assert.Single(log.Lines, line => line.StartsWith("WRN Remote configuration fetch failed", StringComparison.Ordinal)
                                                 || line.StartsWith("WRN Remote configuration reply refused", StringComparison.Ordinal));
                Assert.DoesNotContain(log.Lines, line => line.StartsWith("ERR", StringComparison.Ordinal));
            }

            local.Sandbox.Faults.ClearAll();
            using var again = TestApp.TestApp.AgainstLocal(local, folder);
            Assert.Equal(GameState.Game, again.State);
        }
        finally
        {
            Stop(local, folder);
        }
    }

    private static long Resident()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    // The frames run on this thread with the loop's context: the services start and stop outside it.
    private static LocalServices Start(string folder) => LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None).GetAwaiter().GetResult();

    private static void Stop(LocalServices local, string folder)
    {
        local.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    private static void Run(Action<App> test)
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-faults-").FullName;
        var local = Start(folder);
        try
        {
            using var app = TestApp.TestApp.AgainstLocal(local, folder);
            app.Scene.AccountLogin.Window.CloseWindow();
            app.RunFrames(30);
            test(new App(app, local, BusiestItem(app, local)));
        }
        finally
        {
            Stop(local, folder);
        }
    }

    /// The first item of the shipped pack that the market holds both lots and sales of, asked of
    /// the sandbox directly with the pair the configuration announced.
    private static string BusiestItem(TestApp.TestApp app, LocalServices local)
    {
        var config = app.Scene.RemoteConfig;
        using var http = new HttpClient { BaseAddress = local.GameApiAddress };
        foreach (var item in LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack")).Take(200))
        {
            if (Count(http, config, $"RU/auction/{item.Id}/lots?limit=1", "lots") > 0 && Count(http, config, $"RU/auction/{item.Id}/history?limit=1", "prices") > 0)
                return item.Id;
        }

        throw new InvalidOperationException("The market holds no item with both lots and sales.");
    }

    private static int Count(HttpClient http, RemoteConfigManager config, string path, string list)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Client-Id", config.ID);
        request.Headers.Add("Client-Secret", config.Key);
        using var response = http.Send(request);
        using var body = System.Text.Json.JsonDocument.Parse(response.Content.ReadAsStream());
        return body.RootElement.GetProperty(list).GetArrayLength();
    }
}
