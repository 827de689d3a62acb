using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Lays the menu screens and popups under the UI root and shows the screen of the current
/// <see cref="GUIState"/>: a state switch made anywhere (the run director, a button) shows its
/// panel and hides the one before; <see cref="Show"/> also shows a screen again when it is
/// already current, so its shown handler runs each time.
/// </summary>
public sealed class PanelScreens : Behaviour
{
    public static PanelScreens? instance;

    public MainMenuPanel? mainMenu;
    public EndGamePanel? endGame;
    public PausePanel? pause;
    public MissionCompletePanel? missionComplete;
    public LevelUpPanel? levelUp;
    public RewardPopup? reward;
    public FullyUpgradePopUp? message;
    public QuitGamePopUp? quit;
    public MainMenuPopUp? leaveRun;
    public RateUsPanel? rateUs;
    public LevelUpPopup? levelUpPopup;
    private GUIState _shown = GUIState.None;
    private int _rateUsOpened;

    protected override void Awake()
    {
        instance = this;
        UICamera.onBack += OnBackKey;
    }

    protected override void OnDestroy()
    {
        UICamera.onBack -= OnBackKey;
        if (instance == this) instance = null;
        PanelPopups.Clear();
    }

    /// <summary>Switches to a screen; a screen already shown is shown again.</summary>
    public static void Show(GUIState state)
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.showGUI(state);
        if (instance is { } s) { s._shown = GUIState.None; s.Sync(); }
    }

    protected override void LateUpdate()
    {
        Sync();
        // the rate-us popup is asked for by the mission actions
        if (PopupManager.rateUsOpened != _rateUsOpened)
        {
            _rateUsOpened = PopupManager.rateUsOpened;
            rateUs?.Open();
        }
    }

    private void Sync()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        GUIState state = gui.guiState;
        if (state == _shown) return;
        _shown = state;
        Activate(mainMenu, state == GUIState.MainMenu);
        Activate(endGame, state == GUIState.EndGame);
        Activate(pause, state == GUIState.Pause);
        Activate(missionComplete, state == GUIState.MissionComplete);
        Activate(levelUp, state == GUIState.LevelUp);
        // a run going on hides every popup of the menus but the message
        if (state == GUIState.InGame) { reward?.Close(); quit?.Close(); leaveRun?.Close(); levelUpPopup?.Close(); }
    }

    private static void Activate(Behaviour? panel, bool on)
    {
        if (panel is null) return;
        GameObject go = panel.GameObject;
        if (go.ActiveSelf == on)
        {
            if (!on) return;
            go.SetActive(false);      // shown again: its shown handler runs
        }
        go.SetActive(on);
    }

    /// <summary>The device back key: the popup on top first, else the current screen.</summary>
    public void OnBackKey()
    {
        try
        {
            if (PanelPopups.Top is { } top) { top.OnClick(); return; }
            switch (GUIManager.instance?.guiState)
            {
                case GUIState.MainMenu: mainMenu?.OnBack(); break;
                case GUIState.EndGame: endGame?.OnBack(); break;
                case GUIState.Pause: pause?.OnBack(); break;
                case GUIState.MissionComplete: missionComplete?.OnBack(); break;
                case GUIState.LevelUp: levelUp?.OnBack(); break;
            }
        }
        catch (Exception e) { Debug.LogError("The back key failed: " + e); }
    }

    /// <summary>Builds the screens and popups under a UI root (made when none is given).</summary>
    public static PanelScreens Build(GameObject? uiRoot = null)
    {
        if (uiRoot is null)
        {
            uiRoot = new GameObject("UI Root");
            uiRoot.AddComponent<UIRoot>();
            uiRoot.AddComponent<UICamera>();
            uiRoot.AddComponent<UIPanel>();
        }
        var holder = PanelKit.Child(uiRoot, "Panels");
        PanelScreens s = holder.AddComponent<PanelScreens>();
        s.mainMenu = MainMenuPanel.Build(holder);
        s.endGame = EndGamePanel.Build(holder);
        s.pause = PausePanel.Build(holder);
        s.missionComplete = MissionCompletePanel.Build(holder);
        s.levelUp = LevelUpPanel.Build(holder);
        s.levelUpPopup = PopupLayouts.LevelUp(holder);
        s.rateUs = PopupLayouts.RateUs(holder);
        s.quit = PopupLayouts.Quit(holder);
        s.leaveRun = PopupLayouts.LeaveRun(holder);
        s.reward = RewardPopup.Build(holder);
        s.message = PopupLayouts.Message(holder);
        // the menu now has its own Play button: a tap elsewhere on it must not start a run
        foreach (MenuPlayTap t in FindObjectsOfType<MenuPlayTap>()) t.Enabled = false;
        return s;
    }
}

/// <summary>The layouts of the small popups.</summary>
public static class PopupLayouts
{
    private static GameObject Frame(GameObject parent, string name, int depth, int w, int h, string titleId, out GameObject card)
    {
        var root = PanelKit.Child(parent, name);
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = depth;
        PanelKit.Veil(root, 0);
        card = PanelKit.CardPanel(root, "Card", 0, 10, w, h, 2, titleId, out _);
        return root;
    }

    public static FullyUpgradePopUp Message(GameObject parent)
    {
        GameObject root = Frame(parent, "FullyUpgradePopUp", 95, 640, 340, "", out GameObject card);
        FullyUpgradePopUp p = root.AddComponent<FullyUpgradePopUp>();
        FullyUpgradePopUp.instance = p;
        PanelKit.Icon(card, "Icon", "badge", 0, 100, 80, 6);
        p.m_desc = PanelKit.Label(card, "Description", 0, 10, 560, 110, 30, 6, PanelKit.Cream);
        p.Ok_btn = PanelKit.Button(card, "Ok", 0, -110, 220, 84, 6, "green", "check", "Button_Ok", PanelButton.NoClickType);
        p.Ok_btn.handler = p.OkayBtn;
        return p;
    }

    public static QuitGamePopUp Quit(GameObject parent)
    {
        GameObject root = Frame(parent, "QuitGamePopUp", 90, 640, 360, "Quit_Title", out GameObject card);
        QuitGamePopUp p = root.AddComponent<QuitGamePopUp>();
        QuitGamePopUp.instance = p;
        PanelKit.Label(card, "Description", 0, 40, 560, 110, 32, 6, PanelKit.Cream, "Are you sure you want to quit");
        p.Yes_btn = PanelKit.Button(card, "Yes", -140, -110, 220, 84, 6, "red", "check", "Button_Yes", PanelClicks.QuitGame);
        p.No_btn = PanelKit.Button(card, "No", 140, -110, 220, 84, 6, "green", "close", "Button_No", PanelClicks.MainmenupopupNo);
        Mirror(root, p.Yes_btn, p.No_btn);
        return p;
    }

    public static MainMenuPopUp LeaveRun(GameObject parent)
    {
        GameObject root = Frame(parent, "MainMenuPopUp", 90, 680, 380, "Quit_Title", out GameObject card);
        MainMenuPopUp p = root.AddComponent<MainMenuPopUp>();
        MainMenuPopUp.instance = p;
        p.Description = PanelKit.Label(card, "Description", 0, 40, 600, 130, 30, 6, PanelKit.Cream, "Are you sure you want to quit");
        p.Yes_btn = PanelKit.Button(card, "Yes", -150, -120, 230, 84, 6, "red", "home", "Button_Yes", PanelClicks.MainMenuRestart);
        p.No_btn = PanelKit.Button(card, "No", 150, -120, 230, 84, 6, "green", "play", "Button_No", PanelClicks.MainmenupopupNo);
        Mirror(root, p.Yes_btn, p.No_btn);
        return p;
    }

    public static RateUsPanel RateUs(GameObject parent)
    {
        GameObject root = Frame(parent, "RateUsPanel", 88, 700, 420, "RateUs_Title", out GameObject card);
        RateUsPanel p = root.AddComponent<RateUsPanel>();
        RateUsPanel.instance = p;
        for (int i = 0; i < 5; i++) PanelKit.Icon(card, "Star" + i, "star", -160 + 80 * i, 100, 64, 6);
        PanelKit.Label(card, "Description", 0, 20, 620, 90, 28, 6, PanelKit.Cream, "RateUs_Desc");
        p.RateUs = PanelKit.Button(card, "RateUs", 0, -75, 300, 80, 6, "green", "star", "RateUs_Rate", PanelClicks.RateUs);
        p.Later = PanelKit.Button(card, "Later", -160, -160, 260, 64, 6, "blue", "", "RateUs_Later", PanelClicks.DisablePopup, 24);
        p.Later.handler = p.Close;
        p.NeveRateUs = PanelKit.Button(card, "Never", 160, -160, 260, 64, 6, "grey", "", "RateUs_Never", PanelClicks.NeverRate, 24);
        Mirror(root, p.Later, p.NeveRateUs);
        return p;
    }

    public static LevelUpPopup LevelUp(GameObject parent)
    {
        GameObject root = Frame(parent, "LevelUpPopup", 85, 620, 420, "LevelUp_Title", out GameObject card);
        LevelUpPopup p = root.AddComponent<LevelUpPopup>();
        LevelUpPopup.instance = p;
        PanelKit.Icon(card, "Star", "star", -150, 40, 150, 6);
        p.CurrentLevel = PanelKit.Label(card, "Level", -150, 36, 120, 70, 56, 7, PanelKit.Night);
        p.CurrentLevel.Effect = UILabelEffect.None;
        p.ScoreMultiplier = PanelKit.Label(card, "Multiplier", 90, 80, 240, 70, 56, 6, PanelKit.Gold);
        PanelKit.Icon(card, "Coin", "coin", 40, 0, 50, 6);
        p.RewardAmount = PanelKit.Label(card, "Reward", 140, 0, 160, 60, 42, 6, PanelKit.Cream, align: UITextAlignment.Left);
        p.Continue = PanelKit.Button(card, "Continue", 0, -130, 280, 84, 6, "green", "arrow_right", "Button_Continue", PanelButton.NoClickType);
        p.Continue.handler = p.OnClickContinue;
        return p;
    }

    private static void Mirror(GameObject root, params PanelButton[] buttons)
    {
        PanelMirror m = root.AddComponent<PanelMirror>();
        foreach (PanelButton b in buttons) m.targets.Add(b.Transform);
    }
}
