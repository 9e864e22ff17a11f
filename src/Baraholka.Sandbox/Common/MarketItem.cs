namespace Baraholka.Sandbox.Common;

/// One catalogue entry as the market sees it: the sandbox needs no item records, only which ids
/// exist, where they sit in the catalogue (which sets their price range and stack sizes) and
/// whether their pieces carry a quality.
public sealed record MarketItem(string Id, string Category, bool IsArtefact)
{
    /// An item is an artefact when its category up to the first "/" is "artefact".
    public static MarketItem Of(string id, string category) => new(id, category, TopCategory(category) == "artefact");

    public static string TopCategory(string category)
    {
        var slash = category.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? category : category[..slash];
    }
}
