namespace Baraholka.Catalogue.Records;

/// A text in the game's two languages; only the Russian one is shown.
public sealed class Lines
{
    public string? ru;
    public string? en;
}
