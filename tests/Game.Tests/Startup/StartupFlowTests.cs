using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.RemoteConfig;

namespace Brakkon.Tests.Startup;

/// <summary>Launches through the start-up scenes headless, over one data folder kept across launches.</summary>
public sealed class StartupFlowTests : IAsyncLifetime
{
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        ProcessState.ResetAll();
    }

    private void Launch(Action? before = null)
    {
        _app.Launch(beforeFirstScene: () =>
        {
            before?.Invoke();
        });
    }

    private string Scene => _app.Host.World.ActiveScene.Name;
    private List<string> Entered => _app.Host.World.ScenesEntered.Select(s => s.name).ToList();

    // The partner network is eligible only once the player's country is known (cached from an earlier launch).
    private static void KnownCountry()
    {
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, "IN");
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_NAME, "India");
    }

    private static int PermissionAsks => AndroidRuntime.CallsOf("askOnlyOptionalPermissions").Count;

    [Fact]
    public void A_first_launch_passes_the_age_gate_and_licence_and_a_second_goes_straight_to_the_splash()
    {
        Launch();
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 20), _app.Tail());
        Assert.Equal(new[] { GameScenes.FirstScene, GameScenes.QualityCheck, GameScenes.LegalPermissions }, Entered);

        _app.Host.Step();
        var wheel = EngineObject.FindObjectOfType<AgeScroller>()!;
        Assert.False(wheel.SelectEnabled); // the separator starts in the centre
        for (int i = 0; i < 20; i++) wheel.Scroll(-1); // twenty years before the separator: age 32
        _app.Host.RunFrames(30);
        int expectedAge = 12 + 20;
        Assert.Equal(expectedAge, wheel.SelectedAge());
        wheel.SelectAge();
        Assert.False(wheel.GameObject.ActiveSelf);
        Assert.Equal(expectedAge, AgeGateManager.Age);
        Assert.Equal(expectedAge, PlayerPrefs.GetFloat(AgeGateManager.USER_AGE_KEY));

        var licence = EngineObject.FindObjectOfType<LicenseAgreement>()!;
        licence.OnEulaAccept(); // not ticked: nothing happens
        _app.Host.RunFrames(5);
        Assert.Equal(GameScenes.LegalPermissions, Scene);
        Assert.False(PlayerPrefs.HasKey(QualityCheck.EulaAcceptedKey));

        licence.OnCheckBoxTapped();
        Assert.True(licence.AcceptInteractable);
        Assert.Equal(LicenseAgreement.GreenOutline, licence.AcceptOutline);
        licence.OnEulaAccept();
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 2), _app.Tail());
        Assert.Equal(1, PlayerPrefs.GetInt(QualityCheck.EulaAcceptedKey));
        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Select(e => e.Name).ToList();
        Assert.Contains("User_Age", events);
        Assert.Contains("UserConsent_Accept", events);
        Assert.Contains(expectedAge, KTAdMediationManager.InitializeCalls);

        Assert.True(_app.RunUntil(() => Scene == GameScenes.MainSceneName, maxGameSeconds: 4), _app.Tail());
        Assert.Equal(GameScenes.MainSceneIndex, _app.Host.World.ActiveScene.BuildIndex);
        Assert.True(GPGSManager.Instance.Initialized);
        Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<PostProcessingScriptable>());
        Assert.NotNull(EngineObject.FindObjectOfType<LoadingBar>(true));

        // Second launch: the stored age and acceptance skip the gate; an adult in a known country is asked for the optional permissions.
        Launch(KnownCountry);
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        Assert.Equal(new[] { GameScenes.FirstScene, GameScenes.QualityCheck, GameScenes.Splash }, Entered);
        Assert.Equal(new[] { expectedAge }, KTAdMediationManager.InitializeCalls);
        Assert.Equal(1, PermissionAsks);
    }

    /// <summary>The age gate read on a phone held either way: both panels whole in the window, apart, and the licence's small print still readable.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    public void The_age_gate_and_licence_are_laid_for_the_windows_shape(int width, int height)
    {
        Launch();
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 20), _app.Tail());
        // the phone held this way (turned to it, if the launch was the other way)
        Screen.SetResolution(width, height, false);
        _app.Host.RunFrames(2);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        UIRoot root = EngineObject.FindObjectOfType<LegalScreenLayout>()!.root!;
        Vector2 v = root.VisibleSize;
        var window = new Vector4(-v.X / 2, -v.Y / 2, v.X / 2, v.Y / 2);
        Vector4 wheel = RootRect(root, EngineObject.FindObjectOfType<AgeScroller>()!.GameObject.GetComponent<UISprite>()!);
        Vector4 licence = RootRect(root, EngineObject.FindObjectOfType<LicenseAgreement>()!.GameObject.GetComponent<UISprite>()!);
        foreach ((string name, Vector4 r) in new[] { ("wheel", wheel), ("licence", licence) })
            Assert.True(r.X >= window.X && r.Y >= window.Y && r.Z <= window.Z && r.W <= window.W, $"the {name} {r} leaves the window {window}");
        bool apart = wheel.Z <= licence.X || licence.Z <= wheel.X || wheel.Y >= licence.W || licence.Y >= wheel.W;
        Assert.True(apart, $"the wheel {wheel} and the licence {licence} overlap");
        UILabel tick = EngineObject.FindObjectsOfType<UILabel>().Single(l => l.GameObject.Name == "TickText");
        float pixels = tick.FontSize * tick.Transform.LossyScale.Y / root.Transform.LossyScale.Y * root.PixelScale;
        // on the phone's own frame (720 pixels wide) the small print keeps most of its size
        float frameScale = Math.Min(width, height) / 720f;
        Assert.True(pixels >= 17f * frameScale, $"the licence's small print draws {pixels:0.0} window pixels high in a {width}x{height} window");
    }

    private static Vector4 RootRect(UIRoot root, UIWidget w)
    {
        Matrix4x4 m = w.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        Vector4 r = w.LocalRect;
        Vector3 a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m), b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Fact]
    public void The_splash_loads_the_main_scenes_track_on_its_second_frame_and_the_scene_lays_those_templates()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        SplashLoadAhead ahead = EngineObject.FindObjectOfType<SplashLoadAhead>(true)!;
        Assert.NotNull(ahead.work); // laid with the splash, not yet run: the splash is drawn first
        Assert.True(_app.RunUntil(() => ahead.work is null, maxGameSeconds: 0.2), _app.Tail());
        Assert.Equal(GameScenes.Splash, Scene); // the splash's wait goes on as before
        Assert.Null(_app.Host.World.HeldScene);
        // a few frames later the main scene is built and held, the splash still showing
        Assert.True(_app.RunUntil(() => !ahead.Enabled, maxGameSeconds: 0.2), _app.Tail());
        Assert.Equal(GameScenes.MainSceneName, _app.Host.World.HeldScene?.Name);
        Assert.Equal(GameScenes.Splash, Scene);
        InfiniteObject[] loaded = TrackKit.LoadPlatforms();
        Assert.True(_app.RunUntil(() => InfiniteObjectManager.instance is { IsInitialised: true }, maxGameSeconds: 4), _app.Tail());
        InfiniteObjectManager m = InfiniteObjectManager.instance!;
        Assert.Equal(loaded.Length, m.platforms.Length);
        for (int i = 0; i < loaded.Length; i++) Assert.Same(loaded[i], m.platforms[i]);
        // dressed once, though loaded twice
        Assert.All(m.platforms, p => Assert.Equal(1, Enumerable.Range(0, p.Transform.ChildCount).Count(c => p.Transform.GetChild(c).Name == "Model")));
    }

    [Fact]
    public void The_splash_loads_the_track_a_few_templates_a_frame_and_builds_the_main_scene_after_the_last_of_them()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        SplashLoadAhead ahead = EngineObject.FindObjectOfType<SplashLoadAhead>(true)!;
        Assert.True(_app.RunUntil(() => ahead.work is null, maxGameSeconds: 0.2), _app.Tail());
        // the first step ran on that frame, each further one on a frame of its own
        int steps = (TrackKit.Platforms.Length + MainScene.PlatformsAStep - 1) / MainScene.PlatformsAStep
            + (TrackKit.Scenes.Length + MainScene.ScenesAStep - 1) / MainScene.ScenesAStep + 2;
        int frames = 1;
        while (ahead.LoadingTrack)
        {
            Assert.Equal(GameScenes.Splash, Scene);
            Assert.Null(_app.Host.World.HeldScene); // nothing of the scene is built before its track is loaded
            _app.Host.Step();
            Assert.True(++frames <= steps, $"the track's steps went on past {steps} frames");
        }
        Assert.Equal(steps, frames);
        // the scene is built after the last step, the splash still showing
        Assert.True(_app.RunUntil(() => !ahead.Enabled, maxGameSeconds: 0.2), _app.Tail());
        Assert.Equal(GameScenes.MainSceneName, _app.Host.World.HeldScene?.Name);
        Assert.Equal(GameScenes.Splash, Scene);
        // a stage a frame (headless frames have no time budget): the player data, the camera and
        // input, the power-ups and coin managers, the villain's figure, its manager and road stage,
        // the other managers, the UI root, the track, the narrative, the run director, then the
        // forty screens in eleven steps, the main menu alone; all built before the splash's load
        int stages = 1;
        var firstSeen = new Dictionary<string, int>();
        void Note()
        {
            foreach (GameObject o in _app.Host.World.AllObjects)
            {
                string? part = o.Name is "InputController" or "PowerUpManager" or "AIManager" ? o.Name
                    : o.GetComponent<AIBrain>() is not null ? "villain" : o.GetComponent<MainMenuPanel>() is not null ? "main menu"
                    : o.GetComponent<EndGamePanel>() is not null ? "results" : null;
                if (part is not null) firstSeen.TryAdd(part, stages);
            }
        }
        Note();
        while (_app.Host.World.BuildingAhead)
        {
            Assert.Equal(GameScenes.Splash, Scene);
            _app.Host.Step();
            Assert.True(++stages <= 200, "the main scene's build went on past 200 frames");
            Note();
        }
        // the dear parts have stages of their own, after what comes before them in the same order
        foreach ((string first, string next) in new[] { ("InputController", "PowerUpManager"), ("villain", "AIManager"), ("main menu", "results") })
            Assert.True(firstSeen.GetValueOrDefault(first, int.MaxValue) < firstSeen.GetValueOrDefault(next, -1),
                $"{first} (stage {firstSeen.GetValueOrDefault(first)}) was not laid in a stage before {next} (stage {firstSeen.GetValueOrDefault(next)})");
        // its last stages warm the track's pools, a few copies each
        Assert.True(stages <= 30 + WarmSteps(InfiniteObjectManager.instance!), $"the main scene was built in {stages} frames");
        Assert.True(stages >= 12, $"the main scene was built in {stages} frames");
        Assert.Equal(GameScenes.Splash, Scene);
        Assert.Equal(GameScenes.MainSceneName, _app.Host.World.HeldScene?.Name);
        Assert.NotNull(GUIManager.instance?.mainMenuPanel);
        // and entered when the splash loads it, its track the templates loaded ahead
        PlatformObject[] loaded = TrackKit.LoadPlatforms();
        SceneObject[] scenery = TrackKit.LoadScenes();
        Assert.True(_app.RunUntil(() => InfiniteObjectManager.instance is { IsInitialised: true }, maxGameSeconds: 4), _app.Tail());
        InfiniteObjectManager m = InfiniteObjectManager.instance!;
        Assert.Equal(loaded, m.platforms);
        Assert.Equal(scenery, m.scenes);
    }

    [Fact]
    public void The_tracks_warm_copies_are_made_in_the_held_build_and_nothing_of_them_starts_or_is_found_before_the_entry()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => _app.Host.World.HeldScene is not null, maxGameSeconds: 20), _app.Tail());
        // the held scene's own manager, not one an earlier launch in this process left behind
        InfiniteObjectManager? pools = null, earlier = InfiniteObjectManager.instance;
        // a stage a frame: the copies come a few a frame after the track is laid, the splash still up
        int steps = 0, before = 0;
        while (_app.Host.World.BuildingAhead)
        {
            _app.Host.Step();
            Assert.Equal(GameScenes.Splash, Scene);
            if (InfiniteObjectManager.instance is { } laid && laid != earlier) pools ??= laid;
            if (pools is null) continue;
            int made = pools.TotalPooledCopies();
            Assert.True(made - before <= Math.Max(InfiniteObjectManager.WarmCopiesAStep, MostWarmCopies(pools)), $"{made - before} copies made in one frame");
            if (made > before) steps++;
            before = made;
        }
        Assert.NotNull(pools);
        Assert.True(steps > 1, $"the warm copies were made in {steps} frames");
        // all but the festival items', which draw the branding's looks and wait for the scene's start
        int warm = Enumerable.Range(0, pools.getTotalObjectCount()).Sum(i => pools.objectIndexToObject(i) is { poolWarmCopies: > 0 } t ? t.poolWarmCopies : 0);
        int festival = Enumerable.Range(0, pools.getTotalObjectCount()).Sum(i => pools.objectIndexToObject(i) is { poolWarmCopies: > 0 } t && t.getObjectType() == ObjectType.FestivalItem ? t.poolWarmCopies : 0);
        Assert.True(warm - festival > 0, "no warm copies were made in the held build");
        Assert.Equal(warm - festival, pools.TotalPooledCopies());
        // held: neither the generator nor the copies start, and none is found from the splash
        InfiniteObjectGenerator generator = InfiniteObjectGenerator.instance!;
        Assert.False(generator.IsStarted);
        Assert.Empty(EngineObject.FindObjectsOfType<PlatformObject>(true));
        Assert.Null(EngineObject.FindObjectOfType<InfiniteObjectManager>(true));
        // the entry starts the generator on the pools as they are: no copy made again, the festival items' added
        Assert.True(_app.RunUntil(() => Scene == GameScenes.MainSceneName && generator.IsStarted, maxGameSeconds: 10), _app.Tail());
        Assert.Same(pools, InfiniteObjectManager.instance);
        Assert.True(pools.IsInitialised);
        Assert.Equal(warm, pools.TotalPooledCopies());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<PlatformObject>(true));
    }

    // the pools' preparation, then the warm copies in groups of at most WarmCopiesAStep (a larger template alone)
    private static int WarmSteps(InfiniteObjectManager m)
    {
        int steps = 1, made = 0;
        for (int i = 0; i < m.getTotalObjectCount(); i++)
        {
            int copies = m.objectIndexToObject(i)?.poolWarmCopies ?? 0;
            if (copies <= 0) continue;
            if (made > 0 && made + copies > InfiniteObjectManager.WarmCopiesAStep) { steps++; made = 0; }
            made += copies;
        }
        return steps;
    }

    private static int MostWarmCopies(InfiniteObjectManager m) =>
        Enumerable.Range(0, m.getTotalObjectCount()).Max(i => m.objectIndexToObject(i)?.poolWarmCopies ?? 0);

    [Fact]
    public void With_a_frame_budget_the_splash_loads_cheap_templates_together_and_starts_each_kind_and_the_first_meshes_sent_on_a_frame_of_their_own()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
            // the window's budget; the headless clock stands still within a frame, so every step that may share a frame does
            AheadBudget.Milliseconds = 8;
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        SplashLoadAhead ahead = EngineObject.FindObjectOfType<SplashLoadAhead>(true)!;
        Assert.True(_app.RunUntil(() => ahead.work is null, maxGameSeconds: 0.2), _app.Tail());
        // the platforms; their meshes sent; the scenery with its meshes; the content's first kinds; the rest
        int frames = 1;
        while (ahead.LoadingTrack)
        {
            Assert.Null(_app.Host.World.HeldScene);
            _app.Host.Step();
            frames++;
            Assert.True(frames <= 20, "the track's steps went on past 20 frames");
        }
        Assert.Equal(5, frames);
        // the same templates as loaded one after another, and the scene built and entered on them
        Assert.True(_app.RunUntil(() => _app.Host.World.HeldScene is not null, maxGameSeconds: 0.2), _app.Tail());
        Assert.Equal(GameScenes.Splash, Scene);
        PlatformObject[] loaded = TrackKit.LoadPlatforms();
        SceneObject[] scenery = TrackKit.LoadScenes();
        Assert.True(_app.RunUntil(() => Scene == GameScenes.MainSceneName && InfiniteObjectManager.instance is { IsInitialised: true }, maxGameSeconds: 4), _app.Tail());
        Assert.Equal(loaded, InfiniteObjectManager.instance!.platforms);
        Assert.Equal(scenery, InfiniteObjectManager.instance.scenes);
        Assert.Equal(new[] { GameScenes.FirstScene, GameScenes.QualityCheck, GameScenes.Splash, GameScenes.MainSceneName }, Entered);
    }

    [Fact]
    public void The_splash_and_the_main_scenes_loading_screen_say_the_screen_is_mostly_still_and_the_logos_and_the_menu_do_not()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        // the logos fade every frame
        _app.Host.RunFrames(5);
        Assert.Equal(GameScenes.FirstScene, Scene);
        Assert.False(Application.ScreenMostlyStill);
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        Assert.True(_app.RunUntil(() => Application.ScreenMostlyStill, maxGameSeconds: 0.1), _app.Tail());
        // it stays so while the splash shows, the main scene built behind it, and under the loading screen
        while (Scene == GameScenes.Splash)
        {
            _app.Host.Step();
            Assert.True(Scene != GameScenes.Splash || Application.ScreenMostlyStill, "the splash's frame was not said to be still");
        }
        Assert.True(_app.RunUntil(() => Application.ScreenMostlyStill, maxGameSeconds: 0.1), _app.Tail());
        Assert.True(EngineObject.FindObjectOfType<MainSceneLoading>()!.Shown);
        GameManager gm = GameManager.instance!;
        Assert.True(_app.RunUntil(() => gm.MenuReady, maxGameSeconds: 4), _app.Tail());
        _app.Host.RunFrames(2);
        Assert.False(EngineObject.FindObjectOfType<MainSceneLoading>()!.Shown);
        Assert.False(Application.ScreenMostlyStill);
    }

    [Fact]
    public void The_UI_roots_template_built_off_the_frames_thread_is_the_same_asset_outside_the_world_and_the_held_build_lays_a_copy_of_it()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.Equal(GameScenes.FirstScene, Scene);
        // built on another thread while the logos show, as their worker builds it: nothing of the
        // world is made or woken, and it is what a build on the frames' thread makes
        Resources.UnloadUnusedAssets();
        int objects = _app.Host.World.ObjectCount;
        GUIManager? screens = GUIManager.instance;
        int roots = UIRoot.List.Count;
        GameObject? beside = null;
        var worker = new Thread(() => beside = Resources.Load<GameObject>(MainSceneUI.TemplatePath)) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromMinutes(1)), "the template's build off the frames' thread did not end");
        Assert.NotNull(beside);
        Assert.True(beside.IsAsset);
        Assert.Equal(objects, _app.Host.World.ObjectCount);
        Assert.Same(screens, GUIManager.instance);
        Assert.Equal(roots, UIRoot.List.Count);
        GameObject here = TemplateLoader.FromJson(File.ReadAllText(Path.Combine(StartupFixture.ResourcesRoot, MainSceneUI.TemplatePath + TemplateLoader.Extension)), MainSceneUI.TemplatePath)!;
        Assert.Equal(Describe(here), Describe(beside));
        // the held build lays a copy of the kept asset: the scene's screen manager is in the world, the asset stays out of it
        Assert.True(_app.RunUntil(() => Scene == GameScenes.MainSceneName && GameManager.instance is { MenuReady: true }, maxGameSeconds: 30), _app.Tail());
        GameObject kept = Resources.Load<GameObject>(MainSceneUI.TemplatePath)!;
        Assert.True(kept.IsAsset);
        GUIManager laid = GUIManager.instance!;
        Assert.False(laid.GameObject.IsAsset);
        Assert.NotSame(kept.GetComponent<GUIManager>(), laid);
        Assert.Same(laid, EngineObject.FindObjectOfType<GUIManager>());
    }

    // An object tree as data: names, activity, layers, transforms, each component's type and its
    // plain members (what a template sets), references by the name of what they point at.
    private static string Describe(GameObject root)
    {
        var text = new System.Text.StringBuilder();
        void Walk(GameObject go, string path)
        {
            Transform t = go.Transform;
            text.Append(path).Append(' ').Append(go.ActiveSelf).Append(' ').Append(go.Layer).Append(' ').Append(go.Tag)
                .Append(' ').Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).Append('\n');
            foreach (Component c in go.GetComponents<Component>())
            {
                text.Append("  ").Append(c.GetType().FullName).Append('\n');
                foreach (System.Reflection.MemberInfo m in c.GetType().GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    (Type? type, Func<object?>? read) = m switch
                    {
                        System.Reflection.FieldInfo f => (f.FieldType, () => f.GetValue(c)),
                        System.Reflection.PropertyInfo p when p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 => (p.PropertyType, () => p.GetValue(c)),
                        _ => ((Type?)null, (Func<object?>?)null),
                    };
                    if (type is null || read is null) continue;
                    string value;
                    try
                    {
                        value = read() switch
                        {
                            null => "null",
                            EngineObject o => "-> " + o.Name,
                            string str => str,
                            System.Collections.ICollection list => "count " + list.Count,
                            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                            object v when v.GetType().IsValueType || v.GetType().IsEnum => v.ToString()!,
                            _ => "object",
                        };
                    }
                    catch (System.Reflection.TargetInvocationException e) { value = "! " + e.InnerException?.GetType().Name; }
                    text.Append("    ").Append(m.Name).Append(" = ").Append(value).Append('\n');
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, path + "/" + t.GetChild(i).GameObject.Name);
        }
        Walk(root, root.Name);
        return text.ToString();
    }

    [Fact]
    public void After_the_logos_and_the_text_table_the_frames_until_the_quality_check_only_count()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.False(Application.FramesOnlyCounted); // the logos show on the window's beat
        Assert.True(_app.RunUntil(() => Application.FramesOnlyCounted, maxGameSeconds: 6), _app.Tail());
        Assert.Equal(GameScenes.FirstScene, Scene);
        Assert.True(_app.RunUntil(() => Scene == GameScenes.QualityCheck, maxGameSeconds: 0.5), _app.Tail());
        Assert.False(Application.FramesOnlyCounted);
    }

    [Fact]
    public void While_the_loading_screen_covers_it_the_menu_is_asked_to_be_drawn_ahead_once()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.MainSceneName, maxGameSeconds: 20), _app.Tail());
        Assert.Equal(0, UIDrawAhead.PendingCount); // nothing of the held scene asked for it before its entry
        // the entry's own frame is drawn with the loading screen up: the cameras behind it are not drawn,
        // and the frames the menu's opening counts do not prepare the scene's meshes
        Assert.True(RenderPipeline.ScreenCoveredByUI);
        // and only count (the window sends them out without waiting for its beat)
        Assert.True(MeshPreparation.LoadWalkHeld);
        Assert.True(Application.FramesOnlyCounted);
        Assert.True(_app.RunUntil(() => UIDrawAhead.PendingCount > 0, maxGameSeconds: 0.1), _app.Tail());
        // the frames of its timed wait prepare them, on the beat
        Assert.False(MeshPreparation.LoadWalkHeld);
        Assert.False(Application.FramesOnlyCounted);
        GameManager gm = GameManager.instance!;
        Assert.False(gm.MenuReady);
        // not on the frames the menu's opening counts, which it would make longer: on its timed wait
        Assert.True(gm.MenuOpensOnItsTimer);
        MainSceneLoading loading = EngineObject.FindObjectOfType<MainSceneLoading>()!;
        Assert.True(loading.Shown);
        // nothing of the scene's cameras would show through it: they are not drawn meanwhile
        Assert.True(RenderPipeline.ScreenCoveredByUI);
        Assert.True(UIDrawAhead.TryTake(out GameObject menu));
        Assert.Same(GUIManager.instance!.mainMenuPanel, menu);
        Assert.False(menu.ActiveInHierarchy);
        Assert.True(_app.RunUntil(() => gm.MenuReady, maxGameSeconds: 4), _app.Tail());
        Assert.Equal(0, UIDrawAhead.PendingCount);
        // the frame after, the loading screen steps aside and the scene is drawn again
        Assert.True(_app.RunUntil(() => !loading.Shown, maxGameSeconds: 0.02), _app.Tail());
        Assert.False(RenderPipeline.ScreenCoveredByUI);
    }

    [Fact]
    public void A_minor_with_a_stored_acceptance_reaches_the_splash_without_a_permission_request()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 10);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        Assert.Equal(new[] { 10 }, KTAdMediationManager.InitializeCalls);
        Assert.Equal(0, PermissionAsks);
    }

    [Theory]
    [InlineData(true, 0)]      // a stored age but no acceptance
    [InlineData(false, 1)]     // acceptance but no age
    public void Without_both_an_age_and_the_acceptance_the_launch_goes_to_the_gate(bool storeAge, int accepted)
    {
        Launch(() =>
        {
            if (storeAge) PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, accepted);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 20), _app.Tail());
        Assert.Empty(KTAdMediationManager.InitializeCalls);
    }

    [Fact]
    public void A_stored_age_that_is_not_a_number_counts_as_none()
    {
        Launch(() =>
        {
            PlayerPrefs.SetString(AgeGateManager.USER_AGE_KEY, "twelve");
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 20), _app.Tail());
        Assert.True(_app.Logged("Age_Gate_User_Age"));
        Assert.True(AgeGateManager.IsMinor);
    }

    [Fact]
    public void A_forced_update_stops_at_the_prompt_and_an_optional_one_can_be_skipped()
    {
        Launch(() => ForceUpdateManager.UpdateCheck = () => new GameUpdateConfigData { IsVersionChanged = true, IsForceUpdate = true });
        Assert.False(_app.RunUntil(() => Scene != GameScenes.FirstScene && Scene != GameScenes.QualityCheck, maxGameSeconds: 15));
        Assert.Equal(GameScenes.QualityCheck, Scene);
        var popup = EngineObject.FindObjectOfType<ForceUpdatePopup>(true)!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(popup.SkipShown);
        Assert.Equal(0f, popup.yesBtn!.Transform.LocalPosition.X);

        Launch(() => ForceUpdateManager.UpdateCheck = () => new GameUpdateConfigData { IsVersionChanged = true, IsForceUpdate = false });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.QualityCheck, maxGameSeconds: 15));
        _app.Host.RunFrames(30);
        Assert.Equal(GameScenes.QualityCheck, Scene);
        popup = EngineObject.FindObjectOfType<ForceUpdatePopup>(true)!;
        Assert.True(popup.SkipShown);
        popup.YesResponse(); // opens the store; the prompt stays
        _app.Host.RunFrames(10);
        Assert.Equal(GameScenes.QualityCheck, Scene);
        popup.NoResponse();
        Assert.True(_app.RunUntil(() => Scene == GameScenes.LegalPermissions, maxGameSeconds: 2));
        Assert.False(popup.IsAlive && popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_permission_flow_that_never_answers_times_out_into_the_splash()
    {
        Launch(() =>
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 30);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
            QualityCheck.PermissionReplyTimeoutSeconds = 3f;
            KnownCountry();
            AndroidRuntime.Register(AndroidDevice.PermissionManagerClass, "askOnlyOptionalPermissions", _ => null);
        });
        Assert.True(_app.RunUntil(() => Scene == GameScenes.Splash, maxGameSeconds: 20), _app.Tail());
        Assert.True(_app.Logged("did not answer in time"));
    }
}

