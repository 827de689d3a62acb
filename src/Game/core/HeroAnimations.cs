/*
 * Builds keyframed clips in code and wires them into state machines for the hero, the menu dummies
 * and the staging, plus a plain clip list for the chaser. Nearly every clip comes from Pose, whose
 * curves address body parts by the path constants of HeroRig, so a clip and the figure it plays on
 * must agree on those child names. Each builder adds parameters and a layer first, then states,
 * then the transitions between them. The results are cached in static fields and shared, while
 * HeroRig attaches them to the figures it creates.
 */
namespace Brakkon;

using static HeroRig;

/// <summary>
/// The procedural clips of the figures and the animator controllers of the hero and the staging
/// dummies, made once per process and shared by every copy.
/// </summary>
public static class HeroAnimations
{
    /// <summary>
    /// Each field is filled on the first read of its property and the same object is handed out
    /// from then on, so changing a returned controller or clip changes it for every figure that
    /// uses it.
    /// </summary>
    private static AnimatorController? _hero, _dummy, _narrative;
    private static AnimationClip[]? _chaser;

    public static AnimatorController Controller => _hero ??= BuildHero();
    public static AnimatorController DummyController => _dummy ??= BuildDummy();
    public static AnimatorController NarrativeController => _narrative ??= BuildNarrative();
    /// <summary>
    /// The chaser has no state machine: HeroRig adds these clips one by one to an Animation
    /// component. Catch plays once and holds its last pose, while Run and Snooze loop.
    /// </summary>
    public static AnimationClip[] ChaserClips => _chaser ??= new[]
    {
        RunCycle("Run", 0.6f, 50f),
        Pose("Catch", 0.8f, false, (ArmR, "localRotation.x", new[] { 0f, -150f, -60f }), (ArmL, "localRotation.x", new[] { 0f, -120f, -40f }), (Torso, "localRotation.x", new[] { 0f, 25f, 10f })),
        Pose("Snooze", 2f, true, (Torso, "localRotation.x", new[] { 30f, 36f, 30f }), (Head, "localRotation.x", new[] { 25f, 35f, 25f })),
    };

    // ----- clip helpers -----

    /// <summary>A clip whose curves pass evenly through the given values over its length.</summary>
    public static AnimationClip Pose(string name, float length, bool loop, params (string path, string prop, float[] values)[] curves)
    {
        // A clip that doesn't loop holds its last values, which is what keeps a fallen or sliding
        // figure down until a transition leaves the state.
        var c = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.ClampForever };
        foreach (var (path, prop, values) in curves)
        {
            var curve = new AnimationCurve();
            // Keys are spaced evenly: three values over 0.3 s land at 0, 0.15 and 0.3 s. A lone
            // value would divide by zero here, so it is put at time 0 and repeated at the end
            // below, giving a constant curve.
            for (int i = 0; i < values.Length; i++)
                curve.AddKey(values.Length == 1 ? 0f : length * i / (values.Length - 1), values[i]);
            if (values.Length == 1) curve.AddKey(length, values[0]);
            c.SetCurve(path, prop, curve);
        }
        return c;
    }

    /// <summary>
    /// One period is a full stride. Each arm shares its curve with the opposite leg, and the body
    /// bobs twice per stride, once for each step. First and last values are equal so the loop has
    /// no jump; keep that when editing the arrays.
    /// </summary>
    private static AnimationClip RunCycle(string name, float period, float swing)
    {
        float[] a = { swing, 0f, -swing, 0f, swing };
        float[] b = { -swing, 0f, swing, 0f, -swing };
        return Pose(name, period, true,
            (ArmL, "localRotation.x", a), (ArmR, "localRotation.x", b),
            (LegL, "localRotation.x", b), (LegR, "localRotation.x", a),
            (Torso, "localRotation.x", new[] { 8f, 10f, 8f, 10f, 8f }),
            (Hips, "localPosition.y", new[] { 0.72f, 0.78f, 0.72f, 0.78f, 0.72f }),
            // upright again whatever the jump, slide or stunt before it left the hips at
            (Hips, "localRotation.x", new[] { 0f, 0f }), (Hips, "localRotation.z", new[] { 0f, 0f }));
    }

    /// <summary>
    /// The head has five keys and the other parts three, so over the 2 s loop it looks to both
    /// sides while the torso and arms make one slow breath.
    /// </summary>
    private static AnimationClip Idle() => Pose("Idle", 2f, true,
        (Torso, "localRotation.x", new[] { 0f, 3f, 0f }), (ArmL, "localRotation.z", new[] { -8f, -12f, -8f }),
        (ArmR, "localRotation.z", new[] { 8f, 12f, 8f }), (Head, "localRotation.y", new[] { 0f, 10f, 0f, -10f, 0f }));

    /// <summary>
    /// Spin is the flip in degrees: 0 for a plain jump, and the sign sets the direction. Only the
    /// limbs and the hips' rotation are animated, so the clip itself adds no height.
    /// </summary>
    private static AnimationClip Jump(string name, float spin)
    {
        AnimationClip clip = Pose(name, 0.7f, false,
            (LegL, "localRotation.x", new[] { 0f, -70f, -80f, -20f }), (LegR, "localRotation.x", new[] { 0f, -50f, -80f, -10f }),
            (ArmL, "localRotation.x", new[] { 0f, -150f, -160f, -40f }), (ArmR, "localRotation.x", new[] { 0f, -150f, -160f, -40f }));
        // A flip turns the whole way round by the time he lands, then reads 0 again (the same pose),
        // so the run that follows starts upright instead of turning the flip back.
        var hips = new AnimationCurve();
        // These keys are placed by hand because the snap back needs uneven times. With a spin of
        // -360 the hips read -180 at 0.25 s, -360 at 0.5 s and 0 at 0.501 s, which looks the same
        // as -360.
        hips.AddKey(0f, 0f);
        hips.AddKey(0.25f, spin * 0.5f);
        hips.AddKey(0.5f, spin);
        hips.AddKey(0.501f, 0f);
        hips.AddKey(0.7f, 0f);
        clip.SetCurve(Hips, "localRotation.x", hips);
        return clip;
    }

    /// <summary>
    /// The hips drop from their standing height of 0.72 to 0.3 in the first third of the clip,
    /// about 0.23 s, and stay there. The clip ends low, so the run that follows has to raise them
    /// again.
    /// </summary>
    private static AnimationClip Slide(string name) => Pose(name, 0.7f, false,
        (Hips, "localPosition.y", new[] { 0.72f, 0.3f, 0.3f, 0.3f }), (Hips, "localRotation.x", new[] { 0f, -65f, -70f, -65f }),
        (LegL, "localRotation.x", new[] { 0f, -25f, -28f, -25f }), (LegR, "localRotation.x", new[] { 0f, -12f, -18f, -12f }),
        (ArmL, "localRotation.z", new[] { 0f, -60f, -70f, -60f }), (ArmR, "localRotation.z", new[] { 0f, 60f, 70f, 60f }));

    /// <summary>
    /// Side is 1 for right and -1 for left. It flips only the lean of hips and torso; the arms
    /// spread the same way in both, and everything is level again at 0.3 s.
    /// </summary>
    private static AnimationClip Strafe(string name, float side) => Pose(name, 0.3f, false,
        (Hips, "localRotation.z", new[] { 0f, -18f * side, 0f }), (Torso, "localRotation.z", new[] { 0f, -10f * side, 0f }),
        (ArmL, "localRotation.z", new[] { 0f, -30f, 0f }), (ArmR, "localRotation.z", new[] { 0f, 30f, 0f }));

    /// <summary>
    /// The sign of fall decides which way the body tips. With -95 the hips are at -57 degrees
    /// halfway, at 0.45 s, and at -95 at the end, while they sink from 0.72 to 0.25.
    /// </summary>
    private static AnimationClip Death(string name, float fall) => Pose(name, 0.9f, false,
        (Hips, "localRotation.x", new[] { 0f, fall * 0.6f, fall }), (Hips, "localPosition.y", new[] { 0.72f, 0.5f, 0.25f }),
        (ArmL, "localRotation.x", new[] { 0f, -120f, -170f }), (ArmR, "localRotation.x", new[] { 0f, -110f, -170f }));

    /// <summary>
    /// A side of 0 is straight flight and 1 or -1 banks it. The loop starts already tilted, so
    /// getting into the pose is left to the transition's blend.
    /// </summary>
    private static AnimationClip Fly(string name, float side) => Pose(name, 0.8f, true,
        (Hips, "localRotation.x", new[] { 60f, 62f, 60f }), (Hips, "localRotation.z", new[] { -20f * side, -22f * side, -20f * side }),
        (ArmL, "localRotation.z", new[] { -80f, -85f, -80f }), (ArmR, "localRotation.z", new[] { 80f, 85f, 80f }));

    // ----- controllers -----

    private static readonly string[] Bools =
    {
        "RunSlide1", "RunJump1", "RunSlide2", "RunJump2", "Magnet", "bTurnFront", "Fly", "SFly", "OnSkateBoard", "HoldonCatch",
        "OnGround", "RunRightStrafe", "RunLeftStrafe", "MagnetLeftStrafe", "MagnetRightStrafe", "FlyRightStrafe", "FlyLeftStrafe",
        "SFlyRightStrafe", "SFlyLeftStrafe", "BackwardDeath", "TruckJump", "CarCrash", "PeepExit",
    };

    /// <summary>
    /// Transitions find these parameters by string, so a name changed here must also change in the
    /// conditions in BuildHero and wherever the parameter is set.
    /// </summary>
    private static readonly string[] Triggers =
    {
        "Jump", "PlayHighStunt", "PlayLowStunt", "MagnetJump", "Magnet_Slide", "Magnet_Slide2", "Deflect1", "Deflect2",
        "MatkiCrash", "TurnToCamera", "OnSpotDeath", "MagnetDeathBackward", "MagnetDeathOnSpot", "Reset", "PanjaAttack",
        "Peepentry", "PeepLoop", "Entry", "Exit",
    };

    private static AnimatorController BuildHero()
    {
        var c = new AnimatorController("Hero");
        foreach (string b in Bools) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        foreach (string t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        // RunSlide1 and RunSlide2 are both triggers of the slides and flags that run() clears
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpVariation", AnimatorControllerParameterType.Float);
        c.AddParameter("HighStunt", AnimatorControllerParameterType.Float);
        c.AddParameter("LowStunt", AnimatorControllerParameterType.Float);
        c.AddParameter("BikeMode", AnimatorControllerParameterType.Int);
        c.AddLayer("Base");

        AnimatorState idle = c.AddState("Idle", Idle());
        AnimatorState run = c.AddState("Run", RunCycle("Run", 0.55f, 45f));
        c.Layers[0].DefaultState = idle;
        // The two thresholds differ on purpose: at a speed of 0.07 the hero stays in whichever
        // state he is in, so a speed hovering near one limit can't flip him back and forth.
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.05f, "Speed");

        // Exit is a fraction of the clip, so a 0.7 s jump starts blending into the run at about
        // 0.67 s.
        void Back(AnimatorState s, float exit = 0.95f) => s.AddTransition(run, exit, 0.12f);
        AnimatorState Any(string name, AnimationClip clip, string param, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
        {
            AnimatorState s = c.AddState(name, clip);
            var t = c.Layers[0].AddAnyStateTransition(s);
            t.AddCondition(mode, threshold, param);
            t.Duration = 0.08f;
            // Several of these conditions are bools that stay true for a while, such as Fly;
            // without this the state could be entered again and restart while its flag is held.
            t.CanTransitionToSelf = false;
            return s;
        }

        AnimatorState j1 = Any("Jump1", Jump("RunJump1", 0f), "Jump");
        // The last any-state transition is the one Any has just added, so this must directly
        // follow that call. Both conditions have to hold: the Jump trigger with a JumpVariation
        // below 0.5 gives Jump1, and above 0.5 the flip of Jump2.
        c.Layers[0].AnyStateTransitions[^1].AddCondition(AnimatorConditionMode.Less, 0.5f, "JumpVariation");
        AnimatorState j2 = Any("Jump2", Jump("RunJump2", -360f), "Jump");
        c.Layers[0].AnyStateTransitions[^1].AddCondition(AnimatorConditionMode.Greater, 0.5f, "JumpVariation");
        AnimatorState mj = Any("MagnetJump", Jump("MagnetJump", 0f), "MagnetJump");
        // Besides the timed return, RunSlide1 ends a jump at once, so a slide asked for in the air
        // needn't wait for the clip to finish.
        foreach (AnimatorState s in new[] { j1, j2, mj }) { Back(s); s.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "RunSlide1"); }
        AnimatorState hs = Any("HighStunt", Jump("HighStunt", -360f), "PlayHighStunt");
        AnimatorState ls = Any("LowStunt", Jump("LowStunt", 360f), "PlayLowStunt");
        Back(hs); Back(ls);

        AnimatorState sl = Any("RunSlide1", Slide("RunSlide1"), "RunSlide1");
        AnimatorState sl2 = Any("RunSlide2", Slide("RunSlide2"), "RunSlide2");
        AnimatorState ms = Any("Magnet_Slide", Slide("Magnet_Slide"), "Magnet_Slide");
        AnimatorState ms2 = Any("Magnet_Slide2", Slide("Magnet_Slide2"), "Magnet_Slide2");
        // Slides play to their full length before returning, not to the usual 95 percent.
        foreach (AnimatorState s in new[] { sl, sl2, ms, ms2 }) Back(s, 1f);

        foreach (var (name, side) in new[] { ("RunRightStrafe", 1f), ("RunLeftStrafe", -1f), ("MagnetRightStrafe", 1f), ("MagnetLeftStrafe", -1f) })
            Back(Any(name, Strafe(name, side), name));

        AnimatorState fly = Any("Fly", Fly("Fly", 0f), "Fly");
        AnimatorState sfly = Any("SFly", Fly("SFly", 0f), "SFly");
        AnimatorState skate = Any("OnSkateBoard", Pose("OnSkateBoard", 1f, true, (Hips, "localRotation.y", new[] { 70f, 72f, 70f }), (LegL, "localRotation.x", new[] { -20f, -25f, -20f })), "OnSkateBoard");
        // Flight and skating loop for as long as their bool is held, so they leave when it is
        // cleared and not by time.
        fly.AddTransition(run).AddCondition(AnimatorConditionMode.IfNot, 0f, "Fly");
        sfly.AddTransition(run).AddCondition(AnimatorConditionMode.IfNot, 0f, "SFly");
        skate.AddTransition(run).AddCondition(AnimatorConditionMode.IfNot, 0f, "OnSkateBoard");
        // A strafe in flight returns to its own flight state, not to the run; leaving flight stays
        // the job of that state's bool.
        foreach (var (name, side, back) in new[] { ("FlyRightStrafe", 1f, fly), ("FlyLeftStrafe", -1f, fly), ("SFlyRightStrafe", 1f, sfly), ("SFlyLeftStrafe", -1f, sfly) })
            Any(name, Fly(name, side), name).AddTransition(back, 0.9f, 0.1f);

        AnimatorState bd = Any("BackwardDeath", Death("BackwardDeath", -95f), "BackwardDeath");
        AnimatorState od = Any("OnSpotDeath", Death("OnSpotDeath", 95f), "OnSpotDeath");
        AnimatorState mdb = Any("MagnetDeathBackward", Death("MagnetDeathBackward", -95f), "MagnetDeathBackward");
        AnimatorState mdo = Any("MagnetDeathOnSpot", Death("MagnetDeathOnSpot", 95f), "MagnetDeathOnSpot");
        AnimatorState cc = Any("CarCrash", Death("CarCrash", 80f), "CarCrash");
        AnimatorState mc = Any("MatkiCrash", Death("MatkiCrash", 60f), "MatkiCrash");
        AnimatorState tj = Any("TruckJump", Jump("TruckJump", 0f), "TruckJump");
        Back(tj);
        foreach (AnimatorState s in new[] { bd, od, mdb, mdo, cc, mc })
        {
            // the fall holds while the catch does; Reset returns to idle. The hold ends long after
            // the fall has played (a revive, the run's end), so leaving waits on the hold alone: an
            // exit time would have gone by and left a revived hero lying on the road.
            s.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Reset");
            var leave = s.AddTransition(run);
            leave.Duration = 0.2f;
            // HoldonCatch has to be true by the time a death state is entered, since this
            // condition is otherwise met at once and the fall is cut short.
            leave.AddCondition(AnimatorConditionMode.IfNot, 0f, "HoldonCatch");
        }
        Back(Any("Deflect1", Pose("Deflect1", 0.4f, false, (ArmR, "localRotation.x", new[] { 0f, -120f, 0f })), "Deflect1"));
        Back(Any("Deflect2", Pose("Deflect2", 0.4f, false, (ArmL, "localRotation.x", new[] { 0f, -120f, 0f })), "Deflect2"));
        AnimatorState ttc = Any("TurnToCamera", Pose("TurnToCamera", 0.6f, false, (Hips, "localRotation.y", new[] { 0f, 180f })), "TurnToCamera");
        ttc.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "bTurnFront");
        AnimatorState panja = Any("PanjaAttack", PanjaClip(), "PanjaAttack");
        // The exit must stay at 1: the default 0.95 would begin leaving at 1.52 s, before the
        // ResetSlow event at 1.55 s.
        Back(panja, 1f);
        // The lean ends at 35 degrees, the value PeepLoop starts from, so the two join without a
        // jolt. This pose holds until an any-state transition takes over.
        AnimatorState peep = Any("PeepEntry", Pose("PeepEntry", 0.5f, false, (Torso, "localRotation.z", new[] { 0f, 35f })), "Peepentry");
        AnimatorState peepLoop = Any("PeepLoop", Pose("PeepLoop", 1f, true, (Torso, "localRotation.z", new[] { 35f, 30f, 35f })), "PeepLoop");
        peepLoop.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "PeepExit");
        _ = peep;
        // Reset leads to idle from whatever state the hero is in, so a new run needn't know how
        // the last one ended.
        var reset = c.Layers[0].AddAnyStateTransition(idle);
        reset.AddCondition(AnimatorConditionMode.If, 0f, "Reset");
        reset.CanTransitionToSelf = false;
        return c;
    }

    private static AnimationClip PanjaClip()
    {
        // Five keys over 1.6 s fall 0.4 s apart: the hips peak at 0.8 s, and the arm swings down
        // from there to 1.2 s. ExecutePanjaAttack at 0.9 s sits in that downswing, so retiming the
        // pose means moving the events too.
        AnimationClip clip = Pose("PanjaAttack", 1.6f, false,
            (ArmR, "localRotation.x", new[] { 0f, -170f, -170f, 40f, 0f }), (Hips, "localPosition.y", new[] { 0.72f, 1.6f, 2.2f, 1.0f, 0.72f }));
        clip.AddEvent(0f, "StartPanjaAttack");
        clip.AddEvent(0.3f, "ShowPanjaTrail");
        clip.AddEvent(0.7f, "PlayPanjaAttackSFX");
        clip.AddEvent(0.9f, "ExecutePanjaAttack");
        clip.AddEvent(1.4f, "PanjaAttackEnd");
        clip.AddEvent(1.55f, "ResetSlow");
        return clip;
    }

    private static AnimatorController BuildDummy()
    {
        AnimatorController c = StagingController("Dummy");
        AnimatorState rest = c.AddState("Rest", Idle());
        AnimatorState entry = c.AddState("Entry", Pose("DummyEntry", 1.6f, true,
            ("", "localPosition.z", new[] { 0f, 0f }), (ArmR, "localRotation.z", new[] { 20f, 150f, 120f, 150f, 20f }),
            (Head, "localRotation.y", new[] { 0f, 15f, 0f })));
        AnimationClip exit = RunCycle("DummyExit", 0.5f, 50f);
        // The empty path is the animated object itself, so the whole dummy runs 6 units forward in
        // 1.4 s. RunCycle made the clip a loop, which would throw the dummy back to its start,
        // hence the change of wrap mode below.
        exit.SetCurve("", "localPosition.z", AnimationCurve.Linear(0f, 0f, 1.4f, 6f));
        exit.WrapMode = WrapMode.ClampForever;
        AnimatorState leave = c.AddState("Exit", exit);
        return EntryAndExit(c, rest, entry, leave, exitBlend: 0.1f);
    }

    /// <summary>The staging's own animator: the entry loop, and the exit whose events hand over to the run.</summary>
    private static AnimatorController BuildNarrative()
    {
        AnimatorController c = StagingController("Narrative");
        AnimatorState rest = c.AddState("Rest", Pose("NarrativeRest", 1f, true, ("Stage", "localPosition.y", new[] { 0f, 0f })));
        // The Opponent is kept inactive throughout the entry loop and switched on by the exit
        // clip's first curve.
        AnimatorState entry = c.AddState("Entry", Pose("NarrativeEntry", 3f, true, ("Stage/Opponent", "m_IsActive", new[] { 0f, 0f })));
        AnimationClip exit = Pose("NarrativeExit", 1.6f, false,
            ("Stage/Opponent", "m_IsActive", new[] { 1f, 1f }),
            ("Stage/Opponent", "localRotation.y", new[] { 180f, 200f, 160f, 180f }));
        exit.AddEvent(0f, "PlayVoiceOver");
        exit.AddEvent(0.1f, "PlaySFX", 0);
        exit.AddEvent(0.3f, "PlayNarrativeSFX", 0);
        exit.AddEvent(0.5f, "PlayVFX", 0);
        exit.AddEvent(0.9f, "SwitchToActiveAI");
        // the hand-over and the end share the last frame: the real hero is hidden until the run starts
        exit.AddEvent(1.5f, "SwitchToPlayerController");
        // Both events sit at 1.5 s, 0.1 s before the clip ends; keep their times equal and inside
        // the clip's length.
        exit.AddEvent(1.5f, "NarrativeEnded");
        AnimatorState leave = c.AddState("Exit", exit);
        // With no blend the Opponent's active value goes straight from 0 to 1 instead of being
        // mixed.
        return EntryAndExit(c, rest, entry, leave, exitBlend: 0f);
    }

    /// <summary>The one-layer controller of a staging figure: resting, and the "Entry" and "Exit" triggers from any state.</summary>
    private static AnimatorController StagingController(string name)
    {
        var c = new AnimatorController(name);
        c.AddParameter("Entry", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Exit", AnimatorControllerParameterType.Trigger);
        c.AddLayer("Base");
        return c;
    }

    /// <summary>
    /// Expects a controller from StagingController, with its layer and both triggers in place, and
    /// states already added to it. Nothing leads back to rest, so after Exit the figure keeps its
    /// final pose until Entry is triggered.
    /// </summary>
    private static AnimatorController EntryAndExit(AnimatorController c, AnimatorState rest, AnimatorState entry, AnimatorState leave, float exitBlend)
    {
        c.Layers[0].DefaultState = rest;
        var toEntry = c.Layers[0].AddAnyStateTransition(entry);
        toEntry.AddCondition(AnimatorConditionMode.If, 0f, "Entry");
        toEntry.Duration = 0f;
        var toExit = c.Layers[0].AddAnyStateTransition(leave);
        toExit.AddCondition(AnimatorConditionMode.If, 0f, "Exit");
        toExit.Duration = exitBlend;
        // A repeated Exit trigger must not restart the clip, or the narrative's hand-over events
        // would be sent again.
        toExit.CanTransitionToSelf = false;
        return c;
    }
}
