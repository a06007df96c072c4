using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Atelier.Game.Tests;

/// <summary>
/// The game's folders are its rooms: a file may name types of another folder only along an allowed edge, and the
/// rooms name each other without a loop, so the structure can only get cleaner.
/// </summary>
public sealed class FolderReferenceTests
{
    /// <summary>
    /// Who may name whom. <c>Startup</c> and <c>Scenes</c> compose the game; the screens (<c>Design</c>, <c>Lobby</c>,
    /// <c>Tool</c>) reach down only; below them the rooms stand in layers: Ring over Content (the recipes it builds
    /// from), Content over State, State over Server (the managers send their own requests), and Frame, the base,
    /// names no other folder.
    /// </summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Startup"] = ["Content", "Frame", "Promo", "Ring", "Scenes", "Server", "State"],
        ["Scenes"] = ["Content", "Design", "Frame", "Lobby", "Promo", "Ring", "State", "Tool"],
        ["Design"] = ["Frame", "Promo", "Ring", "Server", "State"],
        ["Lobby"] = ["Frame", "Promo", "Ring", "Server", "State"],
        ["Tool"] = ["Design", "Frame", "Ring", "State"],                 // Design: the part list shows its parts as the design screen's does
        ["Promo"] = ["Frame", "State"],
        ["Ring"] = ["Content", "Frame", "State"],
        ["Content"] = ["Frame", "State"],
        ["State"] = ["Frame", "Server"],
        ["Server"] = ["Frame"],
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

        // only names spelled like one of the game's own types or members need the (slow) semantic look-up
        var declared = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>().Select(d => d.Identifier.Text)
            .Concat(t.GetRoot().DescendantNodes().OfType<DelegateDeclarationSyntax>().Select(d => d.Identifier.Text))).ToHashSet();
        // A class split over folders is one helper per part: a use of its member counts in the folder of the part
        // that declares it. An extension method is used without its class being spelled at all.
        var spread = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>()
                .Where(d => d.Modifiers.Any(SyntaxKind.PartialKeyword)).Select(d => (d.Identifier.Text, Folder(t.FilePath))))
            .GroupBy(p => p.Item1).Where(g => g.Select(p => p.Item2).Distinct().Count() > 1).Select(g => g.Key).ToHashSet();
        var members = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            .SelectMany(d => d.Members.Where(m => spread.Contains(d.Identifier.Text) || IsExtension(m)).SelectMany(MemberNames)).ToHashSet();

        var graph = new Dictionary<string, Dictionary<string, List<string>>>();
        foreach (var tree in trees)
        {
            var from = Folder(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var id = name.Identifier.Text;
                if (!declared.Contains(id) && !members.Contains(id)) continue;
                var symbol = Resolved(model, name);
                ISymbol target;
                string use;
                if ((symbol as INamedTypeSymbol ?? (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor ? ctor.ContainingType : null)) is { } type)
                {
                    type = type.OriginalDefinition;
                    if (spread.Contains(type.Name) && NamesMemberOf(model, name, type)) continue;
                    target = type;
                    use = type.Name;
                }
                else if (symbol is IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol)
                {
                    var member = (symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol).OriginalDefinition;
                    if (member.ContainingType is not { } owner || !(spread.Contains(owner.Name) || member is IMethodSymbol { IsExtensionMethod: true })) continue;
                    target = member;
                    use = owner.Name + "." + member.Name;
                }
                else continue;
                foreach (var location in target.Locations.Where(l => l.IsInSource))
                {
                    var to = Folder(location.SourceTree!.FilePath);
                    if (to == from) continue;
                    if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new();
                    if (!edges.TryGetValue(to, out var uses)) edges[to] = uses = new();
                    var at = $"{use} in {Path.GetFileName(tree.FilePath)}";
                    if (!uses.Contains(at)) uses.Add(at);
                }
            }
        }
        return graph;
    }

    static bool IsExtension(MemberDeclarationSyntax member) =>
        member is MethodDeclarationSyntax { ParameterList.Parameters: [var first, ..] } && first.Modifiers.Any(SyntaxKind.ThisKeyword);

    static IEnumerable<string> MemberNames(MemberDeclarationSyntax member) => member switch
    {
        MethodDeclarationSyntax m => [m.Identifier.Text],
        PropertyDeclarationSyntax p => [p.Identifier.Text],
        EventDeclarationSyntax e => [e.Identifier.Text],
        BaseFieldDeclarationSyntax f => f.Declaration.Variables.Select(v => v.Identifier.Text),
        _ => [],
    };

    // The files are read without the project's implicit usings, so a call whose arguments name a runtime type can
    // stay unresolved: its candidates still name the member.
    static ISymbol? Resolved(SemanticModel model, SyntaxNode node) =>
        model.GetSymbolInfo(node) is var info && info.Symbol is { } symbol ? symbol : info.CandidateSymbols.FirstOrDefault();

    /// <summary>The type is spelled only to reach one of its own members (<c>Util.LoadJson</c>).</summary>
    static bool NamesMemberOf(SemanticModel model, SimpleNameSyntax name, INamedTypeSymbol type)
    {
        ExpressionSyntax node = name.Parent is MemberAccessExpressionSyntax outer && outer.Name == name ? outer : name;
        return node.Parent is MemberAccessExpressionSyntax access && access.Expression == node
            && Resolved(model, access.Name) is { } member
            && SymbolEqualityComparer.Default.Equals(member.ContainingType?.OriginalDefinition, type);
    }

    static readonly Lazy<Dictionary<string, Dictionary<string, List<string>>>> Built = new(Graph);

    [Fact]
    public void Folders_name_each_other_only_along_allowed_edges()
    {
        var graph = Built.Value;
        var unexpected = graph.SelectMany(g => g.Value
                .Where(e => !(Allowed.TryGetValue(g.Key, out var ok) && ok.Contains(e.Key)))
                .Select(e => $"{g.Key} -> {e.Key} ({string.Join(", ", e.Value.Take(3))})"))
            .Order().ToList();
        Assert.True(unexpected.Count == 0, "new folder-to-folder references:\n" + string.Join("\n", unexpected) + "\n\n" + Matrix(graph));
        // an allowed edge nobody uses any more leaves the list
        var unused = Allowed.SelectMany(a => a.Value.Where(to => !(graph.TryGetValue(a.Key, out var e) && e.ContainsKey(to))).Select(to => $"{a.Key} -> {to}")).ToList();
        Assert.True(unused.Count == 0, "allowed edges no longer used:\n" + string.Join("\n", unused));
    }

    [Fact]
    public void Folders_name_each_other_without_a_loop()
    {
        var graph = Built.Value;
        var loop = Loop(graph.ToDictionary(g => g.Key, g => g.Value.Keys.ToArray()));
        Assert.True(loop is null, "folders naming each other in a loop: " + string.Join(" -> ", loop ?? []) + "\n"
            + string.Join("\n", (loop ?? []).Zip((loop ?? []).Skip(1)).Select(e => $"{e.First} -> {e.Second} ({string.Join(", ", graph[e.First][e.Second].Take(3))})")));
    }

    [Theory]
    [InlineData("A>B B>C", "")]
    [InlineData("A>B A>C B>D C>D", "")]
    [InlineData("A>B B>A", "A B A")]
    [InlineData("A>B B>C C>D D>B", "B C D B")]
    [InlineData("X>A A>B B>C C>A", "A B C A")]
    public void A_loop_of_any_length_is_found(string edges, string loop)
    {
        var graph = edges.Split(' ').Select(e => e.Split('>')).GroupBy(e => e[0]).ToDictionary(g => g.Key, g => g.Select(e => e[1]).ToArray());
        Assert.Equal(loop, string.Join(" ", Loop(graph) ?? []));
    }

    /// <summary>One loop of the graph as the path around it (first folder repeated at the end); null when there is none.</summary>
    static List<string>? Loop(Dictionary<string, string[]> graph)
    {
        var done = new HashSet<string>();
        var path = new List<string>();

        List<string>? Visit(string node)
        {
            path.Add(node);
            foreach (var to in graph.GetValueOrDefault(node, []).Order())
            {
                int at = path.IndexOf(to);
                if (at >= 0) return [.. path.Skip(at), to];
                if (!done.Contains(to) && Visit(to) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            done.Add(node);
            return null;
        }

        foreach (var node in graph.Keys.Order())
            if (!done.Contains(node) && Visit(node) is { } loop) return loop;
        return null;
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
