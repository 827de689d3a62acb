using Brakkon.KTPlugins.GameVariables;
using Xunit.Abstractions;

namespace Brakkon.Tests.House;

/// <summary>
/// The folder rule: code in core, track, enemies, plugins and progression ("below") should not reach into
/// ui and panels (the screens). What does today is listed in folder-references.baseline.txt beside this
/// file, one "file -> folder/Type" line per pair, and that list may only shrink.
///
/// The rule, as the compiler sees it: the game's sources are bound with Roslyn, and every name written
/// in a file below (a type, a member, an extension call, `var`, `nameof`, a target-typed `new()`) that binds
/// to a declaration written only under ui/ or panels/ counts. A type lives where its declarations are (every
/// part of a partial type), a member where the member is declared. So naming a type with parts both in
/// core and in ui does not count from core, but calling a method that its ui part declares does, as
/// "core/File.cs -> ui/ThatType"; and `GameManager.instance.guiManager.showGUI(...)` counts for `showGUI`,
/// a member of `GUIManager`, which lives in ui. Names bound to the framework or the engine never count;
/// a file's folder is its first folder under src/Game.
///
/// When a change is meant to add or remove such a reference, write the baseline again with
///   BRAKKON_WRITE_FOLDER_BASELINE=1 dotnet test tests/Game.Tests -c Release --filter "FullyQualifiedName~House.FolderRuleTests"
/// and commit the file with the change. A new line is a new dependency of the model on a screen: look
/// for an event or a method below that the screen can call instead before writing it in.
/// </summary>
public sealed class FolderRuleTests(FolderRuleTests.GameBind bind, ITestOutputHelper output) : IClassFixture<FolderRuleTests.GameBind>
{
    private const string WriteVariable = "BRAKKON_WRITE_FOLDER_BASELINE";
    private const string BaselinePath = "tests/Game.Tests/House/folder-references.baseline.txt";
    private const string Regenerate = "BRAKKON_WRITE_FOLDER_BASELINE=1 dotnet test tests/Game.Tests -c Release --filter \"FullyQualifiedName~House.FolderRuleTests\"";

    /// <summary>One bind of the game's sources for the whole class; writes the baseline first when asked to.</summary>
    public sealed class GameBind
    {
        public FolderReferences.Result Result { get; }
        public IReadOnlyList<string> Baseline { get; }

        public GameBind()
        {
            string root = RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found");
            Result = FolderReferences.Find(FolderReferences.ReadGame(Path.Combine(root, "src", "Game")), FolderReferences.GameReferences());
            string file = Path.Combine(root, BaselinePath);
            if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 } && Result.Errors.Count == 0)
                File.WriteAllText(file, Header + string.Concat(Result.Pairs.Select(p => p + "\n")));
            Baseline = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        }
    }

    private const string Header =
        "# References from core, track, enemies, plugins and progression into ui and panels: \"file -> folder/Type\".\n" +
        "# This list may only shrink. The rule is in tests/Game.Tests/House/FolderRuleTests.cs. Written by:\n" +
        "#   " + Regenerate + "\n";

    [Fact]
    public void The_game_binds_without_errors_so_every_name_is_resolved()
    {
        Assert.True(bind.Result.Errors.Count == 0,
            "The folder rule binds src/Game as the game project does, and that bind has errors; the rule's figures cannot be trusted until it is clean:\n"
            + string.Join("\n", bind.Result.Errors.Take(20)));
    }

    [Fact]
    public void Nothing_below_reaches_ui_or_panels_beyond_the_baseline()
    {
        Report();
        var known = bind.Baseline.ToHashSet(StringComparer.Ordinal);
        var added = bind.Result.Pairs.Where(p => !known.Contains(p)).ToList();
        Assert.True(added.Count == 0,
            $"{added.Count} new reference(s) from below into ui or panels:\n  " + string.Join("\n  ", added) +
            "\nMove the screen's work to the screen (an event it subscribes to, or a method below it calls), " +
            $"or, if the dependency is meant, write {BaselinePath} again with\n  {Regenerate}");
    }

    [Fact]
    public void The_baseline_lists_only_references_that_still_exist()
    {
        var now = bind.Result.Pairs.ToHashSet(StringComparer.Ordinal);
        var gone = bind.Baseline.Where(p => !now.Contains(p)).ToList();
        Assert.True(gone.Count == 0,
            $"{gone.Count} line(s) of {BaselinePath} no longer exist, so the list can shrink:\n  " + string.Join("\n  ", gone) +
            $"\nWrite it again with\n  {Regenerate}");
        Assert.True(bind.Baseline.Distinct().Order(StringComparer.Ordinal).SequenceEqual(bind.Baseline),
            $"{BaselinePath} is out of order or repeats a line; write it again with\n  {Regenerate}");
    }

    /// <summary>The figures per folder pair: distinct (file, type) pairs, and name sites.</summary>
    private void Report()
    {
        var sites = bind.Result.Sites;
        var pairs = sites.DistinctBy(s => s.ToString()).ToList();
        foreach (var group in pairs.GroupBy(s => (s.FromFolder, s.Folder)).OrderBy(g => g.Key.FromFolder, StringComparer.Ordinal).ThenBy(g => g.Key.Folder, StringComparer.Ordinal))
        {
            int named = sites.Count(s => s.FromFolder == group.Key.FromFolder && s.Folder == group.Key.Folder);
            output.WriteLine($"{group.Key.FromFolder} -> {group.Key.Folder}: {group.Count()} pairs, {named} names, {group.Select(g => g.File).Distinct().Count()} files");
        }
        output.WriteLine($"total: {pairs.Count} pairs, {sites.Count} names, {pairs.Select(p => p.File).Distinct().Count()} files");
    }

    public static TheoryData<string, string[], string[]> Rules() => new()
    {
        {
            "a field of a screen type",
            ["core/A.cs|class A { Screen? s; }", "ui/Screen.cs|class Screen { }"],
            ["core/A.cs -> ui/Screen"]
        },
        {
            "a member of the ui part of a type partial across folders, and not its name",
            ["core/M.cs|partial class M { void F() { G(); } public void H() { } }", "ui/M.Screen.cs|partial class M { void G() { } }", "track/T.cs|class T { void F(M m) { m.H(); } }"],
            ["core/M.cs -> ui/M"]
        },
        {
            "a chain through a core field into a screen's method, and the field's declaration",
            ["core/G.cs|class G { public static G instance = new(); public Gui gui = new(); }", "ui/Gui.cs|class Gui { public void Show() { } }", "enemies/E.cs|class E { void F() { G.instance.gui.Show(); } }"],
            ["core/G.cs -> ui/Gui", "enemies/E.cs -> ui/Gui"]
        },
        {
            "an extension call, var and nameof",
            ["panels/X.cs|static class X { public static int Pop(this int i) => i; public const int N = 1; }", "plugins/P.cs|class P { int F() { var n = 3.Pop(); return n + nameof(X.N).Length; } }"],
            ["plugins/P.cs -> panels/X"]
        },
        {
            "a var holding a screen's object, with no screen named",
            ["panels/Y.cs|class Y { }", "core/K.cs|static class K { public static Y Make() => new(); }", "track/V.cs|class V { void F() { var y = K.Make(); } }"],
            ["core/K.cs -> panels/Y", "track/V.cs -> panels/Y"]
        },
        {
            "nested types and a type declared in both screen folders",
            ["ui/O.cs|partial class O { public class In { } }", "panels/O.Panel.cs|partial class O { }", "progression/Q.cs|class Q { O.In? i; O? o; }"],
            ["progression/Q.cs -> panels+ui/O", "progression/Q.cs -> ui/O.In"]
        },
        {
            "screens reaching down and other folders reaching up do not count",
            ["core/C.cs|class C { }", "ui/U.cs|class U { C? c; }", "liveops/L.cs|class L { U? u; }", "Top.cs|class Top { U? u; }"],
            []
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rule_counts_what_binds_to_a_declaration_only_in_ui_or_panels(string rule, string[] files, string[] expected)
    {
        var sources = files.Select(f => f.Split('|', 2)).Select(f => (f[0], "namespace Brakkon;\n" + f[1])).ToList();
        var result = FolderReferences.Find(sources, FolderReferences.GameReferences());
        Assert.True(result.Errors.Count == 0, rule + ": " + string.Join("\n", result.Errors));
        Assert.Equal(expected, result.Pairs);
    }
}
