using Baraholka.Catalogue.Records;
namespace Baraholka.Catalogue;

public sealed class IconData
{
    public string key { get; set; } = "";

    /// The picture's file, relative to the configuration file; the loader fills `Icon`.
    public string file { get; set; } = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public Picture? icon { get; set; }
}
