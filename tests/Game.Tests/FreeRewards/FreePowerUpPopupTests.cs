/*
 * Checks that showing the run-start power-up popup sets its buttons' click types, hides the
 * tutorial's skip button and claims the popup banner, and that leaving it gives the banner up. The
 * test opens the popup during a run, spoils one button, shows the popup again and then leaves
 * through the click receiver.
 */
using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.FreeRewards;

/// <summary>The run-start free power-up popup: its buttons' click types, the HUD's skip button hidden, its banner while shown.</summary>
public sealed class FreePowerUpPopupTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public void Dispose()
    {
        PopupManager.ClosePopup<FreePowerUpPopUp>();
        _f.Dispose();
    }

    [Fact]
    public void Each_showing_gives_the_buttons_their_click_types_and_hides_the_skip_tutorial_button()
    {
        _f.Run.ToRun();
        // Forced on first, so that finding it off later proves that the popup hid it.
        TopLeftPanel.instance!.skipFtueObject!.SetActive(true);
        FreePowerUpPopUp popup = PopupManager.ActivatePopUp<FreePowerUpPopUp>(Popup.FreePowerUp)!;
        // a template that carries other click types is put right when shown
        popup.Shield_btn!.clickType = ClickType.NONE;
        // Switching the object off and on counts as a new showing, which must overwrite the click
        // type spoiled above.
        popup.GameObject.SetActive(false);
        popup.GameObject.SetActive(true);
        _f.Host.RunFrames(2);
        // The pairs do not follow the field names: Continue_btn carries the click type that shows
        // the ad, and Cancel_btn the one that continues without it.
        Assert.Equal(
            new[] { ClickType.OnClickShieldBtn, ClickType.OnClickSpeedboost_btn, ClickType.OnClickMagnet_btn, ClickType.FreePowerUpAdShow, ClickType.FreePowerUpContinue },
            new[] { popup.Shield_btn, popup.Speedboost_btn!, popup.Magnet_btn!, popup.Continue_btn!, popup.Cancel_btn! }.Select(b => b.clickType));
        Assert.False(TopLeftPanel.instance.skipFtueObject.ActiveSelf);
        Assert.Equal("Banner_PopUps", QuitGamePopUp.BannerAdPlacement);
        // Sends the click type straight to the receiver, as the number a button would pass. The
        // popup must then be gone and the banner placement null again.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.FreePowerUpContinue));
        _f.Host.RunFrames(2);
        Assert.Equal(0, PopupManager.CountOf<FreePowerUpPopUp>());
        Assert.Null(QuitGamePopUp.BannerAdPlacement);
    }
}
