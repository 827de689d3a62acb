/*
 * Checks when the starter-pack banner appears on the main menu, what it lists, and what a tap on
 * its buy button does to balances and saved state. The constructor sets up a store with billing
 * down, no tutorial lock, no purchase and zero runs. A test then sets the session count, and
 * starts billing if it needs it, before ToMenu brings the menu up; MenuAgain gives later showings
 * in the same session. The price record and network state are static, so Dispose puts both back.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The main menu's starter-pack banner played through the menu: offered at the start of every
/// second session and after every fourth run, counted once per showing, bought from its button.
/// </summary>
public sealed class StarterPackBannerTests : IDisposable
{
    private readonly StoreFixture _store;
    private readonly ScreensFixture _f;

    public StarterPackBannerTests()
    {
        // the store answers only where a test starts billing
        _store = new StoreFixture(startBilling: false);
        _f = _store.Screens;
        _f.Data.setTutorialState(false);
        _f.Data.StarterPackPurchased = false;
        GameManager.TotalGamesPlayed = 0;
    }

    /// <summary>
    /// A field initializer runs before the constructor body, so this is the record as it stood
    /// before the test; the contents theory replaces it and Dispose sets it back.
    /// </summary>
    private readonly PricingItem _record = GameManager.GetPricingToolItem("STARTER_PACK");

    public void Dispose()
    {
        // The offline test sets this static to NotReachable; left so, it would cut the network for
        // whatever test runs next.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameManager.SetPricingToolItem(_record);
        _store.Dispose();
    }

    private MainMenuPanel Menu => _f.Screens.mainMenu!;
    private GameManager Game => _f.Game;
    /// <summary>
    /// Also false while the whole menu is hidden, so a False result means something only once
    /// ToMenu or MenuAgain has put the menu up.
    /// </summary>
    private bool BannerShown => Menu.starterPack!.ActiveInHierarchy;

    private void ToMenu()
    {
        _f.RunUntil(() => Game.MenuReady && Menu.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
    }

    /// <summary>Leaves the menu for another screen and comes back, as the player does.</summary>
    private void MenuAgain()
    {
        // showGUI switches screens directly, and the way through Settings is what makes the menu
        // show anew and judge the banner again.
        _f.Gui.showGUI(GUIState.Settings);
        _f.Host.RunFrames(3);
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(3);
    }

    [Fact]
    public void The_fourth_session_offers_the_pack_once_with_its_contents_and_price()
    {
        // An even session count earns the session's offer. With zero runs played, the run count
        // adds no offer, so the second showing below must find the banner gone.
        Game.LaunchCountSessions = 4;
        ToMenu();
        Assert.True(BannerShown);
        Assert.Equal(1, Menu.starterPackEntries);
        // the session's offer moved the run rhythm's count from 0 to 1
        Assert.Equal(1, Game.starterPackDisplayCount);
        // the pack pays coins and tokens, so those are all it shows
        Assert.Equal(new[] { "10000", "10" }, Menu.starterPackQuantities.Take(2).Select(l => l.Text));
        Assert.False(Menu.starterPackQuantities[2].Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("50%", Menu.starterPackOffer!.Text);
        Assert.Equal("BUY", Menu.StarterpackPrice!.Text);      // the store has not reported its price

        MenuAgain();
        Assert.False(BannerShown);
        Assert.Equal(1, Menu.starterPackEntries);
    }

    /// <summary>
    /// Price2 holds coins, Price1 tokens and Price3 boosters, and the banner lists them in the
    /// order coins, tokens, boosters. A zero amount drops out: 0 coins, 10 tokens and 5 boosters
    /// read 10,5 beside the token and booster icons.
    /// </summary>
    [Theory]
    [InlineData(10000, 10, 0, "10000,10", "coin,token")]         // no third content in the record
    [InlineData(0, 10, 5, "10,5", "token,score_booster")]
    [InlineData(10000, 0, 0, "10000", "coin")]
    [InlineData(20000, 15, 10, "20000,15,10", "coin,token,score_booster")]
    public void The_banner_shows_only_the_contents_its_record_gives(int coins, int tokens, int boosters, string shown, string icons)
    {
        // the record as the remote price list may serve it
        GameManager.SetPricingToolItem(new PricingItem { Name = "STARTER_PACK", Price1 = tokens, Price2 = coins, Price3 = boosters, IsOnDiscount = true, Discount = "50%" });
        Game.LaunchCountSessions = 2;
        ToMenu();
        Assert.True(BannerShown);
        // A slot is hidden through its label's parent, which also holds the icon, so labels of
        // hidden slots are filtered out before comparing.
        var visible = Menu.starterPackQuantities.Where(l => l.Transform.Parent!.GameObject.ActiveSelf).ToList();
        Assert.Equal(shown, string.Join(",", visible.Select(l => l.Text)));
        Assert.Equal(icons, string.Join(",", visible.Select(l => l.Transform.Parent!.Find("Icon")!.GameObject.GetComponent<UISprite>()!.SpriteName)));
    }

    [Fact]
    public void The_third_session_and_the_first_run_lock_offer_nothing()
    {
        Game.LaunchCountSessions = 3;
        ToMenu();
        MenuAgain();
        Assert.False(BannerShown);

        // Session 4 would earn an offer, but the tutorial state locks it. displayOnSessionStart
        // must stay true, which means the offer is still unspent.
        Game.LaunchCountSessions = 4;
        _f.Data.setTutorialState(true);
        MenuAgain();
        Assert.False(BannerShown);
        Assert.True(Game.displayOnSessionStart, "the locked menu used up the session's offer");
    }

    [Fact]
    public void After_runs_the_menu_offers_the_pack_after_the_fourth_and_eighth()
    {
        // An odd session has no offer of its own, so an entry counted in the loop comes from the
        // run count.
        Game.LaunchCountSessions = 3;
        ToMenu();
        var offered = new List<int>();
        for (int run = 1; run <= 8; run++)
        {
            GameManager.TotalGamesPlayed = run;
            // starterPackEntries adds up over showings, so the rise across one MenuAgain tells
            // whether that run brought an offer.
            int before = Menu.starterPackEntries;
            MenuAgain();
            if (Menu.starterPackEntries > before) offered.Add(run);
        }
        Assert.Equal(new[] { 4, 8 }, offered);
    }

    [Fact]
    public void With_the_store_up_the_banner_shows_the_store_price()
    {
        // Billing starts before the menu comes up, so the store's price is known when the banner
        // is shown; with billing down the label reads BUY.
        _store.StartBilling();
        Game.LaunchCountSessions = 2;
        ToMenu();
        Assert.True(BannerShown);
        Assert.Equal(StoreFixture.StorePrice(MainMenuPanel.StarterPackProduct), Menu.StarterpackPrice!.Text);
    }

    private PanelButton BannerBuy => Menu.starterPack!.Transform.Find("Buy")!.GameObject.GetComponent<PanelButton>()!;

    [Fact]
    public void Its_buy_button_buys_the_pack_once_the_banner_goes_and_does_not_come_back()
    {
        _store.StartBilling();
        Game.LaunchCountSessions = 2;
        ToMenu();
        Assert.True(BannerShown);
        // the hero's greeting keeps out of the banner's way
        Assert.Empty(Menu.dialogues!.messageBoxes);
        Assert.False(Menu.dialogues.GameObject.ActiveSelf);
        int coins = _store.Coins, tokens = _store.Tokens;
        _f.TapOrFail(BannerBuy, "the banner's buy");
        Assert.False(BannerShown);
        _f.Host.RunFrames(6);
        Assert.Equal("com.plumo.tinybrakkondash.coinpack4", SimulatedBilling.PurchaseRequests.Single());
        PricingItem pack = GameManager.GetPricingToolItem("STARTER_PACK");
        Assert.Equal((coins + pack.Price2, tokens + pack.Price1), (_store.Coins, _store.Tokens));
        Assert.True(_f.Data.StarterPackPurchased);
        Assert.Equal(_store.Text("Purchase_Successful"), _store.Message);
        Assert.Equal(0, _store.OwnedAtStore("coinpack4"));       // consumed once granted: a pack, not a keep
        Assert.Equal(1, PlayCounters.Current.Charges);
        // the menu's balances walk to what the pack paid
        _f.Host.RunSeconds(3);
        Assert.Equal((PanelKit.Num(coins + pack.Price2), PanelKit.Num(tokens + pack.Price1)), (Menu.balances.coins!.Text, Menu.balances.tokens!.Text));

        // a later launch does not grant it again (nor charge for it), and the menu no longer offers it
        _store.Relaunch();
        Assert.Equal((coins + pack.Price2, tokens + pack.Price1), (_store.Coins, _store.Tokens));
        // Four runs would bring the banner back for a player without the pack, so its absence here
        // is down to the recorded purchase.
        GameManager.TotalGamesPlayed = 4;
        MenuAgain();
        Assert.False(BannerShown);
        Assert.Equal(0, PlayCounters.Current.Charges);
    }

    [Theory]
    [InlineData(BillingOutcome.Cancel)]
    [InlineData(BillingOutcome.Failure)]
    public void A_banner_purchase_that_is_not_paid_grants_nothing_and_the_pack_is_offered_again(BillingOutcome outcome)
    {
        _store.StartBilling();
        Game.LaunchCountSessions = 2;
        ToMenu();
        SimulatedBilling.Outcome = outcome;
        int coins = _store.Coins, tokens = _store.Tokens;
        _f.TapOrFail(BannerBuy, "the banner's buy");
        _f.Host.RunFrames(6);
        Assert.Equal((coins, tokens), (_store.Coins, _store.Tokens));
        Assert.False(_f.Data.StarterPackPurchased);
        Assert.Equal(_store.Text("Purchase_Failed"), _store.Message);
        // The session's offer is already spent, so the run count is moved to 4 to earn the next
        // one; the banner returning shows the pack was not marked as bought.
        GameManager.TotalGamesPlayed = 4;
        MenuAgain();
        Assert.True(BannerShown);
    }

    [Fact]
    public void Offline_its_buy_button_explains_and_starts_nothing()
    {
        _store.StartBilling();
        Game.LaunchCountSessions = 2;
        ToMenu();
        // The network goes after the menu is up, so the banner is there to tap. Unlike a paid
        // purchase, the refused tap leaves it on screen.
        Application.InternetReachability = NetworkReachability.NotReachable;
        _f.TapOrFail(BannerBuy, "the banner's buy");
        _f.Host.RunFrames(3);
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        Assert.Equal(_store.Text("No_Network_Connection"), _store.Message);
        Assert.True(BannerShown);
    }
}
