/*
 * Parses C# sources with Roslyn, as syntax only, and reports partial types whose parts are spread
 * over several directories. Spread does the work: it keys each partial declaration by the name
 * FullName builds and gathers the directories seen under that key. One test runs it on the game's
 * sources, read through FolderReferences.ReadGame, and expects an empty result. The theory runs it
 * on small in-memory sources from Rules, so the rule is checked apart from the state of the game.
 */
using Brakkon.KTPlugins.GameVariables;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Brakkon.Tests.House;

/// <summary>
/// A type is read in one folder: no partial type has parts in two folders of the game (a file's
/// folder is its whole directory under src/Game, so ui and ui/framework are two). A feature's half
/// of a type belongs in a class of that feature's folder, which the type calls under its own names.
/// </summary>
public sealed class PartialTypeTests
{
    /// <summary>Every partial type whose parts lie in more than one folder, as "Type: folder, folder", sorted.</summary>
    public static IReadOnlyList<string> Spread(IReadOnlyList<(string Path, string Text)> sources)
    {
        // One set per full type name; a set keeps a folder once however many parts it holds, so
        // its count is the number of distinct folders.
        var folders = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (path, text) in sources)
        {
            // Cuts at the last slash, unlike FolderReferences.FolderOf, which keeps just the first
            // segment: "ui/framework/G.Ops.cs" gives "ui/framework" here. A file at the top gives
            // "".
            int slash = path.LastIndexOf('/');
            string folder = slash < 0 ? "" : path[..slash];
            foreach (TypeDeclarationSyntax type in CSharpSyntaxTree.ParseText(text).GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                // C# requires the modifier on every part of a split type, so skipping declarations
                // without it loses no part.
                if (!type.Modifiers.Any(SyntaxKind.PartialKeyword)) continue;
                string name = FullName(type);
                if (!folders.TryGetValue(name, out SortedSet<string>? set)) folders[name] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(folder);
            }
        }
        // Sorts the finished lines, not the bare names, so "Brakkon.O.S: ..." comes before
        // "Brakkon.O: ..." because '.' sorts below ':'.
        return folders.Where(f => f.Value.Count > 1)
            .Select(f => f.Key + ": " + string.Join(", ", f.Value))
            .Order(StringComparer.Ordinal).ToList();
    }

    // the namespace and the enclosing types, with the arity of generic ones
    private static string FullName(TypeDeclarationSyntax type)
    {
        // Collected from the innermost name outwards, then reversed: S, O, Brakkon becomes
        // "Brakkon.O.S". A dotted namespace stays one entry, so its own order survives the
        // reversal.
        var parts = new List<string>();
        for (SyntaxNode? n = type; n is not null; n = n.Parent)
        {
            // The arity keeps L and L<T> apart, since they are different types; type parameter
            // names are left out.
            if (n is TypeDeclarationSyntax t) parts.Add(t.Identifier.Text + (t.TypeParameterList is { } tp ? "`" + tp.Parameters.Count : ""));
            else if (n is BaseNamespaceDeclarationSyntax ns) parts.Add(ns.Name.ToString());
        }
        parts.Reverse();
        return string.Join(".", parts);
    }

    [Fact]
    public void No_partial_type_of_the_game_has_parts_in_two_folders()
    {
        string root = RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found");
        var sources = FolderReferences.ReadGame(Path.Combine(root, "src", "Game"));
        // With no sources Spread returns an empty list and the test would pass without checking
        // anything.
        Assert.True(sources.Count > 100, "the game's sources were not found under " + root);
        IReadOnlyList<string> spread = Spread(sources);
        Assert.True(spread.Count == 0,
            "These partial types have parts in more than one folder of src/Game:\n  " + string.Join("\n  ", spread) +
            "\nPut the parts in one folder, or make the feature's half a class of its own folder that the type calls.");
    }

    /// <summary>
    /// Each source is "path|text". The expected lines must stand in Spread's ordinal order, as they
    /// are compared in sequence.
    /// </summary>
    public static TheoryData<string, string[], string[]> Rules() => new()
    {
        {
            "parts in one folder",
            ["core/A.cs|namespace Brakkon; partial class A { }", "core/A.More.cs|namespace Brakkon; partial class A { }"],
            []
        },
        {
            "parts in two folders, and a sub-folder is a folder of its own",
            ["core/A.cs|namespace Brakkon; partial class A { }", "liveops/A.Offers.cs|namespace Brakkon; partial class A { }",
             "ui/G.cs|namespace Brakkon; partial class G { }", "ui/framework/G.Ops.cs|namespace Brakkon; partial class G { }"],
            ["Brakkon.A: core, liveops", "Brakkon.G: ui, ui/framework"]
        },
        {
            "the same name in two namespaces or as a nested type is another type",
            ["core/A.cs|namespace Brakkon; partial class A { }", "track/A.cs|namespace Brakkon.Track; partial class A { }",
             "enemies/B.cs|namespace Brakkon; class B { partial class A { } }"],
            []
        },
        {
            "a nested partial type, a struct and a generic type",
            ["core/O.cs|namespace Brakkon { partial class O { partial struct S { } } partial class L<T> { } }",
             "track/O.cs|namespace Brakkon { partial class O { partial struct S { } } partial class L<T> { } }"],
            ["Brakkon.L`1: core, track", "Brakkon.O.S: core, track", "Brakkon.O: core, track"]
        },
        {
            "a whole class in another folder from its namesake's parts does not count, only partial parts do",
            ["core/A.cs|namespace Brakkon; partial class A { }", "powerups/C.cs|namespace Brakkon; class C { }", "track/C.cs|namespace Brakkon; class D { }"],
            []
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rule_finds_partial_types_by_the_folders_of_their_parts(string rule, string[] files, string[] expected)
    {
        // Splits at the first '|' alone, so the source text may itself contain that character.
        var sources = files.Select(f => f.Split('|', 2)).Select(f => (f[0], f[1])).ToList();
        Assert.True(expected.SequenceEqual(Spread(sources)), rule + ": " + string.Join("; ", Spread(sources)));
    }
}
