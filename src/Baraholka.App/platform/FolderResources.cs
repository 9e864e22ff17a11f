using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Resources shipped beside the executable, addressed by a relative path such as "ru/listing".
/// A path without an extension also finds the file with a usual one (".json", ".txt", ".png").
/// Paths that would leave the folder are refused.
public sealed class FolderResources : IResources
{
    /// <summary>
    /// Tried in this order, first match wins: "ru/listing" is looked up as is, then as
    /// "ru/listing.json", and so on. The empty entry lets a path that already has its extension
    /// match.
    /// </summary>
    private static readonly string[] _extensions = ["", ".json", ".txt", ".png", ".pack"];

    private readonly string _root;
    private readonly ILog _log;

    public FolderResources(string root, ILog log)
    {
        // Made absolute once, so the prefix check in TryResolve compares two full paths and a
        // later change of working directory has no effect.
        _root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root => _root;

    public bool TryReadText(string path, out string text)
    {
        if (TryResolve(path, out var file))
        {
            try
            {
                text = File.ReadAllText(file);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error(e, "Resource {Path:l} cannot be read", path);
            }
        }

        text = string.Empty;
        return false;
    }

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        if (TryResolve(path, out var file))
        {
            try
            {
                bytes = File.ReadAllBytes(file);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error(e, "Resource {Path:l} cannot be read", path);
            }
        }

        bytes = [];
        return false;
    }

    internal bool TryResolve(string path, out string file)
    {
        file = string.Empty;
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path))
        {
            return false;
        }

        // GetFullPath folds ".." segments away before the prefix check. The trailing separator
        // matters: with root "/app/res", "../res2/a" becomes "/app/res2/a", which would pass a
        // check against the bare root.
        var basePath = Path.GetFullPath(Path.Combine(_root, path));
        var rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var extension in _extensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate))
            {
                file = candidate;
                return true;
            }
        }

        return false;
    }
}
