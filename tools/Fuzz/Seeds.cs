/*
 * Supplies valid starting inputs that the fuzz targets turn into bytes and mutate. PrefStore and
 * Currencies return object graphs, which Targets passes through NrbfObjectWriter; RemoteReply
 * returns bytes, and the remaining methods return JSON text that Targets.Made encodes as UTF-8.
 * RemoteReply reads beneath Sandbox.ResourcesRoot, so Sandbox.Enter has to run before it.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tools.Fuzz;

/// <summary>Seeds for the readers whose input the game does not ship: made as the game or its services make them.</summary>
internal static class Seeds
{
    /// <summary>
    /// The values deliberately differ in runtime type: string, float, int, bool, long and double.
    /// The f on 3.5f matters, since without it the entry would be a second double.
    /// </summary>
    public static Dictionary<string, object?> PrefStore() => new(StringComparer.Ordinal)
    {
        ["kt_plugin_build_version"] = "1.0.0",
        ["local_game_variable_version"] = 3.5f,
        ["local_cohort_id"] = 2,
        ["LevelDesign.txt_local_md5"] = "0123456789abcdef0123456789abcdef",
        ["isFirstLaunch"] = true,
        ["lastServerTime"] = 1_700_000_000_000L,
        ["ratio"] = 0.25,
    };

    public static Dictionary<string, object?> Currencies() => new(StringComparer.Ordinal)
    {
        ["EUR"] = new CurrencyData { name = "Euro", currencySymbol = "€", currencyCode = "EUR", countryCode = "DE", amount = 0.92 },
        ["INR"] = new CurrencyData { name = "Rupee", currencySymbol = "₹", currencyCode = "INR", countryCode = "IN", amount = 83.1 },
    };

    public static byte[] RemoteReply()
    {
        // Decrypted here so that mutations land in the JSON; the target's Wire encrypts it again
        // afterwards. When DecryptData answers null, the seed is an empty JSON object.
        string cipher = File.ReadAllText(Path.Combine(Sandbox.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/game_variable_android.txt"));
        return System.Text.Encoding.UTF8.GetBytes(CryptoUtil.DecryptData(cipher) ?? "{}");
    }

    /// <summary>
    /// Scores come both as a number (98000) and as a string ("51000"), so both forms are in the
    /// seed before any mutation.
    /// </summary>
    public static string Leaderboard() => new JsonObject
    {
        ["status"] = "ok",
        ["result"] = new JsonObject
        {
            ["global"] = new JsonArray(
                new JsonObject { ["id"] = "p1", ["rank"] = 1, ["score"] = 98000, ["userDetail"] = new JsonObject { ["name"] = "Asha Rao", ["picUrl"] = "https://example.invalid/p1.png" } },
                new JsonObject { ["id"] = "p2", ["rank"] = 2, ["score"] = "51000", ["userDetail"] = new JsonObject { ["name"] = "Ben", ["picUrl"] = "" } }),
        },
    }.ToJsonString();

    /// <summary>
    /// Rows are nested by board and then by period. Row p2 has its rank and point as strings, and
    /// p2 and p3 have no userDetail, so rows with missing parts are covered too.
    /// </summary>
    public static string PluginBoards() => new JsonObject
    {
        ["global"] = new JsonObject
        {
            ["weekly"] = new JsonArray(
                new JsonObject { ["id"] = "p1", ["gameid"] = "g", ["countryCode"] = "IN", ["rank"] = 1, ["point"] = 98000, ["userDetail"] = new JsonObject { ["fbId"] = "p1", ["name"] = "Asha Rao", ["pic"] = "", ["lan"] = "en", ["countryCode"] = "IN" } },
                new JsonObject { ["id"] = "p2", ["rank"] = "2", ["point"] = "51000" }),
            ["lifetime"] = new JsonArray(new JsonObject { ["id"] = "p3", ["rank"] = 1, ["point"] = 7 }),
        },
    }.ToJsonString();

    /// <summary>
    /// developerData is a string that itself holds JSON, so its quotes are escaped in the output.
    /// The two error members are written as JSON null, not left out.
    /// </summary>
    public static string QrReply() => new JsonObject
    {
        ["status"] = "ok", ["developerData"] = """{"type":"COINS","amount":250}""", ["errorCode"] = null, ["errorMessage"] = null, ["qrCodeId"] = "BRAKKONQR250",
    }.ToJsonString();

    /// <summary>
    /// Each payload serializes itself, and the brackets and comma join the two into an array. The
    /// second sets only pnid and message.
    /// </summary>
    public static string Push() => "[" + new Brakkon.PushNotificationData("reward=coins", false)
    {
        pnid = 7, title = "Your reward waits", message = "Come back for 500 coins", url = "https://example.invalid", imageUrl = "https://example.invalid/i.png", channelName = "rewards",
    }.ToJsonString() + "," + new Brakkon.PushNotificationData("word", true) { pnid = 8, message = "A new word" }.ToJsonString() + "]";

    public static string Network()
    {
        // Taken from the built-in defaults, so the seed follows them when they change.
        KTInternetConfigData d = KTInternetConfigData.GetDefaultData();
        return new JsonObject
        {
            ["maxUpdateIntervalInMillis"] = d.maxUpdateIntervalInMillis,
            ["timeoutInMillis"] = d.timeoutInMillis,
            ["updateIntervalInMillisIfNotReachable"] = d.updateIntervalInMillisIfNotReachable,
            ["invalidHttpCodes"] = new JsonArray(KTInternetConfigData.DefaultInvalidHttpCodes.Select(c => (JsonNode)c).ToArray()),
            ["timeServersList"] = new JsonArray(KTInternetConfigData.DefaultPublicServers.Select(s => (JsonNode)s).ToArray()),
        }.ToJsonString();
    }

    public static string DebugConfig() => "{\"IsLogEnabled\":true,\"ktpluginsdatabackup\":false,\"stagingUrls\":{\"gameVariableApiUrl\":\"https://staging.invalid/gv\"}}";

    public static string Permission() => "{\"permission\":\"android.permission.WRITE_EXTERNAL_STORAGE\",\"grantResult\":0,\"isRationalAsked\":true,\"canShowRationalDialog\":false,\"isExitClicked\":false}";

    /// <summary>
    /// Price and micros agree: 0.99 x 1,000,000 = 990000.
    /// </summary>
    public static string Skus() => "[{\"currencySymbol\":\"$\",\"productId\":\"coins_small\",\"title\":\"Coins\",\"description\":\"A few\",\"type\":\"inapp\",\"price\":\"$0.99\",\"priceCurrencyCode\":\"USD\",\"priceAmountMicros\":990000}]";
}
