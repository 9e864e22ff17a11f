using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Barter;
using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Deals;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.App.Profiles;
using Baraholka.App.Server;
using Baraholka.App.Settings;
using Baraholka.App.Sound;
using Baraholka.App.UI;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Scene;

/// The app's scene: the one-instance controllers and the screens, built in code, each handed what
/// it needs by its builder before it wakes. Everything is built asleep and wakes together in
/// hierarchy order, so every controller exists before the first Start runs.
public sealed class AppScene
{
    private SceneObject _controllers = null!;

    // The places among the controllers of the controllers that take parts of screens built
    // later: each is added to its object by the scene or screen that builds those parts.
    private SceneObject _userController = null!;
    private SceneObject _gameSettings = null!;
    private SceneObject _account = null!;

    private AppScene()
    {
    }

    public SceneObject Root { get; private set; } = null!;

    public GameManager GameManager { get; private set; } = null!;

    public RemoteConfigManager RemoteConfig { get; private set; } = null!;

    public ItemManager ItemManager { get; private set; } = null!;

    /// The game region: its market, catalogue edition, favourites and server lists.
    public RegionSetting Region { get; private set; } = null!;

    /// The reader's language: item texts and the interface.
    public LanguageSetting Language { get; private set; } = null!;

    public ConnectLocalServer LocalServer { get; private set; } = null!;

    public UserController UserController { get; private set; } = null!;

    public GameSettings GameSettings { get; private set; } = null!;

    public FavouritesController Favourites { get; private set; } = null!;

    /// The favourites page: the watcher's bar, the watch list and its lots, the item picker and
    /// the editor.
    public FavouritesView FavouritesView { get; private set; } = null!;

    /// Which of the watcher's lots are news: the highlights and the favourites tab's count.
    public FavouritesAlerts FavouritesAlerts { get; private set; } = null!;

    public AccountController Account { get; private set; } = null!;

    public NetworkManager Network { get; private set; } = null!;

    public AdminController Admin { get; private set; } = null!;

    public IAnalytics Analytics { get; private set; } = null!;

    /// The splash screen and the connection error panel.
    public StartupScreens Startup { get; private set; } = null!;

    /// The main window: pages, tab bar and the layer for sliding windows.
    public MainWindow MainWindow { get; private set; } = null!;

    /// The item lists on their pages and the item details window.
    public BrowseScreens Browse { get; private set; } = null!;

    /// The auction page's lot list with its sort bar and page strip, and the history windows.
    public AuctionView Auction { get; private set; } = null!;

    /// The price history's summary and chart.
    public HistoryViews History { get; private set; } = null!;

    /// The price figures, range buttons, export and data age lines beside the history views.
    public InsightViews Insight { get; private set; } = null!;

    /// The developer's key login window.
    public KeyWindow KeyWindow { get; private set; } = null!;

    /// The account login window, whose body the account view fills.
    public AccountLoginWindow AccountLogin { get; private set; } = null!;

    /// The account login window's body and the welcome window.
    public AccountView AccountView { get; private set; } = null!;

    /// The chat page.
    public ChatView Chat { get; private set; } = null!;

    /// The profiles page: lookup, rating and statistics.
    public ProfilesView Profiles { get; private set; } = null!;

    /// The «Бартер» page.
    public BarterView Barter { get; private set; } = null!;

    /// The medians the barter page prices offers with.
    public BarterMedians BarterMedians { get; } = new();

    /// Opens the chat page from elsewhere and goes back.
    public ServiceWindowController ServiceWindow { get; private set; } = null!;

    /// The outside link buttons' operations, for the settings view's buttons.
    public OpenWebUrl Links { get; private set; } = null!;

    /// The deals page: the server's deals under the filter, and their alerts.
    public DealsView Deals { get; private set; } = null!;

    /// The settings page: the music and sound switches and the link buttons.
    public SettingsView Settings { get; private set; } = null!;

    /// The app's sound manager (made before the scene, outside it).
    public SoundManager Sound { get; private set; } = null!;

    /// The app-wide loading overlay.
    public GlobalProgressLoader Loader { get; private set; } = null!;

    /// Brings the server link back after it was lost.
    public LinkReconnector Reconnector { get; private set; } = null!;

    /// The bar on the main window while the server link is cut off.
    public ReconnectBar ReconnectBar { get; private set; } = null!;

    public static AppScene Build(GameLoop loop, AppSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        var scene = new AppScene();
        scene.Sound = StartSound(loop, settings);
        var root = new SceneObject("App", loop.Root);
        root.Transform.Stretch();
        scene.Root = root;
        using (root.SuspendActivation())
        {
            scene.BuildControllers(root, settings);
            scene.BuildScreens(root, settings);
            scene.BuildReconnector(settings);
            scene.BuildGameManager(root, settings);
        }

        return scene;
    }

    private void BuildControllers(SceneObject root, AppSceneSettings settings)
    {
        var controllers = new SceneObject("Controllers", root);
        var log = root.Loop.Log;
        Analytics = settings.Analytics ?? new LogAnalytics(log);
        RemoteConfig = new SceneObject("RemoteConfig", controllers)
            .AddComponent<RemoteConfigManager>(c => c.Init(new RemoteConfigManager.Dependencies(settings.RemoteConfig)));
        Region = new RegionSetting(settings.Region, settings.Store, log);
        Language = new LanguageSetting(settings.Language, settings.Store, log);
        log.Info("Language {Language:l}, interface {Interface:l}", Language.Current, Language.Interface);
        var loop = root.Loop;
        ShowInterfaceIn(loop, Language);
        Language.OnChanged += _ => ShowInterfaceIn(loop, Language);
        log.Info("Region {Region:l}: the catalogue's {Edition:l} edition", Region.Current, Region.Edition);
        var catalogueFolder = CatalogueFolder(settings);
        ItemManager = new SceneObject("ItemManager", controllers)
            .AddComponent<ItemManager>(c => c.Init(CatalogueFiles.Read(catalogueFolder, settings.CataloguePack, log, Region.Edition) with
            {
                Region = Region,
                ShownLanguage = Language,
                ReadEdition = edition => ItemPackReader.Read(CatalogueFiles.PackPath(catalogueFolder, settings.CataloguePack, edition)),
                ReadBarter = edition => CatalogueFiles.ReadBarter(CatalogueFiles.PackPath(catalogueFolder, settings.CataloguePack, edition), log),
            }));
        // Runs the server messages that socket threads hand to the main thread, every fixed step.
        new SceneObject("ThreadManager", controllers).AddComponent<ThreadManager>();
        LocalServer = new SceneObject("ConnectLocalServer", controllers).AddComponent<ConnectLocalServer>(c => c.Init(new ConnectLocalServer.Dependencies(RemoteConfig)
        {
            Settings = settings.GlobalSettings,
            Tls = settings.ServerTls,
            Region = Region,
        }));
        _userController = new SceneObject("UserController", controllers);
        _gameSettings = new SceneObject("GameSettings", controllers);
        _controllers = controllers;
        _account = new SceneObject("Account", controllers);
        Network = new SceneObject("Network", controllers)
            .AddComponent<NetworkManager>(c => c.Init(new NetworkManager.Dependencies(settings.Browser) { UrlUpdate = settings.UrlUpdate }));
    }

    /// The main window's pages, one registration each: its tab (key, caption, icon, order), the
    /// sentence it shows while empty, and the builder that fills it. Builders run in the order
    /// written here, which is not the tab order: a builder may use what one above it made (the
    /// item lists go into the favourites picker, the chat's account controller into the
    /// profiles) and fill another page too (browse's lists fill the guide and the hidden-items
    /// editor). A new page is one more registration.
    private static readonly PageRegistration[] _pageRegistrations =
    [
        new(new(FavouritesScreen.PageKey, "Избранное", Icons.Favourites, 20, "Здесь будут избранные предметы и их лоты."),
            static (scene, page, settings) => scene.FavouritesView = scene.BuildFavourites(page, settings)),
        new(new(AuctionScreen.PageKey, "Аукцион", Icons.Auction, 0, "Здесь будут лоты аукциона по выбранному предмету."),
            static (scene, page, settings) => scene.BuildAuctionAndLists(page, settings)),
        new(new(BrowseScreens.GuidePageKey, "Справочник", Icons.Guide, 10, "Здесь будет справочник предметов по категориям."), null),
        new(new(BrowseScreens.EditAuctionPageKey, "Скрытые", Icons.EditAuction, 30, "Здесь будет список предметов, скрытых с аукциона.") { DeveloperOnly = true }, null),
        new(new(BarterScreen.PageKey, "Бартер", BarterIcon.Draw, 15, "Здесь будут бартерные предложения поселений по сегодняшним ценам."),
            static (scene, page, settings) => scene.BuildBarter(page)),
        new(new(ChatScreen.PageKey, "Чат", Icons.Chat, 50, "Здесь будут чат и привязка игрового аккаунта."),
            static (scene, page, settings) => scene.BuildAccountAndChat(page, settings)),
        new(new(ProfilesScreen.PageKey, "Профили", Icons.Profiles, 40, "Здесь можно будет найти профиль игрока."),
            static (scene, page, settings) => scene.BuildProfiles(page, settings)),
        new(new(DealsScreen.PageKey, "Сделки", Icons.Auction, 45, "Здесь будут лоты намного дешевле обычного."),
            static (scene, page, settings) => scene.Deals = scene.BuildDeals(page, settings)),
        new(new(SettingsScreen.PageKey, "Настройки", Icons.Settings, 60, "Здесь будут настройки музыки и звука."),
            static (scene, page, settings) => scene.BuildSettings(page, settings)),
    ];

    /// The main window's pages as registered, for a main window built without the rest of the app.
    public static IReadOnlyList<MainPage> Pages { get; } = [.. _pageRegistrations.Select(r => r.Page)];

    /// The main window with every registered page, opened on the auction page; the guide's tab is
    /// selected when the app reaches its game screen.
    public static MainWindow BuildMainWindow(SceneObject canvas) =>
        MainWindowScreen.Build(canvas, Pages, firstPage: AuctionScreen.PageKey, startPage: BrowseScreens.GuidePageKey);

    /// Every screen, in drawing order: the main window at the bottom, then the splash and error
    /// panel over it, the key windows, and the loading overlay above all.
    /// The interface is written in Russian; every other language reads it in English.
    private static void ShowInterfaceIn(GameLoop loop, LanguageSetting language) =>
        loop.SetTranslator(language.Interface == Baraholka.Catalogue.Records.Lines.Russian ? null : InterfaceTranslator.Shipped);

    private void BuildScreens(SceneObject root, AppSceneSettings settings)
    {
        var canvas = new SceneObject("Canvas", root);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        Widgets.Panel(canvas, "Background", Theme.Background);
        MainWindow = BuildMainWindow(canvas);
        foreach (var registration in _pageRegistrations)
            registration.Build?.Invoke(this, MainWindow.Page(registration.Page.Key), settings);
        ServiceWindow = MainWindow.Window.AddComponent<ServiceWindowController>(c => c.Init(new ServiceWindowController.Dependencies(MainWindow)));
        Startup = StartupScreen.Build(canvas, GameManager.TextConnectionError, Network.Exit, Network.OpenUpdate);
        KeyWindow = KeyWindowScreen.Build(canvas, _userController, LocalServer, Network.Exit);
        UserController = KeyWindow.User;
        Loader = MainWindowScreen.BuildLoader(canvas);
        Widgets.FocusRing(canvas);
    }

    /// The barter page; each insight load of the auction page gives it that item's median, and
    /// the companion server's answer to its median request gives it every one at once.
    private void BuildBarter(SceneObject page)
    {
        var manager = Auction.Manager;
        manager.OnInsightChanged += () =>
        {
            if (manager.Insight is { } insight)
                BarterMedians.SetFromSales(insight.ItemId, insight.Sales.Select(s => ((long)s.price, (long)s.amount, s.time)), insight.LoadedAt);
        };
        var log = page.Loop.Log;
        Barter = BarterScreen.Build(page, new BarterScreen.Dependencies(ItemManager, BarterMedians)
        {
            // The server's market store prices every offer at once, when it keeps one.
            AskMedians = items =>
            {
                if (LocalServer.Client is null)
                    return false;
                using var packet = new Packet((int)ClientPacketId.GetMedians);
                packet.Write(ProtocolJson.Serialize(new MedianRequest { Items = [.. items] }));
                LocalServer.Send(packet);
                return true;
            },
            Open = item =>
            {
                MainWindow.ShowPage(BrowseScreens.GuidePageKey);
                CustomEvents.SelectItem(item, TypeSelectCategory.Guide);
            },
        });
        LocalServer.Register(ServerPacketId.Medians, packet => BarterMedians.TakeAnswer(packet.ReadString(), log), Barter);
    }

    /// The auction page: the item list on top, the picked item's lots below. The item lists of
    /// the guide, the favourites picker and the hidden-items editor are built with it.
    private void BuildAuctionAndLists(SceneObject page, AppSceneSettings settings)
    {
        var auctionItems = AuctionPageHalf(page, "AuctionItems", 0, 0.5f);
        Browse = BrowseScreens.Build(auctionItems, MainWindow.Page(BrowseScreens.GuidePageKey), FavouritesView.PickerBody, MainWindow.Page(BrowseScreens.EditAuctionPageKey), MainWindow.WindowLayer, new BrowseDependencies
        {
            ItemManager = ItemManager,
            HideItems = LocalServer.HideItems,
            Controllers = MainWindow.Window,
            LocalServer = LocalServer,
        });
        // The price history's summary fills the window the lot list's history button opens; its
        // chart opens over everything from the summary.
        (Auction, History) = AuctionScreen.BuildWithHistory(AuctionPageHalf(page, "AuctionLotList", 0.5f, 1), MainWindow.WindowLayer, new AuctionScreen.Dependencies
        {
            Items = ItemManager,
            RemoteConfig = RemoteConfig,
            GameApi = settings.GameApi,
            MaxReplyBytes = settings.MaxReplyBytes,
            InsightMaxPages = Math.Max(1, settings.InsightMaxPages),
            Region = Region,
        }, ItemManager.Language);
        Insight = InsightScreen.Build(Auction, History, ItemManager.Language, settings.Store, settings.DataFolder, settings.Folders);
    }

    /// The chat page, and the account login window the chat's account button opens.
    private void BuildAccountAndChat(SceneObject page, AppSceneSettings settings)
    {
        AccountLogin = AccountLoginWindow.Build(MainWindow.WindowLayer);
        AccountView = AccountScreen.Build(AccountLogin, MainWindow.WindowLayer, _account, AccountServices(settings, page.Loop));
        Account = AccountView.Controller;
        var colors = CatalogueFiles.ReadColorSettings(CatalogueFolder(settings), page.Loop.Log);
        Chat = ChatScreen.Build(page, Account, LocalServer, colors, settings.ChatMaxLines);
    }

    /// The account controller's services: the scene's link source, or a loopback listener of its
    /// own that closes with it.
    private AccountController.Dependencies AccountServices(AppSceneSettings settings, GameLoop loop)
    {
        if (settings.Links is { } links)
            return new(LocalServer, RemoteConfig, settings.Browser, links) { AuthorizeAddress = settings.OAuthAuthorize, LinkTimeout = settings.AccountLinkTimeout };
        var own = new LoopbackLinkSource(loop.Log);
        return new(LocalServer, RemoteConfig, settings.Browser, own) { AuthorizeAddress = settings.OAuthAuthorize, OwnedLinks = own, LinkTimeout = settings.AccountLinkTimeout };
    }

    private void BuildProfiles(SceneObject page, AppSceneSettings settings)
    {
        Profiles = ProfilesScreen.Build(page, MainWindow.WindowLayer, new ProfilesScreen.Dependencies
        {
            Language = () => ItemManager.Language,
            Resources = new FolderResources(CatalogueFolder(settings), page.Loop.Log),
            LocalServer = LocalServer,
            Account = Account,
            RemoteConfig = RemoteConfig,
            GameApi = settings.GameApi,
            MaxReplyBytes = settings.MaxReplyBytes,
            Culture = settings.ProfilesCulture,
        });
    }

    /// The deals page, its controller among the controllers; a click on a deal opens the item's
    /// lots on the auction page, and the count of unseen deals stands on its tab.
    private DealsView BuildDeals(SceneObject page, AppSceneSettings settings)
    {
        var view = DealsScreen.Build(page, _controllers, new DealsScreen.Dependencies
        {
            Items = ItemManager,
            LocalServer = LocalServer,
            Store = settings.Store,
            Notifications = settings.Notifications ?? NoDesktopNotifications.Instance,
            OpenLots = item =>
            {
                MainWindow.ShowPage(AuctionScreen.PageKey);
                CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
            },
        });
        var tab = MainWindow.Tab(DealsScreen.PageKey);
        FavouritesTabBadge.Attach(tab.SceneObject, view.Alerts);
        view.Alerts.OnShowDeals += tab.Click;
        return view;
    }

    /// The settings page: the music and sound switches and the outside link buttons.
    private void BuildSettings(SceneObject page, AppSceneSettings settings)
    {
        Links = page.AddComponent<OpenWebUrl>(l => l.Init(new OpenWebUrl.Dependencies(settings.Browser)
        {
            UrlDonation = settings.UrlDonation,
            UrlVK = settings.UrlVK,
            UrlDiscord = settings.UrlDiscord,
        }));
        Settings = SettingsScreen.Build(page, Links, Region, Language);
        // The switches exist only now; the settings controller joins its object among the
        // controllers, still asleep, so it wakes there with them.
        GameSettings = _gameSettings.AddComponent<GameSettings>(c => c.Init(new GameSettings.Dependencies(Settings.Music, Settings.Sound)
        {
            Store = settings.Store,
            Mixer = Sound.Settings,
            MusicAsset = Sound.Find(SoundAssetType.Music, SoundLibrary.MusicAsset),
            // The window host falls back to the silent device only when no sound device opens.
            NoDevice = page.Loop.Audio is SilentAudio,
            NoDeviceNote = Settings.NoDeviceNote,
        }));
    }

    private static string CatalogueFolder(AppSceneSettings settings) =>
        settings.CatalogueFolder ?? Path.Combine(AppContext.BaseDirectory, "catalogue");

    /// The favourites page with its alerts: the count of unseen ones on the favourites tab, the
    /// page telling them when it is on screen, marks bound again when they are cleared, and a
    /// click on a desktop notification coming back to the page.
    private FavouritesView BuildFavourites(SceneObject page, AppSceneSettings settings)
    {
        var loop = page.Loop;
        FavouritesAlerts = new FavouritesAlerts(loop.Clock, settings.FavouritesAlerts);
        var notifier = new FavouritesNotifier(loop, settings.Notifications ?? NoDesktopNotifications.Instance, settings.FavouritesAlerts);
        FavouritesView view;
        try
        {
            view = FavouritesScreen.Build(page, MainWindow.WindowLayer, _controllers, new FavouritesScreen.Dependencies
            {
                Items = ItemManager,
                RemoteConfig = RemoteConfig,
                Store = settings.Store,
                GameApi = settings.GameApi,
                MaxReplyBytes = settings.MaxReplyBytes,
                Region = Region,
                Alerts = FavouritesAlerts,
                Notifier = notifier,
            });
        }
        catch
        {
            notifier.Dispose();
            throw;
        }

        var favouritesTab = MainWindow.Tab(FavouritesScreen.PageKey);
        FavouritesTabBadge.Attach(favouritesTab.SceneObject, FavouritesAlerts);
        page.AddComponent<FavouritesTabAlerts>(t => t.Init(new FavouritesTabAlerts.Dependencies(FavouritesAlerts)));
        FavouritesAlerts.OnHighlightsCleared += view.Lots.RebindVisible;
        // Through the tab, so the tab bar marks it as it does for a click.
        notifier.OnShowFavourites += favouritesTab.Click;
        Favourites = view.Controller;
        return view;
    }

    /// The sound manager, made once per loop the first time a scene is built on it, with the
    /// shipped sounds on the loop's device.
    private static SoundManager StartSound(GameLoop loop, AppSceneSettings settings)
    {
        if (SoundManager.Instance is { IsDestroyed: false } live && ReferenceEquals(live.SceneObject.Loop, loop))
            return live;
        var folder = settings.SoundFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "sound");
        return SoundManager.Initialize(loop, SoundLibrary.Load(loop.Audio, folder, settings.MixerLevels, loop.Log));
    }

    private static SceneObject AuctionPageHalf(SceneObject page, string name, float top, float bottom)
    {
        var half = new SceneObject(name, page);
        half.Transform.AnchorMin = new System.Numerics.Vector2(0, top);
        half.Transform.AnchorMax = new System.Numerics.Vector2(1, bottom);
        half.Transform.SizeDelta = System.Numerics.Vector2.Zero;
        half.Transform.AnchoredPosition = System.Numerics.Vector2.Zero;
        return half;
    }

    /// The reconnector among the controllers, once the account and chat it tells exist, and its
    /// bar on the main window.
    private void BuildReconnector(AppSceneSettings settings)
    {
        Reconnector = new SceneObject("Reconnector", _controllers).AddComponent<LinkReconnector>(c => c.Init(new LinkReconnector.Dependencies(LocalServer, RemoteConfig)
        {
            Account = Account,
            Chat = Chat.Chat,
            Settings = settings.GlobalSettings,
            Backoff = settings.Reconnect,
        }));
        ReconnectBar = ReconnectBar.Build(MainWindow.Window, Reconnector, MainWindow.Pages[0].Parent!.Transform);
    }

    private void BuildGameManager(SceneObject root, AppSceneSettings settings)
    {
        var holder = new SceneObject("GameManager", root);
        Admin = holder.AddComponent<AdminController>(c =>
            c.Init(new AdminController.Dependencies(settings.GlobalSettings, [MainWindow.DeveloperBadge, .. MainWindow.DeveloperTabs])));
        GameManager = holder.AddComponent<GameManager>(c => c.Init(new GameManager.Dependencies
        {
            CurrentVersion = settings.CurrentVersion,
            GlobalSettings = settings.GlobalSettings,
            LocalServer = LocalServer,
            UserController = UserController,
            Items = ItemManager,
            CategoryTrees = Browse.Trees,
            RemoteConfig = RemoteConfig,
            GameSettings = GameSettings,
            Analytics = Analytics,
            Favourites = Favourites,
            Account = Account,
            StartupTimeLimit = settings.StartupTimeLimitSeconds,
            SplashScreen = Startup.SplashScreen,
            FailPanel = Startup.FailPanel,
            WindowGame = MainWindow.Window,
            StatusText = Startup.StatusText,
            ProgressBar = Startup.ProgressBar,
        }));
    }

    /// One page of the main window and the builder that fills it (none: another page's builder
    /// does).
    private sealed record PageRegistration(MainPage Page, Action<AppScene, SceneObject, AppSceneSettings>? Build);
}
