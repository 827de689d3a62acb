/*
 * Launches a simulated app through StartupFixture and checks what a player meets at three points
 * of startup: the logos of the first scene, the update popup in QualityCheck and the loading
 * screen of the main scene. A test launches, runs frames until a condition holds, then reads live
 * objects found by type. Settings that steer a launch go in through the beforeFirstScene hook, so
 * they must be chosen before the app starts. xUnit builds a new class instance for each test case,
 * and with it a new fixture, while static state outlives the instance and is put back in
 * DisposeAsync.
 */
using System.Numerics;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Engine;
using Brakkon.Tests.RemoteConfig;

namespace Brakkon.Tests.Startup;

/// <summary>The update popup as a player meets it in "QualityCheck": what it shows and what its buttons do.</summary>
public sealed class UpdatePopupTests : IAsyncLifetime
{
    private const string StoreUrl = "https://play.google.com/store/apps/details?id=com.corvantagames.tinybrakkondash";
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        ProcessState.ResetAll();
        // This static is assigned through LaunchWith's delegate and outlives the test; cleared
        // here, one test's offer can't reach a later launch.
        KTGameUpdateManager.configData = null;
    }

    public enum Offer { None, Optional, Forced }

    private string Scene => _app.Host.World.ActiveScene.Name;

    /// <summary>
    /// Starts the app with the given offer and returns once it has reached QualityCheck, so callers
    /// can look for the popup straight away.
    /// </summary>
    private void LaunchWith(Offer offer)
    {
        _app.Launch(beforeFirstScene: () =>
        {
            // The configuration is built when the game runs its check, not when the hook runs. The
            // offer becomes two flags: None gives false and false, Optional gives changed but not
            // forced, Forced gives true for both.
            ForceUpdateManager.UpdateCheck = () => KTGameUpdateManager.configData = new GameUpdateConfigData
            {
                AppStoreUrlAndroid = StoreUrl,
                IsVersionChanged = offer != Offer.None,
                IsForceUpdate = offer == Offer.Forced,
            };
        });
        Assert.True(_app.RunUntil(() => _app.InQualityCheck, maxGameSeconds: 15), _app.Tail());
        // Reaching the scene is not enough to find the popup shown, so ten more frames let it come
        // up.
        _app.Host.RunFrames(10);
    }

    /// <summary>
    /// The pattern gives false for null, so an absent popup or button counts as hidden, as does one
    /// whose parent is inactive.
    /// </summary>
    private static bool Visible(GameObject? go) => go is { ActiveInHierarchy: true };

    /// <summary>
    /// The true argument takes in inactive objects. The forced case needs it, because it reads the
    /// label of a skip button that is hidden.
    /// </summary>
    private static string LabelOf(GameObject button) => button.GetComponentInChildren<UILabel>(true)!.Text;

    // A tap where the player sees the button (window pixels, y up).
    private void Tap(GameObject button)
    {
        // The button's place goes from world to root units to window pixels, so the tap follows
        // the current layout and no coordinates are fixed in the tests.
        UIRoot root = UIRoot.Find(button.Transform)!;
        Vector3 at = root.WorldToRoot(button.Transform.Position);
        Vector2 screen = root.UIToScreen(new Vector2(at.X, at.Y));
        _app.Host.Input.TouchDown(0, screen);
        // Press and release must fall in different frames for the game to see a touch begin and
        // then end; the two frames afterwards let the click take effect.
        _app.Host.Step();
        _app.Host.Input.TouchUp(0, screen);
        _app.Host.RunFrames(2);
    }

    /// <summary>
    /// With no offer the launch must leave QualityCheck for LegalPermissions within 2 game seconds;
    /// with an offer it must still be in QualityCheck, with the popup's texts and buttons matching
    /// the kind of offer.
    /// </summary>
    [Theory]
    [InlineData(Offer.None)]
    [InlineData(Offer.Optional)]
    [InlineData(Offer.Forced)]
    public void The_popup_shows_the_offer_the_configuration_makes(Offer offer)
    {
        LaunchWith(offer);
        ForceUpdatePopup? popup = EngineObject.FindObjectOfType<ForceUpdatePopup>(true);
        if (offer == Offer.None)
        {
            // nothing offered: the launch goes on without the popup ever showing
            Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 2), _app.Tail());
            // The popup was looked up before the scene changed and may be destroyed by now, so
            // IsAlive is tested before its GameObject is touched.
            Assert.False(popup is { IsAlive: true } && Visible(popup.GameObject));
            return;
        }
        Assert.Equal(GameScenes.QualityCheck, Scene);
        Assert.NotNull(popup);
        Assert.True(Visible(popup!.GameObject));
        Assert.Equal(Globals.GetEnglishText("Update_Title"), popup.title!.Text);
        Assert.Equal(Globals.GetEnglishText(offer == Offer.Forced ? "Update_Forced_Desc" : "Update_Optional_Desc"), popup.message!.Text);
        Assert.True(Visible(popup.yesBtn));
        Assert.Equal(Globals.GetEnglishText("Update_Yes"), LabelOf(popup.yesBtn!));
        Assert.Equal(offer == Offer.Optional, Visible(popup.skipBtn));
        // Checked for the forced offer too, where the button is hidden but keeps its text.
        Assert.Equal(Globals.GetEnglishText("Update_Skip"), LabelOf(popup.skipBtn!));
        // optional: the two side by side; forced: Update alone, centred
        Assert.Equal(offer == Offer.Optional ? 160f : 0f, popup.yesBtn!.Transform.LocalPosition.X);
        if (offer == Offer.Optional) Assert.Equal(-160f, popup.skipBtn!.Transform.LocalPosition.X);
    }

    /// <summary>The popup read on a phone held either way: whole in the window, its words and buttons' labels still readable.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    public void The_popup_is_laid_for_the_windows_shape(int width, int height)
    {
        // The optional offer shows both buttons, which gives three texts to measure. The window is
        // resized after the popup is up, so the layout has to follow a change of shape, and the
        // two frames below give it time to.
        LaunchWith(Offer.Optional);
        Screen.SetResolution(width, height, false);
        _app.Host.RunFrames(2);
        ForceUpdatePopup popup = EngineObject.FindObjectOfType<ForceUpdatePopup>(true)!;
        UIRoot root = UIRoot.Find(popup.Transform)!;
        Vector2 v = root.VisibleSize;
        UISprite card = popup.Transform.Find("Card")!.GameObject.GetComponent<UISprite>()!;
        Vector4 r = RootRect(root, card);
        // Root units have their origin at the window's centre, so the edges lie at plus and minus
        // half the visible size. In r, X and Y are the lower left corner, Z and W the upper right.
        Assert.True(r.X >= -v.X / 2 && r.Y >= -v.Y / 2 && r.Z <= v.X / 2 && r.W <= v.Y / 2, $"the popup {r} leaves the window {v}");
        // on the phone's own frame (720 pixels wide) the words keep most of their size
        float frameScale = Math.Min(width, height) / 720f;
        foreach (UILabel label in new[] { popup.message!, popup.yesBtn!.GetComponentInChildren<UILabel>(true)!, popup.skipBtn!.GetComponentInChildren<UILabel>(true)! })
        {
            // Dividing by the root's own scale leaves the label's scale within the root;
            // PixelScale then turns root units into window pixels.
            float pixels = label.FontSize * label.Transform.LossyScale.Y / root.Transform.LossyScale.Y * root.PixelScale;
            // The floor follows the window's shorter side: 17 pixels at 1280x720 and 720x1280, and
            // 25.5 at 1080x2340, where 1080 / 720 is 1.5.
            Assert.True(pixels >= 17f * frameScale, $"\"{label.Text}\" draws {pixels:0.0} window pixels high in a {width}x{height} window");
        }
    }

    /// <summary>
    /// Gives a widget's rectangle in root units as left, bottom, right, top. Two opposite corners
    /// are enough only while the widget isn't turned by an odd angle against the root.
    /// </summary>
    private static Vector4 RootRect(UIRoot root, UIWidget w)
    {
        // System.Numerics multiplies row vectors from the left, so the widget's matrix must come
        // first and the root's inverse second.
        Matrix4x4 m = w.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        Vector4 r = w.LocalRect;
        Vector3 a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m), b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        // A negative scale can swap the corners, so the smaller and larger values are sorted out
        // again.
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Theory]
    [InlineData(Offer.Optional)]
    [InlineData(Offer.Forced)]
    public void Update_opens_the_store_and_keeps_the_popup_and_only_an_optional_one_can_be_put_off(Offer offer)
    {
        LaunchWith(offer);
        ForceUpdatePopup popup = EngineObject.FindObjectOfType<ForceUpdatePopup>(true)!;

        // The list of opened addresses is static and may already hold entries, so the test
        // compares against a count taken before the tap.
        int opened = Application.OpenedUrls.Count(u => u == StoreUrl);
        Tap(popup.yesBtn!);
        Assert.Equal(opened + 1, Application.OpenedUrls.Count(u => u == StoreUrl));
        // Half a minute is not needed: thirty frames are enough to catch a popup that closes, or a
        // launch that moves on, after the store was opened.
        _app.Host.RunFrames(30);
        Assert.Equal(GameScenes.QualityCheck, Scene);
        Assert.True(Visible(popup.GameObject));

        if (offer == Offer.Forced)
        {
            // where Later would be, a tap does nothing: there is no way past a forced update
            Tap(popup.skipBtn!);
            // RunUntil returns false when its time runs out, so this passes after 3 game seconds
            // without a change of scene.
            Assert.False(_app.RunUntil(() => Scene != GameScenes.QualityCheck, maxGameSeconds: 3));
            return;
        }
        Tap(popup.skipBtn!);
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 2), _app.Tail());
    }
}

/// <summary>The main scene's loading screen: up with a tip when the scene starts, gone once the menu is ready.</summary>
public sealed class MainSceneLoadingTests : IAsyncLifetime
{
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        ProcessState.ResetAll();
    }

    [Fact]
    public void The_loading_screen_shows_a_tip_until_the_menu_is_ready()
    {
        _app.Launch(beforeFirstScene: () =>
        {
            // Both values must be stored before the first scene, because the test taps nothing and
            // relies on the launch reaching the main scene by itself.
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 12); // a minor: no permission flow
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => EngineObject.FindObjectOfType<MainSceneLoading>() != null, maxGameSeconds: 20), _app.Tail());
        MainSceneLoading loading = EngineObject.FindObjectOfType<MainSceneLoading>()!;
        _app.Host.Step();
        Assert.True(loading.Shown);
        UILabel tip = loading.screen!.Transform.Find("TipBar/Tip")!.GameObject.GetComponent<UILabel>()!;
        // Which tip is drawn isn't fixed, so the text may be that of any key from loading_tip_0 up
        // to TipCount - 1.
        Assert.Contains(tip.Text, Enumerable.Range(0, LoadingBar.TipCount).Select(i => Globals.GetText("loading_tip_" + i, true)));
        Assert.True(_app.RunUntil(() => GameManager.instance is { MenuReady: true }, maxGameSeconds: 20), _app.Tail());
        // The screen gets one frame to react to MenuReady before it must be gone.
        _app.Host.Step();
        Assert.False(loading.Shown);
    }
}

/// <summary>The first scene's logos: shown for their 4 s before remote configuration starts.</summary>
public sealed class LogoTests : IAsyncLifetime
{
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        ProcessState.ResetAll();
    }

    [Fact]
    public void The_catalogue_first_scene_shows_its_logos_for_four_seconds_then_moves_on()
    {
        _app.Launch();
        LogoFade logos = EngineObject.FindObjectOfType<LogoFade>(true)!;
        Assert.True(logos.GameObject.ActiveInHierarchy);
        // The two checks stand on either side of the 4 s mark, at 3.8 s and 4.2 s, which leaves
        // 0.2 s each way for frame rounding.
        _app.Host.RunSeconds(3.8);
        Assert.True(logos.GameObject.ActiveInHierarchy);
        Assert.False(_app.InQualityCheck);
        _app.Host.RunSeconds(0.4);
        // The logos may be hidden or destroyed by this time, and either counts as gone; IsAlive
        // comes first so a destroyed object isn't asked for its GameObject.
        Assert.False(logos.IsAlive && logos.GameObject.ActiveInHierarchy);
        // the remote configuration's start then ends on worker threads, on a busy machine in more frames
        Assert.True(_app.RunUntil(() => _app.InQualityCheck, maxGameSeconds: 20), _app.Tail());
    }
}
