using System.Collections;

namespace Brakkon;

/// <summary>
/// The run director: lays the menu backdrop, starts a run from Play (through the pre-run
/// narrative) or at once from Restart, returns to the menu, and owns the run's state flags that
/// the hero, the track, the enemies and the screens read.
/// </summary>
public partial class GameManager : Behaviour
{
    static GameManager() => ProcessState.Register(ResetProcessState);

    // the statics of every part of the run director, as a fresh launch finds them
    private static void ResetProcessState()
    {
        instance = null;
        m_freepowerupCount = 0;
        freePowerUpPick = 0;
        isDailyChallengeOn = false;
    }

    public delegate void PauseHandler(bool paused);
    public delegate void PlayerSpawnHandler();

    public static GameManager? instance;
    public static bool isDailyChallengeOn;
    public static int m_freepowerupCount;
    /// <summary>The free power-up picked on its offer (the popup's m_PowerUp), until its reward starts it: 1 shield, 2 speed, 3 magnet, 0 none.</summary>
    public static int freePowerUpPick;

    // ----- run state -----
    [NonSerialized] public bool shouldPlayerRun, gamePaused, _gamePaused, isgamepaused;
    [NonSerialized] private bool _gameActive, _reviveActive;
    /// <summary>The run is going on (the pause button follows it).</summary>
    public bool gameActive { get => _gameActive; set { if (_gameActive == value) return; _gameActive = value; RunControlsChanged(); } }
    /// <summary>The revive offer is open (the pause button follows it).</summary>
    public bool isReviveActive { get => _reviveActive; set { if (_reviveActive == value) return; _reviveActive = value; RunControlsChanged(); } }
    [NonSerialized] public bool isBossFightActive, showTutorial, bDisableControlsAfterCollision, isCoinMagnetActivated;
    [NonSerialized] public bool goBackinTutorial, enableAllPowerUps, portalCoinEntry;
    public bool godMode;
    public bool EnableChaseObject = true;
    public bool runInBackground;
    public bool coinMelodyConstant;

    // ----- references -----
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public GUIManager? guiManager;
    [NonSerialized] public DataManager? dataManager;
    [NonSerialized] public AudioManager? audioManager;
    [NonSerialized] public PowerUpManager? powerUpManager;
    [NonSerialized] public InputController? inputController;
    [NonSerialized] public CameraController? cameraController;
    [NonSerialized] public CoinGUICollection? coinGUICollection;
    [NonSerialized] public CharacterManager? characterManager;
    [NonSerialized] public PlayerController? playerController;
    [NonSerialized] public ChaseController? chaseController;
    public AIBrain? enemy;
    public GameObject? countdown1, countdown2, countdown3, postPauseBlocker, flyingJets, movingPigeon;
    [NonSerialized] public GameObject? WeaponObject;

    /// <summary>Makes the character of a type and costume (the character templates).</summary>
    public Func<CharacterType, int, GameObject>? characterTemplates;
    /// <summary>Makes the chaser (the template the player-data store names), or none.</summary>
    public Func<GameObject?>? chaseObjectPrefab;

    [NonSerialized] public int activeCharacter = -1;
    [NonSerialized] public GameObject? character;
    [NonSerialized] public Coroutine? GoAheadCoroutine;
    [NonSerialized] public int GameLevel = -1;
    [NonSerialized] public int FreePowerUpFrequency = 3;
    [NonSerialized] public int ReviveUsedCount, CurrBossFight;
    [NonSerialized] public int RunStart, RunEnd, curMissionStart;
    [NonSerialized] public bool showHoliPackAfterRun, showCharacterOfferAfterRun;
    [NonSerialized] public DateTime coinPitchEnd;
    [NonSerialized] public float coinBuffer;
    [NonSerialized] public int coinCollectedSfxIndex;
    [NonSerialized] public int score, playerIndex;
    [NonSerialized] public bool bBotPanelAnimationIsOn;
    [NonSerialized] public int Revive_Used;
    /// <summary>The stored high score when the run started; the run's score is compared with it.</summary>
    [NonSerialized] public int highScoreAtRunStart;

    /// <summary>Sponsor branding: the campaign, its count and its art (laid with the scene).</summary>
    public BrandingManager brandingManager = new();
    public Festival activeFestival = Festival.None;
    [NonSerialized] public BackendConfig backendConfig = new();

    public event PauseHandler? onPauseGame;
    public event PlayerSpawnHandler? onPlayerSpawn;

    private bool _activated;
    private bool _startupRunning, _startupTimed;

    // ================= creation =================

    protected override void Awake()
    {
        instance = this;
        characterManager = GameObject.GetComponent<CharacterManager>() ?? CharacterManager.instance;
        // the menu's interstitial, asked as the scene comes up (the rule itself asks only when ads are shown)
        KTAdSupportManager.InterstitialRule(KTAdSupportManager.MAIN_MENU);
        LoadQalitySettings();
        LogOutMinor();
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.RunInBackground = false;
        UpdateFont();
        backendConfig = BackendConfig.ReadDataFromPlugin();
        ReadFestivalsConfig();
        SetJets(true);
        ReadGameVariables();
        ReadBrandingConfig();
        StartDailyWord();
        ReadReviveSettings();
        // what the analytics events say about the run
        AnalyticsGameState.Character = static () =>
        {
            CharacterManager? cm = instance?.characterManager ?? CharacterManager.instance;
            CharacterType t = cm?.CurrentSelChar ?? CharacterType.POLICE;
            return ((int)t, t.ToString(), cm?.GetCurrentCostume(t) ?? 0);
        };
        AnalyticsGameState.RunDistance = static () => InfiniteObjectGenerator.instance?.CurrentMovingDistance ?? 0f;
        AnalyticsGameState.RevivesUsed = static () => instance?.ReviveUsedCount ?? 0;
        WireBossFightAnalytics();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; StopOffers(); }

    /// <summary>The main scene's quality level by the device's memory.</summary>
    public void LoadQalitySettings() => MemoryQuality.Apply(Brakkon.Platform.AndroidDevice.Facts.TotalMemoryMB);

    /// <summary>A minor is never left logged in to the social service: logged out, the stored id and name cleared.</summary>
    private static void LogOutMinor()
    {
        if (!AgeGateManager.IsMinor || !FacebookSDKManager.isValidLogin) return;
        FacebookSDKManager.Logout();
        m_userID = "";
        m_username = "";
    }

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        infiniteObjectGenerator = InfiniteObjectGenerator.instance;
        guiManager = GUIManager.instance ??= new GUIManager();
        dataManager = DataManager.instance;
        audioManager = AudioManager.instance;
        powerUpManager = PowerUpManager.instance;
        ApplyFestivalFlight();
        inputController = InputController.instance;
        cameraController = CameraController.instance;
        coinGUICollection = CoinGUICollection.instance;
        characterManager ??= CharacterManager.instance;
        enemy ??= AIBrain.instance;
        InitializeBossFightData();
        Application.RunInBackground = runInBackground;
        activeCharacter = -1;
        SpawnCharacter();
        spawnChaseObject();
        enemy?.ResetAI();
        GameLevel = PlayerPrefs.GetInt("GameLevel", 1);
        showTutorial = dataManager?.getTutorialState() ?? false;
        movingPigeon?.SetActive(false);
        StartOffers();
    }

    // ================= characters =================

    public void SpawnCharacter()
    {
        CharacterType selected = characterManager?.CurrentSelChar ?? CharacterType.POLICE;
        if ((int)selected == activeCharacter && character is not null && character.IsAlive) return;
        if (character is not null) DestroyImmediate(character);
        activeCharacter = (int)selected;
        int costume = characterManager?.GetCurrentCostume(selected) ?? 0;
        character = characterTemplates?.Invoke(selected, costume);
        if (character is null) { Debug.LogError("GameManager: no character template for " + selected); return; }
        character.Transform.Position = new Vector3(0f, -0.88f, 10.5f);
        character.GetComponent<PlayerMaterialSwaper>()?.SwapMaterial();
        isCoinMagnetActivated = false;
        playerController = PlayerController.instance;
        if (playerController is null) return;
        playerController.magnetObject?.SetActive(false);
        playerController.init();
        playerController.RegisterPauseEvent();
        playerController.EnableDisablePlayer(false);
        playerController.Enabled = true;
        onPlayerSpawn?.Invoke();
    }

    public void UpdateActiveCharacter() => SpawnCharacter();

    public void spawnChaseObject()
    {
        GameObject? chaser = chaseObjectPrefab?.Invoke();
        if (chaser is null) return;
        chaseController = chaser.GetComponent<ChaseController>();
        if (!EnableChaseObject)
            for (int i = 0; i < chaser.Transform.ChildCount; i++) chaser.Transform.GetChild(i).GameObject.SetActive(false);
    }

    public void showStore(bool show)
    {
        if (!show) SpawnCharacter();
        character?.SetActive(!show);
    }

    // ================= backdrop, play, start =================

    public void startGame(bool fromRestart)
    {
        dataManager?.ReAssignTotalCoins();
        playerController?.DeActivatePlayerBlink(false);
        bDisableControlsAfterCollision = false;
        _gamePaused = false;
        // the number of daily-word letters picked up so far
        RunStart = dataManager?.GetActiveDailyChallengePickedUpWord().Length ?? 0;
        InfiniteObjectManager? objects = InfiniteObjectManager.instance;
        if (fromRestart)
        {
            objects?.ResetRoadCurve();
            cameraController?.SetCamPositionForPeep();
            infiniteObjectGenerator?.startGame();
            playerController?.reset();
            playerController?.startGame();
            enemy?.ResetAI();
            cameraController?.startGame(true);
            Go(true);
        }
        else
        {
            isCoinMagnetActivated = false;
            if (powerUpManager is not null) powerUpManager.Magnet = false;
            playerController?.magnetObject?.SetActive(false);
            StartCoroutine(StartStartupAnimation());
            shouldPlayerRun = false;
            objects?.ResetRoadCurve();
            infiniteObjectGenerator?.startGame();
            playerController?.reset();
            playerController?.startGame();
            playerController?.SetStartUpPositionAndRotation();
            chaseController?.startGame();
            enemy?.ResetAI();
        }
        SetJets(true);
        ReviveUsedCount = 0;
        CurrBossFight = 0;
        isgamepaused = false;
    }

    private IEnumerator StartStartupAnimation()
    {
        _startupRunning = true;
        _startupTimed = false;
        NarrativeManager.instance?.InitializeNarrative();
        yield return null;
        _startupTimed = true;
        yield return new WaitForSeconds(0.3f);
        postPauseBlocker?.SetActive(false);
        onScreenAsked?.Invoke(RunScreen.Menu);
        _startupRunning = _startupTimed = false;
    }

    /// <summary>
    /// The menu backdrop's start-up task waits on its timer: the main menu shows after that game
    /// time, however long the frames meanwhile take (the frames before it are counted instead).
    /// </summary>
    public bool MenuOpensOnItsTimer => _startupRunning && _startupTimed;

    /// <summary>The menu backdrop's start-up task has finished and the main menu is up.</summary>
    public bool MenuReady => !_startupRunning && guiManager is { GameStarted: false, MainMenuShown: true } gui && gui.Shows(RunScreen.Menu);

    /// <summary>The menu's opening is over: the main menu is up, or the mission screen a due level-up opened in its place.</summary>
    public bool MenuOpened => MenuReady || (!_startupRunning && guiManager is { GameStarted: false } g && g.Shows(RunScreen.MissionComplete));

    public void PlayGame()
    {
        dataManager?.SetCoinsOnPause(0);
        if (dataManager is not null) dataManager.levelCoins = 0;
        onPlay?.Invoke();
        gamePaused = false;
        isgamepaused = false;
        Go(false);
        TotalGamesPlayed++;
        showHoliPackAfterRun = showCharacterOfferAfterRun = true;
        playerController?.ResetFly();
        enemy?.SetAIAVatar(AIAvatar.Normal);
        SendRunStartEvents();
    }

    /// <summary>The run-start analytics of Play and Restart; the run number grows before the facade's event.</summary>
    private void SendRunStartEvents()
    {
        string level = ((dataManager?.GetProgressionLevel() ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Start", level, param6: TotalGamesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Play");
        if (dataManager is not null) dataManager.RunNumber++;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Run_Start();
    }

    public void Go(bool fromRestart)
    {
        chaseController?.startGame();
        if (fromRestart) { StartGamePlay(true); return; }
        if (audioManager?.backgroundAudio is { } music) music.Volume = 0.3f;
        if (NarrativeManager.instance is { } n && n.IsAlive) n.PlayNarrativeExit();
        else StartGamePlay(false);
    }

    public void StartGamePlay(bool fromRestart)
    {
        if (GoAheadCoroutine is not null) StopCoroutine(GoAheadCoroutine);
        NarrativeManager.instance?.RestoreStageView();
        // the lifetime count of completed missions as the run starts: the results take the difference
        curMissionStart = dataManager?.GetTotalMissionsCompleted() ?? 0;
        runBanked = false;
        ResetPauseSnapshot();
        highScoreAtRunStart = dataManager?.getHighScore() ?? 0;
        // the next bot is chosen afresh by each run
        score = 0;
        playerIndex = -1;
        bBotPanelAnimationIsOn = false;
        nextBot.ResetPlace();
        GoAheadCoroutine = StartCoroutine(GoAhead(fromRestart));
    }

    private IEnumerator GoAhead(bool fromRestart)
    {
        if (infiniteObjectGenerator is { } gen) { gen.CurrentMovingDistance = 0; gen.PrevPosition = gen.prevposmilestone = gen.prevDistance = 0; }
        bool musicOn = dataManager?.getMusicState() ?? true;
        if (!fromRestart)
        {
            audioManager?.playBackgroundMusic(false, audioManager.backgroundMusic_Menu, 0.3f);
            character?.SetActive(true);
            playerController?.Run();
            if (chaseController is not null)
            {
                chaseController.Transform.LocalScale = Vector3.One;
                chaseController.Transform.LocalPosition = new Vector3(1f, 1f, -10f);
                chaseController.ApplyRunAnimation();
            }
            shouldPlayerRun = true;
            gameActive = true;
            if (musicOn) audioManager?.playBackgroundMusic(true, audioManager.backgroundMusic_InGame, 0.3f);
            yield return new WaitForSeconds(0.75f);
        }
        else if (musicOn) audioManager?.playBackgroundMusic(true, audioManager.backgroundMusic_InGame, 0.3f);

        onScreenAsked?.Invoke(RunScreen.Run);
        cameraController?.startGame(fromRestart);
        if (fromRestart)
        {
            cameraController?.startGame(true);
            enemy?.StartRun();
            playerController?.Run();
            if (chaseController is not null)
            {
                chaseController.Transform.LocalScale = Vector3.One;
                chaseController.Transform.LocalPosition = new Vector3(1f, 1f, -10f);
                chaseController.Transform.Rotation = Quaternion.Identity;
                chaseController.ApplyRunAnimation();
            }
            shouldPlayerRun = true;
            gameActive = true;
        }
        inputController?.startGame();
        // a run paused before its screen came up (the window left in its first moment) stays paused
        // on the pause screen: no swipe steers the hero there, and the resume gives the hand back
        if (_gamePaused)
        {
            if (inputController is not null) inputController.Enabled = false;
            onPauseScreenAsked?.Invoke(true);
        }
        countdown1?.SetActive(false); countdown2?.SetActive(false); countdown3?.SetActive(false);

        while (showTutorial) yield return null;
        yield return new WaitForSeconds(1.5f);
        while (gamePaused) yield return null;
        if (!gamePaused && !isReviveActive && guiManager is { } gui && gui.Shows(RunScreen.Run))
        {
            if (FreePowerUpDue()) OfferFreePowerUp();
            else onStartupPowerUpsAsked?.Invoke();
        }
        GoAheadCoroutine = null;
    }

    /// <summary>
    /// The free power-up for a video is offered when a video is ready, the network is there, a
    /// free power-up is left today and the offers of this launch fall on the frequency: the count
    /// taken as the remainder of a whole-number division (0 gives the count itself, -1 nothing).
    /// </summary>
    public bool FreePowerUpDue()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable || !KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.BOOST)) return false;
        int remainder = FreePowerUpFrequency == 0 ? m_freepowerupCount : m_freepowerupCount % FreePowerUpFrequency;
        return remainder == 0 && Boost_count >= 1;
    }

    private void OfferFreePowerUp()
    {
        m_freepowerupCount++;
        pauseGame(true, false, false);
        // no screens to answer the offer: the run goes on as if it were declined
        if (onFreePowerUpOffered is null) { pauseGame(false, false, false); return; }
        onFreePowerUpOffered.Invoke();
    }

    // ================= restart and home =================

    public void restartGame(bool start)
    {
        if (infiniteObjectGenerator is { } gen) { gen.CurrentMovingDistance = 0; gen.PrevPosition = gen.prevposmilestone = gen.prevDistance = 0; }
        // a run left in a fight (or in a flight) must not hold the next run's coin melody on its top note
        isBossFightActive = coinMelodyConstant = false;
        StopRunTasks();
        if (gamePaused) EndPausedRun();
        isgamepaused = false;
        coinGUICollection?.gameOver();
        dataManager?.reset();
        infiniteObjectGenerator?.reset();
        powerUpManager?.reset();
        playerController?.reset();
        cameraController?.reset();
        enemy?.ResetAI();
        audioManager?.ResetTriggerZone();
        infiniteObjectGenerator?.readyFromReset();
        chaseController?.reset();
        playerController?.EnableDisablePlayer(start);
        showTutorial = dataManager?.getTutorialState() ?? false;
        if (infiniteObjectGenerator is { } g)
        {
            if (g.IsStarted)
            {
                if (showTutorial) g.showStartupObjects(true);
                else if (!g.showStartupObjects(false)) { g.spawnObjectRun(false); g.showLaidTrack(); }
            }
        }
        playerController?.startGame();
        chaseController?.Snooze();
        startGame(start);
        if (infiniteObjectGenerator is { IsStarted: true } g2) g2.spawnObjectRun(true);
    }

    /// <summary>The Restart button: the run's tokens go, the run starts again without the narrative.</summary>
    public void OnRestartButton()
    {
        restartGame(true);
        playerController?.ResetFly();
        TotalGamesPlayed++;
        enemy?.SetAIAVatar(AIAvatar.Normal);
        bossFightCount = 0;
        Revive_Used = 0;
        SendRunStartEvents();
    }

    public void backToMainMenu(bool restart)
    {
        if (cameraController is not null) cameraController.gameActive = false;
        StopRunTasks();
        if (gamePaused) EndPausedRun();
        if (!AgeGateManager.IsMinor)
        {
            bool online = Application.InternetReachability != NetworkReachability.NotReachable;
            if (!showTutorial)
            {
                onMissionNoticeDismissed?.Invoke();
                Invoke("ShowFBloginPopUpOnMenu", 0.5f);
            }
            if (online && !showTutorial && FBLoingLaunchSession != 0 && LaunchCountSessions % FBLoingLaunchSession == 0) Invoke("ShowFackLoginGift", 0.5f);
        }
        if (restart) restartGame(false);
        else StartCoroutine(StartGame());
        gameActive = false;
        NarrativeManager? n = NarrativeManager.instance;
        if (n is not null) { n.GameObject.SetActive(true); n.InitializeNarrative(); }
        playerController?.RemoveCoinsFromPellino();
    }

    /// <summary>The login gift on the first return to the menu of a first launch, online, before any social login (the screens know the first launch).</summary>
    public void ShowFBloginPopUpOnMenu()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable || FirstFbLoginDone) return;
        onLoginGiftDue?.Invoke();
    }

    private IEnumerator StartGame()
    {
        yield return null;
        restartGame(false);
    }

    // ================= per frame =================

    // each physics step: the free-skin trials end on the server clock and their looks go back
    protected override void FixedUpdate() => FreeSkinViaAdManager.Existing?.Update();

    protected override void Update()
    {
        CheckFocus();
        UpdateReviveCountdown();
        UpdateBotData();
    }

    private void UpdateBotData()
    {
        if (showTutorial || FacebookSDKManager.isValidLogin)
        {
            if (NoLoginFriendsObject is { ActiveSelf: true } panel) panel.SetActive(false);
            return;
        }
        if (!gameActive || dataManager is null) return;
        int s = dataManager.getScore(false);
        nextBot.Step(s);
        // The stored high score is banked at the run's end; during the run only the flag moves,
        // so the end still sees the run beat the score it started with.
        if (s > highScoreAtRunStart) dataManager.isHighScore = true;
    }

    protected override void LateUpdate()
    {
        BossFightLadderManager.Current?.UpdateStatus();
        // Coin melody: the pitch falls back after every frame; the gap since the last coin grows,
        // unless the last coin is stamped ahead of the clock (whole times are compared).
        if (audioManager is not null) audioManager.pitchCoin = 1f;
        if ((coinPitchEnd - Clock.UtcNow).TotalSeconds > 1.0) return;
        coinBuffer += Time.DeltaTime;
    }

    public void SetJets(bool Enable)
    {
        flyingJets?.SetActive(false);
        if (Enable && activeFestival is Festival.IndependenceDay or Festival.RepublicDay) flyingJets?.SetActive(true);
    }

    public bool isGameActive() => gameActive;
    public void SetGameActive(bool active) => gameActive = active;

    public int GetGameLevel()
    {
        if (GameLevel == -1) GameLevel = PlayerPrefs.GetInt("GameLevel", 1);
        return GameLevel;
    }

    public void IncrementGameLevel()
    {
        GameLevel = GetGameLevel() + 1;
        PlayerPrefs.SetInt("GameLevel", GameLevel);
        PlayerPrefs.SaveThisFrame();
    }

    public void toggleTutorial(bool flag) => PlayerPrefs.SetInt("isTutorialPending", flag ? 1 : 0);
    public void showSettings() => onScreenAsked?.Invoke(RunScreen.Settings);

    public void PlayPanjaFightSequence()
    {
        cameraController?.PlayPanjaZoom();
        if (playerController is not null) playerController.slowDownWorld = true;
        playerController?.playerAnimation?.TriggerPanjaAttackSequence();
        infiniteObjectGenerator?.EnableAllObstacles(true);
        BossDifficultyManager.Instance.bossval++;
        BossFightLadderManager.Instance.IncrementBossFight();
        infiniteObjectGenerator?.SpawnPortalExit();
    }
}
