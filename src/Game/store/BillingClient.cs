/*
 * Carries store purchases between the game's billing logic and the Android billing class. A
 * request passes from the plugin through the billing client to the static native calls; an answer
 * comes back as JSON text to one of the client's listener methods, which parses it and hands it to
 * a static delegate. The plugin's constructor fills those delegates before it starts the client,
 * because a product query can be answered inside the same call. The delegates, the client instance
 * and the product type table are static, so they outlast a launch until the registered reset
 * clears them.
 */
using System.Text.Json;
using Brakkon.KTPlugins.Utilities;
using BillingLog = Brakkon.KTPlugins.Billing.Debug.Debug;

namespace Brakkon.KTPlugins.Billing
{
    /// <summary>
    /// The product query's listener reports OK or ERROR_IN_INITIALIZATION through the set-up
    /// delegate; the plugin turns the latter into a critical error code and any other value into
    /// NONE.
    /// </summary>
    public enum BillingResponse { NONE = 0, OK = 1, ERROR_IN_INITIALIZATION = 2, PURCHASE_FAILED = 3, PURCHASE_SUCCESS = 4 }

    /// <summary>The one store plugin: the billing logic's operations on the billing client, and the client's replies wired back.</summary>
    public sealed class KTInhouseIAPPlugin : IAPManager
    {
        /// <summary>
        /// The game's own product types by id, which the store's answer is checked against when it
        /// comes back. The constructor adds to the table and overwrites equal ids; the client's
        /// reset empties it.
        /// </summary>
        internal static Dictionary<string, KTPurchaseType> purchaseTypeDict = new(StringComparer.Ordinal);

        /// <summary>
        /// The order matters: the delegates and the type table must be in place before Initialize,
        /// since in the editor the query is answered before Initialize returns. With a client
        /// already alive, the delegates are replaced but no new query is sent.
        /// </summary>
        public KTInhouseIAPPlugin(Dictionary<string, KTPurchaseType> productIdDict)
        {
            KTBillingClient.onBillingSetupFinished = OnBillingSetupFinished;
            KTBillingClient.onPurchasesComplete = OnPurchasesComplete;
            KTBillingClient.onSKUQueryComplete = OnSkuQueryComplete;
            KTBillingClient.onPurchaseConsume = p => BillingLog.Log("Item Consumed: ItemId:{0}", KTBillingClient.Redacted(p.ToJsonString()));
            // An empty handler rather than null, so an answer about owned items is dropped without
            // the client logging a missing delegate.
            KTBillingClient.onAlreadyOwnedItemsDetailsResponse = _ => { };
            foreach (var kv in productIdDict) purchaseTypeDict[kv.Key] = kv.Value;
            KTBillingClient.Initialize(productIdDict);
        }

        /// <summary>
        /// Runs after the same answer's products have gone through OnSkuQueryComplete, because the
        /// listener calls the product delegate first; the list gathered here relies on that order.
        /// </summary>
        private static void OnBillingSetupFinished(BillingResponse response, string? message) =>
            OnInitializationFinish(GetAllPurchableItems().Values.ToList(),
                response == BillingResponse.ERROR_IN_INITIALIZATION ? KTIAPErrorCodes.CRITICAL_INITIALIZATION_ERROR : KTIAPErrorCodes.NONE);

        /// <summary>
        /// A restore is asked for on every answer, a null list included, before the products are
        /// handed on. That request takes the client's single restore slot, so it replaces a
        /// callback still waiting there.
        /// </summary>
        private static void OnSkuQueryComplete(List<SKUDetails>? list)
        {
            BillingLog.Log("TotalItemQueried:{0}", list?.Count ?? 0);
            KTBillingClient.RestoreAlreadyPurchasedItems(_ => BillingLog.Log("Restore Complete called during KT IAPManager Initialization"));
            if (list == null) return;
            var byId = new Dictionary<string, SKUDetails>(StringComparer.Ordinal);
            foreach (SKUDetails s in list)
            {
                // A null id cannot be a dictionary key and would throw, losing the rest of the
                // list.
                if (s.productId == null) continue;
                // The type comes from the game's table and not from the store's text; an id
                // missing from the table counts as CONSUMABLE. If an id comes twice, the later
                // entry is kept.
                s.purchaseType = purchaseTypeDict.TryGetValue(s.productId, out KTPurchaseType t) ? t : KTPurchaseType.CONSUMABLE;
                byId[s.productId] = s;
            }
            OnSKUQueryComplete(byId);
        }

        /// <summary>
        /// Raises one event per purchase and none for an empty set. The isPurchased flag is tested
        /// first, so it outranks an error code: a record with isPurchased true and
        /// ITEM_ALREADY_OWNED is a success. Failures other than an owned item lose the store's own
        /// code and message and get the general ones.
        /// </summary>
        private static void OnPurchasesComplete(Dictionary<string, PurchaseDetails> purchases)
        {
            foreach (PurchaseDetails p in purchases.Values)
            {
                p.skuDetails = GetSKUDetails(p.productId);
                p.purchaseType = GetKTPurchaseType(p.productId);
                if (p.isPurchased) OnPurchaseSuccess(p);
                // an owned item keeps its code, so the game can restore it instead of calling it a failure
                else if (p.errCode == KTIAPErrorCodes.ITEM_ALREADY_OWNED) OnPurchaseFailed(p.productId, p.errorMsg, KTIAPErrorCodes.ITEM_ALREADY_OWNED);
                else OnPurchaseFailed(p.productId, "Purchase Failed", KTIAPErrorCodes.PURCHASED_FAILED);
            }
        }

        public override void PurchaseProduct(string productId, KTPurchaseType purchaseType, string? developerPayload) =>
            KTBillingClient.PurchaseItem(productId, purchaseType, developerPayload);
        public override void UpgradeOrDowngradeSubscription(string newProductId, string oldProductId, string? developerPayload, string prorationType) =>
            KTBillingClient.UpgradeOrDowngradeSubscription(newProductId, oldProductId, prorationType, developerPayload);
        /// <summary>
        /// The restore's answer is read for an error flag alone, so the owned items are fetched
        /// from the billing class once that answer has arrived.
        /// </summary>
        public override void RequestAlreadyPurchasedItems() =>
            KTBillingClient.RestoreAlreadyPurchasedItems(_ => OnTransactionsRestored(KTBillingClient.GetAllPurchasedItems()));
        public override void ConsumeProduct(string productId, string? purchaseToken, Action<PurchaseDetails, bool> callback) =>
            KTBillingClient.ConsumeItem(productId, purchaseToken, callback);
        public override PurchaseDetails? IsItemAlreadyPurchased(string productId, KTPurchaseType purchaseType) =>
            KTBillingClient.IsItemAlreadyPurchased(productId, purchaseType);
        public override void RestoreAlreadyPurchasedItems(KTPurchaseType purchaseType, Action<bool> callback) =>
            KTBillingClient.RestoreAlreadyPurchasedItems(callback);
        public override Dictionary<string, PurchaseDetails> GetAlreadyPurchasedProducts(KTPurchaseType purchaseType) =>
            KTBillingClient.GetAlreadyPurchasedItems(purchaseType);
        public override Dictionary<string, PurchaseDetails> GetAllPurchasedProducts() => KTBillingClient.GetAllPurchasedItems();
        public override string? GetOpenedPromotedIAPItemName() => KTBillingClient.GetOpenedPromotedIAPName();
    }

    /// <summary>
    /// The billing client on the persistent object "KTBillingClient": sends the requests to the Android
    /// billing class and receives its answers, one JSON text per message, on the main thread.
    /// </summary>
    public sealed class KTBillingClient : Behaviour
    {
        /// <summary>
        /// Initialize gives the object this name and the reset looks it up by the same name, so the
        /// two must agree.
        /// </summary>
        public const string OBJECT_NAME = "KTBillingClient";

        public static KTBillingClient? instance;
        /// <summary>
        /// Turns true at the first product answer whose code is SUCCESS. Until then each such
        /// answer reports through the set-up delegate; afterwards none does, until the reset.
        /// </summary>
        public static bool isInitialized;
        public static bool IsInitialized => true;

        internal static Action<BillingResponse, string?>? onBillingSetupFinished;
        internal static Action<List<SKUDetails>?>? onSKUQueryComplete;
        internal static Action<Dictionary<string, PurchaseDetails>>? onPurchasesComplete;
        internal static Action<Dictionary<string, PurchaseDetails>>? onAlreadyOwnedItemsDetailsResponse;
        /// <summary>
        /// A single slot: a new restore request replaces the callback of one still waiting. The
        /// slot is emptied as the answer is delivered, so a callback runs once per request.
        /// </summary>
        internal static Action<bool>? restoreCompleteDelegate;
        /// <summary>
        /// Holds the callback of the latest ConsumeItem call. Answers are not matched to requests
        /// by product id, so consume one item at a time.
        /// </summary>
        internal static Action<PurchaseDetails, bool>? onConsumeCompleteCallback;
        internal static Action<PurchaseDetails>? onPurchaseConsume;

        /// <summary>
        /// Covers both cases in one test: no client was made, or the reference remains but its
        /// object has been destroyed.
        /// </summary>
        private static bool Alive => instance is { IsAlive: true };

        /// <summary>
        /// Keeps one client: a second copy destroys its own object and leaves the static instance
        /// as it was. The comparison with this lets the registered client through if it is already
        /// the instance.
        /// </summary>
        protected override void Awake()
        {
            if (instance is { IsAlive: true } && instance != this) { Destroy(GameObject); return; }
            instance = this;
            DontDestroyOnLoad(GameObject);
        }

        /// <summary>
        /// Reuses a client found in the scene before making one. The query comes last because its
        /// answer may arrive at once, and the handler then asks for a restore, which needs a living
        /// instance.
        /// </summary>
        public static void Initialize(Dictionary<string, KTPurchaseType>? productDict)
        {
            if (Alive) { BillingLog.Log("Already Initialize"); return; }
            instance = FindObjectOfType<KTBillingClient>();
            if (instance == null)
            {
                var go = new GameObject(OBJECT_NAME);
                DontDestroyOnLoad(go);
                instance = go.AddComponent<KTBillingClient>();
            }
            QuerySKUDetails(productDict);
        }

        /// <summary>
        /// Answers by one of three routes: a null dictionary gives a null list at once, the editor
        /// gives a bare record per id at once, and otherwise the ids and their store types go out
        /// as one JSON object, with the answer coming later to the listener. AddQueriedItemToDict
        /// runs ahead of the null check, so it receives null too.
        /// </summary>
        public static void QuerySKUDetails(Dictionary<string, KTPurchaseType>? productDict)
        {
            IAPManager.AddQueriedItemToDict(productDict);
            if (productDict == null)
            {
                BillingLog.Log("No Product Id To Query, Product ID Dict is null");
                CallSKUDetailResponseDelegate(null);
                return;
            }
            if (Application.IsEditor)
            {
                CallSKUDetailResponseDelegate(productDict.Keys.Select(k => new SKUDetails(k)).ToList());
                return;
            }
            var query = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in productDict) query[kv.Key] = StoreType(kv.Value);
            string json = JsonSerializer.Serialize(query);
            BillingLog.Log("Item Sending to Native Code:{0}", json);
            NativeCodeImpl.QueryIAPItems(json);
        }

        public static void QuerySKUDetails(string productId, KTPurchaseType purchaseType) =>
            QuerySKUDetails(new Dictionary<string, KTPurchaseType>(StringComparer.Ordinal) { [productId] = purchaseType });

        public static void QueryAlreadyPurchasedItem(KTPurchaseType purchaseType)
        {
            if (!Alive)
            {
                BillingLog.Log("instance is null, biller is not initialized");
                onAlreadyOwnedItemsDetailsResponse?.Invoke(new Dictionary<string, PurchaseDetails>());
                return;
            }
            // One-time products are asked for as a single kind, in line with GetAlreadyOwnedItems,
            // which sends INAPP for consumables and non-consumables alike.
            if (purchaseType == KTPurchaseType.NON_CONSUMABLE) purchaseType = KTPurchaseType.CONSUMABLE;
            BillingLog.Log("purchase type Sending to Drovix:{0}", purchaseType);
            NativeCodeImpl.QueryAlreadyOwnedItems(StoreType(purchaseType).ToLowerInvariant());
        }

        public static void RestoreAlreadyPurchasedItems(Action<bool>? callback)
        {
            // Stored before the native call, so that an answer arriving straight away finds its
            // callback.
            restoreCompleteDelegate = callback;
            if (!Alive) { BillingLog.Log("instance is null, biller is not initialized"); return; }
            NativeCodeImpl.Restore();
        }

        public static void PurchaseItem(string productId, KTPurchaseType purchaseType, string? developerPayload) =>
            NativeCodeImpl.PurchaseItem(productId, StoreType(purchaseType));

        public static void UpgradeOrDowngradeSubscription(string newProductId, string oldProductId, string prorationType, string? developerData) =>
            NativeCodeImpl.UpgradeOrDowngradeSubscription(newProductId, oldProductId, prorationType, developerData);

        /// <summary>
        /// Without a living client the callback is answered on the spot with a record holding just
        /// the product id, and false; otherwise it waits for the consume listener.
        /// </summary>
        public static void ConsumeItem(string productId, string? purchaseToken, Action<PurchaseDetails, bool> callback)
        {
            onConsumeCompleteCallback = callback;
            if (!Alive)
            {
                BillingLog.Log("instance is null, biller is not initialized");
                callback(new PurchaseDetails { productId = productId }, false);
                return;
            }
            NativeCodeImpl.ConsumeItem(productId, purchaseToken);
        }

        /// <summary>
        /// CONSUMABLE and NON_CONSUMABLE both read the INAPP list, so one-time items are met twice;
        /// keying by product id folds them together. With "a" owned once and "s" subscribed, three
        /// reads give two entries.
        /// </summary>
        public static Dictionary<string, PurchaseDetails> GetAllPurchasedItems()
        {
            var all = new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            foreach (KTPurchaseType t in new[] { KTPurchaseType.CONSUMABLE, KTPurchaseType.NON_CONSUMABLE, KTPurchaseType.SUBSCRIPTION })
                foreach (var kv in GetAlreadyPurchasedItems(t)) all[kv.Key] = kv.Value;
            return all;
        }

        /// <summary>
        /// Gives an empty dictionary, not null, both when there is no text (as on platforms without
        /// the Android class) and when the text parses to null, so callers can loop over the result
        /// directly.
        /// </summary>
        public static Dictionary<string, PurchaseDetails> GetAlreadyPurchasedItems(KTPurchaseType purchaseType)
        {
            string? json = NativeCodeImpl.GetAlreadyOwnedItems(purchaseType);
            if (string.IsNullOrEmpty(json))
            {
                BillingLog.Log("JsonData From Native:{0}", Redacted(json));
                return new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            }
            return ParseList(json) ?? new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
        }

        public static PurchaseDetails? IsItemAlreadyPurchased(string productId, KTPurchaseType purchaseType)
        {
            string? json = NativeCodeImpl.IsItemAlreadyPurchased(productId, purchaseType);
            if (string.IsNullOrEmpty(json)) return null;
            BillingLog.Log("JsonData From Native:{0}", Redacted(json));
            return KTJsonHelper.Deserialize<PurchaseDetails>(json);
        }

        public static string? GetOpenedPromotedIAPName() => NativeCodeImpl.GetOpenedPromotedIAPName();

        // ---------- answers from the Android side ----------

        public void OnQuerySKUDetailsNativeCompleteListener(string? jsonData)
        {
            BillingLog.Log("called from native code");
            List<SKUDetails>? list = null;
            string message = "", code = "";
            try
            {
                using JsonDocument doc = StrictJson.Parse(jsonData ?? "");
                JsonElement root = doc.RootElement;
                message = Text(root, "responseMessage");
                code = Text(root, "responseCode");
                if (root.TryGetProperty("skuDetails", out JsonElement arr) && arr.ValueKind == JsonValueKind.Array)
                    list = KTJsonHelper.Deserialize<List<SKUDetails>>(arr.GetRawText());
            }
            catch (Exception e) { BillingLog.LogException(e); }
            CallSKUDetailResponseDelegate(list);
            if (!isInitialized)
            {
                if (onBillingSetupFinished != null)
                {
                    BillingResponse r = code == "SUCCESS" ? BillingResponse.OK : BillingResponse.ERROR_IN_INITIALIZATION;
                    // Set before the delegate runs, so the handler already sees it. A failed
                    // answer leaves it false, and a later query can still report success.
                    if (r == BillingResponse.OK) isInitialized = true;
                    onBillingSetupFinished(r, message);
                }
                else BillingLog.Log("onBillingSetupFinished is null so calling event functions");
            }
        }

        public void OnPurchaseCompleteNativeListener(string? jsonString)
        {
            BillingLog.Log("Called->{0}", Redacted(jsonString));
            var result = new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            try
            {
                using JsonDocument doc = StrictJson.Parse(jsonString ?? "");
                JsonElement root = doc.RootElement;
                string code = Text(root, "responseCode"), message = Text(root, "responseMessage");
                List<PurchaseDetails>? list = root.TryGetProperty("purchaseList", out JsonElement arr) && arr.ValueKind == JsonValueKind.Array
                    ? KTJsonHelper.Deserialize<List<PurchaseDetails>>(arr.GetRawText()) : null;
                BillingLog.Log("PurchasedList Size:{0}", list?.Count ?? 0);
                // Enum.TryParse also accepts numbers, and combined values that no member names;
                // the two extra tests turn these away. So "item_already_owned" becomes
                // ITEM_ALREADY_OWNED, while "1" becomes NONE whatever member has that value.
                KTIAPErrorCodes err = Enum.TryParse(code.ToUpperInvariant(), false, out KTIAPErrorCodes c) && Enum.IsDefined(c) && !int.TryParse(code, out _) ? c : KTIAPErrorCodes.NONE;
                if (err == KTIAPErrorCodes.NONE && code.Length > 0 && code.ToUpperInvariant() != "NONE") BillingLog.Log("No error code named:{0}", code);
                if (list != null)
                    foreach (PurchaseDetails p in list)
                    {
                        // The code and message belong to the whole answer, so each purchase in it
                        // gets the same pair; OnPurchasesComplete later chooses by them.
                        p.errCode = err;
                        p.errorMsg = message;
                        // A record without an id is kept under the empty key, since null would
                        // throw; of two records with one id, the later stays.
                        result[p.productId ?? ""] = p;
                    }
            }
            catch (Exception e) { BillingLog.LogException(e); }
            if (onPurchasesComplete != null) onPurchasesComplete(result);
            else BillingLog.Log("CallPurchaseCompleteResponseDelegate is null");
        }

        public void OnConsumeCompleteNativeListener(string? jsonString)
        {
            bool consumed = false;
            PurchaseDetails record = new();
            try
            {
                using JsonDocument doc = StrictJson.Parse(jsonString ?? "");
                JsonElement root = doc.RootElement;
                if (root.TryGetProperty("purchaseDetails", out JsonElement pd) && pd.ValueKind == JsonValueKind.Object)
                {
                    record = KTJsonHelper.Deserialize<PurchaseDetails>(pd.GetRawText()) ?? new PurchaseDetails();
                    // The flag is expected as the JSON string "true"; a JSON boolean reads as
                    // empty text and counts as not consumed. It is looked at only when
                    // purchaseDetails is an object.
                    consumed = Text(root, "isConsumed") == "true";
                }
            }
            catch (Exception e) { BillingLog.LogException(e); }
            BillingLog.Log("ProductId:{0}, isConsumed:{1}", record.productId, consumed);
            onConsumeCompleteCallback?.Invoke(record, consumed);
        }

        public void OnRestoreCompleteNativeListener(string? jsonString)
        {
            BillingLog.Log("Called");
            bool isError = false;
            try
            {
                if (!string.IsNullOrEmpty(jsonString))
                {
                    using JsonDocument doc = StrictJson.Parse(jsonString);
                    // Here the flag is a JSON boolean, unlike isConsumed. Empty text, a missing
                    // flag or unreadable text leaves isError false.
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("isError", out JsonElement e))
                        isError = e.ValueKind == JsonValueKind.True;
                }
            }
            catch (Exception e) { BillingLog.LogException(e); }
            Action<bool>? waiting = restoreCompleteDelegate;
            // Emptied before the call, so that a callback which starts another restore keeps its
            // new entry; clearing afterwards would wipe it.
            restoreCompleteDelegate = null;
            waiting?.Invoke(isError);
        }

        public void OnQueryAlreadyPurchasedItemNativeListener(string? jsonString)
        {
            Dictionary<string, PurchaseDetails> d = string.IsNullOrEmpty(jsonString)
                ? new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal)
                : ParseList(jsonString) ?? new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            BillingLog.Log("calling event functions");
            if (onAlreadyOwnedItemsDetailsResponse != null) onAlreadyOwnedItemsDetailsResponse(d);
            else BillingLog.Log("OnItemsQueryDelegate is null");
        }

        private static void CallSKUDetailResponseDelegate(List<SKUDetails>? list)
        {
            if (onSKUQueryComplete != null) onSKUQueryComplete(list);
            else BillingLog.Log("OnItemsQueryDelegate is null");
        }

        /// <summary>
        /// Null means the text parsed to no list, and both callers put an empty dictionary in its
        /// place. Ids follow the purchase listener's rule: a missing one becomes the empty key, and
        /// the last duplicate wins.
        /// </summary>
        private static Dictionary<string, PurchaseDetails>? ParseList(string json)
        {
            List<PurchaseDetails>? list = KTJsonHelper.Deserialize<List<PurchaseDetails>>(json);
            if (list == null) return null;
            var d = new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            foreach (PurchaseDetails p in list) d[p.productId ?? ""] = p;
            return d;
        }

        /// <summary>
        /// Gives "" for a root that is not an object, a missing key or a value that is not a
        /// string, so callers can compare the result without a null test or an exception.
        /// </summary>
        private static string Text(JsonElement root, string key) =>
            root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

        /// <summary>
        /// The value part steps over escaped characters, so a quote inside the text does not end
        /// the match early: "originalJson":"{\"a\":1}" becomes "originalJson":"***" as a whole. The
        /// key is captured so that the log still shows which field was there. Values that are not
        /// strings are left as they stand.
        /// </summary>
        private static readonly System.Text.RegularExpressions.Regex Secret =
            new("\"(purchaseToken|signature|originalJson)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

        /// <summary>A store text for the log: purchase tokens, signatures and receipts are left out (they prove a purchase).</summary>
        internal static string Redacted(string? json) => json == null ? "" : Secret.Replace(json, "\"$1\":\"***\"");

        internal static string StoreType(KTPurchaseType t) => Util.GetDescription(t) ?? "NONE";

        /// <summary>
        /// A static constructor runs once a process, so the reset is registered a single time
        /// however many clients are made.
        /// </summary>
        static KTBillingClient() => ProcessState.Register(ResetProcessState);

        private static void ResetProcessState()
        {
            // Destroyed at once, and only if the object found under the name is this client's own.
            // The references are cleared after this, as the test needs the instance.
            if (instance is { IsAlive: true } live && GameObject.Find(OBJECT_NAME) == live.GameObject) DestroyImmediate(live.GameObject);
            instance = null;
            isInitialized = false;
            onBillingSetupFinished = null;
            onSKUQueryComplete = null;
            onPurchasesComplete = null;
            onAlreadyOwnedItemsDetailsResponse = null;
            restoreCompleteDelegate = null;
            onConsumeCompleteCallback = null;
            onPurchaseConsume = null;
            // The plugin registers no reset of its own for this table, so it is emptied here with
            // the rest.
            KTInhouseIAPPlugin.purchaseTypeDict.Clear();
        }
    }

    /// <summary>The static calls into the maker's Android billing class, by platform.</summary>
    public static class NativeCodeImpl
    {
        public const string ANDROID_CLASS = "com.corvantagames.plugins.iap.IAPManagerForDrovix";

        /// <summary>
        /// The editor counts as None whatever system it runs on, so native calls made there end in
        /// a log line.
        /// </summary>
        private static Plateform Platform => Application.IsEditor ? Plateform.None : Util.GetRuntimePlatform();

        private static void Call(string method, params object?[] args)
        {
            switch (Platform)
            {
                case Plateform.Android:
                    AndroidNativeManager.CallStatic(ANDROID_CLASS, method, Prepend(args));
                    break;
                case Plateform.IOS: break;
                default: BillingLog.Log("Platform Not Supported"); break;
            }
        }

        /// <summary>
        /// Returns the Java method's text on Android and null elsewhere; GetAlreadyPurchasedItems
        /// and the client's IsItemAlreadyPurchased treat null as nothing owned.
        /// </summary>
        private static string? CallText(string method, params object?[] args)
        {
            switch (Platform)
            {
                case Plateform.Android: return AndroidNativeManager.CallStatic<string>(ANDROID_CLASS, method, Prepend(args));
                case Plateform.IOS: return null;
                default: BillingLog.Log("Platform Not Supported"); return null;
            }
        }

        /// <summary>
        /// The Java methods take the Android context as their first argument, so the others move up
        /// by one: ("p", "INAPP") becomes (context, "p", "INAPP"), and no arguments become
        /// (context).
        /// </summary>
        private static object?[] Prepend(object?[] args)
        {
            var all = new object?[args.Length + 1];
            all[0] = AndroidNativeManager.GetContextForAndroid();
            Array.Copy(args, 0, all, 1, args.Length);
            return all;
        }

        public static void QueryIAPItems(string itemsJson) => Call("querySkuDetails", itemsJson);

        public static void QueryAlreadyOwnedItems(string skuType)
        {
            // Logged here because Call passes over iOS without a word.
            if (Platform == Plateform.IOS) { BillingLog.Log("Platform Not Supported"); return; }
            Call("getAlreadyPurchasedItems", skuType);
        }

        public static void Restore() => Call("restoreAlreadyPurchasedItems");
        public static void PurchaseItem(string productId, string skuType) => Call("purchaseItem", productId, skuType);

        public static void UpgradeOrDowngradeSubscription(string newProductId, string oldProductId, string prorationType, string? developerPayload)
        {
            if (Platform == Plateform.IOS) { PurchaseItem(newProductId, "SUBS"); return; }
            Call("upgradeOrDowngradeSubscription", newProductId, oldProductId, prorationType);
        }

        public static void ConsumeItem(string productId, string? purchaseToken) => Call("consumeProduct", productId, purchaseToken);

        /// <summary>
        /// Calls the same Java method as QueryAlreadyOwnedItems, but uses the text it returns at
        /// once, where the other drops the result and leaves the answer to the listener.
        /// </summary>
        public static string? GetAlreadyOwnedItems(KTPurchaseType purchaseType) =>
            CallText("getAlreadyPurchasedItems", purchaseType == KTPurchaseType.SUBSCRIPTION ? "SUBS" : "INAPP");

        public static string? IsItemAlreadyPurchased(string productId, KTPurchaseType purchaseType) =>
            CallText("isItemAlreadyPurchased", productId, purchaseType == KTPurchaseType.SUBSCRIPTION ? "SUBS" : "INAPP");

        public static string? GetOpenedPromotedIAPName()
        {
            if (Platform is not (Plateform.Android or Plateform.IOS)) BillingLog.Log("Platform Not Supported");
            return null;
        }
    }
}
