/*
 * Plays Facebook logins in a simulated game and checks what follows: the login flag, the profile,
 * the reward, the popups, the input blocker and the friends list. Typically a test starts a
 * GameHarness, goes to the menu, asks for a login through a screen or showFacebookLoginScreen, and
 * runs frames until FacebookSDKManager.isValidLogin or the blocker changes. The claimed reward is
 * kept in PlayerPrefs under FB_CLAIM_KEY, so a second login pays nothing. Login state is static,
 * and the tests that run without a harness therefore reset it themselves.
 */
using Brakkon.KTPlugins;
using Brakkon.Engine.UI;
using Brakkon.Platform;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.Online;

/// <summary>
/// A Facebook login asked by the game's own screens is answered by the simulated account: logged
/// in, the profile and friends follow and the login reward is paid once; cancelled or left
/// without an answer, the blocker goes and nothing is paid.
/// </summary>
public sealed class FacebookLoginTests
{
    /// <summary>
    /// A number of frames, used in two ways: as the limit when a test waits for the account's
    /// answer, and as a full wait when it must show that no answer comes.
    /// </summary>
    private static readonly int Answered = GameHarness.Frames(3);

    /// <summary>
    /// Brings the game to one of three places that offer the login and asks for it there.
    /// beforeTheTap runs last before the request, since getting there may itself change the
    /// balances: the results case plays a run first. Any other value of where does nothing.
    /// </summary>
    private static void AskFrom(GameHarness h, string where, Action beforeTheTap)
    {
        switch (where)
        {
            case "menu":
                h.Gui.ShowFacebookPopUp();
                h.RunFrames(2);
                Assert.Equal(1, PopupManager.CountOf<FacebookPopUp>());
                beforeTheTap();
                h.Press(ClickType.ShowLeaderboard);
                break;
            case "store":
                h.Gui.showGUI(GUIState.Store);
                h.RunFrames(2);
                beforeTheTap();
                StorePanel.instance!.OnClickFbLogin();
                break;
            case "results":
                h.ToRun();
                ShippedGameTests.DieOnTheTrack(h);
                ShippedGameTests.DeclineToResults(h);
                h.RunSeconds(1);
                Assert.True(h.Tap(h.Screens.endGame!.tabs!.ShareTabButton!), "no friends tab");
                h.RunFrames(2);
                beforeTheTap();
                Assert.True(h.Tap(h.Screens.endGame.InviteFriends_btn!), "no login button on the friends tab");
                break;
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("store")]
    [InlineData("results")]
    public void A_login_from_each_entry_is_answered_by_the_account_and_pays_the_reward_once(string where)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        int coins = 0, tokens = 0;
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");

        AskFrom(h, where, () => (coins, tokens) = (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
        Assert.Equal(1, SimulatedFacebook.LoginsAsked);
        // Both signs are awaited, the valid login and the saved FirstFbLogin flag, because the
        // checks below read the reward as well as the login.
        h.RunUntil(() => FacebookSDKManager.isValidLogin && PlayerPrefs.GetInt("FirstFbLogin", 0) == 1, Answered, "the account never answered the login");

        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
        (string id, string name) = FacebookSDKManager.SimulatedProfile();
        Assert.Equal((id, name), (GameManager.m_userID, GameManager.m_username));
        Assert.Equal(1, PlayerPrefs.GetInt(StorePanel.FB_CLAIM_KEY, 0));
        // Price2 of the record is coins and Price1 is tokens, which the player data counts as
        // revives. The starting values were read in the callback just before the request.
        Assert.Equal((coins + fb.Price2, tokens + fb.Price1), (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
        Assert.Equal(1, PopupManager.CountOf<FreeFaceBookRewardy>());
        Assert.Contains(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Shop");

        // more graph replies, a logout and a second login pay nothing more
        PopupManager.ClosePopup<FreeFaceBookRewardy>();
        // The first reward's popup is closed by now, so a count of 0 at the end shows that the
        // second login opened no new one.
        FacebookSDKManager.Logout();
        h.Gui.showFacebookLoginScreen();
        h.RunUntil(() => FacebookSDKManager.isValidLogin, Answered, "the second login was never answered");
        h.RunFrames(3);
        Assert.Equal((coins + fb.Price2, tokens + fb.Price1), (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
        Assert.Equal(0, PopupManager.CountOf<FreeFaceBookRewardy>());
    }

    [Fact]
    public void A_login_lasts_across_launches_until_the_player_logs_out_and_pays_its_reward_once()
    {
        // Four launches share this folder, and what it holds is how a login passes from one to the
        // next: log in, start offline, start online and log out, start again. The finally block
        // deletes it even when an assertion fails.
        string dir = GameHarness.NewDataDir();
        GameHarness Launch(bool online) => new(new GameHarness.Options { Online = online, Returning = true, DataDir = dir });
        try
        {
            int coins, tokens;
            using (GameHarness h = Launch(online: true))
            {
                h.ToMenu();
                AskFrom(h, "menu", () => { });
                h.RunUntil(() => FacebookSDKManager.isValidLogin && PlayerPrefs.GetInt("FirstFbLogin", 0) == 1, Answered, "the account never answered the login");
                PopupManager.ClosePopup<FreeFaceBookRewardy>();
                // The balances kept after these frames already include the reward, so equal
                // balances in the third launch mean it was not paid again.
                h.RunFrames(2);
                (coins, tokens) = (h.Data.GetTotalCoins(), h.Data.GetReviveCount());
                h.Kill();
            }
            // offline the profile cannot be asked: not logged in this launch, and the login is still kept
            using (GameHarness h = Launch(online: false))
            {
                h.ToMenu();
                // The full wait is needed: an absent login proves something only after the time an
                // answer would take.
                h.RunFrames(Answered);
                Assert.False(FacebookSDKManager.isValidLogin);
                h.Kill();
            }
            (string id, string name) = FacebookSDKManager.SimulatedProfile();
            using (GameHarness h = Launch(online: true))
            {
                h.ToMenu();
                h.RunUntil(() => FacebookSDKManager.isValidLogin, Answered, "the next launch forgot the login");
                h.RunFrames(Answered);
                Assert.Equal((id, name), (GameManager.m_userID, GameManager.m_username));
                Assert.Equal(0, SimulatedFacebook.LoginsAsked);                      // no dialog: the account kept its session
                Assert.Equal(0, PopupManager.CountOf<FreeFaceBookRewardy>());
                Assert.Equal((coins, tokens), (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
                Assert.True(h.Tap(h.Screens.mainMenu!.LeaderboardButton!), "no leaderboard button: " + h.Where());
                Assert.True(h.TryRunUntil(() => h.Screens.leaderboard!.RowsShown(LeaderBoardType.Friends).Any(r => r.Highlighted), Answered * 4), "the friends board of the kept login never came");
                h.Press(ClickType.BackFromLeaderboard);

                // the settings' button now says the player is logged in, and logs him out
                h.Press(ClickType.Settings);
                h.RunFrames(2);
                SettingsEventReceiver settings = SettingsEventReceiver.instance!;
                Assert.Equal(settings.loggedIn, settings.fb_Label!.Text);
                Assert.True(h.Tap(settings.facebookButton!.GetComponent<PanelButton>()!), "no Facebook button: " + h.Where());
                Assert.False(FacebookSDKManager.isValidLogin);
                h.Kill();
            }
            // This launch is online, so unlike in the offline one a missing login cannot be put
            // down to the network; the logout was remembered.
            using (GameHarness h = Launch(online: true))
            {
                h.ToMenu();
                h.RunFrames(Answered);
                Assert.False(FacebookSDKManager.isValidLogin);
            }
        }
        finally { GameHarness.DeleteDataDir(dir); }
    }

    [Theory]
    [InlineData(false)]   // the row asks for the login and the account's answer pays
    [InlineData(true)]    // logged in before the reward was claimed: the row pays at once
    public void The_head_starts_the_stores_Facebook_row_pays_show_on_the_stores_head_start_row(bool loggedIn)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");
        // With a Price3 of zero the sums below would hold even if nothing were paid.
        Assert.True(fb.Price3 > 0, "the reward pays no head start");
        h.Gui.showGUI(GUIState.Store);
        h.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        // Row 0 of the power-up list is the head-start row. Its label ends in a colon, a space and
        // the count, and matching from the colon on keeps 15 from passing for 5.
        UILabel youHave = StoreData.instance!.powerUpDisplay[0]!.YouHave!;
        int before = h.Data.GetHeadStartCount();
        Assert.EndsWith(": " + before, youHave.Text);
        // Setting the flag directly gives a logged-in player whose claim key is still unset, so
        // the row has a reward left to pay without asking the account.
        if (loggedIn) FacebookSDKManager.isValidLogin = true;

        Assert.True(h.Tap(store.FbLoginbtn!.GameObject.GetComponent<PanelButton>()!), "the Facebook row is not on screen: " + h.Where());
        h.RunUntil(() => PlayerPrefs.GetInt(StorePanel.FB_CLAIM_KEY, 0) == 1, Answered, "the reward was never paid");
        h.RunFrames(2);

        Assert.Equal(before + fb.Price3, h.Data.GetHeadStartCount());
        // The store is still open, so the label and badge must have been refreshed in place.
        // Holding 2 with a reward of 3, the label would end in 5.
        Assert.True(store.GameObject.ActiveInHierarchy);
        Assert.EndsWith(": " + (before + fb.Price3), youHave.Text);
        Assert.True(StoreData.instance.powerUpDisplay[0]!.StatusBg!.ActiveSelf, "the row's badge stayed hidden");
    }

    /// <summary>
    /// The second value is how many frames the blocker may last: 1 after a cancel, 125 when no
    /// answer comes and the wait has to run out. Three frames of slack are added below, which makes
    /// the limits 4 and 128.
    /// </summary>
    [Theory]
    [InlineData(FacebookLoginAnswer.Cancel, 1)]
    [InlineData(FacebookLoginAnswer.NoAnswer, 125)]
    public void A_cancelled_or_unanswered_login_leaves_no_blocker_and_pays_nothing(FacebookLoginAnswer answer, int framesToRelease)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        SimulatedFacebook.Answer = answer;
        int coins = h.Data.GetTotalCoins();
        h.Gui.showFacebookLoginScreen();
        // The blocker has to be up straight after the request; without this check the wait below
        // would pass at once for a login that had not blocked.
        Assert.True(GUIClickEventReceiver.enableGameBlockerPopup);
        Assert.True(h.TryRunUntil(() => !GUIClickEventReceiver.enableGameBlockerPopup, framesToRelease + 3), "the blocker stayed up");
        Assert.Equal(0, PopupManager.CountOf<PopUpPleaseWait>());
        Assert.False(FacebookSDKManager.isValidLogin);
        Assert.Equal(coins, h.Data.GetTotalCoins());
        Assert.Equal(0, PlayerPrefs.GetInt(StorePanel.FB_CLAIM_KEY, 0));
        if (answer == FacebookLoginAnswer.Cancel)
            Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == Globals.GetText("FB_Login_Failed", true));
        // the menu answers taps again
        h.Gui.ShowFacebookPopUp();
        h.RunFrames(2);
        Assert.Equal(1, PopupManager.CountOf<FacebookPopUp>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_login_gifts_show_the_rewards_amounts_and_a_banner_only_while_up_and_only_with_ads(bool adsOn)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        h.Data.SetAdRemoval(adsOn ? 0 : 1);
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");
        const string other = "Banner_Elsewhere";
        foreach (Popup kind in new[] { Popup.FacebookLoginGift, Popup.FacebookReward })
        {
            // Set again on each pass, because closing a popup with ads on clears the placement to
            // null. The name belongs to neither popup, so it shows whether one of them touched
            // another screen's banner.
            QuitGamePopUp.BannerAdPlacement = other;
            PopUpBase popup = kind == Popup.FacebookLoginGift ? PopupManager.ActivatePopUp<FaceBookLogingGift>(kind)! : PopupManager.ActivatePopUp<FreeFaceBookRewardy>(kind)!;
            h.RunFrames(2);
            (UILabel? tokens, UILabel? coins, UILabel? heads) = popup is FaceBookLogingGift g ? (g.tokensLabel, g.coinsLabel, g.headStartsLabel)
                : (((FreeFaceBookRewardy)popup).tokensLabel, ((FreeFaceBookRewardy)popup).coinsLabel, ((FreeFaceBookRewardy)popup).headStartsLabel);
            Assert.Equal(("x" + PanelKit.Num(fb.Price1), "x" + PanelKit.Num(fb.Price2), "x" + PanelKit.Num(fb.Price3)), (tokens!.Text, coins!.Text, heads!.Text));
            Assert.Equal(adsOn ? "Banner_PopUps" : other, QuitGamePopUp.BannerAdPlacement);
            if (adsOn) Assert.Equal("Banner_PopUps", GameManager.instance!.BannerAdPlacement);
            h.Press(ClickType.FreeFaceBookRewardClose_btn);
            Assert.False(PopupManager.PopupActive);
            // with ads off nothing was shown, so no other screen's banner is taken down
            Assert.Equal(adsOn ? null : other, QuitGamePopUp.BannerAdPlacement);
        }
        // The placement is static, and with ads off it still holds the other screen's name, which
        // the next test must not find.
        QuitGamePopUp.BannerAdPlacement = null;
    }

    [Fact]
    public void Offline_the_login_entry_says_so_and_leaves_no_loader_behind_the_message()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.Gui.showFacebookLoginScreen();
        h.RunFrames(2);
        Assert.Equal(PanelKit.T("No_Network_Connection"), h.Gui.fullyUpgradePopUp!.m_desc!.Text);
        Assert.Equal(0, SimulatedFacebook.LoginsAsked);
        Assert.False(h.Gui.loadingPanel?.ActiveInHierarchy ?? false, "the loader is up behind the message");
        Assert.NotEqual(GUIState.Loading, h.Gui.guiState);
        // the message closed, the menu answers taps again
        h.Back();
        Assert.Equal(0, PopupManager.CountOf<FullyUpgradePopUp>());
        Assert.True(h.Tap(h.Screens.mainMenu!.LeaderboardButton!), "the menu does not answer: " + h.Where());
        Assert.True(h.Screens.leaderboard!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_window_the_login_waits_on_the_accounts_sheet_until_the_player_taps(bool login)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        SimulatedFacebook.Playback = FacebookPlayback.OnScreen;
        h.Gui.showFacebookLoginScreen();
        // Twice the usual limit passes, so a login that answered by itself would have shown up by
        // now.
        h.RunFrames(Answered * 2);
        SimulatedFacebookSheet sheet = SimulatedFacebookSheet.Existing!;
        Assert.True(sheet.SheetShown, "the account's sheet is not up");
        Assert.False(FacebookSDKManager.isValidLogin);                // nothing answers in the player's place

        GameObject button = login ? sheet.LoginButton : sheet.CancelButton;
        Assert.True(h.Tap(button.GetComponent<UIButton>()!), "the sheet's button is not on screen, or covered");
        h.RunFrames(Answered);
        Assert.False(sheet.SheetShown);
        Assert.Equal(login, FacebookSDKManager.isValidLogin);
        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
    }

    [Theory]
    [InlineData("login", FacebookLoginAnswer.Login)]
    [InlineData("Cancel", FacebookLoginAnswer.Cancel)]
    [InlineData("none", FacebookLoginAnswer.NoAnswer)]
    [InlineData("maybe", FacebookLoginAnswer.Login)]
    public void The_headless_answer_comes_from_the_setting(string setting, FacebookLoginAnswer expected)
    {
        // Answer is static, so it is put at a known value first. The unknown word maybe must end
        // at Login, the same value it starts from.
        SimulatedFacebook.Answer = FacebookLoginAnswer.Login;
        SimulatedFacebook.UseAnswerSetting(setting);
        Assert.Equal(expected, SimulatedFacebook.Answer);
        // No harness is disposed here, so the static state is reset by hand.
        Brakkon.Engine.ProcessState.ResetAll();
    }

    [Fact]
    public void The_friends_reader_asks_the_graph_straight_and_gives_each_friends_id_once_in_the_graphs_order()
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        // Starts as an empty list, not null, so that a null afterwards proves the callback was
        // called.
        List<string>? ids = new();
        // without a login there are no friends to read: null at once, not a wait
        new FBLeaderboardManager().GetFacebookFriendsData(list => ids = list);
        Assert.Null(ids);
        Assert.Empty(FacebookSDKManager.GraphQueries);

        h.Gui.showFacebookLoginScreen();
        h.RunUntil(() => FacebookSDKManager.isValidLogin, Answered, "the account never answered the login");
        // The new list holds the id ending in 2 both first and third. The repeat is dropped and
        // the first place kept, so the result is the ids ending in 2, 1 and 3, without sorting.
        FacebookSDKManager.Friends.Clear();
        foreach (string id in new[] { "300000000000002", "300000000000001", "300000000000002", "300000000000003" }) FacebookSDKManager.Friends.Add((id, "<b>Friend</b>"));
        int heard = 0;
        FacebookSDKManager.OnGraphApiSucceded += _ => heard++;
        ids = null;
        new FBLeaderboardManager().GetFacebookFriendsData(list => ids = list);
        Assert.Equal(new[] { "300000000000002", "300000000000001", "300000000000003" }, ids);
        // straight to the account: no blocker and none of the graph's listeners hear it
        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Replies and the number of ids each must give. Null, text that is not JSON, a bare array, a
    /// data object in place of an array and a missing data key give 0. In the mixed list the
    /// number, the missing id, the bare string, the empty id and the id with a control character
    /// are passed over, leaving 42. Ten thousand ids stop at MaxFriends, and an id of 65 characters
    /// is refused.
    /// </summary>
    public static TheoryData<string?, int> FriendReplies() => new()
    {
        { null, 0 },
        { "not json", 0 },
        { "[{\"id\":\"1\"}]", 0 },
        { "{\"data\":{\"id\":\"1\"}}", 0 },
        { "{\"paging\":{}}", 0 },
        { "{\"data\":[{\"id\":7},{\"name\":\"x\"},\"1\",{\"id\":\"\"},{\"id\":\"a\\u0000b\"},{\"id\":\"42\",\"name\":\"<script>\"}]}", 1 },
        { "{\"data\":[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => "{\"id\":\"" + i + "\"}")) + "]}", FBLeaderboardManager.MaxFriends },
        { "{\"data\":[{\"id\":\"" + new string('9', 65) + "\"}]}", 0 },
    };

    [Theory]
    [MemberData(nameof(FriendReplies))]
    public void A_friends_reply_that_is_not_a_list_of_friends_gives_only_the_ids_it_really_holds_and_stays_bounded(string? reply, int count)
    {
        List<string>? ids = null;
        var reader = new FBLeaderboardManager();
        // This call hands the reader its callback, which HandleGraphRequest then uses for the
        // reply.
        reader.GetFacebookFriendsData(list => ids = list);   // no login: answered at once, null
        Assert.Null(ids);
        reader.HandleGraphRequest(reply);
        // IsType fails on null, so even a null reply must give an empty list; null is the answer
        // for a missing login.
        Assert.Equal(count, Assert.IsType<List<string>>(ids).Count);
        Brakkon.Engine.ProcessState.ResetAll();
    }
}
