using System.Collections;

namespace Brakkon;

/// <summary>
/// Runs the power-ups of a run: at most one timed power-up (coin doubler, magnet, shield, speed
/// boost, head starts, revive protection, jet pack, hover board, festival flight, sleigh) and at
/// most one special power-up (a hover board or head start from the special power-up screen). Each
/// starts with its duration, shows its timer, plays its sound, switches the hero's looks, ends
/// after its time with a short blinking phase, and freezes its time while the run is paused.
/// </summary>
public sealed class PowerUpManager : Behaviour
{
    public static PowerUpManager? instance;

    /// <summary>The running timed power-up.</summary>
    public PowerUpTypes activePowerUp = PowerUpTypes.None;
    /// <summary>The running special power-up, as the timed type it stands for (HoverBoard, HeadStart, MegaHeadStart or None).</summary>
    public PowerUpTypes activeSpecialPowerUp = PowerUpTypes.None;
    [NonSerialized] public CoroutineData activePowerUpData = new();
    [NonSerialized] public CoroutineData activeSpecialPowerUpData = new();

    public float headStartDuration = 5f;
    public float megaHeadStartDuration = 10f;
    public float revivePowerUpDuration = 2.1f;
    /// <summary>Seconds before a special head start ends at which the obstacles come back.</summary>
    public float respawnOriginalOffset = 1.8f;
    public float rocketBlinkWaitTime = 0.2f;
    /// <summary>Seconds the hero blinks (and cannot be hurt) at the end of a power-up.</summary>
    public int Blink_Time = 1;
    /// <summary>Seconds a flight takes to come down after its time is up.</summary>
    public float landingTime = 2.5f;
    /// <summary>The hover board's length when it is picked up as a timed power-up.</summary>
    public float hoverBoardDuration = 12f;
    /// <summary>Seconds of a mega coin.</summary>
    public float megaCoinDuration = 1f;

    /// <summary>The timed power-up's task is running (false while a pause holds it).</summary>
    [NonSerialized] public bool m_pauseCheck;
    /// <summary>The coin magnet is on.</summary>
    public bool Magnet;
    [NonSerialized] public int activePowerUpData_distance;
    [NonSerialized] public float startDistance;
    [NonSerialized] public int selection, currentLevel;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public DataManager? dataManager;

    /// <summary>The upgrade table the durations come from.</summary>
    [NonSerialized] public UpgradeData upgradeData = UpgradeData.instance;
    /// <summary>The festival flight's settings (the festival configuration fills them in).</summary>
    [NonSerialized] public MatkiPowerUpData matkiPowerUpData = new();

    // ----- what the HUD shows (the HUD reads these; nothing here draws) -----
    /// <summary>The timer of the running power-up is shown.</summary>
    [NonSerialized] public bool ispowerupActive;
    /// <summary>Icon name of the shown timer ("shop_shield", ...), empty when none.</summary>
    [NonSerialized] public string timerIconName = "";
    /// <summary>Full length of the shown timer in seconds.</summary>
    [NonSerialized] public float timerDuration;
    /// <summary>The right-hand power-up buttons may be offered.</summary>
    [NonSerialized] public bool rightPanelEnabled = true;
    /// <summary>The festival bar is shown (the festival flight runs).</summary>
    [NonSerialized] public bool festivalBarShown;
    /// <summary>Raised when a timer is shown: icon name and length.</summary>
    public event Action<string, float>? onPowerUpTimerShown;
    /// <summary>A hover-board ride began: the HUD's board meter starts again from a full board.</summary>
    public event Action? onHoverBoardStarted;

    // ----- counts for the run report (since start-up) -----
    /// <summary>Power-up pick-ups taken (doubler, magnet, shield, speed boost, jet pack, sleigh).</summary>
    [NonSerialized] public int powerUpsCollected;
    [NonSerialized] public int tokensCollected;
    [NonSerialized] public int mysteryBoxesCollected;

    private bool _subscribed;
    private PlayerController? _dressed;
    private bool _specialRunning;
    private Coroutine? _afterBlink;

    protected override void Awake()
    {
        instance = this;
        // The missions read the same upgrade levels the durations use (0 magnet, 1 doubler, 2 shield, 3 speed).
        MissionManager.UpgradeLevelReader = static entry => UpgradeData.instance.At(entry)?.getUpgradelevel() ?? -1;
        if (GameObject.GetComponent<FlyCoinsManager>() is null) GameObject.AddComponent<FlyCoinsManager>();
        // the power-up tasks' routines made while loading
        _ = Runs;
        _ = OverActions;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && gameManager is not null && gameManager.IsAlive) gameManager.onPauseGame -= gamePaused;
        _subscribed = false;
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // A hero is dressed for the power-ups as soon as he is made (on the menu), not at his first pick-up.
        PlayerController? hero = PlayerController.instance;
        if (ReferenceEquals(hero, _dressed) || hero is null) return;
        HeroPowerUps.For(hero);
        _dressed = hero;
    }

    /// <summary>References and the pause subscription, taken at the first activation.</summary>
    private void EnsureReferences()
    {
        gameManager ??= GameManager.instance;
        dataManager ??= DataManager.instance;
        if (!_subscribed && gameManager is not null)
        {
            gameManager.onPauseGame += gamePaused;
            _subscribed = true;
            if (InfiniteObjectGenerator.instance is { } gen) respawnOriginalOffset = MathF.Sqrt(gen.sqrHorizon) / 100f - 0.1f;
        }
    }

    private static PlayerController? Player => PlayerController.instance;
    /// <summary>The hero, dressed for the power-ups on first use.</summary>
    private static PlayerController? Hero
    {
        get
        {
            PlayerController? p = PlayerController.instance;
            HeroPowerUps.For(p);
            return p;
        }
    }

    private static HeroPowerUps? Looks => HeroPowerUps.For(PlayerController.instance);

    // ================= queries =================

    public bool isPowerUpActive(PowerUpTypes t) => t != PowerUpTypes.None && (activePowerUp == t || activeSpecialPowerUp == t);
    public PowerUpTypes getActivePowerUp() => activePowerUp;
    public SpecialPowerUpTypes getActiveSpecialPowerUp() => activeSpecialPowerUp.AsSpecial();

    /// <summary>Seconds the running timed power-up has left (0 when none); frozen while paused.</summary>
    public float GetRemainingTime()
    {
        if (activePowerUp == PowerUpTypes.None) return 0f;
        CoroutineData d = activeSpecialPowerUp != PowerUpTypes.None && !IsFlight(activePowerUp) ? activeSpecialPowerUpData : activePowerUpData;
        float left = m_pauseCheck ? d.duration - (Time.GameTime - d.startTime) : d.duration;
        return left > 0f ? left : 0f;
    }

    private static bool IsFlight(PowerUpTypes t) => t is PowerUpTypes.JetPack or PowerUpTypes.Sleigh or PowerUpTypes.Matki;

    /// <summary>The duration of an upgrade table item at its current level (0 magnet, 1 doubler, 2 shield, 3 speed, 4 jet pack).</summary>
    public float UpgradeDuration(int position)
    {
        float d = upgradeData.DurationAt(position);
        if (d > 0f) return d;
        Debug.LogError("PowerUpManager: the upgrade table has no duration at position " + position + "; the power-up lasts 10 s");
        return 10f;
    }

    /// <summary>How long a timed power-up of this type runs when started with no special power-up running.</summary>
    public float DurationOf(PowerUpTypes type) => type switch
    {
        PowerUpTypes.DoubleCoin => UpgradeDuration(UpgradeData.CoinDoubler),
        PowerUpTypes.CoinMagnet => UpgradeDuration(UpgradeData.Magnet),
        PowerUpTypes.Invincibility => UpgradeDuration(UpgradeData.Shield),
        PowerUpTypes.SpeedIncrease => UpgradeDuration(UpgradeData.SpeedBoost),
        PowerUpTypes.HeadStart => headStartDuration,
        PowerUpTypes.MegaHeadStart => megaHeadStartDuration,
        PowerUpTypes.Revive => revivePowerUpDuration,
        PowerUpTypes.MegaCoin => megaCoinDuration,
        PowerUpTypes.JetPack or PowerUpTypes.Sleigh => UpgradeDuration(UpgradeData.JetPack),
        PowerUpTypes.HoverBoard => hoverBoardDuration,
        PowerUpTypes.Matki => matkiPowerUpData.flyDuration,
        _ => DataManager.instance?.getPowerUpLength(type) ?? 17f,
    };

    // ================= starting a timed power-up =================

    /// <summary>A timed head start: the distance it is worth and where it began; the hero lies flat along the run.</summary>
    public void activatePowerUpHeadStart(PowerUpTypes type, int distance)
    {
        EnsureReferences();
        activePowerUp = type;
        activePowerUpData_distance = distance;
        startDistance = Player?.totalMoveDistance ?? 0f;
        Hero?.UpdateColliderWhenPowerupActivated();
    }

    /// <summary>Starts a timed power-up (the run director has ended the running one first).</summary>
    public void activatePowerUp(PowerUpTypes type)
    {
        if (type == PowerUpTypes.None) return;
        EnsureReferences();
        activePowerUp = type;
        m_pauseCheck = true;
        // the death took the buttons away; the revive's protection holds them back, and its end gives them again
        if (type == PowerUpTypes.Revive && !(gameManager?.isBossFightActive ?? false)) rightPanelEnabled = false;
        PlayerController? hero = Hero;
        if (activeSpecialPowerUp == PowerUpTypes.None)
        {
            activePowerUpData.duration = DurationOf(type);
            switch (type)
            {
                case PowerUpTypes.DoubleCoin: ShowTimer("shop_double coin"); Sfx(SoundEffects.DoubleNan); break;
                case PowerUpTypes.CoinMagnet:
                    ShowTimer("shop_coinmagnet");
                    Sfx(SoundEffects.NanMagnet);
                    Magnet = true;
                    hero?.magnetObject?.SetActive(true);
                    Player?.playerAnimation?.MRun(true);
                    break;
                case PowerUpTypes.Invincibility: ShowTimer("shop_shield"); Sfx(SoundEffects.Shield); break;
                case PowerUpTypes.SpeedIncrease: ShowTimer("shop_speedboost"); Sfx(SoundEffects.SpeedBoost); break;
                case PowerUpTypes.HeadStart: ShowTimer("shop_headstart"); Sfx(SoundEffects.SpeedBoost); break;
                case PowerUpTypes.MegaHeadStart: ShowTimer("shop_megaheadstart"); Sfx(SoundEffects.SpeedBoost); break;
                case PowerUpTypes.Revive: Sfx(SoundEffects.ReviveUsed); break;
                case PowerUpTypes.MegaCoin: Sfx(SoundEffects.NanMagnet); break;
                case PowerUpTypes.JetPack:
                    ShowTimer("Shop_Jepack");
                    Sfx(SoundEffects.NanMagnet);
                    hero?.ActivatePellinoWings(true);
                    FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
                    FlightSetUp();
                    FestivalFlightMusic();
                    break;
                case PowerUpTypes.Sleigh:
                    ShowTimer("Sledge");
                    Sfx(SoundEffects.NanMagnet);
                    hero?.ActivateSleigh(true);
                    FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
                    FlightSetUp();
                    FestivalFlightMusic();
                    break;
                case PowerUpTypes.HoverBoard:
                    ShowTimer("Hoverboard");
                    hero?.ActivateHoverBoard(true);
                    break;
                case PowerUpTypes.Matki:
                    Sfx(SoundEffects.NanMagnet);
                    FestivalFlightSetUp(hero);
                    break;
                default: ShowTimer("shop_headstart"); break;
            }
        }
        else
        {
            // During a special power-up the timed one lasts as long as the special one; only flights keep their own time.
            activePowerUpData.duration = activeSpecialPowerUpData.duration;
            switch (type)
            {
                case PowerUpTypes.DoubleCoin: Sfx(SoundEffects.DoubleNan); break;
                case PowerUpTypes.Invincibility: Sfx(SoundEffects.Shield); break;
                case PowerUpTypes.SpeedIncrease:
                case PowerUpTypes.HeadStart:
                case PowerUpTypes.MegaHeadStart: Sfx(SoundEffects.SpeedBoost); break;
                case PowerUpTypes.Revive: activePowerUpData.duration = revivePowerUpDuration; Sfx(SoundEffects.ReviveUsed); break;
                case PowerUpTypes.CoinMagnet: Sfx(SoundEffects.NanMagnet); break;
                case PowerUpTypes.JetPack:
                    activePowerUpData.duration = UpgradeDuration(UpgradeData.JetPack);
                    hero?.ActivatePellinoWings(true);
                    FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
                    FlightSetUp();
                    ShowTimer("Shop_Jepack");
                    Sfx(SoundEffects.NanMagnet);
                    break;
                case PowerUpTypes.Sleigh:
                    activePowerUpData.duration = UpgradeDuration(UpgradeData.JetPack);
                    hero?.ActivateSleigh(true);
                    FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
                    FlightSetUp();
                    ShowTimer("Shop_Jepack");
                    Sfx(SoundEffects.NanMagnet);
                    break;
                case PowerUpTypes.Matki:
                    activePowerUpData.duration = matkiPowerUpData.flyDuration;
                    FestivalFlightSetUp(hero);
                    Sfx(SoundEffects.NanMagnet);
                    break;
            }
        }
        StopCoroutine("runPowerUp");
        StartRunPowerUp();
    }

    private void ShowTimer(string icon)
    {
        timerIconName = icon;
        timerDuration = activePowerUpData.duration;
        ispowerupActive = true;
        rightPanelEnabled = false;
        onPowerUpTimerShown?.Invoke(icon, activePowerUpData.duration);
    }

    private static void Sfx(SoundEffects s) => AudioManager.instance?.playSoundEffect(s);

    private void FlightSetUp()
    {
        if (gameManager is not null) gameManager.portalCoinEntry = true;
        if (Player is { } p) { p.isJumping = false; p.isSliding = false; }
    }

    private void FestivalFlightMusic()
    {
        if (gameManager?.activeFestival is not (Festival.IndependenceDay or Festival.RepublicDay)) return;
        PlayFlightMusic();
    }

    private static void PlayFlightMusic()
    {
        if (!(DataManager.instance?.getMusicState() ?? true)) return;
        if (AudioManager.instance is { } a) a.playBackgroundMusic(true, a.pellinoFlightMode, 0.3f);
    }

    private void FestivalFlightSetUp(PlayerController? hero)
    {
        hero?.ShowTransition();
        hero?.internalMeshObject?.SetActive(false);
        hero?.ActivatePellinoFlightMode(true);
        FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
        if (Player is { } p) { p.isJumping = false; p.isSliding = false; }
        festivalBarShown = true;
        PlayFlightMusic();
    }

    // ================= the timed task =================

    // The timed task "runPowerUp" (a flight's sequence within it): one kept routine run again at each
    // pick-up, so a power-up allocates nothing.
    private RoutineRuns<RunPowerUp>? _runs;
    private RoutineRuns<RunPowerUp> Runs => _runs ??= new RoutineRuns<RunPowerUp>(this, () => new RunPowerUp(this));

    private void StartRunPowerUp() => Runs.Start("runPowerUp");

    private sealed class RunPowerUp(PowerUpManager m) : StepRoutine
    {
        private const int Protected = 1, Ends = 2, HoverEnds = 3, Flight = 10, Landing = 11, Landed = 12, FlightEnds = 13;
        // the flight's kind, as it was when the flight began
        private PowerUpTypes _flight;

        protected override int Step(int step)
        {
            switch (step)
            {
                case 0:
                    if (m.activeSpecialPowerUp != PowerUpTypes.None)
                    {
                        // Only flights keep their own time during a special power-up; the rest end with it.
                        switch (m.activePowerUp)
                        {
                            case PowerUpTypes.JetPack:
                            case PowerUpTypes.Sleigh:
                                m.m_pauseCheck = true;
                                m.activePowerUpData.startTime = Time.GameTime;
                                return BeginFlight();
                            case PowerUpTypes.Matki:
                                return BeginFlight();
                        }
                        return End;
                    }
                    m.m_pauseCheck = true;
                    m.activePowerUpData.startTime = Time.GameTime;
                    float duration = m.activePowerUpData.duration;
                    switch (m.activePowerUp)
                    {
                        case PowerUpTypes.Invincibility:
                        case PowerUpTypes.SpeedIncrease:
                        case PowerUpTypes.HeadStart:
                        case PowerUpTypes.MegaHeadStart:
                        case PowerUpTypes.Revive:
                            WaitSeconds(duration - m.Blink_Time + 0.1f);
                            return Protected;
                        case PowerUpTypes.JetPack:
                        case PowerUpTypes.Sleigh:
                        case PowerUpTypes.Matki:
                            return BeginFlight();
                        case PowerUpTypes.HoverBoard:
                            WaitSeconds(duration);
                            return HoverEnds;
                        default:
                            WaitSeconds(duration);
                            return Ends;
                    }
                case Protected:
                    if (Player is { blinkPlayer: false } p) p.ActivatePlayerBlink();
                    WaitSeconds(m.Blink_Time);
                    return Ends;
                case Ends:
                    m.deactivatePowerUp();
                    return End;
                case HoverEnds:
                    Hero?.ActivateHoverBoard(false);
                    m.deactivatePowerUp();
                    return End;
                case Landing:
                    return Land();
                case Landed:
                    if (Player is { blinkPlayer: false } blinking) blinking.ActivatePlayerBlink();
                    m.ispowerupActive = false;
                    WaitSeconds(m.Blink_Time);
                    return FlightEnds;
                case FlightEnds:
                    if (QualityLevel.GlobalMaximumShaderLOD > 300) Hero?.ActivateBlobShadow(true);
                    m.rightPanelEnabled = true;
                    m.deactivatePowerUp();
                    return End;
                default:
                    return End;
            }
        }

        /// <summary>A flight: its time, then the obstacles ahead go, the rig comes off, the hero lands and blinks.</summary>
        private int BeginFlight()
        {
            _flight = m.activePowerUp;
            WaitSeconds(m.activePowerUpData.duration);
            return Landing;
        }

        private int Land()
        {
            // the platforms he lands on are cleared of what could hit him
            if (m.gameManager is not null) m.gameManager.ClearFrontObstacles();
            PlayerController? hero = Hero;
            switch (_flight)
            {
                case PowerUpTypes.JetPack: hero?.ActivatePellinoWings(false); break;
                case PowerUpTypes.Sleigh: hero?.ActivateSleigh(false); break;
                default:
                    hero?.ShowTransition();
                    hero?.EnableDisablePlayer(true);
                    m.festivalBarShown = false;
                    hero?.ActivatePellinoFlightMode(false);
                    break;
            }
            FlyCoinsManager.instance?.ActivateSkyCoins(false);
            if (_flight != PowerUpTypes.Matki && m.gameManager is not null) m.gameManager.portalCoinEntry = false;
            WaitSeconds(m.landingTime);
            return Landed;
        }
    }

    // ================= ending =================

    public void deactivatePowerUp()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        PowerUpTypes type = activePowerUp;
        EnsureReferences();
        PlayerController? player = Player;
        if (type is PowerUpTypes.Invincibility or PowerUpTypes.SpeedIncrease or PowerUpTypes.HeadStart or PowerUpTypes.MegaHeadStart)
        {
            AIBrain.instance?.RunFar();
            if (_afterBlink is not null) StopCoroutine(_afterBlink);
            _afterBlink = OverActions.Start();
            Hero?.ResetColliderWhenPowerupDeactivated();
        }
        else player?.DeActivatePlayerBlink(true);
        if (type == PowerUpTypes.CoinMagnet) MagnetOff();
        if (type is PowerUpTypes.Revive or PowerUpTypes.DoubleCoin && !(gameManager?.isBossFightActive ?? false)) rightPanelEnabled = true;
        // a flight ended before its landing (the revive after a crash in the air): it comes down now,
        // or the hero would stay up with nothing left to bring him down
        if (IsFlight(type) && Hero is { ActivateWings: true } flyer) EndFlight(type, flyer);
        ClearTimedPowerUp(type);
    }

    /// <summary>A flight stopped before its landing: the rig comes off and the sky coins go with it.</summary>
    private void EndFlight(PowerUpTypes type, PlayerController? hero)
    {
        if (type == PowerUpTypes.JetPack) hero?.ActivatePellinoWings(false);
        else if (type == PowerUpTypes.Sleigh) hero?.ActivateSleigh(false);
        else if (type == PowerUpTypes.Matki) { hero?.ActivatePellinoFlightMode(false); hero?.EnableDisablePlayer(true); festivalBarShown = false; }
        FlyCoinsManager.instance?.ActivateSkyCoins(false);
        if (gameManager is not null) gameManager.portalCoinEntry = false;
    }

    /// <summary>The timed slot's end, however it came: no timer, no task, the run told.</summary>
    private void ClearTimedPowerUp(PowerUpTypes type)
    {
        ispowerupActive = false;
        timerIconName = "";
        StopCoroutine("runPowerUp");
        activePowerUp = PowerUpTypes.None;
        activePowerUpData.duration = 0f;
        m_pauseCheck = false;
        // the rocket's hum a resume started in the flight goes with the flight (nothing else stops it)
        if (type is PowerUpTypes.JetPack or PowerUpTypes.Sleigh) AudioManager.instance?.playloopableSoundEffects(false, SoundEffects.Rocket_Expulsion);
        if (gameManager is not null) gameManager.activatePowerUp(type, false);
        else Hero?.activatePowerUp(type, false);
    }

    private void MagnetOff()
    {
        if (gameManager is not null) gameManager.isCoinMagnetActivated = false;
        Magnet = false;
        Hero?.magnetObject?.SetActive(false);
        Player?.playerAnimation?.MRun(false);
        gameManager?.movingPigeon?.SetActive(false);
        rightPanelEnabled = true;
    }

    /// <summary>After a protecting power-up the hero blinks, and so cannot be hurt, a little longer.</summary>
    private RoutineRuns<PowerupOverAction>? _overActions;
    private RoutineRuns<PowerupOverAction> OverActions => _overActions ??= new RoutineRuns<PowerupOverAction>(this, () => new PowerupOverAction(this));

    private sealed class PowerupOverAction(PowerUpManager m) : StepRoutine
    {
        protected override int Step(int step)
        {
            if (step == 0)
            {
                Player?.ActivatePlayerBlink();
                m.rightPanelEnabled = true;
                WaitSeconds(m.Blink_Time);
                return 1;
            }
            Player?.DeActivatePlayerBlink(true);
            m._afterBlink = null;
            return End;
        }
    }

    public void deactivatePowerUpHeadStart() => deactivatePowerUp();

    /// <summary>Ends the timed power-up at once, without its blinking phase (a boss fight begins, a restart).</summary>
    public void StopPowerUps()
    {
        rightPanelEnabled = false;
        if (activePowerUp == PowerUpTypes.None) return;
        PowerUpTypes type = activePowerUp;
        EnsureReferences();
        PlayerController? hero = Hero;
        if (type is PowerUpTypes.Invincibility or PowerUpTypes.SpeedIncrease or PowerUpTypes.HeadStart or PowerUpTypes.MegaHeadStart)
            hero?.ResetColliderWhenPowerupDeactivated();
        Player?.DeActivatePlayerBlink(true);
        if (type == PowerUpTypes.CoinMagnet) MagnetOff();
        // A flight stopped at once still has to come down and take its sky coins with it.
        if (IsFlight(type)) EndFlight(type, hero);
        else if (type == PowerUpTypes.HoverBoard) hero?.ActivateHoverBoard(false);
        ClearTimedPowerUp(type);
    }

    public void StopSpecialPowerUps()
    {
        EnsureReferences();
        Player?.DeActivatePlayerBlink(true);
        ispowerupActive = false;
        StopCoroutine("RunSpecialPowerUp");
        _specialRunning = false;
        SpecialPowerUpTypes special = activeSpecialPowerUp.AsSpecial();
        if (special != SpecialPowerUpTypes.None) Looks?.ActivateSpecialPowerUp(special, false, false);
        PowerUpTypes timed = activePowerUp;
        activeSpecialPowerUp = PowerUpTypes.None;
        activePowerUp = PowerUpTypes.None;
        activePowerUpData.duration = 0f;
        activeSpecialPowerUpData.duration = 0f;
        if (timed != PowerUpTypes.None)
        {
            if (timed == PowerUpTypes.CoinMagnet) MagnetOff();
            if (gameManager is not null) gameManager.activatePowerUp(timed, false); else Hero?.activatePowerUp(timed, false);
        }
        if (special is SpecialPowerUpTypes.HeadStart or SpecialPowerUpTypes.MegaHeadStart) InfiniteObjectGenerator.instance?.EnableAllObstacles(true);
    }

    // ================= special power-ups =================

    public void ActivateSpecialPowerUp(SpecialPowerUpTypes type)
    {
        if (type == SpecialPowerUpTypes.None) return;
        EnsureReferences();
        SpecialPowerUps? item = SpecialPowerUpManager.Selected(type, out int index);
        if (item is null)
        {
            Debug.LogError("PowerUpManager: no " + type + " to start (the special power-up list is empty)");
            return;
        }
        activeSpecialPowerUp = type.AsPowerUp();
        m_pauseCheck = true;
        selection = index;
        currentLevel = item.currentLevel;
        float duration = item.DurationNow();
        if (!(duration > 0f))
        {
            Debug.LogError("PowerUpManager: " + type + " '" + item.name + "' has no duration at level " + item.currentLevel + "; it lasts 5 s");
            duration = 5f;
        }
        activeSpecialPowerUpData.duration = duration;
        PlayerController? hero = Hero;
        switch (type)
        {
            case SpecialPowerUpTypes.HeadStart:
            case SpecialPowerUpTypes.MegaHeadStart:
                timerIconName = type == SpecialPowerUpTypes.HeadStart ? "Headstart" : "Megaheadstart";
                timerDuration = duration;
                ispowerupActive = true;
                onPowerUpTimerShown?.Invoke(timerIconName, duration);
                Sfx(SoundEffects.SpeedBoost);
                activePowerUp = type.AsPowerUp();
                Looks?.ActivateSpecialPowerUp(type, true, true);
                hero?.activatePowerUp(activePowerUp, true);
                InfiniteObjectGenerator.instance?.EnableAllObstacles(false);
                rightPanelEnabled = false;
                Sfx(SoundEffects.SpeedBoost);
                StopCoroutine("RunSpecialPowerUp");
                StartCoroutine("RunSpecialPowerUp");
                break;
            case SpecialPowerUpTypes.HoverBoard:
                hero?.ActivateHoverBoard(true);
                // The board's own timer runs on the HUD's meter, which ends the ride; here the board keeps its time for the HUD to read.
                activeSpecialPowerUpData.startTime = Time.GameTime;
                onHoverBoardStarted?.Invoke();
                if (item.linkedPowerUp != PowerUpTypes.None)
                {
                    hero?.activatePowerUp(item.linkedPowerUp, true);
                    activePowerUp = item.linkedPowerUp;
                }
                rightPanelEnabled = false;
                Sfx(SoundEffects.NanMagnet);
                break;
        }
    }

    private IEnumerator RunSpecialPowerUp()
    {
        _specialRunning = true;
        m_pauseCheck = true;
        activeSpecialPowerUpData.startTime = Time.GameTime;
        PowerUpTypes type = activeSpecialPowerUp;
        if (type is PowerUpTypes.HeadStart or PowerUpTypes.MegaHeadStart)
        {
            float timer = 0f;
            float duration = activeSpecialPowerUpData.duration;
            // Counted in unpaused frames only: a pause holds the head start without stopping the task.
            while (timer < duration - respawnOriginalOffset)
            {
                if (!(gameManager?._gamePaused ?? false)) timer += Time.DeltaTime;
                yield return null;
            }
            InfiniteObjectGenerator.instance?.EnableAllObstacles(true);
            while (timer < duration)
            {
                if (!(gameManager?._gamePaused ?? false)) timer += Time.DeltaTime;
                yield return null;
            }
        }
        _specialRunning = false;
        DeactivateSpecialPowerUp();
    }

    public void DeactivateSpecialPowerUp()
    {
        if (activeSpecialPowerUp == PowerUpTypes.None) return;
        EnsureReferences();
        SpecialPowerUpTypes special = activeSpecialPowerUp.AsSpecial();
        if (special == SpecialPowerUpTypes.HoverBoard)
        {
            if (_afterBlink is not null) StopCoroutine(_afterBlink);
            _afterBlink = OverActions.Start();
        }
        PlayerController? hero = Hero;
        hero?.ResetColliderWhenPowerupDeactivated();
        rightPanelEnabled = true;
        ispowerupActive = false;
        timerIconName = "";
        if (_specialRunning) { StopCoroutine("RunSpecialPowerUp"); _specialRunning = false; }
        Looks?.ActivateSpecialPowerUp(special, false, true);
        PowerUpTypes timed = activePowerUp;
        // A flight picked up during the special power-up keeps its own time and ends by itself.
        bool flight = IsFlight(timed);
        if (!flight)
        {
            StopCoroutine("runPowerUp");
            if (timed == PowerUpTypes.CoinMagnet) MagnetOff();
            if (timed != PowerUpTypes.None)
            {
                if (gameManager is not null) gameManager.activatePowerUp(timed, false); else hero?.activatePowerUp(timed, false);
            }
            activePowerUp = PowerUpTypes.None;
            activePowerUpData.duration = 0f;
        }
        activeSpecialPowerUp = PowerUpTypes.None;
        activeSpecialPowerUpData.duration = 0f;
        InfiniteObjectGenerator.instance?.EnableAllObstacles(true);
    }

    // ================= pause and reset =================

    public void gamePaused(bool paused)
    {
        if (activePowerUp == PowerUpTypes.None) return;
        if (paused)
        {
            if (!m_pauseCheck) return;
            StopCoroutine("runPowerUp");
            activePowerUpData.calcuateNewDuration();
            m_pauseCheck = false;
        }
        else if (!m_pauseCheck)
        {
            StartRunPowerUp();
        }
    }

    public void reset()
    {
        if (activePowerUp != PowerUpTypes.None) { StopCoroutine("runPowerUp"); StopPowerUps(); }
        if (activeSpecialPowerUp != PowerUpTypes.None) { StopCoroutine("RunSpecialPowerUp"); StopSpecialPowerUps(); }
        if (_afterBlink is not null) { StopCoroutine(_afterBlink); _afterBlink = null; }
        activePowerUp = PowerUpTypes.None;
        activeSpecialPowerUp = PowerUpTypes.None;
        Magnet = false;
        m_pauseCheck = false;
        ispowerupActive = false;
        festivalBarShown = false;
        timerIconName = "";
        rightPanelEnabled = true;
        FlyCoinsManager.instance?.ActivateSkyCoins(false);
        // the HUD's start-up offer window of the run left: counted on, it would close the next run's
        (gameManager ?? GameManager.instance)?.AskPowerUpButtons(PowerUpButtons.StartUpOffersEnd);
    }
}
