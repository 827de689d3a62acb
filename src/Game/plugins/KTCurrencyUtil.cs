/*
 * Converts local prices to US dollars with a table of rates that it downloads, stores in a file
 * and holds in memory. Initialize fetches when a day has passed since the last good fetch or when
 * no table can be loaded; otherwise the saved table serves. ReadReply unpacks a reply and gives
 * the list to AddCurrencyData, which merges it into currencyDataDict and saves that through
 * UpdateCurrencyData. GetPriceInUSD reads the same dictionary and loads the file itself when
 * nothing is in memory, so it does not depend on Initialize having run.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>One exchange rate: units of this currency worth one US dollar.</summary>
[Serializable]
public sealed class CurrencyData : INrbfClassRecord
{
    public string? name;
    public string? currencySymbol;
    public string? currencyCode;
    public string? countryCode;
    public double amount;

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";

    string INrbfClassRecord.NrbfTypeName => "KTPlugins.Utilities.CurrencyData";
    string INrbfClassRecord.NrbfLibraryName => "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// These names are part of the file's format: GetSavedCurrencyData looks the members up by the
    /// same strings, so renaming one here alone would make it read back as null, or as 0 for the
    /// amount.
    /// </summary>
    IReadOnlyList<KeyValuePair<string, object?>> INrbfClassRecord.NrbfMembers => new[]
    {
        new KeyValuePair<string, object?>("name", name),
        new KeyValuePair<string, object?>("currencySymbol", currencySymbol),
        new KeyValuePair<string, object?>("currencyCode", currencyCode),
        new KeyValuePair<string, object?>("countryCode", countryCode),
        new KeyValuePair<string, object?>("amount", amount),
    };
}

/// <summary>
/// The exchange rates to the US dollar, fetched at most once a day from the currency endpoint and kept
/// in "currency_data.txt" (an object graph); the store converts purchase prices with it.
/// </summary>
public static class KTCurrencyUtil
{
    public const string PREF_KEY_LAST_UPDATED = "KT_CURRENCY_LAST_UPDATED_TIME";
    public const string FILE_NAME = "/currency_data.txt";

    /// <summary>
    /// Rates by currency code, compared ordinally, so "usd" does not find "USD". Null means nothing
    /// is loaded yet, and the next lookup tries the file again.
    /// </summary>
    internal static Dictionary<string, CurrencyData>? currencyDataDict;

    private static string FilePath => KTDrovixManager.GetKTPluginsDataFolderPath() + FILE_NAME;

    public static void Initialize(Action? onInitializationComplete)
    {
        // The age check comes first; only after a recent fetch does IsCurrencyDataExist run, which
        // also loads the file into memory. A recent time without a readable table still leads to a
        // fetch.
        if (IsDateChanged() || !IsCurrencyDataExist())
        {
            // The routine invokes the callback when it ends; when Start returns false it is
            // invoked here instead, so the caller still goes on.
            if (!PluginTaskHost.Start(GetCurrencyDataFromServer(onInitializationComplete), "KTCurrencyUtil.Initialize->>"))
                onInitializationComplete?.Invoke();
            return;
        }
        onInitializationComplete?.Invoke();
    }

    /// <summary>
    /// Divides by the units per dollar: a price of 160 with an amount of 80 gives 2. An unknown or
    /// empty code, or an amount not above zero, gives 0, which looks the same as the result for a
    /// price of zero.
    /// </summary>
    public static double GetPriceInUSD(double priceInLocalCurrency, string? currencyCode)
    {
        currencyDataDict ??= GetSavedCurrencyData();
        if (currencyDataDict != null && !string.IsNullOrEmpty(currencyCode) && currencyDataDict.TryGetValue(currencyCode, out CurrencyData? data) && data.amount > 0)
            return priceInLocalCurrency / data.amount;
        KTPluginsLogs.Log("KTCurrencyUtil.GetPriceInUSD()->>Unable to find CurrencyCode: " + (currencyCode ?? "null"));
        return 0;
    }

    /// <summary>
    /// A price given as text. Store prices carry fractions ("0.99"), so the text is read as a decimal
    /// number; a whole number reads as before, anything else counts as 0.
    /// </summary>
    public static double GetPriceInUSD(string? priceInLocalCurrency, string? currencyCode)
    {
        // "0.99" gives 0.99, while "0,99" and "1,000" give 0, since this style accepts no group
        // separators. NaN and infinity can parse as numbers, so IsFinite turns them into 0 as
        // well.
        double price = double.TryParse(priceInLocalCurrency, NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && double.IsFinite(p) ? p : 0;
        return GetPriceInUSD(price, currencyCode);
    }

    /// <summary>
    /// Looks at memory only and does not load the file; a loaded but empty table counts as not
    /// initialized.
    /// </summary>
    public static bool isInitialized() => currencyDataDict != null && currencyDataDict.Count > 0;

    /// <summary>
    /// Measures elapsed time, not calendar days: saved at 23:00 and asked at 01:00 is 2 hours and
    /// gives false, and the answer turns true once 24 hours have passed. A missing time, or one
    /// that throws when read, also gives true.
    /// </summary>
    public static bool IsDateChanged()
    {
        try
        {
            string? text = KTPlayerPref.GetString(PREF_KEY_LAST_UPDATED, null);
            if (string.IsNullOrEmpty(text))
            {
                KTPluginsLogs.Log("KTCurrencyUtil.IsDateChanged()->>Last Saved Millis are null");
                return true;
            }
            DateTime last = GetDateFromMillis(text);
            if (Clock.Now - last < TimeSpan.FromDays(1))
            {
                KTPluginsLogs.Log("KTCurrencyUtil.IsDateChanged()->>Date not Changed, Will not hit currency update API");
                return false;
            }
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTCurrencyUtil.IsDateChanged");
        }
        KTPluginsLogs.Log("KTCurrencyUtil.IsDateChanged()->>Date Changed, Will hit currency update API");
        return true;
    }

    public static bool IsCurrencyDataExist()
    {
        try
        {
            currencyDataDict ??= GetSavedCurrencyData();
            if (currencyDataDict != null)
            {
                KTPluginsLogs.Log("KTCurrencyUtil.IsCurrencyDataExist()->>Currency Data Found, Will not hit currency update API");
                return true;
            }
            KTPluginsLogs.Log("KTCurrencyUtil.IsCurrencyDataExist()->>No Saved Currency Data Found, Will hit currency update API");
            return false;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTCurrencyUtil.IsCurrencyDataExist");
            return true;
        }
    }

    /// <summary>The table file as currency records (found by member names), or null when there is none or it is not a table.</summary>
    public static Dictionary<string, CurrencyData>? GetSavedCurrencyData()
    {
        string path = FilePath;
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = new MemoryStream(Util.ReadBounded(path), writable: false);
            // NrbfDecoder turns the binary graph into records without creating the stored types,
            // so the fields are picked out by name below.
            SerializationRecord root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
            // HashSize is a member that a serialized Dictionary carries, so a root without it is
            // not read as a table. This path leaves the file in place, unlike the catch, which
            // sets it aside.
            if (root is not ClassRecord dict || !dict.HasMember("HashSize"))
            {
                KTPluginsLogs.Log("KTCurrencyUtil.GetSavedCurrencyData()->>Saved Cuurency Data List Size :0");
                return null;
            }
            var table = new Dictionary<string, CurrencyData>(StringComparer.Ordinal);
            if (dict.HasMember("KeyValuePairs") && dict.GetRawValue("KeyValuePairs") is SZArrayRecord<SerializationRecord> pairs)
            {
                foreach (SerializationRecord? element in pairs.GetArray(allowNulls: true))
                {
                    // An entry of another shape is skipped and the rest are kept; a member of the
                    // wrong type throws instead and gives up the whole file.
                    if (element is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value")) continue;
                    string? key = pair.GetString("key");
                    if (key == null || pair.GetClassRecord("value") is not ClassRecord value) continue;
                    table[key] = new CurrencyData
                    {
                        name = TextMember(value, "name"),
                        currencySymbol = TextMember(value, "currencySymbol"),
                        currencyCode = TextMember(value, "currencyCode"),
                        countryCode = TextMember(value, "countryCode"),
                        amount = value.HasMember("amount") ? value.GetDouble("amount") : 0,
                    };
                }
            }
            KTPluginsLogs.Log("KTCurrencyUtil.GetSavedCurrencyData()->>Saved Cuurency Data List Size :" + table.Count);
            return table;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTCurrencyUtil.GetSavedCurrencyData");
            Util.SetAsideBadFile(path, "KTCurrencyUtil");
            // Null makes IsCurrencyDataExist answer false, so Initialize fetches a new table even
            // within the day.
            return null;
        }
    }

    /// <summary>
    /// GetString throws for a member the record lacks, so the check lets a file without one yield
    /// null for that field instead of failing.
    /// </summary>
    private static string? TextMember(ClassRecord record, string member) => record.HasMember(member) ? record.GetString(member) : null;

    /// <summary>
    /// Lays the new rates over the table in memory: a code already there gets the new record, other
    /// codes stay, and of a repeated code the last one counts. With nothing in memory it starts
    /// from an empty table, without reading the file.
    /// </summary>
    public static void AddCurrencyData(List<CurrencyData>? currencyDataList)
    {
        currencyDataDict ??= new Dictionary<string, CurrencyData>(StringComparer.Ordinal);
        if (currencyDataList == null) return;
        foreach (CurrencyData data in currencyDataList)
            if (data != null && !string.IsNullOrEmpty(data.currencyCode)) currencyDataDict[data.currencyCode] = data;
        UpdateCurrencyData(currencyDataDict);
    }

    public static void UpdateCurrencyData(Dictionary<string, CurrencyData> table)
    {
        try
        {
            var graph = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var pair in table) graph[pair.Key] = pair.Value;
            bool saved = Util.WriteObjectToStorage(graph, FilePath);
            KTPluginsLogs.Log("KTCurrencyUtil.UpdateCurrencyData()->>DataSaved :" + (saved ? "True" : "False"));
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTCurrencyUtil.UpdateCurrencyData");
        }
    }

    public static DateTime GetDateFromMillis(double milliseconds) => Util.GetDateFromMillis(milliseconds);
    public static DateTime GetDateFromMillis(string? milliseconds) => Util.GetDateFromMillis(milliseconds);

    private static IEnumerator GetCurrencyDataFromServer(Action? onInitializedComplete)
    {
        string url = ProjectManager.GetInstance()?.currencyUrl ?? "";
        if (string.IsNullOrEmpty(url))
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>currency url is null, please define the url in kt_game_info.json file");
        }
        else if (!Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Error: Network is Not Available");
        }
        else
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Currency Url: " + NetworkUtil.ForLog(url));
            // The using scope is this else block, so the request is disposed before the callback
            // at the end runs.
            using var request = new KTHttpRequest(url, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (request.result != KTRequestResult.Success) KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Error: " + request.error);
            else if (request.data == null || request.data.Length == 0) KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Server Bytes are Null");
            else ReadReply(request.data);
        }
        // Always answered: a caller waiting for the table goes on with whatever table exists.
        onInitializedComplete?.Invoke();
    }

    /// <summary>
    /// Undoes the layers in order: UTF-8 text, Base64, compression, then UTF-8 JSON. Each early
    /// return leaves the table and the saved fetch time untouched, so an old time still leads to a
    /// fetch at the next Initialize.
    /// </summary>
    private static void ReadReply(byte[] body)
    {
        byte[] packed;
        try { packed = Convert.FromBase64String(Encoding.UTF8.GetString(body).Trim()); }
        catch (FormatException)
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Error: the reply is not Base64");
            return;
        }
        byte[]? json = Util.DecompressBytes(packed);
        if (json == null)
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Error In Decompressing Data");
            return;
        }
        string text = Encoding.UTF8.GetString(json);
        if (string.IsNullOrEmpty(text))
        {
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>ServerData Is Null");
            return;
        }
        List<CurrencyData>? list = KTJsonHelper.Deserialize<List<CurrencyData>>(text);
        if (list == null)
        {
            // Text that is no list of rates is a failed fetch: the fetch time stays, so the next start tries again.
            KTPluginsLogs.Log("KTCurrencyUtil.GetCurrencyDataFromServer()->>Error: the reply is not a list of currencies");
            return;
        }
        AddCurrencyData(list);
        // Written last, after the table is updated, as invariant digits that IsDateChanged reads
        // back through GetDateFromMillis.
        KTPlayerPref.SetString(PREF_KEY_LAST_UPDATED, Util.GetMilliSeconds(Clock.Now).ToString(CultureInfo.InvariantCulture));
    }

    static KTCurrencyUtil() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => currencyDataDict = null;
}
