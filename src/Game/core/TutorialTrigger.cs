using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>The tutorial's stages as analytics names them (Skip is sent when the player skips it).</summary>
public enum A_TutorialStage { None = 0, Jump = 1, Skid = 2, Left = 3, Right = 4, Skip = 5 }

/// <summary>
/// One of the five volumes along the first-run tutorial (up, down, left, right, end), told apart
/// by its object name. When the hero runs into it while the tutorial runs, the HUD's arrow points
/// at the next move and the step goes to analytics; the end volume finishes the tutorial for good.
/// </summary>
public sealed class TutorialTrigger : Behaviour
{
    public const string Up = "TutorialTriggerUp", Down = "TutorialTriggerDown", Left = "TutorialTriggerLeft", Right = "TutorialTriggerRight", End = "TutorialTriggerEnd";
    public const string ArrowUp = "Anim_Arrow_Up", ArrowDown = "Anim_Arrow_Down", ArrowLeft = "Anim_Arrow_Left", ArrowRight = "Anim_Arrow_Right";
    /// <summary>Where the trigger templates live; a design names one by its file name.</summary>
    public const string TemplateFolder = "Track/Tutorial/";
    public const string CompleteAchievement = "Complete_Tutorial";

    /// <summary>How far ahead along the parent's run the volume stands.</summary>
    public float _TriggerDistance = 25f;
    /// <summary>The step's preference was already non-zero when the hero got here.</summary>
    [NonSerialized] public bool triggeredEvent;

    /// <summary>The name of the last tutorial volume the hero passed (the crash rollback re-points the arrow from it).</summary>
    public static string TriggerName = "";

    static TutorialTrigger() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => TriggerName = "";

    private PlatformObject? _platform;
    private PlatformObject.PlatformDeactivationHandler? _onPlatformGone;

    protected override void Awake()
    {
        if (GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
        Transform.LocalPosition = Name.Contains(End + "(Clone)", StringComparison.Ordinal) ? new Vector3(0f, 0f, 7f) : new Vector3(0f, 0f, _TriggerDistance);
        DropAnimation();
    }

    protected override void Start() => DropAnimation();

    private void DropAnimation()
    {
        if (GetComponent<Animation>() is not { } anim) return;
        anim.Enabled = false;
        Destroy(anim);
    }

    protected override void OnDestroy() => Unbind();

    // ================= laying =================

    /// <summary>
    /// Lays the named trigger template on a platform of the tutorial stretch: a copy under the
    /// platform, which goes when the platform leaves the track. Nothing outside the tutorial; a
    /// template that does not load is logged and the platform is laid without it.
    /// </summary>
    public static TutorialTrigger? LayOn(PlatformObject platform, string? templateName)
    {
        if (string.IsNullOrEmpty(templateName) || GameManager.instance is not { showTutorial: true }) return null;
        // The name comes with the downloaded design: only the five trigger templates may be asked for.
        if (templateName is not (Up or Down or Left or Right or End))
        {
            Debug.LogError("Level design: '" + templateName + "' is not a tutorial trigger; the platform is laid without it");
            return null;
        }
        GameObject? template = Resources.Load<GameObject>(TemplateFolder + templateName);
        if (template?.GetComponent<TutorialTrigger>() is null)
        {
            Debug.LogError("Tutorial trigger template " + TemplateFolder + templateName + " did not load or has no trigger; the platform is laid without it");
            return null;
        }
        GameObject copy = Instantiate(template, platform.getTransform());
        TutorialTrigger trigger = copy.GetComponent<TutorialTrigger>()!;
        trigger.Bind(platform);
        return trigger;
    }

    private void Bind(PlatformObject platform)
    {
        _platform = platform;
        _onPlatformGone = OnPlatformGone;
        platform.onPlatformDeactivation += _onPlatformGone;
    }

    private void Unbind()
    {
        if (_platform is not null && _onPlatformGone is not null) _platform.onPlatformDeactivation -= _onPlatformGone;
        _platform = null;
    }

    // The platform goes back to its pool: the volume must not ride along into later runs.
    private void OnPlatformGone()
    {
        _platform = null;
        if (GameObject.IsAlive) Destroy(GameObject);
    }

    // ================= the steps =================

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.instance is not { showTutorial: true } gm) return;
        int player = LayerMask.NameToLayer("Player");
        if (player < 0 || other.GameObject.Layer != player) return;
        string name = Name;
        if (name.Contains(Up, StringComparison.Ordinal)) StepUp();
        else if (name.Contains(Down, StringComparison.Ordinal)) StepDown();
        else if (name.Contains(Left, StringComparison.Ordinal)) StepLeft();
        else if (name.Contains(Right, StringComparison.Ordinal)) StepRight();
        else if (name.Contains(End, StringComparison.Ordinal)) StepEnd(gm);
        else return;
        TriggerName = name;
    }

    private void StepUp()
    {
        ShowArrow();
        PointByLane(180f, ArrowUp);
    }

    private void StepDown()
    {
        StageOnce("TutorialTriggerUp", A_TutorialStage.Jump);
        ShowArrow();
        MakerOnce(ref ObstacleObject.Up_Complete, "Up");
        PointByLane(0f, ArrowDown);
    }

    private void StepLeft()
    {
        MakerOnce(ref ObstacleObject.Down_Complete, "Down");
        StageOnce("TutorialTriggerDown", A_TutorialStage.Skid);
        ShowArrow();
        PointArrow(-90f, ArrowLeft);
    }

    private void StepRight()
    {
        ShowArrow();
        PointArrow(90f, null);
        MakerOnce(ref ObstacleObject.Left_Complete, "Left");
        StageOnce("TutorialTriggerLeft", A_TutorialStage.Left);
        // In the middle lane the arrow already points right and stands still.
        switch (Lane())
        {
            case SlotPosition.Left: PointArrow(90f, ArrowRight); break;
            case SlotPosition.Right: PointArrow(-90f, ArrowLeft); break;
        }
    }

    private void StepEnd(GameManager gm)
    {
        gm.showTutorial = false;
        HideArrow();
        if (DataManager.instance is { } data)
        {
            data.setTutorialState(false);
            // The finished tutorial must outlive a crash of the game right after it.
            PlayerPrefs.Save();
        }
        AchievementManager.instance?.AchievementComplete(CompleteAchievement);
        GPGSManager.Instance.AchievementIds.TryGetValue(CompleteAchievement, out string? playGamesId);
        GPGSManager.Instance.UnlockAchievement(playGamesId ?? "");
        GUIManager? gui = GUIManager.instance;
        if (gui?.pauseButton is { } pause) pause.SetActive(true);
        MakerOnce(ref ObstacleObject.Right_Complete, "Right");
        StageOnce("TutorialTriggerRight", A_TutorialStage.Right);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_tutorial_complete();
        if (gui is null) return;
        gui.ShowMissionNotification();
        if (PopUpMissionNotification.instance?.missionNotificationText is { } label) label.Text = Globals.GetText("tut_complete", true);
    }

    /// <summary>The analytics stage of a step, when the step's preference says it was not reported before.</summary>
    private void StageOnce(string preference, A_TutorialStage stage)
    {
        triggeredEvent = PlayerPrefs.GetInt(preference, 0) != 0;
        if (!triggeredEvent) FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_FTUE((int)stage);
    }

    /// <summary>The maker's "FTUE" event of a step, once per launch.</summary>
    private static void MakerOnce(ref bool done, string step)
    {
        if (done) return;
        done = true;
        KTAnalyticsManager.SendEvent_TinyBrakkon("FTUE", step);
    }

    // ================= the arrow =================

    private static SlotPosition Lane() => PlayerController.instance?.currentSlotPosition ?? SlotPosition.Center;

    /// <summary>The HUD's arrow comes up (when it is hidden) and its animation is on.</summary>
    public static void ShowArrow()
    {
        if (GUIManager.instance?.ArrowImg is { } img && !img.ActiveSelf) img.SetActive(true);
        if (InfiniteObjectGenerator.instance?.TutorialArrow is { } arrow) arrow.Enabled = true;
    }

    public static void HideArrow()
    {
        if (GUIManager.instance?.ArrowImg is { } img && img.ActiveSelf) img.SetActive(false);
        if (InfiniteObjectGenerator.instance?.TutorialArrow is { } arrow) arrow.Enabled = false;
    }

    /// <summary>Right lane: left, rolled -90; left lane: right, rolled 90; middle lane: the step's own.</summary>
    public static void PointByLane(float centreRoll, string centreAnimation) => PointByLane(Lane(), centreRoll, centreAnimation);

    /// <summary>The same for a given lane of the hero.</summary>
    public static void PointByLane(SlotPosition lane, float centreRoll, string centreAnimation)
    {
        switch (lane)
        {
            case SlotPosition.Right: PointArrow(-90f, ArrowLeft); break;
            case SlotPosition.Left: PointArrow(90f, ArrowRight); break;
            default: PointArrow(centreRoll, centreAnimation); break;
        }
    }

    /// <summary>Rolls the arrow about its z axis (none: it keeps its roll) and plays the animation (none: the roll alone).</summary>
    public static void PointArrow(float? roll, string? animation)
    {
        if (InfiniteObjectGenerator.instance?.TutorialArrow is not { } arrow || !arrow.IsAlive) return;
        if (roll is { } r) arrow.Transform.LocalRotation = QuaternionEx.Euler(0f, 0f, r);
        if (animation is not null) PlayArrow(arrow, animation);
    }

    /// <summary>Plays one of the arrow's animations, keeping its roll.</summary>
    public static void PlayArrow(Animation arrow, string animation)
    {
        if (!arrow.Play(animation)) Debug.LogWarning("Tutorial arrow: no animation " + animation);
    }
}
