/*
 * Plays a game on a temporary data folder until a credit, a choice or a notice has been on screen,
 * remembers it, calls Kill, then starts a second harness on the same folder and compares. The
 * folder is the link between the two launches, so the first harness sits in its own using block
 * and is disposed before the second one opens. Choose and Chosen make and read back a player's
 * choice, and SeenWhenWaiting does the same for notices. The run to the results screen and the way
 * to the free rewards are shared helpers, the latter also called from other test classes.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Durability;

/// <summary>
/// The game killed right after it showed a credit (no quit or pause handler runs, nothing more is
/// saved), then launched again on the same data folder: what the frame showed is there.
/// </summary>
public sealed class KillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, each theory row included, so
    /// the new Guid gives each case a folder that no other case has written to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-kill", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, when its harnesses are already disposed. A folder
    /// that is missing or still held raises one of the two caught exceptions, so a failed cleanup
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The first launch passes Returning as true and the relaunch leaves it false; DataDir is the
    /// same for both.
    /// </summary>
    private GameHarness Launch(bool first = false) => new(new GameHarness.Options { Returning = first, DataDir = _dir });

    [Fact]
    public void A_kill_right_after_the_results_keeps_the_runs_coins_and_high_score()
    {
        int banked, runCoins, highScore;
        using (GameHarness h = Launch(first: true))
        {
            h.ToRun();
            int before = h.Data.GetTotalCoins();
            // At least one coin is needed: with none, before + runCoins equals before, and the
            // check on the bank would pass without any credit.
            h.RunUntil(() => h.Data.levelCoins > 0, GameHarness.Frames(60), "the run collected no coin");
            Run.DieToResults(h);
            // Read only after the death, because the hero can go on collecting coins until then.
            runCoins = h.Data.levelCoins;
            banked = h.Data.GetTotalCoins();
            highScore = h.Data.getHighScore();
            Assert.Equal(before + runCoins, banked);
            // A score of zero could match after the relaunch even if nothing had been saved.
            Assert.True(highScore > 0);
            // the results screen shows them; the process dies the moment after
            Assert.Equal("+" + PanelKit.Num(runCoins), h.Screens.endGame!.runCoinsLabel!.Text);
            h.Kill();
        }
        using GameHarness again = Launch();
        again.ToMenu();
        Assert.Equal(banked, again.Data.GetTotalCoins());
        Assert.Equal(highScore, again.Data.getHighScore());
    }

    [Fact]
    public void A_kill_right_after_a_reward_popup_keeps_its_grant_and_the_claim()
    {
        int coins;
        using (GameHarness h = Launch(first: true))
        {
            h.ToMenu();
            int before = h.Data.GetTotalCoins();
            FreeRewardPanel panel = OpenFreeRewards(h);
            Assert.True(h.Tap(panel.CoinRewardButton!), "the free coins could not be collected");
            Assert.True(RewardPopup.instance is { IsShown: true }, "no reward popup showed the coins");
            coins = h.Data.GetTotalCoins();
            Assert.True(coins > before, "collecting gave no coins");
            h.Kill();
        }
        using GameHarness again = Launch();
        again.ToMenu();
        Assert.Equal(coins, again.Data.GetTotalCoins());
        // collected once: after the restart the slot waits for its time, and a tap gives nothing
        FreeRewardPanel shown = OpenFreeRewards(again);
        // Tap returns false when the button does not take the tap; the balance is compared as
        // well, so a refused tap that still paid would show.
        Assert.False(again.Tap(shown.CoinRewardButton!));
        Assert.Equal(coins, again.Data.GetTotalCoins());
    }

    /// <summary>A choice of the player, made the way he makes it; the check reads it back after the relaunch.</summary>
    public enum Choice { MusicOff, SoundOff, Arabic, Hero, HoverBoard, NeverRate }

    [Theory]
    [InlineData(Choice.MusicOff)]
    [InlineData(Choice.SoundOff)]
    [InlineData(Choice.Arabic)]
    [InlineData(Choice.Hero)]
    [InlineData(Choice.HoverBoard)]
    [InlineData(Choice.NeverRate)]
    public void A_kill_right_after_the_player_changed_a_setting_or_his_hero_keeps_the_choice(Choice choice)
    {
        using (GameHarness h = Launch(first: true))
        {
            h.ToMenu();
            h.RunFrames(3);
            Choose(h, choice);
            // Checked before the kill, so that a failure after the relaunch means the choice was
            // lost and not that it was never made.
            Assert.True(Chosen(h, choice), choice + " was not made on screen");
            // the screen shows the choice; the process dies the moment after
            h.Kill();
        }
        using GameHarness again = Launch();
        again.ToMenu();
        Assert.True(Chosen(again, choice), choice + " was lost with the kill");
        // Both switches are checked for every choice, so saving one may not disturb the other. For
        // MusicOff, music must read false and sound true; for Hero, both must read true. This
        // counts on both being on in a new player's data.
        Assert.Equal(choice != Choice.MusicOff, again.Data.getMusicState());
        Assert.Equal(choice != Choice.SoundOff, again.Data.getSFXState());
    }

    /// <summary>A notice the game shows a new player once (the mission screen's "how missions work", the Me button's badge).</summary>
    public enum FirstTime { MissionInfo, MeBadge }

    [Theory]
    [InlineData(FirstTime.MissionInfo)]
    [InlineData(FirstTime.MeBadge)]
    public void A_kill_right_after_a_first_time_notice_was_seen_does_not_bring_it_back(FirstTime notice)
    {
        using (GameHarness h = Launch(first: true))
        {
            h.ToMenu();
            h.RunFrames(3);
            // The call both reports the notice and uses it up, so it is made once per launch; a
            // second call here would find it already seen.
            Assert.True(SeenWhenWaiting(h, notice), notice + " did not wait for a new player");
            // seen; the process dies the moment after
            h.Kill();
        }
        using GameHarness again = Launch();
        again.ToMenu();
        again.RunFrames(3);
        Assert.False(SeenWhenWaiting(again, notice), notice + " came back after the kill");
    }

    // Whether the notice waits, looked at as the player comes to it: the mission screen opens its
    // information by itself (closed with OK), the Me button wears its badge until it is pressed.
    private static bool SeenWhenWaiting(GameHarness h, FirstTime notice)
    {
        if (notice == FirstTime.MeBadge)
        {
            // Read before the tap, since pressing the button is what takes the badge away. The Me
            // screen is opened whether or not the badge was there.
            bool badge = h.Screens.mainMenu!.CTANEW!.ActiveSelf;
            TapOrFail(h, h.Screens.mainMenu!.Profile, "the menu's Me");
            h.RunUntil(() => h.Gui.guiState == GUIState.SpecialPowerUp, GameHarness.Fps, "the Me screen never showed");
            return badge;
        }
        h.Press(ClickType.OnClickMission);
        h.RunSeconds(0.5);
        // No popup, or a different one on top, counts as no notice waiting; after the relaunch
        // this is the result the test wants.
        if (PopupManager.Instance?.Shown is not PopUpMissionInfo info) return false;
        info.CloseThisPopup();
        h.RunFrames(2);
        return true;
    }

    private static void Choose(GameHarness h, Choice choice)
    {
        switch (choice)
        {
            case Choice.Hero:
            {
                // The unlock is only preparation and is saved explicitly before the selection. A
                // Save placed after the selection would write the choice itself, and the test
                // would pass even if the game had not saved it.
                CharacterManager.instance!.SetCharacterUnlocked(CharacterType.ARMY, 0);
                PlayerPrefs.Save();
                TapOrFail(h, h.Screens.mainMenu!.Character_Selection, "the characters button");
                SpecialPowerUpPanel screen = SpecialPowerUpPanel.instance!;
                h.RunUntil(() => screen.GameObject.ActiveInHierarchy, GameHarness.Fps, "the character screen never showed");
                screen.OnButton_Character((int)CharacterType.ARMY);
                TapOrFail(h, screen.buyButton, "select");
                break;
            }
            case Choice.HoverBoard:
            {
                // Index 1 is the second board; the same position is used for Entry1 below and for
                // the value Chosen expects.
                SpecialPowerUps board = SpecialPowerUpManager.Variants(SpecialPowerUpTypes.HoverBoard)[1];
                board.status = SpecialPowerUpSelectionStates.unLocked;
                SpecialPowerUpManager.specialPowerUpData.SaveStatus(board);
                PlayerPrefs.Save();
                h.Press(ClickType.OnClickSpecialPowerUpPanel);
                SpecialPowerUpPanel screen = SpecialPowerUpPanel.instance!;
                h.RunUntil(() => screen.GameObject.ActiveInHierarchy, GameHarness.Fps, "the character screen never showed");
                h.RunFrames(2);
                int tab = (int)SelectableType.hoverBoard;
                TapOrFail(h, screen.tabButtons[tab], "the hover board tab");
                TapOrFail(h, screen.tabPanels[tab]!.Transform.Find("Entry1")!.GameObject.GetComponent<PanelButton>(), "the second board");
                // tabButtons and tabPanels are indexed by the tab itself, but the select buttons
                // start one tab later, so tab 1 has its button at index 0.
                TapOrFail(h, screen.spSelectButtons[tab - 1], "select");
                break;
            }
            case Choice.NeverRate:
                // the prompt as a level's mission screen opens it; the player answers "never"
                PopupManager.OpenRateUs();
                h.RunFrames(2);
                h.Press(ClickType.NeverRate);
                break;
            default:
            {
                TapOrFail(h, h.Screens.mainMenu!.SettingsButton, "the menu's Settings");
                SettingsEventReceiver s = h.Screens.settings!;
                h.RunUntil(() => s.GameObject.ActiveInHierarchy, GameHarness.Fps, "the settings never showed");
                // Only MusicOff, SoundOff and Arabic are meant to get here. A new Choice without a
                // case of its own would end up tapping the Arabic button.
                TapOrFail(h, choice switch { Choice.MusicOff => s.musicToggleButton, Choice.SoundOff => s.sfxToggleButton, _ => s.arabicLanguage }, "the " + choice + " switch");
                break;
            }
        }
    }

    /// <summary>
    /// Asks the game's managers rather than the widgets, so the same check serves before the kill
    /// and after the relaunch. The last arm stands for HoverBoard, and a new Choice without its own
    /// arm would be judged by the selected board.
    /// </summary>
    private static bool Chosen(GameHarness h, Choice choice) => choice switch
    {
        Choice.MusicOff => !h.Data.getMusicState(),
        Choice.SoundOff => !h.Data.getSFXState(),
        Choice.Arabic => h.Data.getLanguage() == (int)LanguageSelectionType.Arabic,
        Choice.Hero => CharacterManager.instance!.CurrentSelChar == CharacterType.ARMY,
        Choice.NeverRate => h.Data.GetRatePanelStatus(),
        _ => SpecialPowerUpManager.SelectionOf(SpecialPowerUpTypes.HoverBoard) == 1,
    };

    /// <summary>
    /// Takes a nullable widget so that a button or component that was not found fails with its name
    /// and the current screen instead of a null reference.
    /// </summary>
    private static void TapOrFail(GameHarness h, Behaviour? widget, string what) =>
        Assert.True(widget is not null && h.Tap(widget), what + " could not be tapped (" + h.Where() + ")");

    /// <summary>
    /// Needs the main menu on screen, so callers run ToMenu first. The panel is returned once it is
    /// active and three more frames have run.
    /// </summary>
    internal static FreeRewardPanel OpenFreeRewards(GameHarness h)
    {
        Assert.True(h.Tap(h.Screens.mainMenu!.FreeCoins!), "the menu's Free button could not be tapped (" + h.Where() + ")");
        FreeRewardPanel panel = h.Screens.freeReward!;
        h.RunUntil(() => panel.GameObject.ActiveInHierarchy, GameHarness.Fps, "the free-reward screen never showed");
        h.RunFrames(3);
        return panel;
    }
}

/// <summary>The run's way to its results, as a player who does not swipe and declines the revive.</summary>
internal static class Run
{
    /// <summary>
    /// Expects a run in progress and goes through death, revive offer and results in that order;
    /// each wait has its own message, so a failure tells which stage was not reached.
    /// </summary>
    public static void DieToResults(GameHarness h)
    {
        // The count is taken first and then compared for growth, so deaths already in the tally do
        // not end the wait at once.
        int deaths = h.Game.tally.deaths;
        h.RunUntil(() => h.Game.tally.deaths > deaths, GameHarness.Frames(120), "the hero never hit anything");
        h.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, GameHarness.Frames(5), "no revive offer after the death");
        h.Press(ClickType.ClearReviveTimer);
        // Waits for both the GUI state and the active screen object, because callers read the
        // labels of endGame right afterwards.
        h.RunUntil(() => h.Gui.guiState == GUIState.EndGame && h.Screens.endGame is { GameObject.ActiveInHierarchy: true }, GameHarness.Frames(10), "the results never came up");
    }
}
