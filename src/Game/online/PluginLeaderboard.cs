/*
 * Talks to the plugin leaderboard service: sends sealed scores, asks for boards, and turns replies
 * into rows for callers. A board request goes out through OnlineRequests; Read checks the reply
 * row by row with FriendInfo.From, SortUserDetailsByScore orders it, and the result is put in the
 * static cache before the callback runs. Friends boards also wait for their pictures between
 * sorting and caching. The static player row is set when a request starts and read again when its
 * reply comes. OnlineFeatureAddresses.Use has to run first, because the service's root is empty
 * until then.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using static Brakkon.Online.OnlineJson;

namespace Brakkon.KTPlugins.Leaderboard;

/// <summary>
/// The number goes out in "lbType", and the lower-cased name is the key looked up in the reply
/// (DAILY is sent as 0 and read from "daily"), so renaming or renumbering a member changes the
/// exchange with the service.
/// </summary>
public enum LeaderBoardType
{
    DAILY = 0,
    WEEKLY = 1,
    LIFETIME = 2,
}

/// <summary>
/// Works like the periods: FRIENDS is sent as 1 in "lbCategory" and its rows are read from the
/// reply's "friends" member.
/// </summary>
public enum LeaderBoardCategory
{
    GLOBAL = 0,
    FRIENDS = 1,
    COUNTRY = 2,
}

/// <summary>What a caller asks of the plugin leaderboard.</summary>
public sealed class LeaderboardRequestData
{
    public string? id;
    public string? facebookId;
    public string? countryCode;
    /// <summary>
    /// Passed on to the service unchanged; what bounds the rows read from a reply is MaxRows.
    /// </summary>
    public int count;
    /// <summary>
    /// Player ids joined by commas; GetFriendsLeaderboardDataFromFacebook overwrites it.
    /// </summary>
    public string? friendList;
    public LeaderBoardCategory lbCategory;
    /// <summary>
    /// Null or empty asks for LIFETIME alone.
    /// </summary>
    public List<LeaderBoardType>? lbType;

    /// <summary>
    /// Missing values are written here as JSON null, while GetLeaderboardFromServer builds its own
    /// body and drops them. The periods become their numbers: DAILY and LIFETIME give [0,2].
    /// </summary>
    public string ToJsonString() => new JsonObject
    {
        ["id"] = id,
        ["facebookId"] = facebookId,
        ["countryCode"] = countryCode,
        ["count"] = count,
        ["friendList"] = friendList,
        ["lbCategory"] = (int)lbCategory,
        ["lbType"] = lbType == null ? null : new JsonArray(lbType.Select(t => (JsonNode?)(int)t).ToArray()),
    }.ToJsonString();

    public override string ToString() => ToJsonString();
}

/// <summary>One row's player details as the service keeps them.</summary>
public sealed class FriendDetailInfo
{
    public string? fbId;
    public string? name;
    public string? pic;
    public string? lan;
    public string? countryCode;

    public FriendDetailInfo() { }
    public FriendDetailInfo(string? name, string? pic, string? lan) { this.name = name; this.pic = pic; this.lan = lan; }
}

/// <summary>One row of a board reply (also a Facebook friend record: only its id is read there).</summary>
public sealed class FriendInfo
{
    public string? id;
    public string? gameid;
    public string? countryCode;
    public int rank;
    public long point;
    public FriendDetailInfo? userDetail;

    /// <summary>
    /// Reads the country inside the player details, not the row's own countryCode field; this is
    /// the one ParseRows hands on, and it is null when the row has no details.
    /// </summary>
    public string? CountryCode => userDetail?.countryCode;

    /// <summary>A row from a reply's JSON object; null when it is not one (an id of at most 64 characters is required).</summary>
    public static FriendInfo? From(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        string? id = Text(o["id"]);
        if (string.IsNullOrEmpty(id) || id.Length > 64) return null;
        var row = new FriendInfo { id = id, gameid = Text(o["gameid"]), countryCode = Text(o["countryCode"]) };
        // A missing rank or point counts as 0, but one that is present and not a whole number
        // refuses the row.
        if (!Whole(o["rank"], out long rank) || !Whole(o["point"], out long point)) return null;
        // The rank is read as a long and narrowed by clamping, so 3000000000 becomes 2147483647
        // instead of wrapping to a negative rank.
        row.rank = (int)Math.Clamp(rank, int.MinValue, int.MaxValue);
        row.point = point;
        // Details are optional: when the member is missing or not an object the row is kept, and
        // its name later becomes "".
        if (o["userDetail"] is JsonObject d)
            row.userDetail = new FriendDetailInfo(Capped(Text(d["name"])), Text(d["pic"]), Text(d["lan"])) { fbId = Text(d["fbId"]), countryCode = Text(d["countryCode"]) };
        return row;
    }

    /// <summary>
    /// A long name is cut to its first 64 characters, unlike a long id, which refuses the row: a
    /// shortened id would no longer identify the player.
    /// </summary>
    private static string? Capped(string? s) => s is { Length: > 64 } ? s[..64] : s;

    /// <summary>
    /// Accepts a number or a string of digits with an optional leading sign: 12 and "12" both give
    /// 12, while 1.5, "1,000" and " 12" return false. A missing or null member returns true with 0.
    /// </summary>
    private static bool Whole(JsonNode? n, out long value)
    {
        value = 0;
        if (n == null) return true;
        if (n is JsonValue v && v.TryGetValue(out long l)) { value = l; return true; }
        return n is JsonValue t && t.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>One row as handed to the caller.</summary>
public sealed class LeaderboardPlayerDetail
{
    public string id;
    /// <summary>
    /// Text rather than a number, because the player's own row carries "-" where no rank is known.
    /// </summary>
    public string rank;
    public string score;
    public string name;
    /// <summary>
    /// Built from the id by the constructor; GetImagePath derives the picture's file name from it,
    /// so changing it also changes which stored file the row finds.
    /// </summary>
    public string profileImageUrl;
    public string? countryCode;

    public LeaderboardPlayerDetail(string? id, string? rank, string? score, string? name, string? countryCode, bool shouldDownloadProfileImage)
    {
        this.id = id ?? "";
        this.rank = rank ?? "";
        this.score = score ?? "";
        this.name = name ?? "";
        this.countryCode = countryCode;
        // Has to come before the download below, which takes the address from the row.
        profileImageUrl = LeaderboardManager.PictureUrlOf(this.id);
        if (shouldDownloadProfileImage) LeaderboardManager.DownloadPicture(this, null);
    }

    /// <summary>
    /// Text that does not read as a whole number counts as 0, which is also the value
    /// SortUserDetailsByScore then orders by.
    /// </summary>
    public long GetScore() => long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s) ? s : 0;
    /// <summary>
    /// The "-" of the player's own row gives 0.
    /// </summary>
    public int GetRank() => int.TryParse(rank, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int r) ? r : 0;
    public string GetImagePath() => LeaderboardManager.GetImagePath(profileImageUrl);
    public Texture2D? GetProfileImage() => LeaderboardManager.GetProfileImage(profileImageUrl);

    public override string ToString() => new JsonObject
    {
        ["id"] = id, ["rank"] = rank, ["score"] = score, ["name"] = name, ["profileImageUrl"] = profileImageUrl, ["countryCode"] = countryCode,
    }.ToJsonString();
}

/// <summary>
/// The plugin layer's own client of the leaderboard service, beside the game's: posts a score, fetches
/// the boards of one category by period, keeps the last rows in memory, builds the friends board from
/// the player's Facebook friends and keeps their pictures in "FacebookImages/". Every request has the
/// online features' 20 s time-out; a reply counts only once it is read (a score is accepted when the
/// reply is a JSON object whose "status" is "ok"). Pictures are fetched only from the game's own
/// hosts. Main thread only.
/// </summary>
public static class LeaderboardManager
{
    public const string SUBMIT_PATH = "submitScoreKT";
    public const string BOARDS_PATH = "getLeaderboard";
    public const string PICTURE_FOLDER = "/FacebookImages/";
    /// <summary>The most rows read per period of a reply.</summary>
    public const int MaxRows = 100;

    /// <summary>
    /// The player of the latest board request, with the score the caller gave. It is set before the
    /// request is sent because SortUserDetailsByScore needs it when the reply arrives.
    /// </summary>
    public static LeaderboardPlayerDetail? currentPlayerDetails;
    /// <summary>
    /// Rows by category, then by period. A reply replaces only the periods it carries. The lists
    /// are shared with the callbacks and with GetLeaderboardFromCache, so a change made to one of
    /// them shows in the cache.
    /// </summary>
    public static readonly Dictionary<LeaderBoardCategory, Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>> leaderboardDataDict = new();

    static LeaderboardManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Clears both mutable statics of the class; the dictionary is emptied in place because its
    /// field is readonly.
    /// </summary>
    private static void ResetProcessState()
    {
        currentPlayerDetails = null;
        leaderboardDataDict.Clear();
    }

    /// <summary>
    /// While the root is still "", this yields a bare path such as "getLeaderboard".
    /// OnlineUrlPolicy refuses that as not an absolute address, so the request ends in its callback
    /// with an error.
    /// </summary>
    private static string Url(string path) => OnlineFeatureAddresses.PluginLeaderboardUrl + path;

    /// <summary>The graph service's picture of a player id (the id escaped).</summary>
    public static string PictureUrlOf(string id)
    {
        // Trailing slashes go so that the join below has exactly one. Without settings the result
        // starts at "/", which the address policy refuses, so no picture is fetched.
        string graph = (ProjectManager.GetInstance()?.facebookGraphUrl ?? "").TrimEnd('/');
        return graph + "/" + Uri.EscapeDataString(id ?? "") + "/picture?type=square";
    }

    // ----- the score -----

    public static void PostScore(string id, int score, string userName, Action<bool>? callback) => PostScore(id, score, userName, "", "", callback);

    /// <summary>
    /// The callback gets one bool for the whole outcome. It can run before this method returns, as
    /// when sealing fails or the request is refused before sending.
    /// </summary>
    public static void PostScore(string id, int score, string userName, string facebookId, string countryCode, Action<bool>? callback)
    {
        var body = new JsonObject
        {
            ["id"] = id,
            ["gameId"] = GameId,
            ["point"] = score.ToString(CultureInfo.InvariantCulture),
            ["facebookId"] = facebookId,
            ["countryCode"] = countryCode,
            ["count"] = 0,
            ["lbCategory"] = 0,
            ["userDetail"] = new JsonObject { ["name"] = userName, ["pic"] = "", ["lan"] = "en" },
            // the service takes a player's scores only with the seal of the device that first wrote them
            ["seal"] = global::Brakkon.LeaderBoardManager.PlayerSeal(),
        };
        // The whole JSON text is encrypted, so every member has to be in the body by now. A null
        // result ends the call with false and nothing is sent.
        string? sealedBody = CryptoUtil.EncryptData(body.ToJsonString());
        if (sealedBody == null) { Done(false, "the score could not be sealed"); return; }
        OnlineRequests.PostJson(Url(SUBMIT_PATH), sealedBody, (bytes, error) =>
        {
            JsonObject? reply = ReadObject(bytes);
            // The comparison is exact: "OK", a missing status or a reply that is no JSON object
            // all count as a failure.
            bool ok = reply != null && Text(reply["status"]) == "ok";
            // Without bytes the transport's error is logged; with bytes the service did answer, so
            // the reply itself is named as the reason.
            Done(ok, ok ? null : bytes == null ? error : "the reply is not an ok");
        }, "KTFBLeaderboard.PostScore()->>");

        void Done(bool ok, string? why)
        {
            if (ok) KTPluginsLogs.Log("KTLeaderboardmanager.PostScore()->>Submit Score to server successfully, " + userName + ": " + score.ToString(CultureInfo.InvariantCulture));
            else KTPluginsLogs.LogImportant("KTLeaderboardmanager.PostScore()->>Error in setting score to server, " + (why ?? "null"));
            if (callback == null) KTPluginsLogs.Log("KTLeaderboardmanager.PostScore()->>callback is null");
            else callback(ok);
        }
    }

    // ----- boards -----

    public static void GetFriendsLeaderboardDataFromFacebook(string userName, string userScore, LeaderboardRequestData request,
        Action<Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>?>? callback)
    {
        // The caller's own request object is changed here, and its lbCategory is left as it is, so
        // the caller must set FRIENDS to get the friends board. Null ids end the call with null
        // and no request.
        new FBLeaderboardManager().GetFacebookFriendsData(ids =>
        {
            if (ids == null) { callback?.Invoke(null); return; }
            request.friendList = string.Join(",", ids);
            GetLeaderboardFromServer(userName, userScore, request, callback);
        });
    }

    /// <summary>
    /// The callback gets null only for a null request. A failed or unreadable reply gives an empty
    /// dictionary, so callers have to check its count as well.
    /// </summary>
    public static void GetLeaderboardFromServer(string userName, string userScore, LeaderboardRequestData? request,
        Action<Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>?>? callback)
    {
        const string P = "KTLeaderboardmanager.GetLeaderBoardFromServer()->>";
        if (request == null) { callback?.Invoke(null); return; }
        // The rank stays "-" because the service has not ranked this row. Only a friends request
        // starts fetching the player's picture here.
        currentPlayerDetails = new LeaderboardPlayerDetail(request.id, "-", userScore, userName, request.countryCode, request.lbCategory == LeaderBoardCategory.FRIENDS);
        List<LeaderBoardType> periods = request.lbType is { Count: > 0 } asked ? asked : new List<LeaderBoardType> { LeaderBoardType.LIFETIME };
        var body = new JsonObject
        {
            ["id"] = request.id,
            ["gameId"] = GameId,
            ["friendList"] = request.friendList,
            ["point"] = userScore,
            ["facebookId"] = request.facebookId,
            ["countryCode"] = request.countryCode,
            ["count"] = request.count,
            ["lbCategory"] = (int)request.lbCategory,
            ["lbType"] = new JsonArray(periods.Select(t => (JsonNode?)(int)t).ToArray()),
        };
        // The keys are copied to a list first, since removing members while the query still walks
        // the body would break the enumeration. Empty strings stay in; only nulls are dropped.
        foreach (string key in body.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) body.Remove(key);
        // Copied because the request is a mutable object the caller still holds; the reply must be
        // read and cached under the category that was asked for.
        LeaderBoardCategory category = request.lbCategory;
        OnlineRequests.PostJson(Url(BOARDS_PATH), body.ToJsonString(), (bytes, error) =>
        {
            Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>> result = Read(bytes, error, category, P);
            // Sorting may put the player's own row into the list, so it comes before the picture
            // step, which then covers that row too.
            foreach (List<LeaderboardPlayerDetail> rows in result.Values) SortUserDetailsByScore(rows);
            // The cache is filled before the callback, so a callback that reads the cache finds
            // the new rows. An empty result leaves the periods cached earlier in place.
            void Answer()
            {
                if (!leaderboardDataDict.TryGetValue(category, out var cached)) leaderboardDataDict[category] = cached = new();
                foreach ((LeaderBoardType period, List<LeaderboardPlayerDetail> rows) in result) cached[period] = rows;
                if (callback == null) KTPluginsLogs.Log(P + "Callback is null");
                else callback(result);
            }
            // The count check matters: the picture step answers only when a row's download
            // finishes, so without rows the callback would not run. Read stores no empty list, so
            // a non-empty result has at least one row.
            if (category == LeaderBoardCategory.FRIENDS && result.Count > 0) DownloadFriendProfileImages(result, Answer);
            else Answer();
        }, P);
    }

    /// <summary>The rows of the category in a board reply (unordered); each failure logged and giving no rows.</summary>
    public static Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>> ParseBoards(byte[]? bytes, LeaderBoardCategory category) =>
        Read(bytes, "no reply", category, "KTLeaderboardmanager.GetLeaderBoardFromServer()->>");

    /// <summary>
    /// Expects a shape such as {"friends":{"daily":[...]}}. A fault above the periods gives an
    /// empty result, while a fault inside one period costs that period alone.
    /// </summary>
    private static Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>> Read(byte[]? bytes, string error, LeaderBoardCategory category, string p)
    {
        var result = new Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>();
        if (bytes == null) { KTPluginsLogs.LogImportant(p + " Respone is null (" + error + ")"); return result; }
        JsonObject? reply = ReadObject(bytes);
        if (reply == null) { KTPluginsLogs.LogImportant(p + "Unable to parse response data, " + bytes.Length + " bytes"); return result; }
        string name = category.ToString().ToLowerInvariant();
        // A JSON null member is found here with a null node, which is why missing and null are
        // told apart and logged differently.
        if (!reply.TryGetPropertyValue(name, out JsonNode? member)) { KTPluginsLogs.LogImportant(p + "Requested LB Category not present in server response"); return result; }
        if (member == null) { KTPluginsLogs.LogImportant(p + "Unable to parse result key data from serevr response"); return result; }
        if (member is not JsonObject boards) { KTPluginsLogs.LogImportant(p + "Unable to parse JObject of result key"); return result; }
        // Looks for all three periods, whichever were asked for; a new period has to be added to
        // this list to be read.
        foreach (LeaderBoardType period in new[] { LeaderBoardType.DAILY, LeaderBoardType.WEEKLY, LeaderBoardType.LIFETIME })
        {
            string key = period.ToString().ToLowerInvariant();
            if (!boards.TryGetPropertyValue(key, out JsonNode? list)) continue;
            if (list == null) { KTPluginsLogs.LogImportant("KTLeaderboardmanager.ParseFriendScoreData()->>Unable to parse json for " + period); continue; }
            if (list is JsonArray { Count: 0 }) { KTPluginsLogs.Log("KTLeaderboardmanager.ParseFriendScoreData()->>Unable to parse list for " + period + ", or list is empty"); continue; }
            // A list over the limit is refused whole, not cut: 100 rows are read, 101 give none
            // for that period.
            List<LeaderboardPlayerDetail>? rows = list is JsonArray a && a.Count <= MaxRows ? ParseRows(a) : null;
            if (rows == null)
            {
                KTPluginsLogs.LogImportant("KTLeaderboardmanager.ParseFriendScoreData()->>Unable to parse list for " + period + ", or list is empty");
                continue;
            }
            KTPluginsLogs.Log("KTLeaderboardmanager.ParseFriendScoreData()->>Parsing list for " + period);
            result[period] = rows;
        }
        return result;
    }

    private static List<LeaderboardPlayerDetail>? ParseRows(JsonArray a)
    {
        var rows = new List<LeaderboardPlayerDetail>(a.Count);
        foreach (JsonNode? n in a)
        {
            // One bad row refuses the entire list, so a board is not shown with silent gaps.
            if (FriendInfo.From(n) is not { } f) return null;
            // No download starts here: ParseBoards and the other categories need no pictures, and
            // friends' pictures are fetched later, where their completion is counted.
            rows.Add(new LeaderboardPlayerDetail(f.id, f.rank.ToString(CultureInfo.InvariantCulture), f.point.ToString(CultureInfo.InvariantCulture),
                f.userDetail?.name ?? "", f.CountryCode, shouldDownloadProfileImage: false));
        }
        return rows;
    }

    /// <summary>Highest score first (equal scores keep their order); the player's own row takes the last place when he is not among them.</summary>
    public static void SortUserDetailsByScore(List<LeaderboardPlayerDetail> rows)
    {
        // OrderByDescending is stable, which List.Sort does not promise. ToList must run before
        // Clear, as the query is lazy and would otherwise read an emptied list. The same list is
        // refilled because the result dictionary holds it.
        List<LeaderboardPlayerDetail> sorted = rows.OrderByDescending(r => r.GetScore()).ToList();
        rows.Clear();
        rows.AddRange(sorted);
        // With 50, 90 and 70 and the player absent, the order becomes 90, 70, 50, and then the 50
        // gives way to the player's row, so the length stays 3. The count check keeps RemoveAt off
        // an empty list.
        if (currentPlayerDetails is { } me && rows.Count > 0 && !rows.Exists(r => r.id == me.id))
        {
            rows.RemoveAt(rows.Count - 1);
            rows.Add(me);
        }
    }

    /// <summary>
    /// Contains compares references here, so the player's row, when it was put into several
    /// periods, counts once: two lists of 3 that share it give 5 downloads.
    /// </summary>
    private static void DownloadFriendProfileImages(Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>> result, Action then)
    {
        var rows = new List<LeaderboardPlayerDetail>();
        foreach (List<LeaderboardPlayerDetail> list in result.Values)
            foreach (LeaderboardPlayerDetail r in list)
                if (!rows.Contains(r)) rows.Add(r);
        // The full number is set before the first download because a stored picture reports done
        // at once; counting up as downloads start could reach zero too early. The callbacks run on
        // the main thread, so a plain decrement is enough.
        int left = rows.Count;
        foreach (LeaderboardPlayerDetail r in rows)
            DownloadPicture(r, () => { if (--left == 0) then(); });
    }

    /// <summary>The row's picture task: done at once when the file is there; otherwise fetched (only from the game's own hosts) and kept when it is a picture.</summary>
    internal static void DownloadPicture(LeaderboardPlayerDetail row, Action? done)
    {
        string url = row.profileImageUrl;
        string path = GetImagePath(url);
        // An empty file does not count as a stored picture and is fetched again.
        if (path.Length == 0 || (File.Exists(path) && new FileInfo(path).Length > 0)) { done?.Invoke(); return; }
        OnlineRequests.Get(url, (bytes, error) =>
        {
            // Without bytes the reason is the request's error; otherwise the bytes must pass the
            // image check before they are written.
            string? why = bytes == null ? error : OnlineImages.Why(bytes);
            if (why == null) Util.WriteFile(path, bytes!, "LeaderboardManager.DownloadImages()->>");
            else KTPluginsLogs.LogImportant("LeaderboardManager.DownloadImages()->>Error: " + why + ", url: " + url);
            // Runs after a failure too, since the friends board waits until each of its rows has
            // reported.
            done?.Invoke();
        }, "LeaderboardManager.DownloadImages()->>");
    }

    // ----- the cache and the player's row -----

    public static List<LeaderboardPlayerDetail> GetLeaderboardFromCache(LeaderBoardCategory category, LeaderBoardType period)
    {
        KTPluginsLogs.Log("LeaderboardManager.GetLeaderboardFromCache()->>Fetching Leaderboard for lbCategory: " + category + ", lbType: " + period);
        // A miss returns this new list, which is not in the cache, so rows added to it do not show
        // up there.
        List<LeaderboardPlayerDetail> rows = new();
        if (leaderboardDataDict.TryGetValue(category, out var byPeriod))
        {
            if (byPeriod.TryGetValue(period, out List<LeaderboardPlayerDetail>? cached)) rows = cached;
            else KTPluginsLogs.Log("LeaderboardManager.GetLeaderboardFromCache()->>Exception: no rows for " + period);
        }
        KTPluginsLogs.Log("LeaderboardManager.GetLeaderboardFromCache()->>Returning Count: " + rows.Count);
        return rows;
    }

    /// <summary>Puts the player's score into the list: his row (found by id, never by name) gets the score, else a row is added; null for a null list.</summary>
    public static List<LeaderboardPlayerDetail>? AddCurrentPlayerDetails(string userId, string userName, int score, string countryCode, List<LeaderboardPlayerDetail>? rows)
    {
        if (rows == null) return null;
        string text = score.ToString(CultureInfo.InvariantCulture);
        // The given list is changed and returned without sorting: a found row keeps its place and
        // rank, and a new one goes to the end with rank "-".
        LeaderboardPlayerDetail? mine = rows.Find(r => r.id == userId);
        if (mine != null) mine.score = text;
        else rows.Add(new LeaderboardPlayerDetail(userId, "-", text, userName, countryCode, false));
        return rows;
    }

    // ----- pictures -----

    public static string GetImagePath(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string folder = Application.PersistentDataPath + PICTURE_FOLDER;
        // Made on each call, lookups included, so the folder exists by the time DownloadPicture
        // writes; an existing folder is left alone.
        Directory.CreateDirectory(folder);
        // The name comes from the address, not the player's id, so the same address leads back to
        // the same file and its slashes do not reach the path.
        return folder + Util.GenerateMD5FromString(url);
    }

    public static Texture2D? GetProfileImage(string? url)
    {
        string path = GetImagePath(url);
        if (path.Length == 0 || !File.Exists(path)) return null;
        // Reads with the same size limit that downloads are held to. A read that fails with an
        // IOException is logged and gives no picture.
        try { return ProfilePicture.FromBytes(Util.ReadBounded(path, OnlineImages.MaxBytes)); }
        catch (IOException e) { KTPluginsLogs.LogException(e, "LeaderboardManager.GetProfileImage"); return null; }
    }

    /// <summary>
    /// Without settings or a platform this is "", which is still sent as "gameId" because only
    /// nulls are removed from a board request.
    /// </summary>
    private static string GameId
    {
        get
        {
            ProjectManager? settings = ProjectManager.GetInstance();
            return settings == null || settings.platform == Plateform.None ? "" : settings.GameId;
        }
    }

    /// <summary>
    /// No bytes, text that is not valid JSON and JSON whose root is not an object, such as [], all
    /// give null, so callers have a single failure to handle.
    /// </summary>
    private static JsonObject? ReadObject(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try { return StrictJson.ParseNode(Encoding.UTF8.GetString(bytes)) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
