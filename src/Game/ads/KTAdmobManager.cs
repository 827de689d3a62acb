using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// One banner at a time on behalf of the screens, by placement name, at the top or the bottom of
/// the screen, outside the mediation. A component of the persistent object "KTAdmobManager", made
/// on first use. The banner network answers later and may answer twice: a banner counts once when
/// it loads, an answer for a banner already replaced or destroyed is ignored, and a failed load
/// only logs (nothing is drawn). Nothing waits on a banner.
/// </summary>
public sealed class KTAdmobManager : Behaviour
{
    static KTAdmobManager() => ProcessState.Register(ResetProcessState, typeof(SimulatedBanners));

    private static void ResetProcessState()
    {
        _instance = null;
        _units = null;
        onBannerShown = null;
        onBannerHidden = null;
    }

    public const string OBJECT_NAME = "KTAdmobManager";
    public const int TOP = 0, BOTTOM = 1;

    /// <summary>
    /// The settings resource of the ad-unit ids, one per placement name (a JSON object of texts).
    /// They are the build's configuration, not code; every placement the screens name has one,
    /// the quit popup's included.
    /// </summary>
    public const string UnitsResource = "Settings/AdMobBannerUnits";

    private static Dictionary<string, string>? _units;

    private static Dictionary<string, string> AdUnits => _units ??= LoadUnits();

    // A missing or broken file, or an entry that is not a text, leaves those placements without a
    // banner (one warning), never a made-up unit id that could only fail to load.
    private static Dictionary<string, string> LoadUnits() => ReadUnits(Resources.Load<TextAsset>(UnitsResource)?.Text);

    /// <summary>The placements and their ad-unit ids in a settings text; what cannot be read is left out with a warning.</summary>
    public static Dictionary<string, string> ReadUnits(string? text)
    {
        var units = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogWarning("KTAdmobManager: no settings \"" + UnitsResource + "\"; no banner is shown");
            return units;
        }
        try
        {
            using var doc = StrictJson.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new System.Text.Json.JsonException("not a JSON object");
            foreach (System.Text.Json.JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String && p.Value.GetString() is { Length: > 0 } id) units[p.Name] = id;
                else Debug.LogWarning("KTAdmobManager: settings \"" + UnitsResource + "\" give " + p.Name + " no ad-unit id; that banner is not shown");
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning("KTAdmobManager: settings \"" + UnitsResource + "\" are not JSON (" + e.Message + "); no banner is shown");
            units.Clear();
        }
        return units;
    }

    private static KTAdmobManager? _instance;

    /// <summary>A banner has loaded and shows (placement, position: 0 top, 1 bottom). Static: the manager lives across scenes.</summary>
    public static event Action<string, int>? onBannerShown;
    /// <summary>The banner that showed is gone (replaced, destroyed).</summary>
    public static event Action<string, int>? onBannerHidden;

    [NonSerialized] public SimulatedBanner? bannerView;
    [NonSerialized] public int bannerPosition;
    /// <summary>The placement of the current banner view (loaded or not), empty when none.</summary>
    [NonSerialized] public string bannerPlacement = "";
    /// <summary>Banners that loaded and were counted, one per banner view.</summary>
    [NonSerialized] public int bannersLoaded;
    [NonSerialized] public int bannersFailed;
    private bool _shownNotified;

    public static KTAdmobManager Instance => _instance is { IsAlive: true } m ? m : Initialize();

    /// <summary>The manager if it was ever made (a screen closing need not make it).</summary>
    public static KTAdmobManager? Existing => _instance is { IsAlive: true } m ? m : null;

    /// <summary>Whether a banner is on the screen now at that position.</summary>
    public static bool IsShown(int position) => Existing is { } m && m.bannerView is { Loaded: true, Destroyed: false } && m.bannerPosition == position;

    private static KTAdmobManager Initialize()
    {
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<KTAdmobManager>();
        SimulatedBanners.RegisterUnits(AdUnits.Values);
        KTPluginsLogs.Log("KTAdmobManager()->>Initialize End");
        return _instance;
    }

    protected override void Start()
    {
        KTPluginsLogs.Log("KTAdmobManager()->>Start()");
        KTPluginsLogs.Log("KTAdmobManager()->> Start >> initStatus: " + (Application.InternetReachability == NetworkReachability.NotReachable ? "NotReady" : "Ready"));
    }

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }

    // Ad removal bought while a banner shows (either purchase): the banner goes at once.
    protected override void Update()
    {
        if (bannerView is not null && DataManager.instance is { } data && !data.ShowAds()) DestroyBannerAd();
    }

    /// <summary>The ad-unit id of a placement from the settings; null for a placement they do not name.</summary>
    public static string? AdUnitOf(string placement) => AdUnits.TryGetValue(placement ?? "", out string? id) ? id : null;

    /// <summary>Shows the banner of a placement at the top (0) or the bottom (1), replacing any other.</summary>
    public void ShowAdMobBanner(string Placement, int postion)
    {
        DestroyBannerAd();
        // a placement without an ad unit asks for no banner: one that could only fail to load
        if (AdUnitOf(Placement) is not { } unit)
        {
            KTPluginsLogs.Log("KTAdmobManager()->>no ad unit for the placement " + Placement + "; no banner");
            return;
        }
        KTPluginsLogs.Log("KTAdmobManager()->>Placement" + unit);
        bannerPosition = postion == BOTTOM ? BOTTOM : TOP;
        bannerPlacement = Placement ?? "";
        _shownNotified = false;
        SimulatedBanner view = SimulatedBanners.Create(unit, bannerPosition == BOTTOM ? BannerPosition.Bottom : BannerPosition.Top);
        bannerView = view;
        string placement = bannerPlacement;
        view.OnAdLoaded += () => HandleAdLoaded(view, placement);
        view.OnAdFailedToLoad += error => HandleAdFailedToLoad(view, error);
        view.OnAdOpening += () => KTPluginsLogs.Log("Admob-->HandleAdOpened()--> HandleAdOpened event received");
        view.OnAdClosed += () => KTPluginsLogs.Log("Admob-->HandleAdClosed()--> HandleAdClosed event received");
        KTPluginsLogs.Log("KTAdmobManager()->>ShowAdMobBanner()");
        view.LoadAd();
    }

    /// <summary>Removes the current banner; a second call finds nothing to remove.</summary>
    public void DestroyBannerAd()
    {
        KTPluginsLogs.Log("KTAdmobManager()->>DestroyBannerAd()");
        if (bannerView is null) return;
        SimulatedBanner old = bannerView;
        old.Destroy();
        bannerView = null;
        string placement = bannerPlacement;
        bannerPlacement = "";
        if (_shownNotified)
        {
            _shownNotified = false;
            onBannerHidden?.Invoke(placement, bannerPosition);
        }
    }

    /// <summary>Removes the banner only when it is this placement's (a closing popup leaves a newer screen's banner alone).</summary>
    public void DestroyBannerAd(string placement)
    {
        if (bannerView is not null && bannerPlacement == placement) DestroyBannerAd();
    }

    private void HandleAdLoaded(SimulatedBanner view, string placement)
    {
        // an answer for a replaced view, or a second answer for this one, counts nothing
        if (!ReferenceEquals(view, bannerView) || _shownNotified) return;
        KTPluginsLogs.Log("Admob-->HandleAdLoaded()--> HandleAdLoaded event received");
        _shownNotified = true;
        bannersLoaded++;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Floater", placement);
        onBannerShown?.Invoke(placement, bannerPosition);
    }

    private void HandleAdFailedToLoad(SimulatedBanner view, string error)
    {
        if (!ReferenceEquals(view, bannerView)) return;
        KTPluginsLogs.Log("Admob-->HandleAdFailedToLoad()--> HandleFailedToReceiveAd event received with message: " + error);
        bannersFailed++;
    }
}
