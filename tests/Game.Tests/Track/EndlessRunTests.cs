namespace Brakkon.Tests.Track;

/// <summary>Half an hour of game time with the scripted hero: the track holds its shape and settles into pooled steady state.</summary>
public class EndlessRunTests
{
    [Fact]
    public void Thirty_minutes_keep_both_horizons_stop_the_pools_growing_and_allocate_nothing()
    {
        using var f = new TrackFixture(seed: 11);
        InfiniteObjectGenerator g = f.Generator;
        ScriptedRunner hero = f.Hero!;
        const int fps = 30;
        int frames = 30 * 60 * fps;
        int poolsAfterFiveMinutes = -1, maxLive = 0, framesOffTrack = 0, framesShort = 0;
        var allocated = new FrameAllocations();
        Action step = f.Host.Step;
        int turnsAtFive = 0, branchesShort = 0, junctionSince = 0;
        PlatformObject? junction = null;
        float worstBehind = 0f;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame >= 5 * 60 * fps) allocated.Frame(step);
            else step();
            if (!ReferenceEquals(g.turnPlatform[0], junction)) { junction = g.turnPlatform[0]; junctionSince = frame; }
            if (frame == 5 * 60 * fps) { poolsAfterFiveMinutes = f.Manager.TotalPooledCopies(); turnsAtFive = hero.turnsTaken; }
            if (frame % fps != 0 || frame < fps) continue;

            // Spawn horizon: either a junction holds the centre, or the centre reaches the horizon.
            InfiniteObject? top = f.History.getTopInfiniteObject(ObjectLocation.Center, false);
            if (g.turnPlatform[0] is null && (top is null || (top.getTransform().Position * g.spawnDirection).LengthSquared() < g.sqrHorizon)) framesShort++;
            if (hero.platformObject is null && !OnJunction(g, hero)) framesOffTrack++;
            // Branches grow a platform a frame: a second after their junction appears they reach the horizon or their own junction.
            if (junction is not null && frame - junctionSince > fps)
            {
                if (junction.rightTurn && BranchShort(f, ObjectLocation.Right, junction.Transform.Right)) branchesShort++;
                if (junction.leftTurn && BranchShort(f, ObjectLocation.Left, -junction.Transform.Right)) branchesShort++;
            }
            maxLive = Math.Max(maxLive, LivePieces(f));
            // Removal horizon: the oldest piece of each run is never much more than a piece's length past it.
            for (int l = 0; l < 3; l++)
                for (int k = 0; k < 2; k++)
                    if (f.History.getBottomInfiniteObject((ObjectLocation)l, k == 1) is { } oldest)
                        worstBehind = Math.Min(worstBehind, hero.Transform.InverseTransformPoint(oldest.Transform.Position).Z);
        }
        Assert.Equal(0, framesShort);
        Assert.Equal(0, framesOffTrack);
        Assert.Equal(0, branchesShort);
        Assert.True(worstBehind > g.removeHorizon - 61f, $"a piece lay {worstBehind} behind the hero");
        Assert.True(hero.turnsTaken > turnsAtFive + 10, $"the hero turned {hero.turnsTaken} times");
        Assert.True(hero.bossesBeaten >= 2, $"portals opened {hero.bossesBeaten} times");
        // Removal horizon: what lies on the track stays bounded (two branches to the horizon and a turn chain at most).
        Assert.InRange(maxLive, 10, 120);
        Assert.Equal(poolsAfterFiveMinutes, f.Manager.TotalPooledCopies());
        allocated.AssertMostCounted();
        Assert.True(allocated.Bytes == 0, allocated.ToString());
        Assert.Empty(f.Errors);
        Assert.True(g.CurrentMovingDistance > 30000f, $"ran {g.CurrentMovingDistance}");
    }

    private static bool BranchShort(TrackFixture f, ObjectLocation branch, Vector3 dir)
    {
        if (f.Generator.turnPlatform[(int)branch] is not null) return false;
        InfiniteObject? top = f.History.getTopInfiniteObject(branch, false);
        return top is null || (top.getTransform().Position * dir).LengthSquared() < f.Generator.sqrHorizon;
    }

    private static bool OnJunction(InfiniteObjectGenerator g, ScriptedRunner hero)
    {
        InfiniteObject? t = g.infiniteObjectHistory!.getTopTurnInfiniteObject(false);
        for (; t is not null; t = null)
        {
            Vector3 local = t.getTransform().InverseTransformPoint(hero.Transform.Position);
            if (t is PlatformObject p && MathF.Abs(local.Z) <= p.overrideSize.Z * 0.5f + 1f) return true;
        }
        return false;
    }

    private static int LivePieces(TrackFixture f)
    {
        int n = 0;
        foreach (Transform holder in new[] { f.Manager.platformParent!, f.Manager.sceneParent! })
            n += CountActive(holder);
        return n;
    }

    private static int CountActive(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.GameObject.GetComponent<InfiniteObject>() is { } io && io.isActive()) n++;
            n += CountActive(c);
        }
        return n;
    }
}
