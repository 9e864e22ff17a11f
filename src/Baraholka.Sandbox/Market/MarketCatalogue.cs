using System.Text.Json;
using Baraholka.Market;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.GitListing;

namespace Baraholka.Sandbox.Market;

/// Reads the items a market trades from a folder in the game's database format, without reading
/// a single item document: the listing names each document as items/{category}/{id}.json, and
/// without a listing the folder names under items/ say the same.
public static class MarketCatalogue
{
    /// The shipped catalogue's folder (data/ru), found by walking up from the sandbox's base
    /// directory; null when there is none.
    public static string? FindShipped(string start) =>
        GitRepository.FindShippedData(start) is { } data ? Path.Combine(data, "ru") : null;

    /// Reads <paramref name="folder"/>: a language folder (listing.json, items/) or a data folder
    /// holding ru/. Throws <see cref="IOException"/> when it holds neither.
    public static IReadOnlyList<MarketItem> Read(string folder)
    {
        var listing = Path.Combine(folder, "listing.json");
        if (File.Exists(listing))
        {
            try
            {
                return FromListing(File.ReadAllBytes(listing));
            }
            catch (JsonException) when (Directory.Exists(Path.Combine(folder, "items")))
            {
                return FromItemsFolder(Path.Combine(folder, "items"));
            }
        }

        if (Directory.Exists(Path.Combine(folder, "items")))
        {
            return FromItemsFolder(Path.Combine(folder, "items"));
        }

        if (Directory.Exists(Path.Combine(folder, "ru")))
        {
            return Read(Path.Combine(folder, "ru"));
        }

        throw new DirectoryNotFoundException($"{folder} holds neither listing.json nor items/");
    }

    /// Entries whose "data" path is not items/{category}/{id}.json are skipped.
    public static IReadOnlyList<MarketItem> FromListing(ReadOnlySpan<byte> json)
    {
        using var document = JsonDocument.Parse(json.ToArray());
        var items = new List<MarketItem>();
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("the listing is not a JSON array");
        }

        foreach (var entry in document.RootElement.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object
                && entry.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.String
                && FromDocumentPath(data.GetString()!) is { } item)
            {
                items.Add(item);
            }
        }

        return items;
    }

    private static IReadOnlyList<MarketItem> FromItemsFolder(string items)
    {
        var found = new List<MarketItem>();
        foreach (var file in Directory.EnumerateFiles(items, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(items, file).Replace(Path.DirectorySeparatorChar, '/');
            if (FromDocumentPath("items/" + relative) is { } item)
            {
                found.Add(item);
            }
        }

        return found;
    }

    private static MarketItem? FromDocumentPath(string path) =>
        ItemDocumentPath.Parse(path) is var (id, category) ? MarketItem.Of(id, category) : null;
}
