using Brakkon.Tests.Run;

namespace Brakkon.Tests.Durability;

/// <summary>
/// A run the player leaves before it ends: the app closed, or sent to the background and killed
/// there. The run's score and coins go with it, but what it did towards the missions that count
/// over many runs stays, as its slides do: the jumps (by lane) and the distance run.
/// </summary>
public sealed class LeftRunTests
{
    public enum Leaving { Closed, AwayThenKilled }

    [Theory]
    [InlineData(Leaving.Closed)]
    [InlineData(Leaving.AwayThenKilled)]
    public void A_run_left_before_its_end_keeps_what_it_did_for_the_missions(Leaving how)
    {
        using var f = new RunFixture();
        f.ToRun();
        f.Harness.RunSeconds(1);
        for (int i = 0; i < 3; i++)
        {
            f.SwipeUp();
            f.Harness.RunSeconds(1.5);
        }
        f.SwipeDown();
        f.Harness.RunSeconds(1.5);
        DataManager d = DataManager.instance!;
        int jumps = d.GetJumpCount(), centreJumps = d.GetCentreJumpCount(), slides = d.GetSlideCount();
        float run = d.CumulativeDistanceMoved_LifeTime;
        Assert.True(f.Game.gameActive, "the run ended on the flat road");
        Assert.Equal(3, jumps);
        Assert.True(run > 20f, "the hero ran " + run);

        if (how == Leaving.Closed) f.Relaunch();
        else
        {
            // the phone sends the game away; the system ends it there without a word
            f.Host.World.SetApplicationPause(true);
            f.Relaunch(killed: true);
        }
        f.ToMenu();
        d = DataManager.instance!;
        Assert.Equal(jumps, d.GetJumpCount());
        Assert.Equal(centreJumps, d.GetCentreJumpCount());
        Assert.Equal(slides, d.GetSlideCount());
        Assert.Equal(run, d.CumulativeDistanceMoved_LifeTime, 2f);
    }
}
