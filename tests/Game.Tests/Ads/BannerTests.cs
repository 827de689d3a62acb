/*
 * Drives the game through a test harness over a simulated ad network and checks which banner is
 * up, where it sits and what it does to the layout beneath. Each case that plays the game boots
 * with Online, walks to a screen by presses and frames, and mostly reads the result through Shown,
 * which first lets the network's answer arrive. The layout cases turn widget rectangles into
 * window pixels with OnScreen and walk a screen's tree with Below to find overlaps. Fill, answer
 * delay and double answers are static state of the simulators, so a case must set them before the
 * banner request they are meant to affect.
 */
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.Ads;

/// <summary>
/// Banners of the shipped game over the simulated banner network: which screen shows which banner
/// where, what ad removal does, and what a slow, failing or repeating network does to the screens.
/// </summary>
public sealed class BannerTests
{
    /// <summary>
    /// Boots a returning player to the menu and then lets the banner network fill. A case that
    /// wants an empty network sets Fill again after this call and before the screen that asks.
    /// </summary>
    private static GameHarness Online()
    {
        var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        SimulatedAdNetworks.Get(SimulatedBanners.NETWORK).Fill = AdFill.Fill;
        return h;
    }

    /// <summary>
    /// Throws when no manager exists yet, so a case that reads the counters too early stops with
    /// this message instead of a null reference.
    /// </summary>
    private static KTAdmobManager Banners => KTAdmobManager.Existing ?? throw new InvalidOperationException("no banner was ever asked for");

    /// <summary>
    /// Gives the placement and position of the banner on display, or null for none. It is not a
    /// plain read: it runs the game for the answer delay plus two frames, so game time moves on
    /// with each call.
    /// </summary>
    private static (string placement, int position)? Shown(GameHarness h)
    {
        h.RunFrames(SimulatedBanners.AnswerFrames + 2);
        KTAdmobManager? m = KTAdmobManager.Existing;
        // The manager and the network must agree: a loaded view that is not destroyed on one side,
        // a banner on display on the other. If either is missing the answer is null.
        return m is { bannerView: { Loaded: true, Destroyed: false } } && SimulatedBanners.Shown is not null ? (m.bannerPlacement, m.bannerPosition) : null;
    }

    /// <summary>
    /// Counts logged banner impressions of one placement. Where earlier banners may already have
    /// logged some, compare with a count taken beforehand.
    /// </summary>
    private static int Floaters(string placement) =>
        KTAnalyticsSinks.Firebase.Recent.Count(e => e.Name == "Watch_Ad" && (string?)e["AdType"] == "Floater" && (string?)e["PlacementName"] == placement);

    [Fact]
    public void Each_screen_shows_its_banner_where_it_belongs_and_the_run_keeps_its_buttons_clear()
    {
        using var h = Online();
        Assert.Null(Shown(h));

        h.ToRun();
        Assert.Equal(("Banner_Ingame", KTAdmobManager.TOP), Shown(h));
        Assert.True(SimulatedBannerView.Existing!.StripShown);
        // the HUD's top row steps below the banner: the pause button stays uncovered
        HudBannerInset inset = TopLeftPanel.instance!.GameObject.GetComponent<HudBannerInset>()!;
        Assert.True(inset.Inset);
        GameObject pause = h.Gui.pauseButton!;
        // Adding 50 takes the button's position to its upper edge. The check below therefore
        // allows the button a local Y of at most 590 minus the banner height.
        float pauseTop = pause.Transform.LocalPosition.Y + 50;
        Assert.True(pauseTop <= 640 - SimulatedBanners.BannerHeight, "the pause button reaches under the banner: " + pauseTop);

        h.Press(ClickType.Pause);
        h.RunFrames(3);
        Assert.Null(Shown(h));
        Assert.False(SimulatedBannerView.Existing!.StripShown);
        h.Press(ClickType.Resume);
        // The run does not go on in the frame of the press, so the case waits until it is active
        // and unpaused before it expects the top banner back.
        h.RunUntil(() => h.Game.gameActive && !h.Game._gamePaused, GameHarness.Frames(6), "the run did not resume");
        Assert.Equal(("Banner_Ingame", KTAdmobManager.TOP), Shown(h));

        ShippedGameTests.DieOnTheTrack(h);
        Assert.Equal(("Banner_PopUps", KTAdmobManager.BOTTOM), Shown(h));
        ShippedGameTests.DeclineToResults(h);
        Assert.Equal(("Banner_Result", KTAdmobManager.TOP), Shown(h));

        h.Press(ClickType.MainMenu);
        h.RunUntil(() => h.Game.MenuReady, GameHarness.Frames(10), "Home did not lead to the main menu");
        Assert.Null(Shown(h));

        // the quit popup's banner has its own unit: it loads like the others
        h.Back();
        h.RunUntil(() => PopupManager.Instance?.Shown is QuitGamePopUp, GameHarness.Frames(2), "the back key at the menu opened no quit popup");
        Assert.Equal(("Banner_GameExit", KTAdmobManager.BOTTOM), Shown(h));
        // The failure count belongs to the manager, not to one banner, so zero here also speaks
        // for the screens visited earlier in the walk.
        Assert.Equal(0, Banners.bannersFailed);
        h.Press(ClickType.MainmenupopupNo);
        h.RunUntil(() => PopupManager.Instance?.Shown is not QuitGamePopUp, GameHarness.Frames(2), "No did not close the quit popup");
        // the quit popup's banner went with it (a queued popup may bring its own)
        Assert.NotEqual("Banner_GameExit", Shown(h)?.placement);
        // Exactly one impression, although the popup stayed up over many frames: the event goes
        // with the banner's loading, not with its being on screen.
        Assert.Equal(1, Floaters("Banner_GameExit"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]    // closed early: the offer stays, and so does the run's banner over it
    public void After_the_free_power_ups_video_the_run_has_its_top_banner_again(bool watched)
    {
        using var h = Online();
        // The video comes from a different network than the banner, so it needs its own fill;
        // Viewer then decides how the video ends.
        SimulatedAdNetworks.Get("IRONSOURCE").Fill = AdFill.Fill;
        SimulatedAdNetworks.Viewer = _ => watched ? AdViewerOutcome.Watched : AdViewerOutcome.ClosedEarly;
        h.Game.Boost_count = 5;
        h.Press(ClickType.PlaceholderTutorial);
        h.RunUntil(() => PopupManager.CountOf<FreePowerUpPopUp>() == 1, GameHarness.Frames(10), "no free power-up offer at the run start");
        Assert.Equal(("Banner_PopUps", KTAdmobManager.BOTTOM), Shown(h));

        h.Press(ClickType.OnClickShieldBtn);
        // Watched: the boost video was logged as shown and the count went from 5 to 4, so both
        // halves are true. Closed early: at least one half must be false, as it is when the count
        // stays at 5.
        Assert.Equal(watched, SimulatedAdNetworks.Log.Any(e => e.Rewarded && e.Placement == KTAdSupportManager.BOOST && e.What == "shown") && h.Game.Boost_count == 4);
        Assert.Equal(("Banner_Ingame", KTAdmobManager.TOP), Shown(h));
        if (watched) h.RunUntil(() => h.Game.gameActive && !h.Game._gamePaused, GameHarness.Frames(6), "the run did not go on after the video");
    }

    // a widget's rectangle on the screen, in pixels from the bottom left
    private static (float left, float bottom, float right, float top) OnScreen(Transform t, Vector4 rect)
    {
        // The root is needed for the step to pixels, so a widget outside any UI root stops the
        // case rather than yielding a meaningless rectangle.
        UIRoot root = UIRoot.Find(t) ?? throw new InvalidOperationException(t.GameObject.Name + " is on no UI root");
        // Takes a point from the widget's own space to world space, then into the root's space,
        // and from there to window pixels. Scales and offsets of the parents in between are
        // thereby included.
        Vector2 At(float x, float y)
        {
            Vector3 p = root.Transform.InverseTransformPoint(t.TransformPoint(new Vector3(x, y, 0)));
            return root.UIToScreen(new Vector2(p.X, p.Y));
        }
        Vector2 a = At(rect.X, rect.Y), b = At(rect.Z, rect.W);
        // The two corners are sorted, so a mirrored widget still gives left below right and bottom
        // below top, which the overlap tests rely on.
        return (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Walks the descendants depth first, each parent before its children and without the starting
    /// transform itself. It does not filter by active state, so callers check that. The walk is
    /// lazy: the tree must not change while it is being enumerated.
    /// </summary>
    private static IEnumerable<Transform> Below(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            yield return c;
            foreach (Transform d in Below(c)) yield return d;
        }
    }

    [Theory]
    [InlineData(ClickType.Settings, "Banner_PopUps", ClickType.BackFromSettings, 1280, 720)]
    [InlineData(ClickType.Leaderboards, "Banner_Leaderboard", ClickType.BackFromLeaderboard, 1280, 720)]
    [InlineData(ClickType.Settings, "Banner_PopUps", ClickType.BackFromSettings, 720, 1280)]
    [InlineData(ClickType.Leaderboards, "Banner_Leaderboard", ClickType.BackFromLeaderboard, 720, 1280)]
    public void A_screen_under_a_bottom_banner_keeps_its_buttons_clear_of_it(ClickType open, string placement, ClickType back, int width, int height)
    {
        using var h = Online();
        // The size is set before the screen is opened, so the strip and the buttons are measured
        // in the window under test, once wide and once tall for each screen.
        Screen.SetResolution(width, height, false);
        h.Press(open);
        Assert.Equal((placement, KTAdmobManager.BOTTOM), Shown(h));
        // The strip's "Back" child is the widget whose rectangle stands for the banner's area;
        // First throws if the view has no such child.
        Transform strip = Below(SimulatedBannerView.Existing!.Transform).First(t => t.GameObject.Name == "Back");
        var banner = OnScreen(strip, strip.GameObject.GetComponent<UIWidget>()!.LocalRect);
        GameObject screen = open == ClickType.Settings ? h.Screens.settings!.GameObject : h.Screens.leaderboard!.GameObject;
        var covered = new List<string>();
        foreach (Transform t in Below(screen.Transform))
        {
            // A button here is an active object with both an enabled hit area and a click
            // receiver; anything less cannot be pressed and may lie under the banner.
            if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<UIHitArea>() is not { Enabled: true } hit || t.GameObject.GetComponent<GUIClickEventReceiver>() is null) continue;
            var r = OnScreen(t, hit.LocalRect);
            // The comparisons are strict, so edges that just touch do not count: with the banner's
            // top at 100, a button whose bottom is at 100 is clear and one at 99 is covered.
            if (r.left < banner.right && r.right > banner.left && r.bottom < banner.top && r.top > banner.bottom) covered.Add(t.GameObject.Name);
        }
        Assert.True(covered.Count == 0, "under the banner: " + string.Join(", ", covered));
        // raised, its Back is the uppermost thing where a finger presses it
        Assert.True(GUIClickEventReceiver.FindPressable(back, out string why) is not null, why);
        // and nothing the screen shows runs under a raised button: a list's lower rows end above it
        var hidden = new List<string>();
        foreach (BannerLift lift in Below(screen.Transform).Select(t => t.GameObject.GetComponent<BannerLift>()).OfType<BannerLift>().Where(l => l.Lifted && l.GameObject.ActiveInHierarchy))
        {
            var b = OnScreen(lift.Transform, lift.GameObject.GetComponent<UIWidget>()!.LocalRect);
            foreach (Transform t in Below(screen.Transform))
            {
                // Skips the raised button's own caption, which lies on it by design, and labels a
                // player cannot read: inactive, blank or nearly transparent ones.
                if (t.IsChildOf(lift.Transform) || !t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<UILabel>() is not { } l || l.Text.Trim().Length == 0 || l.FinalAlpha < 0.05f) continue;
                // A list row scrolled out of its clipping panel still has a rectangle. Testing the
                // label's centre against the panel keeps such rows from being reported as hidden.
                if (l.Panel is { } p && !p.IsVisible(t.TransformPoint(new Vector3(l.LocalCenter, 0)))) continue;
                var r = OnScreen(t, l.LocalRect);
                if (r.left < b.right && r.right > b.left && r.bottom < b.top && r.top > b.bottom) hidden.Add(t.Parent!.GameObject.Name + "/" + t.GameObject.Name + " under " + lift.GameObject.Name);
            }
        }
        Assert.True(hidden.Count == 0, "under a raised button: " + string.Join(", ", hidden));

        // the banner gone (as a bought ad removal takes it down), the buttons stand where they were laid
        BannerLift[] lifts = Below(screen.Transform).Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.GameObject.GetComponent<BannerLift>()).OfType<BannerLift>().ToArray();
        // Without this the two checks over all lifts would pass on an empty array.
        Assert.NotEmpty(lifts);
        // The heights must be taken while the banner is still up; after the destroy there would be
        // nothing to compare with.
        float[] raised = lifts.Select(l => l.Transform.LocalPosition.Y).ToArray();
        Banners.DestroyBannerAd();
        h.RunFrames(2);
        Assert.All(lifts, l => Assert.False(l.Lifted));
        // Each button has to come down by at least 1 unit, so one that was marked as lifted but
        // did not move fails, and by no more than the banner's height plus 8.
        Assert.All(lifts.Select((l, i) => raised[i] - l.Transform.LocalPosition.Y), d => Assert.InRange(d, 1f, SimulatedBanners.BannerHeight + 8f));
    }

    public static TheoryData<LanguageSelectionType, int, int> ResultWindows() => new()
    {
        { LanguageSelectionType.English, 720, 1280 }, { LanguageSelectionType.Arabic, 720, 1280 },
        { LanguageSelectionType.English, 1280, 720 }, { LanguageSelectionType.Arabic, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(ResultWindows))]
    public void The_results_under_their_top_banner_keep_the_balances_the_video_offer_and_the_new_best_in_sight(LanguageSelectionType language, int width, int height)
    {
        using var h = Online();
        PlayerPrefs.SetInt("language", (int)language);
        Screen.SetResolution(width, height, false);
        // a first run beats the best of none: the results fly the new-best ribbon; no banner fills yet
        SimulatedAdNetworks.Get(SimulatedBanners.NETWORK).Fill = AdFill.NoFill;
        h.ToRun();
        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);
        Assert.Null(Shown(h));
        EndGamePanel results = h.Screens.endGame!;
        Assert.True(results.highScore is { ActiveInHierarchy: true }, "no new-best ribbon: " + h.Where());
        // Positions without a banner, the reference for both later comparisons: under the banner
        // in a wide window, and after the banner is gone.
        Vector3[] laid = ResultParts.Select(p => results.Transform.Find(p)!.LocalPosition).ToArray();
        Assert.Equal("", ResultPartsFaults(results, width, height));

        // the banner comes: nothing of the screen a player reads or presses lies under it, and the parts still stand apart
        SimulatedAdNetworks.Get(SimulatedBanners.NETWORK).Fill = AdFill.Fill;
        // The results already asked for their banner and got no fill, so the case repeats the
        // request by hand with the panel's own placement.
        UiAds.Banner(true, EndGamePanel.BannerPlacement, UiAds.BANNER_TOP);
        Assert.Equal(("Banner_Result", KTAdmobManager.TOP), Shown(h));
        Transform strip = Below(SimulatedBannerView.Existing!.Transform).First(t => t.GameObject.Name == "Back");
        var banner = OnScreen(strip, strip.GameObject.GetComponent<UIWidget>()!.LocalRect);
        var covered = new List<string>();
        foreach (Transform t in Below(results.Transform))
        {
            if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<UIWidget>() is not { } w || w.FinalAlpha < 0.05f) continue;
            bool read = w is UILabel l && l.Text.Trim().Length > 0;
            bool pressed = t.GameObject.GetComponent<UIHitArea>() is { Enabled: true };
            // Backgrounds and pictures may run under the banner; what has to stay clear is
            // non-blank text and whatever takes a press.
            if (!read && !pressed) continue;
            var r = OnScreen(t, w.LocalRect);
            if (r.left < banner.right && r.right > banner.left && r.bottom < banner.top && r.top > banner.bottom) covered.Add(t.GameObject.Name);
        }
        Assert.True(covered.Count == 0, "under the banner: " + string.Join(", ", covered));
        Assert.Equal("", ResultPartsFaults(results, width, height));
        // a window whose sides keep the top row clear of the banner moves nothing for it
        Vector3[] under = ResultParts.Select(p => results.Transform.Find(p)!.LocalPosition).ToArray();
        // Positions are compared for the wide window alone. In the tall one the parts may shift,
        // provided the two checks above hold.
        if (width > height) Assert.Equal(laid, under);

        // the banner gone (a bought ad removal takes it down), every part stands where it was laid
        Banners.DestroyBannerAd();
        h.RunFrames(2);
        // Compared without a tolerance, so the parts must return to the recorded positions and not
        // merely close to them.
        Assert.Equal(laid, ResultParts.Select(p => results.Transform.Find(p)!.LocalPosition));
    }

    [Fact]
    public void Home_from_the_results_draws_no_frame_of_the_menu_under_the_results_banner()
    {
        using var h = Online();
        h.ToRun();
        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);
        Assert.Equal(("Banner_Result", KTAdmobManager.TOP), Shown(h));
        Assert.True(SimulatedBannerView.Existing!.StripShown);
        h.Press(ClickType.MainMenu);
        // frame by frame: by the first frame the menu is drawn in, the results' banner is gone from the window
        for (int i = 0; i < GameHarness.Frames(10) && !h.Screens.mainMenu!.GameObject.ActiveInHierarchy; i++) h.RunFrames(1);
        // The loop above also ends when its frames run out, so this tells a menu that never came
        // from one that did.
        Assert.True(h.Screens.mainMenu!.GameObject.ActiveInHierarchy, "Home never led to the menu: " + h.Where());
        // Read directly, because Shown would run further frames and miss the one in question. The
        // strip may be up with another placement's banner, hence the comparison by ad unit.
        Assert.False(SimulatedBannerView.Existing.StripShown && SimulatedBanners.Shown?.AdUnitId == KTAdmobManager.AdUnitOf(EndGamePanel.BannerPlacement),
            "the menu's first frame is drawn under the results' banner");
        // Covers what the check above lets through: with no banner on the network side the ad unit
        // is null and matches nothing, yet the strip could still be drawn.
        Assert.False(SimulatedBannerView.Existing.StripShown && SimulatedBanners.Shown is null, "a banner already taken down is drawn over the menu");
    }

    /// <summary>The results' parts, top to bottom.</summary>
    private static readonly string[] ResultParts =
        { "Coins", "Tokens", "FreeReward", "Flags", "Run", "Tabs", "Restart", "Buttons" };

    // The parts' boxes (the ribbon flown, the buttons of the bottom row) overlapping one another or leaving the window.
    private static string ResultPartsFaults(EndGamePanel results, int width, int height)
    {
        // Finer than ResultParts: the ribbon stands in for "Flags" and the bottom row is split
        // into its three buttons, so that overlaps within the row are found too.
        string[] boxes = { "Coins", "Tokens", "FreeReward", "Flags/HighScore", "Run", "Tabs", "Restart", "Buttons/Home", "Buttons/Store", "Buttons/Missions" };
        var rects = boxes.Select(name =>
        {
            Transform t = results.Transform.Find(name) ?? throw new InvalidOperationException("no " + name + " on the results");
            return (name, r: OnScreen(t, t.GameObject.GetComponent<UIWidget>()!.LocalRect));
        }).ToArray();
        var faults = new List<string>();
        // One pixel of slack absorbs rounding: in a window 720 wide a right edge at 720.5 passes
        // and one at 721.5 is reported.
        foreach ((string name, var r) in rects)
            if (r.left < -1 || r.bottom < -1 || r.right > width + 1 || r.top > height + 1) faults.Add(name + " leaves the window");
        // Starting k after i takes each pair once, 45 pairs for the ten boxes, and never a box
        // against itself.
        for (int i = 0; i < rects.Length; i++)
        for (int k = i + 1; k < rects.Length; k++)
        {
            var a = rects[i].r;
            var b = rects[k].r;
            // The shared width and the shared height must both exceed one pixel. Boxes spanning 0
            // to 100 and 95 to 200 share 5 across, but are a fault only if they also share more
            // than 1 in height.
            if (Math.Min(a.right, b.right) - Math.Max(a.left, b.left) > 1 && Math.Min(a.top, b.top) - Math.Max(a.bottom, b.bottom) > 1)
                faults.Add(rects[i].name + " and " + rects[k].name + " overlap");
        }
        // An empty string means no faults; callers compare with "" so that a failure prints the
        // whole list.
        return string.Join("; ", faults);
    }

    /// <summary>Popups that put up or take down a banner as they are enabled and disabled.</summary>
    public static TheoryData<Popup> BannerPopups() => new()
    {
        Popup.InsufficientCurrency, Popup.FacebookLoginGift, Popup.FacebookReward, Popup.FreePowerUp,
    };

    [Theory]
    [MemberData(nameof(BannerPopups))]
    public void A_popup_queued_behind_the_quit_popup_is_not_enabled_until_its_turn_so_the_quit_popups_banner_stays(Popup kind)
    {
        using var h = Online();
        h.Back();
        h.RunUntil(() => PopupManager.Instance?.Shown is QuitGamePopUp, GameHarness.Frames(2), "the back key at the menu opened no quit popup");
        Assert.Equal(("Banner_GameExit", KTAdmobManager.BOTTOM), Shown(h));
        // Taken after the quit popup's banner has loaded, so that any further load while the other
        // popup waits would show as a difference.
        int loaded = Banners.bannersLoaded;

        PopUpBase queued = PopupManager.ActivatePopUp<PopUpBase>(kind)!;
        // The popup object already exists while it waits. It must stay inactive, because enabling
        // it would run its banner code and replace or remove the quit popup's banner.
        Assert.False(queued.GameObject.ActiveInHierarchy);
        Assert.False(queued.IsActiveAndEnabled);
        Assert.Equal(("Banner_GameExit", KTAdmobManager.BOTTOM), Shown(h));
        Assert.Equal(loaded, Banners.bannersLoaded);   // no other banner was asked for in between
        Assert.Equal("Banner_GameExit", QuitGamePopUp.BannerAdPlacement);

        // its turn: shown and enabled now, once
        h.Press(ClickType.MainmenupopupNo);
        h.RunUntil(() => PopupManager.Instance?.Shown == queued, GameHarness.Frames(2), "the queued popup did not follow the quit popup");
        Assert.True(queued.IsActiveAndEnabled);
        Assert.NotEqual("Banner_GameExit", Shown(h)?.placement);
    }

    [Fact]
    public void Every_banner_placement_the_game_names_has_an_ad_unit_in_the_settings()
    {
        // Climbs from the test's output folder to the repository root, so this case needs the
        // source tree on the machine that runs it.
        string game = Path.Combine(KTPlugins.GameVariables.RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("repository not found"), "src", "Game");
        // Collects placement names from the source text itself. A name is found when it stands as
        // a whole quoted literal, "Banner_" followed by letters; files under obj folders are left
        // out.
        var named = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"(Banner_[A-Za-z]+)\"").Select(m => m.Groups[1].Value))
            .ToHashSet();
        // Shows that the scan found something, since the check over all names would also pass on
        // an empty set.
        Assert.Contains("Banner_GameExit", named);
        Assert.All(named, p => Assert.StartsWith("ca-app-pub-", KTAdmobManager.AdUnitOf(p)));
        Assert.Null(KTAdmobManager.AdUnitOf("Banner_Nowhere"));
    }

    [Theory]
    // a settings text, then the placements read from it
    [InlineData("{\"Banner_Result\": \"ca-app-pub-1/2\", \"Banner_PopUps\": \"ca-app-pub-1/3\"}", "Banner_PopUps=ca-app-pub-1/3 Banner_Result=ca-app-pub-1/2")]
    [InlineData("{\"Banner_Result\": \"ca-app-pub-1/2\", \"Banner_PopUps\": 7, \"Banner_Ingame\": \"\"}", "Banner_Result=ca-app-pub-1/2")]
    [InlineData("[\"ca-app-pub-1/2\"]", "")]
    [InlineData("{\"Banner_Result\": ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_ad_unit_settings_give_only_the_placements_they_name_with_a_unit(string? text, string expected)
    {
        // Unusable input must give an empty result, not an exception: null, blank or truncated
        // text, or an array instead of an object. Within a good object, bad entries are dropped
        // singly: a number or an empty string goes, and Banner_Result beside them stays.
        Dictionary<string, string> units = KTAdmobManager.ReadUnits(text);
        // Sorted by ordinal key so that the expected text does not depend on the dictionary's
        // order; Banner_PopUps therefore comes before Banner_Result.
        Assert.Equal(expected, string.Join(" ", units.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => u.Key + "=" + u.Value)));
    }

    [Theory]
    [InlineData("AdRemoval")]
    [InlineData("AdSubRemoval")]
    public void Either_ad_removal_purchase_takes_the_banner_down_and_keeps_it_down(string purchase)
    {
        using var h = Online();
        h.ToRun();
        Assert.NotNull(Shown(h));
        // The purchase is written straight into the player's data while a banner is up. Nothing
        // here asks for the takedown, so the game has to notice within the frames that Shown runs.
        if (purchase == "AdRemoval") h.Data.SetAdRemoval(1);
        else h.Data.SetAdSubscription(1);
        Assert.Null(Shown(h));
        Assert.False(SimulatedBannerView.Existing!.StripShown);
        // Counting the banners created tells a request that was refused from one that was made and
        // then hidden: neither the direct request nor pause and resume may add to it.
        int made = SimulatedBanners.Created;
        TopLeftPanel.instance!.ShowInGameTopADBanner();
        h.Press(ClickType.Pause);
        h.RunFrames(3);
        h.Press(ClickType.Resume);
        h.RunFrames(GameHarness.Frames(4));
        Assert.Null(Shown(h));
        Assert.Equal(made, SimulatedBanners.Created);
    }

    [Fact]
    public void A_banner_that_fails_answers_late_or_twice_shows_nothing_broken_counts_once_and_never_holds_the_run()
    {
        using var h = Online();
        // no fill: nothing drawn, the failure counted, the HUD where it was
        SimulatedAdNetworks.Get(SimulatedBanners.NETWORK).Fill = AdFill.NoFill;
        h.ToRun();
        Assert.Null(Shown(h));
        Assert.True(Banners.bannersFailed >= 1);
        Assert.False(TopLeftPanel.instance!.GameObject.GetComponent<HudBannerInset>()!.Inset);
        Assert.False(SimulatedBannerView.Existing!.StripShown);

        // twice: the second answer of the same banner counts nothing
        SimulatedAdNetworks.Get(SimulatedBanners.NETWORK).Fill = AdFill.Fill;
        SimulatedBanners.AnswerTwice = true;
        // Earlier steps may already have counted, so the double answer is judged by the increase,
        // which must be exactly one for both the event and the load.
        int before = Floaters("Banner_Ingame"), loaded = Banners.bannersLoaded;
        TopLeftPanel.instance.ShowInGameTopADBanner();
        Assert.NotNull(Shown(h));
        // Extra frames give the second answer time to arrive before the counts are read.
        h.RunFrames(5);
        Assert.Equal(before + 1, Floaters("Banner_Ingame"));
        Assert.Equal(loaded + 1, Banners.bannersLoaded);

        // late: the run goes on while the answer is out, and an answer for a banner already gone draws nothing
        SimulatedBanners.AnswerTwice = false;
        // From here on Shown would itself wait out the long delay, so the checks below read the
        // simulator directly.
        SimulatedBanners.AnswerFrames = GameHarness.Frames(3);
        float distance = h.Game.infiniteObjectGenerator!.CurrentMovingDistance;
        TopLeftPanel.instance.ShowInGameTopADBanner();
        // Frames(1) is shorter than the delay of Frames(3), so the answer is still out while the
        // run is checked for progress.
        h.RunFrames(GameHarness.Frames(1));
        Assert.True(h.Game.gameActive);
        Assert.True(h.Game.infiniteObjectGenerator.CurrentMovingDistance > distance, "the run waited on the banner");
        Assert.Null(SimulatedBanners.Shown);
        h.Press(ClickType.Pause);
        // Together with the frames already run this passes the moment the answer falls due, so it
        // arrives after the pause has withdrawn its banner.
        h.RunFrames(GameHarness.Frames(3));
        Assert.Null(SimulatedBanners.Shown);
        Assert.False(SimulatedBannerView.Existing.StripShown);
    }

    [Fact]
    public void Two_destroys_in_a_row_leave_no_banner_and_a_new_one_replaces_the_old()
    {
        using var h = Online();
        // Uses Instance rather than Banners, which would throw if nothing had asked for a banner
        // by the time the menu is up.
        KTAdmobManager m = KTAdmobManager.Instance;
        m.ShowAdMobBanner("Banner_PopUps", KTAdmobManager.BOTTOM);
        Assert.Equal(("Banner_PopUps", KTAdmobManager.BOTTOM), Shown(h));
        m.ShowAdMobBanner("Banner_Result", KTAdmobManager.TOP);
        Assert.Equal(("Banner_Result", KTAdmobManager.TOP), Shown(h));
        m.DestroyBannerAd();
        // The second call finds no banner left to take down and must pass quietly.
        m.DestroyBannerAd();
        Assert.Null(Shown(h));
        // a name without an ad unit asks the network for nothing: logged only, nothing to fail
        int failed = m.bannersFailed, made = SimulatedBanners.Created;
        m.ShowAdMobBanner("Banner_Nowhere", KTAdmobManager.BOTTOM);
        Assert.Null(Shown(h));
        Assert.Equal((failed, made), (m.bannersFailed, SimulatedBanners.Created));
    }
}
