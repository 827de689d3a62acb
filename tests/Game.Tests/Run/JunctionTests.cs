using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The level design's junctions: a hero who does not turn, and one who cannot swipe.</summary>
public class JunctionTests : IDisposable
{
    private readonly RunFixture _f = new(track: _ => MainScene.LayTrack());
    public void Dispose() => _f.Dispose();

    private static float Yaw(Quaternion q) => (QuaternionEx.Yaw(q) + 360f) % 360f;

    /// <summary>Four seconds on, the hero is on a road at every half second, not falling through the sky.</summary>
    private void RunsOnTheRoad()
    {
        for (int i = 0; i < 8; i++)
        {
            _f.Host.RunSeconds(0.5);
            Vector3 at = _f.Hero.Transform.Position;
            Assert.True(at.Y > -1f, $"the hero fell to {at.Y}");
            Assert.True(Physics.Raycast(at + new Vector3(0, 1, 0), new Vector3(0, -1, 0), out _, 3f, 1 << GameLayers.Platform), $"no road under the hero after {(i + 1) * 0.5} s");
        }
    }

    [Fact]
    public void A_hero_who_runs_on_past_a_junction_dies_in_its_volume_and_the_run_is_banked_once()
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        // the track is laid bare, as in a boss fight: nobody steers, so the first junction is what stops him
        InfiniteObjectGenerator.instance!.EnableAllObstacles(false);
        float lowest = 0f;
        Assert.True(_f.Host.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, _f.Hero.Transform.Position.Y);
            return gm.tally.deaths == 1;
        }, 120), "the hero ran on past the junction for two minutes");
        Assert.Equal(RunEndCause.MissedTurn, gm.deathCause);
        Assert.Equal(GameOverType.Pit, gm.Revive_GameoverType);
        // the volume stands just past the road's end: he went over the edge, not into the sky
        Assert.True(lowest > -6f, $"the hero fell to {lowest} before the run ended");
        Assert.Equal(0f, Yaw(_f.Hero.targetRotation), 1);

        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 2), "no revive offer");
        Assert.True(_f.Host.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, gm.ReviveTimer + 3), "the offer never ran out to the results");
        Assert.Equal(1, gm.tally.runsEnded);
        _f.Host.RunSeconds(5);
        Assert.Equal(1, gm.tally.runsEnded);
        Assert.Equal(1, gm.tally.deaths);
    }

    [Fact]
    public void A_hero_who_runs_on_into_a_junctions_wall_crashes_in_front_of_it_and_stays_in_view_until_the_offer()
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        InfiniteObjectGenerator.instance!.EnableAllObstacles(false);
        Assert.True(_f.Host.RunUntil(() => gm.tally.deaths == 1, 120), "the hero ran on past the junction for two minutes");
        Assert.Equal(RunEndCause.MissedTurn, gm.deathCause);
        // the junction he ran on past: the newest piece laid, where the laying waits for his turn
        PlatformObject junction = InfiniteObjectGenerator.instance!.turnPlatform[0]!;
        Assert.True(junction.IsTurn, "the hero did not die at a junction");
        Camera camera = CameraController.instance!.defaultCamera!;
        // the wall's face: the junction's far end, where the road stops
        float face = TrackKit.Width * 0.5f - 0.05f;
        int frames = 0;
        bool offered = false;
        // from the crash through the offer's delay and its first second
        Assert.True(_f.Harness.TryRunUntil(() =>
        {
            Vector3 hero = junction.Transform.InverseTransformPoint(_f.Hero.Transform.Position);
            Assert.True(hero.Z + 0.3f <= face, $"the hero stands in or behind the wall (z {hero.Z:F2}) {frames} frames after the crash");
            Assert.True(hero.Y > -0.2f && hero.Y < 0.5f, $"the hero is off the road in front of the wall (y {hero.Y:F2}) {frames} frames after the crash");
            Vector3 eye = junction.Transform.InverseTransformPoint(camera.Transform.Position);
            Assert.True(eye.Z < face, $"the camera stands in or behind the wall (z {eye.Z:F2})");
            Vector3 seen = camera.WorldToViewportPoint(_f.Hero.Transform.Position + new Vector3(0, 1f, 0));
            Assert.True(seen.Z > 0f && seen.X is > 0f and < 1f && seen.Y is > 0f and < 1f, $"the hero is out of the camera's view ({seen}) {frames} frames after the crash");
            frames++;
            offered |= gm.isReviveActive;
            return offered && frames > GameHarness.Fps * 2;
        }, GameHarness.Fps * 4), "the revive offer never opened");
        // he went down as a crash goes down, not falling on through the road
        Assert.True(_f.Hero.bDeathAnimatPlaying, "the hero shows no crash");
    }

    [Theory]
    [InlineData(PowerUpTypes.SpeedIncrease)]
    [InlineData(PowerUpTypes.HeadStart)]
    public void A_boosted_hero_is_turned_by_the_junction_and_runs_on_down_the_branch(PowerUpTypes boost)
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10));
        int turns = 0;
        float yaw = Yaw(_f.Hero.targetRotation);
        // nobody swipes: while the boost lasts the junctions' volumes do the turning (a flight picked
        // up on the way keeps its time; the boost comes back once it has landed)
        Assert.True(_f.Host.RunUntil(() =>
        {
            if (PowerUpManager.instance is { } pm && pm.activePowerUp == PowerUpTypes.None && !_f.Hero.ActivateWings && gm.gameActive) gm.activatePowerUp(boost, true);
            float now = Yaw(_f.Hero.targetRotation);
            if (MathF.Abs(Mathf.DeltaAngle(now, yaw)) > 45f) { turns++; yaw = now; }
            return turns >= 2;
        }, 150), $"{turns} turns taken");
        _f.Host.RunSeconds(3);
        Assert.True(gm.gameActive);
        Assert.Equal(0, gm.tally.deaths);
        Assert.True(_f.Hero.Transform.Position.Y > -2f, "the hero is off the road");
    }

    [Fact]
    public void A_revive_after_running_past_a_junction_puts_the_hero_back_on_it_and_turns_him_onto_a_branch()
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        InfiniteObjectGenerator.instance!.EnableAllObstacles(false);
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 120), "no revive offer");
        Assert.Equal(RunEndCause.MissedTurn, gm.deathCause);
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Revive));
        _f.Host.RunSeconds(0.5);
        Assert.True(gm.gameActive);
        Assert.Equal(90f, MathF.Abs(Mathf.DeltaAngle(Yaw(_f.Hero.targetRotation), 0f)), 1);
        // up from the crash into the wall, on his feet
        Assert.True(_f.Hero.playerAnimation!.anim!.GetCurrentAnimatorStateInfo(0).IsName("Run"), "the revived hero still lies where he crashed");
        // on the branch's road from then on, not falling through the sky
        RunsOnTheRoad();
        Assert.Equal(1, gm.tally.deaths);
        Assert.Equal(0, gm.tally.runsEnded);
    }

    /// <summary>
    /// Over a junction that turns one way only (at its near edge or its middle), the swipe the other
    /// way: the hero turns off its side where no road goes, and the run ends there as a missed turn
    /// (not a fall through the sky for ever); a revive puts him back on the junction, turned onto its
    /// branch, and the run goes on.
    /// </summary>
    [Theory]
    [InlineData(-10f)]  // as soon as he is over it, at its near edge
    [InlineData(-0.5f)] // over its middle
    public void A_hero_who_turns_the_way_a_junction_does_not_go_runs_off_its_side_dies_there_and_a_revive_turns_him_onto_its_branch(float swipeFrom)
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        InfiniteObjectGenerator.instance!.EnableAllObstacles(false);
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10));
        // on to a junction that turns one way only, taking the ways of those that turn both
        PlatformObject? junction = null;
        Assert.True(_f.Host.RunUntil(() =>
        {
            if (_f.Hero.platformObject is not { IsTurn: true } under) return false;
            if (under.leftTurn && under.rightTurn) { _f.Harness.Swipe(GameHarness.Direction.Left); return false; }
            junction = under;
            // how far along it he is (its middle at 0)
            return under.Transform.InverseTransformPoint(_f.Hero.Transform.Position).Z >= swipeFrom;
        }, 120), "no junction that turns one way came");
        float yaw = Yaw(_f.Hero.targetRotation);
        bool roadRight = junction!.rightTurn;
        _f.Harness.Swipe(roadRight ? GameHarness.Direction.Left : GameHarness.Direction.Right);
        float lowest = 0f;
        Assert.True(_f.Harness.TryRunUntil(() =>
        {
            lowest = MathF.Min(lowest, _f.Hero.Transform.Position.Y);
            return gm.tally.deaths == 1;
        }, GameHarness.Fps * 3), $"the hero ran off the junction's side and on (at {_f.Hero.Transform.Position}, score {gm.dataManager?.getScore(false)})");
        Assert.Equal(RunEndCause.MissedTurn, gm.deathCause);
        Assert.True(lowest > -6f, $"the hero fell to {lowest} before the run ended");

        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 2), "no revive offer");
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Revive));
        _f.Host.RunSeconds(0.5);
        Assert.True(gm.gameActive);
        // down the branch the junction has
        Assert.Equal(roadRight ? 90f : -90f, Mathf.DeltaAngle(yaw, Yaw(_f.Hero.targetRotation)), 1);
        RunsOnTheRoad();
        Assert.Equal(1, gm.tally.deaths);
        Assert.Equal(0, gm.tally.runsEnded);
    }

    [Fact]
    public void A_junction_reached_during_a_pause_waits_for_the_resume_and_then_turns_the_boosted_hero()
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10));
        float startYaw = Yaw(_f.Hero.targetRotation);
        // boosted, so the junction's volume does the turning; pause a few metres before it
        Assert.True(_f.Host.RunUntil(() =>
        {
            if (PowerUpManager.instance is { } pm && !pm.isPowerUpActive(PowerUpTypes.SpeedIncrease)) gm.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
            float ahead = float.MaxValue;
            foreach (TurnTrigger t in EngineObject.FindObjectsOfType<TurnTrigger>())
            {
                if (!t.GameObject.ActiveInHierarchy) continue;
                float z = _f.Hero.Transform.InverseTransformPoint(t.Transform.Position).Z;
                if (z > 0f) ahead = MathF.Min(ahead, z);
            }
            return ahead < 4f;
        }, 120), "no junction came");
        Assert.Equal(startYaw, Yaw(_f.Hero.targetRotation), 1);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Pause));
        _f.Host.RunSeconds(3);
        Assert.True(gm._gamePaused);
        Assert.Equal(startYaw, Yaw(_f.Hero.targetRotation), 1);
        Assert.Equal(0, gm.tally.deaths);
        // the resume's countdown, then the track moves on into the junction
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Resume));
        Assert.True(_f.Host.RunUntil(() =>
        {
            if (PowerUpManager.instance is { } pm && !pm.isPowerUpActive(PowerUpTypes.SpeedIncrease) && gm.gameActive) gm.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
            return MathF.Abs(Mathf.DeltaAngle(Yaw(_f.Hero.targetRotation), startYaw)) > 45f;
        }, 10), "the junction never turned the hero after the resume");
        Assert.Equal(0, gm.tally.deaths);
    }
}
