using System.Text;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Online;

/// <summary>
/// Which addresses the game may fetch or open: http and https only, no user part, no ".." segment,
/// and a host the game's settings name (the maker's services). Anything a server reply carries is
/// checked here before it is fetched or opened.
/// </summary>
public static class OnlineUrlPolicy
{
    private static readonly HashSet<string> Hosts = new(StringComparer.OrdinalIgnoreCase);

    static OnlineUrlPolicy() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Hosts.Clear();

    /// <summary>Trusts the host of a service address (the boot calls it for the services it was given).</summary>
    public static void Trust(string? serviceUrl)
    {
        if (Uri.TryCreate(serviceUrl, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            Hosts.Add(u.Host);
    }

    /// <summary>Trusts a host by name (a store's pages).</summary>
    public static void TrustHost(string host)
    {
        if (!string.IsNullOrWhiteSpace(host)) Hosts.Add(host.Trim());
    }

    public static bool IsAllowed(string? url) => Why(url) is null;

    /// <summary>Null when the address may be used, else why not (for the one log line).</summary>
    public static string? Why(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "empty address";
        if (url.Length > 2048) return "address too long";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u)) return "not an absolute address";
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return "scheme " + u.Scheme + " is not allowed";
        if (u.UserInfo.Length > 0) return "address carries a user part";
        if (url.Contains("/../", StringComparison.Ordinal) || url.Contains("/..\\", StringComparison.Ordinal) || url.EndsWith("/..", StringComparison.Ordinal)
            || url.Contains("%2e%2e", StringComparison.OrdinalIgnoreCase))
            return "address climbs folders";
        if (!Hosts.Contains(u.Host)) return "host " + u.Host + " is not one of the game's services";
        return null;
    }
}

/// <summary>
/// One request to the maker's services for the online features: a time-out on every request (20 s),
/// the reply size capped by the HTTP layer, and the outcome delivered on the main thread.
/// </summary>
public static class OnlineRequests
{
    public const int TimeoutSeconds = 20;

    /// <summary>The largest reply body the online features read.</summary>
    public const int MaxReplyBytes = 4 << 20;

    /// <summary>Sends and calls back on the main thread with the body (null on any failure) and the error text.</summary>
    public static void Send(string? url, string method, string? body, string contentType, Action<byte[]?, string> onDone, string logPrefix)
    {
        if (!Util.IsNetworkAvailable()) { onDone(null, "Network is Not Available"); return; }
        string? why = OnlineUrlPolicy.Why(url);
        if (why != null)
        {
            KTPluginsLogs.LogImportant(logPrefix + "Refused request: " + why);
            onDone(null, why);
            return;
        }
        var request = new KTHttpRequest(url!, method) { timeout = TimeoutSeconds };
        if (body != null)
        {
            request.uploadData = Encoding.UTF8.GetBytes(body);
            request.contentType = contentType;
        }
        KTDrovixMainThreadHelper.CreateInstance();
        BackgroundWork.Ticket work = BackgroundWork.Begin();
        _ = Task.Run(() =>
        {
            byte[]? data = null;
            string error = "";
            try
            {
                request.SendBlocking();
                if (request.result == KTRequestResult.Success) data = request.data;
                else error = request.error ?? request.result;
                if (data != null && data.Length > MaxReplyBytes) { data = null; error = "reply too large"; }
            }
            catch (Exception e) { error = e.Message; }
            finally { request.Dispose(); }
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => onDone(data, error), work);
            BackgroundWork.End(work);
        });
    }

    public static void Get(string? url, Action<byte[]?, string> onDone, string logPrefix) => Send(url, "GET", null, "", onDone, logPrefix);

    public static void PostJson(string? url, string body, Action<byte[]?, string> onDone, string logPrefix) =>
        Send(url, "POST", body, NetworkUtil.CONTENT_JSON, onDone, logPrefix);

    /// <summary>A coroutine form of <see cref="Get"/> for tasks that wait for it.</summary>
    public static IEnumerator<object?> GetAndWait(string? url, Action<byte[]?, string> onDone, string logPrefix)
    {
        bool done = false;
        Get(url, (b, e) => { onDone(b, e); done = true; }, logPrefix);
        while (!done) yield return null;
    }
}

/// <summary>What a downloaded picture must be before it is written: a PNG or JPEG, at most 2 MB and 2048 pixels a side.</summary>
public static class OnlineImages
{
    public const int MaxBytes = 2 << 20;
    public const int MaxSide = 2048;

    /// <summary>Null when the bytes may be stored, else why not.</summary>
    public static string? Why(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "no bytes";
        if (bytes.Length > MaxBytes) return "image of " + bytes.Length + " bytes is too large";
        KTImage? image = KTImage.Decode(bytes);
        if (image == null) return "not an image";
        if (image.width > MaxSide || image.height > MaxSide) return "image of " + image.width + "x" + image.height + " is too large";
        return null;
    }
}
