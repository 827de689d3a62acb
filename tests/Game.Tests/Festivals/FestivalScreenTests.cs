using Brakkon;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Festivals;

/// <summary>The festival sale popup and the Diwali gift screen, as the screen manager shows them and a finger uses them.</summary>
public sealed class FestivalScreenTests : IDisposable
{
    private readonly ScreensFixture _f;

    public FestivalScreenTests()
    {
        IAPManager.Started.Clear();
        IAPManager.Prices.Clear();
        _f = ScreensFixture.OnDevice();
        _f.Run.ToMenu();
    }

    public void Dispose()
    {
        IAPManager.Started.Clear();
        IAPManager.Prices.Clear();
        GameManager.SetPricingToolItem(new PricingItem { Name = "HOLI_SALE" });
        MysteryBoxTimer.m_mysteryboxSource = MysteryBoxTimer.MysteryBoxSource.NONE;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Dispose();
    }

    private HoliSalePopup Holi => _f.Screens.holiSale!;

    private void ShowHoli(string discount, string price)
    {
        GameManager.SetPricingToolItem(new PricingItem { Name = "HOLI_SALE", Price1 = 30, Price2 = 5000, IsOnDiscount = true, Discount = discount });
        IAPManager.Prices[HoliSalePopup.Product] = price;
        _f.Gui.ShowHoliSalePopup();
        _f.Host.RunFrames(3);
        Assert.True(Holi.GameObject.ActiveInHierarchy);
    }

    private PanelButton Button(Behaviour screen, string path) => screen.Transform.Find(path)!.GameObject.GetComponent<PanelButton>()!;

    [Theory]
    [InlineData("40%", "₹60.00", "₹100.00")]
    [InlineData("25%", "$3.00", "$4.00")]
    [InlineData("abc", "$3.00", "")]     // a discount that is no number: no price before it, rather than infinity
    public void The_holi_sale_shows_its_price_the_price_before_the_discount_and_its_contents(string discount, string price, string full)
    {
        ShowHoli(discount, price);
        Assert.Equal((price, full, discount), (Holi.PriceLabel!.Text, Holi.RealPriceLabel!.Text, Holi.DiscLabel!.Text));
        Assert.Equal(full.Length > 0, Holi.Strike!.ActiveSelf);
        Assert.Equal(("30", "5000"), (Holi.TokenQty!.Text, Holi.CoinQty!.Text));
    }

    [Fact]
    public void Buying_starts_the_festival_pack_and_any_completed_purchase_closes_the_popup()
    {
        ShowHoli("40%", "₹60.00");
        _f.TapOrFail(Button(Holi, "Window/BuyBtn"), "buy");
        Assert.Equal((HoliSalePopup.Product, KTPurchaseType.NON_CONSUMABLE), IAPManager.Started.Single());
        // another product's purchase closes it all the same
        IAPManager.CompletePurchase();
        _f.Host.RunFrames(2);
        Assert.False(Holi.GameObject.ActiveInHierarchy);
        Assert.Equal(0, IAPManager.PurchaseListeners);
    }

    [Fact]
    public void Offline_the_buy_button_explains_and_the_close_button_hides_the_popup()
    {
        ShowHoli("40%", "₹60.00");
        Application.InternetReachability = NetworkReachability.NotReachable;
        _f.TapOrFail(Button(Holi, "Window/BuyBtn"), "buy");
        Assert.Empty(IAPManager.Started);
        Assert.Equal("FullyUpgrade", PopupManager.ActivePopupTag);
        PopupManager.Clear();
        _f.Host.RunFrames(2);
        _f.TapOrFail(Button(Holi, "Window/CloseBtn"), "close");
        Assert.False(Holi.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_diwali_gift_screen_refuses_the_back_key_and_its_claim_opens_a_gift_box()
    {
        DataManager d = _f.Data;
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
