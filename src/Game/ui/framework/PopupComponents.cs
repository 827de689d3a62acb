using Brakkon.Engine.UI;

namespace Brakkon;

// The components of the queued popups that have no feature folder of their own, one class per
// popup kind: the mission toast, the please-wait popup, the free power-up offer, and the plain queue
// entries of the daily-word and milestone notices, which the daily word and the boss ladder fill.

/// <summary>The mission toast: tagged "MissionNotification" from creation, so the pause and back buttons still act while it shows.</summary>
public sealed class PopUpMissionNotification : PopUpBase
{
    static PopUpMissionNotification() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static PopUpMissionNotification? instance;
    public UILabel? label;
    [NonSerialized] public ITextLabel? missionNotificationText;

    private float? _runY;

    /// <summary>
    /// Writes a text of the text table as it reads in the player's language (Arabic shaped, Hindi
    /// converted and drawn in the legacy font): the tutorial's end, an award.
    /// </summary>
    public static void ShowLocalised(string text)
    {
        if (instance?.label is { } label) PanelKit.SetLocalised(label, text);
        else if (instance?.missionNotificationText is { } plain) plain.Text = text;
    }

    /// <summary>
    /// Writes a text already made ready to draw (a mission's notice: shaped Arabic, Hindi in the
    /// legacy font's encoding) in the font that draws it, so a toast shown in another language
    /// before does not keep its font.
    /// </summary>
    public static void ShowPrepared(string text)
    {
        if (instance?.missionNotificationText is not { } label) return;
        label.FontName = Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi ? FontManager.LegacyHindiFont : "Default";
        label.Text = text;
    }

    protected override void Awake()
    {
        instance = this;
        callbackTag = "MissionNotification";
        if (label != null) missionNotificationText ??= UiWidgets.Current.Label(label.GameObject);
    }

    // Over a run the toast stands high in the middle; the mission screen's cards fill that place, so
    // there it stands where the screen keeps clear. The run's end may open that screen under a toast
    // already up, so the place is checked each frame.
    protected override void LateUpdate()
    {
        if (label?.Transform.Parent is not { } banner) return;
        Vector3 at = banner.LocalPosition;
        _runY ??= at.Y;
        float y = MissionCompletePanel.instance is { GameObject.ActiveInHierarchy: true } missions ? missions.NoticeY : _runY.Value;
        if (at.Y != y) banner.LocalPosition = new Vector3(at.X, y, at.Z);
    }

    protected override void OnDestroy()
    {
        callbackTag = null;
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}

/// <summary>A popup that carries its tag while shown and none while hidden.</summary>
public abstract class TaggedWhileShownPopup : PopUpBase
{
    protected abstract string ShownTag { get; }
    protected override void OnEnable() => callbackTag = ShownTag;
    protected override void OnDisable() => callbackTag = null;
}

/// <summary>
/// The please-wait popup shown while the input blocker is on. While a system sheet (the store's
/// purchase sheet, the sign-in) stands over the game, the sheet is what the player waits on: the
/// popup's window and dimmer step aside, and come back if the game still waits once it closes.
/// </summary>
public sealed class PopUpPleaseWait : TaggedWhileShownPopup
{
    protected override string ShownTag => "PleaseWait";

    /// <summary>True while the popup stands aside under a system sheet.</summary>
    public bool Aside { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Step(Brakkon.Platform.SystemSheets.AnyShown);
    }

    protected override void LateUpdate() => Step(Brakkon.Platform.SystemSheets.AnyShown);

    private void Step(bool aside)
    {
        if (aside == Aside) return;
        Aside = aside;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(!aside);
    }
}

// The insufficient-currency popup and the revive offer live with the screens (src/Game/panels).

// The message, quit, leave-the-run, rate-us and error popups live with the menu screens (src/Game/panels).

/// <summary>
/// The free power-up offer before a run: pick the shield, the power boots or the magnet (or a
/// random one) for a rewarded video, or go on without. The pick waits in <see cref="m_PowerUp"/>
/// until the run director starts it.
/// </summary>
public sealed class FreePowerUpPopUp : PopUpBase
{
    public enum CurrentPowerUp { NONE = 0, SHIELD = 1, SPEEDBOOST = 2, MAGNET = 3 }

    /// <summary>The picked power-up, a <see cref="CurrentPowerUp"/> value; the run director keeps it until the reward starts it.</summary>
    public static int m_PowerUp { get => GameManager.freePowerUpPick; set => GameManager.freePowerUpPick = value; }
    public GUIClickEventReceiver? Shield_btn, Speedboost_btn, Magnet_btn, Continue_btn, Cancel_btn;

    protected override void Awake()
    {
        Shield_btn ??= Receiver("Shield");
        Speedboost_btn ??= Receiver("Speed");
        Magnet_btn ??= Receiver("Magnet");
        Continue_btn ??= Receiver("Random");
        Cancel_btn ??= Receiver("NoThanks");
    }

    private GUIClickEventReceiver? Receiver(string child) => Transform.Find(child)?.GameObject.GetComponent<GUIClickEventReceiver>();

    protected override void OnEnable()
    {
        if (Shield_btn != null) Shield_btn.clickType = ClickType.OnClickShieldBtn;
        if (Speedboost_btn != null) Speedboost_btn.clickType = ClickType.OnClickSpeedboost_btn;
        if (Magnet_btn != null) Magnet_btn.clickType = ClickType.OnClickMagnet_btn;
        if (Continue_btn != null) Continue_btn.clickType = ClickType.FreePowerUpAdShow;
        if (Cancel_btn != null) Cancel_btn.clickType = ClickType.FreePowerUpContinue;
        TopLeftPanel.instance?.skipFtueObject?.SetActive(false);
        QuitGamePopUp.Banner(true, "Banner_PopUps");
    }

    protected override void OnDisable() => QuitGamePopUp.Banner(false, "Banner_PopUps");
}

// The head-start offer lives with the offers (src/Game/liveops/HeadStartPopup.cs).

/// <summary>
/// The daily word's notice: a letter found, or the word complete (filled by src/Game/liveops/DailyWordNotice.cs).
/// It shows over the run and closes itself: a toast, tagged as the mission toast is, so the pause and
/// back buttons still act while it shows.
/// </summary>
public sealed class PopUpDailyChallengeNotification : PopUpBase
{
    protected override void Awake() => callbackTag = "MissionNotification";
}

/// <summary>
/// The milestone notice of the boss ladder (its label filled by the ladder). It shows over the run
/// the moment a boss is beaten and closes itself: a toast, tagged as the mission toast is, so the
/// pause and back buttons still act while it shows.
/// </summary>
public sealed class PopUpMilestoneNotification : PopUpBase
{
    protected override void Awake() => callbackTag = "MissionNotification";
}
