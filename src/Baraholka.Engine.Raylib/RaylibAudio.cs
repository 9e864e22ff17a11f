using Baraholka.Engine.Audio;
using Baraholka.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// The sound card through raylib. Interface sounds are decoded whole; music is streamed from
/// its file, and a background thread tops up the stream's buffers, so music keeps playing while
/// the window draws nothing. Every raylib audio call is made under one lock, since the refill
/// thread and the main thread both call in.
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly object _gate = new();
    private readonly ILog? _log;
    private readonly RaylibAudioOptions _options;
    private readonly List<RaylibAudioClip> _clips = [];
    private readonly List<RaylibAudioChannel> _channels = [];
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _refill;
    private volatile bool _closing;
    private bool _open = true;

    private RaylibAudio(ILog? log, RaylibAudioOptions options)
    {
        _log = log;
        _options = options;
        Mixer.OnChanged += MixerOnOnChanged;
        _refill = new Thread(RefillLoop) { IsBackground = true, Name = "Audio stream refill" };
        _refill.Start();
    }

    public bool IsAudible => true;

    public AudioMixer Mixer { get; } = new();

    internal object Gate => _gate;

    internal RaylibAudioOptions Options => _options;

    /// Opens the default sound device; null (and one log line) when there is none, for the caller
    /// to fall back to <see cref="SilentAudio"/>.
    /// <paramref name="traceLevel"/> is raylib's log level to go back to: raylib's own warning
    /// about a missing device is held back for the one line here.
    public static RaylibAudio? TryOpen(ILog? log, RaylibAudioOptions? options = null, TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        options ??= new RaylibAudioOptions();
        AlsaErrors.Mute();
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(traceLevel);
        if (!Rl.IsAudioDeviceReady())
        {
            log?.Warning("No sound device could be opened; the app runs without sound");
            return null;
        }

        Rl.SetAudioStreamBufferSizeDefault(options.StreamBufferFrames);
        return new RaylibAudio(log, options);
    }

    public IAudioClip LoadClip(string path, AudioClipLoading loading)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(!_open, this);
        // Checked here: raylib only logs a missing file and hands back an empty clip.
        if (!File.Exists(path))
            throw new FileNotFoundException($"No sound file at {path}", path);
        var name = Path.GetFileNameWithoutExtension(path);
        lock (_gate)
        {
            RaylibAudioClip clip;
            if (loading == AudioClipLoading.Streamed)
            {
                var music = Rl.LoadMusicStream(path);
                if (!Rl.IsMusicValid(music))
                    throw new InvalidDataException($"{path} could not be opened as a music stream");
                clip = new RaylibAudioClip(name, loading, Rl.GetMusicTimeLength(music)) { _music = music };
            }
            else
            {
                var sound = Rl.LoadSound(path);
                if (!Rl.IsSoundValid(sound))
                    throw new InvalidDataException($"{path} could not be decoded");
                var rate = sound.Stream.SampleRate == 0 ? 1 : sound.Stream.SampleRate;
                clip = new RaylibAudioClip(name, loading, sound.FrameCount / (float)rate) { _sound = sound };
            }

            _clips.Add(clip);
            return clip;
        }
    }

    public IAudioChannel CreateChannel(string name)
    {
        ObjectDisposedException.ThrowIf(!_open, this);
        var channel = new RaylibAudioChannel(this, name);
        lock (_gate)
            _channels.Add(channel);
        return channel;
    }

    /// Wakes the refill thread: a stream started and needs topping up.
    internal void Wake() => _wake.Set();

    internal void Remove(RaylibAudioChannel channel)
    {
        lock (_gate)
            _channels.Remove(channel);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _closing = true;
        _wake.Set();
        _refill.Join();
        Mixer.OnChanged -= MixerOnOnChanged;
        lock (_gate)
        {
            foreach (var channel in _channels.ToArray())
                channel.Release();
            _channels.Clear();
            foreach (var clip in _clips)
            {
                if (clip.IsStreamed)
                    Rl.UnloadMusicStream(clip._music);
                else
                    Rl.UnloadSound(clip._sound);
            }

            _clips.Clear();
            Rl.CloseAudioDevice();
        }

        _wake.Dispose();
    }

    private void MixerOnOnChanged()
    {
        lock (_gate)
        {
            foreach (var channel in _channels)
                channel.ApplyLevel();
        }
    }

    // Sleeps without a timeout while nothing streams, so an app without music pays nothing.
    private void RefillLoop()
    {
        while (!_closing)
        {
            var busy = false;
            lock (_gate)
            {
                foreach (var channel in _channels)
                    busy |= channel.Refill();
            }

            if (busy)
                _wake.WaitOne(_options.RefillPeriod);
            else
                _wake.WaitOne();
        }
    }
}
