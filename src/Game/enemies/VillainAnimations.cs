/*
 * Builds one state machine in code, with key-frame curves for a jointed rig. Reading Controller
 * the first time runs Build, which registers the triggers, makes a clip for each state and wires
 * the transitions; later reads return the same object. A trigger can interrupt any state, and a
 * one-shot move then leaves by itself for Run or for BattleMode. The looping poses and Dead hold
 * until another trigger arrives. Clips meant to follow one another share their end and start
 * poses, so changing one usually means changing its neighbour.
 */
namespace Brakkon;

using static HeroRig;
using static HeroAnimations;

/// <summary>
/// The villain's clips and animator controller: a state for every trigger the animation driver
/// sets, each played at the float parameter "Speed" (0 freezes the figure while the run is paused).
/// Made once per process and shared by every copy.
/// </summary>
public static class VillainAnimations
{
    /// <summary>
    /// The node whose turn, tilt and height place the whole figure; bobbing and leaning in a run
    /// are keyed on Hips and Torso instead, so the two add up.
    /// </summary>
    private const string Rig = "Rig";

    /// <summary>
    /// Build turns each name into a trigger parameter, and the names passed to On must appear here,
    /// or a transition would test a parameter that doesn't exist. Taunt is absent because it is
    /// reached only from the end of TurnToCamera.
    /// </summary>
    public static readonly string[] Triggers =
    {
        "RightStrafe", "LeftStrafe", "Jump1", "Jump2", "Slide", "TurnToCamera", "TurnBack", "BattleMode", "Attack1",
        "Damaged", "FlyAway", "Dead", "Revive", "Run", "BossFightInstance",
    };

    /// <summary>Every state of the controller by name.</summary>
    public static readonly string[] States =
    {
        "Run", "RightStrafe", "LeftStrafe", "Jump1", "Jump2", "Slide", "TurnToCamera", "Taunt", "TurnBack", "BattleMode",
        "Attack1", "Damaged", "BossFightInstance", "FlyAway", "Dead", "Revive",
    };

    /// <summary>
    /// Null until the first read of Controller. The built object is shared, so a change made to it
    /// reaches all its users.
    /// </summary>
    private static AnimatorController? _controller;
    public static AnimatorController Controller => _controller ??= Build();

    // every clip says where the whole rig stands and faces, so no state inherits the last one's turn or fall
    private static (string, string, float[])[] Upright(float facing = 0f, float height = 0f) => new[]
    {
        (Rig, "localRotation.y", new[] { facing, facing }), (Rig, "localRotation.x", new[] { 0f, 0f }),
        (Rig, "localPosition.y", new[] { height, height }),
    };

    /// <summary>
    /// Joins the whole-rig curves and the limb curves into one clip. A caller passing an empty or
    /// partial rig array must key the remaining Rig turn, tilt and height among its own curves, as
    /// the turns, BattleMode, FlyAway, Dead and Revive do.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, (string, string, float[])[] rig, params (string, string, float[])[] curves)
    {
        var all = new (string, string, float[])[rig.Length + curves.Length];
        rig.CopyTo(all, 0);
        curves.CopyTo(all, rig.Length);
        return Pose(name, length, loop, all);
    }

    /// <summary>
    /// The hips' zero rotation curves look idle but undo what other clips leave: a strafe rolls the
    /// hips about z, and Slide ends with them tilted -65 about x.
    /// </summary>
    private static AnimationClip RunCycle()
    {
        // Opposite swings: the left arm moves with the right leg and the right arm with the left
        // leg. First and last keys are equal, so the loop has no jump at its seam.
        float[] a = { 40f, 0f, -40f, 0f, 40f }, b = { -40f, 0f, 40f, 0f, -40f };
        return Clip("VillainRun", 0.6f, true, Upright(),
            (ArmL, "localRotation.x", a), (ArmR, "localRotation.x", b), (LegL, "localRotation.x", b), (LegR, "localRotation.x", a),
            (Torso, "localRotation.x", new[] { 12f, 14f, 12f, 14f, 12f }),
            (Hips, "localPosition.y", new[] { 0.72f, 0.78f, 0.72f, 0.78f, 0.72f }),
            (Hips, "localRotation.z", new[] { 0f, 0f }), (Hips, "localRotation.x", new[] { 0f, 0f }));
    }

    /// <summary>
    /// Order matters: the parameters and the layer come first, since the helpers below refer to
    /// them by name and by index 0.
    /// </summary>
    private static AnimatorController Build()
    {
        var c = new AnimatorController("Villain");
        foreach (string t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        // Starting at 1 lets clips play at their normal rate before anyone sets the parameter; at
        // 0 the figure would stand frozen.
        c.AddParameter("Speed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.AddLayer("Base");

        // Creates a state that is tied to Speed but has no way in yet; On or AddTransition
        // supplies that.
        AnimatorState Add(string name, AnimationClip clip)
        {
            AnimatorState s = c.AddState(name, clip);
            s.SpeedParameter = "Speed";
            s.SpeedParameterActive = true;
            return s;
        }
        // Makes the state reachable from any other by its trigger, and returns it so that its way
        // out can be chained on the same statement.
        AnimatorState On(string trigger, AnimatorState s, float blend = 0.1f, bool self = false)
        {
            var t = c.Layers[0].AddAnyStateTransition(s);
            t.AddCondition(AnimatorConditionMode.If, 0f, trigger);
            t.Duration = blend;
            // False by default, so repeating a trigger during its own state doesn't restart the
            // clip from the beginning.
            t.CanTransitionToSelf = self;
            return s;
        }

        AnimatorState run = Add("Run", RunCycle());
        c.Layers[0].DefaultState = run;
        // the reset asks for Run again while running: it is taken (and used up) even then
        On("Run", run, 0.1f, self: true);

        // One pose serves both sides by sign: the hips roll to -20 for RightStrafe (side 1) and to
        // 20 for LeftStrafe (side -1). The arms spread alike in both.
        foreach (var (name, side) in new[] { ("RightStrafe", 1f), ("LeftStrafe", -1f) })
            On(name, Add(name, Clip(name, 0.3f, false, Upright(),
                (Hips, "localRotation.z", new[] { 0f, -20f * side, 0f }), (Torso, "localRotation.z", new[] { 0f, -12f * side, 0f }),
                (ArmL, "localRotation.z", new[] { 0f, -40f, 0f }), (ArmR, "localRotation.z", new[] { 0f, 40f, 0f })))).AddTransition(run, 0.95f, 0.1f);

        On("Jump1", Add("Jump1", Clip("VillainJump1", 0.7f, false, Upright(),
            (LegL, "localRotation.x", new[] { 0f, -70f, -80f, -20f }), (LegR, "localRotation.x", new[] { 0f, -40f, -70f, -10f }),
            (ArmL, "localRotation.x", new[] { 0f, -160f, -170f, -40f }), (ArmR, "localRotation.x", new[] { 0f, -160f, -170f, -40f })))).AddTransition(run, 0.95f, 0.12f);
        On("Jump2", Add("Jump2", Clip("VillainJump2", 0.7f, false, Upright(),
            (LegL, "localRotation.x", new[] { 0f, -95f, -95f, 0f }), (LegR, "localRotation.x", new[] { 0f, -95f, -95f, 0f }),
            (Torso, "localRotation.x", new[] { 0f, 25f, 25f, 0f }),
            (ArmL, "localRotation.z", new[] { 0f, -100f, -100f, 0f }), (ArmR, "localRotation.z", new[] { 0f, 100f, 100f, 0f })))).AddTransition(run, 0.95f, 0.1f);
        // The clip ends still low, hips at 0.32 and tilted -65; the blend into Run raises them,
        // because the run keys both values.
        On("Slide", Add("Slide", Clip("VillainSlide", 0.75f, false, Upright(),
            (Hips, "localPosition.y", new[] { 0.72f, 0.32f, 0.32f, 0.32f }), (Hips, "localRotation.x", new[] { 0f, -65f, -70f, -65f }),
            (ArmL, "localRotation.z", new[] { 0f, -70f, -75f, -70f }), (ArmR, "localRotation.z", new[] { 0f, 70f, 75f, 70f })))).AddTransition(run, 1f, 0.12f);

        // the taunt: turns to face the camera, then mocks the hero until told to turn back
        AnimatorState turn = On("TurnToCamera", Add("TurnToCamera", Clip("VillainTurnToCamera", 0.5f, false, System.Array.Empty<(string, string, float[])>(),
            (Rig, "localRotation.y", new[] { 0f, 120f, 180f }), (Rig, "localRotation.x", new[] { 0f, 0f }), (Rig, "localPosition.y", new[] { 0f, 0f }),
            (Hips, "localPosition.y", new[] { 0.72f, 0.72f }))));
        // Holds the 180 degree facing that TurnToCamera ends on, and loops with no timed exit, so
        // only a trigger ends it.
        AnimatorState taunt = Add("Taunt", Clip("VillainTaunt", 1.2f, true, Upright(180f),
            (ArmR, "localRotation.z", new[] { 30f, 150f, 110f, 150f, 30f }), (ArmL, "localRotation.x", new[] { -30f, -40f, -30f }),
            (Head, "localRotation.x", new[] { 0f, -15f, 0f, -15f, 0f }), (Torso, "localRotation.x", new[] { -5f, -10f, -5f }),
            (Hips, "localPosition.y", new[] { 0.72f, 0.72f })));
        // Needs no trigger: the taunt follows once the turn has played.
        turn.AddTransition(taunt, 1f, 0.1f);
        // Starts at 180, where the taunt stands, and unwinds to 0, the facing of the run.
        On("TurnBack", Add("TurnBack", Clip("VillainTurnBack", 0.4f, false, System.Array.Empty<(string, string, float[])>(),
            (Rig, "localRotation.y", new[] { 180f, 60f, 0f }), (Rig, "localRotation.x", new[] { 0f, 0f }), (Rig, "localPosition.y", new[] { 0f, 0f })))).AddTransition(run, 1f, 0.1f);

        // the boss fight: it floats facing the hero, throws with both hands, flinches at a hit
        AnimatorState battle = On("BattleMode", Add("BattleMode", Clip("VillainBattle", 1.6f, true, System.Array.Empty<(string, string, float[])>(),
            (Rig, "localRotation.y", new[] { 180f, 180f }), (Rig, "localRotation.x", new[] { 0f, 0f }),
            (Rig, "localPosition.y", new[] { 0.9f, 1.1f, 0.9f }),
            (ArmL, "localRotation.z", new[] { -60f, -70f, -60f }), (ArmR, "localRotation.z", new[] { 60f, 70f, 60f }),
            (LegL, "localRotation.x", new[] { 10f, 15f, 10f }), (LegR, "localRotation.x", new[] { 20f, 25f, 20f }))), 0.25f);
        // Rig height 1 is the middle of the 0.9 to 1.1 float of BattleMode, so entering and
        // leaving the throw barely shifts the figure. It returns to the float, not to Run.
        On("Attack1", Add("Attack1", Clip("VillainAttack", 0.7f, false, Upright(180f, 1f),
            (ArmL, "localRotation.x", new[] { 0f, -170f, -60f, 0f }), (ArmR, "localRotation.x", new[] { 0f, -170f, -60f, 0f }),
            (Torso, "localRotation.x", new[] { 0f, -15f, 20f, 0f })))).AddTransition(battle, 1f, 0.15f);
        On("Damaged", Add("Damaged", Clip("VillainDamaged", 0.5f, false, Upright(180f, 1f),
            (Torso, "localRotation.x", new[] { 0f, -30f, 0f }), (Head, "localRotation.x", new[] { 0f, -25f, 0f }),
            (ArmL, "localRotation.z", new[] { 0f, -100f, -40f }), (ArmR, "localRotation.z", new[] { 0f, 100f, 40f })))).AddTransition(battle, 1f, 0.15f);
        // Unlike the other fight moves it is played on the ground facing forward, and so it leads
        // back to Run.
        On("BossFightInstance", Add("BossFightInstance", Clip("VillainBossFightInstance", 0.8f, false, Upright(),
            (ArmL, "localRotation.z", new[] { 0f, -150f, -150f, 0f }), (ArmR, "localRotation.z", new[] { 0f, 150f, 150f, 0f })))).AddTransition(run, 1f, 0.15f);

        // knocked away tumbling, lying on the track, getting up again
        On("FlyAway", Add("FlyAway", Clip("VillainFlyAway", 0.6f, true, new[] { (Rig, "localRotation.y", new[] { 180f, 180f }) },
            (Rig, "localRotation.x", new[] { 0f, 180f, 360f }), (Rig, "localPosition.y", new[] { 1.5f, 1.5f }),
            (ArmL, "localRotation.z", new[] { -90f, -90f }), (ArmR, "localRotation.z", new[] { 90f, 90f }))), 0.05f);
        // Doesn't loop and has no exit, so the figure stays down, tilted -90 at height 0.25, until
        // a trigger such as Revive.
        On("Dead", Add("Dead", Clip("VillainDead", 0.5f, false, new[] { (Rig, "localRotation.y", new[] { 0f, 0f }) },
            (Rig, "localRotation.x", new[] { 0f, -90f }), (Rig, "localPosition.y", new[] { 0.2f, 0.25f }),
            (ArmL, "localRotation.z", new[] { -40f, -60f }), (ArmR, "localRotation.z", new[] { 40f, 60f }))), 0.05f);
        // Picks up where Dead ends (tilt -90, height 0.25, right arm at 60) and rises to tilt 0
        // and height 0, ready for Run. Changing the last keys of Dead means changing the first
        // ones here.
        On("Revive", Add("Revive", Clip("VillainRevive", 0.9f, false, new[] { (Rig, "localRotation.y", new[] { 0f, 0f }) },
            (Rig, "localRotation.x", new[] { -90f, -40f, 0f }), (Rig, "localPosition.y", new[] { 0.25f, 0.2f, 0f }),
            (ArmR, "localRotation.z", new[] { 60f, 140f, 0f })))).AddTransition(run, 1f, 0.15f);
        return c;
    }
}
