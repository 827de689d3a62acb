using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Brakkon.Services;

/// <summary>
/// A service whose replies are sealed with an AES pair (ASCII key and IV, CBC, PKCS7) as base64 text:
/// sealing and opening, and the cut replies tests ask for.
/// </summary>
public abstract class SealedReplyService
{
    private readonly byte[] _key, _iv;

    protected SealedReplyService(string aesKey, string aesIv)
    {
        _key = Encoding.ASCII.GetBytes(aesKey);
        _iv = Encoding.ASCII.GetBytes(aesIv);
    }

    /// <summary>Sends only the first half of each reply (a connection cut short), for tests.</summary>
    public bool CutReplies { get; set; }

    /// <summary>Answers the text as plain text (its first half only while replies are cut).</summary>
    protected async Task Reply(HttpContext ctx, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (CutReplies) bytes = bytes.AsSpan(0, bytes.Length / 2).ToArray();
        ctx.Response.ContentType = "text/plain";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>The JSON sealed under the pair, as base64 text.</summary>
    protected string Seal(string json)
    {
        using Aes aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), _iv, PaddingMode.PKCS7));
    }

    /// <summary>Base64 text sealed under the pair, opened (throws on text that is not).</summary>
    protected byte[] Unseal(string sealedText)
    {
        using Aes aes = Aes.Create();
        aes.Key = _key;
        return aes.DecryptCbc(Convert.FromBase64String(sealedText), _iv, PaddingMode.PKCS7);
    }

    protected static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}

/// <summary>
/// What the two code services (the QR code and the redeem code) share beyond their sealing: the codes
/// that pay (by code, the payload the game reads), the devices that claimed one and the checks answered.
/// </summary>
public abstract class CodeRewardService : SealedReplyService
{
    private readonly ConcurrentDictionary<string, byte> _claimed = new(StringComparer.Ordinal);
    private int _checks;

    protected CodeRewardService(string aesKey, string aesIv, string payingCode, string payload) : base(aesKey, aesIv) =>
        Payloads = new(StringComparer.Ordinal) { [payingCode] = payload };

    /// <summary>Codes that pay, by code: the payload the game reads.</summary>
    public ConcurrentDictionary<string, string> Payloads { get; }

    /// <summary>Checks answered, for tests.</summary>
    public int Checks => Volatile.Read(ref _checks);

    protected void CountCheck() => Interlocked.Increment(ref _checks);

    protected bool IsClaimed(string device, string code) => _claimed.ContainsKey(device + "\n" + code);

    protected void Claim(string device, string code) => _claimed[device + "\n" + code] = 1;
}
