using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The boss-ladder buttons of the dispatcher: open, lock, back and the lock popup's close.</summary>
public static class BossLadderClickActions
{
    /// <summary>Runs the action of a boss-ladder click type; false for any other type. <paramref name="sound"/>: the press sound is due.</summary>
    public static bool TryHandle(ClickType type, out bool sound)
    {
        sound = true;
        switch (type)
        {
            case ClickType.BossLadderBtn: Open(); return true;
            case ClickType.BossLadderLockBtn:
                // in the player's language, as the popup's other reasons are
                LockPopup(string.Format(CultureInfo.InvariantCulture, PanelKit.Raw("Reach_Level"), BossFightLadderManager.BossLadderUnlockLevel), false, null);
                return true;
            case ClickType.BackFromBossLadder:
                sound = false;        // the screen plays the back sound itself
                BossFightLadderPanel.instance?.ClosePanel();
                return true;
            case ClickType.BackFromBossLadderLock:
                GUIManager.instance?.hideBossLadderLockedPopup();
                return true;
            default: return false;
        }
    }

    private static void Open()
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        bool online = PanelKit.Online;
        if (ladder.Status == eEventStatus.Running && online && !ladder.IsEventCompleted())
        {
            PopupManager.ClosePopup<PopUpBossLadderIntro>();
            GUIManager? gui = GUIManager.instance;
            gui?.showBossLadder();
            gui?.showGUI(GUIState.BossLadder);
            BossFightLadderPanel.instance?.CreateInstances();
            if (ladder.firstTimeBossLadderEnabled) BossFightLadderPanel.instance?.ShowLadderInfo();
            return;
        }
        if (!online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        // the popup's label shapes the language's text itself: it is given the text as written
        if (ladder.IsEventCompleted()) { LockPopup(PanelKit.Raw("EVENT OVER"), false, null); return; }
        if (ladder.Status == eEventStatus.UpComing && ladder.BossLadder is not null)
            LockPopup(PanelKit.Raw("EVENT START"), true, ladder.BossLadder.BFL_Configdata.StartTimeStamp - Utility.CurrentTimestamp);
    }

    private static void LockPopup(string text, bool withTimer, long? seconds)
    {
        PopUpBossFightLadderLock? p = PopupManager.ActivatePopUp<PopUpBossFightLadderLock>(Popup.BossFightLadderLock);
        if (p is null) return;
        if (p.bossFightLadderLockText is { } label)
        {
            PanelKit.SetLocalised(label, text);
            if (!withTimer) label.Transform.LocalPosition = new Vector3(0, 75, 0);
        }
        p.bossFightTimer?.GameObject.SetActive(withTimer);
        if (withTimer && p.bossFightTimer is not null) p.bossFightTimer.Text = Utility.FormattedTime(seconds ?? 0);
        if (!withTimer) p.bossLockSprite?.GameObject.SetActive(false);
    }
}

/// <summary>The ladder's lock popup: why it does not open, with the time to the start while the event is to come.</summary>
public sealed class PopUpBossFightLadderLock : PopUpBase
{
    public static PopUpBossFightLadderLock? instance;
    public UILabel? bossFightLadderLockText, bossFightTimer;
    public UISprite? bossLockSprite;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    // the seconds the timer shows; it is written again only when they change
    [NonSerialized] private long _shownLeft = long.MinValue;

    protected override void OnEnable()
    {
        _shownLeft = long.MinValue;
    }

    protected override void Update()
    {
        BossFightLadderManager? ladder = BossFightLadderManager.Current;
        if (ladder?.BossLadder is null || ladder.Status != eEventStatus.UpComing || bossFightTimer is null) return;
        long left = ladder.BossLadder.BFL_Configdata.StartTimeStamp - Utility.CurrentTimestamp;
        if (left == _shownLeft) return;
        _shownLeft = left;
        bossFightTimer.Text = Utility.FormattedTime(left);
    }

    public void CloseThisPopup() => PopupManager.ClosePopup<PopUpBossFightLadderLock>();
}

/// <summary>The intro of a new ladder event (closed by its button).</summary>
public sealed class PopUpBossLadderIntro : PopUpBase { }

/// <summary>How the ladder works; closing it ends the first-visit showing.</summary>
public sealed class PopUpLadderInfo : PopUpBase
{
    public void HideScreen()
    {
        PopupManager.ClosePopup<PopUpLadderInfo>();
        BossFightLadderManager.Instance.firstTimeBossLadderEnabled = false;
    }

    /// <summary>The back key: as its OK.</summary>
    public void OnClick() => HideScreen();
}
