/*
 * Sets fields and saved keys on the booted game's GameManager, calls one of its rules, then reads
 * what the simulated services recorded: analytics events, graph queries, shared links, toasts and
 * pending notifications. xUnit builds a new instance for each test case, so the constructor boots
 * a fresh fixture and walks it to the menu, and Dispose takes it down. Logins and profile fetches
 * come in two steps: the game asks, and nothing more happens until the test completes or fails the
 * request. Tests that depend on a saved key delete it first, because the rules branch on what was
 * saved before.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The run director's offer rules in the booted game: the starter pack's session rhythm, the
/// Facebook profile's report, the link share behind a login, the free-coin reminder and the
/// free-skin popup's showings.
/// </summary>
public sealed class OfferRuleTests : IDisposable
{
    private readonly ScreensFixture _f;

    public OfferRuleTests()
    {
        _f = ScreensFixture.OnDevice();
        _f.Run.ToMenu();
    }

    public void Dispose() => _f.Dispose();

    private GameManager Game => _f.Game;

    [Theory]
    // session count, this launch's number, offered at the session's start
    [InlineData(2, 3, false)]
    [InlineData(2, 4, true)]
    [InlineData(1, 7, true)]
    [InlineData(0, 4, false)]
    [InlineData(3, 9, true)]
    public void Before_any_run_the_pack_is_offered_once_in_every_so_many_sessions(int sessionCount, int launch, bool offered)
    {
        // With no runs played the session rule decides. The rows fit a launch number divisible by
        // the session count: 4 with a count of 2 is offered, 3 is not, and a count of 0 offers
        // nothing.
        GameManager.TotalGamesPlayed = 0;
        Game.StarterPack_SessionCount = sessionCount;
        Game.LaunchCountSessions = launch;
        Game.displayOnSessionStart = true;
        Game.starterPackDisplayCount = 1;
        Assert.Equal(offered, Game.IsStarterPackAvailable());
        // a second visit of the menu before any run: never again in this session
        Assert.False(Game.IsStarterPackAvailable());
        // An offer at the session's start takes the display count from 1 to 0, while a refusal
        // leaves it at 1.
        Assert.Equal(offered ? 0 : 1, Game.starterPackDisplayCount);
    }

    [Fact]
    public void After_runs_the_pack_follows_every_fourth_run_and_never_once_bought()
    {
        Game.StarterPack_RunCount = 4;
        Game.starterPackDisplayCount = 1;
        var offeredAfter = new List<int>();
        // The display count picks the run that is due next: with a run count of 4, count 1 gives
        // run 4, count 2 gives run 8 and count 3 gives run 12. Without the increment the sequence
        // would not advance.
        for (int run = 1; run <= 12; run++)
        {
            GameManager.TotalGamesPlayed = run;
            // the main menu counts each offer it shows
            if (Game.IsStarterPackAvailable()) { offeredAfter.Add(run); Game.starterPackDisplayCount++; }
        }
        Assert.Equal(new[] { 4, 8, 12 }, offeredAfter);

        Game.StarterPack_RunCount = 0;      // no run-based offer, as a session count of 0 gives none at a session's start
        Assert.False(Game.IsStarterPackAvailable());
        Game.StarterPack_RunCount = 1;
        // Twelve runs are played by now, so a run count of 1 is due. The refusal that follows can
        // therefore come from the purchase flag alone.
        Assert.True(Game.IsStarterPackAvailable());
        _f.Data.StarterPackPurchased = true;
        Assert.False(Game.IsStarterPackAvailable());
        _f.Data.StarterPackPurchased = false;
    }

    /// <summary>
    /// Gives the newest event of that name, or null when none was recorded, which makes the
    /// StartsWith checks fail.
    /// </summary>
    private static string? LastMaker(string name) => KTAnalyticsSinks.Maker.Sink.Recent.LastOrDefault(e => e.Name == name)?["subEventName"] as string;

    [Fact]
    public void The_first_profile_fetch_reports_a_first_login_and_every_later_one_a_login()
    {
        PlayerPrefs.DeleteKey("FirstFbLogin");
        FacebookSDKManager.CompleteLogin("1234");
        GameManager.FBLoginSource = (int)eFacebookLoginSource.SETTINGS;
        // Both names are counted together and compared as a difference, so events recorded earlier
        // do not matter and a fetch that reported under both names would show up.
        int before = KTAnalyticsSinks.Maker.Sink.Recent.Count(e => e.Name is "First_fb_Login" or "Facebook_Login");

        Game.GetFacebookProfile();
        Assert.Equal("/me?fields=name", FacebookSDKManager.GraphQueries.Last());
        FacebookSDKManager.CompleteGraph("""{"id":"1234","name":"Ravi"}""");
        Assert.StartsWith("Ravi;SETTINGS;", LastMaker("First_fb_Login"));
        Assert.True(Game.FirstFbLoginDone);
        // The listener must be gone after the reply. If it stayed, the second fetch would be
        // handled twice and the final count would exceed two.
        Assert.Equal(0, FacebookSDKManager.GraphListeners);

        Game.GetFacebookProfile();
        FacebookSDKManager.CompleteGraph("""{"id":"1234","name":"Ravi"}""");
        Assert.StartsWith("Ravi;", LastMaker("Facebook_Login"));
        Assert.Equal(before + 2, KTAnalyticsSinks.Maker.Sink.Recent.Count(e => e.Name is "First_fb_Login" or "Facebook_Login"));
    }

    [Fact]
    public void A_reply_without_a_name_is_a_failed_fetch_with_a_toast_and_no_report()
    {
        PlayerPrefs.DeleteKey("FirstFbLogin");
        FacebookSDKManager.CompleteLogin("1234");
        FacebookSDKManager.isValidLogin = true;
        int events = KTAnalyticsSinks.Maker.Sink.Recent.Count(e => e.Name is "First_fb_Login" or "Facebook_Login");
        Game.GetMe();
        FacebookSDKManager.CompleteGraph("""{"id":"1234"}""");
        _f.Host.RunFrames(3);
        Assert.Contains(Brakkon.Platform.AndroidSystemUI.Current.ToastHistory, t => t.Text == "Cannot fetch facebook profile details");
        // The first-login mark stays unset, so a later good reply can still be reported as the
        // first login.
        Assert.False(Game.FirstFbLoginDone);
        Assert.Equal(events, KTAnalyticsSinks.Maker.Sink.Recent.Count(e => e.Name is "First_fb_Login" or "Facebook_Login"));
    }

    [Fact]
    public void Without_a_session_the_profile_is_not_asked()
    {
        // No login was completed in this test, so GetMe has to stop before it sends a query or
        // adds a listener.
        Game.GetMe();
        Assert.Empty(FacebookSDKManager.GraphQueries);
        Assert.Equal(0, FacebookSDKManager.GraphListeners);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_share_logs_in_once_however_often_it_is_tapped_and_shares_after_a_good_login(bool loginSucceeds)
    {
        // The second tap comes while the login is still unanswered, and ShareButtonTapped stays
        // set for that time. One login asked shows that the second tap was absorbed.
        Game.ShareLinkWithLogin();
        Game.ShareLinkWithLogin();
        Assert.Equal(1, PlayCounters.Current.LoginsAsked);
        Assert.Equal("user_friends", FacebookSDKManager.LastReadPermissions);
        Assert.Equal((int)eFacebookLoginSource.END_SCREEN, GameManager.FBLoginSource);
        Assert.True(Game.ShareButtonTapped);

        if (loginSucceeds) FacebookSDKManager.CompleteLogin("42");
        else FacebookSDKManager.FailLogin("cancelled");

        // Success and failure both clear the tap mark and the failure listener, so a cancelled
        // login does not leave the share button blocked.
        Assert.False(Game.ShareButtonTapped);
        Assert.Equal(0, FacebookSDKManager.LoginFailListeners);
        Assert.Equal(loginSucceeds ? 1 : 0, FacebookSDKManager.SharedLinks.Count);
        if (loginSucceeds)
        {
            Assert.Equal((Game.FShareLink, Game.FShareImage), (FacebookSDKManager.SharedLinks[0].Link, FacebookSDKManager.SharedLinks[0].Picture));
            // logged in now: the next tap shares at once
            Game.ShareLinkWithLogin();
            Assert.Equal((2, 1), (FacebookSDKManager.SharedLinks.Count, PlayCounters.Current.LoginsAsked));
        }
    }

    [Fact]
    public void The_free_coin_reminder_is_one_pending_notification_of_the_four_messages()
    {
        string[] messages =
        {
            "Your Free Coins reward is ready. Collect Now!", "Unlock your free coins reward!",
            "Your coins gift is awaiting. Collect Now!", "Your gift is awaiting. Collect your free coins now!",
        };
        // Repeated calls use the same id, "1005", so a newer notification takes the place of the
        // older one. The message may be any of the four, hence the check against the whole list.
        for (int i = 0; i < 6; i++) Game.SetFreeCoinPushNotification();
        KTPushNotification.Scheduled s = KTPushNotification.Pending["1005"];
        Assert.Contains(s.Data.message, messages);
        Assert.Equal("Data For Developer Message", s.Data.pushData);
        Assert.Equal(LocalPushNotification.FreeCoinTime * 1000L, s.TimeInMillis);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void The_free_skin_popup_shows_as_many_times_as_its_count_says_then_never(int count, int shown)
    {
        PlayerPrefs.DeleteKey("SkinTrialPopUpShown");
        FreeSkinViaAdManager.Instance.FreeSkinViaAdPopUpShowCount = count;
        int opened = 0;
        // Five occasions exceed the largest count tested, so the popup has room to show too often.
        // Clearing before each one keeps a popup left open from being counted again.
        for (int occasion = 0; occasion < 5; occasion++)
        {
            PopupManager.Clear();
            _f.Host.RunFrames(1);
            Game.ShowFreeSkinViaAdPopUpOnce();
            _f.Host.RunFrames(2);
            if (PopupManager.CountOf<PopUpFreeSkinViaAd>() > 0) opened++;
        }
        Assert.Equal(shown, opened);
        Assert.Equal(shown, PlayerPrefs.GetInt("SkinTrialPopUpShown", 0));
        PopupManager.Clear();
    }

    [Fact]
    public void A_free_skin_popup_that_cannot_open_uses_up_none_of_its_showings()
    {
        using var _ = new MissingTemplate("PopUp-FreeSkinViaAd");
        PlayerPrefs.DeleteKey("SkinTrialPopUpShown");
        FreeSkinViaAdManager.Instance.FreeSkinViaAdPopUpShowCount = 2;
        Game.ShowFreeSkinViaAdPopUpOnce();
        // The saved number may rise only after the popup has really opened, otherwise a missing
        // template would cost the player a showing.
        Assert.Equal(0, PlayerPrefs.GetInt("SkinTrialPopUpShown", 0));
        FreeSkinViaAdManager.Instance.FreeSkinViaAdPopUpShowCount = 1;
    }

    [Fact]
    public void A_login_gift_that_cannot_open_is_still_owed()
    {
        using var _ = new MissingTemplate("PopUp-FacebookLoginGift");
        PlayerPrefs.DeleteKey("FirstFbLogin");
        PlayerPrefs.DeleteKey("isFirstLaunchForFB");
        Game.LaunchCountSessions = 3;
        _f.Gui.isFirstLaunchForFBclose = true;
        Game.ShowFackLoginGift();
        // Neither the saved mark nor the flag on the GUI is used up by the failed opening, so the
        // gift can be tried again.
        Assert.Equal(0, PlayerPrefs.GetInt("isFirstLaunchForFB", 0));
        Assert.True(_f.Gui.isFirstLaunchForFBclose);
    }

        [Fact]
    public void The_price_list_reports_its_refresh_when_the_game_starts()
    {
        // The test makes no call of its own here, so the flag can only have been set by the game's
        // start and these two frames.
        _f.Host.RunFrames(2);
        Assert.True(Game.isPricingToolInitialized);
    }
}
