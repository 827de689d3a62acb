/*
 * Opens LeaderboardService on a temporary folder, changes it, closes it and opens it again there,
 * so that whatever the second instance knows must have come from the file. Further tests start the
 * service inside a server, or through StandaloneServer, to check its options, its request limit
 * and the seal on submissions. The instance holding the folder has to be disposed before the next
 * opens it, which is why the first one usually sits in its own using block.
 */
using System.Net;

namespace Brakkon.Services.Tests;

/// <summary>
/// The leaderboard service's SQLite store: what it was given outlives a restart, outside text is
/// only ever data, a damaged file is set aside for a fresh store, and the standalone server
/// listens on loopback and bounds each client's rate.
/// </summary>
public sealed class LeaderboardStoreTests : IDisposable
{
    private const string GameId = LeaderboardFixture.GameId, Key = LeaderboardFixture.Key, Iv = LeaderboardFixture.Iv;
    /// <summary>
    /// A fresh GUID gives each test object its own folder, so tests do not see one another's store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, and an open
        // file can block the deletion. A folder that still cannot be removed is left behind
        // without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Without seeds unless asked, so a test finds just the players it put in.
    /// </summary>
    private LeaderboardService Open(bool seed = false) => new(GameId, Key, Iv, seed, storeFolder: _dir);

    [Theory]
    [InlineData("p1", "Tara Bose", 4200)]
    [InlineData("x'); DROP TABLE players;--", "Robert'); DROP TABLE players;--", 7)]
    [InlineData("عربي", "<b>علي</b> [url=javascript:x]", 99)]
    public void A_player_is_kept_across_a_restart_as_the_text_it_was(string id, string name, int best)
    {
        // The using block closes the first service before the second opens, so Find below reads
        // what was written to disk.
        using (LeaderboardService first = Open())
            first.Put(id, name, best, today: best, thisWeek: best, promo: 3);
        using LeaderboardService again = Open();
        LeaderboardService.Player? p = again.Find(id);
        Assert.NotNull(p);
        Assert.Equal((name, best, best, best, 3L), (p.Name, p.Best, p.DayBest, p.WeekBest, p.Promo));
        // Shows that the existing file was accepted, not replaced by a new one.
        Assert.False(again.Store!.StartedAfresh);
    }

    [Fact]
    public void A_players_country_is_kept_across_a_restart_and_only_two_capital_letters_are_a_country()
    {
        using (LeaderboardService first = Open(seed: true))
        {
            first.PutCountry("p1", "AE");
            // Bad codes are ignored without an exception, lower case included, so p2 has no
            // country after the restart either.
            foreach (string bad in new[] { "ae", "A", "AEX", "'; DROP TABLE countries;--", "" }) first.PutCountry("p2", bad);
            Assert.Equal("IN", first.CountryOf(LeaderboardService.SeedFriendIds[0]));
        }
        using LeaderboardService again = Open(seed: true);
        Assert.Equal("AE", again.CountryOf("p1"));
        Assert.Null(again.CountryOf("p2"));
        Assert.Equal("IN", again.CountryOf(LeaderboardService.SeedFriendIds[0]));
    }

    [Fact]
    public void A_weeks_winner_is_kept_across_a_restart_and_a_lower_score_does_not_take_it()
    {
        int week;
        using (LeaderboardService first = Open())
        {
            first.Put("p1", "Tara Bose", 900, thisWeek: 900);
            // The lower score comes second, so a rule that lets the latest score win would show p2
            // here.
            first.Put("p2", "Ravi Kumar", 500, thisWeek: 500);
            week = first.WeekOf(TimeProvider.System.GetUtcNow());
        }
        using LeaderboardService again = Open();
        // The comparison covers week, id, name and score together, and the week before has no
        // winner at all.
        Assert.Equal(new LeaderboardService.WeekWinner(week, "p1", "Tara Bose", 900), again.WinnerOf(week));
        Assert.Null(again.WinnerOf(week - 1));
    }

    [Fact]
    public void Seeds_are_laid_once_and_a_later_start_keeps_what_changed()
    {
        using (LeaderboardService first = Open(seed: true))
        {
            Assert.NotNull(first.Find(LeaderboardService.SeedFriendIds[0]));
            first.Put(LeaderboardService.SeedFriendIds[0], "Renamed", 1);
        }
        using LeaderboardService again = Open(seed: true);
        // The second start asks for seeds as well, so the kept name shows that seeding does not
        // overwrite a player already stored.
        Assert.Equal("Renamed", again.Find(LeaderboardService.SeedFriendIds[0])!.Name);
    }

    /// <summary>
    /// The string only labels a failure. The garbage bytes wrap at 256, so index 7 gives 259,
    /// stored as 3. The cut header is 16 bytes of the right signature plus 80 zeros, 96 in all and
    /// short of SQLite's 100-byte header, so checking the signature alone would not catch it.
    /// </summary>
    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "garbage", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray() },
        { "a cut SQLite header", System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(new byte[80]).ToArray() },
        { "text", System.Text.Encoding.UTF8.GetBytes("{\"players\": []}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_set_aside_with_a_log_line_and_the_service_starts_afresh(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, LeaderboardStore.FileName), content);
        var lines = new List<string>();
        // The handler locks the list because log lines may arrive from another thread. Logged is a
        // static event, so the finally block must remove the handler or it would outlive the test.
        void Log(string l) { lock (lines) lines.Add(l); }
        LeaderboardStore.Logged += Log;
        try
        {
            using LeaderboardService service = Open(seed: true);
            Assert.True(service.Store!.StartedAfresh, what);
            Assert.NotNull(service.Find(LeaderboardService.SeedFriendIds[0]));
            service.Put("after", "After", 5);
        }
        finally { LeaderboardStore.Logged -= Log; }
        Assert.Single(lines, l => l.Contains("set aside", StringComparison.Ordinal));
        // The damaged file is moved aside byte for byte, so its content can still be examined.
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_dir, LeaderboardStore.FileName + ".damaged-1")));
        using LeaderboardService later = Open();
        // The fresh store is a lasting one: the player put in after the damage is found on the
        // next start, which no longer counts as starting afresh.
        Assert.NotNull(later.Find("after"));
        Assert.False(later.Store!.StartedAfresh);
    }

    [Fact]
    public async Task The_standalone_server_listens_on_loopback_keeps_its_boards_in_its_folder_and_bounds_each_clients_rate()
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Port 0 lets the system choose, and the real address is then read from the server.
        LocalServicesOptions options = StandaloneServer.Options(_dir, 0, IPAddress.Loopback, resources);
        Assert.Equal(IPAddress.Loopback, options.ListenAddress);
        // the server's clock stands still: every request below falls in one of its seconds
        options.Time = new SetClock { Now = new DateTimeOffset(2026, 12, 18, 10, 0, 0, TimeSpan.Zero) };
        await using (LocalServices server = await LocalServices.StartAsync(options))
        {
            Assert.StartsWith("http://127.0.0.1:", server.Addresses.BaseUrl);
            using var http = new HttpClient();
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < StandaloneServer.MaxRequestsPerSecond + 20; i++)
                codes.Add((await http.GetAsync(server.Addresses.BaseUrl + "generate_204")).StatusCode);
            // within one second the bound passes and the rest of the burst is refused, not served
            Assert.Equal(StandaloneServer.MaxRequestsPerSecond, codes.Count(c => c == HttpStatusCode.NoContent));
            // The 20 requests sent beyond the limit are exactly the ones refused.
            Assert.Equal(20, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        }
        Assert.True(File.Exists(Path.Combine(_dir, LeaderboardStore.FileName)));
    }

    /// <summary>
    /// The bad option follows a valid data folder and resource folder, so exit code 2 comes from
    /// it. Port 70000 is above the highest possible port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--rate", "fast")]
    [InlineData("--rate", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--listen", "everywhere")]
    public async Task The_standalone_server_refuses_a_bad_option_before_it_starts(string option, string value)
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        Assert.Equal(2, await StandaloneServer.Main(new[] { "--data", _dir, "--resources", resources, option, value }));
        // No store file means that the options were checked before the store was opened.
        Assert.False(File.Exists(Path.Combine(_dir, LeaderboardStore.FileName)));
    }

    // a submission as the game seals it: the AES pair over the JSON
    private static string Sealed(string json)
    {
        // The 32-character key makes this AES-256 and the 16-character vector fills one block, so
        // neither length can change freely. CBC and PKCS7 padding must match what the service uses
        // to unseal.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(System.Text.Encoding.UTF8.GetBytes(json), System.Text.Encoding.ASCII.GetBytes(Iv), System.Security.Cryptography.PaddingMode.PKCS7));
    }

    /// <summary>
    /// A null seal leaves the property out altogether instead of sending it empty. The values are
    /// joined in without escaping, so an id or seal must not contain quotes or backslashes.
    /// </summary>
    private static string Submission(string id, int point, string? seal) =>
        "{\"id\":\"" + id + "\",\"gameId\":\"" + GameId + "\",\"point\":\"" + point + "\",\"promoPoint\":\"0\"" + (seal is null ? "" : ",\"seal\":\"" + seal + "\"") + ",\"userDetail\":{\"name\":\"N\"}}";

    [Fact]
    public async Task A_players_score_is_taken_only_with_the_seal_it_first_came_with_and_that_holds_across_a_restart()
    {
        // Each step gives the expected status and the best score afterwards. A refused write
        // leaves the score alone: p1 stays at 100 through two attempts at 900 and rises to 300
        // with its own seal.
        const string mine = "0123456789abcdef0123456789abcdef", theirs = "fedcba9876543210fedcba9876543210";
        (string id, int point, string? seal, HttpStatusCode status, int best)[] steps =
        {
            ("p1", 100, mine, HttpStatusCode.OK, 100),
            ("p1", 900, theirs, HttpStatusCode.Forbidden, 100),     // another device cannot write p1's score
            ("p1", 900, null, HttpStatusCode.BadRequest, 100),      // nor one without a seal
            ("p1", 300, mine, HttpStatusCode.OK, 300),
            (LeaderboardService.SeedFriendIds[0], 999_999, mine, HttpStatusCode.Forbidden, 184_250),   // a seeded player is nobody's to write
        };
        // The second round opens the same folder again, after the first round's server was
        // disposed at the end of the loop body.
        for (int round = 0; round < 2; round++)
        {
            var options = new LocalServicesOptions { SntpPort = -1 };
            options.Modules.Add(Open(seed: true));
            await using LocalServices server = await LocalServices.StartAsync(options);
            LeaderboardService board = server.Modules.OfType<LeaderboardService>().Single();
            using var http = new HttpClient();
            // The range takes steps 1 and 2, the wrong seal and the missing one. Both must still
            // be refused after the restart, with p1's best at the 300 reached in the first round.
            foreach ((string id, int point, string? seal, HttpStatusCode status, int best) in round == 0 ? steps : steps[1..3])
            {
                HttpResponseMessage r = await http.PostAsync(server.Addresses.BaseUrl + LeaderboardService.SubmitPath.TrimStart('/'), new StringContent(Sealed(Submission(id, point, seal))));
                Assert.Equal((status, round == 0 ? best : 300), (r.StatusCode, board.Find(id)!.Best));
            }
        }
    }
}
