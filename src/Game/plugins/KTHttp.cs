using System.Net.Http;
using System.Net.Http.Headers;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Network settings of the plugin layer. Every request has a time-out; tests lower the cap so that a
/// service that never answers costs them a fraction of a second.
/// </summary>
public static class KTNetworkSettings
{
    /// <summary>The time-out of a request whose caller names none.</summary>
    public const int DefaultTimeoutSeconds = 20;

    private static int _timeoutCapMillis;
    private static int _maxReplyBytes = 16 << 20;
    private static int _ntpPort = 123;
    private static int _walkRetrySleepMillis = 1000;

    /// <summary>When above 0, no request waits longer than this, whatever its caller asked.</summary>
    public static int TimeoutCapMillis { get => Volatile.Read(ref _timeoutCapMillis); set => Volatile.Write(ref _timeoutCapMillis, Math.Max(0, value)); }

    /// <summary>A reply body larger than this is refused (an error, no data) instead of filling memory.</summary>
    public static int MaxReplyBytes { get => Volatile.Read(ref _maxReplyBytes); set => Volatile.Write(ref _maxReplyBytes, Math.Max(1024, value)); }

    /// <summary>The UDP port of NTP queries: 123 for real servers, the local responder's port here.</summary>
    public static int NtpPort { get => Volatile.Read(ref _ntpPort); set => Volatile.Write(ref _ntpPort, value is > 0 and < 65536 ? value : 123); }

    /// <summary>The pause between two servers of a connectivity walk.</summary>
    public static int WalkRetrySleepMillis { get => Volatile.Read(ref _walkRetrySleepMillis); set => Volatile.Write(ref _walkRetrySleepMillis, Math.Max(0, value)); }

    /// <summary>A caller's time-out in milliseconds after the rules: 0 or less is the default, then the cap.</summary>
    public static int EffectiveTimeoutMillis(int requestedMillis)
    {
        int ms = requestedMillis > 0 ? requestedMillis : DefaultTimeoutSeconds * 1000;
        int cap = TimeoutCapMillis;
        return cap > 0 && ms > cap ? cap : ms;
    }

    static KTNetworkSettings() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        TimeoutCapMillis = 0;
        MaxReplyBytes = 16 << 20;
        NtpPort = 123;
        WalkRetrySleepMillis = 1000;
    }
}

/// <summary>How a request ended, named as the platform names it.</summary>
public static class KTRequestResult
{
    public const string InProgress = "InProgress";
    public const string Success = "Success";
    public const string ConnectionError = "ConnectionError";
    public const string ProtocolError = "ProtocolError";
    public const string DataProcessingError = "DataProcessingError";
}

/// <summary>
/// One HTTP request: sent on a worker, its outcome handed to the main thread through the plugin
/// queue, so timed tasks poll <see cref="isDone"/> frame by frame. HTTPS uses the platform's standard
/// certificate validation; nothing here replaces it.
/// </summary>
public sealed class KTHttpRequest : IDisposable
{
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private bool _started;
    private BackgroundWork.Ticket _work;

    public KTHttpRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public readonly string url;
    public readonly string method;
    public byte[]? uploadData;
    public string? contentType;
    public string? accept;
    /// <summary>Seconds; 0 or less is the default.</summary>
    public int timeout;
    /// <summary>When above 0, the time-out in milliseconds (it wins over <see cref="timeout"/>).</summary>
    public int timeoutMillis;
    /// <summary>Asks caches on the way not to answer from, nor keep, this reply.</summary>
    public bool noCache;

    public bool isDone => _done;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public string result { get; private set; } = KTRequestResult.InProgress;
    public byte[]? data { get; private set; }
    public Dictionary<string, string>? responseHeaders { get; private set; }
    public string? text => data == null ? null : System.Text.Encoding.UTF8.GetString(data);

    public string? GetResponseHeader(string name) =>
        responseHeaders != null && responseHeaders.TryGetValue(name, out string? v) ? v : null;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(KTNetworkSettings.DefaultTimeoutSeconds),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Starts the request; its outcome reaches <see cref="isDone"/> on a later frame.</summary>
    public KTHttpRequest SendWebRequest()
    {
        if (_started) return this;
        _started = true;
        KTDrovixMainThreadHelper.CreateInstance();
        _work = BackgroundWork.Begin();
        _ = RunAsync();
        return this;
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try { outcome = await ExecuteAsync().ConfigureAwait(false); }
        catch (Exception e) { outcome = Outcome.Failed(0, null, KTRequestResult.ConnectionError, e.Message); }
        finally { ReleaseTimer(); }
        Deliver(outcome);
        BackgroundWork.End(_work);
    }

    private void Deliver(Outcome outcome)
    {
        if (KTDrovixMainThreadHelper.IsQueueLive) KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => Apply(outcome), _work);
        else Apply(outcome); // no frame loop runs (the end of the process): nobody polls anyway
    }

    private void Apply(Outcome outcome)
    {
        responseCode = outcome.Status;
        responseHeaders = outcome.Headers;
        data = outcome.Body;
        error = outcome.Error;
        result = outcome.Result;
        _done = true;
    }

    /// <summary>The same request, on the calling thread (worker threads only: it blocks until the reply or the time-out).</summary>
    public void SendBlocking()
    {
        _started = true;
        Outcome outcome;
        try { outcome = ExecuteBlocking(); }
        catch (Exception e) { outcome = Outcome.Failed(0, null, KTRequestResult.ConnectionError, e.Message); }
        finally { ReleaseTimer(); }
        Apply(outcome);
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (uploadData != null)
        {
            message.Content = new ByteArrayContent(uploadData);
            if (!string.IsNullOrEmpty(contentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        if (!string.IsNullOrEmpty(accept)) message.Headers.TryAddWithoutValidation("Accept", accept);
        if (noCache)
        {
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            message.Headers.Pragma.ParseAdd("no-cache");
        }
        return message;
    }

    /// <summary>
    /// What fails before anything is sent (a malformed URL; a device without any network fails every
    /// request at once, as the platform does); otherwise null and the time-out starts.
    /// </summary>
    private Outcome? Refused()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _)) return Outcome.Failed(0, null, KTRequestResult.ConnectionError, "Malformed URL: " + url);
        if (!Util.IsNetworkAvailable()) return Outcome.Failed(0, null, KTRequestResult.ConnectionError, "Network is Not Available");
        _cancel.CancelAfter(KTNetworkSettings.EffectiveTimeoutMillis(timeoutMillis > 0 ? timeoutMillis : timeout * 1000));
        return null;
    }

    private async Task<Outcome> ExecuteAsync()
    {
        if (Refused() is { } refused) return refused;
        using HttpRequestMessage message = BuildMessage();
        try
        {
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            Dictionary<string, string> headers = CollectHeaders(response);
            long status = (long)response.StatusCode;
            byte[]? body = null;
            if (message.Method != HttpMethod.Head)
            {
                long? declared = response.Content.Headers.ContentLength;
                int limit = KTNetworkSettings.MaxReplyBytes;
                if (declared > limit) return Outcome.Failed(status, headers, KTRequestResult.DataProcessingError, "Reply too large: " + declared + " bytes");
                await using Stream stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                body = await ReadLimitedAsync(stream, limit, _cancel.Token).ConfigureAwait(false);
                if (body == null) return Outcome.Failed(status, headers, KTRequestResult.DataProcessingError, "Reply too large: more than " + limit + " bytes");
            }
            if (status >= 400) return Outcome.Failed(status, headers, KTRequestResult.ProtocolError, "HTTP/1.1 " + status + " " + response.ReasonPhrase, body);
            return new Outcome(status, headers, body, null, KTRequestResult.Success);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(0, null, KTRequestResult.ConnectionError, _disposed ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(0, null, KTRequestResult.ConnectionError, Describe(e));
        }
    }

    private Outcome ExecuteBlocking()
    {
        if (Refused() is { } refused) return refused;
        using HttpRequestMessage message = BuildMessage();
        try
        {
            using HttpResponseMessage response = Client.Send(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            // A body that stalls after the headers is cut off by the same time-out.
            using CancellationTokenRegistration stall = _cancel.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            Dictionary<string, string> headers = CollectHeaders(response);
            long status = (long)response.StatusCode;
            byte[]? body = null;
            if (message.Method != HttpMethod.Head)
            {
                int limit = KTNetworkSettings.MaxReplyBytes;
                if (response.Content.Headers.ContentLength > limit) return Outcome.Failed(status, headers, KTRequestResult.DataProcessingError, "Reply too large");
                using Stream stream = response.Content.ReadAsStream(_cancel.Token);
                body = ReadLimited(stream, limit);
                if (body == null) return Outcome.Failed(status, headers, KTRequestResult.DataProcessingError, "Reply too large");
            }
            if (status >= 400) return Outcome.Failed(status, headers, KTRequestResult.ProtocolError, "HTTP/1.1 " + status + " " + response.ReasonPhrase, body);
            return new Outcome(status, headers, body, null, KTRequestResult.Success);
        }
        catch (Exception e) when (e is OperationCanceledException || (_cancel.IsCancellationRequested && e is IOException or ObjectDisposedException))
        {
            return Outcome.Failed(0, null, KTRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(0, null, KTRequestResult.ConnectionError, Describe(e));
        }
    }

    private static string Describe(HttpRequestException e) =>
        e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static byte[]? ReadLimited(Stream stream, int limit)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private volatile bool _disposed;
    private int _timerReleased;

    private void ReleaseTimer()
    {
        if (Interlocked.Exchange(ref _timerReleased, 1) == 0) _cancel.Dispose();
    }

    /// <summary>Releases the request; one still running is aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Volatile.Read(ref _timerReleased) != 0) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private readonly record struct Outcome(long Status, Dictionary<string, string>? Headers, byte[]? Body, string? Error, string Result)
    {
        public static Outcome Failed(long status, Dictionary<string, string>? headers, string result, string error, byte[]? body = null) =>
            new(status, headers, body, error, result);
    }
}
