using System.Numerics;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Sound;

/// One sound of the app: its clip variants, how it plays and its effects. Registering it with
/// the <see cref="SoundManager"/> gives it an audio source of its own.
public sealed class SoundAsset
{
    private readonly List<IAudioClip> _audioClips;
    private readonly SoundAssetSettings _settings;
    private readonly List<SoundEffect> _effects;
    private SoundManager? _soundManager;
    private AudioSource? _source;
    private SceneObject? _localPoint;

    public SoundAsset(string name, SoundAssetSettings settings, IEnumerable<IAudioClip>? clips = null, IEnumerable<SoundEffect>? effects = null)
    {
        Name = name;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _audioClips = clips?.ToList() ?? [];
        _effects = effects?.ToList() ?? [];
    }

    public string Name { get; }

    public SoundAssetSettings Settings => _settings;

    public AudioSource? Source => _source;

    public IReadOnlyList<IAudioClip> Clips => _audioClips;

    public IReadOnlyList<SoundEffect> Effects => _effects;

    public SceneObject? LocalPoint => _localPoint;

    /// Makes the asset's source under the manager's object and hooks its effects to the
    /// manager's tick. An asset without clips gets no source, and every play does nothing.
    public void Initialize(SoundManager soundManager)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        _soundManager = soundManager;
        if (_audioClips.Count == 0)
        {
            soundManager.Log.Error("{Name:l}: There are no sounds in the asset!!", Name);
            return;
        }

        var holder = new SceneObject(_audioClips[0].Name, soundManager.SceneObject);
        _source = holder.AddComponent<AudioSource>(s =>
        {
            s.OutputAudioMixerGroup = _settings.MixerGroup;
            s.Looping = _settings.IsLoop;
            s.Volume = _settings.Volume;
            s.PlayOnEnabled = _settings.PlayOnEnabled;
            s.SpatialBlend = _settings.SpatialBlend;
            s.MinDistance = _settings.MinDistance;
            s.MaxDistance = _settings.MaxDistance;
        });
        foreach (var effect in _effects)
        {
            effect.Initialize(this);
            soundManager.Tick += effect.Update;
        }
    }

    public void Play()
    {
        if (_source is null || _soundManager is null)
            return;
        if (_settings.WaitPlay && _source.IsPlaying)
            return;
        var clip = _audioClips[_settings.IsRandom ? _soundManager.RandomIndex(_audioClips.Count) : 0];
        switch (_settings.AssetType)
        {
            case SoundAssetType.Music:
                PlayOnSource(clip);
                break;
            case SoundAssetType.Effects:
            case SoundAssetType.UI:
                if (_settings.WaitPlay)
                {
                    PlayOnSource(clip);
                }
                else
                {
                    // Over whatever the source plays: two quick clicks are heard as two.
                    _source.Clip = clip;
                    _source.PlayOneShot(clip, _settings.Volume);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_settings.AssetType), _settings.AssetType, "Not a sound channel.");
        }

        foreach (var effect in _effects)
            effect.SetClip(clip);
    }

    public bool IsPlay() => _source is not null && _source.IsPlaying;

    public void StopClip() => _source?.Stop();

    public void InitClip(IAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _audioClips.Add(clip);
    }

    /// Moves the asset's source under <paramref name="point"/>, at its origin.
    public void SetTargetPoint(SceneObject point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _localPoint = point;
        if (_source is null)
            return;
        _source.SceneObject.SetParent(point);
        _source.Transform.AnchoredPosition = Vector2.Zero;
    }

    /// A registered copy with a source of its own, for the same sound several times at once.
    public SoundAsset GetSoloSource()
    {
        var copy = new SoundAsset(Name, _settings, _audioClips, _effects.Select(e => e.Copy()));
        _soundManager?.AddAssets(copy);
        return copy;
    }

    /// Detaches the effects from the manager's tick.
    public void ClearUp()
    {
        if (_soundManager is null)
            return;
        foreach (var effect in _effects)
            _soundManager.Tick -= effect.Update;
    }

    private void PlayOnSource(IAudioClip clip)
    {
        _source!.Clip = clip;
        _source.Play();
    }
}
