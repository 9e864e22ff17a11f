namespace Baraholka.Engine.Raylib;

/// How the sound device streams music: the size of each of a stream's two buffers, and how often
/// the refill thread tops them up. A buffer must outlast two refill periods or the music stutters.
public sealed record RaylibAudioOptions
{
    /// Frames per stream buffer; 8192 frames is about 370 ms at 22.05 kHz and 186 ms at 44.1 kHz.
    public int StreamBufferFrames { get; init; } = 8192;

    public TimeSpan RefillPeriod { get; init; } = TimeSpan.FromMilliseconds(60);

    /// At most this many copies of one interface sound overlap on a channel; a further one
    /// restarts the oldest.
    public int MaxOverlaps { get; init; } = 6;
}
