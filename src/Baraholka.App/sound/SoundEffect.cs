using Baraholka.Engine.Audio;

namespace Baraholka.App.Sound;

/// Something that shapes an asset's playback every frame (a fade, for one).
public abstract class SoundEffect
{
    protected AudioSource? _source;
    protected IAudioClip? _clip;

    public SoundAsset? Asset { get; private set; }

    /// The effect is done with the clip now playing; <see cref="SetClip"/> starts it again.
    public bool IsCompletedEffect { get; protected set; }

    public virtual void Initialize(SoundAsset source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Asset = source;
        _source = source.Source;
    }

    public virtual void SetClip(IAudioClip clip)
    {
        _clip = clip;
        IsCompletedEffect = false;
    }

    public virtual void Update()
    {
    }

    /// A fresh copy for another asset: its own source and clip, the same settings.
    public virtual SoundEffect Copy()
    {
        var copy = (SoundEffect)MemberwiseClone();
        copy.Asset = null;
        copy._source = null;
        copy._clip = null;
        copy.IsCompletedEffect = false;
        return copy;
    }
}
