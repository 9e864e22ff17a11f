namespace Baraholka.Bench;

/// <summary>The repository's top folder, found by walking up from the bench's build output.</summary>
internal static class RepositoryRoot
{
    /// <summary>Null when the bench runs from outside the repository.</summary>
    public static string? Find()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Baraholka.slnx")))
            root = Path.GetDirectoryName(root);
        return root;
    }
}
