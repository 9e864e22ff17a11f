using Baraholka.Engine.Audio;

namespace Baraholka.App.Sound;

/// How one sound plays: its channel, mixer group, loop, level, clip choice and the positional
/// settings its source takes.
public sealed class SoundAssetSettings
{
    public SoundAssetType AssetType { get; init; }

    public AudioMixerGroup? MixerGroup { get; init; }

    public bool IsLoop { get; init; }

    public float Volume { get; init; } = 1f;

    public bool IsRandom { get; init; }

    public bool PlayOnEnabled { get; init; }

    public bool WaitPlay { get; init; }

    public float SpatialBlend { get; init; }

    public float MinDistance { get; init; } = 1f;

    public float MaxDistance { get; init; } = 500f;
}
