using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// The shipped game, booted as the Runner boots it and played by the autoplayer on the level
/// design's track: once a run has settled, its frames allocate nothing on the main thread (the
/// track laid ahead with its coins and obstacles, the villain, the HUD, sound), on a first
/// launch's tutorial run as on a played-in player's run. Allocation counts are the same from run
/// to run of one seed, unlike times.
/// </summary>
public class SteadyAllocationTests
{
    [Theory]
    // Stretches of the seeded run between the player's moves: a touch still allocates (its finger
    // record, the UI's boxed messages) and a slide starts a task (its enumerator and record).
    [InlineData(false, 1282, 150)]   // a first launch: the age gate, then the tutorial's run, past its first lessons
    [InlineData(true, 2050, 230)]    // a player who has played before
    public void A_settled_run_allocates_nothing_a_frame(bool returning, int warmUpFrames, int stretchFrames)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = returning, Sound = true });
        h.ToMenu();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mistakeChance = 0f;
        h.ToRun();
        Assert.Equal(!returning, h.Game.showTutorial);
        // warm-up: the kinds of piece, pick-up and move met once, the pools and lists at their size
        h.RunFrames(warmUpFrames);
        Assert.True(h.Game.gameActive, h.Where());
        Assert.Equal(!returning, h.Game.showTutorial);
        float ran = h.Game.playerController!.GetTotalMovedDistance();
        long bytes = 0;
        for (int i = 0; i < stretchFrames; i++)
        {
            h.AwaitReplies();
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(h.Game.gameActive && h.Gui.guiState == GUIState.InGame, h.Where());
        // far enough for pieces, coins and obstacles to be laid ahead and dropped behind
        ran = h.Game.playerController!.GetTotalMovedDistance() - ran;
        Assert.True(ran > 25f, $"the hero ran only {ran} m ({bytes} B)");
        Assert.Equal(0, bytes);
    }
}
