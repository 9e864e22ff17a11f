namespace Baraholka.Catalogue.Records;

/// A value the game has already formatted, with the colours of the line's name and value
/// written as hex colours without their leading "#".
public sealed class Formatted
{
    public Lines? value;
    public string? nameColor;
    public string? valueColor;
}
