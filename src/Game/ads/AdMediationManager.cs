/*
 * Takes requests to show or preload an ad and passes each along an ordered list of networks until
 * one accepts it or the order runs out. AdMediationManager checks the configuration and the tier,
 * spacing and daily-cap gates; a KTAdRequest then walks its placement's order and calls the
 * KTAdSDK adapter registered for each network. Adapters answer a show through OnAdRequestSuccess,
 * OnAdRequestFailed or OnAdClosedWithoutReward, which act on the static currentAdRequest. Preloads
 * are not put in that slot, so these reports do not reach them. InitializeAdMediation comes first:
 * it loads the configuration and lets the manager set up its adapters.
 */
using Brakkon.KTPlugins.Utilities;
using System.Globalization;
using Brakkon.KTPlugins.GameBalancing;

namespace Brakkon.KTPlugins.AdMediation;

/// <summary>One ad request and its outcome, handed to the requester's callback.</summary>
public sealed class AdRequestInfo
{
    public string placementKey;
    /// <summary>
    /// Overwritten at each step of the order, so the callback sees the last entry tried, or NONE
    /// when the request was refused before any network was asked.
    /// </summary>
    public AdSdk requestedSdk;
    public AdType adTypeEnum;
    public RequestType adRequestType;
    /// <summary>
    /// Read it together with isRequestFailed: success sets this flag, final failure sets the other,
    /// and a video closed before its reward leaves both false.
    /// </summary>
    public bool isRequestSuccessfull;
    public string? currency;
    public string? errorDesc;
    public int quantity;
    public bool isVGPRequested;
    /// <summary>
    /// The mediation sets this only for a shown rewarded video that succeeded, so a requester can
    /// tell from it whether to pay out.
    /// </summary>
    public bool shouldReleaseReward;
    public bool isRequestFailed;

    public AdRequestInfo(AdType adType, string? placement, RequestType requestType) : this(AdSdk.NONE, adType, placement, requestType) { }

    public AdRequestInfo(AdSdk sdk, AdType adType, string? placement, RequestType requestType)
    {
        requestedSdk = sdk;
        adTypeEnum = adType;
        placementKey = placement ?? "";
        adRequestType = requestType;
    }

    public string PlacementKey => placementKey;
    public AdType AdTypeEnum => adTypeEnum;
    public AdSdk RequestedSDK { get => requestedSdk; set => requestedSdk = value; }
    public RequestType AdRequestType { get => adRequestType; set => adRequestType = value; }
    public bool IsRequestSuccessfull { get => isRequestSuccessfull; set => isRequestSuccessfull = value; }
    public string? Currency { get => currency; set => currency = value; }
    public int Quantity { get => quantity; set => quantity = value; }
    public bool IsVGPRequested { get => isVGPRequested; set => isVGPRequested = value; }
    public bool ShouldReleaseReward { get => shouldReleaseReward; set => shouldReleaseReward = value; }
    public string? ErrorDescription { get => errorDesc; set => errorDesc = value; }
    public bool IsRequestFailed { get => isRequestFailed; set => isRequestFailed = value; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Placementkey: {0}, requestedSDK: {1}, adType: {2}, AdRequestType: {3}, IsRequestSuccessfull: {4}, Currency: {5}, Quantity: {6}, IsVGP: {7}",
        placementKey, requestedSdk, adTypeEnum, adRequestType, isRequestSuccessfull, currency, quantity, isVGPRequested);
}

/// <summary>The adapter of one ad network; lives on a persistent object and reports to the mediation.</summary>
public abstract class KTAdSDK : Behaviour
{
    /// <summary>
    /// Keeps the adapter's object across scene loads. Without this the registry would hold a dead
    /// object after a scene change and GetSdkInstance would return null. An override has to call
    /// the base method.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>
    /// A preload has no failure report of its own: AdMediationManager.OnAdRequestFailed acts on the
    /// waiting show and would push that one to its next network.
    /// </summary>
    public abstract void PreloadVideoAd(string placement);
    /// <summary>Ends with one success (reward earned) or one failure (nothing shown); a video closed early ends with a close report.</summary>
    public abstract void ShowVideoAd(string placement, AdRequestInfo adRequestInfo);
    public abstract void PreloadInterstitialAds(string placement);
    /// <summary>
    /// The request stays in currentAdRequest until the adapter reports, so an adapter that never
    /// reports leaves the requester waiting.
    /// </summary>
    public abstract void ShowInterstitialAds(string placement, AdRequestInfo adRequestInfo);
    /// <summary>
    /// The placement passed in is the network's own alias when the configuration has one, otherwise
    /// the name the game asked for.
    /// </summary>
    public abstract bool IsRewardVideoAvailable(string placement);
    public abstract bool IsInterstitialAvailable(string placement);
}

/// <summary>One request in flight: its info, its placement record, where it stands in the network order.</summary>
public sealed class KTAdRequest
{
    internal readonly AdRequestInfo adReqInfo;
    internal KTAdPlacement placementInfo;
    /// <summary>
    /// Starts before the first entry because ProcessAdRequest steps forward before it reads.
    /// </summary>
    internal int currentAdSdkOrderIndex = -1;
    internal readonly AdMediationManager.OnAdRequestResult? callback;

    public KTAdRequest(AdRequestInfo info, KTAdPlacement placement, AdMediationManager.OnAdRequestResult? callback)
    {
        adReqInfo = info;
        placementInfo = placement;
        this.callback = callback;
        AdMediationConfig? config = AdMediationConfig.GetInstance();
        // an order-less record takes the default order of its type and keeps it for later requests
        if (config != null && (placement.sdkOrder == null || placement.sdkOrder.Count == 0))
            placement.sdkOrder = new List<string>(info.adTypeEnum == AdType.AD_INTERSTITIAL ? config.defaultSdkOrderForInterstitialAds! : config.defaultSdkOrderForVideoRewardAds!);
    }

    public AdMediationManager.OnAdRequestResult? Callback => callback;
    public AdRequestInfo AdReqInfo => adReqInfo;
    public KTAdPlacement PlacementInfo { get => placementInfo; set => placementInfo = value; }

    /// <summary>
    /// Accepts a name in any case, so fyber gives FYBER. Plain numbers are refused because
    /// Enum.TryParse would take them: 3 would become UPSIGHT. Null, empty or unknown text gives
    /// NONE.
    /// </summary>
    internal static AdSdk Parse(string? entry) =>
        Enum.TryParse((entry ?? "").ToUpperInvariant(), false, out AdSdk sdk) && Enum.IsDefined(sdk) && !int.TryParse(entry, out _) ? sdk : AdSdk.NONE;

    /// <summary>
    /// Walks the same order as ProcessAdRequest but leaves the index alone and asks no network to
    /// load or show. Networks that are disabled or have no adapter are passed over, and the first
    /// one with an ad settles the answer.
    /// </summary>
    public bool IsAdAvailable(string placement)
    {
        List<string>? order = placementInfo.sdkOrder;
        if (order == null || order.Count == 0)
        {
            KTPluginsLogs.Log("KTAdRequest.IsAdAvailable()->>SDk Order is Null, No Ad Available for placement: " + placementInfo.name);
            return false;
        }
        float age = AdMediationManager.GetCurrentAgeFromPref();
        foreach (string entry in order)
        {
            AdSdk sdk = Parse(entry);
            if (!AdMediationManager.IsSDkEnabled(sdk, age)) continue;
            KTAdSDK? adapter = AdMediationManager.GetSdkInstance(sdk);
            if (adapter == null) { KTPluginsLogs.Log("KTAdRequest.IsAdAvailable()->>sdkInstance is null for:  = " + entry); continue; }
            string key = placementInfo.GetPlacementKeyForSDK(entry, placement);
            bool available = adReqInfo.adTypeEnum == AdType.AD_INTERSTITIAL ? adapter.IsInterstitialAvailable(key) : adapter.IsRewardVideoAvailable(key);
            if (available) return true;
        }
        KTPluginsLogs.Log("KTAdRequest.IsAdAvailable()->>No Ad Available for placement: " + placementInfo.name);
        return false;
    }

    /// <summary>The next step of the waterfall: the next network in the order, or the failure final.</summary>
    public void ProcessAdRequest()
    {
        // Moves on before reading, so each call takes a new entry. With the order FYBER, WEXO the
        // index goes to 0, then 1, and at 2 the request ends as failed.
        currentAdSdkOrderIndex++;
        List<string> order = placementInfo.sdkOrder ?? new List<string>();
        if (currentAdSdkOrderIndex >= order.Count)
        {
            KTPluginsLogs.Log("KTAdRequest.ShowVideoAd()->>Index Greater Than SDK Order");
            AdMediationManager.OnAdRequestFailedFinal(this);
            return;
        }
        string entry = order[currentAdSdkOrderIndex].ToUpperInvariant();
        AdSdk sdk = Parse(entry);
        adReqInfo.requestedSdk = sdk;
        KTAdSDK? adapter = AdMediationManager.GetSdkInstance(sdk);
        // A missing adapter counts as a failed step. OnAdRequestFailed calls this method again, so
        // skips nest, by at most one level for each entry in the order.
        if (adapter == null)
        {
            KTPluginsLogs.Log("KTAdRequest.ProcessAdRequest()->>sdkInstance is null: Requested SDK = " + sdk);
            OnAdRequestFailed();
            return;
        }
        // Checked at each step and not just at registration, because a reloaded configuration can
        // disable a network whose adapter is still registered.
        if (!AdMediationManager.IsSDkEnabled(sdk, AdMediationManager.GetCurrentAgeFromPref()))
        {
            KTPluginsLogs.Log("KTAdRequest.ProcessAdRequest()->>sdk is disabled: Requested SDK = " + sdk);
            OnAdRequestFailed();
            return;
        }
        KTPluginsLogs.Log("KTAdRequest.ProcessAdRequest()->> Ad Request : " + adReqInfo);
        string name = placementInfo.GetPlacementKeyForSDK(sdk.ToString(), placementInfo.name);
        if (adReqInfo.adRequestType == RequestType.AD_SHOW)
        {
            if (adReqInfo.adTypeEnum == AdType.AD_REWARD_VIDEO)
            {
                // Stamped when the network is asked, not when the video has been watched, so a
                // failed try also starts the delay before the next interstitial. The gates ran
                // before the first step, so the stamp does not hold up networks further down this
                // order.
                AdMonetizationManager.SetLastRewardedAdShownTime();
                adapter.ShowVideoAd(name, adReqInfo);
            }
            else if (adReqInfo.adTypeEnum == AdType.AD_INTERSTITIAL)
            {
                // Set before the call because an adapter may report while the call is still
                // running, and the requester's callback should then find the new time in place.
                AdMonetizationManager.SetLastInterstitialAdShownTime();
                adapter.ShowInterstitialAds(name, adReqInfo);
            }
        }
        else if (adReqInfo.adRequestType == RequestType.AD_PRELOAD)
        {
            // A preload stops at the first network that is enabled and has an adapter, as no
            // report moves it on; UPSIGHT interstitials are the exception.
            if (adReqInfo.adTypeEnum == AdType.AD_INTERSTITIAL)
            {
                adapter.PreloadInterstitialAds(name);
                // After UPSIGHT the preload goes straight on: the order UPSIGHT, FYBER loads from
                // both, while FYBER, UPSIGHT stops at FYBER. When UPSIGHT is the last entry, the
                // request ends in OnAdRequestFailedFinal.
                if (sdk == AdSdk.UPSIGHT) ProcessAdRequest();
            }
            else if (adReqInfo.adTypeEnum == AdType.AD_REWARD_VIDEO) adapter.PreloadVideoAd(name);
        }
    }

    /// <summary>
    /// Reached both from skipped steps above and from an adapter's report by way of
    /// AdMediationManager. The requester hears nothing yet; its callback runs when the order is
    /// used up.
    /// </summary>
    public void OnAdRequestFailed()
    {
        KTPluginsLogs.Log("KTAdRequest.OnAdRequestFailed()->>Failed to show Video Reward Ad, " + adReqInfo);
        ProcessAdRequest();
    }
}

/// <summary>
/// The in-house ad mediation: configuration, the registry of network adapters, the gates and the
/// waterfall of each request. Main thread only; one shown request is in flight at a time.
/// </summary>
public abstract class AdMediationManager
{
    public delegate void OnAdRequestResult(AdRequestInfo adRequestInfo);

    public const string CurrentAgeKey = "KT_AD_MEDIATION_CURRENT_AGE";
    public const string CountryOverrideVariable = "KT_AD_COUNTRY_TEMP";

    /// <summary>
    /// Also marks that mediation has started: while it is null, InitializeAdMediation records a new
    /// session.
    /// </summary>
    protected static AdMediationManager? instance;
    /// <summary>
    /// Entries outlive a reload of the configuration; IsSDkEnabled applies the new settings to them
    /// at each request.
    /// </summary>
    private static readonly Dictionary<AdSdk, KTAdSDK> adSdkDict = new();
    /// <summary>
    /// Holds a show from its request until success, early close or final failure. Adapter reports
    /// do not say which request they belong to, so this slot is what ties a report to its
    /// requester.
    /// </summary>
    internal static KTAdRequest? currentAdRequest;
    /// <summary>
    /// Prevents a second subscription, which would load the configuration twice for each download.
    /// ResetProcessState leaves it set, and the subscription stays as well.
    /// </summary>
    private static bool downloadHooked;

    public static event Action<AdType, bool>? OnAdAvailabilityChange;

    static AdMediationManager()
    {
        // Subscribing this early lets a download that finishes before InitializeAdMediation load
        // the configuration; there is just no manager yet to set up adapters.
        HookDownloads();
        ProcessState.Register(ResetProcessState);
    }

    /// <summary>
    /// Called after each load of a non-empty file, so again after a download. An implementation
    /// hands its adapters to RegisterAdSDK and has to cope with those already there, which
    /// IsSDKInitializedAlready reports.
    /// </summary>
    public abstract void InitializeAdSdks();

    /// <summary>The request waiting for its network's report, if any.</summary>
    public static KTAdRequest? CurrentAdRequest => currentAdRequest;

    // ---------------- start-up ----------------

    public static void InitializeAdMediation(AdMediationManager manager, float currentAge)
    {
        // Only the first start in a process records a session. A later call, perhaps with a new
        // age, must not raise the launch count that the interstitial gate reads.
        if (instance == null)
        {
            AdMonetizationManager.SetSessionStartTime();
            AdMonetizationManager.SaveUserSessionCount();
            TierWiseAdMonetizationConfig.SetFirstLaunchDate();
        }
        // Age and manager are stored before the load, because the load calls the manager's
        // InitializeAdSdks, and any IsSDkEnabled test made with the saved age needs the new value.
        SaveCurrentAgeIntoPref(currentAge);
        instance = manager;
        HookDownloads();
        InitializeKTAdMediationPlugin();
    }

    private static void HookDownloads()
    {
        if (downloadHooked) return;
        downloadHooked = true;
        GameBalancingPlugin.OnFileDownloadComplete += OnGameBalancingFileDownloadComplete;
    }

    public static void InitializeKTAdMediationPlugin()
    {
        Log("KTAdMediationManager.InitializeKTAdMediationPlugin()->> Start");
        string? text = PluginsManager.GetFileData(AdMediationConfig.FileName);
        // Empty text leaves the current configuration and adapters as they are, so a failed read
        // does not switch ads off.
        if (string.IsNullOrEmpty(text))
        {
            Log("KTAdMediationManager.InitializeKTAdMediationPlugin()->> fileData is null or empty");
            return;
        }
        // Must come before InitializeAdSdks: RegisterAdSDK turns adapters away while no
        // configuration is loaded, and afterwards it goes by the new list of networks.
        AdMediationConfig.Initialize(text);
        instance?.InitializeAdSdks();
        Log("KTAdMediationManager.InitializeKTAdMediationPlugin()->> Finish");
    }

    public static void OnGameBalancingFileDownloadComplete(string fileName)
    {
        Log("KTAdMediationManager.OnGameBalancingFileDownloadComplete()->>File Name:" + fileName);
        if (fileName != AdMediationConfig.FileName) return;
        Log("KTAdMediationManager.OnGameBalancingFileDownloadComplete()->>File Downloaded from server, Now Reinitialize again");
        // A show already waiting keeps the placement record and order it started with; requests
        // made after the reload use the new ones.
        InitializeKTAdMediationPlugin();
    }

    public static void SaveCurrentAgeIntoPref(float currentAge) => KTPlayerPref.SetFloat(CurrentAgeKey, currentAge);
    /// <summary>
    /// An age that was never saved reads as 0, which IsSDKNotEnabledForChildren treats as a child,
    /// so the stricter rules apply.
    /// </summary>
    public static float GetCurrentAgeFromPref() => KTPlayerPref.GetFloat(CurrentAgeKey, 0f);

    // ---------------- the player's country ----------------

    /// <summary>The country code (upper case) for the per-network and country lists.</summary>
    internal static string CountryCode() => KTCountryUtil.GetCountryCode() ?? "";

    /// <summary>The country name for tiers and caps; the remote override wins when set.</summary>
    internal static string CountryName()
    {
        // The override changes only the name, as used for the daily cap. CountryCode does not read
        // it, so the per-network and country lists are not affected.
        string? forced = PluginsManager.GetVariableValue(CountryOverrideVariable);
        return !string.IsNullOrEmpty(forced) ? forced : KTCountryUtil.GetCountry() ?? "";
    }

    // ---------------- adapters ----------------

    public static void RegisterAdSDK(AdSdk sdkEnum, KTAdSDK? adSdk)
    {
        AdMediationConfig? config = AdMediationConfig.GetInstance();
        // The network must be in enabledAdSdk, which is why the configuration has to be loaded
        // first. A second adapter for the same network replaces the first. A null adapter is
        // turned away as well.
        if (config != null && config.enabledAdSdk!.Contains(sdkEnum.ToString()) && adSdk != null)
        {
            adSdkDict[sdkEnum] = adSdk;
            Log("KTAdMediationManager.RegisterAdSDK()->>Register Ad SDK, " + sdkEnum + ", Object: " + adSdk.GameObject.Name);
        }
        else Log("KTAdMediationManager.RegisterAdSDK()->>" + sdkEnum + " is disabled from Config file");
    }

    /// <summary>
    /// An adapter whose object was destroyed counts as not registered: requests pass over it, and
    /// IsSDKInitializedAlready returns false so that a new one can be made.
    /// </summary>
    public static KTAdSDK? GetSdkInstance(AdSdk sdkEnum) => adSdkDict.TryGetValue(sdkEnum, out KTAdSDK? sdk) && sdk.IsAlive ? sdk : null;
    public static KTAdSDK? GetSdkInstance(string sdkName) => GetSdkInstance(KTAdRequest.Parse(sdkName));
    public static bool IsSDKInitializedAlready(AdSdk sdkEnum) => GetSdkInstance(sdkEnum) != null;
    public static string? GetSDKKey(string key, string? defaultValue) => AdMediationConfig.GetConfigKeyForSDK(key, defaultValue);
    /// <summary>
    /// C# lets an event be raised only inside the class that declares it, so other code announces a
    /// change through this method.
    /// </summary>
    internal static void RaiseAvailabilityChange(AdType type, bool available) => OnAdAvailabilityChange?.Invoke(type, available);

    /// <summary>
    /// The first rule that gives an answer ends the check: the list of networks, then children,
    /// then the network's own countries, then the global switch, and the two general country lists
    /// last.
    /// </summary>
    public static bool IsSDkEnabled(AdSdk sdkEnum, float currentAge)
    {
        AdMediationConfig? config = AdMediationConfig.GetInstance();
        if (config == null) { Log("IsSDkEnabled->>AdMediationConfig is not initialize, SDK: {0}", sdkEnum); return false; }
        if (config.enabledAdSdk!.Count == 0) { Log("IsSDkEnabled->>AdMediationConfig.enabledAdSdk list is null or empty"); return false; }
        if (!config.enabledAdSdk.Contains(sdkEnum.ToString())) { Log("IsSDkEnabled->>AdMediationConfig.enabledAdSdk not contains sdk, Returning False"); return false; }
        if (config.IsSDKNotEnabledForChildren(sdkEnum, currentAge)) { Log("IsSDkEnabled->>IsSDKNotEnabledForChildren->>True, returning False"); return false; }
        if (!config.IsSDKEnabledForCountry(sdkEnum)) { Log("IsSDkEnabled->>IsSDKEnabledForCountry->>False"); return false; }
        if (config.shouldDisableAdSdksForAllCountries) { Log("IsSDkEnabled->>shouldDisableAdSdksForAllCountries->>True, Returning False"); return false; }
        string code = CountryCode();
        // A listed country is accepted without reading disabledCountryList; an unlisted one goes
        // on to that list. With IN enabled and US disabled, IN gives true, US gives false and DE
        // gives true.
        if (config.enabledCountryList!.Count > 0)
        {
            if (string.IsNullOrEmpty(code)) Log("IsSDkEnabled->>EnabledInCountry->>User Country is null or empty");
            else if (config.enabledCountryList.Contains(code)) { Log("IsSDkEnabled->>EnabledInCountry->>True, Returning True"); return true; }
        }
        if (config.disabledCountryList!.Count > 0)
        {
            if (string.IsNullOrEmpty(code)) Log("IsSDkEnabled->>DisabledInCountry->>User Country is null or empty");
            else if (config.disabledCountryList.Contains(code)) { Log("IsSDkEnabled->>DisabledInCountry->>{0}, Returning False", true); return false; }
        }
        Log("IsSDkEnabled->>True");
        return true;
    }

    // ---------------- availability ----------------

    public static bool IsVideoAdAvailable(string? placement) => IsVideoAdAvailable(placement, 0, 0);
    public static bool IsInterstitialAdAvailable(string? placement) => IsInterstitialAdAvailable(placement, 0, 0);
    /// <summary>
    /// False in the editor, in line with ProcessAdRequest, which fails requests there at once.
    /// </summary>
    public static bool IsVideoAdAvailable(string? placement, int spendAmount, int userXP) => !Application.IsEditor && IsAdAvailable(placement, AdType.AD_REWARD_VIDEO, spendAmount, userXP);
    public static bool IsInterstitialAdAvailable(string? placement, int spendAmount, int userXP) => !Application.IsEditor && IsAdAvailable(placement, AdType.AD_INTERSTITIAL, spendAmount, userXP);

    public static bool IsAdAvailable(string? placement, AdType adType, int spendAmount, int userXP)
    {
        if (string.IsNullOrEmpty(placement)) { Log("KTAdMediationManager.IsAdAvailable()->>Ad Not Available, Placement is: " + "Null"); return false; }
        if (AdMediationConfig.GetInstance() == null) { Log("KTAdMediationManager.IsAdAvailable()->>Ad Mediation Config Not initialize, Placement: " + placement); return false; }
        KTAdPlacement record = PlacementRecord(placement, adType);
        // A throwaway request that runs the gates and the order of a real one. It has no callback
        // and is not put in currentAdRequest, so a waiting show is not disturbed.
        var request = new KTAdRequest(new AdRequestInfo(AdSdk.NONE, adType, placement, RequestType.AD_PRELOAD), record, null);
        if (!CheckAllMonetizationCondition(request, spendAmount, userXP)) return false;
        return request.IsAdAvailable(placement);
    }

    private static KTAdPlacement PlacementRecord(string? placement, AdType adType)
    {
        KTAdPlacement? record = AdMediationConfig.GetInstance()?.GetPlacementInfo(placement);
        if (record != null) return record;
        Log("KTAdMediationManager.IsAdAvailable()->>Placement is not exist in ad mediation config file, Using defualt settings, Placement is: " + placement);
        // Built anew for each request and without caps, so the daily gate lets it through; its
        // successful shows are still counted under the requested name.
        return new KTAdPlacement(placement, adType);
    }

    // ---------------- requests ----------------

    public static void ShowVideoAd(string? placement, OnAdRequestResult? callback) => ShowVideoAd(placement, 0, 0, callback);
    public static void ShowInterstitialAd(string? placement, OnAdRequestResult? callback) => ShowInterstitialAd(placement, 0, 0, callback);
    public static void PreloadVideoAd(string? placement, OnAdRequestResult? callback) => PreloadVideoAd(placement, 0, 0, callback);
    public static void PreloadInterstitialAd(string? placement, OnAdRequestResult? callback) => PreloadInterstitialAd(placement, 0, 0, callback);

    /// <summary>
    /// spendAmount and userXP matter only to the tier gate; the shorter overloads pass 0 for both.
    /// </summary>
    public static void ShowVideoAd(string? placement, int spendAmount, int userXP, OnAdRequestResult? callback) =>
        ProcessAdRequest(new AdRequestInfo(AdSdk.NONE, AdType.AD_REWARD_VIDEO, placement, RequestType.AD_SHOW), callback, spendAmount, userXP);
    public static void ShowInterstitialAd(string? placement, int spendAmount, int userXP, OnAdRequestResult? callback) =>
        ProcessAdRequest(new AdRequestInfo(AdSdk.NONE, AdType.AD_INTERSTITIAL, placement, RequestType.AD_SHOW), callback, spendAmount, userXP);
    public static void PreloadVideoAd(string? placement, int spendAmount, int userXP, OnAdRequestResult? callback) =>
        ProcessAdRequest(new AdRequestInfo(AdSdk.NONE, AdType.AD_REWARD_VIDEO, placement, RequestType.AD_PRELOAD), callback, spendAmount, userXP);
    public static void PreloadInterstitialAd(string? placement, int spendAmount, int userXP, OnAdRequestResult? callback) =>
        ProcessAdRequest(new AdRequestInfo(AdSdk.NONE, AdType.AD_INTERSTITIAL, placement, RequestType.AD_PRELOAD), callback, spendAmount, userXP);

    /// <summary>
    /// In the editor, without a configuration or at a closed gate the request goes to FailAtOnce,
    /// so the callback runs before this method returns. Otherwise a network is asked and its report
    /// may come much later, so callers have to be ready for both.
    /// </summary>
    public static void ProcessAdRequest(AdRequestInfo info, OnAdRequestResult? callback, int spendAmount, int userXP)
    {
        Log("KTAdMediationManager.ProcessAdRequest()->> Ad Request : " + info);
        if (Application.IsEditor)
        {
            Log("KTAdMediationManager.ProcessAdrequest()->>Not Work in Editor, AdReqInfo: " + info);
            FailAtOnce(info, callback);
            return;
        }
        if (AdMediationConfig.GetInstance() == null)
        {
            Log("KTAdMediationManager.IsAdAvailable()->>Ad Mediation Config Not initialize, Placement: " + info.placementKey);
            FailAtOnce(info, callback);
            return;
        }
        if (string.IsNullOrEmpty(info.placementKey)) Log("KTAdMediationManager.ProcessAdrequest()->>Placement is Null or empty" + info);
        // Built before the gates run because the daily cap is read from its placement record.
        var request = new KTAdRequest(info, PlacementRecord(info.placementKey, info.adTypeEnum), callback);
        // The gates are tested once for the whole request, not again for each network in the
        // order.
        if (!CheckAllMonetizationCondition(request, spendAmount, userXP))
        {
            Log("KTAdMediationManager.ProcessAdrequest()->>CheckAllMonetizationCondition: False, AdReqInfo: " + info);
            FailAtOnce(info, callback);
            return;
        }
        if (info.adRequestType == RequestType.AD_SHOW)
        {
            // a new show replaces a waiting one, whose callback is then never called
            currentAdRequest = request;
            if (!string.IsNullOrEmpty(info.placementKey)) request.ProcessAdRequest();
        }
        else if (!string.IsNullOrEmpty(info.placementKey))
            // A preload never takes the show slot; an exhausted preload order ends only itself.
            request.ProcessAdRequest();
    }

    private static void FailAtOnce(AdRequestInfo info, OnAdRequestResult? callback)
    {
        // A default record is enough here, as no network will be asked, and it can be built even
        // when no configuration is loaded.
        var request = new KTAdRequest(info, new KTAdPlacement(info.placementKey, info.adTypeEnum), callback);
        // OnAdRequestFailedFinal ignores a show that is not in the slot, so without this line the
        // callback would not run. The final then empties the slot again.
        if (info.adRequestType == RequestType.AD_SHOW) currentAdRequest = request;
        OnAdRequestFailedFinal(request);
    }

    // ---------------- adapter reports ----------------

    public static void OnAdRequestSuccess(string? currency, int quantity, bool isVGP)
    {
        KTAdRequest? request = currentAdRequest;
        // A report with no show waiting, such as a second one for the same ad, is dropped, so a
        // reward is not handed out twice.
        if (request == null) { Log("KTAdMediationManager.OnAdRequestSuccess()->> currentAdRequest is null"); return; }
        Log("KTAdMediationManager.OnAdRequestSuccess()->> Ad Request: " + request.adReqInfo);
        // The reward passed on is the one the adapter reports; the placement's rewardCurrency and
        // rewardQuantity are not read here.
        request.adReqInfo.currency = currency;
        request.adReqInfo.quantity = quantity;
        request.adReqInfo.isVGPRequested = isVGP;
        OnAdRequestSuccessFinal();
    }

    public static void OnAdRequestFailed()
    {
        KTAdRequest? request = currentAdRequest;
        if (request == null) return;
        Log("KTAdMediationManager.OnAdRequestFailed()->> Ad Request: " + request.adReqInfo);
        // Not yet the end for the requester: the request moves to its next network, and the
        // callback runs only once the order is used up.
        request.OnAdRequestFailed();
    }

    /// <summary>
    /// A rewarded video closed before its reward: the requester hears that it ended unrewarded
    /// (neither success nor failure), so a screen waiting on it can go on. Nothing is counted.
    /// </summary>
    public static void OnAdClosedWithoutReward()
    {
        KTAdRequest? request = currentAdRequest;
        if (request == null) return;
        Log("KTAdMediationManager.OnAdClosedWithoutReward()->> Ad Request: " + request.adReqInfo);
        // Emptied before the callback, so the requester can start a new show from inside it
        // without that show being cleared afterwards.
        currentAdRequest = null;
        request.adReqInfo.isRequestSuccessfull = false;
        request.adReqInfo.shouldReleaseReward = false;
        request.callback?.Invoke(request.adReqInfo);
    }

    internal static void OnAdRequestSuccessFinal()
    {
        Log("KTAdMediationManager.OnAdRequestSuccessFinal()->> Called");
        KTAdRequest? request = currentAdRequest;
        if (request?.callback == null) return;
        Log("KTAdMediationManager.OnAdRequestSuccessFinal()->> " + request.adReqInfo);
        AdRequestInfo info = request.adReqInfo;
        info.isRequestFailed = false;
        if (info.adRequestType == RequestType.AD_SHOW && info.adTypeEnum == AdType.AD_REWARD_VIDEO) info.shouldReleaseReward = true;
        info.isRequestSuccessfull = true;
        // Counted before the callback, so an availability check made inside it already sees this
        // show against the daily cap. Interstitials count as well as videos, each placement by
        // itself.
        if (request.placementInfo != null) request.placementInfo.SetFrequencyValueForDays();
        else Log("KTAdPlacement.SetFrequencyValue()->>unable to set frequency, PlacementInfo is null");
        // Cleared ahead of the callback for the same reason as in OnAdClosedWithoutReward: the
        // callback may start the next show.
        currentAdRequest = null;
        request.callback(info);
    }

    /// <summary>The failure final of a request: the shown one, or a preload whose order ran out.</summary>
    internal static void OnAdRequestFailedFinal(KTAdRequest request)
    {
        Log("KTAdMediationManager.OnAdRequestFailedFinal()->> Called");
        // A preload that ran out leaves a waiting show request alone.
        if (request.adReqInfo.adRequestType == RequestType.AD_SHOW && !ReferenceEquals(request, currentAdRequest))
        {
            Log("KTAdMediationManager.OnAdRequestFailedFinal()->>CurrentAdRequest ref is null");
            return;
        }
        // Done before the test for a callback, so a failed show frees the slot even when nobody is
        // listening.
        if (ReferenceEquals(request, currentAdRequest)) currentAdRequest = null;
        request.adReqInfo.isRequestFailed = true;
        if (request.callback == null) return;
        Log("KTAdMediationManager.OnAdRequestFailedFinal()->> " + request.adReqInfo);
        request.callback(request.adReqInfo);
    }

    // ---------------- gates ----------------

    public static bool CheckAllMonetizationCondition(KTAdRequest adRequest, int spendAmount, int userXP)
    {
        AdType type = adRequest.adReqInfo.adTypeEnum;
        // The gates must all pass and the first refusal ends the check: tier, then launch and
        // spacing limits, then the placement's daily cap.
        if (!CheckTierWiseAdMonetization(type, spendAmount, userXP)) return false;
        if (!CheckAdMonetizationConditions(type)) return false;
        return !adRequest.placementInfo.IsAdFrequencyReached(CountryName());
    }

    public static bool CheckTierWiseAdMonetization(AdType adType, int spendAmount, int userXP)
    {
        // Without a configuration there are no tier rules and the gate passes. A loaded one has a
        // tier object even if the file left it out, because Normalise creates it.
        TierWiseAdMonetizationConfig? tiers = AdMediationConfig.GetInstance()?.tierWiseAdMonetizationConfig;
        if (tiers == null) { Log("AdMediationManager.CheckTierWiseAdMonetization()->>TierWiseAdMonetization is null"); return true; }
        return tiers.IsTierConditionsSatisfied(spendAmount, adType, userXP);
    }

    public static bool CheckAdMonetizationConditions(AdType adType)
    {
        Log("AdMediationManager.CheckMonetization()->>AdType: " + adType);
        // Rewarded videos are exempt from the launch and spacing limits below.
        if (adType == AdType.AD_REWARD_VIDEO) return true;
        AdMonetizationKeys? keys = AdMediationConfig.GetInstance()?.adMonetizationKeys;
        if (keys == null || adType != AdType.AD_INTERSTITIAL) { Log("AdMediationManager.CheckMonetization()->>Ad Monetization Keys are null"); return true; }
        int launches = AdMonetizationManager.GetUserSessionCount();
        Log("AdMediationManager.CheckMonetization()->>SessionCountSaved: " + launches + ", ConfigValue: " + keys.interstitialDelayOnConsecutiveLaunch);
        // This and the three limits after it compare with <=, so a value that just reaches the
        // limit is still refused: with a delay of 60 seconds, 60 is refused and 60.5 passes.
        if (launches <= keys.interstitialDelayOnConsecutiveLaunch) { Log("AdMediationManager.CheckMonetization()->>SessionCount are Less"); return false; }
        // Measured from the session start stored by the first InitializeAdMediation call, so
        // initializing again does not restart this delay.
        double sinceLaunch = AdMonetizationManager.SecondsSince(AdMonetizationManager.GetSessionStartTime());
        Log("AdMediationManager.CheckMonetization()->>isLaunchDelayExpired, TimeDiff: " + sinceLaunch + ", ConfigValue: " + keys.interstitialDelayAfterLaunchInSec);
        if (sinceLaunch <= keys.interstitialDelayAfterLaunchInSec) { Log("AdMediationManager.CheckMonetization()->>Launch Delay Not Expired"); return false; }
        // Counts from the moment a network was asked for a video, whether or not one was then
        // shown.
        double sinceRewarded = AdMonetizationManager.SecondsSince(AdMonetizationManager.GetLastRewardedAdShownTime());
        Log("AdMediationManager.CheckMonetization()->>isInterstitialDelayAfteRewardAdExpired, TimeDiff: " + sinceRewarded + ", ConfigValue: " + keys.interstitialDelayOnRewardedAdsInSec);
        if (sinceRewarded <= keys.interstitialDelayOnRewardedAdsInSec) { Log("AdMediationManager.CheckMonetization()->>Interstitial Delay After Reward Ad Not Expired"); return false; }
        double sinceInterstitial = AdMonetizationManager.SecondsSince(AdMonetizationManager.GetLastInterstitialAdShownTime());
        Log("AdMediationManager.CheckMonetization()->>isInterstitialDelayAfteInterstitialExpired, TimeDiff: " + sinceInterstitial + ", ConfigValue: " + keys.interstitialDelayInSec);
        if (sinceInterstitial <= keys.interstitialDelayInSec) { Log("AdMediationManager.CheckMonetization()->>Interstitial Delay After Interstitial Ad Not Expired"); return false; }
        return true;
    }

    // ---------------- logging ----------------

    public static void Log(string msg, params object?[] args)
    {
        // Tested first so that no formatting is done while debug logging is off; text that a
        // caller joins with + has been built by then anyway.
        if (!KTPluginsLogs.isKTPluginsDebugOn) return;
        // Without arguments the text is logged as it stands, so braces in a file name or placement
        // are not taken for placeholders. A bad format ends as a log line and does not break the
        // ad request.
        try { KTPluginsLogs.Log("KTAdMediation->" + (args.Length == 0 ? msg : string.Format(CultureInfo.InvariantCulture, msg, args))); }
        catch (FormatException e) { KTPluginsLogs.Log("KTAdMediation->Exception: " + e.Message); }
    }

    /// <summary>Forgets configuration, adapters and the waiting request (tests start from a fresh launch).</summary>
    private static void ResetProcessState()
    {
        // The configuration is cleared by the reset that AdMediationConfig registers itself. With
        // instance null, the next InitializeAdMediation counts as a first start and records a
        // session again.
        instance = null;
        currentAdRequest = null;
        adSdkDict.Clear();
    }
}
