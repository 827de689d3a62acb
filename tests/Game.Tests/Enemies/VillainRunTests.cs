using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The villain in the main scene's run, through the game's own entry points: it runs ahead, keeps
/// pace, drops back with a speed boost and pulls away again, taunts after the tutorial, goes through
/// the knock-out and freezes with the pause.
/// </summary>
public class VillainRunTests
{
    /// <summary>A run on the level design's track, played by the autoplay so the hero lives.</summary>
    private static RunFixture Running(bool tutorial = false)
    {
        var f = new RunFixture(tutorial, track: _ => MainScene.LayTrack());
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        return f;
    }

    private static float Ahead(AIBrain b) => b.Transform.LocalPosition.Z;

    private static AIBrain Villain(RunFixture f) => f.Game.enemy!;

    [Fact]
    public void In_a_run_the_villain_shows_ahead_pulls_away_to_the_far_point_and_keeps_pace_there()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        Assert.Same(AIBrain.instance, b);
        Assert.Same(b, AIManager.instance!.GetActiveAI());
        Assert.Equal(TrackLayers.AI, b.GameObject.Layer);
        Assert.True(b.GameObject.CompareTag("AI"));
        Assert.Equal(AIStates.RunFar, b.activeState);
        Assert.True(b.internalMesh!.ActiveInHierarchy, "the villain is hidden in the run");
        AIMotor m = b.motor!;
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.farPoint, 5), $"never reached the far point: {Ahead(b)}");

        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        float travelled = g.CurrentMovingDistance;
        for (int i = 0; i < 240; i++)
        {
            f.Host.RunFrames(1);
            Assert.Equal(m.farPoint, Ahead(b));
        }
        Assert.True(g.CurrentMovingDistance > travelled + 20f, "the world stood still");
        // ahead of the hero along his road, however the road has turned
        Vector3 fromHero = b.Transform.Position - f.Hero.Transform.Position;
        Assert.InRange(Vector3.Dot(fromHero, f.Hero.Transform.Forward), 20f, 23f);
    }

    [Fact]
    public void Through_a_junction_the_villain_stays_ahead_on_the_heros_road()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        Assert.True(f.Host.RunUntil(() => MathF.Abs(f.Hero.Transform.Forward.Z) < 0.3f, 90), "the hero never turned");
        f.Host.RunSeconds(1);
        Assert.Equal(AIStates.RunFar, b.activeState);
        Vector3 forward = f.Hero.Transform.Forward;
        Vector3 fromHero = b.Transform.Position - f.Hero.Transform.Position;
        Assert.InRange(Vector3.Dot(fromHero, forward), 20f, 23f);
        // in one of the three lanes of the road the hero is on
        Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        Assert.InRange(MathF.Abs(Vector3.Dot(fromHero, across)), 0f, 5.5f);
        Assert.True(b.motor!.onGround || b.motor.isJumping, "the villain lost the road");
    }

    [Fact]
    public void In_every_frame_of_a_turn_the_villain_is_drawn_on_the_road_the_hero_has_taken()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        int turnFrames = 0;
        for (int i = 0; i < 90 * 60 && MathF.Abs(f.Hero.Transform.Forward.Z) > 0.3f; i++)
        {
            Quaternion before = f.Hero.targetRotation;
            f.Host.Step();
            if (f.Hero.targetRotation != before && MathF.Abs(Quaternion.Dot(before, f.Hero.targetRotation)) < 0.9f) turnFrames++;
            // where the hero's road, as it stands at the end of the frame, puts the villain (round the
            // junction ahead until the hero turns, on down the new road from the frame he does)
            Vector3 local = b.Transform.LocalPosition;
            Assert.True(AIMotor.RoadFrame(local, out Vector3 origin, out Quaternion heading, out _), $"frame {i}: no road");
            Vector3 onRoad = origin + Vector3.Transform(local, heading);
            Assert.True(Vector3.Distance(onRoad, b.Transform.Position) < 3f, $"frame {i}: the villain is {Vector3.Distance(onRoad, b.Transform.Position):0.0} off the hero's road");
        }
        Assert.True(turnFrames > 0, "the hero never turned at a junction");
    }

    /// <summary>The piece of road a world point stands on (any of the laid pieces, its road's width across), and the point in its space.</summary>
    internal static PlatformObject? Under(Vector3 world, out Vector3 local)
    {
        local = default;
        InfiniteObjectHistory history = InfiniteObjectGenerator.instance!.infiniteObjectHistory!;
        foreach (ObjectLocation at in new[] { ObjectLocation.Center, ObjectLocation.Left, ObjectLocation.Right })
            for (InfiniteObject? o = history.getBottomInfiniteObject(at, false); o is not null; o = o.getInfiniteObjectParent())
            {
                if (o is not PlatformObject p || !p.isActive()) continue;
                Vector3 l = p.getTransform().InverseTransformPoint(world);
                if (MathF.Abs(l.Z) > p.overrideSize.Z * 0.5f || MathF.Abs(TrackKit.AcrossRoad(p, l)) > TrackKit.Width * 0.5f + 0.5f) continue;
                local = l;
                return p;
            }
        return null;
    }

    internal static float YawGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void On_a_bend_and_while_the_hero_runs_one_the_villain_runs_the_lanes_of_the_bowed_road_facing_along_it()
    {
        using RunFixture f = Running();
        // obstacles do not end the run: the bends come whatever the hero touches
        f.Game.godMode = true;
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        float slot = InfiniteObjectGenerator.instance!.slotDistance;
        var bendsUnderVillain = new HashSet<PlatformObject>();
        var bendsUnderHero = new HashSet<PlatformObject>();
        var off = new List<string>();
        int looked = 0;
        for (int frame = 0; frame < GameHarness.Fps * 60 * 4 && (bendsUnderVillain.Count < 4 || bendsUnderHero.Count < 4) && !f.Game.isBossFightActive; frame++)
        {
            f.Host.Step();
            Assert.True(f.Game.gameActive, "the run ended");
            int lane = (int)m.currentSlotPosition;
            // running, on the ground, settled in his lane
            if (b.activeState != AIStates.RunFar || !m.onGround || MathF.Abs(b.Transform.LocalPosition.X - lane * slot) > 0.01f) continue;
            PlatformObject? under = Under(b.Transform.Position, out Vector3 local);
            bool villainOnBend = under is not null && TrackKit.IsBent(under);
            bool heroOnBend = f.Hero.platformObject is { } hp && TrackKit.IsBent(hp);
            if (!villainOnBend && !heroOnBend) continue;
            if (under is { leftTurn: true } or { rightTurn: true }) continue;
            looked++;
            if (villainOnBend) bendsUnderVillain.Add(under!);
            if (heroOnBend) bendsUnderHero.Add(f.Hero.platformObject!);
            string where = $"frame {frame}, lane {lane}, the hero {(heroOnBend ? "on" : "off")} a bend";
            if (under is null)
            {
                off.Add($"{where}: the villain is over no road");
                continue;
            }
            float across = TrackKit.AcrossRoad(under, local);
            if (MathF.Abs(across - lane * slot) > 0.4f)
                off.Add($"{where}: {across:0.00} across {under.platformData.name} at depth {local.Z:0.0}");
            float roadYaw = QuaternionEx.Yaw(under.getTransform().Rotation) + TrackKit.HeadingAt(under, local.Z);
            float gap = YawGap(QuaternionEx.Yaw(b.Transform.Rotation), roadYaw);
            if (gap > 6f) off.Add($"{where}: faces {gap:0} degrees off the road on {under.platformData.name} at depth {local.Z:0.0}");
        }
        Assert.True(bendsUnderVillain.Count >= 4 && bendsUnderHero.Count >= 4, $"{bendsUnderVillain.Count} bends under the villain, {bendsUnderHero.Count} under the hero");
        Assert.True(off.Count == 0, $"{off.Count} of {looked} frames off the road:\n" + string.Join("\n", off.Take(25)));
    }

    [Fact]
    public void With_a_junction_between_the_hero_and_the_villain_the_villain_runs_round_its_corner_never_off_the_end_of_the_road()
    {
        using RunFixture f = Running();
        f.Game.godMode = true;
        AIBrain b = Villain(f);
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        var rounded = new HashSet<PlatformObject>();
        int frames = 0, offRoad = 0;
        var where = new List<string>();
        for (int frame = 0; frame < GameHarness.Fps * 60 * 4 && rounded.Count < 3; frame++)
        {
            f.Host.Step();
            if (b.activeState != AIStates.RunFar || f.Game.isBossFightActive) continue;
            frames++;
            PlatformObject? junction = g.turnPlatform[0] is { } j && (j.leftTurn || j.rightTurn) ? j : null;
            bool ahead = junction is not null && BossFrame.Depth(junction.getTransform().Position) > BossFrame.HeroDepth;
            // the villain's distance down the road is his depth in his frame
            if (ahead && b.Transform.LocalPosition.Z > BossFrame.Depth(junction!.getTransform().Position) + TrackKit.Width) rounded.Add(junction);
            if (Under(b.Transform.Position, out _) is not null) continue;
            offRoad++;
            if (where.Count < 10) where.Add($"frame {frame}: at {b.Transform.LocalPosition} in his frame, the junction {(ahead ? "ahead" : "behind or none")}");
        }
        Assert.True(rounded.Count >= 3, $"only {rounded.Count} junctions lay between the hero and the villain");
        Assert.True(offRoad <= frames / 200, $"off the road {offRoad} of {frames} frames:\n" + string.Join("\n", where));
    }

    [Fact]
    public void A_speed_boost_brings_the_villain_to_the_near_point_and_its_end_sends_it_back_to_the_far_point()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.farPoint, 5));

        f.Game.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
        Assert.Equal(AIStates.RunClose, b.activeState);
        f.Host.RunFrames(30);
        float dropping = Ahead(b);
        Assert.InRange(dropping, m.nearPoint + 0.01f, m.farPoint - 0.01f);
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.nearPoint, 15), $"never dropped back: {Ahead(b)}");
        f.Host.RunFrames(60);
        Assert.Equal(m.nearPoint, Ahead(b));

        Assert.True(f.Host.RunUntil(() => PowerUpManager.instance!.getActivePowerUp() == PowerUpTypes.None, 60), "the boost never ended");
        Assert.Equal(AIStates.RunFar, b.activeState);
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.farPoint, 5), $"never pulled away again: {Ahead(b)}");
    }

    [Fact]
    public void While_the_run_is_paused_nothing_of_the_villain_moves_and_it_goes_on_after()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        f.Game.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
        f.Host.RunFrames(20);
        Animator animator = b.animationController!.animator!;

        f.Game.pauseGame(true, true, false);
        Vector3 at = b.Transform.LocalPosition;
        Vector3 world = b.Transform.Position;
        f.Host.RunFrames(120);
        Assert.Equal(at, b.Transform.LocalPosition);
        Assert.Equal(world, b.Transform.Position);
        Assert.False(b.motor!.Enabled);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(AIStates.RunClose, b.activeState);

        f.Game.pauseGame(false, true, false);
        f.Host.RunFrames(10);
        Assert.True(b.motor.Enabled);
        Assert.Equal(1f, animator.GetFloat("Speed"));
        Assert.True(Ahead(b) < at.Z, "the villain did not drop back again after the pause");
    }

    [Fact]
    public void After_the_tutorial_run_the_villain_taunts_facing_the_camera_until_the_hero_comes_near_then_runs_off()
    {
        using RunFixture f = Running(tutorial: true);
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        Assert.Equal(AIStates.TutorialRun, b.activeState);
        Assert.True(f.Host.RunUntil(() => b.activeState == AIStates.Taunt, 30), $"no taunt; at {Ahead(b)} in {b.activeState}");
        Assert.Equal(m.tutorialEndPoint, Ahead(b));
        f.Host.RunFrames(40);
        Assert.True(b.animationController!.animator!.GetCurrentAnimatorStateInfo(0).IsName("Taunt"), "not taunting");
        // it stands on the track: the hero closes in at his own speed
        Assert.True(Ahead(b) < m.tutorialEndPoint - 5f);

        Assert.True(f.Host.RunUntil(() => b.activeState != AIStates.Taunt, 40), "the taunt never ended");
        Assert.Equal(AIStates.RunFar, b.activeState);
        Assert.Equal(AIStates.Taunt, b.lastState);
        Assert.Equal(m.nearPoint, Ahead(b));
        f.Host.RunFrames(30);
        Assert.True(b.animationController.animator.GetCurrentAnimatorStateInfo(0).IsName("Run"), "did not turn back to run");
        Assert.True(Ahead(b) > m.nearPoint);
    }

    [Theory]
    [InlineData(EnemyAIType.Morgrave, false)]   // Morgrave goes silently
    [InlineData(EnemyAIType.Bixby, true)]
    [InlineData(EnemyAIType.Dorn, true)]
    public void The_finishing_move_knocks_the_villain_away_it_lies_on_the_track_and_gets_up_in_sight(EnemyAIType type, bool sound)
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        b.enemyType = type;
        EnemyVFXManager fx = b.vFXManager!;
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.farPoint, 5));

        b.PrepareForPanjaHit();
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.panjaPoint, 10), $"never came to the hero: {Ahead(b)}");
        f.Game.bDisableControlsAfterCollision = true;
        AudioManager audio = AudioManager.instance!;
        b.FlyAway();
        Assert.False(f.Game.bDisableControlsAfterCollision, "the hero's controls stay off");
        Assert.Equal(AIStates.FlyAway, b.activeState);
        Assert.Equal(sound, audio.soundEffectsAudio.Any(s => s.IsPlaying && audio.flyAwaySfx.Contains(s.Clip!)));

        b.Transform.LocalScale = new Vector3(b.bossfightScale);
        fx.bossfightAttachments[0].SetActive(true);
        Assert.True(f.Host.RunUntil(() => b.activeState == AIStates.Dead, 10), $"never landed: {Ahead(b)}");
        Assert.Equal(m.deadPoint, Ahead(b));
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.All(fx.bossfightAttachments, a => Assert.False(a.ActiveSelf));

        int health = b.health;
        Assert.True(f.Host.RunUntil(() => b.activeState == AIStates.Stand, 20), $"never got up: {Ahead(b)}");
        Assert.Equal(m.visiblePoint, Ahead(b));
        Assert.True(fx.reviveEffect!.ActiveSelf, "no revive burst");
        // revived with the health of this fight's line of the boss health table, as it started
        Assert.Equal(health, b.health);
        Assert.Equal(health, b.currentHealth);
        // standing, it lets the hero come up to the near point and keeps pace there
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.nearPoint, 15));
        f.Host.RunFrames(30);
        Assert.Equal(m.nearPoint, Ahead(b));
        Assert.Equal(AIStates.Stand, b.activeState);
    }

    [Fact]
    public void Home_after_a_run_puts_the_villain_back_hidden_and_still_at_its_start_and_the_next_run_starts_it_again()
    {
        using RunFixture f = Running();
        AIBrain b = Villain(f);
        f.Host.RunSeconds(3);
        b.RunClose();
        b.motor!.ChangeSlots(AIMotor.SlotPosition.Right);
        f.Host.RunFrames(30);

        // from here on the test presses Play itself
        EngineObject.Destroy(EngineObject.FindObjectOfType<AutoPlayer>()!.GameObject);
        f.Game.backToMainMenu(false);
        f.Host.RunFrames(5);
        Assert.Equal(AIStates.Inactive, b.activeState);
        Assert.False(b.internalMesh!.ActiveSelf);
        Assert.False(b.motor.Enabled);
        Assert.Equal(b.resetPosition, b.Transform.LocalPosition);
        Assert.Equal(AIMotor.SlotPosition.Center, b.motor.currentSlotPosition);
        Assert.Equal(-1, b.activeNodeIndex);
        f.Host.RunFrames(60);
        Assert.Equal(b.resetPosition, b.Transform.LocalPosition);

        Assert.True(f.Host.RunUntil(() => f.Game.MenuReady, 5));
        f.Game.PlayGame();
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 10));
        Assert.Equal(AIStates.RunFar, b.activeState);
        Assert.True(b.internalMesh.ActiveSelf);
    }

    /// <summary>
    /// Over the road a frame: the villain's move against the track under him (his world move and
    /// the world's shift back towards the hero), level only. Keeping pace he runs at the hero's
    /// speed; the rest is his making up of a corner (a fifth of that) and his glide into a lane.
    /// </summary>
    private static float OverTheRoad(Vector3 before, Vector3 after, Vector3 shift)
    {
        Vector3 d = after - before + shift;
        d.Y = 0f;
        return d.Length();
    }

    /// <summary>
    /// The hero changes into a lane on the way, then turns at a junction the villain is already
    /// round the corner of, at some depth over it (its middle at 0): frame by frame through the
    /// approach and the turn, the villain runs on down the branch, never further over the road in
    /// a frame than his pace allows (he hopped metres in the frame the hero turned).
    /// </summary>
    [Theory]
    [InlineData(0, -4f)]  // the centre lane, at the junction's near edge
    [InlineData(-1, -2f)] // the left lane, short of its middle
    [InlineData(1, -0.5f)] // the right lane, over its middle
    [InlineData(1, 3f)]   // the right lane, past its middle
    [InlineData(0, 3.5f)] // the centre lane, near its far edge
    public void Through_a_turn_at_any_depth_of_the_junction_and_in_any_lane_the_villain_never_hops(int lane, float turnAt)
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        GameManager gm = f.Game;
        f.ToMenu();
        // Play
        Assert.True(GUIClickEventReceiver.OnClick(12));
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        // the track laid bare, as in a boss fight: the junctions are all the hero meets
        g.EnableAllObstacles(false);
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        Assert.True(f.Host.RunUntil(() => gm.gameActive && f.Gui.guiState == GUIState.InGame && Ahead(b) == m.farPoint, 10), "the villain never reached the far point");
        if (lane != 0) f.Harness.Swipe(lane > 0 ? GameHarness.Direction.Right : GameHarness.Direction.Left);

        float slack = m.horizontalSpeed / GameHarness.Fps + 0.05f;
        var hops = new List<string>();
        int rounded = 0, turned = 0;
        Vector3 last = b.Transform.Position;
        void Frame(string when)
        {
            f.Host.Step();
            Vector3 now = b.Transform.Position;
            float over = OverTheRoad(last, now, g.delta), allowed = g.delta.Length() * (1f + m.slowDownSpeed) + slack;
            if (over > allowed && hops.Count < 10) hops.Add($"{when}: {over:0.00} m over the road in a frame, {allowed:0.00} allowed");
            last = now;
        }
        PlatformObject? junction = null;
        for (int i = 0; i < GameHarness.Fps * 60 && junction is null; i++)
        {
            Frame($"frame {i} on the way");
            if (g.turnPlatform[0] is { } j && (j.leftTurn || j.rightTurn) && b.Transform.LocalPosition.Z > BossFrame.Depth(j.Transform.Position) + TrackKit.Width) rounded++;
            if (f.Hero.platformObject is { IsTurn: true } under && under.Transform.InverseTransformPoint(f.Hero.Transform.Position).Z >= turnAt) junction = under;
        }
        Assert.True(junction is not null, "no junction came");
        Assert.True(rounded > 0, "the villain was never round the junction's corner before the hero");
        float yaw = QuaternionEx.Yaw(f.Hero.targetRotation);
        f.Harness.StartSwipe(junction!.rightTurn ? GameHarness.Direction.Right : GameHarness.Direction.Left);
        for (int i = 0; i < GameHarness.Fps * 4; i++)
        {
            Frame($"frame {i} from the swipe");
            if (MathF.Abs(Mathf.DeltaAngle(yaw, QuaternionEx.Yaw(f.Hero.targetRotation))) > 45f) turned++;
        }
        Assert.True(turned > 0, "the hero never turned");
        Assert.True(gm.gameActive, "the run ended at the turn");
        Assert.True(hops.Count == 0, string.Join("\n", hops));
        // and he is back on the hero's road at his distance ahead, as the rule has him
        Assert.True(AIMotor.RoadFrame(b.Transform.LocalPosition, out Vector3 origin, out Quaternion heading, out _));
        Assert.True(Vector3.Distance(origin + Vector3.Transform(b.Transform.LocalPosition, heading), b.Transform.Position) < 0.5f, "the villain is still off where the road has him");
        Assert.Equal(m.farPoint, Ahead(b));
    }

    /// <summary>
    /// Down the real track with its obstacles, the autoplay steering: the villain dodges into the
    /// side lanes, so junctions come between him and the hero, and the hero turns at them, with the
    /// villain in any lane. In no frame does he go further over the road than his pace allows.
    /// </summary>
    [Fact]
    public void Down_the_track_with_the_villain_in_any_lane_he_never_hops_as_junctions_come_between_and_the_hero_turns()
    {
        using RunFixture f = Running();
        f.Game.godMode = true;
        AIBrain b = Villain(f);
        AIMotor m = b.motor!;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        Assert.True(f.Host.RunUntil(() => Ahead(b) == m.farPoint, 5));
        float slack = m.horizontalSpeed / GameHarness.Fps + 0.05f;
        var hops = new List<string>();
        var sideLane = new HashSet<PlatformObject>();
        int turns = 0;
        float yaw = QuaternionEx.Yaw(f.Hero.targetRotation);
        Vector3 last = b.Transform.Position;
        for (int frame = 0; frame < GameHarness.Fps * 60 * 4 && (turns < 4 || sideLane.Count < 2); frame++)
        {
            f.Host.Step();
            Vector3 now = b.Transform.Position;
            bool running = b.activeState == AIStates.RunFar && Ahead(b) == m.farPoint && !f.Game.isBossFightActive;
            float over = OverTheRoad(last, now, g.delta), allowed = g.delta.Length() * (1f + m.slowDownSpeed) + slack;
            last = now;
            if (MathF.Abs(Mathf.DeltaAngle(yaw, QuaternionEx.Yaw(f.Hero.targetRotation))) > 45f)
            {
                yaw = QuaternionEx.Yaw(f.Hero.targetRotation);
                turns++;
            }
            if (!running) continue;
            if (g.turnPlatform[0] is { } j && (j.leftTurn || j.rightTurn) && m.currentSlotPosition != AIMotor.SlotPosition.Center
                && MathF.Abs(b.Transform.LocalPosition.Z - BossFrame.Depth(j.Transform.Position)) < 1f) sideLane.Add(j);
            if (over > allowed && hops.Count < 10) hops.Add($"frame {frame}: {over:0.00} m over the road in a frame, {allowed:0.00} allowed, lane {m.currentSlotPosition}");
        }
        Assert.True(turns >= 4 && sideLane.Count >= 2, $"{turns} turns, {sideLane.Count} junctions that came between with the villain in a side lane");
        Assert.True(hops.Count == 0, string.Join("\n", hops));
    }
}
