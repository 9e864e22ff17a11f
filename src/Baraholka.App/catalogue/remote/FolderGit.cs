namespace Baraholka.App.Catalogue.Remote;

/// One entry of a folder listing of the hosting service, as its folder-content answer gives it.
/// Every member is kept as text, numbers included, so a change of number format on the service's
/// side cannot fail a listing. <see cref="Type"/> ("file" or "dir") is kept for the summary.
public sealed record FolderGit
{
    public string? Name { get; init; }

    public string? Path { get; init; }

    public string? Size { get; init; }

    public string? Url { get; init; }

    public string? HtmlUrl { get; init; }

    public string? GitUrl { get; init; }

    public string? DownloadUrl { get; init; }

    public string? Html { get; init; }

    public string? Type { get; init; }

    public bool IsFolder => string.Equals(Type, "dir", StringComparison.Ordinal);
}
