/*
 * Starts local services in-process and sends them more requests than their logs hold, then reads
 * the logs straight from the service objects. The module object handed to the options is the one
 * the test keeps, so it can compare HTTP traffic with what was recorded. Each request carries a
 * running number, which makes the newest entry recognisable.
 */
using System.Text;

namespace Brakkon.Services.Tests;

/// <summary>
/// What the leaderboard service keeps of the requests it saw (for tests) stays bounded however long a
/// shared server runs: the latest entries only.
/// </summary>
public sealed class ServiceLogTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task The_leaderboards_request_logs_keep_only_their_latest_entries()
    {
        var board = new LeaderboardService(LeaderboardFixture.GameId, LeaderboardFixture.Key, LeaderboardFixture.Iv, seed: false) { SignatureKey = "k" };
        var options = new LocalServicesOptions { SntpPort = -1 };
        options.Modules.Add(board);
        await using LocalServices services = await LocalServices.StartAsync(options);
        string root = services.Addresses.BaseUrl.TrimEnd('/');
        int n = LeaderboardService.LogLimit + 50;
        // Requests are awaited one after another, so arrival order is number order and the last
        // entry must carry n - 1. The 50 extra requests force entries out.
        for (int i = 0; i < n; i++)
        {
            using HttpResponseMessage a = await Http.PostAsync(root + LeaderboardService.PluginBoardsPath, new StringContent("{\"n\":" + i + "}", Encoding.UTF8, "application/json"));
            using HttpResponseMessage b = await Http.PostAsync(root + LeaderboardService.WeeklyChallengePath,
                new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = "{\"n\":" + i + "}", ["auth"] = "0" }));
        }
        Assert.Equal(LeaderboardService.LogLimit, board.PluginBoardRequests.Count);
        Assert.Equal("{\"n\":" + (n - 1) + "}", board.PluginBoardRequests[^1]);
        Assert.Equal(LeaderboardService.LogLimit, board.WeeklyRefusals.Count);
    }

    [Fact]
    public async Task The_remote_configurations_query_log_keeps_only_its_latest_entries()
    {
        var remote = new RemoteConfigService(new System.Text.Json.Nodes.JsonObject { ["status"] = "ok" }, new Dictionary<string, byte[]>(), LeaderboardFixture.Key, LeaderboardFixture.Iv);
        var options = new LocalServicesOptions { SntpPort = -1, RemoteConfig = remote };
        await using LocalServices services = await LocalServices.StartAsync(options);
        string url = services.Addresses.BaseUrl.TrimEnd('/') + RemoteConfigService.VariablesPath;
        // The numbers run from 0 to 1049, so 50 more queries arrive than the log keeps.
        for (int i = 0; i < 1050; i++) await Http.GetStringAsync(url + "?n=" + i);
        // The bound is a literal here: if the service's limit changes, this number and the loop
        // count must change with it.
        Assert.Equal(1000, remote.Queries.Count);
        Assert.Equal("?n=1049", remote.Queries[^1]);
    }
}
