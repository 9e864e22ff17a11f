using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Tests.Browse;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Auction;

/// The lot list screen on a headless host against the sandbox's game API in-process, both on the
/// host's manual clock. The market trades <see cref="ItemIds"/>; the catalogue knows them all but
/// <see cref="UnknownItem"/>'s lots are listed under an id the catalogue lacks. While a load
/// runs the clock stands still, so the market a load reads does not move under it.
internal sealed class AuctionRig : IDisposable
{
    public const string Id = "rig-client";
    public const string Secret = "rig-secret-4b1d";

    public static readonly string[] ItemIds = ["art-1", "gun-1", "gun-2", "gun-3", "gun-4"];

    /// Traded, but missing from the app's catalogue.
    public const string Uncatalogued = "gun-2";

    /// Busy: hundreds of lots, as many as the lot limit allows.
    public const string Busy = "art-1";

    /// Never listed.
    public const string Dead = "gun-1";

    private readonly Dictionary<string, Item> _items;

    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(30);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly SceneObject _canvas;

    /// <param name="log">The screen's log; the rig's own <see cref="MemoryLog"/> when none is given.</param>
    /// <param name="history">The quality names and colours of the price history views built into
    /// the history window; null: none, the history load drives <paramref name="chart"/>.</param>
    public AuctionRig(int lotLimit = GameApiOptions.DefaultLotLimit, int rateLimit = GameApiOptions.DefaultRateLimit, string secret = Secret, IHistoryChart? chart = null, ILog? log = null, LanguageManager? history = null)
    {
        Host = new HeadlessHost(540, 960, log);
        Sandbox = StartMarket(Host, lotLimit, rateLimit);
        var canvas = Host.CreateCanvas().SceneObject;
        _canvas = canvas;
        using (canvas.SuspendActivation())
        {
            var controllers = new SceneObject("Controllers", canvas);
            Items = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(BrowseRig.Language) }));
            RemoteConfig = controllers.AddComponent<RemoteConfigManager>(c => c.Init(new RemoteConfigManager.Dependencies(RemoteConfigService(secret))));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            var windows = new SceneObject("Windows", canvas);
            windows.Transform.Stretch();
            var deps = new AuctionScreen.Dependencies
            {
                Items = Items,
                RemoteConfig = RemoteConfig,
                GameApi = Sandbox.BaseAddress,
                Handler = Recorder,
                Chart = chart ?? NoHistoryChart.Instance,
            };
            if (history is null)
                View = AuctionScreen.Build(page, windows, deps);
            else
                (View, History) = AuctionScreen.BuildWithHistory(page, windows, deps, history);
        }

        _items = AddItems(Items);

        RemoteConfig.Setup();
        RunUntil(() => RemoteConfig.ID.Length > 0, "the remote configuration");
    }

    /// The configuration the rigs' apps start from: this client pair for the game API, and no
    /// companion server (its port is never dialled by the auction's parts).
    public static InMemoryRemoteConfigService RemoteConfigService(string secret = Secret) => new()
    {
        RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
        {
            ["Id"] = Id,
            ["Secret"] = secret,
            ["Version"] = 1,
            ["AnalyticsKey"] = "a",
            ["KeyGuest"] = "g",
            ["Ip"] = "127.0.0.1",
            ["Port"] = 1,
        }),
    };

    public HeadlessHost Host { get; }

    public SandboxHost Sandbox { get; }

    public RecordingHandler Recorder { get; } = new();

    public ItemManager Items { get; }

    public RemoteConfigManager RemoteConfig { get; }

    public AuctionView View { get; }

    /// The price history views, when the rig was asked for them.
    public HistoryViews? History { get; }

    public AuctionManager Manager => View.Manager;

    public MemoryLog Log => (MemoryLog)Host.Log;

    public Item Item(string id) => _items[id];

    /// Picks the item in the auction list, as its cell does, and waits for the load to end.
    public void Pick(string id)
    {
        CustomEvents.SelectItem(Item(id), TypeSelectCategory.Auction);
        UntilIdle();
    }

    /// Frames with the clock standing still until no load runs; the replies come back on the
    /// thread pool in real time, so frames without progress yield the thread.
    public void UntilIdle() => RunUntil(() => Manager.RunningLoads == 0, "the loads to end");

    public void RunUntil(Func<bool> done, string what) => RunUntil(Host, done, what);

    /// Runs <paramref name="host"/>'s frames until <paramref name="done"/> holds; the sandbox
    /// answers in real time, so the bound is wall-clock time and each frame yields to it.
    public static void RunUntil(HeadlessHost host, Func<bool> done, string what)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(done);
        var watch = Stopwatch.StartNew();
        host.Loop.RunFrame();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
                throw new TimeoutException($"Gave up waiting for {what}. Log:\n{(host.Log is MemoryLog memory ? string.Join("\n", memory.Lines) : host.Log)}");
            Thread.Sleep(1);
            host.Loop.RunFrame();
        }
    }

    /// The sandbox's market of <see cref="ItemIds"/> on <paramref name="host"/>'s clock, for this
    /// client pair.
    public static SandboxHost StartMarket(HeadlessHost host, int lotLimit, int rateLimit)
    {
        ArgumentNullException.ThrowIfNull(host);
        return SandboxHost.StartAsync(new SandboxOptions
        {
            Id = Id,
            Secret = Secret,
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions
            {
                Clock = new ClockTimeProvider(host.Clock),
                Catalogue = () => [.. ItemIds.Select(id => MarketItem.Of(id, Category(id)))],
                LotLimit = lotLimit,
                RateLimit = rateLimit,
                RateWindow = TimeSpan.FromMinutes(1),
                // The lot counts these tests read are of a market without bargains, which sell
                // sooner and so leave a full list short of its limit for a while.
                BargainRate = 0,
            },
        }).GetAwaiter().GetResult();
    }

    public static string Category(string id) => id.StartsWith("art", StringComparison.Ordinal) ? "artefact/x" : "weapon/pistol";

    /// Every traded item, with an icon, by id; all but <see cref="Uncatalogued"/> added to the
    /// app's catalogue.
    public static Dictionary<string, Item> AddItems(ItemManager items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var all = new Dictionary<string, Item>(StringComparer.Ordinal);
        foreach (var id in ItemIds)
        {
            var item = ItemJson.Read(ItemJson.Document(id, Category(id), "RANK_STALKER"));
            item.Icon = new Picture(id, new byte[] { 1, 2, 3 });
            all[id] = item;
            if (id != Uncatalogued)
                items.Catalogue.Add(item);
        }

        return all;
    }

    /// The offsets of the lot pages asked for since the last <see cref="RecordingHandler.Clear"/>.
    public int[] LotOffsets() => [.. Recorder.Requests
        .Where(r => r.Contains("/lots?", StringComparison.Ordinal))
        .Select(r => int.Parse(Query(r, "offset"), CultureInfo.InvariantCulture))];

    public static string Query(string pathAndQuery, string key)
    {
        var query = pathAndQuery[(pathAndQuery.IndexOf('?', StringComparison.Ordinal) + 1)..];
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (pair[..eq] == key)
                return pair[(eq + 1)..];
        }

        return string.Empty;
    }

    /// The service's count for <paramref name="id"/> at the clock's present, asked directly.
    public int Total(string id)
    {
        using var http = new HttpClient { BaseAddress = Sandbox.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"RU/auction/{id}/lots?limit=1");
        request.Headers.Add("Client-Id", Id);
        request.Headers.Add("Client-Secret", Secret);
        using var response = http.Send(request);
        using var body = JsonDocument.Parse(response.Content.ReadAsStream());
        return body.RootElement.GetProperty("total").GetInt32();
    }

    /// A part of the screen by its path of names under the screen's root.
    public SceneObject Part(params string[] names)
    {
        var node = View.Root;
        foreach (var name in names)
            node = node.Children.First(c => c.Name == name);
        return node;
    }

    /// Clicks an object of the screen and waits for the load it starts to end.
    public void Click(SceneObject target)
    {
        Host.Click(target);
        UntilIdle();
    }

    /// The sort keys asked for by the lot pages since the last clear.
    public string[] SortKeys() => [.. Recorder.Requests
        .Where(r => r.Contains("/lots?", StringComparison.Ordinal))
        .Select(r => Query(r, "sort")).Distinct()];

    /// The countdown texts of the cells in view, top first.
    public string[] Countdowns() => [.. View.Grid.VisibleCells.Select(c => c.TimeLeftText.Value)];

    public void Dispose()
    {
        Host.Loop.Destroy(_canvas);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Recorder.Dispose();
    }
}
