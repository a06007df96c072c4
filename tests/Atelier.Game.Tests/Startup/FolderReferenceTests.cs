using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Atelier.Game.Tests;

/// <summary>
/// The game's folders are its rooms: a file may name types of another folder only along an allowed edge, so a new
/// back-reference fails here and the structure can only get cleaner.
/// </summary>
public sealed class FolderReferenceTests
{
    /// <summary>
    /// Who may name whom. <c>Startup</c> and <c>Scenes</c> compose the game; the screens (<c>Design</c>, <c>Lobby</c>,
    /// <c>Tool</c>) reach down only; <c>Frame</c> is the base and names no other folder. Below the screens one loop
    /// remains (State, Server, Ring, Content); each of its upward edges says what keeps it, so it can go when that moves.
    /// </summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Startup"] = ["Content", "Frame", "Promo", "Ring", "Scenes", "Server", "State"],
        ["Scenes"] = ["Content", "Design", "Frame", "Lobby", "Promo", "Ring", "State", "Tool"],
        ["Design"] = ["Frame", "Promo", "Ring", "Server", "State"],
        ["Lobby"] = ["Frame", "Promo", "Ring", "Server", "State"],
        ["Tool"] = ["Frame", "Ring", "State"],
        ["Promo"] = ["Frame", "State"],
        ["Content"] = ["Frame", "Ring", "State"],
        ["Ring"] = ["Content", "Frame", "State"],                     // Content: a bare catalogue fills itself from the recipes
        ["Server"] = ["Frame", "Ring", "State"],                      // Ring: the local cache's file helpers are Util's
        ["State"] = ["Frame", "Server"],                              // Server: the managers send their own requests and packets
        ["Frame"] = [],
    };

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Folder → folders whose types its files name, with one example each.</summary>
    static Dictionary<string, Dictionary<string, List<string>>> Graph()
    {
        var gameDir = Path.Combine(RepoRoot(), "src", "Atelier.Game");
        var files = Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f)).ToList();
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Atelier.Engine.Objects.Component).Assembly.Location)
            .Distinct().Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("game-folders", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        string Folder(string path)
        {
            var rel = Path.GetRelativePath(gameDir, path);
            int cut = rel.IndexOf(Path.DirectorySeparatorChar);
            return cut < 0 ? "." : rel[..cut];
        }

        // only names spelled like one of the game's own types need the (slow) semantic look-up
        var declared = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>().Select(d => d.Identifier.Text)
            .Concat(t.GetRoot().DescendantNodes().OfType<DelegateDeclarationSyntax>().Select(d => d.Identifier.Text))).ToHashSet();
        var graph = new Dictionary<string, Dictionary<string, List<string>>>();
        foreach (var tree in trees)
        {
            var from = Folder(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (!declared.Contains(name.Identifier.Text)) continue;
                var symbol = model.GetSymbolInfo(name).Symbol;
                var type = symbol as INamedTypeSymbol ?? (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor ? ctor.ContainingType : null);
                if (type is null) continue;
                type = type.OriginalDefinition;
                foreach (var location in type.Locations.Where(l => l.IsInSource))
                {
                    var to = Folder(location.SourceTree!.FilePath);
                    if (to == from) continue;
                    if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new();
                    if (!edges.TryGetValue(to, out var uses)) edges[to] = uses = new();
                    var use = $"{type.Name} in {Path.GetFileName(tree.FilePath)}";
                    if (!uses.Contains(use)) uses.Add(use);
                }
            }
        }
        return graph;
    }

    [Fact]
    public void Folders_name_each_other_only_along_allowed_edges()
    {
        var graph = Graph();
        var unexpected = graph.SelectMany(g => g.Value
                .Where(e => !(Allowed.TryGetValue(g.Key, out var ok) && ok.Contains(e.Key)))
                .Select(e => $"{g.Key} -> {e.Key} ({string.Join(", ", e.Value.Take(3))})"))
            .Order().ToList();
        Assert.True(unexpected.Count == 0, "new folder-to-folder references:\n" + string.Join("\n", unexpected) + "\n\n" + Matrix(graph));
        // an allowed edge nobody uses any more leaves the list
        var unused = Allowed.SelectMany(a => a.Value.Where(to => !(graph.TryGetValue(a.Key, out var e) && e.ContainsKey(to))).Select(to => $"{a.Key} -> {to}")).ToList();
        Assert.True(unused.Count == 0, "allowed edges no longer used:\n" + string.Join("\n", unused));
    }

    static string Matrix(Dictionary<string, Dictionary<string, List<string>>> graph)
    {
        var names = graph.Keys.Concat(graph.Values.SelectMany(v => v.Keys)).Distinct().Order().ToList();
        var lines = new List<string> { "from \\ to  " + string.Join(" ", names.Select(n => n[..Math.Min(5, n.Length)].PadRight(5))) };
        foreach (var a in names)
            lines.Add(a.PadRight(11) + string.Join(" ", names.Select(b => (graph.TryGetValue(a, out var e) && e.ContainsKey(b) ? "x" : ".").PadRight(5))));
        return string.Join("\n", lines);
    }
}
