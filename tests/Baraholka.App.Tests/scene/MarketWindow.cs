using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Tests.Auction;
using Baraholka.Catalogue;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Scene;

/// A <see cref="DisplayWindow"/> beside the sandbox's market of one item, both on the window's
/// manual clock, so the lots a test sees move only when its frames or the test move the clock.
/// Disposing closes the window first, then the sandbox.
internal sealed class MarketWindow : IDisposable
{
    public MarketWindow(string title, string itemId, string category, int lotLimit, int width = 540, int height = 960)
    {
        Sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = AuctionRig.Id,
            Secret = AuctionRig.Secret,
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions
            {
                Clock = new ClockTimeProvider(Clock),
                Catalogue = () => [MarketItem.Of(itemId, category)],
                LotLimit = lotLimit,
            },
        }).GetAwaiter().GetResult();
        try
        {
            Window = new DisplayWindow(title, Log, Clock, width, height);
        }
        catch
        {
            Sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public MemoryLog Log { get; } = new();

    public ManualClock Clock { get; } = new();

    public SandboxHost Sandbox { get; }

    public DisplayWindow Window { get; }

    /// A configuration manager on <paramref name="parent"/> carrying the sandbox's client pair.
    public static RemoteConfigManager AddRemoteConfig(SceneObject parent) =>
        parent.AddComponent<RemoteConfigManager>(r => r.Init(new RemoteConfigManager.Dependencies(AuctionRig.RemoteConfigService())));

    /// The lot list with the history views and the price figures beside them on the window's
    /// canvas, against this market, with a catalogue of its own in <paramref name="language"/>.
    public MarketViews BuildMarketViews(LanguageManager language, IKeyValueStore store, string dataFolder)
    {
        MarketViews views = null!;
        Window.BuildCanvas(canvas =>
        {
            var items = new SceneObject("Items", canvas).AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = language }));
            var remote = AddRemoteConfig(new SceneObject("Remote", canvas));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            var windows = new SceneObject("Windows", canvas);
            windows.Transform.Stretch();
            var (view, history) = AuctionScreen.BuildWithHistory(page, windows, new AuctionScreen.Dependencies { Items = items, RemoteConfig = remote, GameApi = Sandbox.BaseAddress }, language);
            views = new MarketViews(view, history, InsightScreen.Build(view, history, language, store, dataFolder), items, remote);
        });
        return views;
    }

    /// Starts <paramref name="remote"/> and runs frames until it has the client pair.
    public void SetUp(RemoteConfigManager remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        remote.Setup();
        Window.RunUntil(() => remote.ID.Length > 0);
    }

    public void Dispose()
    {
        try
        {
            Window.Dispose();
        }
        finally
        {
            Sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
