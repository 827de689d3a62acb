/*
 * Runs the static PlayerPrefs store against real files in a temp folder made for each test. The
 * usual path is to set values, save, wipe memory with ProcessState.ResetAll, open the file again
 * and read, so that the answers come from disk. Failures are staged by making
 * AtomicFile.FaultBeforeReplace throw before the rename, or by overwriting, cutting or deleting
 * the file or its last good copy. The constructor and Dispose set up and undo the shared logging
 * and store state, while a test that sets the fault hook clears it itself. OnLog gathers the log
 * lines from which the warnings are checked.
 */
using System.Text;

namespace Brakkon.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    private readonly List<(LogType Type, string Text)> _log = new();
    /// <summary>
    /// Remembers the static console flag, so Dispose can put back the value found and not a fixed
    /// one.
    /// </summary>
    private readonly bool _console;

    public PlayerPrefsTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "prefs.json");
        _console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        // Subscribes before Open, because opening a file can itself log warnings.
        Debug.MessageLogged += OnLog;
        PlayerPrefs.Open(_file);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.ConsoleOutput = _console;
        // Drops the static store's state before the folder goes, so the next test does not start
        // with these values or this path.
        ProcessState.ResetAll();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Locks because the event runs on the thread that logs, and one test below uses several
    /// threads.
    /// </summary>
    private void OnLog(LogType type, string text) { lock (_log) _log.Add((type, text)); }

    /// <summary>
    /// Copies the matches to an array inside the lock, so assertions work on a fixed snapshot.
    /// </summary>
    private string[] Warnings() { lock (_log) return _log.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray(); }

    /// <summary>
    /// Stands for a clean restart. The save must come first, as the reset discards what is in
    /// memory; without the reset, a later read could be answered from memory and prove nothing
    /// about the file.
    /// </summary>
    private void Reopen()
    {
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        PlayerPrefs.SetFloat("f", value);
        Reopen();
        // Compares bit patterns because == calls NaN unequal to itself and 0 equal to -0. The
        // default 123 is not among the cases, so a lost key cannot pass for a stored value.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 123f)));
    }

    [Fact]
    public void Every_kind_round_trips_through_the_file()
    {
        PlayerPrefs.SetInt("Coins", int.MaxValue);
        PlayerPrefs.SetInt("Debt", int.MinValue);
        PlayerPrefs.SetInt("Zero", 0);
        PlayerPrefs.SetString("Name", "Brakkon");
        PlayerPrefs.SetString("Empty", "");
        // Null is stored as an empty string: the key exists afterwards and reads as \"\" in place
        // of the default.
        PlayerPrefs.SetString("Nulled", null);
        PlayerPrefs.SetString("Quotes", "a \"b\" \\ c\n\t{}");
        PlayerPrefs.SetString("प्रगति", "स्तर ५ · مرحبا · 🐉");
        PlayerPrefs.SetInt("ShielCount", 3);
        // The empty string is an ordinary key and must survive the file like the others.
        PlayerPrefs.SetInt("", 4);
        PlayerPrefs.SetFloat("NegativeZero", -0f);

        Reopen();

        // Checks the sign, since -0 == 0 would hide its loss; the default 1 is positive, so a
        // missing key fails too.
        Assert.True(float.IsNegative(PlayerPrefs.GetFloat("NegativeZero", 1f)));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("Debt"));
        // GetInt gives 0 for a missing key as well, so only HasKey shows that the zero was really
        // stored.
        Assert.True(PlayerPrefs.HasKey("Zero"));
        Assert.Equal("Brakkon", PlayerPrefs.GetString("Name"));
        Assert.Equal("", PlayerPrefs.GetString("Empty", "default"));
        Assert.True(PlayerPrefs.HasKey("Empty"));
        Assert.Equal("", PlayerPrefs.GetString("Nulled", "default"));
        Assert.Equal("a \"b\" \\ c\n\t{}", PlayerPrefs.GetString("Quotes"));
        Assert.Equal("स्तर ५ · مرحبا · 🐉", PlayerPrefs.GetString("प्रगति"));
        Assert.Equal(3, PlayerPrefs.GetInt("ShielCount"));
        Assert.Equal(4, PlayerPrefs.GetInt(""));
        Assert.Empty(Warnings());
        // Non-ASCII stays readable in the file.
        Assert.Contains("प्रगति", File.ReadAllText(_file, Encoding.UTF8));
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default()
    {
        PlayerPrefs.SetInt("i", 5);
        PlayerPrefs.SetFloat("f", 5f);
        PlayerPrefs.SetString("s", "5");
        // Kinds are not converted: the int 5 is not read as 5f, nor the string \"5\" as a number.
        // A mismatch acts like a missing key and gives the caller's default.
        Assert.Equal(-1f, PlayerPrefs.GetFloat("i", -1f));
        Assert.Equal("x", PlayerPrefs.GetString("i", "x"));
        Assert.Equal(-1, PlayerPrefs.GetInt("f", -1));
        Assert.Equal(-1, PlayerPrefs.GetInt("s", -1));
        // Without a default argument, a mismatched or missing key gives 0 for numbers and an empty
        // string for text.
        Assert.Equal(0f, PlayerPrefs.GetFloat("s"));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));

        // Setting another kind replaces the value.
        PlayerPrefs.SetString("i", "now text");
        // A key holds one value of one kind, so storing text removed the int 5 and the read falls
        // back to 0.
        Assert.Equal(0, PlayerPrefs.GetInt("i"));
        Assert.Equal("now text", PlayerPrefs.GetString("i"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_saved()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.SetFloat("c", 3f);
        Reopen();
        PlayerPrefs.DeleteKey("a");
        // Deleting a key that does not exist is allowed and must not disturb the others.
        PlayerPrefs.DeleteKey("never-there");
        Reopen();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("b"));
        // Emptying the store counts as a change to save; if it did not, b and c would come back
        // from the old file here.
        Reopen();
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Plants an old write time as a marker: a rewrite would replace it with the current time,
        // so an unchanged stamp proves that nothing was written.
        File.SetLastWriteTimeUtc(_file, stamp);

        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 1);   // same value: no change
        // Removing an absent key changes nothing, so it must not make the next save write.
        PlayerPrefs.DeleteKey("zzz");
        PlayerPrefs.Save();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_file));

        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(_file));
    }

    [Fact]
    public void Opening_another_file_saves_pending_changes_first()
    {
        PlayerPrefs.SetInt("Coins", 3);
        string other = Path.Combine(_dir, "other.json");
        // The pending 3 has to reach the first file before the switch. The new file starts without
        // it, and going back finds it although no test code called Save.
        PlayerPrefs.Open(other);
        Assert.False(PlayerPrefs.HasKey("Coins"));
        PlayerPrefs.Open(_file);
        Assert.Equal(3, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void Before_Open_values_live_in_memory_and_Save_is_harmless()
    {
        // Undoes the constructor's Open, so there is no file path: sets stay in memory and Save
        // has nowhere to write.
        ProcessState.ResetAll();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.Null(PlayerPrefs.FilePath);
        Assert.False(File.Exists(_file));
    }

    /// <summary>
    /// The cases are JSON cut short, plain text, valid JSON that is not an object, an empty file
    /// and NUL characters. Nothing was saved beforehand, so there is no last good copy to restore
    /// and the store must start empty.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": {\"i\": 12}")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_play_goes_on(string content)
    {
        ProcessState.ResetAll();
        File.WriteAllText(_file, content);
        // Occupies the first set-aside name, so the new damaged file has to take .bad.1 and leave
        // the older one untouched.
        File.WriteAllText(_file + ".bad", "an older damaged file");

        PlayerPrefs.Open(_file);

        Assert.False(PlayerPrefs.HasKey("Coins"));
        // The damaged file is moved away, not just copied, which leaves its name free for the next
        // save.
        Assert.False(File.Exists(_file));
        Assert.Equal("an older damaged file", File.ReadAllText(_file + ".bad"));
        Assert.Equal(content, File.ReadAllText(_file + ".bad.1"));
        string warning = Assert.Single(Warnings());
        Assert.Contains(_file, warning);
        Assert.Contains(".bad.1", warning);

        // Play goes on and saves afresh.
        PlayerPrefs.SetInt("Coins", 5);
        Reopen();
        Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void Unreadable_entries_are_skipped_the_rest_kept_and_a_copy_made()
    {
        ProcessState.ResetAll();
        // Five entries, of which two are good. Odd is not a whole number, Two carries two kinds at
        // once and Nope is a bare number without a kind, hence the \"3 entries\" in the warning.
        const string content = "{\"Coins\": {\"i\": 12}, \"Odd\": {\"i\": 1.5}, \"Two\": {\"i\": 1, \"s\": \"x\"}, \"Name\": {\"s\": \"B\"}, \"Nope\": 3}";
        File.WriteAllText(_file, content);
        PlayerPrefs.Open(_file);

        Assert.Equal(12, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("B", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Odd"));
        // Dropping entries loses data, so the full original text must be kept beside the file.
        Assert.Equal(content, File.ReadAllText(_file + ".bad"));
        string warning = Assert.Single(Warnings());
        Assert.Contains("3 entries", warning);
    }

    [Fact]
    public void A_crash_before_the_rename_keeps_the_previous_file_and_the_leftover_is_cleaned()
    {
        PlayerPrefs.SetInt("Coins", 100);
        PlayerPrefs.SetString("Name", "old");
        PlayerPrefs.Save();

        PlayerPrefs.SetInt("Coins", 999);
        AtomicFile.FaultBeforeReplace = _ => throw new IOException("simulated power cut");
        // The IOException does not reach the caller: Save turns it into a warning that carries the
        // file path and the exception's message.
        PlayerPrefs.Save();
        AtomicFile.FaultBeforeReplace = null;

        string tmp = AtomicFile.TempPathFor(_file);
        Assert.True(File.Exists(tmp));
        Assert.Contains(Warnings(), w => w.Contains("simulated power cut") && w.Contains(_file));

        // The "crash": memory is gone, the next start reads the disk.
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
        Assert.Equal(100, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("old", PlayerPrefs.GetString("Name"));
        // Open removes the unfinished temp file and does not take its newer 999 as the state.
        Assert.False(File.Exists(tmp));
    }

    /// <summary>
    /// A failed save must leave the change pending. True means that the file is up to date, so it
    /// is also the answer when there was nothing to write.
    /// </summary>
    [Fact]
    public void A_failed_save_is_retried_by_the_next_one()
    {
        PlayerPrefs.SetInt("Coins", 1);
        AtomicFile.FaultBeforeReplace = _ => throw new IOException("disk full");
        Assert.False(PlayerPrefs.Save());     // told, never taken for saved
        AtomicFile.FaultBeforeReplace = null;
        Assert.True(PlayerPrefs.Save());
        Assert.True(PlayerPrefs.Save());      // nothing left to write
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
        Assert.Equal(1, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_failed_save_is_tried_again_at_the_frame_ends_without_another_ask()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 7);
        AtomicFile.FaultBeforeReplace = _ => throw new IOException("disk full");
        Assert.False(PlayerPrefs.Save());
        host.RunFrames(3);                    // still full: tried, still pending
        AtomicFile.FaultBeforeReplace = null;
        // Waits of 1, 2 and 4 frame ends add up to 7, within the 3 + 8 frames run here, so a retry
        // comes due after the fault is cleared.
        host.RunFrames(8);                    // the waits between tries are 1, 2, 4 frame ends
        ProcessState.ResetAll();              // the kill: no quit, no save
        PlayerPrefs.Open(_file);
        Assert.Equal(7, PlayerPrefs.GetInt("Coins"));
        // Several tries failed, yet one warning is expected: retries must not repeat it.
        Assert.Single(Warnings(), w => w.Contains("could not save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_garbage_leftover_temp_file_is_ignored()
    {
        PlayerPrefs.SetInt("Coins", 7);
        PlayerPrefs.Save();
        // Plants half an entry as if a write had stopped midway; the main file must win, and Open
        // deletes the leftover.
        File.WriteAllText(AtomicFile.TempPathFor(_file), "{\"Coins\": {\"i\"");
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
        Assert.Equal(7, PlayerPrefs.GetInt("Coins"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(_file)));
    }

    [Fact]
    public void Broken_utf16_does_not_stop_saving()
    {
        // Takes half of a surrogate pair. A lone half has no UTF-8 form, so a strict encoder would
        // throw and block the save of all the other keys too.
        string cut = "🐉"[..1];
        PlayerPrefs.SetString("Nick", "Bra" + cut);
        PlayerPrefs.SetInt("k" + cut, 3);
        PlayerPrefs.SetInt("Coins", 10);
        Reopen();
        Assert.Equal(10, PlayerPrefs.GetInt("Coins"));
        // The broken half comes back as U+FFFD, the replacement character, and the rest of the
        // text is kept.
        Assert.Equal("Bra\uFFFD", PlayerPrefs.GetString("Nick"));
        // Looks up with the broken key, not its replaced form, and must still find the value after
        // the reload.
        Assert.Equal(3, PlayerPrefs.GetInt("k" + cut));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Concurrent_sets_while_saving_lose_no_key()
    {
        // Each thread sets 400 ints, 134 floats (i divisible by 3) and 80 strings (i divisible by
        // 5), so 4 threads make 2456 distinct keys.
        const int threads = 4, perThread = 400;
        var workers = new Thread[threads];
        int finished = 0;
        for (int t = 0; t < threads; t++)
        {
            // A lambda captures the variable, not its value, and a for loop shares one t; without
            // this copy, threads could write under each other's prefix.
            int id = t;
            workers[t] = new Thread(() =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    PlayerPrefs.SetInt($"t{id}-i{i}", i);
                    if (i % 3 == 0) PlayerPrefs.SetFloat($"t{id}-f{i}", i * 0.5f);
                    if (i % 5 == 0) PlayerPrefs.SetString($"t{id}-s{i}", "v" + i);
                }
                Interlocked.Increment(ref finished);
            });
            workers[t].Start();
        }
        int saves = 0;
        // Saves over and over while the workers still set values, which is the overlap under test;
        // the cap keeps the loop finite.
        while (Volatile.Read(ref finished) < threads && saves < 100000)
        {
            PlayerPrefs.Save();
            saves++;
        }
        // Waits for the workers before the final save, so no set can come after it.
        foreach (Thread w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));

        Reopen();
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
            {
                // The values start at 0, so a default of -1 cannot be mistaken for a stored one.
                Assert.Equal(i, PlayerPrefs.GetInt($"t{t}-i{i}", -1));
                if (i % 3 == 0) Assert.Equal(i * 0.5f, PlayerPrefs.GetFloat($"t{t}-f{i}", -1f));
                if (i % 5 == 0) Assert.Equal("v" + i, PlayerPrefs.GetString($"t{t}-s{i}"));
            }
        Assert.Empty(Warnings());
    }
    // ----- the last good copy and the frame's save -----

    private void StoreSomeOfEveryKind()
    {
        PlayerPrefs.SetInt("Coins", 1250);
        PlayerPrefs.SetString("reviveCount", "7");
        PlayerPrefs.SetFloat("MileStone", 399.5f);
        PlayerPrefs.SetString("Name", "स्तर · 🐉");
        for (int i = 0; i < 12; i++) PlayerPrefs.SetInt("PowerUp" + i, i);
    }

    private static void AssertTheStoredState()
    {
        Assert.Equal(1250, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("7", PlayerPrefs.GetString("reviveCount"));
        Assert.Equal(399.5f, PlayerPrefs.GetFloat("MileStone"));
        Assert.Equal("स्तर · 🐉", PlayerPrefs.GetString("Name"));
        // Passes -1 as the default because PowerUp0 holds 0, which a missing key would otherwise
        // also give.
        for (int i = 0; i < 12; i++) Assert.Equal(i, PlayerPrefs.GetInt("PowerUp" + i, -1));
    }

    /// <summary>
    /// Removes what a damaged open left behind, numbered names and the copy's included, so that
    /// set-aside files do not pile up over the many rounds.
    /// </summary>
    private void ClearSetAside()
    {
        foreach (string f in Directory.GetFiles(_dir, "*.bad*")) File.Delete(f);
    }

    [Fact]
    public void Damage_anywhere_in_the_file_restores_its_last_good_state()
    {
        StoreSomeOfEveryKind();
        PlayerPrefs.Save();
        byte[] good = File.ReadAllBytes(_file);
        byte[] copy = File.ReadAllBytes(KeptFile.LastCopyPathFor(_file));
        // An explicit save leaves the file and its last good copy equal byte for byte.
        Assert.Equal(good, copy);

        // Resets first, so the state must come from disk, and puts the kind and place of the
        // damage into the failure message, which a plain assertion in so long a loop would not
        // tell.
        void Check(byte[] damaged, string what)
        {
            ProcessState.ResetAll();
            File.WriteAllBytes(_file, damaged);
            PlayerPrefs.Open(_file);
            try { AssertTheStoredState(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException(what + ": " + e.Message); }
            ClearSetAside();
        }

        for (int at = 0; at < good.Length; at++)
        {
            byte[] flipped = (byte[])good.Clone();
            // Flips one bit per byte and cycles through the positions: byte 10, for example, gets
            // bit 2, the mask 4.
            flipped[at] ^= (byte)(1 << (at % 8));
            Check(flipped, $"bit {at % 8} of byte {at} flipped");
            // The first cut, at 0, leaves an empty file, which must be restored from the copy like
            // the others.
            Check(good[..at], $"cut after {at} bytes");
        }
        // the copy itself was read, never moved or rewritten
        Assert.Equal(copy, File.ReadAllBytes(KeptFile.LastCopyPathFor(_file)));
    }

    [Fact]
    public void A_file_damaged_twice_leaves_two_numbered_copies_and_the_state_each_time()
    {
        StoreSomeOfEveryKind();
        PlayerPrefs.Save();
        for (int time = 0; time < 2; time++)
        {
            ProcessState.ResetAll();
            File.WriteAllText(_file, "damaged " + time);
            PlayerPrefs.Open(_file);
            AssertTheStoredState();
            Assert.Contains(Warnings(), w => w.Contains("restored its last good copy", StringComparison.Ordinal));
            PlayerPrefs.SetInt("Coins", 1250 + time);
            // Ends at the stored 1250, so the next round's check still holds. In round 0 both sets
            // repeat that value; in round 1 it goes to 1251 and back.
            PlayerPrefs.SetInt("Coins", 1250);
            PlayerPrefs.Save();
        }
        Assert.Equal("damaged 0", File.ReadAllText(_file + ".bad"));
        Assert.Equal("damaged 1", File.ReadAllText(_file + ".bad.1"));
    }

    [Fact]
    public void With_no_whole_copy_left_the_entries_that_still_read_are_kept()
    {
        StoreSomeOfEveryKind();
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        // a changed digit still parses, but no longer matches its seal; the copy is gone
        string text = File.ReadAllText(_file).Replace("1250", "1350", StringComparison.Ordinal);
        File.WriteAllText(_file, text);
        // With the copy in place its whole state would be restored, and the entry-by-entry rescue
        // would not be reached.
        File.Delete(KeptFile.LastCopyPathFor(_file));
        PlayerPrefs.Open(_file);
        // Coins is left out of these checks, because its digits are the damage.
        Assert.Equal("स्तर · 🐉", PlayerPrefs.GetString("Name"));
        Assert.Equal(11, PlayerPrefs.GetInt("PowerUp11"));
        Assert.Contains(Warnings(), w => w.Contains("entries that still read", StringComparison.Ordinal));
        Assert.True(File.Exists(_file + ".bad"));
    }

    [Fact]
    public void With_both_copies_damaged_the_entries_that_still_read_in_the_last_good_copy_are_kept()
    {
        StoreSomeOfEveryKind();
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        // the file cut short (it no longer parses), its copy with a changed digit (parses, fails its seal)
        byte[] good = File.ReadAllBytes(_file);
        // Half a JSON object does not parse, so this file yields no entries and the rescue must go
        // on to the copy.
        File.WriteAllBytes(_file, good[..(good.Length / 2)]);
        string copy = KeptFile.LastCopyPathFor(_file);
        File.WriteAllText(copy, File.ReadAllText(copy).Replace("1250", "1350", StringComparison.Ordinal));
        PlayerPrefs.Open(_file);
        Assert.Equal("स्तर · 🐉", PlayerPrefs.GetString("Name"));
        Assert.Equal(11, PlayerPrefs.GetInt("PowerUp11"));
        Assert.Contains(Warnings(), w => w.Contains("entries that still read", StringComparison.Ordinal));
        Assert.True(File.Exists(_file + ".bad"));
        Assert.True(File.Exists(copy + ".bad"));
        // what was kept is saved whole again
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
        Assert.Equal(11, PlayerPrefs.GetInt("PowerUp11"));
    }

    [Fact]
    public void A_missing_file_with_its_last_good_copy_left_reads_the_copy()
    {
        StoreSomeOfEveryKind();
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        File.Delete(_file);
        PlayerPrefs.Open(_file);
        AssertTheStoredState();
        // State taken from the copy counts as not yet saved, so this call writes the missing file
        // again although no value changed.
        PlayerPrefs.Save();
        Assert.True(File.Exists(_file));
    }

    [Fact]
    public void What_a_frame_asks_to_save_is_in_the_file_when_the_frame_ends_and_a_kill_keeps_it()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 10);
        PlayerPrefs.Save();
        (int before, _) = PlayerPrefs.FrameSaves;

        // changed without asking: it waits for a save
        PlayerPrefs.SetInt("Coins", 20);
        host.Step();
        Assert.Equal(before, PlayerPrefs.FrameSaves.Saves);

        // asked three times in one frame: one write, at its end
        PlayerPrefs.SetInt("Coins", 30);
        PlayerPrefs.SaveThisFrame();
        // Set between two requests and still included, since the write happens at the frame's end
        // and not at the first request.
        PlayerPrefs.SetInt("Tokens", 4);
        PlayerPrefs.SaveThisFrame();
        PlayerPrefs.SaveThisFrame();
        host.Step();
        Assert.Equal(before + 1, PlayerPrefs.FrameSaves.Saves);
        // The request was used up by the previous frame, so a further frame must not write again.
        host.Step();
        Assert.Equal(before + 1, PlayerPrefs.FrameSaves.Saves);

        // the kill: no quit, no save; the next process reads the disk
        ProcessState.ResetAll();
        PlayerPrefs.Open(_file);
        Assert.Equal(30, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(4, PlayerPrefs.GetInt("Tokens"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void The_last_good_copy_catches_up_with_the_frame_saves()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 5);
        PlayerPrefs.Save();
        // Frame saves may leave the copy behind the file. The loop ends with Coins at 5 + 20 = 25,
        // the value that the copy must hold after the explicit save.
        for (int i = 1; i <= 20; i++)
        {
            PlayerPrefs.SetInt("Coins", 5 + i);
            PlayerPrefs.SaveThisFrame();
            host.Step();
        }
        // a save with nothing new to write still brings the copy up to the newest snapshot
        PlayerPrefs.Save();
        Assert.Equal(File.ReadAllBytes(_file), File.ReadAllBytes(KeptFile.LastCopyPathFor(_file)));
        ProcessState.ResetAll();
        // Ruins the main file, so 25 can come from nowhere but the copy.
        File.WriteAllText(_file, "{");
        PlayerPrefs.Open(_file);
        Assert.Equal(25, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_last_good_copy_that_could_not_be_written_is_written_by_the_next_save()
    {
        PlayerPrefs.SetInt("Coins", 5);
        PlayerPrefs.Save();
        // The hook below compares paths as strings, so the copy's path is brought to its full form
        // first.
        string copy = Path.GetFullPath(KeptFile.LastCopyPathFor(_file));
        PlayerPrefs.SetInt("Coins", 9);
        // Fails the copy's write alone: the file gets the 9 while the copy still holds 5.
        AtomicFile.FaultBeforeReplace = path => { if (path == copy) throw new IOException("disk full"); };
        PlayerPrefs.Save();
        AtomicFile.FaultBeforeReplace = null;
        Assert.Contains(Warnings(), w => w.Contains("last good copy", StringComparison.Ordinal));
        // nothing new to write: the save still brings the copy up to the file
        PlayerPrefs.Save();
        Assert.Equal(File.ReadAllBytes(_file), File.ReadAllBytes(copy));
        ProcessState.ResetAll();
        File.WriteAllText(_file, "{");
        PlayerPrefs.Open(_file);
        // The file is broken by now, so a 9 here proves that the second save renewed the copy.
        Assert.Equal(9, PlayerPrefs.GetInt("Coins"));
    }
}
