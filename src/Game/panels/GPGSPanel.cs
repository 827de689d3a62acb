using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The small Play Games panel opened from the settings' Play Games button once signed in: the
/// service's achievements and leaderboards, sign-out, and Back to the settings. Signed out, it
/// leaves by itself for the main menu.
/// </summary>
public sealed class GPGSPanel : Behaviour
{
    public static GPGSPanel? instance;

    [NonSerialized] public GUIClickEventReceiver? self;
    [NonSerialized] public PanelButton? achievementsButton, leaderboardButton, signOutButton, backButton;
    [NonSerialized] public UILabel? account;

    static GPGSPanel() => ProcessState.Register(() => instance = null);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        if (self is not null) self.clickType = ClickType.BackFromGPGS;
        if (achievementsButton is not null) achievementsButton.clickType = ClickType.ShowAchievementGPGS;
        if (leaderboardButton is not null) leaderboardButton.clickType = ClickType.ShowLeaderboardGPGS;
        if (signOutButton is not null) signOutButton.clickType = ClickType.GPGSSignOut;
        if (backButton is not null) backButton.clickType = ClickType.BackFromGPGS;
        if (account is not null) account.Text = Brakkon.Platform.SimulatedPlayGames.AccountName;
    }

    protected override void Update()
    {
        if (GPGSManager.Instance.IsGPGSLoggedIn()) return;
        GUIManager.instance?.hideGPGSPanel();
        GUIManager.instance?.showGUI(GUIState.MainMenu);
    }

    public static GPGSPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "GPGSPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 20;
        GPGSPanel p = root.AddComponent<GPGSPanel>();
        instance = p;
        p.self = root.AddComponent<GUIClickEventReceiver>();   // the back key
        p.self.clickType = ClickType.BackFromGPGS;
        root.AddComponent<PanelMirror>();
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 40, 620, 760, 1, "GPGS_Title", out _);
        PanelKit.Icon(card, "Badge", "trophy", 0, 220, 120, 6);
        p.account = PanelKit.Label(card, "Account", 0, 125, 520, 50, 32, 8, PanelKit.Cream);
        p.achievementsButton = PanelKit.Button(card, "AchievementsButton", 0, 30, 460, 96, 8, "teal", "badge", "GPGS_Achievements", ClickType.ShowAchievementGPGS, 30);
        p.leaderboardButton = PanelKit.Button(card, "LeaderboardButton", 0, -80, 460, 96, 8, "blue", "leaderboard", "GPGS_Leaderboards", ClickType.ShowLeaderboardGPGS, 30);
        p.signOutButton = PanelKit.Button(card, "SignOutButton", 0, -190, 460, 96, 8, "red", "", "GPGS_SignOut", ClickType.GPGSSignOut, 30);
        p.backButton = PanelKit.Button(card, "BackButton", 0, -295, 300, 84, 8, "red", PanelKit.BackArrow, "UI_Back", ClickType.BackFromGPGS, 30);
        return p;
    }
}

/// <summary>The Play Games buttons in the dispatcher: the settings' button, the panel's three and its back.</summary>
public static class GPGSClickActions
{
    public static bool TryHandle(ClickType type)
    {
        switch (type)
        {
            case ClickType.GPGSPanelOpen: Open(); return true;
            case ClickType.ShowAchievementGPGS: GPGSManager.Instance.ShowAchievementsUI(); return true;
            case ClickType.ShowLeaderboardGPGS: GPGSManager.Instance.ShowLeaderBoard(); return true;
            case ClickType.GPGSSignOut: GPGSManager.Instance.Logout(); Back(); return true;
            case ClickType.BackFromGPGS: Back(); return true;
            default: return false;
        }
    }

    /// <summary>Offline the message; signed in the panel; else a sign-in that opens the panel when it succeeds.</summary>
    public static void Open()
    {
        if (!PanelKit.Online) FullyUpgradePopUp.Show("No_Network_Connection");
        else if (GPGSManager.Instance.IsGPGSLoggedIn()) OpenGPGSPanel();
        else
        {
            GPGSManager.Instance.Loginsuccesshandler = OpenGPGSPanel;
            GPGSManager.Instance.Login();
        }
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "GPGS");
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.GPGS);
    }

    /// <summary>The panel, over the settings (not over a run, the store or the other full screens).</summary>
    public static void OpenGPGSPanel()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.settingsPanel?.SetActive(false);
        if (gui.GameStarted)
        {
            // the panel does not open over a run: the player is back on the pause screen he came
            // from, as the settings' Back takes him, not over a still run with no screen
            if (GameManager.instance is { gameActive: true } gm)
            {
                gm.pauseGame(true, true, false);
                gui.TogglePauseMenu(true);
            }
            return;
        }
        if (gui.guiState is GUIState.Store or GUIState.Stats or GUIState.CharacterSelection or GUIState.DailyChallenge or GUIState.TimerMysteryBox) return;
        gui.showGUI(GUIState.GPGSPanelOpen);
    }

    public static void Back()
    {
        GUIManager.instance?.hideGPGSPanel();
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        GUIManager.instance?.showGUI(GUIState.Settings);
    }
}
