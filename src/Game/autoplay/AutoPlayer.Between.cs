using Brakkon.Engine.UI;

namespace Brakkon;

// Between runs the player looks at each new screen or popup for a moment, then presses what
// leads on as a finger would: a visible, uncovered button of the screen (by its click type),
// a popup's close or continue button tapped through the UI camera, else the back key. A pause
// screen is left alone: the autoplayer never pauses, so a pause is someone else's to end.
public sealed partial class AutoPlayer
{
    // Buttons that lead on from a popup without spending anything; the first one on screen is pressed.
    private static readonly ClickType[] PopupWayOn =
    {
        ClickType.FreePowerUpContinue, ClickType.DisablePopup, ClickType.MainmenupopupNo, ClickType.CloseBossIntroPopup,
        ClickType.BackFromBossLadderLock, ClickType.CloseMysteryBoxReward, ClickType.mysteryBoxTimerPopupDisable,
        ClickType.LevelUpCollect, ClickType.FreeFaceBookRewardClose_btn, ClickType.ReviveNo,
    };

    // Buttons of the screens after a run that lead on towards the next one.
    private static readonly ClickType[] ScreenWayOn =
    {
        ClickType.MissionCompletionNextButton, ClickType.BackFromMissionCompletePanel, ClickType.LevelUpCollect,
        ClickType.LevelNextNext, ClickType.BadgeUnlockNext, ClickType.OnClickMysteryBox_btn, ClickType.DiwaliRewardClaim,
        ClickType.ClaimDailyBonus,
    };

    // the popup buttons a tap may close with: their popup's own close, or its continue
    private static readonly string[] PopupActionsWayOn = { "OnClickContinue", "HideScreen" };

    private GUIState _stageState = GUIState.None;
    private PopUpBase? _stagePopup;
    private bool _stageRevive, _stageChoice, _stuckLogged;
    private float _stageSince = -1f, _nextPress;
    private readonly List<PopupCloseButton> _closers = new(4);
    private readonly List<PopupAction> _popupActions = new(4);

    /// <summary>Screens or popups the player found no way past for ten seconds (each logged once).</summary>
    [NonSerialized] public int stuck;

    /// <summary>Back in a run: the next screen after it is a new one.</summary>
    private void LeaveStage() => _stageSince = -1f;

    private void Between(GameManager gm)
    {
        float now = Time.UnscaledTime;
        GUIState state = GUIManager.instance?.guiState ?? GUIState.None;
        PopUpBase? popup = BlockingPopup();
        bool revive = gm.isReviveActive;
        if (_stageSince < 0f || state != _stageState || !ReferenceEquals(popup, _stagePopup) || revive != _stageRevive)
        {
            _stageState = state;
            _stagePopup = popup;
            _stageRevive = revive;
            _stageSince = now;
            _stuckLogged = false;
            // a moment to read it, as a person would before pressing anything
            _nextPress = now + (revive ? 1f : popup is not null ? 0.8f : state == GUIState.EndGame ? 1.5f : 0.6f);
            // one choice per offer or results screen: decline or wait; Restart or Home
            _stageChoice = ChoiceRng.Value < (revive ? declineShare : restartShare);
        }
        if (now < _nextPress) return;
        _nextPress = now + 0.5f;
        if (revive)
        {
            // a player who declines thinks it over for most of the countdown first
            if (_stageChoice && gm.reviveTimeLeft < 0.35f && PopupManager.Instance?.Shown is RevivePanel && Press(ClickType.ClearReviveTimer))
            {
                revivesDeclined++;
                _stageChoice = false;
            }
            return;
        }
        if (popup is not null)
        {
            GetPast(popup, now);
            return;
        }
        switch (state)
        {
            case GUIState.InGame:
                // the hero is going down; the offer or the results come by themselves
                return;
            case GUIState.MainMenu:
                if (gm.MenuReady && Press(ClickType.PlaceholderTutorial)) { runsStarted++; return; }
                // something covers Play for long: what leads on, else the back key
                if (now - _stageSince < 4f) return;
                break;
            case GUIState.EndGame:
                if (_stageChoice ? Press(ClickType.Restart) : Press(ClickType.MainMenu))
                {
                    if (_stageChoice) { restarts++; runsStarted++; }
                    else homes++;
                    return;
                }
                break;
            case GUIState.Pause:
                // a pause is the player's own (or the window's): it is his to end
                return;
        }
        for (int i = 0; i < ScreenWayOn.Length; i++)
            if (Press(ScreenWayOn[i])) return;
        Back(now);
    }

    /// <summary>The popup on show that takes touches (notices that take none do not stand in the way); the revive offer is dealt with apart.</summary>
    private static PopUpBase? BlockingPopup()
    {
        PopUpBase? p = PopupManager.Instance?.Shown;
        if (p is null || p is RevivePanel || !p.GameObject.ActiveInHierarchy) return null;
        return p.GameObject.GetComponentInChildren<UIHitArea>() is null ? null : p;
    }

    private void GetPast(PopUpBase popup, float now)
    {
        for (int i = 0; i < PopupWayOn.Length; i++)
            if (Press(PopupWayOn[i])) { popupsClosed++; return; }
        popup.GameObject.GetComponentsInChildren(false, _closers);
        for (int i = 0; i < _closers.Count; i++)
            if (Tap(_closers[i].GameObject)) { popupsClosed++; _closers.Clear(); return; }
        _closers.Clear();
        popup.GameObject.GetComponentsInChildren(false, _popupActions);
        for (int i = 0; i < _popupActions.Count; i++)
            if (Array.IndexOf(PopupActionsWayOn, _popupActions[i].method) >= 0 && Tap(_popupActions[i].GameObject)) { popupsClosed++; _popupActions.Clear(); return; }
        _popupActions.Clear();
        Back(now);
    }

    /// <summary>Presses the visible, uncovered button of that click type, if there is one.</summary>
    private static bool Press(ClickType type)
    {
        if (GUIClickEventReceiver.CountVisible(type) == 0 || GUIClickEventReceiver.FindPressable(type, out _) is null) return false;
        return GUIClickEventReceiver.OnClick((int)type);
    }

    /// <summary>A tap on the middle of a button through the UI camera, when nothing covers it there.</summary>
    private static bool Tap(GameObject button)
    {
        if (!button.ActiveInHierarchy || button.GetComponent<UIHitArea>() is not { Enabled: true } hit) return false;
        if (UIRoot.Find(button.Transform) is not { } root) return false;
        Vector4 r = hit.LocalRect;
        Vector3 centre = root.Transform.InverseTransformPoint(button.Transform.TransformPoint(new Vector3((r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f, 0f)));
        Vector2 screen = root.UIToScreen(new Vector2(centre.X, centre.Y));
        if (UICamera.Raycast(screen) != button) return false;
        Input.Feed.QueueTap(screen);
        return true;
    }

    /// <summary>The back key, as a last resort; a screen nothing gets past for long is logged once.</summary>
    private void Back(float now)
    {
        Input.Feed.KeyPress(KeyCode.Escape);
        backPresses++;
        _nextPress = now + 1.5f;
        if (now - _stageSince < 10f || _stuckLogged) return;
        _stuckLogged = true;
        stuck++;
        Debug.LogWarning("AutoPlayer: no way on from the " + _stageState + " screen" + (_stagePopup is { } p ? " under the " + p.GetType().Name + " popup" : "") + " after 10 s");
    }
}
