namespace Brakkon.Tests.House;

/// <summary>What a launch counted (the report's counters) is its world's: the next world counts from zero with no reset between.</summary>
public sealed class PlayCountersTests
{
    [Fact]
    public void A_launch_counts_in_its_world_and_the_next_world_starts_at_zero_without_a_reset()
    {
        using (var h = new GameHarness(new GameHarness.Options { Returning = true }))
        {
            h.ToMenu();
            h.RunFrames(2);     // the menu fills itself (and counts its showing) in the frame after it appears
            h.ToRun();
            PlayCounters counts = PlayCounters.Current;
            Assert.Same(counts, h.Host.World.State<PlayCounters>());
            Assert.Equal(1, GameManager.TotalGamesPlayed);
            Assert.Equal(1, counts.GamesPlayed);
            Assert.True(counts.ActionsRun >= 1, "Play was pressed, yet the dispatcher counted no action");
            Assert.True(counts.ScreensShown.GetValueOrDefault("MainMenu") >= 1, "the main menu showed, yet it was not counted");
        }
        // a second launch in the same process, and nothing reset in between
        using var next = new HeadlessHost();
        PlayCounters fresh = PlayCounters.Current;
        Assert.Equal((0, 0, 0, 0, -1), (GameManager.TotalGamesPlayed, fresh.ActionsRun, fresh.NotBuiltTaps, fresh.ScreensShown.Count, fresh.ResultsCoinsTarget));
    }
}
