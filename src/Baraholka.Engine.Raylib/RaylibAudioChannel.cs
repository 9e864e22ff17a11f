using System.Diagnostics;
using Baraholka.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// One source's playback on raylib's device. The main clip plays on the clip's music stream, or
/// on this channel's own alias of a decoded sound; one-shots play on further aliases, so copies
/// overlap instead of cutting each other off. A streamed clip has one stream: playing it on a
/// second channel moves it there.
internal sealed class RaylibAudioChannel : IAudioChannel
{
    private readonly RaylibAudio _device;
    private readonly Dictionary<RaylibAudioClip, Sound> _mainAliases = [];
    private readonly List<(RaylibAudioClip Clip, Sound Alias)> _shotAliases = [];
    private readonly List<(Sound Alias, float Scale)> _oneShots = [];
    private readonly Stopwatch _sinceStart = new();
    private RaylibAudioClip? _main;
    private Sound _mainAlias;
    private bool _mainStarted;
    private float _volume = 1f;
    private bool _loop;
    private AudioMixerGroup? _group;
    private bool _released;

    public RaylibAudioChannel(RaylibAudio device, string name)
    {
        _device = device;
        Name = name;
    }

    public string Name { get; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            lock (_device.Gate)
                ApplyLevel();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            lock (_device.Gate)
            {
                if (_main is { IsStreamed: true } clip)
                    clip._music.Looping = value;
            }
        }
    }

    public AudioMixerGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            lock (_device.Gate)
                ApplyLevel();
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (_device.Gate)
                return IsMainPlaying();
        }
    }

    public float Time
    {
        get
        {
            lock (_device.Gate)
            {
                if (_main is null || !IsMainPlaying())
                    return 0f;
                if (_main.IsStreamed)
                    return Rl.GetMusicTimePlayed(_main._music);
                var elapsed = (float)_sinceStart.Elapsed.TotalSeconds;
                return _main.Length <= 0 ? 0f : _loop ? elapsed % _main.Length : Math.Min(elapsed, _main.Length);
            }
        }
    }

    private float Gain => _volume * (_group?.Gain ?? 1f);

    public void Play(IAudioClip clip)
    {
        var raylibClip = Own(clip);
        lock (_device.Gate)
        {
            StopMain();
            _main = raylibClip;
            _mainStarted = true;
            if (raylibClip.IsStreamed)
            {
                raylibClip._music.Looping = _loop;
                Rl.SetMusicVolume(raylibClip._music, Gain);
                Rl.PlayMusicStream(raylibClip._music);
            }
            else
            {
                _mainAlias = MainAlias(raylibClip);
                Rl.SetSoundVolume(_mainAlias, Gain);
                Rl.PlaySound(_mainAlias);
                _sinceStart.Restart();
            }
        }

        _device.Wake();
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale)
    {
        var raylibClip = Own(clip);
        if (raylibClip.IsStreamed)
        {
            // A stream has one read position: it cannot sound twice at once.
            Play(clip);
            return;
        }

        lock (_device.Gate)
        {
            _oneShots.RemoveAll(o => !Rl.IsSoundPlaying(o.Alias));
            var alias = ShotAlias(raylibClip);
            _oneShots.Add((alias, volumeScale));
            Rl.SetSoundVolume(alias, Gain * volumeScale);
            Rl.PlaySound(alias);
        }
    }

    public void Stop()
    {
        lock (_device.Gate)
        {
            StopMain();
            foreach (var (alias, _) in _oneShots)
                Rl.StopSound(alias);
            _oneShots.Clear();
        }
    }

    public void Dispose()
    {
        lock (_device.Gate)
            Release();
        _device.Remove(this);
    }

    /// Stops everything and frees the aliases; called under the device's lock.
    internal void Release()
    {
        if (_released)
            return;
        _released = true;
        StopMain();
        foreach (var alias in _mainAliases.Values.Concat(_shotAliases.Select(s => s.Alias)))
        {
            Rl.StopSound(alias);
            Rl.UnloadSoundAlias(alias);
        }

        _mainAliases.Clear();
        _shotAliases.Clear();
        _oneShots.Clear();
    }

    /// Called under the device's lock when the mixer moves or the volume changes.
    internal void ApplyLevel()
    {
        if (_released)
            return;
        var gain = Gain;
        if (_main is { IsStreamed: true } clip)
            Rl.SetMusicVolume(clip._music, gain);
        else if (_main is not null)
            Rl.SetSoundVolume(_mainAlias, gain);
        foreach (var (alias, scale) in _oneShots)
            Rl.SetSoundVolume(alias, gain * scale);
    }

    /// On the refill thread, under the device's lock: tops up a playing stream and restarts a
    /// looping decoded sound that ended. True while something needs the thread.
    internal bool Refill()
    {
        if (_released || _main is null || !_mainStarted)
            return false;
        if (_main.IsStreamed)
        {
            if (!Rl.IsMusicStreamPlaying(_main._music))
                return false;
            Rl.UpdateMusicStream(_main._music);
            return true;
        }

        if (!_loop)
            return false;
        if (!Rl.IsSoundPlaying(_mainAlias))
        {
            Rl.PlaySound(_mainAlias);
            _sinceStart.Restart();
        }

        return true;
    }

    private bool IsMainPlaying()
    {
        if (_released || _main is null || !_mainStarted)
            return false;
        if (_main.IsStreamed)
            return Rl.IsMusicStreamPlaying(_main._music);
        return _loop || Rl.IsSoundPlaying(_mainAlias);
    }

    private void StopMain()
    {
        if (_main is null)
            return;
        if (_main.IsStreamed)
            Rl.StopMusicStream(_main._music);
        else
            Rl.StopSound(_mainAlias);
        _mainStarted = false;
    }

    private Sound MainAlias(RaylibAudioClip clip)
    {
        if (!_mainAliases.TryGetValue(clip, out var alias))
        {
            alias = Rl.LoadSoundAlias(clip._sound);
            _mainAliases[clip] = alias;
        }

        return alias;
    }

    // A finished alias is reused; below the overlap limit a new one is made; past it the oldest
    // is cut and moved to the back, so the newest clicks are the ones heard.
    private Sound ShotAlias(RaylibAudioClip clip)
    {
        var oldest = -1;
        var count = 0;
        for (var i = 0; i < _shotAliases.Count; i++)
        {
            var (owner, alias) = _shotAliases[i];
            if (!ReferenceEquals(owner, clip))
                continue;
            if (!Rl.IsSoundPlaying(alias))
                return alias;
            count++;
            if (oldest < 0)
                oldest = i;
        }

        if (count >= _device.Options.MaxOverlaps && oldest >= 0)
        {
            var reuse = _shotAliases[oldest];
            _shotAliases.RemoveAt(oldest);
            _shotAliases.Add(reuse);
            Rl.StopSound(reuse.Alias);
            return reuse.Alias;
        }

        var fresh = Rl.LoadSoundAlias(clip._sound);
        _shotAliases.Add((clip, fresh));
        return fresh;
    }

    private static RaylibAudioClip Own(IAudioClip clip) => clip as RaylibAudioClip
        ?? throw new ArgumentException("The clip was not loaded by this device.", nameof(clip));
}
