using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Baraholka.Sandbox.GitListing;

/// A folder on disk served as the content of one branch of a hosted Git repository. Object ids
/// are real Git ids (blob and tree hashes), so they change exactly when the content does and a
/// client comparing them sees what a real checkout would show.
public sealed class GitRepository
{
    public const string DefaultOwner = "KARN-Studio";
    public const string DefaultName = "velmora-database";
    public const string DefaultBranch = "main";

    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> _blobIds = new(StringComparer.Ordinal);

    /// Serves <paramref name="root"/>, the repository's top folder; null or missing means an empty
    /// repository.
    public GitRepository(string? root, string owner = DefaultOwner, string name = DefaultName, string branch = DefaultBranch)
    {
        Root = root is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Owner = owner;
        Name = name;
        Branch = branch;
    }

    public string? Root { get; }

    public string Owner { get; }

    public string Name { get; }

    public string Branch { get; }

    /// The shipped catalogue's folder (the one holding ru/items), found by walking up from
    /// <paramref name="start"/>: the sandbox runs from build output folders below the repo root.
    public static string? FindShippedData(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var data = Path.Combine(folder.FullName, "data");
            if (Directory.Exists(Path.Combine(data, "ru", "items")))
            {
                return data;
            }
        }

        return null;
    }

    /// The file or folder at a repository path ("" for the top), or null when there is none or
    /// the path tries to leave the repository.
    public GitNode? Find(string path)
    {
        if (Root is null || !Directory.Exists(Root))
        {
            return null;
        }

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            if (segment is "." or ".." || segment.Contains('\\') || segment.Contains('\0') || segment.Contains(':'))
            {
                return null;
            }
        }

        var full = Path.Combine([Root, .. segments]);
        var relative = string.Join('/', segments);
        FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
        if (!info.Exists || IsLink(info))
        {
            return null;
        }

        return new GitNode(this, relative, info);
    }

    /// Entries of a folder in Git's tree order (names compared bytewise, a folder as if its
    /// name ended in '/'). Links are left out: they could point outside the repository.
    internal IReadOnlyList<GitNode> Children(GitNode folder)
    {
        var directory = (DirectoryInfo)folder.Info;
        var prefix = folder.Path.Length == 0 ? "" : folder.Path + "/";
        var children = new List<GitNode>();
        foreach (var info in directory.EnumerateFileSystemInfos())
        {
            if (!IsLink(info))
            {
                children.Add(new GitNode(this, prefix + info.Name, info));
            }
        }

        children.Sort((a, b) => string.CompareOrdinal(SortKey(a), SortKey(b)));
        return children;
    }

    internal string ObjectId(GitNode node) => node.IsFolder ? TreeId(node) : BlobId((FileInfo)node.Info);

    private static string SortKey(GitNode node) => node.IsFolder ? node.FileName + "/" : node.FileName;

    private static bool IsLink(FileSystemInfo info) => info.Attributes.HasFlag(FileAttributes.ReparsePoint);

    private string BlobId(FileInfo file)
    {
        file.Refresh();
        if (_blobIds.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
        {
            return known.Sha;
        }

        var content = File.ReadAllBytes(file.FullName);
        var sha = Hash("blob", content);
        _blobIds[file.FullName] = (file.Length, file.LastWriteTimeUtc, sha);
        return sha;
    }

    private string TreeId(GitNode folder)
    {
        using var entries = new MemoryStream();
        foreach (var child in Children(folder))
        {
            entries.Write(Encoding.UTF8.GetBytes((child.IsFolder ? "40000 " : "100644 ") + child.FileName + "\0"));
            entries.Write(Convert.FromHexString(ObjectId(child)));
        }

        return Hash("tree", entries.ToArray());
    }

    private static string Hash(string kind, byte[] content)
    {
        var header = Encoding.ASCII.GetBytes($"{kind} {content.Length}\0");
        return Convert.ToHexStringLower(SHA1.HashData([.. header, .. content]));
    }
}
