using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Server;
using Baraholka.App.Settings;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Scene;

/// Carries the app from launch to its main window through the start-up states, tells every
/// <see cref="IUpdateGameState"/> object of each change, and saves favourites and settings
/// whenever the app leaves the foreground.
public sealed class GameManager : Component
{
    public const string TextConnecting = "Подключение к серверам...";
    public const string TextConnected = "Подключение успешно...";
    public const string TextConnectionError = "Ошибка подключения...";
    public const string TextLoading = "Загрузка данных...";

    /// What the scene builder hands over before the manager wakes: the controllers start-up
    /// drives, and the splash and error screens it shows (absent ones are passed over).
    public sealed record Dependencies
    {
        /// The app's own version number, compared with the one the configuration announces.
        public required int CurrentVersion { get; init; }

        public GlobalSettings GlobalSettings { get; init; } = new();

        public required ConnectLocalServer LocalServer { get; init; }

        public required UserController UserController { get; init; }

        public required ItemManager Items { get; init; }

        public CategoryTrees? CategoryTrees { get; init; }

        public required RemoteConfigManager RemoteConfig { get; init; }

        public required GameSettings GameSettings { get; init; }

        public required IAnalytics Analytics { get; init; }

        public required FavouritesController Favourites { get; init; }

        public required AccountController Account { get; init; }

        public Image? ProgressBar { get; init; }

        public Text? StatusText { get; init; }

        public SceneObject? FailPanel { get; init; }

        public SceneObject? WindowGame { get; init; }

        public SceneObject? SplashScreen { get; init; }

        /// Seconds start-up waits for the configuration, the connection or the login answer before
        /// it gives up with <see cref="GameState.ConnectionError"/>; zero or less waits without limit.
        public double StartupTimeLimit { get; init; } = 15;
    }

    private Dependencies _dependencies = null!;            // set once, by Init, before Awake

    private GameState _currentState;
    private bool _isDuplicate;

    // What the start-up is waiting for, and since when (clock seconds: real waiting, not frame time); null when it waits for nothing
    // that can stall (a developer typing a key, the catalogue routine, a final state).
    private string? _waitingFor;
    private double _waitingSince;

    private static GameManager? _instance;

    public static GameManager? Instance => _instance;

    /// Raised as each state is entered, before its actions run, including the states that pass
    /// on at once and are never told to listeners; scripted runs stop on it.
    internal event Action<GameState>? OnStateEntered;

    public GameState CurrentState
    {
        get => _currentState;
        private set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown start-up state.");
            }

            _currentState = value;
            OnStateEntered?.Invoke(value);
            RunStateActions(value);
            UpdateGameState(_currentState);
        }
    }

    /// What start-up waits for under its time limit, or null.
    internal string? WaitingFor => _waitingFor;

    /// The splash status line as last set.
    public string StatusText { get; private set; } = string.Empty;

    /// The splash progress as last set, a fraction from 0 to 1.
    public float Progress { get; private set; }

    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        _isDuplicate = !OneInstance.Register(ref _instance, this);
        // A second manager removes itself at once and never touches what it would drive.
        if (!_isDuplicate && _dependencies is null)
        {
            throw new InvalidOperationException($"{nameof(GameManager)} woke without its dependencies; its builder calls Init first.");
        }
    }

    protected override void OnEnable()
    {
        // Listening from waking puts start-up ahead of the key window, which listens only once a
        // key is sent.
        if (!_isDuplicate)
            _dependencies.LocalServer.OnRequestLogin += LocalServerOnOnRequestLogin;
    }

    protected override void Start()
    {
        _dependencies.FailPanel?.SetActive(false);
        CurrentState = GameState.ConnectToServer;
    }

    protected override void Update()
    {
        if (_waitingFor is null || _dependencies.StartupTimeLimit <= 0 || Loop.Clock.Seconds - _waitingSince < _dependencies.StartupTimeLimit)
        {
            return;
        }

        Log.Error("Start-up: no {Awaited:l} within {Seconds:0.#} s; giving up", _waitingFor, _dependencies.StartupTimeLimit);
        UnsubscribeAll();
        CurrentState = GameState.ConnectionError;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveUserData();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveUserData();
        }
    }

    protected override void OnDisable()
    {
        if (_isDuplicate)
        {
            return;
        }

        UnsubscribeAll();
        _dependencies.LocalServer.OnRequestLogin -= LocalServerOnOnRequestLogin;
        SaveUserData();
        _dependencies.Items.OnUpdateProgressLoadData -= ItemManagerOnOnUpdateProgressLoadData;
        _dependencies.Items.OnCompleteLoadLocalData -= ItemManagerOnOnCompleteLoadLocalData;
    }

    protected override void OnDestroy()
    {
        OneInstance.Release(ref _instance, this);
    }

    /// The companion server's login answer.
    public void LocalServerOnOnRequestLogin(TypeRequestLogin status)
    {
        // Start-up ends in ConnectionError or Game and never leaves them: a late or repeated answer
        // (after the time limit, or a second login on the same link) must not walk it again.
        if (_currentState != GameState.ConnectToServer)
        {
            // Once logged in, the answers are the reconnector's, which handles them itself.
            if (_currentState == GameState.ConnectionError)
                Log.Warning("Start-up: login answer {Status} ignored in state {State}", status, _currentState);
            return;
        }

        StopWaiting();
        if (status != TypeRequestLogin.Complete)
        {
            if (_dependencies.GlobalSettings.DevelopBuild && _dependencies.UserController.IsWindowOpen)
            {
                // A mistyped developer key: the key window shows the refusal and stays open, so
                // start-up waits (without a time limit, a person is typing) for the next key.
                // Only leaving the key window ends the run.
                Log.Warning("Start-up: the companion server refused the developer key ({Status}); waiting for another key", status);
                return;
            }

            Log.Warning("Start-up: the companion server refused the login ({Status})", status);
            CurrentState = GameState.ConnectionError;
            return;
        }

        _dependencies.LocalServer.GetAuctionHide();
        _dependencies.UserController.CloseWindow();
        CurrentState = GameState.SuccessfulConnection;
    }

    private void RunStateActions(GameState state)
    {
        switch (state)
        {
            case GameState.ConnectToServer:
                SetStatusText(TextConnecting);
                _dependencies.WindowGame?.SetActive(false);
                _dependencies.SplashScreen?.SetActive(true);
                _dependencies.RemoteConfig.OnCompleteRemote += RemoteConfigOnOnCompleteRemote;
                WaitFor("remote configuration");
                _dependencies.RemoteConfig.Setup();
                break;
            case GameState.SuccessfulConnection:
                SetStatusText(TextConnected);
                _dependencies.Analytics.Initialise(_dependencies.RemoteConfig.AnalyticsKey);
                CurrentState = GameState.LoadLocalData;
                break;
            case GameState.ConnectionError:
                StopWaiting();
                SetStatusText(TextConnectionError);
                _dependencies.WindowGame?.SetActive(false);
                _dependencies.SplashScreen?.SetActive(false);
                _dependencies.FailPanel?.SetActive(true);
                break;
            case GameState.LoadLocalData:
                SetStatusText(TextLoading);
                _dependencies.Items.OnUpdateProgressLoadData += ItemManagerOnOnUpdateProgressLoadData;
                _dependencies.Items.OnCompleteLoadLocalData += ItemManagerOnOnCompleteLoadLocalData;
                StartCoroutine(_dependencies.Items.LoadAllData());
                break;
            case GameState.LoadLocalDataSuccessful:
                CurrentState = GameState.Game;
                break;
            case GameState.Game:
                _dependencies.Account.OpenWindowLogin();
                _dependencies.GameSettings.LoadData();
                _dependencies.Analytics.Start();
                _dependencies.CategoryTrees?.LoadAllList();
                _dependencies.Favourites.LoadData();
                _dependencies.SplashScreen?.SetActive(false);
                _dependencies.WindowGame?.SetActive(true);
                break;
        }
    }

    /// Tells every active listener the state; an exception from one ends the walk and passes on.
    private void UpdateGameState(GameState state)
    {
        foreach (var listener in Loop.FindActive<IUpdateGameState>())
        {
            listener.OnUpdateGameState(state);
        }
    }

    private void RemoteConfigOnOnCompleteRemote(bool state)
    {
        _dependencies.RemoteConfig.OnCompleteRemote -= RemoteConfigOnOnCompleteRemote;
        StopWaiting();
        if (!state || _dependencies.CurrentVersion != _dependencies.RemoteConfig.Version)
        {
            if (state)
            {
                Log.Warning("Start-up: the configuration expects version {Expected}, this is version {Version}", _dependencies.RemoteConfig.Version, _dependencies.CurrentVersion);
            }

            CurrentState = GameState.ConnectionError;
            return;
        }

        if (_dependencies.GlobalSettings.DevelopBuild)
        {
            // The developer types a key; the window connects and logs in, and the answer comes back
            // through LocalServerOnOnRequestLogin. A person may take as long as they like.
            _dependencies.UserController.OpenWindow();
            return;
        }

        _dependencies.LocalServer.OnRequestConnectStatus += RequestConnection;
        WaitFor("connection to the companion server");
        _dependencies.LocalServer.ConnectToServer();
    }

    private void RequestConnection(bool status)
    {
        _dependencies.LocalServer.OnRequestConnectStatus -= RequestConnection;
        StopWaiting();
        if (!status)
        {
            CurrentState = GameState.ConnectionError;
            return;
        }

        if (!_dependencies.GlobalSettings.DevelopBuild)
        {
            WaitFor("login answer from the companion server");
            _dependencies.LocalServer.Login(_dependencies.RemoteConfig.KeyGuest);
        }
    }

    private void ItemManagerOnOnUpdateProgressLoadData(float progress) => SetProgress(progress);

    private void ItemManagerOnOnCompleteLoadLocalData()
    {
        _dependencies.Items.OnUpdateProgressLoadData -= ItemManagerOnOnUpdateProgressLoadData;
        _dependencies.Items.OnCompleteLoadLocalData -= ItemManagerOnOnCompleteLoadLocalData;
        CurrentState = GameState.LoadLocalDataSuccessful;
    }

    private void SaveUserData()
    {
        _dependencies.Favourites.SaveData();
        _dependencies.GameSettings.SaveData();
    }

    private void UnsubscribeAll()
    {
        _dependencies.RemoteConfig.OnCompleteRemote -= RemoteConfigOnOnCompleteRemote;
        _dependencies.LocalServer.OnRequestConnectStatus -= RequestConnection;
    }

    private void WaitFor(string what)
    {
        _waitingFor = what;
        _waitingSince = Loop.Clock.Seconds;
    }

    private void StopWaiting() => _waitingFor = null;

    private void SetStatusText(string text)
    {
        StatusText = text;
        if (_dependencies.StatusText is not null)
        {
            _dependencies.StatusText.Value = text;
        }
    }

    private void SetProgress(float progress)
    {
        Progress = Math.Clamp(progress, 0f, 1f);
        if (_dependencies.ProgressBar is not null)
        {
            _dependencies.ProgressBar.FillAmount = Progress;
        }
    }
}
