using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's leaderboard service: sealed score submissions, the global, daily, weekly and promo
/// boards, a minor's anonymous place among them, and the board of a player's friends. It also
/// stands in for the social graph's profile pictures ("/graph/{id}/picture"), so rows have faces.
/// Players are kept in memory and, given a data folder, in its SQLite store too, so the boards
/// outlive a restart of the services.
/// </summary>
public sealed partial class LeaderboardService : ILocalServiceModule, IDisposable
{
    public const string BoardsPath = "/ktgamesapi/getLeaderboardKT";
    public const string MinorsPath = "/ktgamesapi/getLeaderboardKTMinors";
    public const string FriendsPath = "/ktgamesapi/getLeaderboardFriendsKT";
    public const string SubmitPath = "/ktgamesapi/submitScoreKT";
    public const string GraphPrefix = "/graph/";
    public const int MaxCount = 100;
    public const int MaxNameLength = 64;
    public const long DayMillis = 86_400_000L;

    /// <summary>A stored player: the best score ever, this day's and this week's, and the sponsor items.</summary>
    public sealed class Player
    {
        public string Id = "";
        public string Name = "";
        public int Best;
        public long Promo;
        public int Day = int.MinValue, DayBest;
        public int Week = int.MinValue, WeekBest;
        /// <summary>When the best was reached: among equal scores the earlier ranks higher.</summary>
        public long Order;
        /// <summary>The SHA-256 of the seal the player's first submission came with (hex); scores for the id need the same seal.</summary>
        public string SealHash = "";
    }

    /// <summary>One submission as it read after unsealing (tests check what the game sent).</summary>
    public sealed record Submission(string Id, string Point, string PromoPoint, string Name, string Pic, string Lan);

    private readonly Dictionary<string, Player> _players = new(StringComparer.Ordinal);

    /// <summary>The top of a week's players (its best week score; an equal score later leaves the earlier): the winner once the week is over.</summary>
    public sealed record WeekWinner(int Week, string Id, string Name, int Points);

    private readonly Dictionary<int, WeekWinner> _winners = new();
    private readonly List<Submission> _submissions = new();
    private readonly object _gate = new();
    private readonly byte[] _key, _iv;
    private long _order;
    private TimeProvider _time = TimeProvider.System;

    private readonly LeaderboardStore? _store;

    /// <param name="storeFolder">the folder of the SQLite store (null: memory only)</param>
    public LeaderboardService(string gameId, string aesKey, string aesIv, bool seed = true, string? storeFolder = null)
    {
        GameId = gameId ?? "";
        _key = Encoding.ASCII.GetBytes(aesKey ?? "");
        _iv = Encoding.ASCII.GetBytes(aesIv ?? "");
        if (storeFolder is not null)
        {
            _store = LeaderboardStore.Open(storeFolder);
            foreach (Player p in _store.LoadPlayers())
            {
                _players[p.Id] = p;
                _order = Math.Max(_order, p.Order);
            }
            foreach (KeyValuePair<string, long> n in _store.LoadNumbers()) _numbers[n.Key] = n.Value;
            foreach (KeyValuePair<string, string> n in _store.LoadCountries()) _countries[n.Key] = n.Value;
            foreach (WeekWinner w in _store.LoadWinners()) _winners[w.Week] = w;
        }
        if (seed && _players.Count == 0) SeedPlayers();
    }

    /// <summary>The store behind the boards (null: memory only).</summary>
    public LeaderboardStore? Store => _store;

    public void Dispose() => _store?.Dispose();

    /// <summary>The game's key the service knows; requests with another get 400.</summary>
    public string GameId { get; }

    /// <summary>The offset of the service's day from UTC (the boards' days and weeks start at its midnight).</summary>
    public TimeSpan Offset { get; set; } = TimeSpan.FromHours(5.5);

    /// <summary>The ids of the seeded players that are the simulated Facebook account's friends.</summary>
    public static readonly string[] SeedFriendIds = { "100000000000101", "100000000000102", "100000000000103", "100000000000104", "100000000000105", "100000000000106" };

    public IReadOnlyList<Submission> Submissions { get { lock (_gate) return _submissions.ToArray(); } }

    /// <summary>The most entries each of the service's logs for tests keeps (submissions, refusals, plugin requests): the latest.</summary>
    public const int LogLimit = 1000;

    // a log for tests on a server that may run for days: the latest entries only (call under the gate)
    private static void Keep<T>(List<T> log, T entry)
    {
        log.Add(entry);
        if (log.Count > LogLimit) log.RemoveRange(0, log.Count - LogLimit);
    }

    public Player? Find(string id) { lock (_gate) return _players.TryGetValue(id, out Player? p) ? Clone(p) : null; }

    /// <summary>Puts a player on the boards as if they had submitted (tests, seeds).</summary>
    /// <param name="sealedAway">the player's scores can then never be written by a game (the seeded players)</param>
    public void Put(string id, string name, int best, int today = 0, int thisWeek = 0, long promo = 0, bool sealedAway = false)
    {
        lock (_gate)
        {
            DateTimeOffset now = _time.GetUtcNow();
            var p = new Player
            {
                Id = id, Name = name, Best = best, Promo = promo, Order = ++_order,
                SealHash = _players.TryGetValue(id, out Player? known) && known.SealHash.Length > 0 ? known.SealHash
                    : sealedAway ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) : "",
                Day = today > 0 ? DayOf(now) : int.MinValue, DayBest = today,
                Week = thisWeek > 0 ? WeekOf(now) : int.MinValue, WeekBest = thisWeek,
            };
            _players[id] = p;
            _store?.Save(p);
            NoteWeekTop(p);
        }
    }

    public void Clear() { lock (_gate) { _players.Clear(); _submissions.Clear(); _numbers.Clear(); _countries.Clear(); _winners.Clear(); _store?.Clear(); } }

    /// <summary>The week's winner kept so far (null: nobody scored that week).</summary>
    public WeekWinner? WinnerOf(int week) { lock (_gate) return _winners.GetValueOrDefault(week); }

    // A player's week best may put him at the top of that week: kept apart from the player, whose
    // own week best starts again with his first score of a later week. Call under the gate.
    private void NoteWeekTop(Player p)
    {
        if (p.Week == int.MinValue || p.WeekBest <= 0) return;
        WeekWinner? top = _winners.GetValueOrDefault(p.Week);
        WeekWinner now;
        if (top is null || p.WeekBest > top.Points) now = new WeekWinner(p.Week, p.Id, p.Name, p.WeekBest);
        else if (top.Id == p.Id && top.Name != p.Name && p.Name.Length > 0) now = top with { Name = p.Name };
        else return;
        _winners[p.Week] = now;
        _store?.SaveWinner(now);
    }

    private void SeedPlayers()
    {
        (string name, int best, int today, int week, int promo)[] seeds =
        {
            ("Aarav Mehta", 184_250, 12_400, 64_900, 14), ("Priya Nair", 152_900, 9_800, 51_300, 9), ("Kabir Shah", 121_400, 0, 38_700, 5),
            ("Meera Iyer", 98_750, 15_200, 44_100, 11), ("Rohan Das", 76_300, 4_300, 21_800, 3), ("Ananya Rao", 61_800, 7_700, 19_600, 7),
            ("Vikram Singh", 48_200, 0, 12_900, 2), ("Sara Khan", 35_600, 3_100, 9_400, 4), ("Dev Patel", 24_900, 1_900, 7_100, 1),
            ("Isha Kapoor", 17_300, 2_600, 5_200, 0), ("Arjun Menon", 11_800, 0, 3_800, 0), ("Nisha Verma", 7_400, 950, 2_100, 0),
        };
        for (int i = 0; i < seeds.Length; i++)
        {
            string id = "1000000000001" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            Put(id, seeds[i].name, seeds[i].best, seeds[i].today, seeds[i].week, seeds[i].promo, sealedAway: true);
            // most of them play where the services are; two abroad, so a country board differs from the global one
            PutCountry(id, i is 2 or 7 ? "AE" : "IN");
        }
    }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        _time = options.Time;
        routes.MapPost(SubmitPath, (HttpContext ctx) => Handle(ctx, Submit));
        routes.MapPost(BoardsPath, (HttpContext ctx) => BoardsReply is { } raw ? Raw(ctx, raw, body => Boards(body, minor: false)) : Handle(ctx, body => Boards(body, minor: false)));
        routes.MapPost(MinorsPath, (HttpContext ctx) => Handle(ctx, body => Boards(body, minor: true)));
        routes.MapPost(FriendsPath, (HttpContext ctx) => Handle(ctx, Friends));
        routes.MapGet(GraphPrefix + "{id}/picture", (HttpContext ctx, string id) => Picture(ctx, id));
        routes.MapPost(WeeklyChallengePath, (HttpContext ctx) => Handle(ctx, body => WeeklyChallenge(body, ctx)));
        MapPluginBoards(routes);
    }

    // ----- the weekly challenge -----

    public const string WeeklyChallengePath = "/version101/WeeklyChallengeStats";
    public const int WeeklyListLength = 20;
    /// <summary>The first number the weekly challenge gives a player (large, as the studio's numbers are).</summary>
    public const long FirstPlayerNumber = 20_000_001;
    /// <summary>The simulated Facebook account's access tokens name their player after this prefix.</summary>
    public const string SimulatedTokenPrefix = "sim.";

    /// <summary>The key the weekly-challenge requests are signed with (the game's setting); without one every request is refused.</summary>
    public string SignatureKey { get; set; } = "";

    private readonly Dictionary<string, long> _numbers = new(StringComparer.Ordinal);

    /// <summary>The weekly-challenge requests that were refused, and why (tests).</summary>
    public IReadOnlyList<string> WeeklyRefusals { get { lock (_gate) return _weeklyRefusals.ToArray(); } }
    private readonly List<string> _weeklyRefusals = new();

    private (int, JsonObject) Refuse(string why)
    {
        lock (_gate) Keep(_weeklyRefusals, why);
        return Error(why);
    }

    private (int, JsonObject) WeeklyChallenge(string body, HttpContext ctx)
    {
        var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body);
        string data = form.TryGetValue("data", out var d) ? d.ToString() : "";
        string auth = form.TryGetValue("auth", out var a) ? a.ToString() : "";
        if (SignatureKey.Length == 0) return Refuse("no signature key configured");
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(HMACMD5.HashData(Encoding.UTF8.GetBytes(SignatureKey), Encoding.UTF8.GetBytes(data))));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(auth))) return Refuse("bad signature");
        JsonObject? o = ReadObject(data);
        if (o is null) return Refuse("data is no JSON object");
        string token = Text(o["accessToken"]);
        if (!token.StartsWith(SimulatedTokenPrefix, StringComparison.Ordinal) || token.Length > SimulatedTokenPrefix.Length + 64) return Refuse("no valid access token");
        string who = token[SimulatedTokenPrefix.Length..];
        string picBase = "http://" + ctx.Request.Host.Value + GraphPrefix;
        lock (_gate)
        {
            DateTimeOffset now = _time.GetUtcNow();
            int week = WeekOf(now);
            if (!_numbers.TryGetValue(who, out long number))
            {
                _numbers[who] = number = FirstPlayerNumber + _numbers.Count;
                _store?.SaveNumber(who, number);
            }
            _players.TryGetValue(who, out Player? me);
            var reply = new JsonObject
            {
                ["status"] = true,
                ["id"] = number,
                ["name"] = me?.Name ?? "",
                ["picture"] = picBase + Uri.EscapeDataString(who) + "/picture",
                ["points"] = me is not null && me.Week == week ? me.WeekBest : 0,
            };
            var players = new JsonArray();
            List<(string id, string name, long score, long order)> ranked = Ranked(Scores(p => p.Week == week ? p.WeekBest : 0));
            for (int i = 0; i < ranked.Count && i < WeeklyListLength; i++)
                players.Add(new JsonObject
                {
                    ["name"] = ranked[i].name,
                    ["picture"] = picBase + Uri.EscapeDataString(ranked[i].id) + "/picture",
                    ["rank"] = i + 1,
                    ["points"] = ranked[i].score,
                });
            reply["Players"] = players;
            reply["LastWeeksWinner"] = Winners(week, picBase);
            return (200, reply);
        }
    }

    // the best of each of the last three weeks: the top of that week's players, else (a week nobody
    // played here) one of the seeded players
    private JsonArray Winners(int week, string picBase)
    {
        var winners = new JsonArray();
        List<Player> seeds = _players.Values.Where(p => p.Id.StartsWith("1000000000001", StringComparison.Ordinal)).OrderBy(p => p.Id, StringComparer.Ordinal).ToList();
        for (int w = 1; w <= 3; w++)
        {
            (string id, string name, long points) won;
            if (_winners.TryGetValue(week - w, out WeekWinner? top)) won = (top.Id, top.Name, top.Points);
            else if (seeds.Count > 0)
            {
                Player p = seeds[(w * 5) % seeds.Count];
                won = (p.Id, p.Name, Math.Max(1, p.Best / (w + 1)));
            }
            else continue;
            DateTime monday = DateTime.UnixEpoch.AddDays((week - w) * 7 - 3);
            winners.Add(new JsonObject
            {
                ["name"] = won.name,
                ["picture"] = picBase + Uri.EscapeDataString(won.id) + "/picture",
                ["rank"] = 1,
                ["StartDate"] = monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["EndDate"] = monday.AddDays(6).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["points"] = won.points,
            });
        }
        return winners;
    }

    private static async Task Handle(HttpContext ctx, Func<string, (int status, JsonObject reply)> answer)
    {
        (int status, JsonObject reply) = answer(await RequestBody.ReadAsync(ctx));
        byte[] bytes = Encoding.UTF8.GetBytes(reply.ToJsonString());
        if (ctx.Items.ContainsKey("brakkon.truncate")) bytes = bytes.AsSpan(0, bytes.Length / 2).ToArray();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    private static (int, JsonObject) Error(string message) => (400, new JsonObject { ["status"] = "error", ["message"] = message });

    private static JsonObject? ReadObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static string Text(JsonNode? n) => n switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        _ => n.ToJsonString(),
    };

    private bool KnownGame(JsonObject o) => string.Equals(Text(o["gameId"]), GameId, StringComparison.Ordinal) && GameId.Length > 0;

    // ----- submission -----

    private (int, JsonObject) Submit(string body)
    {
        string? plain = Unseal(body.Trim());
        if (plain is null) return Error("the submission does not unseal");
        JsonObject? o = ReadObject(plain);
        if (o is null) return Error("the submission is no JSON object");
        if (!KnownGame(o)) return Error("unknown gameId");
        string id = Text(o["id"]);
        string point = Text(o["point"]), promoPoint = Text(o["promoPoint"]);
        JsonObject? detail = o["userDetail"] as JsonObject;
        string name = Text(detail?["name"]).Trim();
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        if (id.Length == 0 || id.Length > 64) return Error("no player id");
        if (!int.TryParse(point, NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return Error("point is no whole number");
        if (!int.TryParse(promoPoint, NumberStyles.None, CultureInfo.InvariantCulture, out int promo)) return Error("promoPoint is no whole number");
        return Record(id, name, score, promo, Text(o["seal"]), new Submission(id, point, promoPoint, name, Text(detail?["pic"]), Text(detail?["lan"])));
    }

    // A score for a player: only from the device that first wrote the player's scores (or one holding its seal).
    private (int, JsonObject) Record(string id, string name, int score, int promo, string seal, Submission seen)
    {
        if (id != "Me" && (seal.Length < 16 || seal.Length > 128)) return Error("no player seal");
        string sealHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seal)));
        lock (_gate)
        {
            // a player's scores come only from the device that first wrote them (or one holding its seal)
            if (id != "Me" && _players.TryGetValue(id, out Player? owner) && owner.SealHash.Length > 0
                && !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(owner.SealHash), Encoding.ASCII.GetBytes(sealHash)))
                return (403, new JsonObject { ["status"] = "error", ["message"] = "the seal is not this player's" });
        }
        lock (_gate)
        {
            Keep(_submissions, seen);
            // a minor's anonymous row is never stored: its place is computed from what each request carries
            if (id != "Me")
            {
                DateTimeOffset now = _time.GetUtcNow();
                if (!_players.TryGetValue(id, out Player? p)) _players[id] = p = new Player { Id = id, Order = ++_order };
                if (p.SealHash.Length == 0) p.SealHash = sealHash;
                if (name.Length > 0) p.Name = name;
                if (score > p.Best) { p.Best = score; p.Order = ++_order; }
                p.Promo += promo;
                int day = DayOf(now), week = WeekOf(now);
                if (p.Day != day) { p.Day = day; p.DayBest = 0; }
                if (p.Week != week) { p.Week = week; p.WeekBest = 0; }
                p.DayBest = Math.Max(p.DayBest, score);
                p.WeekBest = Math.Max(p.WeekBest, score);
                _store?.Save(p);
                NoteWeekTop(p);
            }
        }
        return (200, new JsonObject { ["status"] = "ok" });
    }

    private string? Unseal(string base64)
    {
        try
        {
            byte[] cipher = Convert.FromBase64String(base64);
            using Aes aes = Aes.Create();
            aes.Key = _key;
            return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException) { return null; }
    }

    // ----- boards -----

    private (int, JsonObject) Boards(string body, bool minor)
    {
        JsonObject? o = ReadObject(body);
        if (o is null) return Error("the request is no JSON object");
        if (!KnownGame(o)) return Error("unknown gameId");
        string id = Text(o["id"]);
        int count = Math.Clamp(int.TryParse(Text(o["count"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 10, 1, MaxCount);
        var kinds = new List<string>();
        if (o["lbType"] is JsonArray asked) foreach (JsonNode? k in asked) kinds.Add(Text(k));
        int userScore = minor ? WholeOf(o["userScore"]) : 0, userPromo = minor ? WholeOf(o["userScorePromo"]) : 0;
        var result = new JsonObject();
        lock (_gate)
        {
            DateTimeOffset now = _time.GetUtcNow();
            foreach (string kind in kinds)
            {
                if (result.ContainsKey(kind)) continue;
                List<(string id, string name, long score, long order)>? rows = kind switch
                {
                    "global" => Scores(p => p.Best),
                    "daily" => Scores(p => p.Day == DayOf(now) ? p.DayBest : 0),
                    "weekly" => Scores(p => p.Week == WeekOf(now) ? p.WeekBest : 0),
                    "promo" => Scores(p => p.Promo),
                    _ => null,
                };
                if (rows is null) continue;
                if (minor && kind is "global" or "promo")
                {
                    long mine = kind == "global" ? userScore : userPromo;
                    if (mine > 0) rows.Add(("Me", "Me", mine, long.MaxValue));
                }
                result[kind] = Board(Ranked(rows), minor ? "Me" : id, count);
            }
        }
        return (200, new JsonObject { ["status"] = "ok", ["result"] = result });
    }

    private (int, JsonObject) Friends(string body)
    {
        JsonObject? o = ReadObject(body);
        if (o is null) return Error("the request is no JSON object");
        if (!KnownGame(o)) return Error("unknown gameId");
        string id = Text(o["id"]);
        var circle = new HashSet<string>(StringComparer.Ordinal) { id };
        foreach (string f in Text(o["friendList"]).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) circle.Add(f);
        lock (_gate)
        {
            var rows = new List<(string, string, long, long)>();
            foreach (string who in circle)
                if (_players.TryGetValue(who, out Player? p)) rows.Add((p.Id, p.Name, p.Best, p.Order));
            // every friend: the game picks the rows it shows
            return (200, new JsonObject { ["status"] = "ok", ["result"] = new JsonObject { ["global"] = Board(Ranked(rows), id, int.MaxValue) } });
        }
    }

    private List<(string id, string name, long score, long order)> Scores(Func<Player, long> score)
    {
        var rows = new List<(string, string, long, long)>();
        foreach (Player p in _players.Values)
        {
            long s = score(p);
            if (s > 0) rows.Add((p.Id, p.Name, s, p.Order));
        }
        return rows;
    }

    private static List<(string id, string name, long score, long order)> Ranked(List<(string id, string name, long score, long order)> rows)
    {
        rows.Sort(static (a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.order.CompareTo(b.order));
        return rows;
    }

    // the top rows, and the asker's own row (with its real rank) when it lies below them
    private static JsonArray Board(List<(string id, string name, long score, long order)> ranked, string me, int count)
    {
        var array = new JsonArray();
        for (int i = 0; i < ranked.Count; i++)
        {
            if (i >= count && ranked[i].id != me) continue;
            array.Add(new JsonObject
            {
                ["id"] = ranked[i].id,
                ["userDetail"] = new JsonObject { ["name"] = ranked[i].name },
                ["point"] = ranked[i].score,
                ["rank"] = i + 1,
            });
        }
        return array;
    }

    private static int WholeOf(JsonNode? n)
    {
        string t = Text(n);
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return Math.Max(0, i);
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? (int)Math.Min(d, int.MaxValue) : 0;
    }

    public int DayOf(DateTimeOffset utc) => (int)Math.Floor((utc.ToUnixTimeMilliseconds() + Offset.TotalMilliseconds) / DayMillis);

    // weeks start on Monday (1970-01-01 was a Thursday)
    public int WeekOf(DateTimeOffset utc) => (int)Math.Floor((DayOf(utc) + 3) / 7.0);

    private static Player Clone(Player p) => new()
    {
        Id = p.Id, Name = p.Name, Best = p.Best, Promo = p.Promo, Day = p.Day, DayBest = p.DayBest, Week = p.Week, WeekBest = p.WeekBest, Order = p.Order, SealHash = p.SealHash,
    };

    // ----- the graph's pictures -----

    /// <summary>A default profile picture: a head and shoulders on a colour of the id's own, so each player keeps a face.</summary>
    public static byte[] Avatar(string id, int size = 64)
    {
        byte[] h = MD5.HashData(Encoding.UTF8.GetBytes(id));
        (byte r, byte g, byte b) back = ((byte)(60 + h[0] % 140), (byte)(60 + h[1] % 140), (byte)(60 + h[2] % 140));
        (byte r, byte g, byte b) fore = ((byte)(back.r / 2 + 120), (byte)(back.g / 2 + 120), (byte)(back.b / 2 + 120));
        var rgb = new byte[size * size * 3];
        float s = size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / s - 0.5f, fy = (y + 0.5f) / s;
                bool head = fx * fx + (fy - 0.38f) * (fy - 0.38f) < 0.035f;
                bool shoulders = fy > 0.66f && fx * fx / 0.12f + (fy - 1.0f) * (fy - 1.0f) / 0.14f < 1f;
                (byte r, byte g, byte b) c = head || shoulders ? fore : back;
                int o = (y * size + x) * 3;
                rgb[o] = c.r; rgb[o + 1] = c.g; rgb[o + 2] = c.b;
            }
        return TinyPng.Rgb(size, size, rgb);
    }

    private static async Task Picture(HttpContext ctx, string id)
    {
        byte[] png = Avatar(id ?? "");
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted);
    }
}
