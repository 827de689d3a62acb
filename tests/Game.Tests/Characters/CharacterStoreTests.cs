/*
 * Buys characters and looks through the simulated store and checks that each payment is granted
 * once and that nothing unpaid is. SimulatedBilling's Outcome and Playback decide how the store
 * answers, and they are set before the press that starts the purchase. The answer is delivered
 * over the following frames, so the tests run a few before reading CharacterManager, PlayerPrefs
 * and the charge counter. The relaunch tests rely on the store keeping its own record of sales,
 * from which a later launch grants what the game missed or lost.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Characters;

/// <summary>
/// Characters and costumes sold for real money or by subscription, bought as a player buys them:
/// the character screen's button, the offer popup of the sale character, the simulated store's
/// sheet; granted exactly once, also when the game goes down between the store's answer and the
/// grant, and given back at a launch after the player's data was lost.
/// </summary>
public sealed class CharacterStoreTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static SpecialPowerUpPanel Screen => SpecialPowerUpPanel.instance!;
    private static CharacterManager Cm => CharacterManager.instance!;
    /// <summary>
    /// The product behind PETROLMAN's look 0, with the package prefix the store's ids carry.
    /// </summary>
    private static string Char8 => IAPManager.PKG + "char8";
    private List<FirebaseAnalyticsManager.AnalyticsEvent> Events => FirebaseAnalyticsManager.SharedInstance.RecordedEvents;

    /// <summary>
    /// Popups waiting on the menu are cleared before the tap, since one lying over the button would
    /// take it. The final assert makes sure the purchase that follows is for the intended look.
    /// </summary>
    private void Open(CharacterType type, int look = 0)
    {
        _f.Screens.Run.ToMenu();
        _f.Host.RunSeconds(1);
        PopupManager.Clear();
        _f.Screens.TapOrFail(_f.Screens.Screens.mainMenu!.Profile, "the Me button");
        _f.Screens.RunUntil(() => Screen.GameObject.ActiveInHierarchy, 2, "the character screen never showed");
        _f.Host.RunFrames(2);
        Screen.OnButton_Character((int)type);
        if (look != 0) _f.Screens.TapOrFail(Screen.skinButtons[look], "look " + look);
        Assert.Equal(((int)type, look), (Screen.selectedCharacter, Screen.selectedSubCharacter));
    }

    private void TapBuy() => _f.Screens.TapOrFail(Screen.buyButton, "the buy button");

    [Fact]
    public void The_real_money_character_shows_the_stores_price_and_the_sheets_Buy_unlocks_it_once_then_a_second_press_selects_it()
    {
        // Keeps the purchase open until the sheet is answered. That leaves a moment in which the
        // test can see the purchase pending and the character still locked.
        SimulatedBilling.Playback = BillingPlayback.OnScreen;
        Open(CharacterType.PETROLMAN);
        Assert.True(Screen.buyButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(StoreFixture.StorePrice(Char8), Screen.priceLabel!.Text);
        TapBuy();
        Assert.Equal(Char8, SimulatedBilling.Pending?.Product.Id);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.PETROLMAN));
        Assert.True(_f.Screens.Tap(SimulatedBillingSheet.Existing!.BuyButton.GetComponent<Engine.UI.UIButton>()!), "the sheet's Buy could not be tapped");
        _f.Host.RunFrames(6);

        Assert.True(Cm.IsCharacterOwned(CharacterType.PETROLMAN));
        Assert.Equal(1, PlayerPrefs.GetInt("PETROLMAN_UNLOCK", 0));
        Assert.Equal(1, PlayCounters.Current.Charges);
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
        // buying does not select; the card now offers Select, and a second press selects without a purchase
        Assert.Equal(CharacterType.POLICE, Cm.CurrentSelChar);
        // The success message has to go before the button below it can be tapped again.
        PopupManager.Clear();
        Assert.Equal(_f.Text("Select"), Screen.priceLabel.Text);
        TapBuy();
        Assert.Equal(CharacterType.PETROLMAN, Cm.CurrentSelChar);
        Assert.Equal("Hero_PETROLMAN", _f.Screens.Game.character!.Name);
        // Counts requests over both presses, so it shows that the second one selected without
        // going to the store.
        Assert.Single(SimulatedBilling.PurchaseRequests);
    }

    [Theory]
    [InlineData(BillingOutcome.Cancel, "Purchase_Failed")]
    [InlineData(BillingOutcome.Failure, "Purchase_Failed")]
    public void A_character_purchase_that_is_not_paid_unlocks_nothing(BillingOutcome outcome, string message)
    {
        SimulatedBilling.Outcome = outcome;
        Open(CharacterType.PETROLMAN);
        TapBuy();
        _f.Host.RunFrames(6);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.PETROLMAN));
        Assert.Equal(_f.Text(message), _f.Message);
        Assert.Equal(0, PlayCounters.Current.Charges);
        // A failed or cancelled purchase must leave the card as it was, so the player can try
        // again.
        Assert.True(Screen.buyButton!.GameObject.ActiveInHierarchy, "the look is still for sale");
    }

    [Fact]
    public void Offline_the_real_money_look_says_no_network_and_asks_the_store_nothing()
    {
        Open(CharacterType.PETROLMAN);
        Application.InternetReachability = NetworkReachability.NotReachable;
        // Reachability is static and would carry over into other tests, so it is restored even
        // when the tap fails.
        try { TapBuy(); }
        finally { Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
        Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
        // The network check comes before the store is asked, so no request may be recorded.
        Assert.Empty(SimulatedBilling.PurchaseRequests);
    }

    [Theory]
    [InlineData("paid, the game down before the answer")]
    [InlineData("answered, the game down before the grant")]
    public void A_character_paid_while_the_game_went_down_is_granted_at_the_next_launch_and_only_once(string when)
    {
        Open(CharacterType.PETROLMAN);
        if (when.StartsWith("paid", StringComparison.Ordinal))
        {
            // The store charges but sends no answer, so the game can run on for six frames and
            // still know nothing of the sale.
            SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
            TapBuy();
            _f.Host.RunFrames(6);
        }
        else
        {
            // the player pays on the sheet; the store's answer is on its way when the process dies: the frame that would deliver it never comes
            SimulatedBilling.Playback = BillingPlayback.OnScreen;
            TapBuy();
            // No frame runs between this answer and the relaunch; a single one could deliver the
            // grant and the case would test nothing.
            SimulatedBilling.AnswerSheet(true);
        }
        // Both cases arrive at the same state: the player has been charged once and has received
        // nothing.
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.PETROLMAN));
        Assert.Equal(1, PlayCounters.Current.Charges);

        // One counter serves both launches, so a repeated grant on the second would raise it to 2.
        int granted = 0;
        _f.Screens.Relaunch(killed: true);
        // Subscribed before billing starts, because the grant owed from the last session is made
        // as a result of that start.
        IAPManager.OnProductGranted += id => { if (id == Char8) granted++; };
        _f.StartBilling();
        _f.Host.RunFrames(6);
        Assert.True(Cm.IsCharacterOwned(CharacterType.PETROLMAN));
        Assert.Equal(1, granted);
        // The relaunched game counts from zero, so 0 here means that the recovery did not charge
        // again.
        Assert.Equal(0, PlayCounters.Current.Charges);

        _f.Relaunch();
        IAPManager.OnProductGranted += id => { if (id == Char8) granted++; };
        _f.Host.RunFrames(6);
        Assert.True(Cm.IsCharacterOwned(CharacterType.PETROLMAN));
        Assert.Equal(1, granted);
        Assert.Equal(1, _f.OwnedAtStore("char8"));                // a character is kept, never consumed
    }

    [Fact]
    public void A_purchase_answered_twice_is_granted_and_selected_once()
    {
        Open(SpecialPowerUpPanel.SaleCharacter);
        _f.Screens.TapOrFail(Screen.saleButton, "the sale character's offer");
        CharacterSalePopup sale = CharacterSalePopup.instance!;
        _f.Host.RunFrames(2);
        int granted = 0;
        IAPManager.OnProductGranted += id => { if (id == CharacterSalePopup.Product) granted++; };
        Events.Clear();
        _f.Screens.TapOrFail(sale.PriceLabel!.Transform.Parent!.GameObject.GetComponent<PanelButton>(), "the sale's Buy");
        _f.Host.RunFrames(6);
        // the store sends the same purchase again
        JsonObject record = SimulatedBilling.Owned().Single(o => (string?)o["productId"] == CharacterSalePopup.Product);
        // Posts the store's completion message straight to the billing client, in the form of a
        // real answer. The record is cloned because a JsonNode that already has a parent cannot be
        // added to another array.
        NativeMessages.Post(SimulatedBilling.ClientObject, "OnPurchaseCompleteNativeListener", new JsonObject
        {
            ["responseCode"] = "OK", ["responseMessage"] = "", ["purchaseList"] = new JsonArray(record.DeepClone()),
        }.ToJsonString());
        _f.Host.RunFrames(6);
        Assert.Equal(1, granted);
        // The offer's event is counted beside the grant, so handling the repeated answer a second
        // time would show even if ownership looked the same.
        Assert.Single(Events, e => e.Name == "select_content" && Equals(e.Get("content_type"), "Character_Offer"));
        Assert.Equal(1, PlayCounters.Current.Charges);
    }

    [Theory]
    [InlineData(BillingOutcome.Success, true)]
    [InlineData(BillingOutcome.Cancel, false)]
    public void The_sale_popup_unlocks_and_selects_its_character_only_when_the_store_was_paid(BillingOutcome outcome, bool paid)
    {
        Open(SpecialPowerUpPanel.SaleCharacter);
        Assert.True(Screen.saleButton!.GameObject.ActiveInHierarchy, "the sale character shows its offer");
        _f.Screens.TapOrFail(Screen.saleButton, "the sale character's offer");
        _f.Host.RunFrames(2);
        CharacterSalePopup sale = CharacterSalePopup.instance!;
        Assert.True(sale.GameObject.ActiveInHierarchy);
        Assert.Equal(StoreFixture.StorePrice(CharacterSalePopup.Product), sale.PriceLabel!.Text);
        Assert.Equal(CharacterManager.GetCharacterName(CharacterSalePopup.Character), sale.NameLabel!.Text);
        SimulatedBilling.Outcome = outcome;
        int tokens = _f.Tokens;
        // Cleared after the popup is open, so the event count below covers just the purchase.
        Events.Clear();
        _f.Screens.TapOrFail(sale.PriceLabel.Transform.Parent!.GameObject.GetComponent<PanelButton>(), "the sale's Buy");
        _f.Host.RunFrames(6);

        Assert.Equal(paid, Cm.IsCharacterOwned(CharacterSalePopup.Character));
        // Unlike the buy button on the card, a paid sale also selects the character. A cancelled
        // one leaves POLICE chosen.
        Assert.Equal(paid ? CharacterSalePopup.Character : CharacterType.POLICE, Cm.CurrentSelChar);
        Assert.Equal(tokens, _f.Tokens);                            // the popup charges no tokens of its own
        // The popup closes once paid and stays open after a cancel, so the offer can be taken up
        // again.
        Assert.Equal(!paid, sale.GameObject.ActiveInHierarchy);
        Assert.Equal(paid ? 1 : 0, Events.Count(e => e.Name == "select_content" && Equals(e.Get("content_type"), "Character_Offer")));
        if (!paid) return;
        Assert.Equal(0, Cm.GetCurrentCostume(CharacterSalePopup.Character));
        Assert.Equal("Hero_" + CharacterSalePopup.Character, _f.Screens.Game.character!.Name);
        PlayerDummy figure = NarrativeManager.instance!.GetActiveProfile()!.player!;
        Assert.Equal((CharacterSalePopup.Character, 0), (figure.characterType, figure.costume));
        // The purchase message is cleared and two frames run, so the card can lay itself out again
        // for an owned character.
        PopupManager.Clear();
        _f.Host.RunFrames(2);
        Assert.False(Screen.saleButton.GameObject.ActiveInHierarchy, "an owned character has no offer");
    }

    [Fact]
    public void The_subscription_look_leads_to_the_subscription_whose_purchase_brings_the_look_and_its_character()
    {
        Open(CharacterType.CRICKETER, 2);
        // This look has no price of its own; the card shows the subscription's.
        Assert.Equal(StoreFixture.StorePrice(SubscriptionPopup.Product), Screen.priceLabel!.Text);
        TapBuy();
        _f.Host.RunFrames(2);
        SubscriptionPopup sub = SubscriptionPopup.instance!;
        Assert.True(sub.GameObject.ActiveInHierarchy, "the subscription offer did not open");
        // The press on the card just opens the offer. The store is first asked by the subscription
        // popup's own Buy.
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        _f.Screens.TapOrFail(sub.SubscriptionCost!.Transform.Parent!.GameObject.GetComponent<PanelButton>(), "the subscription's Buy");
        _f.Host.RunFrames(6);
        Assert.True(Cm.IsCharacterOwned(CharacterType.CRICKETER));
        Assert.True(Cm.IsCharacterOwned(CharacterType.CRICKETER, 2));
        Assert.False(Cm.IsCharacterOwned(CharacterType.CRICKETER, 1));
        // Look 0 and look 2 are owned, look 1 is not, and the 0 after the bar is the worn look.
        // The subscription therefore gives the look without putting it on, which is why the card
        // offers Select afterwards.
        Assert.Equal("1;0;1|0", PlayerPrefs.GetString("CRICKETER_CUSTOMIZATION", ""));
        Assert.False(sub.GameObject.ActiveInHierarchy);
        PopupManager.Clear();
        _f.Host.RunFrames(2);
        Assert.Equal(_f.Text("Select"), Screen.priceLabel.Text);
    }

    [Fact]
    public void A_launch_after_the_players_data_was_lost_gives_back_the_character_the_store_holds()
    {
        Open(CharacterType.PETROLMAN);
        TapBuy();
        _f.Host.RunFrames(6);
        Assert.True(Cm.IsCharacterOwned(CharacterType.PETROLMAN));
        // the app's data cleared (as by a reinstall): the store keeps what it sold
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        _f.Relaunch();
        _f.Host.RunFrames(6);
        Assert.True(Cm.IsCharacterOwned(CharacterType.PETROLMAN));
        // The saved flag was deleted with the rest, so finding 1 here shows that the launch wrote
        // it back.
        Assert.Equal(1, PlayerPrefs.GetInt("PETROLMAN_UNLOCK", 0));
        // The character came from the store's record and not from a new purchase.
        Assert.Equal(0, PlayCounters.Current.Charges);
    }

    [Theory]
    [InlineData(UnlockingMethod.IAP, 0)]
    [InlineData(UnlockingMethod.Subscription, 0)]
    [InlineData(UnlockingMethod.IAP, 50)]
    public void A_purchase_only_character_without_a_price_or_tokens_is_not_given_away(UnlockingMethod method, int tokens)
    {
        _f.Screens.Run.ToMenu();
        Character c = Cm.GetCharacterData(CharacterType.MINER)!;
        c.unlockBy = method;
        // With price and required tokens both 0, a plain "enough collected" test would pass as 0
        // >= 0. The third case meets its requirement outright with 50 of 50, and the character
        // must stay locked all the same.
        c.UnlockAmount = 0;
        c.ReqCharToken = tokens;
        c.CollectedTokens = tokens;
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.MINER));
        // Asking whether the character is unlocked must not save an unlock as a side effect.
        Assert.Equal(0, PlayerPrefs.GetInt("MINER_UNLOCK", 0));
    }
}
