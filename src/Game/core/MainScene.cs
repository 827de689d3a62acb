using System.Collections;

namespace Brakkon;

/// <summary>
/// Lays the main scene in code: the run director with the character templates, the player-data
/// store, the camera with its seven sound sources, touch input, the managers, the chaser, the
/// menu staging with a dummy per character, and the track the caller provides.
/// </summary>
public static class MainScene
{
    /// <summary>The main scene's name and build index (the splash loads build index 4).</summary>
    public const string Name = "MainScene_UI_No_Turns";
    public const int BuildIndex = 4;

    /// <summary>Called once the scene is laid (the Runner adds its autoplay here).</summary>
    public static Action? AfterBuild { get; set; }

    /// <summary>A warm afternoon: sun from over the left shoulder, soft blue ambient, haze far off; the curvature controller bends the world.</summary>
    public static readonly Atmosphere Look = new()
    {
        Sky = new Color(0.52f, 0.74f, 0.95f),
        FogStart = 45f,
        FogEnd = 150f,
        Ambient = new Color(0.55f, 0.58f, 0.68f),
        SunColor = new Color(1f, 0.95f, 0.86f),
        SunIntensity = 0.8f,
        SunAngles = new Vector3(50f, -35f, 0f),
    };

    /// <summary>The catalogue's builder of the scene, on the level design's track unless another is laid, in the stages of <see cref="BuildInStages"/>.</summary>
    public static IEnumerable<GameManager?> BuildFromCatalogue(Action? track = null)
    {
        foreach (GameManager? made in BuildInStages(track ?? LayTrack)) yield return made;
        AfterBuild?.Invoke();
    }

    /// <summary>
    /// Loads and dresses the level design's track templates ahead of the scene (the resources keep
    /// them for <see cref="LayTrack"/>) and starts merging their meshes and working out how they are
    /// copied on worker threads: what the scene's build and its generator's start would otherwise
    /// pay, done while an earlier scene waits.
    /// </summary>
    public static void LoadTrackAhead()
    {
        foreach (bool _ in LoadTrackAheadInSteps()) { }
    }

    /// <summary>Templates of a kind loaded in one step of <see cref="LoadTrackAheadInSteps"/>: platforms are the dearest to load and dress.</summary>
    public const int PlatformsAStep = 3, ScenesAStep = 8;

    /// <summary>The content's kinds loaded in the first of its two steps (obstacles, coins, pick-ups).</summary>
    public const int ContentKindsFirstStep = 3;

    /// <summary>
    /// <see cref="LoadTrackAhead"/> in steps, a frame's worth each: the same templates loaded and
    /// dressed in the same order, the meshes sent to the workers as a step ends (so they merge
    /// while the next steps load), the copy plans worked out after the last of them. A step is
    /// <see cref="PlatformsAStep"/> platforms, <see cref="ScenesAStep"/> scenery pieces, the
    /// content's kinds in two. Where frames have a time budget (<see cref="AheadBudget"/>) a step
    /// is one template, or one kind of the content, and each kind's meshes go to the workers in a
    /// step after its last template; a frame runs as many as fit. Each step says whether the next
    /// may share its frame: not the first template of a kind, nor the first meshes sent, which
    /// carry first-time costs (20 to 30 ms each on the software renderer's machine, where one
    /// step of it all took 70 ms and more).
    /// </summary>
    public static IEnumerable<bool> LoadTrackAheadInSteps()
    {
        TrackLook.Install();
        TrackContentLook.Install();
        bool budgeted = AheadBudget.Milliseconds > 0;
        var templates = new List<InfiniteObject>();
        int merged = 0;
        void Merge()
        {
            var models = new List<ModelParts>();
            for (; merged < templates.Count; merged++) models.AddRange(templates[merged].GetComponentsInChildren<ModelParts>(true));
            ModelParts.PrepareAhead(models);
        }
        // what each kind loads, how many there are, and how many a step
        var kinds = new (Func<int, IEnumerable<InfiniteObject>> load, int count, int aStep)[]
        {
            (i => new InfiniteObject[] { TrackKit.LoadPlatform(i) }, TrackKit.Platforms.Length, PlatformsAStep),
            (i => new InfiniteObject[] { TrackKit.LoadScene(i) }, TrackKit.Scenes.Length, ScenesAStep),
            (TrackContentKit.LoadKind, ContentKindsFirstStep, ContentKindsFirstStep),
            (k => TrackContentKit.LoadKind(ContentKindsFirstStep + k), TrackContentKit.KindCount - ContentKindsFirstStep, int.MaxValue),
        };
        for (int k = 0; k < kinds.Length; k++)
        {
            var (load, count, aStep) = kinds[k];
            bool last = k == kinds.Length - 1;
            if (budgeted)
            {
                for (int i = 0; i < count; i++)
                {
                    templates.AddRange(load(i));
                    // the first meshes sent take a frame of their own
                    yield return i < count - 1 || merged > 0;
                }
                Merge();
                if (!last) yield return false;
                continue;
            }
            int inStep = 0;
            for (int i = 0; i < count; i++)
            {
                templates.AddRange(load(i));
                if (++inStep < aStep && i < count - 1) continue;
                inStep = 0;
                Merge();
                if (last && i == count - 1) break;
                yield return false;
            }
        }
        EngineObject.PrepareCopies(templates.Select(t => t.GameObject));
    }

    /// <summary>The endless track of the level design with its look and its content: platforms, scenery, obstacles, coins and pickups.</summary>
    public static void LayTrack()
    {
        TrackLook.Install();
        TrackContentLook.Install();
        TrackScene.Build(configure: TrackContentKit.Fill);
    }

    /// <summary>Builds the scene; <paramref name="track"/> lays the track pieces (called after the managers exist).</summary>
    public static GameManager Build(Action? track = null)
    {
        GameManager? gm = null;
        foreach (GameManager? made in BuildInStages(track)) gm = made ?? gm;
        return gm!;
    }

    /// <summary>
    /// The build in stages (the player data; the camera and input; the power-ups and coin managers;
    /// the villain's figure; its manager and road stage; the other managers; the UI root; the track;
    /// the narrative; the run director; the screens, about four a stage, the main menu alone):
    /// built ahead, one a frame, so no
    /// frame of the screen before it is long. The last stages yield the run director.
    /// </summary>
    public static IEnumerable<GameManager?> BuildInStages(Action? track = null)
    {
        GameLayers.Define();
        var data = new GameObject("DataManager");
        data.AddComponent<DataManager>();
        yield return null;

        Look.Apply();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        Look.Paint(camera);
        camera.FieldOfView = 62f;
        camera.FarClipPlane = 260f;
        cam.Transform.Position = new Vector3(0f, 2.4f, 4.9f);
        // the special-attack view is known to the follower before it wakes (its zoom is found then)
        cam.SetActive(false);
        CameraController follow = cam.AddComponent<CameraController>();
        follow.defaultCamera = camera;
        follow.specialCamera = SpecialCameraRig.Build(cam, Look);
        cam.SetActive(true);
        // The track's road lies at height 0: the camera heights stand above it as they would above
        // a road at the hero's start height, so a jump never lifts him into the lens.
        follow.levels[(int)CameraController.CameraLevelTypes.Ground].targetHeight = 3.3f;
        follow.levels[(int)CameraController.CameraLevelTypes.Truck].targetHeight = 5.1f;

        var audio = new GameObject("AudioManager");
        audio.SetActive(false);
        audio.AddComponent<AudioManager>().sourceHolder = cam;
        audio.SetActive(true);

        new GameObject("InputController").AddComponent<InputController>();
        // the power-ups' manager reads the upgrade table as it is made: a stage of its own
        yield return null;
        new GameObject("PowerUpManager").AddComponent<PowerUpManager>();
        new GameObject("CoinGUICollection").AddComponent<CoinGUICollection>();
        yield return null;
        AIBrain villain = VillainRig.CreateMorgrave();
        // the villain's figure is made apart from the rest of its stage
        yield return null;
        var opponents = new GameObject("AIManager");
        opponents.SetActive(false);
        opponents.AddComponent<AIManager>().opponents = new[] { villain };
        opponents.SetActive(true);
        // the villain runner: sent off ahead of the hero at every run's start, taunting now and then
        VillainRunnerStage.Lay();
        EnvironmentAudioController.LayAmbience();
        yield return null;
        new GameObject("TutorialManager").AddComponent<TutorialManager>();
        var missions = new GameObject("MissionManager");
        missions.AddComponent<MissionManager>();
        missions.AddComponent<LevelUpManager>();
        missions.AddComponent<AchievementManager>();
        yield return null;
        MainSceneUI.Build();
        yield return null;

        InfiniteObjectManager? before = InfiniteObjectManager.instance;
        track?.Invoke();
        yield return null;
        InfiniteObjectManager? pools = InfiniteObjectManager.instance is { } laid && laid != before ? laid : null;

        BuildNarrative();
        yield return null;

        var go = new GameObject("GameManager");
        go.SetActive(false);
        go.AddComponent<CharacterManager>();
        go.AddComponent<SpecialPowerUpManager>();
        go.AddComponent<FreeCoinsMenuManager>();
        GameManager gm = go.AddComponent<GameManager>();
        BrandingArt.Author(gm.brandingManager);
        go.AddComponent<LeaderBoardManager>();
        gm.enemy = villain;
        gm.characterTemplates = HeroRig.CreateHero;
        // the chaser the design data names ("Characters/Chaser"); none when it names none
        gm.chaseObjectPrefab = () => DataManager.instance?.getChaseObjectPrefab() is { Length: > 0 } ? HeroRig.CreateChaser() : null;
        MainSceneUI.HandCountdown(gm);
        CurvatureController.Lay();
        gm.WeaponObject = WeaponHandler.Lay().GameObject;
        go.AddComponent<MainSceneBoot>();
        go.SetActive(true);
        yield return gm;
        foreach (int _ in MainSceneUI.LayScreensInSteps()) yield return gm;
        // last, the whole scene made: the track's pools warmed a few copies a stage, rather than
        // all in the generator's start on the scene's first frame (another scene's manager is left alone)
        if (pools is not null)
            foreach (bool _ in pools.InitStepsAhead()) yield return gm;
    }

    private static void BuildNarrative()
    {
        var root = new GameObject("NarrativeManager");
        root.SetActive(false);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = HeroAnimations.NarrativeController;
        NarrativeManager n = root.AddComponent<NarrativeManager>();

        // the staging figures stand on the road's top, where the run's hero stands
        var stage = new GameObject("Stage");
        stage.Transform.SetParent(root.Transform, false);
        stage.Transform.Position = new Vector3(0f, 0f, 10.5f);
        var opponent = new GameObject("Opponent");
        opponent.Transform.SetParent(stage.Transform, false);
        opponent.Transform.LocalPosition = new Vector3(1.6f, 0f, 2.2f);
        opponent.Transform.LocalRotation = QuaternionEx.Euler(0f, 200f, 0f);
        HeroRig.BuildFigure(opponent, new HeroRig.Look(new Color(0.35f, 0.1f, 0.45f), new Color(0.15f, 0.05f, 0.2f), new Color(0.75f, 0.85f, 0.6f),
            new Color(0.1f, 0.1f, 0.1f), PartShape.Cone, new Color(0.9f, 0.2f, 0.2f)), 1.1f);
        var burst = new GameObject("Burst");
        burst.Transform.SetParent(stage.Transform, false);
        burst.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        burst.AddComponent<ModelParts>().Add(PartShape.Sphere, new Vector3(0.5f), Vector3.Zero, new Color(1f, 0.85f, 0.3f));
        var anchor = new GameObject("CameraAnchor");
        anchor.Transform.SetParent(stage.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(-0.8f, 1.6f, 4.2f);
        anchor.Transform.LocalRotation = QuaternionEx.Euler(10f, 165f, 0f);

        var holder = new GameObject("Dummies");
        n.dummiesHolder = holder.Transform;
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
        {
            GameObject d = HeroRig.CreateDummy(t, 0);
            d.Transform.SetParent(holder.Transform, false);
            d.SetActive(false);
            n.playerDummies.Add(new PlayerDummy { gameObject = d, animator = d.GetComponent<Animator>(), characterType = t });
        }
        n.profiles.Add(new NarrativeProfile
        {
            name = "Street",
            root = stage,
            opponent = opponent,
            cameraParent = anchor.Transform,
            runtimeAnimator = HeroAnimations.NarrativeController,
            vfx = { burst },
            sfx = { SoundEffects.Taunt },
            voiceOver = SoundEffects.Character_InitialDialogue,
        });
        root.SetActive(true);
    }
}

/// <summary>Stands in for the screen manager's first step: one frame after boot the menu backdrop is laid.</summary>
public sealed class MainSceneBoot : Behaviour
{
    protected override void Start() => StartCoroutine(Boot());

    private static IEnumerator Boot()
    {
        yield return null;
        // the screen manager lays the backdrop itself when the UI is up
        if (MainSceneUI.IsUp) yield break;
        GameManager.instance?.startGame(false);
    }
}
