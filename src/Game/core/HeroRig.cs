namespace Brakkon;

/// <summary>
/// The characters as rigs of simple parts: hips, torso, head with a hat, two arms and two legs,
/// coloured and dressed per character and costume, with a blob shadow. Their clips swing the
/// limbs; the animator controller reacts to every parameter the animation driver sets.
/// </summary>
public static class HeroRig
{
    public const string Hips = "Rig/Hips", Torso = "Rig/Hips/Torso", Head = "Rig/Hips/Torso/Head",
        ArmL = "Rig/Hips/Torso/ArmL", ArmR = "Rig/Hips/Torso/ArmR", LegL = "Rig/Hips/LegL", LegR = "Rig/Hips/LegR";

    /// <summary>Shirt, trousers, skin, hat colour and hat shape of a character's costume.</summary>
    public readonly record struct Look(Color Shirt, Color Trousers, Color Skin, Color Hat, PartShape HatShape, Color Trim);

    private static Color C(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static readonly Look[] Looks =
    {
        new(C(0xC9A66B), C(0x6B4F2A), C(0xE0B48A), C(0x1F3F8F), PartShape.Cylinder, C(0xD22B2B)),   // POLICE
        new(C(0x5C6B3A), C(0x4A5530), C(0xC89670), C(0x3E4A25), PartShape.Sphere, C(0x2E3520)),     // ARMY
        new(C(0xF2F2F2), C(0x1E2A5A), C(0xD6A47C), C(0xFFFFFF), PartShape.Cylinder, C(0x1E2A5A)),   // NAVY
        new(C(0x6F8FBF), C(0x2C3E66), C(0xE3B58E), C(0x2C3E66), PartShape.RoundedBox, C(0xE8C547)), // AIRFORCE
        new(C(0x7A6A48), C(0x5A4C33), C(0xB9835E), C(0x7A1F1F), PartShape.RoundedBox, C(0x2B2B2B)), // MILITARY
        new(C(0xFAFAF5), C(0xFAFAF5), C(0xD9A57A), C(0x1565C0), PartShape.Sphere, C(0x1565C0)),     // CRICKETER
        new(C(0x2E7D32), C(0x1B1B1B), C(0x9CCC65), C(0x1B1B1B), PartShape.Sphere, C(0xFFEB3B)),     // MAKKHI
        new(C(0xE67E22), C(0x34495E), C(0xCF9A72), C(0xF1C40F), PartShape.Sphere, C(0x7F8C8D)),     // MINER
        new(C(0x1E88E5), C(0x0D47A1), C(0xDDAA80), C(0xE53935), PartShape.Cylinder, C(0xFDD835)),   // PETROLMAN
    };

    /// <summary>Costumes: 0 the uniform, 1 festive (warm colours), 2 night (dark colours).</summary>
    public const int CostumeCount = 3;

    public static Look LookOf(CharacterType type, int costume)
    {
        Look l = Looks[Math.Clamp((int)type, 0, Looks.Length - 1)];
        return costume switch
        {
            1 => l with { Shirt = Mix(l.Shirt, C(0xFF7043), 0.6f), Trim = C(0xFFD54F) },
            2 => l with { Shirt = Mix(l.Shirt, C(0x202840), 0.7f), Trousers = Mix(l.Trousers, C(0x101018), 0.6f), Trim = C(0x80DEEA) },
            _ => l,
        };
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static readonly Color Hair = C(0x3A2A1F), EyeWhite = C(0xFAFAF7), Pupil = C(0x1C1A24), Lips = C(0x9E3B36), Shoe = C(0x2B2B2B);

    private static ModelPart P(PartShape shape, Vector3 size, Vector3 at, Color color, int seg, Vector3 rot = default) =>
        new() { Shape = shape, Size = size, Offset = at, Color = color, Segments = seg, Rotation = rot };

    /// <summary>
    /// Builds the figure under a root: returns the body renderers (torso first, then the head, the
    /// arms and the legs; a costume's material goes on these by name). Rounded low-poly parts: an
    /// egg-shaped body with a belt, a head with eyes, brows, nose, mouth, ears, hair and the
    /// costume's hat, sleeves and hands, trousers and shoes.
    /// </summary>
    public static List<ModelParts> BuildFigure(GameObject root, Look look, float scale = 1f)
    {
        var parts = new List<ModelParts>();
        GameObject rig = Child(root, "Rig", Vector3.Zero);
        rig.Transform.LocalScale = new Vector3(scale);
        GameObject hips = Child(rig, "Hips", new Vector3(0, 0.72f, 0));
        GameObject torso = Child(hips, "Torso", new Vector3(0, 0.08f, 0));
        var t = torso.AddComponent<ModelParts>();
        t.Parts.AddRange(new[]
        {
            P(PartShape.Sphere, new(0.5f, 0.62f, 0.34f), new(0, 0.32f, 0), look.Shirt, 8),
            P(PartShape.Sphere, new(0.44f, 0.3f, 0.3f), new(0, 0.02f, 0), look.Trousers, 8),
            P(PartShape.Cylinder, new(0.45f, 0.07f, 0.31f), new(0, 0.09f, 0), look.Trim, 8),
            P(PartShape.Sphere, new(0.08f, 0.08f, 0.03f), new(0.11f, 0.44f, 0.155f), look.Trim, 5),
            P(PartShape.Cylinder, new(0.26f, 0.05f, 0.2f), new(0, 0.6f, 0), look.Trim, 8),
            P(PartShape.Cylinder, new(0.13f, 0.1f, 0.13f), new(0, 0.63f, 0), look.Skin, 6),
        });
        t.Rebuild();
        parts.Add(t);
        GameObject head = Child(torso, "Head", new Vector3(0, 0.62f, 0));
        var h = head.AddComponent<ModelParts>();
        h.Parts.AddRange(new[]
        {
            P(PartShape.Sphere, new(0.36f, 0.38f, 0.34f), new(0, 0.16f, 0), look.Skin, 10),
            P(PartShape.Sphere, new(0.38f, 0.3f, 0.36f), new(0, 0.23f, -0.035f), Hair, 8),
            P(PartShape.Sphere, new(0.05f, 0.08f, 0.06f), new(-0.178f, 0.15f, 0f), look.Skin, 5),
            P(PartShape.Sphere, new(0.05f, 0.08f, 0.06f), new(0.178f, 0.15f, 0f), look.Skin, 5),
            P(PartShape.Sphere, new(0.08f, 0.092f, 0.05f), new(-0.068f, 0.18f, 0.152f), EyeWhite, 6),
            P(PartShape.Sphere, new(0.08f, 0.092f, 0.05f), new(0.068f, 0.18f, 0.152f), EyeWhite, 6),
            P(PartShape.Sphere, new(0.05f, 0.064f, 0.03f), new(-0.066f, 0.175f, 0.176f), Pupil, 5),
            P(PartShape.Sphere, new(0.05f, 0.064f, 0.03f), new(0.066f, 0.175f, 0.176f), Pupil, 5),
            P(PartShape.Box, new(0.085f, 0.02f, 0.02f), new(-0.07f, 0.245f, 0.16f), Hair, 0, new(0, 0, -8)),
            P(PartShape.Box, new(0.085f, 0.02f, 0.02f), new(0.07f, 0.245f, 0.16f), Hair, 0, new(0, 0, 8)),
            P(PartShape.Sphere, new(0.05f, 0.06f, 0.06f), new(0, 0.13f, 0.175f), Mix(look.Skin, Lips, 0.25f), 5),
            P(PartShape.Sphere, new(0.1f, 0.028f, 0.03f), new(0, 0.072f, 0.155f), Lips, 5),
        });
        Hat(h.Parts, look);
        h.Rebuild();
        parts.Add(h);
        parts.Add(Arm(torso, "ArmL", new Vector3(-0.3f, 0.52f, 0), look));
        parts.Add(Arm(torso, "ArmR", new Vector3(0.3f, 0.52f, 0), look));
        parts.Add(Leg(hips, "LegL", new Vector3(-0.12f, 0f, 0), look));
        parts.Add(Leg(hips, "LegR", new Vector3(0.12f, 0f, 0), look));
        GameObject shadow = Child(root, "ShadowPlane", new Vector3(0, 0.02f, 0));
        shadow.AddComponent<ModelParts>().Add(PartShape.Cylinder, new Vector3(0.8f, 0.01f, 0.8f), Vector3.Zero, new Color(0.1f, 0.1f, 0.12f));
        return parts;
    }

    /// <summary>The costume's hat: a peaked cap, a round helmet, a boxy cap or a pointed hood.</summary>
    private static void Hat(List<ModelPart> p, Look look)
    {
        switch (look.HatShape)
        {
            case PartShape.Sphere:
                p.Add(P(PartShape.Sphere, new(0.41f, 0.27f, 0.41f), new(0, 0.285f, -0.01f), look.Hat, 8));
                p.Add(P(PartShape.Cylinder, new(0.43f, 0.03f, 0.43f), new(0, 0.255f, -0.01f), look.Hat, 8));
                break;
            case PartShape.Cone:
                p.Add(P(PartShape.Cone, new(0.42f, 0.36f, 0.42f), new(0, 0.45f, -0.02f), look.Hat, 10));
                break;
            case PartShape.RoundedBox:
                p.Add(P(PartShape.RoundedBox, new(0.39f, 0.15f, 0.39f), new(0, 0.33f, -0.01f), look.Hat, 1));
                p.Add(P(PartShape.Box, new(0.1f, 0.06f, 0.02f), new(0, 0.34f, 0.19f), look.Trim, 0));
                p.Add(P(PartShape.Cylinder, new(0.3f, 0.025f, 0.16f), new(0, 0.27f, 0.17f), look.Hat, 8, new(-6, 0, 0)));
                break;
            default:
                p.Add(P(look.HatShape, new(0.38f, 0.13f, 0.38f), new(0, 0.335f, 0), look.Hat, 8));
                p.Add(P(PartShape.Cylinder, new(0.4f, 0.04f, 0.4f), new(0, 0.28f, 0), look.Trim, 8));
                p.Add(P(PartShape.Cylinder, new(0.3f, 0.025f, 0.18f), new(0, 0.27f, 0.17f), look.Hat, 8, new(-6, 0, 0)));
                break;
        }
    }

    private static ModelParts Arm(GameObject parent, string name, Vector3 at, Look look)
    {
        GameObject g = Child(parent, name, at);
        var m = g.AddComponent<ModelParts>();
        m.Parts.AddRange(new[]
        {
            P(PartShape.Sphere, new(0.16f, 0.16f, 0.16f), new(0, -0.02f, 0), look.Shirt, 6),
            P(PartShape.Capsule, new(0.15f, 0.3f, 0.15f), new(0, -0.15f, 0), look.Shirt, 6),
            P(PartShape.Capsule, new(0.13f, 0.24f, 0.13f), new(0, -0.32f, 0.01f), look.Skin, 6),
            P(PartShape.Sphere, new(0.14f, 0.15f, 0.12f), new(0, -0.42f, 0.02f), look.Skin, 5),
        });
        m.Rebuild();
        return m;
    }

    private static ModelParts Leg(GameObject parent, string name, Vector3 at, Look look)
    {
        GameObject g = Child(parent, name, at);
        var m = g.AddComponent<ModelParts>();
        m.Parts.AddRange(new[]
        {
            P(PartShape.Capsule, new(0.19f, 0.64f, 0.19f), new(0, -0.3f, 0), look.Trousers, 6),
            P(PartShape.Sphere, new(0.17f, 0.12f, 0.3f), new(0, -0.66f, 0.05f), Shoe, 6),
            P(PartShape.Cylinder, new(0.16f, 0.03f, 0.28f), new(0, -0.705f, 0.05f), Mix(Shoe, Color.White, 0.5f), 6),
        });
        m.Rebuild();
        return m;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = at;
        return g;
    }

    /// <summary>A whole hero: figure, collision capsule, animator with the hero controller, driver and controller.</summary>
    public static GameObject CreateHero(CharacterType type, int costume)
    {
        var root = new GameObject("Hero_" + type) { Tag = "Player" };
        root.Layer = GameLayers.Player;
        List<ModelParts> body = BuildFigure(root, LookOf(type, costume));
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = PlayerController.COLLIDER_HEIGHT_NORMAL;
        capsule.Center = PlayerController.COLLIDER_CENETR_NORMAL;
        capsule.IsTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = HeroAnimations.Controller;
        // every clip is bound to the figure now, not at its first pass through a state mid-run
        animator.BindAllClips();
        root.AddComponent<PlayerAnimation>();
        var pc = root.AddComponent<PlayerController>();
        pc.skinRenderer = body[0];
        pc.leftEye = body[1];
        for (int i = 2; i < body.Count; i++) pc.CharacterMeshes.Add(body[i].GameObject);
        // the blob shadow goes with the figure: a hidden hero leaves no shadow on the menu
        if (root.Transform.Find("ShadowPlane") is { } shadow) pc.CharacterMeshes.Add(shadow.GameObject);
        // the costume's material over the body, the festival's during Holi; the shadow plane's height for the shaders
        PlayerMaterialSwaper swaper = root.AddComponent<PlayerMaterialSwaper>();
        swaper.characterType = type;
        swaper.skinMeshMats = new List<Renderer>();
        foreach (ModelParts part in body) (part == body[1] ? swaper.meshMats : swaper.skinMeshMats).Add(part);
        swaper.mats.AddRange(CostumeMaterials);
        swaper.holi_mats.AddRange(HoliMaterials);
        root.AddComponent<ShadowPos>().m_fShadowHeight = ShadowHeight;
        return root;
    }

    /// <summary>The height of the hero's shadow plane above his feet.</summary>
    public const float ShadowHeight = 0.02f;

    /// <summary>One material per costume: the figure's own colours as they are.</summary>
    public static readonly IReadOnlyList<Material> CostumeMaterials =
        Enumerable.Range(0, CostumeCount).Select(static i => new Material { Name = "Costume_" + i, Color = Color.White }).ToArray();

    /// <summary>One material per costume during Holi: the festival's powder over the colours.</summary>
    public static readonly IReadOnlyList<Material> HoliMaterials = new[]
    {
        new Material { Name = "Holi_0", Color = new Color(1f, 0.78f, 0.9f) },
        new Material { Name = "Holi_1", Color = new Color(1f, 0.9f, 0.7f) },
        new Material { Name = "Holi_2", Color = new Color(0.8f, 1f, 0.82f) },
    };

    /// <summary>The dummy of a character for the menu staging: the figure with the dummy controller.</summary>
    public static GameObject CreateDummy(CharacterType type, int costume)
    {
        var root = new GameObject("Dummy_" + type);
        BuildFigure(root, LookOf(type, costume));
        root.AddComponent<Animator>().RuntimeAnimatorController = HeroAnimations.DummyController;
        root.AddComponent<OnFlyEventsReciever>();
        return root;
    }

    /// <summary>
    /// Dresses a figure in another costume: its parts are built again in the new look (on the
    /// menu, when the selection changes) and its animator is bound to the new parts.
    /// </summary>
    public static void Redress(GameObject root, CharacterType type, int costume)
    {
        if (root.Transform.Find("Rig") is { } rig) EngineObject.DestroyImmediate(rig.GameObject);
        if (root.Transform.Find("ShadowPlane") is { } shadow) EngineObject.DestroyImmediate(shadow.GameObject);
        BuildFigure(root, LookOf(type, costume));
        root.GetComponent<Animator>()?.Rebind();
    }

    /// <summary>The chaser: a bigger, stooped figure with a stick, driven by the older clip player.</summary>
    public static GameObject CreateChaser()
    {
        var root = new GameObject("Chaser");
        var look = new Look(C(0x6D4C41), C(0x3E2723), C(0xBCAAA4), C(0xECEFF1), PartShape.Sphere, C(0x8D6E63));
        BuildFigure(root, look, 1.15f);
        var stick = new GameObject("Velmira_Stick");
        stick.Transform.SetParent(root.Transform.Find(ArmR), false);
        stick.AddComponent<ModelParts>().Add(PartShape.Cylinder, new Vector3(0.06f, 1.1f, 0.06f), new Vector3(0, -0.4f, 0.1f), C(0x5D4037));
        var anim = root.AddComponent<Animation>();
        foreach (AnimationClip c in HeroAnimations.ChaserClips) anim.AddClip(c);
        var chase = root.AddComponent<ChaseController>();
        chase.Velmira_Stick = stick;
        return root;
    }
}
