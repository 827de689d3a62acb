namespace Brakkon;

/// <summary>
/// The hero's side of the power-ups: the looks on his body (shield bubble, magnet, coin doubler
/// halo, speed streaks, head-start rockets, jet pack, sleigh, hover board, festival companion),
/// the coin magnet's pull volume, and the three flight modes that lift him to his flying height.
/// Built once per hero from simple parts, all hidden until a power-up asks for them.
/// </summary>
public sealed class HeroPowerUps : Behaviour
{
    /// <summary>Radius of the magnet's pull around the hero (three lanes and a little ahead).</summary>
    public const float MagnetRadius = 6.5f;
    public static readonly Vector3 MagnetCentre = new(0f, 1f, 2.5f);

    [NonSerialized] public PlayerController? player;
    [NonSerialized] public GameObject? shield, coinDoubler, speedTrail, headStart, megaHeadStart, magnetModel, coinMagnetTrigger;
    [NonSerialized] public GameObject? WingsObj, Santa, HoverBoard, flightCompanion, transition;
    [NonSerialized] public GameObject? rocketPlain, rocketTiranga, rocketHoli;
    [NonSerialized] public bool IsHoverboardActive;
    [NonSerialized] public int coinParticlesPlayed;

    private GameObject? _holder;
    private float _transitionLeft;

    /// <summary>The looks of a hero, made on first use.</summary>
    public static HeroPowerUps? For(PlayerController? hero)
    {
        if (hero is null || !hero.IsAlive) return null;
        HeroPowerUps? looks = hero.GameObject.GetComponent<HeroPowerUps>();
        if (looks is not null) return looks;
        looks = hero.GameObject.AddComponent<HeroPowerUps>();
        looks.Build(hero);
        return looks;
    }

    private void Build(PlayerController hero)
    {
        player = hero;
        PickupLayers.Define();
        _holder = Part(GameObject, "PowerUpLooks", Vector3.Zero);
        shield = PowerUpLooks.Shield(_holder);
        coinDoubler = PowerUpLooks.CoinDoubler(_holder);
        speedTrail = PowerUpLooks.SpeedTrail(_holder);
        headStart = PowerUpLooks.HeadStartRocket(_holder, false);
        megaHeadStart = PowerUpLooks.HeadStartRocket(_holder, true);
        magnetModel = PowerUpLooks.Magnet(_holder);
        WingsObj = PowerUpLooks.JetPack(_holder, out rocketPlain, out rocketTiranga, out rocketHoli);
        Santa = PowerUpLooks.Sleigh(_holder);
        HoverBoard = PowerUpLooks.Board(_holder);
        flightCompanion = PowerUpLooks.Companion(_holder);
        transition = PowerUpLooks.Transition(_holder);

        // The pull volume rides on the hero's body: coins it touches are collected.
        coinMagnetTrigger = Part(GameObject, "CoinMagnetTrigger", Vector3.Zero);
        coinMagnetTrigger.Layer = PickupLayers.CoinMagnet;
        var sphere = coinMagnetTrigger.AddComponent<SphereCollider>();
        sphere.Radius = MagnetRadius;
        sphere.Center = MagnetCentre;
        sphere.IsTrigger = true;
        coinMagnetTrigger.AddComponent<CoinMagnetTrigger>();

        for (int i = 0; i < _holder.Transform.ChildCount; i++) _holder.Transform.GetChild(i).GameObject.SetActive(false);
        coinMagnetTrigger.SetActive(false);

        // The hero's own lists name the effects by power-up number, so whoever switches them finds ours.
        List<GameObject> effects = hero.powerUpEffectsList;
        if (effects.Count == 0)
        {
            for (int i = 0; i < (int)PowerUpTypes.None; i++) effects.Add(null!);
            effects[(int)PowerUpTypes.DoubleCoin] = coinDoubler;
            effects[(int)PowerUpTypes.Invincibility] = shield;
            effects[(int)PowerUpTypes.SpeedIncrease] = speedTrail;
            effects[(int)PowerUpTypes.HeadStart] = headStart;
            effects[(int)PowerUpTypes.MegaHeadStart] = megaHeadStart;
        }
        hero.magnetObject ??= magnetModel;
    }

    private static GameObject Part(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = at;
        return g;
    }

    protected override void Update()
    {
        if (_transitionLeft <= 0f || transition is null) return;
        _transitionLeft -= Time.DeltaTime;
        float k = 1f - Math.Clamp(_transitionLeft / 0.4f, 0f, 1f);
        transition.Transform.LocalScale = new Vector3(0.6f + 2.2f * k);
        if (_transitionLeft <= 0f) transition.SetActive(false);
    }

    // ================= power-up looks =================

    private GameObject? EffectOf(PowerUpTypes type) => type switch
    {
        PowerUpTypes.DoubleCoin => coinDoubler,
        PowerUpTypes.Invincibility => shield,
        PowerUpTypes.SpeedIncrease => speedTrail,
        PowerUpTypes.HeadStart => headStart,
        PowerUpTypes.MegaHeadStart => megaHeadStart,
        _ => null,
    };

    /// <summary>Shows or hides the looks of a power-up type on the hero.</summary>
    public void activatePowerUp(PowerUpTypes type, bool activate)
    {
        if (type == PowerUpTypes.CoinMagnet)
        {
            coinMagnetTrigger?.SetActive(activate);
            player?.playerAnimation?.CloseMagnet(activate);
            if (GameManager.instance is { } gm) gm.isCoinMagnetActivated = activate;
        }
        if (type is PowerUpTypes.ScoreBooster or PowerUpTypes.JetPack or PowerUpTypes.Matki or PowerUpTypes.Sleigh or PowerUpTypes.None) return;
        // A special head start wears its own rocket; a timed look would sit on top of it.
        PowerUpManager? pm = PowerUpManager.instance;
        bool special = pm is not null && pm.activeSpecialPowerUp != PowerUpTypes.None;
        if (special && activate && type is not (PowerUpTypes.HeadStart or PowerUpTypes.MegaHeadStart)) return;
        if (type == PowerUpTypes.HoverBoard)
        {
            if (!activate) ActivateHoverBoard(false);
            return;
        }
        GameObject? look = EffectOf(type);
        if (look is null) return;
        if (look.ActiveSelf != activate) look.SetActive(activate);
    }

    /// <summary>The magnet model the hero holds up while the magnet runs.</summary>
    public void ShowMagnet(bool show)
    {
        magnetModel?.SetActive(show);
        if (!show) coinMagnetTrigger?.SetActive(false);
    }

    public void ActivateSpecialPowerUp(SpecialPowerUpTypes type, bool activate, bool showTransition)
    {
        switch (type)
        {
            case SpecialPowerUpTypes.MegaHeadStart:
                if (showTransition) ShowTransition();
                megaHeadStart?.SetActive(activate);
                break;
            case SpecialPowerUpTypes.HeadStart:
                if (showTransition) ShowTransition();
                player?.playerAnimation?.SetBikeMode(activate ? 1 : 0);
                headStart?.SetActive(activate);
                break;
            case SpecialPowerUpTypes.HoverBoard:
                ActivateHoverBoard(activate);
                if (showTransition) ShowTransition();
                break;
        }
    }

    public void ActivateHoverBoard(bool active)
    {
        if (HoverBoard is null) return;
        HoverBoard.SetActive(active);
        IsHoverboardActive = active;
        if (player is not null) player.IsHoverboardActive = active;
        player?.playerAnimation?.EnableHoverBoardMode(active);
    }

    /// <summary>A head start lays the hero's collider along the run, so nothing slips under or over him.</summary>
    public void UpdateColliderWhenPowerupActivated()
    {
        if (player?.capsuleCollider is not { } c) return;
        c.Direction = 2;
        c.Height = 2.5f;
    }

    public void ResetColliderWhenPowerupDeactivated()
    {
        if (player?.capsuleCollider is not { } c) return;
        c.Direction = 1;
        c.Height = PlayerController.COLLIDER_HEIGHT_NORMAL;
        c.Center = PlayerController.COLLIDER_CENETR_NORMAL;
    }

    /// <summary>A short burst around the hero as a vehicle or companion takes him on or lets him go.</summary>
    public void ShowTransition()
    {
        GUIState s = GUIManager.instance?.guiState ?? GUIState.None;
        if (s is not (GUIState.InGame or GUIState.Pause) || transition is null) return;
        transition.SetActive(true);
        transition.Transform.LocalScale = new Vector3(0.6f);
        _transitionLeft = 0.4f;
    }

    public void ActivateBlobShadow(bool active) => player?.playerAnimation?.DisablePlayerShadow(active);

    /// <summary>A coin reached the hero.</summary>
    public void coinCollected() => coinParticlesPlayed++;

    // ================= flight modes =================

    public void ActivatePellinoWings(bool active)
    {
        if (WingsObj is null) return;
        WingsObj.SetActive(active);
        Festival f = GameManager.instance?.activeFestival ?? Festival.None;
        rocketTiranga?.SetActive(f == Festival.IndependenceDay);
        rocketHoli?.SetActive(f == Festival.Holi);
        rocketPlain?.SetActive(f is not (Festival.IndependenceDay or Festival.Holi));
        Fly(active, rig: true, sleigh: false);
    }

    public void ActivateSleigh(bool active)
    {
        if (Santa is null) return;
        Santa.SetActive(active);
        Fly(active, rig: true, sleigh: true);
    }

    public void ActivatePellinoFlightMode(bool active)
    {
        if (!active) Debug.Log("Disabling");
        flightCompanion?.SetActive(active);
        Fly(active, rig: false, sleigh: false);
    }

    private void Fly(bool active, bool rig, bool sleigh)
    {
        PlayerController? p = player;
        GameManager? gm = GameManager.instance;
        if (p is null) return;
        p.ActivateWings = active;
        if (rig && gm is not null) gm.coinMelodyConstant = active;
        p.gravity = active ? 0f : -p.jumpDownwardForce;
        if (active) { p.isJumping = false; p.jumpSpeed = 0f; }
        p.playerAnimation?.run();
        if (sleigh) p.playerAnimation?.Sfly(active); else p.playerAnimation?.fly(active);
        if (active)
        {
            p.playerAnimation?.DisablePlayerShadow(false);
            FlyCoinsManager.instance?.AttachSkyCoinsToPlatform();
            return;
        }
        if (gm is not null && gm.shouldPlayerRun) AudioManager.instance?.playSoundEffect(SoundEffects.Parachute);
        if (!rig || GUIManager.instance?.guiState == GUIState.InGame) AudioManager.instance?.FadeLoopAbleMusic(4.5f);
        if (InfiniteObjectGenerator.instance is { } gen) gen.JetpackFound = false;
        FlyCoinsManager.instance?.ActivateSkyCoins(false);
    }

    /// <summary>Every look off at once (a restart or the menu).</summary>
    public void HideAll()
    {
        if (_holder is not null)
            for (int i = 0; i < _holder.Transform.ChildCount; i++) _holder.Transform.GetChild(i).GameObject.SetActive(false);
        coinMagnetTrigger?.SetActive(false);
        IsHoverboardActive = false;
        if (player is not null) { player.IsHoverboardActive = false; player.ActivateWings = false; player.gravity = -player.jumpDownwardForce; }
        _transitionLeft = 0f;
    }
}

/// <summary>The layer of the magnet's pull volume, and which layers the pickups may touch.</summary>
public static class PickupLayers
{
    public const int CoinMagnet = 17;

    public static void Define()
    {
        if (LayerMask.LayerToName(CoinMagnet).Length == 0) LayerMask.Define(CoinMagnet, "CoinMagnet");
        // The pull volume is for coins only; coins never touch each other.
        for (int l = 0; l < 32; l++) if (l != GameLayers.Coin) Physics.IgnoreLayerCollision(CoinMagnet, l, true);
        Physics.IgnoreLayerCollision(GameLayers.Coin, GameLayers.Coin, true);
    }
}
