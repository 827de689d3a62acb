using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Pricing.Deprecated;

/// <summary>One item of the older price list: up to eleven prices each with its currency, ten extra texts and yes/no flags.</summary>
public sealed class Item
{
    public long ItemId;
    public string ItemName = "";
    public string Category = "";
    public readonly string[] Extras = Enumerable.Repeat("", 10).ToArray();
    public string newItem = "", HotSelling = "", OnSale = "", IsDiscounted = "";
    public string? DiscountValue;
    public Dictionary<string, string>? Currency;
    public Dictionary<string, int>? Price;
    public int Order, Quantity;

    private static bool Yes(string? v) => string.Equals(v, "y", StringComparison.OrdinalIgnoreCase);

    public string Name => ItemName;
    public bool IsOnSale => Yes(OnSale);
    public bool IsNewItem => Yes(newItem);
    public bool IsHotSelling => Yes(HotSelling);
    public bool IsOnDiscount { get => Yes(IsDiscounted); set => IsDiscounted = value ? "y" : "n"; }
    public string Discount { get => DiscountValue ?? ""; set => DiscountValue = value; }

    /// <summary>The price of that number (1 to 11), 0 when missing.</summary>
    public int PriceOf(int n) => Price != null && Price.TryGetValue("Price" + n.ToString(CultureInfo.InvariantCulture), out int p) ? p : 0;

    /// <summary>The currency of the price of that number (1 to 11), empty when missing.</summary>
    public string CurrencyOf(int n) => Currency != null && Currency.TryGetValue("Currency" + n.ToString(CultureInfo.InvariantCulture), out string? c) ? c ?? "" : "";

    public int Price1 => PriceOf(1);
    public int Price2 => PriceOf(2);

    /// <summary>Each named currency with the price of the same number, in number order; a currency named twice keeps its first price.</summary>
    public Dictionary<string, double> MapPriceWithCurrency()
    {
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        for (int n = 1; n <= 11; n++)
        {
            string c = CurrencyOf(n);
            if (c.Length > 0) d.TryAdd(c, PriceOf(n));
        }
        return d;
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject { ["ItemId"] = ItemId, ["ItemName"] = ItemName, ["Category"] = Category };
        for (int i = 0; i < Extras.Length; i++) if (Extras[i].Length > 0) o["Extra_" + (i + 1).ToString(CultureInfo.InvariantCulture)] = Extras[i];
        void Put(string k, string? v) { if (!string.IsNullOrEmpty(v)) o[k] = v; }
        Put("newItem", newItem); Put("HotSelling", HotSelling); Put("OnSale", OnSale); Put("IsDiscounted", IsDiscounted); Put("DiscountValue", DiscountValue);
        if (Currency != null) { var c = new JsonObject(); foreach (var kv in Currency) c[kv.Key] = kv.Value; o["Currency"] = c; }
        if (Price != null) { var p = new JsonObject(); foreach (var kv in Price) p[kv.Key] = kv.Value; o["Price"] = p; }
        o["Order"] = Order;
        o["Quantity"] = Quantity;
        return o;
    }

    public override string ToString() => ToJson().ToJsonString();

    /// <summary>An item record, or null with the reason: a price that is not a whole number refuses it.</summary>
    internal static Item? FromJson(JsonObject o, out string? fault)
    {
        fault = null;
        var it = new Item
        {
            ItemId = o["ItemId"] is JsonValue id && id.TryGetValue(out long l) ? l : 0,
            ItemName = Text(o, "ItemName"),
            Category = Text(o, "Category"),
            newItem = Text(o, "newItem"), HotSelling = Text(o, "HotSelling"), OnSale = Text(o, "OnSale"), IsDiscounted = Text(o, "IsDiscounted"),
            DiscountValue = o["DiscountValue"] is null ? null : Text(o, "DiscountValue"),
            Order = Whole(o, "Order"),
            Quantity = Whole(o, "Quantity"),
        };
        for (int i = 0; i < it.Extras.Length; i++) it.Extras[i] = Text(o, "Extra_" + (i + 1).ToString(CultureInfo.InvariantCulture));
        if (o["Currency"] is JsonObject cur)
        {
            it.Currency = new(StringComparer.Ordinal);
            foreach (var kv in cur) it.Currency[kv.Key] = kv.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        }
        if (o["Price"] is JsonObject price)
        {
            it.Price = new(StringComparer.Ordinal);
            foreach (var kv in price)
            {
                if (kv.Value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int p))
                {
                    fault = "the price '" + kv.Key + "' of '" + it.ItemName + "' is not a whole number";
                    return null;
                }
                it.Price[kv.Key] = p;
            }
        }
        return it;
    }

    private static string Text(JsonObject o, string name) => o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
    private static int Whole(JsonObject o, string name) => o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : 0;
}

/// <summary>The older price list by item name.</summary>
public sealed class ItemCollection : Dictionary<string, Item>
{
    public ItemCollection() : base(StringComparer.Ordinal) { }
    public ItemCollection(IDictionary<string, Item> other) : base(other, StringComparer.Ordinal) { }

    /// <summary>The item of that name in the tool's final items, whatever collection it is asked on.</summary>
    public static Item? GetItem(string itemName) =>
        PricingTool.Instance.GetItems() is { } items && items.TryGetValue(itemName ?? "", out Item? i) ? i : null;

    internal string ToJsonString()
    {
        var o = new JsonObject();
        foreach (var kv in this) o[kv.Key] = kv.Value.ToJson();
        return o.ToJsonString();
    }

    internal static ItemCollection? FromJsonString(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || StrictJson.ParseNode(text) is not JsonObject root) return null;
        var c = new ItemCollection();
        foreach (var kv in root)
        {
            if (kv.Value is not JsonObject o || Item.FromJson(o, out _) is not { } it) return null;
            c[kv.Key] = it;
        }
        return c;
    }
}

/// <summary>
/// The older pricing client: asks the price service for its list's version, fetches the whole list
/// when the version differs from the stored one (or no good copy is kept), keeps it encrypted in
/// "item_data.bin", and falls back to that copy and then to the list built into the app.
/// </summary>
public sealed class PricingTool
{
    public const string VersionKey = "KT_PRICING_DATA_VERSION";
    public const string CacheFileName = "item_data.bin";
    private const string Tag = "PricingTool.";

    private static PricingTool? _instance;
    public static PricingTool Instance => _instance ??= new PricingTool();

    static PricingTool() => ProcessState.Register(() => _instance = null);

    private readonly string pathUpdatedPricingData = KTDrovixManager.GetKTPluginsDataFolderPath() + "/" + CacheFileName;
    private string? serverPricingVersion;
    private string? defaultPricingData;
    private volatile ItemCollection? finalPricingItems;

    private PricingTool() { }

    public ItemCollection? GetItems()
    {
        KTPluginsLogs.Log("PricingTool.GetItems()->>Called");
        return finalPricingItems;
    }

    public void ResetPricingData() => KTPlayerPref.SetString(VersionKey, "0.0.0");
    public string GetLocalItemShopVersion() => KTPlayerPref.GetString(VersionKey, "0.0.0") ?? "0.0.0";
    public void SetLocalItemShopVersion(string? version) { if (!string.IsNullOrEmpty(version)) KTPlayerPref.SetString(VersionKey, version); }

    /// <summary>The built-in list's resource by the device's platform (none for a platform without one).</summary>
    public static string? DefaultResource() => DeviceInfoManager.GetPlatform() switch
    {
        Plateform.Android => "CorvantaGamesData/pricing_tool_data/pricing_data_android",
        Plateform.IOS => "CorvantaGamesData/pricing_tool_data/pricing_data_ios",
        Plateform.Amazon => "CorvantaGamesData/pricing_tool_data/pricing_data_amazon",
        Plateform.TVOS_IOS => "CorvantaGamesData/pricing_tool_data/pricing_data_tvos",
        Plateform.TIZEN => "CorvantaGamesData/pricing_tool_data/pricing_data_tizen",
        _ => null,
    };

    /// <summary>Refreshes, and posts <paramref name="callback"/> with the final items to the main thread.</summary>
    public void Initialize(Action<ItemCollection?>? callback)
    {
        // the items come back on the refresh's worker, which may outlive this launch's process state
        BackgroundWork.Ticket asked = BackgroundWork.Current;
        RefreshPricingData(items => { if (callback != null) KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => callback(items), asked); });
    }

    private string Body(string action) => new JsonObject
    {
        ["Action"] = action,
        ["GameId"] = ProjectManager.GetInstance()?.GameId ?? "",
        ["UniqueIdentifier"] = DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "",
        ["GameVersion"] = GetLocalItemShopVersion(),
    }.ToJsonString();

    /// <summary>The version step, then (when needed) the items step, on the main thread; then one worker picks the final items and calls back there.</summary>
    public void RefreshPricingData(Action<ItemCollection?>? finalCallback)
    {
        double start = Time.RealtimeSinceStartupAsDouble;
        string url = ProjectManager.GetInstance()?.pricingToolUrl ?? "";
        if (url.Length == 0 || !Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log(Tag + "RefreshPricingData()->>" + (url.Length == 0 ? "no price list address" : "Network is Not Available"));
            Finish(null, start, finalCallback);
            return;
        }
        Online.OnlineRequests.PostJson(url + "getVersion", Body("GetVersion"), (bytes, _) =>
        {
            serverPricingVersion = ReadVersion(bytes) ?? serverPricingVersion;
            string local = GetLocalItemShopVersion();
            KTPluginsLogs.Log(Tag + "RefreshPricingData()->>ServerVersion: " + serverPricingVersion + ", LocalPricingVersion: " + local);
            // the same version with a good copy kept: nothing to fetch (without one, the list is fetched anyway)
            if (serverPricingVersion != null && serverPricingVersion == local && ReadCache() != null)
            {
                Finish(null, start, finalCallback);
                return;
            }
            Online.OnlineRequests.PostJson(url + "getItemData", Body("GetAllItems"), (reply, _) =>
            {
                if (reply == null) KTPluginsLogs.Log("PricingTool.GetPricingItems()->>server response is null");
                Finish(reply == null ? null : System.Text.Encoding.ASCII.GetString(reply), start, finalCallback);
            }, Tag + "GetPricingItems");
        }, Tag + "GetServerPricingVersion");
    }

    private static string? ReadVersion(byte[]? bytes)
    {
        string? text = bytes == null ? null : CryptoUtil.DecryptData(System.Text.Encoding.ASCII.GetString(bytes).Trim());
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("Pricing: PricingTool.GetServerPricingVersion()->>Server Response is Null or Garbage");
            return null;
        }
        try
        {
            if (StrictJson.ParseNode(text) is JsonObject o && o["Version"] is JsonValue v)
                return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        }
        catch (JsonException) { }
        Debug.LogWarning("Pricing: PricingTool.GetServerPricingVersion()->>VersionData dict is null");
        return null;
    }

    // the worker step: the reply's items, else the kept copy, else the built-in list
    private void Finish(string? reply, double start, Action<ItemCollection?>? finalCallback)
    {
        defaultPricingData = DefaultResource() is { } res ? Resources.Load<TextAsset>(res)?.Text : null;
        string? version = serverPricingVersion;
        BackgroundWork.Ticket work = BackgroundWork.Begin();
        var worker = new Thread(() =>
        {
            try
            {
                ItemCollection? items = reply == null ? null : ParseServerResponse(reply, "Server_Pricing_Data", true);
                // an empty list is no list: it would leave the game without prices
                if (items is { Count: 0 })
                {
                    Debug.LogWarning("Pricing: PricingTool->>the server's list has no items; the kept or built-in list serves");
                    items = null;
                }
                if (items != null && SaveServerPricingDataToStorage(items) && !string.IsNullOrEmpty(version))
                    // the plugin store has no lock of its own: its write waits for the main thread
                    KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => SetLocalItemShopVersion(version), work);
                items ??= GetLocalPricingData();
                finalPricingItems = items;
                KTPluginsLogs.Log("PricingTool.RefreshPricingData()->>Total Time Taken: " + (Time.RealtimeSinceStartupAsDouble - start).ToString("0.###", CultureInfo.InvariantCulture));
                if (finalCallback != null) finalCallback(items);
                else KTPluginsLogs.Log("PricingTool.GetServerPricingVersion()->>callback to RefreshPricingData is null");
            }
            catch (Exception e) { Debug.LogWarning("Pricing: PricingTool->>" + e.Message); }
            finally
            {
                defaultPricingData = null;
                BackgroundWork.End(work);
                KTPluginsLogs.Log("PricingTool.GetServerPricingVersion()->>Process Finished");
            }
        }) { IsBackground = true, Name = "Older price list" };
        worker.Start();
    }

    /// <summary>
    /// The items of a reply (Base64 AES text when <paramref name="shouldDecrypt"/>): a JSON object,
    /// possibly quoted as a string, whose "Items" list holds the records; the first record of a name wins.
    /// Null, with the reason logged, for anything else.
    /// </summary>
    public static ItemCollection? ParseServerResponse(string? jsondata, string debugFileName, bool shouldDecrypt)
    {
        if (string.IsNullOrEmpty(jsondata)) return null;
        string? text = shouldDecrypt ? CryptoUtil.DecryptData(jsondata.Trim()) : jsondata;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("Pricing: PricingTool.ParsePricingData()->>" + debugFileName + " does not decrypt");
            return null;
        }
        text = text.Replace("\\\"", "\"", StringComparison.Ordinal).Trim('"');
        try
        {
            if (StrictJson.ParseNode(text) is not JsonObject root || root["Items"] is not JsonArray list)
            {
                Debug.LogWarning("Pricing: PricingTool.ParsePricingData()->>" + debugFileName + " has no \"Items\" list");
                return null;
            }
            var c = new ItemCollection();
            foreach (JsonNode? n in list)
            {
                if (n is not JsonObject o) continue;
                Item? it = Item.FromJson(o, out string? fault);
                if (it == null)
                {
                    Debug.LogWarning("Pricing: PricingTool.ParsePricingData()->>" + debugFileName + " refused: " + fault);
                    return null;
                }
                c.TryAdd(it.ItemName, it);
            }
            return c;
        }
        catch (JsonException e)
        {
            Debug.LogWarning("Pricing: PricingTool.ParsePricingData()->>" + debugFileName + " is not JSON: " + e.Message);
            return null;
        }
    }

    private ItemCollection? ReadCache()
    {
        if (!File.Exists(pathUpdatedPricingData)) return null;
        try { return ItemCollection.FromJsonString(CryptoUtil.DecryptDataFromFile(pathUpdatedPricingData, Tag + "ReadLocalUpdatedData()->>")) is { Count: > 0 } c ? c : null; }
        catch (JsonException) { return null; }
    }

    private ItemCollection? GetLocalPricingData()
    {
        KTPluginsLogs.Log("PricingTool.GetLocalItemCollection()->>Reading updated saved Pricing Data from Local");
        ItemCollection? cached = ReadCache();
        if (cached != null) return cached;
        Debug.LogWarning("Pricing: PricingTool.GetLocalItemCollection()->>Unable to read local updated pricing Data, reading default pricing data");
        return ParseServerResponse(defaultPricingData, "Default_Pricing_Data", false);
    }

    private bool SaveServerPricingDataToStorage(ItemCollection? items)
    {
        if (items == null) return false;
        string? cipher = CryptoUtil.EncryptData(items.ToJsonString());
        bool ok = cipher != null && Util.WriteFile(pathUpdatedPricingData, cipher, false, Tag + "SaveServerPricingDataToStorage()->>");
        KTPluginsLogs.Log("PricingTool.SaveServerPricingDataToStorage()->>File Saved Result: " + (ok ? "True" : "False"));
        return ok;
    }
}
