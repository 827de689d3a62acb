/*
 * Runs the storage permission screen through its outcomes: an old device that skips it, a grant,
 * and a refusal for good. Screen builds the manager and its popup, the host's clock drives the
 * waiting, and the tests click the popup and answer the system dialog. Reaching the game is seen
 * by the "Splash" scene adding its name to a list.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class StorageScreenTests : IDisposable
{
    private readonly DeviceSandbox _s = new();
    private readonly List<string> _loaded = new();

    public StorageScreenTests()
    {
        // Loading "Splash" only records its name, so an empty list means the screen has not let
        // the game go on.
        SceneManager.Register("Splash", 3, () => _loaded.Add("Splash"));
    }

    public void Dispose()
    {
        // The scene catalogue is static, so the entry registered for this test is removed for the
        // tests that follow.
        SceneManager.ClearCatalogue();
        _s.Dispose();
    }

    /// <summary>
    /// Builds the objects storage, popup and box, each a child of the one before, with the
    /// background standing apart. The references are set before a frame is run, so they are in
    /// place once the screen starts to work.
    /// </summary>
    private static MarshmallowPopUp Screen()
    {
        var go = new GameObject("storage");
        var popupGo = new GameObject("popup");
        popupGo.Transform.SetParent(go.Transform, false);
        new GameObject("box").Transform.SetParent(popupGo.Transform, false);
        var popup = popupGo.AddComponent<MarshmallowPopUp>();
        popup.m_bg = new GameObject("bg");
        go.AddComponent<MarshMallowManager>().m_marshmallowpopup = popup;
        return popup;
    }

    [Fact]
    public void An_old_device_goes_on_after_half_a_second_without_the_popup()
    {
        // API level 22 is the last one before Android asked for permissions at run time.
        AndroidDevice.Facts.ApiLevel = 22;
        MarshmallowPopUp popup = Screen();
        // At 0.4 seconds the half-second wait is still running, so nothing may have loaded yet.
        _s.Host.RunSeconds(0.4);
        Assert.Empty(_loaded);
        Assert.True(_s.Host.RunUntil(() => _loaded.Count > 0, 1));
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Granting_storage_through_the_rationale_dialog_reaches_the_screen_and_the_game_goes_on()
    {
        MarshmallowPopUp popup = Screen();
        _s.Host.RunSeconds(0.6);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("Ok", popup.YesLabel);
        popup.ClickYes();
        SystemDialog dialog = AndroidSystemUI.Current.TopDialog!;
        Assert.Contains(MarshMallowManager.RATIONALE, dialog.Message);
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Positive);
        Assert.True(_s.Host.RunUntil(() => _loaded.Count > 0, 2));
        // The grant is kept as 1 in the preferences as well as in the static flag.
        Assert.Equal(1, PlayerPrefs.GetInt("ExternalGranted", 0));
        Assert.True(MarshMallowManager.ExternalGranted);
    }

    [Fact]
    public void A_refusal_for_good_offers_the_app_settings()
    {
        MarshmallowPopUp popup = Screen();
        _s.Host.RunSeconds(0.6);
        popup.ClickYes();
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Negative);
        _s.Host.RunFrames(3);
        popup.ClickYes(); // still "Ok": Android may explain once more
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Negative);
        _s.Host.RunFrames(3);
        // The first refusal leaves the button at "Ok"; the second is final, and the same button
        // now leads to the app settings.
        Assert.Equal("App Settings", popup.YesLabel);
        Assert.Contains("Settings - Apps -Tiny Pellino- Permissions", popup.Description);
        popup.ClickYes();
        Assert.Equal(1, AndroidDevice.SettingsOpened);
        Assert.Empty(_loaded);
    }
}
