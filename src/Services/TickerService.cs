using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's ticker service: "getMsg?gameId&amp;deviceId&amp;latest" answers the latest messages as
/// Base64 of zlib JSON ([{"md5", "data", "timestamp"}]), "sendMsg" takes a Base64 zlib body
/// {"gameId", "deviceId", "data": [author JSON texts]} and answers {"status": "ok"} the same way.
/// Seeded with a few messages of the last hour by the services' clock.
/// </summary>
public sealed class TickerService : ILocalServiceModule
{
    public const string Root = "/ticker/";

    private readonly ConcurrentQueue<(string Md5, string Data, long Seconds)> _messages = new();
    private TimeProvider _time = TimeProvider.System;
    private bool _seeded;

    /// <summary>Author texts of the seeded messages, oldest first.</summary>
    public static readonly string[] SeedTexts =
    {
        "Just hit 50,000 on the rooftops! Who can beat that?",
        "Tip: slide under the barriers, jump the trains.",
        "The boss ladder is tough today. Good luck, runners!",
        "Magnet + double coins = a rich run.",
    };

    /// <summary>The most messages kept: the oldest go as new ones come (a shared server must not grow without end).</summary>
    public const int MaxKept = 500;

    /// <summary>The longest author text a post may carry (the game writes far shorter); a longer one is not kept.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Answers this JSON (compressed as the service's replies are) to "getMsg" instead of the messages, for tests.</summary>
    public string? ReplyJson { get; set; }

    /// <summary>Messages kept now.</summary>
    public int Kept => _messages.Count;

    /// <summary>Posts received, for tests: each the list of author texts sent in one post.</summary>
    public ConcurrentQueue<string[]> Posts { get; } = new();

    /// <summary>Fetches answered, for tests.</summary>
    public int Fetches => Volatile.Read(ref _fetches);
    private int _fetches;

    /// <summary>Answers posts with "error" (and keeps none of their messages), for tests.</summary>
    public bool RefusePosts { get; set; }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        _time = options.Time;
        routes.MapGet(Root + "getMsg", (HttpContext ctx) =>
        {
            Seed();
            Interlocked.Increment(ref _fetches);
            if (ReplyJson is { } raw) return Write(ctx, raw);
            int latest = int.TryParse(ctx.Request.Query["latest"], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 1, 100) : 20;
            var list = new JsonArray();
            foreach (var m in _messages.Reverse().Take(latest).Reverse())
                list.Add(new JsonObject { ["md5"] = m.Md5, ["data"] = m.Data, ["timestamp"] = m.Seconds.ToString(CultureInfo.InvariantCulture) });
            return Write(ctx, list.ToJsonString());
        });
        routes.MapPost(Root + "sendMsg", async (HttpContext ctx) =>
        {
            Seed();
            string body = await RequestBody.ReadAsync(ctx, Encoding.ASCII);
            string status = Take(body, keep: !RefusePosts) ? "ok" : "error";
            await Write(ctx, new JsonObject { ["status"] = status }.ToJsonString());
        });
    }

    private void Seed()
    {
        lock (_messages)
        {
            if (_seeded) return;
            _seeded = true;
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            for (int i = 0; i < SeedTexts.Length; i++)
            {
                long ms = now - (SeedTexts.Length - i) * 600_000L;
                Add(new JsonObject { ["timeStamp"] = ms.ToString(CultureInfo.InvariantCulture), ["data"] = SeedTexts[i] }.ToJsonString(), ms / 1000);
            }
        }
    }

    private void Add(string authorJson, long seconds)
    {
        _messages.Enqueue((Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(authorJson))), authorJson, seconds));
        while (_messages.Count > MaxKept) _messages.TryDequeue(out _);
    }

    private bool Take(string body, bool keep)
    {
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(Convert.FromBase64String(body.Trim())), CompressionMode.Decompress);
            using var text = new StreamReader(inflate, Encoding.UTF8);
            if (JsonNode.Parse(text.ReadToEnd()) is not JsonObject o || o["data"] is not JsonArray a) return false;
            var texts = new List<string>();
            long seconds = _time.GetUtcNow().ToUnixTimeSeconds();
            foreach (JsonNode? n in a)
            {
                if (n is not JsonValue v || !v.TryGetValue(out string? json) || json.Length > MaxTextLength) continue;
                texts.Add(json);
                if (keep && !_messages.Any(m => m.Data == json)) Add(json, seconds);
            }
            Posts.Enqueue(texts.ToArray());
            while (Posts.Count > 1000 && Posts.TryDequeue(out _)) { }
            return keep;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException) { return false; }
    }

    private static Task Write(HttpContext ctx, string json)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(json));
        byte[] bytes = Encoding.ASCII.GetBytes(Convert.ToBase64String(ms.ToArray()));
        ctx.Response.ContentType = "text/plain";
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }
}
