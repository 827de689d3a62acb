using Brakkon;

namespace Brakkon.Tests.Rewards;

/// <summary>
/// The daily counts of rewarded videos, the remote caps that fill them and the game variables
/// with their stored and literal fallbacks, across starts of the game on one device.
/// </summary>
public sealed class DailyCapsTests : IDisposable
{
    private readonly GameStarts _g = new();
    public void Dispose() => _g.Dispose();

    private static readonly int[] Tens = Enumerable.Repeat(10, 8).ToArray();

    [Fact]
    public void The_first_start_fills_every_count_to_its_cap_and_a_second_start_that_day_keeps_what_was_used()
    {
        GameManager gm = _g.Start();
        Assert.Equal(Tens, GameStarts.Counts());
        Assert.Equal(1, gm.LaunchCountSessions);
        Assert.NotEqual("0", PlayerPrefs.GetString("LastPlayedStamp", "0"));
        Assert.Equal(_g.LocalNow.Date, DateTime.FromBinary(long.Parse(PlayerPrefs.GetString("LastPlayedStamp", "0"))).Date);

        gm.Retry_count = 3;
        gm.Coin_multiplier_count = 0;
        _g.SetLocalTime(_g.LocalNow.Date.AddHours(23).AddMinutes(59));
        gm = _g.Start();
        Assert.Equal(3, gm.Retry_count);
        Assert.Equal(0, gm.Coin_multiplier_count);
        Assert.Equal(10, gm.Boost_count);
        Assert.Equal(2, gm.LaunchCountSessions);
        Assert.Equal(2, PlayerPrefs.GetInt("LaunchCountSessions", 0));
    }

    [Theory]
    [InlineData(0, 23, 50, false)]   // later the same day
    [InlineData(1, 0, 1, true)]      // just past midnight
    [InlineData(1, 12, 0, true)]
    [InlineData(9, 8, 0, true)]      // a week and more away
    [InlineData(-1, 10, 0, true)]    // the clock set back a day is another calendar day too
    public void A_start_on_another_calendar_day_refills_every_count(int days, int hour, int minute, bool refilled)
    {
        _g.Start();
        DateTime firstDay = _g.LocalNow.Date;
        GameStarts.SetCounts(1);
        _g.SetLocalTime(firstDay.AddDays(days).AddHours(hour).AddMinutes(minute));
        GameManager gm = _g.Start();
        Assert.Equal(refilled ? Tens : Enumerable.Repeat(1, 8).ToArray(), GameStarts.Counts());
        // the refill moves the stamp to this start; a start that keeps the counts keeps the stamp's day
        DateTime stamp = DateTime.FromBinary(long.Parse(PlayerPrefs.GetString("LastPlayedStamp", "0")));
        Assert.Equal(refilled ? _g.LocalNow.Date : firstDay, stamp.Date);
        Assert.Equal(stamp, GameManager.lastPlayedStamp);

        // a second start on that same day keeps the counts it finds
        gm.Free_Coins_count = 4;
        gm = _g.Start();
        Assert.Equal(4, gm.Free_Coins_count);
    }

    [Theory]
    [InlineData("5", 7, 5)]      // a cap cut remotely cuts today's count at once
    [InlineData("12", 7, 12)]    // a cap raised remotely fills it at once
    [InlineData("10", 7, 7)]     // the cap as stored: the count stays
    [InlineData(null, 7, 7)]     // not sent: the stored cap stays in use
    [InlineData("", 7, 7)]
    [InlineData("five", 7, 7)]   // not a whole number: as not sent
    public void A_remote_cap_that_differs_from_the_stored_one_sets_todays_count_to_it(string? remote, int countBefore, int countAfter)
    {
        _g.Start();
        PlayerPrefs.SetInt("Retry_count", countBefore);
        if (remote is not null) _g.Remote["Retry_cap"] = remote;
        GameManager gm = _g.Start();
        Assert.Equal(countAfter, gm.Retry_count);
        Assert.Equal(remote is "5" or "12" ? int.Parse(remote) : 10, gm.Retry_cap);
        Assert.Equal(gm.Retry_cap, PlayerPrefs.GetInt("Retry_cap", -1));
        Assert.Equal(10, gm.Boost_count);
    }

    [Fact]
    public void An_offline_start_on_a_new_day_refills_to_the_caps_of_the_last_online_start_and_stores_nothing()
    {
        _g.Remote["Retry_cap"] = "4";
        _g.Remote["Free_Coins_cap"] = "2";
        _g.Remote["MissionSkipBasePrice"] = "900";
        _g.Start();
        Assert.Equal(4, _g.Game.Retry_count);
        GameStarts.SetCounts(0);

        _g.Remote["Retry_cap"] = "8";              // never heard offline
        _g.SetLocalTime(_g.LocalNow.AddDays(1));
        GameManager gm = _g.Start(online: false);
        Assert.Equal(4, gm.Retry_count);
        Assert.Equal(2, gm.Free_Coins_count);
        Assert.Equal(10, gm.Boost_count);
        Assert.Equal(900, gm.MissionSkipBasePrice);
        Assert.Equal(900 + 100 * (gm.dataManager!.GetMissionSetCount() - 1), gm.guiManager!.GetSkipCost());   // the skip's price follows
        Assert.Equal(4, PlayerPrefs.GetInt("Retry_cap", -1));
    }

    [Fact]
    public void A_first_start_offline_uses_the_literal_defaults_and_writes_no_variable()
    {
        GameManager gm = _g.Start(online: false);
        Assert.Equal((3, 1500, 100, 3600, 2, 4, 2, 0, 3), (gm.FreePowerUpFrequency, gm.MissionSkipBasePrice, gm.MissionSkipDifference,
            gm.mysteryboxSpeedUpTime, gm.freeTokens, gm.StarterPack_RunCount, gm.StarterPack_SessionCount, gm.DailyLeaderBoard, gm.ReviveTimer));
        Assert.False(PlayerPrefs.HasKey("MissionSkipBasePrice"));
        Assert.False(PlayerPrefs.HasKey("Retry_cap"));
        // the daily refill still runs, against the literal caps
        Assert.Equal(Tens, GameStarts.Counts());
    }

    [Theory]
    [InlineData("MissionSkipBasePrice", "2000", 2000, 2000)]
    [InlineData("MissionSkipBasePrice", "12.5", 1500, 1500)]     // not a whole number: the stored or literal value, stored again
    [InlineData("MissionSkipBasePrice", "99999999999", 1500, 1500)]
    [InlineData("Free_Tokens", " 7 ", 7, 7)]
    [InlineData("Free_Tokens", "-3", 2, 2)]                       // a video that took tokens: as not sent
    [InlineData("Free_Tokens", "0", 2, 2)]
    [InlineData("MissionSkipBasePrice", "-500", 1500, 1500)]      // a skip that pays: as not sent
    [InlineData("MissionSkipBasePrice", "0", 0, 0)]               // a free skip is the studio's to give
    [InlineData("MysteryBoxSpeedUpTime", "-3600", 3600, 3600)]    // a speed-up that lengthens the wait: as not sent
    [InlineData("FreePowerupCount", "0", 0, 0)]                  // the first qualifying run start only
    [InlineData("FreePowerupCount", "-1", -1, -1)]                // every run start
    [InlineData("ReviveTimer", "0", 3, 3)]                        // an offer of no time would end every revive at once
    [InlineData("ReviveTimer", "5", 5, 5)]
    [InlineData("MysteryBoxSpeedUpTime", "abc", 3600, 3600)]
    public void Remote_game_variables_are_used_when_whole_numbers_and_bad_ones_fall_back(string key, string remote, int inUse, int stored)
    {
        _g.Remote[key] = remote;
        GameManager gm = _g.Start();
        int value = key switch
        {
            "MissionSkipBasePrice" => gm.MissionSkipBasePrice,
            "Free_Tokens" => gm.freeTokens,
            "FreePowerupCount" => gm.FreePowerUpFrequency,
            "ReviveTimer" => gm.ReviveTimer,
            _ => gm.mysteryboxSpeedUpTime,
        };
        Assert.Equal(inUse, value);
        Assert.Equal(stored, PlayerPrefs.GetInt(key, int.MinValue));
    }

    [Fact]
    public void Remote_prices_and_rewards_below_their_range_keep_the_last_good_ones_and_the_videos_and_the_skip_pay_by_them()
    {
        _g.Remote["Free_Tokens"] = "5";
        _g.Remote["MissionSkipBasePrice"] = "800";
        _g.Remote["MissionSkipDifference"] = "50";
        _g.Remote["MysteryBoxSpeedUpTime"] = "1800";
        _g.Start();
        _g.Remote["Free_Tokens"] = "-3";
        _g.Remote["MissionSkipBasePrice"] = "-800";
        _g.Remote["MissionSkipDifference"] = "-50";
        _g.Remote["MysteryBoxSpeedUpTime"] = "-1800";
        GameManager gm = _g.Start();

        // the store's free-tokens video pays tokens rather than taking them
        DataManager data = gm.dataManager!;
        int tokens = data.GetReviveCount();
        gm.OnIronSourceVideoGratified("Free_Tokens_Store", true);
        _g.Harness.RunFrames(2);
        Assert.Equal(tokens + 5, data.GetReviveCount());

        // the box's speed-up takes time off its lock
        MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp = DeviceClock.Now.AddHours(2);
        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;
        gm.OnIronSourceVideoGratified("Speed_Up_MysteryBox", true);
        Assert.Equal(end.AddSeconds(-1800), MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);

        // the skip costs what the last good prices say
        Assert.Equal(800 + 50 * (data.GetMissionSetCount() - 1), gm.guiManager!.GetSkipCost());
        Assert.Equal((5, 800, 50, 1800), (PlayerPrefs.GetInt("Free_Tokens", 0), PlayerPrefs.GetInt("MissionSkipBasePrice", 0),
            PlayerPrefs.GetInt("MissionSkipDifference", 0), PlayerPrefs.GetInt("MysteryBoxSpeedUpTime", 0)));

        // a copy below its range that an earlier build kept gives way to the literal offline
        PlayerPrefs.SetInt("Free_Tokens", -3);
        Assert.Equal(2, _g.Start(online: false).freeTokens);
    }

    [Fact]
    public void A_bad_remote_value_keeps_the_last_good_one_from_an_earlier_start()
    {
        _g.Remote["MissionSkipBasePrice"] = "1800";
        _g.Start();
        _g.Remote["MissionSkipBasePrice"] = "lots";
        Assert.Equal(1800, _g.Start().MissionSkipBasePrice);
        _g.Remote.Remove("MissionSkipBasePrice");
        Assert.Equal(1800, _g.Start(online: false).MissionSkipBasePrice);
    }

    [Theory]
    [InlineData(true, "6")]
    [InlineData(true, null)]
    [InlineData(false, "6")]
    public void The_facebook_gift_spacing_never_falls_back_to_its_stored_copy(bool online, string? remoteLater)
    {
        _g.Remote["FBLoingLaunchSession"] = "5";
        Assert.Equal(5, _g.Start().FBLoingLaunchSession);
        if (remoteLater is null) _g.Remote.Remove("FBLoingLaunchSession"); else _g.Remote["FBLoingLaunchSession"] = remoteLater;
        int expected = online && remoteLater is not null ? 6 : 0;
        Assert.Equal(expected, _g.Start(online).FBLoingLaunchSession);
    }

    [Fact]
    public void The_share_link_is_the_remote_one_else_the_stored_one_else_the_default()
    {
        GameManager gm = _g.Start();
        Assert.Equal(GameManager.DefaultShareLink, gm.FShareLink);
        Assert.Equal(GameManager.DefaultShareLink, PlayerPrefs.GetString("FShareLink", ""));

        _g.Remote["FShareLink"] = "https://corvanta.games/s/winter";
        _g.Remote["FShareImage"] = "";
        gm = _g.Start();
        Assert.Equal("https://corvanta.games/s/winter", gm.FShareLink);
        Assert.Equal(GameManager.DefaultShareImage, gm.FShareImage);

        _g.Remote.Remove("FShareLink");
        Assert.Equal("https://corvanta.games/s/winter", _g.Start().FShareLink);     // online, not sent: the stored link
        _g.Remote["FShareLink"] = "https://corvanta.games/s/spring";
        Assert.Equal("https://corvanta.games/s/winter", _g.Start(online: false).FShareLink);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("-1")]
    [InlineData("9223372036854775807")]
    public void A_damaged_refill_stamp_counts_as_a_first_start(string stamp)
    {
        _g.Start();
        GameStarts.SetCounts(2);
        PlayerPrefs.SetString("LastPlayedStamp", stamp);
        GameManager gm = _g.Start();
        Assert.Equal(Tens, GameStarts.Counts());
        Assert.Equal(_g.LocalNow.Date, DateTime.FromBinary(long.Parse(PlayerPrefs.GetString("LastPlayedStamp", "0"))).Date);
        Assert.Equal(2, gm.LaunchCountSessions);
    }
}
