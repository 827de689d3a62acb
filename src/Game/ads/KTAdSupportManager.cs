namespace Brakkon.KTPlugins.AdMediation
{
    /// <summary>One ad request and its outcome, handed to the requester's callback.</summary>
    public sealed class AdRequestInfo
    {
        public string placement = "";
        public bool isRequestSuccessfull;
        public bool shouldReleaseReward;

        public override string ToString() => "placement: " + placement + ", success: " + isRequestSuccessfull + ", release: " + shouldReleaseReward;
    }
}

namespace Brakkon
{
    using Brakkon.KTPlugins.AdMediation;

    // Stand-in until the advertising issue lands: the game's ad facade by its names. No network is
    // wired yet, so no video or interstitial is ever available; a test (or a later host) sets
    // VideoSource / ResultSource to have a placement fill and choose how the video ends.
    public static class KTAdSupportManager
    {
        public static readonly string RETRY = "Retry";
        public static readonly string COIN_MULTIPLIER = "Coin_multiplier";
        public static readonly string BOOST = "Boost";
        public static readonly string MAIN_MENU = "Main_Menu";
        public static readonly string RESULT_SCREEN = "Result_Screen";

        /// <summary>Whether a rewarded video of a placement can be shown now; none by default.</summary>
        public static Func<string, bool>? VideoSource { get; set; }

        /// <summary>How a shown video ends (true: watched to the end and rewarded); rewarded by default once a video fills.</summary>
        public static Func<string, bool>? ResultSource { get; set; }

        /// <summary>Videos shown, by placement, in order.</summary>
        public static List<string> ShownVideos { get; } = new();

        public static bool IsVideoAvailable(string placement)
        {
            bool available = Ask(VideoSource, placement, false);
            Debug.Log("KTAdSupportManagerIsVideoAvailable()->>Video for placement: " + placement + " Availablity:- " + available);
            return available;
        }

        public static bool IsInterstitialAvailable(string placement) => false;

        /// <summary>Shows a rewarded video; nothing at all happens (no callback) when none is available.</summary>
        public static void ShowVideoRewardAd(string placement, Action<AdRequestInfo>? callback)
        {
            if (!IsVideoAvailable(placement)) return;
            PauseAudio();
            Debug.Log("KTAdSupportManager.ShowVideoRewardAd placement :-" + placement);
            ShownVideos.Add(placement);
            bool granted = Ask(ResultSource, placement, true);
            var info = new AdRequestInfo { placement = placement, isRequestSuccessfull = granted, shouldReleaseReward = granted };
            (callback ?? OnAdResult)(info);
        }

        public static void ShowInterstitialAd(string placement, Action<AdRequestInfo>? callback) { }

        public static void PauseAudio() => AudioManager.instance?.PauseMusic();

        public static void ResumeAudio()
        {
            if (DataManager.instance?.getMusicState() ?? true) AudioManager.instance?.ResumeMusic();
        }

        public static void OnAdResult(AdRequestInfo info)
        {
            Debug.Log("KTAdSupportManagerOnAdResult()->>" + info);
            if (info.isRequestSuccessfull) ResumeAudio();
        }

        private static bool Ask(Func<string, bool>? source, string placement, bool fallback)
        {
            if (source is null) return fallback && VideoSource is not null;
            try { return source(placement); }
            catch (Exception e)
            {
                Debug.LogWarning("KTAdSupportManager: the ad answer for " + placement + " failed: " + e.Message);
                return false;
            }
        }

        internal static void ResetForTests()
        {
            VideoSource = null;
            ResultSource = null;
            ShownVideos.Clear();
        }
    }
}
