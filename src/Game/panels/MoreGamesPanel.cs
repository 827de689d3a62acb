using Brakkon.Engine.UI;
using Brakkon.KTMoreGames;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The more-games screen over the main menu: the classic carousel (one promoted game's banner, its
/// name and Download, arrows that wrap round, page dots) or the new list (the cross-promotion's free
/// reward first, then the new games with Download or Play when installed). Download opens the store
/// page only when it is an address the game trusts.
/// </summary>
public sealed class MoreGamesPanel : ShownPanel
{
    public static MoreGamesPanel? instance;
    public const int Dots = 6, NewRows = 3;

    [NonSerialized] public GameObject? carousel, list;
    [NonSerialized] public UITexture? banner;
    [NonSerialized] public UILabel? gameName;
    [NonSerialized] public PanelButton? left, right, download;
    [NonSerialized] public readonly List<UISprite> dots = new();
    [NonSerialized] public readonly List<(GameObject Row, UITexture Icon, UILabel Name, PanelButton Open)> rows = new();
    [NonSerialized] public FreeRewardHandler? freeReward;
    [NonSerialized] public bool showingNew;
    public int index;
    /// <summary>The last address handed to the device to open (for the log and tests).</summary>
    [NonSerialized] public string? opened;

    static MoreGamesPanel() => ProcessState.Register(() => instance = null);

    protected override string ScreenName => "The more-games screen";
    protected override void Awake()
    {
        instance = this;
        MoreGamesScreens.Open = (isNew, at) => Open(isNew, at);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static List<StructGameInfo> Classic => KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList;
    private static List<StructGameInfo> New => KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new;

    public void Open(bool isNew, int at)
    {
        showingNew = isNew;
        index = at;
        GameObject.SetActive(true);
        Fill();
    }

    public static void Close()
    {
        if (instance == null || !instance.GameObject.ActiveSelf) return;
        instance.GameObject.SetActive(false);
        KTMoreGameManger.Instance.Closed();
    }

    protected override void Shown() => Fill();

    /// <summary>One page on (forward) or back, wrapping round; the page shown is recorded for the thumbnail.</summary>
    public void Scroll(bool forward)
    {
        int count = Classic.Count;
        if (count == 0) return;
        index = ((index + (forward ? 1 : -1)) % count + count) % count;
        KTMoreGameManger.Instance.SetMoreGameShown(index);
        Fill();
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
        int count = Classic.Count;
        if (count == 0) return;
        index = Math.Clamp(index, 0, count - 1);
        StructGameInfo g = Classic[index];
        if (banner != null) banner.MainTexture = g.m_Image;
        if (gameName != null) { gameName.FontName = "Default"; gameName.Text = g.GameName; }
        left?.GameObject.SetActive(count > 1);
        right?.GameObject.SetActive(count > 1);
        for (int i = 0; i < dots.Count; i++)
        {
            dots[i].GameObject.SetActive(count > 1 && i < count);
            dots[i].Color = i == index ? PanelKit.Gold : new Color(1f, 1f, 1f, 0.35f);
            dots[i].Transform.LocalPosition = new Vector3((i - (Math.Min(count, Dots) - 1) / 2f) * 36, 0, 0);
        }
    }

    private void FillNew()
    {
        List<StructGameInfo> games = New;
        // the reward's settings are the first game's as listed, before installed games move down
        StructGameInfo? first = games.Count > 0 ? games[0] : null;
        freeReward?.Init(first?.RewardInterval ?? 24, first?.RewardValue ?? 0);
        List<StructGameInfo> sorted = games.Where(x => !KTMoreGameManger.CheckAppDownloaded(x.GameUrl))
            .Concat(games.Where(x => KTMoreGameManger.CheckAppDownloaded(x.GameUrl))).ToList();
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
        }
    }

    /// <summary>Download on the classic page.</summary>
    public void DownloadCurrent()
    {
        if (Classic.Count == 0) return;
        OpenGame(Classic[Math.Clamp(index, 0, Classic.Count - 1)]);
    }

    public void OpenRow(int row)
    {
        List<StructGameInfo> games = New;
        List<StructGameInfo> sorted = games.Where(x => !KTMoreGameManger.CheckAppDownloaded(x.GameUrl))
            .Concat(games.Where(x => KTMoreGameManger.CheckAppDownloaded(x.GameUrl))).ToList();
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

    public static MoreGamesPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "MoreGamesPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 22;
        MoreGamesPanel p = root.AddComponent<MoreGamesPanel>();
        instance = p;
        MoreGamesScreens.Open = (isNew, at) => p.Open(isNew, at);
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.CloseMoreGames;   // the back key
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 660, 900, 1, "MoreGames_Title", out _);

        p.carousel = PanelKit.Child(card, "Carousel");
        var pic = PanelKit.Child(p.carousel, "Banner", 0, 150);
        PanelKit.Sprite(pic, "panel_dark", 588, 308, 4, new Color(0.03f, 0.05f, 0.12f, 0.95f));
        p.banner = pic.AddComponent<UITexture>();
        p.banner.Width = 572;
        p.banner.Height = 286;
        p.banner.Depth = 5;
        p.gameName = PanelKit.PlainLabel(p.carousel, "Name", 0, -50, 560, 60, 40, 6, PanelKit.Gold);
        p.left = PanelKit.Button(p.carousel, "Left", -250, 150, 70, 90, 8, "blue", PanelKit.BackArrow, "", ClickType.NONE);
        p.left.handler = () => p.Scroll(false);
        p.right = PanelKit.Button(p.carousel, "Right", 250, 150, 70, 90, 8, "blue", "arrow_right", "", ClickType.NONE);
        p.right.handler = () => p.Scroll(true);
        var dotRow = PanelKit.Child(p.carousel, "Dots", 0, -120);
        for (int i = 0; i < Dots; i++) p.dots.Add(PanelKit.Sprite(PanelKit.Child(dotRow, "Dot" + i), "circle", 22, 22, 6, Color.White, sliced: false));
        p.download = PanelKit.Button(p.carousel, "Download", 0, -220, 320, 96, 8, "green", "", "MoreGames_Download", ClickType.NONE, 32);
        p.download.handler = p.DownloadCurrent;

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
        PanelKit.Button(card, "BackButton", 0, -370, 300, 90, 8, "red", "", "UI_Back", ClickType.CloseMoreGames, 30);
        return p;
    }
}
