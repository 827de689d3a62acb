using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The autoplay on the main scene's real track: it reads the level design's obstacles and junctions and swipes like a player.</summary>
public class AutoplayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the first-run tutorial first: its lessons roll the world back on a touch instead of hitting
    public void An_autoplayed_run_takes_the_turns_and_gets_past_the_obstacles_without_touching_them(bool tutorial)
    {
        using var f = new RunFixture(tutorial, track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        int rollbacksBefore = PlayCounters.Current.TutorialRollbacks;
        f.ToRun();
        float lowest = 0f;
        // the tutorial's own lessons come first: the ordinary track starts about half a minute later
        int seconds = tutorial ? 180 : 150;
        for (int second = 0; second < seconds; second++)
        {
            f.Host.RunSeconds(1);
            lowest = MathF.Min(lowest, f.Hero.Transform.Position.Y);
        }
        int touches = f.Game.tally.hits + PlayCounters.Current.TutorialRollbacks - rollbacksBefore;
        Assert.True(f.Game.gameActive);
        // on the road all the way: every junction taken, no fall off the end of one
        Assert.True(player.turnsTaken >= 2, $"{player.turnsTaken} turns");
        Assert.True(lowest > -4f, $"the hero fell to {lowest}");
        Assert.True(f.Hero.GetTotalMovedDistance() > 1800f, $"ran {f.Hero.GetTotalMovedDistance()}");
        // all kinds of answer were needed, and nearly every obstacle went by untouched
        Assert.True(player.jumps > 3 && player.slides > 3 && player.laneChanges > 3, $"{player.jumps} jumps, {player.slides} slides, {player.laneChanges} lane changes");
        Assert.True(player.obstaclesPassed > 40, $"{player.obstaclesPassed} obstacles passed");
        Assert.True(touches <= player.obstaclesPassed / 30, $"{touches} touches for {player.obstaclesPassed} obstacles");
    }
}
