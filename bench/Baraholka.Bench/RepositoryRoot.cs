namespace Baraholka.Bench;

/// The repository's top folder, found by walking up from the bench's build output, or, for a
/// published bench kept outside the repository, from the folder it is run in.
internal static class RepositoryRoot
{
    /// Null when the bench is neither built in nor run from inside the repository.
    public static string? Find() => Above(AppContext.BaseDirectory) ?? Above(Environment.CurrentDirectory);

    private static string? Above(string? root)
    {
        while (root is not null && !File.Exists(Path.Combine(root, "Baraholka.slnx")))
            root = Path.GetDirectoryName(root);
        return root;
    }
}
