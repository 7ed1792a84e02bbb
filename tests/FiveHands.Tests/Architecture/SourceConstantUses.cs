using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace FiveHands.Tests.Architecture;

/// <summary>
/// The folder edges that compiled code does not show: a constant or an enum member is copied
/// into the code that uses it, and <c>nameof</c> leaves only a string, so neither leaves a
/// reference to the type behind. This reads them from the source instead: every
/// <c>Type.Member</c> where the member is a constant of a type in the game library, every
/// <c>nameof(Type…)</c> and every <c>using static</c>. Comments and string texts are skipped.
/// </summary>
public static partial class SourceConstantUses
{
    /// <summary>The game library's source files, found from the test's folder upwards.</summary>
    public static IEnumerable<(string Path, string Text)> LibrarySources()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "src", "FiveHands", "FiveHands.csproj")))
            dir = Path.GetDirectoryName(dir);
        if (dir is null) throw new DirectoryNotFoundException("The game library's source was not found above " + AppContext.BaseDirectory);
        string root = Path.Combine(dir, "src", "FiveHands");
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            yield return (relative, File.ReadAllText(file));
        }
    }

    /// <summary>The folder edges the given sources make through constants, <c>nameof</c> and <c>using static</c>.</summary>
    public static IReadOnlyList<FolderDependencies.Edge> Of(Assembly assembly, IEnumerable<(string Path, string Text)> sources)
    {
        // Types by simple name; a name two folders share is told apart by the file's usings.
        var types = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Type t in assembly.GetTypes())
        {
            if (FolderDependencies.FolderOf(t, assembly) is null || !char.IsLetter(t.Name[0])) continue;
            string name = t.Name.Split('`')[0];
            if (!types.TryGetValue(name, out var list)) types[name] = list = new();
            list.Add(t);
        }

        var edges = new Dictionary<(string, string), FolderDependencies.Edge>();
        foreach ((string path, string text) in sources)
        {
            string code = StripCommentsAndStrings(text);
            if (NamespaceRegex().Match(code) is not { Success: true } nsMatch) continue;
            string ns = nsMatch.Groups[1].Value;
            string? from = FolderDependencies.FolderOfNamespace(ns);
            if (from is null) continue;
            var usings = UsingRegex().Matches(code).Select(m => m.Groups[1].Value).Append(ns).ToHashSet(StringComparer.Ordinal);
            string fromType = ns + " (" + path.Replace('\\', '/') + ")";

            void Add(Type used)
            {
                string? to = FolderDependencies.FolderOf(used, assembly);
                if (to is null || to == from) return;
                edges.TryAdd((from, to), new FolderDependencies.Edge(from, to, fromType, used.FullName!));
            }

            Type? Resolve(string name)
            {
                if (!types.TryGetValue(name, out var candidates)) return null;
                if (candidates.Count == 1) return candidates[0];
                return candidates.FirstOrDefault(c => c.Namespace is { } n && usings.Contains(n));
            }

            foreach (Match m in MemberRegex().Matches(code))
            {
                if (Resolve(m.Groups[1].Value) is not { } owner) continue;
                FieldInfo? field = owner.GetField(m.Groups[2].Value, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
                if (field is { IsLiteral: true }) Add(owner);
            }
            foreach (Match m in NameofRegex().Matches(code))
                foreach (string part in m.Groups[1].Value.Split('.'))
                    if (Resolve(part) is { } named) Add(named);
            foreach (Match m in UsingStaticRegex().Matches(code))
                if (assembly.GetType(m.Groups[1].Value) is { } imported) Add(imported);
        }
        return edges.Values.ToList();
    }

    /// <summary>The code with comments, string texts and character texts blanked (lines kept).</summary>
    public static string StripCommentsAndStrings(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                i += 2;
                while (i + 1 < text.Length && !(text[i] == '*' && text[i + 1] == '/')) i++;
                i += 2;
                sb.Append(' ');
            }
            else if (c == '"' || (c == '@' || c == '$') && next == '"' || c == '$' && next == '@' || c == '@' && next == '$')
            {
                // An interpolated text is blanked with its holes: a constant used only inside a
                // hole is missed (rare; constants there are usually formatted elsewhere too).
                bool verbatim = false;
                while (text[i] != '"')
                {
                    verbatim |= text[i] == '@';
                    i++;
                }
                bool raw = !verbatim && i + 2 < text.Length && text[i + 1] == '"' && text[i + 2] == '"';
                if (raw)
                {
                    int quotes = 0;
                    while (i < text.Length && text[i] == '"') { quotes++; i++; }
                    string close = new('"', quotes);
                    int end = text.IndexOf(close, i, StringComparison.Ordinal);
                    i = end < 0 ? text.Length : end + quotes;
                }
                else
                {
                    i++;
                    while (i < text.Length)
                    {
                        if (verbatim && text[i] == '"' && i + 1 < text.Length && text[i + 1] == '"') { i += 2; continue; }
                        if (!verbatim && text[i] == '\\') { i += 2; continue; }
                        if (text[i] == '"') { i++; break; }
                        i++;
                    }
                }
                sb.Append("\"\"");
            }
            else if (c == '\'')
            {
                i++;
                while (i < text.Length && text[i] != '\'')
                {
                    if (text[i] == '\\') i++;
                    i++;
                }
                i++;
                sb.Append("' '");
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceRegex();

    [GeneratedRegex(@"^\s*using\s+(FiveHands[\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingRegex();

    [GeneratedRegex(@"^\s*using\s+static\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingStaticRegex();

    // Every Name.Member pair, overlapping, so a qualified use (FiveHands.Shell.GameApp.MainSet) yields each of its pairs.
    [GeneratedRegex(@"\b([A-Z]\w*)\s*\.\s*(?=([A-Za-z_]\w*)\b)")]
    private static partial Regex MemberRegex();

    [GeneratedRegex(@"\bnameof\s*\(\s*([\w.]+)")]
    private static partial Regex NameofRegex();
}
