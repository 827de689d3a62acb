/*
 * Drives the game through its harness to check what the social buttons do: the leaderboard invite,
 * the badge share, links from labels and the menu's Awards button. Each test boots its own
 * harness, goes to the menu, sets up the Facebook state it needs, then presses or taps and runs
 * frames until the simulated account has answered. Results are read from the coin total, the
 * recorded requests, shares and opened links, the toasts and the panels on show. The Facebook
 * state is static, so it must be set after the boot and before the press that uses it.
 */
using Brakkon.KTPlugins;
using Brakkon.Platform;

namespace Brakkon.Tests.Online;

/// <summary>
/// The social buttons that were stand-ins: the leaderboard's invite pays 20 coins once per
/// request, the badge share posts the badge the player level has reached, links are opened
/// only when they are https pages, and the menu's Awards button asks about Facebook once.
/// </summary>
public sealed class SocialActionTests
{
    /// <summary>
    /// Frames to run after a press so that the simulated answer has arrived; the waits that may
    /// take longer use three times this as their limit.
    /// </summary>
    private static readonly int Answered = GameHarness.Frames(0.2);

    /// <summary>
    /// Logs in before the board is opened, because the invite button shows only for a logged-in
    /// player, and sets the number of friends the simulated dialog will pick before anything taps
    /// it. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness LoggedInOnTheBoard(int picks)
    {
        var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        FacebookSDKManager.InvitePicks = picks;
        h.Press(ClickType.Leaderboards);
        h.RunFrames(3);
        return h;
    }

    [Theory]
    [InlineData(5, 20)]   // five friends in one request: 20 coins, not 100
    [InlineData(1, 20)]
    [InlineData(0, 0)]    // the dialog left without a friend: the failure message, nothing paid
    public void The_invite_pays_once_per_request_whatever_the_number_of_friends(int picks, int paid)
    {
        using GameHarness h = LoggedInOnTheBoard(picks);
        // Read after the login and the opening of the board, so the difference holds only what the
        // invite paid: with 5 picks the total must be coins + 20.
        int coins = h.Data.GetTotalCoins();
        PanelButton invite = h.Screens.leaderboard!.inviteButton!;
        Assert.True(h.Tap(invite), "no invite button on the leaderboard: " + h.Where());
        h.RunFrames(Answered);
        Assert.Equal(coins + paid, h.Data.GetTotalCoins());
        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
        // One request is recorded in every case, even with 0 picks, so the payment hangs on the
        // friends chosen and not on the request having been made.
        Assert.Equal(new[] { SocialClickActions.InviteMessage }, FacebookSDKManager.AppRequests);
        string message = h.Gui.fullyUpgradePopUp!.m_desc!.Text;
        if (paid > 0)
        {
            // The space after the number matters: a message starting with "200" would not pass.
            Assert.StartsWith("20 ", message);
            Assert.Contains(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Invite_Friends");
        }
        else Assert.Equal(PanelKit.T("FacebookInviteFailed"), message);
    }

    [Fact]
    public void Without_a_login_the_leaderboard_has_no_invite_and_an_app_request_result_without_friends_pays_nothing()
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        h.Press(ClickType.Leaderboards);
        h.RunFrames(3);
        // ActiveSelf reads the button's own switch, so this proves the button itself is off and
        // not merely hidden by a parent.
        Assert.False(h.Screens.leaderboard!.inviteButton!.GameObject.ActiveSelf);
        int coins = h.Data.GetTotalCoins();
        // The listener is called directly, since no button leads here without a login. A reply
        // with a request id but no friends, and one that does not parse, must both leave the coins
        // alone and throw nothing.
        FacebookEventListener.instance!.InviteSuccess("{\"request\":\"1\"}");
        FacebookEventListener.instance.InviteSuccess("not json");
        Assert.Equal(coins, h.Data.GetTotalCoins());
    }

    /// <summary>
    /// The text names the badge still ahead: level 30 is past 25, so it names Silver, which stands
    /// at 50; level 60 names Gold at 75 and level 80 Platinum at 100. Level 5 has no badge yet, so
    /// the text is empty.
    /// </summary>
    [Theory]
    // the badges stand at levels 25, 50, 75 and 100, where the mission screen gives them
    [InlineData(60, true, "The fun has just started, Keep playing and unlock Gold Badge", "FB_Share_Done")]
    [InlineData(30, true, "The fun has just started, Keep playing and unlock Silver Badge", "FB_Share_Done")]
    [InlineData(80, true, "The fun has just started, Keep playing and unlock Platinum Badge", "FB_Share_Done")]
    [InlineData(5, true, "", "FB_Share_Done")]
    [InlineData(60, false, "The fun has just started, Keep playing and unlock Gold Badge", "FB_Share_Failed")]
    public void The_badge_share_posts_the_badge_the_level_reached(int level, bool loggedIn, string message, string toast)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        // The stored progression is one below the level of the row: level 60 is set as 59.
        h.Data.SetProgressionLevel(level - 1);
        if (loggedIn) FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        h.Gui.BadgeShareErrorPopUp(true);
        h.RunFrames(2);
        h.Press(ClickType.badgeShare);
        // Without a login the share is still recorded once with the same text; only the toast
        // tells the two outcomes apart.
        h.RunFrames(Answered);
        (string To, string Link, string Name, string Caption, string Description, string Picture) post = Assert.Single(FacebookSDKManager.FeedShares);
        Assert.Equal((SocialClickActions.StudioName, message), (post.Name, post.Description));
        Assert.EndsWith(".png", post.Picture);
        Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == Globals.GetText(toast, true));
        Assert.False(h.Gui.BadgeSharePopUp!.ActiveSelf);
    }

    [Theory]
    [InlineData("https://corvantagames.com/page", true)]
    [InlineData("http://corvantagames.com/page", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("file:///data/data/prefs.json", false)]
    public void A_link_from_a_label_opens_only_as_an_https_page(string url, bool opened)
    {
        using var h = new GameHarness(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
        h.ToMenu();
        // Links opened earlier do not count: only the difference made by this one call is
        // compared, 1 for https and 0 for the rest.
        int before = Application.OpenedUrls.Count;
        LegalLinks.Open(url);
        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count - before);
    }

    [Fact]
    public void The_invite_leaves_the_board_when_the_login_goes_and_a_refused_publish_permission_is_not_asked_again()
    {
        using GameHarness h = LoggedInOnTheBoard(5);
        PanelButton invite = h.Screens.leaderboard!.inviteButton!;
        Assert.True(invite.GameObject.ActiveInHierarchy);
        // The logout happens with the board still open, so the button has to notice it by itself
        // within the next two frames.
        FacebookSDKManager.Logout();
        h.RunFrames(2);
        Assert.False(invite.GameObject.ActiveSelf);

        // the achievements prompt's yes, as the dispatcher runs it, asks for the publish permission;
        // refused, the next yes opens the screen without asking
        FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        // Set after CompleteLogin, so that the refusal meets the publish request and the player
        // stays logged in.
        SimulatedFacebook.Answer = FacebookLoginAnswer.Cancel;
        h.Press(ClickType.BackFromLeaderboard);
        Assert.True(SocialClickActions.TryHandle(ClickType.AchievementsFBYes, null, out _));
        h.RunFrames(Answered);
        Assert.Equal("publish_actions", FacebookSDKManager.LastReadPermissions);
        // The refusal is kept in the preferences; the default of 0 makes a missing key fail here.
        Assert.Equal(1, PlayerPrefs.GetInt("isPublishPermissionDenied", 0));
        // Taken after the refused request, so the second yes must leave the count exactly as it
        // is.
        int asked = SimulatedFacebook.LoginsAsked;
        h.RunFrames(2);
        Assert.True(SocialClickActions.TryHandle(ClickType.AchievementsFBYes, null, out _));
        h.RunFrames(Answered);
        Assert.Equal(asked, SimulatedFacebook.LoginsAsked);
        Assert.True(h.Screens.achievements!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_awards_button_asks_about_facebook_until_the_publish_permission_is_answered()
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.ToMenu();
        MainMenuPanel menu = h.Screens.mainMenu!;
        FacebookAchievementsPrompt prompt = h.Screens.facebookAchievements!;
        AchievementsPanel awards = h.Screens.achievements!;
        // Leaves the awards first if an earlier step opened them, because the tap needs the menu's
        // button on screen. The steps below can therefore follow each other in one session.
        void TapAwards()
        {
            if (awards.GameObject.ActiveInHierarchy) h.Press(ClickType.BackFromAchievements);
            Assert.True(h.Tap(menu.AchievementsButton!), "the menu's Awards button is not on screen: " + h.Where());
        }
        void TapOnPrompt(PanelButton b) => Assert.True(h.Tap(b), b.GameObject.Name + " is not on the prompt: " + h.Where());

        // the back key and the close button leave the player on the menu
        TapAwards();
        Assert.True(prompt.GameObject.ActiveInHierarchy, "no prompt: " + h.Where());
        h.Back();
        Assert.False(prompt.GameObject.ActiveInHierarchy);
        Assert.False(awards.GameObject.ActiveInHierarchy);
        TapAwards();
        TapOnPrompt(prompt.Close_btn!);
        Assert.False(prompt.GameObject.ActiveInHierarchy);
        Assert.Equal(0, SimulatedFacebook.LoginsAsked);

        // not now: the awards as they are, nothing asked
        TapAwards();
        TapOnPrompt(prompt.No_btn!);
        Assert.False(prompt.GameObject.ActiveInHierarchy);
        Assert.True(awards.GameObject.ActiveInHierarchy, "not now did not open the awards");
        Assert.Equal(0, SimulatedFacebook.LoginsAsked);

        // share without a login: the login first (the awards open meanwhile); the prompt again next time
        TapAwards();
        TapOnPrompt(prompt.Yes_btn!);
        Assert.True(awards.GameObject.ActiveInHierarchy);
        h.RunUntil(() => FacebookSDKManager.isValidLogin, Answered * 3, "the account never answered the login");
        // This login asked only for the friends permission, so the publish permission is still
        // open and the next tap must bring the prompt back.
        Assert.Equal("user_friends", FacebookSDKManager.LastReadPermissions);
        PopupManager.Clear();   // the login reward's popup
        TapAwards();
        Assert.True(prompt.GameObject.ActiveInHierarchy, "no prompt after a login without the publish permission");

        // share with a login: the publish permission, granted; from then on the button opens the awards at once
        TapOnPrompt(prompt.Yes_btn!);
        h.RunUntil(FacebookSDKManager.HasGrantedPublishPermission, Answered * 3, "the publish permission was never answered");
        Assert.Equal("publish_actions", FacebookSDKManager.LastReadPermissions);
        // Counted once the permission is granted, so any login asked by the last tap would show as
        // a difference.
        int asked = SimulatedFacebook.LoginsAsked;
        TapAwards();
        Assert.False(prompt.GameObject.ActiveInHierarchy);
        Assert.True(awards.GameObject.ActiveInHierarchy);
        Assert.Equal(asked, SimulatedFacebook.LoginsAsked);
    }

    [Fact]
    public void Offline_the_awards_button_opens_the_awards_without_asking()
    {
        // Online is left unset here, unlike in the other Awards test, and the same tap must go
        // straight past the prompt.
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        Assert.True(h.Tap(h.Screens.mainMenu!.AchievementsButton!), "the menu's Awards button is not on screen: " + h.Where());
        Assert.False(h.Screens.facebookAchievements!.GameObject.ActiveInHierarchy);
        Assert.True(h.Screens.achievements!.GameObject.ActiveInHierarchy);
    }
}
