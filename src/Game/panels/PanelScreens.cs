using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Lays the menu screens (main menu, results, pause, mission-complete, level-up) and the reward
/// popup under the main scene's UI root and hands them to the screen manager's panel slots, so
/// its screen switch shows and hides them. Also routes the device back key: the popup on top
/// first, else the back click of the screen shown.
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

    protected override void Awake()
    {
        instance = this;
        UICamera.onBack += OnBackKey;
    }

    protected override void OnDestroy()
    {
        UICamera.onBack -= OnBackKey;
        if (instance == this) instance = null;
    }

    /// <summary>Switches the screen (through the screen manager).</summary>
    public static void Show(GUIState state) => GUIManager.instance?.showGUI(state);

    /// <summary>The device back key: the popup on top first, else the current screen's back click.</summary>
    public void OnBackKey()
    {
        try
        {
            if (reward is { } r && r.GameObject.ActiveSelf) { r.OnClick(); return; }
            if (PopupManager.PopupActive)
            {
                PopupManager.Instance?.Shown?.GameObject.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
                return;
            }
            Behaviour? screen = GUIManager.instance?.guiState switch
            {
                GUIState.MainMenu => mainMenu,
                GUIState.EndGame => endGame,
                GUIState.Pause => pause,
                GUIState.MissionComplete => missionComplete,
                GUIState.LevelUp => levelUp,
                _ => null,
            };
            if (screen is MissionCompletePanel m && m.IsActiveAndEnabled) { m.OnButton_Close(); return; }
            if (screen is { IsActiveAndEnabled: true } && screen.GameObject.GetComponent<GUIClickEventReceiver>() is { } back) back.OnClick();
        }
        catch (Exception e) { Debug.LogError("The back key failed: " + e); }
    }

    /// <summary>Builds the screens into the screen manager's slots (under its UI root; a root of their own when it has none).</summary>
    public static PanelScreens Build(GUIManager? gui = null)
    {
        gui ??= GUIManager.instance;
        // a screen manager on the UI root lends it; a detached one (tests of other systems) has none
        GUIManager? onObject = FindObjectOfType<GUIManager>();
        GameObject? uiRoot = onObject is not null && onObject == gui && onObject.GameObject.GetComponent<UIRoot>() is not null ? onObject.GameObject : null;
        if (uiRoot is null)
        {
            uiRoot = new GameObject("UI Root");
            UIRoot root = uiRoot.AddComponent<UIRoot>();
            root.ManualWidth = PanelKit.FrameWidth;
            root.ManualHeight = PanelKit.FrameHeight;
            uiRoot.AddComponent<UICamera>();
            uiRoot.AddComponent<UIPanel>();
        }
        var holder = PanelKit.Child(uiRoot, "MenuScreens");
        PanelScreens s = holder.AddComponent<PanelScreens>();
        s.mainMenu = MainMenuPanel.Build(holder);
        s.endGame = EndGamePanel.Build(holder);
        s.pause = PausePanel.Build(holder);
        s.missionComplete = MissionCompletePanel.Build(holder);
        s.levelUp = LevelUpPanel.Build(holder);
        s.reward = RewardPopup.Build(holder);
        if (gui is not null)
        {
            gui.mainMenuPanel = Replace(gui.mainMenuPanel, s.mainMenu.GameObject);
            gui.endGamePanel = Replace(gui.endGamePanel, s.endGame.GameObject);
            gui.pausePanel = Replace(gui.pausePanel, s.pause.GameObject);
            gui.missionCompletedPanel = Replace(gui.missionCompletedPanel, s.missionComplete.GameObject);
            gui.levelUpPanel = Replace(gui.levelUpPanel, s.levelUp.GameObject);
            gui.RewardPopupObj = Replace(gui.RewardPopupObj, s.reward.GameObject);
            // the count-ups the screen manager runs for the results write these labels
            BalanceLabels.EndGameCoins = s.endGame.CurrentCoins;
            BalanceLabels.EndGameTokens = s.endGame.CurrentPremiumCoins;
            // already on the main menu (the screens came after the switch): show it now
            if (gui.guiState == GUIState.MainMenu) s.mainMenu.GameObject.SetActive(true);
        }
        // the menu has its own Play button: a tap elsewhere on it must not start a run
        foreach (MenuPlayTap t in FindObjectsOfType<MenuPlayTap>()) t.Enabled = false;
        return s;
    }

    // The layout's own placeholder for a slot gives way to the screen.
    private static GameObject Replace(GameObject? old, GameObject screen)
    {
        if (old is not null && old != screen && old.IsAlive) Destroy(old);
        return screen;
    }
}
