/*
 * Checks, in the game's own state, what the static Drive calls do: which panel or popup is up, and
 * what the token and coin totals are. xUnit builds a new instance for each test case, so the
 * constructor boots a fresh harness to the main menu and Dispose closes it afterwards. A test sets
 * the simulated answer first (billing outcome, ad answer), then makes the call that uses it, runs
 * some frames so the game can act on it, and asserts. Where the wait has no fixed length, RunUntil
 * polls a condition and carries the message to fail with.
 */
using Brakkon;
using Brakkon.Driver;
using Brakkon.Platform;

namespace Brakkon.Tests.Driver;

/// <summary>
/// The driver's calls that need the network, on the shipped game booted with the local services
/// for a returning player at the main menu: the store and its simulated billing, the simulated ad
/// networks, the boss ladder, welcome back and the leaderboard.
/// </summary>
public sealed class OnlineDriverTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Online = true, Returning = true });

    public OnlineDriverTests()
    {
        _h.ToMenu();
        _h.RunFrames(3);
    }

    public void Dispose() => _h.Dispose();

    private static GUIManager Gui => GUIManager.instance!;
    /// <summary>
    /// Read from the player data at each use, so a test has to keep the value from before a
    /// purchase in a local to compare against.
    /// </summary>
    private int Tokens => _h.Data.GetReviveCount();

    // the message popup's text, as the player reads it
    private static string? Message => FullyUpgradePopUp.instance is { } p && p.GameObject.ActiveInHierarchy ? p.m_desc?.Text : null;

    private void OpenStore()
    {
        Drive.Store.Open();
        // Both conditions are needed: the GUI state says where the game is, the active panel says
        // that the tabs and buttons are there to be used.
        _h.RunUntil(() => Gui.guiState == GUIState.Store && StorePanel.instance is { GameObject.ActiveInHierarchy: true }, 10, "the store did not open");
        _h.RunFrames(3);
    }

    [Theory]
    [InlineData(StoreTab.PowerUps, StorePanel.eStore.ONE_TIME_USE)]
    [InlineData(StoreTab.Free, StorePanel.eStore.UPGRADE)]
    [InlineData(StoreTab.Packs, StorePanel.eStore.COINS)]
    public void Store_tab_shows_that_tab(StoreTab tab, StorePanel.eStore shown)
    {
        OpenStore();
        // Moves off to another tab first, so the Packs case cannot pass merely because the store
        // was already showing COINS before the call.
        if (tab == StoreTab.Packs) Drive.Store.Tab(StoreTab.PowerUps);
        Drive.Store.Tab(tab);
        _h.RunFrames(3);
        Assert.Equal(shown, StorePanel.instance!.m_estore);
    }

    [Theory]
    [InlineData(BillingOutcome.Success, 150, "Purchase_Successful")]
    [InlineData(BillingOutcome.Failure, 0, "Purchase_Failed")]
    [InlineData(BillingOutcome.Cancel, 0, "Purchase_Failed")]
    [InlineData(BillingOutcome.AlreadyOwned, 0, "Already_Purchased")]
    public void Store_billing_sets_what_a_buy_of_the_pot_answers(BillingOutcome outcome, int paid, string message)
    {
        OpenStore();
        int before = Tokens;
        // The outcome has to be set before Buy, which is answered with it. Success turns a count
        // of, say, 20 into 170; the three other outcomes leave it at 20 and differ only in the
        // message.
        Drive.Store.Billing(outcome);
        Drive.Store.Buy(StorePack.Pot);
        _h.RunFrames(10);
        Assert.Equal(before + paid, Tokens);
        // The expected text is looked up by the same key the row names, so the test does not
        // depend on the wording.
        Assert.Equal(Globals.GetText(message, true), Message);
    }

    [Theory]
    [InlineData(StorePack.Pouch)]
    [InlineData(StorePack.Pot)]
    [InlineData(StorePack.Barrel)]
    [InlineData(StorePack.Starter)]
    [InlineData(StorePack.Prizes)]
    public void Store_buy_presses_that_packs_button(StorePack pack)
    {
        OpenStore();
        using var log = new DriverLog();
        // Compared as a difference, so requests already in the list do not matter.
        int requests = SimulatedBilling.PurchaseRequests.Count;
        if (pack == StorePack.Prizes) Drive.Store.Tab(StoreTab.PowerUps);
        Drive.Store.Buy(pack);
        _h.RunFrames(10);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("store:", StringComparison.Ordinal));
        // The prizes are judged by the reward panel they bring up, not by a purchase request; the
        // four other packs must each add exactly one request.
        if (pack == StorePack.Prizes) Assert.True(PopupManager.Instance?.Shown is MysteryBoxRewardPanel, "the prizes are not shown");
        else Assert.Equal(requests + 1, SimulatedBilling.PurchaseRequests.Count);
    }

    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 0)]
    public void Store_sheet_answers_the_purchase_waiting_on_it(bool buy, int paid)
    {
        OpenStore();
        // With on-screen playback the purchase stays pending until the sheet is answered, which
        // lets the test look at the state in between: a request waiting and no tokens paid yet.
        SimulatedBilling.Playback = BillingPlayback.OnScreen;
        int before = Tokens;
        Drive.Store.Buy(StorePack.Pot);
        _h.RunFrames(5);
        Assert.NotNull(SimulatedBilling.Pending);
        Assert.Equal(before, Tokens);
        Drive.Store.Sheet(buy);
        _h.RunFrames(10);
        // Either answer must clear the pending purchase; only buying adds the 150 tokens.
        Assert.Null(SimulatedBilling.Pending);
        Assert.Equal(before + paid, Tokens);
    }

    // the free-reward screen's first ladder video, played as the player taps it: paid or not
    private bool FirstLadderVideoPays()
    {
        Drive.FreeRewards.Open();
        _h.RunUntil(() => FreeRewardPanel.Instance is { GameObject.ActiveInHierarchy: true }, 10, "the free-reward screen did not open");
        _h.RunFrames(3);
        // Taken after the screen is open and right before the tap, so a change in the balance
        // while it was opening is not mistaken for the video's reward.
        int coins = _h.Data.GetTotalCoins();
        Assert.True(_h.Tap(FreeRewardPanel.Instance!.CoinAdButton[0]!), "the first ladder video's button could not be tapped");
        _h.RunFrames(5);
        // Any gain counts as paid; the size of the reward is not checked here.
        return _h.Data.GetTotalCoins() > coins;
    }

    [Theory]
    [InlineData(AdAnswer.Fill, null, true)]
    [InlineData(AdAnswer.NoFill, null, false)]
    [InlineData(AdAnswer.Fail, null, false)]
    [InlineData(AdAnswer.Declined, null, false)]
    [InlineData(AdAnswer.Fill, "IRONSOURCE", true)]
    public void Ads_set_what_the_networks_do_with_the_next_video(AdAnswer answer, string? network, bool paid)
    {
        // When a row names a network, all are first set to have no ad, so a reward can come only
        // from the named one. Without this step another network could fill the request and hide
        // that the named answer had no effect.
        if (network != null) Drive.Ads.Answer(AdAnswer.NoFill);
        Drive.Ads.Answer(answer, network);
        _h.RunFrames(3);
        Assert.Equal(paid, FirstLadderVideoPays());
    }

    [Fact]
    public void Ladder_joins_the_running_event_with_the_bosses_beaten_and_opens_its_screen()
    {
        // The argument is the number of bosses already beaten, which the manager must report back
        // as its current ladder value.
        Drive.Ladder.Open(3);
        _h.RunFrames(3);
        Assert.Equal(GUIState.BossLadder, Gui.guiState);
        Assert.True(Gui.bossFightLadderPanel is { ActiveInHierarchy: true });
        Assert.True(BossFightLadderManager.Instance.IsParticipated);
        Assert.Equal(3, BossFightLadderManager.Instance.Currentladderval);
        // the intro is not shown over the screen to join the player again with nothing beaten
        Assert.False(PopupManager.Instance?.Shown is PopUpBossLadderIntro, "the ladder's intro shows over its screen");
    }

    [Fact]
    public void Welcome_offer_opens_the_welcome_back_popup_after_a_30_hour_absence()
    {
        // The offer depends on an absence measured in time, so the test waits for the timer to
        // have the server time before asking for it.
        _h.RunUntil(() => Brakkon.KTPlugins.KTTimer.Instance.IsTimerReady, 60, "the server time never came");
        Drive.WelcomeBack.Offer();
        _h.RunUntil(() => PopupManager.Instance?.Shown is WelcomeBackNewPopup, 30, "the welcome-back popup never opened");
    }

    [Fact]
    public void Welcome_ladder_opens_the_older_welcome_back_screen_after_a_10_hour_absence()
    {
        _h.RunUntil(() => Brakkon.KTPlugins.KTTimer.Instance.IsTimerReady, 60, "the server time never came");
        Drive.WelcomeBack.Ladder();
        _h.RunUntil(() => _h.Gui.guiState == GUIState.WelcomeBack && _h.Gui.WelcomeBackPanel is { ActiveInHierarchy: true }, 30, "the welcome-back ladder never opened");
    }

    [Fact]
    public void Leaderboard_login_logs_the_stand_in_account_in_and_tab_shows_each_board()
    {
        Drive.Leaderboard.Login();
        _h.RunFrames(3);
        Assert.True(FacebookSDKManager.IsPlayerLoggedIn());
        Drive.Leaderboard.Open();
        _h.RunUntil(() => LeaderBoardPanel.IsOpen, 30, "the leaderboard did not open");
        LeaderBoardPanel p = LeaderBoardPanel.instance!;
        // Each board is a function rather than a value, so the panel's field is read again at
        // every poll and a board assigned late is still seen.
        foreach ((LeaderboardTab tab, Func<GameObject?> board) in new (LeaderboardTab, Func<GameObject?>)[]
        {
            (LeaderboardTab.Global, () => p.globalLeaderboard), (LeaderboardTab.Weekly, () => p.weeklyLeaderboard),
            (LeaderboardTab.Promo, () => p.promoLeaderboard), (LeaderboardTab.Friends, () => p.friendsLeaderboard),
        })
        {
            Drive.Leaderboard.Tab(tab);
            // a board not fetched yet comes when the service answers
            _h.RunUntil(() => board() is { ActiveSelf: true }, GameHarness.Frames(5), tab + " does not show its board");
        }
    }

    [Fact]
    public void Ads_for_one_network_leave_the_others_as_they_were()
    {
        Drive.Ads.Answer(AdAnswer.Fill);
        // The reverse of naming one network: all start with an ad, then each is turned off by
        // name. If a named answer failed to reach its network, that one would still fill the
        // request and the video would pay.
        foreach (string network in Drive.Ads.Networks) Drive.Ads.Answer(AdAnswer.NoFill, network);
        _h.RunFrames(3);
        Assert.False(FirstLadderVideoPays());
    }
}
