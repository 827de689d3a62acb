namespace Brakkon;

/// <summary>
/// How a track collidable looks, for the drawing side: a shape, its size and a colour (0 to 1 per
/// channel). Colours keep one meaning across the track so a player reads them at speed: red is
/// jumped, yellow is slid under, blue and grey are dodged, orange is jumped or slid.
/// </summary>
public class CollidableLook : Behaviour
{
    public string shape = "Box";
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public Vector3 colour = Vector3.One;
}

/// <summary>
/// The templates of everything laid on the platforms, by local index (the numbers
/// "LevelDesign.txt" and the code use): obstacles, coins and coin groups, the six power-ups, the
/// daily word's letters, collectibles and festival items. Each is a template file under "Track/".
/// </summary>
public static class TrackContentKit
{
    public static readonly string[] Obstacles =
    {
        "01_Barrier", "02_SlideBar", "03_Train", "04_Hurdle", "05_Car", "06_Cones", "07_Pipe", "08_LowGate",
        "09_Truck", "17_Box", "TruckSlantedPlatform", "11_PopOutSign", "PortalEntry", "PortalExit",
    };

    /// <summary>The boss's projectiles, in the pool order the fight draws them by: small red, large red, green, the Holi green.</summary>
    public static readonly string[] SpecialObstacles = { "Projectile_SmallRed", "Projectile_LargeRed", "Projectile_Green", "Projectile_GreenHoli" };

    public static readonly string[] Coins =
    {
        "Coin_Row5", "Coin_Row8", "Coin_Row3", "Coin_LeftToCentre", "Coin_CentreToRight", "Coin_RightToCentre",
        "Coin_CentreToLeft", "Coin_HighRow5", "Coin_LowRow5", "Coin_Zigzag", "CoinGroup_Jump", "CoinGroup_Trampoline",
        "CoinGroup_SkateRamp", "Coin_Row12", "Coin_Single",
    };

    /// <summary>In the order the power-up bag and the power-up types name them.</summary>
    public static readonly string[] PowerUps =
    {
        "PowerUp_CoinMagnet", "PowerUp_DoubleCoin", "PowerUp_SpeedIncrease", "PowerUp_Invincibility", "PowerUp_JetPack", "PowerUp_Sleigh",
    };

    public static readonly string[] Letters = { "21_Letter1", "21_Letter2", "21_Letter3", "21_Letter4", "21_Letter5", "21_Letter6" };

    /// <summary>Revive 0, MysteryBox 1, Cap 2.</summary>
    public static readonly string[] Collectibles = { "Collectible_Revive", "Collectible_MysteryBox", "Collectible_Cap" };

    public static readonly string[] FestivalItems = { "Festival_Matki", "Festival_Modak", "Festival_AdItem" };

    /// <summary>Hook for the drawing side: gives a loaded template its look from its <see cref="CollidableLook"/> parts.</summary>
    public static Action<GameObject>? DressCollidable;

    // the scenes that lay a track install the look each time they are built
    static TrackContentKit() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => DressCollidable = null;

    // Each kind's folder under the resources, its names, and where the manager keeps it; one list, so
    // what the manager is given and what the resources keep are the same templates.
    private static readonly (string Folder, string[] Names, Action<InfiniteObjectManager, InfiniteObject[]> Give)[] Kinds =
    {
        ("Track/Obstacles/", Obstacles, (m, t) => m.obstacles = t),
        ("Track/Coins/", Coins, (m, t) => m.coins = t),
        ("Track/PowerUps/", PowerUps, (m, t) => m.powerUps = t),
        ("Track/Letters/", Letters, (m, t) => m.dailyChallengeLetters = t),
        ("Track/Collectibles/", Collectibles, (m, t) => m.collectibles = t),
        ("Track/FestivalItems/", FestivalItems, (m, t) => m.festivalItems = t),
        ("Track/Projectiles/", SpecialObstacles, (m, t) => m.specialObstacles = t),
    };

    /// <summary>Loads every template and hands them to the manager; a template that fails to load is logged and its kind stops there.</summary>
    public static void Fill(InfiniteObjectManager manager)
    {
        TrackLayers.Define();
        foreach (var kind in Kinds) kind.Give(manager, Load(kind.Folder, kind.Names));
    }

    /// <summary>Every kind's templates, loaded and dressed as <see cref="Fill"/> gives them (the resources keep them for it).</summary>
    public static List<InfiniteObject> LoadAll()
    {
        var all = new List<InfiniteObject>();
        for (int k = 0; k < KindCount; k++) all.AddRange(LoadKind(k));
        return all;
    }

    /// <summary>The kinds of track content, each loaded by <see cref="LoadKind"/>.</summary>
    public static int KindCount => Kinds.Length;

    /// <summary>One kind's templates, loaded and dressed as <see cref="Fill"/> gives them.</summary>
    public static InfiniteObject[] LoadKind(int kind)
    {
        TrackLayers.Define();
        return Load(Kinds[kind].Folder, Kinds[kind].Names);
    }

    private static InfiniteObject[] Load(string folder, string[] names)
    {
        var list = new List<InfiniteObject>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            GameObject? asset = Resources.Load<GameObject>(folder + names[i]);
            InfiniteObject? io = asset?.GetComponent<InfiniteObject>();
            if (io is null)
            {
                // Later templates keep their numbers only if none before them is missing.
                Debug.LogError("Track content: template " + folder + names[i] + " did not load; its kind has " + i + " templates");
                break;
            }
            DressCollidable?.Invoke(asset!);
            list.Add(io);
        }
        return list.ToArray();
    }
}
