namespace Brakkon.Tests.TrackContent;

/// <summary>Minutes of running with the scripted hero over the shipped level design and the authored content.</summary>
public class PlacementRunTests
{
    private sealed class Seen
    {
        public readonly HashSet<CollidableObject> PowerUpCopies = new();
        public readonly List<int> PowerUps = new();
        public readonly List<float> PowerUpDistances = new();
        public readonly HashSet<CollidableObject> Collectibles = new();
        public int PlatformsChecked, Obstacles, Coins, Arcs;
    }

    [Fact]
    public void Obstacles_and_coins_follow_the_design_and_free_spot_items_take_free_spots()
    {
        // No run: the scripted hero neither dies on obstacles nor picks up the coins being checked.
        using var f = new ContentFixture(seed: 5, game: gm => gm.gameActive = false);
        f.Host.Step();
        // Short windows so a few minutes see several passes of the power-up bag.
        InfiniteObjectGenerator g = f.Generator;
        g.powerUpsRange.min = 60; g.powerUpsRange.max = 120; g.powerUpsRange.Reset();
        g.collectibleRange.min = 150; g.collectibleRange.max = 300; g.collectibleRange.Reset();
        var seen = new Seen();
        LevelDesign design = f.Track.LevelDesign.levelDesign;
        for (int frame = 0; frame < 30 * 60 * 4; frame++)
        {
            f.Host.Step();
            if (frame % 10 == 0) Check(f, design, seen);
        }
        Assert.Empty(f.Problems);
        Assert.True(seen.PlatformsChecked > 100, $"checked {seen.PlatformsChecked} platforms");
        Assert.True(seen.Obstacles > 100 && seen.Coins > 100 && seen.Arcs > 5, $"{seen.Obstacles} obstacles, {seen.Coins} coin groups, {seen.Arcs} arcs");
        // Power-ups: every pass of the bag holds each of the six once.
        Assert.True(seen.PowerUps.Count >= 12, $"{seen.PowerUps.Count} power-ups");
        for (int pass = 0; pass + 6 <= seen.PowerUps.Count; pass += 6)
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen.PowerUps.GetRange(pass, 6).OrderBy(i => i));
        Assert.NotEmpty(seen.Collectibles);
    }

    private static void Check(ContentFixture f, LevelDesign level, Seen seen)
    {
        InfiniteObjectGenerator g = f.Generator;
        foreach (PlatformObject platform in f.CentrePlatforms().Concat(f.Platforms(ObjectLocation.Left)).Concat(f.Platforms(ObjectLocation.Right)).Distinct())
        {
            PlatformData d = platform.platformData;
            List<CollidableObject> laid = ContentFixture.On(platform);
            var obstacles = laid.Where(c => c.getObjectType() == ObjectType.Obstacle).ToList();
            var coins = laid.Where(c => c.getObjectType() == ObjectType.Coin).ToList();
            var free = laid.Where(c => c.getObjectType() is ObjectType.PowerUp or ObjectType.Word or ObjectType.Collectible or ObjectType.FestivalItem).ToList();
            seen.PlatformsChecked++;
            // Obstacles: one per design entry, at its spot, a member of its group (or the template it names).
            Assert.True(d.obstacles.Count >= obstacles.Count, d.name);
            for (int i = 0; i < d.obstacles.Count; i++)
            {
                Vector3 spot = OnRoad(platform, d.obstaclePositions[i]);
                CollidableObject? o = obstacles.FirstOrDefault(c => Vector3.Distance(c.getTransform().LocalPosition, spot) < 0.01f);
                if (o is null) continue; // collected or destroyed since
                ObstacleGroupData? group = level.obstacleGroupData.FirstOrDefault(x => x.groupIndex == d.obstacles[i]);
                if (group is not null) Assert.Contains(o.getLocalIndex(), group.obstacles);
                else Assert.Equal(d.obstacles[i], o.getLocalIndex());
                seen.Obstacles++;
            }
            Assert.Equal(d.coinGroups.Count, coins.Count);
            for (int i = 0; i < d.coinGroups.Count; i++)
            {
                Vector3 spot = OnRoad(platform, d.coinGroupPositions[i]);
                Assert.Contains(coins, c => c.getLocalIndex() == d.coinGroups[i] && Vector3.Distance(c.getTransform().LocalPosition, spot) < 0.01f);
                if (d.coinGroups[i] is 10 or 11 or 12) seen.Arcs++;
                seen.Coins++;
            }
            // Free-spot items: each on a spot of the design, never two on one, never inside an obstacle's footprint.
            Assert.True(free.Count <= d.spawnablePositions.Count, d.name);
            Assert.Equal(free.Count, free.Select(c => Spot(c)).Distinct().Count());
            foreach (CollidableObject item in free)
            {
                Vector3 p = item.getTransform().LocalPosition;
                Assert.Contains(d.spawnablePositions, s => Vector3.Distance(OnRoad(platform, s), p) < 0.01f);
                foreach (ObstacleObject o in obstacles.Cast<ObstacleObject>())
                {
                    Vector3 q = o.getTransform().LocalPosition;
                    bool sameLane = MathF.Abs(q.X - p.X) < 1f;
                    Assert.False(sameLane && MathF.Abs(q.Z - p.Z) < o.stumbleBoundSize.Z * 0.5f, $"{item.Name} inside {o.Name} on {d.name}");
                }
                if (item.getObjectType() == ObjectType.PowerUp && seen.PowerUpCopies.Add(item))
                {
                    seen.PowerUps.Add(item.getLocalIndex());
                    seen.PowerUpDistances.Add(g.CurrentMovingDistance);
                }
                if (item.getObjectType() == ObjectType.Collectible) seen.Collectibles.Add(item);
            }
        }
        // A copy leaves the record once it is back in its pool, so a reused copy counts again.
        seen.PowerUpCopies.RemoveWhere(c => !c.isActive());
    }

    /// <summary>A design spot stands on the road: on a slope the road at the spot is higher or lower, on a bend it lies across the bowed road.</summary>
    private static Vector3 OnRoad(PlatformObject p, Vector3 spot) => TrackKit.OnRoad(p, spot);

    private static (int, int) Spot(CollidableObject c) => ((int)MathF.Round(c.getTransform().LocalPosition.X * 10), (int)MathF.Round(c.getTransform().LocalPosition.Z * 10));

    [Fact]
    public void A_hero_running_into_obstacles_hands_each_hit_to_the_run_director_with_its_type()
    {
        // Obstacles never hurt in god mode, so the run goes on and every hit is handed over.
        using var f = new ContentFixture(seed: 3, game: gm => gm.godMode = true);
        var hits = new List<(ObstacleObject Obstacle, ObstacleObject.ObstacleType Type, Vector3 Position, Vector3 OnPlatform)>();
        f.Game.onObstacleHit += (o, p) => hits.Add((o, o.GetObstacleType(), p, o.Transform.LocalPosition));
        f.Host.RunFrames(30 * 60);
        Assert.NotEmpty(hits);
        Assert.All(hits, h =>
        {
            Assert.Equal(h.Obstacle.m_obstacletype, h.Type);
            Assert.NotEqual(ObstacleObject.ObstacleType.NONE, h.Type);
            Assert.DoesNotContain("17_Box", h.Obstacle.Name);
        });
        // The scripted hero keeps the middle lane: only obstacles there reach him.
        Assert.All(hits, h => Assert.True(MathF.Abs(h.OnPlatform.X) < 1.25f, $"{h.Obstacle.Name} at {h.OnPlatform}"));
        Assert.All(hits, h => Assert.Equal(f.Hero!.Transform.Position.Z, h.Position.Z, 0.5f));
    }
}

/// <summary>The laying of content settles into the pools like the track itself.</summary>
public class ContentSteadyStateTests
{
    [Fact]
    public void After_a_few_minutes_laying_content_makes_no_copies_and_allocates_nothing()
    {
        // No run: obstacles stay passive, so the stand-in director's records do not grow.
        using var f = new ContentFixture(seed: 9, game: gm => gm.gameActive = false);
        const int fps = 30;
        // A pool grows when the next copy in its rotation is still on the track, so a rare crowd of
        // one template can still add a copy after many minutes: warm up until six quiet minutes.
        int copies = f.Manager.TotalPooledCopies(), quiet = 0, minutes = 0;
        while (quiet < 6 && minutes < 90)
        {
            f.Host.RunFrames(60 * fps);
            minutes++;
            int now = f.Manager.TotalPooledCopies();
            quiet = now == copies ? quiet + 1 : 0;
            copies = now;
        }
        Assert.True(quiet >= 6, $"the pools still grew after {minutes} minutes: {copies} copies");
        var frames = new FrameAllocations();
        Action step = f.Host.Step;
        for (int frame = 0; frame < 4 * 60 * fps; frame++)
        {
            int at = frame;
            frames.Frame(step, () => $"frame {at}");
        }
        Assert.Empty(f.Problems);
        Assert.Equal(copies, f.Manager.TotalPooledCopies());
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
