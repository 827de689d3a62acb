using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Costumes;

/// <summary>The costume popup's tabs and its buttons, pressed as a finger would.</summary>
public sealed class CostumePopupTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static CharacterCustomization Popup => CharacterCustomization.instance!;

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    private void Show()
    {
        _f.Gui.CustomizationPopup(true);
        _f.Host.RunFrames(3);
        Assert.True(Popup.GameObject.ActiveInHierarchy, "the costume popup is not shown");
    }

    private PanelButton TabButton(GameObject tab) => tab.GetComponent<PanelButton>()!;

    private (bool Shirts, bool Pants, bool Shoes) Grids => (Popup.ShirtsGrid!.ActiveSelf, Popup.PantsGrid!.ActiveSelf, Popup.ShoesGrid!.ActiveSelf);

    private static bool Ring(GameObject tab) => tab.Transform.Find("Ring")!.GameObject.ActiveInHierarchy;

    [Fact]
    public void Each_showing_starts_on_the_shirts_and_a_tab_swaps_the_grids_and_the_ring()
    {
        ToMenu();
        Show();
        Assert.Equal((true, false, false), Grids);
        Assert.True(Ring(Popup.ShirtsTab!));
        Assert.False(Ring(Popup.PantsTab!) || Ring(Popup.ShoesTab!));

        _f.TapOrFail(TabButton(Popup.ShoesTab!), "the shoes tab");
        Assert.Equal((false, false, true), Grids);
        Assert.True(Ring(Popup.ShoesTab!));
        Assert.False(Ring(Popup.ShirtsTab!) || Ring(Popup.PantsTab!));

        // hidden and shown again: back on the shirts
        _f.Gui.CustomizationPopup(false);
        _f.Host.RunFrames(1);
        Assert.Equal((false, false, false), Grids);
        Show();
        Assert.Equal((true, false, false), Grids);
        Assert.True(Ring(Popup.ShirtsTab!));
    }
}
