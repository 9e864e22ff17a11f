namespace Baraholka.DataGen;

/// Seed, size, and whether documents carry every language the game ships (the size of the
/// real database, for benchmarks).
public sealed record GeneratorOptions(int Seed = CatalogueGenerator.DefaultSeed, int Items = CatalogueGenerator.DefaultItems, bool RealSize = false);
