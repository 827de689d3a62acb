/*
 * Checks a static key-value store that keeps its data in memory and rewrites one file whenever a
 * call changes it. The tests change values through KTPlayerPref, then read the file directly with
 * ReadBack, so they see what is on disk and not just what memory holds. ProcessState.Reset clears
 * the static state to act as a restart, after which the next loading call must rebuild the data
 * from the file. AtomicFile.FaultBeforeReplace is a static hook that runs after the temporary file
 * is written and before it replaces the real one; tests that set it must set it back to null.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class KTPlayerPrefTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    public void Dispose() => _sandbox.Dispose();

    private string StoreFile => _sandbox.PluginFolder + "/KTPlayerPref.bin";

    /// <summary>
    /// IsType demands this exact dictionary type, so a file that cannot be read back fails here
    /// instead of looking like an empty store.
    /// </summary>
    private static Dictionary<string, object?> ReadBack(string path) =>
        Assert.IsType<Dictionary<string, object?>>(Util.ReadObjectFromStorage(path));

    [Fact]
    public void First_start_writes_an_empty_store_at_once()
    {
        KTPlayerPref.CreateInstance();
        Assert.Equal(StoreFile, KTPlayerPref.PrefPath);
        Assert.Empty(ReadBack(StoreFile));
        Assert.True(_sandbox.Logged("KT_Logger: No Data found for KTPlayerPrefData"));
    }

    /// <summary>
    /// Order matters: the file must be absent after the first three calls, because GetValue then
    /// creates the store and its file.
    /// </summary>
    [Fact]
    public void Has_key_and_deletes_do_nothing_before_creation_but_reads_create_the_store()
    {
        Assert.False(KTPlayerPref.HasKey("k"));
        KTPlayerPref.DeleteKey("k");
        KTPlayerPref.DeleteAll();
        Assert.False(File.Exists(StoreFile));
        Assert.Null(KTPlayerPref.GetValue("k"));
        Assert.True(File.Exists(StoreFile));
    }

    /// <summary>
    /// The stored type decides. Long accepts only a stored long, so int 5 gives the default 7.
    /// Rounding to int sends halves to the even number: 2.5 gives 2, 1.5 gives 2 and 3.5 gives 4.
    /// Values beyond the int range, such as 3e10, give the default. Text is trimmed and parsed with
    /// a point as the decimal sign, so " 42 " works as an int but "4,25" fails as a double. "4.2"
    /// is not cut to an int either.
    /// </summary>
    public static TheoryData<object, string, object?, object?> Conversions => new()
    {
        // stored value, getter, default, expected
        { 5, "Long", 7L, 7L },
        { 5, "Int", 0, 5 },
        { 5, "String", null, "5" },
        { 5, "Double", 0.0, 5.0 },
        { 5, "Bool", false, true },
        { 0, "Bool", true, false },
        { 1.5f, "Float", 0f, 1.5f },
        { 1.5f, "Int", 0, 2 },
        { 2.5f, "Int", 0, 2 },
        { 1.5f, "String", null, "1.5" },
        { 1.5f, "Double", 0.0, 1.5 },
        { 2.5, "Int", 0, 2 },
        { 3.5, "Int", 0, 4 },
        { 2.5, "Float", 9f, 9f },
        { 2.5, "Long", 9L, 9L },
        { 3e10, "Int", -1, -1 },
        { 5L, "Long", 0L, 5L },
        { 5L, "Int", 0, 5 },
        { 5_000_000_000L, "Int", -1, -1 },
        { 5L, "Float", 9f, 9f },
        { 5L, "String", null, "5" },
        { true, "Int", 0, 1 },
        { true, "String", null, "True" },
        { false, "Double", 9.0, 0.0 },
        { true, "Long", 9L, 9L },
        { "abc", "Int", -1, -1 },
        { " 42 ", "Int", 0, 42 },
        { "-7", "Int", 0, -7 },
        { "4.2", "Int", 7, 7 },
        { "99999999999", "Int", 7, 7 },
        { "4.25", "Double", 0.0, 4.25 },
        { "4,25", "Double", 0.0, 0.0 },
        { " true ", "Bool", false, true },
        { "FALSE", "Bool", true, false },
        { "yes", "Bool", false, false },
        { "12", "Long", 3L, 3L },
        { "1.5", "Float", 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Getters_convert_by_the_stored_type(object stored, string getter, object? def, object? expected)
    {
        KTPlayerPref.PutValue("k", stored);
        // Unboxing needs the exact type, so each default in the table has to be written as its
        // getter's own type: 7L for Long, 0f for Float.
        object? actual = getter switch
        {
            "String" => KTPlayerPref.GetString("k", (string?)def),
            "Int" => KTPlayerPref.GetInt("k", (int)def!),
            "Long" => KTPlayerPref.GetLong("k", (long)def!),
            "Float" => KTPlayerPref.GetFloat("k", (float)def!),
            "Double" => KTPlayerPref.GetDouble("k", (double)def!),
            "Bool" => KTPlayerPref.GetBool("k", (bool)def!),
            _ => throw new ArgumentException(getter),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Failed_conversion_is_logged()
    {
        KTPlayerPref.SetString("k", "abc");
        // Clears what the store logged while starting and saving, so the line found below must
        // come from the failed conversion.
        _sandbox.ClearLines();
        Assert.Equal(-1, KTPlayerPref.GetInt("k", -1));
        Assert.True(_sandbox.Logged("KT_Logger: Exception:"));
    }

    /// <summary>
    /// Null and empty keys are refused alike and nothing is stored. In the log a null key appears
    /// as "Null" but a null value as "null".
    /// </summary>
    [Fact]
    public void Empty_key_is_refused_with_the_log_line()
    {
        KTPlayerPref.SetString("", "x");
        KTPlayerPref.SetString(null, null);
        Assert.True(_sandbox.Logged("KT_Logger: Key or Value is null, key: , Value: x"));
        Assert.True(_sandbox.Logged("KT_Logger: Key or Value is null, key: Null, Value: null"));
        Assert.False(KTPlayerPref.HasKey(""));
    }

    [Fact]
    public void Null_value_is_a_present_key_that_reads_as_the_default()
    {
        KTPlayerPref.SetString("k", null);
        Assert.True(KTPlayerPref.HasKey("k"));
        Assert.Equal("d", KTPlayerPref.GetString("k", "d"));
        ProcessState.Reset(typeof(KTPlayerPref));
        // HasKey does not load the store by itself, so after the reset it would report false
        // without this call.
        KTPlayerPref.CreateInstance();
        Assert.True(KTPlayerPref.HasKey("k"));
    }

    [Fact]
    public void Every_change_is_on_disk_when_the_call_returns()
    {
        KTPlayerPref.SetInt("a", 1);
        KTPlayerPref.SetLong("b", 2L);
        KTPlayerPref.SetString("c", "ß✓");
        // The comparison includes types: 1 must come back as an int and 2 as a long, not merely as
        // equal numbers.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2L, ["c"] = "ß✓" }, ReadBack(StoreFile));
        KTPlayerPref.DeleteKey("a");
        Assert.False(ReadBack(StoreFile).ContainsKey("a"));
        KTPlayerPref.DeleteAll();
        Assert.Empty(ReadBack(StoreFile));
    }

    /// <summary>
    /// Each row holds the first value, the second value and whether the second put must write. Null
    /// counts as a value of its own, so going to or from null is a change, while null over null is
    /// not.
    /// </summary>
    public static TheoryData<object?, object?, bool> Puts => new()
    {
        { 5, 5, false },
        { "yes", "yes", false },
        { 0.5f, 0.5f, false },
        { null, null, false },
        { 5, 6, true },
        { 5, 5L, true }, // a whole number stored as another type is a change
        { "yes", null, true },
        { null, "yes", true },
    };

    [Theory]
    [MemberData(nameof(Puts))]
    public void A_put_rewrites_the_file_only_when_it_changes_the_value(object? stored, object? put, bool writes)
    {
        KTPlayerPref.PutValue("k", stored);
        int written = 0;
        // Set only after the first put, so the counter sees nothing but writes caused by the
        // second.
        AtomicFile.FaultBeforeReplace = _ => written++;
        try { KTPlayerPref.PutValue("k", put); }
        finally { AtomicFile.FaultBeforeReplace = null; }
        Assert.Equal(writes ? 1 : 0, written);
        // A null value must be on disk as a present key; TryGetValue tells that apart from a key
        // that is missing.
        Assert.True(ReadBack(StoreFile).TryGetValue("k", out object? onDisk));
        Assert.Equal(put, onDisk);
    }

    [Fact]
    public void After_a_failed_write_a_put_of_the_value_memory_holds_writes_the_file_again()
    {
        KTPlayerPref.SetInt("coins", 10);
        AtomicFile.FaultBeforeReplace = _ => throw new IOException("disk full");
        // The write fails but the call does not throw: memory moves on to 11 while the file keeps
        // 10. Skipping equal values is therefore right only when the last write succeeded, and the
        // repeated put below has to write.
        KTPlayerPref.SetInt("coins", 11);
        AtomicFile.FaultBeforeReplace = null;
        Assert.Equal(10, ReadBack(StoreFile)["coins"]);
        KTPlayerPref.SetInt("coins", 11); // memory holds 11 already; the file does not
        Assert.Equal(11, ReadBack(StoreFile)["coins"]);
    }

    [Fact]
    public void Delete_keys_containing_a_part_counts_what_it_removed()
    {
        KTPlayerPref.SetString("123_isCollected", "yes");
        KTPlayerPref.SetString("1234_isVisited", "no");
        KTPlayerPref.SetString("other", "x");
        // The part may stand anywhere in the key, so both "123_isCollected" and "1234_isVisited"
        // go and "other" stays. A run that removes nothing still logs its count.
        KTPlayerPref.DeleteAllKeyIfContains("_is");
        Assert.True(_sandbox.Logged("Deleted KTPlayerPref Keys contains: _is, Count: 2"));
        Assert.Equal(new[] { "other" }, ReadBack(StoreFile).Keys);
        KTPlayerPref.DeleteAllKeyIfContains("_is");
        Assert.True(_sandbox.Logged("Deleted KTPlayerPref Keys contains: _is, Count: 0"));
    }

    [Fact]
    public void Store_survives_a_restart()
    {
        KTPlayerPref.SetFloat("f", 0.1f);
        KTPlayerPref.SetDouble("d", 0.1);
        KTPlayerPref.SetBool("b", true);
        ProcessState.Reset(typeof(KTPlayerPref));
        // Exact comparison is intended: a float and a double each come back in their own type
        // without loss, so no tolerance is needed.
        Assert.Equal(0.1f, KTPlayerPref.GetFloat("f", 0));
        Assert.Equal(0.1, KTPlayerPref.GetDouble("d", 0));
        Assert.True(KTPlayerPref.GetBool("b", false));
    }

    [Fact]
    public void Corrupt_file_is_kept_aside_as_bad_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_sandbox.PluginFolder);
        byte[] garbage = "this is not a store"u8.ToArray();
        // The bad file must be in place before CreateInstance, as loading happens there. The old
        // bytes are kept unchanged under ".bad" and a new empty store takes their place.
        File.WriteAllBytes(StoreFile, garbage);
        KTPlayerPref.CreateInstance();
        Assert.Equal(garbage, File.ReadAllBytes(StoreFile + ".bad"));
        Assert.Empty(ReadBack(StoreFile));
        Assert.True(_sandbox.Logged("kept it aside as"));
    }

    [Fact]
    public void Write_interrupted_before_the_rename_leaves_the_previous_file_readable()
    {
        KTPlayerPref.SetString("kt_plugin_build_version", "1.0.3");
        KTPlayerPref.SetInt("coins", 10);
        byte[] before = File.ReadAllBytes(StoreFile);

        // Throwing here stops the save at its most delicate point: the new bytes are complete in
        // the temporary file, and the real file is untouched.
        AtomicFile.FaultBeforeReplace = _ => throw new IOException("power cut");
        KTPlayerPref.SetInt("coins", 11);
        AtomicFile.FaultBeforeReplace = null;

        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        string temp = AtomicFile.TempPathFor(StoreFile);
        Assert.True(File.Exists(temp)); // what the crash left behind: the new bytes, never renamed
        Assert.Equal(11, Assert.IsType<Dictionary<string, object?>>(Util.ReadObject(File.ReadAllBytes(temp)))["coins"]);
        Assert.True(_sandbox.Logged("Save()->>Error in saving KTPref Data"));

        // Next start: the previous file loads; the stray temporary file does not matter.
        ProcessState.Reset(typeof(KTPlayerPref));
        // The value is 10 and not 11, so the temporary file is never taken as newer data, even
        // though it is complete. It is gone once the store has started again.
        Assert.Equal(10, KTPlayerPref.GetInt("coins", -1));
        Assert.Equal("1.0.3", KTPlayerPref.GetString("kt_plugin_build_version", null));
        Assert.False(File.Exists(StoreFile + ".bad"));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Workers_writing_while_the_main_thread_reads_lose_no_key_and_tear_no_file()
    {
        // Created before the workers start, so the file already exists when the main thread first
        // reads it.
        KTPlayerPref.CreateInstance();
        const int workers = 6, perWorker = 40;
        using var stop = new CancellationTokenSource();
        var threads = new Thread[workers];
        var failures = new List<Exception>();
        for (int t = 0; t < workers; t++)
        {
            // A for loop has one shared variable, so a lambda using t directly could see a later
            // value and two workers might write the same keys.
            int id = t;
            // An exception that escapes a thread ends the whole process, so failures are collected
            // and checked at the end. The list is not thread-safe, hence the lock.
            threads[t] = new Thread(() =>
            {
                try
                {
                    for (int i = 0; i < perWorker; i++)
                    {
                        KTPlayerPref.SetInt("w" + id + "_" + i, i);
                        KTPlayerPref.SetString("last_" + id, "v" + i);
                    }
                }
                catch (Exception e) { lock (failures) failures.Add(e); }
            });
            threads[t].Start();
        }

        // The main thread reads the store and the file while the workers write.
        int reads = 0;
        // Every snapshot must parse as a complete store, which holds only if the file is replaced
        // whole and never written in place.
        while (threads.Any(th => th.IsAlive))
        {
            _ = KTPlayerPref.GetInt("w0_0", -1);
            byte[] snapshot = File.ReadAllBytes(StoreFile);
            Assert.IsType<Dictionary<string, object?>>(Util.ReadObject(snapshot));
            reads++;
        }
        foreach (Thread th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(30)));

        Assert.Empty(failures);
        // Guards against a run in which the workers finished before a single read took place,
        // which would prove nothing about overlap.
        Assert.True(reads > 0);
        var onDisk = ReadBack(StoreFile);
        for (int t = 0; t < workers; t++)
        {
            for (int i = 0; i < perWorker; i++)
            {
                // Memory and file are checked separately, since an update could reach one and be
                // lost in the other.
                Assert.Equal(i, KTPlayerPref.GetInt("w" + t + "_" + i, -1));
                Assert.Equal(i, onDisk["w" + t + "_" + i]);
            }
            Assert.Equal("v" + (perWorker - 1), onDisk["last_" + t]);
        }
        // Each worker leaves 40 keys of its own plus one "last_" key that it keeps overwriting, so
        // 6 * 41 = 246 entries and no strays.
        Assert.Equal(workers * (perWorker + 1), onDisk.Count);
    }
}
