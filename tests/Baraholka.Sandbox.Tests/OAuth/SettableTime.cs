namespace Baraholka.Sandbox.Tests.OAuth;

/// A clock that moves only when a test moves it, for code lifetimes.
internal sealed class SettableTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
