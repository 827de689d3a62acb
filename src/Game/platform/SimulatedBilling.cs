using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brakkon.Platform;

/// <summary>What the simulated store does with the next purchase.</summary>
public enum BillingOutcome
{
    /// <summary>Paid; the answer comes back on the next frame.</summary>
    Success,
    /// <summary>The player closes the sheet.</summary>
    Cancel,
    /// <summary>The store reports an error; nothing is charged.</summary>
    Failure,
    /// <summary>The store answers that the product is owned already.</summary>
    AlreadyOwned,
    /// <summary>Paid, but the game goes down before the answer arrives (the purchase stays owned at the store).</summary>
    PaidNoAnswer,
}

/// <summary>How the simulated store asks the player: at once (headless), or with its sheet in the window.</summary>
public enum BillingPlayback { Instant, OnScreen }

/// <summary>A purchase the sheet shows, waiting for Buy or Cancel.</summary>
public sealed record PendingPurchase(SimulatedBilling.Product Product, string Type, string? Replacing);

/// <summary>What the simulated store does with a consume.</summary>
public enum ConsumeOutcome { Consumed, Fails, NoAnswer }

/// <summary>
/// The platform store's billing service behind the maker's Android billing class, on this desktop:
/// a product catalogue with local prices, purchases that answer as the Android side would (messages to
/// "KTBillingClient"), and the owned items in a file of its own in the data folder. Consumables stay
/// owned until consumed, as on the real store, so a purchase the game never finished is still there
/// at the next launch.
/// </summary>
public static class SimulatedBilling
{
    public const string BillingClass = "com.corvantagames.plugins.iap.IAPManagerForDrovix";
    public const string ClientObject = "KTBillingClient";
    private const string PKG = "com.plumo.tinybrakkondash.";

    public sealed record Product(string Id, string Title, decimal Price, string CurrencyCode = "INR", string Symbol = "\u20B9");

    /// <summary>The catalogue the store knows (local prices in rupees).</summary>
    public static readonly Dictionary<string, Product> Catalogue = DefaultCatalogue();

    public static BillingOutcome Outcome { get; set; } = BillingOutcome.Success;
    /// <summary>Picks the outcome per product when set (tests); else <see cref="Outcome"/>.</summary>
    public static Func<string, BillingOutcome?>? OutcomeSource { get; set; }
    public static ConsumeOutcome Consume { get; set; } = ConsumeOutcome.Consumed;
    /// <summary>The response code of the product query ("SUCCESS" sets the client up).</summary>
    public static string QueryResponseCode { get; set; } = "SUCCESS";

    public static BillingPlayback Playback { get; set; } = BillingPlayback.Instant;
    /// <summary>The purchase the sheet shows, in the window, until the player answers it.</summary>
    public static PendingPurchase? Pending { get; private set; }

    /// <summary>The sheet's answer: Buy goes on as <see cref="Outcome"/> says (a set Cancel counts as paid), Cancel closes it.</summary>
    public static void AnswerSheet(bool buy)
    {
        PendingPurchase? p = Pending;
        if (p == null) return;
        Pending = null;
        if (!buy) { Answer("USER_CANCELED", "The purchase was cancelled", Record(p.Product.Id, p.Type, false)); return; }
        Complete(p.Product.Id, p.Type, p.Replacing, Outcome == BillingOutcome.Cancel ? BillingOutcome.Success : Outcome);
    }

    /// <summary>Every purchase asked for, in order (tests, the script).</summary>
    public static List<string> PurchaseRequests { get; } = new();
    public static int Charges { get; private set; }

    private static readonly object Gate = new();
    private static int _order;

    public static string OwnedFile => Path.Combine(Application.PersistentDataPath, "simulated_billing", "owned.json");

    private static Dictionary<string, Product> DefaultCatalogue()
    {
        var c = new Dictionary<string, Product>(StringComparer.Ordinal);
        void Add(string id, string title, decimal price) => c[PKG + id] = new Product(PKG + id, title, price);
        Add("coinpack5", "Bunch of Tokens", 80m);
        Add("coinpack2", "Heap of Tokens", 400m);
        Add("coinpack3", "Chest of Tokens", 800m);
        Add("coinpack4", "Starter Pack", 160m);
        Add("coinpack44", "Runner Pack", 240m);
        Add("boosterpack", "Booster Pack", 120m);
        Add("noads", "No Ads", 250m);
        Add("allcontent", "Unlock Everything", 1200m);
        Add("festival.holi", "Holi Pack", 200m);
        Add("subscription1w", "Weekly Pass", 99m);
        Add("subscription1mo", "Monthly Pass", 299m);
        for (int i = 1; i <= 8; i++) Add("char" + i, "Character " + i, 150m);
        return c;
    }

    public static void Install()
    {
        AndroidRuntime.Register(BillingClass, "querySkuDetails", c => { c.RequireActivity(); QuerySkus(c.Text(1)); });
        AndroidRuntime.Register(BillingClass, "purchaseItem", c => { c.RequireActivity(); Purchase(c.Text(1) ?? "", c.Text(2) ?? "INAPP", null); });
        AndroidRuntime.Register(BillingClass, "upgradeOrDowngradeSubscription", c => { c.RequireActivity(); Purchase(c.Text(1) ?? "", "SUBS", c.Text(2)); });
        AndroidRuntime.Register(BillingClass, "consumeProduct", c => { c.RequireActivity(); ConsumeOwned(c.Text(1) ?? "", c.Text(2)); });
        AndroidRuntime.Register(BillingClass, "restoreAlreadyPurchasedItems", c =>
        {
            c.RequireActivity();
            Post("OnRestoreCompleteNativeListener", "{\"isError\":false,\"errorMsg\":\"\"}");
        });
        // The typed call (upper-case type) answers at once; the message form (lower case) answers by message.
        AndroidRuntime.Register(BillingClass, "getAlreadyPurchasedItems", c =>
        {
            c.RequireActivity();
            string type = c.Text(1) ?? "";
            string json = OwnedJson(type.ToUpperInvariant());
            if (type != type.ToUpperInvariant()) Post("OnQueryAlreadyPurchasedItemNativeListener", json);
            return json;
        });
        AndroidRuntime.Register(BillingClass, "isItemAlreadyPurchased", c =>
        {
            c.RequireActivity();
            JsonObject? r = Owned().FirstOrDefault(o => (string?)o["productId"] == c.Text(1));
            return r?.ToJsonString() ?? "";
        });
    }

    private static void Post(string method, string json) => NativeMessages.Post(ClientObject, method, json);

    private static void QuerySkus(string? query)
    {
        var list = new JsonArray();
        try
        {
            if (JsonNode.Parse(query ?? "") is JsonObject asked)
                foreach (var kv in asked)
                    if (Catalogue.TryGetValue(kv.Key, out Product? p)) list.Add(Sku(p, (string?)kv.Value ?? "INAPP"));
        }
        catch (JsonException) { }
        Post("OnQuerySKUDetailsNativeCompleteListener", new JsonObject
        {
            ["responseCode"] = QueryResponseCode, ["responseMessage"] = "", ["skuDetails"] = list,
        }.ToJsonString());
    }

    private static JsonObject Sku(Product p, string type)
    {
        string plain = p.Price.ToString("0.00", CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["productId"] = p.Id, ["title"] = p.Title, ["description"] = p.Title, ["type"] = type.ToLowerInvariant() == "subs" ? "subs" : "inapp",
            ["price"] = plain, ["priceCurrencyCode"] = p.CurrencyCode, ["priceWithLocalCurrencySymbol"] = p.Symbol + plain,
            ["priceAmountMicros"] = (long)(p.Price * 1_000_000m),
        };
    }

    private static void Purchase(string productId, string type, string? replacing)
    {
        lock (Gate) PurchaseRequests.Add(productId);
        if (Playback == BillingPlayback.OnScreen && Catalogue.TryGetValue(productId, out Product? shown) && Pending == null)
        {
            Pending = new PendingPurchase(shown, type, replacing);
            return;
        }
        Complete(productId, type, replacing, OutcomeSource?.Invoke(productId) ?? Outcome);
    }

    private static void Complete(string productId, string type, string? replacing, BillingOutcome outcome)
    {
        if (!Catalogue.ContainsKey(productId)) outcome = BillingOutcome.Failure;
        else if (outcome is BillingOutcome.Success or BillingOutcome.PaidNoAnswer && Owned().Any(o => (string?)o["productId"] == productId))
            outcome = BillingOutcome.AlreadyOwned;
        switch (outcome)
        {
            case BillingOutcome.Cancel: Answer("USER_CANCELED", "The purchase was cancelled", Record(productId, type, false)); return;
            case BillingOutcome.Failure: Answer("ERROR", "The store could not complete the purchase", Record(productId, type, false)); return;
            case BillingOutcome.AlreadyOwned: Answer("ITEM_ALREADY_OWNED", "Item already owned", Record(productId, type, false)); return;
        }
        JsonObject paid = Record(productId, type, true);
        lock (Gate)
        {
            Charges++;
            List<JsonObject> owned = Owned();
            if (replacing != null) owned.RemoveAll(o => (string?)o["productId"] == replacing);
            owned.Add(paid);
            SaveOwned(owned);
        }
        if (outcome == BillingOutcome.PaidNoAnswer) return;
        Answer("OK", "", paid);
    }

    private static void Answer(string code, string message, JsonObject record) =>
        Post("OnPurchaseCompleteNativeListener", new JsonObject
        {
            ["responseCode"] = code, ["responseMessage"] = message, ["purchaseList"] = new JsonArray(record),
        }.ToJsonString());

    private static JsonObject Record(string productId, string type, bool purchased)
    {
        int n;
        lock (Gate) n = ++_order;
        var r = new JsonObject
        {
            ["productId"] = productId, ["packageName"] = Application.Identifier, ["isPurchased"] = purchased,
            ["purchaseTime"] = (long)(Clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, ["isAutoRenewing"] = type == "SUBS",
            ["isNewPurchase"] = purchased, ["storeType"] = type,
        };
        if (purchased)
        {
            r["orderId"] = "SIM." + Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "." + n.ToString(CultureInfo.InvariantCulture);
            r["purchaseToken"] = Guid.NewGuid().ToString("N");
        }
        return r;
    }

    private static void ConsumeOwned(string productId, string? token)
    {
        if (Consume == ConsumeOutcome.NoAnswer) return;
        bool consumed = false;
        JsonObject? record = null;
        lock (Gate)
        {
            List<JsonObject> owned = Owned();
            record = owned.FirstOrDefault(o => (string?)o["productId"] == productId && (string?)o["purchaseToken"] == token);
            if (record != null && Consume == ConsumeOutcome.Consumed)
            {
                owned.Remove(record);
                SaveOwned(owned);
                consumed = true;
            }
        }
        Post("OnConsumeCompleteNativeListener", new JsonObject
        {
            ["responseCode"] = consumed ? "OK" : "ERROR", ["responseMessage"] = "",
            ["isConsumed"] = consumed ? "true" : "false",
            ["purchaseDetails"] = record?.DeepClone() ?? new JsonObject { ["productId"] = productId },
        }.ToJsonString());
    }

    private static string OwnedJson(string type)
    {
        var arr = new JsonArray();
        foreach (JsonObject o in Owned())
            if (((string?)o["storeType"] ?? "INAPP") == (type == "SUBS" ? "SUBS" : "INAPP")) arr.Add(o.DeepClone());
        return arr.ToJsonString();
    }

    /// <summary>The store's owned items, as records (a missing or damaged file owns nothing).</summary>
    public static List<JsonObject> Owned()
    {
        lock (Gate)
        {
            try
            {
                if (!File.Exists(OwnedFile)) return new List<JsonObject>();
                return JsonNode.Parse(File.ReadAllText(OwnedFile)) is JsonArray a ? a.OfType<JsonObject>().Select(o => (JsonObject)o.DeepClone()).ToList() : new List<JsonObject>();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Debug.LogWarning("Simulated billing: owned items unreadable (" + e.Message + "); the store owns nothing");
                return new List<JsonObject>();
            }
        }
    }

    private static void SaveOwned(List<JsonObject> owned)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OwnedFile)!);
        AtomicFile.WriteAllText(OwnedFile, new JsonArray(owned.Select(o => (JsonNode)o.DeepClone()).ToArray()).ToJsonString());
    }

    static SimulatedBilling() => ProcessState.Register(ResetProcessState);

    // What the store owns for the player is in its file in the data folder, which outlives the app's
    // process as the store outlives an app: a fresh data folder owns nothing.
    private static void ResetProcessState()
    {
        lock (Gate)
        {
            PurchaseRequests.Clear();
            Charges = 0;
        }
        Outcome = BillingOutcome.Success;
        OutcomeSource = null;
        Pending = null;
        Playback = BillingPlayback.Instant;
        Consume = ConsumeOutcome.Consumed;
        QueryResponseCode = "SUCCESS";
    }
}
