/*
 * Drives the profile screen through the game's own buttons and checks its navigation, layout,
 * statistics, captions and star grid. The constructor brings each test to the main menu; Open goes
 * on through the settings to the profile, and Value reads a statistics row by its index. Figures
 * are stored before the screen is opened, because it reads them when it is shown. The longer tests
 * play runs or buy a look, then return to the menu and open the screen again to see which rows
 * changed.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Profile;

/// <summary>The profile screen, opened from the settings screen by its buttons.</summary>
public sealed class ProfileScreenTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public ProfileScreenTests()
    {
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, so it needs the fixture's screens to be in place, which the
    /// constructor sees to.
    /// </summary>
    private ProfileManager Screen => _f.Screens.profile!;

    /// <summary>
    /// Starts from the main menu, whose settings button it taps. A test that has gone elsewhere
    /// must return to the menu before calling it again. The two frames at the end let the screen
    /// show before its texts are read.
    /// </summary>
    private void Open()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "Settings");
        Assert.Equal(GUIState.Settings, _f.Gui.guiState);
        _f.TapOrFail(_f.Screens.settings!.StatsButton, "the profile badge");
        _f.Host.RunFrames(2);
    }

    private string Value(int row) => Screen.statistics[row].value!.Text;

    [Fact]
    public void The_profile_opens_from_the_settings_and_back_returns_to_the_settings_not_the_menu()
    {
        Open();
        Assert.Equal(GUIState.Stats, _f.Gui.guiState);
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        // Only one of the three screens may be active at a time, so the other two are checked on
        // the way in and again on the way back.
        Assert.False(_f.Screens.settings!.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.False(Screen.BadgeGrid!.ActiveSelf);
        Assert.Equal(ClickType.BackFromProfile, Screen.BackButton!.clickType);

        _f.TapOrFail(Screen.backPanelButton, "Back");
        Assert.Equal(GUIState.Settings, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.settings!.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]     // a level of three stars: one row
    [InlineData(40)]    // a level of six: two rows
    public void The_statistics_follow_close_under_the_level_and_its_stars(int level)
    {
        _f.Data.SetProgressionLevel(level);
        Open();
        // The stored level counts from 0 and the shown one from 1: a stored 40 reads "41".
        Assert.Equal(level + 1 + "", Screen.currentLevel!.Text);
        (float gap, string where) = ScreenBands.LargestGap(Screen.GameObject, float.NegativeInfinity, "Veil", "Glow", "Card", "BackButton");
        Assert.True(gap <= 60f, "an empty band of " + gap + " " + where);
        // nothing stands over another
        Transform root = Screen.Transform;
        var stars = ScreenBands.Extent(Screen.currentStarGrid!, root)!.Value;
        var title = ScreenBands.Extent(root.Find("StatisticsTitle")!.GameObject, root)!.Value;
        var rows = ScreenBands.Extent(root.Find("Scroll")!.GameObject, root)!.Value;
        // Heights grow upwards, so each block's bottom must lie above the top of the block below
        // it: stars, then title, then rows.
        Assert.True(stars.bottom > title.top && title.bottom > rows.top, $"stars {stars}, title {title}, rows {rows}");
    }

    /// <summary>
    /// Seconds survived, distance run, then the minutes and laps shown. Both are cut down to whole
    /// numbers: 119 s is 1 minute, 5999 units are 0 laps, and 18001 / 6000 gives 3.
    /// </summary>
    public static TheoryData<int, int, string, string> TimeAndLaps => new()
    {
        { 119, 6000, "1", "1" },
        { 59, 5999, "0", "0" },
        { 3600, 18001, "60", "3" },
    };

    [Theory]
    [MemberData(nameof(TimeAndLaps))]
    public void Each_row_shows_its_lifetime_figure_read_at_every_showing(int secondsSurvived, int runDistance, string minutes, string laps)
    {
        DataManager d = _f.Data;
        d.setHighScore(4321);
        d.TotalMissionCoins = 250;
        PlayerPrefs.SetInt("SpentCoins", 700);
        PlayerPrefs.SetInt("totalTimePlayerSurvived", secondsSurvived);
        PlayerPrefs.SetInt("PlayCount", 12);
        PlayerPrefs.SetInt("distance_covered", 9876);
        d.RunDistance_Pref = runDistance;
        // The balance is taken from the game, not assumed, because the row of coins earned is
        // checked as the 700 spent plus whatever is held.
        int balance = d.GetTotalCoins();

        Open();
        Assert.Equal(ProfileManager.StatisticsCount, Screen.statsData.Length);
        Assert.Equal("High Score", Screen.statistics[0].statDescription!.Text);
        Assert.Equal(-50f, Screen.statistics[0].statDescription!.Transform.LocalPosition.X);
        Assert.Equal("4321", Value(0));
        Assert.Equal("250", Value(1));
        Assert.Equal("0", Value(2));
        Assert.Equal((700 + balance).ToString(System.Globalization.CultureInfo.InvariantCulture), Value(3));
        Assert.Equal("0", Value(4));
        Assert.Equal(minutes, Value(5));
        Assert.Equal("12", Value(6));
        Assert.Equal("9876", Value(7));
        Assert.Equal(d.GetTotalMissionsCompleted().ToString(System.Globalization.CultureInfo.InvariantCulture), Value(8));
        Assert.Equal("700", Value(9));
        Assert.Equal(laps, Value(10));
        Assert.Equal((d.GetProgressionLevel() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Screen.currentLevel!.Text);

        // nothing is kept: the next showing reads again
        _f.TapOrFail(Screen.backPanelButton, "Back");
        PlayerPrefs.SetInt("PlayCount", 13);
        // Back led to the settings, so the badge is tapped directly here; Open would look for the
        // main menu.
        _f.TapOrFail(_f.Screens.settings!.StatsButton, "the profile badge");
        _f.Host.RunFrames(2);
        Assert.Equal("13", Value(6));
    }

    /// <summary>
    /// Plays one run from its start to its result screen. The optional action runs after the coins
    /// are added and before gameOver, so whatever it sets still belongs to this run. The game must
    /// already be on its way into a run, by Play or Restart, or the first wait fails after 10 s.
    /// </summary>
    private void PlayRun(int coins, Action? during = null)
    {
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(1);
        _f.Data.addToCoins(coins);
        during?.Invoke();
        _f.Host.RunFrames(2);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // A run may end on the mission screen or straight on the results, so either is accepted.
        _f.RunUntil(() => !_f.Game.gameActive && _f.Gui.guiState is GUIState.MissionComplete or GUIState.EndGame, 10, "the run never ended");
    }

    [Fact]
    public void The_most_coins_of_one_run_stay_the_best_runs_when_a_coin_mission_starts_its_count_again()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        PlayRun(500);
        _f.Harness.Press(ClickType.Restart);
        // the first set finished in a poorer run: the next set's coin mission starts its count from nothing
        PlayRun(50, () =>
        {
            _f.Data.SetJumpCount(20);
            _f.Data.SetLeftCoins(100);
            _f.Data.SetNumOfSpeedPowerUpsCollectedForMission(5);
        });
        // Makes sure the next set, with its coin mission, really is active. Without that the count
        // would not have started again and the final check would prove little.
        Assert.Contains(MissionManager.instance!.activeMissions, m => m?.id == "Exactly_100_Coins");

        // the set's level-up collected, then home
        _f.Harness.Press(ClickType.MissionCompletionNextButton);
        _f.Harness.Press(ClickType.LevelUpCollect);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        // (the results' Home waits for the set's mission notices to go)
        _f.RunUntil(() => !PopupManager.PopupActive, 20, "the mission notices never went");
        _f.Harness.Press(ClickType.MainMenu);
        _f.RunUntil(() => _f.Game.MenuReady, 10, "no main menu after Home");
        // Goes round GameHarness.Fps times, closing a popup with Back whenever one is up and
        // otherwise running a frame, so that late notices are out of the way before Open taps the
        // menu.
        for (int frame = 0; frame < GameHarness.Fps; frame++)
        {
            if (PopupManager.PopupActive) _f.Harness.Back();
            else _f.Host.RunFrames(1);
        }
        Open();
        // The best single run, not the last one (50) nor the sum (550).
        Assert.Equal("500", Value(1));
    }

    // a look bought with coins on the character screen: its coins are spent, as a purchase in the store is
    [Theory]
    [InlineData(CharacterType.ARMY, 0, 2000)]
    [InlineData(CharacterType.POLICE, 1, 3000)]
    public void Coins_paid_for_a_look_on_the_character_screen_count_as_spent_and_leave_the_coins_earned_as_they_were(CharacterType type, int look, int price)
    {
        // Enough for either price, and added before the first opening so that it is already part
        // of the earned figure noted there.
        _f.Data.adjustTotalCoins(5000, "test");
        Open();
        // Coins earned are those spent plus those held. A look at 2000 moves 2000 from one to the
        // other, so the spent row rises by the price while the earned row stays.
        int earned = int.Parse(Value(3), System.Globalization.CultureInfo.InvariantCulture), spent = int.Parse(Value(9), System.Globalization.CultureInfo.InvariantCulture);
        _f.TapOrFail(Screen.backPanelButton, "Back");
        // It takes two steps back, profile to settings and settings to menu, before the Me button
        // can be tapped.
        _f.TapOrFail(_f.Screens.settings!.backbutton, "the settings' Back");
        _f.RunUntil(() => _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "the menu never came back");

        _f.TapOrFail(_f.Screens.mainMenu!.Profile, "the Me button");
        SpecialPowerUpPanel characters = SpecialPowerUpPanel.instance!;
        _f.RunUntil(() => characters.GameObject.ActiveInHierarchy, 2, "the character screen never showed");
        _f.Host.RunFrames(2);
        characters.OnButton_Character((int)type);
        // Look 0 is bought without tapping a skin button; any other look is picked first, so that
        // the buy button applies to it.
        if (look != 0) _f.TapOrFail(characters.skinButtons[look], "look " + look);
        _f.TapOrFail(characters.buyButton, "the buy button");
        Assert.True(CharacterManager.instance!.IsCharacterUnlocked(type, look));
        _f.TapOrFail(characters.backButton, "Back");
        _f.RunUntil(() => _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "the menu never came back");

        Open();
        Assert.Equal((spent + price).ToString(System.Globalization.CultureInfo.InvariantCulture), Value(9));
        Assert.Equal(earned.ToString(System.Globalization.CultureInfo.InvariantCulture), Value(3));
    }

    [Fact]
    public void Arabic_reads_the_arabic_captions_and_keeps_the_caption_on_the_mirrored_side()
    {
        // The language is stored before the screen opens, so that the captions are read in it.
        PlayerPrefs.SetInt("language", (int)LanguageSelectionType.Arabic);
        Open();
        Assert.Equal(StatsXMLReader.LoadCaptions((int)LanguageSelectionType.Arabic)[0], Screen.statsData[0].statDescription);
        // The caption stands at +50 here and at -50 in the statistics test above; the value moves
        // to the negative side to match.
        Assert.Equal(50f, Screen.statistics[0].statDescription!.Transform.LocalPosition.X);
        Assert.True(Screen.statistics[0].value!.Transform.LocalPosition.X < 0);
    }

    // required, earned -> the shown slots of each row and their full stars
    [Theory]
    [InlineData(5, 2, 5, 2, 0, 0)]
    [InlineData(3, 3, 3, 3, 0, 0)]
    [InlineData(7, 5, 4, 4, 3, 1)]
    [InlineData(10, 0, 5, 0, 5, 0)]
    [InlineData(6, 6, 3, 3, 3, 3)]
    public void The_star_grid_splits_six_and_more_stars_over_two_rows(int required, int earned, int shown0, int full0, int shown1, int full1)
    {
        Open();
        GameObject grid = Screen.currentStarGrid!;
        // Called directly with the numbers of the case, so the result does not depend on the
        // player's level. With 7 required the rows hold 4 and 3, the upper taking the odd one; 5
        // earned fill the upper row's 4 first and leave 1 for the lower.
        Screen.updateStarsGrid(grid, required, earned);
        Transform row0 = grid.Transform.GetChild(0), row1 = grid.Transform.GetChild(1);
        (int shown, int full) Count(Transform row)
        {
            // A hidden row counts as empty whatever its slots say, since they may still be active
            // inside it. This is what the cases with up to five stars expect of the second row.
            if (!row.GameObject.ActiveSelf) return (0, 0);
            int s = 0, f = 0;
            for (int k = 0; k < row.ChildCount; k++)
            {
                GameObject slot = row.GetChild(k).GameObject;
                if (!slot.ActiveSelf) continue;
                s++;
                // A full star is told by its sprite name; other shown slots count only as places.
                if (slot.GetComponent<UISprite>()!.SpriteName == "star") f++;
            }
            return (s, f);
        }
        Assert.Equal((shown0, full0), Count(row0));
        Assert.Equal((shown1, full1), Count(row1));
        // The row positions are checked only when there are two rows, 140 units apart.
        if (required >= 6)
        {
            Assert.Equal(new Vector3(0, 120, 0), row0.LocalPosition);
            Assert.Equal(new Vector3(0, -20, 0), row1.LocalPosition);
        }
    }
}
