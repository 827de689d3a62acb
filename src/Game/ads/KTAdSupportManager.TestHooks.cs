using Brakkon.KTPlugins.Utilities;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon;

// Short switches for tests and scripts that only need "a video fills for these placements" and "it
// is watched or closed early": they set the simulated networks and, when mediation has not been
// started in this run (a test that boots the main scene directly), start it as a launch would.
public static partial class KTAdSupportManager
{
    private static Func<string, bool>? _videoSource, _resultSource;

    /// <summary>Which placements every network fills (from a fresh day of adverts); null: none.</summary>
    public static Func<string, bool>? VideoSource
    {
        get => _videoSource;
        set
        {
            _videoSource = value;
            SimulatedAdNetworks.FillSource = value is null ? null : (_, placement) => Safe(value, placement) ? AdFill.Fill : AdFill.NoFill;
            if (value == null) return;
            EnsureMediationStarted();
            // a fresh day of adverts: earlier shows in this process do not count against the caps
            KTPlayerPref.DeleteAllKeyIfContains(KTAdPlacement.CountKeyPrefix);
        }
    }

    /// <summary>Whether a shown video is watched to its end (true) or closed early; watched when null.</summary>
    public static Func<string, bool>? ResultSource
    {
        get => _resultSource;
        set
        {
            _resultSource = value;
            SimulatedAdNetworks.Viewer = value is null ? null : placement => Safe(value, placement) ? AdViewerOutcome.Watched : AdViewerOutcome.ClosedEarly;
        }
    }

    /// <summary>The rewarded videos a network showed, by placement, in order.</summary>
    public static IReadOnlyList<string> ShownVideos =>
        SimulatedAdNetworks.Log.Where(e => e.Rewarded && e.What == "shown").Select(e => e.Placement).ToList();

    /// <summary>Starts mediation with the built-in configuration when no launch did: an adult player, a known country.</summary>
    public static void EnsureMediationStarted(float age = 25)
    {
        if (string.IsNullOrEmpty(KTCountryUtil.GetCountryCode()))
        {
            KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, "IN");
            KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_NAME, "India");
        }
        if (AdMediationConfig.Instance != null && AdMediationManager.GetSdkInstance(AdSdk.IRONSOURCE) != null) return;
        KTAdMediationManager.Initialize(age);
        // without the remote configuration (a bare scene) the built-in file serves
        if (AdMediationConfig.Instance == null)
            AdMediationConfig.Initialize(KTPlugins.GameBalancing.GameBalancingPlugin.GetDefaultFileData(AdMediationConfig.FileName, false));
        new KTAdMediationManager().InitializeAdSdks();
    }

    private static bool Safe(Func<string, bool> f, string placement)
    {
        try { return f(placement); }
        catch (Exception e)
        {
            Debug.LogWarning("KTAdSupportManager: the ad answer for " + placement + " failed: " + e.Message);
            return false;
        }
    }

    static KTAdSupportManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _videoSource = null;
        _resultSource = null;
    }
}
