using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The settings screen: sound effects and music on and off, the language (English or Arabic),
/// Facebook login and logout, Sign in with Apple, Play Games, the legal pages, and the tabs to the about screen. It
/// reads every setting anew each time it is shown; while it is shown the popups' banner is up.
/// </summary>
public sealed class SettingsEventReceiver : ShownPanel
{
    public static SettingsEventReceiver? instance;

    public UIToggle? sfxToggleButton, musicToggleButton, tutorialToggleButton, englishLanguage, arabicLanguage, kurdishLanguage;
    public UIWidget? sfxBG, musicBG;
    public UILabel? fb_Label, Settings_Label, about_Label, credit_Label, ArabicLabel;
    public GameObject? socialButtons, facebookButton, BackGround;
    public PanelButton? AppleButton;
    [NonSerialized] private bool _appleShown;
    public PanelButton? backbutton, GPGSButton, StatsButton, About_btn, Settings_btn, PrivacyButton, TermsButton;
    [NonSerialized] public GUIClickEventReceiver? backKey;

    public string loggedIn = "FACEBOOK LOGOUT";
    public string loggedOut = "FACEBOOK LOGIN";
    public bool cachedFacebookToggleState;

    /// <summary>The placement of the banner shown while the screen is up.</summary>
    public const string BannerPlacement = "Banner_PopUps";

    /// <summary>How long an offline Facebook switch waits before its caption follows the login again (game time).</summary>
    public const float FacebookResyncDelay = 0.21f;

    protected override string ScreenName => "The settings screen";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnDisable()
    {
        QuitGamePopUp.Banner(false, BannerPlacement);
    }

    protected override void Shown()
    {
        // kept unshaped: the caption label shapes (or converts) the text as it writes it
        loggedIn = PanelKit.Raw("Logout");
        loggedOut = PanelKit.Raw("Login");
        DataManager? data = DataManager.instance;
        bool running = GameManager.instance?.shouldPlayerRun ?? false;
        socialButtons?.SetActive(!running);
        bool sfx = data?.getSFXState() ?? true, music = data?.getMusicState() ?? true;
        if (sfxToggleButton != null) sfxToggleButton.Value = sfx;
        if (musicToggleButton != null) musicToggleButton.Value = music;
        if (sfx && sfxBG != null) sfxBG.Enabled = false;
        if (music && musicBG != null) musicBG.Enabled = false;
        SyncFacebookCaption();
        if (tutorialToggleButton != null) tutorialToggleButton.Value = data?.getTutorialState() ?? true;
        NameLanguages();
        if (About_btn != null) About_btn.clickType = ClickType.About;
        if (Settings_btn != null) Settings_btn.clickType = ClickType.Settings;
        ShowLanguage();
        if (backbutton != null) backbutton.clickType = ClickType.BackFromSettings;
        if (backKey != null) backKey.clickType = ClickType.BackFromSettings;
        tutorialToggleButton?.GameObject.SetActive(false);
        GPGSButton?.GameObject.SetActive(true);
        QuitGamePopUp.Banner(true, BannerPlacement);
        facebookButton?.SetActive(!AgeGateManager.IsMinor);
        CaptionSwitches();
        AboutUs.PointBack(backbutton);
        // the device's Apple account: a kept sign-in is checked again at each showing
        Brakkon.Online.AppleSignIn.Validate();
        AppleButton?.GameObject.SetActive(Brakkon.Online.AppleSignIn.Available);
        SyncAppleCaption();
        FitCard();
    }

    // ----- closing up the card -----

    private const float SocialRow = 96f;
    private GameObject? _card;
    private readonly List<(Transform part, float laidY, bool below)> _cardParts = new();

    /// <summary>
    /// The sign-in buttons that show (none during a run, no Facebook for a minor, no Apple without
    /// the device's account) stand one under the other from the top of their band; the card closes
    /// up by the rows left empty, keeping its middle, so what is above the band comes down by half
    /// of them and what is below goes up by the other half.
    /// </summary>
    private void FitCard()
    {
        if (_card is null || socialButtons is null) return;
        int shown = 0;
        for (int i = 0; i < socialButtons.Transform.ChildCount; i++)
        {
            Transform b = socialButtons.Transform.GetChild(i);
            if (!b.GameObject.ActiveSelf) continue;
            b.LocalPosition = new Vector3(b.LocalPosition.X, -shown * SocialRow, b.LocalPosition.Z);
            shown++;
        }
        if (!socialButtons.ActiveSelf) shown = 0;
        float lift = (socialButtons.Transform.ChildCount - shown) * SocialRow;
        int height = CardHeight - (int)lift;
        if (_card.GetComponent<UISprite>() is { } back) back.Height = height;
        if (_card.Transform.Find("Frame")?.GameObject.GetComponent<UISprite>() is { } frame) frame.Height = height;
        if (_card.Transform.Find("Header") is { } head) head.LocalPosition = new Vector3(0, height / 2f - 6, 0);
        foreach ((Transform part, float laidY, bool below) in _cardParts)
        {
            Vector3 at = part.LocalPosition;
            part.LocalPosition = new Vector3(at.X, laidY + (below ? lift / 2 : -lift / 2), at.Z);
        }
    }

    protected override void Update()
    {
        if (_appleShown != Brakkon.Online.AppleSignIn.SignedIn) SyncAppleCaption();
    }

    public void SetAppleSelection() => Brakkon.Online.AppleSignIn.Toggle();

    private void SyncAppleCaption()
    {
        _appleShown = Brakkon.Online.AppleSignIn.SignedIn;
        if (AppleButton?.caption is { } caption) PanelKit.SetText(caption, _appleShown ? "Settings_Apple_SignOut" : "Settings_Apple_SignIn");
    }

    // Each language button names its language in its own script, whatever the language in force: a
    // player who lands in a language he cannot read still finds his own.
    private void NameLanguages()
    {
        if (englishLanguage != null && LabelOf(englishLanguage) is { } english)
        {
            english.FontName = "Default";
            english.Text = Globals.GetEnglishText("Settings_English");
        }
        if (ArabicLabel != null)
        {
            string arabic = LocalizationXML.MapFor((int)LanguageSelectionType.Arabic) is { } map && map.TryGetValue("Settings_Arabic", out string? a) && a.Length > 0
                ? FixGUITextCS.Arabic_txt(a) : Globals.GetEnglishText("Settings_Arabic");
            ArabicLabel.FontName = "Default";
            ArabicLabel.Text = arabic;
        }
    }

    // Both switches off, then the stored language's on: they are radio buttons of one group.
    private void ShowLanguage()
    {
        int language = DataManager.instance?.getLanguage() ?? 0;
        if (englishLanguage != null) englishLanguage.Value = false;
        if (arabicLanguage != null) arabicLanguage.Value = false;
        if (language == (int)LanguageSelectionType.Arabic && arabicLanguage != null) arabicLanguage.Value = true;
        else if (language == (int)LanguageSelectionType.English && englishLanguage != null) englishLanguage.Value = true;
    }

    private static bool SfxOn => DataManager.instance?.getSFXState() ?? true;
    private static void ButtonSound() => AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
    private static void Maker(string sub, string value) => KTAnalyticsManager.SendEvent_TinyBrakkon("Setting", sub, value);

    // ----- sound -----

    public void SetSFXSelection()
    {
        if (sfxToggleButton == null) return;
        bool on = sfxToggleButton.Value;
        // the tap is heard only while the effects were still on
        if (SfxOn) ButtonSound();
        DataManager.instance?.setSFXState(on);
        Maker("Sound", on ? "On" : "Off");
        if (sfxBG != null) sfxBG.Enabled = !on;
        if (AudioManager.instance is { } audio) audio.soundEffectsVolume = on ? 1f : 0f;
        CaptionSwitches();
    }

    public void SetMusicSelection()
    {
        if (musicToggleButton == null) return;
        bool on = musicToggleButton.Value;
        DataManager.instance?.setMusicState(on);
        Maker("Music", on ? "On" : "Off");
        AudioManager? audio = AudioManager.instance;
        if (audio != null)
        {
            GameManager? gm = GameManager.instance;
            bool flying = PowerUpManager.instance?.activePowerUp == PowerUpTypes.Matki;
            if (flying || audio.fading) audio.playBackgroundMusic(on, audio.pellinoFlightMode, 0.3f);
            else if (!audio.triggerZoneActive && !(gm?.isBossFightActive ?? false)) audio.playBackgroundMusic(on, audio.backgroundMusic_Menu, 0.3f);
            else
            {
                audio.playBackgroundMusic(on, audio.backgroundMusic_Menu, 0f);
                audio.PlayTriggerZoneAudio(on, null, true, 0.65f);
            }
        }
        if (musicBG != null) musicBG.Enabled = !on;
        if (SfxOn) ButtonSound();
        CaptionSwitches();
    }

    // ----- Facebook -----

    public void SetFacebookSelection()
    {
        ButtonSound();
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        if (FacebookSDKManager.IsSessionValid())
        {
            Maker("Facebook", "Off");
            FacebookSDKManager.Logout();
            if (fb_Label != null) PanelKit.SetLocalised(fb_Label, loggedOut);
            return;
        }
        Maker("Facebook", "On");
        GameManager.FBLoginSource = 2;     // SETTINGS
        // the caption follows at the next showing, once the login has answered
        FacebookSDKManager.LoginWithReadPermissions("user_friends");
    }

    /// <summary>A change of the Facebook switch: offline it is undone and the caption follows the login a moment later.</summary>
    public void CustomToggleEffectFB(UIToggle toggle, GameObject? ob)
    {
        if (PanelKit.Online) { cachedFacebookToggleState = toggle.Value; return; }
        toggle.Value = cachedFacebookToggleState;
        StartCoroutine(ResyncFacebookLater());
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void CustomToggleEffect(UIToggle toggle, GameObject? ob) { }

    private System.Collections.IEnumerator ResyncFacebookLater()
    {
        yield return new WaitForSeconds(FacebookResyncDelay);
        SyncFacebookCaption();
    }

    private void SyncFacebookCaption()
    {
        cachedFacebookToggleState = FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin;
        if (fb_Label != null) PanelKit.SetLocalised(fb_Label, cachedFacebookToggleState ? loggedIn : loggedOut);
    }

    // ----- tutorial (the switch is kept hidden) -----

    public void SetTutorialSelection()
    {
        ButtonSound();
        if (tutorialToggleButton == null || DataManager.instance is not { } data) return;
        data.setTutorialState(tutorialToggleButton.Value);
        if (GameManager.instance is { } gm) gm.toggleTutorial(data.getTutorialState());
    }

    // ----- language -----

    public void SetEnglishLanguage() => ChangeLanguage(LanguageSelectionType.English, rebind: true);

    public void SetArabicLanguage() => ChangeLanguage(LanguageSelectionType.Arabic, rebind: false);

    /// <summary>Kept for the layout's third switch: it chooses the Arabic script too.</summary>
    public void SetHindiLanguage() => ChangeLanguage(LanguageSelectionType.Arabic, rebind: true);

    private void ChangeLanguage(LanguageSelectionType language, bool rebind)
    {
        if (SfxOn) ButtonSound();
        DataManager.instance?.setLanguage((int)language);
        GameManager.instance?.UpdateFont();
        if (rebind) UpdateMissionData();
        else MissionXMLReader.ReadMissionXML();
        MissionManager.instance?.ReadMissions();
        AchievementXMLReader.ReadXML();
        ReTextShownScreens();
    }

    /// <summary>
    /// The active missions after a new reading of the mission table: each becomes the table's mission
    /// of the same id (its progress lives in the lasting counters, not in the object). One whose id
    /// the table no longer has stays as it was, so a slot never empties under the player.
    /// </summary>
    public static void UpdateMissionData()
    {
        MissionXMLReader.ReadMissionXML();
        MissionManager? mm = MissionManager.instance;
        if (mm == null) return;
        for (int i = 0; i < mm.activeMissions.Length; i++)
        {
            Mission? active = mm.activeMissions[i];
            if (active == null) continue;
            foreach (Mission? m in mm.missions)
                if (m != null && m.id == active.id) { mm.activeMissions[i] = m; break; }
        }
        string json = MissionProgressionJson.Write(new[] { mm.activeMissions });
        Debug.Log(json);
        PlayerPrefs.SetString(MissionManager.ActiveMissionDataKey, json);
        if (mm.MissionProgressionList.Count > 0) mm.MissionProgressionList.RemoveAt(mm.MissionProgressionList.Count - 1);
        mm.MissionProgressionList.Add(mm.activeMissions);
        mm.UpdateMissionProgressionList();
    }

    /// <summary>
    /// Every screen on show takes the new language at once: its texts looked up again, its layout
    /// mirrored or put back; the screens out of sight do it when they are next shown.
    /// </summary>
    public static void ReTextShownScreens()
    {
        foreach (PanelMirror m in FindObjectsOfType<PanelMirror>()) m.Apply(PanelKit.IsArabic);
        // the back buttons on show arrange their arrow and caption for the new reading side too
        foreach (arabicBackBtn b in FindObjectsOfType<arabicBackBtn>()) b.OnEnable1();
        foreach (PanelText t in FindObjectsOfType<PanelText>())
            if (t.labelId.Length > 0 && t.GameObject.GetComponent<UILabel>() is { } l) PanelKit.SetText(l, t.labelId);
        foreach (Fix3dTextCS f in FindObjectsOfType<Fix3dTextCS>())
            if (f.LabelID.Length > 0) f.TextFixer(f.LabelID);
        if (instance != null && instance.GameObject.ActiveInHierarchy) instance.Shown();
    }

    // The switches' captions say their state.
    private void CaptionSwitches()
    {
        Caption(sfxToggleButton);
        Caption(musicToggleButton);
        if (sfxBG != null && sfxToggleButton != null) sfxBG.Alpha = sfxToggleButton.Value ? 0f : 1f;
        if (musicBG != null && musicToggleButton != null) musicBG.Alpha = musicToggleButton.Value ? 0f : 1f;
    }

    private static void Caption(UIToggle? t)
    {
        if (t?.GameObject.Transform.Find("Label")?.GameObject.GetComponent<UILabel>() is { } l) PanelKit.SetText(l, t.Value ? "Settings_On" : "Settings_Off");
    }

    // ----- layout -----

    public static SettingsEventReceiver Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "SettingsPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 50;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.97f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 360), "glow", 760, 600, 1, new Color(0.3f, 0.55f, 1f, 0.3f), sliced: false);
        SettingsEventReceiver p = root.AddComponent<SettingsEventReceiver>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        p.backKey.clickType = ClickType.BackFromSettings;
        root.AddComponent<PanelMirror>();
        p.BackGround = root;

        // the settings / about tabs, as on the about screen
        p.Settings_btn = PanelKit.Button(root, "Settings_btn", -150, 560, 270, 84, 10, "orange", "settings", "UI_Settings", ClickType.Settings, 30);
        p.About_btn = PanelKit.Button(root, "About_btn", 150, 560, 270, 84, 10, "blue", "", "About_Title", ClickType.About, 30);
        p.Settings_Label = p.Settings_btn.caption;
        p.about_Label = p.About_btn.caption;

        GameObject card = PanelKit.CardPanel(root, "Card", 0, 10, 660, CardHeight, 4, "UI_Settings", out _);
        p._card = card;
        p.sfxToggleButton = Row(card, "Sound", 330, "sound_on", "sound_off", "Settings_Sound", out p.sfxBG, p.SetSFXSelection);
        p.musicToggleButton = Row(card, "Music", 200, "music", "music_off", "Settings_Music", out p.musicBG, p.SetMusicSelection);

        var lang = PanelKit.Child(card, "Language", 0, 70);
        PanelKit.Label(lang, "Title", 0, 0, 560, 44, 30, 8, PanelKit.Soft, "Settings_Language");
        p.englishLanguage = Switch(lang, "English", -145, -64, 270, "blue", "orange", 1, p.SetEnglishLanguage);
        p.arabicLanguage = Switch(lang, "Arabic", 145, -64, 270, "blue", "orange", 1, p.SetArabicLanguage);
        p.ArabicLabel = LabelOf(p.arabicLanguage);
        p.NameLanguages();
        // the layout's spare switches: never shown
        p.tutorialToggleButton = Switch(card, "Tutorial", 0, -80, 200, "grey", "green", 0, p.SetTutorialSelection);
        p.tutorialToggleButton.GameObject.SetActive(false);

        p.socialButtons = PanelKit.Child(card, "SocialButtons", 0, -100);
        PanelButton fb = PanelKit.Button(p.socialButtons, "FacebookButton", 0, 0, 460, 84, 8, "blue", "", "Login", ClickType.NONE, 30);
        fb.handler = p.SetFacebookSelection;
        p.facebookButton = fb.GameObject;
        p.fb_Label = fb.caption;
        p.AppleButton = PanelKit.Button(p.socialButtons, "AppleButton", 0, -96, 460, 84, 8, "grey", "", "Settings_Apple_SignIn", ClickType.NONE, 28);
        p.AppleButton.handler = p.SetAppleSelection;
        // Apple's own buttons are black with white writing
        if (p.AppleButton.background is { } face && p.AppleButton.caption is { } text)
        {
            face.Color = new Color(0.16f, 0.16f, 0.18f, 1f);
            PanelKit.Readable(text, face.SpriteName, face.Color);
        }
        p.GPGSButton = PanelKit.Button(card, "GPGSButton", 0, -292, 460, 84, 8, "teal", "trophy", "Settings_PlayGames", ClickType.GPGSPanelOpen, 30);
        // the profile: a badge on the card's top corner, beside the header
        p.StatsButton = PanelKit.Button(card, "StatsButton", 312, 446, 84, 84, 8, "yellow", "star", "", ClickType.Stats);

        p.PrivacyButton = PanelKit.Button(card, "PrivacyButton", -150, -392, 290, 76, 8, "purple", "", "Privacy_Policy", ClickType.OnClick_PrivacyHyperlink, 22);
        p.TermsButton = PanelKit.Button(card, "TermsButton", 150, -392, 290, 76, 8, "purple", "", "Terms_Condition", ClickType.OnClick_TermsHyperlink, 22);

        p.backbutton = PanelKit.Button(root, "backbutton", -150, -560, 270, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromSettings);
        PanelButton credits = PanelKit.Button(root, "Credits_btn", 150, -560, 270, 96, 10, "purple", "star", "Credits_Title", ClickType.Credits);
        // the screen's bottom banner would cover the row
        BannerLift.Attach(p.backbutton.GameObject, 96);
        BannerLift.Attach(credits.GameObject, 96);
        p.credit_Label = credits.caption;
        // what the card closes up around: the parts above the sign-in band and those below it
        for (int i = 0; i < card.Transform.ChildCount; i++)
        {
            Transform part = card.Transform.GetChild(i);
            if (part.GameObject.Name is "Frame" or "Header") continue;
            p._cardParts.Add((part, part.LocalPosition.Y, part.LocalPosition.Y < p.socialButtons.Transform.LocalPosition.Y));
        }
        return p;
    }

    private const int CardHeight = 920;

    // A row of the card: icon (its "off" look over it while off), caption, and the on/off switch at the end.
    private static UIToggle Row(GameObject card, string name, float y, string iconOn, string iconOff, string captionId, out UIWidget off, Action tapped)
    {
        var row = PanelKit.Child(card, name, 0, y);
        PanelKit.Sprite(row, "panel_dark", 600, 110, 5, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(row, "Icon", iconOn, -245, 0, 72, 6);
        off = PanelKit.Icon(row, name + "BG", iconOff, -245, 0, 72, 7);
        PanelKit.Label(row, "Caption", -40, 0, 300, 60, 34, 8, PanelKit.Cream, captionId, UITextAlignment.Left);
        return Switch(row, "Toggle", 200, 0, 170, "grey", "green", 0, tapped);
    }

    // A two-state switch of the toolkit: its "on" look over the "off" one, a caption, and the handler on each tap.
    private static UIToggle Switch(GameObject parent, string name, float x, float y, int w, string offColour, string onColour, int group, Action tapped)
    {
        var go = PanelKit.Child(parent, name, x, y);
        PanelKit.Sprite(go, "button_" + offColour, w, 76, 8, Color.White);
        go.AddComponent<UIHitArea>();
        UIToggle t = go.AddComponent<UIToggle>();
        t.Group = group;
        t.ActiveSprite = PanelKit.Sprite(PanelKit.Child(go, "On"), "button_" + onColour, w, 76, 9, Color.White);
        go.AddComponent<SwitchTap>().tapped = tapped;
        UILabel l = PanelKit.PlainLabel(go, "Label", 0, 0, w - 24, 60, 30, 10, Color.White);
        // the switch shows either of two colours under it: a dark edge reads on both
        l.Effect = UILabelEffect.Outline8;
        l.EffectDistance = new Vector2(2, 2);
        l.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);
        l.Multiline = false;
        return t;
    }

    private static UILabel? LabelOf(UIToggle t) => t.Transform.Find("Label")?.GameObject.GetComponent<UILabel>();
}

/// <summary>Runs a settings handler on a tap of its switch, after the switch has taken its new state.</summary>
public sealed class SwitchTap : Behaviour
{
    [NonSerialized] public Action? tapped;

    public void OnClick()
    {
        if (!GameObject.ActiveInHierarchy) return;
        try { tapped?.Invoke(); }
        catch (Exception e) { Debug.LogError("The switch '" + GameObject.Name + "' failed: " + e); }
    }
}
