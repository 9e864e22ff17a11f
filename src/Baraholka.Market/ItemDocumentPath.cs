namespace Baraholka.Market;

/// An item document's path in the game's database format, items/{category path}/{id}.json: it
/// names the item and its category, so a listing gives both without a document being read. The
/// sandbox's market and the server's market service read their items this one way.
public static class ItemDocumentPath
{
    /// The id and the "/"-separated category of <paramref name="path"/>, or null when it names no
    /// item document.
    public static (string Id, string Category)? Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        const string prefix = "items/";
        const string suffix = ".json";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(suffix, StringComparison.Ordinal) || path.Length < prefix.Length + suffix.Length)
        {
            return null;
        }

        var inner = path[prefix.Length..^suffix.Length];
        var slash = inner.LastIndexOf('/');
        if (slash <= 0 || slash == inner.Length - 1)
        {
            return null;
        }

        return (inner[(slash + 1)..], inner[..slash]);
    }
}
