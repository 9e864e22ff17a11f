using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Server;
using Baraholka.App.Sound;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

/// The app's scene: the one-instance controllers and the screens, built in code and wired through
/// the fields the scene sets. Everything is built asleep and wakes together in hierarchy order,
/// so every controller exists before the first Start runs.
public sealed partial class AppScene
{
    private AppScene()
    {
    }

    public SceneObject Root { get; private set; } = null!;

    public GameManager GameManager { get; private set; } = null!;

    public RemoteConfigManager RemoteConfig { get; private set; } = null!;

    public ItemManager ItemManager { get; private set; } = null!;

    public ConnectLocalServer LocalServer { get; private set; } = null!;

    public UserController UserController { get; private set; } = null!;

    public GameSettings GameSettings { get; private set; } = null!;

    public FavouritesController Favourites { get; private set; } = null!;

    public AccountController Account { get; private set; } = null!;

    public NetworkManager Network { get; private set; } = null!;

    public AdminController Admin { get; private set; } = null!;

    public IAnalytics Analytics { get; private set; } = null!;

    public static AppScene Build(GameLoop loop, AppSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        var scene = new AppScene();
        var root = new SceneObject("App", loop.Root);
        root.Transform.Stretch();
        scene.Root = root;
        using (root.SuspendActivation())
        {
            scene.BuildControllers(root, settings);
            var screens = scene.BuildScreens(root, settings);
            scene.WireKeyWindows();
            scene.BuildGameManager(root, settings, screens);
        }

        return scene;
    }

    private void BuildControllers(SceneObject root, AppSceneSettings settings)
    {
        var controllers = new SceneObject("Controllers", root);
        var log = root.Loop.Log;
        Analytics = settings.Analytics ?? new LogAnalytics(log);
        RemoteConfig = new SceneObject("RemoteConfig", controllers)
            .AddComponent<RemoteConfigManager>(c => c._service = settings.RemoteConfig);
        ItemManager = new SceneObject("ItemManager", controllers)
            .AddComponent<ItemManager>(c => CatalogueFiles.Configure(c, settings.CatalogueFolder ?? Path.Combine(AppContext.BaseDirectory, "catalogue"), settings.CataloguePack, log));
        // Runs the server messages that socket threads hand to the main thread, every fixed step.
        new SceneObject("ThreadManager", controllers).AddComponent<ThreadManager>();
        LocalServer = new SceneObject("ConnectLocalServer", controllers).AddComponent<ConnectLocalServer>(c =>
        {
            c._settings = settings.GlobalSettings;
            c._remoteConfig = RemoteConfig;
        });
        UserController = new SceneObject("UserController", controllers)
            .AddComponent<UserController>(c => c._localServer = LocalServer);
        GameSettings = new SceneObject("GameSettings", controllers)
            .AddComponent<GameSettings>(c => c._store = settings.Store);
        Favourites = new SceneObject("Favourites", controllers)
            .AddComponent<FavouritesController>(c => c._store = settings.Store);
        Account = new SceneObject("Account", controllers).AddComponent<AccountController>();
        Network = new SceneObject("Network", controllers).AddComponent<NetworkManager>(c =>
        {
            c._urlUpdate = settings.UrlUpdate;
            c._browser = settings.Browser;
        });
    }

    /// The key window's parts go to the controller that runs it once both exist.
    private void WireKeyWindows()
    {
        var input = InputKey;
        var user = UserController;
        user._inputKey = () => input.Value;
        // Enter in the key field does what the connect button does.
        input.OnSubmit += _ => user.Connect();
        UserController._windowLogin = WindowLogin;
        UserController._windowFailLogin = WindowFailLogin;
    }

    private void BuildGameManager(SceneObject root, AppSceneSettings settings, Screens screens)
    {
        var holder = new SceneObject("GameManager", root);
        Admin = holder.AddComponent<AdminController>(c =>
        {
            c._settings = settings.GlobalSettings;
            c._disableObjects = [.. screens.DeveloperOnly];
        });
        GameManager = holder.AddComponent<GameManager>(c =>
        {
            c._currentVersion = settings.CurrentVersion;
            c._globalSettings = settings.GlobalSettings;
            c._localServer = LocalServer;
            c._userController = UserController;
            c._itemManager = ItemManager;
            c._remoteConfig = RemoteConfig;
            c._gameSettings = GameSettings;
            c._analytics = Analytics;
            c._favouritesController = Favourites;
            c._accountController = Account;
            c._startupTimeLimit = settings.StartupTimeLimitSeconds;
            screens.Wire(c);
        });
    }
}
