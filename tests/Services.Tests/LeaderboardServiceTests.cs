/*
 * Runs the game's leaderboard client, LeaderBoardManager with its DataManager, against a real
 * LeaderboardService hosted on loopback. The fixture starts one server for the class; the test
 * constructor then clears the board, resets the clock, points the client's static settings at that
 * server and creates the components. Tests sign a player in, submit through Submit or fetch
 * through FetchBoards, and compare the client's lists with what the service holds. Much of the
 * client's state is static, so the constructor and Dispose both reset it, and the order of the
 * set-up matters.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

/// <summary>
/// Owns the server and the board for the class. The board is built without seed players, so it
/// holds just what the tests put there.
/// </summary>
public sealed class LeaderboardFixture : IAsyncLifetime
{
    public const string GameId = "8c41e7a09b3d52f6e1a4c9d07b2e85f3a6d1c4b9";
    public const string Key = "Lb7Kq2Zt9Wm4Xc8Vn3Hs6Jd1Fg5Rp0Ya", Iv = "Qe4Tw8Ui2Op6As1D";
    /// <summary>
    /// A clock the tests set by hand; the service reads its day and week from it.
    /// </summary>
    public readonly SetClock Clock = new();
    public LeaderboardService Board { get; } = new(GameId, Key, Iv, seed: false);
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before it constructs the test class,
    /// so tests can rely on it.
    /// </summary>
    public LocalServices Services { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new LocalServicesOptions { SntpPort = -1, Time = Clock };
        // The board must be added before StartAsync, which takes the options with their modules.
        options.Modules.Add(Board);
        Services = await LocalServices.StartAsync(options);
    }

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

/// <summary>The game's leaderboard client against the local leaderboard service, over loopback.</summary>
public sealed class LeaderboardServiceTests : IClassFixture<LeaderboardFixture>, IDisposable
{
    private readonly LeaderboardFixture _f;
    private readonly ClientHarness _h;
    private readonly LeaderBoardManager _client;
    private readonly DataManager _data;
    private static readonly HttpClient Http = new();

    public LeaderboardServiceTests(LeaderboardFixture f)
    {
        _f = f;
        _f.Board.Clear();
        // One test moves the shared clock forward, so it is set back here for the next.
        _f.Clock.Now = new DateTimeOffset(2026, 12, 18, 10, 0, 0, TimeSpan.Zero);
        _h = new ClientHarness(f.Services);
        // The preferences live in the harness's own folder and are emptied, so scores saved by
        // another test cannot leak in.
        PlayerPrefs.Open(Path.Combine(_h.DataRoot, "prefs.json"));
        PlayerPrefs.DeleteAll();
        // The client must hold the same AES pair as the service, or its submissions would not
        // unseal there.
        PluginSecrets.SetAesPair(LeaderboardFixture.Key, LeaderboardFixture.Iv);
        ProjectManager settings = ProjectManager.GetInstance()!;
        // The base URL ends in a slash and the service paths begin with one, so one of the two has
        // to go.
        settings.leaderboardUrl = f.Services.Addresses.BaseUrl.TrimEnd('/');
        settings.leaderboardGameId = LeaderboardFixture.GameId;
        settings.facebookGraphUrl = f.Services.Addresses.BaseUrl.TrimEnd('/') + LeaderboardService.GraphPrefix;
        ProcessState.Reset(typeof(FacebookSDKManager));
        ProcessState.Reset(typeof(AgeGateManager));
        AgeGateManager.LegalAge = 13;
        // Above the legal age of 13 set just before, so tests take the adult path unless they
        // lower the age.
        AgeGateManager.Age = 30;
        GameManager.m_userID = "";
        GameManager.m_username = "";
        LeaderBoardManager.FacebookFriendDataList = new List<FBUserData>();
        var go = new GameObject("GameManager");
        _data = go.AddComponent<DataManager>();
        _client = go.AddComponent<LeaderBoardManager>();
        // Gives the two new components frames to start in before a test calls them.
        _h.Host.RunFrames(2);
    }

    /// <summary>
    /// Clears the static state that would outlive this test object, and disposes the harness last.
    /// </summary>
    public void Dispose()
    {
        PluginSecrets.SetAesPair(null, null);
        ProcessState.Reset(typeof(FacebookSDKManager));
        ProcessState.Reset(typeof(AgeGateManager));
        GameManager.m_userID = "";
        GameManager.m_username = "";
        _h.Dispose();
    }

    /// <summary>
    /// Lays players p0, p1 and so on in falling order, with a tenth of the score for today and half
    /// for this week. By default p3 gets 85,000, 8,500 and 42,500. Twenty players end at 5,000; a
    /// twenty-first would have zero.
    /// </summary>
    private void Seed(int players, int top = 100_000, int step = 5_000)
    {
        for (int i = 0; i < players; i++) _f.Board.Put("p" + i, "Player " + i + " Surname", top - step * i, today: top / 10 - step / 10 * i, thisWeek: top / 2 - step / 2 * i);
    }

    // a valid login without its event: each test starts the client's flows itself
    private static void SignIn(string id, string name)
    {
        FacebookSDKManager.isValidLogin = true;
        GameManager.m_userID = id;
        GameManager.m_username = name;
    }

    /// <summary>
    /// Puts the score and promo count where the client looks for them and runs one submission. The
    /// result is true if the success callback ran; a submission that ended in failure gives false,
    /// and one that did not end fails the test.
    /// </summary>
    private bool Submit(int best, int promo = 0)
    {
        _data.SetUnsubmittedHighScore(best);
        _data.collectedPromoItem = promo;
        bool ok = false;
        Assert.True(_h.RunTask(_client.SetFacebookData(() => ok = true)), "the submission never ended");
        return ok;
    }

    /// <summary>
    /// The coroutine can end before the lists are complete, so the two flags are awaited as well.
    /// The promo flag is left out, as it may stay set when branding is off.
    /// </summary>
    private void FetchBoards()
    {
        Assert.True(_h.RunTask(_client.GetFacebookData(true)), "the boards request never ended");
        Assert.True(_h.Pump(() => !_client.fetchingGlobalList && !_client.fetchingWeeklyList), "the boards never completed");
    }

    [Fact]
    public void A_submission_is_sealed_stored_with_its_name_and_clears_what_was_waiting()
    {
        SignIn("fb-asha", "Asha Rao");
        Assert.True(Submit(4200, promo: 3));

        LeaderboardService.Submission sent = Assert.Single(_f.Board.Submissions);
        Assert.Equal(("fb-asha", "4200", "3", "Asha Rao", "", "en"), (sent.Id, sent.Point, sent.PromoPoint, sent.Name, sent.Pic, sent.Lan));
        LeaderboardService.Player stored = _f.Board.Find("fb-asha")!;
        Assert.Equal((4200, 3L), (stored.Best, stored.Promo));
        // The waiting score and the promo items are cleared once the submission has succeeded; the
        // next test shows that a failure leaves both in place.
        Assert.Equal(0, _data.GetUnsubmittedHighScore());
        Assert.Equal(0, _data.collectedPromoItem);

        // a lower score later does not lower the best
        Assert.True(Submit(1000));
        Assert.Equal(4200, _f.Board.Find("fb-asha")!.Best);
    }

    [Theory]
    [InlineData(FaultKind.Fail)]
    [InlineData(FaultKind.Hang)]
    public void A_submission_that_does_not_go_through_keeps_the_score_for_the_next_one(FaultKind fault)
    {
        // Bounds the hanging case to half a second.
        KTNetworkSettings.TimeoutCapMillis = 500;
        SignIn("fb-ravi", "Ravi");
        _f.Services.Faults.Set(LeaderboardService.SubmitPath, fault);
        Assert.False(Submit(3100, promo: 2));
        Assert.Equal(3100, _data.GetUnsubmittedHighScore());
        Assert.Equal(2, _data.collectedPromoItem);
        Assert.True(_h.Logged("SETDATA ERROR"));

        // Once the fault is gone, the same score goes through, so the failed attempt left nothing
        // behind that blocks the next.
        _f.Services.Faults.Clear();
        Assert.True(Submit(3100, promo: 2));
        Assert.Equal(3100, _f.Board.Find("fb-ravi")!.Best);
    }

    [Fact]
    public async Task The_service_refuses_another_games_key_and_a_body_that_does_not_unseal()
    {
        SignIn("fb-x", "X");
        // The body is still sealed with the right pair, so the refusal rests on the game id alone.
        // The constructor sets the proper id again for the next test.
        ProjectManager.GetInstance()!.leaderboardGameId = new string('0', 40);
        Assert.False(Submit(500));
        Assert.Null(_f.Board.Find("fb-x"));

        var garbage = new StringContent("bm90IGEgc2VhbGVkIGJvZHk=", Encoding.UTF8, "application/json");
        // Posted without the client, so the status seen is the service's own answer.
        HttpResponseMessage r = await Http.PostAsync(_f.Services.Addresses.BaseUrl.TrimEnd('/') + LeaderboardService.SubmitPath, garbage);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The boards request is plain JSON rather than sealed, and its game id is checked too.
        var boards = new StringContent("{\"id\":\"a\",\"gameId\":\"" + new string('1', 40) + "\",\"count\":10,\"lbType\":[\"global\"]}", Encoding.UTF8, "application/json");
        r = await Http.PostAsync(_f.Services.Addresses.BaseUrl.TrimEnd('/') + LeaderboardService.BoardsPath, boards);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Theory]
    [InlineData(5, true)]     // inside the top ten: the board keeps every row
    [InlineData(14, true)]    // below it: the service adds the player's own row with the real rank
    [InlineData(-1, false)]   // never submitted: the worst row gives way to the player's unranked row
    public void The_boards_show_the_top_rows_and_always_the_player(int place, bool ranked)
    {
        Seed(20);
        SignIn("me", "Zoya Ali Khan");
        // One point above the seeded player at that place. Place 5 gives 75,001 against p5's
        // 75,000, so five players are ahead and the rank is 6; place 14 gives 30,001 and rank 15.
        if (place >= 0) _f.Board.Put("me", "Zoya Ali Khan", 100_000 - 5_000 * place + 1);
        FetchBoards();

        List<FBUserData> global = _client.globalUserDataList;
        FBUserData mine = Assert.Single(global, r => r.id == "me");
        if (ranked)
        {
            Assert.Equal(place + 1, mine.rank);
            // A player outside the top ten comes as an eleventh row, so no ranked row is lost.
            Assert.Equal(place < 10 ? 10 : 11, global.Count);
        }
        else
        {
            // Rank -1 marks a player the service has no score for. The row takes the last of the
            // ten places, so the list does not grow.
            Assert.Equal((-1, 0L, "Zoya"), (mine.rank, mine.score, mine.name));
            Assert.Equal(10, global.Count);
            Assert.Same(mine, global[^1]);
        }
        // rows come in by picture, the list is put in rank order (the own unranked row last)
        int[] ranks = global.Where(r => r.rank != -1).Select(r => r.rank).ToArray();
        Assert.Equal(ranks.OrderBy(x => x), ranks);
        Assert.All(global, r => Assert.IsType<Texture2D>(r.profile_pic));
        Assert.Equal("Player", global[0].name);       // a name is shown up to its first space
        Assert.NotEmpty(_client.weeklyUserDataList);
        Assert.True(_client.GlobalListFetched);
    }

    [Fact]
    public void With_branding_on_the_promo_board_comes_in_the_same_request()
    {
        // Promo counts of 40, 30, 20 and 10 fall in the same order as the scores, giving p0 to p3
        // on the promo board.
        for (int i = 0; i < 4; i++) _f.Board.Put("p" + i, "Player " + i, 1000 - 100 * i, promo: 40 - 10 * i);
        SignIn("p1", "Player 1");
        // the campaign switch as the run director holds it
        GameManager.instance = new GameManager();
        GameManager.instance.brandingManager.brandingConfig.data.IsEnabled = true;
        try
        {
            Assert.Contains("\"lbType\":[\"global\",\"weekly\",\"promo\"]", _client.BoardsRequest(minor: false, withKey: false));
            FetchBoards();
            Assert.True(_h.Pump(() => !_client.fetchingPromoList), "the promo board never completed");
            Assert.Equal(new[] { "p0", "p1", "p2", "p3" }, _client.promoUserDataList.Select(r => r.id));
        }
        finally { GameManager.instance = null; }
        // without branding: two boards, and the promo flag left set does not block the next fetch
        Assert.Contains("\"lbType\":[\"global\",\"weekly\"]}", _client.BoardsRequest(minor: false, withKey: false));
        FetchBoards();
        // The flag is still set although no promo board was asked for; the fetch that follows must
        // complete regardless.
        Assert.True(_client.fetchingPromoList);
        FetchBoards();
        // Three fetches made three posts, so the promo board of the first one did not cost a
        // request of its own.
        Assert.Equal(3, _f.Services.Data.CountOf(LeaderboardService.BoardsPath));
    }

    [Fact]
    public void An_empty_board_ends_as_the_players_own_unranked_row_and_odd_ids_only_ever_name_a_picture()
    {
        SignIn("me/../x?y", "Solo");
        FetchBoards();
        FBUserData only = Assert.Single(_client.globalUserDataList);
        Assert.Equal((-1, "me/../x?y"), (only.rank, only.id));
        // The slashes and the question mark in the id are escaped, so it stays a single path
        // segment and cannot reach another path or add a query.
        Assert.Equal(_f.Services.Addresses.BaseUrl.TrimEnd('/') + LeaderboardService.GraphPrefix + "me%2F..%2Fx%3Fy/picture?height=300", only.picUrl);
        Assert.NotNull(only.profile_pic);
    }

    /// <summary>
    /// FromBytes answers null for missing bytes, for another image format and for a PNG cut short,
    /// so a caller has one check to make.
    /// </summary>
    [Fact]
    public void A_downloaded_picture_reads_as_the_texture_the_rows_draw_and_anything_else_as_none()
    {
        byte[] png = LeaderboardService.Avatar("someone", 32);
        Texture2D picture = Assert.IsType<Texture2D>(ProfilePicture.FromBytes(png));
        Assert.Equal((32, 32), (picture.Width, picture.Height));
        // the corners are the backdrop, the head's middle (a third down) is the lighter face
        Color32 corner = picture.GetPixel32(0, 0), head = picture.GetPixel32(16, 12);
        Assert.Equal(corner, picture.GetPixel32(31, 0));
        Assert.True(head.R > corner.R && head.G > corner.G && head.B > corner.B);

        Assert.Null(ProfilePicture.FromBytes(null));
        Assert.Null(ProfilePicture.FromBytes(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70 }));   // a JPEG's start
        Assert.Null(ProfilePicture.FromBytes(png.AsSpan(0, png.Length / 2).ToArray()));                      // cut short
    }

    [Fact]
    public void A_minor_asks_the_minors_board_with_the_scores_in_hand_and_is_found_by_the_name_Me()
    {
        Seed(12);
        AgeGateManager.Age = 9;
        GameManager.m_userID = "fb-kid";
        // The minor's score is held by the client alone, and reaches the board by being sent along
        // with the request.
        _data.setHighScore(62_000);
        FetchBoards();

        Assert.Equal("Me", GameManager.m_userID);
        Assert.Equal(1, _f.Services.Data.CountOf(LeaderboardService.MinorsPath));
        Assert.Equal(0, _f.Services.Data.CountOf(LeaderboardService.BoardsPath));
        FBUserData me = Assert.Single(_client.globalUserDataList, r => r.IsMinor);
        // Twelve seeded players run from 100,000 down to 45,000. Eight of them, down to p7 with
        // 65,000, are above 62,000, so the rank is 9.
        Assert.Equal((9, 62_000L), (me.rank, me.score));
        Assert.Equal(10, _client.globalUserDataList.Count);
        // the minor's own row is never stored at the service
        Assert.True(Submit(70_000));
        Assert.Null(_f.Board.Find("Me"));
    }

    [Fact]
    public void The_friends_board_holds_the_friends_the_service_knows_and_the_player()
    {
        Seed(8);
        // Takes p0, p2, p4 and p6, with 100,000, 90,000, 80,000 and 70,000 points. The player's
        // 75,000 falls between the last two, which gives rank 4 of 5.
        for (int i = 0; i < 8; i += 2) FacebookSDKManager.Friends.Add(("p" + i, "Friend " + i));
        FacebookSDKManager.Friends.Add(("unknown-friend", "Nobody"));
        SignIn("me", "Tara Bose");
        _data.setHighScore(75_000);
        _data.SetUnsubmittedHighScore(75_000);
        Assert.True(_h.RunTask(_client.GetFacebookFriendsData()));
        Assert.True(_h.Pump(() => LeaderBoardManager.FacebookFriendDataList.Count == 5 && !_client.fetchingFriendList), "the friends board never completed");

        // The unknown friend is sent along with the others, and the service simply returns no row
        // for that id.
        Assert.Equal("p0,p2,p4,p6,unknown-friend", _client.m_friendlist);
        List<FBUserData> friends = LeaderBoardManager.FacebookFriendDataList;
        Assert.Equal(new[] { "p0", "p2", "p4", "me", "p6" }, friends.Select(r => r.id));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, friends.Select(r => r.rank));
        // the next friend to beat is one at or above the best score (the last such picture to arrive)
        Assert.Contains(_data.NextFriendsScore, new[] { 80_000, 90_000, 100_000 });
    }

    [Fact]
    public void A_friends_board_without_the_players_name_submits_again_once_and_then_stops()
    {
        Seed(3);
        FacebookSDKManager.Friends.Add(("p0", "Friend"));
        // the profile never gave a name: every submission carries an empty one
        SignIn("me", "");
        _data.SetUnsubmittedHighScore(500);
        Assert.True(_h.RunTask(_client.GetFacebookFriendsData()));
        // The condition is never met, so this just lets three real seconds pass, time enough for
        // an unwanted third round to show up in the counts.
        _h.Pump(() => false, wallSeconds: 3);

        // Two requests and two submissions are the first round and its single repeat. After that
        // the client stops with its flag lowered and the list empty.
        Assert.Equal(2, _f.Services.Data.CountOf(LeaderboardService.FriendsPath));
        Assert.Equal(2, _f.Board.Submissions.Count);
        Assert.False(_client.fetchingFriendList);
        Assert.Empty(LeaderBoardManager.FacebookFriendDataList);
    }

    [Fact]
    public async Task Daily_and_weekly_boards_start_again_with_the_services_day_and_week()
    {
        SignIn("me", "Dev");
        Assert.True(Submit(800));
        // Asks the service for one board directly, bypassing the client and its lists. Clone
        // detaches the result from the parsed document.
        async Task<JsonElement> Board(string kind)
        {
            string body = "{\"id\":\"me\",\"gameId\":\"" + LeaderboardFixture.GameId + "\",\"count\":10,\"lbType\":[\"" + kind + "\"]}";
            HttpResponseMessage r = await Http.PostAsync(_f.Services.Addresses.BaseUrl.TrimEnd('/') + LeaderboardService.BoardsPath, new StringContent(body, Encoding.UTF8, "application/json"));
            string reply = await r.Content.ReadAsStringAsync();
            return JsonDocument.Parse(reply).RootElement.GetProperty("result").GetProperty(kind).Clone();
        }
        Assert.Equal(1, (await Board("daily")).GetArrayLength());
        // Friday 18 December: the next day empties the daily board, the next Monday the weekly one
        _f.Clock.Now = _f.Clock.Now.AddDays(1);
        // A day later, on Saturday, the daily board is empty while the weekly one still has its
        // row. Two more days reach Monday and empty that too.
        Assert.Equal(0, (await Board("daily")).GetArrayLength());
        Assert.Equal(1, (await Board("weekly")).GetArrayLength());
        _f.Clock.Now = _f.Clock.Now.AddDays(2);
        Assert.Equal(0, (await Board("weekly")).GetArrayLength());
        // The global board has no period, so the 800 outlasts both changes.
        Assert.Equal(800, (await Board("global"))[0].GetProperty("point").GetInt32());
    }
}
