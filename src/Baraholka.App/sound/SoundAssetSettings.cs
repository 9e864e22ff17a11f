using Baraholka.Engine.Audio;

namespace Baraholka.App.Sound;

/// How one sound plays: its channel, mixer group, loop, level, clip choice and the positional
/// settings its source takes.
public sealed class SoundAssetSettings
{
    internal SoundAssetType _assetType;
    internal AudioMixerGroup? _audioMixer;
    internal bool _isLoop;
    internal float _volume = 1f;
    internal bool _isRandomSound;
    internal bool _playOnEnabled;
    internal bool _waitPlay;
    internal float _spatialBlend;
    internal float _minDistance = 1f;
    internal float _maxDistence = 500f;

    public SoundAssetType AssetType => _assetType;

    public AudioMixerGroup? MixerGroup => _audioMixer;

    public bool IsLoop => _isLoop;

    public float Volume => _volume;

    public bool IsRandom => _isRandomSound;

    public bool PlayOnEnabled => _playOnEnabled;

    public bool WaitPlay => _waitPlay;

    public float SpatialBlend => _spatialBlend;

    public float MinDistance => _minDistance;

    public float MaxDistance => _maxDistence;
}
