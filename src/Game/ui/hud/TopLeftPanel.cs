using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The top-left block of the run screen: the running power-up's timer bar, the score multiplier, the
/// boss meter that starts the hero's finishing attack when full, the festival or sponsor collection
/// meter with its rewards, the new-high-score flash and the skip-tutorial button. It also hides the
/// designers' list of widgets during a boss fight and asks for the in-run top banner.
/// Everything runs in the frame handlers (no tasks), so a running meter allocates nothing.
/// </summary>
public sealed class TopLeftPanel : Behaviour
{
    static TopLeftPanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        skipFTUEOnce = true;
    }

    public static TopLeftPanel? instance;
    /// <summary>The skip-tutorial button shows on the first showing after the main menu only.</summary>
    public static bool skipFTUEOnce = true;

    // ----- the designers' objects -----
    public GameObject? Pause;
    public UISprite? powerup_icon;
    public GameObject? powerup_bg;
    public UISprite? Timer_bar;
    public GameObject? Timer_object;
    public UILabel? Multiplier;
    public TweenScale? MultiplierTween;
    public GameObject? matkiPowerUpIcon;
    public List<GameObject> bossfightExclusionList = new();
    public UIProgressBar? panjaFillBar;
    public UILabel? rewardLabel;
    public HudPop? rewardAnimation;
    public HudPop? bottleAnimation;
    public HudPop? scoreMultiplierAnimator;
    public GameObject? scoreParticle;
    public GameObject? highscoreParticle, highscoreText;
    public AnimationCurve fillCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public List<FestFillObject> festFillObjects = new();
    public FestFillObject? adItemFillObject;
    public List<GameObject> adSprite = new();
    public GameObject? skipFtueObject, skipFtueParticle;

    /// <summary>Seconds the new-high-score flash stays.</summary>
    public float highScoreSeconds = 4f;

    // ----- power-up timer -----
    [NonSerialized] public bool ispowerupActive;
    [NonSerialized] public float ActivePowerup_duration;
    /// <summary>How much of the power-up's time has gone, 0 to 1.</summary>
    [NonSerialized] public float currentTime;

    // ----- boss meter -----
    [NonSerialized] public float panjaFillTarget;
    [NonSerialized] public bool isPanjaAttackActive;
    private bool _panjaFilling;

    // ----- collection meter -----
    [NonSerialized] public FestFillObject? activeFestFillObject;
    [NonSerialized] public GameObject? fillHolder;
    [NonSerialized] public UISprite? festFillBar;
    [NonSerialized] public UILabel? collectionLabel;
    [NonSerialized] public int fillMax, fillMin, maxHeight, minHeight;
    [NonSerialized] public float fillIncrementSize;
    [NonSerialized] public float fillDuration = 1f;
    [NonSerialized] public float targetFactor, formerTargetFactor, festTimer;
    [NonSerialized] public int heightTarget;
    [NonSerialized] public Vector3 positionTarget;
    private bool _festRunning;
    // the counter that filled the meter now filling, so a repeated notice of it pays nothing early
    private int _fullAtCount = int.MinValue;
    private float _lastLabelValue = float.NaN;
    private int _lastLabelTarget = -1;

    public bool enableBossfightExclusions = true;

    private float _highScoreLeft = -1f, _skipLeft = -1f, _blinkLeft = -1f;

    /// <summary>Seconds the hero blinks after a full sponsor meter.</summary>
    public const float BlinkSeconds = 5f;
    private int _shownMultiplier = -1;

    // "x0" to "x60", made once: the label changes without building text
    private static readonly string[] MultiplierText = BuildMultiplierTexts();

    private static string[] BuildMultiplierTexts()
    {
        var t = new string[61];
        for (int i = 0; i < t.Length; i++) t[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>The remote "FTUESkipButtonTime" (seconds the skip button shows; 3 when absent).</summary>
    public static int FTUESkipButtonTime => RemoteInt("FTUESkipButtonTime", 3);

    /// <summary>The remote "SkipFTUE" (1: the tutorial may be skipped; 1 when absent).</summary>
    public static int SkipFTUE => RemoteInt("SkipFTUE", 1);

    private static int RemoteInt(string name, int fallback)
    {
        string? s = PluginsManager.GetVariableValue(name);
        if (string.IsNullOrWhiteSpace(s)) return fallback;
        if (int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Debug.LogWarning($"TopLeftPanel: remote \"{name}\" is \"{s}\", not a whole number; {fallback} is used");
        return fallback;
    }

    private static bool Paused => GameManager.instance is { _gamePaused: true };

    private PowerUpManager? _powerUps;

    protected override void Awake()
    {
        instance = this;
        if (adSprite.Count == 0) LaySponsorIcons();
        // the counters, the pause button and the meters keep to the window's corners and edges
        HudBannerInset.PinToEdges(GameObject);
        // the top banner takes the screen's top edge: the block steps down beneath it
        if (GameObject.GetComponent<HudBannerInset>() is null) GameObject.AddComponent<HudBannerInset>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (_powerUps is not null) _powerUps.onPowerUpTimerShown -= OnPowerUpTimerShown;
        _powerUps = null;
    }

    // The power-up manager announces each timer it starts; the HUD shows it and follows its end.
    private void FollowPowerUps()
    {
        PowerUpManager? pm = PowerUpManager.instance;
        if (pm == _powerUps) return;
        if (_powerUps is not null) _powerUps.onPowerUpTimerShown -= OnPowerUpTimerShown;
        _powerUps = pm;
        if (pm is not null) pm.onPowerUpTimerShown += OnPowerUpTimerShown;
    }

    private void OnPowerUpTimerShown(string icon, float duration)
    {
        if (icon == "Shop_Jepack" && PowerUpManager.instance is { activePowerUp: PowerUpTypes.Matki }) ActivateMatkiPowerup(duration);
        else Active_Powerup(TimerSprite(icon), duration);
    }

    /// <summary>The HUD's sprite for the power-up manager's timer icon name.</summary>
    public static string TimerSprite(string icon)
    {
        string n = (icon ?? "").ToLowerInvariant();
        if (n.Contains("shield")) return "shield";
        if (n.Contains("magnet")) return "magnet";
        if (n.Contains("double")) return "coin_doubler";
        if (n.Contains("speed")) return "speed_boost";
        if (n.Contains("megahead")) return "mega_head_start";
        if (n.Contains("headstart")) return "head_start";
        if (n.Contains("score")) return "score_booster";
        if (n.Contains("hover")) return "hoverboard";
        if (n.Contains("jepack") || n.Contains("jetpack") || n.Contains("sleigh") || n.Contains("sledge")) return "jetpack";
        return icon ?? "";
    }

    // ================= showing the block =================

    protected override void OnEnable()
    {
        FollowPowerUps();
        UpdatePanjaFill();
        EnableBossfightExclusions(true);
        skipFtueParticle?.SetActive(false);
        instance = this;
        if (MultiplierTween is not null) MultiplierTween.Enabled = false;
        // back from the pause screen a running power-up's timer stands where it was; only an ended one goes
        if (ispowerupActive && _powerUps is not { ispowerupActive: true }) ispowerupActive = false;
        Timer_object?.SetActive(ispowerupActive);
        matkiPowerUpIcon?.SetActive(false);

        InitializeFestivalCollection();
        RestartFestLevelUpdate();

        if (GameManager.instance is { isBossFightActive: true }) EnableBossfightExclusions(false);

        HideHighScore();
        ShowInGameTopADBanner();
        if (DataManager.instance is { } data) data.isMarqueeHighScoreShown = false;

        bool tutorial = DataManager.instance?.getTutorialState() ?? false;
        if (tutorial && SkipFTUE == 1 && skipFTUEOnce && skipFtueObject is not null)
        {
            skipFtueObject.SetActive(true);
            _skipLeft = FTUESkipButtonTime;
        }
        else
        {
            skipFtueObject?.SetActive(false);
            _skipLeft = -1f;
        }
        _shownMultiplier = -1;
        UpdateMultiplier();
    }

    // ================= every frame =================

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool paused = Paused;

        // the manager ends the timer it started
        if (ispowerupActive && _powerUps is { ispowerupActive: false }) ispowerupActive = false;
        if (ispowerupActive)
        {
            if (!paused)
                currentTime = ActivePowerup_duration > 0f ? MathF.Min(1f, currentTime + dt / ActivePowerup_duration) : 1f;
            if (Timer_bar is not null) Timer_bar.FillAmount = currentTime;
        }
        else if (Timer_object is { ActiveSelf: true }) Timer_object.SetActive(false);

        UpdateMultiplier();
        if (_panjaFilling) StepPanjaFill(dt, paused);
        if (_festRunning) StepFestLevel(dt, paused);

        if (_highScoreLeft >= 0f)
        {
            _highScoreLeft -= dt;
            if (_highScoreLeft < 0f) HideHighScore();
        }
        if (_skipLeft >= 0f)
        {
            _skipLeft -= dt;
            if (_skipLeft < 0f) CloseSkipPopUp();
        }
        if (_blinkLeft >= 0f)
        {
            _blinkLeft -= dt;
            if (_blinkLeft < 0f) DeactivatePlayerBlink();
        }
    }

    /// <summary>The multiplier the label shows: the run's multiplier times the level, at most 30 (60 with the score booster).</summary>
    public static int MultiplierValue(float scoreMult, int progressionLevel)
    {
        float m = scoreMult * (progressionLevel + 1);
        float max = scoreMult == 2f ? 60f : 30f;
        if (float.IsNaN(m)) return 0;
        return (int)MathF.Floor(Math.Clamp(m, 0f, max));
    }

    private void UpdateMultiplier()
    {
        if (Multiplier is null || DataManager.instance is not { } data) return;
        int m = MultiplierValue(data.scoreMult, data.GetProgressionLevel());
        if (m == _shownMultiplier) return;
        _shownMultiplier = m;
        Multiplier.Text = MultiplierText[m];
    }

    // ================= power-up timer =================

    /// <summary>A timed power-up starts: its icon, an empty timer bar, and the right panel's buttons go.</summary>
    public void Active_Powerup(string spriteName, float duration)
    {
        if (powerup_icon is not null) { powerup_icon.SpriteName = spriteName; powerup_icon.Enabled = true; }
        HideFestivalIcon();
        powerup_bg?.SetActive(true);
        StartTimer(duration);
    }

    /// <summary>The festival pot flight starts: the jet pack's icon for the flight's length.</summary>
    public void ActivateMatkiPowerup(float flyDuration)
    {
        if (powerup_icon is not null) { powerup_icon.SpriteName = "jetpack"; powerup_icon.Enabled = true; }
        HideFestivalIcon();
        StartTimer(flyDuration);
    }

    private void HideFestivalIcon()
    {
        if (matkiPowerUpIcon is null) return;
        matkiPowerUpIcon.SetActive(false);
        if (matkiPowerUpIcon.GetComponent<UISprite>() is { } s) s.Enabled = false;
    }

    private void StartTimer(float duration)
    {
        currentTime = 0f;
        Timer_object?.SetActive(true);
        if (Timer_bar is not null) Timer_bar.FillAmount = 0f;
        ActivePowerup_duration = duration;
        ispowerupActive = true;
        InGameRightPanel.instance?.DisableAll();
    }

    // ================= boss meter =================

    /// <summary>The boss meter's target from the boss's health: hidden outside a boss fight.</summary>
    public void UpdatePanjaFill()
    {
        if (isPanjaAttackActive) return;
        AIBrain? enemy = GameManager.instance?.enemy ?? AIBrain.instance;
        float target = 0f;
        if (enemy is not null && enemy.health > 0)
            target = (float)(enemy.health - enemy.currentHealth) / enemy.health;
        // health below 0 must still end the fight, and a heal must not empty the meter below 0
        panjaFillTarget = float.IsNaN(target) ? 0f : Mathf.Clamp01(target);
        if (GameManager.instance is not { isBossFightActive: true })
        {
            panjaFillBar?.GameObject.SetActive(false);
            _panjaFilling = false;
            return;
        }
        // a new fight's meter comes up empty, never with the last fight's fill for a frame
        if (panjaFillBar is not null && panjaFillBar.Value > panjaFillTarget) panjaFillBar.Value = panjaFillTarget;
        panjaFillBar?.GameObject.SetActive(true);
        // one filler: every hit retargets it instead of adding another that moves the meter faster
        _panjaFilling = true;
    }

    private void StepPanjaFill(float dt, bool paused)
    {
        if (panjaFillBar is null) { _panjaFilling = false; return; }
        // the meter holds while the run is paused or not live (the revive offer after a fall): a boss
        // beaten as the hero falls is finished off by the revived hero, never by a fallen one
        if (paused || GameManager.instance is { gameActive: false }) return;
        float health = (GameManager.instance?.enemy ?? AIBrain.instance)?.health ?? 1f;
        if (panjaFillBar.Value < panjaFillTarget)
        {
            panjaFillBar.Value += dt / MathF.Max(0.0001f, health);
            return;
        }
        panjaFillBar.Value = panjaFillTarget;
        _panjaFilling = false;
        if (panjaFillTarget >= 1f)
        {
            isPanjaAttackActive = true;
            GameManager.instance?.PlayPanjaFightSequence();
            panjaFillBar.GameObject.SetActive(false);
            panjaFillTarget = 0f;
        }
    }

    /// <summary>The finishing attack has ended: the boss fight's coins pop up and join the run's.</summary>
    public void DispenseReward()
    {
        int r = BossFightReward();
        if (rewardLabel is not null) rewardLabel.Text = "+" + r.ToString(CultureInfo.InvariantCulture);
        rewardAnimation?.Show();
        DataManager.instance?.addToCoins(r);
    }

    private static int BossFightReward() => GameManager.instance?.GetBossFightReward() ?? 0;

    public void EnableBossfightExclusions(bool enable)
    {
        enableBossfightExclusions = enable;
        for (int i = 0; i < bossfightExclusionList.Count; i++) bossfightExclusionList[i]?.SetActive(enable);
    }

    // ================= high score =================

    /// <summary>The run has passed the best score: the flash shows for a few seconds.</summary>
    public void ShowHighScore()
    {
        if (highscoreParticle is not null) Play(highscoreParticle);
        if (highscoreText is not null) Play(highscoreText);
        _highScoreLeft = highScoreSeconds;
    }

    public void HideHighScore()
    {
        highscoreParticle?.SetActive(false);
        highscoreText?.SetActive(false);
        _highScoreLeft = -1f;
    }

    /// <summary>Whether the new-high-score flash is on show.</summary>
    public bool HighScoreShowing => highscoreText is { ActiveSelf: true };

    private static void Play(GameObject go)
    {
        go.SetActive(true);
        if (go.GetComponent<HudPop>() is { } pop) pop.Show();
        go.GetComponent<ParticleSystem>()?.Play();
    }

    // ================= banner and the skip button =================

    public const string InGameBanner = "Banner_Ingame";

    /// <summary>Asks for the in-run banner at the top, unless the player bought ad removal.</summary>
    public void ShowInGameTopADBanner()
    {
        // both purchases remove ads, the subscription included
        if (DataManager.instance is { } data && !data.ShowAds()) return;
        // the run director names the placement its banner-loaded analytics report
        if (GameManager.instance is { } gm) gm.BannerAdPlacement = InGameBanner;
        UiAds.Banner(true, InGameBanner, UiAds.BANNER_TOP);
    }

    /// <summary>The skip-tutorial button: the skip popup opens and the run pauses behind it.</summary>
    public void OnClick_SkipPopUp()
    {
        // with no popup to answer, a pause would hold the run for good: the run goes on instead
        if (PopupManager.ActivatePopUp<PopUpSkipFTUE>(Popup.SkipFTUE) is null) return;
        GameManager.instance?.pauseGame(true, false, false);
    }

    public void CloseSkipPopUp()
    {
        skipFtueObject?.SetActive(false);
        _skipLeft = -1f;
    }

    public void DeactivatePlayerBlink() => PlayerController.instance?.DeActivatePlayerBlink(true);

    // ================= collection meter =================

    /// <summary>The sponsor meter's packet pictures, one per look over its halo; the branded item shows its own (look 0 first).</summary>
    private void LaySponsorIcons()
    {
        if (adItemFillObject?.image is not { } halo) return;
        IReadOnlyList<Texture2D> icons = BrandingArt.ItemIcons;
        for (int i = 0; i < icons.Count; i++)
        {
            var go = new GameObject("Look" + i.ToString(CultureInfo.InvariantCulture));
            go.Transform.SetParent(halo.Transform, false);
            UITexture t = go.AddComponent<UITexture>();
            t.MainTexture = icons[i];
            t.Width = t.Height = 56;
            t.Depth = halo.Depth + 1;
            go.SetActive(i == 0);
            adSprite.Add(go);
        }
    }

    private enum Feed { None, Branding, Pots, Sweets }

    private static Feed ActiveFeed()
    {
        if (BrandingManager.IsBrandingEnabled) return Feed.Branding;
        Festival f = GameManager.instance?.activeFestival ?? Festival.None;
        return f switch
        {
            Festival.None or Festival.RepublicDay or Festival.Holi => Feed.Branding,
            Festival.Janmasthami or Festival.Santa => Feed.Pots,
            _ when (int)f > 10 || (int)f < 0 => Feed.None,
            _ => Feed.Sweets,
        };
    }

    // The counters and targets of the feeds: the sponsor's lifetime count and campaign target, and the
    // run director's festival pots and sweets with the festival file's targets.
    private static BrandingManager? Branding => GameManager.instance?.brandingManager;

    private static int Counter(Feed feed) => feed switch
    {
        Feed.Branding => Branding?.brandingItemCollected ?? 0,
        Feed.Pots => GameManager.instance?.maktiCollected ?? 0,
        Feed.Sweets => GameManager.instance?.modakCollected ?? 0,
        _ => 0,
    };
    private static int Target(Feed feed) => feed switch
    {
        Feed.Branding => Branding?.collectionTarget ?? 0,
        Feed.Pots => GameManager.instance?.matkiCollectionTarget ?? 0,
        Feed.Sweets => GameManager.instance?.festivalsConfig.data.modakData.collectionTarget ?? 0,
        _ => 0,
    };

    /// <summary>Seconds of one meter step for the feed in use: the sponsor's, the pot file's or the sweet file's.</summary>
    private static float FeedFillDuration(Feed feed)
    {
        float d = feed switch
        {
            Feed.Branding => Branding?.fillDuration ?? 1f,
            Feed.Pots => GameManager.instance?.festivalsConfig.data.matkiData.fillDuration ?? 1f,
            Feed.Sweets => GameManager.instance?.festivalsConfig.data.modakData.fillDuration ?? 1f,
            _ => 1f,
        };
        // a file's bad number must neither freeze the meter nor end it before it is drawn
        return float.IsFinite(d) ? Math.Clamp(d, 0f, MaxFillDuration) : 1f;
    }

    /// <summary>The longest meter step a file may ask for, in seconds.</summary>
    public const float MaxFillDuration = 5f;

    private static int SponsorReward() => Branding?.rewardAmount ?? 0;

    private static int SweetReward() => GameManager.instance?.festivalsConfig.data.modakData.rewardAmount ?? 0;

    private static int Remainder(int counter, int target) => target == 0 ? counter : counter % target;

    /// <summary>Picks the meter of the sponsor or of the festival in force and hides the others.</summary>
    public void GetActiveFillObject()
    {
        bool branding = BrandingManager.IsBrandingEnabled;
        Festival festival = GameManager.instance?.activeFestival ?? Festival.None;
        activeFestFillObject = null;
        if (adItemFillObject is not null)
        {
            adItemFillObject.SetActive(branding);
            if (branding) activeFestFillObject = adItemFillObject;
        }
        for (int i = 0; i < festFillObjects.Count; i++)
        {
            FestFillObject f = festFillObjects[i];
            bool on = !branding && f.festival == festival;
            f.SetActive(on);
            if (on) activeFestFillObject = f;
        }
    }

    public void InitializeFestivalCollection()
    {
        GetActiveFillObject();
        FestFillObject? a = activeFestFillObject;
        fillMax = a?.marginMax ?? 0; fillMin = a?.marginMin ?? 0;
        maxHeight = a?.heightMax ?? 0; minHeight = a?.heightMin ?? 0;
        fillHolder = a?.fillObjectHolder; festFillBar = a?.fillBar; collectionLabel = a?.collectionLabel;
        if (festFillBar is not null) positionTarget = festFillBar.Transform.LocalPosition;
        Feed feed = ActiveFeed();
        if (feed == Feed.Pots) rewardAnimation?.GameObject.SetActive(false);
        if (feed == Feed.Sweets && rewardLabel is not null) rewardLabel.Text = "+" + SweetReward().ToString(CultureInfo.InvariantCulture);
        fillDuration = FeedFillDuration(feed);
        int target = Target(feed);
        // a target of 0 (no festival data) leaves the meter empty instead of dividing by it
        fillIncrementSize = target > 0 ? 1f / target : 0f;
        OnFestival(Counter(feed), target);
    }

    public void OnFestival(int collected, int target)
    {
        int rem = Remainder(collected, target);
        targetFactor = fillIncrementSize * rem;
        if (targetFactor != 0f) formerTargetFactor = fillIncrementSize * (rem - 1);
        UpdateCollectionlabel(target);
        if (targetFactor == 1f) formerTargetFactor = 0f;
        if (festTimer == 0f || festTimer == fillDuration) ResetToTarget();
        else RestartFestLevelUpdate();
    }

    /// <summary>The meter's target again from its counter (after a power-up).</summary>
    public void ResetToTarget()
    {
        Feed feed = ActiveFeed();
        targetFactor = fillIncrementSize * Remainder(Counter(feed), Target(feed));
    }

    /// <summary>One collected item: the meter steps, and a full meter pays its reward when the step ends.</summary>
    public void AnimateFillLevel()
    {
        Feed feed = ActiveFeed();
        int counter = Counter(feed);
        // a new item while the full meter still fills: its reward first (a repeated notice of the same count is no new item)
        if (_festRunning && targetFactor == 1f && counter != _fullAtCount)
        {
            PayFullMeter(interrupted: true);
            formerTargetFactor = 0f;
        }
        int target = Target(feed);
        int rem = Remainder(counter, target);
        bool tutorial = DataManager.instance?.getTutorialState() ?? false;
        Festival festival = GameManager.instance?.activeFestival ?? Festival.None;
        if (BrandingManager.IsBrandingEnabled && !tutorial)
        {
            targetFactor = fillIncrementSize * rem;
            if (targetFactor != 0f) bottleAnimation?.Show();
            else
            {
                if (formerTargetFactor != 0f) targetFactor = 1f;
                if (rewardLabel is not null) rewardLabel.Text = "+" + SponsorReward().ToString(CultureInfo.InvariantCulture);
                rewardAnimation?.Show();
                UpdateCollectionlabel(target);
            }
        }
        else if (festival is Festival.None or Festival.RepublicDay or Festival.Holi)
        {
            targetFactor = fillIncrementSize * rem;
            if (targetFactor == 0f)
            {
                if (formerTargetFactor != 0f) targetFactor = 1f;
                if (rewardLabel is not null) rewardLabel.Text = "+" + SponsorReward().ToString(CultureInfo.InvariantCulture);
                rewardAnimation?.Show();
                UpdateCollectionlabel(target);
            }
            if (festFillBar is not null) festFillBar.Transform.LocalPosition = positionTarget;
        }
        else if ((int)festival <= 10)
        {
            targetFactor = fillIncrementSize * rem;
            if (targetFactor == 0f && formerTargetFactor != 0f)
            {
                targetFactor = 1f;
                if (festival is Festival.Janmasthami or Festival.Santa) StartPotFlight();
                else
                {
                    if (DataManager.instance?.getSFXState() ?? false) AudioManager.instance?.playSoundEffect(SoundEffects.NanMagnet);
                    if (rewardLabel is not null) rewardLabel.Text = "+" + SweetReward().ToString(CultureInfo.InvariantCulture);
                    rewardAnimation?.Show();
                }
            }
            if (rem == 0) UpdateCollectionlabel(target);
        }
        // a full meter's coins are the run's at once: a run that ends, or a pause that hides the HUD
        // (its meter is laid again from the counter when it shows), before the step is drawn must not lose them
        if (targetFactor == 1f && counter != _fullAtCount) CreditFullMeter(feed);
        if (targetFactor == 1f) _fullAtCount = counter;
        festTimer = 0f;
        RestartFestLevelUpdate();
    }

    /// <summary>A full pot meter: the sky-coin trail for the flight's length, the pot flight, the hero hidden in it.</summary>
    private static void StartPotFlight()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null) return;
        MatkiPowerUpData d = gm.festivalsConfig.data.matkiData;
        PlayerController? hero = PlayerController.instance;
        if (FlyCoinsManager.instance is { } sky)
        {
            sky.SetTotalCoinGroupsToSpawn(d.flyDuration * (hero?.flyingSpeed ?? 13.8f));
            sky.SpawnSkyCoins();
        }
        gm.activatePowerUp(PowerUpTypes.Matki, true);
        hero?.EnableDisablePlayer(false);
    }

    private void RestartFestLevelUpdate()
    {
        _festRunning = true;
        UpdateCollectionlabel(Target(ActiveFeed()));
    }

    private void StepFestLevel(float dt, bool paused)
    {
        if (festTimer <= fillDuration)
        {
            if (!paused && targetFactor != 0f) festTimer += dt / MathF.Max(0.0001f, fillDuration);
            float v = fillIncrementSize * fillCurve.Evaluate(festTimer) + formerTargetFactor;
            PlaceBar(v);
            return;
        }
        festTimer = 0f;
        if (targetFactor == 1f) PayFullMeter(interrupted: false);
        formerTargetFactor = targetFactor;
        PlaceBar(targetFactor);
        UpdateCollectionlabel(Target(ActiveFeed()));
        _festRunning = false;
    }

    // The coins of a meter that has just filled, once (the sponsor's or the sweets'), credited as it fills.
    private static void CreditFullMeter(Feed feed)
    {
        if (BrandingManager.IsBrandingEnabled || feed == Feed.Branding) Branding?.GiveAdReward();
        else if (feed == Feed.Sweets) DataManager.instance?.addToCoins(SweetReward());
    }

    // The end of a full meter's step (its coins were credited as it filled): at the end of the step,
    // or at once when the next item comes before the step has ended.
    private void PayFullMeter(bool interrupted)
    {
        Feed feed = ActiveFeed();
        if (BrandingManager.IsBrandingEnabled)
        {
            PlayerController.instance?.ActivatePlayerBlink();
            _blinkLeft = BlinkSeconds;
        }
        else if (feed == Feed.Pots) { if (!interrupted) fillHolder?.SetActive(false); }
        targetFactor = 0f;
    }

    private void PlaceBar(float v)
    {
        if (festFillBar is null) return;
        heightTarget = (int)(v * (fillMax - fillMin) + fillMin);
        festFillBar.Height = heightTarget;
        int y = (int)(v * (maxHeight - minHeight) + minHeight);
        festFillBar.Transform.LocalPosition = new Vector3(positionTarget.X, y, positionTarget.Z);
    }

    private void UpdateCollectionlabel(int target)
    {
        if (collectionLabel is null) return;
        float shown = targetFactor * target;
        if (shown == _lastLabelValue && target == _lastLabelTarget) return;
        _lastLabelValue = shown;
        _lastLabelTarget = target;
        collectionLabel.Text = shown.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
    }
}
