namespace Brakkon;

/// <summary>
/// Sponsor branding: the campaign record (read once as the run director starts, its switch the remote
/// "Branding"), the lifetime count of branded items (the preference "brandingItemCollected"), the bag
/// of item looks, and the art the scene gives it (item meshes and materials, ad-board pictures). The
/// track, the HUD, the results, the menu and the leaderboard all read the one switch,
/// <see cref="IsBrandingEnabled"/>: the record's flag, which only the remote switch sets.
/// </summary>
public sealed class BrandingManager
{
    public const string CollectedKey = "brandingItemCollected";

    public BrandingConfigData brandingConfig = new();
    /// <summary>The lifetime count as read from the preferences; -1 until first read.</summary>
    [NonSerialized] public int brandingItemCollectionCount = -1;
    [NonSerialized] public ShuffleData brandingObjectData = new();
    /// <summary>Seconds of one step of the HUD's sponsor meter.</summary>
    public float fillDuration = 1f;
    /// <summary>One mesh per item look, by look.</summary>
    public List<Mesh> brandingObjects = new();
    /// <summary>Picture sets of the ad boards: 0 without a campaign, k a campaign's set.</summary>
    public AdBoardTextures[] adBoardTextures = Array.Empty<AdBoardTextures>();
    /// <summary>The item's look 1 and every other look.</summary>
    public Material? chipsMat, saturationMat;
    /// <summary>The HUD's small picture of each look, by look.</summary>
    public List<Texture2D> itemIcons = new();
    public string branding = "";
    public bool brandingvalue;

    // Cosmetic picks (board pictures, item looks) draw from their own sequence, so a campaign's art
    // never moves the track's seeded draws.
    private readonly RandomStream _looks = new(0x5B0A5D);

    public BrandingManager()
    {
        brandingObjectData.draws = _looks;
        RebuildLooks();
    }

    /// <summary>This campaign runs: the record's flag (set from the remote switch).</summary>
    public bool CampaignOn => brandingConfig.data.IsEnabled;

    /// <summary>The one branding switch of the game, as the run director's manager holds it; off with no run director.</summary>
    public static bool IsBrandingEnabled => GameManager.instance?.brandingManager.CampaignOn ?? false;

    /// <summary>The promotion board and its items: on exactly while branding is.</summary>
    public static bool IsPromoEnabled => IsBrandingEnabled;

    public int collectionTarget => brandingConfig.data.CollectionTarget;
    public int rewardAmount => brandingConfig.data.rewardQty;
    public int BrandingID => brandingConfig.data.brandingID;

    /// <summary>Reads the campaign file and the switch, then builds the bag of looks for the target now in force.</summary>
    public void ReadConfig()
    {
        brandingConfig.ReadDataFromPlugin();
        RebuildLooks();
    }

    /// <summary>The bag holds each look 0 .. target − 1 once (at least look 0).</summary>
    public void RebuildLooks()
    {
        brandingObjectData.Initialize(Math.Clamp(collectionTarget, 1, BrandingConfigData.MaxCollectionTarget), 1);
        brandingObjectData.lastIndex = -1;
    }

    /// <summary>Branded items collected, across runs and campaigns; setting it stores it and steps the HUD's meter.</summary>
    public int brandingItemCollected
    {
        get
        {
            if (brandingItemCollectionCount == -1) brandingItemCollectionCount = PlayerPrefs.GetInt(CollectedKey, 0);
            return brandingItemCollectionCount;
        }
        set
        {
            PlayerPrefs.SetInt(CollectedKey, value);
            brandingItemCollectionCount = value;
            TopLeftPanel.instance?.AnimateFillLevel();
        }
    }

    /// <summary>The next look from the bag.</summary>
    public int GetBrandingItemIndex => brandingObjectData.GetNextShuffledValue();

    /// <summary>The mesh of a look; the looks wrap round when the campaign names more looks than there are meshes.</summary>
    public Mesh? GetNextMesh(int look) => brandingObjects.Count == 0 ? null : brandingObjects[((look % brandingObjects.Count) + brandingObjects.Count) % brandingObjects.Count];

    /// <summary>A full sponsor meter pays the campaign's coins into the run (other reward types pay nothing).</summary>
    public void GiveAdReward()
    {
        BrandingSaveData d = (GameManager.instance?.brandingManager ?? this).brandingConfig.data;
        if (d.rewardType != PowerUpDataManager.eRewardType.COINS || d.rewardQty <= 0) return;
        DataManager.instance?.addToCoins(d.rewardQty);
    }

    /// <summary>
    /// A picture for an ad board of a shape: from the campaign's set while branding is on, else from
    /// set 0; a set number outside the sets, or an empty list, gives set 0's picture or none.
    /// </summary>
    public Texture2D? GetCustomAdBoardImage(AdBoardType boardType)
    {
        GameManager? gm = GameManager.instance;
        if (!CampaignOn && gm is not null) gm.CustomAdBoardImage = 0;
        int set = gm?.CustomAdBoardImage ?? 0;
        List<Texture2D>? list = Set(set)?.For(boardType);
        if (list is not { Count: > 0 } && set != 0) list = Set(0)?.For(boardType);
        if (list is not { Count: > 0 }) return null;
        return list[_looks.Range(0, list.Count)];
    }

    private AdBoardTextures? Set(int k) => k >= 0 && k < adBoardTextures.Length ? adBoardTextures[k] : null;
}
