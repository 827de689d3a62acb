using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Tests.UiFramework;

namespace Brakkon.Tests.Panels;

/// <summary>The about and credits screens, the error and share popups and the popups' banners, through their buttons.</summary>
public sealed class InfoPopupTests : IDisposable
{
    // the template popups' labels take their texts as in the game: the boot installs the widgets
    private ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A device whose id is known.</summary>
    private sealed class FixedIdDevice(string? id) : DeviceInfoAndroid
    {
        public override string? GetDeviceUniqueIdentifier() => id;
    }

    private void Reboot(int language)
    {
        _f.Dispose();
        _f = new ScreensFixture(language: language);
    }

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    private AboutUs OpenAbout()
    {
        _f.Gui.showAboutPanel();          // what the settings screen's about button asks for
        _f.Host.RunFrames(2);
        AboutUs about = _f.Screens.aboutUs!;
        Assert.True(about.GameObject.ActiveInHierarchy, "the about screen is not shown");
        return about;
    }

    // ----- the about screen -----

    [Theory]
    [InlineData("3f9a0c77d41be812", "••••••••e812")]
    [InlineData("  5d2e41c9a0b3  ", "••••••••a0b3")]     // the id as the device answers it, padded
    [InlineData("abc1234", "••••••••")]                  // too short to show any of it
    [InlineData("null", "-")]                             // the device did not answer
    [InlineData(null, "-")]
    public void The_device_id_shows_on_its_own_line_with_only_its_last_characters(string? id, string shown)
    {
        DeviceInfoManager.Initialize(new FixedIdDevice(id));
        ToMenu();
        AboutUs about = OpenAbout();
        string[] lines = about.AboutLabel3!.Text.Split('\n');
        Assert.Equal(new[] { "DEVICE ID", shown }, lines);
        Assert.Equal("Default", about.AboutLabel3.FontName);
        if (id is { Length: > 8 }) Assert.DoesNotContain(id.Trim()[..^4], about.AboutLabel3.Text);
        Assert.Equal("v " + Application.Version, about.versionInfoLabel!.Text);
        Assert.Equal(Globals.GetText("About_Para_1", true), about.AboutLabel1!.Text);
    }

    [Theory]
    [InlineData(1, "ID DE L'APPAREIL")]
    [InlineData(5, "معرّف الجهاز")]
    [InlineData(6, "डिवाइस आईडी")]
    [InlineData(8, "పరికర ఐడి")]
    public void The_device_ids_caption_reads_in_the_players_language_over_the_id_as_it_is(int language, string caption)
    {
        Reboot(language);
        DeviceInfoManager.Initialize(new FixedIdDevice("3f9a0c77d41be812"));
        ToMenu();
        AboutUs about = OpenAbout();
        string line = caption + "\n••••••••e812";
        // in Hindi the caption as written, in the plain font that also draws the id's letters
        Assert.Equal(language == 6 ? line : ShownText.Of(line), about.AboutLabel3!.Text);
        Assert.Equal("Default", about.AboutLabel3.FontName);
    }

    [Theory]
    [InlineData("https://corvantagames.com/", "https://corvantagames.com/privacy-policy")]
    [InlineData("https://legal.example.org/games/", "https://legal.example.org/games/privacy-policy")]
    [InlineData("http://corvantagames.com/", null)]               // not an https page: refused
    [InlineData("file:///sdcard/", null)]
    public void The_privacy_link_opens_the_https_page_of_the_settings_and_nothing_else(string siteBase, string? opened)
    {
        LegalLinks.SiteBase = siteBase;
        ToMenu();
        AboutUs about = OpenAbout();
        int before = Application.OpenedUrls.Count;
        _f.TapOrFail(about.Privacy_HyperLink, "the privacy link");
        IReadOnlyList<string> urls = Application.OpenedUrls;
        if (opened is null) Assert.Equal(before, urls.Count);
        else Assert.Equal(opened, urls[^1]);
    }

    [Fact]
    public void The_settings_tab_leads_to_the_settings_screen_and_the_about_tab_shows_the_screen_again()
    {
        ToMenu();
        AboutUs about = OpenAbout();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.About));
        _f.Host.RunFrames(2);
        Assert.True(about.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy, "the menu behind was switched off");
        Assert.True(_f.Tap(about.Settings_btn!));
        Assert.True(_f.Screens.settings!.GameObject.ActiveInHierarchy);
        Assert.False(about.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void Back_leads_to_the_pause_screen_during_a_run_else_to_the_main_menu(bool inRun, bool fromCredits, bool backKey)
    {
        ToMenu();
        if (inRun)
        {
            _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
            _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
            _f.Game.pauseGame(true, true, false);
            _f.Gui.TogglePauseMenu(true);
            _f.Host.RunFrames(2);
        }
        AboutUs about = OpenAbout();
        CreditsPanel credits = _f.Screens.credits!;
        if (fromCredits)
        {
            _f.TapOrFail(about.Credits_btn, "Credits");
            Assert.True(credits.GameObject.ActiveInHierarchy);
        }
        if (backKey) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        else _f.TapOrFail(fromCredits ? credits.Backbutton : about.Backbutton, "Back");

        Assert.False(about.GameObject.ActiveInHierarchy);
        Assert.False(credits.GameObject.ActiveInHierarchy);
        if (fromCredits && backKey)
        {
            // the credits' back key leads to the settings screen, whose own Back then leads on
            Assert.True(_f.Screens.settings!.GameObject.ActiveInHierarchy, "the back key did not lead to the settings");
            _f.TapOrFail(_f.Screens.settings.backbutton, "the settings' Back");
        }
        if (inRun)
        {
            Assert.True(_f.Screens.pause!.GameObject.ActiveInHierarchy, "not back on the pause screen");
            Assert.True(_f.Game.gameActive);
            Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        }
        else
        {
            Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
            Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        }
        Assert.False(PopupManager.PopupActive);
    }

    // ----- the credits roll -----

    /// <summary>Stands for the roll's bottom in the table below (it follows the roll's height).</summary>
    private const float Bottom = -1f;

    [Theory]
    [InlineData(0f, 100f, 258f)]        // above the top: pulled down to it
    [InlineData(0f, Bottom, Bottom)]    // past the bottom: pulled up to it
    [InlineData(0f, 700f, 700f)]        // inside the range: stays
    [InlineData(40f, 258f, 258f)]       // off to the side: back to the middle
    public void The_credits_roll_is_held_between_its_top_and_bottom(float x, float y, float heldAt)
    {
        ToMenu();
        _f.Gui.showCreditsPanel();
        _f.Host.RunFrames(2);
        CreditsPanel credits = _f.Screens.credits!;
        UIScrollView view = credits._ScrollView!;
        float bottom = -credits.m_bottomScrollValue;
        Assert.True(bottom > 700f, "the roll is too short for the table: " + bottom);
        if (y == Bottom) y = bottom + 700f;
        if (heldAt == Bottom) heldAt = bottom;
        Vector3 start = new(x, y, 0f);
        view.MoveRelative(start - view.Transform.LocalPosition);
        Vector2 windowBefore = view.Panel.FinalClipRegion.AsVector2() + new Vector2(view.Transform.LocalPosition.X, view.Transform.LocalPosition.Y);

        var target = new Vector3(0f, heldAt, 0f);
        float last = Vector3.Distance(start, target);
        for (int i = 0; i < 40; i++)
        {
            _f.Host.RunFrames(6);
            Vector3 p = view.Transform.LocalPosition;
            float d = Vector3.Distance(p, target);
            Assert.True(d <= last + 0.01f, $"moved away from {target} to {p}");
            Assert.InRange(p.Y, MathF.Min(y, heldAt) - 0.01f, MathF.Max(y, heldAt) + 0.01f);   // never past the bound
            last = d;
        }
        if (start != target) Assert.True(last < Vector3.Distance(start, target) * 0.9f, "the roll did not move towards " + heldAt);
        else Assert.True(last < 0.01f);
        Assert.Equal(target, view.GameObject.GetComponent<SpringPanel>()!.Target);
        // the window stays where it is on the screen while the roll slides through it
        Vector2 windowAfter = view.Panel.FinalClipRegion.AsVector2() + new Vector2(view.Transform.LocalPosition.X, view.Transform.LocalPosition.Y);
        Assert.True(Vector2.Distance(windowBefore, windowAfter) < 0.05f, $"the window moved from {windowBefore} to {windowAfter}");
    }

    /// <summary>The roll's first and last line and the window's edges, in the screen's own space.</summary>
    private static (float Top, float Bottom, float WindowTop, float WindowBottom) RollEdges(CreditsPanel credits)
    {
        UILabel content = credits._Content!;
        content.EnsureLayout();   // as drawing it would
        Transform screen = credits.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        credits._ScrollView!.Panel.GetWorldClipCorners(corners);
        float top = screen.InverseTransformPoint(content.Transform.Position).Y;   // the roll hangs from its top
        return (top, top - content.Height, screen.InverseTransformPoint(corners[1]).Y, screen.InverseTransformPoint(corners[0]).Y);
    }

    /// <summary>A finger on the roll's window drags it by a distance (virtual pixels, up is positive), then lifts.</summary>
    private void DragRoll(CreditsPanel credits, float by)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        credits._ScrollView!.Panel.GetWorldClipCorners(corners);
        UIRoot root = UIRoot.Find(credits.Transform)!;
        Vector3 centre = root.WorldToRoot((corners[0] + corners[2]) * 0.5f);
        Vector2 at = root.UIToScreen(new Vector2(centre.X, centre.Y)), step = new(0f, by * root.PixelScale / 8f);
        _f.Host.Input.TouchDown(0, at);
        for (int i = 1; i <= 8; i++)
        {
            _f.Host.RunFrames(1);
            _f.Host.Input.TouchMove(0, at + step * i);
        }
        _f.Host.RunFrames(1);
        _f.Host.Input.TouchUp(0, at + step * 8);
        _f.Host.RunFrames(1);
    }

    [Fact]
    public void A_finger_held_on_the_roll_moves_it_as_far_as_the_finger_goes_each_way()
    {
        ToMenu();
        AboutUs about = OpenAbout();
        _f.TapOrFail(about.Credits_btn, "Credits");
        _f.Host.RunFrames(2);
        CreditsPanel credits = _f.Screens.credits!;
        // the screens sit under a root of their own, not the first one made (the loading screen's)
        UIRoot root = UIRoot.Find(credits.Transform)!;
        Assert.NotSame(UIRoot.First, root);
        float start = RollEdges(credits).Top;
        Span<Vector3> corners = stackalloc Vector3[4];
        credits._ScrollView!.Panel.GetWorldClipCorners(corners);
        Vector3 centre = root.WorldToRoot((corners[0] + corners[2]) * 0.5f);
        Vector2 at = root.UIToScreen(new Vector2(centre.X, centre.Y));
        _f.Host.Input.TouchDown(0, at);
        // up, further up, then back down (all inside the roll's range): the roll keeps under the finger
        float finger = 0f;
        foreach (float by in new[] { 300f, 240f, -180f })
        {
            for (int i = 0; i < 6; i++)
            {
                _f.Host.RunFrames(1);
                finger += by / 6f;
                _f.Host.Input.TouchMove(0, at + new Vector2(0f, finger * root.PixelScale));
            }
            _f.Host.RunFrames(1);
            Assert.Equal(finger, RollEdges(credits).Top - start, 1f);
        }
        _f.Host.Input.TouchUp(0, at + new Vector2(0f, finger * root.PixelScale));
        _f.Host.RunFrames(1);
    }

    public static TheoryData<LanguageSelectionType, bool> RollLanguages() => new()
    {
        { LanguageSelectionType.English, false }, { LanguageSelectionType.English, true }, { LanguageSelectionType.Arabic, false },
        { LanguageSelectionType.Hindi, true }, { LanguageSelectionType.Telugu, true },
    };

    [Theory]
    [MemberData(nameof(RollLanguages))]
    public void Dragged_to_its_end_the_roll_shows_its_last_line_as_far_from_the_window_edge_as_the_first(LanguageSelectionType language, bool fontMeasures)
    {
        ITextMeasurer old = UILabel.Measurer;
        // the window's fonts lay the roll out taller than the headless measure
        if (fontMeasures) UILabel.Measurer = new NotoLikeMeasurer();
        try
        {
            Reboot((int)language);
            ToMenu();
            AboutUs about = OpenAbout();
            _f.TapOrFail(about.Credits_btn, "Credits");
            _f.Host.RunFrames(2);
            CreditsPanel credits = _f.Screens.credits!;
            var atTop = RollEdges(credits);
            float gap = atTop.WindowTop - atTop.Top;
            Assert.InRange(gap, 1f, 60f);
            Assert.True(atTop.Bottom < atTop.WindowBottom, "the roll fits its window: nothing to test");

            // pulled well past its end, the roll comes back to rest with its last line in view
            for (int i = 0; i * 500f < atTop.Top - atTop.Bottom + 1000f; i++) DragRoll(credits, 500f);
            _f.RunUntil(() => !credits._ScrollView!.GameObject.GetComponent<SpringPanel>()!.Enabled, 60, "the roll never came to rest");
            var atEnd = RollEdges(credits);
            Assert.Equal(gap, atEnd.Bottom - atEnd.WindowBottom, 1f);
            Assert.Equal(atTop.WindowTop, atEnd.WindowTop, 0.05f);   // the window stays; the roll slid

            // and back up, the first line rests where it started
            for (int i = 0; i * 500f < atTop.Top - atTop.Bottom + 1000f; i++) DragRoll(credits, -500f);
            _f.RunUntil(() => !credits._ScrollView!.GameObject.GetComponent<SpringPanel>()!.Enabled, 60, "the roll never came to rest");
            Assert.Equal(atTop.Top, RollEdges(credits).Top, 1f);
        }
        finally
        {
            UILabel.Measurer = old;
        }
    }

    [Fact]
    public void A_drag_scrolls_the_roll_and_a_fling_past_the_top_comes_back()
    {
        ToMenu();
        _f.Gui.showCreditsPanel();
        _f.Host.RunFrames(2);
        UIScrollView view = _f.Screens.credits!._ScrollView!;
        Assert.Equal(258f, view.Transform.LocalPosition.Y, 0.5f);
        view.Press(true);
        view.Drag(new Vector2(0f, 600f));
        view.Press(false);
        _f.Host.RunFrames(10);
        Assert.True(view.Transform.LocalPosition.Y > 800f, "the drag did not scroll: " + view.Transform.LocalPosition.Y);
        view.Press(true);
        view.Drag(new Vector2(0f, -1200f));
        view.Press(false);
        _f.Host.RunSeconds(20);
        Assert.InRange(view.Transform.LocalPosition.Y, 250f, 262f);
        // once at rest inside its range the roll is left alone: no spring restarted frame after frame
        // (a restart clears the spring's finish handler, so one set now must survive)
        _f.Host.RunSeconds(10);
        SpringPanel spring = view.GameObject.GetComponent<SpringPanel>()!;
        Assert.False(spring.Enabled);
        Action sentinel = static () => { };
        spring.onFinished = sentinel;
        _f.Host.RunFrames(5);
        Assert.Same(sentinel, spring.onFinished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_roll_names_every_section_in_the_language(int language)
    {
        Reboot(language);
        ToMenu();
        _f.Gui.showCreditsPanel();
        _f.Host.RunFrames(2);
        string roll = CreditsPanel.RollText();
        foreach (string id in CreditsPanel.Sections)
            Assert.Contains(PanelKit.Raw(id).Split('|')[0], roll);
        Assert.DoesNotContain("|", roll);
        // no role stands without a name: every heading is followed by what it credits
        List<(string Line, bool Heading)> lines = CreditsPanel.RollLines();
        for (int i = 1; i < lines.Count - 1; i++)
            if (lines[i].Heading && lines[i].Line.Length > 0)
                Assert.True(lines[i + 1] is { Heading: false, Line.Length: > 0 }, $"the heading \"{lines[i].Line}\" credits no one");
        Assert.Contains(PanelKit.Raw("Credits_Publishing").Split('|')[1], roll);
        // the cast is every character the player can run as, by the name the game gives it
        for (var c = CharacterType.POLICE; c < CharacterType.MAX; c++)
            Assert.Contains(PanelKit.Raw("Character_" + ((int)c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), roll);
        Assert.EndsWith(PanelKit.Raw("Credits_End"), roll);
        Assert.False(string.IsNullOrWhiteSpace(_f.Screens.credits!._Content!.Text));
    }

    // ----- the error and share popups -----

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(3, true)]
    public void The_failed_login_popup_says_so_and_either_button_closes_it(int language, bool yes)
    {
        Reboot(language);
        ToMenu();
        _f.Gui.ShowErrorPopUp();
        _f.Host.RunFrames(2);
        ErrorPopUp popup = Assert.IsType<ErrorPopUp>(PopupManager.Instance?.Shown);
        // title and message in the player's language and its font (Hindi comes in the legacy font's encoding)
        Assert.Equal(Globals.GetText(ErrorPopUp.DescriptionId, true), popup.m_Description!.Text);
        Assert.Equal(language == 0, popup.m_Description.Text == "Facebook login failed");
        UILabel title = popup.Transform.Find("Title")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal(Globals.GetText("UI_Error_Title", true), title.Text);
        Assert.Equal(language == (int)LanguageSelectionType.Hindi, title.FontName == FontManager.LegacyHindiFont);
        Assert.Equal(language == (int)LanguageSelectionType.Hindi, popup.m_Description.FontName == FontManager.LegacyHindiFont);
        int missing = PlayCounters.Current.NotBuiltTaps, logins = PlayCounters.Current.LoginsAsked;
        Brakkon.Platform.SimulatedFacebook.Answer = Brakkon.Platform.FacebookLoginAnswer.Cancel;   // the login's blocker goes with its answer
        _f.TapOrFail(yes ? popup.Yes_btn : popup.No_btn, yes ? "Yes" : "No");
        _f.Host.RunFrames(2);
        Assert.False(PopupManager.PopupActive);
        Assert.Equal(0, PopupManager.CountOf<ErrorPopUp>());
        Assert.Equal(missing, PlayCounters.Current.NotBuiltTaps);
        Assert.Equal(logins + (yes ? 1 : 0), PlayCounters.Current.LoginsAsked);   // Yes asks for the login again
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, "no", true)]
    [InlineData(false, "key", true)]
    [InlineData(false, "yes", true)]
    [InlineData(false, "yes", false)]
    [InlineData(true, "no", true)]
    [InlineData(true, "yes", true)]
    [InlineData(true, "yes", false)]
    public void The_share_popups_close_on_either_button_and_offline_say_there_is_no_network(bool badge, string how, bool online)
    {
        ToMenu();
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (badge) _f.Gui.BadgeShareErrorPopUp(true); else _f.Gui.ShareErrorPopUp(true);
        _f.Host.RunFrames(2);
        GameObject popup = badge ? _f.Gui.BadgeSharePopUp! : _f.Gui.SharePopUp!;
        Assert.True(popup.ActiveInHierarchy);
        PanelButton yesButton = badge ? _f.Screens.badgeSharePopup!.Yes_btn! : _f.Screens.sharePopup!.Yes_btn!;
        PanelButton noButton = badge ? _f.Screens.badgeSharePopup!.No_btn! : _f.Screens.sharePopup!.No_btn!;
        int missing = PlayCounters.Current.NotBuiltTaps, logins = PlayCounters.Current.LoginsAsked;
        Brakkon.Platform.SimulatedFacebook.Answer = Brakkon.Platform.FacebookLoginAnswer.Cancel;   // the login's blocker goes with its answer
        switch (how)
        {
            case "yes": _f.TapOrFail(yesButton, "Yes"); _f.Host.RunFrames(2); break;
            case "no": _f.TapOrFail(noButton, "No"); break;
            default: _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); break;
        }
        Assert.False(popup.ActiveSelf);
        if (how == "yes" && !online)
        {
            FullyUpgradePopUp message = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
            Assert.Equal(PanelKit.T("No_Network_Connection"), message.m_desc!.Text);
        }
        else Assert.False(PopupManager.PopupActive);
        // the badge share posts to the feed; the link share asks for a Facebook login first
        Assert.Equal(missing, PlayCounters.Current.NotBuiltTaps);
        Assert.Equal(badge && how == "yes" && online ? 1 : 0, FacebookSDKManager.FeedShares.Count);
        Assert.Equal(logins + (!badge && how == "yes" && online ? 1 : 0), PlayCounters.Current.LoginsAsked);
    }

    // ----- the quit and leave-the-run popups -----

    [Theory]
    [InlineData(true, true, "Banner_GameExit")]
    [InlineData(true, false, "Banner_RaceLeave")]
    [InlineData(false, true, null)]
    [InlineData(false, false, null)]
    public void A_banner_lives_exactly_while_the_popup_is_shown_and_only_with_ads_on(bool adsOn, bool quit, string? banner)
    {
        ToMenu();
        _f.Data.SetAdRemoval(adsOn ? 0 : 1);
        const string other = "Banner_Elsewhere";
        QuitGamePopUp.BannerAdPlacement = other;
        PopUpBase popup = quit ? PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame)! : PopupManager.ActivatePopUp<MainMenuPopUp>(Popup.MainMenu)!;
        _f.Host.RunFrames(2);
        Assert.Equal(banner ?? other, QuitGamePopUp.BannerAdPlacement);
        GUIClickEventReceiver no = quit ? ((QuitGamePopUp)popup).No_btn! : ((MainMenuPopUp)popup).No_btn!;
        _f.TapOrFail(no, "No");
        Assert.False(PopupManager.PopupActive);
        // with ads off nothing was shown, so nothing (not even another screen's banner) is taken down
        Assert.Equal(adsOn ? null : other, QuitGamePopUp.BannerAdPlacement);
        QuitGamePopUp.BannerAdPlacement = null;
    }

    [Fact]
    public void Leaving_the_run_says_the_progress_is_lost_and_closing_sets_the_plain_question_back()
    {
        ToMenu();
        MainMenuPopUp first = PopupManager.ActivatePopUp<MainMenuPopUp>(Popup.MainMenu)!;
        first.SetProgressionLostText();
        _f.Host.RunFrames(2);
        UILabel description = first.Description!;
        Assert.Equal(PanelKit.T("Quit_From_Pause"), description.Text);
        _f.TapOrFail(first.No_btn, "No");
        Assert.Equal(PanelKit.T("Are you sure you want to quit"), description.Text);
        Assert.False(PopupManager.PopupActive);
    }
}

internal static class ClipExtensions
{
    public static Vector2 AsVector2(this Vector4 v) => new(v.X, v.Y);
}
