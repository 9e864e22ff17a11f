/*
 * Key-to-name entry, dropped by LanguageManager on parsing when either is null.
 */
namespace Baraholka.Catalogue;

public sealed class LanguageData
{
    public string key { get; set; } = "";

    public string name { get; set; } = "";
}
