namespace Brakkon;

using static HeroAnimations;

/// <summary>
/// The grunt as the game's figures are made: a squat green imp in a hooded tunic with a wand, made
/// of simple parts, with an animator that idles (the wand tip flickering) until "CastSpell", then
/// flings a spell at the road and cackles. Grunts stand on the pavement of some streets, a little
/// way beside the road and turned to the oncoming hero, so they never block a lane.
/// </summary>
public static class GruntRig
{
    private static Color C(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static readonly Color Skin = C(0x7CB342), SkinDark = C(0x558B2F), Tunic = C(0x6A3D9A), TunicDark = C(0x3F2366),
        Belt = C(0x5D4037), Wand = C(0x4E342E), Spark = C(0xFF6EF7), Eye = C(0xFFEB3B);

    public const string Rig = "Rig", Hips = "Rig/Hips", Torso = "Rig/Hips/Torso", Head = "Rig/Hips/Torso/Head",
        ArmL = "Rig/Hips/Torso/ArmL", ArmR = "Rig/Hips/Torso/ArmR", LegL = "Rig/Hips/LegL", LegR = "Rig/Hips/LegR",
        Spell = "Rig/Hips/Torso/ArmR/Wand/Spell";

    /// <summary>How far outside the road's edge a grunt stands, and how far it is turned to the road.</summary>
    public const float PavementOffset = 1.4f, TurnToRoad = 28f;

    /// <summary>The scenery that has a grunt on its pavement, with the side (-1 left, 1 right) it stands on.</summary>
    public static readonly (string scenery, int side)[] Posts = { ("BuildingStreet", -1), ("ParkTrees", 1) };

    private static Material? _glow;
    private static Material Glow => _glow ??= new Material(Shader.Find(Shader.UnlitName)) { Name = "GruntSpell" };

    private static AnimatorController? _controller;
    public static AnimatorController Controller => _controller ??= BuildController();

    /// <summary>Puts a grunt on a scenery template that carries one (the template is an asset, so is the grunt).</summary>
    public static void Dress(GameObject scenery, TrackKit.SceneSpec spec)
    {
        foreach (var (name, side) in Posts)
        {
            if (spec.Name != name || scenery.Transform.Find("Grunt") is not null) continue;
            GameObject grunt = Create(asset: true);
            grunt.Transform.SetParent(scenery.Transform, false);
            grunt.Transform.LocalPosition = new Vector3(side * (TrackKit.Width * 0.5f + PavementOffset), 0f, 0f);
            // faces back down the road at the hero, a little in towards the lanes
            grunt.Transform.LocalRotation = QuaternionEx.Euler(0f, 180f + side * TurnToRoad, 0f);
        }
    }

    /// <summary>A grunt: figure, animator and controller; the figure faces +z with its feet at 0.</summary>
    public static GameObject Create(bool asset = false)
    {
        GameObject root = Make("Grunt", null, Vector3.Zero, asset);
        GameObject body = Make("Body", root, Vector3.Zero, asset);
        BuildFigure(body, asset);
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller;
        animator.KeepAnimatorStateOnDisable = true;
        GruntController grunt = root.AddComponent<GruntController>();
        grunt.Mesh = body;
        grunt.animator = animator;
        return root;
    }

    private static GameObject Make(string name, GameObject? parent, Vector3 at, bool asset)
    {
        GameObject g = asset ? GameObject.CreateAsset(name) : new GameObject(name);
        if (parent is not null) g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = at;
        return g;
    }

    private static void BuildFigure(GameObject body, bool asset)
    {
        GameObject rig = Make("Rig", body, Vector3.Zero, asset);
        rig.Transform.LocalScale = new Vector3(0.9f);
        GameObject hips = Make("Hips", rig, new Vector3(0f, 0.5f, 0f), asset);
        GameObject torso = Make("Torso", hips, new Vector3(0f, 0.05f, 0f), asset);
        torso.AddComponent<ModelParts>()
            .Add(PartShape.RoundedBox, new Vector3(0.56f, 0.5f, 0.42f), new Vector3(0f, 0.26f, 0.02f), Tunic)
            .Add(PartShape.Cone, new Vector3(0.7f, 0.34f, 0.52f), new Vector3(0f, -0.02f, 0f), TunicDark)
            .Add(PartShape.Box, new Vector3(0.58f, 0.07f, 0.44f), new Vector3(0f, 0.08f, 0.02f), Belt)
            .Add(PartShape.Box, new Vector3(0.1f, 0.08f, 0.03f), new Vector3(0f, 0.08f, 0.24f), Eye);
        GameObject head = Make("Head", torso, new Vector3(0f, 0.52f, 0.04f), asset);
        head.AddComponent<ModelParts>()
            .Add(PartShape.Sphere, new Vector3(0.46f, 0.4f, 0.42f), new Vector3(0f, 0.16f, 0.02f), Skin)
            .Add(PartShape.Cone, new Vector3(0.1f, 0.3f, 0.08f), new Vector3(-0.27f, 0.2f, 0f), Skin, new Vector3(0f, 0f, 70f))
            .Add(PartShape.Cone, new Vector3(0.1f, 0.3f, 0.08f), new Vector3(0.27f, 0.2f, 0f), Skin, new Vector3(0f, 0f, -70f))
            .Add(PartShape.Sphere, new Vector3(0.1f, 0.12f, 0.1f), new Vector3(0f, 0.12f, 0.23f), SkinDark)
            .Add(PartShape.Cone, new Vector3(0.44f, 0.46f, 0.44f), new Vector3(0f, 0.46f, -0.04f), TunicDark, new Vector3(-14f, 0f, 0f))
            .Add(PartShape.Box, new Vector3(0.16f, 0.03f, 0.02f), new Vector3(0f, 0.02f, 0.22f), Belt);
        GameObject eyes = Make("Eyes", head, Vector3.Zero, asset);
        eyes.AddComponent<ModelParts>()
            .Add(PartShape.Sphere, new Vector3(0.09f), new Vector3(-0.09f, 0.2f, 0.19f), Eye)
            .Add(PartShape.Sphere, new Vector3(0.09f), new Vector3(0.09f, 0.2f, 0.19f), Eye)
            .SharedMaterial = Glow;
        Limb(torso, "ArmL", new Vector3(-0.33f, 0.42f, 0f), 0.4f, Tunic, Skin, asset);
        GameObject armR = Limb(torso, "ArmR", new Vector3(0.33f, 0.42f, 0f), 0.4f, Tunic, Skin, asset);
        Limb(hips, "LegL", new Vector3(-0.13f, 0f, 0f), 0.5f, SkinDark, Belt, asset);
        Limb(hips, "LegR", new Vector3(0.13f, 0f, 0f), 0.5f, SkinDark, Belt, asset);
        // the wand in the right fist, pointing ahead; its tip is where the spell grows
        GameObject wand = Make("Wand", armR, new Vector3(0f, -0.36f, 0.04f), asset);
        wand.AddComponent<ModelParts>()
            .Add(PartShape.Cylinder, new Vector3(0.04f, 0.5f, 0.04f), new Vector3(0f, 0f, 0.2f), Wand, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Sphere, new Vector3(0.08f), new Vector3(0f, 0f, 0.46f), Spark);
        GameObject spell = Make("Spell", wand, new Vector3(0f, 0f, 0.5f), asset);
        spell.Transform.LocalScale = Vector3.Zero;
        ModelParts orb = spell.AddComponent<ModelParts>()
            .Add(PartShape.Sphere, new Vector3(0.5f), Vector3.Zero, Spark)
            .Add(PartShape.Torus, new Vector3(0.8f, 0.06f, 0.8f), Vector3.Zero, Eye, new Vector3(90f, 0f, 0f));
        orb.SharedMaterial = Glow;
        GameObject shadow = Make("ShadowPlane", body, new Vector3(0f, 0.02f, 0f), asset);
        shadow.AddComponent<ModelParts>().Add(PartShape.Cylinder, new Vector3(0.8f, 0.01f, 0.8f), Vector3.Zero, new Color(0.1f, 0.1f, 0.12f));
    }

    private static GameObject Limb(GameObject parent, string name, Vector3 at, float length, Color upper, Color end, bool asset)
    {
        GameObject g = Make(name, parent, at, asset);
        g.AddComponent<ModelParts>()
            .Add(PartShape.Capsule, new Vector3(0.16f, length * 0.75f, 0.16f), new Vector3(0f, -length * 0.4f, 0f), upper)
            .Add(PartShape.Sphere, new Vector3(0.17f), new Vector3(0f, -length * 0.85f, 0.02f), end);
        return g;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Grunt");
        c.AddParameter("CastSpell", AnimatorControllerParameterType.Trigger);
        c.AddLayer("Base");

        // waiting: a hunched sway, the wand held ready
        AnimatorState idle = c.AddState("Idle", Pose("GruntIdle", 1.6f, true,
            (Torso, "localRotation.x", new[] { 14f, 20f, 14f }), (Head, "localRotation.y", new[] { -12f, 12f, -12f }),
            (ArmR, "localRotation.x", new[] { -40f, -50f, -40f }), (ArmL, "localRotation.z", new[] { -15f, -25f, -15f }),
            (Spell, "localScale.x", new[] { 0f, 0f }), (Spell, "localScale.y", new[] { 0f, 0f }), (Spell, "localScale.z", new[] { 0f, 0f })));
        c.Layers[0].DefaultState = idle;

        // the cast: wand raised high, the spell swells at its tip and is flung at the road
        float[] grow = { 0f, 0.6f, 1.3f, 1.6f, 0f };
        AnimatorState cast = c.AddState("CastSpell", Pose("GruntCastSpell", 1f, false,
            (ArmR, "localRotation.x", new[] { -40f, -160f, -170f, -70f, -50f }), (ArmL, "localRotation.x", new[] { 0f, -120f, -130f, -40f, 0f }),
            (Torso, "localRotation.x", new[] { 14f, -12f, -16f, 22f, 16f }), (Head, "localRotation.x", new[] { 0f, -20f, -20f, 10f, 0f }),
            (Spell, "localScale.x", grow), (Spell, "localScale.y", grow), (Spell, "localScale.z", grow)));
        var toCast = c.Layers[0].AddAnyStateTransition(cast);
        toCast.AddCondition(AnimatorConditionMode.If, 0f, "CastSpell");
        toCast.Duration = 0.1f;

        // then the cackle, shoulders shaking, until it is shown again
        AnimatorState laugh = c.AddState("Laugh", Pose("GruntLaugh", 0.5f, true,
            (Torso, "localRotation.x", new[] { -10f, -16f, -10f }), (Head, "localRotation.x", new[] { -25f, -15f, -25f }),
            (ArmL, "localRotation.z", new[] { -30f, -45f, -30f }), (ArmR, "localRotation.x", new[] { -50f, -60f, -50f }),
            (Spell, "localScale.x", new[] { 0f, 0f }), (Spell, "localScale.y", new[] { 0f, 0f }), (Spell, "localScale.z", new[] { 0f, 0f })));
        cast.AddTransition(laugh, 1f, 0.15f);
        return c;
    }
}
