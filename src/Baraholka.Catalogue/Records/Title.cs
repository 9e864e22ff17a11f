using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// A heading inside an info block.
public sealed class Title
{
    public string? type;
    public string? text;
    public string? key;

    /// Raw JSON text, kept as the game wrote it.
    [JsonConverter(typeof(RawJsonConverter))]
    public string? args;

    public Lines? lines;
}
