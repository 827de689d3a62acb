/*
 * Drives the Holi sale popup and the Diwali gift screen through a store fixture that holds the
 * screens, the player's balances and a simulated billing service. The constructor brings the game
 * to its menu; a Holi test then calls ShowHoli, which sets the HOLI_SALE pricing item, may report
 * a store price, and opens the popup. From there the tests tap panel buttons found by path and
 * read labels, balances, purchase requests and static state. The pricing item, the mystery box
 * source and the network reachability outlive a test, so Dispose sets them again before it
 * disposes the fixture.
 */
using Brakkon;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Festivals;

/// <summary>
/// The festival sale popup and the Diwali gift screen, as the screen manager shows them and a finger
/// uses them; the pack is bought through the purchase manager and the simulated store.
/// </summary>
public sealed class FestivalScreenTests : IDisposable
{
    private readonly StoreFixture _store;

    public FestivalScreenTests()
    {
        _store = new StoreFixture();
        _store.Screens.Run.ToMenu();
    }

    public void Dispose()
    {
        GameManager.SetPricingToolItem(new PricingItem { Name = "HOLI_SALE", Price1 = 20, Price2 = 20000 });
        MysteryBoxTimer.m_mysteryboxSource = MysteryBoxTimer.MysteryBoxSource.NONE;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _store.Dispose();
    }

    private ScreensFixture _f => _store.Screens;
    private HoliSalePopup Holi => _f.Screens.holiSale!;

    /// <summary>
    /// The pricing item and the reported price are put in place before the popup opens, so its
    /// first showing already has them. With a null price nothing is reported and the label keeps
    /// the simulated store's own price.
    /// </summary>
    private void ShowHoli(string discount, string? price = null)
    {
        // Price1 is the number of tokens and Price2 the number of coins in the pack: 30 and 5000
        // here, the figures the tests expect on the labels and in the balances.
        GameManager.SetPricingToolItem(new PricingItem { Name = "HOLI_SALE", Price1 = 30, Price2 = 5000, IsOnDiscount = true, Discount = discount });
        // a price the store reports for the pack reaches the popup as any reported price does
        if (price is not null)
            _store.Iap.onInitialized(new List<SKUDetails> { new() { productId = HoliSalePopup.Product, priceWithLocalCurrencySymbol = price } }, KTIAPErrorCodes.NONE);
        _f.Gui.ShowHoliSalePopup();
        _f.Host.RunFrames(3);
        Assert.True(Holi.GameObject.ActiveInHierarchy);
    }

    private PanelButton Button(Behaviour screen, string path) => screen.Transform.Find(path)!.GameObject.GetComponent<PanelButton>()!;

    /// <summary>
    /// The price before the discount is worked back from the store's price: 60 / (1 - 0.40) = 100
    /// and 3 / (1 - 0.25) = 4, with the currency sign and two decimals kept.
    /// </summary>
    [Theory]
    [InlineData("40%", "₹60.00", "₹100.00")]
    [InlineData("25%", "$3.00", "$4.00")]
    [InlineData("abc", "$3.00", "")]     // a discount that is no number: no price before it, rather than infinity
    public void The_holi_sale_shows_its_price_the_price_before_the_discount_and_its_contents(string discount, string price, string full)
    {
        ShowHoli(discount, price);
        Assert.Equal((price, full, discount), (Holi.PriceLabel!.Text, Holi.RealPriceLabel!.Text, Holi.DiscLabel!.Text));
        // The strike-through goes with the earlier price: with no such price there is nothing to
        // cross out and it must be hidden.
        Assert.Equal(full.Length > 0, Holi.Strike!.ActiveSelf);
        Assert.Equal(("30", "5000"), (Holi.TokenQty!.Text, Holi.CoinQty!.Text));
    }

    [Fact]
    public void Buying_the_pack_from_its_button_grants_it_and_closes_the_popup()
    {
        // Counted before the popup opens, so that the equal count at the end shows that the popup
        // has dropped its purchase listener on closing.
        int listeners = IAPManager.PurchaseListeners;
        ShowHoli("40%");
        Assert.Equal(StoreFixture.StorePrice(HoliSalePopup.Product), Holi.PriceLabel!.Text);
        int tokens = _store.Tokens, coins = _store.Coins;
        _f.TapOrFail(Button(Holi, "Window/BuyBtn"), "buy");
        _f.Host.RunFrames(6);
        Assert.Equal(HoliSalePopup.Product, SimulatedBilling.PurchaseRequests.Single());
        Assert.True(_store.Data.HoliSalePurchased);
        Assert.Equal((tokens + 30, coins + 5000), (_store.Tokens, _store.Coins));
        Assert.False(Holi.GameObject.ActiveInHierarchy);
        Assert.Equal(listeners, IAPManager.PurchaseListeners);
    }

    [Fact]
    public void Any_other_purchase_completed_while_it_shows_closes_it_too()
    {
        // The popup reacts to a purchase of another product by closing, yet the Holi pack must not
        // be marked as bought.
        ShowHoli("40%");
        _store.Buy("coinpack5");
        Assert.False(Holi.GameObject.ActiveInHierarchy);
        Assert.False(_store.Data.HoliSalePurchased);
    }

    [Fact]
    public void Offline_the_buy_button_explains_and_the_close_button_hides_the_popup()
    {
        ShowHoli("40%");
        // The network goes only after the popup is up, so the tap on Buy is what meets the missing
        // connection: a message appears and no request reaches billing.
        Application.InternetReachability = NetworkReachability.NotReachable;
        _f.TapOrFail(Button(Holi, "Window/BuyBtn"), "buy");
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        Assert.Equal("FullyUpgrade", PopupManager.ActivePopupTag);
        // The message is cleared first, which leaves the Holi popup alone to take the tap on its
        // close button.
        PopupManager.Clear();
        _f.Host.RunFrames(2);
        _f.TapOrFail(Button(Holi, "Window/CloseBtn"), "close");
        Assert.False(Holi.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_diwali_gift_screen_refuses_the_back_key_and_its_claim_opens_a_gift_box()
    {
        DataManager d = _f.Data;
        // Read before the claim, since the claim is expected to add exactly one box to whatever
        // the player already has.
        int boxes = d.GetNumOfMysteryBoxCollected();
        _f.Gui.showGUI(GUIState.DiwaliRewardPanel);
        _f.Host.RunFrames(2);
        DiwaliRewardsPanel screen = _f.Screens.diwaliReward!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);

        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(2);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == "You can not go back at this stage");

        _f.TapOrFail(Button(screen, "Card/ClaimButton"), "claim");
        Assert.Equal(1, PlayerPrefs.GetInt("DiwaliRewardClaimed", 0));
        Assert.Equal(MysteryBoxTimer.MysteryBoxSource.DIWALIGIFT, MysteryBoxTimer.m_mysteryboxSource);
        Assert.Equal(boxes + 1, d.GetNumOfMysteryBoxCollected());
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mysteryBox!.GameObject.ActiveInHierarchy);
    }
}
