/*
 * Stands between the game's screens and AdMediationManager, which does the actual loading and
 * showing. In KTAdSupportManager a show runs in a fixed order: ask for availability, pause the
 * music, request the ad, then let the result callback resume the music. OnAdResult is that
 * callback when the caller gives none; a caller's own callback takes its place, so resuming
 * becomes the caller's task. AdMonetizationVariables offers similar calls over the same placement
 * strings and music switches, but differs in its checks and in how it treats callbacks. It also
 * turns a placement's remote cap into a MONETIZATION_DATA.
 */
using Brakkon.KTPlugins.Utilities;
using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;

namespace Brakkon
{
    /// <summary>
    /// The screens' ad facade: placement names, and each show wrapped in the music's pause and
    /// resume. The reward itself is the screens' (through the run director).
    /// </summary>
    public static partial class KTAdSupportManager
    {
        /// <summary>
        /// The string value, not the constant's name, is what reaches AdMediationManager and the
        /// logs, and the two can differ: FREE_REWARD1 travels as "Ladder_Reward_1". Renaming a
        /// constant is harmless to those lookups, while editing its value makes it a different
        /// placement.
        /// </summary>
        public const string RETRY = "Retry";
        public const string COIN_MULTIPLIER = "Coin_multiplier";
        public const string BOOST = "Boost";
        public const string FREE_COINS = "Free_Coins";
        public const string FREE_REWARD1 = "Ladder_Reward_1";
        public const string FREE_REWARD2 = "Ladder_Reward_2";
        public const string FREE_REWARD3 = "Ladder_Reward_3";
        public const string FREE_REWARD4 = "Ladder_Reward_4";
        public const string FREE_SPIN = "Free_Spin";
        public const string DAILY_CHALLENGE_REWARD_DOUBLE = "Daily_Challenge_Reward_Double";
        public const string SAFE_BOX_REWARD_DOUBLE = "Safe_Box_Reward_Double";
        public const string FREE_TOKENS_STORE = "Free_Tokens_Store";
        public const string SPEED_UP_MYSTERYBOX = "Speed_Up_MysteryBox";
        public const string DOUBLE_FREE_SPIN_REWARD = "Free_Spin_Doubler";
        public const string DOUBLE_FREE_COINS_REWARD = "Free_Coins_Doubler";
        public const string WELCOME_BACK = "Welcome_Back";
        public const string FREE_POPUP_TOKEN = "Popup_Token";
        public const string FREE_POPUP_COINS = "Popup_Coins";
        public const string MISSION_SKIP = "Mission_Skip";
        public const string BOSS_FIGHT_LADDER = "Boss_Fight_Ladder";
        public const string WELCOME_BACK_NEW = "Welcome_Back_New";
        public const string FREE_SKIN = "Free_Skin";
        public const string INSUFFICIENT_HEADSTART = "Insufficient_Headstart";
        public const string MAIN_MENU = "Main_Menu";
        public const string STORE = "Store";
        public const string EXIT = "Exit";
        public const string RESULT_SCREEN = "Result_Screen";
        public const string LEADERBOARD_HOME = "Leaderboard_Home";
        public const string WORDHUNT_HOME = "Wordhunt_Home";
        public const string ME_HOME = "Me_Home";
        public const string MISSIONS_HOME = "Missions_Home";
        public const string SETTINGS_HOME = "Settings_Home";
        public const string SHOP_HOME = "Shop_Home";

        public static bool IsVideoAvailable(string placement)
        {
            bool available = AdMediationManager.IsVideoAdAvailable(placement);
            KTPluginsLogs.Log("KTAdSupportManagerIsVideoAvailable()->>Video for placement: " + placement + " Availablity:- " + available);
            return available;
        }

        public static bool IsInterstitialAvailable(string placement)
        {
            bool available = AdMediationManager.IsInterstitialAdAvailable(placement);
            KTPluginsLogs.Log("KTAdSupportManagerIsInterstitialAvailable()->>Interstitial for placement: " + placement + " Availablity :- " + available);
            return available;
        }

        /// <summary>Shows a rewarded video; nothing at all happens (no callback) when none is available.</summary>
        public static void ShowVideoRewardAd(string placement, AdMediationManager.OnAdRequestResult? callback)
        {
            // Checked before the music is paused, because without a show no result would come back
            // to resume it.
            if (!IsVideoAvailable(placement)) return;
            PauseAudio();
            KTPluginsLogs.Log("KTAdSupportManager.ShowVideoRewardAd placement :-" + placement);
            // A given callback replaces OnAdResult and is not chained to it. It must call
            // OnAdResult or ResumeAudio itself, as InterstitialRule does by calling OnAdResult
            // first.
            AdMediationManager.ShowVideoAd(placement, callback ?? OnAdResult);
        }

        public static void ShowInterstitialAd(string placement, AdMediationManager.OnAdRequestResult? callback)
        {
            if (!IsInterstitialAvailable(placement)) return;
            PauseAudio();
            KTPluginsLogs.Log("KTAdSupportManager.ShowInterstitialAd placement :-" + placement);
            AdMediationManager.ShowInterstitialAd(placement, callback ?? OnAdResult);
        }

        /// <summary>An interstitial after <paramref name="delay"/> seconds of game time, if one is available then.</summary>
        public static void ShowInterstitialAd_Delay(string placement, float delay, AdMediationManager.OnAdRequestResult? callback)
        {
            // The default is settled here because Delayed takes a callback that is not null.
            callback ??= OnAdResult;
            PluginTaskHost.Start(Delayed(placement, delay, callback), "KTAdSupportManager.ShowInterstitialAd_Delay");
        }

        /// <summary>
        /// An iterator, so its body runs only as the task host steps it. Availability is asked
        /// after the wait, not when the delay is requested: an ad that becomes ready during the
        /// delay is shown, and one that is gone by then is skipped without calling the callback.
        /// </summary>
        private static System.Collections.IEnumerator Delayed(string placement, float delay, AdMediationManager.OnAdRequestResult callback)
        {
            yield return new WaitForSeconds(delay);
            if (IsInterstitialAvailable(placement)) ShowInterstitialAd(placement, callback);
        }

        public static void PauseAudio() => AudioManager.instance?.PauseMusic();

        /// <summary>
        /// Pausing is unconditional, but resuming respects the player's music setting, so an ad
        /// can't switch on music the player turned off. With no DataManager, as in a scene started
        /// without one, the music counts as on; with no AudioManager nothing happens.
        /// </summary>
        public static void ResumeAudio()
        {
            if (DataManager.instance?.getMusicState() ?? true) AudioManager.instance?.ResumeMusic();
        }

        /// <summary>
        /// Resuming and rewarding both need isRequestSuccessfull; the reward step also needs
        /// shouldReleaseReward. A successful result with shouldReleaseReward false therefore
        /// resumes the music and stops there.
        /// </summary>
        public static void OnAdResult(AdRequestInfo adReqInfo)
        {
            KTPluginsLogs.Log("KTAdSupportManagerOnAdResult()->>" + adReqInfo);
            if (!adReqInfo.isRequestSuccessfull) return;
            ResumeAudio();
            if (adReqInfo.shouldReleaseReward) ReleaseReward(adReqInfo);
        }

        /// <summary>
        /// Only logs; a screen that grants something has to do so in its own callback.
        /// </summary>
        public static void ReleaseReward(AdRequestInfo adReqInfo) => KTPluginsLogs.Log("KTAdSupportManagerReleaseReward()->>" + adReqInfo);
    }

    /// <summary>A placement's switch and cap from the remote variables.</summary>
    public sealed class MONETIZATION_DATA
    {
        public string Placement = "";
        public bool IsEnable;
        /// <summary>
        /// Holds the placement's cap as GetAdMonetizationItem parsed it; IsEnable is derived from
        /// the same number.
        /// </summary>
        public int param_1;
    }

    /// <summary>The older ad facade; two screens still read its names.</summary>
    public sealed class AdMonetizationVariables
    {
        /// <summary>
        /// Aliases of the facade's constants, so both classes name a placement by one string.
        /// RESULT_SCREEN_REWARD_BANNER is the exception, with its own literal here.
        /// </summary>
        public const string RETRY = KTAdSupportManager.RETRY;
        public const string COIN_MULTIPLIER = KTAdSupportManager.COIN_MULTIPLIER;
        public const string BOOST = KTAdSupportManager.BOOST;
        public const string FREE_COINS = KTAdSupportManager.FREE_COINS;
        public const string FREE_SPIN = KTAdSupportManager.FREE_SPIN;
        public const string DAILY_CHALLENGE_REWARD_DOUBLE = KTAdSupportManager.DAILY_CHALLENGE_REWARD_DOUBLE;
        public const string SAFE_BOX_REWARD_DOUBLE = KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE;
        public const string FREE_TOKENS_STORE = KTAdSupportManager.FREE_TOKENS_STORE;
        public const string SPEED_UP_MYSTERYBOX = KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        public const string DOUBLE_FREE_SPIN_REWARD = KTAdSupportManager.DOUBLE_FREE_SPIN_REWARD;
        public const string RESULT_SCREEN_REWARD_BANNER = "Result_Screen_Reward_Banner";
        public const string WELCOME_BACK_NEW = KTAdSupportManager.WELCOME_BACK_NEW;
        public const string MAIN_MENU = KTAdSupportManager.MAIN_MENU;
        public const string STORE = KTAdSupportManager.STORE;
        public const string EXIT = KTAdSupportManager.EXIT;
        public const string RESULT_SCREEN = KTAdSupportManager.RESULT_SCREEN;

        private static AdMonetizationVariables? _instance;
        /// <summary>
        /// Created on first use and then kept. The object carries no state, since the members here
        /// are constants or static.
        /// </summary>
        public static AdMonetizationVariables Instance => _instance ??= new AdMonetizationVariables();
        public static void Init() => _ = Instance;

        /// <summary>
        /// Unlike ShowVideoRewardAd, this asks for no availability first and passes the callback on
        /// unchanged, without putting OnAdResult in for null.
        /// </summary>
        public static void ShowVideoAd(string placement, AdMediationManager.OnAdRequestResult? callback)
        {
            PauseAudio();
            AdMediationManager.ShowVideoAd(placement, callback);
        }

        public static void PauseAudio() => KTAdSupportManager.PauseAudio();
        public static void ResumeAudio() => KTAdSupportManager.ResumeAudio();

        public static void PreloadInterstitialAd(string placement, AdMediationManager.OnAdRequestResult? callback) => AdMediationManager.PreloadInterstitialAd(placement, callback);

        public static bool IsInterstitialAvailable(string placement)
        {
            bool available = AdMediationManager.IsInterstitialAdAvailable(placement);
            KTPluginsLogs.Log("AdMonetizationVariablesIsInterstitialAvailable()->>Interstitial for placement: " + placement + " Availablity :- " + available);
            // A query with a side effect: a miss starts a preload so that a later call may find an
            // ad. The answer was taken before the preload, so this call still returns false.
            if (!available) PreloadInterstitialAd(placement, null);
            return available;
        }

        /// <summary>An interstitial; with none available a given callback is called at once with no request (null).</summary>
        public static void ShowInterstitialAd(string placement, Action<AdRequestInfo?>? callback)
        {
            if (!IsInterstitialAvailable(placement))
            {
                // Null tells the caller no ad was shown, so it can carry on at once. The music has
                // not been paused at this point, so there is nothing to resume.
                callback?.Invoke(null);
                return;
            }
            KTPluginsLogs.Log("AdMonetizationVariables.ShowInterstitialAd placement :-" + placement);
            PauseAudio();
            // The lambda adapts the Action to mediation's own delegate type. As in the newer
            // facade, a given callback runs instead of OnAdResult and has to resume the music.
            AdMediationManager.ShowInterstitialAd(placement, callback is null ? OnAdResult : info => callback(info));
        }

        public static void OnAdResult(AdRequestInfo adReqInfo)
        {
            KTPluginsLogs.Log("AdMonetizationVariablesOnAdResult()->>" + adReqInfo);
            if (adReqInfo.isRequestSuccessfull) ResumeAudio();
        }

        /// <summary>
        /// Reads the variable named after the placement plus "_cap". For "Retry", a "Retry_cap" of
        /// "3" gives param_1 3 and IsEnable true; "0", a negative number or unreadable text leaves
        /// it disabled.
        /// </summary>
        public static MONETIZATION_DATA GetAdMonetizationItem(string placementId)
        {
            int cap = ParseStrToInt(PluginsManager.GetVariableValue(placementId + "_cap"), 0);
            return new MONETIZATION_DATA { Placement = placementId, param_1 = cap, IsEnable = cap > 0 };
        }

        /// <summary>
        /// Invariant culture keeps the result independent of the device's language. Surrounding
        /// spaces and a leading sign are accepted, so " 5 " gives 5; null, empty text, "5.0" and
        /// numbers beyond int, such as "3000000000", give the default.
        /// </summary>
        public static int ParseStrToInt(string? value, int defaultValue) =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }
}
