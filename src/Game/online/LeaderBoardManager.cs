using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The boards of the maker's leaderboard service; daily and weekly share one list.</summary>
public enum LeaderBoardType { Daily = 0, Weekly = 1, Global = 2, Friends = 3, Promo = 4 }

/// <summary>One player on a leaderboard.</summary>
public sealed class FBUserData
{
    public string id = "";
    public string name = "";
    /// <summary>-1 marks the player's own row added by the client (shown without a rank).</summary>
    public int rank = -1;
    public long score;
    public string picUrl = "";
    /// <summary>The downloaded profile picture as a texture (or a bot's packaged picture), or null.</summary>
    public object? profile_pic;

    /// <summary>The anonymous row of a minor.</summary>
    public bool IsMinor => string.Equals(name, "Me", StringComparison.Ordinal);

    public FBUserData GetInstance() => this;
}

/// <summary>
/// The game's client of the maker's leaderboard service (on the run director's object): submits the
/// best score not yet accepted, fetches the global, daily or weekly and promo boards in one request,
/// builds the friends board from the Facebook friend list, downloads the row pictures and hands the
/// finished lists to the leaderboard screen. The fetching flags keep each kind of request single.
/// </summary>
public sealed class LeaderBoardManager : Behaviour
{
    public static LeaderBoardManager? instance;

    static LeaderBoardManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        FacebookFriendDataList = new();
    }

    public const string GET_LEADERBOARDS_PATH = "/ktgamesapi/getLeaderboardKT";
    public const string GET_LEADERBOARDS_MINORS_PATH = "/ktgamesapi/getLeaderboardKTMinors";
    public const string GET_FRIENDS_LEADERBOARDS_PATH = "/ktgamesapi/getLeaderboardFriendsKT";
    public const string SUBMIT_SCORE_PATH = "/ktgamesapi/submitScoreKT";
    public const string PIC_PATH = "{0}/picture?height=300";
    public const int MAX_NAME_LENGTH = 13;
    /// <summary>The longest name a row of the service's keeps (the service keeps no longer ones).</summary>
    public const int MaxRowNameLength = 64;
    public const int UP_RANK = 2, DOWN_RANK = -2;
    /// <summary>Seconds a board, friends or submission request may take.</summary>
    public const int REQUEST_TIMEOUT = 20;

    public static string GET_LEADERBOARDS_API => Base + GET_LEADERBOARDS_PATH;
    public static string GET_LEADERBOARDS_API_MINORS => Base + GET_LEADERBOARDS_MINORS_PATH;
    public static string GET_FRIENDS_LEADERBOARDS_API => Base + GET_FRIENDS_LEADERBOARDS_PATH;
    public static string SUBMIT_SCORE_API => Base + SUBMIT_SCORE_PATH;
    /// <summary>The graph service's picture address of a social id.</summary>
    public static string PIC_URL => GraphBase + PIC_PATH;
    public static string gameId => ProjectManager.GetInstance()?.leaderboardGameId ?? "";

    private static string Base => (ProjectManager.GetInstance()?.leaderboardUrl ?? "").TrimEnd('/');
    private static string GraphBase => ProjectManager.GetInstance()?.facebookGraphUrl ?? "";

    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public LeaderBoardPanel? leaderBoardPanel;
    public bool GlobalListFetched;
    public bool fetchingGlobalList, fetchingWeeklyList, fetchingPromoList, fetchingFriendList;
    public int fetchCount = 10;
    [NonSerialized] public List<FBUserData> globalUserDataList = new(), weeklyUserDataList = new(), promoUserDataList = new();
    /// <summary>The friends board; the results screen reads it too.</summary>
    public static List<FBUserData> FacebookFriendDataList = new();
    [NonSerialized] public List<FBUserData> userDataList = new();
    [NonSerialized] public List<FBUserData> noLoginFriendDataList = new();
    public string m_friendlist = "";
    [NonSerialized] public KTHttpRequest? friendsResponse, globalResponse;

    // the expected row count of each board while its pictures come in
    // a reply without the player's name restarts the flow once; a service that never learns the name must not loop
    private bool _nameRetryUsed;

    protected override void Awake()
    {
        instance = this;
        gameManager = GameObject.GetComponent<GameManager>();
    }

    protected override void OnDestroy()
    {
        // the graph event outlives the scene: a waiting friends flow must not answer into a gone manager
        FacebookSDKManager.OnGraphApiSucceded -= HandleGraphrequest;
        if (instance == this) instance = null;
    }

    /// <summary>The player's Facebook profile arrived (after a login): the friends board starts, so the results can show it.</summary>
    public void OnFacebookProfile()
    {
        _nameRetryUsed = false;
        if (IsActiveAndEnabled) StartCoroutine(GetFacebookFriendsData());
    }

    private static string UserId { get => GameManager.m_userID; set => GameManager.m_userID = value; }

    private static bool Promo => BrandingManager.IsPromoEnabled;
    private static bool Daily => (GameManager.instance?.DailyLeaderBoard ?? 0) != 0;

    // ================= boards =================

    /// <summary>One boards request (global, daily or weekly, promo) and the parse of its reply.</summary>
    public IEnumerator GetFacebookData(bool showLeaderboard)
    {
        if (fetchingGlobalList || fetchingWeeklyList || (BrandingManager.IsBrandingEnabled && fetchingPromoList)) yield break;
        bool minor = AgeGateManager.IsMinor;
        if (minor) UserId = "Me";
        fetchingGlobalList = fetchingWeeklyList = fetchingPromoList = true;
        string body = BoardsRequest(minor, withKey: true);
        Debug.Log("Leaderboard request: " + BoardsRequest(minor, withKey: false));
        KTHttpRequest request = Post(minor ? GET_LEADERBOARDS_API_MINORS : GET_LEADERBOARDS_API, body);
        globalResponse = request;
        while (!request.isDone) yield return null;
        if (globalResponse != request) yield break;       // abandoned meanwhile
        globalResponse = null;
        string? text = request.result == KTRequestResult.Success ? request.text : null;
        string error = request.error ?? "";
        request.Dispose();
        if (text is null)
        {
            fetchingGlobalList = fetchingWeeklyList = fetchingPromoList = false;
            Debug.LogError("GLOBAL ERROR:" + error);
            leaderBoardPanel?.FetchFailed();
            yield break;
        }
        Debug.Log("Response Successful:" + text);
        GlobalListFetched = true;
        bool any = ParseResponse_JSON(text, LeaderBoardType.Global);
        if (Promo) any |= ParseResponse_JSON(text, LeaderBoardType.Promo);
        any |= ParseResponse_JSON(text, Daily ? LeaderBoardType.Daily : LeaderBoardType.Weekly);
        if (!any)
        {
            // a reply that holds none of the boards (a cut or garbled one) is a failed fetch: the loader
            // must go, and the next tab asks again
            GlobalListFetched = false;
            leaderBoardPanel?.FetchFailed();
        }
    }

    /// <summary>The boards request's body; the key is left out of what is logged.</summary>
    public string BoardsRequest(bool minor, bool withKey)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", UserId);
            if (withKey) w.WriteString("gameId", gameId);
            w.WriteNumber("count", fetchCount);
            w.WriteStartArray("lbType");
            w.WriteStringValue("global");
            w.WriteStringValue(Daily ? "daily" : "weekly");
            if (Promo) w.WriteStringValue("promo");
            w.WriteEndArray();
            if (minor)
            {
                DataManager? data = DataManager.instance;
                WriteFloat(w, "userScore", data?.getHighScore() ?? 0);
                WriteFloat(w, "userScorePromo", data?.GetPromotionScoreMinor() ?? 0);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // single precision in its shortest form; whole values a float holds exactly stay plain whole numbers
    private static void WriteFloat(Utf8JsonWriter w, string name, int value)
    {
        float f = value;
        if (MathF.Abs(f) < 16_777_216f) w.WriteNumber(name, (int)f);
        else w.WriteNumber(name, f);
    }

    private List<FBUserData> ListOf(LeaderBoardType type) => type switch
    {
        LeaderBoardType.Global => globalUserDataList,
        LeaderBoardType.Promo => promoUserDataList,
        LeaderBoardType.Friends => _friendsComing,
        _ => weeklyUserDataList,
    };

    // the friends rows of the flow under way, as their pictures arrive
    private List<FBUserData> _friendsComing = new();

    /// <summary>The finished rows of a board (daily and weekly share one list).</summary>
    public List<FBUserData> RowsOf(LeaderBoardType type) => type switch
    {
        LeaderBoardType.Global => globalUserDataList,
        LeaderBoardType.Promo => promoUserDataList,
        LeaderBoardType.Friends => FacebookFriendDataList,
        _ => weeklyUserDataList,
    };

    private static string ArrayName(LeaderBoardType type) => type switch
    {
        LeaderBoardType.Daily => "daily",
        LeaderBoardType.Weekly => "weekly",
        LeaderBoardType.Promo => "promo",
        _ => "global",
    };

    /// <summary>Parses one board out of a reply and starts its picture downloads; false when the reply holds no such board.</summary>
    public bool ParseResponse_JSON(string response, LeaderBoardType leaderBoardType)
    {
        JsonElement[]? entries = ReadBoard(response, ArrayName(leaderBoardType));
        if (entries is null)
        {
            // a reply that is no board: the board stays as it was and a later fetch may ask again
            Debug.LogError("Leaderboard: the reply has no \"" + ArrayName(leaderBoardType) + "\" board");
            SetFetching(leaderBoardType, false);
            return false;
        }
        // the friends rows come in beside the last whole board, which the run's ticker and the
        // results go on reading until the new one is complete (a flow left half-way keeps it)
        if (leaderBoardType == LeaderBoardType.Friends)
        {
            _friendsComing = new List<FBUserData>();
            if (entries.Length == 0) FacebookFriendDataList = new List<FBUserData>();
        }
        else RowsOf(leaderBoardType).Clear();
        if (entries.Length == 0) UpdatePanel(leaderBoardType);
        if (leaderBoardType == LeaderBoardType.Friends)
        {
            ProcessFriendsData(entries);
            return true;
        }
        List<FBUserData> rows = Rows(entries);
        bool minor = AgeGateManager.IsMinor;
        string me = UserId;
        bool found = rows.Exists(r => minor ? r.name == me : r.id == me);
        if (rows.Count > fetchCount + 1)
        {
            // more rows than were asked for: the top ones and the player's own, never a picture
            // download for each of thousands
            Debug.LogWarning("Leaderboard: the \"" + ArrayName(leaderBoardType) + "\" board has " + rows.Count + " rows; the top " + fetchCount + " and the player's are kept");
            List<FBUserData> ranked = StableByRank(rows);
            FBUserData? own = ranked.Find(r => minor ? r.name == me : r.id == me);
            rows = ranked.GetRange(0, fetchCount);
            if (own is not null && !rows.Contains(own)) rows.Add(own);
        }
        if (!found)
        {
            rows = StableByRank(rows);
            // a full board gives its worst row to the player, so it keeps its length; a shorter one only gains the player
            if (rows.Count >= fetchCount) rows.RemoveAt(rows.Count - 1);
            InsertUser(rows);
        }
        foreach (FBUserData row in rows) StartCoroutine(ProfilePic_Download(row, row.picUrl, leaderBoardType, rows.Count));
        return true;
    }

    // "result"'s array of that name; null when the reply is no JSON object or lacks it
    internal static JsonElement[]? ReadBoard(string response, string arrayName)
    {
        try
        {
            using JsonDocument doc = StrictJson.Parse(response);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("result", out JsonElement result) || result.ValueKind != JsonValueKind.Object) return null;
            if (!result.TryGetProperty(arrayName, out JsonElement array) || array.ValueKind != JsonValueKind.Array) return null;
            var list = new JsonElement[array.GetArrayLength()];
            int i = 0;
            foreach (JsonElement e in array.EnumerateArray()) list[i++] = e.Clone();
            return list;
        }
        catch (JsonException e)
        {
            Debug.LogError("Leaderboard: the reply does not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Server entries as rows; entries without "userDetail" are skipped.</summary>
    internal static List<FBUserData> Rows(JsonElement[] entries)
    {
        var rows = new List<FBUserData>(entries.Length);
        foreach (JsonElement e in entries)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("userDetail", out JsonElement detail) || detail.ValueKind != JsonValueKind.Object) continue;
            string id = e.TryGetProperty("id", out JsonElement idValue) ? AsText(idValue) : "";
            string name = detail.TryGetProperty("name", out JsonElement n) ? AsText(n) : "";
            int space = name.IndexOf(' ');
            if (space >= 0) name = name.Substring(0, space);
            // a name longer than any the service keeps would only stall the row's layout
            if (name.Length > MaxRowNameLength) name = name.Substring(0, char.IsHighSurrogate(name[MaxRowNameLength - 1]) ? MaxRowNameLength - 1 : MaxRowNameLength);
            rows.Add(new FBUserData
            {
                id = id,
                name = name,
                score = WholeOf(e, "point"),
                rank = WholeOf(e, "rank"),
                picUrl = PictureOf(id),
            });
        }
        return rows;
    }

    // the id comes from the service: escaped, it can only name a picture, never another path or host
    private static string PictureOf(string id) =>
        string.Format(CultureInfo.InvariantCulture, PIC_URL, Uri.EscapeDataString(id ?? ""));

    private static string AsText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => v.GetRawText(),
    };

    // read as text and parsed as a 32-bit whole number; anything else counts as 0
    private static int WholeOf(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && int.TryParse(AsText(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Appends the player's own row (no rank, no score).</summary>
    public void InsertUser(List<FBUserData> list)
    {
        string name = GameManager.m_username ?? "";
        int space = name.IndexOf(' ');
        if (space >= 0) name = name.Substring(0, space);
        if (name.Length > MAX_NAME_LENGTH) name = name.Substring(0, MAX_NAME_LENGTH);
        list.Add(new FBUserData
        {
            id = UserId,
            picUrl = PictureOf(UserId),
            score = 0,
            rank = -1,
            name = name,
        });
    }

    /// <summary>A new list by ascending rank (stable), the own row (rank -1) last.</summary>
    public static List<FBUserData> SortByRank(List<FBUserData> list)
    {
        FBUserData? own = list.Find(r => r.rank == -1);
        var rest = new List<FBUserData>(list.Count);
        foreach (FBUserData r in list) if (!ReferenceEquals(r, own)) rest.Add(r);
        List<FBUserData> sorted = StableByRank(rest);
        if (own is not null) sorted.Add(own);
        return sorted;
    }

    // a stable sort keeps equal ranks in the order the service gave (and stays quick for a long reply)
    private static List<FBUserData> StableByRank(List<FBUserData> list) => list.OrderBy(r => r.rank).ToList();

    /// <summary>Downloads one row's picture; the board is complete when its last row is in (a failed download still counts).</summary>
    public IEnumerator ProfilePic_Download(FBUserData row, string url, LeaderBoardType leaderBoardType, int leaderBoardObjectCount)
    {
        List<FBUserData> list = ListOf(leaderBoardType);
        if (!string.IsNullOrEmpty(url) && Util.IsNetworkAvailable())
        {
            using var request = new KTHttpRequest(url, "GET") { timeout = REQUEST_TIMEOUT };
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            row.profile_pic = request.result == KTRequestResult.Success ? ProfilePicture.FromBytes(request.data) : null;
        }
        else
        {
            row.profile_pic = null;
            yield return null;
        }
        if (!ReferenceEquals(list, ListOf(leaderBoardType))) yield break;     // a later parse of the board took over
        list.Add(row);
        if (leaderBoardType == LeaderBoardType.Friends)
        {
            DataManager? data = DataManager.instance;
            if (data is not null && row.score >= data.getHighScore() && row.id != UserId) data.NextFriendsScore = (int)Math.Min(row.score, int.MaxValue);
            if (list.Count >= leaderBoardObjectCount)
            {
                fetchingFriendList = false;
                FacebookFriendDataList = SortByRank(list);
                if (leaderBoardPanel is not null && leaderBoardPanel.GameObject.ActiveInHierarchy) UpdatePanel(LeaderBoardType.Friends);
            }
            yield break;
        }
        if (list.Count >= leaderBoardObjectCount)
        {
            SetFetching(leaderBoardType, false);
            List<FBUserData> sorted = SortByRank(list);
            if (leaderBoardType == LeaderBoardType.Global) globalUserDataList = sorted;
            else if (leaderBoardType == LeaderBoardType.Promo) promoUserDataList = sorted;
            else weeklyUserDataList = sorted;
            UpdatePanel(leaderBoardType);
        }
    }

    private void SetFetching(LeaderBoardType type, bool on)
    {
        switch (type)
        {
            case LeaderBoardType.Global: fetchingGlobalList = on; break;
            case LeaderBoardType.Promo: fetchingPromoList = on; break;
            case LeaderBoardType.Friends: fetchingFriendList = on; break;
            default: fetchingWeeklyList = on; break;
        }
    }

    private void UpdatePanel(LeaderBoardType type)
    {
        if (leaderBoardPanel is not null && leaderBoardPanel.IsAlive) leaderBoardPanel.UpdateLeaderBoard(type);
    }

    // ================= friends =================

    /// <summary>Asks the graph for the player's friends; the reply goes on in <see cref="HandleGraphrequest"/>.</summary>
    public IEnumerator GetFacebookFriendsData()
    {
        FacebookSDKManager.OnGraphApiSucceded -= HandleGraphrequest;
        FacebookSDKManager.OnGraphApiSucceded += HandleGraphrequest;
        FacebookSDKManager.GraphAPI("/me/friends", HTTPMethod.GET, null);
        yield return null;
    }

    /// <summary>The friends' ids joined, then a score submission whose success fetches the friends board.</summary>
    public void HandleGraphrequest(string result)
    {
        var ids = new List<string>();
        try
        {
            using JsonDocument doc = StrictJson.Parse(result ?? "");
            // the graph event is shared by every query: only a friend list is ours
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Array) return;
            foreach (JsonElement f in data.EnumerateArray())
                if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("id", out JsonElement id)) ids.Add(AsText(id));
        }
        catch (JsonException) { return; }
        m_friendlist = "";
        FacebookSDKManager.OnGraphApiSucceded -= HandleGraphrequest;
        m_friendlist = string.Join(",", ids);
        if (IsAlive && GameObject.ActiveInHierarchy) StartCoroutine(SetFacebookData(() => StartCoroutine(GetFBFriendsScoreData())));
    }

    /// <summary>One friends-board request and its parse.</summary>
    public IEnumerator GetFBFriendsScoreData()
    {
        if (fetchingFriendList) yield break;
        fetchingFriendList = true;
        string body = FriendsRequest(withKey: true);
        Debug.Log("Leaderboard friends request: " + FriendsRequest(withKey: false));
        KTHttpRequest request = Post(GET_FRIENDS_LEADERBOARDS_API, body);
        friendsResponse = request;
        while (!request.isDone) yield return null;
        if (friendsResponse != request) yield break;
        friendsResponse = null;
        string? text = request.result == KTRequestResult.Success ? request.text : null;
        string error = request.error ?? "";
        request.Dispose();

        JsonElement root = default;
        bool usable = false;
        if (text is not null)
        {
            try
            {
                using JsonDocument doc = StrictJson.Parse(text);
                root = doc.RootElement.Clone();
                if (root.ValueKind != JsonValueKind.Object) error = "Null Dictionary recieved";
                else if (!root.TryGetProperty("status", out JsonElement s) || AsText(s) != "ok") error = "status: " + (root.TryGetProperty("status", out s) ? AsText(s) : "none");
                else if (!root.TryGetProperty("result", out JsonElement r) || r.ValueKind != JsonValueKind.Object || !r.EnumerateObject().Any()) error = "no result";
                else usable = true;
            }
            catch (JsonException) { error = "Null Dictionary recieved"; }
        }
        if (!usable)
        {
            fetchingFriendList = false;
            Debug.LogError(error);
            AndroidUtil.ShowToast("Invalid response from server. Cannot fetch FB friends.", ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);
            yield break;
        }
        Debug.Log("Response Succeded:" + text);
        Debug.Log("Facebook --------- isValid");
        if (root.GetProperty("result").TryGetProperty("global", out JsonElement global) && global.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement e in global.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out JsonElement id) || AsText(id) != UserId) continue;
                bool named = e.TryGetProperty("userDetail", out JsonElement d) && d.ValueKind == JsonValueKind.Object
                    && d.TryGetProperty("name", out JsonElement n) && AsText(n).Length > 0;
                if (named) break;
                fetchingFriendList = false;
                // the service lacks the player's name: submit again (the submission carries it), once
                if (!_nameRetryUsed && FacebookSDKManager.IsSessionValid())
                {
                    _nameRetryUsed = true;
                    StartCoroutine(GetFacebookFriendsData());
                }
                else Debug.LogError("Leaderboard: the friends board still lacks the player's name; it is not shown");
                yield break;
            }
        }
        _nameRetryUsed = false;
        ParseResponse_JSON(text!, LeaderBoardType.Friends);
        Debug.Log("##Faceboook result");
    }

    public string FriendsRequest(bool withKey)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", UserId);
            if (withKey) w.WriteString("gameId", gameId);
            w.WriteString("friendList", m_friendlist);
            w.WriteNumber("count", fetchCount);
            w.WriteStartArray("lbType");
            w.WriteStringValue("global");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The friends rows: renumbered by place, the player added when missing, and the rows to show downloaded.</summary>
    public void ProcessFriendsData(JsonElement[] entries)
    {
        userDataList = StableByRank(Rows(entries));
        for (int p = 0; p < userDataList.Count; p++) userDataList[p].rank = p + 1;
        int own = userDataList.FindIndex(r => r.id == UserId);
        if (own < 0)
        {
            InsertUser(userDataList);
            own = userDataList.Count - 1;
        }
        List<int> shown = FriendPositions(userDataList.Count, own, fetchCount);
        foreach (int p in shown)
        {
            FBUserData row = userDataList[p];
            StartCoroutine(ProfilePic_Download(row, row.picUrl, LeaderBoardType.Friends, shown.Count));
        }
    }

    /// <summary>
    /// Which friends rows show: the top rows, then a window of five around the player (two after
    /// when there are two) when the player lies below them; at most <paramref name="fetch"/> rows.
    /// </summary>
    public static List<int> FriendPositions(int n, int own, int fetch)
    {
        int c = Math.Min(fetch, n);
        var positions = new List<int>();
        if (n > c) for (int p = 0; p <= c - 6; p++) positions.Add(p);
        else for (int p = 0; p < c; p++) positions.Add(p);
        if (own > c - 1)
        {
            int a = Math.Clamp(n - 1 - own, DOWN_RANK, UP_RANK);
            for (int p = own + a - 4; p <= own + a; p++) positions.Add(p);
        }
        else for (int p = c - 5; p <= c - 1; p++) positions.Add(p);
        var first = new List<int>(c);
        foreach (int p in positions)
        {
            if (first.Count == c) break;
            if (p >= 0 && p < n) first.Add(p);
        }
        return first;
    }

    // ================= submission =================

    /// <summary>Submits the best score not yet accepted and the sponsor items; <paramref name="OnSuccess"/> runs when it went through.</summary>
    public IEnumerator SetFacebookData(Action? OnSuccess, Action? OnFailed = null)
    {
        DataManager? data = DataManager.instance;
        // what this post carries: a better score banked while it is on its way stays owed
        int sent = data?.GetUnsubmittedHighScore() ?? 0;
        string? body = CryptoUtil.EncryptData(SubmissionText());
        if (string.IsNullOrEmpty(body))
        {
            Debug.LogError("SETDATA ERROR: the submission could not be sealed");
            OnFailed?.Invoke();
            yield break;
        }
        using KTHttpRequest request = Post(SUBMIT_SCORE_API, body);
        while (!request.isDone) yield return null;
        if (request.result != KTRequestResult.Success)
        {
            Debug.LogError("SETDATA ERROR" + request.error);
            OnFailed?.Invoke();
            yield break;
        }
        // only the service's own "ok" takes the score: a cut or garbled reply (or a login page of the
        // network in between) answers 200 too, and the score would be forgotten unsent
        if (!Accepted(request.text))
        {
            Debug.LogError("SETDATA ERROR: the reply does not accept the score");
            OnFailed?.Invoke();
            yield break;
        }
        OnSuccess?.Invoke();
        data ??= DataManager.instance;
        if (data is not null && data.GetUnsubmittedHighScore() <= sent) data.SetUnsubmittedHighScore(0);
        data?.ResetPromoItemCollected();
        Debug.Log("SETDATA Completed successfully");
    }

    /// <summary>Whether a submission's reply is the service's acceptance: a JSON object whose "status" is "ok".</summary>
    internal static bool Accepted(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return false;
        try
        {
            using JsonDocument doc = StrictJson.Parse(reply);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("status", out JsonElement status)
                && status.ValueKind == JsonValueKind.String && status.GetString() == "ok";
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The preference this device's player seal is kept under (a random secret, never logged).</summary>
    public const string PlayerSealKey = "LB_PlayerSeal";

    /// <summary>This device's player seal, made once from a secure random source.</summary>
    public static string PlayerSeal()
    {
        string seal = PlayerPrefs.GetString(PlayerSealKey, "");
        if (seal.Length == 32) return seal;
        seal = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        PlayerPrefs.SetString(PlayerSealKey, seal);
        PlayerPrefs.Save();
        return seal;
    }

    /// <summary>The submission before it is sealed.</summary>
    public static string SubmissionText()
    {
        DataManager? data = DataManager.instance;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", UserId);
            w.WriteString("gameId", gameId);
            w.WriteString("point", (data?.GetUnsubmittedHighScore() ?? 0).ToString(CultureInfo.InvariantCulture));
            w.WriteString("promoPoint", (data?.collectedPromoItem ?? 0).ToString(CultureInfo.InvariantCulture));
            // this device's seal of its player: the service takes scores for the id only with the seal it first came with
            w.WriteString("seal", PlayerSeal());
            w.WriteStartObject("userDetail");
            w.WriteString("name", GameManager.m_username ?? "");
            w.WriteString("pic", "");
            w.WriteString("lan", "en");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Abandons every request in flight and the picture downloads.</summary>
    public void ResetFetching()
    {
        fetchingGlobalList = fetchingFriendList = fetchingWeeklyList = fetchingPromoList = false;
        friendsResponse?.Dispose();
        friendsResponse = null;
        globalResponse?.Dispose();
        globalResponse = null;
        StopAllCoroutines();
    }

    private static KTHttpRequest Post(string url, string body)
    {
        var request = new KTHttpRequest(url, "POST")
        {
            uploadData = Encoding.UTF8.GetBytes(body),
            contentType = NetworkUtil.CONTENT_JSON,
            timeout = REQUEST_TIMEOUT,
        };
        request.SendWebRequest();
        return request;
    }
}
