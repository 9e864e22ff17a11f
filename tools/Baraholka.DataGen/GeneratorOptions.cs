namespace Baraholka.DataGen;

/// Seed, size, whether documents carry every language the game ships (the size of the real
/// database, for benchmarks), and whether the awkward documents the tests read are written too
/// (never into the shipped catalogue: players would meet them).
public sealed record GeneratorOptions(int Seed = CatalogueGenerator.DefaultSeed, int Items = CatalogueGenerator.DefaultItems, bool RealSize = false, bool Fixtures = false);
