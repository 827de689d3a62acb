using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Engine.UI;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The run's "next to beat" panels: with a Facebook login the friends' scores of the local
/// leaderboard service feed the ticker, which slides the next friend in as the score passes each;
/// without a login the next bot of the bot board shows instead.
/// </summary>
public sealed class RivalPanelTests
{
    private const string Bots = "{\"BotCount\":[{\"name\":\"Ace\",\"score\":500,\"img\":\"\"},{\"name\":\"Bo\",\"score\":300,\"img\":\"\"},{\"name\":\"Cy\",\"score\":100,\"img\":\"\"}]}";

    private static readonly int Slide = GameHarness.Frames(1.2);

    // the run's score as the track would have raised it
    private static void ScoreTo(GameHarness h, int score)
    {
        h.Data.score = score;
        h.RunFrames(1);
    }

    [Fact]
    public void Friends_scores_from_the_local_service_feed_the_ticker_which_slides_the_next_friend_in_as_each_is_passed()
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        h.Gui.ShowFacebookPopUp();
        h.RunFrames(2);
        h.Press(ClickType.ShowLeaderboard);
        h.RunUntil(() => FacebookSDKManager.isValidLogin && LeaderBoardManager.FacebookFriendDataList.Count >= 6, GameHarness.Frames(10), "the friends board never came");
        h.Press(ClickType.FreeFaceBookRewardOk_btn);
        h.Gui.HideLeaderboard();
        long[] board = LeaderBoardManager.FacebookFriendDataList.Select(f => f.score).ToArray();
        Assert.Equal(board.OrderByDescending(s => s), board);
        // the player's own row (no score yet) is on the board too: nobody to beat there
        long[] friends = board.Where(s => s > 0).ToArray();

        h.ToRun();
        GUIManager gui = h.Gui;
        Assert.True(gui.Fb_Scores!.ActiveInHierarchy, "the ticker is not on the HUD");
        Assert.False(h.Game.NoLoginFriendsObject!.ActiveSelf);
        int weakest = (int)friends[^1], next = (int)friends[^2];
        Assert.Equal(weakest, gui._score);

        ScoreTo(h, weakest - 250);
        Assert.Equal(("250", 250), (gui.FriendScoreDigits!.ShownText, gui.FriendScoreDigits.Target));
        ScoreTo(h, weakest);
        Assert.Equal("0", gui.FriendScoreDigits.ShownText);
        Assert.False(gui.bFriendPanelAnimationIsOn);

        // one past the weakest: out to the right, the next friend, back in
        ScoreTo(h, weakest + 1);
        Assert.True(gui.bFriendPanelAnimationIsOn);
        h.RunFrames(GameHarness.Frames(0.5));
        Assert.True(gui.FriendPanel!.Transform.LocalPosition.X > 300, "the panel did not slide out");
        h.RunUntil(() => !gui.bFriendPanelAnimationIsOn, Slide, "the slide never ended");
        h.RunFrames(2);
        Assert.Equal(gui.FriendPanelPos, gui.FriendPanel.Transform.LocalPosition);
        Assert.Equal(next, gui._score);
        Assert.Equal(friends.Length - 2, gui.playerindex);
        Assert.Equal(board.Length - gui.playerindex, PlayerPrefs.GetInt("BeatTotalFriendsCount", 0));

        // past everyone: the ticker goes
        ScoreTo(h, (int)friends[0] + 1);
        h.RunFrames(2);
        Assert.False(gui.Fb_Scores.ActiveSelf);
    }

    [Fact]
    public void Without_a_login_the_next_bot_to_beat_shows_and_moves_up_the_board_as_the_run_passes_each()
    {
        using var h = new GameHarness(new GameHarness.Options
        {
            Returning = true,
            FirstScene = GameScenes.MainSceneName,
            BeforeScene = () => PluginsManager.FileDataSource = (name, _) => name == NoLoginLeaderboardConfig.FileName ? Bots : Utility.GetPackagedFileData(name),
        });
        h.ToRun();
        GameManager gm = h.Game;
        GameObject panel = gm.NoLoginFriendsObject!;
        Assert.False(h.Gui.Fb_Scores!.ActiveSelf);

        // the run starts below every bot: the weakest comes first
        h.RunUntil(() => !gm.bBotPanelAnimationIsOn && panel.ActiveSelf && gm.score == 100, Slide, "no bot came");
        Assert.Equal("Cy", gm.botName!.Text);
        // shown in the window's left column, as far from its left edge as it is laid from the frame's
        float shown = CardLeft(panel);
        Assert.Equal(RivalPanels.Place.X + PanelKit.FrameWidth / 2f - RivalPanels.Width / 2f, shown, 1f);
        ScoreTo(h, 150);
        // passed: out beyond the window's right edge, then back in with the next bot
        h.RunUntil(() => CardLeft(panel) > WindowWidth(panel), GameHarness.Frames(0.7), "the card never slid out of the window");
        h.RunUntil(() => !gm.bBotPanelAnimationIsOn && gm.score == 300, Slide, "the next bot never came");
        Assert.Equal("Bo", gm.botName.Text);
        h.RunFrames(1);
        Assert.Equal(shown, CardLeft(panel), 0.5f);
        Assert.Equal(PanelKit.Num(300 - h.Data.getScore(false)), gm.nextBot.FriendScoreDigits!.ShownText);
        Assert.Equal(1, PlayerPrefs.GetInt("BeatTotalNoLoginFriendsCount", -1));

        ScoreTo(h, 301);
        h.RunUntil(() => !gm.bBotPanelAnimationIsOn && gm.score == 500, Slide, "the next bot never came");
        Assert.Equal("Ace", gm.botName.Text);
        h.RunFrames(2);
        Assert.Equal(gm.noLoginFriendsPosition, panel.Transform.LocalPosition);

        ScoreTo(h, 501);
        h.RunFrames(2);
        Assert.False(panel.ActiveSelf);

        // a login hides the bots
        FacebookSDKManager.CompleteLogin("me", "", "Me Myself", fetchFriends: false);
        panel.SetActive(true);
        h.RunFrames(2);
        Assert.False(panel.ActiveSelf);
    }

    // Each run, the first from the menu and one restarted from the results after a death in the
    // middle of a slide, opens on its first bot to beat in its place with the points still missing:
    // no card with a stale name or 0 points, no slide before a bot is passed.
    [Fact]
    public void Each_run_opens_on_its_first_bot_in_place_with_the_points_still_missing()
    {
        using var h = new GameHarness(new GameHarness.Options
        {
            Returning = true,
            FirstScene = GameScenes.MainSceneName,
            BeforeScene = () => PluginsManager.FileDataSource = (name, _) => name == NoLoginLeaderboardConfig.FileName ? Bots : Utility.GetPackagedFileData(name),
        });
        GameManager gm = null!;
        GameObject panel = null!;
        void OpensOn(string bot, int points)
        {
            h.RunUntil(() => gm.gameActive && h.Gui.guiState == GUIState.InGame, GameHarness.Frames(10), "the run never started");
            for (int frame = 0; frame < Slide; frame++)
            {
                string at = "frame " + frame + " of the run";
                Assert.True(panel.ActiveInHierarchy, at + ": no bot on the HUD");
                Assert.True(bot == gm.botName!.Text, at + ": the card names " + gm.botName.Text);
                // the digits were written this frame, before the score moved on
                int missing = int.Parse(gm.nextBot.FriendScoreDigits!.ShownText, System.Globalization.CultureInfo.InvariantCulture);
                int run = h.Data.getScore(false);
                Assert.True(missing > 0 && Math.Abs(points - run - missing) <= 1, at + ": " + missing + " points to beat " + bot + " at a score of " + run);
                Assert.True(Vector3.Distance(gm.noLoginFriendsPosition, panel.Transform.LocalPosition) < 0.5f, at + ": the card is away from its place, at " + panel.Transform.LocalPosition);
                h.RunFrames(1);
            }
        }

        h.ToMenu();
        gm = h.Game;
        panel = gm.NoLoginFriendsObject!;
        h.Press(ClickType.PlaceholderTutorial);
        OpensOn("Cy", 100);

        // past the first bot, and down as the card slides out
        ScoreTo(h, 150);
        Assert.True(gm.bBotPanelAnimationIsOn);
        h.RunFrames(GameHarness.Frames(0.3));
        gm.gameOver(GameOverType.Pit, true, null, true);
        h.RunUntil(() => gm.isReviveActive, GameHarness.Frames(2), "no revive offer");
        h.Press(ClickType.ClearReviveTimer);
        h.RunUntil(() => h.Gui.guiState == GUIState.EndGame, GameHarness.Frames(2), "no results");
        h.RunFrames(GameHarness.Frames(1));
        h.Press(ClickType.Restart);
        OpensOn("Bo", 300);
    }

    // a card's left edge measured from the window's left edge, in the UI's pixels
    private static float CardLeft(GameObject card)
    {
        UIRoot root = UIRoot.Find(card.Transform)!;
        return root.Transform.InverseTransformPoint(card.Transform.Position).X - RivalPanels.Width / 2f + root.VisibleSize.X / 2f;
    }

    private static float WindowWidth(GameObject card) => UIRoot.Find(card.Transform)!.VisibleSize.X;

    [Fact]
    public void The_bot_board_is_ranked_once_while_the_best_score_stays_the_same()
    {
        using var h = new GameHarness(new GameHarness.Options
        {
            Returning = true,
            FirstScene = GameScenes.MainSceneName,
            BeforeScene = () => PluginsManager.FileDataSource = (name, _) => name == NoLoginLeaderboardConfig.FileName ? Bots : Utility.GetPackagedFileData(name),
        });
        h.ToRun();
        NoLoginLeaderboardManager board = NoLoginLeaderboardManager.Instance;
        List<FBUserData> first = board.RankedRows();
        FBUserData top = first[0];
        h.RunFrames(10);
        Assert.Same(top, board.RankedRows()[0]);
        h.Data.setHighScore(900);
        List<FBUserData> after = board.RankedRows();
        Assert.Equal("Me", after[0].name);
        Assert.Equal(new[] { 1, 2, 3, 4 }, after.Select(r => r.rank));
    }
}

/// <summary>The friends-score reply read into the ticker's small arrays: in order, bounded, refused where unsafe.</summary>
public sealed class FriendsScoreReplyTests
{
    public static TheoryData<string, int, int[], string[], bool> Replies()
    {
        string many = "{\"status\":true,\"data\":[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => "{\"picture\":\"p" + i + "\",\"points\":" + i + "}")) + "]}";
        return new()
        {
            { "{\"status\":true,\"data\":[{\"picture\":\"p1\",\"points\":300},{\"picture\":\"p2\",\"points\":250.9}]}", 2, new[] { 300, 250 }, new[] { "p1", "p2" }, true },
            // "points" before "picture": the picture takes the next position
            { "{\"data\":[{\"points\":10,\"picture\":\"a\"},{\"points\":20}]}", 2, new[] { 10, 20 }, new[] { "", "a" }, false },
            // names in any script and markup are text, nothing more
            { "{\"data\":[{\"name\":\"<b>علي</b>\",\"picture\":\"<script>\",\"points\":5}]}", 1, new[] { 5 }, new[] { "<script>" }, false },
            // 10,000 friends: counted, but only the first ten kept
            { many, 10_000, Enumerable.Range(0, 10).ToArray(), Enumerable.Range(0, 10).Select(i => "p" + i).ToArray(), true },
            { "not json at all", 0, Array.Empty<int>(), Array.Empty<string>(), false },
            { "{\"data\":", 0, Array.Empty<int>(), Array.Empty<string>(), false },
        };
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_fills_the_positions_it_has_room_for(string reply, int count, int[] scores, string[] pictures, bool status)
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        GUIManager gui = h.Gui;
        gui.AccessFriendsData(reply);
        Assert.Equal(count, gui.count);
        Assert.Equal(scores, gui.friend_score_str.Take(scores.Length));
        Assert.Equal(pictures, gui.friend_image_str.Take(pictures.Length).Select(p => p ?? ""));
        Assert.Equal(status, gui.status_Friends);
        // none of these addresses names one of the game's services: no picture is fetched
        h.RunFrames(3);
        Assert.All(gui.FriendsProfilePics, p => Assert.Null(p));
    }

    [Theory]
    [InlineData("https://pics.example.com/a.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://user@127.0.0.1/a.png", false)]
    [InlineData("", false)]
    public void Picture_addresses_from_a_reply_must_name_one_of_the_games_services(string url, bool allowed) =>
        Assert.Equal(allowed, GUIManager.PictureAddressAllowed(url));
}
