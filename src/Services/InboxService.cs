using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's inbox service: a POST of the device's request answers the rewards addressed to the
/// game's players, sealed with the plugin layer's AES pair: by default a welcome gift of coins and a
/// bag of tokens, both started an hour ago and open for a week by the service's clock.
/// </summary>
public sealed class InboxService : SealedReplyService, ILocalServiceModule
{
    public const string Path = "/inbox";

    private TimeProvider _time = TimeProvider.System;

    public InboxService(string aesKey, string aesIv) : base(aesKey, aesIv) { }

    /// <summary>The rewards sent; null: the default ones (times filled in by the service's clock).</summary>
    public JsonArray? Rewards { get; set; }

    /// <summary>The reward set's version the reply names.</summary>
    public string RewardVersion { get; set; } = "1.0";

    /// <summary>Requests answered, for tests.</summary>
    public int Replies => Volatile.Read(ref _replies);
    private int _replies;

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        _time = options.Time;
        routes.MapPost(Path, async (HttpContext ctx) =>
        {
            string body = await RequestBody.ReadAsync(ctx);
            JsonObject reply;
            try { reply = JsonNode.Parse(body) is JsonObject ? Answer() : Error("the request is no JSON object"); }
            catch (System.Text.Json.JsonException) { reply = Error("the request is no JSON"); }
            Interlocked.Increment(ref _replies);
            await Reply(ctx, Seal(reply.ToJsonString()));
        });
    }

    private JsonObject Answer()
    {
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return new JsonObject
        {
            ["status"] = "ok",
            ["sortBy"] = "priority",
            ["rewardVersion"] = RewardVersion,
            ["serverTime"] = now,
            ["rewardResponseList"] = (JsonArray)(Rewards ?? DefaultRewards(now)).DeepClone(),
        };
    }

    private static JsonObject Error(string why) => new() { ["status"] = "error", ["message"] = why };

    /// <summary>The default rewards at the given time: coins and tokens, open from an hour ago for a week.</summary>
    public static JsonArray DefaultRewards(long nowMillis) => new()
    {
        Reward(7001, "Welcome back, runner!", "A gift of coins from the crew.[br]Spend it well!", """{"type":"COINS","amount":500}""", 1, nowMillis),
        Reward(7002, "Token bag", "Tokens to keep your run going.", """{"type":"PREMIUM_CURRENCY","amount":5}""", 2, nowMillis),
    };

    public static JsonObject Reward(long id, string name, string description, string data, int priority, long nowMillis) => new()
    {
        ["rwd_id"] = id,
        ["rwd_name"] = name,
        ["rwd_data"] = data,
        ["description"] = description,
        ["npc"] = "Brakkon",
        ["create_ts"] = nowMillis - 3_600_000L,
        ["expire_ts"] = nowMillis + 7 * 86_400_000L,
        ["priority"] = priority,
    };

    internal static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
