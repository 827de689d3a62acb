using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The leaderboard screen of the main menu: four tabs (Friends, Global, Weekly or Daily, Promo),
/// each a scrolling grid of rows made from one row template. The rows come from the leaderboard
/// client's lists, and on the Friends tab of a minor or of a player without a Facebook login from
/// the bot board.
/// </summary>
public sealed class LeaderBoardPanel : ShownPanel
{
    public static LeaderBoardPanel? instance;

    public GameObject? friendList_Grid, globalList_Grid, weeklyList_Grid, promoList_Grid;
    public GameObject? friendsDrag, globalDrag, weeklyDrag, promoDrag;
    public GameObject? friendsLeaderboard, globalLeaderboard, weeklyLeaderboard, promoLeaderboard;
    public PanelButton? friendsTab_Tex, globalTab_Tex, weeklyTab_Tex, promoTab_Tex;
    public UILabel? friendsTab_Label, globalTab_Label, weeklyTab_Label, promoTab_Label;
    public GameObject? tabGrid, loadingPanel;
    public Color ActiveLabelColor = PanelKit.Night, InActiveLabelColor = PanelKit.Cream;
    public string selectedTabSpriteName = "Button_Blue", normalTabSpriteName = "Button_Green";
    public GameObject? profileObject;
    public float offset = 120f;
    public const string BannerPlacement = "Banner_Leaderboard";

    private SpinIcon? _spinner;

    protected override string ScreenName => "The leaderboard screen";

    protected override void Awake() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static LeaderBoardManager? Manager => LeaderBoardManager.instance;

    /// <summary>Invite friends (with a Facebook login).</summary>
    [NonSerialized] public PanelButton? inviteButton;

    private static bool LoggedIn => FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin;

    private static bool Daily => (GameManager.instance?.DailyLeaderBoard ?? 0) != 0;

    protected override void Shown()
    {
        PanelReport.Count("Leaderboard");
        UiAds.Banner(true, BannerPlacement, UiAds.BANNER_BOTTOM);
        // the screen manager shows every descendant; the template is only copied
        profileObject?.SetActive(false);
        LeaderBoardManager? m = Manager;
        if (m is not null)
        {
            m.leaderBoardPanel = this;
            m.GlobalListFetched = false;
        }
        bool minor = AgeGateManager.IsMinor;
        if (minor)
        {
            GameManager.m_userID = "Me";
            UpdateLeaderBoard(LeaderBoardType.Friends);
        }
        else ShowLoading(true, animated: true);
        if (m is not null && (minor || LoggedIn))
            // the friends board follows the score owed: a service that did not take it is said, not an
            // empty tab (a minor's tab holds the bots already)
            StartCoroutine(m.SetFacebookData(() => { if (IsActiveAndEnabled) StartCoroutine(m.GetFacebookFriendsData()); }, minor ? null : FetchFailed));
        else if (!minor)
        {
            ClearGrid(friendList_Grid);
            NoLoginLeaderboardManager.Instance.NoLoginFriends(friendList_Grid, profileObject);
        }
        ShowFacebookLeaderboard();
        QuitGamePopUp.Banner(true, BannerPlacement);
        promoTab_Tex?.GameObject.SetActive(BrandingManager.IsPromoEnabled && !minor);
        globalTab_Tex?.GameObject.SetActive(!minor);
        weeklyTab_Tex?.GameObject.SetActive(!minor);
        LayoutTabs();
        ShowInvite();
        PlayerPrefs.SetInt("LB_NOTIFICATION", 1);
        MainMenuPanel.instance?.objLBNotification?.SetActive(false);
    }

    // a login asked from this screen (its Global, Weekly or Promo tab) comes back while it is on show
    protected override void Update()
    {
        if (inviteButton is { } b && b.GameObject.ActiveSelf != InviteAllowed) ShowInvite();
    }

    // friends to invite: only with a Facebook login, never for a minor
    private static bool InviteAllowed => LoggedIn && !AgeGateManager.IsMinor;

    private void ShowInvite()
    {
        inviteButton?.GameObject.SetActive(InviteAllowed);
    }

    protected override void OnDisable()
    {
        UiAds.Banner(false, BannerPlacement);
        Manager?.ResetFetching();
        ClearGrid(friendList_Grid);
        ClearGrid(globalList_Grid);
        ClearGrid(weeklyList_Grid);
        ClearGrid(promoList_Grid);
        QuitGamePopUp.Banner(false, BannerPlacement);
    }

    // ----- tabs -----

    public void FacebookLeaderboardTab()
    {
        ShowLoading(true, animated: true);
        ShowFacebookLeaderboard();
    }

    public void GlobalLeaderboardTab() => OtherTab(ShowGlobalLeaderboard);
    public void WeeklyLeaderboardTab() => OtherTab(ShowWeeklyLeaderboard);
    public void PromoLeaderboardTab() => OtherTab(ShowPromoLeaderboard);

    private void OtherTab(Action show)
    {
        if (LoggedIn)
        {
            ShowLoading(true, animated: false);
            if (Manager is { GlobalListFetched: true })
            {
                ShowLoading(false, animated: false);
                show();
                return;
            }
            show();
            if (Manager is { } m) StartCoroutine(m.GetFacebookData(true));
            return;
        }
        if (PanelKit.Online) GUIManager.OpenFacebookPopup();
        else FullyUpgradePopUp.Show("No_Network_Connection");
    }

    public void ShowFacebookLeaderboard()
    {
        TabLook(LeaderBoardType.Friends);
        if (weeklyTab_Label is not null) PanelKit.SetText(weeklyTab_Label, Daily ? "Daily" : "Weekly");
        ShowLoading(false, animated: false);
    }

    public void ShowGlobalLeaderboard() => TabLook(LeaderBoardType.Global);

    public void ShowWeeklyLeaderboard()
    {
        TabLook(LeaderBoardType.Weekly);
        if (_spinner is not null) _spinner.Enabled = false;
    }

    public void ShowPromoLeaderboard() => TabLook(LeaderBoardType.Promo);

    /// <summary>The chosen tab's button blue and its label in the active colour; only its list shows.</summary>
    private void TabLook(LeaderBoardType type)
    {
        Look(friendsTab_Tex, friendsTab_Label, type == LeaderBoardType.Friends);
        Look(globalTab_Tex, globalTab_Label, type == LeaderBoardType.Global);
        Look(weeklyTab_Tex, weeklyTab_Label, type is LeaderBoardType.Weekly or LeaderBoardType.Daily);
        Look(promoTab_Tex, promoTab_Label, type == LeaderBoardType.Promo);
        friendsDrag?.SetActive(type == LeaderBoardType.Friends);
        friendsLeaderboard?.SetActive(type == LeaderBoardType.Friends);
        globalDrag?.SetActive(type == LeaderBoardType.Global);
        globalLeaderboard?.SetActive(type == LeaderBoardType.Global);
        weeklyDrag?.SetActive(type is LeaderBoardType.Weekly or LeaderBoardType.Daily);
        weeklyLeaderboard?.SetActive(type is LeaderBoardType.Weekly or LeaderBoardType.Daily);
        promoDrag?.SetActive(type == LeaderBoardType.Promo);
        promoLeaderboard?.SetActive(type == LeaderBoardType.Promo);
        if (type == LeaderBoardType.Friends && _spinner is not null) _spinner.Enabled = false;
    }

    private void Look(PanelButton? tab, UILabel? label, bool selected)
    {
        if (tab?.background is { } bg)
        {
            // the atlas names its button sprites in lower case
            bg.SpriteName = (selected ? selectedTabSpriteName : normalTabSpriteName).ToLowerInvariant();
            bg.Flip = UIFlip.Nothing;
            tab.normalSprite = bg.SpriteName;
            if (tab.button is { } b) b.NormalSprite = bg.SpriteName;
        }
        if (label is not null)
        {
            label.Color = selected ? ActiveLabelColor : InActiveLabelColor;
            PanelKit.Readable(label);
        }
    }

    /// <summary>The tab buttons that show, side by side across the card.</summary>
    public void LayoutTabs()
    {
        if (tabGrid is null) return;
        var shown = new List<Transform>();
        Transform t = tabGrid.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) shown.Add(t.GetChild(i));
        const float width = 620f;
        float cell = shown.Count == 0 ? 0 : width / shown.Count;
        bool rtl = PanelKit.IsArabic;
        for (int i = 0; i < shown.Count; i++)
        {
            float x = -width / 2f + cell * (i + 0.5f);
            // the screen's mirror flips x for Arabic; lay them so the mirror puts Friends on the right
            shown[i].LocalPosition = new Vector3(rtl ? -x : x, 0, 0);
        }
    }

    /// <summary>The boards' fetch failed: the loader goes and the no-network line says why, rather than a loader that stays.</summary>
    public void FetchFailed()
    {
        if (!IsActiveAndEnabled) return;
        ShowLoading(false, animated: false);
        FullyUpgradePopUp.Show("No_Network_Connection");
    }

    private void ShowLoading(bool on, bool animated)
    {
        loadingPanel?.SetActive(on);
        if (_spinner is not null) _spinner.Enabled = animated;
    }

    // ----- rows -----

    /// <summary>Rebuilds one tab's rows from the client's list (the bot board on the Friends tab without a login).</summary>
    public void UpdateLeaderBoard(LeaderBoardType type)
    {
        ShowLoading(false, animated: false);
        GameObject? grid = GridOf(type);
        ClearGrid(grid);
        if (type == LeaderBoardType.Friends && (AgeGateManager.IsMinor || !LoggedIn))
        {
            NoLoginLeaderboardManager.Instance.NoLoginFriends(friendList_Grid, profileObject);
            return;
        }
        if (grid is null || profileObject is null) return;
        List<FBUserData> list = Manager?.RowsOf(type) ?? LeaderBoardManager.FacebookFriendDataList;
        string me = GameManager.m_userID;
        // one event for the list shown (with its length), not one per row
        if (list.Count > 0) KTAnalyticsManager.SendEvent_TinyBrakkon("Leaderboards", type.ToString(), PanelKit.Num(list.Count));
        for (int k = 0; k < list.Count; k++)
        {
            FBUserData entry = list[k];
            GameObject row = EngineObject.Instantiate(profileObject, grid.Transform);
            row.Name = "Row" + (k + 1);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = new Vector3(0, -offset * k, 0);
            row.SetActive(true);
            if (row.GetComponent<LeaderBoardProfile>() is not { } profile) continue;
            profile.InitializeProfile(entry);
            profile.SetStyle(k);
            if (entry.id == me) profile.EnableHighlightedImage();
        }
        ResetScroll(grid);
    }

    private GameObject? GridOf(LeaderBoardType type) => type switch
    {
        LeaderBoardType.Friends => friendList_Grid,
        LeaderBoardType.Global => globalList_Grid,
        LeaderBoardType.Promo => promoList_Grid,
        _ => weeklyList_Grid,
    };

    private static void ClearGrid(GameObject? grid)
    {
        if (grid is null) return;
        Transform g = grid.Transform;
        // at once: a rebuild in the same frame must not show both lists
        for (int i = g.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(g.GetChild(i).GameObject);
    }

    private static void ResetScroll(GameObject grid)
    {
        if (grid.Transform.Parent?.GetComponent<UIScrollView>() is { } scroll) scroll.ResetPosition();
    }

    /// <summary>The rows a tab shows now (for the screen's readers and tests).</summary>
    public List<LeaderBoardProfile> RowsShown(LeaderBoardType type)
    {
        var rows = new List<LeaderBoardProfile>();
        if (GridOf(type) is not { } grid) return rows;
        Transform g = grid.Transform;
        for (int i = 0; i < g.ChildCount; i++)
            if (g.GetChild(i).GameObject.GetComponent<LeaderBoardProfile>() is { } p) rows.Add(p);
        return rows;
    }

    /// <summary>The board on show (the tab whose grid is up) and its rows as the player reads them: name, score, rank.</summary>
    public (LeaderBoardType tab, List<(string name, string score, string rank)> rows)? BoardShown()
    {
        foreach (LeaderBoardType type in new[] { LeaderBoardType.Friends, LeaderBoardType.Global, LeaderBoardType.Weekly, LeaderBoardType.Promo })
        {
            if (GridOf(type) is not { ActiveInHierarchy: true }) continue;
            return (type, RowsShown(type).Select(r => (r.nameLabel?.Text ?? "", r.scoreLabel?.Text ?? "", r.rankLabel?.Text ?? "")).ToList());
        }
        return null;
    }

    public static bool IsOpen => instance is not null && instance.IsAlive && instance.GameObject.ActiveInHierarchy;

    // ----- layout -----

    public static LeaderBoardPanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "LeaderBoardPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 46;
        PanelKit.Veil(root, 0, new Color(0.05f, 0.08f, 0.2f, 0.97f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 380), "glow", 820, 620, 1, new Color(0.3f, 0.55f, 1f, 0.25f), sliced: false);
        LeaderBoardPanel p = root.AddComponent<LeaderBoardPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromLeaderboard;   // the back key
        root.AddComponent<PanelMirror>();

        GameObject card = PanelKit.CardPanel(root, "Board", 0, 20, 680, 1060, 4, "LB_Title", out _);

        p.tabGrid = PanelKit.Child(card, "Tabs", 0, 430);
        p.friendsTab_Tex = Tab(p.tabGrid, "FriendsTab", "LB_Friends", p.FacebookLeaderboardTab, out p.friendsTab_Label);
        p.globalTab_Tex = Tab(p.tabGrid, "GlobalTab", "LB_Global", p.GlobalLeaderboardTab, out p.globalTab_Label);
        p.weeklyTab_Tex = Tab(p.tabGrid, "WeeklyTab", "Weekly", p.WeeklyLeaderboardTab, out p.weeklyTab_Label);
        p.promoTab_Tex = Tab(p.tabGrid, "PromoTab", "LB_Promo", p.PromoLeaderboardTab, out p.promoTab_Label);

        p.friendsLeaderboard = List(card, "FriendsList", out p.friendsDrag, out p.friendList_Grid);
        p.globalLeaderboard = List(card, "GlobalList", out p.globalDrag, out p.globalList_Grid);
        p.weeklyLeaderboard = List(card, "WeeklyList", out p.weeklyDrag, out p.weeklyList_Grid);
        p.promoLeaderboard = List(card, "PromoList", out p.promoDrag, out p.promoList_Grid);

        p.loadingPanel = PanelKit.Child(card, "Loading", 0, 0);
        PanelKit.Sprite(p.loadingPanel, "circle", 150, 150, 40, new Color(0.05f, 0.07f, 0.16f, 0.85f), sliced: false);
        p._spinner = PanelKit.Icon(p.loadingPanel, "Spinner", "restart", 0, 0, 90, 41, PanelKit.Soft).GameObject.AddComponent<SpinIcon>();
        p.loadingPanel.SetActive(false);

        PanelButton back = PanelKit.Button(root, "Back", 0, -590, 300, 96, 12, "red", "arrow_left", "UI_Back", ClickType.BackFromLeaderboard);
        p.inviteButton = PanelKit.Button(root, "InviteButton", 262, -590, 180, 96, 12, "blue", "heart", "LB_Invite", ClickType.FacebookInvite, 26);
        // the screen's bottom banner would cover the row: raised, it stands over the list's lower edge, drawn and touched
        // above it, and the lists end above it, so no row runs on under the buttons
        UIPanel?[] windows = new[] { p.friendsLeaderboard, p.globalLeaderboard, p.weeklyLeaderboard, p.promoLeaderboard }
            .Select(l => l?.Transform.Find("Window")?.GameObject.GetComponent<UIPanel>()).ToArray();
        foreach (GameObject b in new[] { back.GameObject, p.inviteButton.GameObject })
        {
            b.AddComponent<UIPanel>().Depth = 48;
            BannerLift.Attach(b, 96).ClipAbove(windows);
        }
        p.inviteButton.GameObject.AddComponent<FBTopRunPanel>();
        p.inviteButton.GameObject.SetActive(false);

        p.profileObject = LeaderBoardProfile.BuildTemplate(card);
        return p;
    }

    private static PanelButton Tab(GameObject grid, string name, string captionId, Action handler, out UILabel? label)
    {
        PanelButton b = PanelKit.Button(grid, name, 0, 0, 148, 66, 8, "green", "", captionId, ClickType.NONE, 24);
        b.handler = handler;
        label = b.caption;
        return b;
    }

    /// <summary>A tab's list: a clipped window that scrolls, its drag area, and the grid the rows go under.</summary>
    private static GameObject List(GameObject card, string name, out GameObject? drag, out GameObject? grid)
    {
        var list = PanelKit.Child(card, name, 0, -50);
        var window = PanelKit.Child(list, "Window");
        UIScrollView scroll = PanelKit.ScrollWindow(window, 47, new Vector4(0, 0, 640, 900), new Vector2(0f, 20f),
            UIScrollMovement.Vertical);
        drag = PanelKit.Child(window, "Drag");
        PanelKit.Sprite(drag, "white", 640, 900, 1, new Color(1f, 1f, 1f, 0.02f), sliced: false);
        drag.AddComponent<UIHitArea>().FitWidget = true;
        drag.AddComponent<UIDragScrollView>().ScrollView = scroll;
        grid = PanelKit.Child(window, "Grid", 0, 450 - 62);
        list.SetActive(false);
        return list;
    }
}

/// <summary>One leaderboard row: rank with its medal, picture, name and score; its look by position.</summary>
public sealed class LeaderBoardProfile : Behaviour
{
    public UILabel? nameLabel, scoreLabel, rankLabel;
    public UITexture? pic;
    public UISprite? baseImage, highlightedImage, medalImage;
    public GameObject? noPicture;
    public UILabel? initialLabel;
    public Color[] baseColorStlyes =
    {
        new(0.2f, 0.3f, 0.62f, 0.95f),
        new(0.15f, 0.23f, 0.5f, 0.95f),
        new(0.1f, 0.14f, 0.3f, 0.92f),
    };
    public string[] medalSpriteName = { "circle", "circle", "circle" };
    /// <summary>Gold, silver and bronze under the first three ranks.</summary>
    public Color[] medalColors = { new(1f, 0.8f, 0.2f, 1f), new(0.8f, 0.84f, 0.9f, 1f), new(0.85f, 0.52f, 0.25f, 1f) };
    public bool dontShowMedal;

    // a row laid under a hidden tab wakes only when the tab shows, after it was filled: waking must
    // not take its medal and highlight away (the template's copies start with both hidden)
    private bool _filled;

    protected override void Awake()
    {
        if (_filled) return;
        highlightedImage?.GameObject.SetActive(false);
        medalImage?.GameObject.SetActive(false);
    }

    /// <summary>Fills the row: name, score ("-" for 0), picture (none on a minor's own row), rank ("-" and no medal for -1).</summary>
    public void InitializeProfile(FBUserData row)
    {
        _filled = true;
        highlightedImage?.GameObject.SetActive(false);
        // another player's name is his own text: shown as written, never read as markup (colours, links)
        if (nameLabel is not null)
        {
            nameLabel.SupportEncoding = false;
            // a minor's own row says "You" in his language's letters and font
            if (row.IsMinor) PanelKit.SetText(nameLabel, "LB_You");
            else { nameLabel.FontName = "Default"; nameLabel.Text = row.name; }
        }
        if (scoreLabel is not null) { scoreLabel.FontName = "Default"; scoreLabel.Text = row.score == 0 ? "-" : row.score.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        object? picture = row.IsMinor ? null : row.profile_pic;
        // a downloaded picture stays as it came; what the screen draws is an engine texture
        if (pic is not null) pic.MainTexture = picture as Texture;
        noPicture?.SetActive(pic?.MainTexture is null);
        if (initialLabel is not null)
        {
            initialLabel.FontName = "Default";
            string n = nameLabel?.Text ?? row.name;
            initialLabel.Text = n.Length > 0 ? char.ToUpperInvariant(n[0]).ToString() : "?";
            // each name keeps its own colour of coin
            if (noPicture?.GetComponent<UISprite>() is { } coin) coin.Color = CoinColours[(uint)StableHash(n) % (uint)CoinColours.Length];
        }
        dontShowMedal = row.rank == -1;
        if (rankLabel is not null) { rankLabel.FontName = "Default"; rankLabel.Text = row.rank == -1 ? "-" : PanelKit.Num(row.rank); }
        if (dontShowMedal) medalImage?.GameObject.SetActive(false);
    }

    /// <summary>The row's look by zero-based position: two alternating colours on the first five, medals on the first three.</summary>
    public void SetStyle(int position)
    {
        if (baseImage is not null && baseColorStlyes.Length >= 3)
            baseImage.Color = position is >= 0 and <= 4 ? baseColorStlyes[position % 2] : baseColorStlyes[2];
        bool medal = position is >= 0 and <= 2 && !dontShowMedal;
        if (medalImage is not null)
        {
            medalImage.GameObject.SetActive(medal);
            if (medal)
            {
                medalImage.SpriteName = medalSpriteName[position];
                medalImage.Color = medalColors[position];
            }
        }
        // a rank on a medal reads dark, elsewhere light
        if (rankLabel is not null) rankLabel.Color = medal ? PanelKit.Night : PanelKit.Gold;
    }

    private static readonly Color[] CoinColours =
    {
        new(0.35f, 0.55f, 0.95f, 1f), new(0.9f, 0.4f, 0.45f, 1f), new(0.3f, 0.75f, 0.55f, 1f),
        new(0.7f, 0.45f, 0.9f, 1f), new(0.95f, 0.6f, 0.25f, 1f), new(0.25f, 0.7f, 0.8f, 1f),
    };

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    public void EnableHighlightedImage() => highlightedImage?.GameObject.SetActive(true);

    public bool Highlighted => highlightedImage is not null && highlightedImage.GameObject.ActiveSelf;
    public bool MedalShown => medalImage is not null && medalImage.GameObject.ActiveSelf;

    /// <summary>The row template, hidden, under the card.</summary>
    public static GameObject BuildTemplate(GameObject parent)
    {
        var row = PanelKit.Child(parent, "ProfileRow");
        LeaderBoardProfile p = row.AddComponent<LeaderBoardProfile>();
        p.baseImage = PanelKit.Sprite(row, "panel", 620, 110, 31, p.baseColorStlyes[0]);
        var glow = PanelKit.Child(row, "Highlight");
        p.highlightedImage = PanelKit.Sprite(glow, "frame", 628, 118, 32, PanelKit.Gold);
        var medal = PanelKit.Child(row, "Medal", -255, 0);
        p.medalImage = PanelKit.Sprite(medal, "circle", 76, 76, 33, p.medalColors[0], sliced: false);
        p.rankLabel = PanelKit.Label(row, "Rank", -255, 0, 90, 60, 36, 34, PanelKit.Gold);
        p.rankLabel.Effect = UILabelEffect.None;
        var picture = PanelKit.Child(row, "Picture", -160, 0);
        p.pic = picture.AddComponent<UITexture>();
        p.pic.Width = p.pic.Height = 80;
        p.pic.Depth = 34;
        p.noPicture = PanelKit.Child(picture, "NoPicture");
        PanelKit.Sprite(p.noPicture, "circle", 80, 80, 33, new Color(0.35f, 0.55f, 0.95f, 1f), sliced: false);
        p.initialLabel = PanelKit.Label(p.noPicture, "Initial", 0, 2, 70, 60, 40, 34, Color.White);
        p.nameLabel = PanelKit.Label(row, "Name", 20, 0, 260, 60, 32, 34, PanelKit.Cream, align: UITextAlignment.Left);
        p.scoreLabel = PanelKit.Label(row, "Score", 215, 0, 150, 60, 32, 34, PanelKit.Gold, align: UITextAlignment.Right);
        row.AddComponent<UIHitArea>();
        row.AddComponent<UIDragScrollView>();
        glow.SetActive(false);
        medal.SetActive(false);
        row.SetActive(false);
        return row;
    }
}
