using System.Globalization;
using System.Text.Json;
using Brakkon;
using Brakkon.Driver;
using Brakkon.Platform;

namespace Brakkon.Tests.Durability;

/// <summary>
/// Damaged files after a played session: the player data read back from its last good copy
/// whatever byte was hit (with both damaged, what still reads in either), and the simulated store's record keeping a paid purchase that the next
/// launch grants once.
/// </summary>
public sealed class DamageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-damage", Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, GameBoot.PrefsFileName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Launch(bool first = false) => new(new GameHarness.Options { Returning = first, DataDir = _dir });

    // One entry of the file as it was written: its key, kind letter and value text.
    private sealed record Entry(string Key, string Kind, string Value);

    private static List<Entry> Entries(byte[] file)
    {
        Assert.Equal(KeptFile.Seal.Whole, KeptFile.Unseal(file, out ReadOnlyMemory<byte> contents));
        using JsonDocument doc = JsonDocument.Parse(contents);
        var list = new List<Entry>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            JsonProperty v = p.Value.EnumerateObject().Single();
            list.Add(new Entry(p.Name, v.Name, v.Value.ToString()));
        }
        return list;
    }

    private static string? Mismatch(List<Entry> expected)
    {
        foreach (Entry e in expected)
        {
            string now = e.Kind switch
            {
                "i" => PlayerPrefs.GetInt(e.Key, int.MinValue).ToString(CultureInfo.InvariantCulture),
                "f" => PlayerPrefs.GetFloat(e.Key, float.NaN).ToString("R", CultureInfo.InvariantCulture),
                _ => PlayerPrefs.HasKey(e.Key) ? PlayerPrefs.GetString(e.Key, "\0") : "(missing)",
            };
            string was = e.Kind == "f" ? float.Parse(e.Value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture) : e.Value;
            if (now != was) return $"\"{e.Key}\" reads {now}, was {was}";
        }
        return null;
    }

    [Fact]
    public void A_player_data_file_damaged_at_any_byte_restores_the_last_good_state()
    {
        int coins;
        using (GameHarness h = Launch(first: true))
        {
            h.ToRun();
            Run.DieToResults(h);
            coins = h.Data.GetTotalCoins();
            h.Press(ClickType.MainMenu);
            h.RunUntil(() => h.Game.MenuReady, GameHarness.Frames(10), "Home did not lead to the menu");
        }   // quit: the file and its last good copy are written
        byte[] good = File.ReadAllBytes(PrefsFile);
        List<Entry> expected = Entries(good);
        Assert.Equal(good, File.ReadAllBytes(KeptFile.LastCopyPathFor(PrefsFile)));
        Assert.Contains(expected, e => e.Key == "Coins" && e.Value == coins.ToString(CultureInfo.InvariantCulture));

        // the game launched over a file with one bit of its coin balance flipped starts with the balance
        string text = System.Text.Encoding.UTF8.GetString(good);
        int at = text.IndexOf("\"Coins\"", StringComparison.Ordinal);
        at = text.IndexOf("\"s\": \"", at, StringComparison.Ordinal) + 6;
        byte[] flipped = (byte[])good.Clone();
        flipped[at] ^= 0x01;
        File.WriteAllBytes(PrefsFile, flipped);
        using (GameHarness h = Launch())
        {
            h.ToMenu();
            Assert.Equal(coins, h.Data.GetTotalCoins());
            Assert.Equal(flipped, File.ReadAllBytes(PrefsFile + ".bad"));
            h.Kill();
        }

        // and the file hit at every byte, by a flipped bit or a cut there: the whole last good state
        string lab = Path.Combine(_dir, "lab");
        Directory.CreateDirectory(lab);
        string file = Path.Combine(lab, GameBoot.PrefsFileName);
        File.WriteAllBytes(KeptFile.LastCopyPathFor(file), good);
        bool console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        try
        {
            for (int i = 0; i < good.Length; i++)
            {
                byte[] bit = (byte[])good.Clone();
                bit[i] ^= (byte)(1 << (i % 8));
                foreach ((byte[] damaged, string how) in new[] { (bit, "bit " + (i % 8) + " of byte " + i + " flipped"), (good[..i], "cut after byte " + i) })
                {
                    File.WriteAllBytes(file, damaged);
                    ProcessState.Reset(typeof(PlayerPrefs));
                    PlayerPrefs.Open(file);
                    string? wrong = Mismatch(expected);
                    Assert.True(wrong is null, how + ": " + wrong);
                    foreach (string aside in Directory.GetFiles(lab, "*.bad*")) File.Delete(aside);
                }
            }
        }
        finally
        {
            Debug.ConsoleOutput = console;
            ProcessState.Reset(typeof(PlayerPrefs));
        }
    }

    [Fact]
    public void With_the_file_emptied_and_its_copy_damaged_too_the_game_keeps_what_still_reads_and_the_player_is_not_new_again()
    {
        int coins, highScore;
        using (GameHarness h = Launch(first: true))
        {
            h.ToRun();
            Run.DieToResults(h);
            coins = h.Data.GetTotalCoins();
            highScore = h.Data.getHighScore();
            h.Press(ClickType.MainMenu);
            h.RunUntil(() => h.Game.MenuReady, GameHarness.Frames(10), "Home did not lead to the menu");
        }
        // the file emptied (a cut at its first byte), its copy with one changed digit of the high score
        string copy = KeptFile.LastCopyPathFor(PrefsFile);
        File.WriteAllBytes(PrefsFile, []);
        string text = File.ReadAllText(copy);
        string stored = "\"" + highScore.ToString(CultureInfo.InvariantCulture) + "\"";
        Assert.Contains(stored, text, StringComparison.Ordinal);
        File.WriteAllText(copy, text.Replace(stored, "\"" + (highScore + 1).ToString(CultureInfo.InvariantCulture) + "\"", StringComparison.Ordinal));

        using (GameHarness h = Launch())
        {
            h.RunUntil(() => h.Scene is GameScenes.LegalPermissions or GameScenes.Splash or GameScenes.MainSceneName, 20 * GameHarness.Fps, "the start-up never got past its first scenes");
            // no age gate, no licence, no tutorial again: the copy's entries were kept, the coins with them
            Assert.NotEqual(GameScenes.LegalPermissions, h.Scene);
            h.ToMenu();
            Assert.False(h.Data.getTutorialState());
            Assert.Equal(coins, h.Data.GetTotalCoins());
            Assert.True(File.Exists(PrefsFile + ".bad") && File.Exists(copy + ".bad"));
            h.Kill();
        }
        // and what was kept is whole on disk again
        Assert.Equal(KeptFile.Seal.Whole, KeptFile.Unseal(File.ReadAllBytes(PrefsFile), out _));
        using GameHarness again = Launch();
        again.ToMenu();
        Assert.Equal(coins, again.Data.GetTotalCoins());
    }

    [Fact]
    public void A_damaged_store_record_keeps_the_paid_purchase_and_the_next_launch_grants_it_once()
    {
        int tokens;
        // the purchase needs the network; the later launches are offline, as a phone on a plane
        using (GameHarness h = new(new GameHarness.Options { Returning = true, DataDir = _dir, Online = true }))
        {
            h.ToMenu();
            tokens = h.Data.GetReviveCount();
            h.Press(ClickType.Store);
            // paid at the store, and the game goes down before the answer arrives
            SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
            Drive.Store.Buy(StorePack.Pot);
            h.RunFrames(6);
            Assert.Equal(1, PlayCounters.Current.Charges);
            Assert.Equal(tokens, h.Data.GetReviveCount());
            h.Kill();
        }
        string owned = Path.Combine(_dir, "simulated_billing", "owned.json");
        byte[] record = File.ReadAllBytes(owned);
        record[record.Length / 2] ^= 0x10;
        File.WriteAllBytes(owned, record);

        int granted;
        using (GameHarness h = Launch())
        {
            h.ToMenu();
            h.RunUntil(() => h.Data.GetReviveCount() > tokens, GameHarness.Frames(10), "the paid purchase was not granted at the next launch");
            granted = h.Data.GetReviveCount();
            h.RunFrames(10);
            Assert.Empty(SimulatedBilling.Owned());          // granted, then consumed
            Assert.Equal(record, File.ReadAllBytes(owned + ".bad"));
            h.Kill();
        }
        using (GameHarness h = Launch())
        {
            h.ToMenu();
            h.RunFrames(30);
            Assert.Equal(granted, h.Data.GetReviveCount());   // once
            Assert.Equal(0, PlayCounters.Current.Charges);
        }
    }
}
