using System.Globalization;

namespace Brakkon;

/// <summary>
/// The button actions of the mission-complete, level-up, next-level, badge and rate-us screens.
/// The button dispatcher calls them inside its click (it plays the button sounds); each action
/// checks what it needs and leaves everything as it was when a manager is missing.
/// </summary>
public static class MissionClickActions
{
    public const int MissionCompletionNextButton = 53, LevelUpCollect_ = 54, LevelNextNext_ = 55;
    public const int BuyMission1 = 57, BuyMission2 = 58, BuyMission3 = 59;
    public const int BadgeUnlockNext_ = 79, RateUs_ = 81, NeverRate_ = 82, OnClickMission_ = 170, BackFromMissionCompletePanel_ = 171;
    public const string StorePage = "market://details?id=com.plumo.tinybrakkondash";

    /// <summary>Runs the action of a mission, level or badge click type; false for any other type.</summary>
    public static bool TryHandle(int clickType)
    {
        switch (clickType)
        {
            case MissionCompletionNextButton: OnMissionCompletionNextButtonEvent(); return true;
            case LevelUpCollect_: LevelUpCollect(); return true;
            case LevelNextNext_: LevelNextNext(); return true;
            case BuyMission1: case BuyMission2: case BuyMission3: BuyMissionButton(clickType - BuyMission1); return true;
            case BadgeUnlockNext_: BadgeUnlockNext(); return true;
            case RateUs_: RateUs(); return true;
            case NeverRate_: NeverRate(); return true;
            case OnClickMission_: OnClickMission(); return true;
            case BackFromMissionCompletePanel_: BackFromMissionCompletePanel(); return true;
            default: return false;
        }
    }

    private static bool Ready(out DataManager data, out MissionManager missions, out GUIManager gui, string action)
    {
        data = DataManager.instance!; missions = MissionManager.instance!; gui = GUIManager.instance!;
        if (data != null && missions != null && gui != null) return true;
        Debug.LogWarning($"MissionClickActions: {action} needs the player data, the mission manager and the screens; nothing done");
        return false;
    }

    /// <summary>The next button (and the back button) of the mission-complete screen.</summary>
    public static void OnMissionCompletionNextButtonEvent()
    {
        if (!Ready(out DataManager d, out MissionManager mm, out GUIManager gui, "next")) return;
        int level = d.GetProgressionLevel();
        int shown = level + 1;
        if (shown >= 25 && !d.GetBronzebadge()) { gui.showGUI(GUIState.BadgeUnlock); d.SetBronzeBadge(true); Badge(gui, "Bronze_Medal"); return; }
        if (shown >= 50 && !d.GetSilverbadge()) { gui.showGUI(GUIState.BadgeUnlock); d.SetSilverBadge(true); Badge(gui, "Silver_Medal"); return; }
        if (shown >= 75 && !d.GetGoldbadge()) { gui.showGUI(GUIState.BadgeUnlock); d.SetGoldBadge(true); Badge(gui, "Gold_Medal"); return; }
        if (shown >= 100 && !d.GetPlatinumBadge()) { gui.showGUI(GUIState.BadgeUnlock); d.SetPlatinumBadge(true); Badge(gui, "Platinum_Medal"); return; }
        if (level > 0 && shown % 3 == 0 && !d.GetRatePanelStatus()) PopupManager.OpenRateUs();
        if (mm.IsLevelUp()) gui.showGUI(GUIState.LevelUp);
        else if (MissionCompletePanel.Source == 2) gui.showGUI(GUIState.EndGame);
        else if (level + 2 >= mm.maxLevel)
        {
            MissionCompletePanel.instance?.ClosePoppedUpState();
            gui.HideMissionCompletePanel(false);
            gui.showGUI(GUIState.MainMenu);
        }
        else gui.showGUI(GUIState.MissionComplete);
    }

    // A badge given: its row on the achievements screen ticks, and as this build has no badge screen
    // the mission screen's notice names it (the tap did nothing to see); Next then goes on.
    private static void Badge(GUIManager gui, string achievement)
    {
        if (AchievementManager.instance is { } am && am.GetAchievement(achievement) is { } a)
        {
            am.AchievementComplete(achievement);
            gui.ShowMissionNotification();
            PopUpMissionNotification.ShowLocalised(a.GetName() + ": " + a.GetAchievementDescription());
        }
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>The skip buttons of the three rows.</summary>
    public static void BuyMissionButton(int slot)
    {
        MissionManager? mm = MissionManager.instance;
        if (mm != null && mm.adwatched)
        {
            MissionCompletePanel.instance?.DisableADButton();
            mm.adwatched = false;
        }
        BuyMission(slot);
    }

    /// <summary>Skips the mission of a slot for coins; nothing is charged for a slot that holds nothing to skip.</summary>
    public static void BuyMission(int a)
    {
        if (!Ready(out DataManager d, out MissionManager mm, out GUIManager gui, "skip")) return;
        MissionCompletePanel? panel = MissionCompletePanel.instance;
        Mission? mission = mm.getMission(a);
        if (mission == null || mission.IsCompleted() || panel == null)
        {
            Debug.LogWarning($"MissionClickActions: no mission to skip in slot {a}; nothing charged");
            return;
        }
        int cost = gui.GetSkipCost();
        int coins = d.GetTotalCoins();
        if (!d.TrySpendCoins(cost, "Mission", shopping: true))
        {
            gui.ShowInsufficientCurrencyPopup(InsufficientType.Coins, cost - coins, false);
            return;
        }
        panel.SkipMission(a, cost.ToString(CultureInfo.InvariantCulture));
        if (d.GetCurrentMissionsCompleted() % 3 == 0) panel.DisableADButton();
    }

    /// <summary>
    /// Collects a level-up: the level's stars are spent, its bonus coins paid and the level raised,
    /// once per three completed missions. A claim with too few stars, or a second tap after the
    /// claim, changes nothing.
    /// </summary>
    public static void LevelUpCollect()
    {
        if (!Ready(out DataManager d, out MissionManager mm, out GUIManager gui, "level-up")) return;
        LevelUpManager? levels = LevelUpManager.instance;
        if (levels == null) { Debug.LogWarning("MissionClickActions: no level table; the level-up waits"); return; }
        if (!mm.IsLevelUp()) { Debug.LogWarning("MissionClickActions: no level-up to collect"); return; }
        int stars = levels.GetNumberOfStarsRequiredforCurrenLevel();
        if (d.GetStarCount() < stars)
        {
            Debug.LogWarning($"MissionClickActions: the level-up needs {stars} stars, {d.GetStarCount()} earned; not collected");
            return;
        }
        int bonus = levels.GetBonusCoinsForCurrentLevel();
        d.UpdateStarCount(-stars);
        d.adjustTotalCoins(bonus, "Upgrade_Level_Up");
        d.IncrementProgressionLevel();
        mm.adwatched = false;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Level_Up", (d.GetProgressionLevel() + 1).ToString(CultureInfo.InvariantCulture),
            param10: "Source", curr_name: "1", curr_value: bonus.ToString(CultureInfo.InvariantCulture),
            acc_balance: (d.GetTotalCoins() - d.levelCoins).ToString(CultureInfo.InvariantCulture));
        mm.IsMissionCompleted = false;
        if (mm.MissionProgressionList.Count > 1) mm.MissionProgressionList.RemoveAt(0);
        mm.UpdateMissionProgressionList();
        d.IncrementCurrentMissionsCompleted(-3);
        PlayerPrefs.SaveThisFrame();

        if (GameManager.instance?._gamePaused ?? false)
        {
            gui.HideLevelUpPanel();
            gui.TogglePauseMenu(true);
            gui.showGUI(GUIState.Pause);
        }
        else if (MissionCompletePanel.Source != 2 || mm.IsLevelUp()) gui.showGUI(GUIState.MissionComplete);
        else gui.showGUI(GUIState.EndGame);
    }

    public static void LevelNextNext()
    {
        if (!Ready(out _, out MissionManager mm, out GUIManager gui, "next level")) return;
        mm.GetNextMissions();
        gui.showGUI(GUIState.EndGame);
    }

    public static void BadgeUnlockNext()
    {
        if (!Ready(out _, out MissionManager mm, out GUIManager gui, "badge")) return;
        gui.showGUI(mm.IsLevelUp() ? GUIState.LevelUp : GUIState.EndGame);
    }

    /// <summary>
    /// Rates the game. The popup opens over the screen the Next flow already chose (the level-up,
    /// the results or the missions again); rating leaves the player there, so a player who came
    /// from the main menu is never sent to a stale results screen.
    /// </summary>
    public static void RateUs()
    {
        if (!Ready(out DataManager d, out _, out _, "rate us")) return;
        PopupManager.CloseRateUs();
        d.SetRatePanelStatus(true);
        Application.OpenURL(StorePage);
    }

    public static void NeverRate()
    {
        if (!Ready(out DataManager d, out MissionManager mm, out GUIManager gui, "never rate")) return;
        PopupManager.CloseRateUs();
        d.SetRatePanelStatus(true);
        if (mm.IsLevelUp()) gui.showGUI(GUIState.LevelUp);
    }

    /// <summary>The main menu's missions button.</summary>
    public static void OnClickMission()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui == null) return;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Missions);
        MissionCompletePanel.Source = 1;
        gui.HideMissionCompletePanel(true);
        gui.showGUI(GUIState.MissionComplete);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Missions");
        MissionCompletePanel.instance?.AdForMissionSkip();
    }

    public static void BackFromMissionCompletePanel()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui == null || PopupManager.PopupActive) return;
        MissionCompletePanel? panel = MissionCompletePanel.instance;
        // opened from the results: back goes back there, as the screen's close does
        if (panel != null && MissionCompletePanel.returnToResults && !panel.popped) { panel.OnButton_Close(); return; }
        if (panel != null && panel.popped) OnMissionCompletionNextButtonEvent();
        else if (MissionCompletePanel.Source != 2)
        {
            gui.HideMissionCompletePanel(false);
            gui.showGUI(GUIState.MainMenu);
        }
        if (panel != null) panel.popped = false;
    }
}
