using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Where the buttons arrive whose action this build does not have (the upgrades screen, the more-games
/// screen, some store and social buttons): one place per feature, which says so in the log and shows
/// nothing. A feature's own code takes its place when it comes.
/// </summary>
public static class FeatureNotBuilt
{
    public static void Store(string what) => Say("store", what);
    public static void Progression(string what) => Say("progression screens", what);
    public static void LiveEvents(string what) => Say("live events", what);
    public static void Rewards(string what) => Say("rewards", what);
    public static void Social(string what) => Say("social and settings", what);

    private static void Say(string feature, string what)
    {
        PlayCounters.Current.NotBuiltTaps++;
        Debug.Log("UI: " + what + " (" + feature + ") has no action in this build; nothing is shown");
    }
}

/// <summary>The advert calls of the screens and buttons, by placement name, through the game's ad facade.</summary>
public static class UiAds
{
    // the facade's own names, so a placement is spelt in one place
    public const string MAIN_MENU = KTAdSupportManager.MAIN_MENU, RESULT_SCREEN = KTAdSupportManager.RESULT_SCREEN,
        STORE = KTAdSupportManager.STORE, EXIT = KTAdSupportManager.EXIT;
    public const string SETTINGS_HOME = KTAdSupportManager.SETTINGS_HOME, WORDHUNT_HOME = KTAdSupportManager.WORDHUNT_HOME,
        LEADERBOARD_HOME = KTAdSupportManager.LEADERBOARD_HOME, ME_HOME = KTAdSupportManager.ME_HOME;
    public const string RETRY = KTAdSupportManager.RETRY, COIN_MULTIPLIER = KTAdSupportManager.COIN_MULTIPLIER, BOOST = KTAdSupportManager.BOOST;

    public static bool ShowAds() => DataManager.instance?.ShowAds() ?? false;
    public static bool IsInterstitialAvailable(string placement) => KTAdSupportManager.IsInterstitialAvailable(placement);
    public static bool IsVideoAvailable(string placement) => KTAdSupportManager.IsVideoAvailable(placement);

    /// <summary>An interstitial; <paramref name="done"/> runs when it ends.</summary>
    public static void ShowInterstitialAd(string placement, Action? done = null) =>
        KTAdSupportManager.ShowInterstitialAd(placement, done is null ? null : _ => done());

    /// <summary>A rewarded video; the callback gets whether the reward was earned (watched to the end). Nothing happens when none is available.</summary>
    public static void ShowVideoRewardAd(string placement, Action<bool> granted) =>
        KTAdSupportManager.ShowVideoRewardAd(placement, info => granted(info is { isRequestSuccessfull: true, shouldReleaseReward: true }));

    /// <summary>The screens' interstitial by the game's rule (<see cref="KTAdSupportManager.InterstitialRule"/>).</summary>
    public static void InterstitialRule(string placement) => KTAdSupportManager.InterstitialRule(placement);

    public const int BANNER_TOP = KTAdmobManager.TOP, BANNER_BOTTOM = KTAdmobManager.BOTTOM;

    /// <summary>
    /// A screen's banner as it opens (<paramref name="show"/>) or closes. Shown only while the player
    /// has bought neither ad removal; a closing screen removes the banner only when it is its own.
    /// </summary>
    public static void Banner(bool show, string placement, int position = BANNER_BOTTOM)
    {
        if (!show)
        {
            KTAdmobManager.Existing?.DestroyBannerAd(placement);
            return;
        }
        if (!ShowAds()) return;
        KTAdmobManager.Instance.ShowAdMobBanner(placement, position);
    }

    /// <summary>Any banner goes (the pause screen and the store open over the whole screen).</summary>
    public static void DestroyBanner() => KTAdmobManager.Existing?.DestroyBannerAd();
}

/// <summary>The revive offer's price and time as the revive popup shows them (the run director's).</summary>
public static class RevivePrice
{
    public static int Current() => GameManager.instance?.currReqTokens ?? 1;
    public static float TimeLeftFraction() => Math.Clamp(GameManager.instance?.reviveTimeLeft ?? 1f, 0f, 1f);
}

/// <summary>The screen dimmer behind the screens: on for most screens, off for the menu and the run.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? instance;
    public UISprite? blackTilt;
    private int _baseDepth;

    protected override void Awake()
    {
        instance = this;
        if (blackTilt != null) _baseDepth = blackTilt.Depth;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public static void SetActiveBlackTilt(bool active)
    {
        if (instance?.blackTilt is { } s && s.IsAlive) s.GameObject.SetActive(active);
    }

    public static void SetBlackTiltDepth(int depth)
    {
        if (instance?.blackTilt is { } s && s.IsAlive) s.Depth = depth == 0 ? instance._baseDepth : depth;
    }

    /// <summary>Whether the dimmer is on.</summary>
    public static bool BlackTiltActive => instance?.blackTilt is { } s && s.IsAlive && s.GameObject.ActiveSelf;
}
