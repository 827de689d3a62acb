using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The social lists as the screens read them: the weekly challenge's players and last weeks'
/// winners, and the older friends and global lists. Every list holds at most
/// <see cref="Capacity"/> entries; a reply with more keeps the first and leaves the rest out.
/// </summary>
public static class FacebookUserData
{
    public const int Capacity = 20;

    /// <summary>The player's number at the weekly-challenge service, exact (numbers past 2^24 stay whole); 0 before it sent one.</summary>
    public static long PlayerID;
    public static float Playerpoints;
    public static string UserName = "", UserPic = "";
    public static bool isLoggedin;

    public static int playersCount_WC;
    public static string[] playerName_WC = new string[Capacity], playersPics_WC = new string[Capacity];
    public static long[] playerScore_WC = new long[Capacity];
    public static int[] playerRank_WC = new int[Capacity];

    public static int WinnersCount_WC;
    public static string[] winnerName_WC = new string[Capacity], winnersPic_WC = new string[Capacity];
    public static string[] winnerStartWeek_WC = new string[Capacity], winnerEndWeek_WC = new string[Capacity];
    public static long[] winnerScore_WC = new long[Capacity];
    public static int[] winnerRank_WC = new int[Capacity];
    public static bool isPlayersList_WC, isWinnersList_WC;

    public static int Local_Friends, Global_Friends;
    public static string[] Local_name = new string[Capacity], Global_name = new string[Capacity];
    public static string[] LocalUsersPic = new string[Capacity], GlobalUserPic = new string[Capacity];
    public static long[] Local_Score = new long[Capacity], Global_Score = new long[Capacity];
    public static int[] Local_rank = new int[Capacity], Global_rank = new int[Capacity];
    public static bool isFriendList, isGlobalList;

    /// <summary>The preference the player's number is kept under (as exact text; older installs kept a float).</summary>
    public const string PlayerIdKey = "PlayerID";

    public static long StoredPlayerId()
    {
        string text = PlayerPrefs.GetString(PlayerIdKey, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) && id >= 0) return id;
        float old = PlayerPrefs.GetFloat(PlayerIdKey, 0f);
        return old > 0 && old < long.MaxValue ? (long)old : 0;
    }

    public static void StorePlayerId(long id)
    {
        PlayerID = id;
        PlayerPrefs.SetString(PlayerIdKey, id.ToString(CultureInfo.InvariantCulture));
    }

    static FacebookUserData() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        PlayerID = 0;
        Playerpoints = 0;
        UserName = UserPic = "";
        isLoggedin = false;
        playersCount_WC = WinnersCount_WC = Local_Friends = Global_Friends = 0;
        isPlayersList_WC = isWinnersList_WC = isFriendList = isGlobalList = false;
        foreach (string[] a in new[] { playerName_WC, playersPics_WC, winnerName_WC, winnersPic_WC, winnerStartWeek_WC, winnerEndWeek_WC, Local_name, Global_name, LocalUsersPic, GlobalUserPic })
            Array.Fill(a, "");
        foreach (long[] a in new[] { playerScore_WC, winnerScore_WC, Local_Score, Global_Score }) Array.Clear(a);
        foreach (int[] a in new[] { playerRank_WC, winnerRank_WC, Local_rank, Global_rank }) Array.Clear(a);
    }
}

/// <summary>
/// The weekly-challenge client: the signed request for this week's players and last weeks'
/// winners, its reply read into <see cref="FacebookUserData"/>, and the listed people's pictures.
/// A fetch that cannot be sent (no login, no token, offline), fails, times out or reads no JSON
/// ends as failed (<see cref="weeklyChallengeFailed"/>), so the screen stops waiting and says so.
/// The access token goes only into the request and is never logged.
/// </summary>
public sealed class SocialManager : Behaviour
{
    public static SocialManager? instance;

    public const string WeeklyChallengePath = "/version101/WeeklyChallengeStats";
    public const string PointsUpdatePath = "/version101/WCPointsUpdate";

    [NonSerialized] public object? defaultProfilePic;
    [NonSerialized] public readonly object?[] playersProfilePics_WC = new object?[FacebookUserData.Capacity], winnersProfilePics_WC = new object?[FacebookUserData.Capacity];
    [NonSerialized] public readonly object?[] localProfilePics = new object?[FacebookUserData.Capacity], globalProfilePics = new object?[FacebookUserData.Capacity];

    public bool isWeeklyChallengeParsingDone, PlayerPicsLoaded_WC, WinnerPicsLoaded_WC;
    public int playerProfilePiCounter_WC, winnerProfilePicCounter_WC;
    public bool isLeaderboardsParsingDone, LocalPicsLoaded, GlobalPicsLoaded;
    public int LocalProfilePiCounter, GlobalProfilePicCounter;
    /// <summary>The last weekly fetch ended without a reply that read: the screen stops waiting.</summary>
    public bool weeklyChallengeFailed;
    [NonSerialized] public string key = "";
    public string packageName = "com.corvantagames.tinybrakkondash";

    /// <summary>Requests sent, by path (tests); the fields are not kept, the token is in them.</summary>
    [NonSerialized] public int weeklyRequestsSent;

    static SocialManager() => ProcessState.Register(() => instance = null);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static string StudioBase => (ProjectManager.GetInstance()?.weeklyChallengeUrl ?? "").TrimEnd('/');

    /// <summary>The fetch: the request, then the wait until it has finished (three seconds between looks).</summary>
    public IEnumerator GetWeeklyChallengeData()
    {
        PlayerPicsLoaded_WC = WinnerPicsLoaded_WC = false;
        playerProfilePiCounter_WC = winnerProfilePicCounter_WC = 0;
        isWeeklyChallengeParsingDone = false;
        weeklyChallengeFailed = false;
        string token = FacebookSDKManager.GetAccessToken();
        if (token.Length == 0 || StudioBase.Length == 0)
        {
            Debug.LogWarning("Weekly challenge: nothing to ask without a Facebook login and the studio's address");
            weeklyChallengeFailed = true;
            yield break;
        }
        string data = WeeklyRequestData(token);
        var fields = new List<KeyValuePair<string, string>> { new("data", data), new("auth", DataManager.CreateSignature(data)) };
        WeeklyRequest request = POSTForWeeklyChallege(StudioBase + WeeklyChallengePath, fields);
        while (!request.done) yield return new WaitForSeconds(3f);
        yield return null;
    }

    /// <summary>The request's "data": the stored player number, the token and the language, compact, in that order.</summary>
    public static string WeeklyRequestData(string token)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", FacebookUserData.StoredPlayerId().ToString(CultureInfo.InvariantCulture));
            w.WriteString("accessToken", token);
            w.WriteString("lang", "en");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A request on its way; <see cref="done"/> once its outcome has been read.</summary>
    public sealed class WeeklyRequest { public bool done; }

    public WeeklyRequest POSTForWeeklyChallege(string url, List<KeyValuePair<string, string>> fields)
    {
        var request = new WeeklyRequest();
        weeklyRequestsSent++;
        OnlineRequests.Send(url, "POST", Form(fields), "application/x-www-form-urlencoded", (body, error) =>
        {
            request.done = true;
            WaitForRequest(body, error);
        }, "WeeklyChallenge: ");
        return request;
    }

    /// <summary>The fields form-encoded in the order given.</summary>
    public static string Form(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));

    // the reply of the weekly request: read, or the failure logged (its error, never the request)
    private void WaitForRequest(byte[]? body, string error)
    {
        if (body is null)
        {
            Debug.LogWarning("WWW Error: " + error);
            weeklyChallengeFailed = true;
            return;
        }
        if (!ParseUserInfo_WC(Encoding.UTF8.GetString(body))) weeklyChallengeFailed = true;
    }

    /// <summary>Reads a weekly reply; false when it is not JSON (nothing is read then).</summary>
    public bool ParseUserInfo_WC(string text)
    {
        FacebookUserData.Local_Friends = FacebookUserData.Global_Friends = FacebookUserData.WinnersCount_WC = FacebookUserData.playersCount_WC = 0;
        FacebookUserData.isPlayersList_WC = FacebookUserData.isWinnersList_WC = FacebookUserData.isFriendList = FacebookUserData.isGlobalList = false;
        if (!WalkReply(text, weekly: true)) return false;
        isWeeklyChallengeParsingDone = true;
        GUIManager.instance?.ShowLoadingPanel(false);
        return true;
    }

    /// <summary>Reads an older leaderboard reply ("friendsPoints", "gamePoints"); false when it is not JSON.</summary>
    public bool ParseUserInfo_LB(string text)
    {
        FacebookUserData.Global_Friends = FacebookUserData.Local_Friends = 0;
        FacebookUserData.isGlobalList = FacebookUserData.isFriendList = false;
        isLeaderboardsParsingDone = false;
        if (!WalkReply(text, weekly: false)) return false;
        isLeaderboardsParsingDone = true;
        return true;
    }

    private bool WalkReply(string text, bool weekly)
    {
        key = "";
        _entryPictured = false;
        Array.Clear(_unpictured);
        try
        {
            using JsonDocument doc = StrictJson.Parse(text ?? "");
            int budget = 200_000;
            Walk(doc.RootElement, weekly, ref budget);
            // an entry that named no picture has none to wait for: it counts as finished now
            // (the downloads end a frame later at the soonest, so none has been counted yet)
            foreach (List l in Enum.GetValues<List>())
                if (l != List.None && _unpictured[(int)l] > 0) CountFinished(l, _unpictured[(int)l]);
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogWarning("Social reply does not read (" + e.Message + ")");
            return false;
        }
    }

    private void Walk(JsonElement e, bool weekly, ref int budget)
    {
        if (--budget < 0) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    key = p.Name;
                    Walk(p.Value, weekly, ref budget);
                }
                return;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    SetListState(weekly);
                    Walk(item, weekly, ref budget);
                }
                return;
            case JsonValueKind.Null:
                Debug.Log("NULL");
                return;
            default:
                Value(e, weekly);
                return;
        }
    }

    private void SetListState(bool weekly)
    {
        if (weekly && key == "Players") { FacebookUserData.isPlayersList_WC = true; FacebookUserData.isWinnersList_WC = false; }
        else if (weekly && key == "LastWeeksWinner") { FacebookUserData.isWinnersList_WC = true; FacebookUserData.isPlayersList_WC = false; }
        else if (!weekly && key == "friendsPoints") { FacebookUserData.isFriendList = true; FacebookUserData.isGlobalList = false; }
        else if (!weekly && key == "gamePoints") { FacebookUserData.isGlobalList = true; FacebookUserData.isFriendList = false; }
    }

    // which list the walk stands in: its names, pictures, ranks, points and count
    private enum List { None, Players, Winners, Local, Global }

    private static List Current(bool weekly)
    {
        if (weekly) return FacebookUserData.isPlayersList_WC ? List.Players : FacebookUserData.isWinnersList_WC ? List.Winners : List.None;
        return FacebookUserData.isFriendList ? List.Local : FacebookUserData.isGlobalList ? List.Global : List.None;
    }

    private static ref int CountOf(List list)
    {
        switch (list)
        {
            case List.Players: return ref FacebookUserData.playersCount_WC;
            case List.Winners: return ref FacebookUserData.WinnersCount_WC;
            case List.Local: return ref FacebookUserData.Local_Friends;
            default: return ref FacebookUserData.Global_Friends;
        }
    }

    private void Value(JsonElement e, bool weekly)
    {
        List list = Current(weekly);
        bool isNumber = e.ValueKind == JsonValueKind.Number;
        double number = isNumber && e.TryGetDouble(out double d) ? d : 0;
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        switch (key)
        {
            case "status" when e.ValueKind is JsonValueKind.True or JsonValueKind.False:
                FacebookUserData.isLoggedin = e.GetBoolean();
                return;
            case "id" when isNumber && list == List.None:
                if (e.TryGetInt64(out long id) && id >= 0) FacebookUserData.StorePlayerId(id);
                return;
            case "name" when text is not null:
                if (list == List.None) FacebookUserData.UserName = Bounded(text);
                else if (Slot(list) is int n) NameArray(list)[n] = Bounded(text);
                return;
            case "picture" when text is not null:
                if (list == List.None) { FacebookUserData.UserPic = Bounded(text); return; }
                if (Slot(list) is not int at) return;
                _entryPictured = true;
                PicArray(list)[at] = Bounded(text);
                if (IsActiveAndEnabled) StartCoroutine(LoadPicture(list, PicArray(list)[at], at));
                return;
            case "rank" when isNumber && list != List.None:
                if (Slot(list) is int r) RankArray(list)[r] = (int)Math.Clamp(number, int.MinValue, int.MaxValue);
                return;
            case "StartDate" when text is not null && Slot(List.Winners) is int s:
                FacebookUserData.winnerStartWeek_WC[s] = Bounded(text);
                return;
            case "EndDate" when text is not null && Slot(List.Winners) is int en:
                FacebookUserData.winnerEndWeek_WC[en] = Bounded(text);
                return;
            case "points" when isNumber:
                if (list == List.None)
                {
                    // the service's points are shown, never taken as the player's own best
                    FacebookUserData.Playerpoints = (float)number;
                    return;
                }
                // the entry closes; past the list's capacity it is left out (its count stops there too,
                // or the screen would wait for pictures that were never asked for)
                if (Slot(list) is int p)
                {
                    ScoreArray(list)[p] = (long)Math.Clamp(number, long.MinValue, long.MaxValue);
                    if (!_entryPictured) _unpictured[(int)list]++;
                    CountOf(list)++;
                }
                _entryPictured = false;
                return;
        }
    }

    // the list's current position, or null past its capacity
    private static int? Slot(List list)
    {
        int n = CountOf(list);
        return n >= 0 && n < FacebookUserData.Capacity ? n : null;
    }

    private static string Bounded(string text) => text.Length > 256 ? text[..256] : text;

    private static string[] NameArray(List l) => l switch { List.Players => FacebookUserData.playerName_WC, List.Winners => FacebookUserData.winnerName_WC, List.Local => FacebookUserData.Local_name, _ => FacebookUserData.Global_name };
    private static string[] PicArray(List l) => l switch { List.Players => FacebookUserData.playersPics_WC, List.Winners => FacebookUserData.winnersPic_WC, List.Local => FacebookUserData.LocalUsersPic, _ => FacebookUserData.GlobalUserPic };
    private static int[] RankArray(List l) => l switch { List.Players => FacebookUserData.playerRank_WC, List.Winners => FacebookUserData.winnerRank_WC, List.Local => FacebookUserData.Local_rank, _ => FacebookUserData.Global_rank };
    private static long[] ScoreArray(List l) => l switch { List.Players => FacebookUserData.playerScore_WC, List.Winners => FacebookUserData.winnerScore_WC, List.Local => FacebookUserData.Local_Score, _ => FacebookUserData.Global_Score };

    private object?[] Pictures(List l) => l switch { List.Players => playersProfilePics_WC, List.Winners => winnersProfilePics_WC, List.Local => localProfilePics, _ => globalProfilePics };

    public IEnumerator LoadPlayerProfilePic_WC(string url, int index) => LoadPicture(List.Players, url, index);
    public IEnumerator LoadWinnerProfilePic_WC(string url, int index) => LoadPicture(List.Winners, url, index);
    public IEnumerator LoadLocalProfilePic(string url, int index) => LoadPicture(List.Local, url, index);
    public IEnumerator LoadGlobalProfilePic(string url, int index) => LoadPicture(List.Global, url, index);

    /// <summary>One picture: the default at once, the downloaded one when it came and is an image; counted as finished either way.</summary>
    private IEnumerator LoadPicture(List list, string url, int index)
    {
        object?[] pictures = Pictures(list);
        if (index < 0 || index >= pictures.Length) yield break;
        pictures[index] = defaultProfilePic;
        if (OnlineUrlPolicy.IsAllowed(url))
        {
            byte[]? bytes = null;
            yield return OnlineRequests.GetAndWait(url, (b, _) => bytes = b, "SocialPic: ");
            if (OnlineImages.Why(bytes) is null && ProfilePicture.FromBytes(bytes) is { } texture) pictures[index] = texture;
        }
        else Debug.LogWarning("Social picture " + index + " refused (" + OnlineUrlPolicy.Why(url) + ")");
        yield return null;
        CountFinished(list);
    }

    // the entry being read named its picture; entries of the last reply that named none, per list
    private bool _entryPictured;
    private readonly int[] _unpictured = new int[5];

    // n more pictures of the list finished: once all of its entries are, the list's loaded flag
    private void CountFinished(List list, int n = 1)
    {
        switch (list)
        {
            case List.Players: if ((playerProfilePiCounter_WC += n) >= FacebookUserData.playersCount_WC) PlayerPicsLoaded_WC = true; break;
            case List.Winners: if ((winnerProfilePicCounter_WC += n) >= FacebookUserData.WinnersCount_WC) WinnerPicsLoaded_WC = true; break;
            case List.Local: if ((LocalProfilePiCounter += n) >= FacebookUserData.Local_Friends) LocalPicsLoaded = true; break;
            default: if ((GlobalProfilePicCounter += n) >= FacebookUserData.Global_Friends) GlobalPicsLoaded = true; break;
        }
    }

    /// <summary>Clears the picture state of all four lists (the leaderboard entry does, before it opens).</summary>
    public void ResetPictureState()
    {
        LocalPicsLoaded = GlobalPicsLoaded = PlayerPicsLoaded_WC = WinnerPicsLoaded_WC = false;
        LocalProfilePiCounter = GlobalProfilePicCounter = playerProfilePiCounter_WC = winnerProfilePicCounter_WC = 0;
    }
}
