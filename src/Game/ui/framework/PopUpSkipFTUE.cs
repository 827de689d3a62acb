using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// Skip the tutorial? Opened by the in-run HUD's skip button while the first run is paused behind
/// it. No resumes the run with the tutorial still on; Yes finishes the tutorial for good and lays
/// the ordinary track again from its start, and the run goes on.
/// </summary>
public sealed class PopUpSkipFTUE : PopUpBase
{
    public static PopUpSkipFTUE? instance;
    public GameObject? Yes_btn, No_btn;
    [NonSerialized] private bool _answered;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    /// <summary>No (and the back key): the popup goes and the run resumes, the tutorial still on.</summary>
    public void OnClick_No()
    {
        PopupManager.ClosePopup<PopUpSkipFTUE>();
        GameManager.instance?.pauseGame(false, true, false);
        TopLeftPanel.instance?.CloseSkipPopUp();
    }

    public void OnClick() => Answer(skip: false);

    /// <summary>Yes: the tutorial is done, the track is laid again without it, the chaser starts.</summary>
    public void OnClick_Yes() => Answer(skip: true);

    // One answer per popup: a second tap on its way out would skip a track already laid again.
    private void Answer(bool skip)
    {
        if (_answered) { Debug.Log("PopUpSkipFTUE: already answered"); return; }
        _answered = true;
        OnClick_No();
        if (!skip) return;
        GameManager? gm = GameManager.instance;
        if (gm != null) gm.showTutorial = false;
        if (InfiniteObjectGenerator.instance?.TutorialArrow is { } arrow) arrow.Enabled = false;
        // the arrow may already point at the first move
        TutorialTrigger.HideArrow();
        if (DataManager.instance is { } data)
        {
            data.setTutorialState(false);
            PlayerPrefs.SaveThisFrame();
        }
        AchievementManager.instance?.AchievementComplete(TutorialTrigger.CompleteAchievement);
        GPGSManager.Instance.AchievementIds.TryGetValue(TutorialTrigger.CompleteAchievement, out string? playGamesId);
        GPGSManager.Instance.UnlockAchievement(playGamesId ?? "");
        GUIManager? gui = GUIManager.instance;
        if (gui?.pauseButton is { } pause) pause.SetActive(true);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_tutorial_complete();
        if (gui != null)
        {
            gui.ShowMissionNotification();
            PopUpMissionNotification.ShowLocalised(Globals.GetText("tut_complete", false));
        }
        TopLeftPanel.instance?.CloseSkipPopUp();
        gm?.ClearFrontObstacles();
        TopLeftPanel.instance?.skipFtueParticle?.SetActive(true);
        gm?.enemy?.StartRun();
        SkipChunk();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_FTUE((int)A_TutorialStage.Skip);
    }

    /// <summary>The track laid again from its start, without the tutorial stretch (the run director's flag is already off).</summary>
    public static void SkipChunk()
    {
        InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
        if (g is null || !g.IsStarted) { Debug.LogWarning("PopUpSkipFTUE: no track to lay again"); return; }
        g.CurrentMovingDistance = 0f;
        g.PrevPosition = 0f;
        g.prevposmilestone = 0f;
        g.prevDistance = 0f;
        g.reset();
        g.readyFromReset();
        if (!g.showStartupObjects(false))
        {
            Debug.Log(" StartUp");
            g.spawnObjectRun(false);
            // laid hidden ahead of the hero: shown, or the run would go on over nothing
            g.showLaidTrack();
        }
        g.spawnObjectRun(true);
    }
}
