/*
 * Drives GPGSManager against a simulated Play Games account and checks both sides: what the device
 * stores in PlayerPrefs, and what the service was asked, told and shows. The simulated service is
 * static and keeps counters and a list of reports, which the tests read after each step. Its
 * Answer and its switches for lost reports and visible screens have to be set before the step they
 * are meant to affect. A sign-in takes some frames to answer, so tests run the game for up to
 * Answered frames before looking at the result.
 */
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.Online;

/// <summary>
/// Play Games over the simulated account: the sign-in policy across launches, the settings'
/// Play Games button and its panel, achievement unlocks, and the high score posted once at the
/// end of a run, with a lost report sent again.
/// </summary>
public sealed class PlayGamesTests
{
    /// <summary>
    /// The longest wait allowed for a sign-in to answer, a fifth of a second turned into frames.
    /// </summary>
    private static readonly int Answered = GameHarness.Frames(0.2);

    /// <summary>
    /// The second value is the stored "DontAskForLogin": signing in leaves it at 0, and cancelling
    /// sets it to 1.
    /// </summary>
    [Theory]
    [InlineData(PlayGamesAnswer.SignIn, 0)]
    [InlineData(PlayGamesAnswer.Cancel, 1)]
    public void The_first_launch_signs_in_by_itself_and_no_later_launch_asks_again(PlayGamesAnswer answer, int dontAsk)
    {
        using var h = new GameHarness(new GameHarness.Options());
        // Set after the harness is built and before ToMenu, because the automatic sign-in happens
        // on the way to the menu.
        SimulatedPlayGames.Answer = answer;
        // an unlock earned before the first sign-in is on the device already
        string tutorial = "CgkIbrakkon01";
        // An unlock is stored as 1 under the achievement's own id, so this stands for one earned
        // in an earlier session.
        PlayerPrefs.SetInt(tutorial, 1);
        h.ToMenu();
        Assert.Equal(1, SimulatedPlayGames.SignInsAsked);
        Assert.Equal(answer == PlayGamesAnswer.SignIn, GPGSManager.Instance.IsGPGSLoggedIn());
        Assert.Equal((1, dontAsk), (PlayerPrefs.GetInt("isFirstLaunch", 0), PlayerPrefs.GetInt("DontAskForLogin", 0)));
        // signed in, what was unlocked before is reported (the event is not sent again)
        Assert.Equal(answer == PlayGamesAnswer.SignIn, SimulatedPlayGames.Unlocked.Contains(tutorial));
        Assert.DoesNotContain(KTAnalyticsSinks.Firebase.Recent, e => e.Name == "unlock_achievement");

        h.Relaunch();
        // A willing answer is set so that a wrongly made request would go through, yet the count
        // of requests must be 0. It starts again with the relaunch, as it stood at 1 before.
        SimulatedPlayGames.Answer = PlayGamesAnswer.SignIn;
        h.ToMenu();
        Assert.Equal(0, SimulatedPlayGames.SignInsAsked);
    }

    [Fact]
    public void A_score_is_sent_only_above_the_stored_best_and_a_lost_one_is_sent_again_at_the_next_sign_in()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        GPGSManager gpgs = GPGSManager.Instance;
        // A returning player is not signed in by the launch itself, so the test asks for it and
        // waits.
        gpgs.Login();
        h.RunUntil(gpgs.IsGPGSLoggedIn, Answered, "the account never signed in");
        string board = GPGSAchievement.LeaderboardId;
        Assert.False(string.IsNullOrEmpty(board));

        (long post, int reports)[] steps = { (1000, 1), (900, 1), (1000, 1), (1001, 2) };
        // The counts add up over the steps. The first 1000 is sent, 900 is lower, the second 1000
        // only equals the best, and 1001 makes the second report.
        foreach ((long post, int reports) in steps)
        {
            gpgs.PostScore(board, post);
            Assert.True(SimulatedPlayGames.Reports.Count(r => r.StartsWith("score ", StringComparison.Ordinal)) == reports, "after posting " + post);
        }
        // The best is kept as text under "Score" and the board's id, so it is read back as a
        // string.
        Assert.Equal("1001", PlayerPrefs.GetString("Score" + board, ""));

        // the report of 1500 is lost: stored as the best, kept as pending, sent again after a sign-in
        SimulatedPlayGames.LoseReports = true;
        gpgs.PostScore(board, 1500);
        // The service still holds the old best while the device already keeps 1500 as pending, and
        // that difference is what the next sign-in has to settle.
        Assert.Equal(1001, SimulatedPlayGames.Scores[board]);
        Assert.Equal("1500", PlayerPrefs.GetString("ScorePending" + board, ""));
        SimulatedPlayGames.LoseReports = false;
        // Signing out first makes the following Login a real sign-in, which is the moment the
        // pending score is sent.
        SimulatedPlayGames.SignOut();
        gpgs.Login();
        h.RunUntil(gpgs.IsGPGSLoggedIn, Answered, "the account never signed in again");
        Assert.Equal(1500, SimulatedPlayGames.Scores[board]);
        // The pending entry goes once the score has arrived, otherwise each later sign-in would
        // send it again.
        Assert.False(PlayerPrefs.HasKey("ScorePending" + board));
    }

    [Fact]
    public void Unlocking_twice_sends_the_event_once_and_reports_twice_and_unlocks_signed_out_wait_for_the_sign_in()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        GPGSManager gpgs = GPGSManager.Instance;
        gpgs.UnlockAchievement("CgkI_a");
        gpgs.UnlockAchievement("CgkI_a");
        // An empty id is ignored: it adds neither an event nor, later, a report.
        gpgs.UnlockAchievement("");
        Assert.Single(KTAnalyticsSinks.Firebase.Recent, e => e.Name == "unlock_achievement");
        // Nobody is signed in yet, so both unlocks have to wait. The analytics event does not
        // depend on the sign-in and has already gone out once.
        Assert.Empty(SimulatedPlayGames.Reports);
        gpgs.Login();
        h.RunUntil(gpgs.IsGPGSLoggedIn, Answered, "the account never signed in");
        // Both waiting calls are reported, each at 100 per cent, even though they name the same
        // achievement.
        Assert.Equal(2, SimulatedPlayGames.Reports.Count(r => r == "achievement CgkI_a 100"));
    }

    [Theory]
    [InlineData(PlayGamesAnswer.SignIn)]
    [InlineData(PlayGamesAnswer.Cancel)]
    public void The_settings_button_signs_in_and_opens_the_panel_whose_buttons_reach_the_service(PlayGamesAnswer answer)
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true, Online = true });
        h.ToMenu();
        // Has to be set before the settings' button is pressed, as that press starts the sign-in.
        SimulatedPlayGames.Answer = answer;
        h.Press(ClickType.Settings);
        h.Press(ClickType.GPGSPanelOpen);
        h.RunFrames(Answered);
        GPGSPanel panel = h.Screens.gpgs!;
        if (answer == PlayGamesAnswer.Cancel)
        {
            Assert.False(panel.GameObject.ActiveInHierarchy);
            // Cancelling from the settings is remembered just like cancelling at the first launch.
            Assert.Equal(1, PlayerPrefs.GetInt("DontAskForLogin", 0));
            return;
        }
        Assert.True(panel.GameObject.ActiveInHierarchy, "the panel did not open: " + h.Where());
        Assert.Equal(GUIState.GPGSPanelOpen, h.Gui.guiState);
        Assert.True(h.Tap(panel.achievementsButton!), "no achievements button");
        Assert.True(h.Tap(panel.leaderboardButton!), "no leaderboards button");
        h.RunFrames(2);
        Assert.Equal(new[] { "achievements", "leaderboards" }, SimulatedPlayGames.ScreensOpened);

        Assert.True(h.Tap(panel.signOutButton!), "no sign-out button");
        h.RunFrames(2);
        Assert.False(GPGSManager.Instance.IsGPGSLoggedIn());
        Assert.False(panel.GameObject.ActiveInHierarchy);
        // Signing out closes the panel and leaves the player in the settings it was opened from.
        Assert.Equal(GUIState.Settings, h.Gui.guiState);
        // Signing out by hand also counts as not wanting to be asked again.
        Assert.Equal(1, PlayerPrefs.GetInt("DontAskForLogin", 0));

        // signed out, the service's screens sign in first and then open
        GPGSManager.Instance.ShowAchievementsUI();
        h.RunUntil(GPGSManager.Instance.IsGPGSLoggedIn, Answered, "no sign-in for the screen");
        // The two screens opened from the panel are already in the list, so the third entry is the
        // achievements screen that followed the sign-in.
        Assert.Equal(3, SimulatedPlayGames.ScreensOpened.Count);
    }

    [Fact]
    public void In_the_window_the_panels_buttons_show_the_services_screens_which_keep_their_unlocks_and_best_across_launches()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true, Online = true });
        h.ToMenu();
        // Makes the service show its screens as a sheet in the game, which the test can then tap
        // and read.
        SimulatedPlayGames.ScreensOnScreen = true;
        h.Press(ClickType.Settings);
        h.Press(ClickType.GPGSPanelOpen);
        h.RunFrames(Answered);
        GPGSPanel panel = h.Screens.gpgs!;
        Assert.True(panel.GameObject.ActiveInHierarchy, "the panel did not open: " + h.Where());
        GPGSManager.Instance.UnlockAchievement("CgkIbrakkon01");
        GPGSManager.Instance.PostScore(GPGSAchievement.LeaderboardId, 4321);
        SimulatedPlayGamesScreen sheet = SimulatedPlayGamesScreen.Existing!;
        // Several entries may share one id, so ids are counted once to match the total in the
        // sheet's "1 / n" figure.
        int all = GPGSManager.Instance.AchievementIds.Values.Distinct().Count();

        Assert.True(h.Tap(panel.achievementsButton!), "no achievements button");
        Assert.True(sheet.SheetShown, "the achievements button showed nothing");
        Assert.Equal((Globals.GetText("GPGS_Achievements", true), "1 / " + all), (sheet.Title, sheet.Figure));
        // the sheet's other button goes to the leaderboards, and Back (its button, or the back key) leaves it
        Assert.True(h.Tap(sheet.OtherButton.GetComponent<UIButton>()!), "no leaderboards button on the sheet");
        Assert.Equal((Globals.GetText("GPGS_Leaderboards", true), "4321"), (sheet.Title, sheet.Figure));
        // The sheet has to take the back key itself. If the key reached the game too, the panel
        // underneath would close, which the check below would catch.
        h.Back();
        h.RunFrames(2);
        Assert.False(sheet.SheetShown);
        Assert.True(panel.GameObject.ActiveInHierarchy, "the back key went past the sheet to the game");

        Assert.True(h.Tap(panel.leaderboardButton!), "no leaderboards button");
        Assert.True(sheet.SheetShown);
        Assert.True(h.Tap(sheet.BackButton.GetComponent<UIButton>()!), "no back button on the sheet");
        Assert.False(sheet.SheetShown);
        // Only the two openings from the panel are recorded. Moving to the leaderboards with the
        // sheet's own button adds no entry.
        Assert.Equal(new[] { "achievements", "leaderboards" }, SimulatedPlayGames.ScreensOpened);

        // the service keeps what it holds: the next launch signs in to the same unlocks and best
        h.Relaunch();
        h.ToMenu();
        SimulatedPlayGames.ScreensOnScreen = true;
        h.Press(ClickType.Settings);
        h.Press(ClickType.GPGSPanelOpen);
        h.RunFrames(Answered);
        Assert.True(h.Tap(h.Screens.gpgs!.achievementsButton!), "no achievements button after the relaunch: " + h.Where());
        // Fetched again after the relaunch, as the earlier reference belongs to the previous
        // launch.
        sheet = SimulatedPlayGamesScreen.Existing!;
        // This launch has unlocked and posted nothing, so both figures can only come from what the
        // service kept.
        Assert.Equal("1 / " + all, sheet.Figure);
        Assert.True(h.Tap(sheet.OtherButton.GetComponent<UIButton>()!), "no leaderboards button on the sheet");
        Assert.Equal("4321", sheet.Figure);
    }

    // In a run the panel does not open over the paused run: the settings go, and the player is back
    // on the pause screen, not over a still run with no screen to go on from.
    [Fact]
    public void In_a_paused_run_the_settings_button_leaves_the_player_on_the_pause_screen()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true, Online = true });
        h.ToMenu();
        // Signed in beforehand, so the button pressed in the pause settings has no sign-in to wait
        // for and goes straight to opening the panel.
        GPGSManager.Instance.Login();
        h.RunUntil(GPGSManager.Instance.IsGPGSLoggedIn, Answered, "the account never signed in");
        h.ToRun();
        h.RunSeconds(1);
        h.Press(ClickType.Pause);
        h.Press(ClickType.Pause_Settings);
        Assert.True(h.Screens.settings!.GameObject.ActiveInHierarchy, "no settings: " + h.Where());
        h.Press(ClickType.GPGSPanelOpen);
        h.RunFrames(Answered);
        Assert.False(h.Screens.settings.GameObject.ActiveInHierarchy);
        Assert.False(h.Screens.gpgs!.GameObject.ActiveInHierarchy);
        // Three things are checked together: the run is still paused, the state is Pause, and the
        // pause screen is visible. Any one alone could hold while the player is stuck.
        Assert.True(h.Game.gamePaused, "the run went on");
        Assert.Equal(GUIState.Pause, h.Gui.guiState);
        Assert.True(h.Screens.pause!.GameObject.ActiveInHierarchy, "no pause screen to go on from: " + h.Where());
    }

    [Fact]
    public void Offline_the_settings_button_shows_the_message_and_asks_no_sign_in()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        h.Press(ClickType.Settings);
        h.Press(ClickType.GPGSPanelOpen);
        // The harness is offline unless told otherwise. The press must end in one message popup
        // and never reach the account.
        Assert.Equal(0, SimulatedPlayGames.SignInsAsked);
        Assert.Equal(1, PopupManager.CountOf<FullyUpgradePopUp>());
    }

    [Fact]
    public void A_run_with_a_new_high_score_posts_it_once()
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        GPGSManager.Instance.Login();
        h.RunUntil(GPGSManager.Instance.IsGPGSLoggedIn, Answered, "the account never signed in");
        // With the stored high score at zero, any score above it is a new best, so even this short
        // run has something to post.
        h.Data.setHighScore(0);
        h.ToRun();
        h.RunSeconds(1);
        ShippedGameTests.DieOnTheTrack(h);
        // The score is looked for only once the results are reached, after the offers that follow
        // a death are declined.
        ShippedGameTests.DeclineToResults(h);
        h.RunSeconds(1);
        int best = h.Data.getHighScore();
        Assert.True(best > 0);
        string board = GPGSAchievement.LeaderboardId;
        // The whole list is compared, so a second post of the same score would fail as surely as a
        // missing one.
        Assert.Equal(new[] { "score " + board + " " + best }, SimulatedPlayGames.Reports.Where(r => r.StartsWith("score", StringComparison.Ordinal)));
        Assert.Equal(PanelKit.Num(best), PlayerPrefs.GetString("Score" + board, ""));
    }
}
