/*
 * Plays a run to its end in a launched game and checks what the results screen then shows, pays
 * and records. The constructor launches a ScreensFixture, ToResults goes from the menu through a
 * crash to the results, and the tests tap buttons and read labels, balances and recorded events.
 * Much of the input goes through static members (age, friends list, video source, remote
 * variables, reachability), so when it is set matters: some must be in place before the results
 * open, some only after. ShowAgain repeats the showing without a new run, and Relaunch replaces
 * the fixture when a test needs state stored before the scene loads.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The results screen's friends block, Facebook login and its reward, tabs, share, free-reward
/// video and boss-ladder badge, through the screen's buttons and the Facebook stand-in's answers.
/// </summary>
public sealed class ResultsSocialTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Relaunch swaps in a second fixture in the middle of a test.
    /// </summary>
    private ScreensFixture _f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, every InlineData row included,
    /// starts from its own launch.
    /// </summary>
    public ResultsSocialTests() => _f = Launch();

    /// <summary>
    /// Sets the age to 30 after the fixture is built, which makes the player an adult by default. A
    /// test about another age must set it after this call and before the results open.
    /// </summary>
    private static ScreensFixture Launch(Action? beforeScene = null)
    {
        var f = new ScreensFixture(beforeScene: beforeScene);
        AgeGateManager.Age = 30;
        return f;
    }

    /// <summary>The app closed and launched again with the test's own launch state.</summary>
    private void Relaunch(Action beforeScene)
    {
        // The old game is disposed before the new one is built, so the two never run side by side;
        // the callback then writes its state before the new scene starts.
        _f.Dispose();
        _f = Launch(beforeScene);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up through _f on each use, so after a Relaunch it gives the new game's panel and not
    /// the disposed one.
    /// </summary>
    private EndGamePanel End => _f.Screens.endGame!;

    /// <summary>Menu, Play, a short run, the crash, the results.</summary>
    private void ToResults(Action? inRun = null)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
        // The callback runs while the run is live, after its first two seconds and before the
        // score and the crash, for state that must change during play.
        inRun?.Invoke();
        // Gives the run a score above zero whatever distance the hero covered, which the share and
        // high-score checks rely on.
        _f.Data.addToScore(400);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // Waits for both the GUI state and the active panel, since either alone would let a test
        // tap a screen that is not ready.
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && End.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunFrames(2);
    }

    /// <summary>The results shown again (as back from the store): the shown handler runs once more.</summary>
    private void ShowAgain()
    {
        _f.Gui.showGUI(GUIState.EndGame);
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Builds a board already in rank order, with scores falling by step from top. Board(12, 11)
    /// puts "me" at index 10 with rank 11 and score 9000 - 500 * 10 = 4000. A playerPlace of 0
    /// matches no index, as i + 1 starts at 1, so the player is left out.
    /// </summary>
    private static List<FBUserData> Board(int count, int playerPlace, long top = 9000, long step = 500)
    {
        var list = new List<FBUserData>();
        for (int i = 0; i < count; i++)
            list.Add(new FBUserData { id = i + 1 == playerPlace ? "me" : "f" + i, name = i + 1 == playerPlace ? "Me Player" : "Friend " + i, rank = i + 1, score = top - step * i });
        return list;
    }

    /// <summary>
    /// Collects the grid's children in order and skips destroyed ones that are still attached, so a
    /// count is of rows that are really in use.
    /// </summary>
    private List<Transform> Rows()
    {
        var rows = new List<Transform>();
        Transform g = End.leaderboardGrid!.Transform;
        for (int i = 0; i < g.ChildCount; i++) if (g.GetChild(i).GameObject.IsAlive) rows.Add(g.GetChild(i));
        return rows;
    }

    /// <summary>
    /// Rows are read by child position: 0 is the name, 1 the score, 2 the rank, and 4 the highlight
    /// that Lit checks. Reordering the row's children breaks these helpers.
    /// </summary>
    private static string Text(Transform row, int child) => row.GetChild(child).GameObject.GetComponent<UILabel>()!.Text;
    private static bool Lit(Transform row) => row.GetChild(4).GameObject.ActiveSelf;

    /// <summary>
    /// Each case gives the friends on the board, the player's place and the rows expected. With 12
    /// friends and place 11 the grid holds the first ten and the player's own row, 11 in all; with
    /// 4 friends it holds just those 4.
    /// </summary>
    [Theory]
    [InlineData(12, 11, 11)]   // ranked below the shown ten: one more row of the player's own
    [InlineData(12, 3, 10)]    // among the ten: highlighted in place, no extra row
    [InlineData(12, 0, 10)]    // not on the board: no own row
    [InlineData(4, 4, 4)]
    public void The_friends_grid_shows_ten_rows_and_the_player_below_them_once(int friends, int place, int rowsShown)
    {
        // The list and the login are in place before the run, so the panel finds a logged-in
        // player the first time it is shown.
        LeaderBoardManager.FacebookFriendDataList = Board(friends, place);
        FacebookSDKManager.CompleteLogin("me");
        ToResults();

        // a valid login: the spinner for five game seconds, then the list
        Assert.True(End.loadingObject!.ActiveSelf);
        Assert.False(End._PlayerDataObject!.ActiveSelf);
        // Half a second more than the wait, so the check does not fall on the very frame the list
        // replaces the spinner.
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.False(End.loadingObject.ActiveSelf);
        Assert.True(End._PlayerDataObject.ActiveSelf);
        Assert.True(End.LeaderboardObject!.ActiveSelf);
        Assert.False(End.InviteFriends_btn!.GameObject.ActiveSelf);

        List<Transform> rows = Rows();
        Assert.Equal(rowsShown, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(-EndGamePanel.RowSpacing * i, rows[i].LocalPosition.Y);
            // For place 11 only the last row, i = 10, is lit, because i + 1 == place fails for the
            // ten above it. For place 3 it is i = 2, and for place 0 no row at all.
            bool mine = i == rows.Count - 1 && place > 10 ? true : i + 1 == place;
            Assert.Equal(mine, Lit(rows[i]));
        }
        if (place > 10)
        {
            Transform own = rows[^1];
            // The own row has index 10, so together with the spacing check in the loop this fixes
            // the row spacing at 120.
            Assert.Equal(-1200f, own.LocalPosition.Y);
            Assert.Equal(place.ToString(), Text(own, 2));
            Assert.Equal("Me Player", Text(own, 0));
        }
        // Stops at ten so that the player's extra row, checked above, is left out.
        for (int i = 0; i < Math.Min(rows.Count, 10); i++) Assert.Equal((i + 1).ToString(), Text(rows[i], 2));
    }

    /// <summary>
    /// The player starts last with a score just under this run's and must end up third, carrying
    /// the high score. The board is built after the run because its scores are set around the run's
    /// real result.
    /// </summary>
    [Fact]
    public void A_beaten_own_score_takes_the_high_score_and_the_ranks_follow_the_new_order()
    {
        ToResults();
        long run = _f.Data.getScore(false), high = _f.Data.getHighScore();
        Assert.True(run > 0 && high >= run, "the run scored " + run + ", best " + high);
        // the player's stored score is below this run's; two friends are above the high score, the rest below
        var board = new List<FBUserData>
        {
            new() { id = "a", name = "A", rank = 1, score = high + 2 },
            new() { id = "b", name = "B", rank = 2, score = high + 1 },
        };
        // These nine score high - 1 down to high - 9, all under the player's new score; the floor
        // at 0 keeps a small high score from giving negative ones.
        for (int i = 0; i < 9; i++) board.Add(new FBUserData { id = "c" + i, name = "C" + i, rank = 3 + i, score = Math.Max(0, high - 1 - i) });
        board.Add(new FBUserData { id = "me", name = "Me Player", rank = 12, score = run - 1 });
        LeaderBoardManager.FacebookFriendDataList = board;
        FacebookSDKManager.CompleteLogin("me");
        // The panel was already shown with no login, so it is shown again to take up the new
        // board.
        ShowAgain();
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);

        List<Transform> rows = Rows();
        Assert.Equal(10, rows.Count);                         // the player moved into the ten: no row beyond them
        Assert.Equal("Me Player", Text(rows[2], 0));
        Assert.Equal("3", Text(rows[2], 2));
        // The row shows the best score and not this run's, which may be lower.
        Assert.Equal(high.ToString(), Text(rows[2], 1));
        Assert.True(Lit(rows[2]));
        // Checks the very list that was handed over, so the panel has to sort and renumber it in
        // place. Moving the player without renumbering would leave rank 12 at index 2 and fail the
        // next check.
        for (int i = 1; i < board.Count; i++) Assert.True(board[i - 1].score >= board[i].score);
        Assert.Equal(Enumerable.Range(1, board.Count), board.Select(b => b.rank));
    }

    /// <summary>
    /// Follows one showing through login, logout, a second login and closing. The listener counts
    /// must be exactly 1 while shown and 0 afterwards: a leftover listener would keep answering
    /// logins for a closed screen.
    /// </summary>
    [Fact]
    public void The_login_events_are_joined_while_shown_and_the_rows_go_with_the_screen()
    {
        ToResults();
        Assert.Equal(1, FacebookSDKManager.LoginListeners);
        Assert.Equal(1, FacebookSDKManager.LogoutListeners);
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.True(End.InviteFriends_btn!.GameObject.ActiveSelf);
        Assert.False(End.LeaderboardObject!.ActiveSelf);

        // the invite button (on the friends tab) asks for a login with the friends permission; the test answers it
        Brakkon.Platform.SimulatedFacebook.Answer = Brakkon.Platform.FacebookLoginAnswer.NoAnswer;
        _f.TapOrFail(End.tabs!.ShareTabButton, "the friends tab");
        // With no answer given, the login stays open after the tap, so the request can be checked
        // before the test completes it.
        _f.TapOrFail(End.InviteFriends_btn, "the Facebook login");
        Assert.Equal(1, PlayCounters.Current.LoginsAsked);
        Assert.Equal("user_friends", FacebookSDKManager.LastReadPermissions);
        Assert.Equal(FacebookLoginButton.SourceResults, GameManager.FBLoginSource);

        // the answer: the spinner, then the friends
        LeaderBoardManager.FacebookFriendDataList = Board(5, 2);
        // Nothing shows the screen again here, so the spinner can only come from the panel's own
        // login listener.
        FacebookSDKManager.CompleteLogin("me");
        Assert.True(End.loadingObject!.ActiveSelf);
        Assert.False(End._PlayerDataObject!.ActiveSelf);
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.Equal(5, Rows().Count);
        Assert.True(End.LeaderboardObject.ActiveSelf);

        // a logout brings the login offer back in place of the list
        FacebookSDKManager.Logout();
        Assert.True(End.InviteFriends_btn.GameObject.ActiveSelf);
        Assert.False(End.LeaderboardObject.ActiveSelf);

        // Logs in again so that there are rows in the grid when Home is tapped; otherwise the
        // empty grid at the end would prove little.
        FacebookSDKManager.CompleteLogin("me");
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.Equal(5, Rows().Count);
        _f.TapOrFail(End.Home, "Home");
        _f.RunUntil(() => !End.GameObject.ActiveInHierarchy, 3, "the results never closed");
        _f.Host.RunFrames(2);
        Assert.Equal(0, FacebookSDKManager.LoginListeners);
        Assert.Equal(0, FacebookSDKManager.LogoutListeners);
        // Counts the raw children and not Rows(), so even a destroyed row still attached to the
        // grid would fail.
        Assert.Equal(0, End.leaderboardGrid!.Transform.ChildCount);
    }

    /// <summary>
    /// The network goes only after the results are up, so it is the tap that has to notice it. The
    /// player gets a popup and the login counter stays at 0.
    /// </summary>
    [Fact]
    public void Offline_the_login_button_says_no_network_and_asks_for_nothing()
    {
        ToResults();
        Application.InternetReachability = NetworkReachability.NotReachable;
        _f.TapOrFail(End.tabs!.ShareTabButton, "the friends tab");
        _f.TapOrFail(End.InviteFriends_btn, "the Facebook login");
        FullyUpgradePopUp popup = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
        Assert.Equal(PanelKit.T("No_Network_Connection"), popup.m_desc!.Text);
        Assert.Equal(0, PlayCounters.Current.LoginsAsked);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(30, true)]
    public void A_minor_never_sees_the_login_offer_or_its_reward(int age, bool offered)
    {
        // Replaces the launch's age of 30 before the panel is first shown, as the offer is decided
        // for that showing.
        AgeGateManager.Age = age;
        ToResults();
        Assert.Equal(offered, End.InviteFriends_btn!.GameObject.ActiveSelf);
        Assert.Equal(offered, End.BannerPanel!.ActiveSelf);
        Assert.Equal(offered, End.tabs!.MissionTab!.Transform.GetChild(1).GameObject.ActiveSelf);   // the "log in" prompt
        // Checked again once the friends wait has run out, so the end of the wait must not bring
        // the offer back for a child.
        _f.Host.RunSeconds(EndGamePanel.LeaderboardWaitSeconds + 0.5);
        Assert.Equal(offered, End.InviteFriends_btn.GameObject.ActiveSelf);
        Assert.Equal(offered, End.BannerPanel.ActiveSelf);
        // This button stays hidden at both ages, unlike the invite button.
        Assert.False(End.FBLogin_Btn!.GameObject.ActiveSelf);
        if (offered)
        {
            Assert.Equal("x500", End.CoinsCurrentCoins!.Text);
            Assert.Equal("x2", End.Revive_btn_CurrentPremiumCoins!.Text);
            Assert.Equal("x1", End.ScoreBooster_freeTokensLabel!.Text);
        }
    }

    [Fact]
    public void The_tabs_switch_between_missions_and_friends_and_the_share_carries_the_score()
    {
        ToResults();
        SocailTabEventListener tabs = End.tabs!;
        Assert.True(tabs.MissionTab!.ActiveSelf);
        Assert.False(tabs.SocialTab!.ActiveSelf);
        _f.TapOrFail(tabs.ShareTabButton, "the friends tab");
        Assert.False(tabs.MissionTab.ActiveSelf);
        Assert.True(tabs.SocialTab.ActiveSelf);

        // the share takes a screenshot and a text with the run's score
        var captured = new List<string>();
        // Collects the requested path in a list in place of taking a picture, so the test can
        // check that one capture was asked for and its file name.
        NativeManager.CaptureScreenshot = captured.Add;
        PanelButton share = tabs.SocialTab.Transform.Find("ShareButton")!.GameObject.GetComponent<PanelButton>()!;
        _f.TapOrFail(share, "Share");
        Assert.Single(captured);
        Assert.EndsWith(NativeManager.SCREENSHOT_FILE, captured[0], StringComparison.Ordinal);
        // The score is read through a delegate, so it is called here to see which value the share
        // text would carry.
        Assert.Equal(_f.Data.getScore(false), NativeManager.ScoreSource!());

        _f.TapOrFail(tabs.MissionsTabButton, "the missions tab");
        Assert.True(tabs.MissionTab.ActiveSelf);
        Assert.False(tabs.SocialTab.ActiveSelf);

        // pressed by their click types, as a script and the autoplayer press, the tabs switch too
        _f.Host.RunFrames(1);
        // The receiver takes the click type as an int and returns true when something handled it,
        // so this fails if no button has registered for the type.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickShareTab));
        Assert.True(tabs.SocialTab.ActiveSelf);
        _f.Host.RunFrames(1);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickMissionTab));
        Assert.True(tabs.MissionTab.ActiveSelf);
    }

    /// <summary>
    /// The cases are offline, online with no video, a video watched without a grant, and one with a
    /// grant. The third sets the two counts apart: one Watch_Ad event is recorded but no coins are
    /// paid.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "No_Network_Connection")]
    [InlineData(true, false, false, "NoVideoAvail")]
    [InlineData(true, true, false, "")]
    [InlineData(true, true, true, "")]
    public void The_free_reward_video_pays_only_when_granted_and_is_counted_after_every_video(bool online, bool video, bool granted, string message)
    {
        ToResults();
        // Offers a video for the banner's placement alone, so a tap that asked for another
        // placement would end in the no-video popup.
        KTAdSupportManager.VideoSource = p => video && p == EndGamePanel.RewardBannerPlacement;
        KTAdSupportManager.ResultSource = _ => granted;
        _f.Host.RunSeconds(3);
        int coins = _f.Data.GetTotalCoins(), tokens = _f.Data.GetReviveCount();
        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        // Drops what the launch and the run recorded, so the Watch_Ad count covers this tap only.
        events.Clear();
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;

        _f.TapOrFail(End.FreeReward, "the free reward");

        if (message.Length > 0)
        {
            FullyUpgradePopUp popup = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
            Assert.Equal(PanelKit.T(message), popup.m_desc!.Text);
        }
        Assert.Equal(coins + (granted ? 100 : 0), _f.Data.GetTotalCoins());
        Assert.Equal(tokens, _f.Data.GetReviveCount());
        var watch = events.Where(e => e.Name == "Watch_Ad").ToList();
        Assert.Equal(video && online ? 1 : 0, watch.Count);
        if (watch.Count == 1) Assert.Equal(EndGamePanel.RewardBannerAnalyticsName, watch[0].Get("PlacementName"));
        // The balance is paid at once while the label counts up to it, so the label is waited for
        // and not compared straight away.
        if (granted) _f.RunUntil(() => BalanceCountUp.Read(End.CurrentCoins) == coins + 100, 5, "the coins never walked to the reward");
    }

    // The banner has no daily count of its own in the game: it pays every watched video until the
    // adverts' own daily cap for its placement, then says there is no video.
    [Fact]
    public void The_free_reward_banner_pays_each_video_up_to_its_placements_daily_cap_then_says_there_is_none()
    {
        ToResults();
        KTAdSupportManager.VideoSource = p => p == EndGamePanel.RewardBannerPlacement;
        _f.Host.RunSeconds(3);
        // Read from the placement's own settings, so the test follows a changed cap.
        int cap = Brakkon.KTPlugins.AdMediation.AdMediationConfig.Instance!.GetPlacementInfo(EndGamePanel.RewardBannerPlacement)!.frequencyPerDay!["others"];
        int coins = _f.Data.GetTotalCoins();
        int paid = 0;
        // Makes up to cap + 1 taps. With a cap of 3, taps 0 to 2 pay 300 coins in all and tap 3
        // must bring the popup. A refusal too early leaves paid below the cap, and one payment too
        // many leaves it above, so both fail after the loop.
        for (int tap = 0; tap <= cap; tap++)
        {
            int before = _f.Data.GetTotalCoins();
            _f.TapOrFail(End.FreeReward, "the free reward");
            _f.Host.RunFrames(2);
            if (_f.Data.GetTotalCoins() > before) { paid++; continue; }
            FullyUpgradePopUp popup = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
            Assert.Equal(PanelKit.T("NoVideoAvail"), popup.m_desc!.Text);
            break;
        }
        Assert.Equal(cap, paid);
        Assert.Equal(coins + 100 * cap, _f.Data.GetTotalCoins());
    }

    [Fact]
    public void A_free_reward_priced_in_tokens_pays_tokens_and_shows_the_token_icon()
    {
        // Set before the results open, because the icon is checked on the first showing. With
        // Price1 at 3 and Price2 at 100 the token price wins: tokens rise by 3 and the coins stay
        // as they were.
        GameManager.virtualItems.Set(new Item { Name = EndGamePanel.FreeRewardItem, Price1 = 3, Price2 = 100 });
        ToResults();
        Assert.True(End.TokenSprite!.GameObject.ActiveSelf);
        Assert.False(End.CoinSprite!.GameObject.ActiveSelf);
        KTAdSupportManager.VideoSource = p => p == EndGamePanel.RewardBannerPlacement;
        int coins = _f.Data.GetTotalCoins(), tokens = _f.Data.GetReviveCount();
        _f.TapOrFail(End.FreeReward, "the free reward");
        Assert.Equal(tokens + 3, _f.Data.GetReviveCount());
        Assert.Equal(coins, _f.Data.GetTotalCoins());
    }

    /// <summary>
    /// The steps are at 2, 4 and 8. With 5 beaten, 2 and 4 are reached and 8 is not, so the count
    /// reads 2. With notMainMenu set the badge shows without a count, even when steps are
    /// unclaimed.
    /// </summary>
    [Theory]
    [InlineData(false, 5, false, false, false, "")]     // no running event: no badge
    [InlineData(true, 5, false, true, true, "2")]       // two steps reached and unclaimed
    [InlineData(true, 0, false, false, false, "")]
    [InlineData(true, 0, true, true, false, "")]        // an event begun away from the main menu: the badge alone
    [InlineData(true, 5, true, true, false, "")]
    public void The_boss_ladder_badge_counts_the_unclaimed_steps(bool running, int beaten, bool awayFromMenu, bool badge, bool count, string text)
    {
        // a joined player's stored progress, on a delivered event running now or still to come
        Relaunch(() =>
        {
            Brakkon.Tests.Ladder.LadderFile.StoreProgress("Badge", running ? eEventStatus.Running : eEventStatus.UpComing, beaten, true, 0, 0, 0);
            long now = Brakkon.Tests.Ladder.LadderFile.Now;
            // A running event starts 60 before now and a coming one 3600 after it, matching the
            // status stored above; both end at now + 86400.
            Brakkon.Tests.Ladder.LadderFile.Deliver(Brakkon.Tests.Ladder.LadderFile.Json("Badge", running ? now - 60 : now + 3600, now + 86400, new[] { 2, 4, 8 }));
            PluginsManager.VariableSource = n => n == "BossLadderMode_Unlock_Level" ? "1" : null;
        });
        // an event that begins during the run cannot show its intro there
        ToResults(() => BossFightLadderManager.notMainMenu = awayFromMenu);
        Assert.Equal(badge, End.bossLadderUnclaimedRewardBadge!.ActiveSelf);
        Assert.Equal(count, End.bossLadderUnclaimedCount!.GameObject.ActiveSelf);
        // The text is compared only where the count is visible, since a hidden label's text means
        // nothing to the player.
        if (count) Assert.Equal(text, End.bossLadderUnclaimedCount.Text);
    }

    /// <summary>
    /// Null, empty and non-numeric values all give 1, while "0" is a valid number and stays 0, so
    /// the offer can be switched off remotely.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("", 1)]
    [InlineData("2", 2)]
    [InlineData("x", 1)]
    [InlineData("0", 0)]
    public void The_double_coins_limit_reads_free2xcount_with_one_when_absent(string? value, int limit)
    {
        PluginsManager.VariableSource = n => n == "Free2XCount" ? value : null;
        Assert.Equal(limit, EndGamePanel.DoubleCoinLimit());
    }

    [Fact]
    public void With_free2xcount_two_the_double_coins_offer_returns_once_and_stays_gone_until_restart()
    {
        PluginsManager.VariableSource = n => n == "Free2XCount" ? "2" : null;
        PlayerPrefs.SetInt("Coin_multiplier_count", 5);
        AgeGateManager.Age = 25;   // adverts are for adults: an earlier test's player may have been a child
        KTAdSupportManager.VideoSource = p => p == UiAds.COIN_MULTIPLIER;

        try
        {
            _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            _f.Host.RunFrames(2);
            _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
            _f.RunUntil(() => _f.Game.gameActive, 10, "the run never started");
            // Gives the run 60 coins, the amount each watched video is expected to add again.
            _f.Data.addToCoins(60);
            // the results ask once whether a video is there; a network that caches first says so
            // only when its advert has loaded, so the run ends after that
            _f.RunUntil(() => PanelAds.Available("Coin_multiplier"), 10, "no double-coins video ever loaded");
            _f.Game.gameOver(GameOverType.Pit, true, null, true);
            _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && End.GameObject.ActiveInHierarchy, 10, "the results never came");
            _f.Host.RunSeconds(3);

            // Taken after the run's coins are banked, so the first video brings banked + 60 and
            // the second banked + 120.
            int banked = _f.Data.GetTotalCoins();
            for (int video = 1; video <= 2; video++)
            {
                Assert.True(End.DoubleCoin!.GameObject.ActiveInHierarchy, $"no offer before video {video}: avail {PanelAds.Available("Coin_multiplier")} coins {_f.Data.levelCoins} free {EndGamePanel.FreeCoinCount} limit {EndGamePanel.DoubleCoinLimit()} count {_f.Game.Coin_multiplier_count} age {AgeGateManager.Age} minor {AgeGateManager.IsMinor}");
                _f.TapOrFail(End.DoubleCoin, "Double");
                Assert.Equal(banked + 60 * video, _f.Data.GetTotalCoins());
                Assert.Equal(video, EndGamePanel.FreeCoinCount);
                // The offer hides after each video and is looked for again only after the next
                // showing; the second time the count equals the limit of 2 and it stays away.
                Assert.False(End.DoubleCoin.GameObject.ActiveSelf);
                ShowAgain();                                  // as back from the store
            }
            Assert.False(End.DoubleCoin!.GameObject.ActiveSelf);  // the limit reached: gone for this screen

            _f.TapOrFail(End.Restart, "Restart");
            // Restart clears the count of videos used, so the next results begin with the full
            // limit.
            Assert.Equal(0, EndGamePanel.FreeCoinCount);
        }
        finally
        {
            // Runs even when an assertion throws, so neither the stored count nor the video source
            // is left behind for a later test.
            PlayerPrefs.DeleteKey("Coin_multiplier_count");
            KTAdSupportManager.VideoSource = null;
        }
    }

    [Fact]
    public void A_run_without_coins_never_offers_the_double_coins()
    {
        PlayerPrefs.SetInt("Coin_multiplier_count", 5);
        KTAdSupportManager.VideoSource = p => p == UiAds.COIN_MULTIPLIER;
        try
        {
            _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            _f.Host.RunFrames(2);
            _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
            _f.RunUntil(() => _f.Game.gameActive, 10, "the run never started");
            // Zeroed right before the crash, so coins picked up since the start of the run cannot
            // bring the offer.
            _f.Data.levelCoins = 0;
            _f.Game.gameOver(GameOverType.Pit, true, null, true);
            _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && End.GameObject.ActiveInHierarchy, 10, "the results never came");
            _f.Host.RunSeconds(1);
            Assert.False(End.DoubleCoin!.GameObject.ActiveSelf);
        }
        finally
        {
            PlayerPrefs.DeleteKey("Coin_multiplier_count");
            KTAdSupportManager.VideoSource = null;
        }
    }
    [Theory]
    [InlineData(GUIState.Store, true, true)]       // online, no login, outside the menus: the results' login offer
    [InlineData(GUIState.Store, false, true)]      // offline with a results screen: the same, no message
    [InlineData(GUIState.MainMenu, true, false)]   // the menus get the Facebook popup instead
    public void The_facebook_entry_falls_back_to_the_results_login_offer(GUIState state, bool online, bool offer)
    {
        ToResults();
        // Puts the panel in the opposite of the login offer, so a visible invite button afterwards
        // can only be the work of ShowFacebookPopUp.
        End.LeaderboardObject!.SetActive(true);
        End.InviteFriends_btn!.GameObject.SetActive(false);
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;
        // The state is assigned directly and not through showGUI, so the results panel stays as it
        // was set up while the entry sees another screen.
        _f.Gui.guiState = state;
        _f.Gui.ShowFacebookPopUp();
        Assert.Equal(offer, End.InviteFriends_btn.GameObject.ActiveSelf);
        Assert.Equal(!offer, End.LeaderboardObject.ActiveSelf);
        Assert.Equal(!offer, PopupManager.Instance?.Shown is FacebookPopUp);
    }
    [Theory]
    [InlineData(CharacterType.ARMY, true, ResultFigure.HighScoreClip)]
    [InlineData(CharacterType.MINER, false, ResultFigure.IdleClip)]
    public void The_selected_hero_stands_on_the_results_and_cheers_a_new_high_score(CharacterType hero, bool beatBest, string clip)
    {
        CharacterManager.instance!.SetCharacterUnlocked(hero, 0);
        CharacterManager.instance.CurrentSelChar = hero;
        // A best of 0 is beaten by any run that scores, and one of 1,000,000 is far beyond this
        // short run, so each case settles whether the hero cheers.
        _f.Data.setHighScore(beatBest ? 0 : 1_000_000);
        ToResults();
        Assert.Equal(beatBest, _f.Data.isHighScore);
        ResultFigure figure = End.figure!;
        Assert.Equal(hero, figure.Current!.characterType);
        // Exactly one figure may be active, so the hero shown before must be switched off.
        Assert.Single(figure.playerDummies, d => d.gameObject!.ActiveSelf);
        Assert.Equal(clip, figure.Playing);
        Assert.True(figure.Current.gameObject!.GetComponent<Animation>()!.IsPlaying(clip));
        // the street camera never draws the figures
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << ResultFigure.FigureLayer));

        // a finger dragged across the figure turns it the way it goes; the next showing faces it as on the podium again
        Transform body = figure.Current.gameObject.Transform;
        Assert.True(_f.Harness.Drag(figure.view!, new Vector2(-120f, 0f)), "the figure could not be dragged");
        float turned = QuaternionEx.Yaw(body.LocalRotation);
        Assert.False(figure.Held);
        // DeltaAngle gives the signed shortest turn from the podium angle, so passing 360 does not
        // upset the size check here or the direction check after it.
        Assert.True(Math.Abs(Mathf.DeltaAngle(ResultFigure.PodiumYaw, turned)) > 20f, $"the figure did not turn ({turned})");
        Assert.True(Mathf.DeltaAngle(ResultFigure.PodiumYaw, turned) > 0f, "a leftward drag turned it the wrong way");
        // The same hero is shown again, so the transform held in body is still the figure on view
        // and must be back at the podium angle.
        figure.Show(hero, beatBest);
        Assert.Equal(ResultFigure.PodiumYaw, QuaternionEx.Yaw(body.LocalRotation), 1);
    }
}
