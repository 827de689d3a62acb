/*
 * Builds two small birds in code, hangs them on the flight rigs and moves them with the hero.
 * Dress creates a missing bird through Make, which gives it an object tree, a body from Bird, an
 * Animator on the shared Controller and its follower component. From then on the follower runs by
 * itself: OnEnable subscribes to the hero's FlyStrafe event, Update copies his position, and the
 * event sets a trigger that starts a swoop in the state machine from Build. Trigger names and
 * object names tie the two halves together, so they must change together.
 */
namespace Brakkon;

/// <summary>
/// A little flier that keeps to the hero while he is in the air and swoops to the side with each
/// of his flying lane changes. It subscribes once per showing, so a hidden follower ignores them.
/// </summary>
public abstract class FlyFollower : Behaviour
{
    public const string FlyRight = "FlyRight", FlyLeft = "FlyLeft";

    public Animator? animator;

    private PlayerController? _hero;

    protected override void OnEnable()
    {
        // The hero is remembered here so that OnDisable unsubscribes from the same object, even if
        // PlayerController.instance has changed since. With no hero at this moment, the follower
        // stays idle until it is next enabled.
        _hero = PlayerController.instance;
        if (_hero is not null) _hero.FlyStrafe += FlyStrafe;
    }

    protected override void OnDisable()
    {
        if (_hero is not null) _hero.FlyStrafe -= FlyStrafe;
        _hero = null;
    }

    protected override void Update()
    {
        // Overwrites the root's position, so the bird's distance from the hero has to come from
        // the Offset child below it.
        if (_hero is not null && _hero.IsAlive) Transform.Position = _hero.Transform.Position;
        if (animator is not null) animator.Speed = GameManager.instance is { _gamePaused: true } ? 0f : 1f;
    }

    public void FlyStrafe(bool right) => animator?.SetTrigger(right ? FlyRight : FlyLeft);
}

/// <summary>The flier beside the jet pack.</summary>
public class PlayerFlyFollower : FlyFollower { }

/// <summary>The companion's chick beside the festival flight.</summary>
public class PellinoBrakkonFollower : FlyFollower { }

/// <summary>Puts the two followers on the flight rigs: shown and hidden with them.</summary>
public static class PlayerFollowers
{
    /// <summary>
    /// Path from the object with the Animator down to the animated body; it must match the names
    /// given in Make. The curves write the body's local position, which is why the fixed offset
    /// sits on the parent, where they can't overwrite it.
    /// </summary>
    private const string Body = "Offset/Body";
    private static AnimatorController? _controller;

    /// <summary>The followers' state machine: a glide, and a swoop to either side on its trigger.</summary>
    public static AnimatorController Controller => _controller ??= Build();

    public static void Dress(GameObject? jetPack, GameObject? companion)
    {
        // The search includes inactive children, so dressing a hidden rig a second time adds no
        // second bird.
        if (jetPack is not null && jetPack.GetComponentInChildren<PlayerFlyFollower>(true) is null)
            Make<PlayerFlyFollower>(jetPack, "FlyFollower", new Vector3(1.15f, 1.9f, 0.5f), Bird(new Color(0.98f, 0.78f, 0.2f), new Color(0.95f, 0.45f, 0.15f)));
        if (companion is not null && companion.GetComponentInChildren<PellinoBrakkonFollower>(true) is null)
            Make<PellinoBrakkonFollower>(companion, "CompanionFollower", new Vector3(-1.6f, 1.2f, 0.9f), Bird(new Color(0.45f, 0.8f, 0.35f), new Color(0.98f, 0.6f, 0.2f)));
    }

    private static T Make<T>(GameObject rig, string name, Vector3 offset, List<ModelPart> look) where T : FlyFollower, new()
    {
        var root = new GameObject(name);
        root.Transform.SetParent(rig.Transform, false);
        var off = new GameObject("Offset");
        off.Transform.SetParent(root.Transform, false);
        off.Transform.LocalPosition = offset;
        var body = new GameObject("Body");
        body.Transform.SetParent(off.Transform, false);
        body.AddComponent<ModelParts>().Parts = look;
        Animator animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller;
        T follower = root.AddComponent<T>();
        follower.animator = animator;
        return follower;
    }

    /// <summary>A round low-poly bird with a beak and two flat wings, a handful of parts merged into one mesh.</summary>
    private static List<ModelPart> Bird(Color body, Color beak) => new()
    {
        P(PartShape.Sphere, new Vector3(0.42f, 0.38f, 0.5f), Vector3.Zero, body),
        P(PartShape.Sphere, new Vector3(0.26f), new Vector3(0f, 0.16f, 0.24f), body),
        P(PartShape.Cone, new Vector3(0.09f, 0.16f, 0.09f), new Vector3(0f, 0.14f, 0.42f), beak, new Vector3(90f, 0f, 0f)),
        P(PartShape.Box, new Vector3(0.55f, 0.04f, 0.26f), new Vector3(-0.36f, 0.06f, 0f), Shade(body), new Vector3(0f, 0f, 18f)),
        P(PartShape.Box, new Vector3(0.55f, 0.04f, 0.26f), new Vector3(0.36f, 0.06f, 0f), Shade(body), new Vector3(0f, 0f, -18f)),
        P(PartShape.Sphere, new Vector3(0.06f), new Vector3(-0.07f, 0.21f, 0.34f), new Color(0.1f, 0.1f, 0.12f)),
        P(PartShape.Sphere, new Vector3(0.06f), new Vector3(0.07f, 0.21f, 0.34f), new Color(0.1f, 0.1f, 0.12f)),
    };

    /// <summary>
    /// Wings take 80% of each body channel: (0.45, 0.8, 0.35) becomes (0.36, 0.64, 0.28).
    /// </summary>
    private static Color Shade(Color c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f);

    private static ModelPart P(PartShape shape, Vector3 size, Vector3 offset, Color color, Vector3 rot = default) =>
        new() { Shape = shape, Size = size, Offset = offset, Color = color, Rotation = rot };

    private static AnimatorController Build()
    {
        var c = new AnimatorController("FlyFollower");
        c.AddParameter(FlyFollower.FlyRight, AnimatorControllerParameterType.Trigger);
        c.AddParameter(FlyFollower.FlyLeft, AnimatorControllerParameterType.Trigger);
        // The flat zero curves give the glide a value for the sideways and roll channels that the
        // swoops move, so both return to rest.
        AnimatorState glide = c.AddState("Glide", HeroAnimations.Pose("Glide", 1.2f, true,
            (Body, "localPosition.y", new[] { 0f, 0.12f, 0f }),
            (Body, "localPosition.x", new[] { 0f, 0f }),
            (Body, "localRotation.z", new[] { 0f, 0f })));
        // The sign mirrors one set of curves: right peaks at x 0.7 with a roll of -35, left at x
        // -0.7 with a roll of 35. Both end at zero, where the glide holds them.
        foreach (var (name, side) in new[] { (FlyFollower.FlyRight, 1f), (FlyFollower.FlyLeft, -1f) })
        {
            AnimatorState s = c.AddState(name, HeroAnimations.Pose(name, 0.5f, false,
                (Body, "localPosition.x", new[] { 0f, 0.7f * side, 0.3f * side, 0f }),
                (Body, "localPosition.y", new[] { 0f, 0.25f, 0.1f, 0f }),
                (Body, "localRotation.z", new[] { 0f, -35f * side, -10f * side, 0f })));
            // Leaving from any state lets a new lane change interrupt a swoop without passing
            // through the glide first.
            AnimatorStateTransition t = c.Layers[0].AddAnyStateTransition(s);
            t.AddCondition(AnimatorConditionMode.If, 0f, name);
            t.Duration = 0.05f;
            s.AddTransition(glide, 1f, 0.1f);
        }
        return c;
    }
}
