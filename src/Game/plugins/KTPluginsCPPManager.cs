/*
 * Runs the native plugin library from one persistent component. Initialize creates the object
 * unless a live one exists; Awake records it, passes the debug flag and Java context, starts the
 * library and hands over the saved user id. Analytics starts separately through
 * InitializeKTAnalytics, which takes its configuration from PluginsManager and its game id and
 * addresses from ProjectManager. The static methods need no instance, since the only state held
 * here is the instance reference.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.KTPlugins.CPPHelper
{
    /// <summary>
    /// The one caller of the maker's native library: starts it with the game-info settings, passes the
    /// debug flag and the analytics user id, relays pause, resume and quit, and forwards analytics.
    /// </summary>
    public sealed class KTPluginsCPPManager : Behaviour
    {
        public const string OBJECT_NAME = "KTPluginsCPPManager";
        public const string dllImportValue = KtPluginsNativeLibrary.LibraryName;
        public const string PREF_KEY_PB_USER_ID = "KT_PLUGINS_PB_USER_ID_FOR_KTA";
        public const string VARIABLE_KTA_CONFIG = "KT_PLUGINS_KTA_CONFIG_DATA";

        private static KTPluginsCPPManager? _instance;

        /// <summary>
        /// A destroyed component counts as none, even while the field still holds it, so Initialize
        /// can then build a new one.
        /// </summary>
        internal static KTPluginsCPPManager? Instance => _instance is { IsAlive: true } live ? live : null;

        public static void Initialize()
        {
            if (Instance != null) return;
            new GameObject(OBJECT_NAME).AddComponent<KTPluginsCPPManager>();
        }

        protected override void Awake()
        {
            _instance = this;
            DontDestroyOnLoad(GameObject);
            string gameInfo = GameInfoText();
            DeviceInfoAndroid.Initialize();
            KTAndroidNativeManager.Initilize();
            if (!Util.IsEditor())
            {
                // The debug flag and the Java context go in before _InitializePluginsManager, so
                // both are set when the library starts. Keep this order.
                KtPluginsNativeLibrary._SetDebugFlag(KTPluginsLogs.isKTPluginsDebugOn ? 1 : 0);
                SetContextForJavaPlugin();
                KtPluginsNativeLibrary._InitializePluginsManager(gameInfo);
            }
            SetSavedPBUserIdToNative();
        }

        // The settings text as the native side may see it: the cipher settings are already taken out.
        private static string GameInfoText()
        {
            // A missing ProjectManager, a null text or an exception all give an empty string, so
            // Awake goes on and still starts the library.
            try { return ProjectManager.GetInstance()?.GetOriginalJsonData() ?? ""; }
            catch (Exception e)
            {
                KTPluginsLogs.LogException(e, "KTPluginsCPPManager.GameInfoText");
                return "";
            }
        }

        protected override void OnApplicationPause(bool pause)
        {
            if (Util.IsEditor()) return;
            if (pause) KtPluginsNativeLibrary._OnPause();
            else KtPluginsNativeLibrary._OnResume();
        }

        protected override void OnApplicationQuit()
        {
            if (!Util.IsEditor()) KtPluginsNativeLibrary._OnApplicationQuit();
        }

        protected override void OnDestroy()
        {
            // Clears the field only if it still points at this component: if a newer one has taken
            // over in Awake, destroying the older leaves the newer registered.
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        public static void InitializeKTAnalytics()
        {
            if (Util.IsEditor()) return;
            string config = PluginsManager.GetVariableValue(VARIABLE_KTA_CONFIG) ?? "";
            if (config.Contains('\\', StringComparison.Ordinal)) config = UnescapeOnce(config);
            // Sent ahead of _InitializeKTA, so the headers are in place when analytics starts.
            SetCustomHeadersForKTA();
            ProjectManager? settings = ProjectManager.GetInstance();
            string gameId = "";
            string defaultUrl = "";
            // If the second read throws, the game id already read is kept and the URL stays empty;
            // analytics is started either way.
            try
            {
                gameId = settings?.GameId ?? "";
                defaultUrl = settings?.GetDefaultUrlToSendKTA() ?? "";
            }
            catch (Exception e) { KTPluginsLogs.LogException(e, "KTPluginsCPPManager.InitializeKTAnalytics"); }
            KtPluginsNativeLibrary._InitializeKTA(gameId, settings?.ktaCheckUrl ?? "", defaultUrl, config);
        }

        /// <summary>
        /// Undoes one level of escaping, as a configuration text stored inside a JSON string arrives:
        /// escaped quotes become quotes, while an escaped backslash or line break keeps its meaning.
        /// </summary>
        internal static string UnescapeOnce(string text)
        {
            var sb = new StringBuilder(text.Length);
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                // Takes plain characters, and a backslash at the very end of the text, which has
                // nothing to escape and is dropped.
                if (c != '\\' || i + 1 >= text.Length)
                {
                    if (c != '\\') sb.Append(c);
                    continue;
                }
                // Moving past the escaped character stops it from starting another escape. The
                // three characters \\n thus give one backslash by the default case and then a
                // plain n, which is still an escape for whoever parses the result.
                char n = text[++i];
                switch (n)
                {
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u' when i + 4 < text.Length && int.TryParse(text.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out int code):
                        sb.Append((char)code);
                        i += 4;
                        break;
                    default: sb.Append(n); break; // \" \\ \/ and anything else: the character itself
                }
            }
            return sb.ToString();
        }

        public static void SetCustomHeadersForKTA()
        {
            try
            {
                string? text = ProjectManager.GetInstance()?.GetOriginalJsonData();
                GetGameConfigFilePath();
                if (string.IsNullOrEmpty(text)) return;
                // A root that is not an object, a missing key or a JSON null sends no headers.
                if (StrictJson.ParseNode(text) is JsonObject root && root.TryGetPropertyValue("customHeadersForAlibaba", out JsonNode? headers) && headers != null)
                    KtPluginsNativeLibrary._SetCustomHeadersForKTA(headers.ToJsonString());
            }
            catch (Exception e) { KTPluginsLogs.LogException(e, "KTPluginsCPPManager.SetCustomHeadersForKTA"); }
        }

        public static void SetPBUserId(string? pbUserId)
        {
            if (Util.IsEditor() || string.IsNullOrEmpty(pbUserId)) return;
            // Stored before it is sent, so SetSavedPBUserIdToNative can repeat it at the next
            // start. A null or empty id returns earlier and leaves the stored one as it was.
            KTPlayerPref.SetString(PREF_KEY_PB_USER_ID, pbUserId);
            KtPluginsNativeLibrary._SetPBUserId(pbUserId);
        }

        public static void SetSavedPBUserIdToNative()
        {
            string id = KTPlayerPref.GetString(PREF_KEY_PB_USER_ID, "") ?? "";
            KTPluginsLogs.Log("KTPluginsCPPManager.SetSavedPBUserIdToNative()->>Setting to native" + (string.IsNullOrEmpty(id) ? "null" : id));
            if (!string.IsNullOrEmpty(id)) KtPluginsNativeLibrary._SetPBUserId(id);
        }

        public static void SetDebugFlag(bool value)
        {
            if (!Util.IsEditor()) KtPluginsNativeLibrary._SetDebugFlag(value ? 1 : 0);
        }

        /// <summary>
        /// Goes to the native library alone, while KTPluginsManager.SendAnalyticsEvent also records
        /// the event with KTAnalyticsSinks.Maker.
        /// </summary>
        public static void SendKTAEvent(string eventName, string subEventName, string currencyName, string currencyValue, string accountBalance)
        {
            if (!Util.IsEditor()) KtPluginsNativeLibrary._SendEvent(eventName, subEventName, currencyName, currencyValue, accountBalance);
        }

        public static void PrintNativeLog(string msg) => KtPluginsNativeLibrary._PrintNativeLog(msg);

        public static void SetContextForJavaPlugin()
        {
            if (!Util.IsEditor()) AndroidNativeManager.CallStatic(AndroidNativeManager.UTIL_CLASS, "setContext", AndroidNativeManager.GetContextForAndroid());
        }

        public static string GetFileName()
        {
            string name = ProjectManager.GetFileName();
            Debug.Log("FileName: " + name);
            return name;
        }

        public static string GetGameConfigFilePath()
        {
            string name = ProjectManager.GetFileName();
            KTPluginsLogs.LogImportant("FileName: " + name);
            return name;
        }

        internal static long _GetMillisecondsSinceBoot() => KtPluginsNativeLibrary._GetMillisecondsSinceBoot();

        /// <summary>
        /// Runs once, before the first use of the class, so the reset is registered before
        /// _instance can be set.
        /// </summary>
        static KTPluginsCPPManager() => ProcessState.Register(ResetProcessState);

        private static void ResetProcessState() => _instance = null;
    }
}
