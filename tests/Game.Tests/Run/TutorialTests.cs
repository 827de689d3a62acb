/*
 * Runs the first-run tutorial in a booted game and checks what the player sees, what is stored and
 * what is reported. Most tests start a run through Running, put the hero in a lane with ToLane,
 * and send him through a trigger with Pass, which lays a copy of a template on him and removes it
 * again. Arrow, AssertRoll and Playing then read the HUD arrow, while MakerSteps and FtueStages
 * read the two analytics sinks. The last trigger's name and the step flags are static, so they
 * belong to the launch and not to one trigger object. The crash tests and the full playthrough use
 * the triggers that the level design lays itself.
 */
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Run;

/// <summary>
/// The first-run tutorial on the main scene's real track: its five triggers, the HUD arrow they
/// point, the crash rollback that re-points it, and the end that finishes the tutorial for good.
/// </summary>
public sealed class TutorialTests
{
    /// <summary>
    /// These are template names. An instantiated copy carries the suffix "(Clone)", which is why
    /// the checks on TriggerName compare with the longer form.
    /// </summary>
    private const string UpT = "TutorialTriggerUp", DownT = "TutorialTriggerDown", LeftT = "TutorialTriggerLeft", RightT = "TutorialTriggerRight", EndT = "TutorialTriggerEnd";

    /// <summary>A fresh data folder (tutorial pending or not) booted into a run on the level design's track.</summary>
    private static RunFixture Running(bool tutorial = true)
    {
        var f = new RunFixture(tutorial, track: _ => MainScene.LayTrack());
        f.ToRun();
        return f;
    }

    /// <summary>
    /// A copy of a trigger template laid under a holder, as the track lays it under a platform, so
    /// that its volume stands where <paramref name="at"/> says (by default around the hero).
    /// </summary>
    private static TutorialTrigger Lay(RunFixture f, string template, Vector3? at = null)
    {
        Vector3 spot = at ?? f.Hero.Transform.Position;
        var holder = new GameObject("Holder");
        // The trigger volume sits ahead of its template's origin, 7 for the end trigger and 25 for
        // the others, so the holder is set back by as much. For a spot at Z 10.5 the up trigger's
        // holder stands at Z -14.5 and its volume falls on 10.5.
        float ahead = template == EndT ? 7f : 25f;
        holder.Transform.Position = spot - new Vector3(0f, 0f, ahead);
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>(TutorialTrigger.TemplateFolder + template)!, holder.Transform);
        return copy.GetComponent<TutorialTrigger>()!;
    }

    /// <summary>The hero passes through a trigger: it is laid on him, the physics steps, and it is gone again.</summary>
    private static void Pass(RunFixture f, string template)
    {
        TutorialTrigger t = Lay(f, template);
        // Contact is reported by the physics step, so the trigger must stay for a few frames
        // before it is taken away.
        f.Host.RunFrames(3);
        // Destroying the holder takes the trigger with it. The frames after it let the removal
        // finish, so that a following Pass meets only its own trigger.
        EngineObject.Destroy(t.Transform.Parent!.GameObject);
        f.Host.RunFrames(3);
    }

    private static Animation Arrow() => InfiniteObjectGenerator.instance!.TutorialArrow!;
    private static void AssertRoll(float expected)
    {
        // Angles are compared around the circle, because a roll of -90 may be read back as 270 and
        // DeltaAngle makes the two equal. X and Y must be zero too, or an arrow tipped over
        // another axis could pass on its roll alone.
        Vector3 e = Arrow().Transform.LocalEulerAngles;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.Z, expected)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(e.X, 0f)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(e.Y, 0f)) < 0.01f,
            $"the arrow is turned {e}, not rolled {expected}");
    }

    private static string? Playing()
    {
        // Gives the first of the four arrow animations found playing, or null when the arrow
        // stands still.
        foreach (string n in new[] { TutorialTrigger.ArrowUp, TutorialTrigger.ArrowDown, TutorialTrigger.ArrowLeft, TutorialTrigger.ArrowRight })
            if (Arrow().IsPlaying(n)) return n;
        return null;
    }

    private static void ToLane(RunFixture f, SlotPosition lane)
    {
        // One swipe reaches a side lane, as the hero starts in the centre. For the centre no swipe
        // is sent and the assertion only confirms where he is.
        if (lane == SlotPosition.Right) f.SwipeRight();
        if (lane == SlotPosition.Left) f.SwipeLeft();
        Assert.Equal(lane, f.Hero.currentSlotPosition);
    }

    /// <summary>
    /// The event's subEventName holds several parts split by semicolons; only the first, the step's
    /// name, is kept, in the order of sending.
    /// </summary>
    private static List<string> MakerSteps() => KTAnalyticsSinks.Maker.Sink.Recent
        .Where(e => e.Name == "FTUE").Select(e => ((string)e["subEventName"]!).Split(';')[0]).ToList();

    /// <summary>
    /// The other sink names its stages in FTUETap and follows its own rule for repeats, so the two
    /// lists can differ for the same passes.
    /// </summary>
    private static List<string> FtueStages() => KTAnalyticsSinks.Firebase.Recent
        .Where(e => e.Name == "FTUE").Select(e => (string)e["FTUETap"]!).ToList();

    /// <summary>
    /// The rolls follow from an arrow that points down when unrolled: 180 points it up, 90 right
    /// and -90 left. In a side lane the up trigger points back to the middle first, so from the
    /// right lane it gives -90 and the left animation.
    /// </summary>
    [Theory]
    [InlineData(UpT, SlotPosition.Center, 180f, "Anim_Arrow_Up")]
    [InlineData(UpT, SlotPosition.Right, -90f, "Anim_Arrow_Left")]
    [InlineData(UpT, SlotPosition.Left, 90f, "Anim_Arrow_Right")]
    [InlineData(DownT, SlotPosition.Center, 0f, "Anim_Arrow_Down")]
    [InlineData(DownT, SlotPosition.Right, -90f, "Anim_Arrow_Left")]   // not the down arrow: first back to the middle
    [InlineData(LeftT, SlotPosition.Right, -90f, "Anim_Arrow_Left")]
    [InlineData(LeftT, SlotPosition.Left, -90f, "Anim_Arrow_Left")]    // the left arrow whatever the lane
    [InlineData(RightT, SlotPosition.Left, 90f, "Anim_Arrow_Right")]
    [InlineData(RightT, SlotPosition.Right, -90f, "Anim_Arrow_Left")]
    [InlineData(RightT, SlotPosition.Center, 90f, null)]               // rolled to the right and standing still
    public void Each_trigger_shows_the_arrow_rolled_and_animated_for_the_hero_s_lane(string template, SlotPosition lane, float roll, string? animation)
    {
        using RunFixture f = Running();
        // The lane is taken before the trigger is laid, since the arrow is chosen for the lane the
        // hero is in when he meets it.
        ToLane(f, lane);
        Assert.False(f.Gui.ArrowImg!.ActiveSelf);
        Pass(f, template);
        Assert.True(f.Gui.ArrowImg.ActiveSelf);
        Assert.True(Arrow().Enabled);
        AssertRoll(roll);
        Assert.Equal(animation, Playing());
        Assert.Equal(template + "(Clone)", TutorialTrigger.TriggerName);
        Assert.True(f.Game.showTutorial);
    }

    [Fact]
    public void The_arrow_leaves_with_the_run_and_is_not_left_over_the_menu_or_the_results()
    {
        using RunFixture f = Running();
        Pass(f, UpT);
        Assert.True(f.Gui.ArrowImg!.ActiveSelf);
        // Leaving the run must both hide the image and disable the animation component; the menu
        // check afterwards shows that a further screen change does not bring the arrow back.
        f.Gui.showGUI(GUIState.EndGame);
        Assert.False(f.Gui.ArrowImg.ActiveSelf);
        Assert.False(Arrow().Enabled);
        f.Gui.showGUI(GUIState.MainMenu);
        Assert.False(f.Gui.ArrowImg.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]   // the hero, but no tutorial runs
    [InlineData(true, false)]   // the tutorial runs, but someone else runs into it
    public void A_trigger_does_nothing_outside_the_tutorial_or_for_anyone_but_the_hero(bool tutorial, bool hero)
    {
        using RunFixture f = Running(tutorial);
        // This spot lies far to the side of the road, so in the second case the runner meets the
        // triggers and the hero does not.
        var spot = new Vector3(40f, 0f, 10.5f);
        if (hero) spot = f.Hero.Transform.Position;
        // Both kinds are laid on the same spot, so a wrong reaction would show either as a
        // finished tutorial or as a visible arrow.
        Lay(f, EndT, spot);
        Lay(f, UpT, spot);
        if (!hero)
        {
            var runner = new GameObject("Runner") { Layer = TrackLayers.AI };
            runner.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            // The kinematic body lets the physics report the runner's contact without moving him.
            // His box is 2 high and centred 1 above the spot, so it reaches from the ground up to
            // 2.
            runner.AddComponent<Rigidbody>().IsKinematic = true;
            runner.Transform.Position = spot + new Vector3(0f, 1f, 0f);
        }
        f.Host.RunFrames(5);
        // Each flag must still equal the value the run began with: false stays false in the first
        // case, true stays true in the second.
        Assert.Equal(tutorial, f.Game.showTutorial);
        Assert.Equal(tutorial, DataManager.instance!.getTutorialState());
        Assert.False(f.Gui.ArrowImg!.ActiveSelf);
        Assert.Equal("", TutorialTrigger.TriggerName);
        Assert.Empty(MakerSteps());
        Assert.DoesNotContain(KTAnalyticsSinks.Firebase.Recent, e => e.Name is "FTUE" or "tutorial_complete");
    }

    /// <summary>
    /// A trigger reports the lesson before it: Down sends the Up step, Left sends Down, Right sends
    /// Left and End sends Right. Passing Up therefore sends nothing, and the two passes of Down
    /// give one maker step "Up" but two "1_Jump" stages, since the maker step is limited by its
    /// flag and the stage only by its preference.
    /// </summary>
    [Fact]
    public void Each_maker_step_event_goes_once_per_launch_and_a_stage_only_while_its_preference_is_unset()
    {
        using RunFixture f = Running();
        // this player's skid stage was reported before
        PlayerPrefs.SetInt("TutorialTriggerDown", 1);
        foreach (string t in new[] { UpT, DownT, DownT, LeftT, LeftT, RightT, RightT })
            Pass(f, t);
        Assert.Equal(new[] { "Up", "Down", "Left" }, MakerSteps());
        Assert.Equal(new[] { "1_Jump", "1_Jump", "3_Left", "3_Left" }, FtueStages());
        Assert.True(ObstacleObject.Up_Complete && ObstacleObject.Down_Complete && ObstacleObject.Left_Complete);
        Assert.False(ObstacleObject.Right_Complete);

        // A second tutorial in the same launch (its state set pending again) sends no maker step again.
        Pass(f, EndT);
        // The end trigger cleared both the stored state and the game's flag, so both are set
        // again; otherwise the following passes would be ignored for want of a running tutorial.
        DataManager.instance!.setTutorialState(true);
        f.Game.showTutorial = true;
        Pass(f, DownT);
        Pass(f, EndT);
        // "Right" comes from the first end. The later Down and End would send "Up" and "Right"
        // again if the flags did not hold for the whole launch.
        Assert.Equal(new[] { "Up", "Down", "Left", "Right" }, MakerSteps());
    }

    [Fact]
    public void The_end_trigger_finishes_the_tutorial_for_good()
    {
        using RunFixture f = Running();
        // Gives the achievement a known id, so that the unlock can be found in the recorded list
        // below.
        GPGSManager.Instance.AchievementIds["Complete_Tutorial"] = "play-games-tutorial";
        Assert.NotNull(AchievementManager.instance);
        // The up trigger puts the arrow on screen and the pause button is hidden by hand, so the
        // end trigger has something to undo in both.
        Pass(f, UpT);
        f.Gui.pauseButton!.SetActive(false);
        Pass(f, EndT);

        Assert.False(f.Game.showTutorial);
        Assert.False(f.Gui.ArrowImg!.ActiveSelf);
        Assert.False(Arrow().Enabled);
        Assert.True(f.Gui.pauseButton.ActiveSelf);
        Assert.Equal("TutorialTriggerEnd(Clone)", TutorialTrigger.TriggerName);
        Assert.Contains("play-games-tutorial", GPGSManager.Instance.Unlocked);
        // Up reports no lesson, so the only step and stage here are those that the end trigger
        // sends for the right turn.
        Assert.Equal(new[] { "Right" }, MakerSteps());
        Assert.Equal(new[] { "4_Right" }, FtueStages());
        Assert.Single(KTAnalyticsSinks.Firebase.Recent, e => e.Name == "tutorial_complete");
        Assert.Equal("Tutorial complete!", PopUpMissionNotification.instance!.label!.Text);
        // stored at once, not only at the next save
        Assert.Equal(0, f.Harness.StoredInt("tutorial"));
        // an end passed again does nothing more
        Pass(f, EndT);
        Assert.Single(KTAnalyticsSinks.Firebase.Recent, e => e.Name == "tutorial_complete");
    }

    [Theory]
    [InlineData(SlotPosition.Center, 180f, "Anim_Arrow_Up")]
    [InlineData(SlotPosition.Right, -90f, "Anim_Arrow_Left")]
    [InlineData(SlotPosition.Left, 90f, "Anim_Arrow_Right")]
    public void A_crash_after_the_up_trigger_rolls_the_hero_back_on_the_road_and_points_the_arrow_again(SlotPosition lane, float roll, string animation)
    {
        using RunFixture f = Running();
        // The player does nothing but pick a lane: the first lesson's barriers stand in all three.
        ToLane(f, lane);
        // The trigger comes from the laid track here, so the test waits for the hero to run into
        // it instead of laying one.
        Assert.True(f.Host.RunUntil(() => TutorialTrigger.TriggerName == "TutorialTriggerUp(Clone)", 10), "the up trigger never came");
        int before = PlayCounters.Current.TutorialRollbacks;
        // Stops the arrow and clears its roll, so that what is seen after the crash was set by the
        // rollback and not left over from the trigger.
        Arrow().Stop();
        Arrow().Transform.LocalRotation = Quaternion.Identity;
        Assert.True(f.Host.RunUntil(() => PlayCounters.Current.TutorialRollbacks > before, 10), "the hero never reached the barrier");
        f.Host.RunSeconds(0.5);
        Assert.True(f.Gui.ArrowImg!.ActiveSelf);
        AssertRoll(roll);
        Assert.Equal(animation, Playing());
        // Rolled back, not off the end of the track: he keeps running into the lesson until he jumps.
        f.Host.RunSeconds(6);
        // Counts the crash above and at least one more during the 6 seconds, which shows that the
        // rollback works repeatedly.
        Assert.True(PlayCounters.Current.TutorialRollbacks >= before + 2);
        // A hero who had dropped off the track would be well below this band around road level.
        Assert.InRange(f.Hero.Transform.Position.Y, -0.5f, 0.5f);
        Assert.True(f.Game.gameActive && f.Game.showTutorial);
        Assert.Equal("TutorialTriggerUp(Clone)", TutorialTrigger.TriggerName);
    }

    /// <summary>
    /// Calls the rollback's arrow logic directly with a trigger name and a lane, so no crash is
    /// needed and the hero's own lane plays no part.
    /// </summary>
    [Theory]
    [InlineData("TutorialTriggerDown(Clone)", false, SlotPosition.Center, 33f, null)]                   // the up step was never reported: nothing is shown
    [InlineData("TutorialTriggerDown(Clone)", true, SlotPosition.Center, 0f, "Anim_Arrow_Down")]
    [InlineData("TutorialTriggerLeft(Clone)", true, SlotPosition.Right, 33f, "Anim_Arrow_Left")]        // the left arrow keeps its roll
    [InlineData("TutorialTriggerRight(Clone)", true, SlotPosition.Center, -90f, "Anim_Arrow_Left")]
    [InlineData("TutorialTriggerEnd(Clone)", true, SlotPosition.Center, 33f, null)]
    public void The_rollback_points_the_arrow_by_the_last_trigger_and_its_step(string last, bool stepDone, SlotPosition lane, float roll, string? animation)
    {
        using RunFixture f = Running();
        ObstacleObject.Up_Complete = ObstacleObject.Down_Complete = ObstacleObject.Left_Complete = stepDone;
        // 33 is a roll that no case sets, so finding it afterwards proves that the arrow's
        // rotation was left alone.
        Arrow().Transform.LocalRotation = QuaternionEx.Euler(0f, 0f, 33f);
        ObstacleObject.RepointTutorialArrow(last, lane);
        // The image is expected to show in exactly those cases that name an animation.
        Assert.Equal(animation is not null, f.Gui.ArrowImg!.ActiveSelf);
        AssertRoll(roll);
        Assert.Equal(animation, Playing());
    }

    /// <summary>
    /// The first name leads out of the template folder and the second only shares the triggers'
    /// prefix, so neither a loadable path nor a matching start is enough to be laid.
    /// </summary>
    [Theory]
    [InlineData("../../UI/MainSceneUI")]
    [InlineData("TutorialTriggerSideways")]
    public void A_design_naming_anything_but_a_tutorial_trigger_lays_nothing_and_says_so(string name)
    {
        var errors = new List<string>();
        void OnLog(LogType type, string text) { if (type == LogType.Error) errors.Add(text); }
        using RunFixture f = Running();
        // Listens only around the call, and the finally block unsubscribes even when an assertion
        // fails, so later tests do not write into this list.
        Debug.MessageLogged += OnLog;
        try
        {
            // The track may already hold triggers of its own, so the count is compared with the
            // one before and not with zero.
            int before = EngineObject.FindObjectsOfType<TutorialTrigger>().Length;
            PlatformObject platform = EngineObject.FindObjectOfType<PlatformObject>()!;
            Assert.Null(TutorialTrigger.LayOn(platform, name));
            Assert.Equal(before, EngineObject.FindObjectsOfType<TutorialTrigger>().Length);
            Assert.Contains(errors, e => e.Contains(name, StringComparison.Ordinal));
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void A_fresh_player_runs_the_whole_tutorial_to_its_end_and_the_next_run_is_an_ordinary_one()
    {
        var f = new RunFixture(tutorial: true, track: _ => MainScene.LayTrack());
        using (f)
        {
            // The added component plays in place of swipes, and it is there before the run starts
            // so that it can handle the first lesson.
            new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            f.ToRun();
            Assert.True(f.Game.showTutorial);
            var seen = new List<string>();
            bool ended = f.Host.RunUntil(() =>
            {
                // Sampled on every check but stored only when the name changes, so the list holds
                // the order of triggers and not one entry per frame. It starts with "" because no
                // trigger has been passed yet.
                if (seen.Count == 0 || seen[^1] != TutorialTrigger.TriggerName) seen.Add(TutorialTrigger.TriggerName);
                return !f.Game.showTutorial;
            }, 120);
            Assert.True(ended, $"the tutorial never ended; triggers passed: {string.Join(", ", seen)}");
            Assert.Equal(new[] { "", "TutorialTriggerUp(Clone)", "TutorialTriggerDown(Clone)", "TutorialTriggerLeft(Clone)", "TutorialTriggerRight(Clone)", "TutorialTriggerEnd(Clone)" }, seen);
            Assert.True(f.Game.gameActive);
            Assert.False(f.Gui.ArrowImg!.ActiveSelf);
            Assert.True(f.Gui.pauseButton!.ActiveSelf);
            Assert.False(DataManager.instance!.getTutorialState());
            Assert.Equal(new[] { "Up", "Down", "Left", "Right" }, MakerSteps());
            // All four stages appear once here because each trigger is met once and no preference
            // was set beforehand.
            Assert.Equal(new[] { "1_Jump", "2_Skid", "3_Left", "4_Right" }, FtueStages());
            Assert.Equal(1, f.Gui.missionNotificationsShown);

            // The next run starts from a start node of the graph and no tutorial trigger is laid.
            f.Game.restartGame(true);
            f.Host.RunSeconds(2);
            Assert.False(f.Game.showTutorial);
            // The tutorial has its own node in the track graph; an ordinary run must be on another
            // one.
            Assert.NotEqual(LevelDesignHelper.instance!.ftueIndex, InfiniteObjectGenerator.instance!.activeNodeIndex);
            Assert.Empty(EngineObject.FindObjectsOfType<TutorialTrigger>());
        }
    }
}
