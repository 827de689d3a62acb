/*
 * Checks the bent platforms of the laid track: where their pieces lie, whether a hero held in one
 * lane collects its coins, whether the autoplayer runs through the power-ups, and how the camera
 * turns. The placement test rebuilds the hero's path with Curve and measures against it in
 * platform space; the two pick-up tests find their platforms through Bends. The tests step frame
 * by frame until they have enough samples or reach a frame limit. They then assert a minimum
 * sample, so a run that met few bends fails instead of passing unnoticed.
 */
using Brakkon.Tests.Run;

namespace Brakkon.Tests.TrackContent;

/// <summary>
/// The swerves ("BendLeft", "BendRight"): what the level design lays on them lies on the road, in
/// the lanes the hero runs there, and a hero keeping to a lane picks up his lane's coins.
/// </summary>
public class BendContentTests
{
    /// <summary>
    /// Neighbouring lanes are this far apart, so lane -1, 0 or 1 has its middle at lane * Slot.
    /// </summary>
    private const float Slot = TrackKit.LaneWidth;

    /// <summary>The road's middle as the hero runs it, sampled densely in the platform's space (x, z).</summary>
    private static List<Vector2> Curve(PlatformObject p)
    {
        List<Vector3> cp = p.controlPoints;
        var points = new List<Vector2>();
        // Every three neighbouring control points make one quadratic curve, so four points give
        // two. Fewer than three give no samples, and DistanceToCurve would then throw on the empty
        // list.
        for (int i = 0; i + 2 < cp.Count; i++)
        {
            // Inner curves start and end halfway between control points, which joins them without
            // a gap; only the outermost ends use the real end points. With four points the first
            // curve runs from cp[0] to the middle of cp[1] and cp[2], and the second from there to
            // cp[3].
            Vector3 a = i == 0 ? cp[0] : (cp[i] + cp[i + 1]) * 0.5f, b = cp[i + 1], c = i + 3 == cp.Count ? cp[i + 2] : (cp[i + 1] + cp[i + 2]) * 0.5f;
            for (int k = 0; k <= 200; k++)
            {
                Vector3 q = InfiniteObject.CalculateBezierPoint(a, b, c, k / 200f);
                points.Add(new Vector2(q.X, q.Z));
            }
        }
        return points;
    }

    /// <summary>
    /// Takes the nearest sample and ignores height, which the caller checks by itself. The point
    /// must already be in the platform's space.
    /// </summary>
    private static float DistanceToCurve(List<Vector2> curve, Vector3 local) => curve.Min(q => Vector2.Distance(q, new Vector2(local.X, local.Z)));

    /// <summary>The pieces that touch the hero: each coin of a group or arc by itself, anything else whole.</summary>
    private static IEnumerable<Transform> Pieces(CollidableObject laid)
    {
        Transform t = laid.getTransform();
        bool group = false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            // Coins switched off are skipped, since the hero cannot touch them.
            if (child.GameObject.GetComponent<CoinObject>() is null || !child.GameObject.ActiveSelf) continue;
            group = true;
            yield return child;
        }
        // Without an active coin among its direct children the object counts as one piece, except
        // a JumpCoinGroup, which then yields nothing.
        if (!group && laid is not JumpCoinGroup) yield return t;
    }

    [Fact]
    public void Everything_laid_on_a_bend_lies_on_the_road_in_the_lanes_and_straights_keep_the_template_positions()
    {
        // No run: the scripted hero picks nothing up, so every piece is still where it was laid.
        using var f = new ContentFixture(seed: 11, game: gm => gm.gameActive = false);
        f.Host.Step();
        // Short windows, so free-spot items often fall on a bend's spot too.
        InfiniteObjectGenerator g = f.Generator;
        // Reset comes after both bounds are changed, so that it works from the new window.
        g.powerUpsRange.min = 20; g.powerUpsRange.max = 40; g.powerUpsRange.Reset();
        g.collectibleRange.min = 5; g.collectibleRange.max = 15; g.collectibleRange.Reset();
        g.festivalItemRange.min = 10; g.festivalItemRange.max = 30; g.festivalItemRange.Reset();
        var bends = new HashSet<PlatformObject>();
        var kinds = new HashSet<ObjectType>();
        int bendPieces = 0, straightCoins = 0;
        var offRoad = new List<string>();
        // At most 9000 frames, but the loop ends as soon as eight bends with content and one
        // power-up have been seen.
        for (int frame = 0; frame < 30 * 60 * 5 && (bends.Count < 8 || !kinds.Contains(ObjectType.PowerUp)); frame++)
        {
            f.Host.Step();
            // Looking at every 15th frame is enough, because a platform stays in the centre run
            // for longer. The same piece can be measured several times, which is why the report at
            // the end removes duplicates.
            if (frame % 15 != 0) continue;
            foreach (PlatformObject platform in f.CentrePlatforms())
            {
                List<CollidableObject> laid = ContentFixture.On(platform);
                if (!TrackKit.IsBent(platform))
                {
                    // a straight carries each coin of a group where the group's template has it
                    foreach (CoinObject group in laid.OfType<CoinObject>())
                    {
                        // The local index leads back to the template the group was copied from;
                        // its children are then compared one by one in the same order.
                        Transform template = f.Manager.coins[group.getLocalIndex()].getTransform();
                        Transform t = group.getTransform();
                        for (int i = 0; i < t.ChildCount; i++, straightCoins++)
                            Assert.Equal(template.GetChild(i).LocalPosition, t.GetChild(i).LocalPosition);
                    }
                    continue;
                }
                // A bend with nothing on it proves nothing, so it does not count towards the
                // eight.
                if (laid.Count == 0) continue;
                bends.Add(platform);
                List<Vector2> curve = Curve(platform);
                // the centre line the road is drawn along is the curve the hero runs
                for (float z = -15f; z <= 15f; z += 0.5f)
                    Assert.True(DistanceToCurve(curve, new Vector3(TrackKit.CentreLine(platform, z), 0f, z)) < 0.05f, $"centre line at {z} is off the hero's curve");
                Transform pt = platform.getTransform();
                foreach (CollidableObject item in laid)
                {
                    kinds.Add(item.getObjectType());
                    foreach (Transform piece in Pieces(item))
                    {
                        bendPieces++;
                        // In the platform's own space the limits hold whichever way the track is
                        // heading.
                        Vector3 local = pt.InverseTransformPoint(piece.Position);
                        // within the outer lanes, square to the road and sideways at its own depth
                        float off = DistanceToCurve(curve, local), sideways = MathF.Abs(local.X - TrackKit.CentreLine(platform, local.Z));
                        // The sideways gap is taken at the piece's own depth, so on a slanting
                        // stretch it is longer than the shortest distance to the road's middle and
                        // has its own limit. The height range catches pieces sunk into the road or
                        // floating far above it.
                        if (off > Slot + 0.35f || sideways > Slot * 1.3f || local.Y < -0.5f || local.Y > 4f)
                            offRoad.Add($"{piece.Name} of {item.Name} on {platform.platformData.name} at {local}: {off:0.00} m from the road's middle");
                    }
                }
            }
        }
        // Problems logged during the run are checked first, since they may explain the failures
        // below.
        Assert.Empty(f.Problems);
        Assert.True(bends.Count >= 8, $"{bends.Count} bends with content seen");
        Assert.Contains(ObjectType.Coin, kinds);
        Assert.Contains(ObjectType.PowerUp, kinds);
        Assert.True(bendPieces > 50 && straightCoins > 500, $"{bendPieces} pieces on bends, {straightCoins} coins on straights checked");
        Assert.True(offRoad.Count == 0, string.Join("\n", offRoad.Distinct().Take(20)));
    }

    /// <summary>A coin of a bend waiting for the hero: its platform and where the design puts it across the road.</summary>
    private sealed record Waiting(CoinObject Coin, PlatformObject Platform, float Across);

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_hero_keeping_to_a_lane_picks_up_the_coins_a_bend_carries_in_that_lane(int lane)
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        f.ToRun();
        // obstacles do not stop him; he turns at each junction's middle as a player swipes there
        f.Game.godMode = true;
        PlatformObject? turnedAt = null;
        // Swipes towards the wanted lane and gives each change 30 frames to finish. The middle
        // lane needs no swipe if the hero is already there, and the cap of 20 keeps the loop from
        // running forever.
        for (int tries = 0; tries < 20 && (int)f.Hero.currentSlotPosition != lane; tries++)
        {
            if (lane < 0) f.SwipeLeft(); else f.SwipeRight();
            f.Host.RunFrames(30);
        }
        var waiting = new Dictionary<CoinObject, Waiting>();
        var seenGroups = new HashSet<CoinObject>();
        var missed = new List<string>();
        int collected = 0;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        for (int frame = 0; frame < GameHarness.Fps * 60 * 10 && collected < 6 && !f.Game.isBossFightActive; frame++)
        {
            f.Host.Step();
            Assert.True(f.Game.gameActive, "the run ended");
            // The junction's middle is at depth 0, so the swipe comes half a unit before it.
            // Remembering the junction matters: a second swipe there could be taken as a lane
            // change and move the hero out of the tested lane.
            if (f.Hero.platformObject is { } j && (j.leftTurn || j.rightTurn) && !ReferenceEquals(j, turnedAt) && j.getTransform().InverseTransformPoint(f.Hero.Transform.Position).Z > -0.5f)
            {
                turnedAt = j;
                if (j.rightTurn) f.SwipeRight(); else f.SwipeLeft();
            }
            // Checked on each frame, so a junction swipe that shifts the hero sideways fails here
            // instead of showing up later as missed coins.
            Assert.Equal((SlotPosition)lane, f.Hero.currentSlotPosition);
            foreach (PlatformObject platform in Bends(g))
            {
                Transform pt = platform.getTransform();
                for (int i = 0; i < pt.ChildCount; i++)
                {
                    // The group is marked as seen only after the other conditions hold, so one
                    // that is still inactive gets another look in a later frame.
                    if (pt.GetChild(i).GameObject.GetComponent<CoinObject>() is not { } group || !group.isActive() || !seenGroups.Add(group)) continue;
                    // the design's spot of this group: the one at its depth
                    Vector3 spot = platform.platformData.coinGroupPositions.OrderBy(s => MathF.Abs(TrackKit.OnRoad(platform, s).Z - group.getTransform().LocalPosition.Z)).First();
                    Transform gt = group.getTransform();
                    for (int c = 0; c < gt.ChildCount; c++)
                    {
                        if (gt.GetChild(c).GameObject.GetComponent<CoinObject>() is not { } coin) continue;
                        // The lane is worked out from the design's straight layout, spot plus the
                        // coin's start offset. The laid position is shifted by the bend and could
                        // not be compared with lane * Slot.
                        float across = spot.X + coin.startLocalPosition.X, height = spot.Y + coin.startLocalPosition.Y;
                        // a running hero's coins: in his lane and low enough to run through
                        if (MathF.Abs(across - lane * Slot) <= 0.5f && height < 1.2f) waiting[coin] = new Waiting(coin, platform, across);
                    }
                }
            }
            // Iterates over a copy, because settled coins are removed from the dictionary inside
            // the loop.
            foreach (Waiting w in waiting.Values.ToList())
            {
                // This test comes before the distance test, so a coin picked up just before the
                // hero moved on is not reported as missed.
                if (w.Coin.collect || !w.Coin.GameObject.ActiveInHierarchy)
                {
                    collected++;
                    waiting.Remove(w.Coin);
                    continue;
                }
                Transform pt = w.Platform.getTransform();
                float heroZ = pt.InverseTransformPoint(f.Hero.Transform.Position).Z, coinZ = pt.InverseTransformPoint(w.Coin.getTransform().Position).Z;
                // Three units of margin give a coin beside or just behind the hero time to be
                // collected before it counts as missed.
                if (heroZ > coinZ + 3f)
                {
                    missed.Add($"{w.Coin.Name} of {w.Coin.getTransform().Parent?.Name} on {w.Platform.platformData.name}, {w.Across} across, at {pt.InverseTransformPoint(w.Coin.getTransform().Position)}; the hero at {pt.InverseTransformPoint(f.Hero.Transform.Position)}");
                    waiting.Remove(w.Coin);
                }
            }
        }
        Assert.True(missed.Count == 0, $"{collected} collected, missed:\n" + string.Join("\n", missed));
        Assert.True(collected >= 6, $"only {collected} coins of lane {lane} on bends met in {f.Hero.GetTotalMovedDistance():0} m, {seenGroups.Count} groups");
    }

    [Fact]
    public void The_autoplayer_reads_the_pieces_on_a_bend_in_their_lanes_and_runs_through_its_power_ups()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        // the run goes on whatever it touches, and a pick-up comes every platform or two, so many fall on a bend's spot
        f.Game.godMode = true;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        // Narrow windows bring pick-ups often enough for several to land on bends within the frame
        // limit.
        g.powerUpsRange.min = 40; g.powerUpsRange.max = 80; g.powerUpsRange.Reset();
        g.collectibleRange.min = 10; g.collectibleRange.max = 30; g.collectibleRange.Reset();
        var onBends = new Dictionary<PowerUpObject, PlatformObject>();
        var seen = new HashSet<(PowerUpObject, PlatformObject)>();
        int taken = 0;
        var passed = new List<string>();
        for (int frame = 0; frame < GameHarness.Fps * 60 * 6 && onBends.Count + taken + passed.Count < 200 && !f.Game.isBossFightActive; frame++)
        {
            f.Host.Step();
            foreach (PlatformObject platform in Bends(g))
                foreach (CollidableObject c in ContentFixture.On(platform))
                    if (c is PowerUpObject { powerUpType: not PowerUpTypes.None } p && seen.Add((p, platform))) onBends[p] = platform;
            foreach ((PowerUpObject p, PlatformObject platform) in onBends.ToList())
            {
                // A taken power-up goes inactive, or by the time of this look has already been
                // laid on another platform; both count as taken.
                if (!p.isActive() || !ReferenceEquals(p.platformParent, platform))
                {
                    taken++;
                    onBends.Remove(p);
                    continue;
                }
                Transform pt = platform.getTransform();
                if (pt.InverseTransformPoint(f.Hero.Transform.Position).Z > pt.InverseTransformPoint(p.getTransform().Position).Z + 3f)
                {
                    passed.Add($"{p.Name} on {platform.platformData.name}, the hero in lane {f.Hero.currentSlotPosition}");
                    onBends.Remove(p);
                }
            }
        }
        // the bend's spot is on the road's middle: a hero who reads it there runs through nearly every one
        Assert.True(taken >= 4, $"{taken} power-ups on bends taken, {passed.Count} passed by");
        // Allows one power-up passed for every four taken, so 8 taken permit 2 misses.
        Assert.True(passed.Count * 4 <= taken, $"{taken} taken, passed by:\n" + string.Join("\n", passed));
        Assert.True(player.powerUpsChased > 0, "the autoplayer never went for a power-up");
    }

    /// <summary>
    /// Gives the smallest angle between two headings, from 0 to 180. For 350 and 10 the difference
    /// 340 becomes 880, then 160, then -20, so the gap is 20. Adding 540 keeps the value positive,
    /// because the remainder operator keeps the sign of a negative difference.
    /// </summary>
    private static float YawGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void Through_a_bend_the_camera_keeps_looking_down_the_roads_run_so_the_road_ahead_stays_in_view()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        f.Game.godMode = true;
        Transform camera = CameraController.instance!.Transform;
        var bends = new HashSet<PlatformObject>();
        float widest = 0f, heroWidest = 0f;
        string at = "";
        float lastYaw = QuaternionEx.Yaw(camera.Rotation), sharpest = 0f;
        // Counts down the frames after a junction turn during which the view may swing, so they
        // are left out of the jolt check.
        int turns = 0;
        for (int frame = 0; frame < GameHarness.Fps * 60 * 4 && bends.Count < 6 && !f.Game.isBossFightActive; frame++)
        {
            // Read before the step, to compare the hero's target rotation across exactly one
            // frame. The absolute dot product falls to about 0.71 for a quarter turn, well under
            // the 0.9 limit, while a bend's small changes stay above it.
            Quaternion heading = f.Hero.targetRotation;
            f.Host.Step();
            float yaw = QuaternionEx.Yaw(camera.Rotation);
            // no jolt going onto a bend or off it (a junction's turn swings the view on purpose)
            if (MathF.Abs(Quaternion.Dot(heading, f.Hero.targetRotation)) < 0.9f) turns = 90;
            else if (turns > 0) turns--;
            else sharpest = MathF.Max(sharpest, YawGap(yaw, lastYaw));
            // Updated before the early continue and also while a turn is being ignored, so the
            // jolt check compares neighbouring frames only.
            lastYaw = yaw;
            if (f.Hero.platformObject is not { } p || !TrackKit.IsBent(p) || p.leftTurn || p.rightTurn) continue;
            bends.Add(p);
            // The platform's own heading is the reference: the hero's gap from it should grow on a
            // bend while the camera's stays small.
            float run = QuaternionEx.Yaw(p.getTransform().Rotation);
            // the hero swings with the road's bow; the view stays on the road's own run
            heroWidest = MathF.Max(heroWidest, YawGap(QuaternionEx.Yaw(f.Hero.Transform.Rotation), run));
            float gap = YawGap(QuaternionEx.Yaw(camera.Rotation), run);
            if (gap > widest)
            {
                widest = gap;
                at = $"frame {frame} on {p.platformData.name} at depth {p.getTransform().InverseTransformPoint(f.Hero.Transform.Position).Z:0.0}";
            }
        }
        Assert.True(bends.Count >= 6, $"only {bends.Count} bends run");
        // The hero must really swing by more than 15 degrees; otherwise a steady camera would
        // prove nothing about bends.
        Assert.True(heroWidest > 15f, $"the hero turned at most {heroWidest:0} degrees on the bends: not a bend's swing");
        Assert.True(widest < 6f, $"the camera turned {widest:0} degrees off the road's run ({at}); the hero {heroWidest:0}");
        Assert.True(sharpest < 1.5f, $"the camera's view jumped {sharpest:0.00} degrees in a frame");
    }

    /// <summary>
    /// Walks the centre and both side branches from the oldest piece towards newer ones, so bends
    /// beyond a junction are found before the hero takes it. The same platform comes back on later
    /// frames, so callers keep their own sets of what they have seen.
    /// </summary>
    private static IEnumerable<PlatformObject> Bends(InfiniteObjectGenerator g)
    {
        foreach (ObjectLocation at in new[] { ObjectLocation.Center, ObjectLocation.Left, ObjectLocation.Right })
            for (InfiniteObject? p = g.infiniteObjectHistory!.getBottomInfiniteObject(at, false); p is not null; p = p.getInfiniteObjectParent())
                if (p is PlatformObject platform && TrackKit.IsBent(platform)) yield return platform;
    }
}
