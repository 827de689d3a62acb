using Brakkon.Engine.UI;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The weekly challenge from the main menu's Weekly button, answered by the local services:
/// a login first when there is none, then this week's players and last weeks' winners with their
/// pictures; a failed or refused request ends the wait with the no-network line.
/// </summary>
public sealed class WeeklyChallengeTests
{
    private static readonly int Fetched = GameHarness.Frames(6);

    private static GameHarness Online() => new(new GameHarness.Options { Online = true, Returning = true });

    private static List<(string name, string score, string rank, float y)> Rows(WeeklyChallengePlayersList list) =>
        list.Achievements.Select(r => (Text(r, "FriendName"), Text(r, "Score"), Text(r, "Serial Number"), r.Transform.LocalPosition.Y)).ToList();

    private static string Text(GameObject row, string child) => row.Transform.Find(child)!.GameObject.GetComponent<UILabel>()!.Text;

    private static void OpenFromMenu(GameHarness h)
    {
        Assert.True(h.Tap(h.Screens.mainMenu!.WeeklyChallengeButton!), "no Weekly button on the menu: " + h.Where());
        h.RunFrames(2);
    }

    [Fact]
    public void Without_a_login_the_button_logs_in_first_then_lists_this_weeks_players_and_last_weeks_winners()
    {
        using var h = Online();
        h.ToMenu();
        h.Leaderboard!.Put("100000000000100", "Tara Bose", 5_000, thisWeek: 70_000);
        OpenFromMenu(h);
        Assert.Equal(1, PopupManager.CountOf<FacebookPopUp>());
        h.Press(ClickType.ShowLeaderboard);
        WeeklyChallengeTabEventListener screen = h.Screens.weekly!;
        h.RunUntil(() => screen.GameObject.ActiveInHierarchy && WeeklyChallengePlayersList.instance!.Achievements.Length > 0, Fetched, "the players never showed");
        Assert.False(h.Screens.mainMenu!.GameObject.ActiveInHierarchy);

        List<(string name, string score, string rank, float y)> rows = Rows(WeeklyChallengePlayersList.instance!);
        Assert.Equal(("Tara Bose", "70000", "1", 0f), rows[0]);
        Assert.Equal(("Aarav Mehta", "64900", "2", -300f), rows[1]);
        Assert.Equal(-600f, rows[2].y);
        Assert.Equal(FacebookUserData.playersCount_WC, rows.Count);
        // the player's own number from the service, kept exact past what a float holds
        Assert.Equal(LeaderboardService.FirstPlayerNumber, FacebookUserData.PlayerID);
        Assert.Equal("20000001", PlayerPrefs.GetString(FacebookUserData.PlayerIdKey, ""));
        Assert.Equal("70000", PanelKit.Num((int)FacebookUserData.Playerpoints));
        // every row has its picture from the graph service
        h.RunFrames(2);
        Assert.All(WeeklyChallengePlayersList.instance!.Achievements, r => Assert.NotNull(r.Transform.Find("Texture")!.GameObject.GetComponent<UITexture>()!.MainTexture));
        Assert.Equal("tab_selected", screen.PlayersTab!.background!.SpriteName);

        // the login paid its reward on the way (its popup is over the screen)
        Assert.Equal(1, PlayerPrefs.GetInt(StorePanel.FB_CLAIM_KEY, 0));
        h.Press(ClickType.FreeFaceBookRewardOk_btn);

        // the winners' tab: each with its week; back to the players, both tabs as they should be
        Assert.True(h.Tap(screen.WinnersTab!), "no winners tab: " + h.Where() + " " + PopupManager.PopupActive);
        h.RunUntil(() => WeeklyChallengeWinnersList.instance!.Achievements.Length == 3, Fetched, "the winners never showed");
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} - \d{4}-\d{2}-\d{2}$", Text(WeeklyChallengeWinnersList.instance!.Achievements[0], "Week"));
        Assert.Empty(WeeklyChallengePlayersList.instance!.Achievements);
        // the selected tab keeps its look after the tap's press and hover are over
        Assert.Equal(("tab_selected", "tab_unselected"), (screen.WinnersTab!.button!.NormalSprite, screen.PlayersTab!.button!.NormalSprite));
        Assert.True(h.Tap(screen.PlayersTab!), "no players tab");
        h.RunUntil(() => WeeklyChallengePlayersList.instance!.Achievements.Length > 0, Fetched, "the players never came back");
        Assert.Equal(("tab_selected", "tab_unselected", "tab_unselected"), (screen.PlayersTab!.background!.SpriteName, screen.WinnersTab!.background!.SpriteName, screen.WinnersTab.normalSprite));
        Assert.Equal(("tab_selected", "tab_unselected"), (screen.PlayersTab.button!.NormalSprite, screen.WinnersTab.button!.NormalSprite));

        // back: the menu again, the rows gone; the next visit asks with the stored number
        h.Press(ClickType.BackFromWeeklyChallenge);
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.True(h.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Empty(WeeklyChallengePlayersList.instance!.Achievements);
        Assert.Contains("\"id\":\"20000001\"", SocialManager.WeeklyRequestData("sim.x"));
        Assert.Empty(h.Leaderboard.WeeklyRefusals);
    }

    // The winners tab a week later and two weeks later: the top of the week that ended heads it,
    // then moves down one as the next week ends (a week nobody played keeps the service's own names).
    [Fact]
    public void Once_the_week_turns_the_top_of_its_players_is_among_the_winners_with_that_week()
    {
        // a Wednesday far from the week the service's own players were laid in
        var clock = new Brakkon.Tests.Daily.ServiceClock { Now = new DateTimeOffset(2031, 3, 12, 12, 0, 0, TimeSpan.Zero) };
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true, ServerTime = clock });
        h.ToMenu();
        h.Leaderboard!.Put("100000000000100", "Tara Bose", 5_000, thisWeek: 70_000);
        h.Leaderboard.Put("100000000000556", "Ravi Kumar", 900, thisWeek: 900);
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        WeeklyChallengeTabEventListener screen = h.Screens.weekly!;

        foreach ((int days, int row) in new[] { (5, 0), (12, 1) })
        {
            clock.Now = new DateTimeOffset(2031, 3, 12, 12, 0, 0, TimeSpan.Zero).AddDays(days);
            OpenFromMenu(h);
            h.RunUntil(() => screen.status!.Text == PanelKit.T("WC_Empty"), Fetched, "this week's empty list never showed");
            Assert.True(h.Tap(screen.WinnersTab!), "no winners tab: " + h.Where());
            h.RunUntil(() => WeeklyChallengeWinnersList.instance!.Achievements.Length == 3, Fetched, "the winners never showed");
            GameObject won = WeeklyChallengeWinnersList.instance!.Achievements[row];
            Assert.Equal(("Tara Bose", "70000", "2031-03-10 - 2031-03-16"), (Text(won, "FriendName"), Text(won, "Score"), Text(won, "Week")));
            Assert.DoesNotContain(WeeklyChallengeWinnersList.instance.Achievements, r => Text(r, "FriendName") == "Ravi Kumar");
            h.Press(ClickType.BackFromWeeklyChallenge);
        }
    }

    [Fact]
    public void Another_players_name_shows_as_written_never_read_as_markup()
    {
        using var h = Online();
        h.ToMenu();
        const string name = "[ff0000][b]Admin[/b][-]";
        h.Leaderboard!.Put("100000000000555", name, 5_000, thisWeek: 90_000);
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        OpenFromMenu(h);
        h.RunUntil(() => WeeklyChallengePlayersList.instance!.Achievements.Length > 0, Fetched, "the players never showed");
        UILabel label = WeeklyChallengePlayersList.instance!.Achievements[0].Transform.Find("FriendName")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal(name, label.Text);
        Assert.Equal(name, label.ProcessedText);
        Assert.DoesNotContain(label.Runs, r => r.Url != null);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English, "English", "ARNORG_1")]
    [InlineData(LanguageSelectionType.Hindi, "Hindi", "Hindi")]
    [InlineData(LanguageSelectionType.Tamil, "Arabic", "Arabic")]
    public void While_the_weekly_screen_is_up_every_label_takes_the_common_font_and_leaving_it_puts_the_languages_back(LanguageSelectionType language, string slab, string kirvy)
    {
        using var h = Online();
        h.ToMenu();
        h.Data.setLanguage((int)language);
        GameManager gm = GameManager.instance!;
        (string, string, string) Fonts() => (gm.referenceFont_GearedSlab.replacement, gm.referenceFont_KirvyBold.replacement, gm.referenceFont_KirvyLight.replacement);
        // the leaderboard's back and the about screen's back put the language's fonts on as well
        h.Press(ClickType.Leaderboards);
        h.RunFrames(2);
        h.Press(ClickType.BackFromLeaderboard);
        Assert.Equal((slab, kirvy, kirvy), Fonts());
        gm.SetEnglishFont();
        h.Press(ClickType.Settings);
        h.RunFrames(2);
        h.Press(ClickType.About);
        h.RunFrames(2);
        h.Press(ClickType.BackFromAbout);
        Assert.Equal((slab, kirvy, kirvy), Fonts());

        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        OpenFromMenu(h);
        WeeklyChallengeTabEventListener screen = h.Screens.weekly!;
        Assert.True(screen.GameObject.ActiveInHierarchy, "no weekly screen: " + h.Where());
        Assert.Equal(("Arabic", "Arabic", "Arabic"), Fonts());
        h.Press(ClickType.BackFromWeeklyChallenge);
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.Equal((slab, kirvy, kirvy), Fonts());
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("garbage")]
    [InlineData("bad key")]
    public void A_request_that_fails_or_is_refused_ends_the_wait_with_the_no_network_line(string how)
    {
        using var h = Online();
        h.ToMenu();
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose");
        switch (how)
        {
            case "fail": h.Services!.Faults.Set(LeaderboardService.WeeklyChallengePath, FaultKind.Fail); break;
            case "garbage": h.Services!.Faults.Set(LeaderboardService.WeeklyChallengePath, FaultKind.Garbage); break;
            case "bad key": h.Leaderboard!.SignatureKey = "not the game's key"; break;
        }
        OpenFromMenu(h);
        WeeklyChallengeTabEventListener screen = h.Screens.weekly!;
        h.RunUntil(() => screen.status!.GameObject.ActiveSelf && screen.status.Text == PanelKit.T("No_Network_Connection"), Fetched, "the screen kept waiting");
        Assert.False(screen.loading!.ActiveSelf);
        Assert.Empty(WeeklyChallengePlayersList.instance!.Achievements);
        if (how == "bad key") Assert.Equal(new[] { "bad signature" }, h.Leaderboard!.WeeklyRefusals);
        // Back still works
        h.Press(ClickType.BackFromWeeklyChallenge);
        Assert.True(h.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Offline_the_button_shows_the_error_popup_and_no_screen()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, FirstScene = GameScenes.MainSceneName });
        h.ToMenu();
        OpenFromMenu(h);
        Assert.Equal(1, PopupManager.CountOf<ErrorPopUp>());
        Assert.False(h.Screens.weekly!.GameObject.ActiveInHierarchy);
        // no login was tried: the popup says why nothing opened, not that a login failed
        ErrorPopUp popup = Assert.IsType<ErrorPopUp>(PopupManager.Instance?.Shown);
        Assert.Equal(PanelKit.T("No_Network_Connection"), popup.m_Description!.Text);
    }
}

/// <summary>A weekly reply read as the walk reads it: member order matters, lists are bounded, the service cannot raise the best score.</summary>
public sealed class WeeklyReplyTests
{
    private const string Entry = "{\"name\":\"P{0}\",\"picture\":\"x\",\"rank\":{0},\"points\":{1}}";

    private static string Player(int i, int points) => Entry.Replace("{0}", i.ToString()).Replace("{1}", points.ToString());

    public static TheoryData<string, bool, long, int, int, string[], long[]> Replies() => new()
    {
        // the player, two players, one winner
        { "{\"status\":true,\"id\":42,\"name\":\"Me\",\"points\":900,\"Players\":[" + Player(1, 800) + "," + Player(2, 700) + "],\"LastWeeksWinner\":[{\"name\":\"W\",\"picture\":\"y\",\"rank\":1,\"StartDate\":\"a\",\"EndDate\":\"b\",\"points\":5}]}",
            true, 42, 2, 1, new[] { "P1", "P2" }, new long[] { 800, 700 } },
        // "points" before "name": the name lands at the next position
        { "{\"Players\":[{\"points\":10,\"name\":\"A\"},{\"points\":20,\"name\":\"B\"}]}", true, 0, 2, 0, new[] { "", "A" }, new long[] { 10, 20 } },
        // the player's own members after a list are list members: the id ignored, the points a third player's
        { "{\"id\":7,\"Players\":[" + Player(1, 1) + "," + Player(2, 2) + "],\"id\":9,\"points\":3,\"LastWeeksWinner\":[]}", true, 7, 3, 0, new[] { "P1", "P2" }, new long[] { 1, 2, 3 } },
        // 10,000 players: the first 20 kept, the rest left out (the count too: no picture is awaited for them)
        { "{\"Players\":[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => Player(i, i))) + "]}", true, 0, FacebookUserData.Capacity, 0, new[] { "P0", "P1" }, new long[] { 0, 1 } },
        // names in any script and markup are text
        { "{\"Players\":[{\"name\":\"<b>علي</b>[url=x]\",\"points\":1}]}", true, 0, 1, 0, new[] { "<b>علي</b>[url=x]" }, new long[] { 1 } },
        { "<html>not json</html>", false, 0, 0, 0, Array.Empty<string>(), Array.Empty<long>() },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_read_into_the_lists(string reply, bool read, long id, int players, int winners, string[] names, long[] points)
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        h.Data.setHighScore(100);
        SocialManager social = SocialManager.instance!;
        Assert.Equal(read, social.ParseUserInfo_WC(reply));
        Assert.Equal(read, social.isWeeklyChallengeParsingDone);
        Assert.Equal(id, FacebookUserData.PlayerID);
        Assert.Equal((players, winners), (FacebookUserData.playersCount_WC, FacebookUserData.WinnersCount_WC));
        Assert.Equal(names, FacebookUserData.playerName_WC.Take(names.Length).Select(n => n ?? ""));
        Assert.Equal(points, FacebookUserData.playerScore_WC.Take(points.Length));
        // the service's points are shown, never written over the player's best
        Assert.Equal(100, h.Data.getHighScore());
        // every entry's picture finished (refused ones too) or it named none: nothing is left to wait for
        h.RunFrames(3);
        if (read) Assert.Equal((players > 0, winners > 0), (social.PlayerPicsLoaded_WC, social.WinnerPicsLoaded_WC));
    }
}
