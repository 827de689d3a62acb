/*
 * Connects the IronSource and Pokkt networks to AdMediationManager and starts the Ad Quality kit.
 * Each adapter is registered with the mediation, listens to its SimulatedAdNetwork while enabled,
 * and fills the network's Setup with keys and player details in Start. A show checks availability
 * first, then hands over to the network, whose rewarded, closed and failed events become success,
 * failure or closed-without-reward reports. Awake has to run before the other lifecycle methods,
 * as it fetches the network they use. The state of the running show sits in plain fields, so an
 * adapter follows one show at a time.
 */
using Brakkon.KTPlugins.Utilities;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// The IronSource adapter over its network: availability, shows, and the network's events turned
/// into the mediation's reports. A video's reward is the success; a close without it ends the
/// request unrewarded; an interstitial succeeds when it closes.
/// </summary>
public sealed class KTIronSourceManager : KTAdSDK
{
    public const string OBJECT_NAME = "IronSourceEvents";
    public const string GuidKey = "KT_IRONSOURCE_GUID";

    /// <summary>
    /// Set in Awake and cleared in OnDestroy; the IsAlive tests let a destroyed component be
    /// replaced by a new one.
    /// </summary>
    public static KTIronSourceManager? instance;
    private SimulatedAdNetwork _network = null!;
    /// <summary>
    /// The network's closed and failed events do not say which kind of advert they concern, so
    /// _showingVideo remembers it from the show call. _rewardedThisShow tells the close handler
    /// whether the reward has already ended the request.
    /// </summary>
    private bool _rewardedThisShow, _showingVideo;

    public static void Initialize()
    {
        // A live instance makes this call do nothing, so it can be repeated; otherwise Awake of
        // the new component fills in the instance and registers it.
        if (instance is { IsAlive: true }) return;
        new GameObject(OBJECT_NAME).AddComponent<KTIronSourceManager>();
    }

    protected override void Awake()
    {
        base.Awake();
        _network = SimulatedAdNetworks.Get(AdSdk.IRONSOURCE.ToString());
        // A second component leaves the first one in place as the instance and as the registered
        // adapter.
        if (instance is { IsAlive: true }) return;
        instance = this;
        AdMediationManager.RegisterAdSDK(AdSdk.IRONSOURCE, this);
    }

    /// <summary>
    /// Uses _network, which is null until Awake has run.
    /// </summary>
    protected override void OnEnable() => _network.Listen(true, OnOpened, OnRewarded, OnClosed, OnShowFailed);

    protected override void OnDisable() => _network.Listen(false, OnOpened, OnRewarded, OnClosed, OnShowFailed);

    /// <summary>
    /// Clears the field only if it points to this object, so the end of a duplicate does not drop
    /// the working instance.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    protected override void Start()
    {
        string appKey = AdMediationManager.GetSDKKey("ironsourceAndroidKey", "") ?? "";
        KTPluginsLogs.Log("KTIronsource->Ironsource SDK Intitialization Start");
        SimulatedAdSdkSetup sdk = _network.Setup;
        sdk.ClientSideCallbacks = true;
        // The same id serves as the SDK's user id and, at the end of Start, as the Ad Quality user
        // id.
        string userId = GetGUID();
        sdk.UserId = userId;
        sdk.TrackNetworkState = false;
        // children: no advertising id, child-directed adverts; an unknown age counts as a child's
        int age = (int)Math.Max(0f, AdMediationManager.GetCurrentAgeFromPref());
        // Without a loaded config the limit is 13. The test below is strict and the age has lost
        // its fraction: at a limit of 13, a stored 12.9 becomes 12 and counts as a child, while 13
        // does not.
        int safeAge = AdMediationConfig.Instance?.GetSafeAgeForChild() ?? 13;
        bool child = age < safeAge;
        if (child)
        {
            sdk.Metadata["is_deviceid_optout"] = "true";
            sdk.Metadata["is_child_directed"] = "true";
            KTPluginsLogs.Log("KTIronSourceManager. PreventAccessToAAID age :- " + age);
        }
        string segment = child ? "Age below 13" : "Age above 13";
        sdk.Segment = (segment, age);
        KTPluginsLogs.Log("KTIronSourceManager.SetSegments()-> segmentName" + segment);
        KTPluginsLogs.Log("KTIronSourceManager.SetSegments()-> sage" + age);
        sdk.AppKey = appKey;
        // Set after the key, user id, child flags and segment, so the setup is complete once it
        // reads as initialized.
        sdk.Initialized = true;
        if (KTPluginsLogs.isKTPluginsDebugOn) sdk.IntegrationValidations++;
        KTPluginsLogs.Log("KTIronSourceManager.()->>Ironsource SDK AdvertiserId : " + sdk.AdvertiserId);
        // Asks for the first interstitial here, because later loads are triggered only by a
        // preload that finds none or by the end of an earlier interstitial.
        LoadInterstitial();
        KTPluginsLogs.Log("KTIronSourceManager. Ironsource SDK Intitialization End");
        KTIronsourceAdQuality.Initialize(appKey, userId, false);
    }

    // The SDK hears of every pause and resume; a resume also asks for the offerwall's credits.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) { _network.Setup.Pauses++; return; }
        _network.Setup.Resumes++;
        _network.Setup.OfferwallCreditRequests++;
    }

    // The banner and offerwall operations no screen uses (the game's banners go through KTAdmobManager).
    public static void LoadBannerAd(string placement, int position) => KTPluginsLogs.Log("KTIronSourceManager.LoadBannerAd()->>" + placement + ", " + position);
    public static void DisplayBannerAd() => KTPluginsLogs.Log("KTIronSourceManager.DisplayBannerAd()");
    public static void HideBannerAd() => KTPluginsLogs.Log("KTIronSourceManager.HideBannerAd()");
    public static void DestroyBannerAd() => KTPluginsLogs.Log("KTIronSourceManager.DestroyBannerAd()");
    /// <summary>
    /// The constant false means that ShowOfferWall does nothing but log.
    /// </summary>
    public static bool IsOfferwallEnabled() => false;
    public static void ShowOfferWall() { if (!IsOfferwallEnabled()) KTPluginsLogs.Log("Offerwall is not enabled"); }

    /// <summary>
    /// Creates the id on first use and stores it, so later calls and launches return the same one;
    /// losing the stored value would make the player a new user to the SDK. The "D" format gives 36
    /// characters with hyphens.
    /// </summary>
    public static string GetGUID()
    {
        string? id = KTPlayerPref.GetString(GuidKey, null);
        if (string.IsNullOrEmpty(id))
        {
            KTPluginsLogs.Log("KTIsonsource->GetGUID->>Did not found guid in Pref, Generating New");
            id = Guid.NewGuid().ToString("D");
            KTPlayerPref.SetString(GuidKey, id);
        }
        KTPluginsLogs.Log("KTIsonsource->GetGUID->>GUID:" + id);
        return id;
    }

    /// <summary>
    /// Asks the network for no load: it looks whether a video is there and passes the answer to
    /// VideoAvailability.
    /// </summary>
    public override void PreloadVideoAd(string placement)
    {
        bool has = _network.HasAd(placement);
        KTPluginsLogs.Log(has ? "KTIronSourceManager.PreloadVideoAd()->>Rewarded Ad is Ready" : "KTIronSourceManager.PreloadVideoAd()->>No Rewarded Ad Available to Preload");
        VideoAvailability(has);
    }

    // The SDK tells of a change in its rewarded-video availability, not of every look at it.
    private bool? _videoAvailable;

    private void VideoAvailability(bool available)
    {
        // The field starts as null, which equals neither true nor false, so the first look is
        // reported even when it finds nothing. The looks false, false, true raise two events:
        // false, then true. The one value is shared by all video placements.
        if (_videoAvailable == available) return;
        _videoAvailable = available;
        KTPluginsLogs.Log("KTIronSourceManager.RewardedVideoAvailabilityChangedEvent()->>Called, Value: " + available);
        AdMediationManager.RaiseAvailabilityChange(AdType.AD_REWARD_VIDEO, available);
    }

    public override void PreloadInterstitialAds(string placement)
    {
        // A ready interstitial is announced at each call, without the check for a change that
        // videos have.
        if (_network.HasAd(placement))
        {
            KTPluginsLogs.Log("KTIronSourceManager.PreloadInterstitialAds()->>Interstitial Ad is Ready");
            AdMediationManager.RaiseAvailabilityChange(AdType.AD_INTERSTITIAL, true);
            return;
        }
        KTPluginsLogs.Log("KTIronSourceManager.PreloadInterstitialAds()->>No Interstitial Ad Available to Preload");
        LoadInterstitial();
    }

    // The SDK holds one interstitial at a time and loads none by itself: the start, a preload that
    // finds none, and every interstitial that closed or failed to show ask for the next.
    private void LoadInterstitial() => _network.Setup.InterstitialLoads++;

    // available when the SDK has an advert and its own placement capping does not hold the placement back
    public override bool IsRewardVideoAvailable(string placement) => Available(placement, "KTIronSourceManager.VideoAd()->>Rewarded Ad Availablity for placement :- ", video: true);
    public override bool IsInterstitialAvailable(string placement) => Available(placement, "KTIronSourceManager.InterstitialAds()->>InterstitialAds Ad Availablity for placement :- ");

    /// <summary>
    /// Gives the answer for both advert types. HasAd and the capping are read separately so that
    /// the log can show which of the two held the placement back.
    /// </summary>
    private bool Available(string placement, string line, bool video = false)
    {
        bool has = _network.HasAd(placement), capped = _network.Setup.Capped.Contains(placement);
        KTPluginsLogs.Log(line + placement + "  :- is +" + has + " and isCapped :- " + capped);
        // Reports the advert itself, not the capping: a capped placement with a video ready raises
        // "available" while this method returns false.
        if (video) VideoAvailability(has);
        return has && !capped;
    }

    public override void ShowVideoAd(string placement, AdRequestInfo adRequestInfo)
    {
        KTPluginsLogs.Log("KTIronSourceManager.ShowVideoAd()->>Called, Placement: " + placement);
        // This check can itself raise an availability event, through VideoAvailability, before the
        // failure is reported.
        if (!IsRewardVideoAvailable(placement))
        {
            KTPluginsLogs.Log("KTIronSourceManager.ShowVideoAd()->>No Rewarded Ad Available to display");
            AdMediationManager.OnAdRequestFailed();
            return;
        }
        // Both flags are set before Show, because the handlers that the show sets off read them; a
        // reward flag left from the last video would hide a close without reward.
        _rewardedThisShow = false;
        _showingVideo = true;
        _network.Show(placement, true);
    }

    public override void ShowInterstitialAds(string placement, AdRequestInfo adRequestInfo)
    {
        KTPluginsLogs.Log("KTIronSourceManager.ShowInterstitialAds()->>Called, Placement: " + placement);
        if (!IsInterstitialAvailable(placement))
        {
            KTPluginsLogs.Log("KTIronSourceManager.ShowInterstitialAds()->>No Interstitial Ad Available to display");
            AdMediationManager.OnAdRequestFailed();
            // Follows the failure report so that a later request may find an advert. When only
            // capping held the placement back, HasAd is still true and the preload announces the
            // advert instead of loading one.
            PreloadInterstitialAds(placement);
            return;
        }
        _showingVideo = false;
        _network.Show(placement, false);
    }

    private static void OnOpened(string placement) => KTPluginsLogs.Log("KTIronSourceManager.OnRewardedVideoAdOpenedEvent()->>Called");

    /// <summary>
    /// Reports success at the moment of the reward and sets the flag, so that the close that
    /// follows does not end the same request a second time. The reward therefore has to arrive
    /// before the close.
    /// </summary>
    private void OnRewarded(string placement, string currency, int amount)
    {
        _rewardedThisShow = true;
        AdMediationManager.OnAdRequestSuccess(currency, amount, false);
    }

    /// <summary>
    /// Decides by the kind of show and the reward flag; ranToEnd plays no part. An interstitial
    /// closes as a success with no currency and amount 0, and the next one is asked for. A video
    /// that was rewarded needs nothing more here.
    /// </summary>
    private void OnClosed(string placement, bool ranToEnd)
    {
        if (!_showingVideo)
        {
            AdMediationManager.OnAdRequestSuccess("", 0, false);
            LoadInterstitial();
        }
        else if (!_rewardedThisShow) AdMediationManager.OnAdClosedWithoutReward();
    }

    /// <summary>
    /// Both kinds end the request as failed, but only an interstitial asks for a new load, since no
    /// load request is made for videos.
    /// </summary>
    private void OnShowFailed(string placement, string error)
    {
        if (_showingVideo)
        {
            KTPluginsLogs.Log("KTIronSourceManager.OnRewardedVideoShownFailEvent()->>Called, Value: " + error);
            AdMediationManager.OnAdRequestFailed();
            return;
        }
        KTPluginsLogs.Log("KTIronSourceManager.OnInterstitalShownFailEvent()->>Called, Value: " + error);
        AdMediationManager.OnAdRequestFailed();
        LoadInterstitial();
    }
}

/// <summary>
/// The Pokkt adapter: the network only says "cached" or "not cached", so a placement is asked to
/// cache first and shows once cached; a video completes with its gratification.
/// </summary>
public sealed class KTPokktManager : KTAdSDK
{
    public const string OBJECT_NAME = "KTPokktManager";

    public static KTPokktManager? instance;
    public string pokktAndroidKey = "", pokktSecurityAndroidKey = "";
    /// <summary>
    /// Whether a placement has a screen ready to show; a placement not yet in the dictionary reads
    /// as false.
    /// </summary>
    private readonly Dictionary<string, bool> adCachedStatusDict = new();
    /// <summary>
    /// True between asking for a cache and its answer, which keeps a second request for the same
    /// placement from going out.
    /// </summary>
    private readonly Dictionary<string, bool> adCacheProgressDict = new();
    /// <summary>
    /// The request being shown, set by Show and cleared when it ends; null tells OnAdClosed that
    /// the outcome has already been reported.
    /// </summary>
    private AdRequestInfo? currentAdRequest;
    private bool _gratified;
    private SimulatedAdNetwork _network = null!;

    public static void Initialize()
    {
        if (instance is { IsAlive: true }) return;
        var go = new GameObject(OBJECT_NAME);
        // The instance is set and registered here, not in Awake as with IronSource, so a component
        // added in another way is not known to the mediation.
        instance = go.AddComponent<KTPokktManager>();
        AdMediationManager.RegisterAdSDK(AdSdk.POKKT, instance);
    }

    protected override void Awake()
    {
        base.Awake();
        _network = SimulatedAdNetworks.Get(AdSdk.POKKT.ToString());
    }

    protected override void OnEnable() => _network.Listen(true, OnAdDisplayedResult, OnAdGratified, OnAdClosed, OnAdDisplayFailed);

    protected override void OnDisable() => _network.Listen(false, OnAdDisplayedResult, OnAdGratified, OnAdClosed, OnAdDisplayFailed);

    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    protected override void Start()
    {
        pokktAndroidKey = AdMediationManager.GetSDKKey("pokktAndroidKey", "") ?? "";
        pokktSecurityAndroidKey = AdMediationManager.GetSDKKey("pokktSecurityAndroidKey", "") ?? "";
        // configure: the app id and security key, the player's details, debug output with plugin logging
        SimulatedAdSdkSetup sdk = _network.Setup;
        sdk.AppKey = pokktAndroidKey;
        sdk.SecurityKey = pokktSecurityAndroidKey;
        // The age can be null here, when GetPokktUserDetails could not read it.
        sdk.UserAge = GetPokktUserDetails();
        sdk.DebugOn = KTPluginsLogs.isKTPluginsDebugOn;
        sdk.Initialized = true;
    }

    /// <summary>The player's details for Pokkt: the stored age as decimal text, or none when it cannot be read.</summary>
    public static string? GetPokktUserDetails()
    {
        // The invariant culture keeps a point as the decimal sign on a device whose language uses
        // a comma.
        try { return AdMediationManager.GetCurrentAgeFromPref().ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KTPokktManager->GetPokktUserDetails: no age, " + e.Message);
            return null;
        }
    }

    public override bool IsRewardVideoAvailable(string placement) => Available(placement);
    public override bool IsInterstitialAvailable(string placement) => Available(placement);

    /// <summary>
    /// A miss has a side effect: it asks for a cache but still answers false, even if the network
    /// fills it at once. For a new placement with an advert, the first call returns false and the
    /// second true.
    /// </summary>
    private bool Available(string placement)
    {
        if (adCachedStatusDict.GetValueOrDefault(placement)) return true;
        PreloadAd(placement);
        return false;
    }

    /// <summary>
    /// A null placement becomes empty text, because a Dictionary does not accept a null key.
    /// </summary>
    public override void PreloadVideoAd(string placement) { KTPluginsLogs.Log("KTPokktManager->PreloadVideoAd: " + (placement ?? "Null")); PreloadAd(placement ?? ""); }
    public override void PreloadInterstitialAds(string placement) { KTPluginsLogs.Log("KTPokktManager->PreloadInterstitialAds: " + (placement ?? "Null")); PreloadAd(placement ?? ""); }

    public override void ShowVideoAd(string placement, AdRequestInfo request) => Show(placement, request, true);
    public override void ShowInterstitialAds(string placement, AdRequestInfo request) => Show(placement, request, false);

    private void Show(string placement, AdRequestInfo request, bool video)
    {
        // Stored before the availability check and the show, since the display and close handlers
        // read it.
        currentAdRequest = request;
        if (Available(placement))
        {
            _gratified = false;
            _network.Show(placement, video);
            return;
        }
        KTPluginsLogs.Log("KTPokktManager->>Show: " + (video ? "No Video Ad Available to display" : "No Interstitial Ad Available to display"));
        // Clears the request just stored and reports the failure, so a miss leaves no request
        // open.
        OnAdRequestComplete(false, "", 0);
        // Available has already asked once. If that filled the cache, this call only logs; if the
        // network had nothing, both flags are false and it asks again.
        PreloadAd(placement);
    }

    /// <summary>Asks the network to cache a screen once; the simulated network answers at once.</summary>
    private void PreloadAd(string placement)
    {
        if (adCacheProgressDict.GetValueOrDefault(placement)) { KTPluginsLogs.Log("KTPokktManager->>Preload Already requested for placement: " + placement); return; }
        if (adCachedStatusDict.GetValueOrDefault(placement)) { KTPluginsLogs.Log("KTPokktManager->>Already Preloaded ad for placement: " + placement); return; }
        KTPluginsLogs.Log("KTPokktManager->>Preloading for placement: " + placement);
        // Set before the network is asked; OnAdCachingResult sets it back to false on success and
        // failure alike. After a failure neither guard above holds, so a later call may try again.
        adCacheProgressDict[placement] = true;
        OnAdCachingResult(placement, _network.HasAd(placement));
    }

    private void OnAdCachingResult(string placement, bool success)
    {
        adCacheProgressDict[placement] = false;
        adCachedStatusDict[placement] = success;
    }

    private void OnAdDisplayedResult(string placement)
    {
        // A displayed screen is used up. The flag has to be cleared before PreloadAd, which would
        // otherwise return early with "Already Preloaded" and leave the placement marked as ready.
        adCachedStatusDict[placement] = false;
        PreloadAd(placement);
        if (currentAdRequest == null) KTPluginsLogs.Log("KTPokktManager->OnAdDisplayedResult: CurrentAdRequest is null");
        // a shown video completes with its gratification, an interstitial when it closes
    }

    private void OnAdDisplayFailed(string placement, string error)
    {
        // Drops the failed screen and asks for another before reporting, so the mediation hears of
        // the failure when the new cache state is already known.
        adCachedStatusDict[placement] = false;
        PreloadAd(placement);
        OnAdRequestComplete(false, "", 0);
    }

    private void OnAdGratified(string placement, string currency, int reward)
    {
        _gratified = true;
        // The currency goes out as "Gold" whatever name the network sent; the amount is passed on
        // unchanged.
        OnAdRequestComplete(true, "Gold", reward);
        // Marks the placement as not cached without asking for a new one, so the next availability
        // look returns false and starts the caching.
        adCachedStatusDict[placement] = false;
    }

    private void OnAdClosed(string placement, bool completed)
    {
        KTPluginsLogs.Log("KTPokktManager->OnAdClosed: " + placement + ", " + completed);
        AdRequestInfo? request = currentAdRequest;
        // For a gratified video the request is already null here, so its close reports nothing
        // more.
        if (request == null) return;
        // An interstitial counts as successful on closing, without a reward. A video that closes
        // before its gratification is reported as closed without reward; the completed flag is
        // only logged.
        if (request.adTypeEnum != AdType.AD_REWARD_VIDEO) OnAdRequestComplete(true, "", 0);
        else if (!_gratified) { currentAdRequest = null; AdMediationManager.OnAdClosedWithoutReward(); }
    }

    private void OnAdRequestComplete(bool isSuccess, string currency, int quantity)
    {
        // Cleared before the report, so that a new show started from within the report keeps its
        // own request.
        currentAdRequest = null;
        if (isSuccess) AdMediationManager.OnAdRequestSuccess(currency, quantity, false);
        else AdMediationManager.OnAdRequestFailed();
    }
}

/// <summary>Starts the IronSource Ad Quality kit once (the IronSource adapter calls it at the end of its start).</summary>
public sealed class KTIronsourceAdQuality
{
    /// <summary>
    /// Runs before the first use of the class, so the reset is registered before an instance can
    /// exist. After a reset, Initialize starts the kit again.
    /// </summary>
    static KTIronsourceAdQuality() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;

    private static KTIronsourceAdQuality? _instance;

    public string appKey = "", userId = "";
    public bool testMode;

    public static void Initialize(string appKey, string userId, bool testMode)
    {
        // The first call wins: a later one returns here even with another key or user id, and the
        // stored values stay as they were.
        if (_instance is not null)
        {
            KTPluginsLogs.Log("KTIronsourceAdQuality is already initialized");
            return;
        }
        // Null arguments are stored as empty text, so the fields are not null after a start.
        _instance = new KTIronsourceAdQuality { appKey = appKey ?? "", userId = userId ?? "", testMode = testMode };
        // the user id goes to the kit only when there is one
        SimulatedAdSdkSetup.StartAdQuality(_instance.appKey, string.IsNullOrEmpty(userId) ? "" : userId, testMode);
        KTPluginsLogs.Log("KTIronsourceAdQuality->adQualitySdkInitSuccess");
    }
}
