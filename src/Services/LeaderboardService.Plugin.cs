using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The plugin layer's own client of the leaderboard service, over the same players: a sealed score
/// post (it must carry the player's seal, as the game's submissions do) and boards by category
/// (global, friends, country) and period (daily, weekly, lifetime), answered as plain JSON
/// {"&lt;category&gt;": {"&lt;period&gt;": [rows]}}. A player's country comes with their posts (two capital
/// letters) and is kept in the store.
/// </summary>
public sealed partial class LeaderboardService
{
    public const string PluginPrefix = "/ktplugins/leaderboard/";
    public const string PluginSubmitPath = PluginPrefix + "submitScoreKT";
    public const string PluginBoardsPath = PluginPrefix + "getLeaderboard";

    private static readonly string[] Categories = { "global", "friends", "country" };
    private static readonly string[] Periods = { "daily", "weekly", "lifetime" };

    private readonly Dictionary<string, string> _countries = new(StringComparer.Ordinal);

    /// <summary>The game id the plugin client sends (the platform's game id of the game's settings); empty refuses its requests.</summary>
    public string PluginGameId { get; set; } = "";

    /// <summary>The country kept for a player, or null.</summary>
    public string? CountryOf(string id) { lock (_gate) return _countries.TryGetValue(id, out string? c) ? c : null; }

    /// <summary>Keeps a player's country (two capital letters; anything else is ignored).</summary>
    public void PutCountry(string id, string country)
    {
        if (country.Length != 2 || !char.IsAsciiLetterUpper(country[0]) || !char.IsAsciiLetterUpper(country[1])) return;
        lock (_gate)
        {
            if (_countries.TryGetValue(id, out string? known) && known == country) return;
            _countries[id] = country;
            _store?.SaveCountry(id, country);
        }
    }

    /// <summary>Answers this text to the game's board requests instead of the boards (a reply of another shape, a huge one), for tests.</summary>
    public string? BoardsReply { get; set; }

    /// <summary>Answers this text to the plugin client's board requests instead of the boards (a reply of another shape, markup), for tests.</summary>
    public string? PluginBoardsReply { get; set; }

    /// <summary>Answers this text to the plugin client's score posts (after recording them), for tests.</summary>
    public string? PluginSubmitReply { get; set; }

    /// <summary>The plugin client's board requests as they came, for tests.</summary>
    public IReadOnlyList<string> PluginBoardRequests { get { lock (_gate) return _pluginRequests.ToArray(); } }
    private readonly List<string> _pluginRequests = new();

    private void MapPluginBoards(IEndpointRouteBuilder routes)
    {
        routes.MapPost(PluginSubmitPath, (HttpContext ctx) => PluginSubmitReply is { } raw ? Raw(ctx, raw, PluginSubmit) : Handle(ctx, PluginSubmit));
        routes.MapPost(PluginBoardsPath, (HttpContext ctx) => PluginBoardsReply is { } raw ? Raw(ctx, raw, PluginBoards) : Handle(ctx, PluginBoards));
    }

    private static async Task Raw(HttpContext ctx, string raw, Func<string, (int, JsonObject)> answer)
    {
        answer(await RequestBody.ReadAsync(ctx));
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(raw);
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    private bool KnownPluginGame(JsonObject o) => PluginGameId.Length > 0 && string.Equals(Text(o["gameId"]), PluginGameId, StringComparison.Ordinal);

    private (int, JsonObject) PluginSubmit(string body)
    {
        string? plain = Unseal(body.Trim());
        if (plain is null) return Error("the submission does not unseal");
        JsonObject? o = ReadObject(plain);
        if (o is null) return Error("the submission is no JSON object");
        if (!KnownPluginGame(o)) return Error("unknown gameId");
        string id = Text(o["id"]), point = Text(o["point"]);
        if (id.Length == 0 || id.Length > 64 || id == "Me") return Error("no player id");
        if (!int.TryParse(point, NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return Error("point is no whole number");
        JsonObject? detail = o["userDetail"] as JsonObject;
        string name = Text(detail?["name"]).Trim();
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        (int status, JsonObject reply) = Record(id, name, score, 0, Text(o["seal"]), new Submission(id, point, "0", name, Text(detail?["pic"]), Text(detail?["lan"])));
        if (status == 200) PutCountry(id, Text(o["countryCode"]));
        return (status, reply);
    }

    private (int, JsonObject) PluginBoards(string body)
    {
        lock (_gate) Keep(_pluginRequests, body);
        JsonObject? o = ReadObject(body);
        if (o is null) return Error("the request is no JSON object");
        if (!KnownPluginGame(o)) return Error("unknown gameId");
        int category = int.TryParse(Text(o["lbCategory"]), NumberStyles.None, CultureInfo.InvariantCulture, out int c) ? c : -1;
        if (category < 0 || category >= Categories.Length) return Error("unknown lbCategory");
        string id = Text(o["id"]), country = Text(o["countryCode"]);
        int count = Math.Clamp(int.TryParse(Text(o["count"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10, 1, MaxCount);
        var periods = new List<int>();
        if (o["lbType"] is JsonArray asked)
            foreach (JsonNode? k in asked)
                if (int.TryParse(Text(k), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p < Periods.Length && !periods.Contains(p)) periods.Add(p);
        if (periods.Count == 0) periods.Add(2);
        HashSet<string>? circle = null;
        if (category == 1)
        {
            circle = new HashSet<string>(StringComparer.Ordinal) { id };
            foreach (string f in Text(o["friendList"]).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) circle.Add(f);
        }
        var boards = new JsonObject();
        lock (_gate)
        {
            DateTimeOffset now = _time.GetUtcNow();
            int day = DayOf(now), week = WeekOf(now);
            foreach (int period in periods)
            {
                Func<Player, long> score = period switch
                {
                    0 => p => p.Day == day ? p.DayBest : 0,
                    1 => p => p.Week == week ? p.WeekBest : 0,
                    _ => p => p.Best,
                };
                var rows = new List<(string id, string name, long score, long order)>();
                foreach (Player p in _players.Values)
                {
                    if (circle is not null && !circle.Contains(p.Id)) continue;
                    if (category == 2 && (!_countries.TryGetValue(p.Id, out string? where) || where != country)) continue;
                    long s = score(p);
                    if (s > 0) rows.Add((p.Id, p.Name, s, p.Order));
                }
                boards[Periods[period]] = PluginRows(Ranked(rows), id, count);
            }
        }
        return (200, new JsonObject { [Categories[category]] = boards });
    }

    // the top rows as the plugin client reads them, and the asker's own row (its real rank) when it lies below
    private JsonArray PluginRows(List<(string id, string name, long score, long order)> ranked, string me, int count)
    {
        var array = new JsonArray();
        for (int i = 0; i < ranked.Count; i++)
        {
            if (i >= count && ranked[i].id != me) continue;
            string? where = _countries.TryGetValue(ranked[i].id, out string? c) ? c : null;
            array.Add(new JsonObject
            {
                ["id"] = ranked[i].id,
                ["gameid"] = PluginGameId,
                ["countryCode"] = where,
                ["rank"] = i + 1,
                ["point"] = ranked[i].score,
                ["userDetail"] = new JsonObject { ["fbId"] = ranked[i].id, ["name"] = ranked[i].name, ["pic"] = "", ["lan"] = "en", ["countryCode"] = where },
            });
        }
        return array;
    }
}
