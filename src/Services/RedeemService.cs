using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's redeem service: a POST of {"uniqueId", "gameId", "redeemId", "requestType"} checks a
/// code, one without "requestType" acknowledges a claim. Replies are sealed with the plugin layer's
/// AES pair. By default one code pays 500 coins (once per device, after its acknowledgement), one is
/// used up and one has ended.
/// </summary>
public sealed class RedeemService : CodeRewardService, ILocalServiceModule
{
    public const string Path = "/ktgamesapi/redeemReward";
    public const string ValidCode = "BRAKKON500";
    public const string UsedCode = "USEDRUN1";
    public const string ExpiredCode = "WINTER2025";

    public RedeemService(string aesKey, string aesIv) : base(aesKey, aesIv, ValidCode, """{"type":"COINS","amount":500}""") { }

    /// <summary>Acknowledgements received, for tests.</summary>
    public int Acks => Volatile.Read(ref _acks);
    private int _acks;

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        routes.MapPost(Path, async (HttpContext ctx) => await Reply(ctx, Seal(Answer(await RequestBody.ReadAsync(ctx)).ToJsonString())));
    }

    private JsonObject Answer(string body)
    {
        JsonObject? o;
        try { o = JsonNode.Parse(body) as JsonObject; }
        catch (System.Text.Json.JsonException) { o = null; }
        string? device = Str(o?["uniqueId"]), code = Str(o?["redeemId"]), game = Str(o?["gameId"]);
        if (o == null || string.IsNullOrEmpty(device) || string.IsNullOrEmpty(code) || game == null)
            return Error("E001", "Invalid Request, Parameter missing");
        bool check = Str(o["requestType"]) == "reedemReward";
        if (check) CountCheck();
        else Interlocked.Increment(ref _acks);
        if (code == UsedCode) return Error("E003", "This code has already been used");
        if (code == ExpiredCode) return Error("E002", "This code has expired");
        if (!Payloads.TryGetValue(code, out string? payload)) return Error("E002", "Entry Not Present In Database");
        if (check) return IsClaimed(device, code) ? Error("E003", "Reward Already Claimed") : new JsonObject { ["status"] = "ok", ["developerData"] = payload };
        Claim(device, code);
        return new JsonObject { ["status"] = "ok" };
    }

    private static JsonObject Error(string code, string message) => new() { ["status"] = "error", ["code"] = code, ["message"] = message };
}
