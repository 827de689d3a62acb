/*
 * Checks how track pieces are pooled, chained, placed, shown and cleared, and then the ground ray
 * and scrolling textures that go with them. Most pool and history tests get a fixture from Bare,
 * which has already run one step and laid the first stretch, and then call the manager, generator
 * or history directly. Tests of a single component use a plain HeadlessHost instead. Several tests
 * read or set static state such as GameManager.instance, Time.TimeScale and m_PlatformFromPool, so
 * what ran just before an assertion matters.
 */
namespace Brakkon.Tests.Track;

/// <summary>Pools, the track history and the track object base, through the manager and generator the scene builds.</summary>
public class PoolAndHistoryTests
{
    /// <summary>
    /// Sets the warm count on the templates before the fixture is built from them, because pools
    /// are filled at load. With the default of 0, a template not yet laid starts with an empty
    /// pool, which lets tests count copies exactly. The caller disposes the fixture.
    /// </summary>
    private static TrackFixture Bare(int warm = 0)
    {
        PlatformObject[] platforms = TrackKit.BuildPlatforms();
        foreach (PlatformObject p in platforms) p.poolWarmCopies = warm;
        var f = new TrackFixture(hero: false, platforms: platforms);
        f.Host.Step();
        return f;
    }

    [Fact]
    public void Hand_outs_rotate_through_free_copies_and_come_back_to_the_first()
    {
        using TrackFixture f = Bare();
        InfiniteObjectManager m = f.Manager;
        const int bridge = 10; // the portal gate: never laid by the first stretch
        var made = new List<InfiniteObject>();
        // None of the copies is released between the calls, so each call has to make a new one and
        // the pool reaches 3.
        for (int i = 0; i < 3; i++) made.Add(m.objectFromPool(bridge, ObjectType.Platform)!);
        Assert.Equal(3, m.PoolSize(bridge, ObjectType.Platform));
        foreach (InfiniteObject c in made) c.deactivate();
        // Handing out a copy does not mark it as in use; that takes activate(). The three copies
        // therefore stay free, and the fourth request wraps round to the first instead of growing
        // the pool to 4.
        var handed = Enumerable.Range(0, 4).Select(_ => m.objectFromPool(bridge, ObjectType.Platform)).ToList();
        Assert.Equal(3, m.PoolSize(bridge, ObjectType.Platform));
        Assert.Same(handed[0], handed[3]);
        Assert.Equal(3, handed.Distinct().Count());
        Assert.True(InfiniteObjectManager.m_PlatformFromPool);
    }

    [Fact]
    public void A_pool_whose_copies_are_all_in_use_grows_at_the_rotation_position()
    {
        using TrackFixture f = Bare();
        InfiniteObjectManager m = f.Manager;
        const int bridge = 10;
        InfiniteObject a = m.objectFromPool(bridge, ObjectType.Platform)!;
        InfiniteObject b = m.objectFromPool(bridge, ObjectType.Platform)!;
        // The static flag describes the latest hand-out: false after a new copy was made, true
        // after a pooled one was reused.
        Assert.False(InfiniteObjectManager.m_PlatformFromPool);
        a.deactivate();
        Assert.Same(a, m.objectFromPool(bridge, ObjectType.Platform)); // rotation is back at a
        // Activating a takes it out of the free copies. With b never released, the next request
        // finds nothing free and must grow the pool.
        a.activate();
        InfiniteObject c = m.objectFromPool(bridge, ObjectType.Platform)!; // b is in use: a new copy
        Assert.Equal(3, m.PoolSize(bridge, ObjectType.Platform));
        // The new copy takes slot 0, where the rotation stood, instead of going to the end, and
        // the position then moves on to 1.
        Assert.Same(c, m.PoolCopy(bridge, ObjectType.Platform, 0));
        Assert.Equal(1, m.PoolPosition(bridge, ObjectType.Platform));
        Assert.Same(m.platformParent, c.Transform.Parent);
        Assert.Equal(bridge, c.localIndex);
        _ = b;
    }

    [Fact]
    public void Every_model_in_the_main_scenes_pools_draws_the_one_mesh_of_its_parts_near_and_far()
    {
        // the templates' meshes are built on worker threads while the scene finishes loading: the
        // templates and the copies made when the generator starts must share them, not hold second builds
        using var h = new GameHarness();
        h.ToMenu();
        InfiniteObjectManager m = InfiniteObjectManager.instance!;
        int checkedCopies = 0;
        // Lists the template count for each object type; a type left out of this table is not
        // checked.
        var kinds = new (ObjectType type, int count)[]
        {
            (ObjectType.Platform, m.platforms.Length), (ObjectType.Scene, m.scenes.Length), (ObjectType.Obstacle, m.obstacles.Length),
            (ObjectType.Coin, m.coins.Length), (ObjectType.PowerUp, m.powerUps.Length),
        };
        foreach ((ObjectType type, int count) in kinds)
        for (int i = 0; i < count; i++)
        {
            // Starts with the template's models and adds those of its pooled copies below. Passing
            // true includes inactive children, which matters because waiting copies are switched
            // off.
            var models = new List<ModelParts>(m.localIndexToInfiniteObject(i, type)!.GetComponentsInChildren<ModelParts>(true));
            for (int k = 0; k < m.PoolSize(i, type); k++) models.AddRange(m.PoolCopy(i, type, k).GetComponentsInChildren<ModelParts>(true));
            foreach (ModelParts model in models)
            {
                if (model.Parts.Count == 0) continue;
                // one mesh per content, whichever thread built it: what the cache hands out is what is drawn
                Assert.Same(ModelParts.BuildMesh(model.Parts, far: false, model.HidesInnerFaces), model.Mesh);
                Assert.Same(ModelParts.BuildMesh(model.Parts, far: true, model.HidesInnerFaces), model.FarMesh);
                checkedCopies++;
            }
        }
        // Guards against an empty pass: if the loops found few or no models, the checks above
        // would succeed without proving anything.
        Assert.True(checkedCopies > 20, checkedCopies + " models checked");
    }

    [Fact]
    public void Warm_pools_are_made_at_load_inactive_under_their_holder()
    {
        using TrackFixture f = Bare(warm: 3);
        // The bound is "at least 3" because the first stretch is already laid, and a pool it drew
        // on may have grown past its warm copies.
        Assert.All(Enumerable.Range(0, TrackKit.Platforms.Length), i => Assert.True(f.Manager.PoolSize(i, ObjectType.Platform) >= 3));
        for (int i = 0; i < 3; i++)
            Assert.Same(f.Manager.platformParent, f.Manager.PoolCopy(10, ObjectType.Platform, i).Transform.Parent);
    }

    /// <summary>
    /// The cut goes toward zero and does not round: 10.12345 gives 10.123, and -0.0015 gives -0.001
    /// where rounding down would give -0.002. In the last case 0.0004 is added to 5.5 and vanishes
    /// entirely.
    /// </summary>
    [Theory]
    [InlineData(0f, 10.12345f, 10.123f)]
    [InlineData(0f, -0.0015f, -0.001f)]
    [InlineData(5.5f, 0.0004f, 5.5f)]
    public void Run_lengths_are_cut_to_three_decimals(float start, float add, float expected)
    {
        Assert.Equal(expected, InfiniteObjectHistory.Truncate3(start + add), 5);
    }

    [Fact]
    public void The_platform_map_drops_one_passed_platform_at_a_time()
    {
        var map = new PlatformDistanceDataMap();
        // An empty map answers -1 for both index and section.
        Assert.Equal((-1, -1), (map.firstIndex(), map.firstSection()));
        map.addIndex(50.05f, 3, 1);
        map.addIndex(50.08f, 4, 2);
        map.addIndex(50.2f, 5, 2);
        // At 50 both 50.05 and 50.08 are within the 0.1 margin, yet one call drops only the oldest
        // entry. The second call is what removes 50.08.
        map.checkForRemoval(50f);
        Assert.Equal(4, map.firstIndex());
        map.checkForRemoval(50f);
        Assert.Equal(5, map.firstIndex());
        map.checkForRemoval(50f); // 50.2 lies more than 0.1 ahead
        Assert.Equal((5, 2), (map.firstIndex(), map.firstSection()));
    }

    [Fact]
    public void Moving_nothing_changes_nothing_and_zeroes_the_shift()
    {
        using TrackFixture f = Bare();
        InfiniteObjectGenerator g = f.Generator;
        // A real move comes first so that delta is non-zero; otherwise the later check that a zero
        // move resets it could pass on a value that was never written.
        g.moveObjects(2f);
        Assert.Equal(new Vector3(0, 0, 2f), g.delta);
        InfiniteObject top = f.History.getTopInfiniteObject(ObjectLocation.Center, false)!;
        Vector3 at = top.Transform.Position;
        int live = f.CentrePlatforms().Count;
        float score = DataManager.instance!.score;
        g.moveObjects(0f);
        Assert.Equal(Vector3.Zero, g.delta);
        Assert.Equal(at, top.Transform.Position);
        Assert.Equal(live, f.CentrePlatforms().Count);
        Assert.Equal(score, DataManager.instance.score);
    }

    [Fact]
    public void The_first_platform_is_laid_at_the_origin_and_each_next_one_at_the_end_of_the_last()
    {
        using TrackFixture f = Bare();
        List<PlatformObject> run = f.CentrePlatforms();
        // A platform's position is its centre, so starting at the origin means standing half its
        // length ahead: a 10 m piece would sit at Z 5.
        Assert.Equal(run[0].overrideSize.Z * 0.5f, run[0].Transform.Position.Z, 3);
        for (int i = 1; i < run.Count; i++)
        {
            float end = run[i - 1].Transform.Position.Z + run[i - 1].overrideSize.Z * 0.5f;
            Assert.Equal(end + run[i].overrideSize.Z * 0.5f, run[i].Transform.Position.Z, 3);
            // The Y of overrideSize is the height gained or lost along a piece. The next one
            // starts at that height, which keeps the road joined after a slope.
            Assert.Equal(run[i - 1].Transform.Position.Y + run[i - 1].overrideSize.Y, run[i].Transform.Position.Y, 3);
        }
        // Each piece hangs below the next newer one, so moving the newest moves the run.
        for (int i = 0; i + 1 < run.Count; i++) Assert.Same(run[i + 1].Transform, run[i].Transform.Parent);
    }

    [Fact]
    public void A_one_piece_turn_chain_empties_both_ends_when_removed()
    {
        using TrackFixture f = Bare();
        InfiniteObjectHistory h = f.History;
        // Clears the stretch laid by Bare from the history, so that a becomes the only centre
        // piece and the turn chain can have length one.
        h.saveObjectsReset();
        var a = (PlatformObject)f.Manager.objectFromPool(10, ObjectType.Platform)!;
        h.objectSpawned(10, 0, ObjectLocation.Center, 0, ObjectType.Platform, a);
        // In a one-piece chain the same object is both top and bottom, so the bottom is set by
        // hand to match the piece just recorded.
        h.setBottomInfiniteObject(ObjectLocation.Center, false, a);
        var b = (PlatformObject)f.Manager.objectFromPool(10, ObjectType.Platform)!;
        h.objectSpawned(10, 0, ObjectLocation.Right, 90, ObjectType.Platform, b);
        h.setBottomInfiniteObject(ObjectLocation.Right, false, b);
        // No left branch: the turn chain is the old centre alone.
        h.turn(ObjectLocation.Right);
        // Turning right moves the old centre chain into the turn slots and makes the right branch
        // the new centre, bringing its 90 degree heading along.
        Assert.Same(a, h.getBottomTurnInfiniteObject(false));
        Assert.Same(a, h.getTopTurnInfiniteObject(false));
        Assert.Same(b, h.getTopInfiniteObject(ObjectLocation.Center, false));
        Assert.Equal(90f, h.getObjectLocationAngle(ObjectLocation.Center));
        // Removing the last piece must clear the top as well as the bottom; a leftover top would
        // keep pointing at a piece that has gone.
        h.turnObjectRemoved(false);
        Assert.Null(h.getBottomTurnInfiniteObject(false));
        Assert.Null(h.getTopTurnInfiniteObject(false));
    }

    [Fact]
    public void A_template_start_offset_turns_with_the_yaw_it_is_laid_at()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Piece");
        go.Transform.Position = new Vector3(2, 0, 5);
        InfiniteObject piece = go.AddComponent<InfiniteObject>();
        // The template's own position acts as an offset and is rotated first: a yaw of 90 turns
        // (2, 0, 5) into (5, 0, -2). Adding the target (10, 0, 0) gives (15, 0, -2).
        piece.orient(new Vector3(10, 0, 0), QuaternionEx.FromYaw(90f));
        Assert.True(Vector3Ex.Approximately(new Vector3(15, 0, -2), go.Transform.Position, 1e-4f), go.Transform.Position.ToString());
        Assert.Equal(90f, QuaternionEx.Yaw(go.Transform.Rotation), 3);
    }

    [Fact]
    public void Sections_restrict_a_piece_only_when_it_lists_some()
    {
        using var host = new HeadlessHost();
        InfiniteObject any = new GameObject("Any").AddComponent<InfiniteObject>();
        any.init();
        Assert.True(any.canSpawnInSection(3));
        InfiniteObject some = new GameObject("Some").AddComponent<InfiniteObject>();
        some.sections = new List<int> { 1, 2 };
        some.init();
        Assert.False(some.canSpawnInSection(3));
        Assert.True(some.canSpawnInSection(2));
    }

    [Fact]
    public void Showing_and_hiding_a_hierarchy_goes_deepest_first_and_the_root_last()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // Builds one node under the given parent and gives it a recorder that writes to the shared
        // list, so the order of names is the order in which nodes were switched off.
        GameObject Node(string name, Transform? parent)
        {
            var g = new GameObject(name);
            g.Transform.SetParent(parent, false);
            g.AddComponent<DisableRecorder>().Order = order;
            return g;
        }
        GameObject root = Node("root", null);
        GameObject a = Node("a", root.Transform);
        Node("a1", a.Transform);
        Node("b", root.Transform);
        // Children go before their parent and siblings keep their order, hence a1, a, b, root.
        // Switching the root off first would disable the descendants through it and change the
        // recorded order.
        InfiniteObject.ActiveRecursively(root.Transform, false);
        Assert.Equal(new[] { "a1", "a", "b", "root" }, order);
        // Checks the node's own flag: each node is switched off itself, not merely hidden by an
        // inactive root.
        Assert.False(a.ActiveSelf);
    }

    private sealed class DisableRecorder : Behaviour
    {
        public List<string>? Order;
        protected override void OnDisable() => Order?.Add(GameObject.Name);
    }

    [Fact]
    public void A_platform_clears_what_lies_on_it_once_in_laying_order()
    {
        using TrackFixture f = Bare();
        var p = (PlatformObject)f.Manager.objectFromPool(10, ObjectType.Platform)!;
        var calls = new List<int>();
        PlatformObject.PlatformDeactivationHandler? second = null;
        // A handler that unsubscribes itself has to name its own variable, which must be assigned
        // before the lambda captures it. This first value is a placeholder that is replaced before
        // subscribing.
        PlatformObject.PlatformDeactivationHandler first = () => calls.Add(1);
        first = () => { calls.Add(1); p.onPlatformDeactivation -= first; };
        second = () => { calls.Add(2); p.onPlatformDeactivation -= second; };
        p.onPlatformDeactivation += first;
        p.onPlatformDeactivation += second;
        // This handler never unsubscribes, unlike the other two. The count of 0 and the single 3
        // in the list therefore show that clearing drops the remaining handlers itself.
        p.onPlatformDeactivation += () => calls.Add(3);
        p.ClearAllCollidables();
        p.ClearAllCollidables();
        Assert.Equal(new[] { 1, 2, 3 }, calls);
        Assert.Equal(0, p.DeactivationHandlerCount);
        p.deactivate(); // nothing on it: only itself goes back
        Assert.False(p.isActive());
        Assert.Same(f.Manager.platformParent, p.Transform.Parent);
    }

    /// <summary>
    /// The second value is a position in the lists array of the test: 0 is flags, 3 diwali, 4 holi.
    /// With -1 no position matches, so every list must end up hidden.
    /// </summary>
    [Theory]
    [InlineData(Festival.None, -1)]
    [InlineData(Festival.Holi, 4)]
    [InlineData(Festival.IndependenceDay, 0)]
    [InlineData(Festival.Diwali, 3)]
    [InlineData(Festival.Santa, -1)]
    public void Festival_scenery_shows_only_the_running_festival_a_moment_after_it_appears(Festival festival, int shown)
    {
        using var f = new TrackFixture(hero: false);
        GameManager.instance!.activeFestival = festival;
        f.Host.Step();
        var scene = (SceneObject)f.Manager.objectFromPool(3, ObjectType.Scene)!;
        // Switching the copy off and on again makes it appear afresh with the festival already
        // set, which starts the delay measured below.
        scene.deactivate();
        scene.activate();
        List<GameObject>[] lists = { scene.flags, scene.janmashtamiDecorations, scene.GaneshaDecorations, scene.diwaliDecorations, scene.holiDecorations, scene.republicDecorations };
        // Showing the piece turned everything on; the decoration step settles it 0.2 s later.
        f.Host.RunSeconds(0.1);
        Assert.All(lists, l => Assert.True(l[0].ActiveSelf));
        // Brings the total to 0.3 s, past the 0.2 s step; the check before it was made at 0.1 s,
        // while everything was still on.
        f.Host.RunSeconds(0.2);
        for (int i = 0; i < lists.Length; i++) Assert.Equal(i == shown, lists[i][0].ActiveSelf);
    }
}

/// <summary>The hero's down ray on the platform layer finds the road he stands on, flat or sloped.</summary>
public class PlatformGroundTests
{
    [Fact]
    public void A_down_ray_on_the_platform_layer_meets_the_road_under_the_hero_along_the_run()
    {
        using var f = new TrackFixture(seed: 11);
        // A layer mask has one bit per layer, so the ray ignores obstacles, scenery and anything
        // else outside the platform layer.
        int mask = 1 << TrackKit.PlatformLayer;
        int checks = 0, sloped = 0;
        for (int s = 0; s < 120; s++)
        {
            f.Host.RunFrames(15);
            ScriptedRunner hero = f.Hero!;
            if (hero.platformObject is not { } under) continue;
            // Starts 2 above the hero so that the ray begins over the road surface and not in it;
            // with a length of 10 it reaches 8 below him.
            Vector3 origin = hero.Transform.Position + Vector3Ex.Up * 2f;
            Assert.True(Physics.Raycast(origin, Vector3Ex.Down, out RaycastHit hit, 10f, mask), $"no ground under the hero on {under.Name}");
            // The hit may be on a child's collider, so the owning platform is looked up through
            // the parents.
            Assert.Same(under, hit.Transform!.GameObject.GetComponentInParent<PlatformObject>());
            Assert.Equal(hero.Transform.Position.Y, hit.Point.Y, 1);
            checks++;
            if (under.slope != PlatformSlope.None) sloped++;
        }
        // Samples without a platform under the hero are skipped, so more than 100 of the 120 must
        // have been checked, and at least one of them on a slope.
        Assert.True(checks > 100);
        Assert.True(sloped > 0);
    }
}

/// <summary>Scrolling textures move with game time and stand still in a pause.</summary>
public class ScrollTextureTests
{
    [Fact]
    public void The_offset_wraps_keeping_its_sign_and_stands_still_while_paused_or_time_is_stopped()
    {
        using var host = new HeadlessHost(0.1);
        // The pause flag is read from this static instance. The finally block clears it and
        // restores the time scale, so later tests do not inherit a stopped clock.
        GameManager.instance = new GameManager();
        try
        {
            var go = new GameObject("Water");
            go.AddComponent<MeshFilter>();
            MeshRenderer renderer = go.AddComponent<MeshRenderer>();
            ScrollTexture scroll = go.AddComponent<ScrollTexture>();
            scroll.scrollDir = new Vector2(0.5f, -0.3f);
            host.RunFrames(30); // 3 s: 1.5 and -0.9
            // At 0.1 s a frame, 30 frames scroll X by 0.5 * 3 = 1.5, which wraps to 0.5. Y reaches
            // -0.9 and stays there; it is not turned into 0.1.
            Assert.Equal(0.5f, renderer.Material.MainTextureOffset.X, 3);
            Assert.Equal(-0.9f, renderer.Material.MainTextureOffset.Y, 3);
            Vector2 held = renderer.Material.MainTextureOffset;
            GameManager.instance._gamePaused = true;
            host.RunFrames(10);
            Assert.Equal(held, renderer.Material.MainTextureOffset);
            GameManager.instance._gamePaused = false;
            // The pause flag is already off again, so this checks the second way to stop
            // scrolling, a time scale of zero, on its own.
            Time.TimeScale = 0f;
            host.RunFrames(10);
            Assert.Equal(held, renderer.Material.MainTextureOffset);
            Time.TimeScale = 1f;
            host.RunFrames(1);
            Assert.NotEqual(held, renderer.Material.MainTextureOffset);
            Assert.Equal(renderer.Material.MainTextureOffset, scroll.offsetvector);
        }
        finally { GameManager.instance = null; Time.TimeScale = 1f; }
    }
}
