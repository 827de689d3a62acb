/*
 * Plays the spin wheel through a hosted game and checks who may spin, what a spin pays and when
 * Back works. A test chooses what SpinWheel.Draw and the video sources answer, arranges the last
 * spin's time, and then calls OpenWheel. SpinToTheEnd turns the wheel and stops at the prize
 * panel, which has to be closed before another spin or the way back. The draw, the unlock check
 * and the remembered spin time are static, so the constructor and Dispose set them around the
 * tests.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Spin;

/// <summary>
/// The spin-wheel screen played through its buttons: opened from the main menu, the first spin by
/// video, the free spin twelve hours later on the device clock, the prize paid and doubled, and
/// the way back refused while the wheel turns or shows its prize.
/// </summary>
public sealed class FreeSpinScreenTests : IDisposable
{
    private readonly ScreensFixture _f;

    /// <summary>
    /// The fixture has to exist first. Clearing LastSpinTime then drops a time remembered from an
    /// earlier test, and the fixed draw makes the payouts predictable.
    /// </summary>
    public FreeSpinScreenTests()
    {
        _f = ScreensFixture.OnDevice();
        SpinWheelTimer.Instance.LastSpinTime = null;
        SpinWheel.Draw = static _ => 0;     // slot 0 of both shipped wheels: 100 coins
    }

    /// <summary>
    /// Puts the random draw and the unlock check back, since tests replace both and statics outlive
    /// the instance.
    /// </summary>
    public void Dispose()
    {
        SpinWheel.Draw = static sum => Random.Range(0, sum);
        FreeSpinPanel.AllCharactersUnlocked = DefaultUnlocked;
        _f.Dispose();
    }

    /// <summary>
    /// A static initialiser runs before a test body can swap the check, so this holds the check the
    /// game itself uses.
    /// </summary>
    private static readonly Func<bool> DefaultUnlocked = FreeSpinPanel.AllCharactersUnlocked;
    private FreeSpinPanel Panel => _f.Screens.freeSpin!;
    private DataManager Data => _f.Data;

    /// <summary>
    /// Leaves the wheel shown and the GUI state at FreeSpin. The unlock check and the time of the
    /// last spin are arranged before this call where the opening state is under test.
    /// </summary>
    private void OpenWheel()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.FreeSpin, "the menu's spin button");
        _f.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the wheel never showed");
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.FreeSpin, _f.Gui.guiState);
    }

    private string Shown(UILabelRef which) => (which switch { UILabelRef.Screen => Panel.screenLabel, UILabelRef.Timer => Panel.timerLabel, _ => Panel.avilLabel })!.Text;
    private enum UILabelRef { Screen, Timer, Avail }

    /// <summary>The last spin twelve hours ago on the device clock (the wall clock stays where it is).</summary>
    private static void FreeSpinReady()
    {
        // Stored as ticks in invariant digits. Exactly twelve hours back is already enough: with
        // the device clock at 15:00, the stored spin is at 03:00 and the wait is over.
        PlayerPrefs.SetString(SpinWheelTimer.PREV_SPIN_TIME, DeviceClock.Now.AddHours(-12).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Dropping the remembered value makes the timer go back to the preference just written;
        // without this it could go on using the old time.
        SpinWheelTimer.Instance.LastSpinTime = null;
    }

    /// <summary>
    /// Searches the history, not what is on the screen now, so once the toast has appeared this
    /// stays true for the rest of the test.
    /// </summary>
    private bool ToastShown => AndroidSystemUI.Current.ToastHistory.Any(t => t.Text == "You can not go back at this stage");

    /// <summary>
    /// Needs spinNow to be showing. The state must be spinning straight after the tap. The two
    /// extra seconds after the prize appears give the coin chip time to reach the new balance. The
    /// prize panel is left open for the caller to close.
    /// </summary>
    private void SpinToTheEnd()
    {
        _f.TapOrFail(Panel.spinNow, "spin now");
        Assert.Equal(SpinPanelStates.spinning, Panel.currentState);
        _f.RunUntil(() => Panel.rewardPanel!.ActiveSelf, 7, "the prize never showed");
        _f.Host.RunSeconds(2);
    }

    [Fact]
    public void The_first_spin_is_by_video_then_the_prize_is_paid_and_the_next_wait_is_twelve_hours()
    {
        // The source is asked by placement name and answers whether there is a video to show; here
        // only the spin's own placement has one.
        KTAdSupportManager.VideoSource = p => p == "Free_Spin";
        OpenWheel();
        Assert.False(Panel.spinNow!.GameObject.ActiveSelf);
        Assert.Equal("SPIN", Panel.watchAd!.caption!.Text);
        Assert.Equal(("Watch a video", "Spin now", ""), (Shown(UILabelRef.Screen), Shown(UILabelRef.Timer), Shown(UILabelRef.Avail)));

        _f.TapOrFail(Panel.watchAd, "the video spin");
        Assert.Contains("Free_Spin", KTAdSupportManager.ShownVideos);
        // The watched video is now owed as one spin, which is why spinNow appears although no free
        // spin is due. The spin itself uses it up, as the check after the payout shows.
        Assert.True(Panel.spinAdReward);
        Assert.True(Panel.spinNow.GameObject.ActiveSelf);
        Assert.Equal("Lucky Wheel", Shown(UILabelRef.Screen));

        int coins = Data.GetTotalCoins();
        SpinToTheEnd();
        Assert.Equal(coins + 100, Data.GetTotalCoins());
        Assert.Contains("100", Panel.powerUpLabel!.Text);
        // the screen's coin chip has walked to the balance the prize made, under the prize panel
        Assert.Equal((coins + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), Panel.balances.coins!.Text);
        Assert.False(Panel.spinAdReward);

        _f.TapOrFail(Panel.rewardPanel!.Transform.Find("Continue")!.GameObject.GetComponent<PanelButton>(), "continue");
        Assert.False(Panel.rewardPanel.ActiveSelf);
        Assert.Equal("RESPIN", Panel.watchAd.caption.Text);
        Assert.Equal("Next free spin in", Shown(UILabelRef.Screen));
        Assert.StartsWith("11:59:", Shown(UILabelRef.Timer));      // counted from the spin's start
    }

    [Theory]
    [InlineData(false, false)]   // no video to show
    [InlineData(true, false)]    // closed before its end
    public void A_video_that_is_not_watched_owes_no_spin(bool fills, bool watched)
    {
        // With fills false there is no video at all, and with fills true one is shown but
        // ResultSource reports it as not watched. Both have to leave the wheel unspun and nothing
        // owed.
        KTAdSupportManager.VideoSource = p => fills && p == "Free_Spin";
        KTAdSupportManager.ResultSource = _ => watched;
        OpenWheel();
        _f.TapOrFail(Panel.watchAd, "the video spin");
        _f.Host.RunFrames(3);
        Assert.False(Panel.spinAdReward);
        Assert.False(Panel.spinNow!.GameObject.ActiveSelf);
        Assert.Equal(SpinPanelStates.unSpined, Panel.currentState);
    }

    [Fact]
    public void Twelve_hours_after_a_spin_a_free_spin_is_ready_but_not_by_moving_the_date()
    {
        // early on one day, so that nothing else of the game sees a new calendar day
        _f.Host.Clock.SetWallClock(new DateTime(2026, 12, 18, 0, 30, 0));
        // The spin is recorded at 00:30, so the 13 hours added to the wall clock end at 13:30 on
        // the same date.
        SpinWheelTimer.Instance.SetSpinTime();
        OpenWheel();
        Assert.False(Panel.spinNow!.GameObject.ActiveSelf);
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromHours(13));
        _f.Host.RunFrames(3);
        Assert.False(Panel.spinNow.GameObject.ActiveSelf);
        // The wall clock is put back before real time passes, so the twelve hours that follow,
        // 43200 seconds, are the only thing that can make the spin ready.
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromHours(-13));
        _f.Host.Clock.Advance(12 * 3600);
        _f.Host.RunFrames(3);
        Assert.True(Panel.spinNow.GameObject.ActiveSelf);
        Assert.Equal(("Lucky Wheel", "Your free spin is ready!"), (Shown(UILabelRef.Screen), Shown(UILabelRef.Avail)));
        int coins = Data.GetTotalCoins(), videos = KTAdSupportManager.ShownVideos.Count;
        SpinToTheEnd();
        Assert.Equal(coins + 100, Data.GetTotalCoins());
        // An unchanged count shows that the free spin was given without a video.
        Assert.Equal(videos, KTAdSupportManager.ShownVideos.Count);
    }

    [Fact]
    public void A_spin_a_video_paid_for_is_still_owed_after_the_free_spin_that_came_meanwhile()
    {
        KTAdSupportManager.VideoSource = p => p == "Free_Spin";
        // Starting the wait now leaves the video as the only way to a spin.
        SpinWheelTimer.Instance.SetSpinTime();
        OpenWheel();
        _f.TapOrFail(Panel.watchAd, "the video spin");
        Assert.True(Panel.spinAdReward);
        // the player leaves the owed spin for later, and the free spin comes meanwhile
        _f.Host.Clock.Advance(12 * 3600);
        _f.Host.RunFrames(3);
        Assert.True(SpinWheelTimer.Instance.bIsFreeSpinAvail);

        int coins = Data.GetTotalCoins();
        // Two spins are available here, and the free one has to go first. The balance goes up by
        // 100 and the saved debt stays at 1; the second spin brings it to 200 and removes the
        // debt.
        SpinToTheEnd();
        GUIClickEventReceiver.OnClick((int)ClickType.OnClickSpinPanelReward);
        _f.Host.RunFrames(3);
        Assert.Equal(coins + 100, Data.GetTotalCoins());
        Assert.True(Panel.spinNow!.GameObject.ActiveSelf, "the spin the video paid for went with the free spin");
        Assert.Equal(1, PlayerPrefs.GetInt(SpinWheelTimer.SPIN_VIDEO_OWED, 0));

        SpinToTheEnd();
        GUIClickEventReceiver.OnClick((int)ClickType.OnClickSpinPanelReward);
        _f.Host.RunFrames(3);
        Assert.Equal(coins + 200, Data.GetTotalCoins());
        Assert.False(Panel.spinNow.GameObject.ActiveSelf);
        // A paid debt is removed from the preferences, not stored as 0.
        Assert.False(PlayerPrefs.HasKey(SpinWheelTimer.SPIN_VIDEO_OWED));
        Assert.Equal("RESPIN", Panel.watchAd!.caption!.Text);
    }

    [Fact]
    public void The_wait_counts_down_by_the_second_and_is_gone_once_the_free_spin_is_ready()
    {
        _f.Host.Clock.SetWallClock(new DateTime(2026, 12, 18, 0, 30, 0));
        SpinWheelTimer.Instance.SetSpinTime();
        // The clock moves on 43200 - 90 = 43110 seconds. Opening the wheel takes some time as
        // well, so the label may already be under a minute, and the pattern below accepts both
        // forms.
        _f.Host.Clock.Advance(12 * 3600 - 90);      // a minute and a half left
        OpenWheel();
        Brakkon.Engine.UI.UILabel timer = Panel.timerLabel!;
        Assert.Equal("Next free spin in", Shown(UILabelRef.Screen));
        Assert.Matches(@"^0:01:\d\d$|^0:00:\d\d$", timer.Text);

        // one second at a time
        string before = timer.Text;
        _f.RunUntil(() => timer.Text != before, 2, "the wait never counted down");
        string tick = timer.Text;
        // The difference has to be exactly 1, so a label that skips a second or jumps fails.
        Assert.Equal(SecondsOf(before) - 1, SecondsOf(tick));

        // More than the 90 seconds that were left, so the wait ends while the panel is open and
        // the label has to empty itself.
        _f.Host.Clock.Advance(120);
        _f.Host.RunFrames(3);
        Assert.True(Panel.spinNow!.GameObject.ActiveSelf);
        Assert.Equal(("Lucky Wheel", "", "Your free spin is ready!"), (Shown(UILabelRef.Screen), Shown(UILabelRef.Timer), Shown(UILabelRef.Avail)));
    }

    /// <summary>
    /// Turns hours, minutes and seconds into one number so that a step across a minute still counts
    /// as 1: "0:01:00" gives 60 and "0:00:59" gives 59. It needs all three parts.
    /// </summary>
    private static int SecondsOf(string wait)
    {
        string[] p = wait.Split(':');
        return (int.Parse(p[0]) * 60 + int.Parse(p[1])) * 60 + int.Parse(p[2]);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void Back_is_refused_while_the_wheel_turns_or_shows_its_prize_and_then_leads_to_the_menu(string how)
    {
        FreeSpinReady();
        OpenWheel();
        _f.TapOrFail(Panel.spinNow, "spin now");
        _f.Host.RunSeconds(1);
        Back(how);
        Assert.Equal(GUIState.FreeSpin, _f.Gui.guiState);
        Assert.Equal(how == "key", ToastShown);    // the button itself is covered while the wheel turns
        _f.RunUntil(() => Panel.rewardPanel!.ActiveSelf, 7, "the prize never showed");
        // Over the prize, the key is tried in both cases, and the refusal has to leave the GUI
        // state alone.
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.True(ToastShown);
        Assert.Equal(GUIState.FreeSpin, _f.Gui.guiState);
        // Closing the prize comes before the second Back, because until then the way out is
        // refused.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickSpinPanelReward));
        _f.Host.RunFrames(3);
        Back(how);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The result of OnClick is not asserted, because this is also called at a moment when Back has
    /// to be refused. The frames let a key press take effect.
    /// </summary>
    private void Back(string how)
    {
        if (how == "key") _f.Host.Input.KeyPress(KeyCode.Escape);
        else GUIClickEventReceiver.OnClick((int)ClickType.BackFromFreeSpin);
        _f.Host.RunFrames(3);
    }

    [Fact]
    public void The_double_it_video_pays_the_prize_once_more_and_only_once()
    {
        // Only the doubling video is available, so the spin itself has to come from the free one
        // prepared on the next line.
        KTAdSupportManager.VideoSource = p => p is "Free_Spin_Doubler";
        FreeSpinReady();
        OpenWheel();
        int coins = Data.GetTotalCoins();
        SpinToTheEnd();
        Assert.True(Panel.doubleItButton!.GameObject.ActiveSelf);
        _f.TapOrFail(Panel.doubleItButton, "double it");
        Assert.Equal(coins + 200, Data.GetTotalCoins());
        Assert.Contains("200", Panel.powerUpLabel!.Text);
        Assert.False(Panel.doubleItButton.GameObject.ActiveSelf);
        // The button is hidden by now, so the reward is asked for directly. The spin paid 100 and
        // the video another 100; this call has to leave the balance at 200 more than before.
        Panel.GiveDoubleItReward();
        Assert.Equal(coins + 200, Data.GetTotalCoins());
    }

    [Theory]
    [InlineData(1, 40, "coins", 40)]
    [InlineData(10, 40, "coins", 40)]        // a hover board slot pays coins
    [InlineData(9, 3, "tokens", 3)]
    [InlineData(2, 2, "shields", 2)]
    [InlineData(8, 1, "mega", 1)]
    [InlineData(0, 25, "coins", 25)]
    public void Each_kind_of_slot_pays_into_its_own_stock(int rewardType, int quantity, string stock, int gain)
    {
        // The wheel is opened only to have a live panel; the reward is then released directly,
        // without a spin, so the type and quantity are exactly those of the test case.
        OpenWheel();
        int Read() => stock switch
        {
            "coins" => Data.GetTotalCoins(),
            "tokens" => Data.GetReviveCount(),
            "shields" => Data.GetShieldCount(),
            _ => Data.GetMegaHeadStartCount(),
        };
        int before = Read();
        Panel.ReleaseReward(rewardType, quantity);
        Assert.Equal(before + gain, Read());
    }

    [Fact]
    public void A_cap_slot_gives_tokens_of_a_locked_character_and_offers_no_double_it_once_they_unlock_it()
    {
        KTAdSupportManager.VideoSource = p => p is "Free_Spin_Doubler";
        SpinWheel.Draw = static _ => 32;     // slot 2 of the wheel with cap slots: 3 tokens
        FreeSpinReady();
        OpenWheel();
        int cap = Panel.CapType;
        Assert.InRange(cap, 0, (int)CharacterType.MAX - 1);
        CharacterManager characters = CharacterManager.instance!;
        Character character = characters.GetCharacterData((CharacterType)cap)!;
        Assert.False(characters.IsCharacterUnlocked((CharacterType)cap));
        int tokens = character.CollectedTokens;
        // The need is set from the tokens already held: with 5 collected it becomes 8, and the 3
        // from this slot unlock the character at that very spin.
        character.ReqCharToken = tokens + 3;     // these three tokens are the last it needs
        // Guards the fixed draw: if the wheel data changes and slot 2 is no longer a cap slot, the
        // test stops here and not at a puzzling balance.
        Assert.Equal(11, Panel.m_SpinWheelData!.Data[2].RewardType);
        SpinToTheEnd();
        Assert.Equal(tokens + 3, character.CollectedTokens);
        Assert.True(characters.IsCharacterUnlocked((CharacterType)cap));
        Assert.False(Panel.doubleItButton!.GameObject.ActiveSelf);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickSpinPanelReward));
        _f.Host.RunFrames(2);
        Assert.False(Panel.rewardPanel!.ActiveSelf);
        // The panel has to choose a new character when the prize is closed, since the old one is
        // unlocked now.
        Assert.NotEqual(cap, Panel.CapType);     // the next cap slot is for a character still locked
    }

    [Theory]
    [InlineData(0, "tokens received", false)]
    [InlineData(6, "tokens received", true)]     // Hindi: the character texts in English, in the plain font
    [InlineData(1, "jetons de", false)]
    public void A_cap_prize_is_titled_in_the_players_language_and_hindi_falls_back_to_english(int language, string words, bool plainFont)
    {
        PlayerPrefs.SetInt("language", language);
        SpinWheel.Draw = static _ => 32;
        FreeSpinReady();
        OpenWheel();
        SpinToTheEnd();
        Assert.Contains(words, Panel.powerUpLabel!.Text);
        // The font only matters for language 6. For the others the right side is false whatever
        // the font, and so is the expected value.
        Assert.Equal(plainFont, Panel.powerUpLabel.FontName == "Default" && language == 6);
    }

    [Theory]
    [InlineData(true, "SpinWheelDataJSON.txt")]
    [InlineData(false, "SpinWheelDataWCapJSON.txt")]
    public void The_wheel_with_cap_slots_shows_only_while_a_character_is_locked(bool allUnlocked, string file)
    {
        // Replaced before the wheel opens, because the check decides which file is loaded. Dispose
        // puts it back.
        FreeSpinPanel.AllCharactersUnlocked = () => allUnlocked;
        OpenWheel();
        Assert.Equal(file, Panel.configFile);
        Assert.Equal(10, Panel.m_SpinWheelData!.Data.Count);
        // Works in both directions: with everyone unlocked no slot may be of type 11, otherwise at
        // least one must be.
        Assert.Equal(allUnlocked, Panel.m_SpinWheelData.Data.All(s => s.RewardType != 11));
        // The handler's probabilities have to follow the order of the slots, or the wheel would
        // stop at one slot by the odds of another.
        Assert.Equal(Panel.m_SpinWheelData.Data.Select(s => s.Probablity), Panel.m_spinWheelHandler!.probabilities);
        Assert.Equal("x " + Panel.m_SpinWheelData.Data[4].Quantity, Panel.quantityLabels[4].Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menus_spin_button_shows_tap_to_spin_whole_when_a_free_spin_is_ready(bool ready)
    {
        // The time is arranged before the menu is waited for, so that the button finds it in
        // place.
        if (ready) FreeSpinReady(); else SpinWheelTimer.Instance.SetSpinTime();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        // the menu is shown again after the wait (as coming back from a screen shows it)
        _f.Gui.showGUI(GUIState.FreeSpin);
        _f.Host.RunFrames(2);
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        FreeSpinBtnStateManager m = _f.Screens.mainMenu!.FreeSpin!.GameObject.GetComponent<FreeSpinBtnStateManager>()!;
        Assert.Equal((!ready, ready), (m.FreeLable!.ActiveSelf, m.TapToSpinLabel!.GameObject.ActiveSelf));
        if (!ready) return;
        // the whole call within its tag, standing still (a strip sliding through a window showed it cut)
        UILabel l = m.TapToSpinLabel;
        float start = l.Transform.LocalPosition.X;
        _f.Host.RunSeconds(1);
        Assert.Equal(start, l.Transform.LocalPosition.X);
        // Wrapping may replace only one character at each line break: "TAP TO SPIN" has 11, and as
        // "TAP TO" and "SPIN" gives 6 + 4 + 1. A smaller sum means that part of the text was cut
        // off.
        Assert.Equal(l.ProcessedText.Length, l.Lines.Sum(line => line.Length) + l.Lines.Count - 1);
        Assert.All(l.Lines, line => Assert.True(line.Width <= l.Width + 0.5f, "\"" + l.ProcessedText + "\" is wider than its tag"));
        UISprite tag = m.TapToSpinBg!.GetComponent<UISprite>()!;
        Assert.InRange(l.Width, 1, tag.Width);
    }

    [Fact]
    public void The_menus_spin_button_turns_to_tap_to_spin_when_the_wait_ends_while_the_menu_stays_up()
    {
        SpinWheelTimer.Instance.SetSpinTime();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        FreeSpinBtnStateManager m = _f.Screens.mainMenu!.FreeSpin!.GameObject.GetComponent<FreeSpinBtnStateManager>()!;
        Assert.Equal((true, false), (m.FreeLable!.ActiveSelf, m.TapToSpinLabel!.GameObject.ActiveSelf));

        // the player leaves the phone on the menu through the twelve hours
        _f.Host.Clock.Advance(12 * 3600);
        // The menu is not shown again here, so the button has to notice the end of the wait by
        // itself; it gets a second and a half of running time, not just a few frames.
        _f.Host.RunSeconds(1.5);
        Assert.Equal((false, true, true), (m.FreeLable.ActiveSelf, m.TapToSpinLabel.GameObject.ActiveSelf, m.TapToSpinBg!.ActiveSelf));
    }
}
