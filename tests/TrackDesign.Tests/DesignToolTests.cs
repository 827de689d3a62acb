/*
 * Runs the track design tools against the template folder and level design kept in the repository.
 * Tests that need a working workspace go through Open, which registers it for Dispose and empties
 * the error list; tests that expect a refusal call DesignWorkspace.Open directly. xUnit makes a
 * new instance for each test, so _errors and _open start empty, while Debug.MessageLogged is
 * static and must be unsubscribed in Dispose. Several indices are searched for in the shipped
 * data, so editing that data can fail a test although the tools did not change.
 */
using Brakkon;
using Brakkon.Tools.TrackDesign;
using static Brakkon.ObstacleObject.ObstacleType;

namespace Brakkon.Tests.TrackDesign;

/// <summary>
/// The designers' tools over the game's own template folder and level design: a design laid out,
/// a node baked into a row, the obstacle templates listed, a broken folder refused, and the JSON clone.
/// </summary>
public sealed class DesignToolTests : IDisposable
{
    /// <summary>
    /// Resolved once, when the class is first used; if the search fails, the tests see a
    /// TypeInitializationException wrapping the message from FindRepo.
    /// </summary>
    internal static readonly string Repo = FindRepo();
    internal static string Templates => Path.Combine(Repo, "src/Game/Resources");
    internal static string ShippedDesign => Path.Combine(Templates, DesignWorkspace.DesignPath);
    private readonly List<string> _errors = new();
    private readonly List<IDisposable> _open = new();

    public DesignToolTests() => Debug.MessageLogged += Collect;

    private void Collect(LogType type, string message) { if (type is LogType.Error or LogType.Exception) _errors.Add(message); }

    public void Dispose()
    {
        // Unsubscribing comes first, so errors logged while the workspaces close are not collected
        // and the static event no longer holds this instance.
        Debug.MessageLogged -= Collect;
        foreach (IDisposable d in _open) d.Dispose();
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder to the first ancestor holding the solution file,
        // so the tests do not depend on the current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TinyBrakkonDash.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    internal DesignWorkspace Open(string? templates = null)
    {
        DesignWorkspace? space = DesignWorkspace.Open(templates ?? Templates, ShippedDesign, out string? refusal);
        Assert.True(space is not null, "the shipped folder was refused: " + refusal);
        _open.Add(space!);
        // Errors logged during loading are dropped here, so a later check of _errors sees only
        // what the tested command logged.
        _errors.Clear();
        return space!;
    }

    [Fact]
    public void Showing_a_design_lays_each_entry_under_its_holder_at_its_spot_and_logs_an_unset_obstacle()
    {
        DesignWorkspace space = Open();
        // Two obstacles are the minimum because the first is unset below and at least one must
        // remain to be laid.
        int index = space.Design.platformDatas.FindIndex(d => d.obstacles.Count >= 2 && d.coinGroups.Count > 0 && d.spawnablePositions.Count > 0);
        Assert.True(index >= 0, "no design with obstacles, coins and free spots in the shipped level design");
        PlatformData design = space.Design.platformDatas[index];
        int platformTemplate = design.platformObject;
        // the first obstacle left unset: it is named and the others are still laid
        PlatformData edited = Organiser.DeepCopy(design)!;
        // Only the copy is edited; the untouched design supplies the expected values below.
        edited.obstacles[0] = -1;
        space.Design.platformDatas[index] = edited;

        TrackDesignCommands.Layout layout = TrackDesignCommands.Show(space, index, sceneIndex: 0)!;

        Assert.Contains("Obstacle Index 0 is not Set", _errors);
        Assert.Equal(design.obstacles.Count - 1, layout.obstacles.Count);
        // With entry 0 skipped, design entry k sits at layout slot k - 1: entry 1 is found at slot
        // 0, yet still at its own position 1.
        for (int k = 1; k < design.obstacles.Count; k++)
            Assert.Equal(new[] { design.obstaclePositions[k].X, design.obstaclePositions[k].Y, design.obstaclePositions[k].Z }, layout.obstacles[k - 1].position);
        Assert.Equal(design.coinGroups.Select(c => space.Manager.coins[c].GameObject.Name), layout.coinGroups.Select(p => p.template));
        Assert.All(layout.spawnables, s => Assert.Equal(space.Manager.powerUps[0].GameObject.Name, s.template));
        // Assert.All also passes on an empty list, so this count is what proves that the free
        // spots were filled; the search above guarantees at least one.
        Assert.Equal(design.spawnablePositions.Count, layout.spawnables.Count);
        Assert.Equal(space.Manager.scenes[0].GameObject.Name, Assert.Single(layout.scene).template);
        Assert.Equal(space.Manager.platforms[platformTemplate].GameObject.Name, Assert.Single(layout.platform).template);
    }

    [Fact]
    public void A_group_entry_shows_its_first_obstacle_and_clearing_leaves_the_holders_empty()
    {
        DesignWorkspace space = Open();
        ObstacleGroupData group = space.Design.obstacleGroupData[0];
        // An entry of a design's obstacle list may hold a group's index instead of a template's,
        // so this finds a design that uses the first group.
        int index = space.Design.platformDatas.FindIndex(d => d.obstacles.Contains(group.groupIndex));
        Assert.True(index >= 0);
        // Scene index -1 asks for no scene, which the empty scene list below confirms.
        TrackDesignCommands.Layout layout = TrackDesignCommands.Show(space, index, -1)!;
        Assert.Contains(space.Manager.obstacles[group.obstacles[0]].GameObject.Name, layout.obstacles.Select(o => o.template));
        Assert.Empty(layout.scene);
        Assert.Empty(_errors);

        // Show returns only the layout, so the configurator that owns the holders is looked up
        // among the live objects.
        PlatformConfigurator c = EngineObject.FindObjectOfType<PlatformConfigurator>()!;
        c.ClearSpawn();
        c.ClearSpawn(); // nothing left to clear: nothing happens
        // Child counts cannot be negative, so a sum of zero means that each of the four holders is
        // empty.
        Assert.Equal(0, c.obstaclesHolder!.ChildCount + c.coinGroupHolder!.ChildCount + c.spawnableHolder!.ChildCount + c.platformHolder!.ChildCount);
    }

    [Fact]
    public void Baking_a_node_lays_its_platforms_a_platform_length_apart_with_their_designs_obstacles()
    {
        DesignWorkspace space = Open();
        int node = space.Design.platformCanvasData.nodes.FindIndex(n => n.platforms.Count == 5);
        PlatformGroupNodeData data = space.Design.platformCanvasData.nodes[node];
        // three entries of the node only
        data.platforms = data.platforms.Take(3).ToList();

        List<TrackDesignCommands.BakedPlatform> row = TrackDesignCommands.Bake(space, node)!;

        // Exact float comparison holds here: 110.152 is twice 55.076, and doubling a float adds no
        // rounding error.
        Assert.Equal(new[] { 0f, 55.076f, 110.152f }, row.Select(p => p.z));
        Assert.All(row, p => Assert.Equal(space.Manager.platforms[1].GameObject.Name, p.template));
        for (int i = 0; i < 3; i++)
        {
            PlatformData design = space.Design.platformDatas[data.platforms[i]];
            Assert.Equal(design.name, row[i].design);
            Assert.Equal(design.obstacles.Count, row[i].obstacles.Count);
            for (int k = 0; k < design.obstacles.Count; k++)
            {
                int entry = design.obstacles[k];
                // An entry matching a groupIndex may be baked as any member of that group, while
                // another entry must give its own template. With group 7 holding 4 and 5, entry 7
                // allows templates 4 or 5, but entry 3 allows only 3.
                ObstacleGroupData? g = space.Design.obstacleGroupData.Find(x => x.groupIndex == entry);
                IEnumerable<string> allowed = (g?.obstacles ?? new List<int> { entry }).Select(t => space.Manager.obstacles[t].GameObject.Name);
                Assert.Contains(row[i].obstacles[k].template, allowed);
            }
        }
    }

    [Fact]
    public void The_organiser_lists_the_obstacle_templates_in_order_with_the_entries_that_lay_them()
    {
        DesignWorkspace space = Open();
        List<Organiser.OrganisableStructure> list = TrackDesignCommands.Organise(space);
        Assert.Equal(TrackContentKit.Obstacles, list.Select(s => s.name));
        // olderIndex has to equal the place in the list, counted from 0, so the listing keeps the
        // template order.
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(s => s.olderIndex));
        // the barrier is laid through its group by the shipped designs
        Assert.True(list[0].count > 0, "no design lays the first obstacle");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage done to a temporary copy of the
    /// templates, and a part of the refusal that must name the damaged file.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Broken => new()
    {
        { "cut short", dir => File.WriteAllText(Path.Combine(dir, "Track/Obstacles/02_SlideBar.json"), "{ \"name\": \"02_SlideBar\", \"components\": [ {"), "Track/Obstacles/02_SlideBar.json refused" },
        { "missing", dir => File.Delete(Path.Combine(dir, "Track/Platforms/Straight.json")), "Track/Platforms/Straight.json refused: the file is missing" },
        { "no track object", dir => File.WriteAllText(Path.Combine(dir, "Track/Coins/Coin_Row5.json"), "{ \"name\": \"Coin_Row5\", \"components\": [], \"children\": [] }"), "Track/Coins/Coin_Row5.json refused: it holds no track object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_folder_with_a_broken_template_is_refused_with_the_file_named(string why, Action<string> breakIt, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "track-design-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the copy is damaged. The level design still comes from the repository, so the
            // broken template is the one thing that can cause the refusal.
            CopyTree(Path.Combine(Templates, "Track"), Path.Combine(dir, "Track"));
            breakIt(dir);
            DesignWorkspace? space = DesignWorkspace.Open(dir, ShippedDesign, out string? refusal);
            // A workspace opened against expectation is closed before the assertion throws, since
            // it was not registered in _open.
            space?.Dispose();
            Assert.True(space is null, why + ": the broken folder was taken");
            Assert.Contains(message, refusal);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_folder_without_templates_or_a_design_is_refused()
    {
        Assert.Null(DesignWorkspace.Open(Path.GetTempPath() + Guid.NewGuid().ToString("N"), ShippedDesign, out string? noFolder));
        Assert.Contains("no Track folder", noFolder);
        // The templates are valid here, so the refusal can only concern the design path.
        Assert.Null(DesignWorkspace.Open(Templates, "/nonexistent/LevelDesign.txt", out string? noDesign));
        Assert.Contains("no level design", noDesign);
    }

    private static void CopyTree(string from, string to)
    {
        // The target must not hold these files yet: File.Copy without its overwrite argument
        // throws on an existing file. The folder is created before its files and subfolders are
        // copied.
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void The_clone_is_deep_and_made_of_data_only()
    {
        var design = new PlatformData { name = "A", obstacles = { 1, 2 }, obstaclePositions = { new Vector3(1f, 2f, 3f) } };
        PlatformData copy = Organiser.DeepCopy(design)!;
        // Growing one list and replacing an element in the other would both show in the source if
        // the copy shared its lists.
        copy.obstacles.Add(9);
        copy.obstaclePositions[0] = Vector3.Zero;
        Assert.Equal("A", copy.name);
        Assert.Equal(new[] { 1, 2 }, design.obstacles);
        Assert.Equal(new Vector3(1f, 2f, 3f), design.obstaclePositions[0]);
        Assert.Equal(new[] { 1, 2, 9 }, copy.obstacles);
        var group = new ObstacleGroupData { groupIndex = 7, obstacles = { 4 } };
        Assert.Equal(7, Organiser.DeepCopy(group)!.groupIndex);
        Assert.Null(Organiser.DeepCopy<PlatformData?>(null));
    }
}
