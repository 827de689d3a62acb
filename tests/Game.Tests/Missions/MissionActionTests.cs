/*
 * Drives the mission screen's buttons through MissionClickActions, mostly by click type through
 * TryHandle and sometimes by calling the handler directly. The fixture's Screens, Panel and Data
 * record the outcome: the GUI state chosen, the popups opened, and the coins and counts changed.
 * Where Next leads depends on shared state that the tests set first, namely the progression level,
 * the number of completed missions, the badges already held and MissionCompletePanel.Source.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>The mission-complete, skip, badge and rate-us buttons, through the dispatcher's entry.</summary>
public class MissionActionTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_player_restored_at_level_100_gets_the_badges_one_tap_at_a_time_in_order()
    {
        _f.Data.SetProgressionLevel(99);
        var order = new List<string>();
        for (int tap = 0; tap < 4; tap++)
        {
            MissionClickActions.TryHandle(MissionClickActions.MissionCompletionNextButton);
            Assert.Equal(GUIState.BadgeUnlock, _f.Screens.guiState);
            // Badges already won stay won, so the highest one is asked for first; the other way
            // round, every tap would read as bronze.
            order.Add(_f.Data.GetPlatinumBadge() ? "platinum" : _f.Data.GetGoldbadge() ? "gold" : _f.Data.GetSilverbadge() ? "silver" : "bronze");
        }
        Assert.Equal(new[] { "bronze", "silver", "gold", "platinum" }, order);
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(GUIState.MainMenu, _f.Screens.guiState);   // past the last set: back to the menu
    }

    /// <summary>
    /// The popup is due when the level plus one divides by three: 2 and 5 give 3 and 6 and open it,
    /// while 0, 1 and 6 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    public void The_rate_us_popup_opens_every_third_level_until_answered(int progressionLevel, int opened)
    {
        _f.Data.SetProgressionLevel(progressionLevel);
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(opened, PopupManager.rateUsOpened);
        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);   // shown behind the popup in the same tap
        // After the refusal, the same Next at the same level must leave the count where it was.
        MissionClickActions.TryHandle(MissionClickActions.NeverRate_);
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(opened, PopupManager.rateUsOpened);
    }

    [Fact]
    public void Next_goes_to_the_level_up_while_one_waits_else_back_to_the_results_of_a_run()
    {
        // Three completed missions make a full set, so a level-up is waiting. Taking them back and
        // setting Source to 2 leaves the way to the results screen.
        _f.Data.IncrementCurrentMissionsCompleted(3);
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(GUIState.LevelUp, _f.Screens.guiState);
        _f.Data.IncrementCurrentMissionsCompleted(-3);
        MissionCompletePanel.Source = 2;
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(GUIState.EndGame, _f.Screens.guiState);
    }

    [Fact]
    public void Rate_us_records_the_answer_opens_the_store_page_and_keeps_the_screen_the_next_flow_chose()
    {
        // Level 2 is one at which the popup is due, so Next opens it over the mission screen.
        _f.Data.SetProgressionLevel(2);
        MissionCompletePanel.Source = 1;                       // opened from the main menu
        MissionClickActions.OnMissionCompletionNextButtonEvent();
        Assert.Equal(1, PopupManager.rateUsOpened);
        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);
        MissionClickActions.TryHandle(MissionClickActions.RateUs_);
        Assert.True(_f.Data.GetRatePanelStatus());
        Assert.Equal(1, PopupManager.rateUsClosed);
        Assert.Contains(MissionClickActions.StorePage, Application.OpenedUrls);
        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);   // not a stale results screen
    }

    [Fact]
    public void A_skip_charges_the_set_price_and_completes_the_mission()
    {
        // The price in the first set is 1500, so 2000 leaves 500. BuyMission2 acts on index 1, as
        // the click types count from one and the slots from zero.
        _f.Data.adjustTotalCoins(2000, "Seed");
        MissionClickActions.TryHandle(MissionClickActions.BuyMission2);
        Mission m = _f.Missions.activeMissions[1]!;
        Assert.True(m.IsCompleted());
        Assert.Equal(500, _f.Data.GetTotalCoins());
        Assert.Equal(1500, _f.Data.GetTotalSpentCoins());
        Assert.Equal(1, _f.Data.TotalSkippedMission);
        Assert.Equal(1, _f.Data.GetCurrentMissionsCompleted());

        // A second tap on the same row: nothing to skip, nothing charged, nothing counted.
        MissionClickActions.TryHandle(MissionClickActions.BuyMission2);
        Assert.Equal(500, _f.Data.GetTotalCoins());
        Assert.Equal(1, _f.Data.GetCurrentMissionsCompleted());
    }

    [Fact]
    public void A_skip_without_enough_coins_opens_the_popup_with_the_shortfall()
    {
        // 1200 against a price of 1500 leaves the popup asking for the missing 300. Neither the
        // coins nor the mission may change.
        _f.Data.adjustTotalCoins(1200, "Seed");
        MissionClickActions.BuyMission(0);
        Assert.Equal((InsufficientType.Coins, 300, false), _f.Screens.insufficientPopup);
        Assert.Equal(1200, _f.Data.GetTotalCoins());
        Assert.False(_f.Missions.activeMissions[0]!.IsCompleted());
    }

    [Fact]
    public void The_skip_that_finishes_a_set_switches_the_video_skip_off()
    {
        _f.Data.adjustTotalCoins(10000, "Seed");
        // Pretends that the video was already watched. The first skip clears this flag and
        // disables the button once; the skip that completes the set disables it a second time.
        _f.Missions.adwatched = true;
        MissionClickActions.TryHandle(MissionClickActions.BuyMission1);
        Assert.Equal(1, _f.Panel.adButtonDisabled);
        Assert.False(_f.Missions.adwatched);
        MissionClickActions.TryHandle(MissionClickActions.BuyMission2);
        MissionClickActions.TryHandle(MissionClickActions.BuyMission3);
        Assert.Equal(2, _f.Panel.adButtonDisabled);
        Assert.Equal(2, _f.Data.GetMissionSetCount());
        Assert.Equal(10000 - 3 * 1500, _f.Data.GetTotalCoins());
        MissionClickActions.TryHandle(MissionClickActions.BuyMission1);
        // The set count has gone up to 2, and with it the price from 1500 to 1600: 10000 - 4500 -
        // 1600 leaves 3900.
        Assert.Equal(10000 - 3 * 1500 - 1600, _f.Data.GetTotalCoins());   // each further set adds the step
    }

    [Fact]
    public void The_missions_button_and_its_back_button()
    {
        MissionClickActions.TryHandle(MissionClickActions.OnClickMission_);
        Assert.Equal(1, MissionCompletePanel.Source);
        Assert.True(_f.Screens.missionCompletePanelShown);
        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);

        // With a popup up, the back button has to leave the screen alone. Only after the popups
        // are cleared does the same click hide the panel and return to the menu that Source 1
        // stands for.
        Brakkon.Tests.UiFramework.TestPopups.Show();
        MissionClickActions.TryHandle(MissionClickActions.BackFromMissionCompletePanel_);
        Assert.Equal(GUIState.MissionComplete, _f.Screens.guiState);
        PopupManager.Clear();
        MissionClickActions.TryHandle(MissionClickActions.BackFromMissionCompletePanel_);
        Assert.False(_f.Screens.missionCompletePanelShown);
        Assert.Equal(GUIState.MainMenu, _f.Screens.guiState);
    }

    /// <summary>
    /// The false result tells the caller that the click belongs to some other handler.
    /// </summary>
    [Fact]
    public void Other_click_types_are_not_handled_here() => Assert.False(MissionClickActions.TryHandle(12));

    [Fact]
    public void Next_level_fills_only_the_completed_slots()
    {
        // No mission has been completed here, so the step to the next level must leave the very
        // same object in the slot.
        Mission kept = _f.Missions.activeMissions[1]!;
        MissionClickActions.TryHandle(MissionClickActions.LevelNextNext_);
        Assert.Same(kept, _f.Missions.activeMissions[1]);
        Assert.Equal(GUIState.EndGame, _f.Screens.guiState);
    }
}
