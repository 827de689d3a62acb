/*
 * Exercises NetworkUtil's coroutine and blocking requests, and the KTWWWRequester polling wrapper,
 * against a local HTTP server. A test that talks to the server builds its own ClientHarness, runs
 * a request to its end through Request or RunTask, and checks what the callback left in a Reply or
 * a captured local. The server, with its fault table and served files, is shared between tests
 * through the class fixture, and KTNetworkSettings is static. Tests that need both a harness and
 * special settings or faults therefore make the harness first and set the rest before sending.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brakkon.KTPlugins.Utilities;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakkon.Services.Tests;

public class HttpClientTests : IClassFixture<ServicesFixture>
{
    /// <summary>
    /// xUnit makes a new test object per test but one fixture per class, so files and faults set
    /// here belong to a server that later tests use too.
    /// </summary>
    private readonly LocalServices _services;

    public HttpClientTests(ServicesFixture fixture) => _services = fixture.Services;

    /// <summary>
    /// Holds what a callback delivered. Calls counts invocations, so one failure can be told from a
    /// repeated one, while Bytes and Header keep the values of the latest call.
    /// </summary>
    private sealed class Reply
    {
        public int Calls;
        public byte[]? Bytes;
        public ResponseHeader? Header;
    }

    /// <summary>
    /// Runs a request to its end and returns what its callback got. With second set it calls the
    /// overload that takes a content type, otherwise the one that takes a log prefix; the two fill
    /// Header.Error differently. A coroutine that does not finish fails the test here, so callers
    /// need not check for it.
    /// </summary>
    private static Reply Request(ClientHarness h, string? url, HTTPMethod method = HTTPMethod.GET, int timeout = 20, string? data = null, bool second = false)
    {
        var r = new Reply();
        // The closure writes into the same object that is returned, so a callback arriving after
        // Request has returned still shows up in the caller's Reply.
        Action<byte[]?, ResponseHeader> cb = (b, header) => { r.Calls++; r.Bytes = b; r.Header = header; };
        var task = second ? NetworkUtil.WebRequest(url, data, timeout, cb, NetworkUtil.CONTENT_JSON, method) : NetworkUtil.WebRequest(url, data, timeout, cb, method, "test->>");
        Assert.True(h.RunTask(task));
        return r;
    }

    [Fact]
    public void A_good_reply_brings_its_body_status_and_date()
    {
        using var h = new ClientHarness(_services);
        Reply r = Request(h, h.Base + "date.txt");
        Assert.Equal(1, r.Calls);
        Assert.True(r.Header!.IsSuccess);
        Assert.NotEmpty(r.Bytes!);
        // The body of date.txt is the same text as the Date header of its own reply, so one
        // comparison proves that both were read from the right place.
        Assert.Equal(r.Header.Date, System.Text.Encoding.UTF8.GetString(r.Bytes!));
    }

    /// <summary>
    /// A 204 gives a non-null byte array together with IsSuccess false, so a caller that must know
    /// whether the request got through has to look at the bytes or the status code.
    /// </summary>
    [Fact]
    public void A_204_succeeds_as_a_request_but_is_not_IsSuccess()
    {
        using var h = new ClientHarness(_services);
        Reply r = Request(h, h.Base + "generate_204");
        Assert.Equal(204, r.Header!.StatusCode);
        Assert.False(r.Header.IsSuccess);
        Assert.NotNull(r.Bytes);
    }

    [Fact]
    public void An_error_status_gives_no_body_but_the_summary_keeps_status_and_headers()
    {
        using var h = new ClientHarness(_services);
        Reply r = Request(h, h.Base + "images/none.png");
        Assert.Null(r.Bytes);
        Assert.Equal(404, r.Header!.StatusCode);
        // A date here shows that the headers are read even when the body is withheld because of
        // the status.
        Assert.NotEqual("", r.Header.Date);
        Assert.Equal("", r.Header.Error); // the main form records nothing there
        Reply second = Request(h, h.Base + "images/none.png", second: true);
        Assert.StartsWith("Error in network connection, Error:", second.Header!.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hang is ended by the 300 ms cap. Oversized is ended by the size limit: 1 &lt;&lt; 20 is
    /// 1,048,576 bytes against a limit of 65,536, sixteen times too many.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Hang)]
    [InlineData(FaultKind.Oversized)]
    public void A_hanging_or_oversized_reply_ends_in_one_failed_callback(FaultKind fault)
    {
        using var h = new ClientHarness(_services, timeoutCapMillis: 300);
        KTNetworkSettings.MaxReplyBytes = 64 * 1024;
        _services.Faults.OversizedBytes = 1 << 20;
        _services.Faults.Set("/date.txt", fault);
        Reply r = Request(h, h.Base + "date.txt");
        Assert.Equal(1, r.Calls);
        Assert.Null(r.Bytes);
        // Five more frames give a second, late callback the chance to arrive; it would raise Calls
        // on the same Reply to 2.
        h.Host.RunFrames(5);
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void A_refused_port_and_an_unknown_host_fail_without_a_hang()
    {
        using var h = new ClientHarness(_services);
        int closed;
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and disposing the listener leaves a port on which nothing answers.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        Reply refused = Request(h, "http://127.0.0.1:" + closed + "/date.txt", second: true);
        // Status 0 with IsError set means that no HTTP reply came at all, unlike the 404 above,
        // which has a real status.
        Assert.Equal(0, refused.Header!.StatusCode);
        Assert.True(refused.Header.IsError);
        // The .invalid top-level name is reserved and does not resolve, so this request fails at
        // the name lookup, before there is an address to connect to.
        Reply unknown = Request(h, "http://no-such-host.invalid/date.txt", second: true);
        Assert.Equal(0, unknown.Header!.StatusCode);
        Assert.True(unknown.Header.IsError);
    }

    [Fact]
    public void Offline_every_form_fails_at_once_and_sends_nothing()
    {
        // The harness gets no services, yet the requests below name the real address of the
        // running server. An empty Received list therefore shows that the client held them back,
        // not that nobody was listening.
        using var h = new ClientHarness(services: null);
        // Other tests use the same server, so their requests must be dropped from the record
        // before the final check that it is empty.
        _services.Data.ClearReceived();
        Reply main = Request(h, _services.Addresses.BaseUrl + "date.txt");
        Assert.Null(main.Bytes);
        Assert.Equal(0, main.Header!.StatusCode);
        Assert.Equal("", main.Header.Error);
        Reply second = Request(h, _services.Addresses.BaseUrl + "date.txt", second: true);
        Assert.Equal("Network is Not Available", second.Header!.Error);
        // Starts as a non-null value, so the null found afterwards can only have come from the
        // callback.
        string? text = "x";
        Assert.True(h.RunTask(NetworkUtil.DownloadFile(_services.Addresses.BaseUrl + "date.txt", (t, _, _) => text = t, "dl->>")));
        Assert.Null(text);
        Assert.False(NetworkUtil.DownloadFileByWebClient(_services.Addresses.BaseUrl + "date.txt", h.DataRoot + "/f.txt", 5));
        Assert.Empty(_services.Data.Received);
    }

    /// <summary>
    /// Seconds are multiplied by 1000 before the call: 0 and -5000 both become 20,000, while 7000
    /// is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 20_000)]
    [InlineData(-5, 20_000)]
    [InlineData(7, 7_000)]
    public void A_time_out_of_zero_or_less_is_twenty_seconds(int seconds, int expectedMillis)
    {
        // Zero has to mean no cap here, since 20,000 must come through whole.
        KTNetworkSettings.TimeoutCapMillis = 0;
        Assert.Equal(expectedMillis, KTNetworkSettings.EffectiveTimeoutMillis(seconds * 1000));
    }

    /// <summary>
    /// One flag is true in each row. The flag named same only sets the expected answer; upper and
    /// weak change the local digest or the served ETag.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]   // "digest" in quotes: unchanged
    [InlineData(false, true, false)]   // the same digits upper-case: changed
    [InlineData(false, false, true)]   // a weak ETag keeps its W: changed
    public void The_change_test_compares_the_normalised_etag_with_the_local_digest(bool same, bool upper, bool weak)
    {
        using var h = new ClientHarness(_services);
        var file = new ServedFile(System.Text.Encoding.UTF8.GetBytes("{\"v\":1}"), "text/plain");
        _services.Data.Files["cfg.json"] = file;
        string local = upper ? file.Md5.ToUpperInvariant() : file.Md5;
        // The third argument replaces the ETag with a weak one around the same digest. The W stays
        // after normalising, so the strings differ although the content is equal.
        if (weak) _services.Data.Files["cfg.json"] = new ServedFile(file.Content, "text/plain", "W/\"" + file.Md5 + "\"");
        // Null until the callback runs, so a callback that never comes fails the comparison
        // instead of passing as false.
        bool? changed = null;
        Assert.True(h.RunTask(NetworkUtil.IsFileChangeOnServer(h.Base + "files/cfg.json", local, c => changed = c)));
        Assert.Equal(!same, changed);
    }

    /// <summary>
    /// When the client cannot tell, it answers that the file changed, which leads to a needless
    /// download rather than to a stale copy.
    /// </summary>
    [Fact]
    public void A_missing_etag_or_a_failed_head_reports_a_change()
    {
        using var h = new ClientHarness(_services);
        bool? changed = null;
        Assert.True(h.RunTask(NetworkUtil.IsFileChangeOnServer(h.Base + "date.txt", "x", c => changed = c)));
        Assert.True(changed);
        _services.Faults.Set("/files/", FaultKind.Fail);
        _services.Data.Files["a.txt"] = new ServedFile(new byte[] { 1 }, "text/plain");
        changed = null;
        // The local digest is the served file's own, so the failed request is the one thing that
        // can make the answer true.
        Assert.True(h.RunTask(NetworkUtil.IsFileChangeOnServer(h.Base + "files/a.txt", _services.Data.Files["a.txt"].Md5, c => changed = c)));
        Assert.True(changed);
    }

    [Fact]
    public void Downloads_report_the_normalised_etag_and_images_must_be_images()
    {
        using var h = new ClientHarness(_services);
        string etag = "";
        KTImage? image = null;
        Assert.True(h.RunTask(NetworkUtil.DownloadImage(h.Base + "images/promo.png", (img, tag) => { image = img; etag = tag; }, "img->>")));
        Assert.Equal(64, image!.width);
        // The tag handed to the callback equals the bare digest, without the quotes an ETag header
        // carries, so it can be stored and compared directly.
        Assert.Equal(_services.Data.Images["promo.png"].Md5, etag);
        _services.Faults.Set("/images/", FaultKind.Garbage);
        image = KTImage.Decode(new byte[] { 1 });
        // A null image could also mean that the callback never ran, so the flag is checked as
        // well.
        bool called = false;
        Assert.True(h.RunTask(NetworkUtil.DownloadImage(h.Base + "images/promo.png", (img, _) => { image = img; called = true; }, "img->>")));
        Assert.True(called);
        Assert.Null(image);
    }

    [Fact]
    public void The_blocking_calls_answer_null_or_false_on_failure_and_keep_no_empty_file()
    {
        using var h = new ClientHarness(_services);
        Assert.NotNull(NetworkUtil.WebClientMethod(h.Base + "date.txt", "", HTTPMethod.GET));
        // The cap is shorter than the one second asked for below, which keeps the hanging calls
        // brief.
        KTNetworkSettings.TimeoutCapMillis = 300;
        _services.Faults.Set("/date.txt", FaultKind.Hang);
        Assert.Null(NetworkUtil.WebClientMethod(h.Base + "date.txt", "", HTTPMethod.GET, timeoutInSec: 1));
        string path = h.DataRoot + "/dl/x.txt";
        Assert.False(NetworkUtil.DownloadFileByWebClient(h.Base + "date.txt", path, 1));
        Assert.False(File.Exists(path));
        _services.Data.Files["empty.txt"] = new ServedFile(Array.Empty<byte>(), "text/plain");
        // A reply with an empty body counts as a failed download even though the request
        // succeeded, and no zero-length file may stay behind for a later File.Exists to find.
        Assert.False(NetworkUtil.DownloadFileByWebClient(h.Base + "files/empty.txt", path, 5));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_polling_wrapper_times_out_in_real_time_while_the_game_is_paused()
    {
        // The cap of 10 seconds lies well beyond the 2.6 seconds run below, so it cannot be what
        // ends the request.
        using var h = new ClientHarness(_services, timeoutCapMillis: 10_000);
        _services.Faults.Set("/date.txt", FaultKind.Hang);
        // TimeScale is static, so the finally block puts it back to 1 even when an assertion
        // fails; other tests would otherwise run with game time stopped.
        Time.TimeScale = 0;
        try
        {
            var requester = new KTWWWRequester();
            bool called = false;
            using var request = new KTHttpRequest(h.Base + "date.txt", "GET");
            h.Root.StartCoroutine(requester.wwwRequestWithTimeout(request, 2, _ => called = true));
            // With a limit of 2, the callback is still out after 2.4 real seconds and has come by
            // 2.6.
            h.Host.RunSeconds(2.4);
            Assert.False(called);
            h.Host.RunSeconds(0.2);
            Assert.True(called);
            // The callback also runs on a time-out, so this flag is how a caller tells a finished
            // request from an abandoned one.
            Assert.False(requester.isWWWRequestCompleted);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public async Task Https_uses_standard_certificate_validation_so_a_self_signed_server_is_refused()
    {
        using var h = new ClientHarness(_services);
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The certificate names the loopback address and is valid from yesterday until tomorrow,
        // so name and dates are in order and the refusal comes down to its being self-signed.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using X509Certificate2 cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again as PKCS #12 gives Kestrel a certificate that carries its own
        // private key.
        var pfx = X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(pfx)));
        WebApplication app = builder.Build();
        app.MapGet("/date.txt", () => "secret");
        await app.StartAsync();
        try
        {
            // Kestrel listens on port 0, so the real port is known only after StartAsync and is
            // read back from the app's URLs.
            int port = new Uri(app.Urls.First()).Port;
            Reply r = Request(h, "https://127.0.0.1:" + port + "/date.txt", second: true);
            Assert.Null(r.Bytes);
            Assert.Equal(0, r.Header!.StatusCode);
            Assert.True(r.Header.IsError);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public void Request_logs_leave_query_values_and_bodies_out()
    {
        using var h = new ClientHarness(_services);
        // On a GET the data is a query string starting with a question mark; on the POST below it
        // is the body. Both carry a marker that must not reach the log.
        Request(h, h.Base + "date.txt", data: "?uniqueId=PLAYER-SECRET");
        Request(h, h.Base + "date.txt", HTTPMethod.POST, data: "{\"token\":\"BODY-SECRET\"}");
        Assert.DoesNotContain(h.Lines, l => l.Contains("PLAYER-SECRET", StringComparison.Ordinal) || l.Contains("BODY-SECRET", StringComparison.Ordinal));
        // Without this check the one above would also pass if nothing had been logged at all.
        Assert.Contains(h.Lines, l => l.Contains("test->>Url: " + h.Base + "date.txt", StringComparison.Ordinal));
    }
}
