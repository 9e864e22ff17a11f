namespace Baraholka.Engine.Raylib.Tests;

/// A test that needs a real window. Without a display it is skipped on a developer's machine,
/// but runs (and fails with the reason) in CI, where a missing display is a broken set-up.
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!inCi && DisplayProbe.FindProblem() is { } problem)
            Skip = $"{problem}; window tests need a display (CI runs them under Xvfb)";
    }
}
