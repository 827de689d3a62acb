using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>The mission-complete and level-up screens after a run that finished a mission set.</summary>
public sealed class MissionScreenTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void ToRun()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
    }

    private void FinishTheSetAndDie()
    {
        MissionManager mm = MissionManager.instance!;
        Mission?[] set = (Mission?[])mm.activeMissions.Clone();
        foreach (Mission? m in set) mm.MissionComplete(m);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MissionComplete && _f.Screens.missionComplete!.GameObject.ActiveInHierarchy, 10, "the mission screen never came");
        _f.Host.RunFrames(2);
    }

    [Fact]
    public void A_finished_set_leads_to_the_mission_screen_then_the_level_up_and_its_claim()
    {
        ToRun();
        FinishTheSetAndDie();
        MissionCompletePanel screen = _f.Screens.missionComplete!;
        Assert.Equal(MissionCompletePanel.eSourceType.INGAME, MissionCompletePanel._Source);
        Assert.True(screen.popped);
        Assert.True(screen.NextLevel!.GameObject.ActiveInHierarchy);
        Assert.True(_f.Data.GetStarCount() >= LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel());
        Assert.Equal("X2", screen._MultiplierText!.Text);

        _f.TapOrFail(screen.NextLevel, "Next");
        _f.RunUntil(() => _f.Screens.levelUp!.GameObject.ActiveInHierarchy, 2, "the level-up screen never came");
        LevelUpPanel levelUp = _f.Screens.levelUp!;
        Assert.Equal("2", levelUp._Level!.Text);
        int bonus = LevelUpManager.instance!.GetBonusCoinsForCurrentLevel();
        int coins = _f.Data.GetTotalCoins();

        _f.TapOrFail(levelUp.Collectbtn, "Collect");
        Assert.Equal(1, _f.Data.GetProgressionLevel());
        Assert.Equal(coins + bonus, _f.Data.GetTotalCoins());
        // from a run, with no further level-up due, the results come next; a second Collect finds nothing to take
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 3, "the results never came");
        Assert.False(levelUp.GameObject.ActiveInHierarchy);
        MissionClickActions.LevelUpCollect();
        Assert.Equal(1, _f.Data.GetProgressionLevel());
        Assert.Equal(coins + bonus, _f.Data.GetTotalCoins());
    }

    [Fact]
    public void The_mission_screen_after_a_finished_set_shows_that_set_ticked_and_its_stars_earned_undimmed()
    {
        ToRun();
        Mission?[] finished = (Mission?[])MissionManager.instance!.activeMissions.Clone();
        int stars = _f.Data.GetStarCount();
        FinishTheSetAndDie();
        MissionCompletePanel screen = _f.Screens.missionComplete!;
        // the rows are the missions just finished, each ticked with its bar full, none to skip
        for (int i = 0; i < 3; i++)
        {
            MissionRow row = screen.rows[i];
            // done: its description alone, with no count left beside the tick
            Assert.Equal(finished[i]!.GetMissionNotification(), row.description!.Text);
            Assert.DoesNotContain("to go", row.description.Text);
            Assert.True(row.tick!.GameObject.ActiveInHierarchy, "row " + i + " shows no tick");
            Assert.Equal(1f, row.bar!.FillAmount);
            Assert.False(row.skip!.GameObject.ActiveInHierarchy, "row " + i + " offers a skip of a finished mission");
        }
        Assert.False(screen.adbtn2!.GameObject.ActiveInHierarchy || screen.adbtn3!.GameObject.ActiveInHierarchy, "a video skip is offered on the finished set");
        // the set's bar and badges are full, and the stars beside them were earned by the set
        Assert.Equal(1f, screen._ProgressBar!.FillAmount);
        Assert.All(screen.Progress_badges, b => Assert.Equal("star", b.SpriteName));
        int required = LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel();
        Assert.True(_f.Data.GetStarCount() >= required, "the finished set paid " + (_f.Data.GetStarCount() - stars) + " stars of " + required);
        // read as the level's star grid fills: no more than needed over needed
        Assert.Equal(PanelKit.Num(Math.Min(_f.Data.GetStarCount(), required)) + "/" + PanelKit.Num(required), screen.starsLabel!.Text);
        // no dimmer over the screen; the Next button is up
        Assert.False(screen.blacktexture!.GameObject.ActiveInHierarchy, "a dimmer covers the finished set");
        Assert.True(screen.NextLevel!.GameObject.ActiveInHierarchy);

        // shown again before the claim, the same set pays nothing more
        int paid = _f.Data.GetStarCount();
        _f.Gui.showGUI(GUIState.MissionComplete);
        _f.Host.RunFrames(2);
        Assert.Equal(paid, _f.Data.GetStarCount());
        Assert.Equal(finished[0]!.GetMissionNotification(), screen.rows[0].description!.Text);

        // once the level-up is collected the screen lists the next set
        _f.TapOrFail(screen.NextLevel, "Next");
        _f.RunUntil(() => _f.Screens.levelUp!.GameObject.ActiveInHierarchy, 2, "the level-up screen never came");
        _f.TapOrFail(_f.Screens.levelUp!.Collectbtn, "Collect");
        Assert.Single(MissionManager.instance!.MissionProgressionList);
        Assert.Same(MissionManager.instance.activeMissions, MissionManager.instance.MissionProgressionList[0]);
    }

    [Fact]
    public void A_mission_finished_in_a_run_reads_as_done_on_the_results_as_on_the_pause_screen()
    {
        ToRun();
        MissionManager mm = MissionManager.instance!;
        Mission done = mm.activeMissions[0]!, open = mm.activeMissions[1]!;
        mm.MissionComplete(done);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunFrames(2);
        MissionRow[] rows = _f.Screens.endGame!.missionRows;
        // ticked, its bar full and its description alone: no "0 to go" beside the tick
        Assert.True(rows[0].tick!.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, rows[0].bar!.FillAmount);
        Assert.Equal(done.GetMissionNotification(), rows[0].description!.Text);
        Assert.DoesNotContain("to go", rows[0].description!.Text);
        // the one still open keeps its count
        Assert.Equal(open.GetMissioneDescription(), rows[1].description!.Text);
        Assert.Contains("to go", rows[1].description!.Text);
    }

    [Fact]
    public void A_finished_set_not_yet_collected_is_still_shown_after_a_restart()
    {
        ToRun();
        string first = MissionManager.instance!.activeMissions[0]!.id!;
        FinishTheSetAndDie();
        _f.Relaunch(killed: true);
        MissionManager mm = MissionManager.instance!;
        Assert.Equal(2, mm.MissionProgressionList.Count);
        Assert.Equal(first, mm.MissionProgressionList[0][0]!.id);
        Assert.Same(mm.activeMissions, mm.MissionProgressionList[1]);
    }

    [Fact]
    public void The_last_sets_level_up_is_offered_on_the_missions_over_screen_however_the_screen_was_left_before()
    {
        // a player on the level whose set is the last but one the table plays: his badges and rating behind him
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Data.SetProgressionLevel(MissionManager.instance!.maxLevel - 2);
        _f.Data.SetMissionSetCount(MissionManager.instance.maxLevel - 1);
        _f.Data.SetBronzeBadge(true);
        _f.Data.SetRatePanelStatus(true);
        _f.Relaunch();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        // the launch's welcome popups put away
        for (int frame = 0; frame < GameHarness.Fps; frame++)
        {
            if (PopupManager.PopupActive) _f.Harness.Back();
            else _f.Host.RunFrames(1);
        }
        MissionCompletePanel screen = _f.Screens.missionComplete!;
        // the menu's missions screen says the missions are over; the player leaves it by the way it shows
        _f.TapOrFail(_f.Screens.mainMenu!.Missions, "the menu's Missions");
        _f.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, 1, "the missions' explanation never came");
        _f.Harness.Back();
        _f.RunUntil(() => !PopupManager.PopupActive, 1, "the explanation stayed");
        Assert.True(screen.MissionOverLabel!.GameObject.ActiveInHierarchy);
        _f.TapOrFail(screen.NextLevel!.GameObject.ActiveInHierarchy ? screen.NextLevel : screen.Close, "the way back to the menu");
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MainMenu && !screen.GameObject.ActiveInHierarchy, 2, "not back on the menu");

        // the set still finishes in a run and makes a level-up, which the screen after the run offers
        ToRun();
        FinishTheSetAndDie();
        Assert.True(MissionManager.instance!.IsLevelUp());
        Assert.True(screen.MissionOverLabel.GameObject.ActiveInHierarchy);
        Assert.True(screen.popped, "the level-up is due but the screen's Next is not up");
        Assert.True(screen.NextLevel!.GameObject.ActiveInHierarchy);
        Assert.Equal(Quaternion.Identity, screen.NextLevel.Transform.LocalRotation);   // facing the player, not edge-on
        Assert.False(screen.blacktexture!.GameObject.ActiveInHierarchy, "a dimmer lies over the screen");
        // the back key takes the way on, as on every other set (once the completion toasts are gone)
        _f.RunUntil(() => !PopupManager.PopupActive, 8, "the toasts stayed");
        _f.Harness.Back();
        _f.RunUntil(() => _f.Screens.levelUp!.GameObject.ActiveInHierarchy, 2, "the back key left the player on the mission screen: " + _f.Harness.Where());
        int level = _f.Data.GetProgressionLevel();
        _f.TapOrFail(_f.Screens.levelUp!.Collectbtn, "Collect");
        Assert.Equal(level + 1, _f.Data.GetProgressionLevel());
    }

    [Fact]
    public void A_coin_skip_on_the_menus_mission_screen_pays_its_stars_and_the_screen_shows_them_at_once()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        for (int frame = 0; frame < GameHarness.Fps; frame++)
        {
            if (PopupManager.PopupActive) _f.Harness.Back();
            else _f.Host.RunFrames(1);
        }
        _f.Data.adjustTotalCoins(20000, "Seed");
        MissionCompletePanel screen = _f.Screens.missionComplete!;
        _f.TapOrFail(_f.Screens.mainMenu!.Missions, "the menu's Missions");
        _f.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, 1, "the missions' explanation never came");
        _f.Harness.Back();
        _f.RunUntil(() => !PopupManager.PopupActive, 1, "the explanation stayed");
        int required = LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel();
        Assert.Equal("0/" + PanelKit.Num(required), screen.starsLabel!.Text);
        // the easy row and the other row that offers a coin skip: 1 and 2 stars
        int other = screen.rows[1].skip!.GameObject.ActiveInHierarchy ? 1 : 2;
        int stars = 0;
        foreach (int slot in new[] { 0, other })
        {
            _f.TapOrFail(screen.rows[slot].skip, "the skip of row " + slot);
            stars += slot + 1;
            Assert.True(screen.rows[slot].tick!.GameObject.ActiveInHierarchy, "row " + slot + " shows no tick");
            // a finished mission reads its description alone, not the count it had before the skip
            Assert.DoesNotContain("to go", screen.rows[slot].description!.Text);
            Assert.Equal(stars, _f.Data.GetStarCount());
            Assert.Equal(PanelKit.Num(Math.Min(stars, required)) + "/" + PanelKit.Num(required), screen.starsLabel.Text);
        }
        // shown again, the skipped missions pay nothing more
        _f.Gui.showGUI(GUIState.MissionComplete);
        _f.Host.RunFrames(2);
        Assert.Equal(stars, _f.Data.GetStarCount());
    }

    [Fact]
    public void The_results_missions_button_and_the_close_come_back_to_the_results()
    {
        ToRun();
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.endGame!.Missions, "the results' Missions");
        _f.RunUntil(() => _f.Screens.missionComplete!.GameObject.ActiveInHierarchy, 2, "the mission screen never came");
        _f.Host.RunFrames(2);
        Assert.False(_f.Screens.missionComplete!.popped);
        _f.TapOrFail(_f.Screens.missionComplete.Close, "Close");
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame.GameObject.ActiveInHierarchy, 2, "not back on the results");
    }

    [Theory]
    [InlineData(GUIState.EndGame, GUIState.MainMenu)]     // the results' back is Home
    [InlineData(GUIState.Pause, GUIState.InGame)]         // the pause screen's back is Resume
    public void The_back_key_does_what_the_screens_way_out_does(GUIState on, GUIState next)
    {
        ToRun();
        if (on == GUIState.EndGame)
        {
            _f.Game.gameOver(GameOverType.Pit, true, null, true);
            _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, 10, "the results never came");
        }
        else
        {
            _f.Game.pauseGame(true, true, false);
            _f.Gui.TogglePauseMenu(true);
        }
        _f.Host.RunFrames(3);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.RunUntil(() => _f.Gui.guiState == next, 6, "the back key did not lead to " + next);
    }
}

/// <summary>The mission screen opened from the menu, closed by its Close, in either reading direction.</summary>
public sealed class MissionScreenCloseTests
{
    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void Its_close_puts_it_away_so_nothing_of_it_takes_taps_over_the_menu_or_the_run(LanguageSelectionType language)
    {
        using GameHarness h = Brakkon.Tests.UiFramework.LanguageTextTests.InLanguage(language, Brakkon.Tests.UiFramework.LanguageTextTests.Way.Settings);
        MissionCompletePanel screen = h.Screens.missionComplete!;
        Assert.True(h.Tap(h.Screens.mainMenu!.Missions!), "the menu's Missions could not be tapped");
        h.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, GameHarness.Fps, "the missions' explanation never came");
        h.Back();
        Assert.True(h.Tap(screen.Close!), "Close could not be tapped: " + h.Where());
        Assert.False(screen.GameObject.ActiveInHierarchy, "the mission screen stayed up behind the menu");
        Assert.Equal(GUIState.MainMenu, h.Gui.guiState);
        h.ToRun();
        h.RunSeconds(1);
        // the run's pause button stands where the screen's Close stood in Arabic
        Assert.NotNull(GUIClickEventReceiver.FindPressable(ClickType.Pause, out string why));
        Assert.Equal("", why);
    }

    [Fact]
    public void Its_Next_turned_edge_on_takes_no_taps_and_facing_the_player_takes_them()
    {
        using GameHarness h = Brakkon.Tests.UiFramework.LanguageTextTests.InLanguage(LanguageSelectionType.English, Brakkon.Tests.UiFramework.LanguageTextTests.Way.Settings);
        MissionCompletePanel screen = h.Screens.missionComplete!;
        Assert.True(h.Tap(h.Screens.mainMenu!.Missions!), "the menu's Missions could not be tapped");
        h.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, GameHarness.Fps, "the missions' explanation never came");
        h.Back();
        // Next on show but turned edge-on, as the screen puts it away: nothing of it is on the window
        GameObject next = screen.NextLevel!.GameObject;
        next.SetActive(true);
        next.Transform.LocalRotation = QuaternionEx.Euler(0f, 90f, 0f);
        h.RunFrames(1);
        Vector2 at = GameHarness.ScreenPoint(next.Transform);
        Assert.NotSame(next, UICamera.Raycast(at));
        Assert.NotSame(next, UICamera.Raycast(at + new Vector2(-200f, 0f)));
        // turned to face the player, the same point reaches it
        next.Transform.LocalRotation = Quaternion.Identity;
        h.RunFrames(1);
        Assert.Same(next, UICamera.Raycast(at));
    }
}
