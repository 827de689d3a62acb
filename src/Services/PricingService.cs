using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>What the price list service sends back, for tests of the game's refusals.</summary>
public enum PricingReplyKind
{
    /// <summary>The list, zlib-compressed, AES-encrypted with the shared key, as Base64 text.</summary>
    Good,
    /// <summary>Text that is not Base64.</summary>
    NotBase64,
    /// <summary>The list encrypted with another key.</summary>
    WrongKey,
    /// <summary>A small reply that inflates to far more than any price list.</summary>
    ZipBomb,
}

/// <summary>
/// The maker's price list service: one POST ("gameId", "serverItemVersion", "deviceId") answered
/// with the game's price list per player cohort, compressed and encrypted. By default it serves the
/// game's built-in list at a later version with a served cohort whose prices differ, so a client
/// that shows served prices can be told from one that shows its own.
/// </summary>
public sealed class PricingService : ILocalServiceModule
{
    public const string Prefix = "/pricing/";
    public const string Path = Prefix + "getItemData2.0";
    public const string BuiltInListFile = "CorvantaGamesData/pricing_tool_data/pricing_data_android_v2.txt";

    private readonly string _key;
    private readonly string _iv;
    private int _requests;

    /// <summary>The list served (JSON text); tests may replace it.</summary>
    public string ListJson { get; set; }
    public PricingReplyKind Reply { get; set; } = PricingReplyKind.Good;
    /// <summary>Requests answered, and the last request body.</summary>
    public int Requests => Volatile.Read(ref _requests);
    public string LastRequest { get; private set; } = "";

    /// <summary>The older service's list version ("getVersion"); the older list ("getItemData") is the served list's cohort-7 prices.</summary>
    public string OldVersion { get; set; } = "3.1";
    private int _versionRequests, _itemRequests;
    /// <summary>Requests the older service answered: versions and whole lists.</summary>
    public int VersionRequests => Volatile.Read(ref _versionRequests);
    public int ItemRequests => Volatile.Read(ref _itemRequests);

    public PricingService(string resourcesRoot, string aesKey, string aesIv)
    {
        _key = aesKey;
        _iv = aesIv;
        ListJson = ServedList(File.ReadAllText(System.IO.Path.Combine(resourcesRoot, BuiltInListFile)));
    }

    /// <summary>The built-in list at version 2 with the served cohort 7: two token packs, the starter pack and the Holi sale priced anew.</summary>
    public static string ServedList(string builtIn)
    {
        JsonObject root = JsonNode.Parse(builtIn)!.AsObject();
        root["serverItemVersion"] = 2.0;
        root["userCohortIds"] = new JsonArray(0, 7);
        JsonObject items = root["items"]!.AsObject();
        void Cohort(string item, string prices)
        {
            if (items[item] is not JsonObject variants || variants["0"] is not JsonObject def) return;
            var served = (JsonObject)def.DeepClone();
            served["currencies"] = prices;
            variants["7"] = served;
        }
        Cohort("CHEST_OF_TOKENS", "{\"Tokens\":400}");
        Cohort("BUNCH_OF_TOKENS", "{\"Tokens\":30}");
        Cohort("STARTER_PACK", "{\"Tokens\":15,\"Coins\":12000}");
        Cohort("HOLI_SALE", "{\"Tokens\":25,\"Coins\":24000}");
        return root.ToJsonString();
    }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        routes.MapPost(Path, async (HttpContext ctx) =>
        {
            LastRequest = await RequestBody.ReadAsync(ctx);
            Interlocked.Increment(ref _requests);
            byte[] body = Encoding.ASCII.GetBytes(Answer());
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
        // the older pricing service: the list's version, then the whole list, Base64 of the AES cipher of the JSON
        foreach ((string path, bool version) in new[] { (Prefix + "getVersion", true), (Prefix + "getItemData", false) })
            routes.MapPost(path, async (HttpContext ctx) =>
            {
                await RequestBody.ReadAsync(ctx);
                Interlocked.Increment(ref version ? ref _versionRequests : ref _itemRequests);
                byte[] body = Encoding.ASCII.GetBytes(OldAnswer(version));
                ctx.Response.ContentType = "text/plain";
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            });
    }

    /// <summary>The served list in the older form: {"Items": [records]}, each item's cohort-7 variant (else its default) with its currencies numbered.</summary>
    public string OldList()
    {
        JsonObject root = JsonNode.Parse(ListJson)!.AsObject();
        var list = new JsonArray();
        long id = 0;
        foreach ((string name, JsonNode? variants) in root["items"]!.AsObject())
        {
            if (variants is not JsonObject v || (v["7"] ?? v["0"]) is not JsonObject item) continue;
            var rec = new JsonObject { ["ItemId"] = ++id, ["ItemName"] = name, ["Category"] = (string?)item["categoryName"] ?? "" };
            var currency = new JsonObject();
            var price = new JsonObject();
            int n = 0;
            if ((string?)item["currencies"] is { Length: > 0 } cur)
                foreach ((string c, JsonNode? amount) in JsonNode.Parse(cur)!.AsObject())
                {
                    n++;
                    currency["Currency" + n] = c;
                    price["Price" + n] = (int)amount!.GetValue<double>();
                }
            if ((string?)item["extras"] is { Length: > 0 } ex)
                foreach ((string k, JsonNode? val) in JsonNode.Parse(ex)!.AsObject()) rec[k] = val?.ToString() ?? "";
            rec["OnSale"] = item["isOnSell"]?.GetValue<bool>() == true ? "y" : "n";
            rec["IsDiscounted"] = item["isDiscounted"]?.GetValue<bool>() == true ? "y" : "n";
            if ((string?)item["discountAmount"] is { } d) rec["DiscountValue"] = d;
            rec["Currency"] = currency;
            rec["Price"] = price;
            list.Add(rec);
        }
        return new JsonObject { ["Items"] = list }.ToJsonString();
    }

    private string OldAnswer(bool version) => Reply switch
    {
        PricingReplyKind.NotBase64 => "this is not base64 ***",
        PricingReplyKind.WrongKey => Seal(Encoding.UTF8.GetBytes(version ? "{\"Version\":\"" + OldVersion + "\"}" : OldList()), "0123456789abcdef0123456789abcdef", _iv),
        _ => Seal(Encoding.UTF8.GetBytes(version ? "{\"Version\":\"" + OldVersion + "\"}" : OldList()), _key, _iv),
    };

    private string Answer() => Reply switch
    {
        PricingReplyKind.NotBase64 => "this is not base64 ***",
        PricingReplyKind.WrongKey => Seal(Deflate(Encoding.UTF8.GetBytes(ListJson)), "0123456789abcdef0123456789abcdef", _iv),
        PricingReplyKind.ZipBomb => Seal(Deflate(new byte[64 << 20]), _key, _iv),
        _ => Seal(Deflate(Encoding.UTF8.GetBytes(ListJson)), _key, _iv),
    };

    private static byte[] Deflate(byte[] plain)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(plain);
        return output.ToArray();
    }

    private static string Seal(byte[] packed, string key, string iv)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(packed, Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7));
    }
}
