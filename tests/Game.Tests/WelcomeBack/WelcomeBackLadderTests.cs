/*
 * Drives the ladder screen on a simulated device and compares balances, toasts and claimed marks
 * before and after a tap on a video button. A test usually calls Open, which fixes the drawn row,
 * waits for the main menu, shows the screen and waits for a loaded video; it then taps and lets a
 * second run so that the video can end and pay. Anything the showing depends on, such as the
 * clock, unlocked characters or a replaced configuration file, has to be set before the screen
 * opens. The draw, the launch-check flag and the reachability are static, so Dispose puts them
 * back for the next test.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.WelcomeBack;

/// <summary>
/// The older welcome-back ladder screen, opened as its screen state shows it, with the shipped
/// "WelcomeBackConfig.txt": the coin reward and the drawn row shown, each paid only for a video
/// watched to its end, and a new draw at every showing.
/// </summary>
public sealed class WelcomeBackLadderTests : IDisposable
{
    private readonly ScreensFixture _f;

    public WelcomeBackLadderTests()
    {
        MainMenuPanel.isWelcomeBackCheck = true;     // no launch popup over this screen
        _f = ScreensFixture.OnDevice();
        // Only this screen's placement has a video, so a tap asking for one under another name
        // would find none and pay nothing.
        KTAdSupportManager.VideoSource = p => p == "Welcome_Back";
    }

    public void Dispose()
    {
        // Puts a random pick back in place of the fixed row that Open leaves in the static
        // delegate; otherwise a later test's screen would still get that row.
        WelcomeBackPanel.Draw = static count => Random.Range(0, count);
        MainMenuPanel.isWelcomeBackCheck = false;
        _f.Dispose();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so after Relaunch the assertions read the
    /// screen the fixture then holds.
    /// </summary>
    private WelcomeBackPanel Panel => _f.Screens.welcomeBack!;
    private DataManager Data => _f.Data;

    /// <summary>
    /// Shows the screen with the given row. The draw is replaced first because the showing makes
    /// it, and the replacement ignores the count it is handed, so the row must exist in the
    /// configuration. A day that already has a saved row keeps that one instead.
    /// </summary>
    private void Open(int row)
    {
        WelcomeBackPanel.Draw = _ => row;
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the screen never showed");
        _f.Host.RunFrames(3);
        // the networks may still be loading after an earlier test's video: the player taps once one is ready
        _f.RunUntil(() => PanelAds.Available(KTAdSupportManager.WELCOME_BACK), 5, "no welcome-back video ever loaded");
    }

    /// <summary>
    /// Searches the whole toast history for the exact text, so a toast that has already gone from
    /// the screen still counts.
    /// </summary>
    private bool Toasted(string text) => AndroidSystemUI.Current.ToastHistory.Any(t => t.Text == text);

    /// <summary>
    /// Turns the stock names of the test rows into the player's current balance. A name not listed
    /// here reads the coins.
    /// </summary>
    private int Stock(string which) => which switch
    {
        "tokens" => Data.GetReviveCount(),
        "shields" => Data.GetShieldCount(),
        "magnets" => Data.GetMagnetCount(),
        "boosters" => Data.GetScoreBoosterCount(),
        "headstarts" => Data.GetHeadStartCount(),
        "boxes" => Data.GetNumOfMysteryBoxCollected(),
        _ => Data.GetTotalCoins(),
    };

    /// <summary>
    /// The label and sprite come from the row's first entry, while the payment covers the whole
    /// row. Row 1 shows this: "Get 2" with the Modak sprite stands for the magnets, yet shields and
    /// coin doublers rise by 2 as well and the toast names the bunch.
    /// </summary>
    [Theory]
    [InlineData(0, "Get 5", "shop_revive", "tokens", 5, "5 Tokens added to your account")]
    [InlineData(1, "Get 2", "Modak", "magnets", 2, "Power-Up Bunch have been added to your inventory.")]   // every entry of a power-up row
    [InlineData(2, "Get 2", "Headstart", "headstarts", 2, "2 Headstarts added to your account")]
    [InlineData(3, "Get 1", "Silver_misteryBox", "boxes", 1, "1 Mystery Box added to your account")]      // boxes, not coins
    public void The_drawn_row_shows_its_first_entry_and_a_watched_video_pays_it(int row, string label, string sprite, string stock, int gain, string toast)
    {
        Open(row);
        Assert.Equal((label, sprite), (Panel.otherReward.Quantity!.Text, Panel.otherSpriteName));
        Assert.Equal(("Get 500", "coin"), (Panel.coinReward.Quantity!.Text, Panel.coinSpriteName));
        // Read after the showing and before the tap, so the differences below come from the video
        // alone.
        int before = Stock(stock), shields = Data.GetShieldCount(), doublers = Data.GetCoinDoublerCount(), coins = Data.GetTotalCoins();
        _f.TapOrFail(Panel.OtherAdButton, "the ladder reward's video");
        _f.Host.RunSeconds(1);
        Assert.Equal(before + gain, Stock(stock));
        // Outside row 1 the coins must stand still, which catches a reward paid as coins instead
        // of into its own stock.
        if (row == 1) Assert.Equal((shields + 2, doublers + 2), (Data.GetShieldCount(), Data.GetCoinDoublerCount()));
        else Assert.Equal(coins, Data.GetTotalCoins());
        Assert.True(Toasted(toast));
        Assert.False(Panel.OtherAdButton!.GameObject.ActiveSelf);
        Assert.True(Panel.OtherClaimed!.ActiveSelf);
        // The two rewards are claimed separately: the ladder's button has gone, the coin button is
        // still there to tap.
        Assert.True(Panel.CoinAdButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Row 4 gives 3 tokens of a locked character, or 1000 coins when none is left to unlock. The
    /// last argument is compared with a toast only in the second case; in the first it merely
    /// describes the reward.
    /// </summary>
    [Theory]
    [InlineData(false, "Get 3", "cap", "tokens of one character")]
    [InlineData(true, "Get 1000", "coin", "1000 Coins added to your account")]
    public void A_character_token_row_gives_one_characters_tokens_or_the_alternative_once_all_are_unlocked(bool allUnlocked, string label, string sprite, string toastOrWhat)
    {
        CharacterManager cm = CharacterManager.instance!;
        // Unlocks from ARMY up to, but not including, MAX. It has to happen before Open, because
        // the choice between tokens and coins is already visible when the screen shows.
        if (allUnlocked) for (CharacterType t = CharacterType.ARMY; t < CharacterType.MAX; t++) cm.SetCharacterUnlocked(t, 0);
        Open(4);
        Assert.Equal(label, Panel.otherReward.Quantity!.Text);
        // The screen picks the character itself, so only the ending of the sprite name is known
        // here.
        if (sprite == "cap") Assert.EndsWith("_cap_s", Panel.otherSpriteName);
        else Assert.Equal(sprite, Panel.otherSpriteName);
        // Kept before the tap, so that the token counts before and after belong to the same
        // character.
        CharacterType chosen = Panel.CapType;
        int tokens = allUnlocked ? 0 : cm.GetCharacterData(chosen)!.CollectedTokens, coins = Data.GetTotalCoins();

        _f.TapOrFail(Panel.OtherAdButton, "the ladder reward's video");
        _f.Host.RunSeconds(1);
        if (allUnlocked)
        {
            Assert.Equal(coins + 1000, Data.GetTotalCoins());
            Assert.True(Toasted(toastOrWhat));
        }
        else
        {
            Assert.Equal(tokens + 3, cm.GetCharacterData(chosen)!.CollectedTokens);
            Assert.Equal(coins, Data.GetTotalCoins());
            Assert.True(Toasted("3 Character Tokens added to your account"));
        }
    }

    /// <summary>
    /// Follows one saved day through closing, reopening and a relaunch, then moves to the next. The
    /// coins rise by 500 once in all that time, and the row stays at 2 until the date changes.
    /// </summary>
    [Fact]
    public void A_claimed_reward_stays_claimed_for_the_day_across_showings_and_launches_and_the_next_day_offers_both_again()
    {
        Open(2);
        int coins = Data.GetTotalCoins();
        _f.TapOrFail(Panel.CoinAdButton, "the coin reward's video");
        _f.Host.RunSeconds(1);
        Assert.Equal(coins + 500, Data.GetTotalCoins());
        Assert.True(Toasted("500 Coins added to your account"));
        Assert.False(Panel.CoinAdButton!.GameObject.ActiveSelf);
        Assert.True(Panel.CoinClaimed!.ActiveSelf);
        Assert.False(Panel.OtherClaimed!.ActiveSelf);

        _f.TapOrFail(Panel.BackButton, "back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);

        // shown again the same day: the claimed coins stay claimed and the day's row is kept, not drawn anew
        WelcomeBackPanel.Draw = _ => 0;
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.Host.RunFrames(3);
        Assert.False(Panel.CoinAdButton.GameObject.ActiveSelf);
        Assert.True(Panel.CoinClaimed.ActiveSelf);
        // Draw would now give row 0 and its shop_revive sprite, so Headstart shows that the kept
        // row was used.
        Assert.Equal("Headstart", Panel.otherSpriteName);
        // a stray second payment of the claimed reward pays nothing
        Panel.GiveRewards(Panel.coinRewardObject!);
        Assert.Equal(coins + 500, Data.GetTotalCoins());
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);

        // a new launch the same day still knows
        _f.Relaunch();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up again");
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.Host.RunFrames(3);
        Assert.True(Panel.CoinClaimed!.ActiveSelf);
        // Draw still answers 0 after the relaunch, so row 2 can only have come from the saved
        // state.
        Assert.Equal("Headstart", Panel.otherSpriteName);
        // The coins are claimed but the ladder reward is not, and one open reward is enough for
        // true.
        Assert.True(WelcomeBackPanel.HasUnclaimedToday());

        // the next day: a new draw, both offered again
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromDays(1));
        // The screen is still up from the checks above; hiding it makes the next showGUI a fresh
        // showing, which is when the day is looked at again.
        Panel.GameObject.SetActive(false);
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.Host.RunFrames(3);
        Assert.True(Panel.CoinAdButton!.GameObject.ActiveSelf);
        Assert.False(Panel.CoinClaimed.ActiveSelf);
        // The new day finally uses the draw set earlier, row 0.
        Assert.Equal("shop_revive", Panel.otherSpriteName);
    }

    /// <summary>
    /// Traced for the first row: 23:00 at +5:30 is 17:30 UTC, and two hours later it is 19:30 UTC
    /// on the same date but 01:00 on the next date locally, so the coins are offered again. In the
    /// second, 05:00 is 23:30 UTC; an hour later UTC has a new date while the player's has not
    /// changed.
    /// </summary>
    [Theory]
    [InlineData(5.5, 23, 2, true)]      // India, 23:00: two hours on it is the next day there, though not yet in UTC
    [InlineData(5.5, 5, 1, false)]      // India, 05:00 to 06:00: UTC's midnight passes, the player's day goes on
    [InlineData(-5, 18, 2, false)]      // five hours behind UTC, 18:00 to 20:00: UTC's midnight passes, the day there goes on
    [InlineData(0, 23, 2, true)]
    public void A_claim_holds_for_the_players_own_day_in_the_devices_time_zone(double zoneHours, int localHour, int hoursLater, bool offeredAgain)
    {
        _f.Host.Clock.ZoneOffset = TimeSpan.FromHours(zoneHours);
        // The wall clock is set in UTC, so the zone's offset is taken off the local hour: 18:00 at
        // -5 becomes 23:00.
        _f.Host.Clock.SetWallClock(new DateTime(2026, 12, 20, localHour, 0, 0) - TimeSpan.FromHours(zoneHours));
        Open(2);
        _f.TapOrFail(Panel.CoinAdButton, "the coin reward's video");
        _f.Host.RunSeconds(1);
        Assert.True(Panel.CoinClaimed!.ActiveSelf);
        _f.TapOrFail(Panel.BackButton, "back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);

        _f.Host.Clock.ShiftWallClock(TimeSpan.FromHours(hoursLater));
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.Host.RunFrames(3);
        Assert.Equal(offeredAgain, Panel.CoinAdButton!.GameObject.ActiveSelf);
        Assert.Equal(!offeredAgain, Panel.CoinClaimed!.ActiveSelf);
        // HasUnclaimedToday alone would be true in all four cases, since the ladder reward is
        // never claimed here; today's coin flag makes the difference.
        Assert.Equal(offeredAgain, WelcomeBackPanel.HasUnclaimedToday() && !WelcomeBackPanel.LadderState.Today().CoinClaimed);
    }

    /// <summary>
    /// Three ways for a tap to end without a watched video. Closing early has no toast text to
    /// expect, so its null skips that check.
    /// </summary>
    [Theory]
    [InlineData("offline", "No Internet Available")]
    [InlineData("no video", "Video Not Available")]
    [InlineData("closed early", null)]
    public void Without_a_watched_video_nothing_is_paid_and_the_button_stays(string how, string? toast)
    {
        // Opened before the failure is set up, because Open itself waits for an available video
        // and would time out without one.
        Open(0);
        if (how == "offline") Application.InternetReachability = NetworkReachability.NotReachable;
        if (how == "no video") KTAdSupportManager.VideoSource = _ => false;
        if (how == "closed early") KTAdSupportManager.ResultSource = _ => false;
        int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
        _f.TapOrFail(Panel.CoinAdButton, "the coin reward's video");
        _f.TapOrFail(Panel.OtherAdButton, "the ladder reward's video");
        _f.Host.RunSeconds(1);
        Assert.Equal((coins, tokens), (Data.GetTotalCoins(), Data.GetReviveCount()));
        Assert.True(Panel.CoinAdButton!.GameObject.ActiveSelf);
        Assert.True(Panel.OtherAdButton!.GameObject.ActiveSelf);
        if (toast is not null) Assert.True(Toasted(toast));
    }

    /// <summary>
    /// One file has no rows, the other a row without rewards; neither leaves anything to draw. Open
    /// is not used here, since it waits for a screen that must not stay up.
    /// </summary>
    [Theory]
    [InlineData("{\"RewardCoins\": 500, \"LadderList\": []}")]
    [InlineData("{\"RewardCoins\": 500, \"LadderList\": [ { \"RewardType\": 1, \"RewardsList\": [] } ]}")]
    public void A_configuration_without_a_row_to_draw_leaves_the_screen_for_the_menu(string file)
    {
        // Replaces the ladder's file alone; other names still get their packaged data. It is in
        // place before the menu comes up, so the test's text is what gets read.
        PluginsManager.FileDataSource = (name, _) => name == WelcomeBackConfig.FileName ? file : Utility.GetPackagedFileData(name);
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Gui.showGUI(GUIState.WelcomeBack);
        _f.Host.RunFrames(4);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>
    /// Both the coin reward and the ladder row carry negative amounts, and both videos are watched
    /// to the end. Added as they stand, they would lower the balances, for example coins by 500.
    /// </summary>
    [Theory]
    [InlineData("{ \"RewardType\": 2, \"RewardsList\": [ { \"SubRewardType\": 2, \"RewardQty\": -5 } ] }", "tokens")]
    [InlineData("{ \"RewardType\": 4, \"RewardsList\": [ { \"SubRewardType\": 4, \"RewardQty\": -2 }, { \"SubRewardType\": 1, \"RewardQty\": -300 } ] }", "shields")]
    [InlineData("{ \"RewardType\": 6, \"RewardsList\": [ { \"SubRewardType\": 11, \"RewardQty\": -3 } ] }", "boxes")]
    [InlineData("{ \"RewardType\": 5, \"RewardsList\": [ { \"SubRewardType\": 9, \"RewardQty\": -1 } ] }", "headstarts")]
    public void A_downloaded_file_with_amounts_below_zero_takes_nothing_for_a_watched_video(string row, string stock)
    {
        string file = "{\"RewardCoins\": -500, \"LadderList\": [ " + row + " ]}";
        PluginsManager.FileDataSource = (name, _) => name == WelcomeBackConfig.FileName ? file : Utility.GetPackagedFileData(name);
        // Gives each tested stock something to lose, so that a subtraction would show.
        Data.adjustTotalCoins(1000, "Test");
        Data.UpdateReviveCount(10, "Test");
        Data.UpdateShieldCount(4);
        Data.UpdateHeadStartCount(2);
        Data.SetNumOfMysteryBoxCollected(5);
        Open(0);
        int coins = Data.GetTotalCoins(), before = Stock(stock);

        _f.TapOrFail(Panel.CoinAdButton, "the coin reward's video");
        _f.Host.RunSeconds(1);
        _f.TapOrFail(Panel.OtherAdButton, "the ladder reward's video");
        _f.Host.RunSeconds(1);

        Assert.Equal((coins, before), (Data.GetTotalCoins(), Stock(stock)));
        // The toasts must not announce a loss either: the pattern finds a minus sign directly
        // before a digit, as in "-5".
        Assert.DoesNotContain(AndroidSystemUI.Current.ToastHistory, t => System.Text.RegularExpressions.Regex.IsMatch(t.Text, @"-\d"));
    }
}
