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

    /// What the screen builder hands over before the manager wakes: the page's pieces, and the
    /// services a lookup and a rating go through (none: the request is logged and not sent).
    public sealed record Parts
    {
        public required InputField Input { get; init; }

        /// The profile's lines, rating and statistics, shown once a profile has arrived.
        public required SceneObject Content { get; init; }

        public required SceneObject LoadBar { get; init; }

        /// The short sentence shown in place of the profile.
        public required Text State { get; init; }

        public required StatsLoader Stats { get; init; }

        public required AnimationShowText Name { get; init; }

        public required AnimationShowText Fraction { get; init; }

        public required AnimationShowText Status { get; init; }

        public required AnimationShowText PlayTime { get; init; }

        public required AnimationShowText LastLogin { get; init; }

        public required AnimationShowText KillDeath { get; init; }

        public required AnimationShowText Accuracy { get; init; }

        public required AnimationShowText HeadShots { get; init; }

        public required ItemIcon FractionIcon { get; init; }

        public required Text Rating { get; init; }

        public required WindowSelectItem RatingWindow { get; init; }

        public required Text RatingTitle { get; init; }

        public required Func<LanguageManager> Language { get; init; }

        public ConnectLocalServer? LocalServer { get; init; }

        public AccountController? Account { get; init; }

        public RemoteConfigManager? RemoteConfig { get; init; }

        /// The game's web API origin; null: lookups show the failed state.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        public IFormatProvider Culture { get; init; } = CultureInfo.CurrentCulture;

        public Func<GlobalProgressLoader?> Loader { get; init; } = () => GlobalProgressLoader.Instance;
    }

    private Parts _parts = null!;            // set once, by Init, before Awake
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
    public string StateText => _parts.State.SceneObject.ActiveSelf ? _parts.State.Value : string.Empty;

    /// When the profile shown arrived (UTC); null while none is shown.
    public DateTime? LoadedAt { get; private set; }

    /// When the game's API takes lookups again after refusing one with 429 (UTC).
    public DateTime RetryAt => _client?.RetryAt ?? DateTime.MinValue;

    public bool IsLoading => !Lookup.IsCompleted;

    /// The lookup in flight, for tests and the button; completed when none runs.
    public Task Lookup { get; private set; } = Task.CompletedTask;

    /// The eight typed-out lines, in the order they are typed.
    public IReadOnlyList<AnimationShowText> Lines =>
        [_parts.Name, _parts.Fraction, _parts.Status, _parts.PlayTime, _parts.LastLogin, _parts.KillDeath, _parts.Accuracy, _parts.HeadShots];

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// The search button and Enter in the name field.
    public void Load() => Lookup = LoadAsync();

    /// Looks the last profile found up again (the data age line's refresh).
    public void ReloadProfile()
    {
        if (_lastName is not { Length: > 0 } name)
            return;
        _parts.Input.Value = name;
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
        if (_currentProfile is null || _currentDataProfile is null || _parts.Account is null || !_parts.Account.HaveLoginAccount())
            return;
        _parts.RatingTitle.Value = (_isThisRating ? TextChangeRate : TextRate) + _currentProfile.username;
        _parts.RatingWindow.OpenWindow();
    }

    /// A rating button: sends the rating for the profile shown; the server's answer updates the
    /// average.
    public void SendRating(int rating)
    {
        // Only a linked account rates: a guest's rating would be counted under "Гость".
        if (_currentProfile is null || _currentDataProfile is null || _parts.Account is null || !_parts.Account.HaveLoginAccount())
            return;
        _parts.RatingWindow.CloseWindow();
        using (var packet = new Packet((int)ClientPacketId.SendRatingProfile))
        {
            packet.Write(AccountLogin());
            packet.Write(_currentProfile.username);
            packet.Write(rating);
            _parts.LocalServer?.WriteRegion(packet);
            if (!TrySend(packet))
                return;
        }

        _parts.Loader()?.SetStateLoad(true);
    }

    /// Message 5: the rating data of a profile, and whether this account has rated it.
    public void OnLoadedServerProfileData(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var data = ProtocolJson.Parse<ProfileData>(packet.ReadString());
        var rated = packet.ReadBool();
        if (_parts.Loader() is { } loader && loader.HaveActive())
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
        _parts.Rating.Value = ProfileLines.Rating(data, _parts.Culture);
        // The status word is the server's word on the same figures: after a rating it changes
        // with them, or the page read «Нет оценок» beside an average.
        _parts.Status.SetTargetLiteral(ProfileLines.TextStatus + data.Status);
        if (sameProfile)
            return;
        ShowState(null);
        _parts.Stats.SetProfile(_currentProfile);
        _parts.Stats.Reload();
        ShowInfoUi(_currentProfile);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ProfileManager)} woke without its parts; its builder calls Init first.");
        _client = new ProfileClient(Log, maxReplyBytes: _parts.MaxReplyBytes);
        ShowState(TextIdle);
        if (_parts.LocalServer is { } server)
            server.Region.OnChanged += RegionOnOnChanged;
    }

    /// A profile of the region before is not one of this region's players: the lookup in flight
    /// is dropped and the view starts empty.
    private void RegionOnOnChanged(string before)
    {
        _lookup?.Cancel();
        _generation++;
        _currentProfile = null;
        _currentDataProfile = null;
        ResetInfoUi();
        ShowState(TextIdle);
    }

    protected override void OnDestroy()
    {
        if (_parts?.LocalServer is { } server)
            server.Region.OnChanged -= RegionOnOnChanged;
        Dispose();
    }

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
        var name = ProfileClient.CutName(_parts.Input.Value);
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
        var gameApi = _parts.GameApi ?? _parts.RemoteConfig?.GameApi;
        if (gameApi is null)
        {
            Log.Warning("Profiles: no game web API address is set; the lookup cannot run");
            ShowState(Theme.TextNotConfigured);
            return;
        }

        try
        {
            var region = _parts.LocalServer?.Region.Current ?? GameRegion.Default;
            var (result, body) = await _client.GetAsync(gameApi, name, _parts.RemoteConfig?.ID ?? string.Empty, _parts.RemoteConfig?.Key ?? string.Empty, lookup.Token, region).ConfigureAwait(true);
            if (generation != _generation || IsDestroyed)
                return;
            // A profile found ends the search; otherwise the typed name stays, to be corrected
            // after «Игрок не найден» or tried again after a refusal, not typed anew.
            if (result == LookupResult.Found)
                _parts.Input.Value = string.Empty;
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
            _parts.LocalServer?.WriteRegion(packet);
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

        _parts.FractionIcon.Picture = null;
        _parts.Rating.Value = string.Empty;
        _currentProfile = null;
        _currentDataProfile = null;
        _isThisRating = false;
        LoadedAt = null;
    }

    /// null: the profile is shown; empty: the loading indicator; otherwise that sentence.
    private void ShowState(string? sentence)
    {
        _parts.Content.SetActive(sentence is null);
        _parts.LoadBar.SetActive(sentence is { Length: 0 });
        _parts.State.Value = sentence ?? string.Empty;
        _parts.State.Color = sentence is TextIdle ? Theme.TextSecondary : Theme.Negative;
        _parts.State.SceneObject.SetActive(sentence is { Length: > 0 });
    }

    private void ShowInfoUi(Profile profile)
    {
        var language = _parts.Language();
        _parts.FractionIcon.Picture = language.GetSpriteFraction(profile.alliance);
        _parts.Fraction.SetTargetLiteral(ProfileLines.TextFraction + language.GetFractionName(profile.alliance));
        _parts.Name.SetTargetLiteral(ProfileLines.TextName + profile.username);
        _parts.PlayTime.SetTarget(ProfileLines.PlayTime(profile, _parts.Culture) ?? string.Empty);
        _parts.KillDeath.SetTarget(ProfileLines.KillDeath(profile, _parts.Culture));
        _parts.Accuracy.SetTarget(ProfileLines.Accuracy(profile, _parts.Culture));
        _parts.HeadShots.SetTarget(ProfileLines.HeadShots(profile, _parts.Culture));
        _parts.LastLogin.SetTarget(ProfileLines.LastLogin(profile));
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

    private string AccountLogin() => _parts.Account?.Account.Login ?? AccountController.GuestLogin;

    private bool TrySend(Packet packet)
    {
        if (_parts.LocalServer?.Client is null)
        {
            Log.Warning("Profiles: no companion server connection; the request is not sent");
            return false;
        }

        _parts.LocalServer.Send(packet);
        return true;
    }
}
