/*
 * Checks what the generator lays on a platform and what becomes of each spawn window's target
 * afterwards. Most tests describe a PlatformData, often through Spots, build a fixture around it
 * with OneDesign, set the moving distance and the window targets by hand, and call Lay. They then
 * read the platform's children through ContentFixture.On, and the targets or logged problems.
 * Targets must be set before Lay, since it runs the spawning at once. The remaining tests call the
 * window, weight and letter-box calculations on their own.
 */
namespace Brakkon.Tests.TrackContent;

/// <summary>The rules of the free-spot items: windows, the portal margin, letters offline, festivals, collectible weights and the day's letter boxes.</summary>
public class PlacementRuleTests
{
    /// <summary>A track with the content and one platform design (no hero); the walk lays only that design.</summary>
    private static ContentFixture OneDesign(PlatformData design, Action<GameManager>? game = null, Action<InfiniteObjectManager>? configure = null, params ObstacleGroupData[] groups)
    {
        // The game and configure callbacks run while the scene is being built, so the game state
        // is set before the track exists. The design and its groups are added afterwards, once the
        // host has stepped.
        var f = new ContentFixture(hero: false, game: game, configure: configure);
        f.Host.Step();
        LevelDesign level = f.Track.LevelDesign.levelDesign;
        level.platformDatas.Add(design);
        level.obstacleGroupData.AddRange(groups);
        return f;
    }

    /// <summary>
    /// Lays one platform of the design without the generator's own walk: takes it from the pool,
    /// gives it the design's data and asks for each kind of collidable in turn. Obstacles and coins
    /// have positions of their own in the design; the other four kinds compete for the free spots.
    /// </summary>
    private static PlatformObject Lay(ContentFixture f, PlatformData design)
    {
        InfiniteObjectGenerator g = f.Generator;
        var platform = (PlatformObject)f.Manager.objectFromPool(design.platformObject, ObjectType.Platform)!;
        platform.orient(new Vector3(0f, 0f, 200f), Quaternion.Identity);
        platform.activate();
        // Each platform gets its own PlatformData. The position lists are shared with the design,
        // but the available spots are copied, so using them up leaves the design whole. The name
        // is copied because logged problems quote it.
        platform.platformData = new PlatformData();
        platform.platformData.name = design.name;
        platform.platformData.obstacles = design.obstacles;
        platform.platformData.obstaclePositions = design.obstaclePositions;
        platform.platformData.coinGroups = design.coinGroups;
        platform.platformData.coinGroupPositions = design.coinGroupPositions;
        platform.platformData.spawnablePositions = design.spawnablePositions;
        platform.platformData.spawnablePositionsAvailable.AddRange(design.spawnablePositions);
        // The order decides who goes without when spots run short: the collectible comes last.
        foreach (ObjectType t in new[] { ObjectType.Obstacle, ObjectType.Coin, ObjectType.Word, ObjectType.FestivalItem, ObjectType.PowerUp, ObjectType.Collectible })
            g.SpawnCollidable(t, platform.getTransform().Position, Vector3Ex.Forward, ObjectLocation.Center, platform, design.platformObject, true);
        return platform;
    }

    /// <summary>
    /// Spots run diagonally: i = 0, 1, 2 give (-2.5, 1, -6), (0, 1, 0) and (2.5, 1, 6), one in each
    /// lane. A count above 3 would leave the lanes, as the next x is 5.
    /// </summary>
    private static PlatformData Spots(int count, string name = "Test Spots")
    {
        var d = new PlatformData { name = name, platformObject = 0 };
        for (int i = 0; i < count; i++) d.spawnablePositions.Add(new Vector3(-2.5f + 2.5f * i, 1f, -6f + 6f * i));
        return d;
    }

    [Theory]
    [InlineData(300, 200, 1000f, 1200f)] // max below min: the window collapses onto max
    [InlineData(200, 200, 0f, 200f)]
    public void A_window_draws_its_target_from_the_distance_at_the_test(int min, int max, float at, float target)
    {
        using var f = new ContentFixture(hero: false);
        f.Host.Step();
        f.Generator.CurrentMovingDistance = at;
        var window = new RangedSpawnData { min = min, max = max };
        // The first call on a fresh window only draws the target and reports false. The target is
        // the current distance plus the draw: at 1000 with max 200 it is 1200. Equal or collapsed
        // bounds leave nothing to chance, so the value can be checked exactly.
        Assert.False(f.Generator.CalculateDistanceLogic(window, Vector3.Zero));
        Assert.Equal(target, window.target);
        f.Generator.CurrentMovingDistance = target + 0.5f;
        // Half a unit beyond the target the same window fires.
        Assert.True(f.Generator.CalculateDistanceLogic(window, Vector3.Zero));
    }

    /// <summary>
    /// At distance 1000 the margin ends at 1280, and the comparison is strict, so 1280 fails and
    /// 1281 passes.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]     // no portal drawn: no power-up
    [InlineData(1280f, false)]   // portal exactly 280 ahead: not yet
    [InlineData(1281f, true)]
    public void A_power_up_waits_for_a_portal_more_than_280_ahead_and_its_window_stays_fired(float portalTarget, bool laid)
    {
        PlatformData design = Spots(1);
        using var f = OneDesign(design);
        InfiniteObjectGenerator g = f.Generator;
        g.CurrentMovingDistance = 1000f;
        g.powerUpsRange.target = 900f;
        g.portalRange.target = portalTarget;
        // The other windows are put out of reach so that nothing else can take the only spot.
        g.wordsRange.target = g.festivalItemRange.target = g.collectibleRange.target = 1e9f;
        PlatformObject p = Lay(f, design);
        Assert.Equal(laid, ContentFixture.On(p).Any(c => c.getObjectType() == ObjectType.PowerUp));
        // Laying the power-up clears the target to -1. When the portal margin holds it back, the
        // target stays at 900, already passed, so a later platform can try again.
        Assert.Equal(laid ? -1f : 900f, g.powerUpsRange.target);
    }

    [Fact]
    public void Three_spots_and_four_fired_windows_take_letter_festival_item_and_power_up_and_keep_the_collectible_for_later()
    {
        PlatformData design = Spots(3);
        using var f = OneDesign(design, gm =>
        {
            gm.dailyChallengeWord = "BANANA";
            gm.DailyChallengeWordGO.Add(new GameObject("QOR_PU_alphabets_B"));
        });
        InfiniteObjectGenerator g = f.Generator;
        g.CurrentMovingDistance = 1000f;
        // 4000 ahead, well past the 280 margin, so the portal does not hold the power-up back.
        g.portalRange.target = 5000f;
        g.powerUpsRange.target = g.wordsRange.target = g.festivalItemRange.target = g.collectibleRange.target = 10f;
        PlatformObject p = Lay(f, design);
        // Sorted by enum value, so the expected array follows the enum and not the order of
        // laying.
        var kinds = ContentFixture.On(p).Select(c => c.getObjectType()).OrderBy(t => t).ToList();
        Assert.Equal(new[] { ObjectType.PowerUp, ObjectType.Word, ObjectType.FestivalItem }, kinds);
        // Its target was passed too, but no spot was left. Keeping 10 lets the collectible fire on
        // a later platform.
        Assert.Equal(10f, g.collectibleRange.target);
        var letter = (ObstacleObject)ContentFixture.On(p).Single(c => c.getObjectType() == ObjectType.Word);
        // No letter of BANANA has been picked up, so the first one, B, is due.
        Assert.Equal("QOR_PU_alphabets_B", letter.letterMesh);
        // Running out of spots is an ordinary outcome and must log no warning or error.
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void Offline_the_word_window_is_consumed_without_a_letter()
    {
        PlatformData design = Spots(1);
        using var f = OneDesign(design, gm =>
        {
            // The word and its letter object are in place, so the missing network is the only
            // thing that keeps the letter away.
            gm.networkReachable = false;
            gm.dailyChallengeWord = "CAT";
            gm.DailyChallengeWordGO.Add(new GameObject("QOR_PU_alphabets_C"));
        });
        InfiniteObjectGenerator g = f.Generator;
        g.CurrentMovingDistance = 1000f;
        g.wordsRange.target = 10f;
        g.powerUpsRange.target = g.festivalItemRange.target = g.collectibleRange.target = 1e9f;
        PlatformObject p = Lay(f, design);
        Assert.Empty(ContentFixture.On(p));
        Assert.Equal(-1f, g.wordsRange.target);
        // The spent target moves to mileStone, just as if a letter had been laid.
        Assert.Equal(10f, g.wordsRange.mileStone);
    }

    /// <summary>
    /// The expected number is the local index of the item laid, and -1 stands for an empty spot.
    /// Dussehra alone lays nothing, yet with branding on it gets item 2.
    /// </summary>
    [Theory]
    [InlineData(Festival.None, false, 2)]
    [InlineData(Festival.Janmasthami, false, 0)]
    [InlineData(Festival.Santa, false, 0)]
    [InlineData(Festival.Diwali, false, 1)]
    [InlineData(Festival.Holi, false, 2)]
    [InlineData(Festival.Dussehra, false, -1)]
    [InlineData(Festival.Dussehra, true, 2)] // sponsor branding lays its item whatever the festival
    public void The_festival_spot_carries_the_running_festivals_item(Festival festival, bool branding, int expected)
    {
        PlatformData design = Spots(1);
        using var f = OneDesign(design, gm =>
        {
            gm.activeFestival = festival;
            gm.brandingManager.brandingConfig.data.IsEnabled = branding;
        });
        InfiniteObjectGenerator g = f.Generator;
        g.CurrentMovingDistance = 1000f;
        g.festivalItemRange.target = 10f;
        g.powerUpsRange.target = g.wordsRange.target = g.collectibleRange.target = 1e9f;
        PlatformObject p = Lay(f, design);
        CollidableObject? item = ContentFixture.On(p).SingleOrDefault();
        // SingleOrDefault also guards the count, as it throws if more than one item was laid.
        Assert.Equal(expected, item?.getLocalIndex() ?? -1);
        Assert.Equal(-1f, g.festivalItemRange.target); // consumed either way
    }

    /// <summary>
    /// Weights 10, 0 and 5 split 0 to 14 into bands: 0 to 9 for index 0, nothing for index 1, and
    /// 10 to 14 for index 2. The rows test both edges of each band.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 2)] // the zero weight in the middle is never chosen
    [InlineData(11, 2)]
    [InlineData(14, 2)]
    public void Collectible_weights_give_each_its_own_band(int r, int expected)
    {
        var weights = new List<CollectibleProbability> { new(CollectibleType.Revive, 10), new(CollectibleType.MysteryBox, 0), new(CollectibleType.Cap, 5) };
        Assert.Equal(expected, InfiniteObjectGenerator.CollectibleIndexFor(weights, r));
    }

    [Fact]
    public void Collectibles_are_drawn_by_the_backend_configurations_weights()
    {
        using var f = new ContentFixture(hero: false);
        f.Host.Step();
        GameManager game = GameManager.instance!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(f.Generator.GetCollectibleIndex());
        Assert.True(seen.Count > 1, "the built-in weights give more than one kind of collectible");

        // Replaced after 200 draws have been made, so the test passes only if the weights are read
        // afresh. With 0, 0 and 5 index 2 is the only one that can come up.
        game.backendConfig.data.CollectibleProbabilities = new List<CollectibleProbability>
            { new(CollectibleType.Revive, 0), new(CollectibleType.MysteryBox, 0), new(CollectibleType.Cap, 5) };
        for (int i = 0; i < 50; i++) Assert.Equal(2, f.Generator.GetCollectibleIndex());
    }

    /// <summary>
    /// BANANA has A in boxes 1, 3 and 5. The two picked up fill 1 and 3, leaving 5 open, and the
    /// next letter due is box 0, the B.
    /// </summary>
    [Fact]
    public void The_days_letters_picked_up_before_fill_their_first_free_boxes()
    {
        using var f = new ContentFixture(hero: false);
        DataManager.instance!.SetActiveDailyChallengeWord_En("BANANA");
        DataManager.instance.SetActiveDailyChallengePickedUpWord("AA");
        // Reads both stored words, so they have to be set first; the same holds for the second
        // call below.
        f.Generator.PrepareDailyWordBoxes();
        // Only the word's six boxes are compared; the array may be longer.
        Assert.Equal(new[] { false, true, false, true, false, false }, f.Generator.isLetterBoxFilled.Take(6));
        Assert.Equal(0, f.Generator.GetLetterIndex());
        Assert.True(GameManager.isDailyChallengeOn);
        // With all six letters picked up nothing is left to collect, and the challenge is switched
        // off.
        DataManager.instance.SetActiveDailyChallengePickedUpWord("BANANA");
        f.Generator.PrepareDailyWordBoxes();
        Assert.False(GameManager.isDailyChallengeOn);
    }

    [Fact]
    public void Bad_indices_and_a_group_without_a_member_for_the_lane_leave_the_spot_empty_and_name_the_design()
    {
        var design = new PlatformData { name = "Broken Street", platformObject = 0 };
        // Entries pair with positions by index: 77 names no template, 300 is the group placed at x
        // = 2.5 in the right lane, and 0 is a valid obstacle. The valid one comes last to show
        // that bad entries do not stop the rest.
        design.obstacles.AddRange(new[] { 77, 300, 0 });
        design.obstaclePositions.AddRange(new[] { new Vector3(0f, 0f, -8f), new Vector3(2.5f, 0f, 0f), new Vector3(-2.5f, 0f, 8f) });
        // The same pattern for coins: 99 names no template and 14 is good.
        design.coinGroups.AddRange(new[] { 99, 14 });
        design.coinGroupPositions.AddRange(new[] { new Vector3(0f, 0.6f, 0f), new Vector3(0f, 1f, 4f) });
        // Group 300's only member may not stand in the right lane.
        int leftOnly = TrackContentKit.Obstacles.Length;
        using var f = OneDesign(design, null, m =>
        {
            GameObject asset = GameObject.CreateAsset("LeftOnlyBarrier");
            ObstacleObject o = asset.AddComponent<ObstacleObject>();
            o.canSpawnInRightSlot = false;
            // Appended at the end, so its index is the old length, the value that leftOnly holds.
            // This relies on the kit having filled the list with just its own obstacles.
            m.obstacles = m.obstacles.Append(o).ToArray();
        }, new ObstacleGroupData { groupIndex = 300, obstacles = { leftOnly } });
        PlatformObject p = Lay(f, design);
        List<CollidableObject> laid = ContentFixture.On(p);
        // Only the valid entry was laid; neither bad one was replaced by some other obstacle.
        Assert.Single(laid, c => c.getObjectType() == ObjectType.Obstacle);
        Assert.Single(laid, c => c.getObjectType() == ObjectType.Coin && c.getLocalIndex() == 14);
        List<string> problems = f.Problems;
        // Each skipped entry must be logged with the design's name and the failing index, so the
        // faulty data can be found.
        Assert.Contains(problems, l => l.Contains("'Broken Street'") && l.Contains("obstacle 77"));
        Assert.Contains(problems, l => l.Contains("'Broken Street'") && l.Contains("group 300"));
        Assert.Contains(problems, l => l.Contains("'Broken Street'") && l.Contains("coin template 99"));
    }

    /// <summary>
    /// The two stand in the centre lane only 3 units apart, which counts as an overlap. The earlier
    /// entry in the list keeps the spot, so the order of the design's obstacles matters.
    /// </summary>
    [Fact]
    public void Two_obstacles_on_one_spot_lay_only_the_first()
    {
        var design = new PlatformData { name = "Double Booked", platformObject = 0 };
        design.obstacles.AddRange(new[] { 0, 2 });
        design.obstaclePositions.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 3f) });
        using var f = OneDesign(design);
        PlatformObject p = Lay(f, design);
        Assert.Equal(new[] { 0 }, ContentFixture.On(p).Select(c => c.getLocalIndex()));
        // The dropped obstacle is reported under the design's name and does not vanish silently.
        Assert.Contains(f.Problems, l => l.Contains("'Double Booked'") && l.Contains("overlaps"));
    }
}
