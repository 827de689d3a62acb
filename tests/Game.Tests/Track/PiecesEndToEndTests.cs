namespace Brakkon.Tests.Track;

/// <summary>
/// Minutes of the shipped level design with the scripted hero, through junctions and boss portals:
/// along every run the platforms and the scenery beside them each meet the next piece end to end,
/// so the road has no gap and no scenery stands inside the next piece's (walls through houses).
/// </summary>
public class PiecesEndToEndTests
{
    [Fact]
    public void Along_every_run_each_platform_and_each_scenery_piece_meets_the_next_end_to_end()
    {
        using var f = new TrackFixture(seed: 11);
        ScriptedRunner hero = f.Hero!;
        const int fps = 30;
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        int pairs = 0;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        for (int frame = 0; frame < 12 * 60 * fps && (hero.bossesBeaten < 2 || frame < 3 * 60 * fps); frame++)
        {
            f.Host.Step();
            if (frame % 10 != 0) continue;
            for (int l = 0; l < 3; l++)
                foreach (bool isScene in new[] { false, true })
                    for (InfiniteObject? a = f.History.getBottomInfiniteObject((ObjectLocation)l, isScene); a?.getInfiniteObjectParent() is { } b; a = b)
                    {
                        // a junction's branch heads another way: its first piece starts at the junction's side
                        if (MathF.Abs(Vector3.Dot(a.Transform.Forward, b.Transform.Forward)) < 0.99f) continue;
                        float la = Length(a, isScene), lb = Length(b, isScene);
                        float apart = MathF.Abs(Vector3.Dot(b.Transform.Position - a.Transform.Position, a.Transform.Forward));
                        float overlap = (la + lb) * 0.5f - apart;
                        pairs++;
                        kinds.Add(Name(b));
                        if (MathF.Abs(overlap) > 0.05f)
                            faults.Add($"{Name(a)} then {Name(b)}: {(overlap > 0 ? "overlap" : "gap")} of {MathF.Abs(overlap):F1} m");
                    }
        }
        Assert.True(hero.bossesBeaten >= 2 && hero.turnsTaken >= 5, $"{hero.bossesBeaten} portals, {hero.turnsTaken} turns");
        Assert.True(kinds.Count >= 15, "pieces met: " + string.Join(", ", kinds));
        Assert.True(pairs > 1000, $"{pairs} pairs");
        Assert.Empty(faults);
    }

    private static float Length(InfiniteObject o, bool isScene) =>
        isScene ? TrackKit.Scenes[o.getLocalIndex()].Length : TrackKit.Platforms[o.getLocalIndex()].Length;

    private static string Name(InfiniteObject o) => o.Name.Replace("(Clone)", "", StringComparison.Ordinal);
}
