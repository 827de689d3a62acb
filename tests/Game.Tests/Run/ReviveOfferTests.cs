/*
 * Plays runs to a death and checks the revive offer, the popup for missing tokens or coins, and
 * the results that follow, against a simulated store and advert source. ToRun starts a run, Die
 * opens the offer and returns its panel, ShortOfTokens goes on to the popup, and
 * OfferComesBackAndRunsOut lets the returned offer expire into the results. While the popup holds
 * up a revive, the static InsufficientCurrencyPopup.bIsReviving is true, Gm.isReviveActive is
 * false and the run is paused. Tests set the offer's row, the video source, the language and the
 * next player before Die, because the panel is read as soon as it has opened.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Store;
using Brakkon.Tests.UiFramework;

namespace Brakkon.Tests.Run;

/// <summary>
/// The revive offer and the not-enough popup, played with the screens up: a death, the buttons
/// pressed as a finger would, the back key, the simulated store and adverts.
/// </summary>
public class ReviveOfferTests : IDisposable
{
    private readonly StoreFixture _s = new();
    private ScreensFixture F => _s.Screens;
    private GameManager Gm => F.Game;
    private DataManager Data => F.Data;

    public void Dispose()
    {
        // The flag is static: a test that ends or fails with the popup still up would leave the
        // next one believing that a revive is waiting.
        InsufficientCurrencyPopup.bIsReviving = false;
        _s.Dispose();
    }

    /// <summary>
    /// Starts the run with the menu's own button, and waits for both the active game and the
    /// in-game screen, since either may come first. The extra second puts the hero well into the
    /// run before a test lets him die.
    /// </summary>
    private void ToRun()
    {
        F.Run.ToMenu();
        Press(ClickType.PlaceholderTutorial);
        F.RunUntil(() => Gm.gameActive && F.Gui.guiState == GUIState.InGame, 10, "the run never started");
        F.Host.RunSeconds(1);
    }

    /// <summary>A fall into a death volume: the hero goes down and the offer opens a second later.</summary>
    private RevivePanel Die()
    {
        Gm.gameOver(GameOverType.Pit, true, null, true);
        // The flag and the panel are waited for together, because tests go on to use both: the
        // flag for the state of the offer, the panel for its labels and buttons.
        F.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 3, "no revive offer");
        F.Host.RunFrames(2);
        return (RevivePanel)PopupManager.Instance!.Shown!;
    }

    /// <summary>
    /// Waits up to two seconds for the button, so a screen still opening does not fail the test,
    /// and a button that never comes fails with its name. The click must also be accepted: OnClick
    /// has to return true.
    /// </summary>
    private void Press(ClickType type)
    {
        Assert.True(F.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(type, out _) is not null, 2), type + " is not on screen");
        Assert.True(GUIClickEventReceiver.OnClick((int)type));
        F.Host.RunFrames(2);
    }

    /// <summary>
    /// Asks about this very moment without waiting, which makes it fit for checking that a button
    /// is absent. Press is the one that waits.
    /// </summary>
    private bool Pressable(ClickType type) => GUIClickEventReceiver.FindPressable(type, out _) is not null;

    /// <summary>
    /// The type is asserted before the cast, so a missing popup or another panel fails with a clear
    /// message instead of a cast error.
    /// </summary>
    private InsufficientCurrencyPopup ShownPopup()
    {
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        return (InsufficientCurrencyPopup)PopupManager.Instance!.Shown!;
    }

    /// <summary>
    /// UpdateReviveCount takes a change, not a total, so the difference is passed: with 3 held and
    /// 5 wanted it adds 2, and with 3 held and 0 wanted it adds -3.
    /// </summary>
    private void SetTokens(int n) => Data.UpdateReviveCount(n - Data.GetReviveCount(), "test");

    /// <summary>
    /// Banking is read from the analytics record: one earn_virtual_currency event with the mode
    /// RunComplete stands for one banked run, so a run banked twice would count 2.
    /// </summary>
    private int RunsBanked => FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Count(e => e.Name == "earn_virtual_currency" && (string?)e.Get("Mode") == "RunComplete");

    /// <summary>Short of tokens: Revive opens the popup; the run waits, paused, behind it.</summary>
    private InsufficientCurrencyPopup ShortOfTokens()
    {
        ToRun();
        // Gives the run some coins to bank, which OfferComesBackAndRunsOut later counts through
        // RunsBanked.
        Data.addToCoins(9);
        // Emptied before the death, so the offer opens on a balance of 0 and pressing Revive leads
        // to the popup instead of a revive.
        SetTokens(0);
        Die();
        Press(ClickType.Revive);
        InsufficientCurrencyPopup p = ShownPopup();
        // These three together are the waiting state: the offer is closed, the run stands still,
        // and the flag remembers that closing the popup must bring the offer back.
        Assert.False(Gm.isReviveActive);
        Assert.True(Gm.gamePaused);
        Assert.True(InsufficientCurrencyPopup.bIsReviving);
        return p;
    }

    /// <summary>The offer back after the popup, a full countdown that runs out into the results, the run banked once.</summary>
    private void OfferComesBackAndRunsOut()
    {
        F.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 2, "the offer did not come back");
        Assert.Equal(GUIState.InGame, F.Gui.guiState);
        // Stops 0.3 seconds short of a full countdown. Had the time spent behind the popup
        // counted, even two seconds of it, the offer would be gone by now.
        F.Host.RunSeconds(Gm.ReviveTimer - 0.3);
        Assert.True(Gm.isReviveActive, "the countdown was not full");
        // About 0.3 seconds remain, so one second is ample. Either results screen will do, as a
        // run may also complete a mission.
        F.RunUntil(() => F.Gui.guiState is GUIState.EndGame or GUIState.MissionComplete, 1, "the offer never ran out");
        // Time for a second ending or a second banking to turn up before both are counted as
        // exactly one.
        F.Host.RunSeconds(4);
        Assert.Equal(1, Gm.tally.runsEnded);
        Assert.Equal(1, RunsBanked);
        Assert.False(Gm.gamePaused);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void Short_of_tokens_the_popup_says_what_is_missing_and_closing_it_brings_the_offer_back_which_runs_out_to_the_results(string how)
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        Assert.Equal(_s.Text("Not Enough Currency"), p.labelPopupHeader!.Text);
        // The revive asks for 1 token and 0 are held, so 1 is missing and the singular text is
        // used. A gap of 50, in the chest of coins test, takes insufficient_tokens.
        Assert.Equal("1 " + _s.Text("insufficient_token"), p.labelInsufficientBy!.Text);
        Assert.True(p.transTokens!.GameObject.ActiveInHierarchy);
        Assert.False(p.transCoins!.GameObject.ActiveInHierarchy);
        // nothing runs out behind the popup
        F.Host.RunSeconds(6);
        Assert.Same(p, PopupManager.Instance!.Shown);
        Assert.Equal(0, Gm.tally.runsEnded);

        if (how == "back key") F.Gui.OnBackKey();
        else F.TapOrFail(p.closeButton, "the close button");
        F.Host.RunFrames(2);
        // Gone may mean destroyed or just hidden. IsAlive is asked first, so the game object of a
        // destroyed popup is not touched.
        Assert.False(p.IsAlive && p.GameObject.ActiveInHierarchy);
        Assert.False(InsufficientCurrencyPopup.bIsReviving);
        OfferComesBackAndRunsOut();
    }

    // Closed by its X or by the back key, the popup gives way to the offer at once: no frame shows the
    // bare world between them, and the offer comes back with a full bar that then runs down; the
    // countdown stood still while the popup was up.
    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void Closing_the_popup_shows_the_offer_in_the_next_frame_with_a_full_bar(string how)
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        // Two seconds for a countdown wrongly running behind the popup to eat into the bar, which
        // is expected back full.
        F.Host.RunSeconds(2);
        Assert.Same(p, PopupManager.Instance!.Shown);

        // The key or tap goes in as device input here, not as a direct call to the handler, so it
        // takes effect some frames later and the loop below has to wait for it.
        if (how == "back key") F.Host.Input.KeyPress(KeyCode.Escape);
        else
        {
            Vector2 at = GameHarness.ScreenPoint(p.closeButton!.Transform);
            // Makes sure the close button is what a touch at this point hits; otherwise the tap
            // would go to whatever covers it.
            Assert.Same(p.closeButton.GameObject, UICamera.Raycast(at));
            F.Host.Input.QueueTap(at);
        }
        // the frames until the close lands still show the popup
        for (int frame = 0; InsufficientCurrencyPopup.bIsReviving; frame++)
        {
            // Bounds the wait, so a close that is never handled fails here instead of looping for
            // ever.
            Assert.True(frame < 30, "the close never landed");
            Assert.True(p.IsAlive && p.GameObject.ActiveInHierarchy, "the popup went before its close landed");
            F.Host.Step();
        }

        // The share of the bar that one frame drains. At 50 frames a second and a timer of 4
        // seconds, for example, it would be 1 / 50 / 4 = 0.005.
        float oneFrame = (float)(1.0 / GameHarness.Fps / Gm.ReviveTimer);
        float last = 2f;
        for (int frame = 1; frame <= 6; frame++)
        {
            // Steps before looking, so frame 1 is the first frame after the one in which the close
            // landed. The offer has to be there already, with no gap allowed.
            F.Host.Step();
            RevivePanel? offer = PopupManager.Instance?.Shown as RevivePanel;
            Assert.True(offer is { IsAlive: true } && offer.GameObject.ActiveInHierarchy, "frame " + frame + " after the close shows no offer: " + F.Harness.Where());
            Assert.True(Gm.isReviveActive, "frame " + frame + ": the offer is not open");
            Assert.False(p.IsAlive && p.GameObject.ActiveInHierarchy, "frame " + frame + ": the popup is still up");
            Assert.False(F.Gui.pauseButton!.ActiveSelf, "frame " + frame + ": the pause button shows over the offer");
            float bar = offer!.goRevive!.FillAmount;
            // The first frame may have lost up to two frames' worth of the bar and still counts as
            // full. From the second on, the bar must be strictly lower than the frame before,
            // which shows that the countdown is running.
            if (frame == 1) Assert.True(bar >= 1f - 2 * oneFrame, "the offer came back with its bar at " + bar);
            else Assert.True(bar < last, "frame " + frame + ": the bar stands at " + bar);
            last = bar;
        }
        OfferComesBackAndRunsOut();
    }

    [Fact]
    public void The_token_packs_show_their_amounts_store_prices_and_the_free_pack()
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        // A card's first label is its amount and its second its price. The order matters to the
        // other tests, which tap by index: 2 is the pack of 25 and 3 is the free pack.
        string[] amounts = p.TokenItems.Select(c => c.quantityLabels[0].Text).ToArray();
        string[] prices = p.TokenItems.Select(c => c.quantityLabels[1].Text).ToArray();
        Assert.Equal(new[] { "325", "150", "25", "2" }, amounts);
        // The prices are asked of the simulated store by product id, so the cards must show what
        // the store would charge. The free pack has no product and shows a word instead.
        Assert.Equal(new[] { StoreFixture.StorePrice(IAPManager.PKG + "coinpack3"), StoreFixture.StorePrice(IAPManager.PKG + "coinpack2"),
            StoreFixture.StorePrice(IAPManager.PKG + "coinpack5"), "FREE" }, prices);
        Assert.All(p.TokenItems, c => Assert.True(c.objCard!.ActiveInHierarchy));
        Assert.Equal(2, Gm.freePopupTokens);
    }

    [Fact]
    public void Tokens_bought_from_the_popup_through_the_store_pay_the_revive_and_the_run_goes_on()
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        // the bunch of tokens: the simulated store sells it and the goods arrive
        F.TapOrFail(p.tokenButtons[2], "the bunch of tokens");
        // The balance was 0, so exactly 25 also shows that the pack was granted once.
        F.RunUntil(() => Data.GetReviveCount() == 25, 3, "the tokens never arrived");
        F.Host.RunFrames(3);
        Assert.False(p.IsAlive && p.GameObject.ActiveInHierarchy);
        // no purchase message over the revive
        Assert.Null(_s.Message);
        // The purchase closes the popup but does not revive by itself: the offer returns and the
        // player still has to press Revive.
        F.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 2, "the offer did not come back");
        Press(ClickType.Revive);
        F.Host.RunFrames(3);
        Assert.True(Gm.gameActive);
        Assert.False(Gm.gamePaused);
        // The 25 bought less the 1 that the revive costs.
        Assert.Equal(24, Data.GetReviveCount());
        Assert.Equal(GUIState.InGame, F.Gui.guiState);
        Assert.True(F.Gui.pauseButton!.ActiveSelf, "the run lost its pause button");
        // Three more seconds show that the run really goes on, and that no countdown left over
        // from the offer ends it.
        F.Host.RunSeconds(3);
        Assert.True(Gm.gameActive);
        Assert.Equal(0, Gm.tally.runsEnded);
    }

    // Short of tokens in the window, a pack's Buy brings up the store's sheet; the back key there
    // cancels that purchase alone: the popup stays with the revive waiting behind it, and the key
    // again then brings the offer back.
    [Fact]
    public void The_back_key_on_the_stores_sheet_cancels_the_purchase_and_leaves_the_revive_waiting()
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        // Makes the purchase wait on a visible sheet, so there is something for the back key to
        // cancel.
        SimulatedBilling.Playback = BillingPlayback.OnScreen;
        F.TapOrFail(p.tokenButtons[2], "the bunch of tokens");
        SimulatedBillingSheet sheet = SimulatedBillingSheet.Existing!;
        Assert.True(sheet.SheetShown, "the store's sheet did not come up");
        // Cleared just before the key, so the log check below sees nothing but what the key
        // caused.
        F.Harness.ClearLog();
        F.Harness.Back();
        F.Host.RunFrames(6);
        Assert.False(sheet.SheetShown);
        Assert.Null(SimulatedBilling.Pending);
        Assert.Equal(0, Data.GetReviveCount());
        Assert.False(F.Harness.Logged("the input blocker is on"), "the key reached the game behind the sheet");
        // The cancelled purchase leaves the waiting state as it was: the revive is still
        // remembered, the offer is not open and the run has not ended.
        Assert.True(InsufficientCurrencyPopup.bIsReviving);
        Assert.False(Gm.isReviveActive);
        Assert.Equal(0, Gm.tally.runsEnded);
        // the failed purchase says so over the popup; its OK closes it, and the key then the popup
        Assert.Equal(_s.Text("Purchase_Failed"), _s.Message);
        // The message has to go first. While it is up, the back key would close it and not the
        // popup beneath.
        FullyUpgradePopUp.instance!.OnOk();
        F.Host.RunFrames(2);
        Assert.Same(p, PopupManager.Instance!.Shown);
        F.Gui.OnBackKey();
        F.Host.RunFrames(2);
        OfferComesBackAndRunsOut();
    }

    // A message over the popup (no video for the free pack, a purchase the store refused) is what
    // the back key closes first, as its OK would; the popup stays with the revive waiting, and the
    // key again brings the offer back.
    [Theory]
    [InlineData("free pack without a video", "NoVideoAvail")]
    [InlineData("pack refused by the store", "Purchase_Failed")]
    public void The_back_key_closes_a_message_over_the_popup_first(string what, string message)
    {
        InsufficientCurrencyPopup p = ShortOfTokens();
        // The free pack case needs no set-up of its own: with no video source given there is no
        // video to show, and the tap brings up the message.
        if (what == "pack refused by the store") SimulatedBilling.Outcome = BillingOutcome.Cancel;
        F.TapOrFail(p.tokenButtons[what == "free pack without a video" ? 3 : 2], what);
        F.Host.RunFrames(5);
        Assert.Equal(_s.Text(message), _s.Message);
        // The first key takes the message and leaves the popup with its waiting revive; the
        // second, further down, takes the popup.
        F.Harness.Back();
        Assert.Null(_s.Message);
        Assert.True(p.IsAlive && p.GameObject.ActiveInHierarchy, "the popup went with the message");
        Assert.True(InsufficientCurrencyPopup.bIsReviving);
        Assert.False(Gm.isReviveActive);
        Assert.Equal(0, Data.GetReviveCount());
        F.Harness.Back();
        OfferComesBackAndRunsOut();
    }

    [Fact]
    public void The_back_key_skips_the_countdown_and_does_nothing_before_the_offer_opens()
    {
        ToRun();
        Gm.gameOver(GameOverType.Pit, true, null, true);
        // The offer opens about a second after the death, so at 0.3 seconds the hero is down and
        // no panel is up yet.
        F.Host.RunSeconds(0.3);
        // between the death and the offer the key finds nothing to leave
        F.Gui.OnBackKey();
        F.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 2, "no revive offer");
        F.Host.RunSeconds(0.5);
        // Half a second into the countdown the key gives the offer up, and the results come within
        // three frames instead of at the end of the timer.
        F.Gui.OnBackKey();
        F.Host.RunFrames(3);
        Assert.False(Gm.isReviveActive);
        Assert.True(F.Gui.guiState is GUIState.EndGame or GUIState.MissionComplete);
        // One more key on the results must not end the run again: the tally below still reads 1.
        F.Gui.OnBackKey();
        F.Host.RunSeconds(3);
        Assert.Equal(1, Gm.tally.runsEnded);
    }

    // The bonus's caption reads in the player's language, whatever the bonus.
    [Theory]
    [InlineData(LanguageSelectionType.English, PowerUpDataManager.eRewardType.SHIELD, "Revive_FreeShield")]
    [InlineData(LanguageSelectionType.Arabic, PowerUpDataManager.eRewardType.SHIELD, "Revive_FreeShield")]
    [InlineData(LanguageSelectionType.Arabic, PowerUpDataManager.eRewardType.COIN_MAGNET, "Revive_FreeMagnet")]
    [InlineData(LanguageSelectionType.French, PowerUpDataManager.eRewardType.SPEEDBOOST, "Revive_FreeSpeedBoost")]
    [InlineData(LanguageSelectionType.Hindi, PowerUpDataManager.eRewardType.COIN_DOUBLER, "Revive_FreeCoinDoubler")]
    [InlineData(LanguageSelectionType.Tamil, PowerUpDataManager.eRewardType.SCORE_BOOSTER, "Revive_FreeScoreBooster")]
    public void The_offers_bonus_is_named_in_the_players_language(LanguageSelectionType language, PowerUpDataManager.eRewardType bonus, string labelId)
    {
        // Says yes for the revive video alone, so the offer sees a video ready while other
        // placements have none.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        ToRun();
        Brakkon.Driver.Drive.Language((int)language);
        // One token or a video, with a bonus: this row gives the layout with both buttons, whose
        // bonus caption is bonusTextReviveAD.
        Gm.reviveConfig.data = new ReviveSaveData
        {
            reviveDataList = { new ReviveInfo { TokensReq = 1, reviveByAd = true, isBonusRewad = true, eRwards = { bonus } } },
        };
        SetTokens(5);
        Gm.playerIndex = -1;
        RevivePanel panel = Die();
        Assert.Equal(PanelKit.T(labelId), panel.bonusTextReviveAD!.Text);
        // Guards the comparison above, which would also pass if the text and the label were both
        // empty.
        Assert.NotEqual("", panel.bonusTextReviveAD.Text);
    }

    // The attempt's row and the day's videos decide the buttons: tokens alone, a free revive for a
    // video, or tokens beside a video.
    [Theory]
    [InlineData(1, false, false, "tokens")]
    [InlineData(1, true, false, "tokens")]
    [InlineData(1, true, true, "tokens and video")]
    [InlineData(0, true, true, "video")]
    [InlineData(0, true, false, "video")]   // asks for a video: never a free revive without one
    [InlineData(2, false, true, "tokens")]
    public void The_offer_shows_the_buttons_its_row_asks_for(int tokens, bool byAd, bool videoReady, string shown)
    {
        // Three inputs choose the buttons. A row of 1 token that allows a video shows both when
        // one is ready and tokens alone when none is. A row of 0 tokens keeps the video button
        // either way. A row of 2 tokens that allows no video ignores one that is ready.
        if (videoReady) KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        ToRun();
        Gm.reviveConfig.data = new ReviveSaveData
        {
            reviveDataList = { new ReviveInfo { TokensReq = tokens, reviveByAd = byAd, isBonusRewad = true, eRwards = { PowerUpDataManager.eRewardType.SHIELD } } },
        };
        SetTokens(5);
        // no one ahead to beat
        Gm.playerIndex = -1;
        RevivePanel panel = Die();
        // The leading space belongs to the label's text.
        Assert.Equal(" 5", panel.ReviveHave!.Text);
        Assert.Equal("SAVE ME!", panel.descriptionText!.Text);
        // Stays hidden in all six cases; the three buttons checked next share the work, and
        // exactly one of them shows.
        Assert.False(panel.ReviveButton!.ActiveSelf);
        Assert.Equal(shown == "tokens", panel.reviveButtonOnCenter!.ActiveSelf);
        Assert.Equal(shown == "video", panel.WatchVideo!.ActiveSelf);
        Assert.Equal(shown == "tokens and video", panel.reviveADButton!.ActiveSelf);
        // The panel's objects and the click lookup must agree: a button that is shown can be
        // pressed, and one that is hidden cannot be found.
        Assert.Equal(shown != "video", Pressable(ClickType.Revive));
        Assert.Equal(shown != "tokens", Pressable(ClickType.ReviveWatchVideo));
        NoEmptyBandAboveNoThanks(panel);
        if (shown == "tokens") Assert.Equal(tokens.ToString(), panel.tokenCountCenter!.Text);
        if (shown == "tokens and video")
        {
            Assert.Equal(tokens.ToString(), panel.tokenCountCenterADRevive!.Text);
            Assert.Equal("FREE SHIELD", panel.bonusTextReviveAD!.Text);
            Assert.True(panel.ImageCollectibleReviveADObj!.ActiveSelf);
            Assert.Equal("shield", panel.ImageCollectibleReviveADSprite!.SpriteName);
        }
        if (shown == "video" && videoReady)
        {
            Assert.Equal("FREE SHIELD", panel.bonusText!.Text);
            Assert.True(panel.ImageCollectbleObj!.ActiveSelf);
        }
        if (shown == "video")
        {
            // a token revive is refused even when asked for directly
            Assert.False(Gm.ReviveWithTokens());
            // The refusal has no side effects: the offer stays open and the 5 tokens are
            // untouched.
            Assert.True(Gm.isReviveActive);
            Assert.Equal(5, Data.GetReviveCount());
        }
        if (shown == "video" && !videoReady)
        {
            // With no video ready the press only gives a message. It neither revives nor stops the
            // countdown, so half a second past the timer the run is over.
            Press(ClickType.ReviveWatchVideo);
            Assert.Equal(_s.Text("No_Network_Connection"), _s.Message);
            F.Host.RunSeconds(Gm.ReviveTimer + 0.5);
            Assert.False(Gm.gameActive);
            Assert.Equal(1, Gm.tally.runsEnded);
        }
    }

    [Fact]
    public void Shown_again_for_a_token_row_the_offer_drops_the_bonus_row_an_earlier_video_row_gave_it()
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        ToRun();
        // Two rows, one for each attempt: Revive_Used picks the row, so the first death gets the
        // video row and, once it is 1, the token row applies.
        Gm.reviveConfig.data = new ReviveSaveData
        {
            reviveDataList =
            {
                new ReviveInfo { TokensReq = 0, reviveByAd = true, isBonusRewad = true, eRwards = { PowerUpDataManager.eRewardType.SHIELD } },
                new ReviveInfo { TokensReq = 1, reviveByAd = false },
            },
        };
        SetTokens(5);
        Gm.playerIndex = -1;
        RevivePanel panel = Die();
        // the first row: a video, with its bonus under the button
        Assert.True(panel.WatchVideo!.ActiveSelf);
        Assert.True(panel.ImageCollectbleObj!.ActiveSelf);
        Assert.Equal("FREE SHIELD", panel.bonusText!.Text);

        // the next row asks for tokens and no video is left: the same offer shown again is tokens alone, closed up
        Gm.Revive_Used = 1;
        // From here no video is ready, so the second showing has no reason left for a video button
        // or its bonus.
        KTAdSupportManager.VideoSource = _ => false;
        // Works out the offer for the new attempt. It has to run before the panel is shown again,
        // or the panel would open on the first row's terms.
        Gm.PrepareRevivePrice();
        // Switching the same panel off and on shows it again without building a new one, so
        // anything left from the first row would still be on it.
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        F.Host.RunFrames(2);
        Assert.True(panel.reviveButtonOnCenter!.ActiveSelf);
        Assert.False(panel.ImageCollectbleObj.ActiveSelf);
        Assert.False(panel.WatchVideo.ActiveSelf);
        Assert.False(Pressable(ClickType.ReviveWatchVideo));
        NoEmptyBandAboveNoThanks(panel);
    }

    // Whatever the offer shows (buttons alone, or with a bonus under them), No thanks follows it at one
    // row's spacing and the card ends just under No thanks.
    private static void NoEmptyBandAboveNoThanks(RevivePanel panel)
    {
        // Measures the window's sprites in one common space. In a rectangle Y is the lower edge
        // and W the upper one, so the two distances at the end are the gap above No thanks and the
        // margin of the card below it.
        var space = new RootSpace();
        Transform window = panel.Transform.Find("Window")!, card = window.Find("Card")!, noThanks = window.Find("NoThanks")!;
        // Starts above any real edge, so the first sprite found replaces it. If none were found,
        // the value would stay huge and the first range check would fail.
        float lowest = float.MaxValue;
        foreach (UISprite s in window.GameObject.GetComponentsInChildren<UISprite>())
        {
            // Hidden sprites do not count, or a bonus row switched off would hide the very gap
            // looked for. The card is the background and No thanks is what is measured against, so
            // both are left out.
            if (!s.GameObject.ActiveInHierarchy || s.Transform.IsChildOf(card) || s.Transform.IsChildOf(noThanks)) continue;
            lowest = Math.Min(lowest, space.Rect(s).Y);
        }
        Vector4 no = space.Rect(noThanks.GameObject.GetComponent<UISprite>()!), back = space.Rect(card.GameObject.GetComponent<UISprite>()!);
        // With the lowest sprite's edge at 100 and the top of No thanks at 60, for example, the
        // gap is 40 and passes. An empty row that widened it beyond 80 would fail.
        Assert.InRange(lowest - no.W, 20f, 80f);
        Assert.InRange(no.Y - back.Y, 20f, 60f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_login_the_offer_names_the_next_player_to_beat_else_it_asks_to_be_saved(bool loggedIn)
    {
        ToRun();
        FacebookSDKManager.isValidLogin = loggedIn;
        // Points the offer at the first entry of the bot list, the same one that is read next for
        // the expected name and score.
        Gm.playerIndex = 0;
        BotCount bot = NoLoginLeaderboardManager.Instance.config!.data!.BotCount[0];
        RevivePanel panel = Die();
        Assert.Equal(loggedIn ? "SAVE ME!" : "CONTINUE?", panel.descriptionText!.Text);
        Assert.Equal(!loggedIn, panel.botsData!.ActiveSelf);
        // The two calls stand in different places, so the position has to change along with the
        // text.
        Assert.Equal(loggedIn ? panel.saveMePosition : panel.continuePosition, panel.descriptionText.Transform.LocalPosition);
        if (loggedIn) return;
        Assert.Equal(bot.name + "!", panel.botName!.Text);
        // The gap is the bot's score less the run's own: a bot at 200 and a run at 60 would read
        // 140.
        Assert.Equal("ONLY " + (bot.score - Data.getScore(false)) + " POINTS TO BEATING", panel.botScore!.Text);
    }

    // The HUD's next-bot card stands beside the offer: both give the same points still missing.
    [Fact]
    public void Behind_the_offer_the_huds_next_bot_card_gives_the_points_the_offer_gives()
    {
        ToRun();
        // the run's score as the track would have raised it
        Data.score = 45;
        GameObject card = Gm.NoLoginFriendsObject!;
        // Waits until the card is up, its animation is over and a bot has been chosen; before
        // that, the name and the points may still change.
        F.RunUntil(() => card.ActiveInHierarchy && !Gm.bBotPanelAnimationIsOn && Gm.playerIndex >= 0, 3, "no bot on the HUD");
        // Read before the death, so the comparisons below show that the offer names this bot and
        // that the card still does.
        string bot = Gm.botName!.Text;
        RevivePanel panel = Die();
        // Gm.score is the score to beat and Data.getScore(false) the run's own. Taken once the
        // offer is open, this one number has to match both the offer's line and the card's digits.
        int missing = Gm.score - Data.getScore(false);
        Assert.True(missing > 0);
        Assert.Equal(bot + "!", panel.botName!.Text);
        Assert.Equal("ONLY " + missing + " POINTS TO BEATING", panel.botScore!.Text);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(bot, Gm.botName.Text);
        Assert.Equal(PanelKit.Num(missing), Gm.nextBot.FriendScoreDigits!.ShownText);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_offers_call_and_the_points_to_beat_read_in_the_players_language(int language, bool loggedIn)
    {
        ToRun();
        FacebookSDKManager.isValidLogin = loggedIn;
        Gm.playerIndex = 0;
        BotCount bot = NoLoginLeaderboardManager.Instance.config!.data!.BotCount[0];
        // Set before the death, so the offer opens in this language although the run began in
        // another.
        PlayerPrefs.SetInt("language", language);
        RevivePanel panel = Die();
        Assert.Equal(Globals.GetText(loggedIn ? "Revive_SaveMe" : "Revive_Continue", true), panel.descriptionText!.Text);
        // Without this, a language that fell back to English would pass, since the expected text
        // comes from the same lookup.
        Assert.DoesNotContain(panel.descriptionText.Text, new[] { "SAVE ME!", "CONTINUE?" });
        if (loggedIn) return;
        // Formatted without regard to the machine's culture, so the expected digits are the same
        // wherever the test runs.
        string gap = (bot.score - Data.getScore(false)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(gap, panel.botScore!.Text);
        // the legacy Hindi font has no figures: there the line is the Hindi as written, in the plain font that draws both
        if (language == 6)
            Assert.Equal(("Default", LocalizationXML.Hindi_Dic["Revive_PointsToBeat"].Replace("{0}", gap, StringComparison.Ordinal)), (panel.botScore.FontName, panel.botScore.Text));
        Assert.DoesNotContain("POINTS TO BEATING", panel.botScore.Text);
    }

    /// <summary>
    /// The numbers are picked for the word forms they need. English has one form for 1 and another
    /// for 7. Arabic spells 1 and 2 out without a figure, and takes different nouns after 5 and
    /// after 40.
    /// </summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, 1, "ONLY 1 POINT TO BEATING")]
    [InlineData(LanguageSelectionType.English, 7, "ONLY 7 POINTS TO BEATING")]
    [InlineData(LanguageSelectionType.German, 1, "NUR NOCH 1 PUNKT BIS ZUM SIEG")]
    [InlineData(LanguageSelectionType.Arabic, 1, "نقطة واحدة فقط للتفوق عليه")]
    [InlineData(LanguageSelectionType.Arabic, 2, "نقطتان فقط للتفوق عليه")]
    [InlineData(LanguageSelectionType.Arabic, 5, "5 نقاط فقط للتفوق عليه")]
    [InlineData(LanguageSelectionType.Arabic, 40, "40 نقطة فقط للتفوق عليه")]
    public void The_points_to_beat_read_in_the_number_the_gap_takes(LanguageSelectionType language, int gap, string told)
    {
        ToRun();
        FacebookSDKManager.isValidLogin = false;
        Gm.playerIndex = 0;
        BotCount bot = NoLoginLeaderboardManager.Instance.config!.data!.BotCount[0];
        // the run's score as the track would have raised it, that far behind the next player
        Data.score = bot.score - gap;
        PlayerPrefs.SetInt("language", (int)language);
        RevivePanel panel = Die();
        // Checks the set-up before the wording: with the score put at the bot's less the gap, the
        // points still missing must be exactly that gap.
        Assert.Equal(gap, Gm.score - Data.getScore(false));
        // The expected line goes through ShownText.Of first, so it is compared in the form in
        // which the label holds it.
        Assert.Equal(ShownText.Of(told), panel.botScore!.Text);
    }

    [Fact]
    public void A_video_only_revive_watched_to_the_end_revives_for_no_tokens()
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        ToRun();
        // No tokens asked, a video allowed and no bonus given, which is why the bonus picture has
        // to stay hidden below.
        Gm.reviveConfig.data = new ReviveSaveData { reviveDataList = { new ReviveInfo { TokensReq = 0, reviveByAd = true } } };
        int tokens = Data.GetReviveCount();
        RevivePanel panel = Die();
        Assert.False(panel.ImageCollectbleObj!.ActiveSelf);
        Press(ClickType.ReviveWatchVideo);
        F.RunUntil(() => Gm.gameActive, 3, "the video did not revive");
        // The balance is compared with the one before the death, so a charge of even one token
        // would show. The revive still counts as used.
        Assert.Equal(tokens, Data.GetReviveCount());
        Assert.Equal(1, Gm.Revive_Used);
    }

    [Fact]
    public void With_the_days_revive_videos_used_up_a_video_only_revive_plays_no_video_and_the_offer_runs_out()
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        ToRun();
        Gm.reviveConfig.data = new ReviveSaveData { reviveDataList = { new ReviveInfo { TokensReq = 0, reviveByAd = true } } };
        // None of the day's revive videos are left, although the source above still reports one
        // ready. The count has to win.
        Gm.Retry_count = 0;
        RevivePanel panel = Die();
        // The button still shows when the videos are used up; the press is what gets refused.
        Assert.True(panel.WatchVideo!.ActiveSelf);
        Press(ClickType.ReviveWatchVideo);
        Assert.DoesNotContain(KTAdSupportManager.RETRY, KTAdSupportManager.ShownVideos);
        Assert.Equal(_s.Text("No_Network_Connection"), _s.Message);
        F.Host.RunSeconds(Gm.ReviveTimer + 0.5);
        Assert.False(Gm.gameActive);
        // Still 0: the refused press did not take the count below zero.
        Assert.Equal(0, Gm.Retry_count);
        Assert.Equal(1, Gm.tally.runsEnded);
    }

    // ----- the popup for coins -----

    private InsufficientCurrencyPopup CoinsShort(int coins)
    {
        // Opens the coin popup by pressing the store's head start. The coins passed must be below
        // its price, or the purchase would go through and ShownPopup would fail.
        F.Run.ToMenu();
        // This call also takes a change, so the wanted total less the present one is passed: 300
        // wanted with 1000 held gives -700.
        Data.adjustTotalCoins(coins - Data.GetTotalCoins(), "test");
        Press(ClickType.Store);
        F.Host.RunSeconds(1);
        // the store's head start, bought with coins the player lacks
        StorePanel store = StorePanel.instance!;
        store.BuyHeadStart!.OnClick();
        F.Host.RunFrames(3);
        return ShownPopup();
    }

    [Fact]
    public void A_coin_purchase_short_of_coins_opens_the_popup_for_coins_with_its_packs_and_what_is_missing()
    {
        int price = SpecialPowerUpManager.specialPowerUpData.data.headStartPrice;
        // Holding 250 less than the price makes the amount missing exactly 250, whatever the price
        // is.
        InsufficientCurrencyPopup p = CoinsShort(price - 250);
        Assert.Equal(_s.Text("Not Enough Coins"), p.labelPopupHeader!.Text);
        Assert.Equal("250 " + _s.Text("insufficient_coins"), p.labelInsufficientBy!.Text);
        Assert.True(p.transCoins!.GameObject.ActiveInHierarchy);
        Assert.False(p.transTokens!.GameObject.ActiveInHierarchy);
        // The amounts and the token prices below run in the same order, so 30000 coins cost 60
        // tokens and 12000 cost 30. The other tests tap by these positions: 0 for the chest, 1 for
        // the pile.
        Assert.Equal(new[] { "30000", "12000", "5000", "1000" }, p.CoinItems.Select(c => c.quantityLabels[0].Text).ToArray());
        Assert.Equal(new[] { "60", "30", "15", "FREE" }, p.CoinItems.Select(c => c.quantityLabels[1].Text).ToArray());
        Assert.Equal(1000, Gm.freePopupCoins);
        // a close outside a revive offers nothing again
        F.TapOrFail(p.closeButton, "the close button");
        // No revive was waiting, so closing leaves the store with nothing over it and opens no
        // offer.
        Assert.Null(PopupManager.Instance!.Shown);
        Assert.False(Gm.isReviveActive);
        Assert.Equal(GUIState.Store, F.Gui.guiState);
    }

    [Fact]
    public void A_coin_pack_bought_with_tokens_grants_and_reports_the_coins_of_its_card()
    {
        PricingItem pile = GameManager.GetPricingToolItem("PILE_OF_COINS");
        // The pricing item is shared, so its amount is kept here and put back in the finally block
        // even if an assertion fails.
        int granted = pile.Price2;
        try
        {
            // Different from the 12000 the card shows by default, so a grant or a report that used
            // a fixed amount would be caught.
            pile.Price2 = 9000;
            InsufficientCurrencyPopup p = CoinsShort(0);
            // Exactly the price, so the balance must come down to 0.
            SetTokens(pile.Price1);
            // Emptied so that the single Store event looked for below can come from this purchase
            // alone.
            KTAnalyticsSinks.ClearAll();
            F.TapOrFail(p.coinButtons[1], "the pile of coins");
            Assert.Equal(0, Data.GetReviveCount());
            Assert.Equal(9000, Data.GetTotalCoins());
            Assert.Equal(_s.Text("Purchase_Successful"), _s.Message);
            Assert.False(p.IsAlive && p.GameObject.ActiveInHierarchy);
            var source = Assert.Single(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Store" && ((string)e["subEventName"]!).Contains(";Source;", StringComparison.Ordinal));
            Assert.StartsWith("PileOfCoins;", (string)source["subEventName"]!, StringComparison.Ordinal);
            Assert.Equal(("1", "9000"), ((string?)source["currencyName"], (string?)source["currencyValue"]));
        }
        finally { pile.Price2 = granted; }
    }

    [Fact]
    public void A_coin_pack_short_of_tokens_gives_way_to_the_token_popup()
    {
        InsufficientCurrencyPopup coins = CoinsShort(0);
        // The chest costs 60 tokens, so with 10 held the second popup has to ask for 50.
        SetTokens(10);
        F.TapOrFail(coins.coinButtons[0], "the chest of coins");
        F.Host.RunFrames(2);
        InsufficientCurrencyPopup tokens = ShownPopup();
        Assert.NotSame(coins, tokens);
        Assert.Equal(_s.Text("Not Enough Currency"), tokens.labelPopupHeader!.Text);
        Assert.Equal("50 " + _s.Text("insufficient_tokens"), tokens.labelInsufficientBy!.Text);
        // Nothing was spent or granted on the way: the coins are still 0 and the tokens still 10.
        Assert.Equal(0, Data.GetTotalCoins());
        Assert.Equal(10, Data.GetReviveCount());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_free_pack_pays_only_for_a_watched_video_and_says_when_there_is_none(bool videoReady, bool watched)
    {
        if (videoReady) KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_POPUP_TOKEN;
        // Decides how a shown video ends. In the middle case one is ready but not watched to the
        // end, so no tokens are paid.
        KTAdSupportManager.ResultSource = _ => watched;
        InsufficientCurrencyPopup p = ShortOfTokens();
        F.TapOrFail(p.tokenButtons[3], "the free pack");
        F.Host.RunFrames(5);
        Assert.Equal(watched ? 2 : 0, Data.GetReviveCount());
        // After a video the popup closes by itself, whether it was watched or not. Without one it
        // stays up behind the message and has to be closed by hand before the offer can return.
        if (!videoReady)
        {
            Assert.Equal(_s.Text("NoVideoAvail"), _s.Message);
            Assert.Empty(KTAdSupportManager.ShownVideos);
            // the message closes and the popup is there again
            FullyUpgradePopUp.instance!.OnOk();
            F.Host.RunFrames(2);
            Assert.Same(p, PopupManager.Instance!.Shown);
            F.TapOrFail(p.closeButton, "the close button");
        }
        // after the video (or the close) the revive is offered again
        OfferComesBackAndRunsOut();
    }
}
