using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// Reads a value of declared type `Element`: the "type" member picks the concrete class
/// (exact, case-sensitive), a block without "type" is a text block. The concrete class is
/// then read by the serializer's own object reading with the same options; this converter
/// answers only for the abstract `Element`, so it never recurses into the same object.
public sealed class BaseConverter : JsonConverter<Element>
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(Element);

    public static Type? ClassOf(string? type) => type switch
    {
        "list" => typeof(ElementList),
        "key-value" => typeof(ElementKeyValue),
        "numeric" => typeof(ElementNumeric),
        "range" => typeof(ElementRange),
        "text" => typeof(ElementText),
        "item" => typeof(ElementItem),
        "price" => typeof(ElementPrice),
        "damage" => typeof(ElementDamage),
        _ => null,
    };

    public override Element? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"An info block must be a JSON object, not {root.ValueKind}.");

        Type concrete;
        if (root.TryGetProperty("type", out var typeMember))
        {
            var typeName = typeMember.ValueKind == JsonValueKind.String ? typeMember.GetString() : typeMember.GetRawText();
            concrete = ClassOf(typeName) ?? throw new UnknownElementTypeException(typeName);
        }
        else
        {
            concrete = typeof(ElementText);
        }

        return (Element?)root.Deserialize(concrete, options);
    }

    public override void Write(Utf8JsonWriter writer, Element value, JsonSerializerOptions options) =>
        throw new NotImplementedException("Item documents are read, never written.");
}
