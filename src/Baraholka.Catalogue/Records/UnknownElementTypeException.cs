namespace Baraholka.Catalogue.Records;

/// An info block whose "type" is none of the eight known ones. The whole document fails.
public sealed class UnknownElementTypeException(string? typeName)
    : NotImplementedException($"Unknown info block type \"{typeName}\".")
{
    public string? TypeName { get; } = typeName;
}
