/*
 * Drives the GUIManager of the real main scene through its screens, notices and start-up offer,
 * and reads the outcome from the live objects, labels and sprites. Each test first brings the
 * RunFixture to the menu or into a run, calls a GUI operation, and steps the host when the effect
 * needs time. Expected figures come from DataManager and MissionManager, so values that an
 * operation changes are read before it. The popup queue, the time scale and the balance labels are
 * static state, which some tests must put back themselves.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.UiFramework;

/// <summary>The screen switch and the screen operations on the main scene's real UI.</summary>
public class ScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();
    private GUIManager Gui => _f.Gui;

    /// <summary>
    /// A panel counts as shown only if its parents are active too. Null counts as hidden, so a
    /// False check also passes when the panel is missing.
    /// </summary>
    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    [Fact]
    public void The_ui_comes_up_to_the_main_menu_with_the_other_screens_hidden()
    {
        _f.ToMenu();
        Assert.Equal(GUIState.MainMenu, Gui.guiState);
        Assert.True(Shown(Gui.mainMenuPanel));
        Assert.False(Shown(Gui.inGameLeftPanel));
        Assert.False(Shown(Gui.pausePanel));
        Assert.False(Shown(Gui.endGamePanel));
        Assert.False(UIManager.BlackTiltActive);
        UIRoot root = UIRoot.Find(Gui.mainMenuPanel!.Transform)!;
        Assert.Equal(1280, root.ManualHeight);
        Assert.Equal(720, root.ManualWidth);
        Assert.Equal(1280f, Gui.actualScreenHeight);
        Assert.Same(Gui.countdownPanel!.Transform.Find("Countdown1")!.GameObject, _f.Game.countdown1);
    }

    [Theory]
    [InlineData(GUIState.Pause, "PausePanel", true)]
    [InlineData(GUIState.EndGame, "EndGamePanel", true)]
    [InlineData(GUIState.MissionComplete, "MissionCompletedPanel", true)]
    [InlineData(GUIState.LevelUp, "LevelUpPanel", true)]
    [InlineData(GUIState.LevelNext, "NextLevelPanel", true)]
    [InlineData(GUIState.Tutorial, null, true)]
    [InlineData(GUIState.Loading, null, true)]
    [InlineData((GUIState)57, null, true)]       // outside the states: the dimmer and the value only
    [InlineData(GUIState.InGame, "InGameLeftPanel", false)]
    public void Each_state_runs_its_steps_and_is_stored_last(GUIState state, string? panel, bool dimmer)
    {
        _f.ToMenu();
        if (state == GUIState.Pause) Gui.TogglePauseMenu(true);
        Gui.showGUI(state);
        Assert.Equal(state, Gui.guiState);
        Assert.Equal(dimmer, UIManager.BlackTiltActive);
        // The panel is looked up by its object name under the GUI root, so renaming it in the
        // scene breaks this row. Rows with null check only the state and the dimmer.
        if (panel != null) Assert.True(Shown(Gui.GameObject.Transform.Find(panel)!.GameObject), panel + " is not shown");
        if (state is GUIState.MissionComplete or GUIState.InGame) Assert.False(Shown(Gui.mainMenuPanel));
    }

    [Fact]
    public void The_pause_screen_shows_the_active_missions_and_the_results_the_runs_figures()
    {
        _f.ToRun();
        Gui.TogglePauseMenu(true);
        Gui.showGUI(GUIState.Pause);
        Mission first = MissionManager.instance!.activeMissions[0]!;
        // The label holds the converted glyphs, so the expected text must go through the same
        // conversion. A mission without a description is compared as an empty text.
        Assert.Equal(Fix3dTextCS.hindiglyphchange(first.completeMissionDescription ?? ""), Gui.pauseMenuActiveMissions[0].description!.Text);
        Assert.False(Shown(Gui.inGameLeftPanel));

        DataManager.instance!.levelCoins = 37;
        Gui.showGUI(GUIState.EndGame);
        Assert.Equal("37", Gui.endGameCoins!.Text);
        Assert.Equal(DataManager.instance.getScore(false).ToString(), Gui.endGameScore!.Text);
        Assert.False(Shown(Gui.Highscore));   // no new best in this run
    }

    [Fact]
    public void The_results_count_distances_and_keep_the_unopened_boxes()
    {
        _f.ToRun();
        _f.Host.RunSeconds(2);
        DataManager d = DataManager.instance!;
        d.SetNumOfMysteryBoxCollected(2);
        // Both distances are read before the results open, because opening them adds the run to
        // the total: a total of 500 and a run of 20 must give 520 afterwards.
        int run = d.GetRunDistance();
        int total = d.GetTotalDistanceCovered();
        Gui.showGUI(GUIState.EndGame);
        Assert.Equal(total + run, d.GetTotalDistanceCovered());
        Assert.Equal(2, d.GetNumOfMysteryBoxCollected());   // the store visit and the results lose none
        Gui.showGUI(GUIState.Store);
        Assert.Equal(2, d.GetNumOfMysteryBoxCollected());
    }

    [Fact]
    public void Filling_the_mission_complete_screen_twice_pays_each_missions_stars_once()
    {
        _f.ToMenu();
        MissionManager mm = MissionManager.instance!;
        Mission?[] set = mm.MissionProgressionList[0];
        set[0]!.MarkCompleteStatus(true);
        int stars = DataManager.instance!.GetStarCount();
        Gui.showGUI(GUIState.MissionComplete);
        // The payment is measured rather than fixed, so the test holds for whatever number of
        // stars the first mission is worth. The second fill must then leave the balance at exactly
        // this sum.
        int paid = DataManager.instance.GetStarCount() - stars;
        Assert.True(paid >= 1, "the completed mission paid no stars");
        Gui.showGUI(GUIState.MissionComplete);
        Assert.Equal(stars + paid, DataManager.instance.GetStarCount());
        Assert.True(Gui.missionCompletionMissions[0].checkMark!.Enabled);
        Assert.False(Gui.missionCompletionMissions[0].SkipButton!.GameObject.ActiveSelf);
        // The second mission was not marked complete, so it still offers its skip button, while
        // the first has a check mark instead.
        Assert.True(Gui.missionCompletionMissions[1].SkipButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Up to five levels fit in the first row. Above that the rows share them, the first taking the
    /// odd one, as 7 gives 4 and 3.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 0)]
    [InlineData(3, 2, 3, 0)]
    [InlineData(7, 3, 4, 3)]      // 4 slots in row 0, 3 in row 1
    [InlineData(10, 10, 5, 5)]
    [InlineData(12, 0, 5, 5)]     // never more than five a row
    public void A_star_grid_splits_the_levels_stars_over_its_two_rows(int level, int earned, int row0, int row1)
    {
        _f.ToMenu();
        GameObject grid = Gui.levelUpStars!;
        // The panel must be active before counting, because a slot under an inactive parent is not
        // active in the hierarchy and would be counted as absent.
        Gui.activateObject(Gui.levelUpPanel, true);
        Gui.updateStarsGrid(grid, level, earned);
        (int shown, int full) Count(Transform row)
        {
            int s = 0, f = 0;
            for (int i = 0; i < row.ChildCount; i++)
            {
                GameObject slot = row.GetChild(i).GameObject;
                if (!slot.ActiveInHierarchy) continue;
                s++;
                if (slot.GetComponent<UISprite>()!.SpriteName == "star") f++;
            }
            return (s, f);
        }
        var r0 = Count(grid.Transform.GetChild(0));
        var r1 = Count(grid.Transform.GetChild(1));
        Assert.Equal(row0, r0.shown);
        Assert.Equal(row1, r1.shown);
        // Earned stars fill row 0 before row 1. With 7 levels and 3 earned, row 0 has 3 full of 4,
        // and row 1 gets 3 - 4 = -1, clamped to 0.
        Assert.Equal(Math.Min(earned, row0), r0.full);
        Assert.Equal(Math.Clamp(earned - row0, 0, row1), r1.full);
        UISprite full = grid.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<UISprite>()!;
        // The first slot is the first to be filled, so one earned star is enough to give it the
        // full star's width of 172 instead of 116.
        Assert.Equal(earned > 0 ? 172 : 116, full.Width);
    }

    /// <summary>
    /// The step is the gap divided by ten with the fraction dropped: 905 / 10 gives 90. A gap that
    /// would round to nothing still moves by one towards the target, so 5 gives 1 and -5 gives -1,
    /// and only an equal balance gives 0.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, 90)]
    [InlineData(100, 1005, 90)]
    [InlineData(100, 105, 1)]
    [InlineData(1000, 100, -90)]
    [InlineData(105, 100, -1)]    // a small fall is counted down too
    [InlineData(7, 7, 0)]
    public void The_balance_count_up_steps_a_tenth_of_the_gap(int shown, int target, int step) =>
        Assert.Equal(step, GUIManager.CountStep(shown, target));

    [Fact]
    public void A_count_up_reaches_the_balance_in_tenth_second_steps_and_a_bad_label_stays()
    {
        _f.ToMenu();
        var go = new GameObject("Balance");
        go.Transform.SetParent(Gui.GameObject.Transform, false);
        UILabel label = go.AddComponent<UILabel>();
        label.Text = "105";
        BalanceLabels.StoreCoins = label;
        // The call takes a change, not a balance, so the difference to the present total is passed
        // to land on exactly 100.
        DataManager.instance!.adjustTotalCoins(100 - DataManager.instance.GetTotalCoins(), "test");
        Gui.CoinUpdate();
        // From 105 to 100 the count moves by one each tenth of a second, about half a second in
        // all. A quarter second catches it under way, and one more second is ample for it to
        // finish.
        _f.Host.RunSeconds(0.25);
        Assert.NotEqual("105", label.Text);
        _f.Host.RunSeconds(1);
        Assert.Equal("100", label.Text);

        label.Text = "lots";
        Gui.CoinUpdate();
        _f.Host.RunSeconds(0.5);
        Assert.Equal("lots", label.Text);
        // The field is static and would otherwise keep pointing at this test's label after its
        // scene has gone.
        BalanceLabels.StoreCoins = null;
    }

    /// <summary>
    /// Gives the world edges of a box whose position is its centre. Sizes and the downward shift
    /// are in the box's own units and are scaled here: at y 0 with scale 0.01, height 100 and down
    /// 50, the bottom is -1 and the top 0.
    /// </summary>
    private static (float L, float R, float B, float T) WorldRect(Transform t, float w, float h, float down = 0)
    {
        Vector3 p = t.Position, s = t.LossyScale;
        return (p.X - w * s.X / 2, p.X + w * s.X / 2, p.Y - h * s.Y / 2 - down * s.Y, p.Y + h * s.Y / 2 - down * s.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // the counters stepped down below a top banner
    public void A_mission_toast_in_a_run_leaves_the_score_and_the_counters_uncovered(bool topBanner)
    {
        _f.ToRun();
        // the toast a finished mission or the tutorial's end opens
        Gui.ShowMissionNotification();
        Assert.Equal("MissionNotification", PopupManager.ActivePopupTag);
        _f.Host.Step();
        Transform banner = PopUpMissionNotification.instance!.Transform.Find("Banner")!;
        UISprite toast = banner.GameObject.GetComponent<UISprite>()!;
        var a = WorldRect(banner, toast.Width, toast.Height);
        foreach (string name in new[] { "ScoreBox", "CoinsBox", "TokensBox", "LapMeter" })
        {
            Transform box = Gui.inGameLeftPanel!.Transform.Find(name)!;
            UISprite sprite = box.GameObject.GetComponent<UISprite>()!;
            // No banner is put up. The shift a banner would cause is added to the box's rectangle,
            // and the toast stays where it is.
            var b = WorldRect(box, sprite.Width, sprite.Height, topBanner ? Brakkon.Platform.SimulatedBanners.BannerHeight : 0);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so edges that just touch are allowed.
            Assert.False(a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T, "the toast covers " + name);
        }
    }

    [Fact]
    public void The_notices_close_themselves_in_real_seconds_also_while_paused()
    {
        _f.ToRun();
        Gui.ShowMissionNotification();
        Assert.Equal("MissionNotification", PopupManager.ActivePopupTag);
        _f.Game.pauseGame(true, true, false);
        // With the scale at 0, scaled game time stands still, so a notice that counted it would
        // never close.
        Time.TimeScale = 0f;
        _f.Host.RunSeconds(3);
        Gui.ShowMissionNotification();                     // a second one, 3 s later, waits behind the first
        Assert.Equal(2, PopupManager.CountOf<PopUpMissionNotification>());
        // This makes 4.9 seconds since the first toast, just short of its five. The next 0.2
        // passes the limit and takes the second toast too, although that one is only 2.1 seconds
        // old.
        _f.Host.RunSeconds(1.9);
        Assert.True(PopupManager.PopupActive);
        _f.Host.RunSeconds(0.2);
        // the first one's task closes every toast of its kind at 5 s
        Assert.Equal(0, PopupManager.CountOf<PopUpMissionNotification>());
        Assert.False(PopupManager.PopupActive);
        // The scale is static, so it is put back before the token notice, which is checked around
        // its own limit of two seconds.
        Time.TimeScale = 1f;

        Gui.ShowCharacterTokenNotification(CharacterType.NAVY);
        _f.Host.RunSeconds(1.9);
        Assert.Equal(1, PopupManager.CountOf<CharacterTokenNotification>());
        _f.Host.RunSeconds(0.2);
        Assert.Equal(0, PopupManager.CountOf<CharacterTokenNotification>());
    }

    [Fact]
    public void The_start_up_buttons_show_the_stock_or_get()
    {
        _f.ToRun();
        DataManager.instance!.UpdateHeadStartCount(2);
        _f.Game.isgamepaused = false;
        Gui.ShowStartupPowerUp();
        Assert.True(Shown(Gui.inGameRightPanel_HeadStart));
        Assert.Equal("2", Gui.inGameRightPanel_HeadStart!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!.Text);
        // Only the head start was stocked, so the mega head start has none and shows the word in
        // place of a count.
        Assert.Equal("GET", Gui.inGameRightPanel_MegaHeadStart!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!.Text);
        // the start-up window: five seconds of unpaused play, then the buttons go
        _f.Host.RunSeconds(8);
        Assert.False(Shown(Gui.inGameRightPanel_HeadStart));
    }

    [Fact]
    public void The_start_up_window_counts_only_unpaused_play_and_closes_the_offer_for_the_run()
    {
        DataManager.instance!.UpdateHeadStartCount(2);
        // The counter is read before the run starts, so that the wait below sees this run's offer
        // and not an earlier one. The stock is set before the run too, since the run makes the
        // offer by itself.
        int shows = Gui.startupPowerUpShows;
        _f.ToRun();
        // the run makes the offer itself a moment after its start
        Assert.True(_f.Host.RunUntil(() => Gui.startupPowerUpShows > shows, 5), "no start-up offer");
        Assert.True(Shown(Gui.inGameRightPanel_HeadStart));
        _f.Host.RunSeconds(3);
        // a long pause inside the window: the paused time does not count
        _f.Game.pauseGame(true, false, false);
        _f.Host.RunSeconds(10);
        _f.Game.pauseGame(false, false, false);
        Assert.True(Shown(Gui.inGameRightPanel_HeadStart), "the offer ended while the run stood paused");
        // Play now adds up to about 4.5 seconds, so the offer must still stand; counting the ten
        // paused seconds would have closed it. One more second brings play to about 5.5 and past
        // the window.
        _f.Host.RunSeconds(1.5);
        Assert.True(Shown(Gui.inGameRightPanel_HeadStart), "the window counted the pause");
        _f.Host.RunSeconds(1);
        // five seconds of play: the offer goes while the run goes on, and is not made again in this run
        foreach (GameObject? b in new[] { Gui.inGameRightPanel_MegaHeadStart, Gui.inGameRightPanel_HeadStart, Gui.inGameRightPanel_ScoreBooster })
            Assert.False(Shown(b));
        // The flag is true here after pauseGame(false, false, false), with the run playing on, so
        // do not read it by its name.
        Assert.True(_f.Game.isgamepaused);
        // Even a direct call must not bring the offer back once its window has closed in this run.
        Gui.ShowStartupPowerUp();
        Assert.False(Shown(Gui.inGameRightPanel_HeadStart));
    }

    [Fact]
    public void A_death_inside_the_start_up_window_takes_its_buttons_away_under_the_revive_offer_and_after_it()
    {
        DataManager.instance!.UpdateHeadStartCount(2);
        DataManager.instance.UpdateReviveCount(10, "test");
        int shows = Gui.startupPowerUpShows;
        _f.ToRun();
        Assert.True(_f.Host.RunUntil(() => Gui.startupPowerUpShows > shows, 5), "no start-up offer");
        Assert.True(Shown(Gui.inGameRightPanel_HeadStart));
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // The revive offer does not come at once after the death, so the test waits for its popup.
        // By then the five-second window need not have run out, and the buttons must be gone
        // anyway.
        Assert.True(_f.Host.RunUntil(() => PopupManager.CountOf<RevivePanel>() == 1, 240), "no revive offer");
        foreach (GameObject? b in new[] { Gui.inGameRightPanel_MegaHeadStart, Gui.inGameRightPanel_HeadStart, Gui.inGameRightPanel_ScoreBooster })
            Assert.False(Shown(b), b!.Name + " stands under the revive offer");
        // revived, the run goes on without the offer
        Assert.True(_f.Game.ReviveWithTokens(), "the tokens revive did not take");
        // Six seconds is longer than the whole start-up window, so the check also covers the time
        // after it would have ended.
        _f.Host.RunSeconds(6);
        Assert.False(Shown(Gui.inGameRightPanel_HeadStart));
    }

    /// <summary>
    /// Each picked letter greens the first matching label that is still white. For AABB with AB, A
    /// takes label 0 and B takes label 2, giving GWGW; the second A and B stay white. A letter not
    /// in the word greens nothing.
    /// </summary>
    [Theory]
    [InlineData("BRAKKON", "KOB", "GWWGWGW")]       // K takes the first of the two Ks
    [InlineData("DASH", "", "WWWW")]
    [InlineData("AABB", "AB", "GWGW")]               // one label a picked letter
    [InlineData("AB", "ZZ", "WW")]
    public void The_daily_word_row_greens_one_label_per_picked_letter(string word, string picked, string expected)
    {
        _f.ToMenu();
        var grid = new GameObject("Grid");
        var row = new GameObject("Row");
        row.Transform.SetParent(grid.Transform, false);
        // The row is built as the method expects it: one label per letter, in word order, under
        // the grid's first child.
        for (int i = 0; i < word.Length; i++)
        {
            var c = new GameObject("L" + i);
            c.Transform.SetParent(row.Transform, false);
            c.AddComponent<UILabel>();
        }
        Gui.UpdateDailyChallengeText(grid, word, picked);
        string got = "";
        // Any colour other than white is read as green, so the exact shade can change without
        // breaking the test.
        for (int i = 0; i < word.Length; i++)
            got += row.Transform.GetChild(i).GameObject.GetComponent<UILabel>()!.Color == Color.White ? "W" : "G";
        Assert.Equal(expected, got);
    }
}
