using Brakkon;

namespace Brakkon.Tests.Durability;

/// <summary>
/// The player-data file cannot be written for a while (a full disk, a card pulled): what the
/// player was shown reaches the file once it can be written again, without a later credit or a
/// quit to carry it, and a kill after that keeps it.
/// </summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-failedwrite", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AtomicFile.FaultBeforeReplace = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Launch(bool first = false) => new(new GameHarness.Options { Returning = first, DataDir = _dir });

    [Fact]
    public void A_credit_whose_save_failed_is_written_once_the_disk_takes_it_and_survives_a_kill()
    {
        int coins;
        using (GameHarness h = Launch(first: true))
        {
            h.ToMenu();
            int before = h.Data.GetTotalCoins();
            string prefs = Path.GetFullPath(h.PrefsFile);
            int refused = 0;
            AtomicFile.FaultBeforeReplace = path => { if (path == prefs) { refused++; throw new IOException("No space left on device"); } };
            FreeRewardPanel panel = KillTests.OpenFreeRewards(h);
            Assert.True(h.Tap(panel.CoinRewardButton!), "the free coins could not be collected");
            coins = h.Data.GetTotalCoins();
            Assert.True(coins > before, "collecting gave no coins");
            // the disk stays full for a while: tried again and again, told once
            h.RunFrames(2 * GameHarness.Fps);
            Assert.True(refused > 2, $"the refused save was tried {refused} times");
            Assert.Single(h.Problems, p => p.Contains("could not save", StringComparison.Ordinal));
            // the disk has room again; the player only looks at the menu
            AtomicFile.FaultBeforeReplace = null;
            h.RunFrames(GameHarness.Fps + 5);
            Assert.True(h.Logged("after " + refused + " failed tries"), "the save after the failures was not told");
            h.Kill();
        }
        using GameHarness again = Launch();
        again.ToMenu();
        Assert.Equal(coins, again.Data.GetTotalCoins());
    }
    [Fact]
    public void A_quit_while_the_disk_still_refuses_the_save_says_the_changes_are_lost_and_the_file_keeps_its_last_state()
    {
        int saved;
        using GameHarness h = Launch(first: true);
        h.ToMenu();
        saved = h.Data.GetTotalCoins();
        string prefs = Path.GetFullPath(h.PrefsFile);
        AtomicFile.FaultBeforeReplace = path => { if (path == prefs) throw new IOException("No space left on device"); };
        FreeRewardPanel panel = KillTests.OpenFreeRewards(h);
        Assert.True(h.Tap(panel.CoinRewardButton!), "the free coins could not be collected");
        Assert.True(h.Data.GetTotalCoins() > saved, "collecting gave no coins");
        h.RunFrames(GameHarness.Fps);
        Assert.Empty(h.Errors);
        // the player quits with the disk still full: the one moment left to tell him what goes
        h.Relaunch();
        Assert.Single(h.Errors, e => e.Contains(prefs, StringComparison.Ordinal) && e.Contains("lost", StringComparison.Ordinal));
        h.ToMenu();
        Assert.Equal(saved, h.Data.GetTotalCoins());
    }
}
