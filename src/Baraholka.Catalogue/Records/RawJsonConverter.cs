/*
 * Copies any JSON value, object or scalar, into a string; a JSON string keeps its quotes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// Keeps a member's JSON value uninterpreted, as its raw text.
public sealed class RawJsonConverter : JsonConverter<string?>
{
    /// <summary>
    /// Sends JSON null through `Read`, giving the text "null"; otherwise the serializer would set a
    /// null reference itself.
    /// </summary>
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Leaves the reader on the value's last token, where the serializer expects a converter to
        // stop.
        using var document = JsonDocument.ParseValue(ref reader);
        return document.RootElement.GetRawText();
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        throw new NotImplementedException("Item documents are read, never written.");
}
