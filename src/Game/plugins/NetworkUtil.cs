/*
 * Sends HTTP requests in two ways: as iterators that yield each frame until the request is done
 * and then call back, and as blocking calls through KTWebClient. The iterators do nothing until
 * something steps them; the WebRequest_Post methods hand theirs to PluginTaskHost, while callers
 * of the others run them themselves. WebRequest reports through a ResponseHeader, and the download
 * and HEAD forms through text, image, ETag or headers. On the blocking side KTWebClient throws
 * WebException, which the static wrappers turn into null or false.
 */
using System.Collections;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// NetworkUtil tests only for GET, so a value added here would be sent as POST until Build and both
/// WebClientMethod forms handle it.
/// </summary>
public enum HTTPMethod
{
    POST = 0,
    GET = 1,
}

/// <summary>The summary of an HTTP reply handed to request callbacks; status 0 means no reply arrived.</summary>
public sealed class ResponseHeader
{
    public Dictionary<string, string>? headers;
    public long statusCode;
    /// <summary>
    /// Filled in by WebRequest just before its callback; it spans the whole task, including the
    /// frames spent waiting.
    /// </summary>
    public double elaspedTimeInSec;
    /// <summary>
    /// The logging form of WebRequest leaves this empty even when the request fails, so with that
    /// form test the bytes for null instead of IsError.
    /// </summary>
    public string error = "";
    public string connectionResult = "";

    public ResponseHeader() { }

    public ResponseHeader(Dictionary<string, string>? headers, long statusCode)
    {
        this.headers = headers;
        this.statusCode = statusCode;
    }

    /// <summary>
    /// Takes over the connection result but not the request's error text; WebRequest writes error
    /// itself after this.
    /// </summary>
    public ResponseHeader(KTHttpRequest request)
    {
        headers = request.responseHeaders;
        statusCode = request.responseCode;
        connectionResult = request.result;
    }

    /// <summary>
    /// Exactly 200 counts: a 201 or 204 reply gives false. The error text plays no part in it.
    /// </summary>
    public bool IsSuccess => statusCode == 200;
    public long StatusCode => statusCode;
    public bool IsError => !string.IsNullOrEmpty(error);
    public string Error { get => error; set => error = value ?? ""; }
    public string ConnectionResult { get => connectionResult; set => connectionResult = value ?? ""; }
    public double ElaspedTimeInSec => elaspedTimeInSec;

    public string Date
    {
        get
        {
            if (headers == null) return "";
            // The header map may tell upper from lower case, so three spellings are tried in turn;
            // the first one present wins.
            if (headers.TryGetValue("DATE", out string? d) || headers.TryGetValue("date", out d) || headers.TryGetValue("Date", out d)) return d ?? "";
            return "";
        }
    }

    public override string ToString() =>
        KTJsonHelper.Serialize(new Dictionary<string, object?>
        {
            ["IsSuccess"] = IsSuccess,
            ["Date"] = Date,
            ["StatusCode"] = StatusCode,
            ["IsError"] = IsError,
            ["Error"] = Error,
            ["ConnectionResult"] = ConnectionResult,
            ["ElaspedTimeInSec"] = ElaspedTimeInSec,
        }) ?? "";
}

/// <summary>A web client with one time-out for every request it makes (whole seconds at construction).</summary>
public sealed class KTWebClient
{
    /// <summary>
    /// Held in milliseconds: 5 seconds are stored as 5000, and Create divides back to the whole
    /// seconds the request takes.
    /// </summary>
    public readonly int timeOut;
    /// <summary>
    /// Names ignore case, so setting "accept" after "Accept" replaces the value. Create passes on
    /// Accept and Content-Type; another header needs its own line there.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    public KTWebClient(int timeoutInSeconds)
    {
        timeOut = timeoutInSeconds * 1000;
    }

    /// <summary>
    /// Set by the two string methods before they test the result, so the headers of a failed reply
    /// can still be read after the exception. DownloadFile leaves it unchanged.
    /// </summary>
    public Dictionary<string, string>? ResponseHeaders { get; private set; }

    public void SetHeader(string name, string value) => _headers[name] = value;

    private KTHttpRequest Create(string url, string method)
    {
        // The floor of 1 covers zero and negative time-outs: 0 seconds becomes 1.
        var request = new KTHttpRequest(url, method) { timeout = Math.Max(1, timeOut / 1000) };
        if (_headers.TryGetValue("Accept", out string? accept)) request.accept = accept;
        if (_headers.TryGetValue("Content-Type", out string? type)) request.contentType = type;
        return request;
    }

    /// <summary>A GET on this thread; throws <see cref="WebException"/> when no good reply came.</summary>
    public string DownloadString(string url)
    {
        using KTHttpRequest request = Create(url, "GET");
        request.SendBlocking();
        ResponseHeaders = request.responseHeaders;
        if (request.result != KTRequestResult.Success) throw new WebException(request.error ?? "request failed");
        // A good reply without text gives an empty string, which lets WebClientMethod keep null
        // for failure alone.
        return request.text ?? "";
    }

    public string UploadString(string url, string method, string data)
    {
        using KTHttpRequest request = Create(url, method);
        request.uploadData = Encoding.UTF8.GetBytes(data ?? "");
        // Applies only when Create found no Content-Type header; WebClientMethod sets one first,
        // so its choice stands.
        request.contentType ??= NetworkUtil.CONTENT_PLAIN_TEXT;
        request.SendBlocking();
        ResponseHeaders = request.responseHeaders;
        if (request.result != KTRequestResult.Success) throw new WebException(request.error ?? "request failed");
        return request.text ?? "";
    }

    /// <summary>
    /// The body is held in memory and written only after success, so a failed request does not
    /// touch localPath. Success without data writes an empty file, which DownloadFileByWebClient
    /// then removes.
    /// </summary>
    public void DownloadFile(string url, string localPath)
    {
        using KTHttpRequest request = Create(url, "GET");
        request.SendBlocking();
        if (request.result != KTRequestResult.Success) throw new WebException(request.error ?? "request failed");
        File.WriteAllBytes(localPath, request.data ?? Array.Empty<byte>());
    }
}

/// <summary>A request record the plugin root disposes together with the others of its list.</summary>
public sealed class WWWInfo
{
    public KTHttpRequest? www;
    public bool isDisposed;

    public WWWInfo(KTHttpRequest? www) => this.www = www;

    public void Dispose()
    {
        // A record without a request is still marked as disposed.
        www?.Dispose();
        isDisposed = true;
    }
}

/// <summary>Waits for a request with a time-out measured in real time, so a paused game still times out.</summary>
public sealed class KTWWWRequester
{
    public string? response;
    public bool isWWWRequestCompleted;

    /// <summary>
    /// Runs two tasks side by side: WaitForRequest sends and collects, while this one counts time
    /// and watches isWWWRequestCompleted. The callback gets the response field, whichever of the
    /// two ends the loop.
    /// </summary>
    public IEnumerator wwwRequestWithTimeout(KTHttpRequest www, float timeout, Action<string?>? callback)
    {
        isWWWRequestCompleted = false;
        PluginTaskHost.Start(WaitForRequest(www), "KTWWWRequester->>");
        float elapsed = 0;
        // The flag is checked once per half second, and the limit is inclusive: a time-out of 2
        // allows five waits, about 2.5 seconds, and a time-out of 0 still waits once.
        while (elapsed <= timeout && !isWWWRequestCompleted)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            elapsed += 0.5f;
        }
        // A time-out ends only this wait; WaitForRequest goes on and may still set response and
        // the flag later.
        callback?.Invoke(response);
    }

    private IEnumerator WaitForRequest(KTHttpRequest www)
    {
        www.SendWebRequest();
        while (!www.isDone) yield return null;
        if (www.result == KTRequestResult.Success) response = www.text;
        else Debug.LogError("KTPlugins: " + www.error);
        // Set after a failure too, so the waiter need not sit out the time-out, and set after
        // response, so the text is there once the flag is true.
        isWWWRequestCompleted = true;
    }
}

/// <summary>
/// The plugin layer's HTTP toolbox: request tasks that run across frames and report once, downloads
/// with the server's ETag, the ETag change test, HEAD requests and blocking calls for worker threads.
/// </summary>
public static class NetworkUtil
{
    public const string CONTENT_JSON = "application/json";
    public const string CONTENT_X_FORM = "application/x-www-form-urlencoded";
    public const string CONTENT_PLAIN_TEXT = "text/plain";

    /// <summary>
    /// Letters keep their case and the W of a weak tag stays: W/"5f-3A" becomes W5f3A.
    /// </summary>
    private static readonly Regex ETagClean = new("[^0-9a-zA-Z]+", RegexOptions.CultureInvariant);

    private static double Now => Clock.RealtimeSeconds;

    /// <summary>
    /// What the request logs show of an address: scheme, host and path. Query values carry player and
    /// device data, so they stay out of the log files.
    /// </summary>
    internal static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        // For example, "host/a?id=7" is logged as "host/a?<4 chars>".
        return q < 0 ? url : url.Substring(0, q) + "?<" + (url.Length - q - 1) + " chars>";
    }

    /// <summary>
    /// For a GET, dataToSend is the query part, so its values need the same cover as a POST body.
    /// </summary>
    internal static string BodyForLog(string? data) =>
        string.IsNullOrEmpty(data) ? "" : "<" + data.Length + " chars>";

    /// <summary>
    /// GET joins dataToSend to the address as it is, so the caller supplies the "?" and the
    /// escaping: "host/a" with "?id=7" gives "host/a?id=7". The content type is used for POST only.
    /// </summary>
    private static KTHttpRequest Build(string url, string? dataToSend, HTTPMethod method, string contentType, int timeoutInSec)
    {
        KTHttpRequest request = method == HTTPMethod.GET
            ? new KTHttpRequest(url + dataToSend, "GET")
            : new KTHttpRequest(url, "POST") { uploadData = Encoding.UTF8.GetBytes(dataToSend ?? ""), contentType = contentType };
        request.timeout = timeoutInSec;
        return request;
    }

    /// <summary>The main request form: one callback with the body (absent on any failure) and the reply summary.</summary>
    public static IEnumerator WebRequest(string? url, string? dataToSend, int timeoutInSec, Action<byte[]?, ResponseHeader>? callback, HTTPMethod method, string logPrefix, string contentType = CONTENT_JSON)
    {
        // Like the rest of the body, this runs when the iterator is first stepped, not when
        // WebRequest is called, so the measured time starts there too.
        if (timeoutInSec <= 0) timeoutInSec = KTNetworkSettings.DefaultTimeoutSeconds;
        double start = Now;
        byte[]? bytes = null;
        // This blank summary, with status 0, is what the callback gets when there is no network or
        // no address.
        var summary = new ResponseHeader();
        if (!Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log(logPrefix + "Network is Not Available");
        }
        else if (string.IsNullOrEmpty(url))
        {
            KTPluginsLogs.Log(logPrefix + "Url is null");
        }
        else
        {
            KTPluginsLogs.Log(logPrefix + "Url: " + ForLog(url) + ", dataToSend: " + BodyForLog(dataToSend));
            using KTHttpRequest request = Build(url, dataToSend, method, contentType, timeoutInSec);
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            // Built from headers and status before the result is tested, so a failed reply still
            // shows its status next to null bytes.
            summary = new ResponseHeader(request.responseHeaders, request.responseCode);
            if (request.result == KTRequestResult.Success) bytes = request.data;
            else KTPluginsLogs.Log(logPrefix + "Error in network connection, Error: " + request.error);
        }
        double elapsed = Now - start;
        KTPluginsLogs.Log(logPrefix + "Time Consumed In Network Call (Seconds): " + elapsed);
        summary.elaspedTimeInSec = elapsed;
        // The request is already disposed here, because its using ends with the else block; bytes
        // and summary were taken from it before. DownloadFile and DownloadImage follow the same
        // order.
        callback?.Invoke(bytes, summary);
    }

    /// <summary>The second request form: the failure is written into the summary's error, nothing is logged.</summary>
    public static IEnumerator WebRequest(string? url, string? dataToSend, int timeoutInSec, Action<byte[]?, ResponseHeader>? callback, string contentType = CONTENT_JSON, HTTPMethod method = HTTPMethod.POST)
    {
        // The fifth argument picks the overload: an HTTPMethod selects the logging form, while a
        // string lands here as the content type, not as a log prefix.
        if (timeoutInSec <= 0) timeoutInSec = KTNetworkSettings.DefaultTimeoutSeconds;
        double start = Now;
        byte[]? bytes = null;
        var summary = new ResponseHeader();
        if (!Util.IsNetworkAvailable()) summary.error = "Network is Not Available";
        else if (string.IsNullOrEmpty(url)) summary.error = "Url is null or empty";
        else
        {
            using KTHttpRequest request = Build(url, dataToSend, method, contentType, timeoutInSec);
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            // Unlike the logging form, this passes the whole request, so connectionResult is
            // filled as well.
            summary = new ResponseHeader(request);
            if (request.result == KTRequestResult.Success) bytes = request.data;
            else summary.error = "Error in network connection, Error:" + request.error;
        }
        summary.elaspedTimeInSec = Now - start;
        callback?.Invoke(bytes, summary);
    }

    /// <summary>
    /// If no host takes the task, the callback gets null bytes and an error text. A null callback
    /// needs no fallback and is passed on as null.
    /// </summary>
    public static void WebRequest_Post_With_Bytes(string? url, string? dataToSend, int timeoutInSec, Action<byte[]?, ResponseHeader>? callback, string logPrefix, string contentType = CONTENT_JSON) =>
        StartOnPluginComponent(WebRequest(url, dataToSend, timeoutInSec, callback, HTTPMethod.POST, logPrefix, contentType), callback == null ? null : () => callback(null, new ResponseHeader { error = "No plugin component" }));

    /// <summary>
    /// Decodes the body as UTF-8. Null bytes stay null and an empty body becomes an empty string,
    /// so the two cases remain distinct for the caller.
    /// </summary>
    public static void WebRequest_Post(string? url, string? dataToSend, int timeoutInSec, Action<string?, ResponseHeader>? callback, string logPrefix, string contentType = CONTENT_JSON) =>
        WebRequest_Post_With_Bytes(url, dataToSend, timeoutInSec,
            callback == null ? null : (bytes, header) => callback(bytes == null ? null : Encoding.UTF8.GetString(bytes), header),
            logPrefix, contentType);

    /// <summary>
    /// The fallback runs inside the caller's own call, so a callback may fire before
    /// WebRequest_Post returns.
    /// </summary>
    private static void StartOnPluginComponent(IEnumerator task, Action? onNoHost)
    {
        // Without a frame loop nothing would ever run the task; the caller still gets its one answer.
        if (!PluginTaskHost.Start(task, "NetworkUtil->>")) onNoHost?.Invoke();
    }

    /// <summary>GET of a text file with the server's ETag.</summary>
    public static IEnumerator DownloadFile(string? url, Action<string?, string, bool>? callback, string logPrefix)
    {
        double start = Now;
        string? text = null;
        string serverETag = "";
        // Success has its own flag, so an empty text from a good reply is not mistaken for a
        // failure.
        bool isDownloadSuccess = false;
        if (!Util.IsNetworkAvailable()) KTPluginsLogs.Log(logPrefix + "Network is Not Available");
        else if (string.IsNullOrEmpty(url)) KTPluginsLogs.Log(logPrefix + "Url is null");
        else
        {
            KTPluginsLogs.Log(logPrefix + "DownloadingFile From Url: " + ForLog(url));
            using var request = new KTHttpRequest(url, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (request.result == KTRequestResult.Success)
            {
                text = request.text;
                isDownloadSuccess = true;
                serverETag = GetServerETag(request);
            }
            else KTPluginsLogs.Log(logPrefix + "Error in network connection, Error: " + request.error);
        }
        KTPluginsLogs.Log(logPrefix + "Time Consumed In Network Call: " + (Now - start));
        callback?.Invoke(text, serverETag, isDownloadSuccess);
    }

    /// <summary>GET of an image with the server's ETag; bytes that are no image give none.</summary>
    public static IEnumerator DownloadImage(string? url, Action<KTImage?, string>? callback, string logPrefix)
    {
        double start = Now;
        KTImage? image = null;
        string serverETag = "";
        if (!Util.IsNetworkAvailable()) KTPluginsLogs.Log(logPrefix + "Network is Not Available");
        else if (string.IsNullOrEmpty(url)) KTPluginsLogs.Log(logPrefix + "Url is null");
        else
        {
            KTPluginsLogs.Log(logPrefix + "DownloadingImage From Url: " + ForLog(url));
            using var request = new KTHttpRequest(url, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (request.result == KTRequestResult.Success)
            {
                image = KTImage.Decode(request.data);
                // Set whether or not the bytes decoded, so a null image with a non-empty ETag
                // means that a good reply held no usable picture.
                serverETag = GetServerETag(request);
            }
            else KTPluginsLogs.Log(logPrefix + "Error in network connection, Error: " + request.error);
        }
        KTPluginsLogs.Log(logPrefix + "Time Consumed In Network Call: " + (Now - start));
        callback?.Invoke(image, serverETag);
    }

    /// <summary>HEAD request and ETag test: unchanged only when the normal form of the server's ETag equals the local digest.</summary>
    public static IEnumerator IsFileChangeOnServer(string? url, string? localMD5, Action<bool>? callback)
    {
        // No address counts as unchanged, whereas a failed request further down counts as changed.
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(false);
            yield break;
        }
        using var request = new KTHttpRequest(url, "HEAD") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        // A failed request, a missing ETag or a mismatch each report a change. The local digest is
        // compared as given and by case: a server tag "5f-3A" matches 5f3A but not 5F3A.
        bool unchanged = request.result == KTRequestResult.Success
            && GetServerETag(request) is { Length: > 0 } etag
            && string.Equals(etag, localMD5, StringComparison.Ordinal);
        bool changed = !unchanged;
        KTPluginsLogs.Log("NetworkUtil.IsFileChangeOnServer()->>Is File Updated on Server, Url: " + ForLog(url) + ", Result: " + (changed ? "True" : "False"));
        callback?.Invoke(changed);
    }

    /// <summary>HEAD request that hands back the reply headers (absent when no reply arrived).</summary>
    public static IEnumerator HeadRequest(string? url, Action<Dictionary<string, string>?>? callback, string logMsg = "NetworkUtil.HeadRequest()->>")
    {
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(null);
            yield break;
        }
        KTPluginsLogs.Log(logMsg + "Hitting Url: " + ForLog(url));
        using var request = new KTHttpRequest(url, "HEAD") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        // Written after a good reply as well, so this line in the log does not by itself mean
        // failure.
        KTPluginsLogs.Log(logMsg + "Error Msg : " + (request.error ?? ""));
        // The callback runs while the request is still open, since this using lasts to the end of
        // the method. It gets headers only, with no sign of success or status.
        callback?.Invoke(request.responseHeaders);
    }

    /// <summary>The ETag normal form: every run of characters outside 0-9, a-z, A-Z removed.</summary>
    public static string NormaliseETag(string? etag) => string.IsNullOrEmpty(etag) ? "" : ETagClean.Replace(etag, "");

    /// <summary>
    /// Without a request, headers or a tag the result is an empty string, which
    /// IsFileChangeOnServer takes as changed. A tag made up of punctuation alone ends up empty too.
    /// </summary>
    public static string GetServerETag(KTHttpRequest? request)
    {
        if (request?.responseHeaders == null) return "";
        string? etag = request.GetResponseHeader("ETag");
        return string.IsNullOrEmpty(etag) ? "" : NormaliseETag(etag);
    }

    /// <summary>Blocking call for worker threads: the reply text, or null on any failure.</summary>
    public static string? WebClientMethod(string url, string? dataToSend, HTTPMethod method, int timeoutInSec = 5, string contentType = CONTENT_JSON, string acceptType = CONTENT_PLAIN_TEXT)
    {
        KTPluginsLogs.Log("WebClientMethod()->>TimeOut:{0}, Url:{1}, dataToSend:{2}", timeoutInSec, ForLog(url), BodyForLog(dataToSend));
        try
        {
            var client = new KTWebClient(timeoutInSec);
            // GET returns before the headers are set, so acceptType and contentType affect POST
            // only.
            if (method == HTTPMethod.GET) return client.DownloadString(url + dataToSend);
            client.SetHeader("Accept", acceptType);
            client.SetHeader("Content-Type", contentType);
            return client.UploadString(url, "POST", dataToSend ?? "");
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("NetworkUtil.WebClientMethod()->>Error in Downloading data " + e.Message);
            Debug.LogError("NetworkUtil.WebClientMethod: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Chosen by the out argument; its POST always accepts plain text and sends JSON.
    /// </summary>
    public static string? WebClientMethod(string url, string? dataToSend, HTTPMethod method, out Dictionary<string, string>? respHeader, int timeoutInSec = 5)
    {
        respHeader = null;
        try
        {
            var client = new KTWebClient(timeoutInSec);
            string result;
            if (method == HTTPMethod.GET) result = client.DownloadString(url + dataToSend);
            else
            {
                client.SetHeader("Accept", "text/plain");
                client.SetHeader("Content-Type", "application/json");
                result = client.UploadString(url, "POST", dataToSend ?? "");
            }
            // Reached only on success: a failed reply's headers stay in the client and the caller
            // gets null.
            respHeader = client.ResponseHeaders;
            return result;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("NetworkUtil.WebClientMethod()->>Error in Downloading data " + e.Message);
            Debug.LogError("NetworkUtil.WebClientMethod: " + e.Message);
            respHeader = null;
            return null;
        }
    }

    /// <summary>Blocking download into a file; true only when a non-empty file arrived.</summary>
    public static bool DownloadFileByWebClient(string url, string localPath, int timeOutInSeconds)
    {
        // Checked before the disk is touched, so being offline leaves an earlier file at localPath
        // in place.
        if (!Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log("Internet Is Not Available, So not Downloading File");
            return false;
        }
        try
        {
            // Inside the try, so a folder that cannot be created also ends in false instead of an
            // exception.
            Util.CreateDirectory(localPath);
            KTPluginsLogs.Log("Downloading file " + localPath);
            new KTWebClient(timeOutInSeconds).DownloadFile(url, localPath);
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            // This also removes a copy left by an earlier download; to keep the old one during a
            // refresh, download to another path.
            if (File.Exists(localPath))
            {
                Util.DeleteFile(localPath);
                KTPluginsLogs.Log("Delete File " + localPath + ", Because error in reading file");
            }
            return false;
        }
        // A download can succeed with no content, so the size is checked on disk and an empty file
        // is removed before a caller can find it.
        var info = new FileInfo(localPath);
        if (info.Exists && info.Length == 0)
        {
            Util.DeleteFile(localPath);
            KTPluginsLogs.Log("Deleting file " + localPath + ", because size is 0");
            return false;
        }
        return info.Exists && info.Length > 0;
    }
}
