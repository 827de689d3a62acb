/*
 * Plays the head start, mega head start and score booster offers from the tap on a start button to
 * the resumed run. OpenOffer empties the stock, enters a run, taps the chosen button and confirms
 * the pause; a test then buys, watches a video or closes, and checks coins, stock, pause and the
 * running power-up. The stock must be empty before the tap, since that is what makes the offer
 * open. HeadStartPopup.instance is null once the offer has closed, and the tests read that as the
 * sign of closing.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Tests.Panels;
using Brakkon.Tests.ui.Hud;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The run-start offer played through the run's own start buttons: with none in stock a tap opens
/// the offer over a paused run; coins or a watched video start the item; closing resumes the run.
/// </summary>
public sealed class HeadStartOfferTests : IDisposable
{
    private readonly ScreensFixture _f;

    public HeadStartOfferTests() => _f = ScreensFixture.OnDevice();

    public void Dispose()
    {
        _f.Dispose();
        ProcessState.ResetAll();
    }

    private DataManager Data => _f.Data;
    private GUIManager Gui => _f.Gui;
    /// <summary>
    /// Looked up on each use, because the instance goes away when the offer closes. Tests that
    /// expect it gone read HeadStartPopup.instance directly.
    /// </summary>
    private HeadStartPopup Popup => HeadStartPopup.instance!;

    /// <summary>
    /// The data manager takes a change and not a total, so the difference is passed: from 3000
    /// coins, a target of 499 sends -2501.
    /// </summary>
    private void SetCoins(int coins) => Data.adjustTotalCoins(coins - Data.GetTotalCoins(), "Test");

    private GameObject StartButton(string mode) => mode switch
    {
        "mega" => Gui.inGameRightPanel_MegaHeadStart!,
        "score" => Gui.inGameRightPanel_ScoreBooster!,
        _ => Gui.inGameRightPanel_HeadStart!,
    };

    /// <summary>Into a run with nothing in stock, then the start button of the mode tapped.</summary>
    private void OpenOffer(string mode)
    {
        // These calls also take a change, so subtracting the current count brings each stock to
        // exactly zero.
        Data.UpdateHeadStartCount(-Data.GetHeadStartCount());
        Data.UpdateMegaHeadStartCount(-Data.GetMegaHeadStartCount());
        Data.UpdateScoreBoosterCount(-Data.GetScoreBoosterCount());
        _f.Run.ToRun();
        GameObject button = StartButton(mode);
        // The buttons do not show as soon as the run starts, so the tap has to wait for the chosen
        // one to become active.
        _f.RunUntil(() => button.ActiveInHierarchy, 8, "the start buttons never showed");
        _f.Host.RunFrames(2);
        var receiver = button.GetComponentInChildren<GUIClickEventReceiver>()!;
        _f.TapOrFail(receiver, "the " + mode + " start button");
        _f.RunUntil(() => HeadStartPopup.instance is { } p && p.GameObject.ActiveInHierarchy, 2, "the offer never opened");
        _f.Host.RunFrames(2);
        // Later checks that the run resumed would pass for nothing if it had never been paused.
        Assert.True(_f.Game.gamePaused, "the offer did not pause the run");
    }

    /// <summary>
    /// A button may sit directly under the popup or inside its Window. The second path is tried
    /// when the first finds no object or one without a PanelButton.
    /// </summary>
    private PanelButton Button(string name) => Popup.Transform.Find(name)?.GameObject.GetComponent<PanelButton>()
        ?? Popup.Transform.Find("Window/" + name)!.GameObject.GetComponent<PanelButton>()!;

    /// <summary>
    /// Takes the latest event of that name and fails if there is none. The value is turned into
    /// culture-free text so that numeric balances compare with the strings in the rows.
    /// </summary>
    private string MakerField(string name, string key) =>
        Convert.ToString(KTAnalyticsSinks.Maker.Sink.Recent.Last(x => x.Name == name)[key], System.Globalization.CultureInfo.InvariantCulture)!;

    [Theory]
    // mode, price, coins, the balance "Single_Use" reports, the power-up that runs
    [InlineData("head", 500, 500, "0", PowerUpTypes.HeadStart)]
    [InlineData("mega", 800, 1000, "1000", PowerUpTypes.MegaHeadStart)]
    [InlineData("score", 1000, 1200, "1200", PowerUpTypes.ScoreBooster)]
    public void Buying_takes_the_price_starts_the_item_and_leaves_the_stock_where_it_was(string mode, int price, int coins, string reported, PowerUpTypes running)
    {
        // Prices are set before the offer opens, as its label is checked right afterwards. In each
        // row the three prices differ, so charging for the wrong item would show in the balance.
        SpecialPowerUpSaveData d = SpecialPowerUpManager.specialPowerUpData.data;
        d.headStartPrice = mode == "head" ? price : 500;
        d.megaHeadStartPrice = mode == "mega" ? price : 1500;
        d.scoreBoosterPrice = mode == "score" ? price : 1000;
        OpenOffer(mode);
        Assert.Equal(mode switch { "mega" => "Mega Head Start", "score" => "Score Booster", _ => "Head Start" }, Popup.titleText!.Text);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), Popup.coinText!.Text);
        // The balance changes while the offer is already open, so the purchase has to go by the
        // current coins.
        SetCoins(coins);
        int usedHead = Data.GetUsedHeadStartCount(), usedMega = Data.GetUsedMegaHeadStartCount();

        _f.TapOrFail(Button("BuyBtn"), "buy");

        Assert.Equal(coins - price, Data.GetTotalCoins());
        // The bought item is used at once: all three stocks are still empty after the purchase.
        Assert.Equal(0, Data.GetHeadStartCount() + Data.GetMegaHeadStartCount() + Data.GetScoreBoosterCount());
        // The head start reports the balance after paying, 500 - 500 = 0. The other two report it
        // as it was before: 1000 for the mega head start and 1200 for the score booster, though
        // 200 coins remain in both cases.
        Assert.Equal(reported, MakerField("Single_Use", "accountBalance"));
        // Only the two head starts have a used count here. The mega row raises the second number
        // by one, and the score row must leave both alone.
        Assert.Equal((usedHead + (mode == "head" ? 1 : 0), usedMega + (mode == "mega" ? 1 : 0)), (Data.GetUsedHeadStartCount(), Data.GetUsedMegaHeadStartCount()));
        Assert.Null(HeadStartPopup.instance);
        Assert.False(_f.Game.gamePaused);
        Assert.False(StartButton("head").ActiveSelf || StartButton("mega").ActiveSelf || StartButton("score").ActiveSelf);
        Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, e => e.Name == "Insufficient_Headstarts");
        // The power-up is looked for a few frames later, to give it time to start.
        _f.Host.RunFrames(3);
        Assert.Equal(running, PowerUpRunning());
    }

    // the score booster is no timed power-up: it doubles the run's score after its short show
    private PowerUpTypes? PowerUpRunning()
    {
        PowerUpManager pm = PowerUpManager.instance!;
        foreach (PowerUpTypes t in new[] { PowerUpTypes.HeadStart, PowerUpTypes.MegaHeadStart })
            if (pm.isPowerUpActive(t)) return t;
        // Either sign will do: the show still playing or the score multiplier already at 2. Null
        // means that none of the three items is running.
        return _f.Game.scoreBoosterShowing || Data.scoreMult == 2f ? PowerUpTypes.ScoreBooster : null;
    }

    [Fact]
    public void A_fall_in_the_start_window_takes_the_offers_away_so_none_opens_over_the_revive_or_the_results()
    {
        Data.UpdateHeadStartCount(-Data.GetHeadStartCount());
        Data.UpdateMegaHeadStartCount(-Data.GetMegaHeadStartCount());
        Data.UpdateScoreBoosterCount(-Data.GetScoreBoosterCount());
        // Enough coins to afford an offer, so a purchase slipping through would be visible in the
        // final balance.
        SetCoins(3000);
        _f.Run.ToRun();
        GameObject head = StartButton("head");
        _f.RunUntil(() => head.ActiveInHierarchy, 8, "the start buttons never showed");
        _f.Host.RunFrames(2);
        // The receiver is fetched while the button is still active, because the tap further down
        // is tried after it has been hidden.
        var receiver = head.GetComponentInChildren<GUIClickEventReceiver>()!;

        // into a pit while the start buttons show: the hero goes down, the offer's second before the revive
        Brakkon.Driver.Drive.Run.Die();
        _f.Host.RunFrames(1);
        Assert.False(StartButton("head").ActiveInHierarchy || StartButton("mega").ActiveInHierarchy || StartButton("score").ActiveInHierarchy,
            "the start buttons stay up under the falling hero");
        // Uses Tap, which returns false when the tap does not land, where TapOrFail would end the
        // test.
        Assert.False(_f.Tap(receiver), "a start button could be tapped under the falling hero");

        _f.RunUntil(() => PopupManager.CountOf<RevivePanel>() == 1, 4, "no revive offer");
        _f.Host.RunFrames(2);
        // Declines the revive by sending the click event itself; true means that it was handled.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ClearReviveTimer));
        _f.RunUntil(() => Gui.guiState == GUIState.EndGame, 10, "no results after the revive was declined");
        _f.Host.RunFrames(3);
        Assert.Null(HeadStartPopup.instance);
        // The balance may grow only by the coins picked up in the run; nothing was spent on an
        // offer.
        Assert.Equal(3000 + Data.levelCoins, Data.GetTotalCoins());
    }

    [Fact]
    public void One_coin_short_asks_for_that_coin_spends_nothing_and_the_offer_stays_under_the_question()
    {
        OpenOffer("head");
        SetCoins(499);
        _f.Host.RunFrames(1);
        Assert.Equal("499", Popup.hudCoins!.Text);     // the bar follows the balance while the run is paused
        _f.TapOrFail(Button("BuyBtn"), "buy");
        Assert.Equal("InsufficientPopup", PopupManager.ActivePopupTag);
        // The popup reports the shortfall and not the price: 499 coins against a price of 500
        // gives 1.
        Assert.Equal((InsufficientType.Coins, 1), (InsufficientCurrencyPopup.eInsufficientType, InsufficientCurrencyPopup.iInsufficientBy));
        Assert.Equal(499, Data.GetTotalCoins());

        // closing is refused while the question is on top
        HeadStartPopup.HidePopup();
        // HidePopup does nothing while the question is the active popup, so the offer and the
        // pause both remain.
        Assert.NotNull(HeadStartPopup.instance);
        Assert.True(_f.Game.gamePaused);

        Gui.HideInsufficientCurrencyPopup();
        _f.Host.RunFrames(2);
        Assert.True(Popup.GameObject.ActiveInHierarchy);
        _f.TapOrFail(Button("CloseBtn"), "close");
        Assert.Null(HeadStartPopup.instance);
        Assert.False(_f.Game.gamePaused);
        Assert.Null(PowerUpRunning());
    }

    [Fact]
    public void Offline_the_buy_button_sits_alone_and_a_video_is_refused_with_a_message()
    {
        // The network goes before the offer opens, because the offer's layout is checked as it
        // stands on opening.
        Application.InternetReachability = NetworkReachability.NotReachable;
        OpenOffer("mega");
        Assert.False(Popup.adBtn!.ActiveSelf);
        // Without the video button the buy button moves to the centre, x = 0. Online the two sit
        // side by side at x = -200 and x = 200.
        Assert.Equal(new Vector3(0, -280, 0), Popup.buyBtn!.Transform.LocalPosition);

        // Called directly, since the hidden button cannot be tapped. The handler has to refuse on
        // its own.
        Popup.AdBtn();
        Assert.Equal("FullyUpgrade", PopupManager.ActivePopupTag);
        Assert.Equal(Globals.GetText("No_Network_Connection", true), Gui.fullyUpgradePopUp!.m_desc!.Text);
        Assert.Empty(KTAdSupportManager.ShownVideos);
    }

    [Theory]
    [InlineData(true, true)]     // watched to the end: the item starts, the stock untouched
    [InlineData(true, false)]    // closed early: the offer stays and the run waits
    [InlineData(false, false)]   // no video: the message says so
    public void A_video_gives_the_item_only_when_it_was_watched(bool fills, bool watched)
    {
        // Both hooks are set before the offer opens. The first decides whether this placement has
        // a video, the second whether the player saw it through.
        KTAdSupportManager.VideoSource = p => fills && p == "Insufficient_Headstart";
        KTAdSupportManager.ResultSource = _ => watched;
        OpenOffer("score");
        // This layout is expected in all three rows, including the one with no video: being online
        // is enough to show the video button.
        Assert.Equal(new Vector3(-200, -300, 0), Popup.adBtn!.Transform.LocalPosition);
        Assert.Equal(new Vector3(200, -300, 0), Popup.buyBtn!.Transform.LocalPosition);
        int coins = Data.GetTotalCoins(), used = Data.GetUsedHeadStartCount();

        _f.TapOrFail(Button("AdBtn"), "the video");
        _f.Host.RunFrames(5);

        Assert.Equal(coins, Data.GetTotalCoins());
        Assert.Equal(0, Data.GetScoreBoosterCount());
        // A score booster must not be counted as a used head start, whether or not the video was
        // watched.
        Assert.Equal(used, Data.GetUsedHeadStartCount());
        if (watched)
        {
            Assert.Null(HeadStartPopup.instance);
            Assert.False(_f.Game.gamePaused);
            Assert.Equal(PowerUpTypes.ScoreBooster, PowerUpRunning());
            Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, e => e.Name == "Insufficient_Headstarts");
        }
        else
        {
            Assert.NotNull(HeadStartPopup.instance);
            Assert.True(_f.Game.gamePaused);
            Assert.Null(PowerUpRunning());
            // The message is expected only when no video was available. Closing one early changes
            // nothing but leaves the offer waiting.
            if (!fills) Assert.Equal(Globals.GetText("NoVideoAvail", true), Gui.fullyUpgradePopUp?.m_desc?.Text);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_offer_is_up_its_balances_stand_alone_and_the_runs_counters_come_back_with_the_run(bool backKey)
    {
        OpenOffer("head");
        // The counters are children of the left panel, so they are checked by their state in the
        // hierarchy and not through the popup.
        Transform hud = Gui.inGameLeftPanel!.Transform;
        string[] counters = { "ScoreBox", "CoinsBox", "TokensBox" };
        Assert.True(Popup.panelHUD!.ActiveInHierarchy);
        Assert.All(counters, c => Assert.False(hud.Find(c)!.GameObject.ActiveInHierarchy, c + " shows under the offer's balances"));
        // Both ways out must bring the counters back. The key press needs frames to be read, while
        // the tap goes through the close button.
        if (backKey) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        else _f.TapOrFail(Button("CloseBtn"), "close");
        _f.Host.RunFrames(2);
        Assert.False(_f.Game.gamePaused);
        Assert.All(counters, c => Assert.True(hud.Find(c)!.GameObject.ActiveInHierarchy, c + " did not come back"));
    }

    [Fact]
    public void The_back_key_closes_the_offer_and_the_run_goes_on()
    {
        OpenOffer("head");
        // Remembered to show that leaving by the back key costs nothing.
        int coins = Data.GetTotalCoins();
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Null(HeadStartPopup.instance);
        Assert.False(_f.Game.gamePaused);
        Assert.Equal(coins, Data.GetTotalCoins());
        Assert.Null(PowerUpRunning());
    }
}
