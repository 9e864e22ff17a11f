using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// Reads a value of declared type `Element`: the "type" member picks the concrete class
/// (exact, case-sensitive), a block without "type" is a text block. A type it does not know
/// reads as an `ElementUnknown`, which `ItemReader` resolves, so one new kind of block in the
/// game's data never costs the whole item. The concrete class is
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
            if (typeName == UsageType)
                return Usage(root, options);
            if (ClassOf(typeName) is not { } known)
                return Unknown(root, typeName ?? "", options);
            concrete = known;
        }
        else
        {
            concrete = typeof(ElementText);
        }

        return (Element?)root.Deserialize(options.GetTypeInfo(concrete));
    }

    /// The game's list of the crafts an item is used for: a "name" (its heading) over "elements"
    /// (item lines). It is kept as a list of that heading, so it shows as any other list does.
    public const string UsageType = "usage";

    private static ElementList Usage(JsonElement root, JsonSerializerOptions options)
    {
        Title? title = null;
        Element?[]? elements = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name.Equals("name", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.Object)
                title = (Title?)member.Value.Deserialize(options.GetTypeInfo(typeof(Title)));
            else if (member.Name.Equals("elements", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.Array)
                elements = (Element?[]?)member.Value.Deserialize(options.GetTypeInfo(typeof(Element?[])));
        }

        return new ElementList { type = UsageType, title = title, elements = elements };
    }

    /// What is worth keeping of a block nobody knows: the text its `name` carries, when it has a
    /// Russian one (the game's "usage" block holds only such a name: "Используется для крафтов").
    private static ElementUnknown Unknown(JsonElement root, string typeName, JsonSerializerOptions options)
    {
        Name? name = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name.Equals("name", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.Object)
            {
                name = (Name?)member.Value.Deserialize(options.GetTypeInfo(typeof(Name)));
                break;
            }
        }

        var row = name?.lines?.ru is { Length: > 0 } ? new ElementText { type = "text", text = name } : null;
        return new ElementUnknown(typeName, row);
    }

    public override void Write(Utf8JsonWriter writer, Element value, JsonSerializerOptions options) =>
        throw new NotImplementedException("Item documents are read, never written.");
}
