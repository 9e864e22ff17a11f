using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Baraholka.Sandbox.Common;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Baraholka.Sandbox.GitListing;

/// A folder on disk served as the content of one branch of a hosted Git repository. Object ids
/// are real Git ids (blob and tree hashes), so they change exactly when the content does and a
/// client comparing them sees what a real checkout would show. Nothing outside the folder is ever
/// served: every path is resolved through its links and must still lie inside the folder.
public sealed class GitRepository
{
    public const string DefaultOwner = "KARN-Studio";
    public const string DefaultName = "velmora-database";
    public const string DefaultBranch = "main";

    // As Linux's ELOOP limit: more links than this on one path is a loop.
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> _blobIds = new(StringComparer.Ordinal);
    private readonly ILogger _logger;

    /// Serves <paramref name="root"/>, the repository's top folder; null or missing means an empty
    /// repository.
    /// Paths refused for leading out of it through a link are logged to <paramref name="logger"/>.
    public GitRepository(string? root, string owner = DefaultOwner, string name = DefaultName, string branch = DefaultBranch, ILogger? logger = null)
    {
        Root = root is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Owner = owner;
        Name = name;
        Branch = branch;
        _logger = logger ?? NullLogger.Instance;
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
    /// the path tries to leave the repository, by ".." or through a link.
    public GitNode? Find(string path)
    {
        // The root is resolved too: it may itself be reached through a link (a checkout linked
        // into place), and what a path resolves to is compared with where the root really is.
        if (Root is null || RealPath(Root) is not { } realRoot || !Directory.Exists(realRoot))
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
        if (RealPath(full) is not { } real)
        {
            _logger.LogWarning("Git listing: the links on {Path} go round in a loop; answered 404", LogText.Printable(relative));
            return null;
        }

        if (!IsWithin(real, realRoot))
        {
            _logger.LogWarning("Git listing: {Path} leads outside the served folder through a link; answered 404", LogText.Printable(relative));
            return null;
        }

        // The node is opened at its real path, so what is served is what was checked. A link
        // itself is not served even when it stays inside: listings leave links out.
        FileSystemInfo info = Directory.Exists(real) ? new DirectoryInfo(real) : new FileInfo(real);
        if (!info.Exists || (segments.Length > 0 && LinkTarget(full) is not null))
        {
            return null;
        }

        return new GitNode(this, relative, info);
    }

    /// <paramref name="path"/> with every link on it resolved, element by element as the
    /// operating system walks it (a ".." after a link climbs from the link's target), or null when
    /// its links loop. Elements that do not exist are kept as written.
    internal static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var real = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>();
        PushElements(pending, full[real.Length..]);
        var hops = 0;
        while (pending.TryPop(out var element))
        {
            if (element is "" or ".")
            {
                continue;
            }

            if (element == "..")
            {
                real = Path.GetDirectoryName(real) ?? real;
                continue;
            }

            var next = Path.Join(real, element);
            if (LinkTarget(next) is not { } target)
            {
                real = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                return null;
            }

            // An absolute target starts again from its own root; a relative one goes on from the
            // folder holding the link, which is where the walk already stands.
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target) ?? "";
                real = targetRoot;
                target = target[targetRoot.Length..];
            }

            PushElements(pending, target);
        }

        return real;
    }

    private static void PushElements(Stack<string> pending, string path)
    {
        var elements = path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (var i = elements.Length - 1; i >= 0; i--)
        {
            pending.Push(elements[i]);
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // missing or unreadable: not a link the walk can follow
        }
    }

    private static bool IsWithin(string path, string root)
    {
        if (string.Equals(path, root, PathComparison))
        {
            return true;
        }

        var folder = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(folder, PathComparison);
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
