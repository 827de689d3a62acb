using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The pictures of the news cards ("/newsfeed/images/{name}.png", a card-sized PNG in the name's
/// colour) and the cards the remote-variables reply carries by default: three of the maker's news
/// items with banner, thumbnail and preview.
/// </summary>
public sealed class NewsFeedImages : ILocalServiceModule
{
    public const string Prefix = "/newsfeed/images/";

    /// <summary>Pictures sent, for tests.</summary>
    public int Served => Volatile.Read(ref _served);
    private int _served;

    /// <summary>Names answered with bytes that are no picture (a test's bad reply).</summary>
    public HashSet<string> NotImages { get; } = new(StringComparer.Ordinal);

    /// <summary>Names answered with a picture far too large.</summary>
    public HashSet<string> Huge { get; } = new(StringComparer.Ordinal);

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        routes.MapGet(Prefix + "{name}", async (HttpContext ctx, string name) =>
        {
            byte[] body;
            if (NotImages.Contains(name)) body = "<html>not a picture</html>"u8.ToArray();
            else if (Huge.Contains(name)) body = TinyPng.Solid(4096, 4096, 200, 30, 30);
            else
            {
                bool wide = name.StartsWith("banner", StringComparison.Ordinal);
                // a promoted game's pictures are little posters (sky, sun, a road to the horizon) in its
                // colour, its banner's: the banner, and the icon the menu's More Games button shows
                bool promoted = name.StartsWith("banner_2", StringComparison.Ordinal) || name.StartsWith("preview_2", StringComparison.Ordinal)
                    || name.StartsWith("thumb_2", StringComparison.Ordinal);
                (byte r, byte g, byte b) = ColourOf(promoted ? "banner" + name[name.IndexOf('_')..] : name);
                body = promoted ? Poster(wide ? 320 : 128, wide ? 160 : 128, r, g, b) : TinyPng.Solid(wide ? 320 : 128, wide ? 160 : 128, r, g, b);
            }
            Interlocked.Increment(ref _served);
            ctx.Response.ContentType = "image/png";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
    }

    private static byte[] Poster(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 3];
        int horizon = h * 9 / 20;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cr, cg, cb;
                if (y < horizon)
                {
                    // the sky: from a pale tint down to the game's colour, a sun on the right
                    float t = y / (float)horizon;
                    cr = 235 + (r - 235) * t; cg = 240 + (g - 240) * t; cb = 250 + (b - 250) * t;
                    float dx = x - w * 0.78f, dy = y - h * 0.22f;
                    if (dx * dx + dy * dy < h * h * 0.012f) { cr = 255; cg = 214; cb = 70; }
                }
                else
                {
                    // the ground in a darker shade, a road narrowing to the horizon with a dashed line
                    float t = (y - horizon) / (float)(h - horizon);
                    cr = r * 0.45f; cg = g * 0.45f; cb = b * 0.45f;
                    float half = 6 + t * w * 0.32f, off = MathF.Abs(x - w * 0.5f);
                    if (off < half) { cr = 70; cg = 72; cb = 80; }
                    if (off < 1 + t * 3 && ((int)(MathF.Sqrt(t) * 12)) % 2 == 0) { cr = 250; cg = 250; cb = 250; }
                }
                int o = (y * w + x) * 3;
                px[o] = (byte)Math.Clamp(cr, 0, 255); px[o + 1] = (byte)Math.Clamp(cg, 0, 255); px[o + 2] = (byte)Math.Clamp(cb, 0, 255);
            }
        return TinyPng.Rgb(w, h, px);
    }

    private static (byte, byte, byte) ColourOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return ((byte)(60 + h % 160), (byte)(60 + (h >> 8) % 160), (byte)(60 + (h >> 16) % 160));
    }

    /// <summary>The default cards; "{base}" is the service's address.</summary>
    public static JsonArray DefaultFeeds()
    {
        var list = new JsonArray();
        (int id, int pos, string name)[] cards = { (101, 2, "Festival Run"), (102, 1, "New Hero"), (103, 3, "Boss Week") };
        foreach ((int id, int pos, string name) in cards)
        {
            list.Add(new JsonObject
            {
                ["feedId"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["position"] = pos,
                ["feedVersion"] = "1",
                ["feedName"] = name,
                ["urlBanner"] = "{base}" + Prefix + "banner_" + id + ".png",
                ["urlThumbnail"] = "{base}" + Prefix + "thumb_" + id + ".png",
                ["urlPreview"] = "{base}" + Prefix + "preview_" + id + ".png",
                ["callOfAction"] = "",
                ["language"] = "en",
                ["isNew"] = id == 102 ? "yes" : "no",
                ["isExternalURL"] = "no",
            });
        }
        return list;
    }

    /// <summary>Two cross-promoted games as "MR_" cards: each card's call to action is the game, its banner and preview its pictures.</summary>
    public static JsonArray CrossPromotionFeeds()
    {
        var list = new JsonArray();
        // each game dresses the carousel in its own colours; the second one is an advert
        (int id, int pos, string name, string package, string arrow, string dot)[] games =
        {
            (201, 10, "Skyline Sprint", "com.corvanta.skyline", "#2f7fd8", "#ffd23f"),
            (202, 11, "Harbour Hoppers", "com.corvanta.harbour", "#1f9e8a", "#7ff0d8"),
        };
        static JsonObject Colour(string hex) => new()
        {
            ["r"] = Convert.ToInt32(hex[1..3], 16) / 255.0,
            ["g"] = Convert.ToInt32(hex[3..5], 16) / 255.0,
            ["b"] = Convert.ToInt32(hex[5..7], 16) / 255.0,
            ["a"] = 1.0,
        };
        foreach ((int id, int pos, string name, string package, string arrow, string dot) in games)
        {
            var game = new JsonObject
            {
                ["m_GameName"] = name,
                ["m_GooglePlayStoreLink"] = "{base}/store/" + package,
                ["m_AndroidDeeplink"] = "brkn:" + package,
                ["m_DownloadBtnTxt"] = "DOWNLOAD",
                ["m_GameId"] = id,
                ["m_bShowAd"] = id == 202,
                ["m_ArrowColor"] = Colour(arrow),
                ["m_DotSelectedColor"] = Colour(dot),
                ["m_DotUnSelectedColor"] = new JsonObject { ["r"] = 1.0, ["g"] = 1.0, ["b"] = 1.0, ["a"] = 0.35 },
            };
            list.Add(new JsonObject
            {
                ["feedId"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["position"] = pos,
                ["feedVersion"] = "1",
                ["feedName"] = "MR_" + name.Replace(" ", "_", StringComparison.Ordinal),
                ["urlBanner"] = "{base}" + Prefix + "banner_" + id + ".png",
                ["urlThumbnail"] = "{base}" + Prefix + "thumb_" + id + ".png",
                ["urlPreview"] = "{base}" + Prefix + "preview_" + id + ".png",
                ["callOfAction"] = game.ToJsonString(),
                ["language"] = "en",
                ["isNew"] = "no",
                ["isExternalURL"] = "no",
            });
        }
        return list;
    }
}
