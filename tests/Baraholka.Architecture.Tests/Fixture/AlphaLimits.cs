namespace Baraholka.Architecture.Tests.Fixture.Alpha;

/// One side of the cycle the checker must find: a constant read through a qualified name.
public static class AlphaLimits
{
    public const int Depth = Beta.BetaFormat.Depth + 1;

    public static int Twice() => 2 * Depth;
}
