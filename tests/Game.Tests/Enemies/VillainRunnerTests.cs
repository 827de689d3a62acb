/*
 * Drives the villain runner through headless game runs and checks where it is, what it does and
 * whether it is drawn. The lane-plan cases call the planner alone with bare obstacle lists; the
 * rig tests put a runner made by hand into a started run and steer its fields directly. The stage
 * tests lay a VillainRunnerStage before the run begins and let it send the runner off, taunt,
 * leave for boss fights and return. Fixtures own the running game and are disposed per test. Game
 * objects are reached through static instances, so the order of laying the stage, reaching the run
 * and pressing buttons matters.
 */
using Brakkon;
using Brakkon.Tests.Run;
using static Brakkon.ObstacleObject.ObstacleType;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The villain runner: its lane plan for a platform it enters, its two-lane change through the
/// centre, its distance transitions, its reflex dodge, and the runner sent off ahead in a run.
/// </summary>
public class VillainRunnerTests
{
    /// <summary>
    /// Each row gives a reason, the lane the runner is in, the obstacles, and the lane it should
    /// pick. An obstacle's index carries its lane in the remainder by three: 1 is left, 2 is
    /// centre, 0 is right. So 5 and 8 stand in the centre, and 9 stands on the right, further along
    /// than 3. MUST_AVOID closes a lane, while JUMP_ONLY and SLIDE_ONLY leave it open though
    /// occupied. With 5 in the centre both sides are free, and the row expects the left one.
    /// </summary>
    public static TheoryData<string, SlotPosition, (int, ObstacleObject.ObstacleType)[], SlotPosition> Plans => new()
    {
        { "nothing in its lane: stays", SlotPosition.Center, new[] { (1, MUST_AVOID), (3, JUMP_ONLY), (9, SLIDE_ONLY) }, SlotPosition.Center },
        { "an empty platform: stays", SlotPosition.Right, Array.Empty<(int, ObstacleObject.ObstacleType)>(), SlotPosition.Right },
        { "one jump in its lane, free neighbour: moves", SlotPosition.Center, new[] { (5, JUMP_ONLY) }, SlotPosition.Left },
        { "one slide far down its lane: moves", SlotPosition.Right, new[] { (9, SLIDE_ONLY) }, SlotPosition.Center },
        { "all lanes taken, centre closed, sides open: first open neighbour", SlotPosition.Center, new[] { (2, MUST_AVOID), (7, JUMP_ONLY), (9, JUMP_ONLY) }, SlotPosition.Left },
        { "all lanes taken, its lane still open: stays", SlotPosition.Center, new[] { (7, MUST_AVOID), (8, MUST_AVOID), (9, MUST_AVOID) }, SlotPosition.Center },
        { "all lanes taken and closed: stays", SlotPosition.Left, new[] { (1, MUST_AVOID), (2, MUST_AVOID), (6, MUST_AVOID) }, SlotPosition.Left },
        { "left closed, only right open: right", SlotPosition.Left, new[] { (1, MUST_AVOID), (5, MUST_AVOID), (9, JUMP_ONLY) }, SlotPosition.Right },
        { "two open: the neighbour", SlotPosition.Right, new[] { (3, MUST_AVOID), (7, JUMP_ONLY), (8, SLIDE_ONLY) }, SlotPosition.Center },
        { "a free lane two away is no way out: its closed lane, then the first open", SlotPosition.Left, new[] { (1, MUST_AVOID), (2, JUMP_ONLY) }, SlotPosition.Center },
    };

    /// <summary>
    /// The reason string takes no part in the plan; it names the row in the results and becomes the
    /// failure message, which is why the lane is compared inside Assert.True.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void The_lane_plan_for_a_platform_follows_its_obstacles(string why, SlotPosition from, (int, ObstacleObject.ObstacleType)[] obstacles, SlotPosition to)
    {
        // The planner fills this list as a by-product. After the call it must hold the three lanes
        // from left to right, whichever lane the runner began in.
        var lanes = new List<VillainAIController.SlotAndEntry>();
        Assert.True(to == VillainAIController.PlanLane(obstacles, from, lanes), why);
        Assert.Equal(new[] { SlotPosition.Left, SlotPosition.Center, SlotPosition.Right }, lanes.Select(l => l.slot));
        // The lanes' counts must add up to the number of obstacles given, so one that is dropped
        // or counted in two lanes shows up even when the chosen lane is right.
        Assert.Equal(obstacles.Length, lanes.Sum(l => l.ObstacleCount));
    }

    /// <summary>
    /// Starts a run and adds a runner made by the rig. The rig is created after the run has begun,
    /// so startGame is called by hand. The caller takes over the fixture and must dispose of it,
    /// which the tests do with a using on the returned value.
    /// </summary>
    private static (RunFixture f, VillainAIController v) Running()
    {
        var f = new RunFixture();
        f.ToRun();
        VillainAIController v = VillainRunnerRig.Create();
        v.startGame();
        return (f, v);
    }

    /// <summary>
    /// Builds a platform that carries nothing but its obstacle list, enough for the runner to plan
    /// from. Index and type are set before the component is wrapped in ObstacleData, so the entry
    /// is built from a finished obstacle. No arguments give an empty platform.
    /// </summary>
    private static PlatformObject PlatformWith(params (int index, ObstacleObject.ObstacleType type)[] obstacles)
    {
        var p = new GameObject("Planned").AddComponent<PlatformObject>();
        foreach (var (index, type) in obstacles)
        {
            var o = new GameObject("Obstacle" + index).AddComponent<ObstacleObject>();
            o.PositionIndex = index;
            o.m_obstacletype = type;
            p.m_ObstacledataList.Add(new PlatformObject.ObstacleData(o));
        }
        return p;
    }

    /// <summary>
    /// Left and centre are closed by 1 and 5, and the right holds a jump at 9, so the plan is a
    /// lane two steps away. The runner must take the centre at once and the right lane later, in
    /// two separate changes.
    /// </summary>
    [Fact]
    public void From_the_left_with_only_the_right_open_it_goes_through_the_centre_and_on_a_quarter_second_later()
    {
        (RunFixture f, VillainAIController v) = Running();
        using RunFixture _ = f;
        AICharacterController body = v.charactercontroller!;
        body.changeSlots(SlotPosition.Left);
        // The move to the left lane is given a second to finish, so the plan starts from a settled
        // runner and not from the middle of a lane change.
        f.Host.RunSeconds(1);
        Assert.Equal(SlotPosition.Left, body.getCurrentSlotPosition());
        v.FindObstaclePattern(PlatformWith((1, MUST_AVOID), (5, MUST_AVOID), (9, JUMP_ONLY)));
        Assert.Equal(SlotPosition.Center, body.getCurrentSlotPosition());
        // The two waits bracket the second change: it must not have come after six frames, and it
        // must have come half a second after that.
        f.Host.RunFrames(6);
        Assert.Equal(SlotPosition.Center, body.getCurrentSlotPosition());
        f.Host.RunSeconds(0.5);
        Assert.Equal(SlotPosition.Right, body.getCurrentSlotPosition());
        // and its body glides over into that lane
        f.Host.RunSeconds(1);
        // The slot position changes at once while the body follows, so the world position is
        // checked apart from it, to two decimals. The lane spacing falls back to 2.5 when no track
        // generator exists.
        Assert.Equal(InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f, v.Transform.Position.X, 2);
    }

    /// <summary>
    /// Rows cover a slow approach, a quick move outwards and a long move far out, so both
    /// directions of travel go through the same checks.
    /// </summary>
    [Theory]
    [InlineData(2f, 60f, 15f)]
    [InlineData(0.5f, 15f, 60f)]
    [InlineData(6f, 60f, 300f)]
    public void A_distance_transition_lands_on_its_target_after_the_frame_its_progress_passes_one_and_never_overshoots(float time, float from, float to)
    {
        (RunFixture f, VillainAIController v) = Running();
        using RunFixture _ = f;
        // With the component switched off its own update does not move the distance as well, and
        // the loop below is the one thing that advances it. Otherwise the frame count would mean
        // nothing.
        v.Enabled = false;
        // All three distances start equal, so no transition is under way; setting visibleDistance
        // to the target afterwards is what gives the runner somewhere to go.
        v.currentdistance = v.prev_distance = v.visibleDistance = from;
        v.t = 0f;
        v.transit_time = time;
        v.visibleDistance = to;
        float last = from, dt = 1f / 60f;
        int frames = 0;
        // The comparison is exact, so the transition has to set its target outright and not just
        // come close. The frame cap ends the loop if it never does, and the equality check after
        // the loop then fails.
        while (v.currentdistance != to && frames < 10000)
        {
            v.AdvanceDistance(dt);
            frames++;
            Assert.InRange(v.currentdistance, MathF.Min(from, to), MathF.Max(from, to));
            // Besides staying between the two ends, the distance may not step back towards its
            // start; standing still for a frame is allowed.
            Assert.True(to > from ? v.currentdistance >= last : v.currentdistance <= last, "the distance went back");
            last = v.currentdistance;
        }
        Assert.Equal(to, v.currentdistance);
        // The start of the next transition must have moved up to the target as well, or a later
        // change of distance would begin from the old place.
        Assert.Equal(to, v.prev_distance);
        Assert.Equal(0f, v.t);
        // the frame after the one where the progress reached 1
        Assert.InRange(frames, (int)MathF.Ceiling(time / dt), (int)MathF.Ceiling(time / dt) + 1);
    }

    /// <summary>
    /// Calls DodgeObstacle twice by hand against one hurdle. The first look must cause a jump and
    /// the second must not, even though the runner is by then free to jump again.
    /// </summary>
    [Fact]
    public void The_same_obstacle_seen_ahead_in_consecutive_frames_is_acted_on_once()
    {
        (RunFixture f, VillainAIController v) = Running();
        using RunFixture _ = f;
        AICharacterController body = v.charactercontroller!;
        // Runner and body are both switched off so that the frames run in between do not look for
        // obstacles themselves and use up the one reaction under test.
        v.Enabled = false;
        body.Enabled = false;
        f.Host.RunFrames(2);
        var jumpOnly = new GameObject("Hurdle") { Layer = GameLayers.Obstacle };
        // The box is 1 m high and centred 0.65 m up, so it spans 0.15 to 1.15 m above the runner's
        // position. It is 0.5 m deep, which puts its near face 3.75 m ahead.
        jumpOnly.Transform.Position = v.Transform.Position + new Vector3(0f, 0.65f, 4f);
        jumpOnly.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.5f);
        ObstacleObject o = jumpOnly.AddComponent<ObstacleObject>();
        o.m_obstacletype = JUMP_ONLY;
        o.PositionIndex = 5;
        f.Host.RunFrames(1);
        body.onGround = true;
        body.DodgeObstacle();
        Assert.True(body.isJumping, "the villain did not jump the hurdle");
        // The first jump's state is cleared and the runner is put back on the ground, so the
        // second look starts under the same conditions. If it does not jump now, that is because
        // it has met this hurdle before and not because it is still in the air.
        body.isJumping = body.isJumpPending = false;
        body.onGround = true;
        body.DodgeObstacle();
        Assert.False(body.isJumping, "the same hurdle was jumped twice");
    }

    /// <summary>
    /// Follows one whole outing: out to the far distance, keeping pace there, stopping to taunt,
    /// and running on. The taunt interval is set before the run starts.
    /// </summary>
    [Fact]
    public void In_a_run_the_stage_sends_the_runner_far_ahead_of_the_hero_where_it_keeps_pace_then_taunts_standing_and_comes_back()
    {
        using var f = new RunFixture();
        VillainRunnerStage stage = VillainRunnerStage.Lay();
        stage.tauntInterval = 8f;
        f.ToRun();
        VillainAIController v = stage.villain!;
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, 6), $"never went far ahead: {v.currentdistance}");
        // currentdistance has reached its target here, but the body gets one more second before
        // its real place is measured against the hero's.
        f.Host.RunSeconds(1);
        float ahead = v.Transform.Position.Z - f.Hero.Transform.Position.Z;
        Assert.Equal(VillainAIController.FarDistance, ahead, 1);
        Assert.True(f.Host.RunUntil(() => VillainAIController.IsVillainStanding, 15), "the runner never stopped to taunt");
        Assert.True(f.Host.RunUntil(() => !VillainAIController.IsVillainStanding && !v.isdoingwickedanimation, 5), "the runner never ran on");
        // The count shows that the stop seen above was one finished taunt and not two short ones.
        Assert.Equal(1, v.TotalWickedAnimationDone);
    }

    /// <summary>
    /// Tells a revive, which continues the same run, from a restart, which begins a new one. The
    /// first must leave the runner's lead alone and the second must reset it to the spawn.
    /// </summary>
    [Fact]
    public void A_revive_goes_on_with_the_runner_where_it_was_and_only_the_next_run_sends_it_off_from_its_spawn_again()
    {
        using var f = new RunFixture();
        VillainRunnerStage stage = VillainRunnerStage.Lay();
        // An interval this long keeps taunts out of the test; a taunt changes the distance and
        // would look like the runner being sent off again.
        stage.tauntInterval = 1000f;
        f.ToRun();
        VillainAIController v = stage.villain!;
        // Measured in the hero's own frame, so the lead is read along his heading and not along a
        // fixed world axis.
        float Ahead() => f.Hero.Transform.InverseTransformPoint(v.Transform.Position).Z;
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, 6), $"never went far ahead: {v.currentdistance}");
        f.Host.RunSeconds(1);

        Brakkon.Driver.Drive.Run.Die();
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.Revive, out _) is not null, 3), "no Revive button on the offer");
        // Taken while the offer is up, after the crash, so it is the lead the revived run has to
        // carry on from.
        float before = Ahead();
        f.Harness.Press(ClickType.Revive);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 3), "the revive did not bring the run back");
        // the run goes on: the runner keeps its place ahead, it is not sent off from its spawn again
        float nearest = float.MaxValue;
        for (int i = 0; i < GameHarness.Frames(4); i++)
        {
            f.Host.Step();
            // The smallest lead over every stepped frame is kept, because a short jump back to the
            // spawn could be made up again before a single check at the end.
            nearest = MathF.Min(nearest, Ahead());
        }
        Assert.True(nearest > before - 1f, $"after the revive the runner came back to {nearest:0.0} m ahead from {before:0.0} m");
        Assert.Equal(VillainAIController.FarDistance, Ahead(), 1);

        // the next run is a run of its own: the runner starts from its spawn and is sent off again
        Brakkon.Driver.Drive.Run.Die();
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3), "no offer after the second crash");
        // Turning the offer down leads to the results, where Restart appears. Each press waits
        // until its button can be found, since the screens take time to change.
        f.Harness.Press(ClickType.ClearReviveTimer);
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.Restart, out _) is not null, 10), "no Restart on the results");
        f.Harness.Press(ClickType.Restart);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 10), "the next run never started");
        f.Host.RunFrames(2);
        // Two frames into the new run the lead must still match the distance from hero to spawn
        // point. That has to be checked before the runner has had time to pull away.
        Assert.Equal(v.spawnPosition.Z - f.Hero.Transform.Position.Z, Ahead(), 1);
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, 6), $"the next run never sent it far ahead: {v.currentdistance}");
    }

    /// <summary>
    /// Leaves the runner far down a road that leads back the way it came, goes home, and checks
    /// that the menu camera does not show it. The run after that must still send it off normally.
    /// </summary>
    [Fact]
    public void A_run_that_ended_heading_back_the_way_it_began_leaves_no_runner_in_the_menus_street()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        VillainAIController v = VillainRunnerStage.Lay().villain!;
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // The automatic player stays off until a run is active, so it does not act while the menus
        // are being checked.
        player.Enabled = false;
        Camera camera = CameraController.instance!.defaultCamera!;
        // Tests one point, a metre above the runner's position, against the menu camera: in front
        // of it and within the 0 to 1 range of the picture both ways. It asks about place alone,
        // so a runner standing there undrawn would count as in view.
        bool InView()
        {
            Vector3 p = camera.WorldToViewportPoint(v.Transform.Position + Vector3.UnitY);
            return p.Z > 0f && p.X is > 0f and < 1f && p.Y is > 0f and < 1f;
        }
        f.ToMenu();
        f.Host.RunSeconds(1);
        Assert.False(InView(), "the launch's menu shows the runner");

        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial), "Play on the menu");
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 10), "the run never started");
        f.Game.godMode = true;
        // The wait that follows accepts a yaw within one degree of 180 on either side of zero,
        // because facing straight back can read as 180 or as -180. God mode keeps obstacles from
        // ending the run before the junctions have turned it round.
        player.Enabled = true;
        // down the junctions until the road runs back the way the run began, the runner far ahead down it
        Assert.True(f.Host.RunUntil(() => MathF.Abs(MathF.Abs(QuaternionEx.Yaw(f.Hero.Transform.Rotation)) - 180f) < 1f
            && !VillainAIController.IsVillainStanding && v.currentdistance == VillainAIController.FarDistance && v.Transform.Position.Z < f.Hero.Transform.Position.Z - 40f, 400),
            $"the road never turned back ({player.turnsTaken} turns)");
        // Steering stops before the crash, so nothing presses on with the run while the test goes
        // through the offer and the results.
        player.Enabled = false;
        Brakkon.Driver.Drive.Run.Die();
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3), "no revive offer");
        f.Harness.Press(ClickType.ClearReviveTimer);
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.MainMenu, out _) is not null, 10), "no Home on the results");
        f.Harness.Press(ClickType.MainMenu);
        f.ToMenu();
        f.Host.RunSeconds(1);
        Assert.False(InView(), $"the menu shows the runner where the last run left it ({f.Hero.Transform.InverseTransformPoint(v.Transform.Position)} from the hero)");
        // and the next run sends it off from its spawn as the first did
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial), "Play on the menu again");
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 10), "the next run never started");
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, 6), "the next run never sent the runner far ahead");
        Assert.Equal(VillainAIController.FarDistance, f.Hero.Transform.InverseTransformPoint(v.Transform.Position).Z, 1);
    }

    /// <summary>The runner's figure is drawn in the camera's view: in front of it, inside the picture, nearer than the fog's end.</summary>
    private static bool Seen(VillainAIController v)
    {
        // The special camera takes precedence while it is enabled, otherwise the default one is
        // used. The far limit is the nearer of the clip plane and the fog's end, as a figure
        // beyond either is not visible.
        CameraController cams = CameraController.instance!;
        Camera camera = cams.specialCamera is { Enabled: true } special ? special : cams.defaultCamera!;
        float far = MathF.Min(camera.FarClipPlane, RenderSettings.FogEndDistance);
        foreach (Renderer r in v.GameObject.GetComponentsInChildren<Renderer>())
        {
            // Switched-off renderers and those on inactive objects are skipped, so a runner that
            // is in place but hidden does not count as seen. One remaining part with the centre of
            // its bounds in the picture is enough.
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            Vector3 p = camera.WorldToViewportPoint(r.Bounds.Center);
            if (p.Z > camera.NearClipPlane && p.Z < far && p.X is > 0f and < 1f && p.Y is > 0f and < 1f) return true;
        }
        return false;
    }

    /// <summary>
    /// Picks how far the taunt has got when the fight begins. The taunt runs off for 4 s and then
    /// stands for 2.3 s. Started about 2 s before the portal it is still running off; started about
    /// 5 s before, it falls in the standing part, between 4 and 6.3 s.
    /// </summary>
    public enum TauntAtTheFight { None, RunningOff, Standing }

    /// <summary>
    /// Goes through two fights in one run, so that what the first leaves behind is tested by the
    /// second. The stage's own taunts are put off by the long interval, and those wanted are
    /// started by hand.
    /// </summary>
    [Theory]
    [InlineData(TauntAtTheFight.None)]
    [InlineData(TauntAtTheFight.RunningOff)]   // the fight begins as it pulls away to taunt
    [InlineData(TauntAtTheFight.Standing)]     // the fight begins while it stands taunting on the road
    public void In_a_boss_fight_the_runner_is_out_of_sight_and_back_ahead_after_each_fight(TauntAtTheFight taunt)
    {
        using var f = new BossFixture(autoplay: true);
        VillainRunnerStage stage = VillainRunnerStage.Lay();
        stage.tauntInterval = 1000f;
        VillainAIController v = stage.villain!;
        f.Run.ToRun();
        PlayerController hero = f.Run.Hero;
        // the entry portal laid ahead of the hero, this many seconds of running away (his speed is a frame's distance)
        bool EntryWithin(float seconds) => EngineObject.FindObjectsOfType<PortalObject>().Any(p => p.GameObject.ActiveInHierarchy
            && p.portalType == StartNodeType.PortalEntry && !p.playerEntered
            && BossFrame.Depth(p.getTransform().Position) - BossFrame.HeroDepth < seconds * GameHarness.Fps * hero.forwardSpeed);
        for (int fight = 1; fight <= 2; fight++)
        {
            // The first portal comes up in the course of the run; the second is asked for, so the
            // test need not wait out the normal gap between fights.
            if (fight == 2) f.OpenPortalSoon();
            if (taunt != TauntAtTheFight.None)
            {
                // its taunt pulls it away for 4 s, then it stands for 2.3 s
                Assert.True(f.Host.RunUntil(() => EntryWithin(taunt == TauntAtTheFight.Standing ? 5f : 2f), 240), $"the run never reached portal {fight}");
                v.StartInGameWickedAnimation();
            }
            // Holds the runner's state in the last frame before the fight: the condition returns
            // as soon as the fight is active and so does not overwrite it with a value from inside
            // the fight.
            bool stood = false;
            Assert.True(f.Host.RunUntil(() =>
            {
                if (f.Game.isBossFightActive) return true;
                stood = VillainAIController.IsVillainStanding;
                return false;
            }, 240), $"the hero never ran into fight {fight}");
            if (taunt == TauntAtTheFight.Standing) Assert.True(stood, "the runner did not stand taunting as the fight began");
            // Little health lets the automatic player finish the boss well before the frame cap
            // below. Both fields are set so that they agree.
            f.Brain.health = f.Brain.currentHealth = 3;
            // gone as the boss takes his place, and out of the picture until the hero is through the exit: one villain only, the boss
            f.Host.RunSeconds(VillainRunnerStage.FightLeaveSeconds);
            int seen = 0, standing = 0, frames = 0;
            while (f.Game.isBossFightActive && frames < GameHarness.Frames(150))
            {
                f.Host.Step();
                frames++;
                // The check comes after the step, so the frame in which the fight ends is counted
                // too, and the runner must still be out of the picture in it.
                if (Seen(v)) seen++;
                if (VillainAIController.IsVillainStanding) standing++;
            }
            Assert.False(f.Game.isBossFightActive, $"fight {fight} never ended");
            Assert.True(seen == 0, $"fight {fight}: the runner was in the picture {seen} of {frames} frames");
            Assert.Equal(0, standing);
            // the fight over, it comes back to its far distance ahead of the hero
            Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance && Seen(v), 10),
                $"after fight {fight} the runner never came back ({v.currentdistance:0} m ahead)");
        }
    }

    /// <summary>
    /// The three ways out of a fight: revived into the same fight, crashed and restarted, or sent
    /// home from the pause menu.
    /// </summary>
    public enum LeftTheFight { CrashRevived, CrashRestarted, PauseHome }

    /// <summary>
    /// Brings the runner to its invisible distance in a fight, then leaves in one of three ways. A
    /// revive must keep it away; the other two must bring it back drawn and far ahead in the next
    /// run.
    /// </summary>
    [Theory]
    [InlineData(LeftTheFight.CrashRevived)]
    [InlineData(LeftTheFight.CrashRestarted)]
    [InlineData(LeftTheFight.PauseHome)]
    public void Through_a_revive_in_a_fight_the_runner_stays_away_and_the_next_run_has_it_drawn_and_sent_off_ahead(LeftTheFight how)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        VillainAIController v = VillainRunnerStage.Lay().villain!;
        f.ToFight();
        // Much health keeps the boss alive through the crash and revive; a fight that ended by
        // itself would bring the runner back for another reason.
        f.Brain.health = f.Brain.currentHealth = 50;
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.InvisibleDistance, 5), "the runner never left for the fight");
        f.Host.RunFrames(2);
        Assert.False(Seen(v));
        if (how == LeftTheFight.PauseHome)
        {
            // Going home takes three presses in order: pause, the pop-up that asks, and its
            // confirmation. Then the menu starts a new run.
            h.Press(ClickType.Pause);
            h.Press(ClickType.MainMenuPopUp);
            h.Press(ClickType.MainMenuRestart);
            f.Run.ToMenu();
            h.Press(ClickType.PlaceholderTutorial);
        }
        else
        {
            Brakkon.Driver.Drive.Run.Die();
            Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.Revive, out _) is not null, 3), "no revive offer");
            if (how == LeftTheFight.CrashRevived)
            {
                h.Press(ClickType.Revive);
                Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 3), "the revive did not bring the run back");
                f.Host.RunSeconds(2);
                // The fight must still be going on, or the runner's absence would prove nothing.
                // This case ends here because it has no next run to check.
                Assert.True(f.Game.isBossFightActive);
                Assert.False(Seen(v), "the revived fight shows the runner");
                Assert.Equal(VillainAIController.InvisibleDistance, v.currentdistance);
                return;
            }
            h.Press(ClickType.ClearReviveTimer);
            Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.Restart, out _) is not null, 10), "no Restart on the results");
            h.Press(ClickType.Restart);
        }
        // Waits for a run outside a fight, since gameActive alone could also be true in the one
        // being left.
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && !f.Game.isBossFightActive, 20), "the next run never started");
        Assert.True(f.Host.RunUntil(() => v.currentdistance == VillainAIController.FarDistance && Seen(v), 6),
            $"the next run never had the runner in sight far ahead ({v.currentdistance:0} m ahead)");
    }

    /// <summary>
    /// Reads the speed of the runner's leg animation at growing distances and requires that it does
    /// not drop, including far into a long run.
    /// </summary>
    [Fact]
    public void Past_the_end_of_its_speed_table_the_runner_keeps_running_at_its_top_pace_in_a_long_run()
    {
        using var f = new RunFixture();
        VillainRunnerStage stage = VillainRunnerStage.Lay();
        stage.tauntInterval = 1000f;
        f.ToRun();
        Animator legs = stage.villain!.charactercontroller!.playerAnimation!.anim!;
        // Runs until the hero has covered the given distance and reads the pace there. Distance
        // only builds up within the run, so the calls must be made in rising order.
        float PaceAt(float metres)
        {
            Assert.True(f.Host.RunUntil(() => f.Hero.GetTotalMovedDistance() >= metres, 600), $"the hero never ran {metres} m");
            return legs.Speed;
        }
        // the hero runs ever faster: the runner's legs never slow down, before the table's last distance or after it
        float early = PaceAt(200f), late = PaceAt(2900f), past = PaceAt(3300f), far = PaceAt(4500f);
        Assert.True(late >= early, $"{early:0.00} at 200 m, {late:0.00} at 2.9 km");
        Assert.True(past >= late && far >= late, $"{late:0.00} at 2.9 km, then {past:0.00} at 3.3 km and {far:0.00} at 4.5 km");
    }

    /// <summary>
    /// Runs two full taunt cycles and measures the second. The first is left unmeasured because it
    /// binds the animation clips, which allocates once.
    /// </summary>
    [Fact]
    public void Taunt_cycles_in_a_normal_run_allocate_nothing_once_the_first_has_bound_its_clips()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        VillainRunnerStage stage = Assert.Single(EngineObject.FindObjectsOfType<VillainRunnerStage>());
        stage.tauntInterval = 10f;
        h.ToRun();
        VillainAIController v = stage.villain!;
        h.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, GameHarness.Frames(5), "the runner never went far ahead");
        // one whole cycle: out far, standing taunt, turned front, back far again
        Action step = h.Step;
        (bool stood, int frames) Cycle(FrameAllocations? read)
        {
            int n = 0;
            bool stood = false, started = false;
            while (n < GameHarness.Frames(20))
            {
                if (read is null) step();
                else read.Frame(step);
                n++;
                // A cycle ends in the state it began in: no step under way and the far distance
                // reached. Without started and stood the loop would stop on its first frame.
                started |= v.step != VillainAIController.CycleStep.None;
                stood |= VillainAIController.IsVillainStanding;
                if (started && stood && v.step == VillainAIController.CycleStep.None && v.currentdistance == VillainAIController.FarDistance) break;
            }
            return (stood, n);
        }
        Assert.True(Cycle(null).stood, "the first taunt never stood");
        var read = new FrameAllocations();
        bool stoodAgain = Cycle(read).stood;
        Assert.True(stoodAgain, "the second taunt never stood");
        // Two taunts in two cycles shows that the measured part held a whole taunt of its own and
        // not the tail of the first.
        Assert.Equal(2, v.TotalWickedAnimationDone);
        read.AssertMostCounted();
        Assert.True(read.Bytes == 0, read.ToString());
    }

    /// <summary>
    /// Seeds the generator, notes its first number, seeds it again and makes the moves. If a move
    /// drew even one number, the next value would be the second of the sequence and the comparison
    /// would fail.
    /// </summary>
    [Fact]
    public void The_runners_moves_draw_nothing_from_the_games_random_numbers_and_play_none_of_the_heros_sounds()
    {
        (RunFixture f, VillainAIController v) = Running();
        using RunFixture _ = f;
        AICharacterController body = v.charactercontroller!;
        Assert.False(body.playerAnimation!.moveSounds);
        Assert.False(body.capsuleCollider!.Enabled, "the runner's volume touches the track's pick-ups");
        Random.InitState(41);
        float expected = Random.Value;
        Random.InitState(41);
        // enough jumps to empty the jump variations' bag more than once, with lane changes and slides
        for (int i = 0; i < 12; i++)
        {
            // Ground contact is restored and the last move's flags are cleared each time round, so
            // that all twelve jumps and slides start afresh and are not refused as already under
            // way.
            body.onGround = true;
            body.isJumping = body.isSliding = false;
            body.jump(false);
            // The direction alternates, so the runner goes to and fro and does not keep pushing
            // towards one edge of the road.
            body.changeSlots(i % 2 == 0);
            body.slide();
        }
        Assert.Equal(expected, Random.Value);
    }

    /// <summary>
    /// Plays up to 75 seconds of the laid track and counts the frames in which the runner is off
    /// the road, below its surface or outside the lanes after a turn. Small shares of the first two
    /// are allowed, none of the last.
    /// </summary>
    [Fact]
    public void Down_the_real_track_the_runner_stays_on_the_road_up_and_down_its_slopes_round_its_junctions_and_after_the_turns()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        VillainAIController v = VillainRunnerStage.Lay().villain!;
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        int road = LayerMask.GetMask("Platform", "PlatformJump", "Floor");
        float slot = InfiniteObjectGenerator.instance!.slotDistance;
        int frames = 0, offRoad = 0, sunk = 0, offLanesAfterTurn = 0, turns = 0;
        float lowestBelow = 0f;
        for (int i = 0; i < GameHarness.Frames(75); i++)
        {
            f.Host.RunFrames(1);
            // The run may end early on an obstacle, as god mode is not on here. The count of turns
            // checked after the loop keeps a run that was too short from passing.
            if (!f.Game.gameActive) break;
            frames++;
            Vector3 at = v.Transform.Position;
            // the road's surface under the runner: nothing there is off the road, a surface above its feet is inside it
            if (!Physics.Raycast(at + Vector3.UnitY * 8f, -Vector3.UnitY, out RaycastHit ground, 40f, road)) offRoad++;
            else if (ground.Point.Y > at.Y + 0.05f) { sunk++; lowestBelow = MathF.Max(lowestBelow, ground.Point.Y - at.Y); }
            if (player.turnsTaken != turns)
            {
                turns = player.turnsTaken;
                // the frame after the hero's turn: on the new road's lanes at once (or still round the corner it was taken to)
                f.Host.RunFrames(1);
                Vector3 local = BossFrame.ToLocal(v.Transform.Position);
                // The comparison of headings leaves out a runner that is not yet lined up with the
                // hero's road. Once both face the same way, the runner may be no further from the
                // middle than one lane, plus a centimetre.
                if (!VillainAIController.IsVillainStanding && MathF.Abs(local.X) > slot + 0.01f && QuaternionEx.Yaw(v.Transform.Rotation) == QuaternionEx.Yaw(BossFrame.Heading())) offLanesAfterTurn++;
            }
        }
        Assert.True(turns >= 2, $"only {turns} turns: the run did not reach the junctions");
        // The allowance is a share of the frames played: in 1000 frames, 20 may be off the road
        // and, in the next check, 10 under the surface.
        Assert.True(offRoad <= frames / 50, $"off the road {offRoad} of {frames} frames");
        Assert.True(sunk <= frames / 100, $"under the road's surface {sunk} of {frames} frames, down to {lowestBelow}");
        Assert.Equal(0, offLanesAfterTurn);
    }

    /// <summary>
    /// Compares the runner's place and facing with the bent shape of the road, both when it is on a
    /// bend itself and when the hero is. Faults are gathered instead of stopping at the first, so
    /// the message shows where they cluster.
    /// </summary>
    [Fact]
    public void On_a_bend_and_while_the_hero_runs_one_the_runner_keeps_to_the_lanes_of_the_bowed_road_facing_along_it()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        VillainAIController v = VillainRunnerStage.Lay().villain!;
        AICharacterController body = v.charactercontroller!;
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        // obstacles do not end the run: the bends come whatever the hero touches
        f.Game.godMode = true;
        float slot = InfiniteObjectGenerator.instance!.slotDistance;
        // Sets count distinct platforms, so many frames spent on one bend still make one bend.
        var bendsUnderRunner = new HashSet<PlatformObject>();
        var bendsUnderHero = new HashSet<PlatformObject>();
        var off = new List<string>();
        SlotPosition lastLane = body.getCurrentSlotPosition();
        int settled = 0, looked = 0;
        // Stops once four different bends have been seen under each of them. Four minutes of
        // frames or a boss fight, in which the runner is away, also end the search.
        for (int frame = 0; frame < GameHarness.Fps * 60 * 4 && (bendsUnderRunner.Count < 4 || bendsUnderHero.Count < 4) && !f.Game.isBossFightActive; frame++)
        {
            f.Host.Step();
            Assert.True(f.Game.gameActive, "the run ended");
            SlotPosition lane = body.getCurrentSlotPosition();
            // Counts frames since the last change of lane and falls to 0 on a change. Fewer than
            // 45 means that the body may still be on its way across, so the frame is not judged.
            settled = lane == lastLane ? settled + 1 : 0;
            lastLane = lane;
            // running on the ground in its lane for a while (a lane change takes a few frames)
            if (VillainAIController.IsVillainStanding || v.isdoingwickedanimation || !body.onGround || settled < 45) continue;
            PlatformObject? under = VillainRunTests.Under(v.Transform.Position, out Vector3 local);
            bool runnerOnBend = under is not null && TrackKit.IsBent(under);
            bool heroOnBend = f.Hero.platformObject is { } hp && TrackKit.IsBent(hp);
            if (!runnerOnBend && !heroOnBend) continue;
            // Junction platforms are left out, as their road splits and the runner's way over them
            // is not that of a single bend.
            if (under is { leftTurn: true } or { rightTurn: true }) continue;
            looked++;
            if (runnerOnBend) bendsUnderRunner.Add(under!);
            if (heroOnBend) bendsUnderHero.Add(f.Hero.platformObject!);
            string where = $"frame {frame}, lane {lane}, the hero {(heroOnBend ? "on" : "off")} a bend";
            // No platform under the runner can get this far only when the hero is on a bend; it is
            // recorded as a fault and the measurements that need a platform are skipped.
            if (under is null)
            {
                off.Add($"{where}: the runner is over no road");
                continue;
            }
            // The offset is taken across the bowed road and not along the platform's straight X
            // axis, then compared with the lane's number times the lane spacing. Up to 0.4 either
            // way is accepted.
            float across = TrackKit.AcrossRoad(under, local);
            if (MathF.Abs(across - (int)lane * slot) > 0.4f)
                off.Add($"{where}: {across:0.00} across {under.platformData.name} at depth {local.Z:0.0}");
            // The direction of the road at the runner's depth is the platform's own yaw plus the
            // bend's heading there. The runner may differ from that by up to 6 degrees.
            float roadYaw = QuaternionEx.Yaw(under.getTransform().Rotation) + TrackKit.HeadingAt(under, local.Z);
            float gap = VillainRunTests.YawGap(QuaternionEx.Yaw(v.Transform.Rotation), roadYaw);
            if (gap > 6f) off.Add($"{where}: faces {gap:0} degrees off the road on {under.platformData.name} at depth {local.Z:0.0}");
        }
        // Without enough bends an empty fault list would pass without having tested anything.
        Assert.True(bendsUnderRunner.Count >= 4 && bendsUnderHero.Count >= 4, $"{bendsUnderRunner.Count} bends under the runner, {bendsUnderHero.Count} under the hero");
        Assert.True(off.Count == 0, $"{off.Count} of {looked} frames off the road:\n" + string.Join("\n", off.Take(25)));
    }

    /// <summary>
    /// Looks at the runner after it has turned a junction's corner and before the hero gets there,
    /// and checks that it is as far from the middle of the branch as its lane calls for.
    /// </summary>
    [Fact]
    public void Round_a_junctions_corner_the_runner_keeps_its_lane_across_the_branch_as_it_runs_on_down_it()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        VillainAIController v = VillainRunnerStage.Lay().villain!;
        AICharacterController body = v.charactercontroller!;
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        f.Game.godMode = true;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        var corners = new HashSet<PlatformObject>();
        var drift = new List<string>();
        int looked = 0;
        for (int frame = 0; frame < GameHarness.Fps * 60 * 3 && corners.Count < 3; frame++)
        {
            f.Host.Step();
            Assert.True(f.Game.gameActive, "the run ended");
            // A frame counts only with a left or right junction first in the generator's list and
            // a runner that is not standing to taunt.
            if (g.turnPlatform[0] is not { } junction || !(junction.leftTurn || junction.rightTurn) || VillainAIController.IsVillainStanding) continue;
            Transform jt = junction.getTransform();
            // round the corner: turned onto the branch, a few metres down it
            if (VillainRunTests.YawGap(QuaternionEx.Yaw(v.Transform.Rotation), QuaternionEx.Yaw(jt.Rotation)) < 80f) continue;
            Vector3 local = jt.InverseTransformPoint(v.Transform.Position);
            // The branch runs along the junction's X axis: positive for a right turn, negative for
            // a left. Sideways on it is therefore the junction's Z. On a right turn, a runner at Z
            // -2.5 is 2.5 to the right of the branch's middle; on a left turn Z +2.5 gives the
            // same.
            float side = junction.rightTurn ? 1f : -1f;
            // Frames are skipped until the runner is over a metre past the edge of the main road,
            // where it is on the branch itself and no longer on the crossing.
            if (local.X * side < TrackKit.Width * 0.5f + 1f) continue;
            corners.Add(junction);
            looked++;
            // across the branch (its right is the junction's back for a right turn), as far out as its lane
            float across = -side * local.Z;
            if (MathF.Abs(across - body.targetPosition.X) > 0.3f)
                drift.Add($"frame {frame}: {across:0.00} across the branch of {junction.platformData.name}, {MathF.Abs(local.X):0.0} down it, lane at {body.targetPosition.X:0.0}");
        }
        // The search aims for three corners but two are enough, so a run that meets fewer
        // junctions in its three minutes still counts.
        Assert.True(corners.Count >= 2, $"only {corners.Count} corners rounded");
        Assert.True(drift.Count == 0, $"{drift.Count} of {looked} frames off its lane:\n" + string.Join("\n", drift.Take(20)));
    }
}
