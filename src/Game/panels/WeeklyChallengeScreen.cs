using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The weekly-challenge screen: two tabs, this week's players and last weeks' winners. A tab
/// waits until the social manager has read the reply and fetched the pictures, then builds its
/// rows from <see cref="FacebookUserData"/>. A fetch that failed or took longer than
/// <see cref="WaitSeconds"/> ends the wait with the no-network line instead of a screen that keeps
/// waiting.
/// </summary>
public sealed class WeeklyChallengeTabEventListener : Behaviour
{
    public static WeeklyChallengeTabEventListener? instance;

    /// <summary>The longest a tab waits for the reply and its pictures (the request's own time-out and a little).</summary>
    public const float WaitSeconds = 25f;

    [NonSerialized] public GameObject? PlayersList, WinnersList;
    [NonSerialized] public PanelButton? PlayersTab, WinnersTab;
    [NonSerialized] public UIScrollView? ScrollView;
    [NonSerialized] public UILabel? status;
    [NonSerialized] public GameObject? loading;
    private Coroutine? _waiting;

    static WeeklyChallengeTabEventListener() => ProcessState.Register(() => instance = null);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        // names come in any script: while the screen is up every label takes the common font
        GameManager.instance?.SetArabicFont();
        ScrollView?.ResetPosition();
        SetPlayersTab();
        Look(players: true);
    }

    // The screen manager shows a screen with every descendant: what this screen keeps hidden
    // (the row templates, the other tab's list, the idle status) is put right after it.
    private bool _showPlayers = true, _listShown;
    private string _statusId = "";

    protected override void LateUpdate()
    {
        foreach (WeeklyChallengePlayersList? l in new WeeklyChallengePlayersList?[] { WeeklyChallengePlayersList.instance, WeeklyChallengeWinnersList.instance })
            if (l?.Achievement is { ActiveSelf: true } template) template.SetActive(false);
        Keep(PlayersList, _listShown && _showPlayers);
        Keep(WinnersList, _listShown && !_showPlayers);
        Keep(loading, _statusId == "WC_Loading");
        if (status is not null) Keep(status.GameObject, _statusId.Length > 0);
    }

    private static void Keep(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    protected override void OnDisable()
    {
        Destroydata();
        ScrollView?.ResetPosition();
        _waiting = null;
        GameManager.instance?.UpdateFont();
    }

    public void SetPlayersTab() => SwitchTab(LoadingPlayersTabSelected());

    public void SetWinnersTab() => SwitchTab(LoadingWinnersTabSelected());

    private void SwitchTab(IEnumerator task)
    {
        _listShown = false;
        Destroydata();
        ScrollView?.ResetPosition();
        if (_waiting is not null) StopCoroutine(_waiting);
        _waiting = IsActiveAndEnabled ? StartCoroutine(task) : null;
        ScrollView?.ResetPosition();
    }

    /// <summary>Every row of both lists destroyed.</summary>
    public void Destroydata()
    {
        WeeklyChallengePlayersList.instance?.Clear();
        WeeklyChallengeWinnersList.instance?.Clear();
    }

    public IEnumerator LoadingPlayersTabSelected() => Loading(players: true);

    public IEnumerator LoadingWinnersTabSelected() => Loading(players: false);

    private IEnumerator Loading(bool players)
    {
        ShowStatus("WC_Loading");
        float waited = 0;
        while (true)
        {
            SocialManager? social = SocialManager.instance;
            if (social is null || social.weeklyChallengeFailed || waited > WaitSeconds)
            {
                // the reply never came or did not read: say so, and wait no more
                ShowStatus("No_Network_Connection");
                yield break;
            }
            bool parsed = social.isWeeklyChallengeParsingDone;
            bool pictures = players ? social.PlayerPicsLoaded_WC : social.WinnerPicsLoaded_WC;
            if (parsed && pictures)
            {
                ScrollView?.ResetPosition();
                _showPlayers = players;
                _listShown = true;
                PlayersList?.SetActive(players);
                WinnersList?.SetActive(!players);
                ScrollView?.ResetPosition();
                Look(players);
                if (players) WeeklyChallengePlayersList.instance?.ShowPlayersList();
                else WeeklyChallengeWinnersList.instance?.ShowWinnersList();
                int count = players ? FacebookUserData.playersCount_WC : FacebookUserData.WinnersCount_WC;
                ShowStatus(count == 0 ? "WC_Empty" : "");
                GUIManager.instance?.ShowLoadingPanel(false);
                yield break;
            }
            // an empty list has no downloads to wait for
            if (parsed && (players ? FacebookUserData.playersCount_WC : FacebookUserData.WinnersCount_WC) == 0)
            {
                if (players) social.PlayerPicsLoaded_WC = true;
                else social.WinnerPicsLoaded_WC = true;
            }
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    // the tab shown is the selected one; switching back puts both tabs' normal sprites right again
    private void Look(bool players)
    {
        SetTab(PlayersTab, players);
        SetTab(WinnersTab, !players);
    }

    private static void SetTab(PanelButton? tab, bool selected)
    {
        if (tab?.background is null) return;
        string sprite = selected ? "tab_selected" : "tab_unselected";
        tab.background.SpriteName = sprite;
        tab.normalSprite = sprite;
        // and the sprite the button goes back to after a hover or a press
        if (tab.button is { } b) b.NormalSprite = sprite;
        if (tab.caption is not null) tab.caption.Color = selected ? PanelKit.Night : PanelKit.Cream;
    }

    private void ShowStatus(string labelId)
    {
        _statusId = labelId;
        loading?.SetActive(labelId == "WC_Loading");
        if (status is null) return;
        status.GameObject.SetActive(labelId.Length > 0);
        if (labelId.Length > 0) PanelKit.SetText(status, labelId);
    }

    public static WeeklyChallengeTabEventListener Build(GameObject holder, GUIManager? gui)
    {
        var root = PanelKit.Child(holder, "WeeklyChallengeScreen");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 46;
        PanelKit.Veil(root, 0, new Color(0.05f, 0.08f, 0.2f, 0.97f));
        WeeklyChallengeTabEventListener p = root.AddComponent<WeeklyChallengeTabEventListener>();
        instance = p;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromWeeklyChallenge;   // the back key
        root.AddComponent<PanelMirror>();
        GameObject card = PanelKit.CardPanel(root, "Board", 0, 20, 680, 1060, 4, "WC_Title", out _);
        PanelKit.Label(card, "Subtitle", 0, 440, 600, 40, 26, 8, PanelKit.Soft, "WC_Subtitle");
        p.PlayersTab = PanelKit.Button(card, "PlayersTab", -150, 370, 280, 72, 8, "green", "", "WC_Players", ClickType.NONE, 26);
        p.PlayersTab.handler = p.SetPlayersTab;
        p.WinnersTab = PanelKit.Button(card, "WinnersTab", 150, 370, 280, 72, 8, "green", "", "WC_Winners", ClickType.NONE, 26);
        p.WinnersTab.handler = p.SetWinnersTab;

        var window = PanelKit.Child(card, "Window", 0, -70);
        p.ScrollView = PanelKit.ScrollWindow(window, 47, new Vector4(0, 0, 640, 800), new Vector2(0f, 20f), UIScrollMovement.Vertical);
        GameObject drag = PanelKit.Child(window, "Drag");
        PanelKit.Sprite(drag, "white", 640, 800, 1, new Color(1f, 1f, 1f, 0.02f), sliced: false);
        drag.AddComponent<UIHitArea>().FitWidget = true;
        drag.AddComponent<UIDragScrollView>().ScrollView = p.ScrollView;
        p.PlayersList = WeeklyChallengePlayersList.BuildList(window, winners: false);
        p.WinnersList = WeeklyChallengePlayersList.BuildList(window, winners: true);

        p.loading = PanelKit.Child(card, "Loading", 0, 40);
        PanelKit.Sprite(p.loading, "circle", 150, 150, 40, new Color(0.05f, 0.07f, 0.16f, 0.85f), sliced: false);
        PanelKit.Icon(p.loading, "Spinner", "restart", 0, 0, 90, 41, PanelKit.Soft).GameObject.AddComponent<SpinIcon>();
        p.status = PanelKit.Label(card, "Status", 0, -100, 560, 120, 30, 48, PanelKit.Cream);
        PanelKit.Button(root, "Back", 0, -590, 300, 96, 12, "red", PanelKit.BackArrow, "UI_Back", ClickType.BackFromWeeklyChallenge);
        if (gui is not null) gui.weeklyChallengeScreen = root;
        return p;
    }
}

/// <summary>
/// The rows of one weekly list (players, or winners with their week), 300 units apart in the
/// list's scaled grid, each with its name, points, rank and picture.
/// </summary>
public class WeeklyChallengePlayersList : Behaviour
{
    public static WeeklyChallengePlayersList? instance;

    public const float RowSpacing = 300f;
    /// <summary>The grid the rows go under is drawn at this scale, so rows 300 apart sit 120 pixels apart.</summary>
    public const float GridScale = 0.4f;

    [NonSerialized] public GameObject? Achievement;
    [NonSerialized] public GameObject[] Achievements = Array.Empty<GameObject>();
    [NonSerialized] public GameObject? grid;
    [NonSerialized] public bool winners;
    public static int FriendsListNum;
    public static readonly Dictionary<int, GameObject> players_Dic = new();

    static WeeklyChallengePlayersList() => ProcessState.Register(() => { instance = null; players_Dic.Clear(); FriendsListNum = 0; });

    protected override void Awake() { if (!winners) instance = this; }

    public void ShowPlayersList() => ShowList();

    protected void ShowList()
    {
        Clear();
        int n = Math.Min(winners ? FacebookUserData.WinnersCount_WC : FacebookUserData.playersCount_WC, FacebookUserData.Capacity);
        if (winners) WeeklyChallengeWinnersList.FriendsListNum = n; else FriendsListNum = n;
        Achievements = new GameObject[n];
        if (Achievement is null || grid is null) return;
        for (int k = 0; k < n; k++)
        {
            GameObject row = EngineObject.Instantiate(Achievement, grid.Transform);
            row.Name = "Row" + (k + 1);
            row.Transform.LocalScale = Transform.LocalScale;
            row.Transform.LocalPosition = new Vector3(0, -RowSpacing * k, 0);
            row.SetActive(true);
            Fill(row, "FriendName", winners ? FacebookUserData.winnerName_WC[k] : FacebookUserData.playerName_WC[k]);
            Fill(row, "Score", PanelKit.Num((int)Math.Clamp(winners ? FacebookUserData.winnerScore_WC[k] : FacebookUserData.playerScore_WC[k], 0, int.MaxValue)));
            Fill(row, "Serial Number", PanelKit.Num(winners ? FacebookUserData.winnerRank_WC[k] : FacebookUserData.playerRank_WC[k]));
            if (winners) Fill(row, "Week", FacebookUserData.winnerStartWeek_WC[k] + " - " + FacebookUserData.winnerEndWeek_WC[k]);
            Achievements[k] = row;
            Dictionary<int, GameObject> rows = winners ? WeeklyChallengeWinnersList.winners_Dic : players_Dic;
            rows[k] = row;
        }
        if (IsActiveAndEnabled) StartCoroutine(AssignProfilePics());
    }

    /// <summary>The downloaded pictures on the rows (the default where one failed).</summary>
    public IEnumerator AssignProfilePics()
    {
        object?[] pictures = SocialManager.instance is { } s ? (winners ? s.winnersProfilePics_WC : s.playersProfilePics_WC) : Array.Empty<object?>();
        for (int i = 0; i < Achievements.Length; i++)
            if (i < pictures.Length && Achievements[i]?.Transform.Find("Texture")?.GameObject.GetComponent<UITexture>() is { } tex) tex.MainTexture = pictures[i];
        yield return null;
    }

    private static void Fill(GameObject row, string child, string text)
    {
        // names and dates are the service's text: shown as they are, never read as markup
        if (row.Transform.Find(child)?.GameObject.GetComponent<UILabel>() is { } label) { label.FontName = "Default"; label.SupportEncoding = false; label.Text = text ?? ""; }
    }

    public void Clear()
    {
        foreach (GameObject row in Achievements)
            if (row is not null && row.IsAlive) Destroy(row);
        Achievements = Array.Empty<GameObject>();
        (winners ? WeeklyChallengeWinnersList.winners_Dic : players_Dic).Clear();
    }

    /// <summary>A list object: its scaled grid and its hidden row template ("FriendName", "Score", "Serial Number", "Texture", and "Week" for winners).</summary>
    public static GameObject BuildList(GameObject window, bool winners)
    {
        var list = PanelKit.Child(window, winners ? "WinnersList" : "PlayersList");
        WeeklyChallengePlayersList l = winners ? list.AddComponent<WeeklyChallengeWinnersList>() : list.AddComponent<WeeklyChallengePlayersList>();
        l.winners = winners;
        if (winners) WeeklyChallengeWinnersList.instance = (WeeklyChallengeWinnersList)l;
        else instance = l;
        l.grid = PanelKit.Child(list, "Grid", 0, 400 - 60);
        l.grid.Transform.LocalScale = new Vector3(GridScale, GridScale, 1);
        l.Achievement = Row(list, winners);
        list.SetActive(false);
        return list;
    }

    // the row template, drawn at the grid's scale: 1500 x 260 units is 600 x 104 pixels
    private static GameObject Row(GameObject parent, bool winners)
    {
        GameObject row = PanelKit.Child(parent, "RowTemplate");
        PanelKit.Sprite(row, "panel_dark", 1500, 260, 5, new Color(0.1f, 0.14f, 0.3f, 0.92f));
        UILabel rank = PanelKit.Label(row, "Serial Number", -640, 0, 160, 150, 80, 8, PanelKit.Gold);
        rank.Multiline = false;
        // a square edge round the square picture (a round one showed only at its four sides)
        PanelKit.Icon(row, "PicFrame", "white", -430, 0, 206, 6, PanelKit.Gold);
        UITexture tex = PanelKit.Child(row, "Texture", -430, 0).AddComponent<UITexture>();
        tex.Width = tex.Height = 190;
        tex.Depth = 7;
        PanelKit.Label(row, "FriendName", 60, winners ? 45 : 0, 700, 120, 75, 8, PanelKit.Cream, align: UITextAlignment.Left).Multiline = false;
        PanelKit.Label(row, "Score", 560, 0, 320, 120, 75, 8, PanelKit.Gold, align: UITextAlignment.Right).Multiline = false;
        if (winners) PanelKit.Label(row, "Week", 60, -65, 700, 80, 50, 8, PanelKit.Soft, align: UITextAlignment.Left).Multiline = false;
        row.SetActive(false);
        return row;
    }
}

/// <summary>The winners' list: the same rows with their week.</summary>
public sealed class WeeklyChallengeWinnersList : WeeklyChallengePlayersList
{
    public static new WeeklyChallengeWinnersList? instance;
    public static new int FriendsListNum;
    public static readonly Dictionary<int, GameObject> winners_Dic = new();

    static WeeklyChallengeWinnersList() => ProcessState.Register(() => { instance = null; winners_Dic.Clear(); FriendsListNum = 0; });

    protected override void Awake() { }

    public void ShowWinnersList() => ShowList();
}
