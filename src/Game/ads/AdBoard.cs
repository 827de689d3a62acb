namespace Brakkon;

/// <summary>
/// An ad board in the scenery: each time it is shown it waits for the run director's remote
/// variables, then puts up a picture of its shape from the sponsor's set (or the game's own set
/// without a campaign). Until then, or with no picture to give, it keeps what it shows.
/// </summary>
public class AdBoard : Behaviour
{
    public AdBoardType boardType = AdBoardType.Image_2x1;
    /// <summary>The board face's own material (made when the board is created, so boards differ).</summary>
    [NonSerialized] public Material? material;
    // waiting for the run director's variables: checked each frame (a board shown in a run never waits,
    // and a pooled board coming back allocates nothing)
    private bool _waiting;

    protected override void Awake()
    {
        Renderer? face = GameObject.GetComponent<MeshRenderer>();
        if (face is not null) material = face.Material;
    }

    protected override void OnEnable()
    {
        _waiting = true;
        AssignAdBoardImage();
    }

    protected override void Update()
    {
        if (_waiting) AssignAdBoardImage();
    }

    /// <summary>Puts up the picture once the run director has read its variables; until then the board keeps what it shows.</summary>
    public void AssignAdBoardImage()
    {
        if (GameManager.instance is not { GameVariablesInitialized: true }) return;
        _waiting = false;
        PutUpPicture();
    }

    private void PutUpPicture()
    {
        if (material is not null && GameManager.instance?.brandingManager.GetCustomAdBoardImage(boardType) is { } picture)
            material.MainTexture = picture;
    }
}

/// <summary>
/// A screen's campaign banner: shown each time the screen opens while branding is on, or while the
/// festival it belongs to is in force; hidden otherwise.
/// </summary>
public class BannerDisplay : Behaviour
{
    public Festival linkedFestival = Festival.None;
    public GameObject? banner;

    protected override void OnEnable()
    {
        if (banner is null) return;
        GameManager? gm = GameManager.instance;
        bool festival = linkedFestival != Festival.None && gm is not null && gm.activeFestival == linkedFestival;
        banner.SetActive((gm is not null && gm.brandingManager.CampaignOn) || festival);
    }
}
