namespace Baraholka.DataGen;

/// Seed, size, and whether documents carry every language the game ships (the size of the
/// real database, for benchmarks); and the edition: "ru", or "global" with the ids of the "ru"
/// run of the same seed and size in <see cref="SharedIds"/>, handed out in the same order so both
/// editions hold the same items with values of their own, and that run's names of them in
/// <see cref="SharedNames"/>, since one name key is one name in every edition; and whether the
/// awkward documents the tests read are written too (never into the shipped catalogue: players
/// would meet them).
public sealed record GeneratorOptions(
    int Seed = CatalogueGenerator.DefaultSeed,
    int Items = CatalogueGenerator.DefaultItems,
    bool RealSize = false,
    string Edition = CatalogueGenerator.RuEdition,
    IReadOnlyList<string>? SharedIds = null,
    IReadOnlyDictionary<string, (string Ru, string En)>? SharedNames = null,
    bool Fixtures = false);
