using Baraholka.Architecture.Tests.Fixture.Alpha;

namespace Baraholka.Architecture.Tests.Fixture.Beta;

/// The other side: it uses the first only through an import and an inlined constant.
public static class BetaFormat
{
    public const int Depth = 4;

    public static int Limit() => AlphaLimits.Depth;
}
