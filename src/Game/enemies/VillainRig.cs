namespace Brakkon;

using static HeroRig;

/// <summary>
/// The villain as the game's figures are made: a rig of simple parts (Morgrave: a tall sorcerer
/// in a violet robe and cape, horned hood, glowing eyes), its animator with a state for every
/// trigger the driver sets, its effect objects and the staff and orbs it carries in a boss fight.
/// The figure faces +z, away from the camera, feet at 0.
/// </summary>
public static class VillainRig
{
    private static Color C(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static readonly Color Robe = C(0x4A1F6E), RobeDark = C(0x2A1040), Skin = C(0x9FC48A), Gold = C(0xE8B93A),
        Ember = C(0xFF4A3D), Magic = C(0xB45CFF), MagicPale = C(0xE4C8FF), Bone = C(0xEDE3D0);

    public static readonly HeroRig.Look MorgraveLook = new(Robe, RobeDark, Skin, RobeDark, PartShape.Cone, Gold);

    private static Material? _normal, _special, _glow, _ember;

    /// <summary>The robe as it is, and as it glows in a boss fight.</summary>
    public static Material NormalAvatar => _normal ??= new Material { Name = "MorgraveNormal" };
    public static Material SpecialAvatar => _special ??= new Material { Name = "MorgraveSpecial", Color = new Color(1f, 0.55f, 0.5f) };
    private static Material Glow => _glow ??= new Material(Shader.Find(Shader.TransparentName)) { Name = "VillainGlow", Color = new Color(0.8f, 0.5f, 1f, 0.5f), RenderQueue = 3001 };
    private static Material EmberGlow => _ember ??= new Material(Shader.Find(Shader.TransparentName)) { Name = "VillainHit", Color = new Color(1f, 0.45f, 0.3f, 0.6f), RenderQueue = 3001 };

    /// <summary>Where the villain is put between runs.</summary>
    public static readonly Vector3 ResetPosition = new(0f, -0.84f, 17f);

    /// <summary>The obstacle layers the villain's looks ahead hit.</summary>
    public static int ObstacleMask => (1 << TrackLayers.Obstacle) | (1 << TrackLayers.MovingObstacle);

    /// <summary>Morgrave, the villain of the main scene, with brain, motor, animation driver and effects.</summary>
    public static AIBrain CreateMorgrave(float size = 1.3f)
    {
        TrackLayers.Define();
        // The villain's volume meets only what answers it (trampolines, taunt volumes, pick-ups in a
        // head start): not the road under it nor the coins it runs through, which would cost pairs
        // every physics step and dim the coins' glow before the hero gets there.
        Physics.IgnoreLayerCollision(TrackLayers.AI, TrackLayers.Coin);
        Physics.IgnoreLayerCollision(TrackLayers.AI, TrackLayers.Platform);
        Physics.IgnoreLayerCollision(TrackLayers.AI, TrackLayers.Floor);
        // the villain runs in a frame that follows the hero's road (see AIMotor.trackFrame)
        var frame = new GameObject("VillainTrack");
        var root = new GameObject("Morgrave") { Tag = "AI", Layer = TrackLayers.AI };
        root.SetActive(false);
        root.Transform.SetParent(frame.Transform, false);
        root.Transform.LocalPosition = ResetPosition;

        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        List<ModelParts> parts = BuildFigure(body, MorgraveLook, size);
        Dress(body);
        parts[0].SharedMaterial = NormalAvatar;
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = VillainAnimations.Controller;
        // every clip bound to the figure now, not at its first slide or strafe mid-run
        animator.BindAllClips();

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = AIMotor.NormalColliderHeight;
        capsule.Center = AIMotor.NormalColliderCenter;
        capsule.IsTrigger = true;
        root.AddComponent<Rigidbody>().IsKinematic = true;

        EnemyVFXManager vfx = root.AddComponent<EnemyVFXManager>();
        var systems = new List<ParticleSystem>();
        vfx.hitEffect = Flash(root, "HitEffect", new Vector3(0f, 1.3f, 0f), EmberGlow, new Vector3(1.4f), Ember, 24, 0.45f, systems);
        vfx.leviationEffect = Aura(root, systems);
        vfx.reviveEffect = Flash(root, "ReviveEffect", new Vector3(0f, 1f, 0f), Glow, new Vector3(2.6f, 2.6f, 2.6f), Magic, 40, 0.9f, systems);
        vfx.projectileSpawnEffects = new GameObject[3];
        for (int lane = -1; lane <= 1; lane++)
            vfx.projectileSpawnEffects[lane + 1] = Flash(root, "SpawnFlash" + (lane + 2), new Vector3(lane * 1.6f, 1.4f, -1f), Glow, new Vector3(0.8f), MagicPale, 14, 0.35f, systems);
        vfx.bossfightAttachments = BossfightAttachments(body);
        vfx.particleSystems = systems.ToArray();

        root.AddComponent<AIAnimationController>();
        AIMotor motor = root.AddComponent<AIMotor>();
        motor.trackFrame = frame.Transform;
        motor.repeatedJumpDelay = 0.2f;
        AIBrain brain = root.AddComponent<AIBrain>();
        brain.enemyType = EnemyAIType.Morgrave;
        brain.health = 10;
        brain.internalMesh = body;
        brain.enemyMesh = parts[0];
        brain.normalAvatar = NormalAvatar;
        brain.specialAvatar = SpecialAvatar;
        brain.resetPosition = ResetPosition;
        brain.mask = ObstacleMask;

        VillainWarmUp warm = root.AddComponent<VillainWarmUp>();
        warm.body = body;
        warm.animator = animator;
        warm.brain = brain;

        root.SetActive(true);
        // hidden between runs: the brain shows the body when a run starts
        body.SetActive(false);
        for (int i = 0; i < vfx.bossfightAttachments.Length; i++) vfx.bossfightAttachments[i].SetActive(false);
        return brain;
    }

    // The sorcerer's dress over the plain figure: hood with horns, cape, long robe, glowing eyes.
    private static void Dress(GameObject body)
    {
        Transform torso = body.Transform.Find(Torso)!;
        Transform head = body.Transform.Find(Head)!;
        Transform hips = body.Transform.Find(Hips)!;
        var cape = new GameObject("Cape");
        cape.Transform.SetParent(torso, false);
        cape.Transform.LocalPosition = new Vector3(0f, 0.55f, -0.17f);
        cape.AddComponent<ModelParts>()
            .Add(PartShape.Box, new Vector3(0.62f, 1.05f, 0.05f), new Vector3(0f, -0.45f, -0.02f), Robe, new Vector3(-8f, 0f, 0f))
            .Add(PartShape.Box, new Vector3(0.64f, 0.08f, 0.06f), new Vector3(0f, -0.96f, -0.09f), Gold, new Vector3(-8f, 0f, 0f))
            .Add(PartShape.Prism, new Vector3(0.2f, 0.24f, 0.04f), new Vector3(0f, -0.3f, -0.07f), Ember, new Vector3(-8f, 0f, 180f))
            .Add(PartShape.Box, new Vector3(0.66f, 0.1f, 0.12f), new Vector3(0f, 0.02f, 0.04f), Gold)
            .Add(PartShape.Sphere, new Vector3(0.22f, 0.16f, 0.24f), new Vector3(-0.34f, 0.01f, 0.12f), Gold)
            .Add(PartShape.Sphere, new Vector3(0.22f, 0.16f, 0.24f), new Vector3(0.34f, 0.01f, 0.12f), Gold);
        var hood = new GameObject("Hood");
        hood.Transform.SetParent(head, false);
        hood.AddComponent<ModelParts>()
            .Add(PartShape.Sphere, new Vector3(0.42f, 0.42f, 0.4f), new Vector3(0f, 0.2f, -0.08f), RobeDark)
            .Add(PartShape.Cone, new Vector3(0.11f, 0.34f, 0.11f), new Vector3(-0.19f, 0.46f, -0.02f), Bone, new Vector3(0f, 0f, 38f))
            .Add(PartShape.Cone, new Vector3(0.11f, 0.34f, 0.11f), new Vector3(0.19f, 0.46f, -0.02f), Bone, new Vector3(0f, 0f, -38f));
        var eyes = new GameObject("Eyes");
        eyes.Transform.SetParent(head, false);
        eyes.AddComponent<ModelParts>()
            // over the figure's own eyes: the sorcerer's glow where a face's whites would be
            .Add(PartShape.Sphere, new Vector3(0.09f, 0.09f, 0.06f), new Vector3(-0.068f, 0.185f, 0.172f), Ember)
            .Add(PartShape.Sphere, new Vector3(0.09f, 0.09f, 0.06f), new Vector3(0.068f, 0.185f, 0.172f), Ember)
            .SharedMaterial = new Material(Shader.Find(Shader.UnlitName)) { Name = "VillainEyes" };
        var skirt = new GameObject("Robe");
        skirt.Transform.SetParent(hips, false);
        skirt.AddComponent<ModelParts>()
            .Add(PartShape.Cone, new Vector3(0.66f, 0.72f, 0.52f), new Vector3(0f, -0.36f, 0f), Robe)
            .Add(PartShape.Cylinder, new Vector3(0.5f, 0.06f, 0.36f), new Vector3(0f, 0.05f, 0f), Gold);
    }

    // Carried only in a boss fight: a staff with a glowing orb in the right hand and two orbiting orbs.
    private static GameObject[] BossfightAttachments(GameObject body)
    {
        var staff = new GameObject("Staff");
        staff.Transform.SetParent(body.Transform.Find(ArmR), false);
        staff.Transform.LocalPosition = new Vector3(0f, -0.4f, 0.08f);
        staff.AddComponent<ModelParts>()
            .Add(PartShape.Cylinder, new Vector3(0.06f, 1.5f, 0.06f), new Vector3(0f, 0.1f, 0f), C(0x3B2A1E))
            .Add(PartShape.Torus, new Vector3(0.22f, 0.04f, 0.22f), new Vector3(0f, 0.86f, 0f), Gold, new Vector3(90f, 0f, 0f));
        var orb = new GameObject("Orb");
        orb.Transform.SetParent(staff.Transform, false);
        orb.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        orb.AddComponent<ModelParts>().Add(PartShape.Sphere, new Vector3(0.2f), Vector3.Zero, MagicPale).SharedMaterial = new Material(Shader.Find(Shader.UnlitName)) { Name = "VillainOrb" };

        var ring = new GameObject("Orbs");
        ring.Transform.SetParent(body.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        ring.AddComponent<ModelParts>()
            .Add(PartShape.Sphere, new Vector3(0.22f), new Vector3(-0.75f, 0f, 0f), Magic)
            .Add(PartShape.Sphere, new Vector3(0.22f), new Vector3(0.75f, 0f, 0f), Magic)
            .SharedMaterial = new Material(Shader.Find(Shader.UnlitName)) { Name = "VillainOrbs" };
        ring.AddComponent<LookSpin>().degreesPerSecond = new Vector3(0f, 140f, 0f);
        return new[] { staff, ring };
    }

    // A one-shot flash: a swelling glowing sphere and a burst of sparks.
    private static GameObject Flash(GameObject root, string name, Vector3 at, Material glowMaterial, Vector3 size, Color sparks, int count, float life, List<ParticleSystem> systems)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        var shape = new GameObject("Glow");
        shape.Transform.SetParent(go.Transform, false);
        shape.AddComponent<ModelParts>().Add(PartShape.Sphere, Vector3.One, Vector3.Zero, Color.White).SharedMaterial = glowMaterial;
        ParticleSystem ps = Effects.Burst(go, "Sparks", sparks, count, life, 3.5f);
        ps.Transform.LocalPosition = Vector3.Zero;
        systems.Add(ps);
        EnemyEffect fx = go.AddComponent<EnemyEffect>();
        fx.glow = shape.Transform;
        fx.glowScale = size;
        fx.lifetime = life;
        fx.particles = new[] { ps };
        go.SetActive(false);
        return go;
    }

    // The boss's levitation: a glowing ring under its feet with motes rising from it.
    private static GameObject Aura(GameObject root, List<ParticleSystem> systems)
    {
        var go = new GameObject("LeviationEffect");
        go.Transform.SetParent(root.Transform, false);
        var ring = new GameObject("Glow");
        ring.Transform.SetParent(go.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        ring.AddComponent<ModelParts>()
            .Add(PartShape.Torus, new Vector3(1.5f, 0.06f, 1.5f), Vector3.Zero, Color.White)
            .Add(PartShape.Cylinder, new Vector3(1.3f, 0.01f, 1.3f), Vector3.Zero, Color.White)
            .SharedMaterial = Glow;
        ParticleSystem motes = Effects.Stream(go, "Motes", Magic, new Vector3(0f, 0.2f, 0f));
        motes.StartSpeed = 1.4f;
        motes.GravityModifier = -0.2f;
        systems.Add(motes);
        EnemyEffect fx = go.AddComponent<EnemyEffect>();
        fx.glow = ring.Transform;
        fx.particles = new[] { motes };
        go.SetActive(false);
        return go;
    }
}
