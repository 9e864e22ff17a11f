using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Sound;

/// The user's music and sound switches, kept across runs in the key-value store.
public sealed class GameSettings : Component
{
    public const string MusicKey = "QV_MusicState";
    public const string SoundKey = "QV_SoundState";

    // Set by the screen builder before the component wakes.
    internal IKeyValueStore? _store;

    private bool _stateMusic;
    private bool _stateSound;
    private bool _loaded;

    public bool StateMusic => _stateMusic;

    public bool StateSound => _stateSound;

    /// Restores both switches (on when never stored).
    public void LoadData()
    {
        if (_store is null)
        {
            Log.Warning("Settings: no store is set; music and sound stay at their defaults");
            _stateMusic = true;
            _stateSound = true;
            return;
        }

        _stateMusic = _store.GetBool(MusicKey, true);
        _stateSound = _store.GetBool(SoundKey, true);
        _loaded = true;
    }

    public void SaveData()
    {
        // Before loading, both switches hold false only because nothing was read yet: writing
        // them would turn the user's music and sound off for the next run.
        if (!_loaded || _store is null)
        {
            return;
        }

        _store.SetBool(MusicKey, _stateMusic);
        _store.SetBool(SoundKey, _stateSound);
        _store.Save();
    }
}
