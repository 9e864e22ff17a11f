using System.Text.Json;

namespace Baraholka.Catalogue.Records;

/// The strict reader of the game's item documents.
public static class ItemReader
{
    /// Members match field names ignoring letter case; unknown members are ignored. Lists may
    /// nest as deep as `ItemLimits` lets a record, which the pack holds too (each list is two
    /// JSON levels), and no deeper.
    /// The rules are set on the generated reading code, <see cref="ItemJsonContext"/>.
    public static JsonSerializerOptions Options => ItemJsonContext.Default.Options;

    /// Reads one item document. Throws `JsonException` for malformed JSON; a document that is
    /// JSON null is an error too. A block of an unknown type becomes a plain text row of its
    /// name's Russian text, or is left out when it has none; each such type is added to
    /// `unknownTypes` once.
    public static Item Read(ReadOnlySpan<byte> utf8, ISet<string>? unknownTypes = null) =>
        Resolve(JsonSerializer.Deserialize(utf8, ItemJsonContext.Default.Item), unknownTypes);

    public static Item Read(string json, ISet<string>? unknownTypes = null) =>
        Resolve(JsonSerializer.Deserialize(json, ItemJsonContext.Default.Item), unknownTypes);

    private static Item Resolve(Item? item, ISet<string>? unknownTypes)
    {
        if (item is null)
            throw new JsonException("The document is null.");
        item.infoBlocks = Resolve(item.infoBlocks, unknownTypes);
        return item;
    }

    private static Element?[]? Resolve(Element?[]? blocks, ISet<string>? unknownTypes)
    {
        if (blocks is null)
            return null;
        var unknown = false;
        foreach (var block in blocks)
        {
            if (block is ElementList list)
                list.elements = Resolve(list.elements, unknownTypes);
            else if (block is ElementUnknown found)
            {
                unknown = true;
                unknownTypes?.Add(found.TypeName);
            }
        }

        if (!unknown)
            return blocks;
        var kept = new List<Element?>(blocks.Length);
        foreach (var block in blocks)
        {
            if (block is not ElementUnknown found)
                kept.Add(block);
            else if (found.Row is not null)
                kept.Add(found.Row);
        }

        return [.. kept];
    }

    /// Reads a catalogue listing, a JSON array of `ItemData`.
    public static ItemData[] ReadListing(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, ItemJsonContext.Default.ItemDataArray) ?? [];
}
