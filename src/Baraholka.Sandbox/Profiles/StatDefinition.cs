namespace Baraholka.Sandbox.Profiles;

/// One statistic a generated profile carries: its key and the kind of number it holds
/// ("DURATION" in milliseconds, "DISTANCE" in centimetres, "INTEGER", "DECIMAL").
internal readonly record struct StatDefinition(string Id, string Type);
