using System.Text.RegularExpressions;

namespace BubbleScan.EndToEnd.Tests.Architecture;

/// <summary>
/// Which top folders of a source project import which others, read from the sources: a file imports a
/// folder when it names that folder's namespace (a using directive, a using static or a qualified name).
/// Files at the project's root form the node "(root)"; a type declared there is visible everywhere
/// without a using, so a folder that names one of the root's types imports the root.
/// </summary>
public sealed partial class FolderGraph
{
    public const string Root = "(root)";

    public IReadOnlyDictionary<string, SortedSet<string>> Imports { get; }

    FolderGraph(IReadOnlyDictionary<string, SortedSet<string>> imports) => Imports = imports;

    /// <summary>The graph of <c>src/{project}</c>, whose namespaces are the project's name followed by the folder's.</summary>
    public static FolderGraph Of(string project) => OfFolder(Path.Combine(RepositoryRoot(), "src", project), project);

    /// <summary>The graph of the sources under <paramref name="root"/>, whose namespaces start with <paramref name="project"/>.</summary>
    public static FolderGraph OfFolder(string root, string project)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(path => (Folder: FolderOf(Path.GetRelativePath(root, path)), Code: WithoutComments(File.ReadAllText(path))))
            .Where(f => f.Folder is not ("bin" or "obj"))
            .ToArray();
        var folders = files.Select(f => f.Folder).Where(f => f != Root).ToHashSet();
        var rootTypes = files.Where(f => f.Folder == Root).SelectMany(f => DeclaredType().Matches(f.Code).Select(m => m.Groups[1].Value)).ToArray();
        var named = new Regex(Regex.Escape(project) + @"\.([A-Za-z_]\w*)");

        var imports = files.Select(f => f.Folder).Distinct().ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var (folder, code) in files)
        {
            foreach (Match m in named.Matches(code))
                if (folders.Contains(m.Groups[1].Value) && m.Groups[1].Value != folder) imports[folder].Add(m.Groups[1].Value);
            if (folder != Root && rootTypes.Any(t => Regex.IsMatch(code, $@"\b{t}\b"))) imports[folder].Add(Root);
        }
        return new FolderGraph(imports);
    }

    /// <summary>
    /// Groups of folders that import each other round a circle (strongly connected, more than one folder),
    /// each written "A, B, C" in order. The root is left out: it is where the app is put together (the
    /// scene registry, the settings and services every folder is given), so it may name every folder.
    /// </summary>
    public string[] Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<string>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Imports.GetValueOrDefault(v) ?? [])
            {
                if (w == Root) continue;
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new SortedSet<string>(StringComparer.Ordinal);
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(string.Join(", ", group));
        }
        foreach (var v in Imports.Keys.Where(k => k != Root).Order(StringComparer.Ordinal)) if (!index.ContainsKey(v)) Visit(v);
        return groups.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>One line per folder, "Folder: A B C", for a failure message and the record of the map.</summary>
    public override string ToString() =>
        string.Join("\n", Imports.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}: {string.Join(" ", p.Value)}"));

    static string FolderOf(string relative)
    {
        int slash = relative.IndexOfAny(['/', '\\']);
        return slash < 0 ? Root : relative[..slash];
    }

    static string WithoutComments(string code) => Comment().Replace(code, "");

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BubbleScan.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("BubbleScan.sln not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"^\s*(?:public|internal)\s+(?:(?:static|sealed|abstract|partial|readonly)\s+)*(?:class|record\s+struct|record\s+class|record|struct|enum|interface)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex DeclaredType();
}
