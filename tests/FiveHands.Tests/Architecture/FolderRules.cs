namespace FiveHands.Tests.Architecture;

/// <summary>
/// The rules the folders of the game library keep, checked over any set of edges: a folder
/// and the folders it must not use (each naming its sub-folders too), and no cycle between
/// folders. Edges on the list of known exceptions are left out of both checks.
/// </summary>
public static class FolderRules
{
    /// <summary><paramref name="folder"/> must use none of <paramref name="forbidden"/>.</summary>
    public sealed record Rule(string Folder, string[] Forbidden)
    {
        public override string ToString() => $"{Folder} uses none of {string.Join(", ", Forbidden)}";
    }

    /// <summary>An edge allowed for now, and why.</summary>
    public sealed record Exception(string From, string To, string Why);

    /// <summary>True when <paramref name="folder"/> is <paramref name="area"/> or lies inside it.</summary>
    public static bool Within(string folder, string area) =>
        folder == area || folder.StartsWith(area + "/", StringComparison.Ordinal);

    /// <summary>The top folder of a folder (platform for platform/engine).</summary>
    public static string Top(string folder) => folder.Split('/')[0];

    public static IReadOnlyList<FolderDependencies.Edge> Without(IEnumerable<FolderDependencies.Edge> edges, IEnumerable<Exception> exceptions)
    {
        var allowed = exceptions.Select(x => (x.From, x.To)).ToHashSet();
        return edges.Where(e => !allowed.Contains((e.From, e.To))).ToList();
    }

    /// <summary>The edges that break <paramref name="rule"/>.</summary>
    public static IReadOnlyList<FolderDependencies.Edge> Breaking(Rule rule, IEnumerable<FolderDependencies.Edge> edges) =>
        edges.Where(e => Within(e.From, rule.Folder) && rule.Forbidden.Any(f => Within(e.To, f))).ToList();

    /// <summary>
    /// Every cycle between folders, as the folders on it, seen at two levels: between top
    /// folders (a sub-folder counts as its top folder) and between folders as they are
    /// (platform and platform/engine are two).
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> Cycles(IEnumerable<FolderDependencies.Edge> edges)
    {
        var list = edges.ToList();
        return Cycles(list, Top).Concat(Cycles(list, f => f)).Distinct(new SameFolders()).ToList();
    }

    private sealed class SameFolders : IEqualityComparer<IReadOnlyList<string>>
    {
        public bool Equals(IReadOnlyList<string>? x, IReadOnlyList<string>? y) => x!.SequenceEqual(y!);
        public int GetHashCode(IReadOnlyList<string> obj) => string.Join("|", obj).GetHashCode(StringComparison.Ordinal);
    }

    private static List<IReadOnlyList<string>> Cycles(IEnumerable<FolderDependencies.Edge> edges, Func<string, string> level)
    {
        var next = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var e in edges)
        {
            string from = level(e.From), to = level(e.To);
            if (!next.ContainsKey(to)) next[to] = new(StringComparer.Ordinal);
            if (!next.TryGetValue(from, out var targets)) next[from] = targets = new(StringComparer.Ordinal);
            if (from != to) targets.Add(to);
        }

        // Tarjan's strongly connected components; any with two or more folders holds a cycle.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<IReadOnlyList<string>>();
        int counter = 0;

        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (string w in next[v].Order(StringComparer.Ordinal))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                component.Add(x);
            } while (x != v);
            if (component.Count > 1) found.Add(component.Order(StringComparer.Ordinal).ToList());
        }

        foreach (string v in next.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return found;
    }

    /// <summary>The edges that hold <paramref name="cycle"/> together, for a failure message.</summary>
    public static IEnumerable<FolderDependencies.Edge> EdgesOf(IReadOnlyList<string> cycle, IEnumerable<FolderDependencies.Edge> edges) =>
        edges.Where(e => e.From != e.To && (cycle.Contains(e.From) || cycle.Contains(Top(e.From))) && (cycle.Contains(e.To) || cycle.Contains(Top(e.To))));
}
