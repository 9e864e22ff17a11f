namespace Baraholka.Catalogue;

/// Files items whose category line carries `key` under `targetCategory` instead of their own.
public sealed class CustomCategory
{
    public string key { get; set; } = "";

    public string targetCategory { get; set; } = "";
}
