/*
 * Plays the leaderboard screen from the menu, and the run and results that feed it, against a
 * leaderboard service running locally. One service instance is shared by the whole test class, so
 * the constructor clears its boards, faults and received requests before it launches a fresh set
 * of screens. Tests put entries on the board, set faults on single paths and log in through the
 * Facebook manager; then they tap the screen and use Pump to run frames until a reply has landed.
 * What the screen shows is read from its rows, and what was sent is read from the service. The
 * order of steps matters: a fault must be set before the action whose request it is meant to hit.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Services;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Leaderboard;

/// <summary>The local services with the leaderboard service, started once for a test class.</summary>
public sealed class LeaderboardServices : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it creates the first test of
    /// the class.
    /// </summary>
    public LeaderboardService Board { get; private set; } = null!;
    public LocalServices Services { get; private set; } = null!;
    /// <summary>
    /// The trailing slash is cut so that a path starting with a slash can be appended without
    /// doubling it.
    /// </summary>
    public string Base => Services.Addresses.BaseUrl.TrimEnd('/');

    /// <summary>
    /// The board must be among the modules before the services start, as they are started from
    /// these options. It is built with seed: false, since the tests count rows exactly and rely on
    /// the board holding just what they put there.
    /// </summary>
    public async Task InitializeAsync()
    {
        Board = new LeaderboardService(ProjectManager.GetInstance()!.leaderboardGameId, PluginSecrets.AesKey!, PluginSecrets.AesIv!, seed: false);
        var options = new LocalServicesOptions { SntpPort = -1 };
        options.Modules.Add(Board);
        Services = await LocalServices.StartAsync(options);
    }

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

/// <summary>
/// The leaderboard screen played from the main menu's button: the bot board without a login, the
/// tabs' answers to a player without one, a minor's single tab, and with a login the boards of the
/// local leaderboard service, the run's score sent at its end.
/// </summary>
public sealed class LeaderboardScreenTests : IClassFixture<LeaderboardServices>, IDisposable
{
    /// <summary>
    /// Scores run from high to low, and the tests use the bots' indexes 0, 1 and 2 in this order.
    /// Bo's picture names an image that is not packaged, which covers a row whose picture cannot be
    /// found.
    /// </summary>
    private const string Bots = "{\"BotCount\":[{\"name\":\"Ace\",\"score\":500,\"img\":\"\"},{\"name\":\"Bo\",\"score\":300,\"img\":\"UI/Bots/none\"},{\"name\":\"Cy\",\"score\":100,\"img\":\"\"}]}";
    private readonly LeaderboardServices _s;
    private readonly ScreensFixture _f;
    /// <summary>
    /// The file source reads this field when the file is asked for, so a test can put another list
    /// in place after the constructor, as long as it does so before the board is opened.
    /// </summary>
    private string _botFile = Bots;

    /// <summary>
    /// The services outlive a single test, so entries, faults and counted requests of the test
    /// before are removed first; a leftover hanging path, for one, would stall the boards of the
    /// next test.
    /// </summary>
    public LeaderboardScreenTests(LeaderboardServices s)
    {
        _s = s;
        _s.Board.Clear();
        _s.Services.Faults.Clear();
        _s.Services.Data.ClearReceived();
        // the leaderboard and the graph's pictures answer at the local services; nothing else does
        _f = ScreensFixture.OnDevice(
            beforeScene: () => PluginsManager.FileDataSource = (name, _) => name == NoLoginLeaderboardConfig.FileName ? _botFile : Utility.GetPackagedFileData(name),
            services: _ => GameHarness.Nowhere with { LeaderboardUrl = _s.Base, GraphUrl = _s.Base + LeaderboardService.GraphPrefix });
        // An adult by default, so that the tabs which need a login are offered; the test for
        // minors lowers the age before it opens the screen.
        AgeGateManager.LegalAge = 13;
        AgeGateManager.Age = 30;
    }

    public void Dispose() => _f.Dispose();

    private LeaderBoardPanel Panel => _f.Screens.leaderboard!;

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Taps the menu's button and waits until the panel is up, but not for a board: with a login
    /// the friends board arrives later, and a test that needs it has to Pump for it.
    /// </summary>
    private void Open()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.LeaderboardButton, "the menu's leaderboard button");
        _f.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the leaderboard never showed");
        _f.Host.RunFrames(3);
    }

    /// <summary>Frames until the condition holds (at most ten seconds of them); a reply of the local services on its way lands before the next frame.</summary>
    private bool Pump(Func<bool> condition) => _f.Harness.TryRunUntil(condition, GameHarness.Frames(10));

    /// <summary>
    /// Reduces a row to the values a player can tell apart, so whole boards compare as tuples and a
    /// failure shows which value differs.
    /// </summary>
    private static (string name, string score, string rank, float y, bool medal, bool mine) Row(LeaderBoardProfile p) =>
        (p.nameLabel!.Text, p.scoreLabel!.Text, p.rankLabel!.Text, p.Transform.LocalPosition.Y, p.MedalShown, p.Highlighted);

    /// <summary>
    /// The default name has three words, because the player's own row is to show the first word
    /// alone, "Tara".
    /// </summary>
    private void LogIn(string id = "me", string name = "Tara Bose Rao") => FacebookSDKManager.CompleteLogin(id, "test", name);

    /// <summary>
    /// The best score of 350 falls between the bots' 500 and 300, so the player must come second.
    /// Rows lie 137 apart going down (0, -137, -274, -411), and the first three ranks carry medals,
    /// the player's own included.
    /// </summary>
    [Fact]
    public void Without_a_login_the_menu_button_opens_the_bot_board_with_the_player_ranked_among_the_bots()
    {
        _f.Data.setHighScore(350);
        ToMenu();
        // Cleared first, so that the 1 read further down must have been written by opening the
        // screen.
        PlayerPrefs.SetInt("LB_NOTIFICATION", 0);
        Open();

        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        List<LeaderBoardProfile> rows = Panel.RowsShown(LeaderBoardType.Friends);
        Assert.Equal(new[]
        {
            ("Ace", "500", "1", 0f, true, false),
            ("You", "350", "2", -137f, true, true),
            ("Bo", "300", "3", -274f, true, false),
            ("Cy", "100", "4", -411f, false, false),
        }, rows.Select(Row));
        // a bot whose picture names no packaged image is a row without picture
        Assert.All(rows, r => Assert.Null(r.pic!.MainTexture));
        Assert.True(Panel.friendsTab_Tex!.GameObject.ActiveSelf && Panel.globalTab_Tex!.GameObject.ActiveSelf && Panel.weeklyTab_Tex!.GameObject.ActiveSelf);
        Assert.False(Panel.promoTab_Tex!.GameObject.ActiveSelf);
        // The tab on show is the blue one and the others are green.
        Assert.Equal("button_blue", Panel.friendsTab_Tex.background!.SpriteName);
        Assert.Equal("button_green", Panel.globalTab_Tex.background!.SpriteName);
        Assert.Equal(1, PlayerPrefs.GetInt("LB_NOTIFICATION", 0));
        // The banner's placement is checked only where ads are shown at all; without them there is
        // no placement to expect.
        if (UiAds.ShowAds()) Assert.Equal(LeaderBoardPanel.BannerPlacement, QuitGamePopUp.BannerAdPlacement);

        // back: the main menu again, the rows gone
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.Empty(Panel.RowsShown(LeaderBoardType.Friends));
    }

    // bots 500, 300, 100 in that order
    [Theory]
    [InlineData(0, 150, 0, 1, 1)]      // a first-time player: the weakest bot still ahead of the run
    [InlineData(400, 350, 1, 0, 0)]    // past the 300 bot with a best score: the stored index moves up
    [InlineData(400, 600, 0, -1, 0)]   // the run beat every bot: none, and the stored index stays
    [InlineData(900, 10, 2, -1, 2)]    // the player's best leads the board: none
    [InlineData(50, 120, 7, 1, 1)]     // a stored index past the list (a shorter file came) starts from its end
    public void The_next_bot_to_beat_is_the_weakest_still_ahead_of_the_run(int best, int run, int stored, int expected, int storedAfter)
    {
        // The expected number is an index into the bot list, with -1 for no bot. For a run of 150
        // the bots with 500 and 300 are ahead, and the weaker one has index 1. For a run of 350
        // with stored index 1 the 300 is passed, so the answer and the stored index become 0.
        ToMenu();
        _f.Data.setHighScore(best);
        _f.Data.score = (float)run;
        _f.Data.SetBeatTotalNoLoginFriendsCount(stored);
        Assert.Equal(expected, NoLoginLeaderboardManager.Instance.GetNextFriend());
        // Asking for the next bot also writes the stored index, but not when the answer is -1: in
        // the case 900, 10, 2 it stays at 2.
        Assert.Equal(storedAfter, _f.Data.GetBeatTotalNoLoginFriendsCount());
    }

    /// <summary>
    /// An empty list is valid input: the player still gets a row with rank 1 and a medal, and the
    /// search for a bot to beat ends with -1 and does not index into nothing.
    /// </summary>
    [Fact]
    public void An_empty_bot_list_gives_a_board_of_the_player_alone_and_no_bot_to_beat()
    {
        _botFile = "{\"BotCount\":[]}";
        _f.Data.setHighScore(70);
        Open();
        LeaderBoardProfile only = Assert.Single(Panel.RowsShown(LeaderBoardType.Friends));
        Assert.Equal(("You", "70", "1", 0f, true, true), Row(only));
        Assert.Equal(-1, NoLoginLeaderboardManager.Instance.GetNextFriend());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_login_the_global_tab_asks_for_the_login_online_and_says_offline_there_is_no_network(bool online)
    {
        Open();
        // The counter records taps on things that are not built. An unchanged count shows that the
        // tab gave a real answer and was not passed over as unfinished.
        int before = PlayCounters.Current.NotBuiltTaps;
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");

        // the tab does not switch: the friends list stays up
        Assert.True(Panel.friendsLeaderboard!.ActiveSelf);
        Assert.False(Panel.globalLeaderboard!.ActiveSelf);
        Assert.Equal(before, PlayCounters.Current.NotBuiltTaps);
        // Exactly one of the two popups may be up: the login offer when online, the message when
        // offline.
        Assert.Equal(online, PopupManager.Instance?.Shown is FacebookPopUp);     // online: the Facebook popup offers the login
        Assert.Equal(!online, FullyUpgradePopUp.instance is { popupIsOn: true });
        // Without a login no request for the boards may leave, whichever popup came up.
        Assert.Equal(0, _s.Services.Data.CountOf(LeaderboardService.BoardsPath));
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Hindi)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void A_minor_sees_only_the_friends_tab_with_the_bot_board_under_the_name_Me(LanguageSelectionType language)
    {
        AgeGateManager.Age = 10;
        // An id from an earlier login is put in place, to show that opening the screen as a minor
        // replaces it with "Me".
        GameManager.m_userID = "fb-kid";
        PlayerPrefs.SetInt("language", (int)language);
        Open();
        Assert.Equal("Me", GameManager.m_userID);
        Assert.True(Panel.friendsTab_Tex!.GameObject.ActiveSelf);
        Assert.False(Panel.globalTab_Tex!.GameObject.ActiveSelf);
        Assert.False(Panel.weeklyTab_Tex!.GameObject.ActiveSelf);
        Assert.False(Panel.promoTab_Tex!.GameObject.ActiveSelf);
        // Three bots and the player make four rows, although an id was set: the minor gets the bot
        // board and not a friends board.
        Assert.Equal(4, Panel.RowsShown(LeaderBoardType.Friends).Count);
        // the minor's own row reads "You" in his language's letters and font (in Hindi the legacy font the letters are encoded for)
        UILabel you = new GameObject("Expected").AddComponent<UILabel>();
        // The expected text and font come from a label filled by the game's own text helper, so
        // the test holds for the three languages without spelling out their letters.
        PanelKit.SetText(you, "LB_You");
        LeaderBoardProfile own = Assert.Single(Panel.RowsShown(LeaderBoardType.Friends), r => r.nameLabel!.Text == you.Text);
        Assert.Equal(you.FontName, own.nameLabel!.FontName);
        // the minor's anonymous submission is not kept by the service
        Assert.True(Pump(() => _s.Board.Submissions.Count == 1));
        // The submission was received, as the wait above shows, yet the service made no entry for
        // it.
        Assert.Null(_s.Board.Find("Me"));
    }

    /// <summary>
    /// The twelve players fall by 500 points overall, by 50 for today and by 200 for the week, so
    /// the top row tells which score a board is using: 9000, 900 or 4000.
    /// </summary>
    [Theory]
    [InlineData(false, "Weekly")]
    [InlineData(true, "Daily")]
    public void Logged_in_the_tabs_show_the_services_boards_and_each_visit_fetches_them_again(bool daily, string caption)
    {
        for (int i = 0; i < 12; i++) _s.Board.Put("p" + i, "Player" + i + " X", 9000 - 500 * i, today: 900 - 50 * i, thisWeek: 4000 - 200 * i);
        // Takes every second player as a friend: p0, p2, p4, p6, p8 and p10. With the player
        // himself the friends board has seven rows.
        for (int i = 0; i < 6; i++) FacebookSDKManager.Friends.Add(("p" + i * 2, "F" + i));
        LogIn();
        Open();
        // The daily setting is changed while the screen is open, so the panel is told to lay
        // itself out again before the caption is read.
        _f.Game.DailyLeaderBoard = daily ? 1 : 0;
        Panel.ShowFacebookLeaderboard();
        Assert.Equal(caption, Panel.weeklyTab_Label!.Text);

        // the friends board arrives after the submission that opening the screen started
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Friends).Count == 7), "the friends board never came");
        // The player has no score yet, so the row shows a dash for it, but still takes rank 7
        // behind the six friends.
        LeaderBoardProfile own = Assert.Single(Panel.RowsShown(LeaderBoardType.Friends), r => r.Highlighted);
        Assert.Equal(("Tara", "-", "7"), (own.nameLabel!.Text, own.scoreLabel!.Text, own.rankLabel!.Text));

        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(Panel.globalLeaderboard!.ActiveSelf);
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count == 10), "the global board never came");
        List<LeaderBoardProfile> global = Panel.RowsShown(LeaderBoardType.Global);
        // Ten rows are shown for thirteen possible ones: the nine best and then the player's own
        // row, which has no rank because there is no score.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "-" }, global.Select(r => r.rankLabel!.Text));
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false }, global.Select(r => r.MedalShown));
        // the player never scored: the own row shows no score and no rank, highlighted
        Assert.Equal(("Tara", "-", "-", -1080f, false, true), Row(global[^1]));
        // Colours are compared by their index in the row's own list: the first five rows alternate
        // between 0 and 1, and from the sixth row on index 2 is used.
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 2, 2 }, global.Take(7).Select(r => Array.IndexOf(r.baseColorStlyes, r.baseImage!.Color)));
        Assert.Equal("Player0", global[0].nameLabel!.Text);

        _f.TapOrFail(Panel.weeklyTab_Tex, "the weekly tab");
        Assert.True(Panel.weeklyLeaderboard!.ActiveSelf);
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Weekly).Count == 10), "the weekly board never came");
        Assert.Equal(daily ? "900" : "4000", Panel.RowsShown(LeaderBoardType.Weekly)[0].scoreLabel!.Text);
        // Still one request after both tabs were opened, because a single reply carries the global
        // and the weekly board.
        Assert.Equal(1, _s.Services.Data.CountOf(LeaderboardService.BoardsPath));

        // a second visit asks again on its first board tab
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        _f.TapOrFail(_f.Screens.mainMenu!.LeaderboardButton, "the menu's leaderboard button");
        _f.Host.RunFrames(3);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(Pump(() => _s.Services.Data.CountOf(LeaderboardService.BoardsPath) == 2), "the second visit did not fetch");
    }

    /// <summary>
    /// Both orders are tried, since either board can be the one laid out while its tab is hidden,
    /// and a hidden row must still have its medal and highlight when it is shown later.
    /// </summary>
    [Theory]
    [InlineData(LeaderBoardType.Global, LeaderBoardType.Weekly)]
    [InlineData(LeaderBoardType.Weekly, LeaderBoardType.Global)]
    public void The_board_that_came_in_behind_the_tab_on_show_keeps_its_medals_and_the_players_highlight(LeaderBoardType first, LeaderBoardType then)
    {
        for (int i = 0; i < 12; i++) _s.Board.Put("p" + i, "Player" + i, 9000 - 500 * i, thisWeek: 4000 - 200 * i);
        LogIn();
        Open();
        PanelButton Tab(LeaderBoardType t) => t == LeaderBoardType.Global ? Panel.globalTab_Tex! : Panel.weeklyTab_Tex!;
        // one request brings both boards: the second is laid while its tab is hidden
        _f.TapOrFail(Tab(first), "the first board tab");
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count == 10 && Panel.RowsShown(LeaderBoardType.Weekly).Count == 10), "the boards never came");
        _f.TapOrFail(Tab(then), "the other board tab");
        _f.Host.RunFrames(3);
        // The board that was visible first is checked again as well, so that switching tabs is
        // shown not to strip its rows.
        foreach (LeaderBoardType board in new[] { first, then })
        {
            List<LeaderBoardProfile> rows = Panel.RowsShown(board);
            Assert.True(rows.Take(3).All(r => r.MedalShown), board + ": the top three rows show no medal");
            // The player has no weekly or overall score here, so the own row is the last one on
            // both boards.
            Assert.True(rows[^1].Highlighted, board + ": the player's own row is not highlighted");
            Assert.Equal(new[] { "Tara" }, rows.Where(r => r.Highlighted).Select(r => r.nameLabel!.Text));
        }
    }

    /// <summary>
    /// Names come from other players, so one may hold text markup or be far too long. The first
    /// must be drawn letter for letter, with no colour and no link made from it; the second,
    /// 100,000 letters, must be cut to the row's limit.
    /// </summary>
    [Fact]
    public void Other_players_names_show_as_written_and_a_name_past_any_the_service_keeps_is_cut()
    {
        const string markup = "[ff0000][url=https://example.com/]Admin[/url][-]";
        _s.Board.Put("p0", markup, 900);
        _s.Board.Put("p1", new string('W', 100_000), 800);
        LogIn();
        Open();
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count == 3), "the board never came");
        List<LeaderBoardProfile> rows = Panel.RowsShown(LeaderBoardType.Global);
        // ProcessedText is what is left after the label has handled markup. Being equal to the raw
        // name, it proves that nothing was taken for a tag.
        Assert.Equal(markup, rows[0].nameLabel!.ProcessedText);
        Assert.DoesNotContain(rows[0].nameLabel!.Runs, r => r.Url != null);
        Assert.Equal(new string('W', LeaderBoardManager.MaxRowNameLength), rows[1].nameLabel!.Text);
    }

    /// <summary>
    /// The reply is written by hand, because it has to hold more rows than the screen asks for:
    /// 2000 players and then the player's own row with rank 2500.
    /// </summary>
    [Fact]
    public void A_board_of_thousands_of_rows_shows_and_fetches_pictures_only_for_the_rows_asked_for()
    {
        var rows = new System.Text.Json.Nodes.JsonArray();
        for (int i = 1; i <= 2000; i++)
            rows.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = "p" + i, ["userDetail"] = new System.Text.Json.Nodes.JsonObject { ["name"] = "P" + i }, ["point"] = 100_000 - i, ["rank"] = i });
        rows.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = "me", ["userDetail"] = new System.Text.Json.Nodes.JsonObject { ["name"] = "Tara" }, ["point"] = 5, ["rank"] = 2500 });
        // The weekly board gets a deep copy, since a JSON node can have one parent only; adding
        // the same array twice would throw.
        _s.Board.BoardsReply = new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = "ok",
            ["result"] = new System.Text.Json.Nodes.JsonObject { ["global"] = rows, ["weekly"] = rows.DeepClone() },
        }.ToJsonString();
        // The service is shared by the class, so the canned reply is taken away in the finally
        // block even when an assertion fails; otherwise later tests would get these 2000 rows.
        try
        {
            LogIn();
            Open();
            // The friends board must be complete before the picture requests are counted, or its
            // own pictures would be added to those of the boards.
            Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Friends).Count == 1 && !LeaderBoardManager.instance!.fetchingFriendList), "the friends board never came");
            int pictures = _s.Services.Data.Received.Count(r => r.Path.StartsWith(LeaderboardService.GraphPrefix, StringComparison.Ordinal));
            _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
            LeaderBoardManager m = LeaderBoardManager.instance!;
            Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count > 0 && !m.fetchingGlobalList && !m.fetchingWeeklyList), "the board never came");
            List<LeaderBoardProfile> shown = Panel.RowsShown(LeaderBoardType.Global);
            // the top rows asked for, and the player's own row with its rank
            Assert.Equal(m.fetchCount + 1, shown.Count);
            Assert.Equal("2500", shown[^1].rankLabel!.Text);
            Assert.True(shown[^1].Highlighted);
            int fetched = _s.Services.Data.Received.Count(r => r.Path.StartsWith(LeaderboardService.GraphPrefix, StringComparison.Ordinal)) - pictures;
            // The reply brings two boards, and each may fetch a picture for at most its fetchCount
            // rows and the player's own. Rows that are not shown must cause no request, so the
            // upper bound stays far below 2000.
            Assert.InRange(fetched, 1, 2 * (m.fetchCount + 1));
        }
        finally { _s.Board.BoardsReply = null; }
    }

    /// <summary>
    /// A request that hangs keeps the fetching flags set. If closing the screen did not clear them,
    /// the next visit would take a fetch to be under way and wait for a reply that does not come.
    /// </summary>
    [Fact]
    public void Closing_the_screen_while_a_board_is_on_its_way_lets_the_next_visit_fetch_again()
    {
        LogIn();
        Open();
        _s.Services.Faults.Set(LeaderboardService.BoardsPath, FaultKind.Hang);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        LeaderBoardManager m = LeaderBoardManager.instance!;
        // One tap on the global tab sets both flags, because the two boards come in the same
        // reply.
        Assert.True(m.fetchingGlobalList && m.fetchingWeeklyList);
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(2);
        Assert.False(m.fetchingGlobalList || m.fetchingWeeklyList || m.fetchingPromoList || m.fetchingFriendList);

        _s.Services.Faults.Clear();
        _s.Board.Put("p0", "Solo", 100);
        _f.TapOrFail(_f.Screens.mainMenu!.LeaderboardButton, "the menu's leaderboard button");
        _f.Host.RunFrames(3);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count == 2), "the board never came");
    }

    /// <summary>
    /// The score must be read after the run has ended, when it has been stored as the best. The
    /// service has to hold exactly that number, and the owed score goes to 0 once it was accepted.
    /// </summary>
    [Fact]
    public void A_run_that_ends_with_a_login_sends_its_score_and_clears_what_waited()
    {
        LogIn("runner", "Asha");
        PlayARun(2, 400);
        int score = _f.Data.getHighScore();
        Assert.True(score > 0);

        // the login makes the player's entry before the run's score is posted to it
        Assert.True(Pump(() => _s.Board.Find("runner") is { Best: > 0 } && _f.Data.GetUnsubmittedHighScore() == 0), "the score never reached the service");
        Assert.Equal(score, _s.Board.Find("runner")!.Best);
        Assert.Equal("Asha", _s.Board.Find("runner")!.Name);
    }

    /// <summary>
    /// The post of 100 is started first and the 500 is stored while it is under way. Its reply may
    /// clear the 100 it carried but not the newer 500; a second post then delivers that.
    /// </summary>
    [Fact]
    public void A_better_score_banked_while_a_post_is_on_its_way_stays_owed_until_one_carries_it()
    {
        LogIn("runner", "Asha");
        ToMenu();
        // The coroutine is started directly on the manager, so the moment of the post is known and
        // does not depend on opening a screen.
        LeaderBoardManager m = LeaderBoardManager.instance!;
        _f.Data.SetUnsubmittedHighScore(100);
        m.StartCoroutine(m.SetFacebookData(null));
        _f.Data.SetUnsubmittedHighScore(500);

        // whatever lands first, the 500 is never forgotten before the service holds it
        Assert.False(_f.Harness.TryRunUntil(() => _f.Data.GetUnsubmittedHighScore() != 500 && _s.Board.Find("runner") is not { Best: >= 500 }, GameHarness.Frames(3)),
            "the reply to the post of 100 cleared the 500 banked after it");
        m.StartCoroutine(m.SetFacebookData(null));
        Assert.True(Pump(() => _s.Board.Find("runner") is { Best: 500 } && _f.Data.GetUnsubmittedHighScore() == 0), "the owed score never reached the service");
    }

    /// <summary>
    /// The faults cover a refused request, a reply without meaning and a reply cut short. For the
    /// sender they are the same: the success callback must not run, and the 700 must stay stored
    /// for the next post.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Fail)]
    [InlineData(FaultKind.Garbage)]
    [InlineData(FaultKind.Truncated)]
    public void A_submission_the_service_did_not_take_stays_owed_and_the_next_post_carries_it(FaultKind fault)
    {
        LogIn("runner", "Asha");
        ToMenu();
        LeaderBoardManager m = LeaderBoardManager.instance!;
        _f.Data.SetUnsubmittedHighScore(700);
        _s.Services.Faults.Set(LeaderboardService.SubmitPath, fault);
        bool done = false, succeeded = false;
        // Wraps the post so that its end can be seen apart from its success: done is set when the
        // coroutine finishes at all, succeeded only through the callback. Without done, a post
        // still running would look like one that failed.
        IEnumerator<object?> Post()
        {
            yield return m.SetFacebookData(() => succeeded = true);
            done = true;
        }
        m.StartCoroutine(Post());
        Assert.True(Pump(() => done), "the post never ended");
        // a reply that is no acceptance (a failure, bytes that mean nothing, a cut reply) is no success:
        // the score stays owed (sent again, the service keeps only a best)
        Assert.False(succeeded);
        Assert.Equal(700, _f.Data.GetUnsubmittedHighScore());

        _s.Services.Faults.Clear();
        m.StartCoroutine(m.SetFacebookData(null));
        Assert.True(Pump(() => _s.Board.Find("runner") is { Best: 700 } && _f.Data.GetUnsubmittedHighScore() == 0), "the owed score never reached the service");
    }

    /// <summary>
    /// A reply arrives but cannot be read as boards. The loader must go, the no-network message
    /// must show and the fetching flags must be cleared, so that the next tap is able to ask again.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Garbage)]
    [InlineData(FaultKind.Truncated)]
    public void A_boards_reply_that_holds_no_board_takes_the_loader_away_and_says_so(FaultKind fault)
    {
        LogIn();
        Open();
        // the friends board (asked when the screen opened) is in first, so only the boards' reply is waited on
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Friends).Count == 1 && !LeaderBoardManager.instance!.fetchingFriendList), "the friends board never came");
        _s.Services.Faults.Set(LeaderboardService.BoardsPath, fault);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        // The reply may already have landed by this line and taken the loader with it, so a
        // received request is accepted in place of a visible loader.
        Assert.True(Panel.loadingPanel!.ActiveSelf || _s.Services.Data.CountOf(LeaderboardService.BoardsPath) == 1);
        Assert.True(Pump(() => !Panel.loadingPanel!.ActiveSelf), "the loader stayed up over a reply that holds no board");
        Assert.Equal(PanelKit.T("No_Network_Connection"), _f.Gui.fullyUpgradePopUp!.m_desc!.Text);
        LeaderBoardManager m = LeaderBoardManager.instance!;
        Assert.False(m.fetchingGlobalList || m.fetchingWeeklyList);

        // the service well again: the next tap asks again and shows the board
        _s.Services.Faults.Clear();
        _s.Board.Put("p0", "Solo", 100);
        // The message is closed first, because it would stand in the way of the tap on the tab.
        _f.Gui.fullyUpgradePopUp!.OnOk();
        _f.Host.RunFrames(3);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Global).Count == 2), "the board never came");
    }

    // The run's friend ticker and the results' friends read the friends board the screen last
    // completed: one left half-way (a picture still coming) must not put a part of it in its place.
    [Fact]
    public void Leaving_the_screen_while_the_friends_pictures_come_keeps_the_last_whole_friends_board()
    {
        // With 900 and 500 points and no score for the player, the complete board reads f1, f2,
        // me. That order is compared before and after the visit that is broken off.
        _s.Board.Put("f1", "Asha Rao", 900);
        _s.Board.Put("f2", "Ravi Kumar", 500);
        FacebookSDKManager.Friends.Add(("f1", "Asha Rao"));
        FacebookSDKManager.Friends.Add(("f2", "Ravi Kumar"));
        LogIn();
        Open();
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Friends).Count == 3 && !LeaderBoardManager.instance!.fetchingFriendList), "the friends board never came");
        // Reads the static list anew on each call, so the second comparison sees the state after
        // the broken visit and not a copy from the first.
        string[] Ids() => LeaderBoardManager.FacebookFriendDataList.Select(r => r.id).ToArray();
        Assert.Equal(new[] { "f1", "f2", "me" }, Ids());
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);

        // the next visit: one friend's picture does not come, and the player leaves before it does
        _s.Services.Faults.Set(LeaderboardService.GraphPrefix + "f2", FaultKind.Hang);
        // The count of requests is taken before the second visit, so the wait below is met by that
        // visit's own request and not by the first one's.
        int asked = _s.Services.Data.CountOf(LeaderboardService.FriendsPath);
        _f.TapOrFail(_f.Screens.mainMenu!.LeaderboardButton, "the menu's leaderboard button");
        Assert.True(Pump(() => _s.Services.Data.CountOf(LeaderboardService.FriendsPath) > asked), "the second visit never asked for the friends");
        _f.Host.RunFrames(10);
        // Proves that the visit is really left half-way: the flag is still set because one picture
        // is hanging.
        Assert.True(LeaderBoardManager.instance!.fetchingFriendList, "the friends board completed without its hanging picture");
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        Assert.Equal(new[] { "f1", "f2", "me" }, Ids());
    }

    // The friends board is asked only once the score owed is taken: a service that does not take it
    // must not leave the Friends tab empty without a word.
    [Theory]
    [InlineData(FaultKind.Fail)]
    [InlineData(FaultKind.Garbage)]
    public void A_submission_that_fails_as_the_screen_opens_says_so_rather_than_an_empty_friends_tab(FaultKind fault)
    {
        _s.Board.Put("f1", "Asha Rao", 900);
        FacebookSDKManager.Friends.Add(("f1", "Asha Rao"));
        LogIn();
        // Set before the screen opens, because opening it is what sends the submission.
        _s.Services.Faults.Set(LeaderboardService.SubmitPath, fault);
        Open();
        Assert.True(Pump(() => _f.Gui.fullyUpgradePopUp is { popupIsOn: true }), "the empty friends tab said nothing");
        Assert.Equal(PanelKit.T("No_Network_Connection"), _f.Gui.fullyUpgradePopUp!.m_desc!.Text);
        Assert.False(Panel.loadingPanel!.ActiveSelf);
        // The tab is still empty, but the popup has told the player why and no loader is left
        // turning over it.
        Assert.Empty(Panel.RowsShown(LeaderBoardType.Friends));

        // the service well again: the next visit shows the friends
        _s.Services.Faults.Clear();
        _f.Gui.fullyUpgradePopUp.OnOk();
        _f.Host.RunFrames(3);
        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        _f.TapOrFail(_f.Screens.mainMenu!.LeaderboardButton, "the menu's leaderboard button");
        // The friend and the player make two rows, and they come without a restart: leaving the
        // screen and opening it again is enough.
        Assert.True(Pump(() => Panel.RowsShown(LeaderBoardType.Friends).Count == 2), "the friends board never came");
    }

    /// <summary>
    /// The score is kept as unsubmitted although nothing is sent, so it is still there for a later
    /// login.
    /// </summary>
    [Fact]
    public void Without_a_login_a_run_sends_nothing()
    {
        PlayARun(1, 300);
        _f.Host.RunFrames(30);
        Assert.Empty(_s.Board.Submissions);
        Assert.True(_f.Data.GetUnsubmittedHighScore() > 0);
    }

    /// <summary>From the menu a run of <paramref name="seconds"/> that scores <paramref name="points"/> and falls in a pit, up to the results.</summary>
    private void PlayARun(int seconds, int points)
    {
        // Points are added by hand after the run has had its seconds, so the score is at least the
        // given number; the pit ends the run without depending on the course. It returns when the
        // state is EndGame, which can be before the results screen itself is visible.
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(seconds);
        _f.Data.addToScore(points);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, 10, "the results never came");
    }

    /// <summary>
    /// Also waits for the results screen object, since PlayARun ends on the state alone and a tap
    /// on a screen not yet active would fail.
    /// </summary>
    private void ToResults()
    {
        PlayARun(1, 300);
        _f.RunUntil(() => _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results screen never showed");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// The same entry is opened from two places, and the screen has to remember which: back from
    /// the results must show the results again with the state EndGame, and not the main menu.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_login_the_Facebook_entry_opens_the_leaderboard_and_back_returns_where_it_was_opened(bool fromResults)
    {
        LogIn();
        if (fromResults) ToResults(); else ToMenu();
        _f.Gui.ShowFacebookPopUp();
        _f.Host.RunFrames(3);
        Assert.True(Panel.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);

        _f.Gui.OnBackKey();
        _f.Host.RunFrames(3);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.Equal(!fromResults, _f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Equal(fromResults, _f.Screens.endGame!.GameObject.ActiveInHierarchy);
        Assert.Equal(fromResults ? GUIState.EndGame : GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>
    /// The player logs in from the popup that the global tab raised, with the leaderboard still
    /// open behind it. The rows and the invite button must change on that open screen; here the
    /// board has two rows, the friend and the player.
    /// </summary>
    [Fact]
    public void A_login_asked_from_the_screens_global_tab_brings_the_friends_board_and_the_invite_button_to_the_screen_on_show()
    {
        _s.Board.Put("f1", "Asha Rao", 900);
        FacebookSDKManager.Friends.Add(("f1", "Asha Rao"));
        Open();
        Assert.False(Panel.inviteButton!.GameObject.ActiveInHierarchy);
        _f.TapOrFail(Panel.globalTab_Tex, "the global tab");
        Assert.True(PopupManager.Instance?.Shown is FacebookPopUp, "no login offered");
        _f.Harness.Press(ClickType.ShowLeaderboard);

        // Evaluated on each frame of the wait, because the bot rows are replaced by the friends'
        // rows once the login is through.
        string[] Names() => Panel.RowsShown(LeaderBoardType.Friends).Select(r => r.nameLabel!.Text).ToArray();
        Assert.True(Pump(() => FacebookSDKManager.isValidLogin && Names().Contains("Asha")), "the friends board never came: " + string.Join(",", Names()));
        Assert.True(Panel.GameObject.ActiveInHierarchy);
        Assert.Equal(2, Names().Length);
        // the logged-in player can invite his friends from the screen he is on, not only at its next showing
        Assert.True(Panel.inviteButton.GameObject.ActiveInHierarchy, "no invite button after the login");
    }

    /// <summary>
    /// The run gives the player a score between the friends' 900 and 100, so the expected order is
    /// f1, me, f2. The second friend's name holds markup, which must show as text in the results as
    /// well.
    /// </summary>
    [Fact]
    public void A_login_on_the_results_brings_the_friends_scores_from_the_service_into_their_friends_list()
    {
        _s.Board.Put("f1", "Asha Rao", 900);
        _s.Board.Put("f2", "[c][ff0000]Kabir[-][/c]", 100);
        FacebookSDKManager.Friends.Add(("f1", "Asha Rao"));
        FacebookSDKManager.Friends.Add(("f2", "[c][ff0000]Kabir[-][/c]"));
        ToResults();
        _f.TapOrFail(_f.Screens.endGame!.tabs!.ShareTabButton, "the friends tab");
        // The login is completed while the results are already up, so their list cannot have been
        // filled with friends when the screen was shown.
        FacebookSDKManager.CompleteLogin("me", "test", "Tara");

        // the login's flow submits the run's score, then fetches the friends board
        Assert.True(Pump(() => LeaderBoardManager.FacebookFriendDataList.Count == 3 && !LeaderBoardManager.instance!.fetchingFriendList), "the friends board never came");
        Assert.Equal(new[] { "f1", "me", "f2" }, LeaderBoardManager.FacebookFriendDataList.Select(r => r.id));
        // Waits half a second longer than the panel's own waiting time, so that it must have
        // switched to the friends' list by then.
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.True(_f.Screens.endGame.LeaderboardObject!.ActiveSelf);
        Assert.Equal(3, _f.Screens.endGame.leaderboardGrid!.Transform.ChildCount);
        // a friend's name is his own text: shown as written
        UILabel kabir = _f.Screens.endGame.leaderboardGrid.Transform.GetChild(2).GetChild(0).GameObject.GetComponent<UILabel>()!;
        Assert.Equal("[c][ff0000]Kabir[-][/c]", kabir.ProcessedText);
    }

    // With ten rows asked for: the top rows, then the player's window of five.
    [Theory]
    [InlineData(30, 20, "0,1,2,3,4,18,19,20,21,22")]
    [InlineData(30, 29, "0,1,2,3,4,25,26,27,28,29")]
    [InlineData(30, 3, "0,1,2,3,4,5,6,7,8,9")]
    [InlineData(8, 7, "0,1,2,3,4,5,6,7")]
    [InlineData(1, 0, "0")]
    public void The_friends_board_shows_the_top_rows_and_the_player_with_the_rows_around(int rows, int own, string shown)
    {
        // Positions count from 0. For 30 rows and the player at 20 the window is 18 to 22; at 29
        // it slides back to 25 to 29 so as to stay on the board. At 3 the player is already among
        // the top rows, so the board simply shows 0 to 9, and a board of 8 rows is shown whole.
        Assert.Equal(shown, string.Join(",", LeaderBoardManager.FriendPositions(rows, own, 10)));
    }

    /// <summary>
    /// The name ends at the first space or after thirteen letters, whichever comes first:
    /// "Abcdefghijklmnopqrst" becomes "Abcdefghijklm". An empty name stays empty and must not fail
    /// on a missing first word.
    /// </summary>
    [Theory]
    [InlineData("Ravi Kumar Singh", "Ravi")]
    [InlineData("Abcdefghijklmnopqrst", "Abcdefghijklm")]
    [InlineData("", "")]
    public void The_players_own_row_carries_the_first_word_of_the_name_cut_to_thirteen(string name, string shown)
    {
        ToMenu();
        GameManager.m_userID = "me";
        GameManager.m_username = name;
        var list = new List<FBUserData>();
        LeaderBoardManager.instance!.InsertUser(list);
        // A player who was not in the list is added with rank -1 and score 0, the values behind a
        // row that has no place on the board yet.
        Assert.Equal((shown, -1, 0L, "me"), (list[0].name, list[0].rank, list[0].score, list[0].id));
    }
}
