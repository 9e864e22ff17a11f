namespace Baraholka.Sandbox.Market;

/// SplitMix64: a tiny generator whose sequence for a seed is fixed by this code alone, so a seeded
/// market is the same on every runtime version (the framework's seeded generator promises no such
/// thing across versions).
internal sealed class MarketRandom
{
    private ulong _state;

    public MarketRandom(ulong seed) => _state = seed;

    public ulong NextUInt64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// Uniform in [0, 1).
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public double Between(double low, double high) => low + (high - low) * NextDouble();

    /// Uniform in [low, high].
    public int Between(int low, int high) => low + (int)(NextDouble() * (high - low + 1));

    /// Waiting time of a Poisson process with the given mean gap.
    public double Exponential(double mean) => -mean * Math.Log(1.0 - NextDouble());

    public double Normal()
    {
        var u = 1.0 - NextDouble();
        var v = NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }

    /// Count of events of a Poisson distribution with a small mean (Knuth's method).
    public int Poisson(double mean)
    {
        var limit = Math.Exp(-mean);
        var count = 0;
        for (var product = NextDouble(); product > limit && count < 64; product *= NextDouble())
        {
            count++;
        }

        return count;
    }

    /// Index picked with the given weights (they need not add up to one).
    public int Pick(ReadOnlySpan<double> weights)
    {
        var total = 0.0;
        foreach (var weight in weights)
        {
            total += weight;
        }

        var target = NextDouble() * total;
        for (var i = 0; i < weights.Length - 1; i++)
        {
            target -= weights[i];
            if (target < 0)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    /// A stable 64-bit hash of text (FNV-1a over UTF-16 code units), mixed with a seed: item ids
    /// and regions pick their own random streams with it.
    public static ulong Hash(ulong seed, string text)
    {
        var hash = 0xCBF29CE484222325UL ^ seed;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 0x100000001B3UL;
        }

        return new MarketRandom(hash).NextUInt64();
    }
}
