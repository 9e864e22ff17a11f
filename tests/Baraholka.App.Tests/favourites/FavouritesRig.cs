using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Favourites;

/// The favourites page on a headless host against the sandbox's game API in-process, both on the
/// host's manual clock, with a recording store. The market trades the auction rig's items (a
/// busy artefact with as many lots as the lot limit allows, a dead pistol, and busy pistols);
/// one of them is missing from the app's catalogue.
internal sealed class FavouritesRig : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly SceneObject _canvas;
    private readonly Dictionary<string, Item> _items;

    public FavouritesRig(int lotLimit = 45, int rateLimit = GameApiOptions.DefaultRateLimit, RecordingStore? store = null)
    {
        Host = new HeadlessHost(540, 960);
        Store = store ?? new RecordingStore();
        Sandbox = AuctionRig.StartMarket(Host, lotLimit, rateLimit);
        _canvas = Host.CreateCanvas().SceneObject;
        using (_canvas.SuspendActivation())
        {
            // The main window's keys: Escape closes the window opened last.
            _canvas.AddComponent<Baraholka.App.UI.DesktopKeys>();
            var controllers = new SceneObject("Controllers", _canvas);
            Items = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(BrowseRig.Language) }));
            RemoteConfig = controllers.AddComponent<RemoteConfigManager>(c => c.Init(new RemoteConfigManager.Dependencies(AuctionRig.RemoteConfigService())));
            var page = new SceneObject("Page", _canvas);
            page.Transform.Stretch();
            var windows = new SceneObject("Windows", _canvas);
            windows.Transform.Stretch();
            View = FavouritesScreen.Build(page, windows, controllers, new FavouritesScreen.Dependencies
            {
                Items = Items,
                RemoteConfig = RemoteConfig,
                Store = Store,
                GameApi = Sandbox.BaseAddress,
                Handler = Recorder,
            });
        }

        _items = AuctionRig.AddItems(Items);

        RemoteConfig.Setup();
        RunUntil(() => RemoteConfig.ID.Length > 0, "the remote configuration");
    }

    public HeadlessHost Host { get; }

    public RecordingStore Store { get; }

    public SandboxHost Sandbox { get; }

    public RecordingHandler Recorder { get; } = new();

    public ItemManager Items { get; }

    public RemoteConfigManager RemoteConfig { get; }

    public FavouritesView View { get; }

    public FavouritesController Controller => View.Controller;

    public MemoryLog Log => (MemoryLog)Host.Log;

    public Item Item(string id) => _items[id];

    /// Runs one load now (as the watcher does at the end of its countdown) and waits for its end.
    public void Load()
    {
        Controller.LoadDataAuction();
        UntilIdle();
    }

    /// Frames with the clock standing still until no load runs; the replies come back on the
    /// thread pool in real time, so frames without progress yield the thread.
    public void UntilIdle() => RunUntil(() => !Controller.IsLoading, "the load to end");

    public void RunUntil(Func<bool> done, string what) => AuctionRig.RunUntil(Host, done, what);

    /// The offsets of the lot pages asked for since the last clear, per item.
    public int[] LotOffsets(string id) => [.. Recorder.Requests
        .Where(r => r.StartsWith($"/RU/auction/{id}/lots?", StringComparison.Ordinal))
        .Select(r => int.Parse(AuctionRig.Query(r, "offset"), CultureInfo.InvariantCulture))];

    /// Every open lot of <paramref name="id"/> at the clock's present, asked directly.
    public IReadOnlyList<ItemAuction> AllLots(string id) => SandboxLots.All(Sandbox, id);

    public void Dispose()
    {
        Host.Loop.Destroy(_canvas);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Recorder.Dispose();
    }
}
