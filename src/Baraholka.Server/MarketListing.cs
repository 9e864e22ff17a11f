using System.Text.Json;
using Baraholka.Market;

namespace Baraholka.Server;

/// Reads the items to watch from the listing.json of a prepared item folder: each entry names its
/// document as items/{category path}/{id}.json, which gives both without reading the documents.
internal static class MarketListing
{
    public const int MaxBytes = 64 * 1024 * 1024;

    /// The items of the listing in its order, the first of a repeated id kept; entries that name
    /// no item document are skipped. Throws <see cref="InvalidDataException"/> for a listing that
    /// is not a JSON array or is too large.
    public static IReadOnlyList<WatchedItem> Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException($"the market catalogue {path} does not exist", path);
        if (info.Length > MaxBytes)
            throw new InvalidDataException($"the market catalogue {path} is larger than {MaxBytes} bytes");
        return Parse(File.ReadAllBytes(path));
    }

    public static IReadOnlyList<WatchedItem> Parse(byte[] json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the market catalogue is not JSON: " + e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("the market catalogue is not a JSON array");
            var items = new List<WatchedItem>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.Object
                    && entry.TryGetProperty("data", out var data)
                    && data.ValueKind == JsonValueKind.String
                    && FromDocumentPath(data.GetString()!) is { } item
                    && seen.Add(item.Id))
                {
                    items.Add(item);
                }
            }

            return items;
        }
    }

    private static WatchedItem? FromDocumentPath(string path) =>
        ItemDocumentPath.Parse(path) is var (id, category) ? new WatchedItem(id, category) : null;
}
