using Brakkon;
using Brakkon.KTPlugins.Billing;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The real-money offer popups as the screen manager shows them: their prices and contents, the
/// buy button online and offline, and what a completed purchase does to each.
/// </summary>
public sealed class OfferPopupTests : IDisposable
{
    private readonly ScreensFixture _f;

    public OfferPopupTests()
    {
        IAPManager.Started.Clear();
        IAPManager.Prices.Clear();
        _f = ScreensFixture.OnDevice();
        _f.Run.ToMenu();
        _f.Data.MegaSalePurchased = false;
    }

    public void Dispose()
    {
        IAPManager.Started.Clear();
        IAPManager.Prices.Clear();
        GameManager.SetPricingToolItem(new PricingItem { Name = "REPUBLIC_DAY_SALE" });
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Dispose();
    }

    private PanelScreens S => _f.Screens;

    private void Show(Behaviour popup, Action open)
    {
        open();
        _f.Host.RunFrames(3);
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }

    private PanelButton Buy(Behaviour popup) => popup.Transform.Find("Window/BuyBtn")!.GameObject.GetComponent<PanelButton>()!;

    [Fact]
    public void Any_purchase_completed_while_the_mega_sale_shows_marks_it_bought_and_closes_it()
    {
        IAPManager.Prices[MegaSalePopup.Product] = "$4.99";
        Show(S.megaSale!, () => _f.Gui.ShowMegaSalePopup());
        Assert.Equal("$4.99", S.megaSale!.PriceLabel!.Text);
        Assert.False(S.megaSale.ToolTip!.ActiveSelf);
        S.megaSale.EnableToolTip();
        Assert.True(S.megaSale.ToolTip.ActiveSelf);

        _f.TapOrFail(Buy(S.megaSale), "buy");
        Assert.Equal((MegaSalePopup.Product, KTPurchaseType.NON_CONSUMABLE), IAPManager.Started.Single());
        IAPManager.CompletePurchase();
        _f.Host.RunFrames(2);
        Assert.True(_f.Data.MegaSalePurchased);
        Assert.False(S.megaSale.GameObject.ActiveInHierarchy);
        // hidden, it hears no more purchases
        Assert.Equal(0, IAPManager.PurchaseListeners);
    }

    [Theory]
    [InlineData("mega")]
    [InlineData("subscription")]
    [InlineData("republic")]
    public void Offline_the_buy_button_explains_and_starts_nothing(string which)
    {
        ProductOfferPopup popup = which switch { "mega" => S.megaSale!, "subscription" => S.subscription!, _ => S.republicDay! };
        Show(popup, () =>
        {
            if (which == "mega") _f.Gui.ShowMegaSalePopup();
            else if (which == "subscription") _f.Gui.ShowSubscriptionPopup();
            else popup.GameObject.SetActive(true);
        });
        Assert.Equal("BUY", which == "subscription" ? S.subscription!.SubscriptionCost!.Text : which == "mega" ? S.megaSale!.PriceLabel!.Text : S.republicDay!.PriceLabel!.Text);
        Application.InternetReachability = NetworkReachability.NotReachable;
        popup.OnBuyButtonClicked();
        Assert.Empty(IAPManager.Started);
        Assert.Equal("FullyUpgrade", PopupManager.ActivePopupTag);
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_menus_mega_sale_task_opens_the_popup_and_bought_it_is_no_longer_available()
    {
        MainMenuPanel menu = S.mainMenu!;
        menu.StartCoroutine(menu.DisplayMegaSalePack());
        _f.Host.RunFrames(3);
        Assert.True(S.megaSale!.GameObject.ActiveInHierarchy);
        Assert.True(_f.Game.IsMegaSaleAvailable());
        IAPManager.CompletePurchase();
        Assert.False(_f.Game.IsMegaSaleAvailable());
    }

        [Fact]
    public void The_subscription_buys_as_a_subscription_says_what_it_gives_and_closes_on_completion()
    {
        Show(S.subscription!, () => _f.Gui.ShowSubscriptionPopup());
        Assert.Equal(Globals.GetEnglishText("subscription_desc"), S.subscription!.SubscriptionDesc!.Text);
        _f.TapOrFail(Buy(S.subscription), "buy");
        Assert.Equal((SubscriptionPopup.Product, KTPurchaseType.SUBSCRIPTION), IAPManager.Started.Single());
        IAPManager.CompletePurchase();
        Assert.False(S.subscription.GameObject.ActiveInHierarchy);
        Assert.False(_f.Data.MegaSalePurchased);
    }

    [Fact]
    public void The_republic_day_offer_shows_its_full_price_and_contents_and_stays_after_its_purchase()
    {
        GameManager.SetPricingToolItem(new PricingItem { Name = "REPUBLIC_DAY_SALE", Price1 = 40, Price2 = 2500, IsOnDiscount = true, Discount = "25%" });
        IAPManager.Prices[RepublicDayPopup.Product] = "$3.00";
        RepublicDayPopup p = S.republicDay!;
        Show(p, () => p.GameObject.SetActive(true));
        Assert.Equal(("$3.00", "$4.00", "25%"), (p.PriceLabel!.Text, p.RealPriceLabel!.Text, p.DiscLabel!.Text));
        Assert.Equal(("40", "2500"), (p.TokenQty!.Text, p.CoinQty!.Text));
        IAPManager.CompletePurchase();
        Assert.True(p.GameObject.ActiveInHierarchy);
    }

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
        holder.SetActive(false);
        holder.AddComponent<HideBuyNaansScreen>().hideBuyNaansScreen = other;
        holder.SetActive(true);
        Assert.False(other.ActiveSelf);
        other.SetActive(true);
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.False(other.ActiveSelf);
    }
}
