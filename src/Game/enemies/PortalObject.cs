namespace Brakkon;

/// <summary>
/// A gate on the track: the entry portal turns the villain into the boss and starts the fight
/// when the hero runs through it; the exit portal ends the fight. The villain runs ahead, so it
/// passes first. Each pass counts once per showing of the portal.
/// </summary>
public class PortalObject : ObstacleObject
{
    public GameObject[] sideObstacles = Array.Empty<GameObject>();
    public StartNodeType portalType;

    [NonSerialized] public bool playerEntered, morgraveEntered;

    /// <summary>The hero went through a portal: true as the boss fight begins, false as it ends (the HUD hides its boss-fight exclusions meanwhile).</summary>
    public static event Action<bool>? onBossFightChanged;

    static PortalObject() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => onBossFightChanged = null;
    private bool _platformGone;

    protected override void OnShown()
    {
        for (int i = 0; i < sideObstacles.Length; i++)
            if (sideObstacles[i] is { } side && side.IsAlive) ActiveRecursively(side.Transform, true);
        playerEntered = morgraveEntered = false;
    }

    /// <summary>Switching the obstacles off leaves a portal the hero has not reached; its platform going takes it along.</summary>
    public override void deactivate()
    {
        if (!playerEntered && !_platformGone) return;
        base.deactivate();
    }

    public override void collidableDeactivation()
    {
        // The platform under it leaves (or the track is cleared): a portal left standing here
        // would stay in use forever, away from its pool.
        _platformGone = true;
        try { base.collidableDeactivation(); }
        finally { _platformGone = false; }
    }

    [KeptByDesign("a portal is crossed by depth in Update, not by its trigger")]
    protected override void OnTriggerEnter(Collider other) { }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.shouldPlayerRun) return;
        if (portalType is not (StartNodeType.PortalEntry or StartNodeType.PortalExit)) return;
        float depth = BossFrame.Depth(getTransform().Position);
        AIBrain? villain = gm.enemy;
        if (!morgraveEntered && villain is not null && villain.IsAlive && BossFrame.Depth(villain.Transform.Position) - depth > 0f)
        {
            morgraveEntered = true;
            if (portalType == StartNodeType.PortalEntry) VillainEnters(villain);
            else VillainLeaves(gm, villain);
        }
        PlayerController? hero = PlayerController.instance;
        if (!playerEntered && hero is not null && BossFrame.Depth(hero.Transform.Position) - depth > 0f)
        {
            if (portalType == StartNodeType.PortalEntry) HeroEnters(gm, hero, villain);
            else HeroLeaves(gm, hero);
        }
    }

    private void HideSides()
    {
        for (int i = 0; i < sideObstacles.Length; i++)
            if (sideObstacles[i] is { } side && side.IsAlive) ActiveRecursively(side.Transform, false);
    }

    private void VillainEnters(AIBrain villain)
    {
        StopPowerUpsForTheFight();
        villain.GoToCenterLane();
        HideSides();
    }

    // No power-up runs into a fight: the end of a shield or a speed boost sends the villain off to
    // the far point, out of the battle for good.
    private static void StopPowerUpsForTheFight()
    {
        GameManager.instance?.AskPowerUpButtons(PowerUpButtons.HoverBoardOff);
        PowerUpManager.instance?.StopPowerUps();
        PowerUpManager.instance?.StopSpecialPowerUps();
    }

    private void VillainLeaves(GameManager gm, AIBrain villain)
    {
        HideSides();
        villain.SetAIAVatar(AIAvatar.Normal);
        gm.coinMelodyConstant = false;
    }

    private void HeroEnters(GameManager gm, PlayerController hero, AIBrain? villain)
    {
        // one taken on the road between the villain's pass and the hero's goes too
        if (PowerUpManager.instance is { activePowerUp: not PowerUpTypes.None } or { activeSpecialPowerUp: not PowerUpTypes.None }) StopPowerUpsForTheFight();
        gm.coinMelodyConstant = true;
        playerEntered = true;
        PlayCounters.Current.FightsEntered++;
        gm.isBossFightActive = true;
        hero.ShowTransition();
        CameraController.instance?.SwitchMagicCamera(true);
        if (AudioManager.instance is { } audio)
        {
            if (DataManager.instance?.getMusicState() ?? true) audio.playBackgroundMusic(true, audio.bossFightBG, 0.3f);
            audio.playSoundEffect(SoundEffects.PortalEntrySfx);
        }
        if (villain is not null && villain.IsAlive)
        {
            villain.BattleModeOn();
            villain.SetAIAVatar(AIAvatar.Special);
        }
        gm.bossFightCount++;
        gm.bossFightEntryDistance = InfiniteObjectGenerator.instance?.CurrentMovingDistance ?? 0f;
        gm.SetJets(false);
        onBossFightChanged?.Invoke(true);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Boss_Fight_Start();
        gm.UpdateBossFightColor();
    }

    private void HeroLeaves(GameManager gm, PlayerController hero)
    {
        playerEntered = true;
        PlayCounters.Current.FightsWon++;
        if (InfiniteObjectGenerator.instance is { } generator) generator.portalOpen = false;
        gm.isBossFightActive = false;
        gm.CurrBossFight++;
        gm.SetJets(true);
        onBossFightChanged?.Invoke(false);
        hero.ShowTransition();
        CameraController.instance?.SwitchMagicCamera(false);
        gm.AskPowerUpButtons(PowerUpButtons.On);
        if (AudioManager.instance is { } audio && (DataManager.instance?.getMusicState() ?? true))
            audio.playBackgroundMusic(true, audio.backgroundMusic_InGame, 0.3f);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Boss_Fight_End(A_BossFightStatus.Success);
    }
}
