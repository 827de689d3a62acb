/*
 * Checks that the data store keeps its balances exact over long use, allocates nothing in a
 * running frame and reaches the disk on a pause. BankingSoakTests keeps its own tally beside each
 * store operation and at the end compares it with the store, the prefs and the sent events.
 * DataStoreInPlayTests measures repeated frames and reads the prefs file after a pause. Both take
 * the store from DataStoreFixture; after Restart, the store it returns must replace the one held
 * before.
 */
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// A thousand simulated runs of banking and spending through the store's public operations,
/// with the app closed and reopened from its prefs file along the way: every balance and
/// counter must equal the sum of what was applied, and the analytics events must add up to
/// the same balances (nothing lost, nothing doubled).
/// </summary>
public class BankingSoakTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_thousand_runs_bank_and_spend_exactly_what_was_applied()
    {
        // The fixed seed makes a failure repeatable. Adding or removing a draw shifts the later
        // ones and so changes the whole sequence.
        Random.InitState(20261218);
        var store = _fixture.Boot();
        // A new store already holds 5 tokens, so that tally starts there while the others start at
        // 0.
        long coins = 0, tokens = 5, spent = 0, earned = 0, feather = 0, shields = 0, boxes = 0;
        int highScore = 0, beats = 0, bestRunCoins = 0;

        for (int run = 1; run <= 1000; run++)
        {
            store.reset();
            store.RunNumber++;
            int frames = Random.Range(30, 600);
            for (int f = 0; f < frames; f++) store.addToScore(Random.Range(0.1f, 0.4f));

            int runCoins = 0;
            int pickups = Random.Range(0, 60);
            for (int c = 0; c < pickups; c++)
            {
                int n = Random.Range(0, 10) == 0 ? 5 : 1;
                store.addToCoins(n);
                runCoins += n;
            }
            if (Random.Range(0, 4) == 0)
            {
                store.addToCurrency(1);
                store.setLevelPremiumCoins(1);
                tokens++;
            }
            // a revive paid with tokens, when the player can afford it
            int reviveCost = Random.Range(1, 4);
            // The upper bound of an integer range is excluded, so the cost is 1 to 3; the balance
            // check keeps the tokens from going below 0.
            if (Random.Range(0, 3) == 0 && store.GetReviveCount() >= reviveCost)
            {
                store.UpdateReviveCount(-reviveCost, "Revive");
                tokens -= reviveCost;
                // Tokens spent on a revive are also summed by the store, which GetFeatherSync
                // reports at the end.
                feather += reviveCost;
            }

            int score = store.getScore(false);
            // The first high score beats nobody. Runs scoring 40, 60 and 50 would give a high
            // score of 60 and one beat.
            if (score > highScore) { if (highScore != 0) beats++; highScore = score; }
            bestRunCoins = Math.Max(bestRunCoins, runCoins);
            // Banks the run's coins into the total, so the shop step below can already spend them.
            store.gameOver();
            coins += runCoins;
            earned += runCoins;

            // shop: an upgrade when affordable, a stock reward and its use, a mystery box
            int price = 50 * Random.Range(1, 6);
            if (store.GetTotalCoins() >= price)
            {
                // Two calls for one purchase: the first lowers the balance, the second raises the
                // total spent. Leaving one out would break a different check at the end.
                store.adjustTotalCoins(-price, "Upgrade_CoinMagnet");
                store.SpentCoinOnShopping(price);
                coins -= price;
                spent += price;
            }
            if (Random.Range(0, 5) == 0) { store.UpdateShieldCount(2); shields += 2; }
            if (store.GetShieldCount() > 0 && Random.Range(0, 2) == 0) { store.UpdateShieldCount(-1); shields--; }
            if (Random.Range(0, 10) == 0) { store.SetNumOfMysteryBoxCollected(store.GetNumOfMysteryBoxCollected() + 1); boxes++; }

            // Reopened only between runs, when the coins are banked; run coins not yet banked are
            // no part of this test.
            if (run % 100 == 0) store = _fixture.Restart();
        }

        store = _fixture.Restart();
        Assert.Contains("\"HighScore\"", File.ReadAllText(_fixture.PrefsFile));
        Assert.Equal(coins, store.GetTotalCoins());
        Assert.Equal(coins, store.totalCoins);
        Assert.Equal(tokens, store.GetReviveCount());
        Assert.Equal(spent, store.GetTotalSpentCoins());
        Assert.Equal(earned, PlayerPrefs.GetInt("totalearnedcoins", 0));
        Assert.Equal(feather, store.GetFeatherSync());
        Assert.Equal(shields, store.GetShieldCount());
        Assert.Equal(boxes, store.GetNumOfMysteryBoxCollected());
        Assert.Equal(1000, store.RunNumber);
        Assert.Equal(highScore, store.getHighScore());
        Assert.Equal(beats, store.GetBeatYourOwnScoreCount());
        Assert.Equal(bestRunCoins, store.GetTotalCoinsForMission());
        Assert.True(coins > 0 && spent > 0 && feather > 0, "the soak exercised earning and both kinds of spending");

        var events = _fixture.SentEvents;
        Assert.DoesNotContain(events, e => e.Amount == 0);
        // Spending events carry negative amounts, so the plain sum is the balance. The 5 starting
        // tokens have no event and are taken off below.
        Assert.Equal(coins, events.Where(e => e.CurrencyType == "Coins").Sum(e => (long)e.Amount));
        Assert.Equal(tokens - 5, events.Where(e => e.CurrencyType == "Tokens").Sum(e => (long)e.Amount));
        Assert.All(events, e => Assert.Equal(e.Amount > 0 ? "earn_virtual_currency" : "spend_virtual_currency", e.Name));
    }
}

/// <summary>The store's share of a frame and its life in the app: no garbage per frame, nothing lost on a pause.</summary>
public class DataStoreInPlayTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_running_frame_allocates_nothing_in_the_store()
    {
        var store = _fixture.Boot();
        GameManager.instance = new GameManager { gameActive = true };
        GUIManager.instance = new GUIManager();
        store.setTutorialState(false);
        // Far above what these frames can add (1,010 times 0.3 is about 303), so no new high score
        // falls within the measurement.
        store.setHighScore(1_000_000);
        // Warm-up frames, left out of the count, so that one-time allocations on first use are not
        // taken for a cost per frame.
        for (int i = 0; i < 10; i++) { store.addToScore(0.3f); store.addToCoins(1); store.CheckForHighScore(); }

        var frames = new FrameAllocations();
        // Created once, outside the loop, so that the delegate itself adds nothing to the measured
        // bytes.
        Action frame = () =>
        {
            store.addToScore(0.3f);
            store.addToCoins(1);
            store.CheckForHighScore();
            store.getScore(false);
        };
        for (int i = 0; i < 1000; i++) frames.Frame(frame);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void Values_written_before_the_app_is_paused_are_on_disk_after_the_pause()
    {
        var store = _fixture.Boot();
        store.adjustTotalCoins(250, "Gift");
        store.UpdateMagnetCount(2);
        // The test never saves by itself, so the values can be in the file only if they were
        // written by the end of the pause.
        _fixture.Host.Pause(true);
        string file = File.ReadAllText(_fixture.PrefsFile);
        Assert.Contains("\"Coins\"", file);
        Assert.Contains("\"250\"", file);
        Assert.Contains("\"Magnet\"", file);
    }
}
