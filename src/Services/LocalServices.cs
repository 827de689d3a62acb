/*
 * Starts and stops a small HTTP server and, when asked, an SNTP responder beside it, and gives the
 * caller their addresses, data and fault switches. StartAsync sets up the request pipeline and
 * routes, starts the HTTP server, and only then can work out the base address, start SNTP and
 * build the instance. A request passes the rate bound, the request log and the fault switch before
 * its route runs. The handlers use the same ServiceData and ServiceFaults objects that the
 * instance exposes. DisposeAsync ends hanging requests first, then stops the servers and disposes
 * the modules.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brakkon.Services;

/// <summary>
/// The local stand-ins of the maker's online services: one HTTP server on 127.0.0.1 (a free port
/// unless told otherwise) and an SNTP responder on UDP. Started in-process by the Runner and by tests;
/// stopping it aborts every request still open, so no client is left waiting on it.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SntpResponder? _sntp;
    /// <summary>
    /// Cancelled at the start of DisposeAsync; HangAsync waits on its token, so a hanging request
    /// ends with the services and not only when its client gives up.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// The caller's own object, not a copy. A module added to its list after StartAsync would show
    /// in Modules and be disposed with the others, but its routes would not be mapped.
    /// </summary>
    private readonly LocalServicesOptions _options;

    private LocalServices(WebApplication app, SntpResponder? sntp, LocalServicesOptions options, ServiceData data, ServiceFaults faults, string baseUrl)
    {
        _app = app;
        _sntp = sntp;
        _options = options;
        Data = data;
        Faults = faults;
        // Without a responder the port is -1, the same value that turns SNTP off in the options.
        Addresses = LocalServiceAddresses.For(baseUrl, sntp?.Port ?? -1);
    }

    public LocalServiceAddresses Addresses { get; }

    /// <summary>The services started beside the built-in ones.</summary>
    public IReadOnlyList<ILocalServiceModule> Modules => _options.Modules;
    public ServiceData Data { get; }
    public ServiceFaults Faults { get; }
    public TimeProvider Time => _options.Time;

    /// <summary>The remote-variables address for the game's settings ("gameVariableApiUrl"); empty when not served.</summary>
    public string GameVariablesUrl => _options.RemoteConfig == null ? "" : Addresses.BaseUrl.TrimEnd('/') + RemoteConfigService.VariablesPath;

    /// <summary>Starts the services and returns once they accept requests.</summary>
    public static async Task<LocalServices> StartAsync(LocalServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LocalServicesOptions();
        var data = new ServiceData(options);
        var faults = new ServiceFaults();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Listen(options.ListenAddress, options.HttpPort);
        });
        WebApplication app = builder.Build();
        // The handlers are built before the instance exists, so they reach its stop token through
        // this variable when a request needs it. Until it is assigned, Stopping() gives a token
        // that is never cancelled.
        LocalServices? self = null;
        CancellationToken Stopping() => self?._stopping.Token ?? CancellationToken.None;

        var rates = new RateBound(options.MaxRequestsPerSecond, options.Time);
        app.Use(async (ctx, next) =>
        {
            // Comes first, so a refused request is neither recorded nor given a fault.
            if (!rates.Allow(ctx.Connection.RemoteIpAddress))
            {
                ctx.Response.StatusCode = 429;
                return;
            }
            data.Record(new ReceivedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? ""));
            // Set before the fault switch, so failing and garbage replies also carry the services'
            // clock, which may differ from the machine's.
            ctx.Response.Headers.Date = options.Time.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
            switch (faults.For(ctx.Request.Path.Value ?? ""))
            {
                case FaultKind.Hang:
                    await HangAsync(ctx, Stopping());
                    return;
                case FaultKind.Fail:
                    ctx.Response.StatusCode = 500;
                    ctx.Response.ContentType = "text/plain";
                    await ctx.Response.WriteAsync("service failure (test switch)");
                    return;
                case FaultKind.Garbage:
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "application/x-garbage";
                    await ctx.Response.Body.WriteAsync(RandomNumberGenerator.GetBytes(777));
                    return;
                case FaultKind.Oversized:
                    await OversizedAsync(ctx, faults.OversizedBytes);
                    return;
                case FaultKind.Truncated:
                    // Only leaves a mark and lets the route run; SendAsync does the cutting. A
                    // route that writes its own body, as the NewsFeedImages one does, is not cut.
                    ctx.Items[TruncateKey] = true;
                    break;
            }
            await next(ctx);
        });

        string[] getHead = { "GET", "HEAD" };
        app.MapMethods("/generate_204", getHead, (HttpContext ctx) => { ctx.Response.StatusCode = 204; return Task.CompletedTask; });
        app.MapMethods("/date.txt", getHead, (HttpContext ctx) =>
            SendAsync(ctx, ServiceData.Utf8(options.Time.GetUtcNow().ToString("R", CultureInfo.InvariantCulture)), "text/plain", null));
        app.MapMethods("/country", getHead, (HttpContext ctx) =>
        {
            ctx.Response.Headers["country_code"] = data.CountryCode;
            ctx.Response.Headers["country_name"] = data.CountryName;
            return SendAsync(ctx, Array.Empty<byte>(), "text/plain", null);
        });
        app.MapGet("/currency", (HttpContext ctx) => SendAsync(ctx, ServiceData.Utf8(data.CurrencyReply()), "text/plain", null));
        app.MapMethods("/images/{name}", getHead, (HttpContext ctx, string name) => ServeAsync(ctx, data.Images, name));
        // The catch-all keeps slashes in the key: "/files/a/b.txt" looks up "a/b.txt" in
        // data.Files.
        app.MapMethods("/files/{**path}", getHead, (HttpContext ctx, string path) => ServeAsync(ctx, data.Files, path));
        foreach (ILocalServiceModule module in options.Modules) module.Map(app, data, options);
        if (options.RemoteConfig != null) app.MapRemoteConfig(options.RemoteConfig);
        app.MapGet("/", () => Results.Json(new { service = "Tiny Brakkon Dash local services", routes = new[] { "/generate_204", "/date.txt", "/country", "/currency", "/images/{name}", "/files/{path}" } }));

        // Must precede ResolveBaseUrl: with port 0 the real port is known only once the server
        // listens.
        await app.StartAsync(cancellationToken);
        string baseUrl = ResolveBaseUrl(app, options.ListenAddress);

        SntpResponder? sntp = null;
        if (options.SntpPort >= 0)
        {
            // The HTTP server is already listening here, so a failed SNTP start has to stop and
            // dispose it before the exception goes on; the caller gets no instance to dispose.
            try { sntp = SntpResponder.Start(options.SntpPort, options.Time, faults); }
            catch (Exception)
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
                throw;
            }
        }
        self = new LocalServices(app, sntp, options, data, faults, baseUrl);
        return self;
    }

    private const string TruncateKey = "brakkon.truncate";

    private static string ResolveBaseUrl(WebApplication app, IPAddress listen)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string? first = addresses?.Addresses.FirstOrDefault();
        if (first == null) throw new InvalidOperationException("The local services started without an address.");
        var uri = new Uri(first);
        string host = listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.Loopback) ? "127.0.0.1" : listen.ToString();
        return "http://" + host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>At most so many requests a second per client address; the oldest windows are dropped as the table grows.</summary>
    private sealed class RateBound(int perSecond, TimeProvider time)
    {
        /// <summary>
        /// Per client address, the last second seen and the requests counted in it. Requests run
        /// concurrently, so it is touched only under its own lock.
        /// </summary>
        private readonly Dictionary<string, (long second, int count)> _seen = new(StringComparer.Ordinal);

        /// <summary>
        /// Counts in whole clock seconds, refused requests included. With perSecond 2, three calls
        /// in one second find n at 0, 1 and 2 and get true, true, false; the next second starts
        /// again at 0. Clients without an address share one count.
        /// </summary>
        public bool Allow(IPAddress? client)
        {
            if (perSecond <= 0) return true;
            string who = client?.ToString() ?? "";
            long second = time.GetUtcNow().ToUnixTimeSeconds();
            lock (_seen)
            {
                // Empties the whole table, so the count of each client starts over, even within
                // the current second.
                if (_seen.Count > 10_000) _seen.Clear();
                (long s, int n) = _seen.TryGetValue(who, out var v) ? v : (second, 0);
                if (s != second) (s, n) = (second, 0);
                _seen[who] = (s, n + 1);
                return n < perSecond;
            }
        }
    }

    /// <summary>
    /// Holds the request until the client leaves or the services stop, whichever is first. The
    /// abort then drops the connection; returning without it would send an empty 200 reply.
    /// </summary>
    private static async Task HangAsync(HttpContext ctx, CancellationToken stopping)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
        ctx.Abort();
    }

    /// <summary>
    /// Announces the full size and sends it in 64 KiB pieces, the last one cut to fit: 150000 bytes
    /// go out as 65536, 65536 and 18928. HEAD gets the headers alone.
    /// </summary>
    private static async Task OversizedAsync(HttpContext ctx, int size)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/plain";
        ctx.Response.ContentLength = size;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'A');
        // A client that refuses so large a reply closes the connection midway; that ends the
        // sending and is no error here.
        try
        {
            for (int sent = 0; sent < size; sent += chunk.Length)
                await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)), ctx.RequestAborted);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    private static Task ServeAsync(HttpContext ctx, ConcurrentDictionary<string, ServedFile> store, string key)
    {
        if (!store.TryGetValue(key, out ServedFile? file))
        {
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        }
        return SendAsync(ctx, file.Content, file.ContentType, file.ETag);
    }

    private static async Task SendAsync(HttpContext ctx, byte[] body, string contentType, string? etag)
    {
        // Halved before the length is set, so Content-Length matches the shortened body and the
        // client sees a complete reply with missing content: 11 bytes become 5.
        if (ctx.Items.ContainsKey(TruncateKey)) body = body.AsSpan(0, body.Length / 2).ToArray();
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = contentType;
        if (!string.IsNullOrEmpty(etag)) ctx.Response.Headers.ETag = etag;
        ctx.Response.ContentLength = body.Length;
        // By now the headers are set, so HEAD reports the length GET would send.
        if (HttpMethods.IsHead(ctx.Request.Method) || body.Length == 0) return;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    /// <summary>Stops both servers; requests still open (a hanging route) are aborted.</summary>
    public async ValueTask DisposeAsync()
    {
        // Has to come before StopAsync, which waits for open requests and would otherwise be held
        // up by a hanging one.
        _stopping.Cancel();
        _sntp?.Dispose();
        // Even if stopping throws, the finally block releases the app and the modules, which the
        // services own from here on.
        try { await _app.StopAsync(CancellationToken.None); }
        finally
        {
            await _app.DisposeAsync();
            _stopping.Dispose();
            // the modules' stores close once no request can reach them
            foreach (IDisposable module in _options.Modules.OfType<IDisposable>()) module.Dispose();
        }
    }
}
