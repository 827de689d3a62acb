/*
 * Checks how a SectionSelection picks a section for a distance and how InfiniteObjectGenerator
 * answers a turn. The section tests build a lone component inside a HeadlessHost, through Chooser
 * or by hand, and ask getSection with a flag that is false for the platform side. Their order of
 * calls matters, because the component remembers its active section between calls. The turn tests
 * boot a TrackFixture, let the generator lay a track, turn it through updateSpawnDirection or the
 * scripted hero, and then read directions, history and pools.
 */
namespace Brakkon.Tests.Track;

/// <summary>Section choice by distance and the generator's side of a turn.</summary>
public class SectionAndTurnTests
{
    /// <summary>
    /// The single list entry has the same chance at both ends, so the chance does not vary with the
    /// distance a test passes in. A chance of 1 makes the section change on every draw.
    /// </summary>
    private static SectionSelection Chooser(SectionSelectionType type, int start, int end, float chance)
    {
        var go = new GameObject("Sections");
        SectionSelection s = go.AddComponent<SectionSelection>();
        s.sectionSelectionType = type;
        s.startSection = start;
        s.endSection = end;
        s.sectionList = new DistanceValueList(new DistanceValue(0, chance, 0, chance, false));
        return s;
    }

    [Theory]
    [InlineData(SectionSelectionType.ProbabilityRandom, 2, 4, new[] { 2, 3, 4 })]
    [InlineData(SectionSelectionType.ProbabilityRandom, 5, 5, new[] { 5 })]
    public void Probability_random_draws_within_the_range_both_ends_included(SectionSelectionType type, int start, int end, int[] allowed)
    {
        using var host = new HeadlessHost();
        // The fixed seed makes the 200 draws repeatable, so the check for a complete set cannot
        // fail now and then by bad luck.
        Random.InitState(1);
        SectionSelection s = Chooser(type, start, end, 1f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(s.getSection(i, false));
        // Comparing the whole sorted set proves two things at once: no draw left the range, and
        // both ends came up. For 2 to 4 the set must be exactly 2, 3, 4.
        Assert.Equal(allowed, seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(0, 3, 0, 1)]
    [InlineData(0, 3, 3, 0)]
    [InlineData(2, 4, 3, 4)]
    [InlineData(2, 4, 4, 2)]
    [InlineData(2, 4, 0, 2)] // outside the range: back into it at its start
    public void Probability_loop_steps_to_the_next_section_and_wraps_at_the_end(int start, int end, int active, int expected)
    {
        // NextLoopSection is static and takes its state as arguments, so no host is needed. In the
        // range 2 to 4, section 3 steps to 4, 4 wraps to 2, and 0 enters at 2.
        Assert.Equal(expected, SectionSelection.NextLoopSection(active, start, end));
    }

    [Fact]
    public void Probability_loop_cycles_through_the_range_when_the_chance_always_fires()
    {
        using var host = new HeadlessHost();
        SectionSelection s = Chooser(SectionSelectionType.ProbabilityLoop, 0, 3, 1f);
        // Each answer becomes the active section that the next call steps from. The component
        // starts at 0, so the first answer is already 1 and the fourth wraps from 3 to 0.
        int[] got = Enumerable.Range(0, 6).Select(i => s.getSection(i * 10, false)).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2 }, got);
    }

    [Fact]
    public void None_always_gives_section_zero_and_leaves_the_active_sections_alone()
    {
        using var host = new HeadlessHost();
        SectionSelection s = Chooser(SectionSelectionType.None, 2, 4, 1f);
        // The value 3 differs from the expected answer 0, so a getSection that stored its result
        // would show in the last assertion.
        s.activePlatformSection = 3;
        Assert.Equal(0, s.getSection(500, false));
        Assert.Equal(0, s.getSection(500, true));
        Assert.Equal(3, s.getActiveSection(false));
    }

    [Fact]
    public void Linear_reads_the_section_from_the_curve_and_reset_rewinds_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Sections");
        // The object is inactive while the component is added and filled, so its wake-up code runs
        // at SetActive(true) with the type and the list already in place.
        go.SetActive(false);
        SectionSelection s = go.AddComponent<SectionSelection>();
        s.sectionSelectionType = SectionSelectionType.Linear;
        // Three flat bands of 1000 give the sections 0, 1 and 2, so distance 500 reads 0, 1500
        // reads 1 and 2500 reads 2.
        s.sectionList = new DistanceValueList(false) { values = { new DistanceValue(0, 0f, 1000, 0f, true), new DistanceValue(1000, 1f, 2000, 1f, true), new DistanceValue(2000, 2f, 3000, 2f, true) } };
        go.SetActive(true);
        Assert.Equal(0, s.getSection(500, false));
        Assert.Equal(2, s.getSection(2500, false));
        Assert.Equal(1, s.getSection(1500, true));
        // The platform side last read distance 2500. After the reset its active section must be 0
        // again, and the small distance 10 must read the first band.
        s.reset();
        Assert.Equal(0, s.getActiveSection(false));
        Assert.Equal(0, s.getSection(10, false));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 4f, 30f, 2f, 0f, 32f)]
    [InlineData(0f, 0f, 1f, 4f, 30f, 2f, 2f, 0f)]
    [InlineData(-1f, 0f, 0f, 4f, 30f, 2f, 0f, 28f)]
    public void The_turn_offset_follows_the_heading(float dx, float dy, float dz, float px, float pz, float s, float ex, float ez)
    {
        // A heading along x leaves only a z offset, the position's z shifted by s times the
        // heading: 30 + 2 = 32 to the right and 30 - 2 = 28 to the left. A heading along z leaves
        // only an x offset.
        Vector3 offset = InfiniteObjectGenerator.TurnOffset(new Vector3(px, 0f, pz), s, new Vector3(dx, dy, dz));
        Assert.Equal(ex, offset.X, 3);
        Assert.Equal(0f, offset.Y);
        Assert.Equal(ez, offset.Z, 3);
    }

    [Fact]
    public void A_turn_away_from_a_junction_stops_spawning_but_the_world_keeps_moving()
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        InfiniteObjectGenerator g = f.Generator;
        // With the last argument false there is no branch to continue on: the returned offset is
        // zero and spawning stops, yet the move direction still becomes right.
        Vector3 result = g.updateSpawnDirection(Vector3Ex.Right, true, true, false);
        Assert.Equal(Vector3.Zero, result);
        Assert.True(g.stopObjectSpawns);
        // Pool count, distance and position are read after the turn, so the comparisons below
        // cover only the 300 moves.
        int pooled = f.Manager.TotalPooledCopies();
        float distance = g.CurrentMovingDistance;
        InfiniteObject top = f.History.getTopInfiniteObject(ObjectLocation.Center, false)!;
        Vector3 before = top.Transform.Position;
        // The world moves against the heading, so 300 moves of 1 must shift the top piece by 300
        // to the left without adding distance, score or pooled copies.
        for (int i = 0; i < 300; i++) g.moveObjects(1f);
        Assert.Equal(before - Vector3Ex.Right * 300f, top.Transform.Position);
        Assert.Equal(distance, g.CurrentMovingDistance);
        Assert.Equal(pooled, f.Manager.TotalPooledCopies());
        Assert.Equal(0f, DataManager.instance!.score);
    }

    [Fact]
    public void A_turn_whose_heading_misses_the_branch_changes_only_the_move_direction()
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        InfiniteObjectGenerator g = f.Generator;
        // This heading is a little over half a degree off the exact right, enough for it not to
        // match the branch direction.
        Vector3 skew = Vector3.Normalize(new Vector3(1f, 0f, 0.01f));
        Assert.Equal(Vector3.Zero, g.updateSpawnDirection(skew, true, true, true));
        Assert.Equal(skew, g.moveDirection);
        Assert.Equal(Vector3Ex.Forward, g.spawnDirection);
        Assert.False(g.stopObjectSpawns);
    }

    [Fact]
    public void Taking_a_junction_makes_the_branch_the_centre_and_the_old_run_a_turn_chain()
    {
        using var f = new TrackFixture(seed: 11);
        InfiniteObjectGenerator g = f.Generator;
        // The junction is caught while it is still ahead, because the later checks need the same
        // object after the hero has turned on it.
        Assert.True(f.Host.RunUntil(() => g.turnPlatform[0] is not null, 120));
        PlatformObject junction = g.turnPlatform[0]!;
        Assert.True(f.Host.RunUntil(() => f.Hero!.turnsTaken == 1, 120));
        Assert.NotEqual(Vector3Ex.Forward, g.spawnDirection);
        Assert.Same(junction, f.History.getTopTurnInfiniteObject(false));
        // No left branch was laid, or it hangs below the old centre: either way the turn chain ends at the junction.
        InfiniteObject? piece = f.History.getBottomTurnInfiniteObject(false);
        // The walk starts at the oldest piece and follows parents to newer ones, so the junction
        // must come last. Keeping the pieces in a list also lets them be checked after the history
        // has dropped them.
        var chain = new List<InfiniteObject>();
        for (; piece is not null; piece = piece.getInfiniteObjectParent()) chain.Add(piece);
        Assert.Same(junction, chain[^1]);
        Assert.True(chain.Count >= 2);
        // The branch taken is now the centre, so neither side may still hold a piece.
        Assert.Null(f.History.getTopInfiniteObject(ObjectLocation.Left, false));
        Assert.Null(f.History.getTopInfiniteObject(ObjectLocation.Right, false));
        // The turn chain scrolls away and is returned to the pools.
        Assert.True(f.Host.RunUntil(() => f.History.getTopTurnInfiniteObject(false) is null, 30));
        Assert.All(chain, p => Assert.Same(f.Manager.platformParent, p.Transform.Parent));
        Assert.All(chain, p => Assert.False(p.isActive()));
    }
}
