using System.Globalization;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Profiles;

/// Looks a character up by name through the game's web API, asks the companion server for the
/// rating the app's users gave it, and shows both: the typed-out lines, the statistics and the
/// average rating. A lookup typed while another runs supersedes it; a late rating answer for a
/// profile no longer shown is ignored; every failure leaves a short sentence and a usable search.
public sealed class ProfileManager : Component, IDisposable
{
    public const string TextNotFound = "Игрок не найден.";
    public const string TextRefused = "Нет доступа к профилям игроков.";
    public const string TextTooManyRequests = "Слишком много запросов. Попробуйте позже.";
    public const string TextFailed = "Не удалось загрузить профиль. Попробуйте позже.";
    public const string TextNoServer = "Нет связи с сервером.";
    public const string TextIdle = "Введите имя игрока, чтобы увидеть его профиль.";
    public const string TextRate = "Оценить профиль \n ";
    public const string TextChangeRate = "Изменить оценку профиля \n ";

    // Set by the screen builder.
    internal InputField _inputName = null!;
    internal SceneObject _contentData = null!;
    internal SceneObject _loadBar = null!;
    internal Text _textState = null!;
    internal Func<LanguageManager> _languageManager = () => new LanguageManager();
    internal StatsLoader _statsLoader = null!;
    internal AnimationShowText _textName = null!;
    internal AnimationShowText _textFraction = null!;
    internal AnimationShowText _textStatus = null!;
    internal AnimationShowText _textPlayTime = null!;
    internal AnimationShowText _textLastLogin = null!;
    internal AnimationShowText _textKillDeath = null!;
    internal AnimationShowText _textAccuracy = null!;
    internal AnimationShowText _textHeadShots = null!;
    internal ItemIcon _imageFraction = null!;
    internal Text _textRating = null!;
    internal WindowSelectItem _windowRating = null!;
    internal Text _textTitleRating = null!;
    internal ConnectLocalServer? _localServer;
    internal AccountController? _accountController;
    internal RemoteConfigManager? _remoteConfig;
    internal Uri? _gameApi;
    internal IFormatProvider _culture = CultureInfo.CurrentCulture;
    internal Func<GlobalProgressLoader?> _loader = () => GlobalProgressLoader.Instance;

    private ProfileClient _client = null!;
    private Profile? _currentProfile;
    private ProfileData? _currentDataProfile;
    private bool _isThisRating;
    private CancellationTokenSource? _lookup;
    private int _generation;
    private string? _lastName;

    /// The profile whose answer is awaited or shown.
    public Profile? CurrentProfile => _currentProfile;

    /// The rating data shown, or null before the server's answer.
    public ProfileData? CurrentDataProfile => _currentDataProfile;

    /// The linked account has already rated the profile shown.
    public bool IsThisRating => _isThisRating;

    /// The short sentence shown in place of the profile (failure or idle), or empty.
    public string StateText => _textState.SceneObject.ActiveSelf ? _textState.Value : string.Empty;

    /// When the profile shown arrived (UTC); null while none is shown.
    public DateTime? LoadedAt { get; private set; }

    /// When the game's API takes lookups again after refusing one with 429 (UTC).
    public DateTime RetryAt => _client?.RetryAt ?? DateTime.MinValue;

    public bool IsLoading => !Lookup.IsCompleted;

    /// The lookup in flight, for tests and the button; completed when none runs.
    public Task Lookup { get; private set; } = Task.CompletedTask;

    /// The eight typed-out lines, in the order they are typed.
    public IReadOnlyList<AnimationShowText> Lines =>
        [_textName, _textFraction, _textStatus, _textPlayTime, _textLastLogin, _textKillDeath, _textAccuracy, _textHeadShots];

    /// The search button and Enter in the name field.
    public void Load() => Lookup = LoadAsync();

    /// Looks the last profile found up again (the data age line's refresh).
    public void ReloadProfile()
    {
        if (_lastName is not { Length: > 0 } name)
            return;
        _inputName.Value = name;
        Load();
    }

    /// Shows every line's full text at once and stops the chain.
    public void FastLoad()
    {
        foreach (var line in Lines)
            line.Fast();
    }

    /// Opens the rating window for the profile shown; a guest gets the account login window.
    public void OpenRating()
    {
        if (_currentProfile is null || _currentDataProfile is null || _accountController is null || !_accountController.HaveLoginAccount())
            return;
        _textTitleRating.Value = (_isThisRating ? TextChangeRate : TextRate) + _currentProfile.username;
        _windowRating.OpenWindow();
    }

    /// A rating button: sends the rating for the profile shown; the server's answer updates the
    /// average.
    public void SendRating(int rating)
    {
        // Only a linked account rates: a guest's rating would be counted under "Гость".
        if (_currentProfile is null || _currentDataProfile is null || _accountController is null || !_accountController.HaveLoginAccount())
            return;
        _windowRating.CloseWindow();
        using (var packet = new Packet((int)ClientPacketId.SendRatingProfile))
        {
            packet.Write(AccountLogin());
            packet.Write(_currentProfile.username);
            packet.Write(rating);
            if (!TrySend(packet))
                return;
        }

        _loader()?.SetStateLoad(true);
    }

    /// Message 5: the rating data of a profile, and whether this account has rated it.
    public void OnLoadedServerProfileData(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var data = ProtocolJson.Parse<ProfileData>(packet.ReadString());
        var rated = packet.ReadBool();
        if (_loader() is { } loader && loader.HaveActive())
            loader.SetStateLoad(false);
        if (data is null)
        {
            Log.Warning("Profiles: the companion server's rating data gives no readable record; ignored");
            return;
        }

        if (_currentProfile is null || !SameName(data.NickName, _currentProfile.username))
        {
            Log.Info("Profiles: rating data for a profile no longer shown arrived late; ignored");
            return;
        }

        _isThisRating = rated;
        var sameProfile = _currentDataProfile is not null && SameName(_currentDataProfile.NickName, data.NickName);
        _currentDataProfile = data;
        _textRating.Value = ProfileLines.Rating(data, _culture);
        if (sameProfile)
            return;
        _textStatus.SetTargetLiteral(ProfileLines.TextStatus + data.Status);
        ShowState(null);
        _statsLoader.SetProfile(_currentProfile);
        _statsLoader.Reload();
        ShowInfoUi(_currentProfile);
    }

    protected override void Awake()
    {
        _client = new ProfileClient(Log);
        ShowState(TextIdle);
    }

    protected override void OnDestroy() => Dispose();

    /// Cancels a lookup in flight and closes the HTTP client; the scene calls it on destroy.
    public void Dispose()
    {
        _lookup?.Cancel();
        _lookup?.Dispose();
        _lookup = null;
        _client?.Dispose();
    }

    private async Task LoadAsync()
    {
        var name = ProfileClient.CutName(_inputName.Value);
        if (name.Length == 0)
            return;
        // A newer lookup wins: the older one's request is cancelled and its answer, should it
        // still arrive, is dropped by the generation check.
        _lookup?.Cancel();
        _lookup?.Dispose();
        var lookup = _lookup = new CancellationTokenSource();
        var generation = ++_generation;
        ResetInfoUi();
        ShowState(string.Empty);
        if (_gameApi is null)
        {
            Log.Warning("Profiles: no game web API address is set; the lookup cannot run");
            ShowState(TextFailed);
            return;
        }

        try
        {
            var (result, body) = await _client.GetAsync(_gameApi, name, _remoteConfig?.ID ?? string.Empty, _remoteConfig?.Key ?? string.Empty, lookup.Token).ConfigureAwait(true);
            if (generation != _generation || IsDestroyed)
                return;
            // An answer ends the search; without one the typed name stays for another try.
            if (result != LookupResult.Unreachable)
                _inputName.Value = string.Empty;
            if (result != LookupResult.Found)
            {
                ShowState(FailureText(result));
                return;
            }

            if (ProfileJson.ParseProfile(body) is not { username.Length: > 0 } profile)
            {
                Log.Warning("Profiles: the game's web API answered a profile that cannot be read");
                ShowState(TextFailed);
                return;
            }

            _currentProfile = profile;
            _lastName = profile.username;
            LoadedAt = Time.UtcNow;
            using var packet = new Packet((int)ClientPacketId.GetProfileData);
            packet.Write(AccountLogin());
            packet.Write(profile.username);
            if (!TrySend(packet))
                ShowState(TextNoServer);
        }
        catch (OperationCanceledException) when (lookup.IsCancellationRequested)
        {
            // Superseded by a newer lookup, which owns the view now.
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error(e, "Profiles: the lookup failed");
            if (generation == _generation && !IsDestroyed)
                ShowState(TextFailed);
        }
    }

    private static string FailureText(LookupResult result) => result switch
    {
        LookupResult.NotFound => TextNotFound,
        LookupResult.Refused => TextRefused,
        LookupResult.TooManyRequests => TextTooManyRequests,
        _ => TextFailed,
    };

    private void ResetInfoUi()
    {
        // Every line, not only some: a line left over would show the previous character's figure.
        foreach (var line in Lines)
        {
            line.Fast();
            line.SetTarget(string.Empty);
        }

        _imageFraction.Picture = null;
        _textRating.Value = string.Empty;
        _currentProfile = null;
        _currentDataProfile = null;
        _isThisRating = false;
        LoadedAt = null;
    }

    /// null: the profile is shown; empty: the loading indicator; otherwise that sentence.
    private void ShowState(string? sentence)
    {
        _contentData.SetActive(sentence is null);
        _loadBar.SetActive(sentence is { Length: 0 });
        _textState.Value = sentence ?? string.Empty;
        _textState.Color = sentence is TextIdle ? Theme.TextSecondary : Theme.Negative;
        _textState.SceneObject.SetActive(sentence is { Length: > 0 });
    }

    private void ShowInfoUi(Profile profile)
    {
        var language = _languageManager();
        _imageFraction.Picture = language.GetSpriteFraction(profile.alliance);
        _textFraction.SetTargetLiteral(ProfileLines.TextFraction + language.GetFractionName(profile.alliance));
        _textName.SetTargetLiteral(ProfileLines.TextName + profile.username);
        _textPlayTime.SetTarget(ProfileLines.PlayTime(profile, _culture) ?? string.Empty);
        _textKillDeath.SetTarget(ProfileLines.KillDeath(profile, _culture));
        _textAccuracy.SetTarget(ProfileLines.Accuracy(profile, _culture));
        _textHeadShots.SetTarget(ProfileLines.HeadShots(profile, _culture));
        _textLastLogin.SetTarget(ProfileLines.LastLogin(profile));
        TypeFrom(Lines, 0);
    }

    // Each line starts when the one before has finished. A line with nothing to type (no play
    // time) is passed over: typing an empty text never reports its end, which would stop the chain.
    private static void TypeFrom(IReadOnlyList<AnimationShowText> lines, int index)
    {
        while (index < lines.Count && lines[index].Target.Length == 0)
            index++;
        if (index < lines.Count)
            lines[index].SetText(() => TypeFrom(lines, index + 1));
    }

    /// The server knows a name as its messages carry it, in Windows-1251: a character outside
    /// that code page comes back as "?", and the answer must still match the profile it is for.
    internal static bool SameName(string fromServer, string shown)
    {
        if (string.Equals(fromServer, shown, StringComparison.OrdinalIgnoreCase))
            return true;
        var bytes = new byte[Windows1251.GetByteCount(shown)];
        Windows1251.GetBytes(shown, bytes);
        return string.Equals(fromServer, Windows1251.GetString(bytes), StringComparison.OrdinalIgnoreCase);
    }

    private string AccountLogin() => _accountController?.Account.Login ?? AccountController.GuestLogin;

    private bool TrySend(Packet packet)
    {
        if (_localServer?.Client is null)
        {
            Log.Warning("Profiles: no companion server connection; the request is not sent");
            return false;
        }

        _localServer.Send(packet);
        return true;
    }
}
