using System.Text.RegularExpressions;

namespace Baraholka.Architecture.Tests;

/// The assembly's own types that a source file names with a namespace in front (`UI.Theme`,
/// `Admin.AdminEndpoints.Root`), resolved as the compiler would from the file's namespace
/// outwards. Comments are left out, so prose that mentions a type is no reference.
internal sealed partial class QualifiedNames(HashSet<string> ownTypes, HashSet<string> ownNamespaces)
{
    private readonly Dictionary<string, HashSet<string>> _byDocument = new(StringComparer.Ordinal);

    public IReadOnlySet<string> In(string documentPath)
    {
        // What source generators wrote is never on disk; its references are all in the code.
        if (documentPath.EndsWith(".g.cs", StringComparison.Ordinal))
            return new HashSet<string>();
        if (!_byDocument.TryGetValue(documentPath, out var found))
            _byDocument[documentPath] = found = Locate(documentPath) is { } path ? Read(path) : [];
        return found;
    }

    private HashSet<string> Read(string path)
    {
        var text = LineComment().Replace(BlockComment().Replace(File.ReadAllText(path), " "), "");
        var fileNamespace = FileNamespace().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match dotted in DottedName().Matches(text))
        {
            var parts = dotted.Value.Split('.');
            for (var k = 1; k < parts.Length; k++)
            {
                var qualifier = string.Join('.', parts[..k]);
                foreach (var ns in Enclosing(fileNamespace))
                {
                    var candidate = ns.Length == 0 ? qualifier : ns + "." + qualifier;
                    if (ownNamespaces.Contains(candidate) && ownTypes.Contains(candidate + "." + parts[k]))
                    {
                        found.Add(candidate + "." + parts[k]);
                        break;
                    }
                }
            }
        }
        return found;
    }

    /// The file's namespace, then each one around it, then the global one.
    private static IEnumerable<string> Enclosing(string ns)
    {
        for (var at = ns; at.Length > 0; at = at.Contains('.') ? at[..at.LastIndexOf('.')] : "")
            yield return at;
        yield return "";
    }

    /// The file where the build saw it, or, for a build that mapped its source paths to "/_/"
    /// (CI's deterministic builds), the same path below the repository; null for a file from
    /// outside the repository (a package's source compiled in, mapped to "/_1/" and the like),
    /// which is not ours to check.
    private static string? Locate(string documentPath)
    {
        var repository = Repository();
        string path;
        if (documentPath.StartsWith("/_/", StringComparison.Ordinal))
            path = Path.Combine(repository, documentPath[3..]);
        else if (Path.GetFullPath(documentPath).StartsWith(repository + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            path = documentPath;
        else
            return null;
        return File.Exists(path)
            ? path
            : throw new FileNotFoundException($"the source file {documentPath} named in the debugging symbols is not there", documentPath);
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Baraholka.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException($"no Baraholka.slnx above {AppContext.BaseDirectory}");
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    [GeneratedRegex(@"\b[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex DottedName();
}
