/*
 * Tests the welcome-back offer from the saved moment of leaving to the payment and its analytics
 * event. A typical test stores that moment with LeftHoursAgo, sets any network or tutorial
 * condition, and calls ToMenu, whose half second lets the menu's check run; Popup then gives the
 * offer that opened, if one did. The order matters because the check runs once and is then spent,
 * so what it reads has to be ready beforehand. The last tests leave the menu out and ask the
 * manager directly, using a small segment list of their own.
 */
using System.Globalization;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Panels;
using Kind = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon.Tests.WelcomeBack;

/// <summary>
/// The welcome-back offer played through the main menu: the moment of leaving written at a pause on
/// the server clock, the launch's one check choosing the segment of the time away, the popup's claim
/// and video buttons, and what the close reports.
/// </summary>
public sealed class WelcomeBackOfferTests : IDisposable
{
    // a server time in December 2026, in milliseconds
    private const long ServerMillis = 1_797_000_000_000;
    private readonly ScreensFixture _f;

    public WelcomeBackOfferTests()
    {
        _f = ScreensFixture.OnDevice();
        // The check opens nothing without a server time, and LeftHoursAgo counts back from it, so
        // it is set before a test body runs.
        KTTimer.Instance.SetServerTimeInMillis(ServerMillis, true);
    }

    public void Dispose() => _f.Dispose();

    private DataManager Data => _f.Data;
    /// <summary>
    /// Null when no popup is up and also when the one shown is of another type, so
    /// Assert.Null(Popup) rules out this offer only.
    /// </summary>
    private static WelcomeBackNewPopup? Popup => PopupManager.Instance?.Shown as WelcomeBackNewPopup;
    private static long ServerSeconds => KTTimer.Instance.CurrentTimeInSeconds;

    /// <summary>
    /// Saves a moment in server seconds, as culture-independent digits. 23.99 hours become 86364
    /// seconds, 36 short of a day, which leaves room for the time the menu takes to come up.
    /// Negative hours give a moment still to come: -3 lies 10800 seconds ahead.
    /// </summary>
    private static void LeftHoursAgo(double hours) =>
        PlayerPrefs.SetString(WelcomeBackNewManager.SavedKey, (ServerSeconds - (long)Math.Round(hours * 3600)).ToString(CultureInfo.InvariantCulture));

    /// <summary>The menu comes up and its one check runs (0.2 s after it starts).</summary>
    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunSeconds(0.5);
    }

    /// <summary>
    /// Takes the newest event of that name and throws if none was recorded, so a missing report
    /// fails the test.
    /// </summary>
    private FirebaseAnalyticsManager.AnalyticsEvent LastWelcomeBackEvent() =>
        FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Last(e => e.Name == "Welcome_Back");

    /// <summary>
    /// Looks for the exact text in the whole history, including toasts no longer on screen.
    /// </summary>
    private bool Toasted(string text) => AndroidSystemUI.Current.ToastHistory.Any(t => t.Text == text);

    /// <summary>
    /// A segment includes its starting hour and stops short of the next one's, so 71.9 hours still
    /// give 500 and 72.0 give 1000. A null text means that no popup may open.
    /// </summary>
    [Theory]
    [InlineData(23.99, null)]       // short of the first segment
    [InlineData(24.0, "500")]       // exactly on a boundary: the later segment
    [InlineData(71.9, "500")]
    [InlineData(72.0, "1000")]
    [InlineData(500.0, "2000")]     // the last segment has no end
    [InlineData(-3.0, null)]        // a moment in the future: no time away
    public void The_launch_offers_the_segment_of_the_hours_away(double hoursAway, string? shown)
    {
        LeftHoursAgo(hoursAway);
        ToMenu();
        // The check counts as spent even when it had nothing to offer.
        Assert.True(MainMenuPanel.isWelcomeBackCheck);
        Assert.Equal(shown, Popup?.guaranteedRewardText!.Text);
        // The menu must hold the very popup that is shown, or null when there is none.
        Assert.Same(Popup, _f.Screens.mainMenu!.welcomeBackPopup);
    }

    /// <summary>
    /// The greeting depends on the hours away: 2 get nothing, 8 and 23.99 the ladder, 30 the offer.
    /// The two are never expected together, and the last case shows that the ladder also needs an
    /// unclaimed reward.
    /// </summary>
    [Theory]
    [InlineData(2.0, false, false)]     // a short break: nothing
    [InlineData(8.0, false, true)]      // a shorter absence than the offer's: the ladder greets
    [InlineData(23.99, false, true)]
    [InlineData(30.0, true, false)]     // the offer's segment: the offer, not the ladder
    [InlineData(10.0, false, false, true)]  // both of today's ladder rewards claimed already: nothing
    public void The_launch_greets_a_shorter_absence_with_the_ladder_while_it_has_a_reward_left_today(double hoursAway, bool offer, bool ladder, bool claimedToday = false)
    {
        if (claimedToday)
        {
            // Saves a state with both claims set before the menu's check reads it. The day comes
            // from the ladder's own reckoning, so the state counts as today's.
            long day = WelcomeBackPanel.LadderState.Day();
            new WelcomeBackPanel.LadderState(day, 0, true, true, CharacterType.NONE).Save();
        }
        LeftHoursAgo(hoursAway);
        ToMenu();
        Assert.Equal(offer, Popup is not null);
        Assert.Equal(ladder, _f.Gui.guiState == GUIState.WelcomeBack && _f.Screens.welcomeBack!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_moment_saved_in_milliseconds_counts_by_its_first_ten_digits()
    {
        // Thirty hours are 108000 seconds, so the saved text starts with the ten digits of
        // 1796892000 when the clock stands at 1797000000. The three digits after them are dropped,
        // and the result lands in the 24-hour segment.
        long ms = (ServerSeconds - 30 * 3600) * 1000 + 123;
        PlayerPrefs.SetString(WelcomeBackNewManager.SavedKey, ms.ToString(CultureInfo.InvariantCulture));
        ToMenu();
        Assert.Equal("500", Popup?.guaranteedRewardText!.Text);
        Assert.Equal("24", WelcomeBackNewManager.Instance.segmentCount);
    }

    /// <summary>
    /// Each row breaks one condition while the 30 hours away would otherwise bring the offer.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]   // offline
    [InlineData(true, false, false)]   // no server time
    [InlineData(true, true, true)]     // tutorial pending
    public void Without_network_server_time_or_a_finished_tutorial_nothing_opens_and_the_check_is_spent(bool online, bool serverTime, bool tutorial)
    {
        LeftHoursAgo(30);
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;
        // Clears the server time set in the constructor. This must follow LeftHoursAgo, which
        // needs that time to work out the saved moment.
        if (!serverTime) ProcessState.Reset(typeof(KTTimer));
        Data.setTutorialState(tutorial);
        ToMenu();
        Assert.Null(Popup);
        Assert.True(MainMenuPanel.isWelcomeBackCheck);
        // back online later in the same process: the check does not come again
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Leaving for the settings and returning shows the menu again, the point where a second
        // check could start.
        _f.Gui.showGUI(GUIState.Settings);
        _f.Host.RunFrames(3);
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunSeconds(0.5);
        Assert.Null(Popup);
    }

    /// <summary>
    /// Waits for the menu without ToMenu, whose extra half second would let the check run before
    /// Play is tapped.
    /// </summary>
    [Fact]
    public void Play_pressed_before_the_check_keeps_the_popup_out_of_the_run_the_check_waits_for_the_menu()
    {
        LeftHoursAgo(30);
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        // Longer than the check's 0.2 s delay, so a check still pending from the menu would have
        // opened its popup by now.
        _f.Host.RunSeconds(1);
        Assert.Null(Popup);
        Assert.False(PopupManager.PopupActive);
        Assert.True(_f.Game.gameActive);
        // Still false: the check was not used up by the run and remains for the next menu.
        Assert.False(MainMenuPanel.isWelcomeBackCheck);
    }

    [Fact]
    public void A_pause_writes_the_moment_of_leaving_and_coming_back_a_day_later_offers_the_first_segment()
    {
        ToMenu();
        Assert.Null(Popup);                 // nothing saved: no time away
        // the launch's check wrote down its moment: the time away now counts from it
        string checkedAt = PlayerPrefs.GetString(WelcomeBackNewManager.SavedKey, "");
        // The check ran a fraction of a second ago, and whole seconds may have ticked over once
        // since.
        Assert.InRange(long.Parse(checkedAt, CultureInfo.InvariantCulture), ServerSeconds - 1, ServerSeconds);
        // Moves the clock on so that a write during the offline pause would differ from the saved
        // moment.
        _f.Host.Clock.Advance(60);
        Application.InternetReachability = NetworkReachability.NotReachable;
        PluginsManager.RaiseApplicationPaused(true);
        Assert.Equal(checkedAt, PlayerPrefs.GetString(WelcomeBackNewManager.SavedKey, ""));      // offline: nothing written
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // No time runs between this reading and the pause, so the saved value can be compared
        // exactly.
        long leftAt = ServerSeconds;
        PluginsManager.RaiseApplicationPaused(true);
        Assert.Equal(leftAt.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(WelcomeBackNewManager.SavedKey, ""));

        _f.Host.Clock.Advance(25 * 3600);
        PluginsManager.RaiseApplicationPaused(false);       // the resume writes nothing
        Assert.Equal(leftAt.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(WelcomeBackNewManager.SavedKey, ""));
        // Called by hand because this process has already spent its automatic check. The 25 hours
        // since the pause fall in the segment that starts at 24.
        _f.Screens.mainMenu!.WelcomeBackCheck();             // as the next launch's menu does
        _f.Host.RunFrames(3);
        Assert.Equal("500", Popup?.guaranteedRewardText!.Text);
    }

    /// <summary>
    /// Eighty hours lie in the 72-hour segment: 1000 coins guaranteed, or 3000 at x3 for a video.
    /// The popup and the toast name only the coins, but the claim also pays 2 shields.
    /// </summary>
    [Fact]
    public void Claiming_pays_every_guaranteed_reward_counts_the_claim_and_toasts_the_first_amount()
    {
        LeftHoursAgo(80);
        ToMenu();
        WelcomeBackNewPopup popup = Popup ?? throw new Xunit.Sdk.XunitException("the welcome-back popup did not open");
        Assert.Equal(("1000", "Get 3000", "x3"), (popup.guaranteedRewardText!.Text, popup.multiplierRewardText!.Text, popup.bonusText!.Text));
        int coins = Data.GetTotalCoins(), shields = Data.GetShieldCount();
        // Starts the counter at 4, so the event below has to report the running total of 5 and not
        // just this one claim.
        PlayerPrefs.SetInt(WelcomeBackNewManager.ClaimedCountKey, 4);

        _f.TapOrFail(popup.claimBtn, "claim");
        Assert.Equal((coins + 1000, shields + 2), (Data.GetTotalCoins(), Data.GetShieldCount()));
        Assert.Equal(5, PlayerPrefs.GetInt(WelcomeBackNewManager.ClaimedCountKey, 0));
        Assert.Null(Popup);
        Assert.True(Toasted("1000 coins claimed!"));
        // the menu beneath walks its balance to what the claim paid
        _f.Host.RunSeconds(3);
        Assert.Equal(PanelKit.Num(coins + 1000), _f.Screens.mainMenu!.balances.coins!.Text);
        FirebaseAnalyticsManager.AnalyticsEvent e = LastWelcomeBackEvent();
        // The step name carries the starting hour of the segment, 72, and not the 80 hours away.
        // The video count stays 0 because only the claim button was used.
        Assert.Equal(("Hour_Value_72", 5, 0), ((string?)e.Get("Hour_Step"), Convert.ToInt32(e.Get("Guaranteed_Reward_Claimed"), CultureInfo.InvariantCulture), Convert.ToInt32(e.Get("Multiplied_Reward_Claimed"), CultureInfo.InvariantCulture)));
        Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, ev => ev.Name == "earn_virtual_currency" && ev.Mode == "WelcomeBack");
    }

    /// <summary>
    /// At 30 hours the guaranteed amount is 500 and the video pays 1500. The tap has to find a
    /// video and see it through; failing either, the popup stays open so that the player can still
    /// choose.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]    // closed before its end
    [InlineData(false, true, false)]    // no video to show
    public void Only_a_video_watched_to_its_end_pays_the_larger_reward(bool fills, bool watched, bool paid)
    {
        KTAdSupportManager.VideoSource = p => fills && p == "Welcome_Back_New";
        KTAdSupportManager.ResultSource = _ => watched;
        LeftHoursAgo(30);
        ToMenu();
        WelcomeBackNewPopup popup = Popup ?? throw new Xunit.Sdk.XunitException("the welcome-back popup did not open");
        int coins = Data.GetTotalCoins();
        _f.TapOrFail(popup.adBtn, "the video");
        _f.Host.RunSeconds(1);
        Assert.Equal(coins + (paid ? 1500 : 0), Data.GetTotalCoins());
        // Videos and plain claims have separate counters, and a paid video leaves the claim
        // counter at 0.
        Assert.Equal(paid ? 1 : 0, PlayerPrefs.GetInt(WelcomeBackNewManager.AdCountKey, 0));
        Assert.Equal(0, PlayerPrefs.GetInt(WelcomeBackNewManager.ClaimedCountKey, 0));
        // IsAlive is asked first, so the game object of a popup that is already gone is not
        // touched.
        Assert.Equal(!paid, popup.IsAlive && popup.GameObject.ActiveSelf);
        Assert.Equal(paid, Toasted("1500 coins claimed!"));
        // The missing video is reported in a popup of its own and not as a toast.
        if (!fills) Assert.Equal("No video available right now. Please try again later.", _f.Gui.fullyUpgradePopUp!.m_desc!.Text);
        // the menu beneath shows the balance the player holds
        _f.Host.RunSeconds(3);
        Assert.Equal(PanelKit.Num(Data.GetTotalCoins()), _f.Screens.mainMenu!.balances.coins!.Text);
    }

    /// <summary>
    /// Entries are judged one by one: -500 coins and -2 shields are passed over, and the 40 coins
    /// after them are still paid. A plain sum would have left the player 460 coins poorer.
    /// </summary>
    [Fact]
    public void A_negative_amount_in_the_offer_file_takes_nothing_from_the_player()
    {
        ToMenu();
        int coins = Data.GetTotalCoins(), shields = Data.GetShieldCount();
        WelcomeBackNewManager.Instance.GiveReward(new List<WBOffer.Reward>
        {
            new() { rewardType = Kind.COINS, quantity = -500 },
            new() { rewardType = Kind.SHIELD, quantity = -2 },
            new() { rewardType = Kind.COINS, quantity = 40 },
        });
        Assert.Equal((coins + 40, shields), (Data.GetTotalCoins(), Data.GetShieldCount()));
    }

    /// <summary>
    /// Two hundred hours lie in the 168-hour segment. Closing pays nothing but still reports the
    /// segment that was shown.
    /// </summary>
    [Fact]
    public void Closing_claims_nothing_and_the_back_key_closes_it_too()
    {
        LeftHoursAgo(200);
        ToMenu();
        int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
        _f.TapOrFail(Popup?.closeBtn, "close");
        Assert.Null(Popup);
        Assert.Equal((coins, tokens), (Data.GetTotalCoins(), Data.GetReviveCount()));
        FirebaseAnalyticsManager.AnalyticsEvent e = LastWelcomeBackEvent();
        Assert.Equal("Hour_Value_168", (string?)e.Get("Hour_Step"));

        // the same offer again (nothing records that it was seen), dismissed with the back key
        WelcomeBackNewManager.Instance.WBValidOffer = WelcomeBackNewManager.Instance.GetValidOffer();
        PopupManager.ActivatePopUp<WelcomeBackNewPopup>(global::Brakkon.Popup.NewWelcomeBack);
        _f.Host.RunFrames(2);
        Assert.NotNull(Popup);
        // Counted beforehand, so the back key must add exactly one report, neither none nor two.
        int events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Count(ev => ev.Name == "Welcome_Back");
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Null(Popup);
        Assert.Equal(events + 1, FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Count(ev => ev.Name == "Welcome_Back"));
        // The key press went to the popup alone; the menu beneath did not react to it.
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>
    /// Starting hours deliberately out of order, each with its own amount so that a result reveals
    /// its segment. A segment ends where the next in the list begins, which gives 0 to 0.5, 0.5 to
    /// 48, 48 to 12 (empty) and 12 without end.
    /// </summary>
    private const string Unordered = "{\"Segments\": [" +
        "{\"timeSpent\": 0, \"listReward\": [{\"rewardType\": 1, \"quantity\": 10}]}," +
        "{\"timeSpent\": 0.5, \"listReward\": [{\"rewardType\": 1, \"quantity\": 20}]}," +
        "{\"timeSpent\": 48, \"listReward\": [{\"rewardType\": 1, \"quantity\": 30}]}," +
        "{\"timeSpent\": 12, \"listReward\": [{\"rewardType\": 1, \"quantity\": 40}]}]}";

    [Theory]
    [InlineData(null, "0")]          // nothing saved: no time away, so a segment from 0 hours applies
    [InlineData(0.75, "0.5")]
    [InlineData(20.0, "0.5")]        // the later 12-hour segment also holds it: the first in list order wins
    [InlineData(50.0, "12")]         // the 48-hour segment ends where the next begins (12): it never applies
    public void Segments_are_walked_in_list_order_whatever_their_hours(double? hoursAway, string segment)
    {
        WelcomeBackNewManager m = WelcomeBackNewManager.Instance;
        m.WelcomeOfferData = JsonUtility.FromJson<WelcomeBackNewInfo>(Unordered);
        // With null the saved moment stays absent, which is the first case.
        if (hoursAway is double h) LeftHoursAgo(h);
        Assert.NotNull(m.GetValidOffer());
        Assert.Equal(segment, m.segmentCount);
    }

    /// <summary>
    /// Twenty hours fit the 0.5-hour segment first, but its reward list is empty, so the walk goes
    /// on to the 12-hour one and its 40 coins.
    /// </summary>
    [Fact]
    public void A_segment_with_nothing_to_give_is_not_offered()
    {
        WelcomeBackNewManager m = WelcomeBackNewManager.Instance;
        // The removed text must match the constant to the character; otherwise nothing is taken
        // out and the amount found would be 20.
        m.WelcomeOfferData = JsonUtility.FromJson<WelcomeBackNewInfo>(Unordered.Replace("{\"rewardType\": 1, \"quantity\": 20}", "", StringComparison.Ordinal));
        LeftHoursAgo(20);
        Assert.Equal(40, m.GetValidOffer()?.listReward[0].quantity);
        m.WelcomeOfferData = null;                     // no configuration file
        Assert.Null(m.GetValidOffer());
    }

    /// <summary>
    /// The text has ten characters like a real moment in seconds, but the x keeps it from being
    /// read as a number. The result is zero hours and the first segment's 10 coins, not an
    /// exception.
    /// </summary>
    [Fact]
    public void A_saved_moment_that_is_not_a_number_counts_as_no_time_away()
    {
        WelcomeBackNewManager m = WelcomeBackNewManager.Instance;
        m.WelcomeOfferData = JsonUtility.FromJson<WelcomeBackNewInfo>(Unordered);
        PlayerPrefs.SetString(WelcomeBackNewManager.SavedKey, "17970x0000");
        Assert.Equal(10, m.GetValidOffer()?.listReward[0].quantity);
        Assert.Equal("0", m.segmentCount);
    }
}
