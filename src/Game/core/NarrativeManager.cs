namespace Brakkon;

/// <summary>A dummy figure that stands in for one character during the menu staging.</summary>
[Serializable]
public class PlayerDummy
{
    public GameObject? gameObject;
    public Animator? animator;
    public CharacterType characterType;
    /// <summary>The costume the dummy wears now.</summary>
    public int costume;
}

[Serializable]
public class TransformPair
{
    public string name = "";
    public GameObject? objectToApply;
    public Transform? defaultTransform;
}

/// <summary>One staged set-up of the menu backdrop.</summary>
[Serializable]
public class NarrativeProfile
{
    public string name = "";
    public GameObject? root;
    public GameObject? opponent;
    public PlayerDummy? player;
    public Transform? cameraParent;
    public RuntimeAnimatorController? runtimeAnimator;
    public GameObject? loopableObjects;
    public SoundEffects voiceOver = SoundEffects.Character_InitialDialogue;
    public List<Animation> additionalAnimations = new();
    public List<GameObject> vfx = new();
    public List<SoundEffects> sfx = new();
    public List<TransformPair> transformPairs = new();
    public List<Action> narrativeEvents = new();
}

/// <summary>
/// The pre-run staging: while the menu is up the selected hero's dummy plays an entry loop;
/// Play runs the exit animation, whose events hand over to the real hero and start the run.
/// </summary>
public class NarrativeManager : Behaviour
{
    public static NarrativeManager? instance;

    public CameraController? mainCamera;
    public CharacterManager? characterManager;
    public Transform? dummiesHolder;
    public List<PlayerDummy> playerDummies = new();
    public List<NarrativeProfile> profiles = new();
    public string exitTrigger = "Exit", entryTrigger = "Entry";
    [NonSerialized] public Animator? animator;
    [NonSerialized] public int lastProfile;
    private int _activeProfile;
    private bool _ended;

    /// <summary>How many times the exit animation has started the run (once per Play).</summary>
    [NonSerialized] public int narrativeEndedCount;

    public int ActiveProfile { get => _activeProfile; set { lastProfile = _activeProfile; _activeProfile = value; } }

    protected override void Awake()
    {
        instance = this;
        animator = GameObject.GetComponent<Animator>();
    }

    protected override void Start() => InitializeNarrative();

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public NarrativeProfile? GetActiveProfile() =>
        _activeProfile >= 0 && _activeProfile < profiles.Count ? profiles[_activeProfile] : null;

    public void InitializeNarrative()
    {
        foreach (NarrativeProfile p in profiles) p.root?.SetActive(false);
        NarrativeProfile? profile = GetActiveProfile();
        if (profile is null) return;
        CharacterType selected = (characterManager ?? CharacterManager.instance)?.CurrentSelChar ?? CharacterType.POLICE;
        foreach (PlayerDummy d in playerDummies)
        {
            if (d.gameObject is null) continue;
            if (d.characterType == selected)
            {
                if (profile.root is not null) d.gameObject.Transform.SetParent(profile.root.Transform, false);
                d.gameObject.SetActive(true);
                profile.player = d;
            }
            else
            {
                d.gameObject.Transform.SetParent(dummiesHolder, false);
                d.gameObject.SetActive(false);
            }
        }
        // the selected costume goes on the dummy (the costume swap of the selected character)
        if (profile.player is { gameObject: { } dummy } pd)
        {
            int costume = (characterManager ?? CharacterManager.instance)?.GetCurrentCostume(selected) ?? 0;
            if (costume != pd.costume)
            {
                HeroRig.Redress(dummy, selected, costume);
                pd.costume = costume;
            }
        }
        ApplyTransformPairs(profile);
        // hiding and showing the object restarts the animator from its default state
        GameObject.SetActive(false);
        GameObject.SetActive(true);
        ApplyTransformPairs(profile);
        profile.loopableObjects?.SetActive(true);
        profile.root?.SetActive(true);
        profile.opponent?.SetActive(false);
        profile.player?.gameObject?.SetActive(true);
        foreach (GameObject v in profile.vfx) v.SetActive(false);
        if (animator is not null)
        {
            if (profile.runtimeAnimator is not null) animator.RuntimeAnimatorController = profile.runtimeAnimator;
            animator.ResetTrigger(exitTrigger);
            profile.player?.animator?.ResetTrigger(exitTrigger);
            animator.SetTrigger(entryTrigger);
            profile.player?.animator?.SetTrigger(entryTrigger);
        }
        _ended = false;
        (mainCamera ?? CameraController.instance)?.SetState(CameraController.CameraStates.Narrative);
        StageCamera(profile);
        // the track is laid again right after the staging starts (in this frame, as back from the
        // characters screen, or in the next): its pick-ups are hidden at this frame's end, before it
        // is drawn, and again a frame later
        StartCoroutine(ClearStageViewNextFrame());
    }

    // The staging camera stands on the track in front of the hero: the first pick-ups and obstacles
    // between it and him would fill the lens. They are hidden while the staging stands.
    private const float StageViewRadius = 1.6f, StageViewBeyond = 3f, StageHeroMiddle = 0.85f;
    private readonly List<Renderer> _hiddenForStage = new();
    private readonly List<Renderer> _rendererScratch = new();

    private static readonly WaitForEndOfFrame FrameEnd = new();

    private System.Collections.IEnumerator ClearStageViewNextFrame()
    {
        yield return FrameEnd;
        ClearStageView();
        yield return null;
        ClearStageView();
    }

    /// <summary>Hides the track's collidables standing between the staging camera and the hero.</summary>
    public void ClearStageView()
    {
        RestoreStageView();
        NarrativeProfile? profile = GetActiveProfile();
        if (_ended || profile?.cameraParent is null || profile.root is null) return;
        Vector3 from = profile.cameraParent.Position, to = profile.root.Transform.Position + Vector3.UnitY * StageHeroMiddle;
        // and a little past him, where a coin would peek out beside his head
        if (to != from) to += Vector3.Normalize(to - from) * StageViewBeyond;
        foreach (InfiniteObject io in FindObjectsOfType<InfiniteObject>())
        {
            if (io.objectType is ObjectType.Platform or ObjectType.Scene) continue;
            if (DistanceToSegment(io.Transform.Position, from, to) > StageViewRadius) continue;
            io.GameObject.GetComponentsInChildren(false, _rendererScratch);
            foreach (Renderer r in _rendererScratch)
            {
                if (!r.Enabled) continue;
                r.Enabled = false;
                _hiddenForStage.Add(r);
            }
        }
        _rendererScratch.Clear();
    }

    /// <summary>Shows again what the staging hid (the run starts, or the staging is laid anew).</summary>
    public void RestoreStageView()
    {
        foreach (Renderer r in _hiddenForStage)
            if (r is { IsAlive: true }) r.Enabled = true;
        _hiddenForStage.Clear();
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    private void StageCamera(NarrativeProfile profile)
    {
        CameraController? cam = mainCamera ?? CameraController.instance;
        if (cam is null || profile.cameraParent is null) return;
        cam.Transform.Position = profile.cameraParent.Position;
        cam.Transform.Rotation = profile.cameraParent.Rotation;
    }

    private static void ApplyTransformPairs(NarrativeProfile profile)
    {
        foreach (TransformPair tp in profile.transformPairs)
        {
            if (tp.objectToApply is null || tp.defaultTransform is null) continue;
            Transform t = tp.objectToApply.Transform;
            t.Position = tp.defaultTransform.Position;
            t.Rotation = tp.defaultTransform.Rotation;
            t.LocalScale = tp.defaultTransform.LocalScale;
        }
    }

    public void PlayNarrativeExit()
    {
        animator?.SetTrigger(exitTrigger);
        GetActiveProfile()?.player?.animator?.SetTrigger(exitTrigger);
    }

    private static bool SfxOn => DataManager.instance?.getSFXState() ?? true;

    public void PlayAdditionalAnimation(int i)
    {
        NarrativeProfile? p = GetActiveProfile();
        if (p is not null && i >= 0 && i < p.additionalAnimations.Count) p.additionalAnimations[i].Play();
    }

    public void PlayVFX(int i)
    {
        NarrativeProfile? p = GetActiveProfile();
        if (p is not null && i >= 0 && i < p.vfx.Count) p.vfx[i].SetActive(true);
    }

    public void PlaySFX(int i)
    {
        NarrativeProfile? p = GetActiveProfile();
        if (SfxOn && p is not null && i >= 0 && i < p.sfx.Count) AudioManager.instance?.playSoundEffect(p.sfx[i]);
    }

    public void PlayNarrativeSFX(int i)
    {
        if (SfxOn) AudioManager.instance?.playSoundEffect(SoundEffects.NarrativeSFX, i);
    }

    public void PlayVoiceOver()
    {
        NarrativeProfile? p = GetActiveProfile();
        if (SfxOn && p is not null) AudioManager.instance?.playSoundEffect(p.voiceOver);
    }

    public void PlayEvent(int i)
    {
        NarrativeProfile? p = GetActiveProfile();
        if (p is not null && i >= 0 && i < p.narrativeEvents.Count) p.narrativeEvents[i]();
    }

    public void PlayBGMusic(int play)
    {
        AudioManager? a = AudioManager.instance;
        a?.playBackgroundMusic(play == 1, a.backgroundAudio?.Clip, 0.3f);
    }

    public void SwitchToActiveAI()
    {
        GetActiveProfile()?.opponent?.SetActive(false);
        (AIManager.instance?.GetActiveAI() ?? AIBrain.instance)?.StartRun();
    }

    public void SwitchToPlayerController()
    {
        GetActiveProfile()?.player?.gameObject?.SetActive(false);
        PlayerController.instance?.EnableDisablePlayer(true);
    }

    public void NarrativeEnded()
    {
        // one exit animation starts one run, even if its last frame fires twice
        if (_ended) return;
        _ended = true;
        RestoreStageView();
        narrativeEndedCount++;
        CameraController? cam = mainCamera ?? CameraController.instance;
        if (cam is not null)
        {
            cam.Transform.SetParent(null, true);
            cam.SetState(CameraController.CameraStates.LevelBasedFollower);
        }
        NarrativeProfile? p = GetActiveProfile();
        p?.root?.SetActive(false);
        PlayerController.instance?.EnableDisablePlayer(true);
        GameManager.instance?.StartGamePlay(false);
        if (p is not null) ApplyTransformPairs(p);
        GameObject.SetActive(false);
    }
}
