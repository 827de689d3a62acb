/*
 * Calls Android for home-screen shortcuts, a haptic tap and a screenshot share. The shortcut
 * methods forward to static methods of one Java class and make no Java call in the editor or off
 * the platforms AndroidPath accepts. A share starts in NativeAndroidShare, which clears the old
 * picture, requests a capture and builds the text; ShareWhenCaptured then waits frame by frame for
 * the file, and ShareImage starts the platform activity. Score and capture come through static
 * hooks that other code sets beforehand, and ResetProcessState clears them.
 */
using System.Collections;
using System.Globalization;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.KTPlugins.Utilities
{
    /// <summary>Home-screen shortcuts through the maker's shortcut class.</summary>
    public static class KTNativeShortcutIconUtil
    {
        private const string CLASS = "com.corvantagames.plugins.appshortcuts.KTAppShortcutsUtil";

        private static bool AndroidPath => DeviceInfoManager.GetPlatform() is Plateform.Android or Plateform.Amazon or Plateform.TIZEN;

        /// <summary>
        /// The Java method takes developerData ahead of title and subTitle, unlike this one; all
        /// are strings, so a swap would still compile.
        /// </summary>
        public static void AddHomeScreenIcon(string title, string subTitle, string developerData, string imgName)
        {
            if (Util.IsEditor() || !AndroidPath) return;
            KTPluginsLogs.Log("KTNativeShortcutIconUtil()->>Adding Shortcut for Title: " + title);
            AndroidNativeManager.CallStatic(CLASS, "setDynamicShortcut", AndroidNativeManager.GetContextForAndroid(), developerData, title, subTitle, imgName);
        }

        /// <summary>
        /// Gives an empty string in the editor and off the Android path, else what the Java call
        /// returns, which may be null. Reading calls no reset; that is left to
        /// ResetShortcutIconLaunchValue.
        /// </summary>
        public static string? GetShortcutIconLaunchValue()
        {
            if (Util.IsEditor()) return "";
            string? value = AndroidPath ? AndroidNativeManager.CallStatic<string>(CLASS, "getClickedShortIconId", AndroidNativeManager.GetContextForAndroid()) : "";
            KTPluginsLogs.Log("KTNativeShortcutIconUtil.GetShortcutIconLaunchValue()->>Value: " + value);
            return value;
        }

        public static void ResetShortcutIconLaunchValue()
        {
            if (Util.IsEditor() || !AndroidPath) return;
            KTPluginsLogs.Log("KTNativeShortcutIconUtil.ResetShortcutIconLaunchValue()->>Called");
            AndroidNativeManager.CallStatic(CLASS, "resetClickedShortIconValueInPref", AndroidNativeManager.GetContextForAndroid());
        }
    }
}

namespace Brakkon.KTPlugins
{
    /// <summary>One short vibration of the virtual-key kind, through the engine's player view.</summary>
    public sealed class HapticFeedbackScript : Behaviour
    {
        /// <summary>
        /// Made on the first tap and kept, so the Java constant is looked up once; if the
        /// constructor throws, the field stays null and the next call tries again.
        /// </summary>
        private static HapticFeedbackManager? mHapticFeedbackManager;

        public static bool HapticFeedback()
        {
            mHapticFeedbackManager ??= new HapticFeedbackManager();
            return mHapticFeedbackManager.Execute();
        }

        public sealed class HapticFeedbackManager
        {
            private readonly int HapticFeedbackConstantsKey;

            public HapticFeedbackManager()
            {
                HapticFeedbackConstantsKey = new AndroidJavaClass("android.view.HapticFeedbackConstants").GetStatic<int>("VIRTUAL_KEY");
            }

            public bool Execute()
            {
                Debug.Log("HapticFeedbackConstantsKey: " + HapticFeedbackConstantsKey);
                return new AndroidJavaClass(AndroidRuntime.PlayerClass).CallStatic<bool>("performHapticFeedback", HapticFeedbackConstantsKey);
            }
        }
    }

    /// <summary>The share button's screenshot share through the platform's share sheet.</summary>
    public sealed class NativeManager : Behaviour
    {
        public const string SCREENSHOT_FILE = "Scrshot.png";

        /// <summary>The run's score without the mission multiplier (the run director registers it).</summary>
        public static Func<long>? ScoreSource { get; set; }

        /// <summary>The link to the game's store page.</summary>
        public static string StoreLink { get; set; } = "https://play.google.com/store/apps/details?id=" + Application.Identifier;

        /// <summary>The engine's screen capture into a file (the window host sets it; headless there is none).</summary>
        public static Action<string>? CaptureScreenshot { get; set; }

        /// <summary>Real seconds the share waits for the capture before it goes without the picture.</summary>
        public static float CaptureWaitSeconds { get; set; } = 2f;

        public static string ShareText(long score) =>
            "check out this Amazing Tiny Brakkon game ! I Just ran " + score.ToString(CultureInfo.InvariantCulture) + " meters, can you beat me ? " + StoreLink + " ";

        public static void NativeAndroidShare()
        {
            string path = Application.PersistentDataPath + "/" + SCREENSHOT_FILE;
            // A picture left by an earlier share must not go out with this one.
            Util.DeleteFile(path);
            // A capture that throws is only logged, so the share still goes out, without a picture
            // once the wait has run out.
            try { CaptureScreenshot?.Invoke(path); }
            catch (Exception e) { Debug.LogError("Screen capture failed: " + e.Message); }
            long score = 0;
            // With no registered source, or one that throws, the text says 0 meters.
            try { score = ScoreSource?.Invoke() ?? 0; }
            catch (Exception e) { Debug.LogError("Score for the share: " + e.Message); }
            string text = ShareText(score);
            // When the host does not take the task, the share goes at once, with the picture only
            // if the file is already there.
            if (!PluginTaskHost.Start(ShareWhenCaptured(path, text), "NativeManager->>")) ShareImage(path, "Tiny Brakkon", "Tiny Brakkon", text);
        }

        // The capture completes a frame or more later; the share waits for it, a bounded time.
        private static IEnumerator ShareWhenCaptured(string path, string text)
        {
            // Without a capture hook the loop ends at once. With one and the default 2 seconds, a
            // file that appears after 0.3 seconds is shared on the next check, and a missing one
            // ends the wait at about 2.
            double until = Clock.RealtimeSeconds + CaptureWaitSeconds;
            while (CaptureScreenshot != null && !File.Exists(path) && Clock.RealtimeSeconds < until) yield return null;
            ShareImage(path, "Tiny Brakkon", "Tiny Brakkon", text);
        }

        public static void ShareImage(string imageFileName, string subject, string title, string message)
        {
            bool exists = File.Exists(imageFileName);
            Debug.Log("File exist : " + (exists ? "True" : "False"));
            // The path is passed only when the file exists, so a missing picture reaches the
            // intent as null.
            var intent = new AndroidJavaObject("android.content.Intent", new ShareIntent(subject, title, message, exists ? imageFileName : null));
            try { new AndroidJavaClass(AndroidRuntime.ActivityClass).CallStatic("startActivity", intent); }
            catch (Exception e) { Debug.LogError("Share failed: " + e.Message); }
        }

        /// <summary>
        /// An explicit static constructor runs before the first use of a static member, so the
        /// reset is registered before a hook can be set.
        /// </summary>
        static NativeManager() => ProcessState.Register(ResetProcessState);

        /// <summary>
        /// The 2 seconds repeat the property's initial value; change both together.
        /// </summary>
        private static void ResetProcessState()
        {
            ScoreSource = null;
            CaptureScreenshot = null;
            CaptureWaitSeconds = 2f;
        }
    }
}
