using Brakkon;
using Brakkon.KTPlugins.Billing;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The main menu's starter-pack banner played through the menu: offered at the start of every
/// second session and after every fourth run, counted once per showing, bought from its button.
/// </summary>
public sealed class StarterPackBannerTests : IDisposable
{
    private readonly ScreensFixture _f;

    public StarterPackBannerTests()
    {
        IAPManager.Started.Clear();
        _f = ScreensFixture.OnDevice();
        _f.Data.setTutorialState(false);
        _f.Data.StarterPackPurchased = false;
        GameManager.TotalGamesPlayed = 0;
    }

    public void Dispose()
    {
        IAPManager.Started.Clear();
        _f.Dispose();
    }

    private MainMenuPanel Menu => _f.Screens.mainMenu!;
    private GameManager Game => _f.Game;
    private bool BannerShown => Menu.starterPack!.ActiveInHierarchy;

    private void ToMenu()
    {
        _f.RunUntil(() => Game.MenuReady && Menu.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
    }

    /// <summary>Leaves the menu for another screen and comes back, as the player does.</summary>
    private void MenuAgain()
    {
        _f.Gui.showGUI(GUIState.Settings);
        _f.Host.RunFrames(3);
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(3);
    }

    [Fact]
    public void The_fourth_session_offers_the_pack_once_with_its_contents_and_price()
    {
        Game.LaunchCountSessions = 4;
        ToMenu();
        Assert.True(BannerShown);
        Assert.Equal(1, Menu.starterPackEntries);
        // the session's offer moved the run rhythm's count from 0 to 1
        Assert.Equal(1, Game.starterPackDisplayCount);
        Assert.Equal(new[] { "10000", "10" }, Menu.starterPackQuantities.Take(2).Select(l => l.Text));
        Assert.False(Menu.starterPackQuantities[2].Transform.Parent!.GameObject.ActiveSelf);   // no third content in the record
        Assert.Equal("50%", Menu.starterPackOffer!.Text);
        Assert.Equal("BUY", Menu.StarterpackPrice!.Text);

        MenuAgain();
        Assert.False(BannerShown);
        Assert.Equal(1, Menu.starterPackEntries);
    }

    [Fact]
    public void The_third_session_and_the_first_run_lock_offer_nothing()
    {
        Game.LaunchCountSessions = 3;
        ToMenu();
        MenuAgain();
        Assert.False(BannerShown);

        Game.LaunchCountSessions = 4;
        _f.Data.setTutorialState(true);
        MenuAgain();
        Assert.False(BannerShown);
        Assert.True(Game.displayOnSessionStart, "the locked menu used up the session's offer");
    }

    [Fact]
    public void After_runs_the_menu_offers_the_pack_after_the_fourth_and_eighth()
    {
        Game.LaunchCountSessions = 3;
        ToMenu();
        var offered = new List<int>();
        for (int run = 1; run <= 8; run++)
        {
            GameManager.TotalGamesPlayed = run;
            int before = Menu.starterPackEntries;
            MenuAgain();
            if (Menu.starterPackEntries > before) offered.Add(run);
        }
        Assert.Equal(new[] { 4, 8 }, offered);
    }

    [Fact]
    public void Its_buy_button_starts_the_purchase_and_the_banner_goes()
    {
        Game.LaunchCountSessions = 2;
        ToMenu();
        Assert.True(BannerShown);
        _f.TapOrFail(Menu.starterPack!.Transform.Find("Buy")!.GameObject.GetComponent<PanelButton>(), "the banner's buy");
        Assert.Equal(("com.plumo.tinybrakkondash.coinpack4", KTPurchaseType.CONSUMABLE), IAPManager.Started.Single());
        Assert.False(BannerShown);
    }
}
