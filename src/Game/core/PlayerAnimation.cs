/*
 * Each move takes one of two routes, chosen by useMecanim: parameters and triggers set on an
 * Animator, or cross-fades between the clips of an Animation component. Awake looks the component
 * up through init and prepares the shuffle bags that vary jumps and stunts. Momentary moves such
 * as strafes raise a bool through playOnce, which notes when it is due to fall, and Update lowers
 * it once that time has passed. Lasting states such as flying, the magnet and the board hold until
 * a caller passes false. While enabled, the component also listens to the game's pause event and
 * freezes playback by setting the speed to zero.
 */
using System.Collections;

namespace Brakkon;

/// <summary>
/// Turns the hero's movement events into animation: drives the character's animator through
/// named parameters (or, on older characters, plays clips directly) and plays the matching sounds.
/// </summary>
public class PlayerAnimation : Behaviour
{
    /// <summary>
    /// Must be settled before Awake, because init looks up only the component of the chosen mode.
    /// </summary>
    public bool useMecanim = true;
    public float runTransitionTime = 0.15f;
    /// <summary>
    /// A count below two skips the draw: the jump variation is then 0 and the stunt variation 1.
    /// </summary>
    public int highStuntCount = 1, lowStuntCount = 1, jumpCount = 2;
    public string highStunt = "HighStunt", lowStunt = "LowStunt", jumpVariation = "JumpVariation";
    public string jumpTrigger = "Jump", highStuntTrigger = "PlayHighStunt", lowStuntTrigger = "PlayLowStunt";
    /// <summary>
    /// The strafe, slide and death names do double duty: clip names in one mode, animator
    /// parameters in the other. A character has to define them for the mode it uses.
    /// </summary>
    public string runAnimationName = "Run";
    public string runJumpAnimationName1 = "RunJump1", runJumpAnimationName2 = "RunJump2";
    public string runSlideAnimationName1 = "RunSlide1", runSlideAnimationName2 = "RunSlide2";
    public string runRightStrafeAnimationName = "RunRightStrafe", runLeftStrafeAnimationName = "RunLeftStrafe";
    public string returnToRunState = "OnGround";
    public string flyAnimationName = "Fly", flyRightStrafeAnimationName = "FlyRightStrafe", flyLeftStrafeAnimationName = "FlyLeftStrafe";
    public string SflyAnimationName = "SFly", SflyRightStrafeAnimationName = "SFlyRightStrafe", SflyLeftStrafeAnimationName = "SFlyLeftStrafe";
    public string backwardDeathAnimationName = "BackwardDeath";
    public string idleAnimationName = "Idle";
    public string truckJumpAnimationName = "TruckJump", carCrashAnimationName = "CarCrash";
    public string deflect1 = "Deflect1", deflect2 = "Deflect2";
    public string TurnToCameraAnimationName = "TurnToCamera", HighScore = "HighScore";
    public string MagnetLeftStrafe = "MagnetLeftStrafe", MagnetRightStrafe = "MagnetRightStrafe";
    public string MagnetJump = "MagnetJump", Magnet_Slide = "Magnet_Slide", MagnetJumpRoll = "Magnet_Slide2";
    public float slowRunSpeed = 1f, fastRunSpeed = 1f;
    [NonSerialized] public ShuffleData lowStuntIndices = new(), highStuntIndices = new(), jumpIndices = new();

    [NonSerialized] public Animator? anim;
    [NonSerialized] public Animation? animationPlayer;
    private bool _subscribed;

    protected override void Awake()
    {
        init();
        lowStuntIndices.Initialize(lowStuntCount, 1);
        highStuntIndices.Initialize(highStuntCount, 1);
        jumpIndices.Initialize(jumpCount, 1);
    }

    /// <summary>
    /// Can be called repeatedly: a component already found or assigned is kept, and only a missing
    /// one is searched for among the children.
    /// </summary>
    public void init()
    {
        if (useMecanim)
        {
            anim ??= GameObject.GetComponentInChildren<Animator>();
            return;
        }
        animationPlayer ??= GameObject.GetComponentInChildren<Animation>();
        if (animationPlayer is null) return;
        // Run lies on the lowest layer so that strafes, jumps and slides (1), deaths and crashes
        // (2) and idle (3) can play over it. ClampForever holds a clip's last pose until something
        // else is faded in, while Once lets a strafe end by itself.
        SetClip(runAnimationName, WrapMode.Loop, 0);
        SetClip(runRightStrafeAnimationName, WrapMode.Once, 1);
        SetClip(runLeftStrafeAnimationName, WrapMode.Once, 1);
        SetClip(runJumpAnimationName1, WrapMode.ClampForever, 1);
        SetClip(runJumpAnimationName2, WrapMode.ClampForever, 1);
        SetClip(runSlideAnimationName1, WrapMode.ClampForever, 1);
        SetClip(runSlideAnimationName2, WrapMode.ClampForever, 1);
        SetClip(backwardDeathAnimationName, WrapMode.ClampForever, 2);
        SetClip(truckJumpAnimationName, WrapMode.ClampForever, 2);
        SetClip(carCrashAnimationName, WrapMode.ClampForever, 2);
        SetClip(idleAnimationName, WrapMode.Loop, 3);
    }

    private void SetClip(string name, WrapMode mode, int layer)
    {
        // A clip the character lacks is passed over, so one set of names can serve characters with
        // fewer clips.
        if (string.IsNullOrEmpty(name) || animationPlayer?[name] is not { } st) return;
        st.WrapMode = mode;
        st.Layer = layer;
    }

    protected override void OnEnable()
    {
        // The shadow planes show only at a shader detail limit of 299 or less: 200 shows them, 300
        // hides them.
        bool show = Shader.GetGlobalInt("globalMaximumLOD") <= 299;
        DisablePlayerShadow(show);
        // The flag keeps a repeated enable from adding the handler twice. With no game manager
        // yet, nothing is joined until the next enable.
        if (GameManager.instance is { } gm && !_subscribed) { gm.onPauseGame += onPauseGame; _subscribed = true; }
    }

    protected override void OnDisable()
    {
        if (GameManager.instance is { } gm && _subscribed) gm.onPauseGame -= onPauseGame;
        // Cleared even when the game manager is already gone, so the next enable can join a new
        // one.
        _subscribed = false;
    }

    public void onPauseGame(bool paused)
    {
        Debug.Log("onPauseGame");
        if (useMecanim) { if (anim is not null) anim.Speed = paused ? 0f : 1f; return; }
        if (animationPlayer is null) return;
        // Speed belongs to each clip's state here, so all of them are stopped or released one by
        // one.
        foreach (AnimationState s in animationPlayer) s.Speed = paused ? 0f : 1f;
    }

    private static bool RunActive => GameManager.instance?.gameActive ?? false;
    private static bool SfxOn => DataManager.instance?.getSFXState() ?? true;

    /// <summary>Whether this body's moves sound; a figure far ahead of the hero (the villain runner) moves silently.</summary>
    public bool moveSounds = true;

    /// <summary>
    /// Gives this body's jump and stunt variations draws of their own, so a figure other than the
    /// hero never shifts the seeded track by reshuffling from the engine's random numbers.
    /// </summary>
    public void UseOwnDraws(int seed)
    {
        var draws = new RandomStream(seed);
        // The three bags share one stream, so a draw made for one of them moves the sequence on
        // for the others.
        lowStuntIndices.draws = highStuntIndices.draws = jumpIndices.draws = draws;
    }

    /// <summary>
    /// A missing game manager counts as no run and mutes the sound, while a missing data manager
    /// counts as sound switched on.
    /// </summary>
    private void Sfx(SoundEffects e)
    {
        if (moveSounds && RunActive && SfxOn) AudioManager.instance?.playSoundEffect(e);
    }

    public void run()
    {
        // Only clip mode has a run to start. With an animator, the call just lowers the slide and
        // jump flags.
        if (!useMecanim) { animationPlayer?.CrossFade(runAnimationName, runTransitionTime, PlayMode.StopAll); return; }
        if (anim is null) return;
        anim.SetBool("RunSlide1", false); anim.SetBool("RunJump1", false);
        anim.SetBool("RunSlide2", false); anim.SetBool("RunJump2", false);
    }

    /// <summary>
    /// The two arguments serve different modes: t (0 to 1) blends slowRunSpeed into fastRunSpeed
    /// for the run clip, while speed feeds only the animator.
    /// </summary>
    public void setRunSpeed(float speed, float t)
    {
        if (!useMecanim)
        {
            if (animationPlayer?[runAnimationName] is { } st) st.Speed = Mathf.Lerp(slowRunSpeed, fastRunSpeed, t);
            return;
        }
        if (anim is null) return;
        anim.SetFloat("Speed", speed);
        // Playback quickens linearly with the hero's speed: 13 gives 1.1, and 20 gives 7 / 7 * 0.5
        // + 1.1 = 1.6. Nothing clamps it, so 6 gives 0.6.
        anim.Speed = (speed - 13f) / 7f * 0.5f + 1.1f;
    }

    public void reset()
    {
        if (!useMecanim) { animationPlayer?.Play(idleAnimationName); return; }
        if (anim is null) return;
        anim.SetFloat("Speed", 0f);
        // The same rate setRunSpeed yields at speed 13.
        anim.Speed = 1.1f;
    }

    public void strafe(bool right)
    {
        string n = right ? runRightStrafeAnimationName : runLeftStrafeAnimationName;
        if (useMecanim) playOnce(n); else animationPlayer?.CrossFade(n, 0.05f);
        if (moveSounds) AudioManager.instance?.playSoundEffect(SoundEffects.StrafeSide);
    }

    public void Magnetstrafe(bool right)
    {
        string n = right ? MagnetRightStrafe : MagnetLeftStrafe;
        if (useMecanim) playOnce(n); else animationPlayer?.CrossFade(n, 0.05f);
    }

    public void Flystrafe(bool right)
    {
        string n = right ? flyRightStrafeAnimationName : flyLeftStrafeAnimationName;
        if (!useMecanim) { animationPlayer?.CrossFade(n, 0.05f); return; }
        playOnce(n);
        // Reached only in animator mode. The wings belong to the hero's controller, not to this
        // body, so the strafe is passed on to it.
        PlayerController.instance?.WingsStrafe(right);
    }

    public void SFlystrafe(bool right)
    {
        string n = right ? SflyRightStrafeAnimationName : SflyLeftStrafeAnimationName;
        if (!useMecanim) { animationPlayer?.CrossFade(n, 0.05f); return; }
        playOnce(n);
        PlayerController.instance?.WingsStrafe(right);
    }

    public void jump()
    {
        Sfx(SoundEffects.Jump_Sound);
        Sfx(SoundEffects.Jumpsfx);
        JumpTrigger();
    }

    public void jumpFromSlide()
    {
        Sfx(SoundEffects.Jump_Sound);
        JumpTrigger();
    }

    private void JumpTrigger()
    {
        if (!useMecanim) { animationPlayer?.CrossFade(runJumpAnimationName1, 0.05f); return; }
        if (anim is null) return;
        // The variation is set before the trigger, so the transition the trigger causes already
        // sees this jump's value.
        anim.SetFloat(jumpVariation, jumpCount >= 2 ? jumpIndices.GetNextShuffledValue() : 0f);
        bool magnet = PowerUpManager.instance?.Magnet ?? false;
        anim.SetTrigger(magnet ? MagnetJump : jumpTrigger);
    }

    public void PerformHighStunt() => Stunt(highStunt, highStuntTrigger, highStuntCount, highStuntIndices);
    public void PerformLowStunt() => Stunt(lowStunt, lowStuntTrigger, lowStuntCount, lowStuntIndices);

    private void Stunt(string param, string trigger, int count, ShuffleData bag)
    {
        Sfx(SoundEffects.Jump_Sound);
        if (anim is null || !useMecanim) return;
        // A drawn stunt value is shifted up by one, unlike the jump's, which is used as drawn. A
        // single stunt gets 1 to match.
        anim.SetFloat(param, count >= 2 ? bag.GetNextShuffledValue() + 1 : 1f);
        anim.SetTrigger(trigger);
    }

    public void slide()
    {
        if (!useMecanim) { animationPlayer?.CrossFade(runSlideAnimationName1, 0.05f); return; }
        Sfx(SoundEffects.SlideSound);
        anim?.SetTrigger(runSlideAnimationName1);
    }

    public void slideFromJump()
    {
        // Clip mode has no separate roll out of a jump and reuses the ordinary slide clip. The
        // animator gets its own trigger.
        if (!useMecanim) { animationPlayer?.CrossFade(runSlideAnimationName1, 0.05f); return; }
        Sfx(SoundEffects.SlideSound);
        anim?.SetTrigger(runSlideAnimationName2);
    }

    public void Magnetslide() { Sfx(SoundEffects.SlideSound); if (useMecanim) anim?.SetTrigger(Magnet_Slide); else animationPlayer?.CrossFade(Magnet_Slide, 0.05f); }
    public void MagnetslideFromJump() { Sfx(SoundEffects.SlideSound); if (useMecanim) anim?.SetTrigger(MagnetJumpRoll); else animationPlayer?.CrossFade(MagnetJumpRoll, 0.05f); }

    /// <summary>
    /// Hands its argument back unchanged. MRun writes the same parameter, so the later of the two
    /// calls wins.
    /// </summary>
    public bool CloseMagnet(bool activate) { anim?.SetBool("Magnet", activate); return activate; }
    public void MRun(bool _active) => anim?.SetBool("Magnet", _active);
    public void fly(bool b) => anim?.SetBool("Fly", b);
    public void Sfly(bool b) => anim?.SetBool("SFly", b);
    public void EnableHoverBoardMode(bool b) => anim?.SetBool("OnSkateBoard", b);
    public void SetBikeMode(int i) => anim?.SetInteger("BikeMode", i);

    /// <summary>
    /// The integer upper bound is exclusive, so the draw is 1 to 10: 1 to 5 picks deflect1 and 6 to
    /// 10 deflect2, an even chance.
    /// </summary>
    public void Deflect() => anim?.SetTrigger(Random.Range(1, 11) > 5 ? deflect2 : deflect1);

    public void PlayBackwardDeath() { if (anim is null) return; anim.SetFloat("Speed", 0f); anim.SetBool("HoldonCatch", true); playOnce(backwardDeathAnimationName); }
    public void PlayOnSpotDeath() => Death("OnSpotDeath");
    public void PlayBackwardMagnetDeath() => Death("MagnetDeathBackward");
    public void PlayOnSpotMagnetDeath() => Death("MagnetDeathOnSpot");

    /// <summary>
    /// HoldonCatch stays raised after the death until DisableHoldOnCatch or MoveToIdleFromCatch
    /// lowers it.
    /// </summary>
    private void Death(string trigger)
    {
        if (anim is null) return;
        anim.SetFloat("Speed", 0f);
        anim.SetBool("HoldonCatch", true);
        anim.SetTrigger(trigger);
    }

    public void PlayCarCrash() { anim?.SetFloat("Speed", 0f); playOnce(carCrashAnimationName); }
    public void PlayTruckJump() => playOnce(truckJumpAnimationName);
    /// <summary>
    /// Reads the flag PlayCarCrash raised, not the animator's state, so it turns false when Update
    /// ends the pulse, about a tenth of a second later.
    /// </summary>
    public bool isCarCrashAnimPlaying() => anim?.GetBool(carCrashAnimationName) ?? false;
    public void PlayCatchAnimation() => anim?.SetBool("HoldonCatch", true);
    public void DisableHoldOnCatch() => anim?.SetBool("HoldonCatch", false);
    public void MoveToIdleFromCatch() { anim?.SetBool("HoldonCatch", false); anim?.SetTrigger("Reset"); }
    public void DisableBackwardDeath() => anim?.SetBool(backwardDeathAnimationName, false);
    public void StartMatkiCrash() => anim?.SetTrigger("MatkiCrash");
    public void StartWickedAnimation() { anim?.SetBool("bTurnFront", false); anim?.SetTrigger("TurnToCamera"); }
    public void TurnFront() => anim?.SetBool("bTurnFront", true);
    public void TriggerPanjaAttackSequence() => anim?.SetTrigger("PanjaAttack");
    public void PeepEntry() => StartCoroutine(PeepTask());
    private IEnumerator PeepTask() { anim?.SetTrigger("Peepentry"); yield return new WaitForSeconds(0.5f); anim?.SetTrigger("PeepLoop"); }
    public void PeepExit() => playOnce("PeepExit");
    public void ReturnToRunState() => playOnce(returnToRunState);
    public void SetValue(string eventName, float value) => anim?.SetFloat(eventName, value);
    public void SetAnimationStateTo(string trigger) => anim?.SetTrigger(trigger);

    /// <summary>
    /// True shows the planes and false hides them, whatever the name suggests. The search includes
    /// inactive objects, or a hidden plane could not be found and shown again.
    /// </summary>
    public void DisablePlayerShadow(bool _Active)
    {
        var all = new List<Transform>();
        GameObject.GetComponentsInChildren(true, all);
        foreach (Transform t in all)
            if (t.GameObject.Name.Contains("Plane")) t.GameObject.SetActive(_Active);
    }

    public void idle()
    {
        if (useMecanim) return;
        // Looks the component up again in case none was found before.
        init();
        animationPlayer?.Play(idleAnimationName);
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void attack() { }

    // One-shot flags: the grounded pulse runs every grounded frame, so each flag keeps one
    // pending clear instead of a new task per call.
    // room for the few pulses a figure has at once, so a first strafe or jump grows nothing
    private readonly Dictionary<string, float> _pulses = new(8);
    /// <summary>
    /// Holds the same keys as _pulses, so Update can walk them by index while removing. The two
    /// must change together.
    /// </summary>
    private readonly List<string> _pulseKeys = new(8);

    public void playOnce(string eventName)
    {
        if (anim is null || string.IsNullOrEmpty(eventName)) return;
        anim.SetBool(eventName, true);
        // The death flag waits for its state to be entered instead of a fixed time.
        if (eventName == "BackwardDeath") { StartCoroutine(ClearWhenState(eventName)); return; }
        if (!_pulses.ContainsKey(eventName)) _pulseKeys.Add(eventName);
        // A repeated call only moves the deadline: raised at 1.00 s and again at 1.05 s, the flag
        // falls from 1.15 s on. Real time keeps a slowed or stopped game clock from stretching the
        // pulse.
        _pulses[eventName] = Time.RealtimeSinceStartup + 0.1f;
    }

    public void playOnce(string eventName, int value) => StartCoroutine(PulseValue(eventName, value, true));
    public void playOnce(string eventName, float value) => StartCoroutine(PulseValue(eventName, value, false));

    /// <summary>
    /// Writes the value, then zero after 0.2 s of real time. The flag whole must match the
    /// parameter's type, since integers and floats have separate setters.
    /// </summary>
    private IEnumerator PulseValue(string eventName, float value, bool whole)
    {
        if (whole) anim?.SetInteger(eventName, (int)value); else anim?.SetFloat(eventName, value);
        yield return new WaitForSecondsRealtime(0.2f);
        if (whole) anim?.SetInteger(eventName, 0); else anim?.SetFloat(eventName, 0f);
    }

    private IEnumerator ClearWhenState(string eventName)
    {
        // Waits at most 600 frames, about ten seconds at 60 a second, so the flag is lowered even
        // if the state is never entered.
        int guard = 0;
        while (anim is not null && !anim.GetCurrentAnimatorStateInfo(0).IsName("BackwardDeath") && guard++ < 600) yield return null;
        anim?.SetBool(eventName, false);
    }

    protected override void Update()
    {
        if (_pulseKeys.Count == 0 || anim is null) return;
        float now = Time.RealtimeSinceStartup;
        // Walks backwards because RemoveAt shifts only the later entries, which have already been
        // visited.
        for (int i = _pulseKeys.Count - 1; i >= 0; i--)
        {
            string k = _pulseKeys[i];
            if (_pulses[k] > now) continue;
            anim.SetBool(k, false);
            _pulses.Remove(k);
            _pulseKeys.RemoveAt(i);
        }
    }
}
