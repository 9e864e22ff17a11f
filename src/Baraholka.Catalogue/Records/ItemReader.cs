using System.Text.Json;
using Baraholka.Catalogue.Pack;

namespace Baraholka.Catalogue.Records;

/// The strict reader of the game's item documents.
public static class ItemReader
{
    /// Members match field names ignoring letter case; unknown members are ignored. Lists may
    /// nest as deep as the pack can hold them (each list is two JSON levels), and no deeper.
    public static JsonSerializerOptions Options { get; } = new()
    {
        MaxDepth = 2 * ItemPackFormat.MaxDepth + 8,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        Converters = { new BaseConverter() },
    };

    /// Reads one item document. Throws `UnknownElementTypeException` for an unknown block
    /// type and `JsonException` for malformed JSON; a document that is JSON null is an error too.
    public static Item Read(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<Item>(utf8, Options) ?? throw new JsonException("The document is null.");

    public static Item Read(string json) =>
        JsonSerializer.Deserialize<Item>(json, Options) ?? throw new JsonException("The document is null.");

    /// Reads a catalogue listing, a JSON array of `ItemData`.
    public static ItemData[] ReadListing(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<ItemData[]>(utf8, Options) ?? [];
}
