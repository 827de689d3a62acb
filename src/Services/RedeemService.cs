using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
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
public sealed class RedeemService : ILocalServiceModule
{
    public const string Path = "/ktgamesapi/redeemReward";
    public const string ValidCode = "BRAKKON500";
    public const string UsedCode = "USEDRUN1";
    public const string ExpiredCode = "WINTER2025";

    private readonly byte[] _key, _iv;
    private readonly ConcurrentDictionary<string, byte> _claimed = new(StringComparer.Ordinal);

    public RedeemService(string aesKey, string aesIv)
    {
        _key = Encoding.ASCII.GetBytes(aesKey);
        _iv = Encoding.ASCII.GetBytes(aesIv);
    }

    /// <summary>Codes that pay, by code: the payload the game reads.</summary>
    public ConcurrentDictionary<string, string> Payloads { get; } = new(StringComparer.Ordinal)
    {
        [ValidCode] = """{"type":"COINS","amount":500}""",
    };

    /// <summary>Checks answered, for tests.</summary>
    public int Checks => Volatile.Read(ref _checks);
    private int _checks;

    /// <summary>Acknowledgements received, for tests.</summary>
    public int Acks => Volatile.Read(ref _acks);
    private int _acks;

    /// <summary>Sends only the first half of each reply (a connection cut short), for tests.</summary>
    public bool CutReplies { get; set; }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        routes.MapPost(Path, async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync(ctx.RequestAborted);
            JsonObject reply = Answer(body);
            byte[] sealedBody = Encoding.ASCII.GetBytes(Seal(reply.ToJsonString()));
            if (CutReplies) sealedBody = sealedBody.AsSpan(0, sealedBody.Length / 2).ToArray();
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = sealedBody.Length;
            await ctx.Response.Body.WriteAsync(sealedBody, ctx.RequestAborted);
        });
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
        if (check) Interlocked.Increment(ref _checks);
        else Interlocked.Increment(ref _acks);
        if (code == UsedCode) return Error("E003", "This code has already been used");
        if (code == ExpiredCode) return Error("E002", "This code has expired");
        if (!Payloads.TryGetValue(code, out string? payload)) return Error("E002", "Entry Not Present In Database");
        string key = device + "\n" + code;
        if (check) return _claimed.ContainsKey(key) ? Error("E003", "Reward Already Claimed") : new JsonObject { ["status"] = "ok", ["developerData"] = payload };
        _claimed[key] = 1;
        return new JsonObject { ["status"] = "ok" };
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static JsonObject Error(string code, string message) => new() { ["status"] = "error", ["code"] = code, ["message"] = message };

    private string Seal(string json)
    {
        using Aes aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), _iv, PaddingMode.PKCS7));
    }
}
