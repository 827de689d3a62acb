using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's QR service: "qr" checks the code a promotion's QR code carries, "qrConfirmation"
/// acknowledges that the player claimed it. Both take {"data": sealed JSON, "type": "qr"} (the
/// acknowledgement's "data" is the sealed text written once more as a JSON string) and answer the
/// sealed JSON of a reply, under the QR service's own AES pair. By default one code pays 250 coins
/// (once per device: after its acknowledgement the check says it was claimed) and one has ended.
/// </summary>
public sealed class QrCodeService : CodeRewardService, ILocalServiceModule
{
    public const string Prefix = "/qrservice/";
    public const string CheckPath = Prefix + "qr";
    public const string AckPath = Prefix + "qrConfirmation";
    public const string ValidCode = "BRAKKONQR250";
    public const string EndedCode = "QRSUMMER24";

    private readonly ConcurrentQueue<JsonObject> _acks = new();

    public QrCodeService(string qrKey, string qrIv) : base(qrKey, qrIv, ValidCode, """{"type":"COINS","amount":250}""") { }

    /// <summary>The acknowledgements received, opened (for tests: what the game sent).</summary>
    public IReadOnlyList<JsonObject> Acks => _acks.ToArray();

    /// <summary>Answers this text instead of a sealed reply (markup, plain JSON, nothing), for tests.</summary>
    public string? RawReply { get; set; }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        routes.MapPost(CheckPath, (HttpContext ctx) => Handle(ctx, ack: false));
        routes.MapPost(AckPath, (HttpContext ctx) => Handle(ctx, ack: true));
    }

    private async Task Handle(HttpContext ctx, bool ack)
    {
        JsonObject? inner = Open(await RequestBody.ReadAsync(ctx), ack);
        JsonObject reply = inner == null ? Error("E001", "Invalid Request") : ack ? Acknowledge(inner) : Check(inner);
        await Reply(ctx, RawReply ?? Seal(reply.ToJsonString()));
    }

    private JsonObject Check(JsonObject o)
    {
        CountCheck();
        string? code = Str(o["code"]), device = Str(o["uniqueId"]);
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(device) || Str(o["gameId"]) == null) return Error("E001", "Invalid Request, Parameter missing");
        if (code == EndedCode) return Error("E002", "This code has expired", code);
        if (!Payloads.TryGetValue(code, out string? payload)) return Error("E002", "Entry Not Present In Database");
        if (IsClaimed(device, code)) return Error("E003", "Reward Already Claimed", code);
        return new JsonObject { ["status"] = "ok", ["developerData"] = payload, ["errorCode"] = null, ["errorMessage"] = null, ["qrCodeId"] = code };
    }

    private JsonObject Acknowledge(JsonObject o)
    {
        _acks.Enqueue(o);
        while (_acks.Count > 1000 && _acks.TryDequeue(out _)) { }
        string? code = Str(o["qrCodeId"]), device = Str(o["uniqueId"]);
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(device) || !Payloads.ContainsKey(code)) return Error("E002", "Entry Not Present In Database");
        Claim(device, code);
        return new JsonObject { ["status"] = "ok" };
    }

    // The request's inner object: "data" unsealed (for an acknowledgement, first read as the JSON string it holds).
    private JsonObject? Open(string body, bool ack)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject o || Str(o["type"]) != "qr" || Str(o["data"]) is not { } data) return null;
            if (ack)
            {
                if (JsonNode.Parse(data) is not JsonValue quoted || !quoted.TryGetValue(out string? unquoted)) return null;
                data = unquoted;
            }
            return JsonNode.Parse(Unseal(data)) as JsonObject;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or CryptographicException or InvalidOperationException)
        {
            return null;
        }
    }

    private static JsonObject Error(string code, string message, string? qrCodeId = null) =>
        new() { ["status"] = "error", ["developerData"] = null, ["errorCode"] = code, ["errorMessage"] = message, ["qrCodeId"] = qrCodeId };
}
