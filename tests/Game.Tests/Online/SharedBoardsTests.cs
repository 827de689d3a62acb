using System.Net;
using Brakkon.Services;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.Online;

/// <summary>
/// The boards are kept: a run's score submitted with a Facebook login is on the board after the
/// game and its services stop and start again, and two games pointed at one standalone server
/// (each over its own data folder, one after the other) see each other's scores on their friends boards.
/// </summary>
public sealed class SharedBoardsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brakkon-boards-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    // a run played to its results with a Facebook login: its best goes to the leaderboard service
    private static int PlayARun(GameHarness h, string id, string name)
    {
        h.ToMenu();
        FacebookSDKManager.CompleteLogin(id, "", name, fetchFriends: false);
        h.ToRun();
        h.RunSeconds(2);
        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);
        int best = h.Data.getHighScore();
        Assert.True(best > 0, "the run scored nothing");
        return best;
    }

    // a tab of the leaderboard screen, as the menu's button (and the tab's) open it; rows show first names
    private static List<(string name, string score)> Board(GameHarness h, string id, string name, LeaderBoardType tab, params string[] friends)
    {
        h.ToMenu();
        FacebookSDKManager.CompleteLogin(id, "", name, fetchFriends: false);
        // the account's friends on this device (the other player among them)
        foreach (string f in friends) FacebookSDKManager.Friends.Add((f, "Friend"));
        // back on the menu a first launch may offer the login gift first
        if (PopupManager.CountOf<FaceBookLogingGift>() > 0) h.Press(ClickType.FreeFaceBookRewardClose_btn);
        h.Press(ClickType.Leaderboards);
        h.RunFrames(3);
        LeaderBoardPanel panel = h.Screens.leaderboard!;
        if (tab == LeaderBoardType.Global) Assert.True(h.Tap(panel.globalTab_Tex!), "no Global tab: " + h.Where());
        h.RunUntil(() => panel.RowsShown(tab).Count > (tab == LeaderBoardType.Friends ? friends.Length : 0), GameHarness.Frames(10), "the board never came");
        return panel.RowsShown(tab).Select(r => (r.nameLabel!.Text, r.scoreLabel!.Text)).ToList();
    }

    [Fact]
    public void A_submitted_score_is_on_the_board_after_the_game_and_the_services_restart()
    {
        string dir = Folder("device");
        int best;
        using (var first = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = dir }))
        {
            best = PlayARun(first, "100000000000100", "Tara Bose");
            first.RunUntil(() => first.Leaderboard!.Find("100000000000100")?.Best == best, GameHarness.Frames(10), "the score never reached the service");
        }
        using var again = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = dir });
        Assert.Equal(best, again.Leaderboard!.Find("100000000000100")?.Best);
        Assert.Contains(("Tara", PanelKit.Num(best)), Board(again, "100000000000100", "Tara Bose", LeaderBoardType.Global));
    }

    [Fact]
    public async Task Two_games_against_one_standalone_server_see_each_others_scores()
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        LocalServicesOptions options = StandaloneServer.Options(Folder("server"), 0, IPAddress.Loopback, resources);
        // headless games launch many times faster than real time: their start-up would pass a real device's request rate
        options.MaxRequestsPerSecond = 0;
        await using LocalServices server = await LocalServices.StartAsync(options);
        GameServiceAddresses Shared(GameServiceNeeds needs)
        {
            LocalServiceAddresses a = server.Addresses;
            string root = a.BaseUrl.TrimEnd('/');
            return new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort, server.GameVariablesUrl,
                root + TimerService.Path, root, root + LeaderboardService.GraphPrefix, LeaderboardService.SeedFriendIds)
            { PricingUrl = root + PricingService.Prefix };
        }
        LeaderboardService board = server.Modules.OfType<LeaderboardService>().Single();

        int annBest;
        using (var ann = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = Folder("ann"), Services = Shared }))
        {
            annBest = PlayARun(ann, "300000000000001", "Ann Runner");
            ann.RunUntil(() => board.Find("300000000000001")?.Best == annBest, GameHarness.Frames(10), "Ann's score never reached the server");
        }
        int benBest;
        using (var ben = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = Folder("ben"), Services = Shared }))
        {
            benBest = PlayARun(ben, "300000000000002", "Ben Dasher");
            ben.RunUntil(() => board.Find("300000000000002")?.Best == benBest, GameHarness.Frames(10), "Ben's score never reached the server");
            ben.Press(ClickType.MainMenu);
            ben.RunSeconds(1);
            Assert.Contains(("Ann", PanelKit.Num(annBest)), Board(ben, "300000000000002", "Ben Dasher", LeaderBoardType.Friends, "300000000000001"));
        }
        using var annAgain = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = Folder("ann"), Services = Shared });
        Assert.Contains(("Ben", PanelKit.Num(benBest)), Board(annAgain, "300000000000001", "Ann Runner", LeaderBoardType.Friends, "300000000000002"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_global_tab_sends_one_event_for_its_list_and_a_failed_fetch_takes_the_loader_away(bool fails)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        if (fails) h.Services!.Faults.Set(LeaderboardService.BoardsPath, FaultKind.Fail);
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        h.Press(ClickType.Leaderboards);
        h.RunFrames(3);
        LeaderBoardPanel panel = h.Screens.leaderboard!;
        Assert.True(h.Tap(panel.globalTab_Tex!), "no Global tab: " + h.Where());
        h.RunUntil(() => fails ? !panel.loadingPanel!.ActiveSelf : panel.RowsShown(LeaderBoardType.Global).Count > 0, GameHarness.Frames(10), "the tab never settled");
        Assert.False(panel.loadingPanel!.ActiveSelf);
        // the maker's event carries "sub-event;param1;..." in its subEventName
        List<string[]> events = Brakkon.KTPlugins.KTAnalyticsSinks.Maker.Sink.Recent
            .Where(e => e.Name == "Leaderboards").Select(e => ((string)e["subEventName"]!).Split(';')).Where(f => f[0] == "Global").ToList();
        if (fails)
        {
            Assert.Empty(events);
            Assert.Equal(PanelKit.T("No_Network_Connection"), h.Gui.fullyUpgradePopUp!.m_desc!.Text);
            return;
        }
        Assert.Equal(PanelKit.Num(panel.RowsShown(LeaderBoardType.Global).Count), Assert.Single(events)[1]);
    }
}
