using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Brakkon.Services;

/// <summary>
/// The services on their own, as one server that several game processes share:
/// <c>dotnet run --project src/Services -- --data DIR --port N [--listen ADDRESS] [--resources DIR]</c>.
/// It keeps the boards in DIR, listens on loopback unless told an address, and bounds request
/// sizes and rates. The game's keys come from its resources (the environment wins), never from
/// the command line.
/// </summary>
public static class StandaloneServer
{
    public const int DefaultPort = 8087;
    public const int MaxRequestsPerSecond = 50;

    // a server of its own has no game log: it says what it does on its console
#pragma warning disable RS0030
    public static async Task<int> Main(string[] args)
    {
        (string? data, int port, IPAddress listen, string resources, int rate, string? error) = Parse(args);
        if (error is not null)
        {
            await Console.Error.WriteLineAsync(error + "\nusage: --data DIR [--port N] [--listen ADDRESS] [--resources DIR] [--rate N]");
            return 2;
        }
        LeaderboardStore.Logged += line => Console.Error.WriteLine(line);
        LocalServicesOptions options = Options(data!, port, listen, resources);
        options.MaxRequestsPerSecond = rate;
        await using LocalServices services = await LocalServices.StartAsync(options);
        Console.WriteLine("Tiny Brakkon Dash services at " + services.Addresses.BaseUrl + " (data in " + Path.GetFullPath(data!) + ")");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
#pragma warning restore RS0030

    /// <summary>The options of a server over the game's resources, keeping its boards in <paramref name="data"/>.</summary>
    public static LocalServicesOptions Options(string data, int port, IPAddress listen, string resources)
    {
        GameKeys keys = GameKeys.Read(resources);
        var options = new LocalServicesOptions { HttpPort = port, ListenAddress = listen, SntpPort = -1, MaxRequestsPerSecond = MaxRequestsPerSecond };
        options.Modules.Add(new TimerService(keys.TimerGameId));
        options.Modules.Add(new NewsFeedImages());
        if (keys.HasKeys)
        {
            RemoteConfigService remote = RemoteConfigService.FromGameResources(resources, keys.AesKey, keys.AesIv);
            remote.NewsFeeds = NewsFeedImages.DefaultFeeds();
            options.RemoteConfig = remote;
            options.Modules.Add(new InboxService(keys.AesKey, keys.AesIv));
            options.Modules.Add(new LeaderboardService(keys.LeaderboardGameId, keys.AesKey, keys.AesIv, storeFolder: data) { SignatureKey = keys.SignatureKey, PluginGameId = keys.PluginGameId });
            options.Modules.Add(new PricingService(resources, keys.AesKey, keys.AesIv));
        }
        if (keys.QrKey.Length > 0 && keys.QrIv.Length > 0) options.Modules.Add(new QrCodeService(keys.QrKey, keys.QrIv));
        return options;
    }

    private static (string? data, int port, IPAddress listen, string resources, int rate, string? error) Parse(string[] args)
    {
        string? data = null;
        int port = DefaultPort, rate = MaxRequestsPerSecond;
        IPAddress listen = IPAddress.Loopback;
        string resources = FindResources();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data": data = Value(); break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535) return (null, 0, listen, resources, 0, "--port needs a port number");
                    break;
                case "--listen":
                    if (!IPAddress.TryParse(Value(), out IPAddress? a)) return (null, 0, listen, resources, 0, "--listen needs an IP address");
                    listen = a;
                    break;
                case "--resources": resources = Value() ?? ""; break;
                // requests a second from one client address before 429; 0 lifts the bound (headless games launch far faster than a device)
                case "--rate":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out rate)) return (null, 0, listen, resources, 0, "--rate needs a whole number (0: unbounded)");
                    break;
                default: return (null, 0, listen, resources, 0, "unknown option " + args[i]);
            }
        }
        if (string.IsNullOrEmpty(data)) return (null, 0, listen, resources, 0, "--data needs a folder");
        if (!Directory.Exists(resources)) return (null, 0, listen, resources, 0, "the game's resources are not at " + resources + " (give --resources)");
        return (data, port, listen, resources, rate, null);
    }

    // the game's resources of this checkout: src/Game/Resources from here or a folder above
    private static string FindResources()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Game", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine("src", "Game", "Resources");
    }
}

/// <summary>The game's keys and ids as its resources hold them; the environment variables the game reads win.</summary>
public sealed record GameKeys(string AesKey, string AesIv, string SignatureKey, string LeaderboardGameId, string TimerGameId)
{
    public bool HasKeys => AesKey.Length > 0 && AesIv.Length > 0;

    /// <summary>The QR service's own pair (empty when the resources and the environment give none).</summary>
    public string QrKey { get; init; } = "";
    public string QrIv { get; init; } = "";

    /// <summary>The game id the plugin layer's requests carry (the Android id of the game's settings).</summary>
    public string PluginGameId { get; init; } = "";

    public static GameKeys Read(string resources)
    {
        JsonObject? plugin = Json(Path.Combine(resources, "Settings", "PluginSecrets.json"));
        JsonObject? data = Json(Path.Combine(resources, "Settings", "DataManagerSecrets.json"));
        JsonObject? info = Json(Path.Combine(resources, "CorvantaGamesData", "kt_plugins_config_info", "kt_game_info.json"));
        return new GameKeys(
            Env("BRAKKON_KT_AES_KEY") ?? Text(plugin, "aesKey"),
            Env("BRAKKON_KT_AES_IV") ?? Text(plugin, "aesIv"),
            Env("BRAKKON_WEEKLY_CHALLENGE_KEY") ?? Text(data, "signatureKey"),
            Text(info, "leaderboardGameId"),
            Text(info, "timerGameId"))
        {
            QrKey = Env("BRAKKON_QR_AES_KEY") ?? Text(plugin, "qrKey"),
            QrIv = Env("BRAKKON_QR_AES_IV") ?? Text(plugin, "qrIv"),
            PluginGameId = Text(info, "gameIdAndroid"),
        };
    }

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    private static string Text(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static JsonObject? Json(string path)
    {
        try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null; }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
