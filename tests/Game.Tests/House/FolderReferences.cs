using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Brakkon.Tests.House;

/// <summary>
/// Finds the names in the game's lower folders that the compiler binds to a declaration living only in
/// the screen folders. See <see cref="FolderRuleTests"/> for the rule in words.
/// </summary>
public static class FolderReferences
{
    /// <summary>The model and the run: nothing here should know a screen.</summary>
    public static readonly IReadOnlyList<string> Below = ["core", "track", "enemies", "plugins", "progression"];

    /// <summary>The screens and their framework.</summary>
    public static readonly IReadOnlyList<string> Upper = ["ui", "panels"];

    /// <summary>One name in <paramref name="File"/> (a path under src/Game) bound to <paramref name="Type"/>, or to one of its members, declared in <paramref name="Folder"/>.</summary>
    public readonly record struct Reference(string File, string Folder, string Type)
    {
        public string FromFolder => FolderOf(File);

        /// <summary>The baseline's line: "core/RunLoop.cs -> ui/GUIManager".</summary>
        public override string ToString() => File + " -> " + Folder + "/" + Type;
    }

    /// <summary>What a bind of the sources found: every reference site in source order per file, and the compiler's errors.</summary>
    public sealed record Result(IReadOnlyList<Reference> Sites, IReadOnlyList<string> Errors)
    {
        /// <summary>The distinct (file, type) pairs, sorted: the baseline's lines.</summary>
        public IReadOnlyList<string> Pairs => Sites.Select(s => s.ToString()).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The folder of a path under src/Game: its first segment, or "" for a file at the top.</summary>
    public static string FolderOf(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    /// <summary>Every .cs file under the game's source folder, as (path under it with '/' separators, text), in ordinal order.</summary>
    public static IReadOnlyList<(string Path, string Text)> ReadGame(string gameFolder)
    {
        var files = new List<(string, string)>();
        foreach (string full in Directory.EnumerateFiles(gameFolder, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(gameFolder, full).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            files.Add((relative, File.ReadAllText(full)));
        }
        return files.OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>The assemblies the game compiles against: the running framework, the engine and the game's packages.</summary>
    public static IReadOnlyList<MetadataReference> GameReferences() => References.Value;

    private static readonly Lazy<IReadOnlyList<MetadataReference>> References = new(ReadReferences);

    private static IReadOnlyList<MetadataReference> ReadReferences()
    {
        string framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var paths = Directory.EnumerateFiles(framework, "*.dll")
            .Where(IsManaged)
            .Append(typeof(GameObject).Assembly.Location)
            .Append(typeof(System.Formats.Nrbf.NrbfDecoder).Assembly.Location);
        return paths.Distinct().Order(StringComparer.Ordinal).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    private static bool IsManaged(string path)
    {
        try
        {
            System.Reflection.AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Binds the sources as the game project compiles them and collects the references from below into the screen folders.</summary>
    public static Result Find(IReadOnlyList<(string Path, string Text)> sources, IReadOnlyList<MetadataReference> references)
    {
#if DEBUG
        string[] symbols = ["DEBUG", "TRACE", "NET", "NET10_0", "NETCOREAPP"];
#else
        string[] symbols = ["RELEASE", "TRACE", "NET", "NET10_0", "NETCOREAPP"];
#endif
        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: symbols);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, parse, s.Path)).ToList();
        // The SDK's implicit usings for a library project.
        trees.Add(CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;" +
            " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse, "(implicit usings)"));
        var compilation = CSharpCompilation.Create("Brakkon", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, concurrentBuild: true));

        var errors = new ConcurrentBag<string>();
        var perTree = new ConcurrentDictionary<int, List<Reference>>();
        Parallel.For(0, sources.Count, i =>
        {
            SyntaxTree tree = trees[i];
            SemanticModel model = compilation.GetSemanticModel(tree);
            foreach (Diagnostic d in model.GetDiagnostics())
                if (d.Severity == DiagnosticSeverity.Error) errors.Add(d.ToString());
            if (!Below.Contains(FolderOf(tree.FilePath))) return;
            var found = new List<Reference>();
            foreach (SyntaxNode node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
                SymbolInfo info = model.GetSymbolInfo(node);
                IEnumerable<ISymbol> bound = info.Symbol is { } one ? [one] : info.CandidateSymbols;
                foreach (ISymbol symbol in bound)
                    if (Upward(symbol) is { } hit) found.Add(new Reference(tree.FilePath, hit.Folder, hit.Type));
            }
            perTree[i] = found;
        });
        var sites = perTree.OrderBy(p => p.Key).SelectMany(p => p.Value).ToList();
        return new Result(sites, errors.Order(StringComparer.Ordinal).ToList());
    }

    private static readonly SymbolDisplayFormat TypeName = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    /// <summary>The screen folder(s) and type a bound name reaches, or null when any declaration of it lives elsewhere.</summary>
    private static (string Folder, string Type)? Upward(ISymbol symbol)
    {
        ISymbol? target = Declared(symbol);
        if (target == null) return null;
        var folders = Parts(target)
            .Where(l => l.IsInSource)
            .Select(l => FolderOf(l.SourceTree!.FilePath))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        if (folders.Count == 0 || !folders.All(Upper.Contains)) return null;
        INamedTypeSymbol type = target as INamedTypeSymbol ?? target.ContainingType;
        string name = type.ToDisplayString(TypeName);
        if (name.StartsWith("Brakkon.", StringComparison.Ordinal)) name = name["Brakkon.".Length..];
        return (string.Join("+", folders), name);
    }

    /// <summary>The declaration a bound symbol stands for; null for what lives beside the name (locals, parameters, namespaces).</summary>
    private static ISymbol? Declared(ISymbol symbol) => symbol switch
    {
        IAliasSymbol a => Declared(a.Target),
        IArrayTypeSymbol a => Declared(a.ElementType),
        IPointerTypeSymbol p => Declared(p.PointedAtType),
        INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol or IRangeVariableSymbol or IDiscardSymbol => null,
        IMethodSymbol { MethodKind: MethodKind.LocalFunction or MethodKind.AnonymousFunction } => null,
        IMethodSymbol m => (m.ReducedFrom ?? m).OriginalDefinition,
        _ => symbol.OriginalDefinition,
    };

    /// <summary>Where a declaration is written: every part of a partial type, method or property.</summary>
    private static IEnumerable<Microsoft.CodeAnalysis.Location> Parts(ISymbol symbol) => symbol switch
    {
        IMethodSymbol m => m.Locations.Concat(m.PartialImplementationPart?.Locations ?? []).Concat(m.PartialDefinitionPart?.Locations ?? []),
        IPropertySymbol p => p.Locations.Concat(p.PartialImplementationPart?.Locations ?? []).Concat(p.PartialDefinitionPart?.Locations ?? []),
        _ => symbol.Locations,
    };
}
