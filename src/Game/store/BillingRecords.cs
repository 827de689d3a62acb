/*
 * Defines the records and codes that the billing logic exchanges with the store plugin and the
 * game, and the billing log. Product descriptions and purchases are plain mutable objects filled
 * in stages: the billing logic attaches the product's details to a purchase before reporting it,
 * and both kinds are kept in the disk caches as JSON. Log lines pass from the public log methods
 * through one writer, which finds the caller on the stack, and then a formatter, and end at a
 * replaceable output.
 */
using System.ComponentModel;
using System.Globalization;
using Brakkon.KTPlugins.Utilities;
using BillingLog = Brakkon.KTPlugins.Billing.Debug.Debug;

namespace Brakkon.KTPlugins.Billing
{
    /// <summary>How a product is sold; the description is the store's type text sent to the Android side.</summary>
    public enum KTPurchaseType
    {
        [Description("NONE")] NONE = 0,
        /// <summary>
        /// Shares the text INAPP with NON_CONSUMABLE, so that text alone cannot be turned back into
        /// a member; the difference has to come from the product list.
        /// </summary>
        [Description("INAPP")] CONSUMABLE = 1,
        [Description("INAPP")] NON_CONSUMABLE = 2,
        [Description("SUBS")] SUBSCRIPTION = 3,
    }

    /// <summary>Outcome codes of the purchase flow; the store's response code is matched to the names in upper case.</summary>
    public enum KTIAPErrorCodes
    {
        /// <summary>
        /// The zero value, so a record whose errCode was never set reads as no error.
        /// </summary>
        NONE = 0,
        UNUSED_1 = 1,
        UNUSED_2 = 2,
        PURCHASED_FAILED = 3,
        INITIALIZATION_SUCCESS_WITH_ERROR = 4,
        CRITICAL_INITIALIZATION_ERROR = 5,
        PAYMENT_DISABLED_FROM_SETTINGS = 6,
        CONSUME_LIMIT_ACCEED = 7,
        ITEM_NOT_PURCHASED = 8,
        ITEM_ALREADY_OWNED = 9,
        [Description("Network Not Connected")] NETWORK_NOT_CONNECTED = 10,
        [Description("Internet Not Connected")] INTERNET_NOT_CONNECTED = 11,
        [Description("Purchase Details are not valid")] PURCHASE_DETAILS_ARE_NOT_VALID = 12,
    }

    /// <summary>How a subscription changes within its group; the member name goes to the Android side.</summary>
    public enum KTProrationType
    {
        /// <summary>
        /// ToString supplies the text handed to the plugin, so renaming a member of this enum
        /// changes what is sent.
        /// </summary>
        [Description("NONE")] DEFAULT = 0,
        DEFERRED = 1,
        IMMEDIATE_WITHOUT_PRORATION = 2,
        IMMEDIATE_AND_CHARGE_PRORATED_PRICE = 3,
        IMMEDIATE_WITH_TIME_PRORATION = 4,
    }

    /// <summary>The store's description of one product.</summary>
    [Serializable]
    public class SKUDetails
    {
        public string? currencySymbol;
        public string? productId;
        public string? title;
        public string? description;
        public string? type;
        /// <summary>
        /// Has to be a bare number such as 4.99 to be counted, because the spend total parses it
        /// with invariant rules. Text with a currency sign belongs in priceWithLocalCurrencySymbol.
        /// </summary>
        public string? price;
        public string? priceCurrencyCode;
        public string? subscriptionPeriod;
        public string? freeTrialPeriod;
        public string? introductoryPrice;
        public string? introductoryPricePeriod;
        public string? introductoryPriceCycles;
        public string? introductoryPriceAmountMicros;
        public string? priceWithLocalCurrencySymbol;
        public long priceAmountMicros;
        public bool isNewPurchase;
        public KTPurchaseType purchaseType;

        /// <summary>
        /// Lets the JSON reader create an empty record and then fill it when a cache is loaded.
        /// </summary>
        public SKUDetails() { }

        /// <summary>The made-up product of the editor.</summary>
        public SKUDetails(string productId)
        {
            this.productId = productId;
            price = "123";
        }

        /// <summary>The currency symbol: stored, else the first character of the shown price, else looked up by the currency code.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public string CurrencySymbol
        {
            get
            {
                // The result is stored in the field, so later reads return here and the record's
                // JSON then carries it. An empty result does not count as an answer, and the next
                // read tries again. For a shown price of $4.99 the symbol is $, and the slower
                // search by currency code is not reached.
                if (!string.IsNullOrEmpty(currencySymbol)) return currencySymbol;
                try
                {
                    if (!string.IsNullOrEmpty(priceWithLocalCurrencySymbol)) currencySymbol = priceWithLocalCurrencySymbol.Substring(0, 1);
                }
                catch (Exception e) { BillingLog.Log("Exception:{0}", e.Message); }
                if (string.IsNullOrEmpty(currencySymbol)) currencySymbol = GetCurrencySymbolFromCurrencyCode(priceCurrencyCode);
                return currencySymbol ?? "";
            }
        }

        /// <summary>The symbol of the first region (in the platform's culture order) that uses the code; empty when none does.</summary>
        public static string GetCurrencySymbolFromCurrencyCode(string? currencyCode)
        {
            if (string.IsNullOrEmpty(currencyCode)) return "";
            // The code is compared by exact case, so EUR can match but eur cannot. The try is
            // inside the loop, so a culture whose region cannot be built is logged and skipped
            // while the search goes on.
            foreach (CultureInfo culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
            {
                try
                {
                    var region = new RegionInfo(culture.Name);
                    if (region.ISOCurrencySymbol == currencyCode) return region.CurrencySymbol;
                }
                catch (Exception e) { KTPluginsLogs.LogException(e, "SKUDetails"); }
            }
            return "";
        }

        public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
    }

    /// <summary>One purchase and its outcome.</summary>
    [Serializable]
    public class PurchaseDetails
    {
        public string? orderId;
        public string? packageName;
        public string? productId;
        public string? purchaseToken;
        public string? signature;
        public string? originalJson;
        public string? developerPayload;
        public long purchaseTime;
        public bool isAutoRenewing;
        /// <summary>
        /// Tells the outcome, as one record type serves both: OnPurchaseSuccess sets it to true,
        /// while OnPurchaseFailed leaves it false and fills errorMsg and errCode.
        /// </summary>
        public bool isPurchased;
        public bool isNewPurchase;
        public string? errorMsg;
        public KTIAPErrorCodes errCode;
        public KTPurchaseType purchaseType;
        /// <summary>
        /// Attached from the product cache just before a purchase or restore is reported; null when
        /// the product is not cached.
        /// </summary>
        public SKUDetails? skuDetails;

        public PurchaseDetails() { }

        /// <summary>
        /// Leaves isPurchased false, so code that describes a paid purchase has to set it, as the
        /// editor path does.
        /// </summary>
        public PurchaseDetails(string? productId, KTPurchaseType purchaseType)
        {
            this.productId = productId;
            this.purchaseType = purchaseType;
        }

        public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
        public string ToJsonString() => ToString();
    }

    /// <summary>A plain game-side product record; nothing in the game reads it.</summary>
    public class IAPData
    {
        public string? id, name, title, description, iosProductId, googleProductId, amazonProductId, price;
        public int coins;

        /// <summary>
        /// Upper-cases with invariant rules, so gold pack reads back as GOLD PACK whatever the
        /// device language; null stays null. The other setters store their value unchanged.
        /// </summary>
        public void setProductName(string? value) => name = value?.ToUpperInvariant();
        public void setProductTitle(string? value) => title = value;
        public void setProductID(string? value) => id = value;
        public void setProductDescription(string? value) => description = value;
        public void setAppleProductID(string? value) => iosProductId = value;
        public void setGoogleProductID(string? value) => googleProductId = value;
        public void setAmazonProductID(string? value) => amazonProductId = value;
        public void setPrice(string? value) => price = value;
        public void setCoins(int value) => coins = value;
        public string? getAppleProductID() => iosProductId;
        public string? getGoogleProductID() => googleProductId;
        public string? getAmazonProductID() => amazonProductId;
        public string? getPrice() => price;
        public string? getDescription() => description;
        public string? getProductName() => name;
        public int getCoins() => coins;
    }
}

namespace Brakkon.KTPlugins.Billing.Debug
{
    /// <summary>
    /// The billing layer's log: each line names the class and method that wrote it and goes straight to
    /// the native logger. Never throws.
    /// </summary>
    public static class Debug
    {
        public static readonly string prefix = "KT_IAP";

        /// <summary>Where lines go (the native library's log); tests read the lines here too.</summary>
        internal static Action<string> Output = line => KTPluginsCPPManager_Print(line);

        private static void KTPluginsCPPManager_Print(string line) => Brakkon.Platform.KtPluginsNativeLibrary._PrintNativeLog(line);

        /// <summary>
        /// Inlining must stay off for the log methods and Write: the writer counts stack frames,
        /// and a merged frame would make it name the wrong caller.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Log(string format, params object?[]? args)
        {
            // Tested before Write, so a disabled log skips the stack walk and the formatting. The
            // caller has evaluated the arguments by then.
            if (!KTPluginsLogs.isKTPluginsDebugOn) return;
            Write(format, args);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void LogFormat(string format, params object?[]? args)
        {
            if (!KTPluginsLogs.isKTPluginsDebugOn) return;
            Write(format, args);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void LogException(Exception e)
        {
            if (!KTPluginsLogs.isKTPluginsDebugOn) return;
            // Calls Write directly and not through Log, because one more frame in between would
            // make the line name LogException as its caller.
            Write("Exception:{0}", new object?[] { e.Message });
        }

        /// <summary>
        /// Does not test the debug switch, so its lines are written even when that is off.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void LogImportant(string format, params object?[]? args) { Write(format, args); }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void Write(string format, object?[]? args)
        {
            // Frame 0 is Write, frame 1 the log method and frame 2 the code that called it. If the
            // frame has no method or the lookup throws, both names stay empty and Line prints
            // NotFound for them.
            string cls = "", method = "";
            try
            {
                // two frames up: the caller of Log/LogFormat/LogException/LogImportant
                var frame = new System.Diagnostics.StackFrame(2, false);
                System.Reflection.MethodBase? m = frame.GetMethod();
                if (m != null)
                {
                    method = m.Name;
                    cls = m.DeclaringType?.Name ?? "";
                }
            }
            catch { cls = method = ""; }
            Output(Line(cls, method, format, args));
        }

        /// <summary>One line as the log writes it.</summary>
        internal static string Line(string cls, string method, string format, object?[]? args)
        {
            // The head is formatted first and its braces are doubled before it is joined to the
            // format, so a brace in a class or method name is printed and not read as a
            // placeholder. Class IAPManager, method GetItem, format Count:{0} and argument 3 give
            // KT_IAP->IAPManager->GetItem->>Count:3.
            string head = string.Format(CultureInfo.InvariantCulture, "{0}->{1}->{2}->>", prefix,
                string.IsNullOrEmpty(cls) ? "NotFound" : cls, string.IsNullOrEmpty(method) ? "NotFound" : method);
            // A format that does not fit its arguments, such as {1} with a single argument, yields
            // a line with the exception's message, so a bad log call does not break the purchase
            // flow around it.
            try { return string.Format(CultureInfo.InvariantCulture, head.Replace("{", "{{").Replace("}", "}}") + (format ?? ""), args ?? Array.Empty<object?>()); }
            catch (Exception e) { return string.Format(CultureInfo.InvariantCulture, "{0}->Exception->{1}", prefix, e.Message); }
        }
    }
}
