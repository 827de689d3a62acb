/*
 * Runs the mega sale, subscription, character and republic day offers against a simulated store. A
 * popup listens for completed purchases only while it is shown, and several tests count
 * IAPManager.PurchaseListeners to prove it. The purchase manager grants the contents, while the
 * popup decides whether to close. Start builds a store at the main menu with the mega sale not yet
 * bought; one test swaps in a store without billing, so F and S read the current one through
 * _store.
 */
using Brakkon;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The real-money offer popups as the screen manager shows them, bought through the purchase manager
/// and the simulated store: their prices and contents, the buy button online and offline, and what a
/// completed purchase does to each.
/// </summary>
public sealed class OfferPopupTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the offline test disposes this store and starts another without
    /// billing.
    /// </summary>
    private StoreFixture _store;

    public OfferPopupTests()
    {
        _store = Start(billing: true);
    }

    private static StoreFixture Start(bool billing)
    {
        var f = new StoreFixture(startBilling: billing);
        f.Screens.Run.ToMenu();
        // Cleared so that each test begins with the mega sale still on offer.
        f.Data.MegaSalePurchased = false;
        return f;
    }

    public void Dispose()
    {
        // The pricing item and the network state are static. The item is replaced by one that
        // carries only a name, which drops the prices and discount a test may have set.
        GameManager.SetPricingToolItem(new PricingItem { Name = "REPUBLIC_DAY_SALE" });
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _store.Dispose();
    }

    /// <summary>
    /// Read through _store on each use, so both follow when a test replaces it. A screen kept in a
    /// local would still belong to the old store.
    /// </summary>
    private ScreensFixture F => _store.Screens;
    private PanelScreens S => F.Screens;

    /// <summary>
    /// The popup exists while hidden, so it can be passed in before it opens. The frames let it
    /// come up before the check.
    /// </summary>
    private void Show(Behaviour popup, Action open)
    {
        open();
        F.Host.RunFrames(3);
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }

    private PanelButton Buy(Behaviour popup) => popup.Transform.Find("Window/BuyBtn")!.GameObject.GetComponent<PanelButton>()!;

    [Fact]
    public void Buying_the_mega_sale_from_its_button_unlocks_everything_marks_it_bought_and_closes_it()
    {
        // The count before opening is the baseline: showing must add exactly one listener and
        // hiding must remove it. A leftover one would make a hidden popup react to later
        // purchases.
        int listeners = IAPManager.PurchaseListeners;
        Show(S.megaSale!, () => F.Gui.ShowMegaSalePopup());
        Assert.Equal(listeners + 1, IAPManager.PurchaseListeners);
        Assert.Equal(StoreFixture.StorePrice(MegaSalePopup.Product), S.megaSale!.PriceLabel!.Text);
        Assert.False(S.megaSale.ToolTip!.ActiveSelf);
        S.megaSale.EnableToolTip();
        Assert.True(S.megaSale.ToolTip.ActiveSelf);

        F.TapOrFail(Buy(S.megaSale), "buy");
        F.Host.RunFrames(6);
        // Single also rules out a doubled request from one tap; the charge count below does the
        // same for the payment.
        Assert.Equal(MegaSalePopup.Product, SimulatedBilling.PurchaseRequests.Single());
        Assert.Equal(1, PlayCounters.Current.Charges);
        // bought once for good: the store keeps it rather than consuming it
        Assert.Equal("INAPP", _store.StoreType(MegaSalePopup.Product));
        Assert.Equal(1, _store.OwnedAtStore("allcontent"));
        // Unlocking a character is the sign that the contents were granted, separately from the
        // bought flag.
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.NAVY)!.bIsUnlocked);
        Assert.Equal(_store.Text("Purchase_Successful"), _store.Message);
        Assert.True(_store.Data.MegaSalePurchased);
        Assert.False(S.megaSale.GameObject.ActiveInHierarchy);
        // hidden, it hears no more purchases
        Assert.Equal(listeners, IAPManager.PurchaseListeners);
    }

    [Fact]
    public void Another_purchase_completed_while_the_mega_sale_shows_closes_it_without_marking_it_bought_and_not_once_it_is_hidden()
    {
        Show(S.megaSale!, () => F.Gui.ShowMegaSalePopup());
        // Bought through the store and not from the popup's button. A completed purchase of
        // another product closes the popup but does not set its flag.
        _store.Buy("char2", KTPurchaseType.NON_CONSUMABLE);
        // a character is not the mega sale: still on offer
        Assert.False(_store.Data.MegaSalePurchased);
        Assert.True(F.Game.IsMegaSaleAvailable());
        Assert.False(S.megaSale!.GameObject.ActiveInHierarchy);

        // With the popup hidden the character is still unlocked, which shows that granting does
        // not depend on an open popup.
        _store.Buy("char3", KTPurchaseType.NON_CONSUMABLE);
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.AIRFORCE)!.bIsUnlocked);
        Assert.False(_store.Data.MegaSalePurchased);
    }

    [Fact]
    public void A_mega_sale_paid_while_the_game_went_down_is_bought_at_the_next_launch_and_no_longer_offered()
    {
        Show(S.megaSale!, () => F.Gui.ShowMegaSalePopup());
        // Set before the tap, as it decides how the store answers. Here the store records
        // ownership while the game hears nothing, so the item is owned but the flag stays false.
        SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
        F.TapOrFail(Buy(S.megaSale!), "buy");
        F.Host.RunFrames(6);
        Assert.Equal(1, _store.OwnedAtStore("allcontent"));
        Assert.False(_store.Data.MegaSalePurchased);

        // the next launch grants what the store holds, with the popup nowhere on screen
        _store.Relaunch();
        // The relaunched game is taken to the menu again and given frames, so the store's holdings
        // can be granted before the checks.
        F.Run.ToMenu();
        F.Host.RunFrames(3);
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.NAVY)!.bIsUnlocked);
        // The flag is set without the popup being shown, so it cannot rest on the popup's listener
        // alone.
        Assert.True(_store.Data.MegaSalePurchased);
        Assert.False(F.Game.IsMegaSaleAvailable());
    }

    [Theory]
    [InlineData(BillingOutcome.Cancel)]
    [InlineData(BillingOutcome.Failure)]
    public void A_mega_sale_purchase_that_is_not_paid_leaves_it_open_and_not_bought(BillingOutcome outcome)
    {
        Show(S.megaSale!, () => F.Gui.ShowMegaSalePopup());
        SimulatedBilling.Outcome = outcome;
        F.TapOrFail(Buy(S.megaSale!), "buy");
        F.Host.RunFrames(6);
        Assert.Equal(MegaSalePopup.Product, SimulatedBilling.PurchaseRequests.Single());
        // Cancelling and failing end alike for the player: the same message, the flag unset and
        // the offer still open to try again.
        Assert.Equal(_store.Text("Purchase_Failed"), _store.Message);
        Assert.False(_store.Data.MegaSalePurchased);
        Assert.True(S.megaSale!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("mega")]
    [InlineData("subscription")]
    [InlineData("republic")]
    public void Offline_the_buy_button_explains_and_starts_nothing(string which)
    {
        // launched offline: the store never reported its prices
        _store.Dispose();
        // The old store is disposed before this one starts, so two never run side by side.
        _store = Start(billing: false);
        // Looked up only after the swap; taken earlier, it would be a popup from the disposed
        // screens.
        ProductOfferPopup popup = which switch { "mega" => S.megaSale!, "subscription" => S.subscription!, _ => S.republicDay! };
        Show(popup, () =>
        {
            if (which == "mega") F.Gui.ShowMegaSalePopup();
            else if (which == "subscription") F.Gui.ShowSubscriptionPopup();
            else popup.GameObject.SetActive(true);
        });
        // With no reported price, the label falls back to the word BUY. It sits in
        // SubscriptionCost for the subscription and in PriceLabel for the other two.
        Assert.Equal("BUY", which == "subscription" ? S.subscription!.SubscriptionCost!.Text : which == "mega" ? S.megaSale!.PriceLabel!.Text : S.republicDay!.PriceLabel!.Text);
        Application.InternetReachability = NetworkReachability.NotReachable;
        // The handler is called directly. It must stop before making a purchase request and leave
        // the offer open.
        popup.OnBuyButtonClicked();
        F.Host.RunFrames(3);
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        Assert.Equal("FullyUpgrade", PopupManager.ActivePopupTag);
        Assert.Equal(_store.Text("No_Network_Connection"), _store.Message);
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("mega")]
    [InlineData("subscription")]
    [InlineData("republic")]
    [InlineData("character")]
    public void The_back_key_closes_an_offer_over_the_menu_without_asking_to_quit(string which)
    {
        ProductOfferPopup popup = which switch
        {
            "mega" => S.megaSale!, "subscription" => S.subscription!, "character" => S.characterSale!, _ => S.republicDay!,
        };
        int listeners = IAPManager.PurchaseListeners;
        Show(popup, () =>
        {
            if (which == "mega") F.Gui.ShowMegaSalePopup();
            else if (which == "subscription") F.Gui.ShowSubscriptionPopup();
            else if (which == "character") F.Gui.ShowCharacterSalePopup();
            else popup.GameObject.SetActive(true);
        });
        // One press may be used only once. If the offer closed and the menu also took the key, a
        // quit question would show up as an active popup.
        F.Harness.Back();
        Assert.False(popup.GameObject.ActiveInHierarchy, "the back key left the " + which + " offer up: " + F.Harness.Where());
        Assert.False(PopupManager.PopupActive, "the back key on the " + which + " offer asked to quit behind it");
        // Back at the starting count, the offer closed by the key has stopped listening for
        // purchases.
        Assert.Equal(listeners, IAPManager.PurchaseListeners);
        Assert.Equal(GUIState.MainMenu, F.Gui.guiState);
    }

    [Fact]
    public void The_menus_mega_sale_task_opens_the_popup_and_bought_it_is_no_longer_available()
    {
        MainMenuPanel menu = S.mainMenu!;
        // Runs the menu's own task as a coroutine, so the popup is opened by the menu and not by
        // the test.
        menu.StartCoroutine(menu.DisplayMegaSalePack());
        F.Host.RunFrames(3);
        Assert.True(S.megaSale!.GameObject.ActiveInHierarchy);
        Assert.True(F.Game.IsMegaSaleAvailable());
        _store.Buy("allcontent", KTPurchaseType.NON_CONSUMABLE);
        Assert.False(F.Game.IsMegaSaleAvailable());
    }

    [Fact]
    public void The_subscription_buys_as_a_subscription_says_what_it_gives_and_closes_on_completion()
    {
        Show(S.subscription!, () => F.Gui.ShowSubscriptionPopup());
        Assert.Equal(Globals.GetEnglishText("subscription_desc"), S.subscription!.SubscriptionDesc!.Text);
        Assert.Equal(StoreFixture.StorePrice(SubscriptionPopup.Product), S.subscription.SubscriptionCost!.Text);
        F.TapOrFail(Buy(S.subscription), "buy");
        F.Host.RunFrames(6);
        Assert.Equal(SubscriptionPopup.Product, SimulatedBilling.PurchaseRequests.Single());
        // Its store type is SUBS, where the mega sale is INAPP; a request under the wrong type
        // would show here.
        Assert.Equal("SUBS", _store.StoreType(SubscriptionPopup.Product));
        Assert.Equal(1, _store.Data.AdSubRemoval);
        Assert.Equal(_store.Text("Purchase_Successful"), _store.Message);
        Assert.False(S.subscription.GameObject.ActiveInHierarchy);
        // Completing a subscription must not mark the mega sale as bought.
        Assert.False(_store.Data.MegaSalePurchased);
    }

    [Fact]
    public void The_republic_day_offer_shows_its_full_price_and_contents_and_stays_after_a_purchase()
    {
        // Price1 is shown as the token quantity and Price2 as the coin quantity. The discount is
        // used to work the full price back from the store's.
        GameManager.SetPricingToolItem(new PricingItem { Name = "REPUBLIC_DAY_SALE", Price1 = 40, Price2 = 2500, IsOnDiscount = true, Discount = "25%" });
        // the store's product list does not sell it; a price for it arrives as any reported price does
        _store.Iap.onInitialized(new List<SKUDetails> { new() { productId = RepublicDayPopup.Product, priceWithLocalCurrencySymbol = "$3.00" } }, KTIAPErrorCodes.NONE);
        RepublicDayPopup p = S.republicDay!;
        int listeners = IAPManager.PurchaseListeners;
        Show(p, () => p.GameObject.SetActive(true));
        Assert.Equal(listeners + 1, IAPManager.PurchaseListeners);
        // The full price is the store price divided by what the discount leaves: 3.00 / (1 - 0.25)
        // = 4.00.
        Assert.Equal(("$3.00", "$4.00", "25%"), (p.PriceLabel!.Text, p.RealPriceLabel!.Text, p.DiscLabel!.Text));
        Assert.Equal(("40", "2500"), (p.TokenQty!.Text, p.CoinQty!.Text));
        int tokens = _store.Tokens;
        _store.Buy("coinpack5");
        Assert.Equal(tokens + 25, _store.Tokens);
        // Unlike the mega sale and the subscription, this offer stays open when a purchase
        // completes.
        Assert.True(p.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The currency sign, grouping and two decimals are kept: 1,499.00 at 50% gives 2,998.00. At
    /// 100% the divisor would be zero, so the result is empty, as it is when either text holds no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("25%", "$3.00", "$4.00")]
    [InlineData("50%", "₹1,499.00", "₹2,998.00")]
    [InlineData("", "$3.00", "")]           // no discount text
    [InlineData("abc", "$3.00", "")]        // not a number
    [InlineData("100%", "$3.00", "")]       // the whole price off: no full price to tell
    [InlineData("25%", "BUY", "")]          // no store price yet
    public void The_full_price_is_told_only_when_both_texts_are_numbers(string discount, string price, string full)
        => Assert.Equal(full, ProductOfferPopup.FullPrice(discount, price));

    [Fact]
    public void A_hiding_component_hides_its_object_whenever_it_is_shown()
    {
        var other = new GameObject("BuyNaans");
        var holder = new GameObject("Holder");
        // Kept inactive until the field is set, so that the component has its target the first
        // time it becomes active.
        holder.SetActive(false);
        holder.AddComponent<HideBuyNaansScreen>().hideBuyNaansScreen = other;
        holder.SetActive(true);
        Assert.False(other.ActiveSelf);
        // Shown again by hand and then hidden by switching the holder off and on, which proves the
        // hiding happens on each activation and not just the first.
        other.SetActive(true);
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.False(other.ActiveSelf);
    }
}
