using System.Collections;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>The splash scene: starts Play Games, shows the (maybe branded) background for 2 s, then loads the main scene.</summary>
public sealed class LoadMainSceneFromSplash : Behaviour
{
    public const float SplashSeconds = 2f;

    public GameObject? bg;
    public GameObject? bg_branding;
    private bool _started;

    protected override void Awake()
    {
        try { GPGSManager.Instance.Init(); }
        catch (Exception e) { Debug.LogWarning("Play Games could not start: " + e.Message); }
    }

    protected override void OnEnable()
    {
        bool branded = KTPermissionPlugin.IsBrandingEnabled();
        bg_branding?.SetActive(branded);
        bg?.SetActive(!branded);
        if (_started) return;
        _started = true;
        Debug.Log("##### IN SPLASH START");
        StartCoroutine(LoadNextScene(SplashSeconds));
    }

    private IEnumerator LoadNextScene(float duration)
    {
        Debug.Log("##### IN SPLASH START LoadNextScene ");
        yield return new WaitForSeconds(duration);
        DrovixBGImageManager.HideAndDestroyImage();
        SceneManager.LoadSceneAsync(GameScenes.MainSceneIndex);
    }
}

/// <summary>
/// Runs the main scene's work that can be done ahead while the splash waits on its timer: the
/// track templates (<see cref="work"/>, in steps: one a frame, more while the frame has room) from the splash's second frame on,
/// once the splash has been drawn, then the main scene itself, built and held (<see cref="build"/>)
/// <see cref="BuildAfterFrames"/> frames after the first step and after the last one, while worker
/// threads merge the templates' meshes. The splash's timer counts these frames, and the held scene
/// is entered only when the splash loads it, so neither what the player sees nor how long it shows changes.
/// </summary>
public sealed class SplashLoadAhead : Behaviour
{
    public const int BuildAfterFrames = 6;

    /// <summary>The steps; each says whether the next may share its frame (a template of the same kind, not the first of a new one).</summary>
    public Func<IEnumerable<bool>>? work;
    public Action? build;
    private IEnumerator<bool>? _steps;
    private int _frames;

    /// <summary>The track's steps are under way (the first ran, the last not yet).</summary>
    public bool LoadingTrack => _steps is not null;

    protected override void Update()
    {
        Func<IEnumerable<bool>>? w = work;
        work = null;
        if (w is not null) { _frames = 0; _steps = w().GetEnumerator(); Step(); return; }
        if (_steps is not null) { ++_frames; Step(); return; }
        if (build is not null && ++_frames < BuildAfterFrames) return;
        Action? b = build;
        build = null;
        Enabled = false;
        b?.Invoke();
    }

    // a step a frame, and more while the next may share it and fits (AheadBudget), taken to cost what the last did
    private void Step()
    {
        while (true)
        {
            double before = Clock.RealtimeSeconds;
            if (!_steps!.MoveNext())
            {
                _steps.Dispose();
                _steps = null;
                return;
            }
            if (!_steps.Current || !AheadBudget.Fits(Clock.RealtimeSeconds - before)) return;
        }
    }

    protected override void OnDestroy()
    {
        // a splash left before its steps ran out (a load of another scene) ends them with it
        _steps?.Dispose();
        _steps = null;
    }
}

/// <summary>A loading spinner that flips between two sprites in real time, so it moves while the game is paused.</summary>
public sealed class LoadingAnim : Behaviour
{
    public string SpriteName { get; private set; } = "Loading";
    private readonly WaitForSecondsRealtime _flip = new(0.15f);

    protected override void OnEnable() => StartCoroutine(AnimateTextures());

    private IEnumerator AnimateTextures()
    {
        // One loop rather than a fresh task per cycle: the same flipping, without a new task every 0.3 s.
        while (true)
        {
            SpriteName = "Loading";
            yield return _flip;
            SpriteName = "Loading0";
            yield return _flip;
        }
    }
}

/// <summary>A tip label of the loading screen: a random localised tip every 3 s while shown.</summary>
public sealed class LoadingBar : Behaviour
{
    public const int TipCount = 10;
    // The toolkit picks each script's face itself; only Hindi, in its legacy encoding, needs its own font.
    public string EnglishFont = "Default";
    public string ArabicFont = "Default";
    public string HindiFont = PanelKit.HindiFont;

    public readonly List<string> m_LoadingTips = new(TipCount);
    public int index = -1;
    public string Text { get; private set; } = "";
    public string Font { get; private set; } = "";
    private readonly WaitForSeconds _wait = new(3f);
    private bool _started;

    private static readonly string[] TipIds = BuildIds();

    private static string[] BuildIds()
    {
        var ids = new string[TipCount];
        for (int i = 0; i < TipCount; i++) ids[i] = "loading_tip_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ids;
    }

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        StartCoroutine("Loading");
    }

    protected override void OnDisable() => StopCoroutine("Loading");

    private IEnumerator Loading()
    {
        while (true)
        {
            m_LoadingTips.Clear();
            m_LoadingTips.AddRange(TipIds);
            Font = GetFontAsset(PlayerPrefs.GetInt("language", 0));
            index = Random.Range(0, TipCount);
            string text = Globals.GetText(m_LoadingTips[index], true);
            if (text.Length == 0) text = Globals.GetEnglishText(m_LoadingTips[index]);
            Text = text;
            yield return _wait;
        }
    }

    public string GetFontAsset(int language) => language switch
    {
        5 or 7 or 8 => ArabicFont,
        6 => HindiFont,
        _ => EnglishFont,
    };
}

/// <summary>
/// The storyboard scene: preloads the next scene while a short picture story plays and enters it on a
/// tap once the story is over. Only the first tap acts; later taps would pile up spins and loads.
/// </summary>
public sealed class MoviePlayer : Behaviour
{
    public const string NextScene = MainScene.Name;
    public const string StoryBoardShownKey = "StoryBoardShown";

    public Animation? bg;
    public GameObject? loadingPanelNaan;
    public GameObject? nextButton;
    public AsyncOperation? async;
    public bool bStoryBoardFinished;
    public float LoadingPanelAlpha { get; private set; }
    public float NextButtonAlpha { get; private set; }
    private bool _leaving;
    private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        LoadingPanelAlpha = 0f;
        NextButtonAlpha = 0f;
        async = SceneManager.LoadSceneAsync(NextScene);
        if (async != null) async.AllowSceneActivation = false;
        else Debug.LogWarning("The scene \"" + NextScene + "\" is not in the build; the storyboard cannot go on");
        bStoryBoardFinished = false;
        StartCoroutine(StartStoryboard(2f));
    }

    private IEnumerator StartStoryboard(float duration)
    {
        yield return new WaitForSeconds(duration);
        bg?.Play();
        bStoryBoardFinished = true;
        NextButtonAlpha = 1f;
    }

    protected override void Update()
    {
        if (!bStoryBoardFinished || _leaving || !Input.GetMouseButtonDown(0)) return;
        _leaving = true;
        LoadingPanelAlpha = 1f;
        StartCoroutine(RotateCoin());
        StartCoroutine(GotoNextLevel());
    }

    private IEnumerator RotateCoin()
    {
        while (true)
        {
            loadingPanelNaan?.Transform.Rotate(new System.Numerics.Vector3(0f, 20f, 0f));
            yield return null;
        }
    }

    private IEnumerator GotoNextLevel()
    {
        yield return new WaitForSeconds(0.2f);
        PlayerPrefs.SetInt(StoryBoardShownKey, 1);
        if (async != null) async.AllowSceneActivation = true;
    }
}

/// <summary>Fades the logos in and out over the time the first scene shows them (real time).</summary>
public sealed class LogoFade : Behaviour
{
    public float showSeconds = 4f, fadeSeconds = 0.5f;
    private UIPanel? _panel;
    private float _t;

    protected override void OnEnable()
    {
        _panel ??= GameObject.GetComponent<UIPanel>();
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_panel == null) return;
        float fadeIn = fadeSeconds > 0f ? _t / fadeSeconds : 1f;
        float fadeOut = fadeSeconds > 0f ? (showSeconds - _t) / fadeSeconds : 1f;
        _panel.Alpha = Mathf.Clamp01(MathF.Min(fadeIn, fadeOut));
    }
}

/// <summary>
/// The main scene's loading screen: up when the scene starts, hidden once the menu is ready or a run
/// has begun. It never holds the game for longer than <see cref="MaxSeconds"/>.
/// </summary>
public sealed class MainSceneLoading : Behaviour
{
    public static float MaxSeconds = 15f;

    public GameObject? screen;
    private UIRoot? _root;
    private float _shownFor;
    private bool _menuDrawnAhead;

    public bool Shown => screen is { ActiveSelf: true };

    protected override void Awake()
    {
        _root = GameObject.GetComponent<UIRoot>();
        SceneManager.SceneLoaded += OnSceneEntered;
    }

    // Up from its scene's entry, before that frame is drawn: the scene's cameras behind it are
    // not drawn on the entry's frame either.
    private void OnSceneEntered(Scene scene)
    {
        if (!Shown || !ReferenceEquals(scene, GameObject.Scene)) return;
        RenderPipeline.ScreenCoveredByUI = true;
        // the frames the menu's opening counts before its timed wait are kept short: the scene's
        // meshes are prepared on the frames of that wait instead
        MeshPreparation.LoadWalkHeld = true;
        // and they only count: nothing behind this screen moves on the window's beat
        Application.FramesOnlyCounted = true;
    }

    public void Show()
    {
        _shownFor = 0f;
        screen?.SetActive(true);
    }

    public void Hide()
    {
        screen?.SetActive(false);
        Uncover();
    }

    private static void Uncover()
    {
        RenderPipeline.ScreenCoveredByUI = false;
        MeshPreparation.LoadWalkHeld = false;
        Application.FramesOnlyCounted = false;
    }

    protected override void OnDisable() => Uncover();

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneEntered;
        Uncover();
    }

    protected override void Update()
    {
        if (!Shown) return;
        _shownFor += Time.UnscaledDeltaTime;
        GameManager? gm = GameManager.instance;
        if (gm != null && (gm.MenuOpened || gm.gameActive)) { Hide(); return; }
        // the backdrop is opaque and wider than any window: the scene's cameras behind it need not draw
        RenderPipeline.ScreenCoveredByUI = true;
        // the menu comes up behind this screen: its labels can be drawn while this one still covers
        // it, once the menu's opening waits on its timer (the frames it counts before that are not
        // made longer)
        if (!_menuDrawnAhead && gm is { MenuOpensOnItsTimer: true } && GUIManager.instance?.mainMenuPanel is { } menu)
        {
            _menuDrawnAhead = true;
            UIDrawAhead.Request(menu);
        }
        // so are the scene's meshes, on the same frames; a scene without that opening holds nothing
        if (gm is null || gm.MenuOpensOnItsTimer || gm.MenuReady || gm.gameActive) MeshPreparation.LoadWalkHeld = Application.FramesOnlyCounted = false;
        if (_shownFor >= MaxSeconds)
        {
            Debug.LogWarning("The main scene's menu was not ready after " + MaxSeconds + " s; the loading screen steps aside");
            Hide();
        }
    }

    // Roots draw in the order they were enabled: while up, stay above the screens the scene opens
    // later, though below the device's own overlays, which keep themselves last.
    protected override void LateUpdate()
    {
        if (!Shown || _root == null) return;
        IReadOnlyList<UIRoot> roots = UIRoot.List;
        GameObject? device = Platform.AndroidSystemUIView.Existing?.GameObject;
        bool seenSelf = false;
        for (int i = 0; i < roots.Count; i++)
        {
            UIRoot r = roots[i];
            if (ReferenceEquals(r, _root)) { seenSelf = true; continue; }
            if (seenSelf && !ReferenceEquals(r.GameObject, device))
            {
                _root.Enabled = false;
                _root.Enabled = true;
                return;
            }
        }
    }
}
