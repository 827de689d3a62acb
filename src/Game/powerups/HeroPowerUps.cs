namespace Brakkon;

/// <summary>
/// Dresses a hero for the power-ups: the looks on his body (shield bubble, coin doubler halo,
/// speed streaks, head-start rockets, horseshoe magnet, jet pack, sleigh, hover board, festival
/// companion), the magnet's pull volume and his effects, all hidden, handed to the hero's own
/// fields so his power-up and flight operations switch them. Also shows the looks of the special
/// power-ups (the head-start rockets and the board bought in the special power-up screen).
/// </summary>
public sealed class HeroPowerUps : Behaviour
{
    /// <summary>Radius of the magnet's pull around the hero (three lanes and some way ahead).</summary>
    public const float MagnetRadius = 6.5f;
    public static readonly Vector3 MagnetCentre = new(0f, 1f, 2.5f);

    [NonSerialized] public PlayerController? player;
    [NonSerialized] public GameObject? shield, coinDoubler, speedTrail, headStart, megaHeadStart, magnetModel, pullVolume;
    [NonSerialized] public GameObject? jetPack, sleigh, board, companion;
    [NonSerialized] public ParticleSystem? burst, coinSparkle, magnetSparkle, doublerSparkle, shieldSparkle;

    private GameObject? _holder;

    /// <summary>The hero, dressed on first use.</summary>
    public static HeroPowerUps? For(PlayerController? hero)
    {
        if (hero is null || !hero.IsAlive) return null;
        HeroPowerUps? looks = hero.GameObject.GetComponent<HeroPowerUps>();
        if (looks is not null) return looks;
        looks = hero.GameObject.AddComponent<HeroPowerUps>();
        looks.Dress(hero);
        return looks;
    }

    private void Dress(PlayerController hero)
    {
        player = hero;
        PickupLayers.Define();
        _holder = Node(GameObject, "PowerUpLooks", Vector3.Zero);
        shield = PowerUpLooks.Shield(_holder);
        coinDoubler = PowerUpLooks.CoinDoubler(_holder);
        speedTrail = PowerUpLooks.SpeedTrail(_holder);
        headStart = PowerUpLooks.HeadStartRocket(_holder, false);
        megaHeadStart = PowerUpLooks.HeadStartRocket(_holder, true);
        jetPack = PowerUpLooks.JetPack(_holder, out _, out _, out _);
        sleigh = PowerUpLooks.Sleigh(_holder);
        board = PowerUpLooks.Board(_holder);
        companion = PowerUpLooks.Companion(_holder);
        for (int i = 0; i < _holder.Transform.ChildCount; i++) _holder.Transform.GetChild(i).GameObject.SetActive(false);
        PlayerFollowers.Dress(jetPack, companion);

        // The pull volume rides on the hero's body with the magnet he holds up: coins it touches are collected.
        pullVolume = Node(GameObject, "CoinMagnetTrigger", Vector3.Zero);
        pullVolume.Layer = PickupLayers.CoinMagnet;
        var sphere = pullVolume.AddComponent<SphereCollider>();
        sphere.Radius = MagnetRadius;
        sphere.Center = MagnetCentre;
        sphere.IsTrigger = true;
        pullVolume.AddComponent<CoinMagnetTrigger>();
        magnetModel = PowerUpLooks.Magnet(pullVolume);
        pullVolume.SetActive(false);

        burst = Effects.Burst(GameObject, "TransitionBurst", new Color(1f, 0.95f, 0.7f, 1f), 40, 0.45f, 6f);
        coinSparkle = Effects.Burst(GameObject, "CoinSparkle", new Color(1f, 0.85f, 0.2f, 1f), 6, 0.3f, 2.5f);
        magnetSparkle = Effects.Burst(GameObject, "CoinSparkleMagnet", new Color(1f, 0.45f, 0.4f, 1f), 6, 0.3f, 2.5f);
        doublerSparkle = Effects.Stream(GameObject, "DoublerSparkle", new Color(1f, 0.85f, 0.2f, 1f), new Vector3(0f, 2.2f, 0f));
        shieldSparkle = Effects.Stream(GameObject, "ShieldSparkle", new Color(0.6f, 0.95f, 1f, 1f), new Vector3(0f, 1f, 0f));

        // The hero's own fields: his power-up and flight operations switch these.
        List<GameObject> effects = hero.powerUpEffectsList;
        while (effects.Count < (int)PowerUpTypes.None) effects.Add(null!);
        SetIfEmpty(effects, PowerUpTypes.DoubleCoin, coinDoubler);
        SetIfEmpty(effects, PowerUpTypes.Invincibility, shield);
        SetIfEmpty(effects, PowerUpTypes.SpeedIncrease, speedTrail);
        SetIfEmpty(effects, PowerUpTypes.HeadStart, headStart);
        SetIfEmpty(effects, PowerUpTypes.MegaHeadStart, megaHeadStart);
        hero.coinMagnetTrigger ??= pullVolume;
        hero.MagnetGo ??= magnetModel;
        hero.WingsObj ??= jetPack;
        hero.Santa ??= sleigh;
        hero.HoverBoard ??= board;
        hero.pellinoFlightObject ??= companion;
        hero.internalMeshObject ??= hero.Transform.Find("Rig")?.GameObject;
        hero.doubleCoinParticleSystem ??= doublerSparkle;
        hero.invinciblityParticleSystem ??= shieldSparkle;
        hero.coinCollectionParticleSystem ??= coinSparkle;
        hero.coinCollecctionParticleSystemMagnet ??= magnetSparkle;
        if (hero.particleSystemsForVFX.Count == 0)
        {
            // Entry 4 is the transition burst; the others are the hero's running effects.
            hero.particleSystemsForVFX.Add(doublerSparkle);
            hero.particleSystemsForVFX.Add(shieldSparkle);
            hero.particleSystemsForVFX.Add(coinSparkle);
            hero.particleSystemsForVFX.Add(magnetSparkle);
            hero.particleSystemsForVFX.Add(burst);
        }
    }

    private static void SetIfEmpty(List<GameObject> list, PowerUpTypes type, GameObject look)
    {
        if (list[(int)type] is null) list[(int)type] = look;
    }

    private static GameObject Node(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = at;
        return g;
    }

    /// <summary>The looks of a special power-up: a head start's rocket or the board, with the transition burst.</summary>
    public void ActivateSpecialPowerUp(SpecialPowerUpTypes type, bool activate, bool showTransition)
    {
        PlayerController? p = player;
        switch (type)
        {
            case SpecialPowerUpTypes.MegaHeadStart:
                if (showTransition) p?.ShowTransition();
                p?.internalMeshObject?.SetActive(!activate);
                megaHeadStart?.SetActive(activate);
                break;
            case SpecialPowerUpTypes.HeadStart:
                if (showTransition) p?.ShowTransition();
                p?.playerAnimation?.SetBikeMode(activate ? 1 : 0);
                headStart?.SetActive(activate);
                break;
            case SpecialPowerUpTypes.HoverBoard:
                p?.ActivateHoverBoard(activate);
                if (showTransition) p?.ShowTransition();
                break;
        }
    }

    /// <summary>Every look off at once (a restart or the menu).</summary>
    public void HideAll()
    {
        if (_holder is not null)
            for (int i = 0; i < _holder.Transform.ChildCount; i++) _holder.Transform.GetChild(i).GameObject.SetActive(false);
        pullVolume?.SetActive(false);
        player?.internalMeshObject?.SetActive(true);
    }
}

/// <summary>The hero's particle effects: short bursts and gentle streams.</summary>
internal static class Effects
{
    public static ParticleSystem Burst(GameObject parent, string name, Color colour, int count, float life, float speed)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.05f;
        ps.EmissionRate = count / 0.05f;
        ps.MaxParticles = count * 2;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = 0.22f;
        ps.EndSize = 0.04f;
        ps.StartColor = colour;
        ps.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        ps.SpreadAngle = 180f;
        ps.Additive = true;
        ps.Stop();
        return ps;
    }

    public static ParticleSystem Stream(GameObject parent, string name, Color colour, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.EmissionRate = 14f;
        ps.MaxParticles = 40;
        ps.StartLifetime = 0.7f;
        ps.StartSpeed = 0.8f;
        ps.StartSize = 0.14f;
        ps.EndSize = 0.02f;
        ps.ShapeRadius = 0.6f;
        ps.StartColor = colour;
        ps.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        ps.SpreadAngle = 60f;
        ps.Additive = true;
        ps.Stop();
        return ps;
    }
}

/// <summary>The layer of the magnet's pull volume, and which layers the pick-ups may touch.</summary>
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
