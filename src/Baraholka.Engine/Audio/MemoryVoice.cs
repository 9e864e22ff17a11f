namespace Baraholka.Engine.Audio;

/// A clip playing on a <see cref="MemoryAudioChannel"/>.
public sealed class MemoryVoice
{
    internal MemoryVoice(MemoryAudioChannel channel, IAudioClip clip, bool oneShot, float volumeScale, double start)
    {
        Channel = channel;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Start = start;
    }

    public MemoryAudioChannel Channel { get; }

    public IAudioClip Clip { get; }

    public bool OneShot { get; }

    public float VolumeScale { get; }

    /// The clock's seconds when the voice started.
    public double Start { get; }

    /// Channel volume × one-shot scale × mixer gain: what a listener would hear, 0 to 1.
    public float Level => Channel.Volume * VolumeScale * (Channel.Group?.Gain ?? 1f);

    internal bool Loops => !OneShot && Channel.Loop;

    internal bool IsPlayingAt(double now) => Loops ? Clip.Length > 0 : now - Start < Clip.Length;

    internal float TimeAt(double now)
    {
        var elapsed = (float)(now - Start);
        if (Clip.Length <= 0)
            return 0f;
        return Loops ? elapsed % Clip.Length : Math.Min(elapsed, Clip.Length);
    }
}
