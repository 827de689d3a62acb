/*
 * Checks the revive feature from its price table to whole runs that end in death. The
 * configuration tests put JSON into a static file source and read prices and bonuses back by
 * attempt number. The run tests drive a fixture frame by frame: they reach a run, kill the hero,
 * wait for the offer to open, then pay, watch, decline or let it lapse, and compare balances,
 * counters and screen state. One group places a hand-built wall on the hero, the other plays on
 * the laid track. Balances, analytics events and video sources are reached through statics, so
 * tests compare against values read beforehand or clear the records first.
 */
using Brakkon;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Run;

/// <summary>The revive prices by attempt, read from the configuration file or the built-in rows.</summary>
public class ReviveConfigTests : IDisposable
{
    /// <summary>
    /// The source is static and would outlive the test, so a delegate left in place would go on
    /// answering reads made by later tests.
    /// </summary>
    public void Dispose() => PluginsManager.FileDataSource = null;

    /// <summary>
    /// Answers only for the configuration's own file name and gives null for any other, then loads
    /// through the normal reader. Passing null therefore stands for a missing file.
    /// </summary>
    private static ReviveConfigData Read(string? file)
    {
        PluginsManager.FileDataSource = (name, _) => name == ReviveConfigData.FileName ? file : null;
        return ReviveConfigData.ReadDataFromPlugin();
    }

    [Theory]
    [InlineData(null, new[] { 1, 2, 3, 4, 4, 4 })]                                                         // no file: the built-in rows
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":2},{\"TokensReq\":5}]}", new[] { 2, 5, 5, 5, 5, 5 })] // the last row repeats
    [InlineData("{\"reviveDataList\":[]}", new[] { 1, 2, 3, 4, 4, 4 })]                                   // no rows: refused
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":", new[] { 1, 2, 3, 4, 4, 4 })]                     // does not parse
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":-3},{}]}", new[] { 0, 0, 0, 0, 0, 0 })]             // no negative price; a missing key is 0
    public void The_price_of_each_attempt_of_a_run(string? file, int[] prices)
    {
        ReviveConfigData config = Read(file);
        // Attempts count from 0 and run past the last row on purpose. With rows priced 2 and 5,
        // attempt 0 costs 2 and attempts 1 to 5 all cost 5.
        for (int attempt = 0; attempt < prices.Length; attempt++) Assert.Equal(prices[attempt], config.GetRequieredTokens(attempt));
    }

    [Fact]
    public void Rows_emptied_at_run_time_still_price_a_revive()
    {
        ReviveConfigData config = Read(null);
        // The rows go after loading, so the refusal of an empty list at load time cannot help
        // here. The lookups themselves have to cope with an empty list, for an early attempt and
        // for one far past the end.
        config.data.reviveDataList.Clear();
        Assert.Equal(1, config.GetRequieredTokens(0));
        Assert.Equal(4, config.GetRequieredTokens(9));
        Assert.True(config.IsAdRevive(0));
    }

    [Fact]
    public void The_shipped_file_matches_the_built_in_rows()
    {
        string? text = Utility.GetPackagedFileData(ReviveConfigData.FileName);
        // Without this check a missing file would pass unnoticed: Read falls back to the built-in
        // rows, which would then be compared with themselves.
        Assert.False(string.IsNullOrEmpty(text));
        ReviveConfigData config = Read(text);
        ReviveSaveData builtIn = ReviveConfigData.BuiltIn();
        // The loop below runs over the built-in rows only, so extra rows in the file would go
        // unseen without comparing the counts first.
        Assert.Equal(builtIn.reviveDataList.Count, config.data.reviveDataList.Count);
        for (int i = 0; i < builtIn.reviveDataList.Count; i++)
        {
            Assert.Equal(builtIn.reviveDataList[i].TokensReq, config.data.reviveDataList[i].TokensReq);
            Assert.Equal(builtIn.reviveDataList[i].reviveByAd, config.data.reviveDataList[i].reviveByAd);
            Assert.Equal(builtIn.reviveDataList[i].eRwards, config.data.reviveDataList[i].eRwards);
        }
    }

    /// <summary>
    /// The first case meets all three conditions: video offered, bonus flag set, reward listed.
    /// Each later case drops exactly one of them and expects NONE. The list holds a single reward,
    /// so the outcome is the same however one is picked.
    /// </summary>
    [Theory]
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":1,\"reviveByAd\":true,\"isBonusRewad\":true,\"eRwards\":[2]}]}", PowerUpDataManager.eRewardType.SHIELD)]
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":1,\"reviveByAd\":false,\"isBonusRewad\":true,\"eRwards\":[2]}]}", PowerUpDataManager.eRewardType.NONE)]
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":1,\"reviveByAd\":true,\"isBonusRewad\":false,\"eRwards\":[2]}]}", PowerUpDataManager.eRewardType.NONE)]
    [InlineData("{\"reviveDataList\":[{\"TokensReq\":1,\"reviveByAd\":true,\"isBonusRewad\":true,\"eRwards\":[]}]}", PowerUpDataManager.eRewardType.NONE)]
    public void A_video_bonus_only_where_the_row_offers_video_and_lists_a_bonus(string file, PowerUpDataManager.eRewardType bonus)
    {
        ReviveConfigData config = Read(file);
        Assert.Equal(bonus, config.GetReward(0));
        // Attempt 7 lies far past the only row, so this shows that the bonus repeats the last row
        // just as the price does.
        Assert.Equal(bonus, config.GetReward(7));
    }
}

/// <summary>Death, the revive offer and the run's end, played through the run's own entry points.</summary>
public class ReviveRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case plays on its own
    /// fixture.
    /// </summary>
    private readonly RunFixture _f = new();
    public void Dispose() { _f.Dispose(); ProcessState.ResetAll(); }

    private GameManager Gm => _f.Game;
    private DataManager Data => DataManager.instance!;

    /// <summary>A wall on the hero's spot, on the obstacle layer, so the physics step hands the touch over.</summary>
    private GameObject Wall()
    {
        var go = new GameObject("01_Barrier(Clone)") { Layer = LayerMask.NameToLayer("Obstacle") };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 3f, 1f);
        box.IsTrigger = true;
        ObstacleObject o = go.AddComponent<ObstacleObject>();
        o.m_obstacletype = ObstacleObject.ObstacleType.MUST_AVOID;
        // Stays inactive until RunInto has placed it, so that it cannot touch the hero earlier.
        go.SetActive(false);
        return go;
    }

    /// <summary>The hero runs into the wall: it appears on him for the next physics step.</summary>
    private void RunInto(GameObject wall)
    {
        // The box is 1 deep, reaching 0.5 either way from its middle, so an offset of 0.2 still
        // leaves it overlapping the hero.
        wall.Transform.Position = _f.Hero.Transform.Position + new Vector3(0f, 0.5f, 0.2f);
        wall.SetActive(true);
        _f.Host.RunFrames(3);
        // Taken away again so that a revived hero does not stand inside it, and so that a test can
        // use the same wall for another hit.
        wall.SetActive(false);
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Counts events by name and by their "Mode" value. The cast makes == compare text; a result
    /// typed as object would be compared by reference.
    /// </summary>
    private int Events(string name, string reason) => FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Count(e => e.Name == name && (string?)e.Get("Mode") == reason);

    private void ToRun()
    {
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        // Both conditions must hold before a test may act: the run is active and the screen has
        // changed to the in-game state. The two seconds that follow put the run well under way
        // before the first hit.
        Assert.True(_f.Host.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10));
        _f.Host.RunSeconds(2);
    }

    [Fact]
    public void Die_revive_with_tokens_die_again_decline_and_the_run_is_banked_once()
    {
        // The recorder is a shared instance, so events from earlier play would otherwise be
        // counted in this run's total.
        FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Clear();
        int coinsBefore = Data.GetTotalCoins();
        int tokensBefore = Data.GetReviveCount();
        ToRun();
        GameObject wall = Wall();
        // Stands in for pickups made during the run: 7 coins and 2 tokens, which the sums below
        // account for.
        Data.addToCoins(7);
        Data.addToCurrency(2);

        RunInto(wall);
        Assert.False(Gm.gameActive);
        Assert.Equal(1, Gm.tally.deaths);
        // The offer opens some time after the death, not with it, hence the wait.
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        Assert.Equal(1, Gm.currReqTokens);
        Assert.True(Gm.ReviveWithTokens());
        _f.Host.Step();
        Assert.True(Gm.gameActive);
        Assert.False(Gm.isReviveActive);
        // The 2 tokens found in this run already count towards the balance, and the revive costs
        // 1, so it ends 1 higher than before. The same sum is checked after the run ends, which
        // shows that banking does not add the tokens a second time.
        Assert.Equal(tokensBefore + 2 - 1, Data.GetReviveCount());
        Assert.Equal(1, Gm.Revive_Used);
        Assert.Equal(1, Gm.ReviveUsedCount);

        // 2.1 s of protection: the same wall does nothing now
        Assert.Equal(PowerUpTypes.Revive, PowerUpManager.instance!.activePowerUp);
        RunInto(wall);
        Assert.True(Gm.gameActive);
        // Outlasts the 2.1 seconds of protection, so the next hit with the same wall counts again.
        _f.Host.RunSeconds(2.2);
        Assert.Equal(PowerUpTypes.None, PowerUpManager.instance.activePowerUp);

        RunInto(wall);
        Assert.Equal(2, Gm.tally.deaths);
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // the second revive of a run costs the second row
        Assert.Equal(2, Gm.currReqTokens);
        // Declines by clearing the countdown. The frame run next is the one that closes the offer
        // and ends the run.
        Gm.ClearReviveTimer();
        _f.Host.Step();
        Assert.False(Gm.isReviveActive);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);

        Assert.Equal(coinsBefore + 7, Data.GetTotalCoins());
        Assert.Equal(tokensBefore + 2 - 1, Data.GetReviveCount());
        Assert.Equal(1, Events("earn_virtual_currency", "RunComplete"));
        // a late second end of the same run banks nothing
        Gm.gameOver_2(GameOverType.DuckObstacle);
        Gm.RemoveRevive(GameOverType.DuckObstacle);
        // Leaves time for anything delayed by the two extra endings to show up before the totals
        // are compared again.
        _f.Host.RunSeconds(4);
        Assert.Equal(coinsBefore + 7, Data.GetTotalCoins());
        Assert.Equal(1, Events("earn_virtual_currency", "RunComplete"));
        Assert.Equal(1, Gm.tally.runsEnded);
    }

    [Fact]
    public void Short_of_tokens_the_run_waits_paused_behind_the_popup_and_the_offer_comes_back_full()
    {
        ToRun();
        // Subtracting the whole balance leaves exactly 0, whatever the player started with.
        Data.UpdateReviveCount(-Data.GetReviveCount(), "test");
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        Assert.False(Gm.ReviveWithTokens());
        Assert.False(Gm.isReviveActive);
        Assert.True(Gm.gamePaused);
        // With a price of 1 and a balance of 0, the popup's amount of 1 is both the price and the
        // shortfall.
        Assert.Equal((InsufficientType.Tokens, 1, true), _f.Gui.insufficientPopup);
        // nothing runs out behind the popup
        _f.Host.RunSeconds(6);
        Assert.NotEqual(GUIState.EndGame, _f.Gui.guiState);
        Assert.Equal(0, Data.GetReviveCount());
        // refusing a revive nobody paid for also holds when called directly
        Gm.ActivateRevive(false);
        _f.Host.Step();
        Assert.False(Gm.gameActive);

        // closing the popup reopens the offer at once, with a full countdown
        Gm.ResetToRevive();
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // RunUntil stopped as the offer opened, so this stretch ends 0.2 seconds before a full
        // countdown would. A countdown resumed from an earlier remainder would run out too soon;
        // the next 0.3 seconds carry it past its end.
        _f.Host.RunSeconds(Gm.ReviveTimer - 0.2);
        Assert.True(Gm.isReviveActive);
        _f.Host.RunSeconds(0.3);
        Assert.False(Gm.isReviveActive);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        Assert.Equal(0, Data.GetReviveCount());
    }

    [Fact]
    public void Letting_the_offer_run_out_ends_the_run_its_countdown_after_it_opened()
    {
        ToRun();
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        _f.Host.RunSeconds(Gm.ReviveTimer - 0.1);
        Assert.True(Gm.isReviveActive);
        Assert.InRange(Gm.reviveTimeLeft, 0.01f, 0.1f);
        // Goes 0.05 seconds past the full countdown in total, which pins the end of the run
        // closely to ReviveTimer.
        _f.Host.RunSeconds(0.15);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_watched_video_revives_pays_the_bonus_and_moves_to_the_next_price(bool watched)
    {
        // A video is available for the RETRY placement only, and the result source decides whether
        // it counts as watched.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        KTAdSupportManager.ResultSource = _ => watched;
        ToRun();
        int tokens = Data.GetReviveCount();
        int shields = Data.GetShieldCount();
        int videosLeft = Gm.Retry_count;
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // the first row pays a shield or a magnet for a video
        Assert.NotEqual(PowerUpDataManager.eRewardType.NONE, Gm.currReward);
        // The row can pay either of two rewards, so the choice is fixed here to let the shield
        // count prove the payout.
        Gm.currReward = PowerUpDataManager.eRewardType.SHIELD;
        // Uses up one second of the countdown first, so that a countdown restarted by a failed
        // video can be told from one that carried on.
        _f.Host.RunSeconds(1);
        Gm.ReviveWithVideo();
        _f.Host.Step();
        Assert.False(Gm.m_watchingRetryVideo);
        Assert.Equal(watched, Gm.gameActive);
        Assert.Equal(watched ? 1 : 0, Gm.Revive_Used);
        Assert.Equal(shields + (watched ? 1 : 0), Data.GetShieldCount());
        // A video that was not watched through does not use up one of the run's retries.
        Assert.Equal(videosLeft - (watched ? 1 : 0), Gm.Retry_count);
        Assert.Equal(tokens, Data.GetReviveCount());
        if (watched) return;
        // a failed video leaves the countdown where it was: the offer ends on time
        Assert.True(Gm.isReviveActive);
        // One second was spent before the video, so the remainder plus 0.1 is enough. Had the
        // countdown started afresh, the offer would still be open here.
        _f.Host.RunSeconds(Gm.ReviveTimer - 1 + 0.1);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
    }

    [Fact]
    public void A_second_revive_tap_pays_and_revives_once()
    {
        ToRun();
        int tokens = Data.GetReviveCount();
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // All three requests arrive before another frame runs, so the first one must itself shut
        // out the others. Only one price is taken and one revive counted.
        Gm.ActivateRevive(false);
        Gm.ActivateRevive(false);
        Assert.False(Gm.ReviveWithTokens());
        _f.Host.Step();
        Assert.Equal(tokens - 1, Data.GetReviveCount());
        Assert.Equal(1, Gm.ReviveUsedCount);
    }

    [Fact]
    public void A_video_reward_that_arrives_after_the_offer_ran_out_does_not_bring_the_run_back()
    {
        ToRun();
        int shields = Data.GetShieldCount();
        int coins = Data.GetTotalCoins();
        Data.addToCoins(5);
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // A known reward makes a wrongly paid bonus visible in the shield count.
        Gm.currReward = PowerUpDataManager.eRewardType.SHIELD;
        _f.Host.RunSeconds(Gm.ReviveTimer + 0.1);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        int used = Gm.Revive_Used;
        // the ad network answers late, rewarded
        Gm.OnReviveVideoResult(new Brakkon.KTPlugins.AdMediation.AdRequestInfo(Brakkon.KTPlugins.AdMediation.AdType.AD_REWARD_VIDEO, KTAdSupportManager.RETRY, Brakkon.KTPlugins.AdMediation.RequestType.AD_SHOW) { isRequestSuccessfull = true, shouldReleaseReward = true });
        _f.Host.RunSeconds(1);
        Assert.False(Gm.gameActive);
        Assert.Equal(0, Gm.ReviveUsedCount);
        Assert.Equal(used, Gm.Revive_Used);
        Assert.Equal(shields, Data.GetShieldCount());
        Assert.Equal(coins + 5, Data.GetTotalCoins());
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
    }

    [Fact]
    public void Without_a_video_the_offer_is_tokens_only_and_watching_does_nothing()
    {
        ToRun();
        RunInto(Wall());
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.2));
        // The first row lists a bonus, yet none is shown here: without an available video there is
        // nothing to earn it with.
        Assert.Equal(PowerUpDataManager.eRewardType.NONE, Gm.currReward);
        Gm.ReviveWithVideo();
        Assert.False(Gm.m_watchingRetryVideo);
        Assert.Empty(KTAdSupportManager.ShownVideos);
        Assert.True(Gm.isReviveActive);
    }
}

/// <summary>A whole run on the level design's track, from the Play button to the results, with no one steering.</summary>
public class RealTrackRunTests : IDisposable
{
    /// <summary>
    /// Replaces the fixture's default track with the one laid by MainScene, so the obstacles come
    /// from the level and not from the test.
    /// </summary>
    private readonly RunFixture _f = new(track: _ => MainScene.LayTrack());
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_hero_dies_on_an_obstacle_revives_with_tokens_dies_again_declines_and_the_run_is_banked_once()
    {
        GameManager gm = _f.Game;
        DataManager data = DataManager.instance!;
        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        events.Clear();
        int coinsBefore = data.GetTotalCoins();
        int tokensBefore = data.GetReviveCount();
        var hitBy = new List<string>();
        // Subscribed before the run starts so that no hit is missed. The list can hold several
        // hits, and the last is the one compared with the recorded obstacle name.
        gm.onObstacleHit += (o, _) => hitBy.Add(o.Name);

        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        // nobody steers: the centre lane's first obstacle stops him
        Assert.True(_f.Host.RunUntil(() => gm.tally.deaths == 1, 90), "the hero never died");
        Assert.NotEmpty(hitBy);
        Assert.Equal(hitBy[^1], gm.obstacleName);
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        int price = gm.currReqTokens;
        Assert.Equal(1, price);
        Press(ClickType.Revive);
        _f.Host.Step();
        Assert.True(gm.gameActive);
        Assert.Equal(PowerUpTypes.Revive, PowerUpManager.instance!.activePowerUp);
        // What the hero collects depends on the track, so the expected balance uses the run's own
        // count. If he picked up 3 tokens and paid 1, the balance would be 2 higher.
        Assert.Equal(tokensBefore + data.levelCurrency - price, data.GetReviveCount());
        // the obstacles ahead were cleared and the protection runs: he runs on for a while
        _f.Host.RunSeconds(2);
        Assert.True(gm.gameActive);

        Assert.True(_f.Host.RunUntil(() => gm.tally.deaths == 2, 90), "the hero never died again");
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        Assert.Equal(2, gm.currReqTokens);
        // "no thanks": the countdown ends at the next frame
        Press(ClickType.ClearReviveTimer);
        _f.Host.Step();
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        int runCoins = data.levelCoins;
        int runTokens = data.levelCurrency;
        Assert.Equal(coinsBefore + runCoins, data.GetTotalCoins());
        // Only the first price is deducted: the second offer was declined and costs nothing.
        Assert.Equal(tokensBefore + runTokens - price, data.GetReviveCount());

        _f.Host.RunSeconds(5);
        Assert.Equal(coinsBefore + runCoins, data.GetTotalCoins());
        Assert.Equal(tokensBefore + runTokens - price, data.GetReviveCount());
        // A run that collected no coins records no earning event, so the expected count follows
        // from what was picked up.
        Assert.Equal(runCoins > 0 ? 1 : 0, events.Count(e => e.Name == "earn_virtual_currency" && (string?)e.Get("Mode") == "RunComplete"));
        Assert.Equal(1, gm.tally.runsEnded);
        Assert.Equal(1, gm.tally.revives);
    }

    /// <summary>
    /// Animator states in which the hero is down. Which one plays depends on how he died, so the
    /// tests look for any of them.
    /// </summary>
    private static readonly string[] Falls = { "BackwardDeath", "OnSpotDeath", "MagnetDeathBackward", "MagnetDeathOnSpot", "CarCrash", "MatkiCrash" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the coin magnet on: the magnet's own fall
    public void A_revived_hero_gets_up_from_his_fall_and_runs_on_his_feet(bool magnet)
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        Assert.True(_f.Host.RunUntil(() =>
        {
            // RunUntil evaluates this condition repeatedly, so the magnet is switched on again
            // whenever it is found off. That keeps it from lapsing before a late death, which
            // would give the ordinary fall instead.
            if (magnet && gm.gameActive && PowerUpManager.instance is { Magnet: false }) gm.activatePowerUp(PowerUpTypes.CoinMagnet, true);
            return gm.tally.deaths == 1;
        }, 90), "the hero never died");
        Animator anim = _f.Hero.playerAnimation!.anim!;
        string? fall = null;
        Assert.True(_f.Host.RunUntil(() => (fall = Falls.FirstOrDefault(f => anim.GetCurrentAnimatorStateInfo(0).IsName(f))) is not null, 1), "the hero did not go down");
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        // Adds exactly the price, so the revive cannot be turned down for lack of tokens.
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Press(ClickType.Revive);
        // up within half a second, and on his feet while the run goes on
        Assert.True(_f.Host.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Run"), 0.5), $"the revived hero still lies in his fall ({fall})");
        // Watches for up to 3 seconds, but stops if the hero dies again, since a new fall would
        // then be correct.
        for (int i = 0; i < 12 && gm.gameActive; i++)
        {
            _f.Host.RunSeconds(0.25);
            Assert.DoesNotContain(Falls, f => anim.GetCurrentAnimatorStateInfo(0).IsName(f));
        }
    }

    [Fact]
    public void A_hero_revived_after_a_fall_on_a_straight_runs_on_along_it()
    {
        GameManager gm = _f.Game;
        PlayerController hero = _f.Hero;
        // the autoplay presses Play and steers clear of the obstacles on the way
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 20), "the run never started");
        // a straight stretch before the first junction, once that is laid ahead
        Assert.True(_f.Host.RunUntil(() => InfiniteObjectGenerator.instance!.turnPlatform[0] is not null, 30), "no junction was laid");
        Assert.True(gm.gameActive);
        Assert.False(hero.platformObject!.IsTurn);
        // Switched off before the death so that it neither steers nor presses anything while the
        // revive is being checked.
        player.Enabled = false;
        // The heading is taken before the fall, as the reference for the heading after the revive.
        float yaw = QuaternionEx.Yaw(hero.targetRotation);
        Brakkon.Driver.Drive.Run.Die();
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Press(ClickType.Revive);
        // back on the road he fell from, facing the way it runs: not turned at the junction still ahead
        // (nobody steers now; the revive's protection carries him through these two seconds)
        for (int i = 0; i < 4; i++)
        {
            _f.Host.RunSeconds(0.5);
            Assert.True(gm.gameActive);
            // Compared to one decimal place, which allows for rounding but not for a turn at the
            // junction.
            Assert.Equal(yaw, QuaternionEx.Yaw(hero.targetRotation), 1);
            Assert.True(hero.Transform.Position.Y > -0.5f, $"the revived hero falls at {hero.Transform.Position.Y:F1}");
            Assert.NotNull(hero.platformObject);
        }
    }

    [Theory]
    [InlineData(true)]    // hit mid-slide
    [InlineData(false)]   // hit mid-jump
    public void A_hero_who_died_mid_move_is_revived_at_his_full_height(bool sliding)
    {
        GameManager gm = _f.Game;
        PlayerController hero = _f.Hero;
        bool movingAtTheHit = false;
        // Noted at the moment of the hit, because the slide or jump may be over by the time the
        // loop sees the death. A later hit overwrites an earlier one, so the value belongs to the
        // last hit.
        gm.onObstacleHit += (_, _) => movingAtTheHit = sliding ? hero.isSliding : hero.inAir();
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 5));
        // the player slides (or jumps) again and again until an obstacle stops him mid-move
        for (int i = 0; i < 60 * 90 && gm.tally.deaths == 0; i++)
        {
            // A new move is started only when the hero is neither sliding nor in the air;
            // otherwise the run just advances a frame.
            if (gm.gameActive && !hero.isSliding && !hero.inAir()) { if (sliding) _f.SwipeDown(); else _f.SwipeUp(); }
            else _f.Host.Step();
        }
        Assert.Equal(1, gm.tally.deaths);
        Assert.True(movingAtTheHit, $"the hero was not {(sliding ? "sliding" : "in the air")} when he was hit");
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Press(ClickType.Revive);
        Assert.True(gm.gameActive);
        // he runs on upright: a low body would pass under what he has to slide under or jump over
        for (int i = 0; i < 8; i++)
        {
            _f.Host.RunSeconds(0.25);
            Assert.False(hero.isSliding);
            Assert.Equal(PlayerController.COLLIDER_HEIGHT_NORMAL, hero.capsuleCollider!.Height);
            Assert.Equal(PlayerController.COLLIDER_CENETR_NORMAL, hero.capsuleCollider.Center);
        }
    }

    [Fact]
    public void A_hero_revived_from_a_jet_pack_flight_comes_down_and_the_next_run_starts_on_its_feet()
    {
        GameManager gm = _f.Game;
        _f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 5));
        gm.activatePowerUp(PowerUpTypes.JetPack, true);
        // The height shows that he is really flying before he is killed, without which the descent
        // below would prove nothing.
        Assert.True(_f.Host.RunUntil(() => _f.Hero.Transform.Position.Y > 15f, 3), "the jet pack never lifted the hero");
        // the hero goes down up in the air, as a crash ends a life, and is revived: the flight is over
        Brakkon.Driver.Drive.Run.Die();
        Assert.True(_f.Host.RunUntil(() => gm.isReviveActive, 1.5));
        DataManager.instance!.UpdateReviveCount(gm.currReqTokens, "Test");
        Press(ClickType.Revive);
        Assert.True(_f.Host.RunUntil(() => _f.Hero.Transform.Position.Y < 0.5f, 4), $"the revived hero flies on at {_f.Hero.Transform.Position.Y:F1}");
        Assert.False(_f.Hero.ActivateWings, "the revived hero keeps his wings");
        // the next life ends on the road and the offer runs out
        _f.Host.RunSeconds(1);
        Brakkon.Driver.Drive.Run.Die();
        // The limit adds up the delay before the offer, its full countdown and 2 seconds to spare.
        Assert.True(_f.Host.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, gm.revivePanelDelay + gm.ReviveTimer + 2), "no results");
        Press(ClickType.Restart);
        Assert.True(_f.Host.RunUntil(() => gm.gameActive && _f.Gui.guiState == GUIState.InGame, 5));
        _f.Host.RunSeconds(1);
        Animator anim = _f.Hero.playerAnimation!.anim!;
        Assert.False(_f.Hero.ActivateWings);
        // An animator parameter keeps its value until something sets it again, so a flag left over
        // from the flight would show in this run.
        Assert.False(anim.GetBool("Fly"), "the next run's hero keeps the flying pose");
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Run"), "the next run's hero does not run");
        Assert.True(_f.Hero.Transform.Position.Y < 0.5f, $"the next run's hero is up at {_f.Hero.Transform.Position.Y:F1}");
    }

    /// <summary>A finger on the button once the popup shows it.</summary>
    private void Press(ClickType type)
    {
        // An open offer does not yet mean its button can be pressed, so this waits up to 2 seconds
        // for one of this type. A missing button then fails with its name instead of as a click
        // without effect.
        Assert.True(_f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(type, out _) is not null, 2), type + " is not on screen");
        Assert.True(GUIClickEventReceiver.OnClick((int)type));
    }
}
