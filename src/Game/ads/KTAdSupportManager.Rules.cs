using Brakkon.KTPlugins.AdMediation;

namespace Brakkon;

public static partial class KTAdSupportManager
{
    /// <summary>
    /// The interstitial of a placement by the game's rule: only with ads on; the watched event goes
    /// once one was shown, not when one was merely ready (the player may never see a ready one).
    /// </summary>
    public static void InterstitialRule(string placement)
    {
        if (!(DataManager.instance?.ShowAds() ?? false)) return;
        ShowInterstitialAd(placement, info =>
        {
            OnAdResult(info);
            if (info.isRequestSuccessfull) FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", placement);
        });
    }
}
