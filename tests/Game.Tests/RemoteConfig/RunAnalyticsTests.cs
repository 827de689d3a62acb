/*
 * Plays the game through GameHarness and reads back what the static analytics sinks and
 * AndroidRuntime recorded. The first test follows launch, run, death, results and restart; the
 * second triggers two events directly and checks their parameters. Expected values come mostly
 * from the game's live data, so each test takes its baseline before the action that changes it.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>
/// What the analytics layer records of the shipped game played through its screens: the maker's
/// analytics start and the push registration at launch, and the run's own figures at its end.
/// </summary>
public sealed class RunAnalyticsTests
{
    /// <summary>
    /// Takes the newest event of that name, so a repeated send is read at its latest values; throws
    /// if none was recorded.
    /// </summary>
    private static RecordedAnalyticsEvent Last(string name) =>
        KTAnalyticsSinks.Firebase.Recent.Last(e => e.Name == name);

    [Fact]
    public void A_launch_starts_the_makers_analytics_and_registers_for_push_once_and_a_run_reports_what_it_banked()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        Assert.Single(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "kta_start");
        Assert.Single(AndroidRuntime.CallsOf("registerForGCM"));
        Assert.True(KTAnalyticsSinks.Maker.Started);

        // A returning player may already have missions and letters, while the event carries only
        // this run's gain. With 4 missions before and 6 after, it must report 2.
        int missionsBefore = h.Data.GetTotalMissionsCompleted();
        int lettersBefore = h.Data.GetActiveDailyChallengePickedUpWord().Length;
        h.ToRun();
        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);

        RunRecord run = h.Game.tally.runs[^1];
        // With zero coins the comparisons below could match on "0" without showing that coins are
        // counted.
        Assert.True(run.coins > 0, "the seeded run picked up no coins; the test proves nothing");
        RecordedAnalyticsEvent complete = Last("Run_Complete");
        Assert.Equal(run.coins.ToString(), complete["CoinsCollected"]?.ToString());
        Assert.Equal(h.Data.getLevelCoins().ToString(), complete["CoinsCollected"]?.ToString());
        Assert.Equal((h.Data.GetTotalMissionsCompleted() - missionsBefore).ToString(), complete["MissionCompleted"]?.ToString());
        Assert.Equal((h.Data.GetActiveDailyChallengePickedUpWord().Length - lettersBefore).ToString(), complete["LetterCollected"]?.ToString());
        // Last would hide a duplicate, so the count is checked separately.
        Assert.Single(KTAnalyticsSinks.Firebase.Recent, e => e.Name == "Run_Complete");

        // the next launch's screens do not start it again: the first scene alone carries it
        h.Press(ClickType.Restart);
        h.RunUntil(() => h.Game.gameActive, GameHarness.Frames(10), "Restart did not start a run");
        Assert.Single(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "kta_start");
        Assert.Single(AndroidRuntime.CallsOf("registerForGCM"));
    }

    [Fact]
    public void The_daily_word_and_the_offer_reward_events_carry_the_real_day_and_the_real_characters()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.Data.SetTotalDaysForDailyChallenge(2);
        h.Gui.waitforDailyChallengeCompletePanel();
        h.RunFrames(2);
        // The event counts days from one: 2 stored days give "Day3".
        Assert.Equal("Day3", Last("DailyChallenge")["DayCount"]);

        CharacterManager chars = CharacterManager.instance!;
        int owned = chars.GetUnlockedCharacterCount();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_PromotionalPopup_Rewarded(null);
        Assert.Equal(owned.ToString(), Last("Popup_Rewarded")["Current_owned_characters"]?.ToString());
        // The flags are set directly on the table. The expected count is read again afterwards,
        // because either character may already have been unlocked.
        chars.CharacterInfo.CharacterInfoList[1].bIsUnlocked = true;
        chars.CharacterInfo.CharacterInfoList[2].bIsUnlocked = true;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_PromotionalPopup_Rewarded(null);
        Assert.Equal(chars.GetUnlockedCharacterCount().ToString(), Last("Popup_Rewarded")["Current_owned_characters"]?.ToString());
        // Two characters were just unlocked, so a smaller count would mean the flags are not being
        // counted.
        Assert.True(chars.GetUnlockedCharacterCount() >= 2);
    }
}
