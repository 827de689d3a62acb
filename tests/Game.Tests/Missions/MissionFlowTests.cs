/*
 * Drives the mission managers through a fixture with no full game around it and checks their
 * state, the stored preferences and the chosen screen after each step. The tests write mission
 * counters straight to the data manager, then run a frame with the run flag on so that the
 * missions are evaluated. EndRun then banks the run and picks the next screen, and the level-up
 * claim goes through MissionClickActions. Restart builds new managers, so they must be read from
 * the fixture again afterwards and not kept in locals.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>
/// The shipped mission table played through the game's frames: a new player's first set, the
/// in-run notification, the set advance and the screen after the run, the level-up claim, and
/// what survives closing the app.
/// </summary>
public class MissionFlowTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Meets the three goals of the first set exactly: 20 jumps, 100 left-lane coins and 5 speed
    /// pick-ups. The run flag stays on afterwards, so a test that needs the results screen or the
    /// set's stars must still call EndRun.
    /// </summary>
    private void CompleteSetOne()
    {
        // This frame puts the run under way before any counter moves, so the goals are reached
        // inside a run and not on its first frame.
        _f.Frames(1, true);
        _f.Data.SetJumpCount(20);
        _f.Data.SetLeftCoins(100);
        _f.Data.SetNumOfSpeedPowerUpsCollectedForMission(5);
        _f.Frames(1, true);
    }

    [Fact]
    public void A_new_player_starts_on_the_first_set_with_its_missions_started()
    {
        Assert.Equal(1, _f.Data.GetMissionSetCount());
        Assert.Equal(new[] { "Jump_20", "Collect_100C_Left", "Pick_5_SpeedB" }, _f.Missions.activeMissions.Select(m => m!.id));
        // A started mission is known by the "1" stored under its id. The default of "" makes a
        // missing key fail as well.
        Assert.All(_f.Missions.activeMissions, m => Assert.Equal("1", PlayerPrefs.GetString("_Mission_" + m!.id, "")));
        // The slot index matches the difficulty value, so slot 2 holds the hard mission.
        Assert.Equal(MissionDifficulty.Hard, _f.Missions.activeMissions[2]!.difficulty);
        Assert.Equal("JUMPER", _f.Missions.activeMissions[0]!.missionName);
        Assert.Equal("Jump over obstacles.", _f.Missions.activeMissions[0]!.missionDescription);
    }

    [Fact]
    public void A_run_that_completes_a_mission_shows_the_mission_notification()
    {
        // The counter waits one short of the goal for ten frames, which shows that repeated
        // evaluation alone raises no notification.
        _f.Frames(1, true);
        _f.Data.SetJumpCount(19);
        _f.Frames(10, true);
        Assert.Equal(0, _f.Screens.missionNotificationsShown);

        _f.Data.SetJumpCount(20);
        _f.Frames(1, true);

        Assert.Equal(1, _f.Screens.missionNotificationsShown);
        Assert.Equal("Jump over obstacles.", _f.Toast.Text);
        Assert.True(_f.Missions.activeMissions[0]!.IsCompleted());
        // Completion sets the counter back to zero while the mission stays completed, so the
        // completed state cannot be worked out from the counter afterwards.
        Assert.Equal(0, _f.Data.GetJumpCount());
        Assert.True(_f.Missions.bAnyMissionCompletedInThisRun);

        // One mission of three is done. That sets the flag checked above, but the mission-complete
        // screen needs a finished set.
        _f.EndRun();
        Assert.Equal(GUIState.EndGame, _f.Screens.guiState);   // no set finished: the results
    }

    [Fact]
    public void Finishing_a_set_in_a_run_leads_to_the_mission_complete_screen_after_the_run()
    {
        CompleteSetOne();

        // All three goals are met before the same frame, and each one still counts as its own
        // notification.
        Assert.Equal(3, _f.Screens.missionNotificationsShown);
        Assert.Equal(2, _f.Data.GetMissionSetCount());
        // The set advances during the run, so the active missions are already those of set 2 while
        // the screen state has not changed.
        Assert.Equal(new[] { "Slide_20", "Collect_100C_Right", "Exactly_100_Coins" }, _f.Missions.activeMissions.Select(m => m!.id));
        Assert.Equal(GUIState.None, _f.Screens.guiState);   // the run goes on

        _f.EndRun();

        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);
        Assert.Equal(2, MissionCompletePanel.Source);
        Assert.True(_f.Missions.IsLevelUp());
        Assert.Equal(3, _f.Data.GetTotalMissionsCompleted());
    }

    [Fact]
    public void The_level_up_claim_pays_the_bonus_coins_once()
    {
        CompleteSetOne();
        _f.EndRun();
        Assert.Equal(6, _f.Data.GetStarCount());   // the mission-complete screen paid the set's stars
        // Coins, bonus and star price are read before the claim, because the claim raises the
        // level and both amounts belong to the current level.
        int coins = _f.Data.GetTotalCoins();
        int bonus = _f.Levels.GetBonusCoinsForCurrentLevel();
        int stars = _f.Levels.GetNumberOfStarsRequiredforCurrenLevel();
        Assert.True(bonus > 0);

        MissionClickActions.TryHandle(MissionClickActions.LevelUpCollect_);
        MissionClickActions.TryHandle(MissionClickActions.LevelUpCollect_);   // a second tap before the screen changes

        Assert.Equal(coins + bonus, _f.Data.GetTotalCoins());
        Assert.Equal(1, _f.Data.GetProgressionLevel());
        Assert.Equal(6 - stars, _f.Data.GetStarCount());
        Assert.Equal(0, _f.Data.GetCurrentMissionsCompleted());
        Assert.False(_f.Missions.IsLevelUp());
        // The name and mode filter ignores other recorded events; a second payment would record a
        // second match and fail here.
        Assert.Single(_f.Analytics(), e => e.Name == "earn_virtual_currency" && e.Mode == "Upgrade_Level_Up");
        Assert.Equal(GUIState.EndGame, _f.Screens.guiState);
        // Reads the preference itself, so the new level is shown to be stored and not just held by
        // the data manager.
        Assert.Equal(1, PlayerPrefs.GetInt("progressionLevel", 0));
    }

    [Fact]
    public void A_level_up_claimed_just_before_the_app_dies_is_kept_and_not_offered_again()
    {
        CompleteSetOne();
        _f.EndRun();
        Assert.Equal(6, _f.Data.GetStarCount());   // paid by the mission-complete screen
        int coins = _f.Data.GetTotalCoins();
        int bonus = _f.Levels.GetBonusCoinsForCurrentLevel();
        int stars = _f.Levels.GetNumberOfStarsRequiredforCurrenLevel();
        MissionClickActions.TryHandle(MissionClickActions.LevelUpCollect_);
        _f.Frames(1, false);          // the frame that shows the claim ends
        // With nothing saved on closing, the values checked below can only come from what the
        // claim, or the one frame after it, had already written to the file.
        _f.Restart(saveFirst: false); // killed: nothing saved on the way out

        Assert.Equal(coins + bonus, _f.Data.GetTotalCoins());
        Assert.Equal(1, _f.Data.GetProgressionLevel());
        Assert.Equal(6 - stars, _f.Data.GetStarCount());
        Assert.False(_f.Missions.IsLevelUp());
        MissionClickActions.TryHandle(MissionClickActions.LevelUpCollect_);
        Assert.Equal(coins + bonus, _f.Data.GetTotalCoins());
        Assert.Equal(1, _f.Data.GetProgressionLevel());
    }

    /// <summary>
    /// EndRun is left out on purpose of the check: the set is finished but its stars are unpaid, so
    /// the count is 0. The refused claim must leave the level-up on offer, which is why IsLevelUp
    /// is still true at the end.
    /// </summary>
    [Fact]
    public void A_claim_with_too_few_stars_changes_nothing()
    {
        CompleteSetOne();
        int coins = _f.Data.GetTotalCoins();
        MissionClickActions.LevelUpCollect();
        Assert.Equal(coins, _f.Data.GetTotalCoins());
        Assert.Equal(0, _f.Data.GetStarCount());
        Assert.Equal(0, _f.Data.GetProgressionLevel());
        Assert.True(_f.Missions.IsLevelUp());
    }

    [Fact]
    public void A_claim_over_the_pause_screen_returns_to_it()
    {
        CompleteSetOne();
        // No run end has paid the set's stars, so six are added here to let the claim go through.
        _f.Data.UpdateStarCount(6);
        // The pause flag decides where the claim leads: with it set the player returns to the
        // pause screen, while the claim made after a run ends on the results.
        _f.Run._gamePaused = true;
        MissionClickActions.LevelUpCollect();
        Assert.Equal(GUIState.Pause, _f.Screens.guiState);
        Assert.True(_f.Screens.pauseMenuShown);
    }

    [Fact]
    public void Missions_and_progress_survive_a_restart()
    {
        _f.Frames(1, true);
        _f.Data.SetJumpCount(20);
        _f.Frames(1, true);
        // 60 of 100 leaves the second mission open, so the restart has to bring back one finished
        // mission and one partly done.
        _f.Data.SetLeftCoins(60);
        _f.Data.SaveLeftCoins();
        _f.EndRun();

        _f.Restart();

        Assert.Equal(new[] { "Jump_20", "Collect_100C_Left", "Pick_5_SpeedB" }, _f.Missions.activeMissions.Select(m => m!.id));
        Assert.True(_f.Missions.activeMissions[0]!.IsCompleted());
        Assert.Equal(new[] { true, false, false }, _f.Missions.MissionIngameStatus);
        Assert.Equal(1, _f.Data.GetCurrentMissionsCompleted());
        Assert.Equal(60, _f.Missions.GetActiveMissionCurrentProgess(1));
        Assert.Single(_f.Missions.MissionProgressionList);

        // The remaining two complete after the restart and the set moves on.
        _f.Data.SetLeftCoins(100);
        _f.Data.SetNumOfSpeedPowerUpsCollectedForMission(5);
        _f.Frames(1, true);
        Assert.Equal(2, _f.Data.GetMissionSetCount());
        // The count is two and not three because the restart made a new screen manager, and the
        // mission finished earlier is not announced again.
        Assert.Equal(2, _f.Screens.missionNotificationsShown);
    }

    [Fact]
    public void A_set_advance_is_on_disk_even_when_the_app_dies_right_after()
    {
        CompleteSetOne();
        _f.Restart(saveFirst: false);   // killed: nothing saved on the way out
        Assert.Equal(2, _f.Data.GetMissionSetCount());
        Assert.Equal(new[] { "Slide_20", "Collect_100C_Right", "Exactly_100_Coins" }, _f.Missions.activeMissions.Select(m => m!.id));
        // The count of completed missions carries over the set change, while the new set's own
        // missions all start uncompleted.
        Assert.Equal(3, _f.Data.GetCurrentMissionsCompleted());
        Assert.All(_f.Missions.activeMissions, m => Assert.False(m!.IsCompleted()));
    }

    [Fact]
    public void A_counter_zeroed_by_the_next_set_stays_zero_after_the_app_dies()
    {
        // If the stored 250 came back after the kill, the frames run below could complete
        // Collect_100C_Right at once.
        _f.Data.SetRightCoins(250);
        _f.Data.SaveRightCoins();
        CompleteSetOne();   // set 2 asks for right-lane coins: its counter starts from zero
        _f.Restart(saveFirst: false);
        Assert.Equal(0, _f.Data.GetRightCoins());
        _f.Frames(2, true);
        Assert.False(_f.Missions.activeMissions[1]!.IsCompleted());
    }

    [Fact]
    public void The_report_gains_missions_completed_and_the_level()
    {
        CompleteSetOne();
        _f.Data.UpdateStarCount(6);
        MissionClickActions.LevelUpCollect();
        var report = new Dictionary<string, object>();
        MissionReport.Fill(report);
        Assert.Equal(3, report["missionsCompleted"]);
        // The report counts levels from one: a single claim brings the progression level to 1,
        // which is reported as 2.
        Assert.Equal(2, report["level"]);
    }

    [Fact]
    public void Evaluation_stops_once_the_last_set_is_reached()
    {
        // With maxLevel at 10, progression level 8 is still evaluated and level 9 is not, so the
        // limit is maxLevel - 1. At level 9 even 500 left-lane coins against a goal of 100
        // complete nothing, neither in the frame nor in the last evaluation by EndRun.
        _f.Missions.maxLevel = 10;
        _f.Data.SetProgressionLevel(8);
        _f.Frames(1, true);
        _f.Data.SetJumpCount(20);
        _f.Frames(1, true);
        Assert.True(_f.Missions.activeMissions[0]!.IsCompleted());

        _f.Data.SetProgressionLevel(9);
        _f.Data.SetLeftCoins(500);
        _f.Frames(1, true);
        _f.EndRun();
        Assert.False(_f.Missions.activeMissions[1]!.IsCompleted());
    }
}

/// <summary>
/// Lets a test write _f.Analytics(). The events come from the shared analytics manager, and the
/// fixture passed in is not read.
/// </summary>
internal static class FixtureAnalytics
{
    public static List<FirebaseAnalyticsManager.AnalyticsEvent> Analytics(this MissionFixture f) => FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
}
