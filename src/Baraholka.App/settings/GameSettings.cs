using Baraholka.App.Sound;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Settings;

/// The user's music and sound switches: shown on the settings page's two toggles, applied to the
/// mixer's music and interface channels, and kept across runs in the key-value store.
public sealed class GameSettings : Component
{
    public const string MusicKey = "QV_MusicState";
    public const string SoundKey = "QV_SoundState";

    /// What the scene hands over before the settings wake: the settings page's two switches, the
    /// store they are kept in, the mixer they switch and the music they start. Without a store
    /// both start on and nothing is kept; without a mixer or music the switches change nothing
    /// audible.
    public sealed record Dependencies(CustomToggle Music, CustomToggle Sound)
    {
        public IKeyValueStore? Store { get; init; }

        public SoundManagerSettings? Mixer { get; init; }

        public SoundAsset? MusicAsset { get; init; }

        /// True when the machine has no sound device: the switches show off whatever is stored.
        public bool NoDevice { get; init; }

        /// Shown while <see cref="NoDevice"/>: says why both switches are off.
        public SceneObject? NoDeviceNote { get; init; }
    }

    // Set once, by Init, before Awake.
    private CustomToggle? _toggleMusic;
    private CustomToggle? _toggleSound;
    private SoundManagerSettings? _soundManagerSettings;
    private SoundAsset? _soundAsset;
    private IKeyValueStore? _store;
    private bool _noDevice;
    private SceneObject? _noDeviceNote;

    private bool _stateMusic;
    private bool _stateSound;
    private bool _loaded;

    /// Writing it switches the music channel on (to its default level) or off.
    public bool StateMusic
    {
        get => _stateMusic;
        private set
        {
            _stateMusic = value;
            if (value)
                _soundManagerSettings?.EnableMixer(SoundAssetType.Music);
            else
                _soundManagerSettings?.DisableMixer(SoundAssetType.Music);
        }
    }

    /// Writing it switches the interface channel; the effects channel is left alone.
    public bool StateSound
    {
        get => _stateSound;
        private set
        {
            _stateSound = value;
            if (value)
                _soundManagerSettings?.EnableMixer(SoundAssetType.UI);
            else
                _soundManagerSettings?.DisableMixer(SoundAssetType.UI);
        }
    }

    /// Set once, by the builder, before the settings wake.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _toggleMusic = dependencies.Music;
        _toggleSound = dependencies.Sound;
        _store = dependencies.Store;
        _soundManagerSettings = dependencies.Mixer;
        _soundAsset = dependencies.MusicAsset;
        _noDevice = dependencies.NoDevice;
        _noDeviceNote = dependencies.NoDeviceNote;
    }

    /// Restores both switches (on when never stored), shows them and starts the music, which
    /// plays inaudibly while its channel is off so switching it on needs no restart.
    public void LoadData()
    {
        if (_store is null)
            Log.Warning("Settings: no store is set; music and sound start on");
        StateMusic = _store?.GetBool(MusicKey, true) ?? true;
        StateSound = _store?.GetBool(SoundKey, true) ?? true;
        _loaded = _store is not null;
        // Without a device nothing plays whatever the switches say: showing them on would claim
        // a sound the user cannot hear. The stored choice stays as it was, for a run with one.
        _toggleMusic?.SetState(_stateMusic && !_noDevice);
        _toggleSound?.SetState(_stateSound && !_noDevice);
        _noDeviceNote?.SetActive(_noDevice);
        _soundAsset?.Play();
    }

    public void SaveData()
    {
        // Before loading, both switches hold false only because nothing was read yet: writing
        // them would turn the user's music and sound off for the next run.
        if (!_loaded || _store is null)
            return;

        _store.SetBool(MusicKey, _stateMusic);
        _store.SetBool(SoundKey, _stateSound);
        _store.Save();
    }

    public void ToggleMusicOnOnUpdateState(bool state)
    {
        if (_noDevice)
            _toggleMusic?.SetState(false);
        else
            StateMusic = state;
    }

    public void ToggleSoundOnOnUpdateState(bool state)
    {
        if (_noDevice)
            _toggleSound?.SetState(false);
        else
            StateSound = state;
    }

    protected override void Awake()
    {
        if (_toggleMusic is null)
            throw new InvalidOperationException($"{nameof(GameSettings)} woke without its dependencies; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        if (_toggleMusic is not null)
            _toggleMusic.OnUpdateState += ToggleMusicOnOnUpdateState;
        if (_toggleSound is not null)
            _toggleSound.OnUpdateState += ToggleSoundOnOnUpdateState;
    }

    protected override void OnDisable()
    {
        if (_toggleMusic is not null)
            _toggleMusic.OnUpdateState -= ToggleMusicOnOnUpdateState;
        if (_toggleSound is not null)
            _toggleSound.OnUpdateState -= ToggleSoundOnOnUpdateState;
    }
}
