using Baraholka.Engine.Raylib;

namespace Baraholka.Shipped.Tests;

/// A test that publishes the app natively and runs it in a real window. Without a display or a C
/// compiler it is skipped on a developer's machine, but runs (and fails with the reason) in CI,
/// whose set-up installs both.
public sealed class ShippedBuildFactAttribute : FactAttribute
{
    public ShippedBuildFactAttribute()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            return;
        if (DisplayProbe.FindProblem() is { } problem)
            Skip = $"{problem}; the shipped build runs in a window (CI runs it under Xvfb)";
        else if (NativeLinker.Find() is null)
            Skip = "no C compiler (clang or gcc) on the PATH for the native link; .ci/run installs gcc";
    }
}
