/*
 * Hands analytics events to three destinations: the Firebase and ByteBrew sinks, which take an
 * event name with key and value pairs, and the maker's own analytics, which takes one flat text.
 * The two bridges drop an event without a name, then record the rest in their sink. A maker event
 * goes from the static call on the scene component into an event object, which joins its sub-event
 * and free fields with semicolons before passing them to the plugin manager. The scene component
 * also starts the native analytics and push registration, guarded by a static flag that the
 * process-state reset clears.
 */
using System.Globalization;
using System.Text;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins
{
    /// <summary>The Firebase bridge: events and user properties through the maker's Android analytics class.</summary>
    public static class KTFirebaseManager
    {
        public const string ANDROID_CLASS = "com.corvantagames.firebase.analytics.KTFirebaseAnalyticsManager";

        /// <summary>
        /// A null or empty name is logged and dropped here, so the sink only gets named events from
        /// this method. The values may be null and are passed on as they are.
        /// </summary>
        public static void LogFirebaseAnalyticEvent(string? eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventValues)
        {
            if (string.IsNullOrEmpty(eventName))
            {
                KTPluginsLogs.Log("KTFirebaseManager.LogFirebaseAnalyticEvent()->>eventName is null or empty, not sending to Firebase");
                return;
            }
            KTAnalyticsSinks.Firebase.Record(eventName, eventValues);
        }

        /// <summary>
        /// A property travels as an ordinary event named "setUserProperty" whose single pair is the
        /// property name and its value. It goes straight to the sink, past the name check above,
        /// and a null value is kept as null.
        /// </summary>
        public static void SetUserProperty(string propertyName, string? value) =>
            KTAnalyticsSinks.Firebase.Record("setUserProperty", new List<KeyValuePair<string, object?>> { new(propertyName, value) });

        [KeptByDesign("named by the design; there is nothing for it to do")]
        public static void LogFirebaseCampaignEvent(IReadOnlyList<KeyValuePair<string, object?>>? eventValues) { }

        /// <summary>
        /// What the Firebase kit logs by itself when the app starts: "first_open" on the first launch
        /// (no events kept yet), "session_start" on every launch.
        /// </summary>
        public static void OnAppStart()
        {
            // The missing file is what marks a first launch, so this check has to come before
            // anything is recorded in the launch, "session_start" included.
            if (!File.Exists(KTAnalyticsSinks.Firebase.FilePath)) KTAnalyticsSinks.Firebase.Record("first_open", null);
            KTAnalyticsSinks.Firebase.Record("session_start", null);
        }
    }

    /// <summary>The ByteBrew bridge: custom events as "key=value;" text and completed purchases.</summary>
    public sealed class KTByteBrewManager
    {
        private static KTByteBrewManager? _instance;
        public static KTByteBrewManager Instance => _instance ??= new KTByteBrewManager();

        public bool IsByteBrewEnable => true;
        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Each call records "bytebrew_init" again, as the flag is set but not tested here. The
        /// event methods do not look at the flag either.
        /// </summary>
        public void Init()
        {
            IsInitialized = true;
            KTAnalyticsSinks.ByteBrew.Record("bytebrew_init", new List<KeyValuePair<string, object?>> { new("pushNotifications", true) });
        }

        /// <summary>
        /// A missing or empty variable counts as disabled; other text is converted to a bool. The
        /// answer is only returned: Init and the event methods do not consult it, so acting on it
        /// is up to the caller.
        /// </summary>
        public bool IsDisabledFromGameVariable()
        {
            string? value = PluginsManager.GetVariableValue("BYTE_BREW_DISABLE");
            bool result = string.IsNullOrEmpty(value) || Util.ConvertStringTo(value, false);
            KTPluginsLogs.Log("KTByteBrewManager.IsDisabledFromGameVariable()->>value: " + (value ?? "Null") + ", result: " + result);
            return result;
        }

        public void CustomEvent(string eventName) => LogCustomEvent(eventName, null);

        public void CustomEvent(string eventName, string paramName, string? paramVal) =>
            LogCustomEvent(eventName, new List<KeyValuePair<string, object?>> { new(paramName, paramVal ?? "") });

        public void CustomEvent(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? values) => LogCustomEvent(eventName, values);

        public void LogCustomEvent(string? eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventValues)
        {
            if (string.IsNullOrEmpty(eventName))
            {
                KTPluginsLogs.Log("KTByteBrewManager.CustomEvent()->>eventName is null or empty, not sending to ByteBrew");
                return;
            }
            // Null values give an event with an empty list, not a null one. Otherwise the pairs
            // are folded into one text under the single key "parameters", so the sink sees at most
            // one entry however many values came in.
            var p = new List<KeyValuePair<string, object?>>();
            if (eventValues != null) p.Add(new("parameters", ParseEventValues(eventValues)));
            KTAnalyticsSinks.ByteBrew.Record(eventName, p);
        }

        public static string ParseEventValues(IReadOnlyList<KeyValuePair<string, object?>>? values) => ByteBrewText.Parse(values);

        /// <summary>
        /// Reports a completed store purchase. The receipt (it carries the purchase token) and the
        /// store signature go to the service only, never to a log.
        /// </summary>
        public void OnPurchaseComplete(string? productId, bool isPurchased, bool alreadyOwned, string? priceText, string? currencyCode, string? category, string? receipt, string? signature)
        {
            KTPluginsLogs.Log("KTByteBrewManager.->>OnPurchaseComplete");
            try
            {
                // Ownership is tested along with the purchase flag, so an item already owned is
                // not reported as a new sale even when isPurchased is true.
                if (!isPurchased || alreadyOwned)
                {
                    KTPluginsLogs.Log("KTByteBrewManager.->>OnPurchaseComplete->>Purchase not valid, IsPurchased: " + (isPurchased ? "True" : "False") + ". ErrorCode: " + (alreadyOwned ? "ITEM_ALREADY_OWNED" : "NONE"));
                    return;
                }
                if (string.IsNullOrEmpty(receipt))
                {
                    KTPluginsLogs.Log("KTByteBrewManager.->>OnPurchaseComplete->>Receipt is null");
                    return;
                }
                // The price must be a plain number with a point as decimal mark: "4.99" reads as
                // 4.99, while "$4.99", "1,299.00" or a null price throws. The catch below then
                // logs the message, no purchase is recorded, and the caller sees no exception.
                float amount = float.Parse(priceText ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
                KTPluginsLogs.Log("KTByteBrewManager.->>OnPurchaseComplete->>product: " + productId + ", currency: " + currencyCode);
                KTAnalyticsSinks.ByteBrew.Record("purchase", new List<KeyValuePair<string, object?>>
                {
                    new("store", "Google Play Store"), new("currency", currencyCode), new("amount", amount), new("itemId", productId),
                    new("category", category), new("receipt", receipt), new("signature", signature),
                });
            }
            catch (Exception e)
            {
                KTPluginsLogs.Log("KTByteBrewManager.OnPurchaseComplete->>Exception: " + e.Message);
            }
        }
    }
}

namespace Brakkon.KTPlugins.KTA
{
    /// <summary>One maker-analytics event: a name, a sub-event, 25 free fields and a currency movement.</summary>
    public class KTAEventBase
    {
        public string param_1 = "", param_2 = "", param_3 = "", param_4 = "", param_5 = "", param_6 = "", param_7 = "", param_8 = "", param_9 = "", param_10 = "";
        public string param_11 = "", param_12 = "", param_13 = "", param_14 = "", param_15 = "", param_16 = "", param_17 = "", param_18 = "", param_19 = "", param_20 = "";
        public string param_21 = "", param_22 = "", param_23 = "", param_24 = "", param_25 = "";
        /// <summary>
        /// subEvent is the caller's own text; subEventName is derived from it and stays empty until
        /// AppendSemiColonsInSubEvent has run.
        /// </summary>
        public string name = "", subEvent = "", accountBalance = "", currencyName = "", currencyValue = "", timeStamp = "", networkState = "", gameVersion = "", subEventName = "";

        /// <summary>
        /// The network state is read only by this constructor and the game version only by the
        /// other one; neither calls the other.
        /// </summary>
        public KTAEventBase()
        {
            networkState = Util.IsNetworkAvailable() ? "online" : "offline";
        }

        public KTAEventBase(string name, string subEvent, string currencyName, string currencyValue, string accountBalance, string timeStamp)
        {
            this.name = name ?? "";
            this.subEvent = subEvent ?? "";
            this.currencyName = currencyName ?? "";
            this.currencyValue = currencyValue ?? "";
            this.accountBalance = accountBalance ?? "";
            this.timeStamp = timeStamp ?? "";
            gameVersion = Application.Version;
        }

        /// <summary>
        /// Builds the text from subEvent afresh, so a second call does not append twice. Each of
        /// the 25 fields adds its semicolon even when empty, which keeps every value at a fixed
        /// position: sub-event "COIN MAGNET" with param_1 "3" and param_10 "Sink" gives "COIN
        /// MAGNET;3", nine semicolons, "Sink", then fifteen more. The priority does not affect the
        /// result.
        /// </summary>
        public string AppendSemiColonsInSubEvent(int eventPriority = 0)
        {
            var sb = new StringBuilder(subEvent ?? "");
            string?[] p =
            {
                param_1, param_2, param_3, param_4, param_5, param_6, param_7, param_8, param_9, param_10, param_11, param_12, param_13,
                param_14, param_15, param_16, param_17, param_18, param_19, param_20, param_21, param_22, param_23, param_24, param_25,
            };
            foreach (string? v in p) sb.Append(';').Append(v ?? "");
            subEventName = sb.ToString();
            return subEventName;
        }

        /// <summary>
        /// Only prepares subEventName; nothing is transmitted.
        /// </summary>
        public virtual void Send(int eventPriority) => AppendSemiColonsInSubEvent(eventPriority);

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "EventName:{0}, SubEvent:{1}, CurrencyName: {2}, CurrencyValue:{3}, AccountBalance{4}", name, subEventName, currencyName, currencyValue, accountBalance);

        public string? ToJsonString() => KTJsonHelper.Serialize(this);
    }

    public class KTAEvent : KTAEventBase
    {
        public KTAEvent() { }

        public KTAEvent(string name, string subEvent, string currencyName, string currencyValue, string accountBalance, string timeStamp)
            : base(name, subEvent, currencyName, currencyValue, accountBalance, timeStamp) { }

        /// <summary>
        /// An overload of the base method, not an override: this one transmits, while Send with a
        /// priority still only builds the text.
        /// </summary>
        public void Send()
        {
            // Has to run before the send, which passes subEventName rather than subEvent.
            AppendSemiColonsInSubEvent();
            KTPluginsManager.SendAnalyticsEvent(name, subEventName, currencyName, currencyValue, accountBalance);
        }
    }
}

namespace Brakkon
{
    using Brakkon.KTPlugins;
    using Brakkon.KTPlugins.KTA;

    /// <summary>
    /// The maker's own analytics: the scene component starts the native analytics and push
    /// registration; the static call sends the game's maker events.
    /// </summary>
    public sealed class KTAnalyticsManager : Behaviour
    {
        static KTAnalyticsManager() => ProcessState.Register(ResetProcessState);

        private static void ResetProcessState()
        {
            LastCollidedObstacleName = "";
            _started = false;
        }

        public static string LastCollidedObstacleName = "";

        // One start per launch: the first scene entered again must not register the device twice.
        private static bool _started;

        protected override void Start()
        {
            if (_started) return;
            // Set before the two calls, so a start that throws is not tried again when the scene
            // is next entered.
            _started = true;
            KTPluginsManager.InitializeKTAnalytics();
            KTPluginsManager.RegisterKTPushNotification();
        }

        /// <summary>
        /// Reaches only the first ten free fields; the other fifteen stay empty but still add their
        /// semicolons. Null parameters become empty text, and the time stamp is left empty.
        /// </summary>
        public static void SendEvent_TinyBrakkon(string eventname, string subeventname, string param1 = "", string param2 = "", string param3 = "", string param4 = "",
            string param5 = "", string param6 = "", string param7 = "", string param8 = "", string param9 = "", string param10 = "",
            string curr_name = "", string curr_value = "", string acc_balance = "")
        {
            var e = new KTAEvent(eventname, subeventname, curr_name, curr_value, acc_balance, "")
            {
                param_1 = param1 ?? "", param_2 = param2 ?? "", param_3 = param3 ?? "", param_4 = param4 ?? "", param_5 = param5 ?? "",
                param_6 = param6 ?? "", param_7 = param7 ?? "", param_8 = param8 ?? "", param_9 = param9 ?? "", param_10 = param10 ?? "",
            };
            e.Send();
        }
    }

    /// <summary>An empty component kept for the scenes that carry it.</summary>
    public sealed class GoogleAnalyticCall : Behaviour { }
}
