/*
 * Runs a real LocalServices host over loopback and checks its replies with a plain HTTP client,
 * and a UDP socket for SNTP. Most tests use the host of the class fixture, whose faults the
 * constructor clears before each test; tests that dispose a host or add a module to it start their
 * own. The path is to set a fault by route, send a request, then check the status, headers or
 * decoded body. OffsetTime is a separate clock shifted by a settable amount.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Brakkon.Services.Tests;

/// <summary>A clock for the services that runs a fixed offset away from the machine's.</summary>
public sealed class OffsetTime : TimeProvider
{
    /// <summary>
    /// Read afresh by each GetUtcNow call, so a change applies from the next reading; a negative
    /// value puts the clock behind.
    /// </summary>
    public TimeSpan Offset { get; set; }
    /// <summary>
    /// System is the inherited static TimeProvider.System, not the namespace. Only the wall-clock
    /// reading is shifted: timestamps and timers keep the base class behaviour, so delays still
    /// last their real length.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}

public class LocalServicesTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public LocalServicesTests(ServicesFixture fixture)
    {
        _services = fixture.Services;
        // xUnit builds a new instance of the class for each test but shares the fixture, so a
        // fault left by one test, such as the hanging country route, would otherwise break the
        // next.
        _services.Faults.Clear();
    }

    /// <summary>
    /// BaseUrl already ends in a slash, so a leading one is trimmed from the path to avoid a
    /// doubled slash that would not match the route.
    /// </summary>
    private string Url(string path) => _services.Addresses.BaseUrl + path.TrimStart('/');

    [Fact]
    public void Binds_loopback_on_a_free_port_and_publishes_its_addresses()
    {
        var uri = new Uri(_services.Addresses.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.True(uri.Port > 0);
        Assert.StartsWith(_services.Addresses.BaseUrl, _services.Addresses.CountryUrl, StringComparison.Ordinal);
        Assert.Contains("127.0.0.1", _services.Addresses.TimeServers);
        // The list mixes a bare host with http addresses, so only the latter are compared with the
        // base URL.
        Assert.All(_services.Addresses.TimeServers.Where(s => s.StartsWith("http", StringComparison.Ordinal)),
            s => Assert.StartsWith(_services.Addresses.BaseUrl, s, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("generate_204", HttpStatusCode.NoContent)]
    [InlineData("date.txt", HttpStatusCode.OK)]
    [InlineData("country", HttpStatusCode.OK)]
    public async Task Time_and_country_routes_answer_HEAD_with_a_date(string path, HttpStatusCode status)
    {
        using var reply = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(path)));
        Assert.Equal(status, reply.StatusCode);
        Assert.NotNull(reply.Headers.Date);
        // Duration makes the difference positive, so a date up to a minute early or late passes.
        Assert.InRange((reply.Headers.Date!.Value - DateTimeOffset.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task Country_reply_carries_code_and_name_headers()
    {
        using var reply = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("country")));
        Assert.Equal("IN", reply.Headers.GetValues("country_code").Single());
        Assert.Equal("India", reply.Headers.GetValues("country_name").Single());
    }

    [Fact]
    public async Task Currency_reply_is_base64_of_a_zlib_stream_of_the_rates()
    {
        string body = await Http.GetStringAsync(Url("currency"));
        byte[] packed = Convert.FromBase64String(body);
        Assert.Equal(0x78, packed[0]); // a zlib header, not raw deflate or gzip
        using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var text = new StreamReader(z, Encoding.UTF8);
        using JsonDocument doc = JsonDocument.Parse(text.ReadToEnd());
        // Single throws when INR is missing and also when it is listed twice, so this checks
        // uniqueness too.
        JsonElement inr = doc.RootElement.EnumerateArray().Single(e => e.GetProperty("currencyCode").GetString() == "INR");
        Assert.Equal(83.0, inr.GetProperty("amount").GetDouble());
        foreach (string member in new[] { "name", "currencySymbol", "countryCode" }) Assert.True(inr.TryGetProperty(member, out _), member);
    }

    [Fact]
    public async Task Images_carry_the_quoted_md5_etag_and_unknown_ones_are_404()
    {
        using var reply = await Http.GetAsync(Url("images/promo.png"));
        byte[] bytes = await reply.Content.ReadAsByteArrayAsync();
        // The Tag property keeps the surrounding quotes, so they must be added to the lower-case
        // hex digest before comparing.
        Assert.Equal("\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "\"", reply.Headers.ETag!.Tag);
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, bytes[0]);
        using var missing = await Http.GetAsync(Url("images/nothing.png"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData(FaultKind.Fail, 500)]
    [InlineData(FaultKind.Garbage, 200)]
    [InlineData(FaultKind.Truncated, 200)]
    public async Task The_test_switch_turns_a_route_faulty(FaultKind kind, int status)
    {
        // The fault key is the route path with its leading slash, unlike the argument of Url,
        // where the slash is optional.
        _services.Faults.Set("/currency", kind);
        using var reply = await Http.GetAsync(Url("currency"));
        Assert.Equal(status, (int)reply.StatusCode);
        string body = await reply.Content.ReadAsStringAsync();
        // Garbage and Truncated still answer 200, so only the body shows the damage. Whether the
        // base64, the zlib stream or the JSON is what broke, the failure has to surface as an
        // exception from this parse.
        Assert.ThrowsAny<Exception>(() => JsonDocument.Parse(Encoding.UTF8.GetString(TryInflate(body))));
        _services.Faults.Set("/currency", FaultKind.None);
        using var healed = await Http.GetAsync(Url("currency"));
        Assert.Equal(HttpStatusCode.OK, healed.StatusCode);
    }

    /// <summary>
    /// Falls back to the raw text as bytes when the body is not base64 or does not inflate, so that
    /// the caller's JSON parse is the one place that fails. A stream cut short may inflate in part
    /// without an exception; the partial JSON then fails there instead.
    /// </summary>
    private static byte[] TryInflate(string body)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(Convert.FromBase64String(body)), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            z.CopyTo(ms);
            return ms.ToArray();
        }
        catch (Exception) { return Encoding.UTF8.GetBytes(body); }
    }

    [Fact]
    public async Task A_hanging_route_holds_the_request_until_the_client_gives_up()
    {
        _services.Faults.Set("/country", FaultKind.Hang);
        // The 300 ms token ends the wait long before the client's own 10 s timeout. A route that
        // answered would throw nothing and fail the test.
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Http.GetAsync(Url("country"), cts.Token));
    }

    [Fact]
    public async Task Sntp_answers_with_the_services_clock_in_a_server_mode_reply()
    {
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        udp.Connect(IPAddress.Loopback, _services.Addresses.SntpPort);
        var request = new byte[48];
        // An SNTP request is 48 bytes. 0x1B is 00 011 011 in binary: no leap warning, version 3,
        // mode 3 for a client.
        request[0] = 0x1B;
        await udp.SendAsync(request);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        UdpReceiveResult reply = await udp.ReceiveAsync(cts.Token);
        Assert.Equal(48, reply.Buffer.Length);
        // The low three bits hold the mode, and 4 means server.
        Assert.Equal(4, reply.Buffer[0] & 0x7);
        // The transmit timestamp starts at byte 40 with big-endian whole seconds since 1900; the
        // fraction after it is ignored. Widening to ulong keeps the multiplication by 1000 from
        // overflowing 32 bits.
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.Buffer.AsSpan(40));
        // Subtracts the milliseconds between 1900 and 1970: 2,208,988,801 seconds gives 1000 ms of
        // Unix time.
        long unixMs = (long)(seconds * 1000) - 2208988800000L;
        Assert.InRange(Math.Abs(unixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), 0, 60_000);
    }

    [Fact]
    public async Task Stopping_the_services_ends_hanging_requests()
    {
        // Uses its own host, because disposing the shared one would break the other tests of the
        // class.
        var own = await LocalServices.StartAsync(new LocalServicesOptions { SntpPort = -1 });
        own.Faults.Set("*", FaultKind.Hang);
        // Started but not awaited, so that the host is disposed while the request is outstanding.
        // The "*" fault holds the country route without naming it.
        Task<HttpResponseMessage> pending = Http.GetAsync(own.Addresses.CountryUrl);
        await own.DisposeAsync();
        await Assert.ThrowsAnyAsync<Exception>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private sealed class EchoModule : ILocalServiceModule
    {
        /// <summary>
        /// Calls the extension method in its static form, which avoids importing the ASP.NET Core
        /// namespace for one route.
        /// </summary>
        public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options) =>
            Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(routes, "/echo", () => "echo");
    }

    [Fact]
    public async Task A_later_service_module_is_served_behind_the_same_fault_switch()
    {
        var options = new LocalServicesOptions { SntpPort = -1 };
        // The module has to be in the options before StartAsync receives them.
        options.Modules.Add(new EchoModule());
        await using LocalServices own = await LocalServices.StartAsync(options);
        Assert.Equal("echo", await Http.GetStringAsync(own.Addresses.BaseUrl + "echo"));
        own.Faults.Set("/echo", FaultKind.Fail);
        using var failed = await Http.GetAsync(own.Addresses.BaseUrl + "echo");
        Assert.Equal(500, (int)failed.StatusCode);
        // One good and one failed request make two, so a request that meets a fault is counted as
        // well.
        Assert.Equal(2, own.Data.CountOf("/echo"));
    }
}
