using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// A text reference inside an info block; `key` also lets the app recognise particular lines.
public sealed class Name
{
    public string? type;
    public string? key;

    /// Raw JSON text, kept as the game wrote it.
    [JsonConverter(typeof(RawJsonConverter))]
    public string? args;

    public Lines? lines;

    /// A plain text, used where `lines` is absent.
    public string? text;
}
