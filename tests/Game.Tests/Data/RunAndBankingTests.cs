/*
 * Drives a started DataManager through a run and checks what gameOver banks, what the HUD shows
 * and which analytics events are recorded. Run coins wait for gameOver before they join the
 * balance, while tokens are credited at once, and several tests turn on that difference.
 * Collaborators such as MissionManager, GameManager and TopLeftPanel are reached through static
 * instances, which a test sets before the calls that use them. DataReportTests then checks that
 * DataReport.Fill reads the same banked values.
 */
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>The run's values, the end-of-run banking, the two balances and their analytics events.</summary>
public class RunAndBankingTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();
    private readonly DataManager _store;
    private readonly GUIManager _hud = new();

    public RunAndBankingTests()
    {
        // The HUD is in place before start-up, and FollowModel comes after Boot because it needs a
        // store to follow.
        GUIManager.instance = _hud;
        _store = _fixture.Boot();
        // the detached HUD follows the store as the laid one does
        _hud.FollowModel();
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// This is the live list, so Events.Clear() drops the events of a test's own set-up before the
    /// part under test.
    /// </summary>
    private List<FirebaseAnalyticsManager.AnalyticsEvent> Events => _fixture.Analytics.RecordedEvents;

    /// <summary>
    /// The score grows by amount * multiplier * (level + 1), the distance by amount * multiplier
    /// alone. For the last row that is 2.5 * 2 * 5 = 25 against 2.5 * 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 2.5f, 2.5f)]
    [InlineData(4, 1f, 12.5f, 2.5f)]
    [InlineData(4, 2f, 25f, 5f)]
    public void addToScore_scales_by_multiplier_and_level(int level, float multiplier, float score, float distance)
    {
        _store.SetProgressionLevel(level);
        _store.scoreMult = multiplier;
        _store.addToScore(2.5f);
        Assert.Equal(score, _store.score);
        Assert.Equal(distance, _store.Rundistance);
        // The HUD shows the rounded score: 12.5 appears as 12.
        Assert.Equal(DataManager.RoundHalfEven(score), _hud.shownScore);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.49f, 3)]
    public void Scores_round_halves_to_even(float score, int shown)
    {
        _store.score = score;
        Assert.Equal(shown, _store.getScore(false));
    }

    [Fact]
    public void The_mission_multiplier_applies_only_when_asked()
    {
        MissionManager.instance = new MissionManager { scoreMultiplier = 1.5f };
        // The mission factor is applied when the score is read: 100 * 1.5 = 150.
        _store.score = 100;
        Assert.Equal(100, _store.getScore(false));
        Assert.Equal(150, _store.getScore(true));
    }

    [Fact]
    public void Banking_at_the_end_of_a_run_adds_the_coins_once_and_reports_RunComplete()
    {
        // A balance of 100 beforehand shows that banking adds to it and does not replace it: 100 +
        // 42 = 142.
        _store.adjustTotalCoins(100, "Seed");
        Events.Clear();
        _store.addToCoins(40);
        _store.addToCoins(2);
        Assert.Equal(42, _hud.shownCoins);
        Assert.Equal(100, _store.GetTotalCoins());   // run coins wait for the end of the run

        _store.gameOver();

        Assert.Equal(142, _store.GetTotalCoins());
        Assert.Equal(142, _store.totalCoins);
        // The mission counter takes the run's 42 coins and leaves out the seeded 100, while
        // totalearnedcoins below counts both.
        Assert.Equal(42, PlayerPrefs.GetInt("Coins_Mission", 0));
        var earn = Assert.Single(Events);
        // The level goes out as text and counted from 1, so progression level 0 is reported as
        // "1".
        Assert.Equal(("earn_virtual_currency", "RunComplete", "Coins", 42, "1", "False"), (earn.Name, earn.Mode, earn.CurrencyType, earn.Amount, earn.LevelNum, earn.LoggedIn));
        Assert.Equal(142, PlayerPrefs.GetInt("totalearnedcoins", 0));
    }

    [Fact]
    public void A_run_without_coins_sends_no_empty_spend_event()
    {
        // Banking 0 coins must record no event, since a change of 0 is neither earned nor spent.
        _store.gameOver();
        Assert.Empty(Events);
        Assert.Equal("0", PlayerPrefs.GetString("Coins", ""));
    }

    [Fact]
    public void Spending_reports_the_signed_amount_with_the_reason_and_login_state()
    {
        FacebookSDKManager.isValidLogin = true;
        _store.SetProgressionLevel(2);
        _store.adjustTotalCoins(1000, "Store_MysteryBox");
        _store.adjustTotalCoins(-500, "Upgrade_CoinMagnet");
        _store.UpdateReviveCount(-2, "Revive");

        Assert.Equal(500, _store.GetTotalCoins());
        Assert.Equal(3, _store.GetReviveCount());
        Assert.Collection(Events,
            e => Assert.Equal(("earn_virtual_currency", "Store_MysteryBox", "Coins", 1000, "3", "True"), (e.Name, e.Mode, e.CurrencyType, e.Amount, e.LevelNum, e.LoggedIn)),
            e => Assert.Equal(("spend_virtual_currency", "Upgrade_CoinMagnet", "Coins", -500), (e.Name, e.Mode, e.CurrencyType, e.Amount)),
            e => Assert.Equal(("spend_virtual_currency", "Revive", "Tokens", -2), (e.Name, e.Mode, e.CurrencyType, e.Amount)));
        // Only the gain of 1000 counts as earned; the later spend of 500 does not lower it.
        Assert.Equal(1000, PlayerPrefs.GetInt("totalearnedcoins", 0));
        // Spent tokens are counted as a positive number, so the change of -2 adds 2.
        Assert.Equal(2, _store.GetFeatherSync());
    }

    [Fact]
    public void A_token_picked_up_is_credited_once_whatever_the_run_end_does()
    {
        // addToCurrency credits the balance, 5 + 1 = 6, while setLevelPremiumCoins only keeps the
        // run's tally. If gameOver banked that tally too, the token would count twice, giving 7
        // and a second event.
        _store.addToCurrency(1);
        _store.setLevelPremiumCoins(1);
        Assert.Equal(6, _store.GetReviveCount());   // at once, so it can pay a revive in the same run
        Assert.Equal(1, _hud.shownTokens);

        _store.gameOver();

        Assert.Equal(6, _store.GetReviveCount());
        Assert.Equal(1, _store.getLevelPremiumCoins());   // the results screen still shows it
        var earn = Assert.Single(Events);
        Assert.Equal(("earn_virtual_currency", "Run_TokensCollected", "Tokens", 1), (earn.Name, earn.Mode, earn.CurrencyType, earn.Amount));
    }

    [Fact]
    public void An_overspend_of_tokens_floors_at_0_and_counts_only_what_was_spent()
    {
        _store.UpdateReviveCount(-2, "Seed");   // 5 -> 3
        Events.Clear();
        // With 3 tokens held, a request for -10 is cut to -3, and that cut amount goes into both
        // the spent count and the event.
        _store.UpdateReviveCount(-10, "Revive");
        Assert.Equal(0, _store.GetReviveCount());
        Assert.Equal("0", PlayerPrefs.GetString("reviveCount", ""));
        Assert.Equal(2 + 3, _store.GetFeatherSync());
        Assert.Equal(-3, Assert.Single(Events).Amount);
    }

    [Fact]
    public void Balances_saturate_instead_of_wrapping()
    {
        _store.adjustTotalCoins(int.MaxValue, "Gift");
        // Plain int addition would wrap to -2147483639 here and turn a huge balance into a debt.
        _store.adjustTotalCoins(10, "Gift");
        Assert.Equal(int.MaxValue, _store.GetTotalCoins());
    }

    [Fact]
    public void A_change_before_start_up_cannot_overwrite_the_stored_balance()
    {
        SecurePlayerPrefs.SetInt("Coins", 900, "");
        // This component has not loaded its balance yet. The change must start from the stored
        // 900, giving 1000; starting from an unloaded 0 would store 100 and lose the rest.
        var early = new GameObject("early").AddComponent<DataManager>();   // created, not started
        early.adjustTotalCoins(100, "Gift");
        Assert.Equal(1000, early.GetTotalCoins());
    }

    [Theory]
    [InlineData(0, 500, 500, 0)]      // the first high score over 0 does not count as beating one
    [InlineData(300, 500, 500, 1)]
    [InlineData(500, 500, 500, 0)]    // equal is not above
    [InlineData(800, 500, 800, 0)]
    public void The_high_score_rules(int stored, int runScore, int expectedHigh, int expectedBeats)
    {
        _store.setHighScore(stored);
        _store.score = runScore;
        _store.gameOver();
        Assert.Equal(expectedHigh, _store.getHighScore());
        Assert.Equal(expectedBeats, _store.GetBeatYourOwnScoreCount());
        // A first score over 0 is a new high score although it adds nothing to the beaten count,
        // so the two must be kept apart.
        Assert.Equal(runScore > stored, _store.isHighScore);
        // The unsubmitted score is the run's own, even below the record: the last row keeps 800 as
        // the high score and 500 here.
        Assert.Equal(runScore, _store.GetUnsubmittedHighScore());
    }

    [Fact]
    public void The_marquee_shows_once_per_launch_and_never_for_a_high_score_of_0_or_1_or_in_the_tutorial()
    {
        var panel = TopLeftPanel.instance = new GameObject("HUD").AddComponent<TopLeftPanel>();
        panel.highscoreText = new GameObject("Flash");
        panel.HideHighScore();
        _store.score = 50;
        // The score of 50 is above the record, so only the rule for a record of 0 or 1 keeps the
        // marquee hidden.
        _store.setHighScore(1);
        _store.setTutorialState(false);
        _store.CheckForHighScore();
        Assert.False(panel.HighScoreShowing);

        _store.setHighScore(10);
        _store.setTutorialState(true);
        _store.CheckForHighScore();
        Assert.False(panel.HighScoreShowing);

        _store.setTutorialState(false);
        _store.CheckForHighScore();
        Assert.True(panel.HighScoreShowing);
        panel.HideHighScore();
        _store.CheckForHighScore();
        Assert.False(panel.HighScoreShowing);

        // Clearing the run's flag is not enough to show the marquee again, so the store also
        // remembers, for the whole launch, that it has been shown.
        _store.isHighScoreShown = false;   // the next run
        _store.CheckForHighScore();
        Assert.False(panel.HighScoreShowing);
    }

    [Fact]
    public void Reset_clears_the_run_but_keeps_the_token_tally()
    {
        _store.scoreMult = 2;
        _store.addToScore(10);
        _store.addToCoins(5);
        _store.setLevelPremiumCoins(3);
        _store.obstacleCollision();
        _store.SetCoinsOnPause(5);
        _store.reset();
        // The multiplier goes back to 1, not 0, as a factor of 0 would stop the next run from
        // scoring. Of these values only the token tally of 3 stays.
        Assert.Equal((0f, 0f, 1f, 0, 0, 3), (_store.score, _store.Rundistance, _store.scoreMult, _store.levelCoins, _store.getCollisionCount(), _store.levelPremiumCoins));
        // reset also clears the stored pause coins, set to 5 above, so they cannot carry over into
        // a later run.
        Assert.Equal("0", PlayerPrefs.GetString("_OnPauseCoins_", ""));
    }

    [Fact]
    public void Time_survived_counts_only_active_unpaused_frames_and_banks_whole_seconds()
    {
        var gm = GameManager.instance = new GameManager { gameActive = true };
        _fixture.Host.RunFrames(90);   // 1.5 s
        gm._gamePaused = true;
        // These 120 paused frames would add 2 seconds if they counted. The range below allows for
        // float error in summing frame times.
        _fixture.Host.RunFrames(120);
        Assert.InRange(_store.GetPlayerTimeSurvived(), 1.49f, 1.51f);
        _store.gameOver();
        // 1.5 seconds bank as 1: the fraction is dropped, whereas the half-to-even rounding used
        // for scores would give 2.
        Assert.Equal(1, _store.GetTotalTimePlayerSurvived());
    }

    [Fact]
    public void A_minor_counts_branded_items_per_brand()
    {
        AgeGateManager.Age = 10;
        GameManager.instance = new GameManager();
        GameManager.instance.brandingManager.brandingConfig.data.brandingID = 7;
        _store.AddPromoItemCollected(4);
        // Each gameOver banks the 4 items, giving 8, because no reset clears the run's count in
        // between. The brand's number ends the key, so another brand has its own total.
        _store.gameOver();
        _store.gameOver();
        Assert.Equal(8, PlayerPrefs.GetInt("PromotionScoreMinor_7", 0));
    }

    [Fact]
    public void Spending_completes_the_spending_achievement_once_its_goal_is_reached()
    {
        // the shipped table gives the spending achievement its goal of 50000
        new GameObject("Achievements").AddComponent<AchievementManager>();
        Assert.Equal(50000, AchievementManager.instance!.GetAchievement("Spend_Coins_50000")!.GetAchievementGoal());
        // Unlocked holds the platform's id, so the name needs its entry here before the goal is
        // reached.
        GPGSManager.Instance.AchievementIds["Spend_Coins_50000"] = "CgkI_spend";
        // One coin short of the goal unlocks nothing; the next coin makes exactly 50000, which is
        // enough.
        _store.SpentCoinOnShopping(49999);
        Assert.Empty(GPGSManager.Instance.Unlocked);
        _store.SpentCoinOnShopping(1);
        Assert.Equal(["CgkI_spend"], GPGSManager.Instance.Unlocked);
        Assert.Equal(50000, _store.GetTotalSpentCoins());
    }
}

/// <summary>
/// Fills the report after a finished run, because coins count towards the balance only once
/// gameOver has banked them.
/// </summary>
public class DataReportTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_report_carries_the_banked_balances_and_the_high_score()
    {
        var store = _fixture.Boot();
        store.addToCoins(30);
        store.addToCurrency(2);
        store.score = 640;
        store.gameOver();
        var report = new Dictionary<string, object>();
        DataReport.Fill(report);
        Assert.Equal(30, report["coins"]);
        // The 2 tokens picked up join the 5 a new store starts with.
        Assert.Equal(7, report["tokens"]);
        Assert.Equal(640, report["highScore"]);
    }
}
