using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Platform;

/// <summary>
/// Writes where the maker's services are into the game's settings, before the first scene: the local
/// services' addresses when they run, or a device without network for an offline run.
/// </summary>
public static class ServiceEndpoints
{
    public static string CountryUrl { get; private set; } = "";
    public static string CurrencyUrl { get; private set; } = "";
    public static string ImagesUrl { get; private set; } = "";
    public static bool IsOffline { get; private set; }

    /// <summary>Points the game at running services (addresses as the services report them).</summary>
    public static void Use(string countryUrl, string currencyUrl, string imagesUrl, IReadOnlyList<string> timeServers, int ntpPort)
    {
        IsOffline = false;
        CountryUrl = countryUrl ?? "";
        CurrencyUrl = currencyUrl ?? "";
        ImagesUrl = imagesUrl ?? "";
        if (timeServers is { Count: > 0 }) KTInternetConfigData.BuiltInServers = timeServers.ToArray();
        if (ntpPort > 0) KTNetworkSettings.NtpPort = ntpPort;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ProjectManager.OnLoaded = Fill;
        if (ProjectManager.Instance is { } loaded) Fill(loaded);
    }

    /// <summary>An offline run: the device reports no network, so every request fails at once and callers get their defaults.</summary>
    public static void UseOffline()
    {
        IsOffline = true;
        CountryUrl = CurrencyUrl = ImagesUrl = "";
        Application.InternetReachability = NetworkReachability.NotReachable;
        ProjectManager.OnLoaded = Fill;
        if (ProjectManager.Instance is { } loaded) Fill(loaded);
    }

    private static void Fill(ProjectManager settings)
    {
        settings.countryUrl = CountryUrl;
        settings.currencyUrl = CurrencyUrl;
    }

    /// <summary>Installs the Android device stand-in (the maker's classes behind the bridge). Idempotent.</summary>
    public static void InstallDevice()
    {
        Application.Platform = RuntimePlatform.Android;
        AndroidDevice.Install();
    }

    static ServiceEndpoints() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        IsOffline = false;
        CountryUrl = CurrencyUrl = ImagesUrl = "";
        ProjectManager.OnLoaded = null;
        KTInternetConfigData.BuiltInServers = KTInternetConfigData.DefaultPublicServers;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
