/*
 * Acts on a tap in two stages that meet in static fields of MysteryBoxTimer and MysteryBox. The
 * first stage grants a box: the free-box tap or the festival claim raises the collected count,
 * records where the box came from and shows the box panel. The second stage is the tap on the box
 * itself, where OpenBox reads that recorded source to choose the reward call. A new way of
 * granting a box must therefore set the source before the player can tap it.
 */
namespace Brakkon;

/// <summary>The taps of the mystery box: the free timed box, the box itself, its reward popup, the countdown popup and the festival gift.</summary>
public static class MysteryBoxClickActions
{
    public static void Run(ClickType type, GUIClickEventReceiver? source)
    {
        GUIManager? gui = GUIManager.instance;
        switch (type)
        {
            case ClickType.OnClickTimerMysteryBox: TimerMysteryBox(gui, source); break;
            case ClickType.OnClickMysteryBox_btn:
                OpenBox(gui);
                break;
            case ClickType.CloseMysteryBoxReward: gui?.HideMysteryBoxRewardPanel(); break;
            case ClickType.mysteryBoxTimerPopupDisable: gui?.ShowMysterBoxTimerPopup(false); break;
            // A missing key reads as 0, so a player with no stored flag counts as not having
            // claimed. The flag is written ahead of the grant, so a second tap takes the early
            // branch.
            case ClickType.DiwaliRewardClaim:
                // the gift is given once: a claimed gift's button only puts its screen away
                if (PlayerPrefs.GetInt("DiwaliRewardClaimed", 0) == 1)
                {
                    Debug.Log("The festival gift was claimed already");
                    gui?.HideDiwaliRewardPanel();
                    break;
                }
                PlayerPrefs.SetInt("DiwaliRewardClaimed", 1);
                PlayerPrefs.SetInt(MysteryBox.GiftRewardsPaidKey, 0);
                if (DataManager.instance is { } d) d.SetNumOfMysteryBoxCollected(d.GetNumOfMysteryBoxCollected() + 1);
                MysteryBoxTimer.m_mysteryboxSource = MysteryBoxTimer.MysteryBoxSource.DIWALIGIFT;
                MysteryBox.m_transitionfrom = GUIState.DiwaliRewardPanel;
                MysteryBox.m_ChestSource = MysteryBox.eChestSource.DIWALI_REWARD;
                gui?.ShowMysteryBoxPanel();
                gui?.HideDiwaliRewardPanel();
                break;
        }
    }

    private static void OpenBox(GUIManager? gui)
    {
        MysteryBox? box = MysteryBox.instance;
        // Leaves before the source is read or any reward call is made, so the recorded source
        // still stands for a later tap.
        if (box is null) { Debug.LogWarning("The mystery-box tap found no box screen"); return; }
        switch (MysteryBoxTimer.m_mysteryboxSource)
        {
            case MysteryBoxTimer.MysteryBoxSource.DAILYTIMER:
                // The free-box tap saved the screen it was made from in formerState; it is handed
                // on here, or None when there is no GUI manager.
                MysteryBox.m_transitionfrom = gui?.formerState ?? GUIState.None;
                box.MysteryBox_Rewards();
                break;
            case MysteryBoxTimer.MysteryBoxSource.DIWALIGIFT:
                // Must be set before the call below, so that the count of 5 is in place when the
                // rewards are given.
                box.NoOfRewardsToGive = 5;
                box.SuperMysteryBox_Rewards();
                break;
            // Any other source leaves m_transitionfrom as it was last set.
            default:
                box.MysteryBox_Rewards();
                break;
        }
        // (the store screen refreshes its own prices each time it is shown)
    }

    /// <summary>The free box: the countdown while locked, else one box added and the box screen opened.</summary>
    private static void TimerMysteryBox(GUIManager? gui, GUIClickEventReceiver? source)
    {
        Debug.Log("GameManager.GachaLock :" + (GameManager.GachaLock ? "True" : "False"));
        if (GameManager.GachaLock)
        {
            gui?.ShowMysterBoxTimerPopup(true);
            return;
        }
        // The tapped object's own timer comes first; with no source, or no such component on it,
        // the shared instance is used. The one found then becomes the shared instance.
        MysteryBoxTimer? timer = source?.GameObject.GetComponent<MysteryBoxTimer>() ?? MysteryBoxTimer.instance;
        if (timer is not null) MysteryBoxTimer.instance = timer;
        if (gui is not null)
        {
            // Order matters: saved after the next line, formerState would hold TimerMysteryBox and
            // the screen the player came from would be lost to OpenBox.
            gui.formerState = gui.guiState;
            gui.guiState = GUIState.TimerMysteryBox;
        }
        MysteryBoxTimer.m_mysteryboxSource = MysteryBoxTimer.MysteryBoxSource.DAILYTIMER;
        if (DataManager.instance is { } d)
        {
            // Both counts rise by one for each free box: 2 opened and 5 collected become 3 and 6.
            // The festival gift raises only the collected count.
            d.SetTimerMysteryBoxOpenCount(d.GetTimerMysteryBoxOpenCount() + 1);
            d.SetNumOfMysteryBoxCollected(d.GetNumOfMysteryBoxCollected() + 1);
        }
        if (gui is not null)
        {
            gui.activateObject(gui.mainMenuPanel, false);
            gui.activateObject(gui.missionCompletedPanel, false);
            gui.activateObject(gui.storePanel, false);
            gui.activateObject(gui.DailyChallengePanelObj, false);
            gui.activateObject(gui.specialPowerUpPanel, false);
            gui.ShowMysteryBoxPanel();
        }
        MysteryBox.m_ChestSource = MysteryBox.eChestSource.FREE_BOX;
        gui?.ShowMysterBoxTimerPopup(false);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Free_Safe_Box");
        timer?.OnClickTimerMysteryBox();
        PlayerPrefs.SetInt("FirstTimeGacha", 1);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Gift_Box);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_SBCollected("TimerBox");
    }
}
