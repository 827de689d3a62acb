/*
 * Plays the free-reward screen on a simulated device and checks what it gives, locks, counts and
 * saves. Most tests go in through Open, tap a slot, dismiss the reward with CloseReward and
 * advance the clock to run a lock down. Claims are saved as preferences, one for the coin slot and
 * one for each ladder slot, and the locks as end times, so the screen, the menu's counter and a
 * relaunched game must agree on them. Other tests call the menu's weighted draw directly. The draw
 * and the unlocked check are static hooks that tests replace, so Dispose assigns them again.
 */
using System.Text.RegularExpressions;
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Run;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon.Tests.FreeRewards;

/// <summary>
/// The free-reward screen played through the main menu's Free button and the screen's own buttons:
/// the coin slot and its lock, the ladder of four videos claimed in order, its countdown and reset,
/// on the device clock, across a pause and a fresh start of the game.
/// </summary>
public sealed class FreeRewardScreenTests : IDisposable
{
    private ScreensFixture _f;

    public FreeRewardScreenTests()
    {
        _f = ScreensFixture.OnDevice();
        // The pending notifications are static, so they are emptied here; a reminder found later
        // was scheduled by the test itself.
        KTPushNotification.Pending.Clear();
    }

    public void Dispose()
    {
        FreeCoinsMenuManager.Draw = static total => Random.Range(0, total);
        FreeCoinsMenuManager.AllCharactersUnlocked = DefaultUnlocked;
        FreeCoinsMenuManager.CurrentReward = null;
        _f.Dispose();
    }

    private static readonly Func<bool> DefaultUnlocked = FreeCoinsMenuManager.AllCharactersUnlocked;
    private FreeRewardPanel Panel => _f.Screens.freeReward!;
    private DataManager Data => _f.Data;
    /// <summary>
    /// A slot's saved claim is 1 once claimed and 0 while free; a key that was never written counts
    /// as free.
    /// </summary>
    private static int Claim(int slot) => PlayerPrefs.GetInt(GameManager.ClaimKey(slot), 0);

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Enters as a player does, through the menu's Free button. That button is hidden once the
    /// day's views are used up, so a test that lowers the count must leave at least one view before
    /// it calls this.
    /// </summary>
    private void Open()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.FreeCoins, "the menu's Free button");
        _f.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the free-reward screen never showed");
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.FreeReward, _f.Gui.guiState);
    }

    /// <summary>A tap on the reward popup's veil: it closes.</summary>
    private void CloseReward()
    {
        // Checked before the tap, so that each use of this helper also proves that the claim
        // before it brought up a reward.
        Assert.True(RewardPopup.instance!.IsShown, "no reward was shown");
        _f.Host.Input.QueueTap(new Vector2(640, 700));
        _f.Host.RunFrames(3);
        Assert.False(RewardPopup.instance.IsShown);
    }

    /// <summary>Opens the screen, collects the free coins and watches the first ladder video: both countdowns run.</summary>
    private void CollectAndWatchTheFirstVideo()
    {
        // Videos exist only for placements with this prefix; a request under another name finds
        // none.
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        Open();
        _f.TapOrFail(Panel.CoinRewardButton, "collect");
        CloseReward();
        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        CloseReward();
    }

    /// <summary>
    /// Open means both visible and enabled. A claimed slot fails because its button is hidden, a
    /// slot further up the ladder because its button is shown but disabled.
    /// </summary>
    private bool Available(int slot) => Panel.CoinAdButton[slot] is { } b && b.GameObject.ActiveInHierarchy && b.button!.isEnabled;

    [Fact]
    public void The_coin_slot_gives_its_coins_once_then_locks_until_its_time_is_up()
    {
        Open();
        Assert.Equal("COLLECT NOW", Panel.TimeLabel!.GetComponent<UILabel>()!.Text);
        int coins = Data.GetTotalCoins();
        _f.TapOrFail(Panel.CoinRewardButton, "collect");
        Assert.Equal(coins + 100, Data.GetTotalCoins());
        CloseReward();
        Assert.Equal(1, PlayerPrefs.GetInt("Claim_Coin", 0));
        Assert.False(Panel.CoinRewardButton!.GameObject.ActiveSelf);
        Assert.True(Panel.CoinRewardDeactivatedButton!.ActiveSelf);
        Assert.Equal("COLLECT IN", Panel.TimeLabel.GetComponent<UILabel>()!.Text);
        // The counter takes in the coin slot as well as the ladder: one claim makes it 1, and it
        // falls back to 0 when the lock ends.
        Assert.Equal(1, _f.Game.AdRewardLadderCounter);
        // the free-coin reminder is rescheduled with the claim
        Assert.True(KTPushNotification.Pending.ContainsKey("1005"));

        // a second claim while locked gives nothing
        Panel.WatchAdForCoin();
        Assert.Equal(coins + 100, Data.GetTotalCoins());
        Assert.False(RewardPopup.instance!.IsShown);

        _f.Host.RunSeconds(2);
        // The lock lasts 14400 seconds, four hours, so a few seconds in the timer reads 3:59:5x.
        Assert.Matches(new Regex(@"^3:59:5\d$"), Panel.timerText_Coin!.Text);
        // With the two runs of 2 s around it, this leaves roughly 26 seconds, so the claim must
        // still stand. The next 30 seconds carry it past the end and the slot is freed while the
        // screen is open.
        _f.Host.Clock.Advance(4 * 3600 - 30);
        _f.Host.RunSeconds(2);
        Assert.Equal(1, PlayerPrefs.GetInt("Claim_Coin", 0));
        _f.Host.Clock.Advance(30);
        _f.Host.RunSeconds(2);
        Assert.Equal(0, PlayerPrefs.GetInt("Claim_Coin", 0));
        Assert.True(Panel.CoinRewardButton.GameObject.ActiveSelf);
        Assert.False(Panel.CoinRewardDeactivatedButton.ActiveSelf);
        Assert.Equal("COLLECT NOW", Panel.TimeLabel.GetComponent<UILabel>()!.Text);
        Assert.Equal(0, _f.Game.AdRewardLadderCounter);
    }

    [Fact]
    public void A_coin_lock_that_ran_out_while_the_screen_was_closed_is_free_on_the_next_opening()
    {
        Open();
        _f.TapOrFail(Panel.CoinRewardButton, "collect");
        CloseReward();
        Panel.HideScreen();
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        // Five hours pass with the screen closed, one more than the lock lasts. No countdown is on
        // view to free the slot, so the check has to happen when the screen opens again.
        _f.Host.Clock.Advance(5 * 3600);
        _f.TapOrFail(_f.Screens.mainMenu!.FreeCoins, "the menu's Free button");
        _f.Host.RunFrames(3);
        Assert.Equal(0, PlayerPrefs.GetInt("Claim_Coin", 0));
        Assert.True(Panel.CoinRewardButton!.GameObject.ActiveSelf);
        Assert.False(Panel.CoinRewardDeactivatedButton!.ActiveSelf);
    }

    /// <summary>
    /// There are five slots, the coins and four videos, and two are taken, which leaves 3. After 5
    /// hours the four-hour coin lock is over: 4. After 25 hours the ladder's 24-hour lock is over
    /// too: 5.
    /// </summary>
    [Theory]
    [InlineData(1.0, "3", false, false)]     // both locks still run: the coin slot and the first ladder slot stay taken
    [InlineData(5.0, "4", true, false)]      // the coin slot's four hours are over
    [InlineData(25.0, "5", true, true)]      // a day on: all five are free again
    public void The_menu_counts_a_slot_whose_lock_ran_out_while_the_screen_was_closed_as_free(double hoursLater, string free, bool coinOpen, bool ladderOpen)
    {
        CollectAndWatchTheFirstVideo();
        Panel.HideScreen();
        _f.Host.RunFrames(3);
        MainMenuPanel menu = _f.Screens.mainMenu!;
        Assert.Equal("3", menu.Counter!.Text);
        _f.Host.Clock.Advance(hoursLater * 3600);

        // the menu shown again: to the settings and back
        _f.TapOrFail(menu.SettingsButton, "Settings");
        // Going to the settings and back makes the menu show anew, which is when it has to count
        // again; the clock was moved while it was already on view.
        _f.Host.RunFrames(3);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.Equal(free, menu.Counter.Text);

        // the screen offers what the menu counts
        _f.TapOrFail(menu.FreeCoins, "the menu's Free button");
        _f.Host.RunFrames(3);
        Assert.Equal(coinOpen, Panel.CoinRewardButton!.GameObject.ActiveSelf && !Panel.CoinRewardDeactivatedButton!.ActiveSelf);
        Assert.Equal(ladderOpen, Available(0));
        // The claimed mark must disagree with the button: a free slot shows its button without the
        // mark, a taken one the mark without the button.
        Assert.Equal(ladderOpen, !Panel.CoinClaimed[0]!.ActiveSelf);
    }

    [Fact]
    public void A_lock_of_a_whole_day_stays_locked_and_shows_all_its_hours()
    {
        // a day has no hours left once whole days are dropped: "0:00:00" would free the slot at once
        FreeCoinsMenuManager.instance!.FreeCoinsData.ResetTime_Coin = 86400;
        // 25 * 3600 + 1800 = 91800 s, or 25:30:00, so a few seconds later the label reads
        // 25:29:5x. Both times are changed before anything is claimed, so that the locks started
        // below run for them.
        FreeCoinsMenuManager.instance.FreeCoinsData.ResetTime_Reward = 25 * 3600 + 1800;
        CollectAndWatchTheFirstVideo();
        _f.Host.RunSeconds(3);
        Assert.Equal(1, PlayerPrefs.GetInt("Claim_Coin", 0));
        Assert.Matches(new Regex(@"^23:59:5\d$"), Panel.timerText_Coin!.Text);
        Assert.Matches(new Regex(@"^RESETS IN 25:29:5\d$"), Panel.timerText!.Text);
    }

    /// <summary>
    /// 91800 s is 25 * 3600 + 30 * 60, so the hours run past 24 without turning into days.
    /// Fractions are dropped, not rounded: 3599.9 gives 0:59:59. A time already past gives zero
    /// instead of negative figures.
    /// </summary>
    [Theory]
    [InlineData(91800.0, "25:30:00")]
    [InlineData(86400.0, "24:00:00")]
    [InlineData(3599.9, "0:59:59")]
    [InlineData(0.5, "0:00:00")]      // under a second the countdown has ended
    [InlineData(-40.0, "0:00:00")]
    public void The_countdown_reads_whole_hours_minutes_and_seconds(double left, string text)
    {
        (float h, float m, float s) = FreeRewardPanel.Split(left);
        Assert.Equal(text, FreeRewardPanel.ClockText(h, m, s));
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Hindi)]
    [InlineData(LanguageSelectionType.Arabic)]
    [InlineData(LanguageSelectionType.Tamil)]
    public void The_ladders_countdown_reads_in_the_players_language_its_figures_in_the_plain_font(LanguageSelectionType language)
    {
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        // Saved before the screen opens, so that its texts are made in this language from the
        // first showing.
        PlayerPrefs.SetInt("language", (int)language);
        Open();
        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        CloseReward();
        _f.Host.RunSeconds(2);
        UILabel shown = Panel.timerText!;
        // The translated text holds {0} where the clock goes, so splitting there leaves the words
        // in front of the clock as the first piece.
        string[] words = LocalizationXML.MapFor((int)language)!["FR_Resets_In"].Split("{0}");
        // The countdown label keeps the Default font in all four languages, Arabic and Tamil
        // included, although those two use the common font elsewhere.
        Assert.Equal("Default", shown.FontName);
        // the words of the language around the clock (read from the right in Arabic, shaped)
        string first = language == LanguageSelectionType.Arabic ? ArabicFixer.Fix(words[0].Trim(), false, false) : words[0].Trim();
        Assert.Contains(first, shown.Text, StringComparison.Ordinal);
        // The pattern has no anchors, unlike the English checks, because the words may stand on
        // either side of the clock.
        Assert.Matches(new Regex(@"23:59:5\d"), shown.Text);
    }

    [Fact]
    public void The_ladder_is_claimed_in_order_one_video_each_and_the_menu_counts_what_is_left()
    {
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        Open();
        Assert.True(Available(0));
        Assert.False(Available(1));
        // Tap reports whether the button took the tap; TapOrFail would fail the test here, where a
        // refusal is what is wanted.
        Assert.False(_f.Tap(Panel.CoinAdButton[1]!), "slot 2 was open before slot 1 was claimed");
        // The starting amounts are kept because the checks below compare differences: 150 coins
        // from the first slot, two shields from the second, and one view fewer for the first
        // video.
        int coins = Data.GetTotalCoins(), shields = Data.GetShieldCount(), videos = _f.Game.Free_Coins_count;

        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        Assert.Contains("Ladder_Reward_1", KTAdSupportManager.ShownVideos);
        Assert.Equal(coins + 150, Data.GetTotalCoins());
        CloseReward();
        Assert.Equal(1, Claim(0));
        Assert.True(Panel.CoinClaimed[0]!.ActiveSelf);
        Assert.False(Panel.CoinAdButton[0]!.GameObject.ActiveSelf);
        Assert.True(Available(1));
        Assert.False(Available(2));
        // Watching a ladder video uses one of the day's free-coin views, the same count that the
        // menu's Free button depends on.
        Assert.Equal(videos - 1, _f.Game.Free_Coins_count);
        _f.Host.RunSeconds(2);
        Assert.Matches(new Regex(@"^RESETS IN 23:59:5\d$"), Panel.timerText!.Text);

        _f.TapOrFail(Panel.CoinAdButton[1], "the second ladder video");
        Assert.Equal(shields + 2, Data.GetShieldCount());
        CloseReward();
        // a claimed slot is not claimed again
        Panel.WatchAd(FreeCoinsMenuManager.instance!.FreeCoinsData.FreeCoinsMenuDataList[1], 1);
        // The call above goes past the hidden button straight to the panel, so it is the saved
        // claim that must refuse it, not the missing button.
        Assert.Equal(shields + 2, Data.GetShieldCount());
        Assert.Equal(2, _f.Game.AdRewardLadderCounter);

        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        // Five slots less the two ladder claims; the coin slot has not been touched in this test
        // and counts as free.
        Assert.Equal("3", _f.Screens.mainMenu!.Counter!.Text);
        Assert.Equal(2, _f.Game.AdRewardLadderCounter);
    }

    [Fact]
    public void A_character_token_slot_gives_tokens_of_the_character_whose_cap_it_shows()
    {
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        // Marks the first two slots as claimed directly in the saved data, which makes the third
        // the next one in order without watching two videos.
        PlayerPrefs.SetInt("Claim_0", 1);
        PlayerPrefs.SetInt("Claim_1", 1);
        // Claims hold only while the ladder's lock runs. An end five hours ahead is saved and then
        // loaded into the game, so that opening the screen does not free the two slots marked
        // above.
        FreeRewardPanel.WriteTimestamp("FreeRewardTimer", DeviceClock.Now.AddHours(5));
        GameManager.RestoreFreeRewardTimers();
        Open();
        Assert.Equal("badge", Panel.Rewards[2].Sprite!.SpriteName);
        // The character shown on the slot is read before the video, so the test proves that the
        // two tokens go to the one the player saw.
        var cap = (CharacterType)Panel.CapType;
        Character character = CharacterManager.instance!.GetCharacterData(cap)!;
        int tokens = character.CollectedTokens;
        _f.TapOrFail(Panel.CoinAdButton[2], "the third ladder video");
        Assert.Equal(tokens + 2, character.CollectedTokens);
        Assert.Equal(cap, FreeCoinsMenuManager.CurrentCap);
        CloseReward();
    }

    [Theory]
    [InlineData("offline", "No_Network_Connection")]
    [InlineData("no video", "NoVideoAvail")]
    [InlineData("closed early", "")]
    public void A_video_that_is_not_watched_claims_nothing(string how, string message)
    {
        // The cases stop at different points: offline a video exists but the network is gone, with
        // "no video" the source has none, and with "closed early" the video is shown but counts as
        // unwatched.
        KTAdSupportManager.VideoSource = p => how != "no video" && p == "Ladder_Reward_1";
        // Every video that does get shown reports that it was not watched to the end.
        KTAdSupportManager.ResultSource = _ => false;
        Open();
        // Cut only after the screen is open, so that the slot's own tap meets the missing network.
        if (how == "offline") Application.InternetReachability = NetworkReachability.NotReachable;
        int coins = Data.GetTotalCoins(), videos = _f.Game.Free_Coins_count;
        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        _f.Host.RunFrames(3);
        if (message.Length > 0)
        {
            FullyUpgradePopUp shown = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
            Assert.Equal(PanelKit.Raw(message), shown.m_desc!.Text);
        }
        else Assert.Contains("Ladder_Reward_1", KTAdSupportManager.ShownVideos);
        Assert.Equal(0, Claim(0));
        Assert.Equal(coins, Data.GetTotalCoins());
        // An attempt that pays nothing must not use up one of the day's views either.
        Assert.Equal(videos, _f.Game.Free_Coins_count);
        Assert.True(Panel.CoinAdButton[0]!.GameObject.ActiveSelf);
        Assert.False(Panel.CoinClaimed[0]!.ActiveSelf);
        Assert.False(RewardPopup.instance!.IsShown);
    }

    // The ladder's videos share the day's free-coin views with the menu's Free button: with the last
    // one watched on the screen, the next slot says there is no video, claims nothing and the count
    // stays at 0, and the menu's button is gone when the player goes back.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_ladder_stops_at_the_days_free_coin_views_and_never_counts_below_none(int left)
    {
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        // Set before Open, so that the screen and the menu both start from the lowered count; it
        // is at least 1, which keeps the Free button visible.
        _f.Game.Free_Coins_count = left;
        Open();
        for (int slot = 0; slot < left; slot++)
        {
            _f.TapOrFail(Panel.CoinAdButton[slot], "ladder video " + (slot + 1));
            CloseReward();
            Assert.Equal(1, Claim(slot));
        }
        Assert.Equal(0, _f.Game.Free_Coins_count);

        // With one view left, slot 0 has been claimed and the count is 0. Slot 1 is now next in
        // order and open, yet a tap on it must change none of the amounts kept here.
        int coins = Data.GetTotalCoins(), shields = Data.GetShieldCount(), shown = KTAdSupportManager.ShownVideos.Count;
        Assert.True(Available(left), "the next slot did not open");
        _f.TapOrFail(Panel.CoinAdButton[left], "ladder video " + (left + 1));
        _f.Host.RunFrames(3);
        FullyUpgradePopUp message = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
        Assert.Equal(PanelKit.Raw("NoVideoAvail"), message.m_desc!.Text);
        // The number of videos shown has not grown: the tap is refused before a video starts, even
        // though the source would have one.
        Assert.Equal(shown, KTAdSupportManager.ShownVideos.Count);
        Assert.Equal(0, Claim(left));
        Assert.Equal(0, _f.Game.Free_Coins_count);
        Assert.Equal((coins, shields), (Data.GetTotalCoins(), Data.GetShieldCount()));
        Assert.False(RewardPopup.instance!.IsShown);

        // The message is closed first, so that the back key that follows acts on the free-reward
        // screen.
        message.OnOk();
        _f.Host.RunFrames(2);
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu.FreeCoins!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// After the reset the counter holds only what is still claimed: nothing in the first case, the
    /// coin slot in the second.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void When_the_ladders_countdown_ends_all_four_slots_are_open_again(bool coinClaimed, int counter)
    {
        KTAdSupportManager.VideoSource = p => p.StartsWith("Ladder_Reward_", StringComparison.Ordinal);
        // the coin slot stays locked past the ladder's reset
        FreeCoinsMenuManager.instance!.FreeCoinsData.ResetTime_Coin = 48 * 3600;
        Open();
        if (coinClaimed) { _f.TapOrFail(Panel.CoinRewardButton, "collect"); CloseReward(); }
        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        CloseReward();
        _f.TapOrFail(Panel.CoinAdButton[1], "the second ladder video");
        CloseReward();
        // A full 24 hours, the length of the ladder's lock, but half of the 48 hours given to the
        // coin slot.
        _f.Host.Clock.Advance(24 * 3600);
        _f.Host.RunSeconds(3);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0, Claim(i));
            Assert.True(Panel.CoinAdButton[i]!.GameObject.ActiveSelf);
            Assert.False(Panel.CoinClaimed[i]!.ActiveSelf);
        }
        // The reset removes the claims but not the order: the second slot's button is shown again,
        // yet it stays disabled until the first is claimed.
        Assert.True(Available(0));
        Assert.False(Available(1));
        // With nothing left to wait for, the ladder's countdown label is hidden instead of
        // standing at zero.
        Assert.False(Panel.timerText!.GameObject.ActiveSelf);
        Assert.Equal(counter, _f.Game.AdRewardLadderCounter);
        Assert.Equal(coinClaimed ? 1 : 0, PlayerPrefs.GetInt("Claim_Coin", 0));
    }

    [Fact]
    public void Both_countdowns_go_on_across_a_pause_and_a_fresh_start_of_the_game()
    {
        CollectAndWatchTheFirstVideo();
        // The locks are kept as points in time, not as seconds left, so a pause must leave both
        // values exactly as read here.
        DateTime ladderEnd = GameManager.FreeRewardTimerEndTimeStamp, coinEnd = GameManager.FreeCoinTimerEndTimeStamp;
        World.Current.SetApplicationPause(true);
        World.Current.SetApplicationPause(false);
        _f.Host.RunSeconds(2);
        Assert.Equal((ladderEnd, coinEnd), (GameManager.FreeRewardTimerEndTimeStamp, GameManager.FreeCoinTimerEndTimeStamp));
        // The saved copies must equal the ones in memory, since they are what a relaunched game
        // starts from. The default value returned for a missing key would fail this comparison.
        Assert.Equal(ladderEnd, FreeRewardPanel.ReadTimestamp("FreeRewardTimer", default));
        Assert.Equal(coinEnd, FreeRewardPanel.ReadTimestamp("FreeCoinTimer", default));

        // a fresh process knows nothing of the last one's countdowns: only the saved data tells them
        _f.Relaunch();
        // Fetched after the relaunch, as is the panel below, so that the checks read the new
        // game's objects.
        RunFixture run = _f.Run;
        Assert.True(run.Host.RunUntil(() => run.Game.MenuReady, 6), "the main menu never came up after the restart");
        run.Host.RunFrames(3);
        run.Gui.showGUI(GUIState.FreeReward);
        FreeRewardPanel panel = PanelScreens.instance!.freeReward!;
        run.Host.RunSeconds(3);
        Assert.Equal(1, Claim(0));
        Assert.Equal(1, PlayerPrefs.GetInt("Claim_Coin", 0));
        Assert.True(panel.CoinClaimed[0]!.ActiveSelf);
        Assert.True(panel.CoinRewardDeactivatedButton!.ActiveSelf);
        // Only the start of the text is compared: the seconds depend on how long the restart took,
        // but less than a minute has gone from both locks.
        Assert.StartsWith("RESETS IN 23:59:", panel.timerText!.Text);
        Assert.StartsWith("3:59:", panel.timerText_Coin!.Text);
    }

    /// <summary>
    /// The draw walks through the running total of the weights. With 5, 0, 5 the numbers 0 to 4
    /// fall to entry 0 and 5 to 9 to entry 2, so 4 gives 0 and 5 gives 2. With 3, -4, 3 the
    /// negative weight is taken as 0, so 3 is the first number of entry 2.
    /// </summary>
    [Theory]
    // weights, the draw's number, all characters unlocked, the entry chosen (-1: none)
    [InlineData(new[] { 5, 0, 5 }, 5, false, 2)]
    [InlineData(new[] { 5, 0, 5 }, 4, false, 0)]
    [InlineData(new[] { 0, 0 }, 0, false, 0)]           // nothing weighs: the first entry
    [InlineData(new[] { 3, -4, 3 }, 3, false, 2)]       // a negative weight counts as none
    [InlineData(new int[0], 0, false, -1)]
    public void The_menus_draw_picks_by_weight(int[] weights, int drawn, bool allUnlocked, int expected)
    {
        ToMenu();
        FreeCoinsMenuManager m = FreeCoinsMenuManager.instance!;
        // Quantity holds the entry's own index, so the reward that comes back tells which entry
        // was picked.
        m.FreeCoinsData.FreeCoinsMenuDataList = weights.Select((w, i) => new FreeCoinsMenuReward { Reward = RewardType.COINS, Quantity = i, weightage = w }).ToList();
        FreeCoinsMenuManager.AllCharactersUnlocked = () => allUnlocked;
        // The hook normally receives the total weight and returns a number below it; here it
        // ignores the total and returns the number under test.
        FreeCoinsMenuManager.Draw = _ => drawn;
        FreeCoinsMenuReward? r = m.GetNextReward();
        Assert.Equal(expected, r is null ? -1 : r.Quantity);
        // The lists hold coins alone, so no character may be chosen along the way.
        Assert.Equal(CharacterType.NONE, FreeCoinsMenuManager.CurrentCap);
    }

    [Theory]
    [InlineData(false, 1, true)]    // the cap entry is drawn and its character chosen
    [InlineData(true, 2, false)]    // every character unlocked: caps weigh nothing, the coins are drawn
    public void Character_tokens_are_drawn_only_while_a_character_is_locked(bool allUnlocked, int expected, bool capChosen)
    {
        ToMenu();
        FreeCoinsMenuManager m = FreeCoinsMenuManager.instance!;
        m.FreeCoinsData.FreeCoinsMenuDataList = new()
        {
            new() { Reward = RewardType.CAP, Quantity = 1, weightage = 10 },
            new() { Reward = RewardType.COINS, Quantity = 2, weightage = 10 },
        };
        FreeCoinsMenuManager.AllCharactersUnlocked = () => allUnlocked;
        // A draw of 0 falls to the first entry that weighs anything: the cap entry with its 10
        // while a character is locked, or the coins once caps count as 0.
        FreeCoinsMenuManager.Draw = _ => 0;
        Assert.Equal(expected, m.GetNextReward()!.Quantity);
        // A character is chosen as part of drawing a cap entry and stays NONE when the coins are
        // drawn.
        Assert.Equal(capChosen, FreeCoinsMenuManager.CurrentCap != CharacterType.NONE);
        // an all-cap list with every character unlocked gives its first entry
        m.FreeCoinsData.FreeCoinsMenuDataList.RemoveAt(1);
        if (allUnlocked) Assert.Same(m.FreeCoinsData.FreeCoinsMenuDataList[0], m.GetNextReward());
    }

    [Fact]
    public void A_reward_popup_closed_on_the_main_menu_spends_the_current_free_reward_but_not_one_closed_on_the_screen()
    {
        KTAdSupportManager.VideoSource = p => p == "Ladder_Reward_1";
        Open();
        _f.TapOrFail(Panel.CoinAdButton[0], "the first ladder video");
        CloseReward();
        // The popup has just been closed on the free-reward screen, and the current reward must
        // survive that.
        Assert.NotNull(FreeCoinsMenuManager.CurrentReward);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        // The same kind of popup, now opened over the main menu. Closing it there is what spends
        // the current reward, so what matters is the screen behind it and not the reward it shows.
        _f.Gui.ShowRewardPopup((int)RewardType.COINS, 10);
        _f.Host.RunFrames(2);
        CloseReward();
        Assert.Null(FreeCoinsMenuManager.CurrentReward);
    }

    [Fact]
    public void A_cap_reward_goes_when_its_character_is_unlocked()
    {
        ToMenu();
        // A pending cap reward is tied to CurrentCap. Unlocking ARMY leaves it alone; unlocking
        // NAVY, the character it is meant for, removes it because its tokens would no longer be
        // needed.
        FreeCoinsMenuManager.CurrentReward = new(RewardType.CAP, 2);
        FreeCoinsMenuManager.CurrentCap = CharacterType.NAVY;
        CharacterManager.instance!.SetCharacterUnlocked(CharacterType.ARMY, 0);
        Assert.NotNull(FreeCoinsMenuManager.CurrentReward);
        CharacterManager.instance.SetCharacterUnlocked(CharacterType.NAVY, 0);
        Assert.Null(FreeCoinsMenuManager.CurrentReward);
    }

    [Fact]
    public void The_shipped_list_has_the_four_slots_and_the_first_current_reward()
    {
        ToMenu();
        FreeCoinsMenuData d = FreeCoinsMenuManager.instance!.FreeCoinsData;
        // Four entries fill the ladder's slots in order; the fifth, at index 4, is the first
        // current reward.
        Assert.Equal(5, d.FreeCoinsMenuDataList.Count);
        Assert.All(d.FreeCoinsMenuDataList, r => Assert.True(r.Quantity > 0 && r.weightage >= 0));
        // 86400 s is the ladder's 24 hours and 14400 s the coin slot's 4 hours, the lengths that
        // the countdown tests above count on.
        Assert.Equal((86400, 14400, 100), (d.ResetTime_Reward, d.ResetTime_Coin, d.CoinAmount));
        Open();
        // Compared by value: a newly built reward with the same kind and quantity as the last
        // entry must equal the current one.
        Assert.Equal(new FreeCoinsMenuManager.FreeReward(d.FreeCoinsMenuDataList[4].Reward, d.FreeCoinsMenuDataList[4].Quantity), FreeCoinsMenuManager.CurrentReward);
        Assert.Equal(new[] { "x150", "x2", "x2", "x3" }, Panel.Rewards.Select(r => r.Quantity!.Text));
    }
}
