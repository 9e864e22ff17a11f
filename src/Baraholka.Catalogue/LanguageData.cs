namespace Baraholka.Catalogue;

/// A key's name: Russian, and the English one the English interface shows (absent, the Russian
/// name stands in).
public sealed class LanguageData
{
    public string key { get; set; } = "";

    public string name { get; set; } = "";

    public string? en { get; set; }
}
