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

    // Set by the screen builder before the component wakes; never written here.
    internal int _currentVersion;
    internal GlobalSettings _globalSettings = new();
    internal ConnectLocalServer _localServer = null!;
    internal UserController _userController = null!;
    internal ItemManager _itemManager = null!;
    internal CategoryTrees? _categoryTrees;
    internal RemoteConfigManager _remoteConfig = null!;
    internal GameSettings _gameSettings = null!;
    internal IAnalytics _analytics = null!;
    internal FavouritesController _favouritesController = null!;
    internal AccountController _accountController = null!;
    internal Image? _progressLoadGame;
    internal Text? _textStateLoad;
    internal SceneObject? _failVersionPanel;
    internal SceneObject? _windowGame;
    internal SceneObject? _windowSplashScreen;

    /// Seconds start-up waits for the configuration, the connection or the login answer before
    /// it gives up with <see cref="GameState.ConnectionError"/>; zero or less waits without limit.
    internal double _startupTimeLimit = 15;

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

    protected override void Awake()
    {
        _isDuplicate = !OneInstance.Register(ref _instance, this);
    }

    protected override void OnEnable()
    {
        // Listening from waking puts start-up ahead of the key window, which listens only once a
        // key is sent.
        if (!_isDuplicate)
            _localServer.OnRequestLogin += LocalServerOnOnRequestLogin;
    }

    protected override void Start()
    {
        _failVersionPanel?.SetActive(false);
        CurrentState = GameState.ConnectToServer;
    }

    protected override void Update()
    {
        if (_waitingFor is null || _startupTimeLimit <= 0 || Loop.Clock.Seconds - _waitingSince < _startupTimeLimit)
        {
            return;
        }

        Log.Error("Start-up: no {Awaited:l} within {Seconds:0.#} s; giving up", _waitingFor, _startupTimeLimit);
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
        _localServer.OnRequestLogin -= LocalServerOnOnRequestLogin;
        SaveUserData();
        _itemManager.OnUpdateProgressLoadData -= ItemManagerOnOnUpdateProgressLoadData;
        _itemManager.OnCompleteLoadLocalData -= ItemManagerOnOnCompleteLoadLocalData;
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
            Log.Warning("Start-up: login answer {Status} ignored in state {State}", status, _currentState);
            return;
        }

        StopWaiting();
        if (status != TypeRequestLogin.Complete)
        {
            if (_globalSettings.DevelopBuild && _userController.IsWindowOpen)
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

        _localServer.GetAuctionHide();
        _userController.CloseWindow();
        CurrentState = GameState.SuccessfulConnection;
    }

    private void RunStateActions(GameState state)
    {
        switch (state)
        {
            case GameState.ConnectToServer:
                SetStatusText(TextConnecting);
                _windowGame?.SetActive(false);
                _windowSplashScreen?.SetActive(true);
                _remoteConfig.OnCompleteRemote += RemoteConfigOnOnCompleteRemote;
                WaitFor("remote configuration");
                _remoteConfig.Setup();
                break;
            case GameState.SuccessfulConnection:
                SetStatusText(TextConnected);
                _analytics.Initialise(_remoteConfig.AnalyticsKey);
                CurrentState = GameState.LoadLocalData;
                break;
            case GameState.ConnectionError:
                StopWaiting();
                SetStatusText(TextConnectionError);
                _windowGame?.SetActive(false);
                _windowSplashScreen?.SetActive(false);
                _failVersionPanel?.SetActive(true);
                break;
            case GameState.LoadLocalData:
                SetStatusText(TextLoading);
                _itemManager.OnUpdateProgressLoadData += ItemManagerOnOnUpdateProgressLoadData;
                _itemManager.OnCompleteLoadLocalData += ItemManagerOnOnCompleteLoadLocalData;
                StartCoroutine(_itemManager.LoadAllData());
                break;
            case GameState.LoadLocalDataSuccessful:
                CurrentState = GameState.Game;
                break;
            case GameState.Game:
                _accountController.OpenWindowLogin();
                _gameSettings.LoadData();
                _analytics.Start();
                _categoryTrees?.LoadAllList();
                _favouritesController.LoadData();
                _windowSplashScreen?.SetActive(false);
                _windowGame?.SetActive(true);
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
        _remoteConfig.OnCompleteRemote -= RemoteConfigOnOnCompleteRemote;
        StopWaiting();
        if (!state || _currentVersion != _remoteConfig.Version)
        {
            if (state)
            {
                Log.Warning("Start-up: the configuration expects version {Expected}, this is version {Version}", _remoteConfig.Version, _currentVersion);
            }

            CurrentState = GameState.ConnectionError;
            return;
        }

        if (_globalSettings.DevelopBuild)
        {
            // The developer types a key; the window connects and logs in, and the answer comes back
            // through LocalServerOnOnRequestLogin. A person may take as long as they like.
            _userController.OpenWindow();
            return;
        }

        _localServer.OnRequestConnectStatus += RequestConnection;
        WaitFor("connection to the companion server");
        _localServer.ConnectToServer();
    }

    private void RequestConnection(bool status)
    {
        _localServer.OnRequestConnectStatus -= RequestConnection;
        StopWaiting();
        if (!status)
        {
            CurrentState = GameState.ConnectionError;
            return;
        }

        if (!_globalSettings.DevelopBuild)
        {
            WaitFor("login answer from the companion server");
            _localServer.Login(_remoteConfig.KeyGuest);
        }
    }

    private void ItemManagerOnOnUpdateProgressLoadData(float progress) => SetProgress(progress);

    private void ItemManagerOnOnCompleteLoadLocalData()
    {
        _itemManager.OnUpdateProgressLoadData -= ItemManagerOnOnUpdateProgressLoadData;
        _itemManager.OnCompleteLoadLocalData -= ItemManagerOnOnCompleteLoadLocalData;
        CurrentState = GameState.LoadLocalDataSuccessful;
    }

    private void SaveUserData()
    {
        _favouritesController.SaveData();
        _gameSettings.SaveData();
    }

    private void UnsubscribeAll()
    {
        _remoteConfig.OnCompleteRemote -= RemoteConfigOnOnCompleteRemote;
        _localServer.OnRequestConnectStatus -= RequestConnection;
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
        if (_textStateLoad is not null)
        {
            _textStateLoad.Value = text;
        }
    }

    private void SetProgress(float progress)
    {
        Progress = Math.Clamp(progress, 0f, 1f);
        if (_progressLoadGame is not null)
        {
            _progressLoadGame.FillAmount = Progress;
        }
    }
}
