/*
 * Exercises the handler of a free-reward button that pays coins and then locks for a number of
 * hours. The constructor builds the button from bare parts and registers one game entry with 75
 * coins and 24 hours; the tests then call Init, often after writing a claim time into the saved
 * preferences. Init sets the starting state, later frames refresh the countdown and free the
 * button, and OnRewardButton pays and locks it. Time comes from the fixture's clock, which the
 * tests advance by hand. The game list is shared through a singleton, so it is emptied before and
 * after a test.
 */
using System.Globalization;
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTMoreGames;
using Brakkon.KTPlugins;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.FreeRewards;

/// <summary>
/// The cross-promotion screen's free-reward button, on the server clock: claimable, claimed with
/// its coins, locked with the time left, and claimable again once the interval has passed.
/// </summary>
public sealed class CrossPromotionRewardTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();
    private readonly FreeRewardHandler _h;

    public CrossPromotionRewardTests()
    {
        KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new.Clear();
        // Holds the same reward and interval that the tests pass to Init, 75 coins and 24 hours.
        KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new.Add(new StructGameInfo { m_RewardValue = 75, m_RewardInterval = 24 });
        var go = new GameObject("FreeRewardButton");
        _h = go.AddComponent<FreeRewardHandler>();
        _h.rewardButton = Part(go, "RewardButton");
        _h.GreyBtn = Part(go, "Grey");
        _h.Checkmark = Part(go, "Check");
        _h.timerText = Part(go, "Timer").AddComponent<UILabel>();
        _h.rewardValue = Part(go, "Value").AddComponent<UILabel>();
        _h.imgHolder = Part(go, "Image").AddComponent<UISprite>();
    }

    public void Dispose()
    {
        KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new.Clear();
        _f.Dispose();
    }

    private static GameObject Part(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Writes the claim time as seconds in invariant text. A negative argument puts the claim in
    /// the future, which the test of a clock set back relies on.
    /// </summary>
    private static void ClaimedSecondsAgo(long seconds) =>
        PlayerPrefs.SetString(KTMoreGameManger.CLAIMED_TIME, (KTTimer.Instance.CurrentTimeInSeconds - seconds).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Locked needs four signs together: reward button off, grey button, check mark and timer on. A
    /// false result shows only that one of them is missing, so a test that needs the button back
    /// also checks it by itself.
    /// </summary>
    private bool Locked => !_h.rewardButton!.ActiveSelf && _h.GreyBtn!.ActiveSelf && _h.Checkmark!.ActiveSelf && _h.timerText!.GameObject.ActiveSelf;

    [Fact]
    public void A_claim_gives_the_coins_then_the_button_waits_out_its_interval()
    {
        _f.Host.RunFrames(2);
        // The arguments are the interval in hours and then the coins. No claim time has been
        // written by this test, so the button starts free.
        _h.Init(24, 75);
        Assert.False(Locked);
        Assert.Equal("75", _h.rewardValue!.Text);
        int coins = _f.Data.GetTotalCoins();
        _h.OnRewardButton();
        Assert.Equal(coins + 75, _f.Data.GetTotalCoins());
        Assert.True(Locked);
        _h.OnRewardButton();        // nothing more while it waits
        Assert.Equal(coins + 75, _f.Data.GetTotalCoins());
        _f.Host.RunFrames(2);
        // every hour of the interval shows, not the hours of a day
        Assert.Matches(new System.Text.RegularExpressions.Regex(@"^(24h:00m:00s|23h:59m:5\ds)$"), _h.timerText!.Text);
        Assert.Equal("check", _h.imgHolder!.SpriteName);
    }

    [Fact]
    public void Claimed_23_h_59_min_ago_it_shows_one_minute_and_then_frees_itself()
    {
        // 23 * 3600 + 59 * 60 = 86340 seconds ago, which leaves 60 of the 86400 seconds: the timer
        // reads 00h:01m:00s.
        ClaimedSecondsAgo(23 * 3600 + 59 * 60);
        _h.Init(24, 75);
        _f.Host.RunFrames(1);
        Assert.True(Locked);
        Assert.Equal("00h:01m:00s", _h.timerText!.Text);
        // One second more than the 60 that are left, so that the next frame finds the interval
        // over.
        _f.Host.Clock.Advance(61);
        _f.Host.RunFrames(1);
        Assert.False(Locked);
        Assert.True(_h.rewardButton!.ActiveSelf);
        _f.Host.RunFrames(1);
        Assert.Equal("coin", _h.imgHolder!.SpriteName);
    }

    /// <summary>
    /// Init compares whole hours: 88200 s is 24 whole hours, not more than 24, hence locked; 90060
    /// s is 25, hence free. The first frame then compares with the exact 86400 s, so the 24.5 h
    /// case is freed there while the one-hour case stays locked.
    /// </summary>
    [Theory]
    [InlineData(24 * 3600 + 1800, true)]      // 24.5 h: not more than 24 whole hours, so locked until the first frame frees it
    [InlineData(25 * 3600 + 60, false)]
    [InlineData(3600, true)]
    public void Reopened_after_a_claim_it_starts_locked_only_within_the_interval_and_its_whole_hour(long ago, bool startsLocked)
    {
        ClaimedSecondsAgo(ago);
        _h.Init(24, 75);
        Assert.Equal(startsLocked, Locked);
        _f.Host.RunFrames(1);
        Assert.Equal(ago < 24 * 3600, Locked);
    }

    [Theory]
    [InlineData(365 * 24 * 3600L)]   // claimed while the clock was a year ahead, then set right
    [InlineData(2 * 24 * 3600L)]
    [InlineData(3600L)]
    public void A_claim_stamped_ahead_of_a_clock_set_back_waits_one_interval_at_most(long ahead)
    {
        // The minus sign turns "ago" into "ahead": the stored claim lies that many seconds after
        // the present clock.
        ClaimedSecondsAgo(-ahead);
        _h.Init(24, 75);
        Assert.True(Locked);
        _f.Host.RunFrames(1);
        var shown = System.Text.RegularExpressions.Regex.Match(_h.timerText!.Text, @"^(\d+)h:(\d\d)m:(\d\d)s$");
        Assert.True(shown.Success, _h.timerText.Text);
        // Taken as it stands, a stamp 365 days ahead would mean thousands of hours. The wait has
        // to be limited to one interval, so the hours shown stay between 0 and 24.
        Assert.InRange(int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture), 0, 24);
        int coins = _f.Data.GetTotalCoins();
        _h.OnRewardButton();
        Assert.Equal(coins, _f.Data.GetTotalCoins());     // not paid again while it waits

        // a day on: the button is free again
        _f.Host.Clock.Advance(24 * 3600 + 61);
        // One interval and 61 seconds have passed. A stamp that was two days ahead still lies in
        // the future here, so the button can be free only if the wait was not counted from that
        // stamp.
        _f.Host.RunFrames(1);
        Assert.False(Locked);
        _h.OnRewardButton();
        Assert.Equal(coins + 75, _f.Data.GetTotalCoins());
        Assert.True(Locked);
    }
}
