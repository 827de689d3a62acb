/*
 * Plays the achievements screen and the results' award checks in a headless game, mostly through
 * the buttons a player would tap. xUnit builds the class anew for each test case, so each case has
 * its own ScreensFixture, while GPGSManager.Instance and PlayerPrefs are reached statically and
 * are reset around it. A test calls ToMenu first and then Open or PlayAndDie, which both start
 * from the main menu. Ticks follow the completion stored under "AchievementId_" plus the id, while
 * reports to Play Games gather in Unlocked, so the tests check the two separately.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Achievements;

/// <summary>The achievements screen and the results' achievement check, played from the main menu and through runs.</summary>
public sealed class AchievementScreenTests : IDisposable
{
    private readonly ScreensFixture _f;

    public AchievementScreenTests()
    {
        // the Play Games stand-in lives for the whole test run: start with nothing reported
        GPGSManager.Instance.Unlocked.Clear();
        _f = new ScreensFixture();
    }

    public void Dispose()
    {
        // One test stores Arabic in this preference. It goes back to 0 after each case because
        // other tests compare English names.
        PlayerPrefs.SetInt("language", 0);
        _f.Dispose();
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so it follows the current instance.
    /// Used before the game has created the manager, it ends in a null reference.
    /// </summary>
    private static AchievementManager Manager => AchievementManager.instance!;
    private AchievementsPanel Screen => _f.Screens.achievements!;

    /// <summary>
    /// Both conditions are needed, since MenuReady does not say that the menu object is active. The
    /// two extra frames run before a test makes its first tap.
    /// </summary>
    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Needs the main menu on show, so a test that opens the screen twice must tap Back in between.
    /// The prompt comes up again at the second opening, because Not now leaves the permission
    /// unanswered.
    /// </summary>
    private void Open()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.AchievementsButton, "the menu's achievements button");
        // the device has a network and the player has not answered Facebook's publish permission: the prompt asks first
        _f.TapOrFail(_f.Screens.facebookAchievements!.No_btn, "the Facebook prompt's Not now");
        _f.Host.RunFrames(3);
        Assert.True(Screen.GameObject.ActiveInHierarchy, "the achievements screen is not shown");
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy, "the menu shows behind");
    }

    /// <summary>
    /// Child i of the grid shows slot i of Manager.achievements, so an index found in the table can
    /// be used directly as a row number.
    /// </summary>
    private Transform Row(int i) => Screen.grid!.Transform.GetChild(i);
    /// <summary>
    /// ActiveInHierarchy is false as soon as a parent is inactive, so this answer means something
    /// only while the screen is open; on a closed screen it is false for a completed row too.
    /// </summary>
    private bool TickShown(int i) => Row(i).Find("Tick")!.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Ends the run by calling gameOver directly instead of steering into a pit. It waits for the
    /// GUI state and for the visible results object, so the callers can tap the results' buttons
    /// straight away.
    /// </summary>
    private void Die()
    {
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results never came");
    }

    private void PlayAndDie()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        Die();
    }

    /// <summary>
    /// The two cases differ only in the way out, the Escape key or the Back button, and both must
    /// end on the same menu.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_button_opens_every_row_with_its_icon_and_no_tick_and_Back_returns(bool backKey)
    {
        ToMenu();
        Open();
        for (int i = 0; i < AchievementManager.TOTAL_ACHIEVEMENTS; i++)
        {
            // An empty slot fails here with a null reference, so the loop also proves that the
            // table filled all its slots.
            Achievement a = Manager.achievements[i]!;
            Assert.Equal(a.GetIcon(), Row(i).Find("ICON")!.GameObject.GetComponent<UISprite>()!.SpriteName);
            Assert.Equal(a.GetName(), Row(i).Find("Name")!.GameObject.GetComponent<UILabel>()!.Text);
            Assert.False(TickShown(i), "row " + i + " shows a tick with no completion stored");
        }
        Assert.Equal("FIRST STEPS", Manager.achievements[0]!.GetName());

        // The key press is only queued input, so frames must run before its effect can be checked.
        if (backKey) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        else _f.TapOrFail(Screen.backButton, "Back");
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy, "not back on the menu");
        Assert.True(_f.Screens.mainMenu.AchievementsButton!.GameObject.ActiveInHierarchy, "the menu lost its buttons");
    }

    // the events the game awards outside the table's own checks: their rows tick once earned
    [Theory]
    [InlineData("Revive_25")]
    [InlineData("Buy_MysteryBox_100")]
    [InlineData("Bronze_Medal")]
    public void A_row_whose_event_the_game_awards_ticks_once_it_is_earned(string id)
    {
        ToMenu();
        switch (id)
        {
            case "Revive_25":
                // the 25th revive paid with tokens
                PlayerPrefs.SetInt("ReviveUsed", 24);
                // The stored 24 and the one revive pressed below make the 25 asserted after the
                // press. The revive count is raised before the run starts, so that the offer can
                // be paid with tokens.
                _f.Data.UpdateReviveCount(20, "test");
                _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
                _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
                Brakkon.Driver.Drive.Run.Die();
                _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3, "no revive offer");
                _f.Harness.Press(ClickType.Revive);
                Assert.Equal(25, PlayerPrefs.GetInt("ReviveUsed", 0));
                // The revive put the player back into the run, so the run has to be ended a second
                // time to reach the results. Their popups must be gone before the main menu button
                // is pressed.
                Die();
                _f.RunUntil(() => !PopupManager.PopupActive, 20, "the results' popups never went");
                _f.Harness.Press(ClickType.MainMenu);
                break;
            case "Buy_MysteryBox_100":
                // the 100th box bought in the store
                _f.Data.SetBoughtMysteryBoxCount(99);
                // One box bought on top of the stored 99 makes the 100 asserted below; the coins
                // are added to pay for it.
                _f.Data.adjustTotalCoins(500, "test");
                _f.TapOrFail(_f.Screens.mainMenu!.StoreButton, "the menu's Shop button");
                _f.RunUntil(() => _f.Screens.store!.GameObject.ActiveInHierarchy, 2, "the store never showed");
                _f.Harness.Press(ClickType.StorePowerUps);
                _f.Screens.store!.MysteryBox!.OnClick();
                Assert.Equal(100, _f.Data.GetBoughtMysteryBoxCount());
                _f.Harness.Press(ClickType.OnClickMysteryBox_btn);
                // The same button is pressed twice with different results: the first press opens
                // the box, and the second, once this time has passed, leaves the screen.
                _f.Host.RunSeconds(3.5);
                _f.Harness.Press(ClickType.OnClickMysteryBox_btn);   // none left: back to the store
                _f.RunUntil(() => _f.Screens.store!.GameObject.ActiveInHierarchy, 2, "the box screen never went back to the store");
                _f.Harness.Press(ClickType.BackFromStore);
                break;
            case "Bronze_Medal":
                // level 25 reached with a level-up due: the mission screen's Next gives the bronze badge
                _f.Data.SetProgressionLevel(24);
                // One level-up on top of the stored level 24 gives 25, the level the bronze badge
                // asks for.
                Brakkon.Driver.Drive.Seed.LevelUp();
                _f.Harness.Press(ClickType.OnClickMission);
                while (PopupManager.PopupActive) _f.Harness.Back();
                _f.Harness.Press(ClickType.MissionCompletionNextButton);
                Assert.True(_f.Data.GetBronzebadge());
                // the tap shows what it gave; the next goes on to the level-up
                Assert.True(PopupManager.Instance?.Shown is PopUpMissionNotification, "the badge was given without a word");
                Assert.Equal("BRONZE BADGE: Reach level 25", PopUpMissionNotification.instance!.label!.Text);
                _f.Harness.Press(ClickType.MissionCompletionNextButton);
                Assert.Equal(GUIState.LevelUp, _f.Gui.guiState);
                _f.Harness.Press(ClickType.LevelUpCollect);
                // Shows the menu directly instead of playing through whatever follows the
                // level-up, since only the stored award matters from here on.
                _f.Gui.showGUI(GUIState.MainMenu);
                break;
        }
        // The three branches leave from different screens, so they meet in this wait before Open,
        // which needs the menu.
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 10, "not back on the menu");
        Open();
        // FindIndex gives -1 when nothing matches, which the next assertion turns into a readable
        // failure. The ?. lets the search pass over empty slots.
        int row = Array.FindIndex(Manager.achievements, a => a?.GetId() == id);
        Assert.True(row >= 0, id + " is not in the table");
        Assert.True(TickShown(row), "the row of " + id + " shows no tick");
    }

    /// <summary>
    /// Covers both directions of a redraw: a stored completion shows the tick, and taking the
    /// completion away must hide it again at the next opening instead of leaving the row as last
    /// drawn.
    /// </summary>
    [Fact]
    public void A_completed_row_keeps_its_tick_and_loses_it_at_the_next_opening_once_no_longer_completed()
    {
        ToMenu();
        Manager.GetAchievement("Run_10000")!.MarkCompleteStatus(true);
        int run = Array.FindIndex(Manager.achievements, a => a?.GetId() == "Run_10000");
        Open();
        Assert.True(TickShown(run));
        // A count of one shows that no other row was ticked along with this one.
        Assert.Equal(1, Enumerable.Range(0, AchievementManager.TOTAL_ACHIEVEMENTS).Count(TickShown));

        _f.TapOrFail(Screen.backButton, "Back");
        Manager.GetAchievement("Run_10000")!.MarkCompleteStatus(false);
        // Clearing writes "0" and keeps the key, so the presence of the key alone does not mean
        // completed.
        Assert.Equal("0", PlayerPrefs.GetString("AchievementId_Run_10000", ""));
        Open();
        Assert.False(TickShown(run), "the tick of an earlier opening stayed");
    }

    /// <summary>
    /// The reverse order of the test above: the first opening hides the tick, so the second has to
    /// switch it on again and cannot rely on the row's initial state.
    /// </summary>
    [Fact]
    public void A_row_completed_after_an_opening_shows_its_tick_at_the_next_opening()
    {
        ToMenu();
        int run = Array.FindIndex(Manager.achievements, a => a?.GetId() == "Run_10000");
        Open();
        Assert.False(TickShown(run));
        _f.TapOrFail(Screen.backButton, "Back");

        Manager.AchievementComplete("Run_10000");
        Open();
        Assert.True(TickShown(run), "the tick taken away at the first opening never came back");
        Assert.Equal(1, Enumerable.Range(0, AchievementManager.TOTAL_ACHIEVEMENTS).Count(TickShown));
    }

    [Fact]
    public void A_table_with_bad_goals_fills_the_screen_with_its_good_entries_and_never_awards_a_bad_one()
    {
        // Of the three entries only Run_10000 has a usable goal: "lots" is not a number and -1 is
        // negative. Run_10000 therefore moves up from the second place to slot 0, and the
        // remaining slots are empty.
        const string table = "<Achievements>"
            + "<Achievement><Name>coins</Name><UniqueId>Collect_Coins_50000</UniqueId><Description>d</Description><Goal>lots</Goal><Icon>coin</Icon></Achievement>"
            + "<Achievement><Name>run</Name><UniqueId>Run_10000</UniqueId><Description>d</Description><Goal>10000</Goal><Icon>run</Icon></Achievement>"
            + "<Achievement><Name>far</Name><UniqueId>Run_100000</UniqueId><Description>d</Description><Goal>-1</Goal><Icon>far</Icon></Achievement>"
            + "</Achievements>";
        ToMenu();
        // Opening once with the full table leaves all rows filled, so the later check proves that
        // rows without an entry are actively hidden.
        Open();
        _f.TapOrFail(Screen.backButton, "Back");
        AchievementXMLReader.Read(Manager.achievements, table, "a bad table");
        Assert.Contains(_f.Harness.Log, l => l.Text.Contains("a bad table entry 0", StringComparison.Ordinal) && l.Text.Contains("left out", StringComparison.Ordinal));

        // the screen fills what was read and hides the rows without an entry
        _f.Gui.activateObject(_f.Gui.achievementsPanel, true);
        // The fill is started by hand over the replaced table, and the frames after it give the
        // coroutine time to finish before the rows are read.
        _f.Gui.StartCoroutine(Manager.FillAchievementUIDetails());
        _f.Host.RunFrames(3);
        Assert.True(Row(0).GameObject.ActiveSelf);
        Assert.Equal("run", Row(0).Find("ICON")!.GameObject.GetComponent<UISprite>()!.SpriteName);
        Assert.All(Enumerable.Range(1, AchievementManager.TOTAL_ACHIEVEMENTS - 1), i => Assert.False(Row(i).GameObject.ActiveSelf, "row " + i + " shows with no entry"));

        // a coin or distance entry whose goal was not read is never reported, whatever the counters
        GPGSManager.Instance.Unlocked.Clear();
        // Both counters would pass if a bad goal slipped through: 60000 coins exceed the 50000 in
        // the id, and a distance of 5 exceeds a goal of -1 or 0.
        _f.Data.adjustTotalCoins(60000, "test");
        PlayerPrefs.SetInt("distance_covered", 5);
        Manager.CheckAchievementsComplete();
        Assert.Empty(GPGSManager.Instance.Unlocked);
    }

    [Fact]
    public void The_scroll_view_is_back_at_its_start_when_the_screen_opens_again()
    {
        ToMenu();
        Open();
        Vector3 start = Screen.scrollView!.Transform.LocalPosition;
        // Imitates a scrolled list by moving the view 600 units away from the position it had
        // after the first opening.
        Screen.scrollView.Transform.LocalPosition = start + new Vector3(0, 600, 0);
        _f.TapOrFail(Screen.backButton, "Back");
        Open();
        Assert.Equal(start, Screen.scrollView.Transform.LocalPosition);
    }

    [Fact]
    public void In_Arabic_the_Arabic_table_is_read_and_the_settings_switch_reads_the_table_again()
    {
        // Stored before the menu comes up, so that the table in use by then is the Arabic one.
        PlayerPrefs.SetInt("language", (int)LanguageSelectionType.Arabic);
        ToMenu();
        Open();
        Assert.Equal("خطوات أولى", Manager.achievements[0]!.GetName());
        Assert.Equal("Complete_Tutorial", Manager.achievements[0]!.GetId());
        UILabel name = Row(0).Find("Name")!.GameObject.GetComponent<UILabel>()!;
        // GetName returns the text as the table has it, while the label holds what ArabicFixer
        // makes of it for display, so the expected value has to go through the same call.
        Assert.Equal(ArabicFixer.Fix("خطوات أولى", false, false), name.Text);
        Assert.True(Row(0).Find("ICON")!.LocalPosition.X > 0, "the icon is not on the right in Arabic");
        _f.TapOrFail(Screen.backButton, "Back");

        _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "the menu's Settings");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.settings!.englishLanguage, "the English switch");
        // Slot 0 is read without opening the screen again, so the language switch itself must have
        // refilled the slots.
        Assert.Equal("FIRST STEPS", Manager.achievements[0]!.GetName());
    }

    /// <summary>
    /// The goals are inclusive: 49999 coins report nothing and 50000 report once, and likewise
    /// 99999 and 100000 for distance. The last row has both goals exceeded in one run.
    /// </summary>
    [Theory]
    [InlineData(49999, 0, 0, 0)]
    [InlineData(50000, 0, 1, 0)]
    [InlineData(0, 99999, 0, 0)]
    [InlineData(0, 100000, 0, 1)]
    [InlineData(70000, 150000, 1, 1)]
    public void Each_results_screen_reports_the_coin_and_distance_achievements_whose_goals_are_reached(int coins, int distance, int coinReports, int distanceReports)
    {
        // AchievementIds maps a table id to its Play Games id, and Unlocked holds the latter, so
        // the counts below must compare mapped ids.
        string coinId = GPGSManager.Instance.AchievementIds["Collect_Coins_50000"];
        string runId = GPGSManager.Instance.AchievementIds["Run_100000"];
        ToMenu();
        // adjustTotalCoins adds to the total, so passing the difference lands exactly on the
        // wanted number, also when coins must be taken away.
        _f.Data.adjustTotalCoins(coins - _f.Data.GetTotalCoins(), "test");
        PlayerPrefs.SetInt("distance_covered", distance);
        GPGSManager.Instance.Unlocked.Clear();

        // The cases one below a goal hold only while this short run adds nothing to the counters
        // before the check: a single coin would turn 49999 into a report.
        PlayAndDie();
        Assert.Equal(coinReports, GPGSManager.Instance.Unlocked.Count(id => id == coinId));
        Assert.Equal(distanceReports, GPGSManager.Instance.Unlocked.Count(id => id == runId));
        // the counters below the goals ("Collect_Coins_10000", "Run_10000") are read but never reported
        Assert.DoesNotContain(GPGSManager.Instance.AchievementIds["Collect_Coins_10000"], GPGSManager.Instance.Unlocked);
        Assert.DoesNotContain(GPGSManager.Instance.AchievementIds["Run_10000"], GPGSManager.Instance.Unlocked);

        // reported again at the next results screen while the counters stay at their goals
        _f.TapOrFail(_f.Screens.endGame!.Restart, "Restart");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 5, "the run never restarted");
        Die();
        // Unlocked is not cleared between the two runs and keeps duplicates, so a reached goal
        // counts twice and an unreached one stays at 0.
        Assert.Equal(2 * coinReports, GPGSManager.Instance.Unlocked.Count(id => id == coinId));
        Assert.Equal(2 * distanceReports, GPGSManager.Instance.Unlocked.Count(id => id == runId));
        // a report stores the completion, so the screen ticks exactly the achievements reached
        Assert.Equal(coinReports > 0, Manager.GetAchievement("Collect_Coins_50000")!.IsCompleted());
        Assert.Equal(distanceReports > 0, Manager.GetAchievement("Run_100000")!.IsCompleted());
        Assert.False(Manager.GetAchievement("Collect_Coins_10000")!.IsCompleted());
    }

    [Fact]
    public void Completing_an_achievement_of_the_table_stores_its_tick_and_an_unknown_id_changes_nothing()
    {
        ToMenu();
        GPGSManager.Instance.Unlocked.Clear();
        string[] known = { "Complete_Tutorial", "Run_100000" }, unknown = { "", "No_Such_Achievement" };
        foreach (string id in known.Concat(unknown)) Manager.AchievementComplete(id);
        // completing reports nothing by itself: the award events report
        Assert.Empty(GPGSManager.Instance.Unlocked);
        foreach (string id in known) Assert.Equal("1", PlayerPrefs.GetString("AchievementId_" + id, ""));
        // HasKey is asked because GetString with an empty default could not tell a missing key
        // from a stored empty text.
        foreach (string id in unknown) Assert.False(PlayerPrefs.HasKey("AchievementId_" + id));
        Assert.Null(Manager.GetAchievement("No_Such_Achievement"));

        Open();
        int tutorial = Array.FindIndex(Manager.achievements, a => a?.GetId() == "Complete_Tutorial");
        int run = Array.FindIndex(Manager.achievements, a => a?.GetId() == "Run_100000");
        Assert.True(TickShown(tutorial) && TickShown(run), "a completed achievement shows no tick");
        // Exactly two ticks, one for each known id, so the unknown ids did not tick a row either.
        Assert.Equal(2, Enumerable.Range(0, AchievementManager.TOTAL_ACHIEVEMENTS).Count(TickShown));
    }
}
