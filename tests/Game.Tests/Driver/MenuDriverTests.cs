/*
 * Calls the driver's menu commands against a booted game and checks their effect where a player
 * would see it: the panel or popup active on screen, the balance, the labels, or the warning
 * logged when a command cannot act. The constructor brings a returning player to the main menu,
 * and each test starts from there. Openers pairs each opening command with its visibility check,
 * and one theory runs them all. DriverLog collects warnings and errors from the moment it is
 * created, so tests create it just before the calls whose messages matter.
 */
using Brakkon;
using Brakkon.Driver;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Driver;

/// <summary>
/// The driver's menu calls on the shipped game booted offline for a returning player at the main
/// menu: each opens what its script action opens, pays what it pays, and says why when the menu
/// is not there to do it.
/// </summary>
public sealed class MenuDriverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// booted game.
    /// </summary>
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public MenuDriverTests()
    {
        _h.ToMenu();
        _h.RunFrames(3);
    }

    /// <summary>
    /// Several tests switch the language, which is held in the static player preferences, so it is
    /// set back to 0 before the harness goes and cannot leak into a later test.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.SetInt(Globals.LanguageKey, 0);
        _h.Dispose();
    }

    /// <summary>
    /// Reads the static instance on every use, so the checks stored in Openers look at the current
    /// game and not at one from an earlier case.
    /// </summary>
    private static GUIManager Gui => GUIManager.instance!;

    // what each call opens, as the player sees it: the screen or popup it brings up
    private static readonly Dictionary<string, (Action open, Func<bool> shown)> Openers = new()
    {
        ["open about"] = (Drive.Screens.About, () => Gui.AboutUsPanel is { ActiveInHierarchy: true }),
        ["open credits"] = (Drive.Screens.Credits, () => Gui.CreditsPanel is { ActiveInHierarchy: true }),
        ["open error"] = (Drive.Screens.Error, () => PopupManager.Instance?.Shown is ErrorPopUp),
        ["open share"] = (Drive.Screens.Share, () => Gui.SharePopUp is { ActiveInHierarchy: true }),
        ["open badge-share"] = (Drive.Screens.BadgeShare, () => Gui.BadgeSharePopUp is { ActiveInHierarchy: true }),
        ["offer mega-sale"] = (Drive.Offers.MegaSale, () => Gui.MegaSalePopUp is { ActiveInHierarchy: true }),
        ["offer subscription"] = (Drive.Offers.Subscription, () => Gui.SubscriptionPopUp is { ActiveInHierarchy: true }),
        ["offer republic-day"] = (Drive.Offers.RepublicDay, () => PanelScreens.instance?.republicDay is { GameObject.ActiveInHierarchy: true }),
        ["offer head-start"] = (() => Drive.Offers.RunStart(RunStartOffer.HeadStart), () => PopupManager.Instance?.Shown is HeadStartPopup && HeadStartPopup.fromHeadstart),
        ["offer mega-head-start"] = (() => Drive.Offers.RunStart(RunStartOffer.MegaHeadStart), () => PopupManager.Instance?.Shown is HeadStartPopup && HeadStartPopup.fromMegaHeadstart),
        ["offer score-booster"] = (() => Drive.Offers.RunStart(RunStartOffer.ScoreBooster), () => PopupManager.Instance?.Shown is HeadStartPopup && HeadStartPopup.fromScoreBooster),
        ["festival holi-sale"] = (Drive.Festivals.HoliSale, () => Gui.HoliSalePopUp is { ActiveInHierarchy: true }),
        ["festival diwali"] = (Drive.Festivals.Diwali, () => Gui.guiState == GUIState.DiwaliRewardPanel && Gui.DiwaliRewardPanel is { ActiveInHierarchy: true }),
        ["free-reward open"] = (Drive.FreeRewards.Open, () => Gui.guiState == GUIState.FreeReward && Gui.FreeRewardPanel is { ActiveInHierarchy: true }),
        ["achievements open"] = (Drive.Achievements.Open, () => Gui.achievementsPanel is { ActiveInHierarchy: true } && Gui.mainMenuPanel is { ActiveInHierarchy: false }),
        ["profile open"] = (Drive.Profile.Open, () => Gui.guiState == GUIState.Stats && Gui.statsPanel is { ActiveInHierarchy: true }),
        ["costumes open"] = (Drive.Costumes.Open, () => Gui.CustomizationPopupGO is { ActiveInHierarchy: true }),
        ["characters open"] = (Drive.Characters.Open, () => Gui.guiState == GUIState.SpecialPowerUp && SpecialPowerUpPanel.instance is { GameObject.ActiveInHierarchy: true }),
        ["spin open"] = (Drive.Spin.Open, () => Gui.freeSpinPanel is { ActiveInHierarchy: true }),
        ["store open"] = (Drive.Store.Open, () => Gui.guiState == GUIState.Store && Gui.storePanel is { ActiveInHierarchy: true }),
        ["leaderboard open"] = (Drive.Leaderboard.Open, () => LeaderBoardPanel.IsOpen),
    };

    /// <summary>
    /// The theory carries the names alone and looks the delegates up when it runs, which keeps each
    /// case readable and separately listed.
    /// </summary>
    public static TheoryData<string> OpenerNames => new(Openers.Keys);

    [Theory]
    [MemberData(nameof(OpenerNames))]
    public void Each_opener_brings_up_its_screen_or_popup_over_the_menu(string action)
    {
        (Action open, Func<bool> shown) = Openers[action];
        // The check has to be false beforehand; otherwise the wait below would succeed at once
        // without the command having done anything.
        Assert.False(shown(), action + " shows before it is asked");
        using var log = new DriverLog();
        open();
        // The limit counts frames, so the screen has ten frames to appear.
        _h.RunUntil(shown, 10, action + " did not show");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Characters_browses_presses_the_tabs_buttons_and_says_why_when_the_screen_is_not_up()
    {
        using var log = new DriverLog();
        // Asked before the screen is open, to get the warning; the same call is repeated after
        // Open and must then select the character.
        Drive.Characters.Browse(CharacterType.MILITARY, 0);
        Assert.Contains(log.Warnings, w => w.Contains("the character screen is not on screen", StringComparison.Ordinal));
        Drive.Characters.Open();
        _h.RunFrames(3);
        Drive.Characters.Browse(CharacterType.MILITARY, 0);
        _h.RunFrames(2);
        Assert.Equal(((int)CharacterType.MILITARY, 0), (SpecialPowerUpPanel.instance!.selectedCharacter, SpecialPowerUpPanel.instance.selectedSubCharacter));
        Drive.Characters.Press(CharacterButton.Sale);
        _h.RunFrames(2);
        Assert.True(Gui.CharacterSalePopUp is { ActiveInHierarchy: true }, "the sale popup is not shown");
        // Hides the sale popup before the next button is pressed, so the costume popup comes up
        // without it.
        Gui.activateObject(Gui.CharacterSalePopUp, false);
        Drive.Characters.Press(CharacterButton.Looks);
        _h.RunFrames(2);
        Assert.True(Gui.CustomizationPopupGO is { ActiveInHierarchy: true }, "the costume popup is not shown");
        // offline the server's time is not known: the videos are counted and wait for it
        Drive.Characters.Trial(CharacterType.ARMY, 0);
        Assert.Contains(log.Warnings, w => w.Contains("the videos wait for it", StringComparison.Ordinal));
        // Counting the videos must not unlock the character while the server's time is missing.
        Assert.False(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.ARMY));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Press_presses_the_button_on_screen_and_says_so_when_there_is_none()
    {
        using var log = new DriverLog();
        // The main menu has no restart button to press: the call returns false and logs an error,
        // not a warning like most refusals here.
        Assert.False(Drive.Screens.Press((int)ClickType.Restart));
        Assert.NotEmpty(log.Errors);
        // PlaceholderTutorial is the click type that the menu's Play button answers to, so
        // pressing it has to end in a running game.
        Assert.True(Drive.Screens.Press((int)ClickType.PlaceholderTutorial));
        _h.RunUntil(() => _h.Game.gameActive && Gui.guiState == GUIState.InGame, 10 * GameHarness.Fps, "Play, pressed, did not start a run");
    }

    /// <summary>
    /// Runs the same checks for both ways of pressing, so the driver's press cannot drift from what
    /// a real tap does.
    /// </summary>
    [Theory]
    [InlineData(true)]    // pressed by its click type
    [InlineData(false)]   // tapped through the UI camera
    public void A_press_reaches_every_component_of_the_button_in_their_order_as_a_tap_does(bool byClickType)
    {
        GameObject play = Gui.mainMenuPanel!.Transform.Find("PlayButton")!.GameObject;
        UIButton button = play.GetComponent<UIButton>()!;
        // a handler bound to the button's own click, as a designer binds one; it sits before the dispatcher's receiver
        var seen = new List<bool>();
        // Notes whether the game had started at the moment the handler ran, which reveals its
        // place in the order.
        button.onClick.Add(() => seen.Add(Gui.GameStarted));
        if (byClickType) Assert.True(Drive.Screens.Press((int)ClickType.PlaceholderTutorial));
        else Assert.True(_h.Tap(button));
        // One entry, false: the handler ran exactly once, and before the receiver that starts the
        // run.
        Assert.Equal(new[] { false }, seen);
        _h.RunUntil(() => _h.Game.gameActive && Gui.guiState == GUIState.InGame, 10 * GameHarness.Fps, "Play did not start a run");
        // Checked again once the run is going, to catch a second, delayed call of the handler.
        Assert.Single(seen);
    }

    [Fact]
    public void Reward_shows_the_reward_popup_and_pays_its_quantity()
    {
        // The balance is read first, so the check holds whatever the returning player starts with.
        int coins = _h.Data.GetTotalCoins();
        Drive.Screens.Reward(0, 200);
        _h.RunFrames(GameHarness.Frames(1));
        Assert.True(Gui.RewardPopupObj is { ActiveInHierarchy: true }, "the reward popup is not shown");
        Assert.Equal(coins + 200, _h.Data.GetTotalCoins());
    }

    /// <summary>
    /// The two seeds differ: coins are added to what is there, tokens replace it.
    /// </summary>
    [Fact]
    public void Seed_coins_adds_to_the_balance_and_seed_tokens_sets_the_token_balance()
    {
        int coins = _h.Data.GetTotalCoins();
        Drive.Seed.Coins(1500);
        Drive.Seed.Tokens(7);
        _h.RunFrames(3);
        Assert.Equal(coins + 1500, _h.Data.GetTotalCoins());
        Assert.Equal(7, _h.Data.GetReviveCount());
        // Seeding 0 tells setting from adding: an adding call would leave the balance at 7.
        Drive.Seed.Tokens(0);
        Assert.Equal(0, _h.Data.GetReviveCount());
    }

    [Fact]
    public void Achievements_done_shows_the_rows_tick()
    {
        // Marked before the screen opens, so the rows are filled with the achievement already
        // done.
        Drive.Achievements.Done("Run_10000");
        Drive.Achievements.Open();
        _h.RunFrames(5);
        AchievementsPanel screen = AchievementsPanel.instance!;
        // Each row needs a child named Tick, or the lookup throws. Counting over all rows also
        // catches a tick shown on the wrong ones.
        int ticks = Enumerable.Range(0, screen.grid!.Transform.ChildCount).Count(i => screen.grid.Transform.GetChild(i).Find("Tick")!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Language_5_mirrors_the_screens_opened_after_it()
    {
        // The language is set before the screen opens, because the mirroring is checked on screens
        // opened after the change.
        Drive.Language(5);
        Drive.Spin.Open();
        _h.RunUntil(() => Gui.freeSpinPanel is { ActiveInHierarchy: true }, 10, "the spin screen did not open");
        Assert.Equal(UIFlip.Horizontally, FreeSpinPanel.instance!.backIcon!.Flip);
    }

    [Fact]
    public void Achievements_language_shows_the_screen_in_that_language()
    {
        Drive.Achievements.Open();
        _h.RunFrames(5);
        Transform row = AchievementsPanel.instance!.grid!.Transform.GetChild(0);
        // Joins all the labels of the first row, so a change in any one of them makes the two
        // strings differ.
        string english = string.Join("|", row.GetComponentsInChildren<UILabel>().Select(l => l.Text));
        // Goes back to the menu first, so that the later Open shows the screen anew with the
        // changed language.
        Gui.showGUI(GUIState.MainMenu);
        _h.RunFrames(3);
        Drive.Achievements.Language(5);
        Drive.Achievements.Open();
        _h.RunFrames(5);
        // The row is fetched again after reopening, so the test does not depend on the old row
        // object surviving.
        row = AchievementsPanel.instance!.grid!.Transform.GetChild(0);
        Assert.NotEqual(english, string.Join("|", row.GetComponentsInChildren<UILabel>().Select(l => l.Text)));
    }

    [Fact]
    public void Profile_seed_shows_a_played_in_record_on_the_profile()
    {
        Drive.Profile.Seed();
        Drive.Profile.Open();
        _h.RunFrames(3);
        ProfileManager screen = ProfileManager.instance!;
        // The literals mirror what Profile.Seed stores, at positions 0 and 6 of the statistics;
        // changing the seed or the order of the list means changing them too.
        Assert.Equal("12850", screen.statistics[0].value!.Text);
        Assert.Equal("37", screen.statistics[6].value!.Text);
    }

    [Fact]
    public void Spin_free_makes_a_free_spin_ready_on_the_spin_screen()
    {
        // the player spun just now: the screen asks for a video
        SpinWheelTimer.Instance.SetSpinTime();
        SpinWheelTimer.Instance.LastSpinTime = null;
        Drive.Spin.Open();
        _h.RunUntil(() => Gui.freeSpinPanel is { ActiveInHierarchy: true }, 10, "the spin screen did not open");
        FreeSpinPanel panel = FreeSpinPanel.instance!;
        // Without this check the test would also pass if a free spin had been ready all along.
        Assert.False(panel.spinNow!.GameObject.ActiveSelf, "a free spin was ready before");
        Drive.Spin.FreeSpinReady();
        _h.RunFrames(2);
        Assert.True(panel.spinNow.GameObject.ActiveSelf, "no free spin is offered");
        // The two buttons exclude each other: once the spin is free, the offer to watch a video
        // has to go.
        Assert.False(panel.watchAd!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Free_reward_claimed_shows_the_claimed_slots_with_their_countdowns(int slots)
    {
        // Claimed before opening, so the panel finds the slots already taken when it fills itself.
        Drive.FreeRewards.Claimed(slots);
        Drive.FreeRewards.Open();
        _h.RunUntil(() => FreeRewardPanel.Instance is { GameObject.ActiveInHierarchy: true }, 10, "the free-reward screen did not open");
        _h.RunFrames(3);
        FreeRewardPanel panel = FreeRewardPanel.Instance!;
        // Holds for 0 slots as well: the coin reward is claimed in each case, apart from the
        // numbered slots counted below.
        Assert.True(panel.CoinRewardDeactivatedButton!.ActiveSelf, "the coin slot is not claimed");
        // Any text other than the ended one means that the countdown is still running.
        Assert.NotEqual(FreeRewardPanel.Ended, panel.timerText_Coin!.Text);
        // Slots are claimed from the front: with 2, indices 0 and 1 show as claimed and the rest
        // do not; with 0, none do.
        for (int i = 0; i < FreeRewardPanel.Slots; i++) Assert.Equal(i < slots, panel.CoinClaimed[i]!.ActiveSelf);
    }

    [Fact]
    public void Offer_starter_pack_makes_the_menu_offer_the_pack_now()
    {
        MainMenuPanel menu = MainMenuPanel.instance!;
        // The pack must not be on offer already, or the check after the call would prove nothing.
        Assert.False(menu.starterPack!.ActiveInHierarchy);
        Drive.Offers.StarterPack();
        _h.RunFrames(3);
        Assert.True(menu.starterPack.ActiveInHierarchy, "the menu does not offer the starter pack");
    }

    [Fact]
    public void Reminder_hands_the_free_coin_reminder_to_the_device_which_shows_it_when_due()
    {
        // The reminder is due in 3 seconds. It is scheduled at once, still absent from the history
        // after 2 seconds, and there exactly once after 3.5, so both checks keep some distance
        // from the due moment.
        Drive.Notifications.Reminder(3);
        Assert.Contains(Brakkon.Platform.AndroidDevice.ScheduledNotifications, n => n.Id == Drive.Notifications.FreeCoinReminder);
        _h.RunSeconds(2);
        Assert.DoesNotContain(Brakkon.Platform.AndroidSystemUI.Current.NotificationHistory, n => n.Id == Drive.Notifications.FreeCoinReminder);
        _h.RunSeconds(1.5);
        var shown = Assert.Single(Brakkon.Platform.AndroidSystemUI.Current.NotificationHistory, n => n.Id == Drive.Notifications.FreeCoinReminder);
        Assert.Equal("Your Free Coins reward is ready. Collect Now!", shown.Message);
    }

    [Fact]
    public void Social_friends_logs_in_with_that_board_and_logout_logs_out()
    {
        // Twelve entries with the player at rank 11. Ranks count from 1 and the list from 0, so
        // "You" stands at index 10.
        Drive.Social.Friends(12, 11);
        _h.RunFrames(3);
        Assert.True(FacebookSDKManager.IsPlayerLoggedIn());
        List<FBUserData> board = LeaderBoardManager.FacebookFriendDataList!;
        Assert.Equal(12, board.Count);
        Assert.Equal("You", board[10].name);
        Drive.Social.Logout();
        _h.RunFrames(3);
        Assert.False(FacebookSDKManager.IsPlayerLoggedIn());
    }

    [Fact]
    public void Calls_that_need_the_menu_or_a_screen_say_why_when_it_is_not_there()
    {
        using var log = new DriverLog();
        Drive.Leaderboard.Tab(LeaderboardTab.Global);
        Drive.Store.Buy(StorePack.Pot);
        Drive.Screens.SkipTutorial();
        // The warnings must come in the order of the three calls. Filtering on the colon keeps
        // lines of the driver's "command: reason" form, and Take(3) ignores later ones.
        Assert.Equal(new[]
        {
            "leaderboard tab: the leaderboard screen is not open",
            "store: the pot button is not on screen",
            "open: the HUD's skip-tutorial button is not on screen",
        }, log.Warnings.Where(w => w.Contains(':')).Take(3));
        // Replaces the main menu with the settings, so the ladder call finds no menu to open over.
        Gui.showGUI(GUIState.Settings);
        _h.RunFrames(2);
        Drive.Ladder.Open(1);
        Assert.Contains("ladder: the main menu is not up", log.Warnings);
    }

    [Fact]
    public void Age_gate_passes_the_first_launchs_gate_and_says_so_when_it_is_not_up()
    {
        using var log = new DriverLog();
        // A returning player is past the gate, so there is nothing to answer: the call returns
        // false, and its warning names the age that was asked for.
        Assert.False(Drive.Startup.PassAgeGate(25));
        Assert.Contains("age-gate: the age gate is not on screen or does not offer age 25", log.Warnings);
    }
}
