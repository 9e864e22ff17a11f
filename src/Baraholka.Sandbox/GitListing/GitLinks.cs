namespace Baraholka.Sandbox.GitListing;

/// The addresses an entry of a repository-content answer points at, built on the address the
/// client used to reach the sandbox. Every path segment is escaped on its own.
internal sealed class GitLinks
{
    private readonly string _base;
    private readonly GitRepository _repository;

    public GitLinks(string baseAddress, GitRepository repository)
    {
        _base = baseAddress;
        _repository = repository;
    }

    public string Contents(string path) =>
        $"{_base}repos/{Repo}/contents/{Escape(path)}?ref={Uri.EscapeDataString(_repository.Branch)}";

    public string Git(GitNode node, string sha) => $"{_base}repos/{Repo}/git/{(node.IsFolder ? "trees" : "blobs")}/{sha}";

    public string Html(GitNode node) => $"{_base}{Repo}/{(node.IsFolder ? "tree" : "blob")}/{Uri.EscapeDataString(_repository.Branch)}/{Escape(node.Path)}";

    public string Raw(string path) => $"{_base}raw/{Repo}/{Uri.EscapeDataString(_repository.Branch)}/{Escape(path)}";

    private string Repo => Uri.EscapeDataString(_repository.Owner) + "/" + Uri.EscapeDataString(_repository.Name);

    private static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
