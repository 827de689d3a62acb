using Brakkon.KTPlugins;

namespace Brakkon.Online;

/// <summary>Where the inbox, redeem, ticker, QR and plugin leaderboard services answer: under the services' root the boot was given.</summary>
public static class OnlineFeatureAddresses
{
    public const string InboxPath = "inbox";
    public const string RedeemPath = "ktgamesapi/redeemReward";
    public const string TickerPath = "ticker/";
    public const string QrPath = "qrservice/";
    public const string PluginLeaderboardPath = "ktplugins/leaderboard/";

    /// <summary>The redeem service's address ("" until the boot has services).</summary>
    public static string RedeemUrl { get; private set; } = "";

    /// <summary>The plugin layer's own leaderboard client's root ("" until the boot has services); its paths follow it.</summary>
    public static string PluginLeaderboardUrl { get; private set; } = "";

    static OnlineFeatureAddresses() => ProcessState.Register(() => RedeemUrl = PluginLeaderboardUrl = "");

    public static void Use(ProjectManager settings, string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        settings.inboxSystemUrl = root + InboxPath;
        settings.tickerSystemUrl = root + TickerPath;
        settings.qrCodeUrlDomain = root + QrPath;
        RedeemUrl = root + RedeemPath;
        PluginLeaderboardUrl = root + PluginLeaderboardPath;
    }
}
