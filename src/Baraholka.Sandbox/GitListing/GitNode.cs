namespace Baraholka.Sandbox.GitListing;

/// One file or folder of a <see cref="GitRepository"/>, with its repository path ("/"-separated,
/// no leading or trailing slash).
public sealed class GitNode
{
    private readonly GitRepository _repository;

    internal GitNode(GitRepository repository, string path, FileSystemInfo info)
    {
        _repository = repository;
        Path = path;
        Info = info;
    }

    public string Path { get; }

    public string FileName => Info.Name;

    public bool IsFolder => Info is DirectoryInfo;

    public long Size => Info is FileInfo file ? file.Length : 0;

    internal FileSystemInfo Info { get; }

    public string ObjectId => _repository.ObjectId(this);

    public IReadOnlyList<GitNode> Children => IsFolder ? _repository.Children(this) : [];
}
