namespace Brakkon;

/// <summary>
/// What the menu screens ask of the rewarded videos, through the ad facade: whether one can show
/// for a placement, and showing it with a callback that runs at most once with "granted"
/// (release-reward and success both set).
/// </summary>
public static class PanelAds
{
    public static Func<string, bool> IsVideoAvailable { get; set; } = KTAdSupportManager.IsVideoAvailable;
    public static Action<string, Action<bool>> ShowVideo { get; set; } = static (placement, done) =>
        KTAdSupportManager.ShowVideoRewardAd(placement, info => done(info.shouldReleaseReward && info.isRequestSuccessfull));
    public static Func<string, bool> IsInterstitialAvailable { get; set; } = KTAdSupportManager.IsInterstitialAvailable;

    /// <summary>
    /// The common path of a video button: offline "No_Network_Connection", no video "NoVideoAvail",
    /// else "Watch_Ad" with the video's placement and the video; <paramref name="granted"/> runs once, only when granted.
    /// </summary>
    public static void Watch(string placement, Action granted)
    {
        if (!CanWatch(placement)) return;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        bool answered = false;
        try
        {
            ShowVideo(placement, ok =>
            {
                // the mediation answers once; a second answer must not pay twice
                if (answered) return;
                answered = true;
                // every video ends in the run director's handler (the music comes back there); the screen pays its own reward
                GameManager.instance?.OnIronSourceVideoGratified(placement, ok);
                if (ok) granted();
            });
        }
        catch (Exception e) { Debug.LogError($"The rewarded video '{placement}' failed: {e.Message}"); }
    }

    public static bool Available(string placement) => PanelKit.Online && Safe(IsVideoAvailable, placement);

    /// <summary>
    /// A video button's tap: offline "No_Network_Connection", no video or none of the day's views
    /// left (<paramref name="leftToday"/>) "NoVideoAvail"; false then, and nothing is asked for.
    /// </summary>
    public static bool CanWatch(string placement, int leftToday = 1)
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return false; }
        if (leftToday <= 0 || !Safe(IsVideoAvailable, placement)) { FullyUpgradePopUp.Show("NoVideoAvail"); return false; }
        return true;
    }

    private static bool Safe(Func<string, bool> f, string placement)
    {
        try { return f(placement); }
        catch (Exception e) { Debug.LogWarning($"Asking for a video of '{placement}' failed: {e.Message}"); return false; }
    }
}
