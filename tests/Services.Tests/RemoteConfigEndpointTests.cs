/*
 * Checks the remote-variables endpoint as a client sees it: fetch the encrypted reply, decrypt it,
 * then follow the file addresses inside and compare digests. Each test of the first class gets its
 * own host and service, so faults, published files and recorded queries start fresh. Tests change
 * the service object directly while the host runs, and the next request shows the effect. The
 * second class checks that the full services host serves the same endpoint when its options carry
 * the service.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.Services;

namespace Brakkon.Services.Tests;

/// <summary>The remote-variables endpoint and the file downloads over loopback, with the test switches.</summary>
public sealed class RemoteConfigEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Used as ASCII bytes and not decoded from hex: 32 characters give a 256-bit AES key, and the
    /// 16 characters of Iv match the AES block size. Changing either length would make the
    /// decryption throw.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const string Iv = "fedcba9876543210";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Assigned by InitializeAsync, which xUnit awaits before each test body, so it is not null
    /// there.
    /// </summary>
    private RemoteConfigHost _host = null!;
    private RemoteConfigService Service => _host.Service;

    public async Task InitializeAsync()
    {
        var reply = new JsonObject
        {
            ["status"] = "ok",
            ["gameVariableVersion"] = 1,
            ["cohortId"] = 0,
            ["gameVariables"] = new JsonObject { ["ReviveTimer"] = 3 },
            ["files"] = new JsonArray(),
        };
        var service = new RemoteConfigService(reply, new Dictionary<string, byte[]>(), Key, Iv);
        // Published before the host starts, so even the first reply lists the file.
        service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[1]}"u8.ToArray(), requiredOnLaunch: true);
        _host = await RemoteConfigHost.StartAsync(service);
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Reverses the reply's layers in order: base64, then AES-CBC with PKCS7 padding, then JSON. It
    /// throws if a layer is malformed or the JSON is not an object, so a successful return is
    /// itself a check of the format.
    /// </summary>
    private static JsonObject Decrypt(string body)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key);
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(body), Encoding.ASCII.GetBytes(Iv), PaddingMode.PKCS7);
        return JsonNode.Parse(plain)!.AsObject();
    }

    /// <summary>
    /// The default query carries a full set of client parameters. Its order matters to the first
    /// test, which compares the start of the recorded query.
    /// </summary>
    private Task<string> GetReply(string query = "?gameId=g&uniqueId=u&gameVariableVersion=0&cohortId=0&buildVersion=1.0.0&isNewsFeedRequired=false&language=English") =>
        Http.GetStringAsync(_host.VariablesUrl + query);

    [Fact]
    public async Task The_reply_is_encrypted_json_whose_files_point_at_this_service_and_match_their_digests()
    {
        string body = await GetReply();
        // The variable's name would be readable here if the reply went out unencrypted.
        Assert.DoesNotContain("ReviveTimer", body);
        JsonObject reply = Decrypt(body);
        Assert.Equal("ok", reply["status"]!.GetValue<string>());
        Assert.Equal(2f, reply["gameVariableVersion"]!.GetValue<float>()); // publishing the file moved the version on
        JsonObject file = reply["files"]![0]!.AsObject();
        // The flag travels as the string "1", not as a JSON boolean or number; reading either of
        // those as a string would throw.
        Assert.Equal("1", file["isRequiredOnLaunch"]!.GetValue<string>());
        string url = file["cdnUrl"]!.GetValue<string>();
        Assert.StartsWith(_host.BaseUrl + RemoteConfigService.FilesPath, url);
        byte[] content = await Http.GetByteArrayAsync(url);
        Assert.Equal(file["md5"]!.GetValue<string>(), Convert.ToHexStringLower(MD5.HashData(content)));
        // One variables request and one file download have been made, so downloads are not
        // recorded as queries.
        Assert.Single(Service.Queries);
        Assert.StartsWith("?gameId=g&uniqueId=u", Service.Queries[0]);
    }

    [Fact]
    public async Task Switches_break_the_reply_change_its_status_and_corrupt_a_file()
    {
        Service.Fault = RemoteConfigFault.BrokenReply;
        // The broken reply still has a success status, since GetStringAsync would throw otherwise.
        // Only the body tells the client that something is wrong.
        Assert.Equal("this is not a reply", await GetReply());

        Service.Fault = RemoteConfigFault.WrongStatus;
        // The reply is still encrypted properly and only its status differs, so a client has to
        // decrypt it before it can reject it.
        Assert.Equal("error", Decrypt(await GetReply())["status"]!.GetValue<string>());

        Service.Fault = RemoteConfigFault.None;
        // The record is taken before the file is corrupted, so its md5 describes the good content
        // and the download no longer matches it.
        JsonObject file = Decrypt(await GetReply())["files"]![0]!.AsObject();
        Service.CorruptFile("BackendConfig.txt");
        byte[] bad = await Http.GetByteArrayAsync(file["cdnUrl"]!.GetValue<string>());
        Assert.NotEqual(file["md5"]!.GetValue<string>(), Convert.ToHexStringLower(MD5.HashData(bad)));
    }

    [Fact]
    public async Task A_slow_reply_still_arrives_and_an_unknown_file_is_not_found()
    {
        Service.Fault = RemoteConfigFault.Slow;
        // 300 ms is far below the client's 20 s timeout, so the delayed reply counts as slow and
        // not as lost.
        Service.SlowDelay = TimeSpan.FromMilliseconds(300);
        Task<string> slow = GetReply();
        Assert.Equal("ok", Decrypt(await slow)["status"]!.GetValue<string>());

        // GetAsync returns the 404 as a reply, where the byte-array call used elsewhere would
        // throw.
        var missing = await Http.GetAsync(_host.BaseUrl + RemoteConfigService.FilesPath + "Nope.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task A_raw_record_is_served_as_given_and_a_new_variable_reaches_the_next_reply()
    {
        // The record goes into the list without any content being published, and its name keeps
        // the parent-folder part unchanged. This lets a client be given names and digests that
        // PublishFile would not produce.
        Service.AddRawFileRecord(new JsonObject { ["name"] = "../escape.txt", ["md5"] = "x" });
        // Set after the host has started, so the variables must be read for each reply and not
        // fixed at start-up.
        Service.SetVariable("Branding", "true");
        JsonObject reply = Decrypt(await GetReply());
        Assert.Equal("true", reply["gameVariables"]!["Branding"]!.GetValue<string>());
        Assert.Contains(reply["files"]!.AsArray(), f => f!["name"]!.GetValue<string>() == "../escape.txt");
    }
}

/// <summary>The full local services host serves the remote-configuration endpoints when given the service.</summary>
public sealed class RemoteConfigInLocalServicesTests
{
    [Fact]
    public async Task The_services_host_maps_the_endpoints_and_reports_their_address()
    {
        // Leaves out the variables and the files, which the endpoint does not need in order to
        // answer.
        var reply = new JsonObject { ["status"] = "ok", ["gameVariableVersion"] = 3 };
        var service = new RemoteConfigService(reply, new Dictionary<string, byte[]>(), "0123456789abcdef0123456789abcdef", "fedcba9876543210");
        await using var services = await LocalServices.StartAsync(new LocalServicesOptions { SntpPort = -1, RemoteConfig = service });
        using var http = new HttpClient();
        Assert.StartsWith(services.Addresses.BaseUrl.TrimEnd('/'), services.GameVariablesUrl);
        string body = await http.GetStringAsync(services.GameVariablesUrl + "?gameId=x");
        Assert.False(string.IsNullOrEmpty(body));
        // Assert.Single returns the only element, so this checks the count and the text together.
        // The recorded query keeps its question mark.
        Assert.Equal("?gameId=x", Assert.Single(service.Queries));

        await using var without = await LocalServices.StartAsync(new LocalServicesOptions { SntpPort = -1 });
        Assert.Equal("", without.GameVariablesUrl);
    }
}
