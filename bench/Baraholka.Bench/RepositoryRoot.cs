namespace Baraholka.Bench;

/// The repository's top folder, found by walking up from the bench's build output.
internal static class RepositoryRoot
{
    /// Null when the bench runs from outside the repository.
    public static string? Find()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Baraholka.slnx")))
            root = Path.GetDirectoryName(root);
        return root;
    }
}
