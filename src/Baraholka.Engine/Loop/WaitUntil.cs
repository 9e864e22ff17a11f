namespace Baraholka.Engine.Loop;

/// Yielded from a routine: resume on the first frame on which the condition holds.
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}
