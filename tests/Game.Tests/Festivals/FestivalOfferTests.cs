/*
 * Starts the game with a festival file built from a number, brings it to the main menu and checks
 * which festival screen opened by itself. Launch has to come first, because the screen helpers all
 * go through the fixture it stores, and ToMenu then runs frames until an offer has had time to
 * appear. Relaunch starts the game again on the same fixture, which lets a test separate what
 * holds for one launch from what a purchase or a claim settles for good.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.Tests.Panels;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Festivals;

/// <summary>
/// The festival file names the festival in force, and the main menu offers that festival's own
/// screen by itself: the Holi sale while the Holi pack is not bought, the Diwali gift while it is not
/// claimed; once per launch, and not at all during the first-run tutorial.
/// </summary>
public sealed class FestivalOfferTests : IDisposable
{
    private int _festival;
    private StoreFixture? _store;

    private StoreFixture Launch(int festival, bool tutorial = false)
    {
        _festival = festival;
        _store = new StoreFixture(beforeScene: () =>
        {
            // Only the festival file is replaced; other names still get their packaged text. The
            // number is read from the field at each call, so a relaunch sees the same festival.
            PluginsManager.FileDataSource = (name, _) => name == "FestivalsConfigData.txt"
                ? "{\"festival\": " + _festival.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"
                : Utility.GetPackagedFileData(name);
        });
        if (tutorial) _store.Data.setTutorialState(true);
        return _store;
    }

    public void Dispose() => _store?.Dispose();

    private ScreensFixture F => _store!.Screens;
    private bool HoliShown => F.Gui.HoliSalePopUp is { ActiveInHierarchy: true };
    /// <summary>
    /// The gift is a GUI state of its own, so both the state and the visible panel must agree; the
    /// Holi sale is a pop-up and is judged by its object alone. A null object counts as not shown
    /// in both.
    /// </summary>
    private bool DiwaliShown => F.Gui.guiState == GUIState.DiwaliRewardPanel && F.Gui.DiwaliRewardPanel is { ActiveInHierarchy: true };

    private void ToMenu()
    {
        F.RunUntil(() => F.Game.MenuReady, 6, "the main menu never came up");
        // The extra frames give an offer time to open, and an unwanted one time to show itself,
        // before a test asserts that nothing is up.
        F.Host.RunFrames(10);
    }

    [Theory]
    [InlineData(10, true, false)]    // Holi: the sale
    [InlineData(7, false, true)]     // Diwali: the gift
    [InlineData(0, false, false)]    // no festival
    [InlineData(1, false, false)]    // another festival
    public void The_menu_offers_the_screen_of_the_festival_the_file_names(int festival, bool holi, bool diwali)
    {
        Launch(festival);
        ToMenu();
        Assert.Equal((Festival)festival, F.Game.activeFestival);
        Assert.Equal((holi, diwali), (HoliShown, DiwaliShown));
    }

    [Fact]
    public void The_Holi_sale_opens_once_a_launch_and_no_more_once_its_pack_is_bought()
    {
        Launch(10);
        ToMenu();
        Assert.True(HoliShown);
        F.Gui.HoliSalePopUp!.SetActive(false);
        // back at the menu in the same launch: not again
        F.Gui.showGUI(GUIState.Settings);
        F.Gui.showGUI(GUIState.MainMenu);
        F.Host.RunFrames(10);
        Assert.False(HoliShown);

        _store!.Buy("festival.holi", KTPurchaseType.NON_CONSUMABLE);
        Assert.True(_store.Data.HoliSalePurchased);
        // A new launch would offer the sale again, so after this only the recorded purchase can
        // hold it back.
        _store.Relaunch();
        ToMenu();
        Assert.False(HoliShown);
    }

    [Fact]
    public void The_back_key_closes_the_Holi_sale_the_menu_offered_and_only_the_next_one_asks_to_quit()
    {
        Launch(10);
        ToMenu();
        Assert.True(HoliShown);
        F.Harness.Back();
        Assert.False(HoliShown, "the back key left the Holi sale up: " + F.Harness.Where());
        // The first press must be used up by the sale; if it also reached the menu, the quit
        // pop-up would already be open here.
        Assert.False(PopupManager.PopupActive, "the back key on the Holi sale asked to quit behind it");
        Assert.Equal(GUIState.MainMenu, F.Gui.guiState);
        F.Harness.Back();
        Assert.IsType<QuitGamePopUp>(PopupManager.Instance?.Shown);
    }

    [Fact]
    public void The_Diwali_gift_opens_until_it_is_claimed()
    {
        Launch(7);
        ToMenu();
        Assert.True(DiwaliShown);
        // Taken before the claim, so the check is for exactly one more box whatever the count was
        // at the start.
        int boxes = _store!.Data.GetNumOfMysteryBoxCollected();
        F.TapOrFail(F.Screens.diwaliReward!.ClaimButton, "claim");
        F.Host.RunFrames(3);
        Assert.Equal(1, PlayerPrefs.GetInt(MainMenuPanel.DiwaliClaimedKey, 0));
        Assert.Equal(boxes + 1, _store.Data.GetNumOfMysteryBoxCollected());

        _store.Relaunch();
        ToMenu();
        Assert.False(DiwaliShown);
        Assert.Equal(GUIState.MainMenu, F.Gui.guiState);
    }

    [Fact]
    public void During_the_first_run_tutorial_no_festival_screen_is_offered()
    {
        Launch(7, tutorial: true);
        // Launch sets the tutorial flag only once its fixture is built, so the menu is shown again
        // here with the flag already on.
        F.Gui.showGUI(GUIState.MainMenu);
        ToMenu();
        Assert.False(DiwaliShown);
    }
}
