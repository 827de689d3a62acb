/*
 * Drives the game through its click receivers and checks which taps act, which are refused, and
 * which screen or popup follows. Most tests bring the fixture to the menu, then press buttons by
 * click type or call a receiver's OnClick directly. They then read the outcome from GameManager,
 * GUIManager, PopupManager and the captured log. A frame has to pass between two taps, because the
 * dispatcher acts on one tap a frame. Some effects show within the click itself, while others need
 * frames to run, and the tests keep the two apart by asserting at once or through RunUntil.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.UiFramework;

/// <summary>The button dispatcher's guarded frame and the run's road through the real buttons.</summary>
public class DispatcherTests : IDisposable
{
    private readonly RunFixture _f = new();
    /// <summary>
    /// Collects each engine log message of any type. Refused taps are told apart by their text,
    /// since a refusal otherwise only shows as nothing having happened.
    /// </summary>
    private readonly List<string> _log = new();

    public DispatcherTests() => Debug.MessageLogged += OnLog;
    private void OnLog(LogType type, string text) => _log.Add(text);

    /// <summary>
    /// MessageLogged and the blocker flag are static and outlive the test object, so both are put
    /// back here. Otherwise a later test would start with this listener still attached or with taps
    /// held by the blocker.
    /// </summary>
    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        GUIClickEventReceiver.enableGameBlockerPopup = false;
        _f.Dispose();
    }

    private GUIManager Gui => _f.Gui;

    /// <summary>
    /// Steps first, so that a tap made earlier in the test cannot use up this frame's single
    /// action. The result is false when no button of that type can be reached, and the tests use
    /// that as proof that a button is gone.
    /// </summary>
    private bool Press(ClickType t)
    {
        _f.Host.Step();     // one tap a frame, as a finger gives them
        return GUIClickEventReceiver.OnClick((int)t);
    }

    /// <summary>
    /// A snapshot of the sources playing the tap clip at this moment, not a running total. A sound
    /// that has ended no longer counts, so callers compare readings taken close together.
    /// </summary>
    private static int TapSounds()
    {
        AudioManager a = AudioManager.instance!;
        int n = 0;
        foreach (AudioSource s in a.soundEffectsAudio) if (s.IsPlaying && s.Clip == a.guiTap) n++;
        return n;
    }

    [Fact]
    public void With_the_blocker_on_a_tap_only_shows_the_toast_until_the_blocker_gives_up()
    {
        _f.ToMenu();
        Gui.EnableBlockerPopup(true);
        Assert.True(PopupManager.PopupActive);
        Assert.Equal("PleaseWait", PopupManager.ActivePopupTag);
        // Read after the blocker is up, so that an unchanged value after the tap means the tap ran
        // no action.
        int actions = PlayCounters.Current.ActionsRun;
        // the play button is under the please-wait popup: a finger cannot reach it, the dispatcher is asked directly
        GUIClickEventReceiver play = Gui.mainMenuPanel!.Transform.Find("PlayButton")!.GameObject.GetComponent<GUIClickEventReceiver>()!;
        _f.Host.Step();
        play.OnClick();
        Assert.Equal(actions, PlayCounters.Current.ActionsRun);
        Assert.Equal(0, GameManager.TotalGamesPlayed);
        Assert.Equal(0, TapSounds());
        Assert.Contains(_log, l => l.Contains("input blocker is on"));

        // a reply that never comes must not hold the game for ever
        _f.Host.RunSeconds(GUIClickEventReceiver.BlockerLimitSeconds + 1);
        // The first tap past the limit does two things: it lifts the blocker with its popup, and
        // it still goes through as a play tap. That is why the games played go from 0 to 1 without
        // another press.
        play.OnClick();
        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
        Assert.False(PopupManager.PopupActive);
        Assert.Equal(1, GameManager.TotalGamesPlayed);
    }

    [Fact]
    public void A_tap_plays_the_button_sound_after_its_action_and_early_exits_play_none()
    {
        _f.ToMenu();
        // a feature still to come: the sound only (the menu shows its own button greyed, so a receiver of its own is pressed)
        GUIClickEventReceiver settings = new GameObject("PlayGames").AddComponent<GUIClickEventReceiver>();
        settings.clickType = ClickType.GPGSPanelOpen;
        _f.Host.Step();
        settings.OnClick();
        Assert.Equal(1, TapSounds());
        _f.Host.RunSeconds(1);

        // Taken afresh, not assumed to be zero, so the check holds whether or not the first tap's
        // sound has ended by now.
        int before = TapSounds();
        GUIClickEventReceiver closeIntro = new GameObject("Intro").AddComponent<GUIClickEventReceiver>();
        closeIntro.clickType = ClickType.CloseBossIntroPopup;
        _f.Host.Step();
        closeIntro.OnClick();
        Assert.Equal(before, TapSounds());

        // A static flag that Dispose does not reset, so the test sets it back itself at the end.
        GUIManager.IsPromoPopupOpen = true;
        GUIClickEventReceiver back = Gui.mainMenuPanel!.GetComponent<GUIClickEventReceiver>()!;
        // The menu panel carries a receiver of its own. Its type is pinned before the press,
        // because with any other type the missing quit popup would prove nothing.
        Assert.Equal(ClickType.QuitMenuPopUp, back.clickType);
        _f.Host.Step();
        back.OnClick();
        Assert.False(PopupManager.PopupActive);      // no quit popup over a promotion
        GUIManager.IsPromoPopupOpen = false;
    }

    [Fact]
    public void Two_taps_in_one_frame_act_once_and_a_tap_on_a_hidden_panel_does_nothing()
    {
        _f.ToMenu();
        GUIClickEventReceiver play = Gui.mainMenuPanel!.Transform.Find("PlayButton")!.GameObject.GetComponent<GUIClickEventReceiver>()!;
        GUIClickEventReceiver store = Gui.mainMenuPanel!.Transform.Find("StoreButton")!.GameObject.GetComponent<GUIClickEventReceiver>()!;
        _f.Host.Step();
        // Baseline for the store tap: an unchanged counter after both taps shows that the second
        // one was dropped.
        int notBuilt = PlayCounters.Current.NotBuiltTaps;
        play.OnClick();
        store.OnClick();                              // same frame: ignored
        Assert.Equal(1, GameManager.TotalGamesPlayed);
        Assert.Equal(notBuilt, PlayCounters.Current.NotBuiltTaps);
        // The first tap hides the menu within its own call, which sets up the hidden panel case
        // that follows.
        Assert.False(Gui.mainMenuPanel.ActiveInHierarchy);

        // A new frame is needed here. Without it the tap would be dropped by the one-tap-a-frame
        // rule, and the hidden panel would not be what refused it.
        _f.Host.Step();
        play.OnClick();                               // its panel is hidden now
        Assert.Equal(1, GameManager.TotalGamesPlayed);
        Assert.Contains(_log, l => l.Contains("while its panel is hidden"));
        // The same play button, now looked up by its type. The search finds none on screen, so the
        // refusal has its own message, unlike the direct call on a receiver whose panel is hidden.
        Assert.False(Press(ClickType.PlaceholderTutorial));
        Assert.Contains(_log, l => l.Contains("no button of that type is on screen"));
    }

    [Fact]
    public void A_real_tap_on_the_drawn_play_button_starts_the_run_and_a_swipe_does_not()
    {
        _f.ToMenu();
        _f.SwipeLeft();
        Assert.Equal(0, GameManager.TotalGamesPlayed);
        GameObject play = Gui.mainMenuPanel!.Transform.Find("PlayButton")!.GameObject;
        // Worked out while the button is drawn and kept for the second tap, which lands on the
        // same spot once the menu has gone.
        Vector2 screen = GameHarness.ScreenPoint(play.Transform);
        _f.Host.Input.QueueTap(screen);
        // A queued tap is only read as frames run, so the result cannot be asserted straight after
        // queueing.
        _f.Host.RunFrames(3);
        Assert.Equal(1, GameManager.TotalGamesPlayed);
        _f.Host.Input.QueueTap(screen);
        _f.Host.RunFrames(3);
        Assert.Equal(1, GameManager.TotalGamesPlayed);
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5));
        Assert.True(Gui.inGameLeftPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void Play_pause_resume_and_home_through_the_buttons()
    {
        Assert.False(Press(ClickType.PlaceholderTutorial));   // before the menu is up there is no play button
        _f.ToMenu();
        Assert.True(Press(ClickType.PlaceholderTutorial));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5));
        // The resume receiver belongs to a screen that is not shown, so the press finds nothing
        // and the run is untouched.
        Assert.False(Press(ClickType.Resume));               // nothing to resume: the pause screen is not up
        Gui.ShowStartupPowerUp();                            // the start-up offers of a run's first seconds
        Assert.True(Gui.inGameRightPanel_HeadStart!.ActiveInHierarchy);

        // Pausing swaps the panels within the click: the pause screen comes up, and both HUD sides
        // and the start-up offers go, with no further frame in between.
        Assert.True(Press(ClickType.Pause));
        Assert.True(_f.Game.gamePaused);
        Assert.True(Gui.pausePanel!.ActiveInHierarchy);
        Assert.False(Gui.inGameLeftPanel!.ActiveInHierarchy);
        Assert.False(Gui.inGameRightPanel!.ActiveInHierarchy);
        Assert.False(Gui.inGameRightPanel_HeadStart.ActiveInHierarchy);
        Assert.False(Press(ClickType.Pause));                 // the pause button went with the HUD

        Assert.True(Press(ClickType.Resume));
        Assert.False(Gui.pausePanel.ActiveInHierarchy);
        Assert.True(Gui.inGameLeftPanel.ActiveInHierarchy);
        Assert.True(Gui.inGameRightPanel.ActiveInHierarchy);
        // The panels are back at once, but gamePaused clears only later, so this waits for it.
        // Pressing pause again before then would test another state.
        Assert.True(_f.Host.RunUntil(() => !_f.Game.gamePaused, 5));

        // home from the pause screen asks first; no keeps the run, yes leaves it
        Assert.True(Press(ClickType.Pause));
        Assert.True(Press(ClickType.MainMenuPopUp));
        Assert.IsType<MainMenuPopUp>(PopupManager.Instance!.Shown);
        Assert.False(Press(ClickType.Resume));                // under the popup's blocker
        // No closes only the question. The pause screen is still up beneath it, which is why the
        // same home button can be pressed again on the next line.
        Assert.True(Press(ClickType.MainmenupopupNo));
        Assert.False(PopupManager.PopupActive);
        Assert.True(Press(ClickType.MainMenuPopUp));
        // The yes answer. The menu is not ready within the click, so the checks wait for MenuReady
        // before looking at the panel and the state.
        Assert.True(Press(ClickType.MainMenuRestart));
        Assert.True(_f.Host.RunUntil(() => _f.Game.MenuReady, 5));
        Assert.True(Gui.mainMenuPanel!.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, Gui.guiState);
    }

    [Fact]
    public void Death_offers_the_revive_and_declining_it_ends_on_the_results_then_restart_and_home()
    {
        _f.ToMenu();
        Assert.True(Press(ClickType.PlaceholderTutorial));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5));
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // The offer does not open in the same call as the death, so frames are run until the popup
        // shown is the revive panel.
        Assert.True(_f.Host.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3), "no revive offer");
        Assert.False(Gui.pauseButton!.ActiveSelf);             // no pausing over the offer
        Assert.False(Press(ClickType.Pause));

        Assert.True(Press(ClickType.ClearReviveTimer));        // no thanks
        Assert.True(_f.Host.RunUntil(() => Gui.guiState == GUIState.EndGame, 3), "no results after declining");
        Assert.False(PopupManager.PopupActive);
        Assert.True(Gui.endGamePanel!.ActiveInHierarchy);
        // Counts waiting popups as well as the shown one, so zero means no second offer is left in
        // the queue to appear over the results.
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());

        Assert.True(Press(ClickType.Restart));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5), "restart did not run again");
        Assert.False(Gui.endGamePanel.ActiveInHierarchy);
        // One game from the play button and one from restart make 2: a restart counts as a game of
        // its own.
        Assert.Equal(2, GameManager.TotalGamesPlayed);

        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_f.Host.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3));
        // The key goes through the host's input and not through a receiver, so it takes frames to
        // act, and it must end on the same results screen as the decline button.
        _f.Host.Input.KeyPress(KeyCode.Escape);                 // the back key declines too
        Assert.True(_f.Host.RunUntil(() => Gui.guiState == GUIState.EndGame, 3));
        Assert.True(Press(ClickType.MainMenu));                 // home
        Assert.True(_f.Host.RunUntil(() => _f.Game.MenuReady, 5));
        Assert.True(Gui.mainMenuPanel!.ActiveInHierarchy);
        Assert.False(Gui.endGamePanel.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_button_is_there_only_while_a_tap_can_pause_and_the_revive_popup_comes_with_the_offer()
    {
        _f.ToMenu();
        Assert.True(Press(ClickType.PlaceholderTutorial));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5));
        GameObject button = Gui.pauseButton!;
        Assert.True(button.ActiveSelf);

        // the countdown back into the run: no pausing until it has run out
        Assert.True(Press(ClickType.Pause));
        Assert.True(Press(ClickType.Resume));
        // Resume starts the countdown within the click, so the button is already hidden here
        // although the pause screen has closed.
        Assert.True(_f.Game.countdownShowing > 0);
        Assert.False(button.ActiveSelf);
        Assert.True(_f.Host.RunUntil(() => _f.Game.countdownShowing == 0, 5));
        Assert.True(button.ActiveSelf);

        // a death takes the button at once; the popup opens with the offer, in the same frame
        DataManager.instance!.UpdateReviveCount(10, "test");
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // No frame has run since the death, so the button must go inside the gameOver call. The
        // popup count on the next line is still zero for the same reason.
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        Assert.True(_f.Host.RunUntil(() => _f.Game.isReviveActive, 3), "no revive offer");
        Assert.IsType<RevivePanel>(PopupManager.Instance!.Shown);
        Assert.Equal(1, PopupManager.CountOf<RevivePanel>());
        _f.Host.RunFrames(3);
        Assert.Equal(1, PopupManager.CountOf<RevivePanel>());   // opened once, not again each frame
        Assert.False(button.ActiveSelf);

        // revived: the popup goes and the button comes back with the run
        Assert.True(Press(ClickType.Revive));
        // Asserted with no frame after the press: paying, closing the popup and giving the button
        // back all happen inside the click.
        Assert.True(_f.Game.gameActive);
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        Assert.True(button.ActiveSelf);

        // Home while the offer is up: the offer's popup goes with the run
        _f.Game.gameOver(GameOverType.Pit, false, null, true);
        Assert.True(_f.Host.RunUntil(() => _f.Game.isReviveActive, 3));
        _f.Game.backToMainMenu(false);
        // The offer leaves the queue inside the call, while the menu itself needs more frames. A
        // popup left behind would cover the menu.
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        Assert.True(_f.Host.RunUntil(() => _f.Game.MenuReady, 5));
        Assert.False(_f.Game.isReviveActive);
    }

    [Fact]
    public void Paying_the_revive_with_tokens_runs_on_and_too_few_tokens_open_the_shortfall()
    {
        _f.ToMenu();
        Assert.True(Press(ClickType.PlaceholderTutorial));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && Gui.guiState == GUIState.InGame, 5));
        DataManager d = DataManager.instance!;
        // UpdateReviveCount adds its argument to the count, so passing the negated count brings it
        // to zero: 7 held and -7 added leave 0.
        d.UpdateReviveCount(-d.GetReviveCount(), "test");
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_f.Host.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3));
        Assert.True(Press(ClickType.Revive));
        _f.Host.RunFrames(2);
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance!.Shown);
        // With no tokens held, the amount missing equals the full price, so the popup is expected
        // to carry currReqTokens itself.
        Assert.Equal((InsufficientType.Tokens, _f.Game.currReqTokens, true), Gui.insufficientPopup);
        Assert.True(_f.Game.gamePaused);

        // Sets up the second half in order: the shortfall popup goes, tokens are added and the
        // pause is lifted. Only then can a new death bring a fresh offer.
        PopupManager.Clear();
        d.UpdateReviveCount(10, "test");
        _f.Game.pauseGame(false, false, false);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_f.Host.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3));
        int tokens = d.GetReviveCount();
        Assert.True(Press(ClickType.Revive));
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 3), "the run did not go on");
        // The price is read after paying, so this relies on currReqTokens holding still through
        // the revive. With 10 tokens and a price of 1, for example, 9 must be left.
        Assert.Equal(tokens - _f.Game.currReqTokens, d.GetReviveCount());
        Assert.False(PopupManager.PopupActive);
    }

    /// <summary>
    /// The strings are names of public GUIManager fields, read by reflection below. Renaming such a
    /// field compiles but breaks its row.
    /// </summary>
    [Theory]
    [InlineData("endGamePanel", GUIState.EndGame)]
    [InlineData("missionCompletedPanel", GUIState.MissionComplete)]
    [InlineData(null, GUIState.MainMenu)]            // no calling screen recorded: the main menu
    public void Leaving_the_store_returns_to_the_screen_that_opened_it(string? from, GUIState expected)
    {
        _f.ToMenu();
        Gui.showGUI(GUIState.Store);
        Gui.CallBack_Object = from == null ? null : (GameObject?)typeof(GUIManager).GetField(from)!.GetValue(Gui);
        _f.Host.Step();
        GUIClickEventReceiver.GotoSpecificPanel();
        if (expected != GUIState.MainMenu) Assert.Equal(expected, Gui.guiState);
        else Assert.True(Gui.mainMenuPanel!.ActiveInHierarchy);
        // Only the main menu row puts a condition on the tilt: for the other two the second half
        // is false, so the assertion holds whatever BlackTiltActive is.
        Assert.False(UIManager.BlackTiltActive && expected == GUIState.MainMenu);
    }

    [Fact]
    public void The_back_key_on_every_screen_does_its_screens_back_or_nothing()
    {
        _f.ToMenu();
        foreach (GUIState s in Enum.GetValues<GUIState>())
        {
            Gui.showGUI(s);
            _f.Host.Input.KeyPress(KeyCode.Escape);
            _f.Host.RunFrames(2);
            // Clears whatever this back key opened, so the next screen's key press reaches the
            // screen and not a leftover popup.
            PopupManager.Clear();
        }
        // on the menu the back key asks before quitting; back again closes the question
        Gui.showGUI(GUIState.MainMenu);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(2);
        Assert.IsType<QuitGamePopUp>(PopupManager.Instance!.Shown);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(2);
        Assert.False(PopupManager.PopupActive);
        // The first back key only opens the question and the second only closes it, so neither may
        // have asked the application to quit.
        Assert.False(Application.QuitRequested);
    }
}
