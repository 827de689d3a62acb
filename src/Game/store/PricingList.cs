using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Pricing;

/// <summary>
/// One variant (one cohort) of one item of the price list. The prices and extras arrive as JSON
/// objects held as text; they are parsed on first use and kept.
/// </summary>
public sealed class PricingItem
{
    public string categoryName = "";
    public string itemName = "";
    public string discountAmount = "";
    public bool isNewItem, isHotSale, isOnSale, isDiscounted;
    public int quantity, itemOrder;
    public string currencies = "";
    public string extras = "";
    private Dictionary<string, double>? currenciesDict;
    private Dictionary<string, string>? extrasDict;

    public string Name => itemName;
    public string Discount => discountAmount;
    public bool IsNewItem => isNewItem;
    public bool IsHotSale => isHotSale;
    public bool IsOnSale => isOnSale;
    public bool IsOnDiscount => isDiscounted;
    public int Quantity => quantity;
    public int Order => itemOrder;

    public double GetPrice(CurrencyPricingTool currency) => GetPrice(currency.ToString());

    /// <summary>The price in a currency: the name as given, then lower case, then upper case; 0 when absent.</summary>
    public double GetPrice(string currencyName)
    {
        currenciesDict ??= ParsePrices(currencies, out _);
        return Find(currenciesDict, currencyName, 0.0);
    }

    /// <summary>The price truncated toward zero (12.9 is 12, -2.7 is -2).</summary>
    public int GetPrice_Int(CurrencyPricingTool currency)
    {
        double p = GetPrice(currency);
        return p >= int.MaxValue ? int.MaxValue : p <= int.MinValue ? int.MinValue : (int)Math.Truncate(p);
    }

    public string GetExtra(string extraName)
    {
        extrasDict ??= ParseExtras(extras);
        return Find(extrasDict, extraName, "");
    }

    public string Extra_1 => GetExtra("Extra_1");
    public string Extra_2 => GetExtra("Extra_2");

    private static T Find<T>(Dictionary<string, T>? d, string key, T none)
    {
        if (d == null || string.IsNullOrEmpty(key)) return none;
        if (d.TryGetValue(key, out T? v)) return v;
        if (d.TryGetValue(key.ToLowerInvariant(), out v)) return v;
        if (d.TryGetValue(key.ToUpperInvariant(), out v)) return v;
        return none;
    }

    /// <summary>The prices of a currencies text; <paramref name="fault"/> names what is wrong with a text that is not an object of numbers.</summary>
    internal static Dictionary<string, double>? ParsePrices(string? text, out string? fault)
    {
        fault = null;
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (StrictJson.ParseNode(text) is not JsonObject obj) { fault = "the prices are not an object"; return null; }
            var d = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, JsonNode?> kv in obj)
            {
                if (kv.Value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !double.IsFinite(v.GetValue<double>()))
                {
                    fault = "the price '" + kv.Key + "' is not a number";
                    return null;
                }
                d.TryAdd(kv.Key, v.GetValue<double>());
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            fault = "the prices do not parse";
            KTPluginsLogs.Log("PricingItem->>GetExtra->>GetPrice: " + e.Message);
            return null;
        }
    }

    private static Dictionary<string, string>? ParseExtras(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (StrictJson.ParseNode(text) is not JsonObject obj) return null;
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, JsonNode?> kv in obj)
                d.TryAdd(kv.Key, kv.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : kv.Value?.ToJsonString() ?? "");
            return d;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            KTPluginsLogs.Log("PricingItem->>GetExtra->>Exception: " + e.Message);
            return null;
        }
    }

    /// <summary>The common record of an older-list item: its flags and amounts, its ten extras and its prices by currency.</summary>
    public static PricingItem FromDeprecated(Deprecated.Item it)
    {
        var p = new PricingItem
        {
            itemName = it.ItemName,
            categoryName = it.Category,
            discountAmount = it.Discount,
            isNewItem = it.IsNewItem,
            isHotSale = it.IsHotSelling,
            isOnSale = it.IsOnSale,
            isDiscounted = it.IsOnDiscount,
            quantity = it.Quantity,
            itemOrder = it.Order,
            currenciesDict = it.MapPriceWithCurrency(),
            extrasDict = new Dictionary<string, string>(StringComparer.Ordinal),
        };
        for (int i = 0; i < it.Extras.Length; i++) p.extrasDict["Extra_" + (i + 1).ToString(CultureInfo.InvariantCulture)] = it.Extras[i];
        return p;
    }

    internal static PricingItem? FromJson(JsonObject o, out string? fault)
    {
        fault = null;
        var p = new PricingItem
        {
            categoryName = Text(o, "categoryName"),
            discountAmount = Text(o, "discountAmount"),
            isNewItem = Flag(o, "isNewItem"),
            isHotSale = Flag(o, "isHotSell"),
            isOnSale = Flag(o, "isOnSell"),
            isDiscounted = Flag(o, "isDiscounted"),
            quantity = Whole(o, "quantity"),
            itemOrder = Whole(o, "itemOrder"),
            currencies = Text(o, "currencies"),
            extras = Text(o, "extras"),
        };
        // A price that is not a number refuses the whole list: no card or offer may show a broken price.
        p.currenciesDict = ParsePrices(p.currencies, out fault);
        return fault == null ? p : null;
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject();
        void Put(string name, string v) { if (!string.IsNullOrEmpty(v)) o[name] = v; }
        void PutB(string name, bool v) { if (v) o[name] = true; }
        void PutI(string name, int v) { if (v != 0) o[name] = v; }
        Put("categoryName", categoryName);
        Put("discountAmount", discountAmount);
        PutB("isNewItem", isNewItem);
        PutB("isHotSell", isHotSale);
        PutB("isOnSell", isOnSale);
        PutB("isDiscounted", isDiscounted);
        PutI("quantity", quantity);
        PutI("itemOrder", itemOrder);
        Put("currencies", currencies);
        Put("extras", extras);
        return o;
    }

    private static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    private static bool Flag(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    private static int Whole(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : 0;
}

/// <summary>The two currencies of the price list, by their names in it.</summary>
public enum CurrencyPricingTool { Tokens = 0, Coins = 1 }

/// <summary>
/// A whole price list (the reply, the cache file and the built-in list share it): the player's
/// cohorts and every item with one variant per cohort ("0" is the default). Never changed once published.
/// </summary>
public sealed class PricingItemCollection
{
    public List<int> userCohortIds = new();
    public double serverItemVersion;
    public bool isError;
    public bool shouldMergeWithLocalData;
    public Dictionary<string, Dictionary<string, PricingItem?>?>? items;

    public bool IsValid => !isError && items != null;
    public double PricingListVersion => serverItemVersion;
    public bool ShouldMergeWithLocalData => shouldMergeWithLocalData;
    public bool IsError => isError;
    public Dictionary<string, Dictionary<string, PricingItem?>?>? Items => items;

    /// <summary>The list of a JSON text, or null (empty text, bad JSON, or a price that is not a number: <paramref name="fault"/> says which).</summary>
    public static PricingItemCollection? ParseFromJsonString(string? text) => ParseFromJsonString(text, out _);

    public static PricingItemCollection? ParseFromJsonString(string? text, out string? fault)
    {
        fault = null;
        if (string.IsNullOrWhiteSpace(text)) { fault = "empty text"; return null; }
        JsonObject? root;
        try { root = StrictJson.ParseNode(text) as JsonObject; }
        catch (JsonException e) { fault = "not JSON (" + e.Message + ")"; return null; }
        if (root == null) { fault = "not a JSON object"; return null; }
        var c = new PricingItemCollection
        {
            isError = root["error"] is JsonValue err && err.GetValueKind() == JsonValueKind.True,
            shouldMergeWithLocalData = root["shouldMergeWithLocalData"] is JsonValue m && m.GetValueKind() == JsonValueKind.True,
        };
        if (root["serverItemVersion"] is JsonValue ver && ver.GetValueKind() == JsonValueKind.Number) c.serverItemVersion = ver.GetValue<double>();
        if (root["userCohortIds"] is JsonArray ids)
            foreach (JsonNode? id in ids)
                if (id is JsonValue iv && iv.TryGetValue(out int n)) c.userCohortIds.Add(n);
        // The default cohort is never looked up as a user cohort: drop one 0 here, once, not on every lookup.
        c.userCohortIds.Remove(0);
        if (root["items"] is JsonObject items)
        {
            c.items = new Dictionary<string, Dictionary<string, PricingItem?>?>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, JsonNode?> item in items)
            {
                if (item.Value is not JsonObject variants) { c.items[item.Key] = null; continue; }
                var byCohort = new Dictionary<string, PricingItem?>(StringComparer.Ordinal);
                foreach (KeyValuePair<string, JsonNode?> v in variants)
                {
                    if (v.Value is not JsonObject vo) { byCohort[v.Key] = null; continue; }
                    PricingItem? p = PricingItem.FromJson(vo, out string? why);
                    if (p == null) { fault = "item " + item.Key + " cohort " + v.Key + ": " + why; return null; }
                    byCohort[v.Key] = p;
                }
                c.items[item.Key] = byCohort;
            }
        }
        return c;
    }

    /// <summary>The variant of an item for the player's first cohort that has one, else the default variant; null when absent.</summary>
    public PricingItem? GetItem(string? itemName)
    {
        if (string.IsNullOrEmpty(itemName)) { KTPluginsLogs.Log("PricingItemCollection->>GetItem->>itemName is null or empty"); return null; }
        if (items == null) { KTPluginsLogs.Log("PricingItemCollection->>GetItem->>items is null"); return null; }
        if (!items.TryGetValue(itemName, out Dictionary<string, PricingItem?>? variants))
        {
            KTPluginsLogs.Log("PricingItemCollection->>GetItem->>item not exist in pricing data list: " + itemName);
            return null;
        }
        if (variants == null) { KTPluginsLogs.Log("PricingItemCollection->>GetItem->>item fetch from pricing item list is null: " + itemName); return null; }
        PricingItem? found = null;
        foreach (int cohort in userCohortIds)
            if (variants.TryGetValue(cohort.ToString(CultureInfo.InvariantCulture), out found) && found != null) break;
        if (found == null) variants.TryGetValue("0", out found);
        if (found != null) found.itemName = itemName;
        return found;
    }

    /// <summary>A new list: this one with the server's version, error flag and cohorts, and the server's items replacing or adding theirs.</summary>
    public PricingItemCollection Merge(PricingItemCollection server)
    {
        var merged = new PricingItemCollection
        {
            serverItemVersion = server.serverItemVersion,
            isError = server.isError,
            userCohortIds = new List<int>(server.userCohortIds),
            items = new Dictionary<string, Dictionary<string, PricingItem?>?>(items ?? new(), StringComparer.Ordinal),
        };
        if (server.items != null)
            foreach (KeyValuePair<string, Dictionary<string, PricingItem?>?> kv in server.items) merged.items[kv.Key] = kv.Value;
        return merged;
    }

    /// <summary>The list as JSON, default-valued members left out.</summary>
    public string ToJsonString()
    {
        var root = new JsonObject();
        if (userCohortIds.Count > 0)
        {
            // the default cohort goes back in front, as the service sends it
            var ids = new JsonArray { 0 };
            foreach (int id in userCohortIds) ids.Add(id);
            root["userCohortIds"] = ids;
        }
        if (serverItemVersion != 0) root["serverItemVersion"] = serverItemVersion;
        if (isError) root["error"] = true;
        if (shouldMergeWithLocalData) root["shouldMergeWithLocalData"] = true;
        if (items != null)
        {
            var all = new JsonObject();
            foreach (KeyValuePair<string, Dictionary<string, PricingItem?>?> kv in items)
            {
                if (kv.Value == null) continue;
                var variants = new JsonObject();
                foreach (KeyValuePair<string, PricingItem?> v in kv.Value)
                    if (v.Value != null) variants[v.Key] = v.Value.ToJson();
                all[kv.Key] = variants;
            }
            root["items"] = all;
        }
        return root.ToJsonString();
    }
}
