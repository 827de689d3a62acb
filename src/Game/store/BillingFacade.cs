/*
 * Carries purchases from the game to the store plugin and brings the outcomes back through static
 * events. Billing starts with the game's product list, which is merged with a resource file and
 * given to a plugin kept as the single static instance. That start must come first, as it also
 * loads the disk caches that buying checks. Requests go from the static facade to the static logic
 * and on to abstract methods the plugin implements. Results come in through static methods such as
 * OnSKUQueryComplete and OnPurchaseSuccess, which update the shared dictionaries, save them and
 * raise the facade's events.
 */
using System.Globalization;
using System.Text.Json;
using Brakkon.KTPlugins.Utilities;
using BillingLog = Brakkon.KTPlugins.Billing.Debug.Debug;

namespace Brakkon.KTPlugins.Billing
{
    /// <summary>
    /// The billing facade the game calls and whose events it joins. Everything passes to the billing
    /// logic below (<see cref="IAPManager"/>), which talks to the one store plugin.
    /// </summary>
    public class IAPController
    {
        public static event Action<List<SKUDetails>, KTIAPErrorCodes>? onInitializationFinish;
        public static event Action<PurchaseDetails>? onPurchaseComplete;
        public static event Action<Dictionary<string, PurchaseDetails>>? onRestoreComplete;
        public static event Action<Dictionary<string, SKUDetails>>? onSKUQueryCompleteCallback;
        /// <summary>
        /// Holds the user id given with the latest purchase or subscription change. It is set
        /// before the request goes down, because it is not passed on as a parameter; each later
        /// request overwrites it, also with null.
        /// </summary>
        public static string? uniqueUserId;

        /// <summary>
        /// Asked after a kept purchase was reported: true once the game has stored its goods. Only then
        /// is a consumable consumed, so a crash between payment and grant leaves it owned at the store,
        /// and the next launch grants it (see <see cref="Brakkon.IAPManager"/>).
        /// </summary>
        public static Func<PurchaseDetails, bool>? IsGrantStored;

        /// <summary>Told when the store confirmed the consume of a granted purchase.</summary>
        public static Action<PurchaseDetails>? OnGrantConsumed;

        /// <summary>
        /// An event can be tested or raised only inside the class that declares it, so the billing
        /// logic reaches the events through these internal members. The checks let it skip work,
        /// such as copying the item list or completing restored records, when nobody listens.
        /// </summary>
        internal static bool HasPurchaseSubscribers => onPurchaseComplete != null;
        internal static bool HasRestoreSubscribers => onRestoreComplete != null;
        internal static void RaiseInitializationFinish(List<SKUDetails> items, KTIAPErrorCodes code) => onInitializationFinish?.Invoke(items, code);
        internal static bool HasInitializationSubscribers => onInitializationFinish != null;
        internal static void RaisePurchaseComplete(PurchaseDetails p) => onPurchaseComplete?.Invoke(p);
        internal static void RaiseRestoreComplete(Dictionary<string, PurchaseDetails> d) => onRestoreComplete?.Invoke(d);
        /// <summary>
        /// Returns whether a handler was there, so that OnSKUQueryComplete can log a missing one.
        /// An exception from a handler passes through to that caller, which catches it.
        /// </summary>
        internal static bool RaiseSkuQuery(Dictionary<string, SKUDetails> d)
        {
            if (onSKUQueryCompleteCallback == null) return false;
            onSKUQueryCompleteCallback(d);
            return true;
        }

        public static void Initialize(IAPManager instance, List<Dictionary<string, int>>? subscritionGroupsList) =>
            IAPManager.Initialize(instance, subscritionGroupsList);

        public static void PurchaseItem(string productId, KTPurchaseType purchaseType, string? uniqueUserId, string? developerPayload, KTProrationType prorationType)
        {
            IAPController.uniqueUserId = uniqueUserId;
            // Membership in a group outranks the caller's purchaseType: a product found in a group
            // takes the subscription path even if it was passed as CONSUMABLE. That path first
            // looks for an owned product of the same group, which may have to be replaced instead
            // of bought alongside.
            if (IAPManager.IsExistInSubscriptionGroup(productId))
            {
                UpgradeOrDowngradeSubscription(productId, prorationType, uniqueUserId, developerPayload);
                return;
            }
            IAPManager.PurchaseItem(productId, purchaseType, developerPayload);
        }

        public static void UpgradeOrDowngradeSubscription(string productId, KTProrationType prorationType, string? uniqueUserId, string? developerPayload)
        {
            IAPController.uniqueUserId = uniqueUserId;
            IAPManager.UpgradeOrDowngradeSubscription(productId, developerPayload, prorationType);
        }

        public static SKUDetails? GetItem(string productId) => IAPManager.GetItem(productId);
        public static void RequestAlreadyPurchasedItems() => IAPManager.QueryAlreadyPurchasedItems();
        /// <summary>
        /// The answer comes from the plugin, not from purchasedItemDict. Null means that no plugin
        /// is set yet, so callers must tell it from an empty dictionary.
        /// </summary>
        public static Dictionary<string, PurchaseDetails>? GetAlreadyPurchasedItems(KTPurchaseType purchaseType) => IAPManager._instance?.GetAlreadyPurchasedProducts(purchaseType);
        public static Dictionary<string, PurchaseDetails>? GetAllPurchasedItems() => IAPManager._instance?.GetAllPurchasedProducts();
        public static PurchaseDetails? IsItemAlreadyPurchased(string productId, KTPurchaseType purchaseType) => IAPManager.IsProductAlreadyPurchased(productId, purchaseType);
        public static void IsItemAlreadyPurchasedWithRestore(string productId, KTPurchaseType purchaseType, Action<PurchaseDetails?>? callback) =>
            IAPManager.IsProductAlreadyPurchasedWithRestore(productId, purchaseType, callback);
        public static KTPurchaseType GetKTPurchaseType(string productId) => IAPManager.GetKTPurchaseType(productId);

        public static string? GetOpenedPromotedIAPName()
        {
            IAPManager._instance?.GetOpenedPromotedIAPItemName();
            return null;
        }

        /// <summary>Consumes a granted purchase that the store still holds (a launch after an interrupted one).</summary>
        public static void ConsumeGranted(PurchaseDetails purchase) => IAPManager.ConsumeAfterGrant(purchase);

        public const string AMOUNT_SPEND_KEY = "KT_IAP_PLUGIN_AMOUNT_SPEND_USD";

        public static void SetIAPAmountSpent(double amount, string? currencyCode)
        {
            // The conversion runs in the callback handed to Initialize, so the total may change
            // after this method has returned. The try stands inside the callback because a catch
            // around the outer call would not see an error raised later. If the conversion throws,
            // SetFloat is not reached and the stored total stays as it was.
            KTCurrencyUtil.Initialize(() =>
            {
                try
                {
                    double usd = KTCurrencyUtil.GetPriceInUSD(amount, currencyCode ?? "");
                    string saved = KTPlayerPref.GetString(AMOUNT_SPEND_KEY, "0") ?? "0";
                    float total = float.TryParse(saved, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) ? t : 0f;
                    total += (float)usd;
                    KTPlayerPref.SetFloat(AMOUNT_SPEND_KEY, total);
                    BillingLog.Log("SavedAmount:{0}", total);
                }
                catch (Exception e) { BillingLog.Log("Exception:{0}", e.Message); }
            });
        }

        /// <summary>
        /// Zero stands both for no stored amount and for a failed read, so callers cannot tell the
        /// two apart.
        /// </summary>
        public static float GetIAPAmountSpent()
        {
            try
            {
                float v = KTPlayerPref.GetFloat(AMOUNT_SPEND_KEY, 0f);
                BillingLog.Log("SavedAmount:{0}", v);
                return v;
            }
            catch (Exception e) { BillingLog.LogException(e); return 0f; }
        }

        /// <summary>
        /// Runs before the first access to a static member of this class, so the reset is
        /// registered by the time a handler can be attached. A new static event or hook has to be
        /// cleared in ResetProcessState too, or it keeps its handlers across a reset.
        /// </summary>
        static IAPController() => ProcessState.Register(ResetProcessState);

        private static void ResetProcessState()
        {
            onInitializationFinish = null;
            onPurchaseComplete = null;
            onRestoreComplete = null;
            onSKUQueryCompleteCallback = null;
            uniqueUserId = null;
            IsGrantStored = null;
            OnGrantConsumed = null;
        }
    }

    /// <summary>Starts billing once, with the game's product list.</summary>
    public sealed class KTIAPManager : IAPController
    {
        /// <summary>The product resource merged under the game's list (ids the game does not name).</summary>
        public static string InventoryResource = "CorvantaGamesData/kt_plugins_config_info/kt_iap_inventory";

        public static Dictionary<string, KTPurchaseType>? Products { get; private set; }
        public static int InitializeCount { get; private set; }

        public static void Initialize(Dictionary<string, KTPurchaseType>? productInfoDict, List<Dictionary<string, int>>? subscritionGroupsList)
        {
            Dictionary<string, KTPurchaseType> products = MergeWithInventoryFile(productInfoDict) ?? new Dictionary<string, KTPurchaseType>(StringComparer.Ordinal);
            Products = products;
            InitializeCount++;
            string? which = PluginsManager.GetVariableValue("KT_IAP_PLUGIN_TO_USE");
            // The variable decides only which line is logged; in both cases the same plugin type
            // is created below with the merged list.
            if (string.Equals(which, "inhouse", StringComparison.OrdinalIgnoreCase)) BillingLog.Log("Initializaing KT Billing Client from game variable, value:{0}", which);
            else BillingLog.Log("Initializaing KT Billing Client");
            // The plugin needs the merged products in its constructor, so the merge comes first.
            // The base Initialize then makes it the instance for later requests, in place of one
            // from an earlier call.
            var plugin = new KTInhouseIAPPlugin(products);
            IAPController.Initialize(plugin, subscritionGroupsList);
        }

        /// <summary>
        /// Fills the given dictionary in place and returns that same object, or a new one for null,
        /// so the game's own dictionary gains the file's ids. The game's entries win: with coins as
        /// CONSUMABLE from the game, and a file listing coins as NonConsumable and pass as
        /// Subscription, the result holds coins as CONSUMABLE and pass as SUBSCRIPTION. A missing
        /// or empty file, or a parse that ends in a JsonException, leaves the dictionary as it
        /// came.
        /// </summary>
        public static Dictionary<string, KTPurchaseType> MergeWithInventoryFile(Dictionary<string, KTPurchaseType>? dict)
        {
            dict ??= new Dictionary<string, KTPurchaseType>(StringComparer.Ordinal);
            string? text = Util.ReadFileFromResourceFolder(InventoryResource + ".json");
            if (string.IsNullOrEmpty(text)) { BillingLog.Log("No json file found"); return dict; }
            BillingLog.Log("Reading json file");
            try
            {
                using JsonDocument doc = StrictJson.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("purchasableItems", out JsonElement items))
                {
                    BillingLog.Log("Error in parsing json");
                    return dict;
                }
                if (items.ValueKind != JsonValueKind.Object) { BillingLog.Log("SKU details are null"); return dict; }
                foreach (JsonProperty p in items.EnumerateObject())
                {
                    if (dict.ContainsKey(p.Name)) continue;
                    // The kinds are checked first because TryGetProperty on a non-object, or
                    // GetString on a number, throws an InvalidOperationException, which the catch
                    // below does not cover. An entry without a usable type, or with a name outside
                    // the three exact spellings, is still added, as NONE.
                    string? t = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("@purchaseType", out JsonElement pt) && pt.ValueKind == JsonValueKind.String ? pt.GetString() : null;
                    dict[p.Name] = t switch
                    {
                        "Consumable" => KTPurchaseType.CONSUMABLE,
                        "NonConsumable" => KTPurchaseType.NON_CONSUMABLE,
                        "Subscription" => KTPurchaseType.SUBSCRIPTION,
                        _ => KTPurchaseType.NONE,
                    };
                }
            }
            catch (JsonException) { BillingLog.Log("Error in parsing json"); }
            return dict;
        }

        static KTIAPManager() => ProcessState.Register(ResetProcessState);

        private static void ResetProcessState()
        {
            Products = null;
            InitializeCount = 0;
        }
    }

    /// <summary>
    /// The billing logic under the facade: the product-details and owned-items caches on disk, how a
    /// product is bought, how a reported purchase is finished, failures as records, the lifetime spend.
    /// </summary>
    public abstract class IAPManager
    {
        /// <summary>
        /// The one plugin that requests go to; null until Initialize. Before that, restore queries
        /// and consume calls do nothing, while the purchase paths outside the editor report
        /// PURCHASED_FAILED.
        /// </summary>
        internal static IAPManager? _instance;
        internal static Dictionary<string, KTPurchaseType>? queriedItemsByGame;
        /// <summary>
        /// Product details by product id, loaded from disk at Initialize and updated by queries.
        /// Outside the editor, a product that is absent here cannot be bought.
        /// </summary>
        internal static Dictionary<string, SKUDetails> purchasableItemDict = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept purchases by product id. OnPurchaseSuccess adds non-consumables and subscriptions;
        /// consumables are left out, since they are to be consumed.
        /// </summary>
        internal static Dictionary<string, PurchaseDetails> purchasedItemDict = new(StringComparer.Ordinal);
        /// <summary>
        /// Each dictionary is one group with product ids as its keys; this class reads only the
        /// keys.
        /// </summary>
        internal static List<Dictionary<string, int>>? subscritionGroups;
        internal static string cachePathOnDisk = "";
        /// <summary>
        /// False from Initialize until the first non-null product query completes, so that
        /// OnSKUQueryComplete raises the initialization event for that query and not for later
        /// ones.
        /// </summary>
        internal static bool isInitializad;
        internal static bool isAlreadyPurchaseQueryInProgress;

        public static bool IsInitialized => isInitializad;

        public abstract void PurchaseProduct(string productId, KTPurchaseType purchaseType, string? developerPayload);
        /// <summary>
        /// The new id comes before the old one, and prorationType is a member name of
        /// KTProrationType. All are strings, so a swapped argument would compile unnoticed.
        /// </summary>
        public abstract void UpgradeOrDowngradeSubscription(string newProductId, string oldProductId, string? developerPayload, string prorationType);
        public abstract void RequestAlreadyPurchasedItems();
        /// <summary>
        /// The plugin answers through the callback with the consumed record and whether it worked.
        /// The record must not be null when the flag is true, because ConsumeAfterGrant then reads
        /// its productId.
        /// </summary>
        public abstract void ConsumeProduct(string productId, string? purchaseToken, Action<PurchaseDetails, bool> callback);
        public abstract PurchaseDetails? IsItemAlreadyPurchased(string productId, KTPurchaseType purchaseType);
        public abstract void RestoreAlreadyPurchasedItems(KTPurchaseType purchaseType, Action<bool> callback);
        public abstract Dictionary<string, PurchaseDetails> GetAlreadyPurchasedProducts(KTPurchaseType purchaseType);
        public abstract Dictionary<string, PurchaseDetails> GetAllPurchasedProducts();
        public abstract string? GetOpenedPromotedIAPItemName();

        private static string SkuFile => cachePathOnDisk + "/SKUDetails.bin";
        private static string PurchasedFile => cachePathOnDisk + "/temp.bin";

        public static void Initialize(IAPManager instance, List<Dictionary<string, int>>? groups)
        {
            isInitializad = false;
            // The path must be set before the reads below, as SkuFile and PurchasedFile are built
            // from it. The loaded dictionaries replace those in memory, so entries that were never
            // saved are dropped by a second Initialize. Loading saved details lets PurchaseItem
            // accept a known product before the first query returns.
            cachePathOnDisk = PluginsManager.GetKTPluginsDataFolderPath() + "/KTBillingData";
            _instance = instance;
            purchasableItemDict = ReadCache<SKUDetails>(SkuFile);
            BillingLog.Log("Saved SKU:{0}", purchasableItemDict.Count);
            purchasedItemDict = ReadCache<PurchaseDetails>(PurchasedFile);
            BillingLog.Log("Saved PurchaseSetails:{0}", purchasedItemDict.Count);
            subscritionGroups = groups;
        }

        // The caches are JSON dictionaries written whole through the atomic writer; a missing or
        // unreadable file counts as empty.
        private static Dictionary<string, T> ReadCache<T>(string path)
        {
            try
            {
                if (!File.Exists(path)) return new Dictionary<string, T>(StringComparer.Ordinal);
                var d = KTJsonHelper.Deserialize<Dictionary<string, T>>(System.Text.Encoding.UTF8.GetString(Util.ReadBounded(path)));
                // The copy sets the ordinal comparer explicitly, so a loaded cache matches ids by
                // exact case, as the fresh dictionaries do.
                return d != null ? new Dictionary<string, T>(d, StringComparer.Ordinal) : new Dictionary<string, T>(StringComparer.Ordinal);
            }
            catch (Exception e)
            {
                // After this, the methods that merge and write save only their new entries over
                // the unreadable file.
                BillingLog.LogException(e);
                return new Dictionary<string, T>(StringComparer.Ordinal);
            }
        }

        private static void WriteCache<T>(string path, Dictionary<string, T> d)
        {
            // A failed save is logged and swallowed, so the purchase or query goes on: memory
            // holds the new entries, but the file may not, and they can be missing at the next
            // launch. LogImportant is used because it writes even when debug logging is off.
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllText(path, KTJsonHelper.Serialize(d) ?? "{}");
            }
            catch (Exception e) { Debug.Debug.LogImportant("Failed to save list object to disk, Exception:{0}", e.Message); }
        }

        // ---------- product queries ----------

        public static void AddQueriedItemToDict(Dictionary<string, KTPurchaseType>? itemDict)
        {
            // The dictionary is created even for a null argument, and a later call overrides the
            // type of an id named before. GetKTPurchaseType takes its answers from here.
            queriedItemsByGame ??= new Dictionary<string, KTPurchaseType>(StringComparer.Ordinal);
            if (itemDict == null) return;
            foreach (var kv in itemDict) queriedItemsByGame[kv.Key] = kv.Value;
        }

        public static void OnSKUQueryComplete(Dictionary<string, SKUDetails>? itemDict)
        {
            try
            {
                BillingLog.Log("Queried Item Count: {0}", itemDict != null ? itemDict.Count : "Null");
                if (itemDict == null) return;
                // Memory is updated first, then the disk, then the events are raised, so a handler
                // that calls GetItem or starts a purchase finds the new details. Memory is keyed
                // by each record's productId but the file by the keys of itemDict, which become
                // the lookup keys at the next Initialize; the two should agree.
                foreach (SKUDetails s in itemDict.Values) if (s.productId != null) purchasableItemDict[s.productId] = s;
                WriteSKUInfoToDisk(itemDict);
                // The first query raises two events. With a and b on disk and a query returning b
                // and c, the initialization event lists a, b and c, and the query event then gets
                // b and c only. The flag is set after the first event, so its handlers still read
                // IsInitialized as false; a throwing handler does not prevent it, because
                // OnInitializationFinish catches the exception.
                if (!isInitializad)
                {
                    OnInitializationFinish(itemDict.Values.ToList(), KTIAPErrorCodes.NONE);
                    isInitializad = true;
                }
                if (!IAPController.RaiseSkuQuery(itemDict)) BillingLog.Log("OnSKUQueryComplete()->>Callback is null");
            }
            catch (Exception e) { KTPluginsLogs.LogException(e); }
        }

        /// <summary>
        /// Merges the items, which may be null, into the cache and reports the whole cache with
        /// errCode. A call without items can thus still give the game the details loaded from disk.
        /// It leaves isInitializad to OnSKUQueryComplete.
        /// </summary>
        public static void OnInitializationFinish(List<SKUDetails>? items, KTIAPErrorCodes errCode)
        {
            try
            {
                BillingLog.Log("Item Count:{0}, Error Code:{1}", items != null ? items.Count : "NULL", errCode.ToString());
                if (items != null) foreach (SKUDetails s in items) if (s.productId != null) purchasableItemDict[s.productId] = s;
                if (IAPController.HasInitializationSubscribers) IAPController.RaiseInitializationFinish(purchasableItemDict.Values.ToList(), errCode);
            }
            catch (Exception e) { KTPluginsLogs.LogException(e); }
        }

        /// <summary>
        /// Reads the file, lays the new entries over it and writes the whole result, so a query for
        /// some products keeps the others on disk. With a and b saved, and b and c queried, the
        /// file ends with a, the new b, and c.
        /// </summary>
        public static void WriteSKUInfoToDisk(Dictionary<string, SKUDetails> skuDetails)
        {
            Dictionary<string, SKUDetails> saved = ReadCache<SKUDetails>(SkuFile);
            BillingLog.Log("Saved SKU:{0}, Queried SKU:{1}", saved.Count, skuDetails.Count);
            foreach (var kv in skuDetails) saved[kv.Key] = kv.Value;
            WriteCache(SkuFile, saved);
        }

        /// <summary>
        /// Hands out a copy, so adding or removing entries leaves the cache alone. The SKUDetails
        /// objects are shared, and a change to their fields shows in the cache.
        /// </summary>
        public static Dictionary<string, SKUDetails> GetAllPurchableItems() => new(purchasableItemDict, StringComparer.Ordinal);

        public static SKUDetails? GetSKUDetails(string? productId)
        {
            if (productId != null && purchasableItemDict.TryGetValue(productId, out SKUDetails? s)) return s;
            BillingLog.Log("No Item Found in purchasable Items, productId:{0}", productId);
            return null;
        }

        public static SKUDetails? GetItem(string? productId) =>
            productId != null && purchasableItemDict.TryGetValue(productId, out SKUDetails? s) ? s : null;

        /// <summary>
        /// Updates memory only: unlike OnSKUQueryComplete, it neither saves the entries nor raises
        /// an event.
        /// </summary>
        public static void AddSKUListToPurchasableItems(List<SKUDetails>? list)
        {
            if (list == null) return;
            foreach (SKUDetails s in list) if (s.productId != null) purchasableItemDict[s.productId] = s;
        }

        /// <summary>
        /// The lookup goes by id alone; purchaseType appears only in the log line and does not
        /// filter. It reads the cached purchases, whereas IsProductAlreadyPurchased asks the
        /// plugin.
        /// </summary>
        public static PurchaseDetails? GetPurchaseDetails(string productId, KTPurchaseType purchaseType)
        {
            if (purchasedItemDict.TryGetValue(productId, out PurchaseDetails? p)) return p;
            BillingLog.Log("No Item Found in purchased Items, productId:{0}, Type:{1} ", productId, purchaseType);
            return null;
        }

        public static KTPurchaseType GetKTPurchaseType(string? productId)
        {
            if (productId != null && queriedItemsByGame != null && queriedItemsByGame.TryGetValue(productId, out KTPurchaseType t)) return t;
            BillingLog.Log("Item Not Queried from game:{0}", productId);
            // An unknown id counts as a consumable, so CONSUMABLE is no proof that the game named
            // the product.
            return KTPurchaseType.CONSUMABLE;
        }

        // ---------- buying ----------

        public static void PurchaseItem(string productId, KTPurchaseType purchaseType, string? developerPayload)
        {
            BillingLog.Log("Start Purchasing Item:{0}", productId);
            // The editor needs no plugin or cached details: success is reported inside this call.
            // It goes straight to the event and past OnPurchaseSuccess, so nothing is cached as
            // owned or consumed.
            if (Application.IsEditor)
            {
                var sku = new SKUDetails(productId) { purchaseType = purchaseType };
                CallPurchaseCompleteCallback(new PurchaseDetails(productId, purchaseType) { skuDetails = sku, isPurchased = true });
                return;
            }
            if (_instance != null && purchasableItemDict.ContainsKey(productId))
            {
                _instance.PurchaseProduct(productId, purchaseType, developerPayload);
                return;
            }
            BillingLog.Log("Instance is null or item details not found in Plugin Cache, biller is not initialized");
            // The refusal goes out through onPurchaseComplete like other outcomes, so a game
            // waiting for that event gets its answer.
            OnPurchaseFailed(productId, "Item Info Not Exist In Cache", KTIAPErrorCodes.PURCHASED_FAILED);
        }

        public static Dictionary<string, int>? GetSubscriptionGroup(string productId)
        {
            if (subscritionGroups == null) return null;
            // The first match wins: if a product sits in several groups, the order of the list
            // decides which group is checked for an owned subscription.
            foreach (Dictionary<string, int> g in subscritionGroups)
                if (g.ContainsKey(productId))
                {
                    BillingLog.Log("ProductId:{0} is part of subscription group", productId);
                    return g;
                }
            return null;
        }

        public static bool IsExistInSubscriptionGroup(string productId) => GetSubscriptionGroup(productId) != null;

        public static string? GetPurchasedSubscriptionWithinGroup(IEnumerable<string> productIds)
        {
            foreach (string id in productIds)
            {
                BillingLog.Log("Checking For ProductId: {0}", id);
                // A record alone does not prove ownership, because failed purchases use the same
                // type with isPurchased false; so both are required. The plugin is asked id by id,
                // up to the first owned one.
                if (IsProductAlreadyPurchased(id, KTPurchaseType.SUBSCRIPTION) is { isPurchased: true }) return id;
            }
            return null;
        }

        public static void UpgradeOrDowngradeSubscription(string productId, string? developerPayload, KTProrationType prorationType)
        {
            BillingLog.Log("Called for Item:{0}, prorationType:{1}", productId, prorationType);
            if (Application.IsEditor)
            {
                var sku = new SKUDetails(productId) { purchaseType = KTPurchaseType.SUBSCRIPTION };
                CallPurchaseCompleteCallback(new PurchaseDetails(productId, KTPurchaseType.SUBSCRIPTION) { skuDetails = sku, isPurchased = true });
                return;
            }
            if (_instance == null || !purchasableItemDict.ContainsKey(productId))
            {
                OnPurchaseFailed(productId, "Item Info Not Exist In Cache", KTIAPErrorCodes.PURCHASED_FAILED);
                return;
            }
            Dictionary<string, int> group = GetSubscriptionGroup(productId) ?? new Dictionary<string, int>();
            // The requested product is left out, so a hit is a different subscription to move
            // from. In a group of a and b, asking for b while a is owned passes b as the new id
            // and a as the old one; asking for a while only a is owned finds nothing and becomes
            // an ordinary purchase request.
            string? owned = GetPurchasedSubscriptionWithinGroup(group.Keys.Where(k => k != productId).ToList());
            if (owned == null)
            {
                BillingLog.Log("No subscription group found or not found any purchased subscription from group of productId:{0}, purcahsing subscription", productId);
                _instance.PurchaseProduct(productId, KTPurchaseType.SUBSCRIPTION, developerPayload);
                return;
            }
            // The member name itself is sent on, so DEFAULT is turned into a concrete mode first;
            // other values pass unchanged.
            if (prorationType == KTProrationType.DEFAULT) prorationType = KTProrationType.IMMEDIATE_WITH_TIME_PRORATION;
            BillingLog.Log("Subscription group found for RequestedProductId:{0}, PurchasedProductId:{1}, proration:{2}", productId, owned, prorationType);
            _instance.UpgradeOrDowngradeSubscription(productId, owned, developerPayload, prorationType.ToString());
        }

        // ---------- finishing ----------

        /// <summary>
        /// A purchase the store reports as paid. Kept products are cached, then reported. Consumables are
        /// reported first and consumed only once the game says their goods are stored: consuming first
        /// would lose a paid purchase if the game went down before granting it.
        /// </summary>
        public static void OnPurchaseSuccess(PurchaseDetails? purchaseDetails)
        {
            BillingLog.Log("ItemDetails:{0}", purchaseDetails?.productId ?? "Null");
            if (purchaseDetails == null) return;
            purchaseDetails.isPurchased = true;
            // CONSUMABLE and NONE both fall past this branch to the consume step, so a record must
            // have its purchaseType set before it gets here.
            if (purchaseDetails.purchaseType is KTPurchaseType.NON_CONSUMABLE or KTPurchaseType.SUBSCRIPTION)
            {
                if (purchaseDetails.productId != null) purchasedItemDict[purchaseDetails.productId] = purchaseDetails;
                WritePurchaseDetailsToDisk(new Dictionary<string, PurchaseDetails> { [purchaseDetails.productId ?? ""] = purchaseDetails });
                CallPurchaseCompleteCallback(purchaseDetails);
                return;
            }
            // A handler's exception is caught inside this call, so the consume step is reached
            // even then. IsGrantStored is what holds back a purchase whose goods were not stored.
            CallPurchaseCompleteCallback(purchaseDetails);
            ConsumeAfterGrant(purchaseDetails);
        }

        internal static void ConsumeAfterGrant(PurchaseDetails purchase)
        {
            // With no IsGrantStored set, the check is skipped and the purchase is consumed. A
            // false answer changes nothing, so the purchase can come back later through
            // IAPController.ConsumeGranted, which asks again.
            if (IAPController.IsGrantStored is { } stored && !stored(purchase))
            {
                BillingLog.Log("Not consumed, the game has not stored the goods of:{0}", purchase.productId);
                return;
            }
            ConsumeProductId(purchase.productId ?? "", purchase.purchaseToken, (consumed, ok) =>
            {
                // A success counts only if it names the same product. OnGrantConsumed receives the
                // original purchase, not the plugin's record, so the game sees the object it was
                // asked about.
                if (ok && consumed.productId == purchase.productId) IAPController.OnGrantConsumed?.Invoke(purchase);
                // the goods are granted already; the store keeps the purchase and the next launch consumes it
                else BillingLog.Log("Failed in Consume Product:{0}", purchase.productId);
            });
        }

        public static void ConsumeProductId(string productId, string? purchaseToken, Action<PurchaseDetails, bool> callback) =>
            _instance?.ConsumeProduct(productId, purchaseToken, callback);

        /// <summary>
        /// Merges by key into the saved file, so it holds one purchase per product id and a newer
        /// one replaces the older.
        /// </summary>
        public static void WritePurchaseDetailsToDisk(Dictionary<string, PurchaseDetails> d)
        {
            Dictionary<string, PurchaseDetails> saved = ReadCache<PurchaseDetails>(PurchasedFile);
            BillingLog.Log("Saved PurchaseSetails:{0}, New PurchaseSetails:{1}", saved.Count, d.Count);
            foreach (var kv in d) saved[kv.Key] = kv.Value;
            WriteCache(PurchasedFile, saved);
        }

        public static void CallPurchaseCompleteCallback(PurchaseDetails purchaseDetails)
        {
            if (!IAPController.HasPurchaseSubscribers)
            {
                BillingLog.Log("PurchaseSuccessCallback is null");
                return;
            }
            try
            {
                // Details attached by the caller are replaced by the cached ones, or by null for a
                // product not in the cache, so handlers must allow for null.
                purchaseDetails.skuDetails = GetSKUDetails(purchaseDetails.productId);
                // Failures come through here too, so only a paid purchase with known details adds
                // to the lifetime spend. The price must be a bare invariant number: 4.99 is
                // counted, while 1,000 or a text with a currency sign is not, as
                // NumberStyles.Float allows neither.
                if (purchaseDetails.skuDetails != null && purchaseDetails.isPurchased)
                {
                    // a price that is not a number is not counted; the purchase still reaches the game
                    if (double.TryParse(purchaseDetails.skuDetails.price, NumberStyles.Float, CultureInfo.InvariantCulture, out double price))
                        IAPController.SetIAPAmountSpent(price, purchaseDetails.skuDetails.priceCurrencyCode);
                    else BillingLog.Log("Excetion in saving Amount Spend, price:{0}", purchaseDetails.skuDetails.price);
                }
                IAPController.RaisePurchaseComplete(purchaseDetails);
            }
            catch (Exception e)
            {
                // Exceptions from the game's handlers also end here and do not reach the caller.
                BillingLog.Log("Excetion in saving Amount Spend");
                KTPluginsLogs.LogException(e);
            }
        }

        public static void OnPurchaseFailed(string? productId, string? errorMsg, KTIAPErrorCodes errCode)
        {
            BillingLog.Log("Product Id:{0}, Error Msg:{1}", productId, string.IsNullOrEmpty(errorMsg) ? "Null" : errorMsg);
            // Success and failure share one event, so handlers must check isPurchased before
            // granting anything. purchaseType stays NONE on this record.
            CallPurchaseCompleteCallback(new PurchaseDetails { productId = productId, isPurchased = false, errorMsg = errorMsg, errCode = errCode });
        }

        // ---------- restore ----------

        public static void QueryAlreadyPurchasedItems() => _instance?.RequestAlreadyPurchasedItems();

        public static void OnTransactionsRestored(Dictionary<string, PurchaseDetails>? purchasedItems)
        {
            if (!IAPController.HasRestoreSubscribers || purchasedItems == null) return;
            foreach (PurchaseDetails p in purchasedItems.Values)
            {
                // The records are completed in place before the event. A known product takes its
                // purchaseType from the cached details; an unknown one keeps the type it came with
                // and has null skuDetails.
                p.skuDetails = GetItem(p.productId);
                if (p.skuDetails != null) p.purchaseType = p.skuDetails.purchaseType;
                else BillingLog.Log("ProductId:{0}", p.productId ?? "None");
            }
            IAPController.RaiseRestoreComplete(purchasedItems);
        }

        public static PurchaseDetails? IsProductAlreadyPurchased(string productId, KTPurchaseType purchaseType)
        {
            PurchaseDetails? p = _instance?.IsItemAlreadyPurchased(productId, purchaseType);
            // The requested type is written onto the plugin's record and overrides the one it
            // carried.
            if (p != null) p.purchaseType = purchaseType;
            return p;
        }

        public static void IsProductAlreadyPurchasedWithRestore(string productId, KTPurchaseType purchaseType, Action<PurchaseDetails?>? callback)
        {
            if (_instance == null) { BillingLog.Log("Instance is null"); return; }
            // The plugin's success flag is ignored: ownership is asked once the restore has ended,
            // whether it worked or not. The callback gets null if the plugin has no record of the
            // product.
            _instance.RestoreAlreadyPurchasedItems(purchaseType, _ =>
            {
                BillingLog.Log("Restore Callback called");
                if (callback != null) callback(IsProductAlreadyPurchased(productId, purchaseType));
                else BillingLog.Log("Callback is null");
            });
        }

        static IAPManager() => ProcessState.Register(ResetProcessState);

        /// <summary>
        /// The two caches become empty dictionaries, not null, because lookups use them without a
        /// null check; readers of the other references test for null. The files on disk stay, so
        /// the next Initialize can load them again.
        /// </summary>
        private static void ResetProcessState()
        {
            _instance = null;
            queriedItemsByGame = null;
            purchasableItemDict = new Dictionary<string, SKUDetails>(StringComparer.Ordinal);
            purchasedItemDict = new Dictionary<string, PurchaseDetails>(StringComparer.Ordinal);
            subscritionGroups = null;
            isInitializad = false;
        }
    }
}
