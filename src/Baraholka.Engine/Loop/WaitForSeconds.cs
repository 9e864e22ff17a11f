namespace Baraholka.Engine.Loop;

/// Yielded from a routine: resume after this many seconds of the loop's virtual time.
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
