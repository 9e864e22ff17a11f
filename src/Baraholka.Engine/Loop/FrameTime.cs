namespace Baraholka.Engine.Loop;

/// Time as components see it during a frame.
public sealed class FrameTime
{
    /// Seconds of virtual time since the loop started.
    public double Time { get; internal set; }

    /// Seconds since the previous frame (clamped so a stall does not fling animations).
    public float DeltaTime { get; internal set; }

    /// The fixed step, 0.02 s unless the host sets another.
    public float FixedDeltaTime { get; internal set; } = 0.02f;

    public long FrameCount { get; internal set; }

    /// The wall clock in UTC as the loop's clock reports it.
    public DateTime UtcNow { get; internal set; }
}
