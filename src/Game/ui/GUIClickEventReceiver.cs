using Brakkon.KTPlugins.Utilities;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The one button dispatcher: every button (and the root of every screen that answers the back
/// key) carries a receiver with its <see cref="ClickType"/>; a tap runs the click type's action
/// inside one guarded frame (log, input blocker, hidden-panel and same-frame checks, the action,
/// then the button sound).
/// </summary>
public sealed partial class GUIClickEventReceiver : Behaviour, IClickReceiver
{
    /// <summary>The input blocker: while the game waits for an outside reply every tap only shows a toast.</summary>
    public static bool enableGameBlockerPopup;

    /// <summary>The longest the blocker may hold the buttons; a reply that never comes must not leave the game stuck.</summary>
    public const float BlockerLimitSeconds = 30f;

    private static readonly List<GUIClickEventReceiver> _live = new(64);
    private static int _lastActionFrame = -1;
    private static float _blockerSince = -1f;

    public ClickType clickType = ClickType.NONE;

    protected override void OnEnable() { if (!_live.Contains(this)) _live.Add(this); }
    protected override void OnDisable() => _live.Remove(this);
    protected override void OnDestroy() => _live.Remove(this);

    /// <summary>The click handler the UI toolkit calls when the button is tapped (and the back key on a screen's root).</summary>
    public void OnClick()
    {
        if (!IsAlive) return;
        if (!GameObject.ActiveInHierarchy)
        {
            // the panel is hiding: a tap that arrives now has nothing to act on
            Debug.Log("UI: a tap on " + clickType + " ('" + GameObject.Name + "') arrived while its panel is hidden; ignored");
            return;
        }
        Dispatch(clickType, this);
    }

    // ================= pressing by click type =================

    /// <summary>
    /// Presses the visible button of that click type, as a finger on it would: false (and an error
    /// line) when no such button is on screen or another widget covers it.
    /// </summary>
    public static bool OnClick(int clickType)
    {
        GUIClickEventReceiver? target = FindPressable((ClickType)clickType, out string why);
        if (target == null)
        {
            Debug.LogError("click-type " + clickType + " (" + (ClickType)clickType + "): " + why);
            return false;
        }
        // as a finger's tap: the toolkit's click reaches every component of the button, in their
        // order (a panel's own handler, a popup's bound button, the dispatcher's receiver)
        int acted = PlayCounters.Current.ActionsRun;
        target.GameObject.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
        return PlayCounters.Current.ActionsRun != acted;
    }

    /// <summary>The visible, uncovered button of that click type, or null with the reason.</summary>
    public static GUIClickEventReceiver? FindPressable(ClickType type, out string why)
    {
        GUIClickEventReceiver? covered = null;
        GameObject? cover = null;
        for (int i = 0; i < _live.Count; i++)
        {
            GUIClickEventReceiver r = _live[i];
            if (r.clickType != type || !r.IsAlive || !r.GameObject.ActiveInHierarchy || !r.Enabled) continue;
            if (r.GameObject.GetComponent<UIHitArea>() is not { Enabled: true } hit) continue;
            UIRoot? root = UIRoot.Find(r.Transform);
            if (root == null) continue;
            Vector4 rect = hit.LocalRect;
            Vector3 centre = r.Transform.TransformPoint(new Vector3((rect.X + rect.Z) * 0.5f, (rect.Y + rect.W) * 0.5f, 0f));
            Vector2 screen = root.UIToScreen(new Vector2(root.Transform.InverseTransformPoint(centre).X, root.Transform.InverseTransformPoint(centre).Y));
            GameObject? top = UICamera.Raycast(screen);
            if (top == r.GameObject) { why = ""; return r; }
            covered ??= r;
            cover ??= top;
        }
        why = covered != null ? "the button '" + covered.GameObject.Name + "' is covered by '" + (cover?.Name ?? "nothing touchable") + "'" : "no button of that type is on screen";
        return null;
    }

    /// <summary>The receivers of that click type on screen (active, enabled).</summary>
    public static int CountVisible(ClickType type)
    {
        int n = 0;
        foreach (GUIClickEventReceiver r in _live) if (r.clickType == type && r.IsAlive && r.GameObject.ActiveInHierarchy && r.Enabled) n++;
        return n;
    }

    // ================= the guarded frame =================

    private static bool Dispatch(ClickType type, GUIClickEventReceiver? source)
    {
        KTPluginsLogs.Log("OnClick() :: enableGameBlockerPopup : " + (enableGameBlockerPopup ? "True" : "False"));
        if (enableGameBlockerPopup && _blockerSince >= 0f && Time.RealtimeSinceStartup - _blockerSince > BlockerLimitSeconds)
        {
            Debug.LogWarning("UI: the input blocker was on for more than " + BlockerLimitSeconds + " s without a reply; the buttons are free again");
            GUIManager.instance?.EnableBlockerPopup(false);
            enableGameBlockerPopup = false;
        }
        if (enableGameBlockerPopup)
        {
            Debug.Log("UI: the input blocker is on; " + type + " only shows the toast");
            AndroidUtil.ShowToast("Can't go back", ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);
            return false;
        }
        if (Time.FrameCount == _lastActionFrame && type != ClickType.NONE)
        {
            // a second tap in the frame of the first would act on a screen that has already changed
            Debug.Log("UI: a second tap (" + type + ") in one frame; ignored");
            return false;
        }
        _lastActionFrame = Time.FrameCount;
        PlayCounters.Current.ActionsRun++;
        bool sound;
        try { sound = RunAction(type, source); }
        catch (Exception e)
        {
            Debug.LogError("UI: the action of " + type + " failed: " + e);
            sound = true;
        }
        if (sound) AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress, 0);
        return true;
    }

    internal static void BlockerStarted() => _blockerSince = Time.RealtimeSinceStartup;

    /// <summary>Forgets the frame of the last tap (a new scene, a test's next step).</summary>
    public static void ResetFrame() => _lastActionFrame = -1;

    /// <summary>The lap percentage the run-pause events carry: total distance plus score, within the lap, in whole percent.</summary>
    public static string LapPercentageText()
    {
        DataManager? d = DataManager.instance;
        int lap = GUIManager.instance?.distanceforlap ?? 6000;
        if (d == null || lap == 0) return "0";
        long into = ((long)d.GetTotalDistanceCovered() + d.getScore(false)) % lap;
        return ((int)(into * 100 / (float)lap)).ToString(CultureInfo.InvariantCulture);
    }

    // ================= the actions by click type =================

    // false: the action ended the tap early, without the button sound
    private static bool RunAction(ClickType type, GUIClickEventReceiver? source)
    {
        if (MissionClickActions.TryHandle((int)type)) return true;
        if (BossLadderClickActions.TryHandle(type, out bool ladderSound)) return ladderSound;
        if (FreeSpinClickActions.TryHandle(type)) return true;
        if (CostumeClickActions.TryHandle(type)) return true;
        if (LeaderboardClickActions.TryHandle(type)) return true;
        if (StoreClickActions.TryHandle(type, out bool storeSound)) return storeSound;
        if (UpgradeClickActions.TryHandle(type)) return true;
        if (OnlineClickActions.TryHandle(type)) return true;
        if (GPGSClickActions.TryHandle(type)) return true;
        if (SocialClickActions.TryHandle(type, source, out bool socialSound)) return socialSound;
        switch (type)
        {
            // ----- run, pause, revive -----
            case ClickType.PlaceholderTutorial: Play(); return true;
            case ClickType.Restart: Restart(); return true;
            case ClickType.MainMenu: Home(); return true;
            case ClickType.MainMenuRestart: LeaveRun(); return true;
            case ClickType.MainmenupopupNo: PopupManager.ClosePopup<MainMenuPopUp>(); PopupManager.ClosePopup<QuitGamePopUp>(); return true;
            case ClickType.MainMenuPopUp: AskLeaveRun(); return true;
            case ClickType.QuitMenuPopUp: return AskQuit();
            case ClickType.QuitGame: QuitGame(); return true;
            case ClickType.Marshmallow_No: Application.Quit(); return true;
            case ClickType.Pause: Pause(); return true;
            case ClickType.Resume: Resume(); return true;
            case ClickType.Pause_Settings: PauseSettings(); return true;
            case ClickType.ToggleTutorial: if (GameManager.instance is { } gm) gm.toggleTutorial(!gm.showTutorial); return true;
            case ClickType.Revive: Revive(); return true;
            case ClickType.ReviveYes: ReviveYes(); return true;
            case ClickType.ReviveNo: ReviveNo(source); return true;
            case ClickType.ReviveWatchVideo: ReviveWatchVideo(); return true;
            case ClickType.ClearReviveTimer: ClearReviveTimer(); return true;
            case ClickType.DoubleCoinEndGame: DoubleCoins(); return true;
            case ClickType.FreePowerUpContinue: FreePowerUpContinue(); return true;
            case ClickType.FreePowerUpAdShow: FreePowerUpAdShow(); return true;
            case ClickType.OnClickShieldBtn: FreePowerUpChoice(1, "Shield"); return true;
            case ClickType.OnClickSpeedboost_btn: FreePowerUpChoice(2, "Super_Speed"); return true;
            case ClickType.OnClickMagnet_btn: FreePowerUpChoice(3, "Magnet"); return true;
            case ClickType.ActivateMegaHeadStart: HeadStart(mega: true); return true;
            case ClickType.ActivateHeadStart: HeadStart(mega: false); return true;
            case ClickType.ActivateScoreBooster: ScoreBooster(); return true;
            case ClickType.ActivateHoverBoard: HoverBoard(); return true;
            case ClickType.OnClickShield: InRunPowerUp(PowerUpTypes.Invincibility); return true;
            case ClickType.OnClickSpeedBoost: InRunPowerUp(PowerUpTypes.SpeedIncrease); return true;
            case ClickType.OnClickMagnet: InRunPowerUp(PowerUpTypes.CoinMagnet); return true;
            case ClickType.OnClickDoubleCoin: InRunPowerUp(PowerUpTypes.DoubleCoin); return true;

            // ----- menus and screens -----
            case ClickType.Stats: Gui()?.ShowProfile(); Maker("Main_Menu", "Stats"); return true;
            case ClickType.EndGame: Gui()?.showGUI(GUIState.EndGame); return true;
            case ClickType.Missions: Gui()?.showGUI(GUIState.Missions); return true;
            case ClickType.Settings: OpenSettings(); return true;
            case ClickType.MainMemuLeft: Gui()?.showMainMenuLeftPanel(); return true;
            case ClickType.Achievements: Gui()?.ShowAchiements(); return true;
            case ClickType.About: Maker("Setting", "About"); Gui()?.showAboutPanel(); return true;
            case ClickType.Credits: Gui()?.showCreditsPanel(); return true;
            case ClickType.DailyChallengeClick: DailyChallengeActions.Open(); return true;
            case ClickType.CharacterSelection: Gui()?.showGUI(GUIState.CharacterSelection); return true;
            case ClickType.FreeCoins: Gui()?.showGUI(GUIState.FreeReward); return true;
            case ClickType.ToggleAboutUsToSettings: Gui()?.showGUI(GUIState.Settings); return true;
            case ClickType.OnClickSpecialPowerUpPanel: CharacterScreenActions.Open(); return true;
            case ClickType.OnClickMoreGames:
            case ClickType.OnClickMoreGamesNew:
            {
                KTMoreGames.KTMoreGameManger m = KTMoreGames.KTMoreGameManger.Instance;
                if (m.bIsMoreGameInitilized)
                {
                    if (type == ClickType.OnClickMoreGames) m.ShowMoreGames();
                    else m.ShowMoreGamesNew();
                }
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.MoreGames);
                return true;
            }
            case ClickType.BackFromSettings: BackFromSettings(); return true;
            case ClickType.BackFromCharacterSelection: CharacterScreenActions.BackFromCharacterSelection(); return true;
            case ClickType.BackFromDailyChallenge: DailyChallengeActions.Back(); return true;
            case ClickType.BackFromRateUsPanel: PopupManager.ClosePopup<RateUsPanel>(); BackSound(); return true;
            case ClickType.BackFromMainMenuLeft: BackSound(); Gui()?.hideMainMenuLeftPanel(); GameManager.instance?.backToMainMenu(false); return true;
            case ClickType.BackFromAbout: BackFromAbout(); return true;
            case ClickType.BackFromUpgrades: BackSound(); if (!PopupManager.PopupActive) Gui()?.hideUpgradesScreen(); return true;
            case ClickType.BackFromAchievements: BackSound(); Gui()?.HideAchievements(); return true;
            case ClickType.BackFromMissions: BackSound(); if (!PopupManager.PopupActive) Gui()?.HideMissions(); return true;
            case ClickType.BackFromProfile: BackSound(); Gui()?.HideStats(); return true;
            case ClickType.NoBackKey: AndroidUtil.ShowToast("You can not go back at this stage", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM); return true;
            case ClickType.BackFromSpecialPowerUpPanel: CharacterScreenActions.Back(); return true;

            // ----- store, upgrades, characters: the store's, the costumes' and the upgrades' own actions above -----

            // ----- rewards and live events -----
            case ClickType.OnClickMysteryBox_btn: case ClickType.OnClickTimerMysteryBox: case ClickType.CloseMysteryBoxReward:
            case ClickType.DiwaliRewardClaim: case ClickType.mysteryBoxTimerPopupDisable:
                MysteryBoxClickActions.Run(type, source);
                return true;
            case ClickType.OnDailyChallengeRewardClick: DailyChallengeReward.instance?.OnDailyChallengeRewardClick(); return true;
            case ClickType.FreeFaceBookRewardOk_btn: PopupManager.ClosePopup<FreeFaceBookRewardy>(); return true;
            case ClickType.FreeFaceBookRewardClose_btn: FacebookRewardAmounts.CloseAll(); return true;
            case ClickType.CloseBossIntroPopup:
                PopupManager.ClosePopup<PopUpBossLadderIntro>();
                return false;

            // ----- social, settings, legal, links -----
            case ClickType.DisablePopup: CloseSmallPopups(); return true;
            case ClickType.facebook: ErrorPopups.Share(); return true;
            case ClickType.badgeShare: ErrorPopups.BadgeShare(); return true;
            case ClickType.ShowLeaderboard: ErrorPopups.FacebookLogin(); return true;
            case ClickType.OnClick_Accept: case ClickType.OnClick_TermsAndConditions: case ClickType.OnClick_Privacy: case ClickType.OnClick_Eula:
            case ClickType.OnClick_EulaOkBtn: case ClickType.OnClick_EulaMenuBack: case ClickType.OnClick_AgreementBack:
                LegalClickActions.Run(type);
                return true;
            case ClickType.OnClick_PrivacyHyperlink: LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.PrivacyPolicy)); return true;
            case ClickType.OnClick_TermsHyperlink: LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.TermsConditions)); return true;
            case ClickType.OnClick_EulaHyperlink: LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.EULA)); return true;
            case ClickType.OnClickWexoPrivacyPolicy: LegalLinks.Open(LegalLinks.PartnerPrivacyUrl); return true;
            case ClickType.FacebookLogin: FacebookLoginButton.Click(); return true;
            case ClickType.OnNativeShare: Brakkon.KTPlugins.NativeManager.NativeAndroidShare(); return true;

            default:
                // the click types without an action of their own: the button sound only
                return true;
        }
    }

    private static GUIManager? Gui() => GUIManager.instance;

    private static void BackSound() => AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);

    /// <summary>A maker event with a name and sub-event, the other fields empty.</summary>
    private static void Maker(string name, string sub) => KTAnalyticsManager.SendEvent_TinyBrakkon(name, sub);

    /// <summary>The popup with a mission toast on show does not block the pause, resume and back buttons.</summary>
    private static bool BlockedButForToast() => PopupManager.PopupActive && PopupManager.ActivePopupTag != "MissionNotification";

    // The "later" and "no" buttons of the small popups close them (the rate-us, error and purchase popups).
    private static void CloseSmallPopups()
    {
        PopupManager.ClosePopup<RateUsPanel>();
        PopupManager.ClosePopup<ErrorPopUp>();
    }
}
