using Brakkon.Engine.UI;
using Brakkon.KTMoreGames;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The more-games screen over the main menu: the classic carousel (one page per promoted game's
/// banner, dragged or flicked by the finger or moved by arrows that wrap round, the page dots and
/// the game's name following the centred page, in the game's own colours) or the new list (the
/// cross-promotion's free reward first, then the new games with Download or Play when installed).
/// Download opens the store page only when it is an address the game trusts.
/// </summary>
public sealed class MoreGamesPanel : ShownPanel
{
    public static MoreGamesPanel? instance;
    public const int NewRows = 3;
    public const int PageWidth = 600, PageHeight = 320, DotStep = 36;
    /// <summary>How long the back key waits before the screen closes.</summary>
    public const float BackKeyDelay = 0.2f;

    [NonSerialized] public GameObject? carousel, list, adMarker, dotRow;
    /// <summary>The carousel: its dots and arrows follow the page it centres.</summary>
    [NonSerialized] public SnapController? m_snapCont;
    [NonSerialized] public readonly List<(GameObject Page, UITexture Banner)> pages = new();
    [NonSerialized] public UILabel? gameName;
    [NonSerialized] public PanelButton? left, right, download, close;
    [NonSerialized] public readonly List<UISprite> dots = new();
    [NonSerialized] public readonly List<(GameObject Row, UITexture Icon, UILabel Name, PanelButton Open)> rows = new();
    [NonSerialized] public FreeRewardHandler? freeReward;
    [NonSerialized] public bool showingNew;
    /// <summary>The centred page.</summary>
    public int index;
    [NonSerialized] public int m_preToggleIndex;
    [NonSerialized] public bool bSnapFirstTime = true;
    /// <summary>The last address handed to the device to open (for the log and tests).</summary>
    [NonSerialized] public string? opened;
    private Color _arrowColour, _closeColour, _downloadColour, _downloadTextColour;

    static MoreGamesPanel() => ProcessState.Register(() => instance = null);

    protected override string ScreenName => "The more-games screen";
    protected override void Awake()
    {
        instance = this;
        MoreGamesScreens.Open = (isNew, at) => Open(isNew, at);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_snapCont != null) m_snapCont.OnCenterIndex += OnCenterIndex;
    }

    protected override void OnDisable()
    {
        if (m_snapCont != null) m_snapCont.OnCenterIndex -= OnCenterIndex;
        CancelInvoke();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static List<StructGameInfo> Classic => KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList;
    private static List<StructGameInfo> New => KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new;

    /// <summary>The classic games that have a page, in page order.</summary>
    public static List<StructGameInfo> PagedGames => Classic.Where(g => !g.m_NewMoreGames).ToList();

    public void Open(bool isNew, int at)
    {
        showingNew = isNew;
        index = at;
        GameObject.SetActive(true);
        if (isNew) Fill();
        else ShowMoreGames(at);
    }

    public static void Close()
    {
        if (instance == null || !instance.GameObject.ActiveSelf) return;
        instance.CancelInvoke();
        instance.GameObject.SetActive(false);
        KTMoreGameManger.Instance.Closed();
    }

    /// <summary>The device back key (sent to the screen's root): the screen closes a moment later.</summary>
    public void OnClick()
    {
        if (GameObject.ActiveInHierarchy) Invoke(nameof(OnCloseBtnClick), BackKeyDelay);
    }

    public void OnCloseBtnClick() => Close();

    // the list refills at each showing; the carousel is laid by ShowMoreGames when it opens
    protected override void Shown()
    {
        carousel?.SetActive(!showingNew);
        list?.SetActive(showingNew);
        if (showingNew) FillNew();
    }

    /// <summary>Lays the carousel's pages and centres the page of a game (a moment later the first time).</summary>
    public void ShowMoreGames(int at)
    {
        Fill();
        if (m_snapCont == null) return;
        m_snapCont.Setup(null);
        m_snapCont.CurrentSelectedIndex = at;
        if (bSnapFirstTime)
        {
            bSnapFirstTime = false;
            Invoke(nameof(Snap), 0.1f);
        }
        else Snap();
    }

    public void Snap() => m_snapCont?.scrollToIndex(m_snapCont.CurrentSelectedIndex);

    /// <summary>An arrow: one page on (forward) or back, wrapping round, once the carousel has stopped; the page is recorded for the thumbnail.</summary>
    public void Scroll(bool forward)
    {
        if (m_snapCont == null) return;
        if (m_snapCont.bIsSnapOver) m_snapCont.ScrollToNext(!forward);
        KTMoreGameManger.Instance.SetMoreGameShown(m_snapCont.CurrentSelectedIndex);
    }

    private void Fill()
    {
        carousel?.SetActive(!showingNew);
        list?.SetActive(showingNew);
        if (showingNew) FillNew();
        else FillClassic();
    }

    private void FillClassic()
    {
        List<StructGameInfo> games = PagedGames;
        if (games.Count == 0) Debug.Log("More games m_MoreGameInfo is empty");
        while (pages.Count < games.Count) pages.Add(BuildPage(this, pages.Count));
        for (int i = 0; i < pages.Count; i++)
        {
            bool on = i < games.Count;
            pages[i].Page.SetActive(on);
            if (on) pages[i].Banner.MainTexture = games[i].m_Image;
        }
        int dotCount = games.Count > 1 ? games.Count : 0;
        while (dots.Count < dotCount) dots.Add(BuildDot(dotRow!, dots.Count));
        for (int i = 0; i < dots.Count; i++)
        {
            dots[i].GameObject.SetActive(i < dotCount);
            dots[i].Transform.LocalPosition = new Vector3((i - (dotCount - 1) / 2f) * DotStep, 0, 0);
        }
        m_preToggleIndex = 0;
        // one game: no arrows to move it
        left?.GameObject.SetActive(games.Count > 1);
        right?.GameObject.SetActive(games.Count > 1);
        index = games.Count == 0 ? 0 : Math.Clamp(index, 0, games.Count - 1);
        if (games.Count > 0) OnCenterIndex(index);
    }

    /// <summary>The carousel centred a page: its dot on, the last one off, the game's name and colours.</summary>
    public void OnCenterIndex(int at)
    {
        List<StructGameInfo> games = PagedGames;
        if (at < 0 || at >= games.Count) return;
        index = at;
        m_preToggleIndex = at;
        StructGameInfo g = games[at];
        if (gameName != null) { gameName.FontName = "Default"; gameName.Text = g.GameName; }
        ChangeArrowAndDotColor(g);
    }

    private void ChangeArrowAndDotColor(StructGameInfo g)
    {
        Tint(left, g.m_ArrowColor ?? _arrowColour);
        Tint(right, g.m_ArrowColor ?? _arrowColour);
        Tint(close, g.m_CloseBtnColor ?? _closeColour);
        Tint(download, g.m_DownloadBtnColor ?? _downloadColour);
        if (download?.caption != null) download.caption.Color = g.m_DownloadBtnTxtColor ?? _downloadTextColour;
        for (int i = 0; i < dots.Count; i++)
            dots[i].Color = i == index ? g.m_DotSelectedColor ?? PanelKit.Gold : g.m_DotUnSelectedColor ?? new Color(1f, 1f, 1f, 0.35f);
        adMarker?.SetActive(g.m_bShowAd);
    }

    /// <summary>
    /// The new list's games as shown: the first game as listed carries the free reward's settings and
    /// is not shown as a game; the others come not installed first, then installed, each in list order.
    /// </summary>
    public static List<StructGameInfo> NewGamesShown()
    {
        List<StructGameInfo> rest = New.Skip(1).Where(g => g.m_NewMoreGames).ToList();
        return rest.Where(x => !KTMoreGameManger.CheckAppDownloaded(x.GameUrl))
            .Concat(rest.Where(x => KTMoreGameManger.CheckAppDownloaded(x.GameUrl))).ToList();
    }

    private void FillNew()
    {
        List<StructGameInfo> games = New;
        if (games.Count == 0) Debug.Log("More games m_MoreGameInfo is empty");
        // the reward's settings are the first game's as listed, read before the installed games move down
        StructGameInfo? first = games.Count > 0 ? games[0] : null;
        freeReward?.Init(first?.RewardInterval ?? 24, first?.RewardValue ?? 0);
        List<StructGameInfo> sorted = NewGamesShown();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            bool on = i < sorted.Count;
            r.Row.SetActive(on);
            if (!on) continue;
            StructGameInfo g = sorted[i];
            r.Icon.MainTexture = g.m_Icon;
            r.Name.FontName = "Default";
            r.Name.Text = g.GameName;
            PanelKit.SetText(r.Open.caption!, KTMoreGameManger.CheckAppDownloaded(g.GameUrl) ? "MoreGames_Play" : "MoreGames_Download");
            Tint(r.Open, g.m_DownloadBtnColor ?? _downloadColour);
        }
    }

    /// <summary>A button's colour at rest (its pressed and hovered looks shade it as before).</summary>
    private static void Tint(PanelButton? b, Color c)
    {
        if (b?.button != null) b.button.DefaultColor = c;
        else if (b?.background != null) b.background.Color = c;
    }

    // back from another app (a game installed or removed meanwhile): the rows' buttons again
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && showingNew && GameObject.ActiveInHierarchy) FillNew();
    }

    /// <summary>Download on the classic page: the centred page's game.</summary>
    public void DownloadCurrent()
    {
        List<StructGameInfo> games = PagedGames;
        if (games.Count == 0) return;
        OpenGame(games[Math.Clamp(m_snapCont?.CurrentSelectedIndex ?? index, 0, games.Count - 1)]);
    }

    /// <summary>A tap on a page's banner opens that page's game.</summary>
    public void OpenPage(int page)
    {
        List<StructGameInfo> games = PagedGames;
        if (page >= 0 && page < games.Count) OpenGame(games[page]);
    }

    public void OpenRow(int row)
    {
        List<StructGameInfo> sorted = NewGamesShown();
        if (row >= 0 && row < sorted.Count) OpenGame(sorted[row]);
    }

    private void OpenGame(StructGameInfo g)
    {
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_More_Games(g.GameUrl);
        bool installed = KTMoreGameManger.CheckAppDownloaded(g.GameUrl);
        string url = installed ? g.GameUrl : g.StoerURL;
        // a store page is opened only when it is an address the game trusts; a deep link only for a game on the device
        if (!installed && OnlineUrlPolicy.Why(url) is { } why)
        {
            Debug.LogWarning("More games: refused to open " + (url.Length > 80 ? url[..80] : url) + ": " + why);
            return;
        }
        opened = url;
        Application.OpenURL(url);
    }

    public const float WindowY = 212f;

    public static MoreGamesPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "MoreGamesPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 22;
        MoreGamesPanel p = root.AddComponent<MoreGamesPanel>();
        instance = p;
        MoreGamesScreens.Open = (isNew, at) => p.Open(isNew, at);
        p.shownMarker = new ShowMarker(root);
        // the back key reaches the screen's own OnClick, which closes it a moment later
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 660, 900, 1, "MoreGames_Title", out _);

        p.carousel = PanelKit.Child(card, "Carousel");
        // the pages slide through a clipped window; the arrows and the advert marker sit over it
        var window = PanelKit.Child(p.carousel, "Window", 0, WindowY);
        PanelKit.Sprite(PanelKit.Child(p.carousel, "Frame", 0, WindowY), "panel_dark", PageWidth + 12, PageHeight + 12, 3, new Color(0.03f, 0.05f, 0.12f, 0.95f));
        UIScrollView scroll = PanelKit.ScrollWindow(window, 23, new Vector4(0f, 0f, PageWidth, PageHeight), new Vector2(6f, 0f),
            UIScrollMovement.Horizontal, UIDragEffect.Momentum, restrict: false);
        p.m_snapCont = window.AddComponent<SnapController>();
        p.m_snapCont.m_scrollrect = scroll;
        p.m_snapCont.m_OffSetX = 400f;
        // a third of the way a frame: the page glides in over a few frames
        p.m_snapCont.m_lerp = 0.34f;
        p.m_snapCont.m_findMin = false;

        var over = PanelKit.Child(p.carousel, "Over");
        over.AddComponent<UIPanel>().Depth = 24;
        p.left = Arrow(over, "Left", -268, "arrow_left");
        p.left.handler = () => p.Scroll(false);
        p.right = Arrow(over, "Right", 268, "arrow_right");
        p.right.handler = () => p.Scroll(true);
        p._arrowColour = p.left.background!.Color;
        p.adMarker = PanelKit.Child(over, "AdMarker", -PageWidth / 2f + 76, WindowY + PageHeight / 2f - 38);
        PanelKit.Sprite(p.adMarker, "button_orange", 120, 40, 6, Color.White);
        UILabel ad = PanelKit.Label(p.adMarker, "Label", 0, 0, 104, 32, 22, 7, Color.White, "MoreGames_Ad");
        ad.Multiline = false;
        p.adMarker.SetActive(false);

        p.gameName = PanelKit.PlainLabel(p.carousel, "Name", 0, -10, 560, 60, 40, 6, PanelKit.Gold);
        p.dotRow = PanelKit.Child(p.carousel, "Dots", 0, -75);
        p.download = PanelKit.Button(p.carousel, "Download", 0, -205, 320, 96, 8, "green", "", "MoreGames_Download", ClickType.NONE, 32);
        p.download.handler = p.DownloadCurrent;
        p._downloadColour = p.download.background!.Color;
        p._downloadTextColour = p.download.caption!.Color;

        p.list = PanelKit.Child(card, "List");
        var reward = PanelKit.Child(p.list, "FreeReward", 0, 270);
        PanelKit.Sprite(reward, "panel_dark", 600, 150, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        p.freeReward = reward.AddComponent<FreeRewardHandler>();
        p.freeReward.imgHolder = PanelKit.Icon(reward, "Icon", "coin", -230, 0, 80, 6);
        p.freeReward.rewardValue = PanelKit.Label(reward, "Value", -110, 0, 140, 60, 40, 6, PanelKit.Gold);
        PanelButton claim = PanelKit.Button(reward, "Claim", 160, 0, 220, 80, 8, "green", "", "Button_Collect", ClickType.NONE, 28);
        claim.handler = () => { p.freeReward.OnRewardButton(); };
        p.freeReward.rewardButton = claim.GameObject;
        p.freeReward.timerText = PanelKit.PlainLabel(reward, "Timer", 160, 0, 220, 60, 28, 6, PanelKit.Soft);
        for (int i = 0; i < NewRows; i++)
        {
            int row = i;
            var r = PanelKit.Child(p.list, "Game" + i, 0, 100 - i * 160);
            PanelKit.Sprite(r, "panel_dark", 600, 140, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
            var ic = PanelKit.Child(r, "Icon", -230, 0);
            UITexture icon = ic.AddComponent<UITexture>();
            icon.Width = icon.Height = 110;
            icon.Depth = 5;
            UILabel name = PanelKit.PlainLabel(r, "Name", -40, 0, 240, 80, 30, 6, PanelKit.Cream, UITextAlignment.Left);
            PanelButton open = PanelKit.Button(r, "Open", 180, 0, 200, 80, 8, "green", "", "MoreGames_Download", ClickType.NONE, 28);
            open.handler = () => p.OpenRow(row);
            p.rows.Add((r, icon, name, open));
        }
        p.close = PanelKit.Button(card, "BackButton", 0, -370, 300, 90, 8, "red", PanelKit.BackArrow, "UI_Back", ClickType.CloseMoreGames, 30);
        p._closeColour = p.close.background!.Color;
        return p;
    }

    /// <summary>One carousel page: the game's banner; a drag on it moves the carousel, a tap opens the game.</summary>
    private static (GameObject, UITexture) BuildPage(MoreGamesPanel p, int i)
    {
        GameObject window = p.m_snapCont!.GameObject;
        var page = PanelKit.Child(window, "Page" + i, i * PageWidth, 0);
        UISprite back = PanelKit.Sprite(page, "panel_dark", PageWidth - 16, PageHeight - 16, 4, new Color(0.06f, 0.08f, 0.18f, 1f));
        back.Depth = 4;
        page.AddComponent<UIHitArea>();
        var pic = PanelKit.Child(page, "Banner");
        UITexture banner = pic.AddComponent<UITexture>();
        banner.Width = PageWidth - 16;
        banner.Height = PageHeight - 22;
        banner.Depth = 5;
        PanelButton open = page.AddComponent<PanelButton>();
        int at = i;
        open.handler = () => p.OpenPage(at);
        PanelInputButtonDrag drag = page.AddComponent<PanelInputButtonDrag>();
        drag.inputTarget = window;
        drag.inputFunction = nameof(SnapController.OnCarouselPress);
        drag.inputFunctionRelease = nameof(SnapController.OnCarouselRelease);
        drag.inputFunctionDrag = nameof(SnapController.OnCarouselDrag);
        return (page, banner);
    }

    // the arrows point where the pages go in every language (they are no back buttons to mirror)
    private static PanelButton Arrow(GameObject parent, string name, float x, string sprite)
    {
        PanelButton b = PanelKit.Button(parent, name, x, WindowY, 64, 96, 8, "blue", "", "", ClickType.NONE);
        b.icon = PanelKit.Icon(b.GameObject, "Icon", sprite, 0, 0, 56, 9);
        return b;
    }

    private static UISprite BuildDot(GameObject row, int i) =>
        PanelKit.Sprite(PanelKit.Child(row, "Dot" + i), "circle", 22, 22, 6, Color.White, sliced: false);
}
