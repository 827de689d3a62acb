using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Pricing;

/// <summary>
/// The price list's facade: decides once per process which client serves, refreshes the list
/// through it and answers lookups by item name.
/// </summary>
public static class PricingPlugin
{
    private static bool isPluginVersionDecided;
    private static bool shouldUseOldPlugin;
    /// <summary>The older tool's final items, once it reported (null before, or while the newer client serves).</summary>
    private static Deprecated.ItemCollection? itemCollection_oldPlugin;

    static PricingPlugin() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        isPluginVersionDecided = shouldUseOldPlugin = false;
        itemCollection_oldPlugin = null;
    }

    /// <summary>The older tool serves: it was chosen and has a service to ask (without one the newer client's kept and built-in lists serve).</summary>
    public static bool OldToolServes => ShouldUseOldPlugin() && !string.IsNullOrEmpty(ProjectManager.GetInstance()?.pricingToolUrl);

    /// <summary>The older tool's final items while it serves.</summary>
    public static Deprecated.ItemCollection? OldItems => itemCollection_oldPlugin;

    public static bool IsInitialized => OldToolServes ? itemCollection_oldPlugin is { Count: > 0 } : Pricing.Instance.IsInitialized;

    /// <summary>Refreshes the list (time-out in seconds, 0 or less: 20) and posts the callback to the main thread when done.</summary>
    public static void RefreshPricingItems(Action? callback, int timeoutInSec)
    {
        if (OldToolServes)
        {
            Deprecated.PricingTool.Instance.Initialize(items =>
            {
                itemCollection_oldPlugin = items;
                callback?.Invoke();
            });
            return;
        }
        if (ShouldUseOldPlugin())
            KTPluginsLogs.Log("PricingPlugin->>RefreshPricingItems->>the older pricing tool has no address; the price list client's kept and built-in lists serve");
        Pricing.Instance.RefreshPricingItems(callback, timeoutInSec);
    }

    /// <summary>The variant of an item the player gets, or null.</summary>
    public static PricingItem? GetItem(string itemName)
    {
        if (!OldToolServes) return Pricing.Instance.GetItem(itemName);
        if (itemCollection_oldPlugin is not { Count: > 0 } items)
        {
            KTPluginsLogs.Log("KTPricingPlugins.GetItem->>PricingPlugin is not initialized");
            return null;
        }
        if (!items.TryGetValue(itemName ?? "", out Deprecated.Item? it)) return null;
        PricingItem p = PricingItem.FromDeprecated(it);
        p.itemName = itemName ?? "";
        return p;
    }

    /// <summary>Which client serves: the newer one when only its address is set, or both are and the remote switch says "true".</summary>
    public static bool ShouldUseOldPlugin()
    {
        if (isPluginVersionDecided) return shouldUseOldPlugin;
        ProjectManager? settings = ProjectManager.GetInstance();
        string oldUrl = settings?.pricingToolUrl ?? "", newUrl = settings?.pricingToolUrl_v2 ?? "";
        bool old = true;
        if (oldUrl.Length == 0 && newUrl.Length > 0) old = false;
        else if (oldUrl.Length > 0 && newUrl.Length > 0)
        {
            string? v = PluginsManager.GetVariableValue<string>("KT_SHOULD_USE_NEW_PRICING_PLUGIN");
            KTPluginsLogs.Log("PricingPlugin->>ShouldUseOldPlugin->>KT_SHOULD_USE_NEW_PRICING_PLUGIN = " + (v ?? "Null"));
            old = !string.Equals(v?.ToLowerInvariant(), "true", StringComparison.Ordinal);
        }
        KTPluginsLogs.Log("PricingPlugin->>ShouldUseOldPlugin->>Result: " + (old ? "True" : "False"));
        shouldUseOldPlugin = old;
        isPluginVersionDecided = true;
        return old;
    }
}

/// <summary>
/// The cohort-aware price list client: posts one request, decrypts, inflates and parses the reply on
/// a worker, merges it with the cached list, falls back to the cache and then to the built-in list,
/// writes the cache and publishes the list by one reference swap.
/// </summary>
public sealed class Pricing
{
    public const string CacheFileName = "items_data_v2.bin";
    public const string UrlSuffix = "getItemData2.0";
    /// <summary>The largest inflated reply taken: a small compressed reply must not blow up into gigabytes.</summary>
    public const int MaxInflatedBytes = 4 << 20;
    private const string Tag = "KTPricingPlugins->>";

    private static Pricing? _instance;
    public static Pricing Instance => _instance ??= new Pricing();

    static Pricing() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _instance = null;
        _builtIn = null;
    }

    private readonly string pathForLocalPricingData = KTDrovixManager.GetKTPluginsDataFolderPath() + "/" + CacheFileName;
    private string? defaultPricingData;
    private PricingItemCollection? localPricingDataCollection;
    private volatile PricingItemCollection? pricingItemCollection;
    private volatile bool _refreshing;

    // The built-in list, parsed once: what lookups answer before the first refresh has ended.
    private static PricingItemCollection? _builtIn;

    private Pricing() { }

    public bool IsInitialized => pricingItemCollection is { IsValid: true };

    /// <summary>The list in use (null before the first refresh ends).</summary>
    public PricingItemCollection? InUse => pricingItemCollection;

    public string PathForDefaultFile
    {
        get
        {
            string word = ProjectManager.GetInstance()?.platform switch
            {
                Plateform.Android => "android",
                Plateform.IOS => "ios",
                Plateform.Amazon => "amazon",
                Plateform.TVOS_IOS => "tvos",
                Plateform.TIZEN => "tizen",
                _ => "",
            };
            return "CorvantaGamesData/pricing_tool_data/" + (word.Length == 0 ? "" : "pricing_data_" + word) + "_v2.txt";
        }
    }

    /// <summary>The cached list's version; -1 without a valid cached list.</summary>
    public double LocalPricingDataVersion => GetLocalPricingDataCollection()?.serverItemVersion ?? -1;

    public PricingItem? GetItem(string itemName)
    {
        PricingItemCollection? list = pricingItemCollection;
        if (list == null)
        {
            KTPluginsLogs.Log("KTPricingPlugins.GetItem->>PricingPlugin is not initialized");
            return null;
        }
        return list.GetItem(itemName);
    }

    /// <summary>The built-in list (parsed once), for lookups before the first refresh.</summary>
    public PricingItemCollection? BuiltIn() => _builtIn ??= PricingItemCollection.ParseFromJsonString(ReadDefault());

    /// <summary>Puts one item's default variant into the list in use (a new list: a published one is never changed).</summary>
    public void Put(string name, PricingItem variant)
    {
        PricingItemCollection baseList = pricingItemCollection ?? BuiltIn() ?? new PricingItemCollection { items = new() };
        var delta = new PricingItemCollection { serverItemVersion = baseList.serverItemVersion, userCohortIds = new List<int>(baseList.userCohortIds), items = new() { [name] = new() { ["0"] = variant } } };
        pricingItemCollection = baseList.Merge(delta);
    }

    private string? ReadDefault()
    {
        try
        {
            string path = PathForDefaultFile;
            string resource = path.EndsWith(".txt", StringComparison.Ordinal) ? path[..^4] : path;
            return Resources.Load<TextAsset>(resource)?.Text;
        }
        catch (InvalidOperationException e)
        {
            KTPluginsLogs.Log(Tag + "PathForDefaultFile->>" + e.Message);
            return null;
        }
    }

    public void RefreshPricingItems(Action? callback, int timeoutInSec)
    {
        if (_refreshing)
        {
            KTPluginsLogs.Log(Tag + "RefreshPricingItems->>a refresh is already on its way");
            return;
        }
        _refreshing = true;
        defaultPricingData ??= ReadDefault();
        ProjectManager? settings = ProjectManager.GetInstance();
        string gameId;
        try { gameId = settings?.GameId ?? ""; }
        catch (InvalidOperationException e)
        {
            Refuse("RefreshPricingItems->>" + e.Message);
            _refreshing = false;
            return;
        }
        var body = new JsonObject
        {
            ["gameId"] = gameId,
            ["serverItemVersion"] = LocalPricingDataVersion,
            ["deviceId"] = DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "",
        };
        string url = settings?.pricingToolUrl_v2 ?? "";
        if (url.Length == 0 || !Util.IsNetworkAvailable())
        {
            // Nothing to wait for: the cache or the built-in list is read at once, and the caller told now.
            KTPluginsLogs.Log(Tag + "RefreshPricingItems->>" + (url.Length == 0 ? "no price list address" : "Network is Not Available"));
            Work(null);
            callback?.Invoke();
            return;
        }
        Brakkon.Online.OnlineRequests.PostJson(url + UrlSuffix, body.ToJsonString(), (bytes, error) =>
        {
            if (bytes == null) KTPluginsLogs.Log(Tag + "RefreshPricingItems->>request failed: " + error);
            BackgroundWork.Ticket work = BackgroundWork.Begin();
            var worker = new Thread(() =>
            {
                try
                {
                    Work(bytes);
                    if (callback != null) KTDrovixMainThreadHelper.ExecuteActionOnMainThread(callback, work);
                }
                finally { BackgroundWork.End(work); }
            }) { IsBackground = true, Name = "Price list" };
            worker.Start();
        }, Tag + "RefreshPricingItems");
    }

    private void Work(byte[]? reply)
    {
        try
        {
            string? text = reply == null ? null : ReadReply(reply);
            if (reply == null) KTPluginsLogs.Log(Tag + "RefreshPricingItems->>Server response is null");
            PricingItemCollection? server = null;
            if (text != null)
            {
                server = PricingItemCollection.ParseFromJsonString(text, out string? fault);
                if (server == null) Refuse("RefreshPricingItems->>server list refused: " + fault);
            }
            PricingItemCollection? chosen = MergerPricingDataCollections(server);
            // A refresh that finds nothing keeps the list already in use.
            if (chosen != null || pricingItemCollection == null) pricingItemCollection = chosen;
        }
        catch (Exception e) { Refuse("RefreshPricingItems->>" + e.Message); }
        finally
        {
            localPricingDataCollection = null;
            defaultPricingData = null;
            _refreshing = false;
        }
    }

    /// <summary>The reply's text: Base64 of the AES cipher of a zlib stream; null, with the reason logged, when any layer is wrong.</summary>
    internal static string? ReadReply(byte[] reply)
    {
        byte[] cipher;
        try { cipher = Convert.FromBase64String(Encoding.ASCII.GetString(reply).Trim()); }
        catch (FormatException)
        {
            Refuse("RefreshPricingItems->>reply refused: not base64");
            return null;
        }
        byte[]? packed = CryptoUtil.DecryptBytes(cipher);
        if (packed == null)
        {
            Refuse("RefreshPricingItems->>unable to decrypted server data");
            return null;
        }
        if (!TryInflate(packed, MaxInflatedBytes, out byte[]? plain, out string? why))
        {
            Refuse("RefreshPricingItems->>reply refused: " + why);
            return null;
        }
        return new UTF8Encoding(false).GetString(plain);
    }

    /// <summary>Inflates a zlib stream up to <paramref name="cap"/> bytes; more is refused, not cut.</summary>
    internal static bool TryInflate(byte[] packed, int cap, [NotNullWhen(true)] out byte[]? plain, [NotNullWhen(false)] out string? why)
    {
        plain = null;
        why = null;
        // the shared inflater bounds the output (and logs a damaged stream); the price list's own cap is tighter
        byte[]? inflated = Util.DecompressBytes(packed);
        if (inflated is null) { why = "not a whole zlib stream, or its inflated size over " + Util.MaxInflatedBytes + " bytes"; return false; }
        if (inflated.Length > cap) { why = "inflated size over " + cap + " bytes"; return false; }
        if (inflated.Length == 0) { why = "empty stream"; return false; }
        plain = inflated;
        return true;
    }

    // Refusals and fallbacks reach the game's own log: a player's report must say why the prices are the built-in ones.
    private static void Refuse(string what) => Debug.LogWarning("Pricing: " + what);

    private PricingItemCollection? MergerPricingDataCollections(PricingItemCollection? server)
    {
        if (server == null) KTPluginsLogs.Log(Tag + "MergerPricingDataCollections->>ServerItemCollection is null");
        else if (server.isError) KTPluginsLogs.Log(Tag + "MergerPricingDataCollections->>ServerItemCollection has error");
        else
        {
            PricingItemCollection? list = server.shouldMergeWithLocalData ? MergeServerDataWithLocalData(server) : server;
            if (list != null)
            {
                SavePricingDataToLocalStorage(list);
                if (list.IsValid) return list;
            }
        }
        KTPluginsLogs.Log(Tag + "ParseJsonToPricingItems->>Now parsing local pricing data");
        PricingItemCollection? cached = ReadKeptList(out bool none);
        if (cached != null) return cached;
        // a first launch offline has no kept list yet: nothing is wrong, the built-in list is the one to use
        if (none) Debug.Log("Pricing: no kept price list yet, the built-in list is used");
        else Refuse("ParseJsonToPricingItems->>Unable to Parse Lcoal Pricing Data, now try to parse default pricing data");
        if (!string.IsNullOrEmpty(defaultPricingData))
        {
            PricingItemCollection? builtIn = PricingItemCollection.ParseFromJsonString(defaultPricingData, out string? fault);
            if (builtIn != null) return builtIn;
            Refuse("ParseJsonToPricingItems->>built-in list refused: " + fault);
        }
        Refuse("ParseJsonToPricingItems->>No default data found for pricing at path: " + PathForDefaultFile);
        return null;
    }

    private PricingItemCollection? MergeServerDataWithLocalData(PricingItemCollection server)
    {
        PricingItemCollection? cached = GetLocalPricingDataCollection();
        if (cached == null)
        {
            KTPluginsLogs.Log(Tag + "MergeServerDataWithLocalData->>Unable to Parse Local Pricing Data");
            return server;
        }
        return cached.Merge(server);
    }

    private void SavePricingDataToLocalStorage(PricingItemCollection list)
    {
        if (!list.IsValid)
        {
            KTPluginsLogs.Log(Tag + "SavePricingDataToLocalStorage->>Unable to update local pricing data as pricingItemCollection is null or not valid");
            return;
        }
        string? cipher = CryptoUtil.EncryptData(list.ToJsonString());
        bool ok = cipher != null && Util.WriteFile(pathForLocalPricingData, cipher, false, Tag + "SavePricingDataToLocalStorage->>");
        KTPluginsLogs.Log(Tag + "SavePricingDataToLocalStorage->>Status: " + (ok ? "True" : "False"));
    }

    private PricingItemCollection? GetLocalPricingDataCollection() => ReadKeptList(out _);

    /// <summary>The kept price list; null with <paramref name="none"/> set when none was ever kept, null alone when the kept one is damaged (said as a warning).</summary>
    private PricingItemCollection? ReadKeptList(out bool none)
    {
        none = false;
        if (localPricingDataCollection != null) return localPricingDataCollection;
        if (!File.Exists(pathForLocalPricingData))
        {
            KTPluginsLogs.Log(Tag + "GetLocalPricingDataCollection->>Local Pricing Data Not Found");
            none = true;
            return null;
        }
        string? text = CryptoUtil.DecryptDataFromFile(pathForLocalPricingData, Tag + "GetLocalPricingData->>");
        if (string.IsNullOrEmpty(text))
        {
            Refuse("GetLocalPricingDataCollection->>Local Pricing Data Not Found or damaged");
            return null;
        }
        PricingItemCollection? list = PricingItemCollection.ParseFromJsonString(text, out string? fault);
        if (list is not { IsValid: true })
        {
            // The cached text is the list itself, no secret, but it can be long: the reason is enough.
            Refuse("GetLocalPricingDataCollection->>Problem in Parsing Local Pricing Data: " + (fault ?? "not a valid list"));
            return null;
        }
        return localPricingDataCollection = list;
    }
}
