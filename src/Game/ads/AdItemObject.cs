namespace Brakkon;

/// <summary>
/// The branded collectable, pooled and laid on the festival spot (its kind is the festival items'):
/// with a campaign on it takes the sponsor's look drawn from the bag, otherwise it keeps its own.
/// The hero's touch counts it once into the lifetime count, the run's promotion tally and, every
/// full meter, clears the obstacles just ahead.
/// </summary>
public class AdItemObject : CollidableObject
{
    [NonSerialized] public int playerLayer = -1;
    /// <summary>The look of this copy (0 without a campaign).</summary>
    [NonSerialized] public int AdItemIndex;
    /// <summary>The visible child: its renderer takes the campaign's mesh and material.</summary>
    public GameObject? collectibleObj;
    public List<ParticleSystem> adParticleObjects = new();
    [NonSerialized] public Material? chipsMat, saturationMat;

    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Mesh? _ownMesh;
    private Material? _ownMaterial;
    private Quaternion _ownTurn;

    public override void init()
    {
        base.init();
        objectType = ObjectType.FestivalItem;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        playerLayer = LayerMask.NameToLayer("Player");
    }

    private static BrandingManager? Branding => GameManager.instance?.brandingManager;

    /// <summary>Taken from the pool: its look, its size, the HUD icon and the sparkle a moment later.</summary>
    protected override void OnShown()
    {
        base.OnShown();
        BrandingManager? bm = Branding;
        AdItemIndex = bm?.GetBrandingItemIndex ?? 0;
        Dress(bm);
        if (collectibleObj is not null) collectibleObj.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // the two delayed calls, timed here so a pooled copy coming back allocates nothing
        _spriteIn = SpriteDelay;
        _sparkleIn = SparkleDelay;
    }

    public const float SpriteDelay = 3f, SparkleDelay = 0.1f;
    private float _spriteIn = -1f, _sparkleIn = -1f;

    protected override void Update()
    {
        if (_spriteIn < 0f && _sparkleIn < 0f) return;
        float dt = Time.DeltaTime;
        if (_sparkleIn >= 0f && (_sparkleIn -= dt) < 0f) PlayAdItemVFS();
        if (_spriteIn >= 0f && (_spriteIn -= dt) < 0f) SpriteChange();
    }

    // The campaign's mesh and material on the visible child; without a campaign the authored look stays.
    private void Dress(BrandingManager? bm)
    {
        FindRenderer();
        if (_renderer is null || _filter is null) return;
        Transform face = _renderer.Transform;
        if (_ownMesh is null) { _ownMesh = _filter.SharedMesh; _ownMaterial = _renderer.SharedMaterial; _ownTurn = face.LocalRotation; }
        if (bm is null || !bm.CampaignOn)
        {
            _filter.SharedMesh = _ownMesh;
            _renderer.SharedMaterial = _ownMaterial;
            face.LocalRotation = _ownTurn;
            return;
        }
        // the sponsor's packet stands upright, its label to the hero (the authored coin is turned to face him)
        face.LocalRotation = Quaternion.Identity;
        Material? look = AdItemIndex == 1 ? chipsMat ?? bm.chipsMat : saturationMat ?? bm.saturationMat;
        if (look is not null) _renderer.SharedMaterial = look;
        if (bm.GetNextMesh(AdItemIndex) is { } mesh) _filter.SharedMesh = mesh;
    }

    private void FindRenderer()
    {
        if (_renderer is not null || collectibleObj is null) return;
        _renderer = collectibleObj.GetComponent<MeshRenderer>() ?? collectibleObj.GetComponentInChildren<MeshRenderer>(true);
        _filter = _renderer?.GameObject.GetComponent<MeshFilter>();
    }

    /// <summary>The HUD's sponsor icon shows this item's look.</summary>
    public void SpriteChange()
    {
        List<GameObject>? icons = TopLeftPanel.instance?.adSprite;
        if (icons is null) return;
        for (int i = 0; i < icons.Count; i++) icons[i]?.SetActive(false);
        if (AdItemIndex >= 0 && AdItemIndex < icons.Count) icons[AdItemIndex]?.SetActive(true);
    }

    public void PlayAdItemVFS()
    {
        if (!BrandingManager.IsBrandingEnabled) AdItemIndex = 0;
        if (adParticleObjects.Count == 0 || adParticleObjects[0] is not { } sparkle) return;
        sparkle.GameObject.SetActive(true);
        sparkle.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || !GameObject.ActiveInHierarchy) return;
        // only a running hero takes it (not the menu's, nor one lying after a crash)
        if (GameManager.instance is not { gameActive: true } gm) return;
        collidableDeactivation();
        BrandingManager bm = gm.brandingManager;
        int count = bm.brandingItemCollected + 1;
        bm.brandingItemCollected = count;
        DataManager.instance?.AddPromoItemCollected(1);
        PlayerController.instance?.PlayAdItemCollectedParticle(true, AdItemIndex);
        if (DataManager.instance?.getSFXState() ?? false) AudioManager.instance?.playSoundEffect(SoundEffects.Letters);
        int target = bm.collectionTarget;
        if (target > 0 && count % target == 0) gm.ClearFrontObstacles();
    }
}
