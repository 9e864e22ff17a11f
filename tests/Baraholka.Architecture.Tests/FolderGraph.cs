namespace Baraholka.Architecture.Tests;

/// The folders of one assembly and which folder's types use which other folder's, each use with
/// the pair of types that makes it (or a type and a namespace its file imports, written `Ns.*`). A folder is the first namespace segment below the assembly's
/// root namespace (`Baraholka.App.Auction.Insight` is `auction`); the root namespace itself is the
/// folder "(root)". Types outside the root namespace (code that generators add) belong to none.
public sealed class FolderGraph
{
    public const string Root = "(root)";

    private readonly SortedDictionary<string, SortedDictionary<string, (string From, string To)>> _uses;

    private FolderGraph(string assemblyName, SortedSet<string> folders,
        SortedDictionary<string, SortedDictionary<string, (string From, string To)>> uses)
    {
        AssemblyName = assemblyName;
        Folders = folders;
        _uses = uses;
    }

    public string AssemblyName { get; }

    public IReadOnlySet<string> Folders { get; }

    public static FolderGraph Build(TypeReferences references, string rootNamespace)
    {
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        var uses = new SortedDictionary<string, SortedDictionary<string, (string, string)>>(StringComparer.Ordinal);
        foreach (var type in references.Types.Order(StringComparer.Ordinal))
        {
            var from = FolderOf(type, rootNamespace);
            if (from is null)
                continue;
            folders.Add(from);
            foreach (var used in references.Of(type).Order(StringComparer.Ordinal))
            {
                var to = FolderOf(used, rootNamespace);
                if (to is null || to == from)
                    continue;
                if (!uses.TryGetValue(from, out var targets))
                    uses[from] = targets = new(StringComparer.Ordinal);
                // A named type tells more than a namespace import does, so it is the one kept.
                if (!targets.TryGetValue(to, out var kept) || (IsImport(kept.Item2) && !IsImport(used)))
                    targets[to] = (type, used);
            }
        }
        return new FolderGraph(references.AssemblyName, folders, uses);
    }

    private static bool IsImport(string used) => used.EndsWith(".*", StringComparison.Ordinal);

    public static string? FolderOf(string typeFullName, string rootNamespace)
    {
        var lastDot = typeFullName.LastIndexOf('.');
        var ns = lastDot < 0 ? "" : typeFullName[..lastDot];
        if (ns == rootNamespace)
            return Root;
        if (!ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal))
            return null;
        var rest = ns[(rootNamespace.Length + 1)..];
        var dot = rest.IndexOf('.');
        return (dot < 0 ? rest : rest[..dot]).ToLowerInvariant();
    }

    /// The folders one folder uses.
    public IEnumerable<string> UsedBy(string folder) =>
        _uses.TryGetValue(folder, out var targets) ? targets.Keys : [];

    /// The first pair of types (in name order) by which one folder uses another.
    public (string From, string To) Witness(string from, string to) => _uses[from][to];

    /// Each knot of folders that reach one another, told as one shortest cycle through it with the
    /// two types behind every step; empty when the folders form no cycle.
    public IReadOnlyList<string> Cycles()
    {
        var found = new List<string>();
        foreach (var knot in StronglyConnected().Where(k => k.Count > 1))
        {
            var cycle = ShortestCycle(knot);
            var steps = cycle.Zip(cycle.Skip(1).Append(cycle[0]),
                (a, b) => $"  {a} -> {b}: {Witness(a, b).From} uses {Witness(a, b).To}");
            found.Add($"{AssemblyName}: folders {string.Join(", ", knot)} form a cycle; one of its loops:\n"
                + string.Join("\n", steps));
        }
        return found;
    }

    private List<string> ShortestCycle(IReadOnlyCollection<string> knot)
    {
        List<string>? best = null;
        foreach (var start in knot)
        {
            // Breadth first from start, inside the knot, until an edge leads back to start.
            var previous = new Dictionary<string, string>(StringComparer.Ordinal);
            var queue = new Queue<string>([start]);
            var seen = new HashSet<string>(StringComparer.Ordinal) { start };
            string? last = null;
            while (queue.Count > 0 && last is null)
            {
                var at = queue.Dequeue();
                foreach (var next in UsedBy(at).Where(knot.Contains))
                {
                    if (next == start) { last = at; break; }
                    if (seen.Add(next)) { previous[next] = at; queue.Enqueue(next); }
                }
            }
            if (last is null)
                continue;
            var path = new List<string>();
            for (var at = last; at != start; at = previous[at])
                path.Add(at);
            path.Add(start);
            path.Reverse();
            if (best is null || path.Count < best.Count)
                best = path;
        }
        return best!;
    }

    private List<List<string>> StronglyConnected()
    {
        // Tarjan's algorithm; a handful of folders, so recursion depth is no concern.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var knots = new List<List<string>>();
        void Visit(string folder)
        {
            index[folder] = low[folder] = index.Count;
            stack.Push(folder);
            onStack.Add(folder);
            foreach (var next in UsedBy(folder))
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    low[folder] = Math.Min(low[folder], low[next]);
                }
                else if (onStack.Contains(next))
                    low[folder] = Math.Min(low[folder], index[next]);
            }
            if (low[folder] != index[folder])
                return;
            var knot = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                knot.Add(member);
            } while (member != folder);
            knot.Sort(StringComparer.Ordinal);
            knots.Add(knot);
        }
        foreach (var folder in Folders)
            if (!index.ContainsKey(folder))
                Visit(folder);
        return knots;
    }
}
