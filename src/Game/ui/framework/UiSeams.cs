using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Where the buttons of features that are not built yet arrive: one place per feature, which says
/// in the log that the feature is missing and shows nothing. Each feature's own code takes its place.
/// </summary>
public static class FeatureNotBuilt
{
    public static void Store(string what) => Say("store", what);
    public static void Progression(string what) => Say("progression screens", what);
    public static void LiveEvents(string what) => Say("live events", what);
    public static void Rewards(string what) => Say("rewards", what);
    public static void Social(string what) => Say("social and settings", what);

    /// <summary>How many taps reached a missing feature (the tests read it).</summary>
    public static int Count { get; private set; }

    private static void Say(string feature, string what)
    {
        Count++;
        Debug.Log("UI: " + what + " belongs to the " + feature + ", which is not built yet; nothing is shown");
    }
}

/// <summary>The advert calls of the screens and buttons: placements by name, answered by the ad layer once it is there.</summary>
public static class UiAds
{
    public const string MAIN_MENU = "Main_Menu", RESULT_SCREEN = "Result_Screen", STORE = "Store", EXIT = "Exit";
    public const string SETTINGS_HOME = "Settings_Home", WORDHUNT_HOME = "WordHunt_Home", LEADERBOARD_HOME = "Leaderboard_Home", ME_HOME = "Me_Home";
    public const string RETRY = "Retry", COIN_MULTIPLIER = "Coin_multiplier", BOOST = "Boost";

    /// <summary>The ad layer's answers; none of them set means no advert is available.</summary>
    public static Func<string, bool>? InterstitialAvailable, VideoAvailable;
    public static Action<string, Action?>? ShowInterstitial;
    public static Action<string, Action<bool>>? ShowVideo;

    public static bool ShowAds() => DataManager.instance?.ShowAds() ?? false;
    public static bool IsInterstitialAvailable(string placement) => InterstitialAvailable?.Invoke(placement) ?? false;
    public static bool IsVideoAvailable(string placement) => VideoAvailable?.Invoke(placement) ?? false;
    public static void ShowInterstitialAd(string placement, Action? done = null) => ShowInterstitial?.Invoke(placement, done);

    /// <summary>A rewarded video; the callback gets whether the reward was earned. Nothing happens when none is available.</summary>
    public static void ShowVideoRewardAd(string placement, Action<bool> granted)
    {
        if (!IsVideoAvailable(placement) || ShowVideo is null) return;
        ShowVideo(placement, granted);
    }

    /// <summary>The screens' interstitial: with ads on, the event when one is available, then the ask either way.</summary>
    public static void InterstitialRule(string placement)
    {
        if (!ShowAds()) return;
        if (IsInterstitialAvailable(placement)) FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", placement);
        ShowInterstitialAd(placement);
    }
}

/// <summary>The revive offer's price and time as the revive popup shows them.</summary>
public static class RevivePrice
{
    public static Func<int>? Cost;
    public static Func<float>? TimeLeft;
    public static int Current() => Cost?.Invoke() ?? 1;
    public static float TimeLeftFraction() => Math.Clamp(TimeLeft?.Invoke() ?? 1f, 0f, 1f);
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
