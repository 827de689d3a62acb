/*
 * Answers which country the player is in from values cached in KTPlayerPref, and asks the country
 * endpoint when that cache is empty or too old. Reading Instance subscribes to
 * PluginsManager.OnRemoteConfigurationComplete, whose event runs Initialize, which chooses between
 * the cached values and a new request. UpdateUserLocation starts RequestForUserLocation as a task;
 * this steps through the HEAD request and hands name and code to a callback that saves them. The
 * static flag isRequestInProgress lets one request run at a time.
 */
using System.Collections;
using System.Globalization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The player's country, learnt from the headers of a HEAD request to the country endpoint, cached in
/// the plugin store and refreshed after the days a remote variable sets.
/// </summary>
public sealed class KTCountryUtil
{
    public const string PREF_KEY_COUNTRY_NAME = "KT_PLUGINS_COUNTRY_NAME";
    public const string PREF_KEY_COUNTRY_CODE = "KT_PLUGINS_COUNTRY_CODE";
    public const string PREF_KEY_LAST_SERVER_HIT = "KT_COUNTRY_LAST_SERVER_HIT";
    public const string VARIABLE_REFRESH_DAYS = "KT_COUNTRY_SERVER_REFRESH_DAYS";

    private static KTCountryUtil? _instance;
    private static bool isRequestInProgress;

    private KTCountryUtil()
    {
        // The handler is attached when Instance is first read, so remote configuration reaches
        // this class only after something has touched Instance.
        PluginsManager.OnRemoteConfigurationComplete += OnGameBalancingInitializeComplete;
    }

    public static KTCountryUtil Instance => _instance ??= new KTCountryUtil();

    internal static bool IsRequestInProgress => isRequestInProgress;

    private void OnGameBalancingInitializeComplete()
    {
        KTPluginsLogs.Log("KTCountryUtil->>OnGameBalancingInitializeComplete->>Callback Received");
        Initialize();
    }

    public void Initialize()
    {
        string? name = GetCountryNameFromLocalCache();
        string? code = GetCountryCodeFromLocalCache();
        bool empty = string.IsNullOrEmpty(name) || string.IsNullOrEmpty(code);
        if (empty) KTPluginsLogs.Log("KTCountryUtil->>Initialize->>CountryName or CountryCode is null or empty, so will fetch user location from server");
        else KTPluginsLogs.Log("KTCountryUtil->>Initialize->>CountryName:" + name + ", CountryCode:" + code);
        // An incomplete cache starts the request whatever the refresh period says; the age is
        // checked only when both values are there.
        if (empty || CanRefreshUserCountryFromServer()) UpdateUserLocation(null);
    }

    public static string GetCountry() => Instance.CountryName ?? "";
    public static string GetCountryCode() => Instance.CountryCode ?? "";

    /// <summary>
    /// Reading this has a side effect: an empty cache starts a request. The value was read before
    /// that, so this call still returns the empty value and a later read finds the saved answer.
    /// </summary>
    public string? CountryName
    {
        get
        {
            string? name = GetCountryNameFromLocalCache();
            if (string.IsNullOrEmpty(name)) UpdateUserLocation(null);
            return name;
        }
    }

    public string? CountryCode
    {
        get
        {
            string? code = GetCountryCodeFromLocalCache();
            if (string.IsNullOrEmpty(code)) UpdateUserLocation(null);
            return code;
        }
    }

    public static void GetCountryName_Callback(Action<string?>? callback)
    {
        string? name = Instance.CountryName;
        if (!string.IsNullOrEmpty(name)) callback?.Invoke(name);
        else Instance.UpdateUserLocation((n, _) => callback?.Invoke(n));
    }

    public static void GetCountryCode_Callback(Action<string?>? callback)
    {
        string? code = Instance.CountryCode;
        if (!string.IsNullOrEmpty(code)) callback?.Invoke(code);
        else Instance.UpdateUserLocation((_, c) => callback?.Invoke(c));
    }

    public void UpdateUserLocation(Action<string?, string?>? callback)
    {
        PluginTaskHost.Start(RequestForUserLocation((name, code) =>
        {
            SaveCountryNameInLocalCache(name);
            SaveCountryCodeInLocalCache(code);
            // The time is written only for a complete answer. A reply with a name but no code
            // saves the name, yet the age is still measured from the last complete answer.
            if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(code))
                KTPlayerPref.SetLong(PREF_KEY_LAST_SERVER_HIT, Util.GetMilliSeconds(Clock.Now));
            callback?.Invoke(name, code);
        }), "KTCountryUtil.UpdateUserLocation->>");
    }

    /// <summary>
    /// An empty value is dropped here, so a failed request that passes null leaves the cached
    /// country as it was.
    /// </summary>
    public void SaveCountryNameInLocalCache(string? country)
    {
        if (string.IsNullOrEmpty(country)) return;
        KTPluginsLogs.Log("KTCountryUtil->>SaveCountryNameInLocalCache->>Saving country: " + country);
        KTPlayerPref.SetString(PREF_KEY_COUNTRY_NAME, country);
    }

    public void SaveCountryCodeInLocalCache(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return;
        KTPluginsLogs.Log("KTCountryUtil->>SaveCountryCodeInLocalCache->>Saving CountryCode: " + countryCode);
        KTPlayerPref.SetString(PREF_KEY_COUNTRY_CODE, countryCode);
    }

    public string? GetCountryNameFromLocalCache() => KTPlayerPref.GetString(PREF_KEY_COUNTRY_NAME, null);
    public string? GetCountryCodeFromLocalCache() => KTPlayerPref.GetString(PREF_KEY_COUNTRY_CODE, null);

    /// <summary>
    /// True when more time has passed since the last complete answer than the remote variable
    /// allows. With "7" the period is 7 * 86,400,000 = 604,800,000 ms, so six days give false and
    /// eight days give true.
    /// </summary>
    public bool CanRefreshUserCountryFromServer()
    {
        try
        {
            string? days = PluginsManager.GetVariableValue(VARIABLE_REFRESH_DAYS);
            if (string.IsNullOrEmpty(days)) return false;
            // Invariant culture keeps "0.5" half a day (43,200,000 ms) on a device whose locale
            // writes decimals with a comma. Text that is no number throws and ends in the catch as
            // false.
            double period = double.Parse(days, NumberStyles.Float, CultureInfo.InvariantCulture) * 86_400_000d;
            long last = KTPlayerPref.GetLong(PREF_KEY_LAST_SERVER_HIT, 0);
            long now = Util.GetMilliSeconds(Clock.Now);
            KTPluginsLogs.Log("KTCountryUtil->>CanRefreshUserCountryFromServer->>last: " + last + ", current: " + now + ", DiffFromBackend: " + period + ", DiffInDevice: " + (now - last));
            // A period of zero or below turns the refresh off. When no time was saved, last is 0
            // and the difference is the whole of now.
            bool result = period > 0 && period < now - last;
            KTPluginsLogs.Log("KTCountryUtil->>CanRefreshUserCountryFromServer->>result: " + (result ? "True" : "False"));
            return result;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KTCountryUtil->>CanRefreshUserCountryFromServer->>Exception: " + e.Message);
            return false;
        }
    }

    private IEnumerator RequestForUserLocation(Action<string?, string?>? callback)
    {
        // One request at a time: a task that finds the flag set ends here, without reaching the
        // callback at the end.
        if (isRequestInProgress) yield break;
        isRequestInProgress = true;
        string? name = null;
        string? code = null;
        double start = Clock.RealtimeSeconds;
        KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>Now hitting Location API");
        string url = ProjectManager.GetInstance()?.countryUrl ?? "";
        if (string.IsNullOrEmpty(url))
        {
            KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>Country url is Null");
        }
        else if (!Util.IsNetworkAvailable())
        {
            // No network: nothing to ask; the cache stays as it is.
            KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>Network is Not Available");
        }
        else
        {
            // Set by the headers callback, so that a request that ends without calling it is
            // logged too.
            bool done = false;
            // The HEAD request carries the plugin layer's time-out, so a hung server ends this task too.
            IEnumerator head = NetworkUtil.HeadRequest(url, headers =>
            {
                KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>Time to hit Url: " + (Clock.RealtimeSeconds - start).ToString(CultureInfo.InvariantCulture) + " seconds");
                if (headers == null)
                {
                    KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation()->>Response Headers are null");
                }
                else
                {
                    if (headers.TryGetValue("country_code", out string? c) && !string.IsNullOrEmpty(c))
                    {
                        // Invariant upper case gives one stored form: "in" becomes "IN" under a
                        // Turkish locale too, where the culture's own rule would give a dotted
                        // capital.
                        code = c.ToUpperInvariant();
                        KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>CountryCode: " + code);
                    }
                    else KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>country_code not present in header or value is null");
                    if (headers.TryGetValue("country_name", out string? n) && !string.IsNullOrEmpty(n))
                    {
                        name = n.ToUpperInvariant();
                        KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>CountryName: " + name);
                    }
                    else KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation->>country_name not present in header or value is null");
                }
                done = true;
            }, "KTCountryUtil.RequestForUserLocation()->>");
            while (head.MoveNext()) yield return head.Current;
            if (!done) KTPluginsLogs.Log("KTCountryUtil.RequestForUserLocation()->>Response Headers are null");
        }
        // The flag is cleared before the callback, so that code run from it can start another
        // request.
        isRequestInProgress = false;
        callback?.Invoke(name, code);
    }

    static KTCountryUtil() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // Without this the event would keep the dropped instance alive and run its Initialize
        // beside that of the next instance.
        if (_instance != null) PluginsManager.OnRemoteConfigurationComplete -= _instance.OnGameBalancingInitializeComplete;
        _instance = null;
        isRequestInProgress = false;
    }
}
