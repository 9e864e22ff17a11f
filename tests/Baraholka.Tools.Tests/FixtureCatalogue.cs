using Baraholka.DataGen;

namespace Baraholka.Tools.Tests;

/// The default catalogue with the awkward documents the tests read, which the shipped one
/// never carries.
public sealed class FixtureCatalogue() : GeneratedCatalogue(new GeneratorOptions(Fixtures: true));
