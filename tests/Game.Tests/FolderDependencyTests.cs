using System.Text.RegularExpressions;

namespace Slipstream.Game.Tests;

/// <summary>
/// The house's rule that the game's folders depend on each other one way only, read off the sources: each
/// file's namespace (its folder), its <c>using</c> lines and the game names it spells out in full. A cycle
/// between two folders fails with the files that close it; so does a namespace that is not its folder.
/// </summary>
public partial class FolderDependencyTests
{
    private const string Root = "Slipstream.Game";

    private static string GameSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slipstream.sln"))) return Path.Combine(dir.FullName, "src", "Game");
        throw new DirectoryNotFoundException("The repository (Slipstream.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Each file of src/Game: its path there, its namespace, and the game namespaces it names.</summary>
    private static IEnumerable<(string File, string Namespace, IReadOnlyCollection<string> Uses)> Files(string sources)
    {
        foreach (var path in Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sources, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(path);
            var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            var uses = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match u in UsingLine().Matches(text)) uses.Add(u.Groups[1].Value);
            foreach (Match u in UsingStaticLine().Matches(text)) uses.Add(u.Groups[1].Value);
            // Names spelt out in full in the code (comments left out) count as well as using lines.
            var code = LineComment().Replace(text, "");
            foreach (Match q in QualifiedName().Matches(code)) uses.Add(q.Value);
            yield return (rel, ns, uses);
        }
    }

    /// <summary>The folder graph: namespace → namespaces it depends on → a file that does.</summary>
    private static Dictionary<string, Dictionary<string, string>> Graph(string sources, out List<string> misplaced)
    {
        var files = Files(sources).ToList();
        var namespaces = files.Select(f => f.Namespace).Where(n => n.Length > 0).ToHashSet(StringComparer.Ordinal);
        var graph = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        misplaced = new List<string>();
        foreach (var (file, ns, uses) in files)
        {
            var folder = Path.GetDirectoryName(file)!.Replace('\\', '/');
            var expected = folder.Length == 0 ? Root : Root + "." + folder.Replace('/', '.');
            if (ns != expected) misplaced.Add($"{file}: namespace {ns}, folder says {expected}");
            if (!graph.TryGetValue(ns, out var edges)) graph[ns] = edges = new(StringComparer.Ordinal);
            foreach (var use in uses)
            {
                // The longest known namespace the name starts with (a qualified name carries its type after it).
                var target = namespaces.Where(n => use == n || use.StartsWith(n + ".", StringComparison.Ordinal)).OrderByDescending(n => n.Length).FirstOrDefault();
                if (target == null || target == ns) continue;
                edges.TryAdd(target, file);
            }
        }
        return graph;
    }

    /// <summary>The cycles of <paramref name="graph"/>, each as its folders in order, found by a depth-first walk.</summary>
    private static List<List<string>> Cycles(Dictionary<string, Dictionary<string, string>> graph)
    {
        var cycles = new List<List<string>>();
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        void Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var next in graph.GetValueOrDefault(n)?.Keys ?? Enumerable.Empty<string>())
            {
                if (state.GetValueOrDefault(next) == 1) cycles.Add(path.Skip(path.IndexOf(next)).Append(next).ToList());
                else if (state.GetValueOrDefault(next) == 0) Visit(next);
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        foreach (var n in graph.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(n) == 0) Visit(n);
        return cycles;
    }

    private static string Describe(List<string> cycle, Dictionary<string, Dictionary<string, string>> graph) =>
        string.Join(" -> ", cycle.Select(Short)) + " (" + string.Join("; ", cycle.Zip(cycle.Skip(1), (a, b) => $"{graph[a][b]} uses {Short(b)}")) + ")";

    private static string Short(string ns) => ns == Root ? "(root)" : ns[(Root.Length + 1)..];

    [Fact]
    public void The_games_folders_depend_on_each_other_one_way_only()
    {
        var graph = Graph(GameSources(), out var misplaced);
        Assert.True(misplaced.Count == 0, "Namespaces that are not their folder:\n" + string.Join("\n", misplaced));
        var cycles = Cycles(graph);
        Assert.True(cycles.Count == 0, "Folders that depend on each other:\n" + string.Join("\n", cycles.Select(c => Describe(c, graph))));
    }

    [Fact]
    public void A_using_line_that_closes_a_loop_is_found()
    {
        // Two folders of a made-up game, the second reaching back into the first: the walk must report it.
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-folders-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Kit"));
            Directory.CreateDirectory(Path.Combine(dir, "Feature"));
            File.WriteAllText(Path.Combine(dir, "Feature", "A.cs"), "using Slipstream.Game.Kit;\n\nnamespace Slipstream.Game.Feature;\n\npublic class A { }\n");
            File.WriteAllText(Path.Combine(dir, "Kit", "B.cs"), "namespace Slipstream.Game.Kit;\n\npublic class B { Slipstream.Game.Feature.A? a; }\n");
            var graph = Graph(dir, out var misplaced);
            Assert.Empty(misplaced);
            var cycle = Assert.Single(Cycles(graph));
            Assert.Contains("Kit/B.cs uses Feature", Describe(cycle, graph));

            File.WriteAllText(Path.Combine(dir, "Kit", "B.cs"), "namespace Slipstream.Game.Kit;\n\npublic class B { }\n");
            Assert.Empty(Cycles(Graph(dir, out _)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [GeneratedRegex(@"^namespace (Slipstream\.Game[\w.]*);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^using (Slipstream\.Game[\w.]*);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^using static (Slipstream\.Game[\w.]*)\.\w+;", RegexOptions.Multiline)]
    private static partial Regex UsingStaticLine();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"(?<![\w.])Slipstream\.Game(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex QualifiedName();
}
