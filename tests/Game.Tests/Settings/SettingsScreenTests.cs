/*
 * Drives the settings screen in a hosted game and checks what its switches and buttons change on
 * the screen, in the saved preferences and in the managers behind them. A test first sets static
 * state such as the age, the login or the ad removal, then calls Open, which goes through the main
 * menu and, if asked, a paused run. It then taps controls through the fixture and reads the
 * results back. Some of that state is static and outlives the fixture, so Dispose puts it back for
 * the tests that follow.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Settings;

/// <summary>The settings screen, played through its buttons and switches from the menu and the pause screen.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture is already built when the two values
    /// below are read. xUnit makes a new instance per test case, so they are captured anew each
    /// time.
    /// </summary>
    private readonly ScreensFixture _f = new();
    private readonly float _age = AgeGateManager.Age;
    private readonly string _siteBase = LegalLinks.SiteBase;

    /// <summary>
    /// These are statics that a later test would otherwise inherit. Age and site base return to
    /// their captured values, while login and network go to fixed ones: logged out and reachable. A
    /// test that changes another static has to add it here or undo it itself.
    /// </summary>
    public void Dispose()
    {
        FacebookSDKManager.isValidLogin = false;
        AgeGateManager.Age = _age;
        LegalLinks.SiteBase = _siteBase;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Dispose();
    }

    /// <summary>
    /// Looked up through the fixture on each use, not kept in a field, so code that runs after a
    /// Relaunch asks the fixture again for the screen.
    /// </summary>
    private SettingsEventReceiver S => _f.Screens.settings!;

    /// <summary>
    /// Waits for both the game's ready flag and the visible menu, then lets two more frames pass
    /// before anything is tapped.
    /// </summary>
    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Needs the main menu to be showing, since it starts with a tap on Play. It leaves a started
    /// run held behind the pause screen, with a second of play before the pause.
    /// </summary>
    private void ToPausedRun()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(1);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Pause), "no pause button");
        _f.Host.RunFrames(3);
        Assert.True(_f.Screens.pause!.GameObject.ActiveInHierarchy, "the pause screen is not shown");
    }

    /// <summary>
    /// Leaves the settings screen shown and the GUI state at Settings. State that the screen should
    /// already find when it opens has to be set before this call.
    /// </summary>
    private void Open(bool fromPause)
    {
        ToMenu();
        if (fromPause) { ToPausedRun(); _f.TapOrFail(_f.Screens.pause!.Settings, "the pause screen's Settings"); }
        else _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "the menu's Settings");
        _f.Host.RunFrames(2);
        Assert.True(S.GameObject.ActiveInHierarchy, "the settings screen is not shown");
        Assert.Equal(GUIState.Settings, _f.Gui.guiState);
    }

    /// <summary>
    /// Counts sources that are playing the clip, whatever their volume: two overlapping taps give
    /// 2, none gives 0. A source muted by its volume still counts.
    /// </summary>
    private static int SoundsOf(AudioClip? clip)
    {
        AudioManager a = AudioManager.instance!;
        int n = 0;
        foreach (AudioSource s in a.soundEffectsAudio) if (s.IsPlaying && s.Clip == clip) n++;
        return n;
    }

    /// <summary>
    /// Expected captions are looked up by id instead of being written out, so rewording a text does
    /// not break the tests.
    /// </summary>
    private static string Shown(string labelId) => PanelKit.T(labelId);

    // ----- opening and leaving -----

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Back_leads_to_where_the_screen_was_opened_from(bool fromPause, bool backKey)
    {
        Open(fromPause);
        Assert.Equal(!fromPause, S.socialButtons!.ActiveInHierarchy);     // no Facebook during a run
        Assert.True(S.GPGSButton!.GameObject.ActiveInHierarchy);
        // Fails if either screen is still active, so settings has to replace the screen it was
        // opened from and not lie over it.
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy || _f.Screens.pause!.GameObject.ActiveInHierarchy, "a screen shows behind");

        // The key press goes in through the simulated input, so frames have to run before the game
        // can react to it.
        if (backKey) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        else _f.TapOrFail(S.backbutton, "Back");

        Assert.False(S.GameObject.ActiveInHierarchy);
        if (fromPause)
        {
            Assert.True(_f.Screens.pause!.GameObject.ActiveInHierarchy, "not back on the pause screen");
            // Both flags have to hold: gameActive says that the run still exists, _gamePaused that
            // it is still held. Leaving settings must neither end the run nor resume it.
            Assert.True(_f.Game._gamePaused, "the run went on behind the pause screen");
            Assert.True(_f.Game.gameActive);
        }
        else
        {
            Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
            Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        }
    }

    [Theory]
    // where the screen is opened from, and the player's age (a minor has no Facebook button)
    [InlineData(false, 30)]
    [InlineData(false, 9)]
    [InlineData(true, 30)]
    [InlineData(true, 9)]
    public void The_card_closes_up_around_the_buttons_it_shows_with_no_empty_band(bool fromPause, int age)
    {
        // The age is set before the screen opens, because this test is about the layout the screen
        // comes up with.
        AgeGateManager.Age = age;
        Open(fromPause);
        // The card is reached as the grandparent of the sound switch, so nesting that switch
        // deeper or shallower makes this measure another object.
        GameObject card = S.sfxToggleButton!.Transform.Parent!.Parent!.GameObject;
        // The card's lower edge, measured from its middle: a height of 800 gives -400. The gap
        // search needs it so that empty space under the last button is counted too.
        float floor = -card.GetComponent<UISprite>()!.Height / 2f;
        (float gap, string where) = ScreenBands.LargestGap(card, floor, "Frame", "Header");
        // the widest stretch the full card has: the music row to the language title
        Assert.True(gap <= 60f, "an empty band of " + gap + " " + where);
        Assert.True(S.GPGSButton!.GameObject.ActiveInHierarchy && S.PrivacyButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_about_tab_and_the_about_screens_settings_tab_lead_to_each_other()
    {
        Open(fromPause: false);
        _f.TapOrFail(S.About_btn, "the About tab");
        AboutUs about = _f.Screens.aboutUs!;
        Assert.True(about.GameObject.ActiveInHierarchy);
        Assert.False(S.GameObject.ActiveInHierarchy);
        _f.TapOrFail(about.Settings_btn, "the about screen's Settings tab");
        Assert.True(S.GameObject.ActiveInHierarchy);
        Assert.False(about.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_popups_banner_lives_exactly_while_the_screen_is_shown_with_ads_on(bool adsOn, bool fromPause)
    {
        // The stored value has the opposite sense to the parameter: ads on is a removal of 0, ads
        // off a removal of 1.
        _f.Data.SetAdRemoval(adsOn ? 0 : 1);
        // Cleared before opening, so a placement left by an earlier screen cannot pass for one
        // this screen set, nor spoil the case with ads off.
        QuitGamePopUp.BannerAdPlacement = null;
        Open(fromPause);
        Assert.Equal(adsOn ? SettingsEventReceiver.BannerPlacement : null, QuitGamePopUp.BannerAdPlacement);
        _f.TapOrFail(S.backbutton, "Back");
        Assert.Null(QuitGamePopUp.BannerAdPlacement);
    }

    // ----- sound and music -----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_switch_flips_the_effects_and_only_a_tap_with_them_on_is_heard(bool onBefore)
    {
        // Traced for onBefore true: the tap leaves the state off, "sfx" at 0, the volume at 0, the
        // overlay's alpha at 1 and the caption on Settings_Off. One tap sound is still playing,
        // because the effects were on when the finger came down. With onBefore false, the values
        // swap and no tap is heard.
        _f.Data.setSFXState(onBefore);
        Open(fromPause: false);
        _f.Host.RunSeconds(1);      // the menu's tap has faded
        UIToggle sfx = S.sfxToggleButton!;
        Assert.Equal(onBefore, sfx.Value);

        _f.TapOrFail(sfx, "the sound switch");

        Assert.Equal(!onBefore, _f.Data.getSFXState());
        // The default of -1 matches neither outcome, so a key that was never written fails in both
        // cases.
        Assert.Equal(onBefore ? 0 : 1, PlayerPrefs.GetInt("sfx", -1));
        Assert.Equal(onBefore ? 1 : 0, SoundsOf(AudioManager.instance!.guiTap));
        Assert.Equal(onBefore ? 0f : 1f, AudioManager.instance!.soundEffectsVolume);
        Assert.Equal(onBefore ? 1f : 0f, S.sfxBG!.Alpha);      // the "off" look over the speaker
        Assert.Equal(Shown(onBefore ? "Settings_Off" : "Settings_On"), sfx.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void The_effects_sound_as_loud_after_the_switch_goes_off_and_on_as_at_launch_and_after_a_relaunch()
    {
        // the tap of the menu's Settings button, heard as the screen opens
        float TapLoudness()
        {
            // TapLoudness waits for the menu itself and leaves the settings screen open, so the
            // caller must go Back, or relaunch, before calling it again.
            ToMenu();
            _f.Harness.Press(ClickType.Settings);
            Assert.True(S.GameObject.ActiveInHierarchy, "the settings screen is not shown");
            AudioSource? tap = AudioManager.instance!.soundEffectsAudio.FirstOrDefault(s => s.IsPlaying && s.Clip == AudioManager.instance.guiTap);
            Assert.True(tap is not null, "the tap was not heard");
            return tap!.Volume;
        }
        float atLaunch = TapLoudness();
        // Two taps, off and on again, bring the switch back to where it began; what is tested is
        // whether the volume comes back with it.
        _f.TapOrFail(S.sfxToggleButton, "the sound switch");
        _f.TapOrFail(S.sfxToggleButton, "the sound switch");
        Assert.True(_f.Data.getSFXState());
        _f.TapOrFail(S.backbutton, "Back");
        // The Back tap and earlier ones need time to fade, because TapLoudness takes the first
        // source still playing the tap clip and could otherwise measure an old one.
        _f.Host.RunSeconds(1);
        // The volumes are compared exactly, so a level that is scaled once more at each switch or
        // launch shows up here.
        Assert.Equal(atLaunch, TapLoudness());
        _f.Relaunch();
        Assert.Equal(atLaunch, TapLoudness());
    }

    [Theory]
    [InlineData(false, "menu")]
    [InlineData(true, "flight")]
    public void Switching_the_music_on_plays_the_flight_music_while_flying_else_the_menu_music(bool flying, string expected)
    {
        // Music is off before the screen opens, so the first tap below is the one that turns it on
        // and has to choose a clip.
        _f.Data.setMusicState(false);
        Open(fromPause: false);
        AudioManager a = AudioManager.instance!;
        // Flight is simulated by setting the active power-up alone; no run is started. It is set
        // after the screen opens and before the tap that chooses the clip.
        if (flying) PowerUpManager.instance!.activePowerUp = PowerUpTypes.Matki;

        _f.TapOrFail(S.musicToggleButton, "the music switch");

        Assert.True(_f.Data.getMusicState());
        Assert.True(a.backgroundAudio!.IsPlaying);
        Assert.Same(expected == "flight" ? a.pellinoFlightMode : a.backgroundMusic_Menu, a.backgroundAudio.Clip);
        // The power-up is taken back before the second tap, which only checks that the music
        // stops.
        PowerUpManager.instance!.activePowerUp = PowerUpTypes.None;

        _f.TapOrFail(S.musicToggleButton, "the music switch");
        Assert.False(_f.Data.getMusicState());
        Assert.False(a.backgroundAudio.IsPlaying);
        Assert.Equal(1f, S.musicBG!.Alpha);
    }

    // ----- language -----

    [Fact]
    public void Choosing_Arabic_retexts_and_mirrors_the_screen_at_once_and_the_menu_follows()
    {
        Open(fromPause: false);
        // Taken in the first layout as the reference for both directions: a tab at -120 has to
        // stand at 120 in Arabic and at exactly -120 again after English is chosen.
        float tabX = S.Settings_btn!.Transform.LocalPosition.X;
        _f.TapOrFail(S.arabicLanguage, "the Arabic switch");

        Assert.Equal((int)LanguageSelectionType.Arabic, PlayerPrefs.GetInt("language", -1));
        Assert.True(S.arabicLanguage!.Value);
        Assert.False(S.englishLanguage!.Value);
        // The expected Arabic text takes two steps: the table lookup with the flag false, then
        // Arabic_txt to prepare it for display. The English check further down passes true and
        // needs no second step.
        Assert.Equal(FixGUITextCS.Arabic_txt(Globals.GetText("UI_Settings", false)), S.Settings_Label!.Text);
        Assert.Equal(-tabX, S.Settings_btn.Transform.LocalPosition.X);      // read from the right

        _f.TapOrFail(S.backbutton, "Back");
        UILabel playCaption = _f.Screens.mainMenu!.Play!.caption!;
        // The id comes from the caption's own PanelText, so the check follows whichever text the
        // Play button is given.
        string playId = playCaption.GameObject.GetComponent<PanelText>()!.labelId;
        Assert.Equal(FixGUITextCS.Arabic_txt(Globals.GetText(playId, false)), playCaption.Text);

        // Opening the screen a second time shows that the switches are set from the chosen
        // language and not merely left as the tap put them.
        _f.TapOrFail(_f.Screens.mainMenu.SettingsButton, "the menu's Settings");
        _f.Host.RunFrames(2);
        Assert.True(S.arabicLanguage.Value, "the screen forgot the chosen language");
        _f.TapOrFail(S.englishLanguage, "the English switch");
        Assert.Equal((int)LanguageSelectionType.English, PlayerPrefs.GetInt("language", -1));
        Assert.Equal(Globals.GetText("UI_Settings", true), S.Settings_Label.Text);
        Assert.Equal(tabX, S.Settings_btn.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    [InlineData(LanguageSelectionType.Hindi)]
    [InlineData(LanguageSelectionType.Tamil)]
    public void The_language_switches_name_their_language_in_its_own_script_whatever_the_language(LanguageSelectionType language)
    {
        // The language is written to the preferences before the screen opens, so Hindi and Tamil
        // can be tested without tapping a switch for them.
        PlayerPrefs.SetInt("language", (int)language);
        Open(fromPause: false);
        UILabel Caption(UIToggle t) => t.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!;
        // a player who lands in a language he cannot read still finds his way back
        string english = LocalizationXML.English_Dic["Settings_English"], arabic = ArabicFixer.Fix(LocalizationXML.Arabic_Dic["Settings_Arabic"], false, false);
        // Font and text are compared together: the caption has to keep the "Default" font as well
        // as its own wording, even when the rest of the game is in Hindi or Tamil.
        Assert.Equal(("Default", english), (Caption(S.englishLanguage!).FontName, Caption(S.englishLanguage!).Text));
        Assert.Equal(("Default", arabic), (Caption(S.arabicLanguage!).FontName, Caption(S.arabicLanguage!).Text));

        // Taps a switch that is not the current language, so a real change happens: from Arabic it
        // goes to English, from the other three to Arabic. Both captions must survive the change.
        _f.TapOrFail(language == LanguageSelectionType.Arabic ? S.englishLanguage : S.arabicLanguage, "the other language's switch");
        _f.Host.RunFrames(2);
        Assert.Equal(english, Caption(S.englishLanguage!).Text);
        Assert.Equal(arabic, Caption(S.arabicLanguage!).Text);
    }

    /// <summary>Where the Back button's arrow and caption stand and which way the arrow points.</summary>
    private (float Arrow, float Caption, UIFlip Points, UITextAlignment Reads) BackLayout()
    {
        // Returned as a tuple so that two layouts compare by value in one assertion, with
        // positions, flip and alignment all having to match.
        PanelButton back = S.backbutton!;
        return (back.icon!.Transform.LocalPosition.X, back.caption!.Transform.LocalPosition.X, back.icon.Flip, back.caption.Alignment);
    }

    /// <summary>
    /// Works only when settings was opened from the menu, since after Back it taps the menu's
    /// button.
    /// </summary>
    private void ReopenFromMenu()
    {
        _f.TapOrFail(S.backbutton, "Back");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "the menu's Settings");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Compares the layout right after the switch with the one after leaving and returning. The
    /// NotEqual check comes first to show that Arabic really moves something; without it, a button
    /// that never changed would pass.
    /// </summary>
    [Fact]
    public void The_Back_button_changes_reading_side_with_the_language_on_the_shown_screen_as_on_a_screen_shown_afresh()
    {
        Open(fromPause: false);
        var english = BackLayout();
        _f.TapOrFail(S.arabicLanguage, "the Arabic switch");
        _f.Host.RunFrames(2);
        var arabicAtOnce = BackLayout();
        ReopenFromMenu();
        var arabic = BackLayout();
        Assert.NotEqual(english, arabic);
        Assert.Equal(arabic, arabicAtOnce);

        _f.TapOrFail(S.englishLanguage, "the English switch");
        _f.Host.RunFrames(2);
        Assert.Equal(english, BackLayout());
        ReopenFromMenu();
        Assert.Equal(english, BackLayout());
    }

    [Fact]
    public void Choosing_English_keeps_the_active_missions_by_id_and_saves_them()
    {
        Open(fromPause: false);
        MissionManager mm = MissionManager.instance!;
        // Ids are copied out as strings because choosing a language reads the mission table again,
        // so the objects themselves cannot be compared. An empty slot becomes "", which keeps the
        // positions aligned.
        string[] before = Array.ConvertAll(mm.activeMissions, m => m?.id ?? "");
        // Without at least one real mission, the comparison after the tap would hold for a list of
        // empty slots.
        Assert.Contains(before, id => id.Length > 0);

        _f.TapOrFail(S.englishLanguage, "the English switch");

        Assert.Equal(before, Array.ConvertAll(mm.activeMissions, m => m?.id ?? ""));
        foreach (Mission? m in mm.activeMissions)
            if (m != null) Assert.Contains(m, mm.missions);       // the newly read table's own objects
        // The last progression entry has to be the very same array as the active missions, not an
        // equal copy.
        Assert.Same(mm.activeMissions, mm.MissionProgressionList[^1]);
        Assert.NotEqual("", PlayerPrefs.GetString(MissionManager.ActiveMissionDataKey, ""));
        Assert.True(PlayerPrefs.HasKey(MissionManager.ProgressionListKey));
    }

    // ----- Facebook, legal pages -----

    [Theory]
    [InlineData(false, false, "no network")]
    [InlineData(true, true, "logout")]
    [InlineData(true, false, "login")]
    public void The_Facebook_button_logs_in_or_out_and_offline_says_so(bool online, bool loggedIn, string expected)
    {
        AgeGateManager.Age = 30;
        FacebookSDKManager.isValidLogin = loggedIn;
        Open(fromPause: false);
        UILabel caption = S.fb_Label!;
        Assert.Equal(Shown(loggedIn ? "Logout" : "Login"), caption.Text);
        // The network goes only after the screen has opened and its caption has been checked, so
        // the tap is what meets the missing connection.
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;
        // The counter may already stand above zero, so the cases compare with this reading:
        // unchanged when offline, one more for a login.
        int logins = PlayCounters.Current.LoginsAsked;

        _f.TapOrFail(S.facebookButton!.GetComponent<PanelButton>(), "the Facebook button");
        _f.Host.RunFrames(2);

        switch (expected)
        {
            case "no network":
                Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
                Assert.Equal(logins, PlayCounters.Current.LoginsAsked);
                break;
            case "logout":
                Assert.False(FacebookSDKManager.isValidLogin);
                Assert.Equal(Shown("Login"), caption.Text);
                break;
            default:
                Assert.Equal(logins + 1, PlayCounters.Current.LoginsAsked);
                Assert.Equal("user_friends", FacebookSDKManager.LastReadPermissions);
                Assert.Equal(2, GameManager.FBLoginSource);
                break;
        }
    }

    [Fact]
    public void A_minor_never_sees_the_Facebook_button()
    {
        AgeGateManager.Age = 9;
        Open(fromPause: false);
        Assert.False(S.facebookButton!.ActiveInHierarchy);
        // The sound switch shows that the screen itself is up, so the missing button is not just a
        // hidden screen.
        Assert.True(S.sfxToggleButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Offline_a_flipped_Facebook_switch_goes_back_and_its_caption_follows_the_login_a_moment_later()
    {
        AgeGateManager.Age = 30;
        FacebookSDKManager.isValidLogin = true;
        Open(fromPause: false);
        // The handler gets a switch made here, outside the screen. One frame runs before its value
        // is flipped, so that the flip to false comes after it has started.
        var toggle = new GameObject("FacebookSwitch").AddComponent<UIToggle>();
        _f.Host.RunFrames(1);
        toggle.Value = false;
        // The caption is blanked so that the later "Logout" can only have been written by the
        // handler. It has to be still blank right after the call and filled 0.3 seconds later.
        PanelKit.SetLocalised(S.fb_Label!, "");
        Application.InternetReachability = NetworkReachability.NotReachable;

        S.CustomToggleEffectFB(toggle, null);

        Assert.True(toggle.Value);
        Assert.Equal("", S.fb_Label!.Text);
        _f.Host.RunSeconds(0.3);
        Assert.Equal(Shown("Logout"), S.fb_Label.Text);
        Assert.True(S.cachedFacebookToggleState);
    }

    [Theory]
    [InlineData("privacy", "https://corvantagames.com/privacy-policy")]
    [InlineData("terms", "https://corvantagames.com/terms-conditions")]
    public void The_legal_buttons_open_their_pages(string which, string url)
    {
        // The base ends in a slash, and the expected addresses have a single slash between the
        // base and the page name.
        LegalLinks.SiteBase = "https://corvantagames.com/";
        Open(fromPause: false);
        // Earlier tests may have left opened pages in the list, so the test asks for exactly one
        // more and then looks at the last.
        int before = Application.OpenedUrls.Count;
        _f.TapOrFail(which == "privacy" ? S.PrivacyButton : S.TermsButton, which);
        Assert.Equal(before + 1, Application.OpenedUrls.Count);
        Assert.Equal(url, Application.OpenedUrls[^1]);
    }
}
