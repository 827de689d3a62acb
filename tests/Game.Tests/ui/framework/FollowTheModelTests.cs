using Brakkon;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// The shipped game's screens show what the model announces: the HUD's counters follow the run's
/// coins and score as the hero collects them, in this run and in the next, and a mission the run
/// finishes opens its notice with its own text.
/// </summary>
public sealed class FollowTheModelTests
{
    private static InGameHud Hud => InGameHud.instance ?? throw new InvalidOperationException("the run screen has no counters");

    // Every frame of a stretch of the run: the counters aim at the store's run values.
    private static void CountersFollow(GameHarness h, int frames, string run)
    {
        for (int i = 0; i < frames && h.Game.gameActive; i++)
        {
            h.RunFrames(1);
            Assert.True(Hud.inGameCoins!.Target == h.Data.levelCoins, $"{run}: the coin counter aims at {Hud.inGameCoins.Target}, the run has {h.Data.levelCoins} ({h.Where()})");
            Assert.True(Hud.inGameScore!.Target == h.Data.getScore(false), $"{run}: the score counter aims at {Hud.inGameScore.Target}, the run has {h.Data.getScore(false)} ({h.Where()})");
            Assert.True(Hud.inGameCurrency!.Target == h.Data.levelCurrency, $"{run}: the token counter aims at {Hud.inGameCurrency.Target}, the run has {h.Data.levelCurrency} ({h.Where()})");
        }
    }

    [Fact]
    public void The_HUD_counts_the_coins_and_the_score_the_hero_collects_and_the_next_run_counts_from_nothing()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToRun();
        CountersFollow(h, GameHarness.Frames(8), "the first run");
        Assert.True(h.Data.levelCoins > 0, "the hero collected no coin in eight seconds: nothing was counted");
        int firstRunCoins = h.Data.levelCoins;
        // the counter rolls up to what it aims at
        h.RunUntil(() => Hud.inGameCoins!.Shown == h.Data.levelCoins, GameHarness.Frames(2), "the coin counter never caught up");

        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);
        h.Press(ClickType.Restart);
        h.RunUntil(() => h.Game.gameActive && h.Gui.guiState == GUIState.InGame, GameHarness.Frames(10), "Restart did not start a run");
        Assert.True(h.Data.levelCoins < firstRunCoins, $"the new run starts with {h.Data.levelCoins} coins");
        CountersFollow(h, GameHarness.Frames(3), "the next run");
    }

    [Fact]
    public void A_mission_the_run_finishes_opens_the_mission_notice_with_its_description()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToRun();
        // a returning player's first set holds a coins-in-the-left-lane mission; one coin short of it
        Mission mission = Assert.Single(MissionManager.instance!.activeMissions, m => m?.id is { } id && id.StartsWith("Collect_", StringComparison.Ordinal) && id.EndsWith("C_Left", StringComparison.Ordinal))!;
        h.Data.SetLeftCoins(mission.GetMissionGoal() - 1);
        int shown = h.Gui.missionNotificationsShown;

        h.Swipe(GameHarness.Direction.Left);
        h.RunUntil(() => mission.IsCompleted(), GameHarness.Frames(20), "the hero never collected a coin in the left lane");
        Assert.Equal(shown + 1, h.Gui.missionNotificationsShown);
        PopUpMissionNotification notice = Assert.IsType<PopUpMissionNotification>(PopupManager.Instance?.Shown);
        Assert.Equal(Fix3dTextCS.hindiglyphchange(mission.MissionDes_NonConcatinate ?? ""), notice.label!.Text);
        Assert.True(h.Game.gameActive, "the notice stopped the run");
    }
}
