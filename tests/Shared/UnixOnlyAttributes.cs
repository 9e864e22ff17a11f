namespace Baraholka.Tests;

/// A test of something only Unix has (file modes, FIFOs, signals, bash, libc): skipped on
/// Windows with the reason, so a Windows run means what a Linux run does minus these.
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = UnixOnly.Reason;
    }
}

/// <see cref="UnixFactAttribute"/> for a table of cases.
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = UnixOnly.Reason;
    }
}

internal static class UnixOnly
{
    public const string Reason = "tests what only Unix has (file modes, FIFOs, signals, bash or libc)";
}
