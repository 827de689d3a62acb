using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Run;

/// <summary>
/// The small finished parts the shipped game lays: the HUD's lap meter counting a lap for a lap
/// mission, the villain runner on the road ahead, the street's ambience, and the back buttons'
/// right-to-left arrangement.
/// </summary>
public sealed class PlacedComponentsTests
{
    [Fact]
    public void The_HUD_lap_meter_fills_with_the_run_and_a_lap_finished_in_the_run_completes_a_lap_mission()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.ToRun();
        LapPercentage meter = null!;
        h.RunUntil(() => LapPercentage.instance is { GameObject.ActiveInHierarchy: true } m && (meter = m) is not null, GameHarness.Frames(5), "the HUD never showed its lap meter");
        UISprite fill = meter.Filler_Sprite!.GetComponent<UISprite>()!;

        // a lap mission as the remote table gives it, two laps already counted in earlier runs
        MissionManager missions = MissionManager.instance!;
        var laps = new Mission { id = "Complete_3_Laps", missionName = "LAPS", missionGoal = 3, difficulty = MissionDifficulty.Easy, missionType = 1 };
        missions.activeMissions[0] = laps;
        missions.ActivateMission(laps);
        h.Data.SetLapCountForMission(2);

        h.RunSeconds(2);
        int d = h.Data.GetRunOnlyDistance() + h.Data.getScore(false);
        Assert.InRange(d, 1, 5999);
        // the meter drew this frame's start: at most a frame's run behind
        Assert.InRange(fill.FillAmount, (d % 6000) / 6000f - 0.01f, (d % 6000) / 6000f);
        Assert.True(fill.FillAmount > 0f);
        Assert.Equal("0", meter.Lapcount!.GetComponent<UILabel>()!.Text);
        Assert.False(laps.IsCompleted());

        // the run passes the lap length: one lap on the meter, counted once for the mission
        h.Data.addToScore(6000);
        h.RunUntil(() => meter.NoOfLaps_InGame == 1, GameHarness.Frames(2), "the meter never counted the lap");
        h.RunUntil(() => laps.IsCompleted(), GameHarness.Frames(2), "the lap mission never completed");
        h.RunFrames(5);
        Assert.Equal("1", meter.Lapcount!.GetComponent<UILabel>()!.Text);
        Assert.Equal(1, h.Data.GetLapcount());
        Assert.True(laps.IsCompleted());
    }

    [Fact]
    public void The_villain_runner_is_sent_ahead_of_the_hero_at_a_run_start_and_keeps_to_his_road()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        // the main scene lays the one runner stage; laying it again hands that one back
        VillainRunnerStage stage = Assert.Single(EngineObject.FindObjectsOfType<VillainRunnerStage>());
        Assert.Same(stage, VillainRunnerStage.Lay());
        h.ToRun();
        VillainAIController v = stage.villain!;
        h.RunUntil(() => v.currentdistance == VillainAIController.FarDistance, GameHarness.Frames(8), "the runner never went far ahead");
        h.RunFrames(2);
        // ahead along the hero's heading, on the road's lanes, facing down it
        Vector3 local = BossFrame.ToLocal(v.Transform.Position), hero = BossFrame.ToLocal(h.Game.playerController!.Transform.Position);
        Assert.Equal(VillainAIController.FarDistance, local.Z - hero.Z, 0);
        Assert.InRange(MathF.Abs(local.X), 0f, (InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f) + 0.01f);
        Assert.Equal(QuaternionEx.Yaw(BossFrame.Heading()), QuaternionEx.Yaw(v.Transform.Rotation), 1);
    }

    [Fact]
    public void The_street_ambience_plays_with_sound_effects_on_and_holds_while_the_app_is_paused()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        EnvironmentAudioController ambience = Assert.Single(EngineObject.FindObjectsOfType<EnvironmentAudioController>());
        AudioSource source = ambience.audioSource!;
        Assert.True(source.Enabled);
        Assert.True(source.IsPlaying);
        h.Host.Pause(true);
        Assert.False(source.IsPlaying);
        h.Host.Pause(false);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_festival_street_carries_the_zone_drum_marker()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        GameObject street = Resources.Load<GameObject>("Track/Scenes/FestivalStreet")!;
        Assert.NotNull(street.Transform.Find("DrumZone")?.GetComponent<SoundTriggerController>());
    }
}

public sealed class RightToLeftBackButtonTests
{
    [Theory]
    [InlineData(LanguageSelectionType.Arabic, true)]
    [InlineData(LanguageSelectionType.English, false)]
    [InlineData(LanguageSelectionType.French, false)]
    public void The_settings_back_button_points_and_reads_the_way_its_language_does(LanguageSelectionType language, bool rightToLeft)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        Brakkon.Driver.Drive.Language((int)language);
        h.ToMenu();
        h.Press(ClickType.Settings);
        h.RunUntil(() => h.Gui.guiState == GUIState.Settings, GameHarness.Frames(3), "the settings never came up");
        h.RunFrames(2);
        PanelButton back = SettingsEventReceiver.instance!.backbutton!;
        UISprite icon = back.icon!;
        UILabel caption = back.caption!;
        Assert.Equal(rightToLeft ? UIFlip.Horizontally : UIFlip.Nothing, icon.Flip);
        // the arrow leads the caption: on the right in Arabic, on the left otherwise
        Assert.Equal(rightToLeft, icon.Transform.LocalPosition.X > caption.Transform.LocalPosition.X);
    }
}
