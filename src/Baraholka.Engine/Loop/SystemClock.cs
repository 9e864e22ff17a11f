/*
 * Counts seconds from construction with Stopwatch, so changes to the system time leave them
 * unaffected.
 */
using System.Diagnostics;

namespace Baraholka.Engine.Loop;

public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
