namespace Brakkon.Platform;

/// <summary>
/// What an adapter told a simulated network's SDK as it started: keys, user, metadata, the user
/// segment, switches, and the operations it asked for since (interstitial loads, pause and resume,
/// banner and offerwall calls). The SDK keeps it as the real one would; tests read it.
/// </summary>
public sealed class SimulatedAdSdkSetup
{
    public string AppKey { get; set; } = "";
    public string SecurityKey { get; set; } = "";
    public string UserId { get; set; } = "";
    public bool Initialized { get; set; }
    public bool ClientSideCallbacks { get; set; }
    public bool TrackNetworkState { get; set; } = true;
    public bool DebugOn { get; set; }
    /// <summary>The user's age the SDK was given (absent: none given).</summary>
    public string? UserAge { get; set; }
    public Dictionary<string, string> Metadata { get; } = new(StringComparer.Ordinal);
    public (string name, int age)? Segment { get; set; }
    public int InterstitialLoads { get; set; }
    public int IntegrationValidations { get; set; }
    public int Pauses { get; set; }
    public int Resumes { get; set; }
    public int OfferwallCreditRequests { get; set; }
    /// <summary>Placements the SDK's own capping holds back today.</summary>
    public HashSet<string> Capped { get; } = new(StringComparer.Ordinal);
    public string AdvertiserId => "00000000-0000-4000-8000-" + Facts12();

    private static string Facts12() => (AndroidDevice.Facts.UniqueId + "000000000000")[..12];

    /// <summary>The IronSource Ad Quality kit: started once (app key, user id, test mode).</summary>
    public static (string appKey, string userId, bool testMode)? AdQualityStart { get; private set; }
    public static int AdQualityStarts { get; private set; }

    static SimulatedAdSdkSetup() => ProcessState.Register(ResetAdQuality);

    private static void ResetAdQuality()
    {
        AdQualityStart = null;
        AdQualityStarts = 0;
    }

    public static void StartAdQuality(string appKey, string userId, bool testMode)
    {
        AdQualityStarts++;
        AdQualityStart = (appKey, userId, testMode);
    }
}
