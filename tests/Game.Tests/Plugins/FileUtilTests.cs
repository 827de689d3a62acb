/*
 * Checks the file helpers in Util on real files inside a sandbox folder: reading, writing,
 * copying, deleting, searching, hashing and path building. Most failures show up as null or false
 * plus a log line that carries the caller's own prefix, so many tests assert both. The first class
 * calls the helpers directly and reads the captured log straight after the call. The second covers
 * reads done on a worker thread, where the test thread acts as the main thread and steps frames by
 * hand to receive results.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class FileUtilTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    /// <summary>
    /// The same folder that CombinePersistancePath and GetExternalStoragePath resolve to, so the
    /// tests can build expected paths from it.
    /// </summary>
    private string Root => _sandbox.PluginFolder;
    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Makes the missing parent folders, writes the file and returns its full path. The default
    /// text is not empty because the readers treat a zero-length file as missing.
    /// </summary>
    private string Touch(string relative, string text = "x")
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_empty_file_counts_as_missing_for_readers()
    {
        string empty = Touch("empty.txt", "");
        Assert.False(Util.IsFileExist(empty));
        Assert.Null(Util.ReadFile(empty, "P->"));
        Assert.True(_sandbox.Logged("KT_Util->>ReadAllBytes->>File Not Exist, File:" + empty));
        Assert.Null(Util.ReadLines(empty, "P->"));
        Assert.True(_sandbox.Logged("P->ReadLines->>filePath: " + empty + ", IsFileExist: False, returning"));
        // A null path takes the same route as a missing file and is logged as "Null", so callers
        // may pass one without a check.
        Assert.Null(Util.ReadLines(null, "P->"));
        Assert.True(_sandbox.Logged("P->ReadLines->>filePath: Null, IsFileExist: False, returning"));
    }

    [Fact]
    public void Text_files_round_trip_as_utf8_without_bom_and_append_appends()
    {
        // Neither a nor b exists yet, so the write has to create both folders.
        string path = Root + "/a/b/news.txt";
        Assert.True(Util.WriteFile(path, "ünï", false, "W->"));
        // These five bytes are ü (C3 BC), n (6E) and ï (C3 AF). A byte order mark would put EF BB
        // BF in front of them.
        Assert.Equal(new byte[] { 0xC3, 0xBC, 0x6E, 0xC3, 0xAF }, File.ReadAllBytes(path));
        Assert.True(Util.WriteFile(path, "\nline2", true, "W->"));
        Assert.Equal(new[] { "ünï", "line2" }, Util.ReadLines(path, ""));
        Assert.True(_sandbox.Logged("KTUtils.WriteFile->>Write file to " + path + " Succeed : True"));
        Assert.Equal("ünï\nline2", Util.ReadFile(path, ""));
    }

    [Fact]
    public void Reading_keeps_a_byte_order_mark_as_a_character()
    {
        string path = Touch("bom.txt");
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a' });
        // File.ReadAllText would drop the mark, but this reader decodes all the bytes. A caller
        // that parses the text sees U+FEFF as its first character.
        Assert.Equal("\uFEFFa", Util.ReadFile(path, ""));
    }

    [Fact]
    public void Byte_writes_refuse_empty_input_and_report_a_folder_that_cannot_be_made()
    {
        string path = Root + "/bytes.bin";
        // Empty and null arrays are refused before the disk is touched, so no empty file is left
        // behind.
        Assert.False(Util.WriteFile(path, Array.Empty<byte>(), "B->"));
        Assert.False(Util.WriteFile(path, (byte[]?)null, "B->"));
        Assert.True(_sandbox.Logged("B->bytes are null or empty not writing file, path=" + path));
        Assert.False(File.Exists(path));

        // An ordinary file cannot be a parent folder, so creating the folder for the paths below
        // must fail. Both overloads turn that into false and a log line, though the wording of the
        // lines differs.
        string blocker = Touch("blocker");
        Assert.False(Util.WriteFile(blocker + "/inside.bin", new byte[] { 1 }, "B->"));
        Assert.True(_sandbox.Logged("B->Write file to " + blocker + "/inside.bin \nSucceed : False"));
        Assert.False(Util.WriteFile(blocker + "/inside.txt", "text", false, "T->"));
        Assert.True(_sandbox.Logged("KTUtils.WriteFile->>Write file to " + blocker + "/inside.txt Succeed : False"));
    }

    [Fact]
    public void Deleting_a_folder_empties_it_and_keeps_it()
    {
        Touch("CDN_Files/a.txt");
        Touch("CDN_Files/sub/b.txt");
        Touch("CDN_Files/sub/deeper/c.txt");
        // With true, files and subfolders go at every depth but the named folder stays, so code
        // that writes there next finds it.
        Assert.True(Util.DeleteDirectory(Root + "/CDN_Files/", true));
        Assert.True(Directory.Exists(Root + "/CDN_Files"));
        Assert.Empty(Directory.GetFileSystemEntries(Root + "/CDN_Files"));

        // A folder that does not exist counts as a failure here, not as a deletion already done.
        Assert.False(Util.DeleteDirectory(Root + "/LogFiles", true));
        Assert.True(_sandbox.Logged("Problem in Deleting Directory:" + Root + "/LogFiles"));
    }

    [Fact]
    public void Deleting_files_of_a_tree_keeps_every_folder()
    {
        Touch("T/a.txt");
        Touch("T/s/b.txt");
        // Without the second argument only files are removed, at every depth. The empty subfolder
        // s stays.
        Util.DeleteDirectory(Root + "/T");
        Assert.True(Directory.Exists(Root + "/T/s"));
        Assert.Empty(Directory.GetFiles(Root + "/T", "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Copy_filters_apply_to_the_top_folder_only()
    {
        Touch("src/keep.txt");
        Touch("src/skip.meta");
        Touch("src/ignored_secret.txt");
        Touch("src/sub/inner.meta");
        // At the top, skip.meta falls to the extension filter and ignored_secret.txt to the list
        // of name parts. Inside sub neither filter is applied, so inner.meta is copied.
        Util.CopyDirectory(Root + "/src", Root + "/dst", true, ".meta", new[] { "ignored_" });
        Assert.True(File.Exists(Root + "/dst/keep.txt"));
        Assert.False(File.Exists(Root + "/dst/skip.meta"));
        Assert.False(File.Exists(Root + "/dst/ignored_secret.txt"));
        Assert.True(File.Exists(Root + "/dst/sub/inner.meta"));
        Assert.True(_sandbox.Logged("Ignoring and not copying File or folder:"));
    }

    [Fact]
    public void Copy_into_a_folder_inside_the_source_does_not_recurse_into_itself()
    {
        Touch("self/a.txt");
        // The target lies inside the source. If it were treated as one more source folder, the
        // copy would go on into backup/backup.
        Util.CopyDirectory(Root + "/self", Root + "/self/backup", true, "", null);
        Assert.True(File.Exists(Root + "/self/backup/a.txt"));
        Assert.False(Directory.Exists(Root + "/self/backup/backup"));
    }

    [Fact]
    public void Searches_and_pattern_deletes()
    {
        Touch("D/Pricing_Server_Response_1.txt");
        Touch("D/Pricing_Server_Response_2.txt");
        Touch("D/other.txt");
        Touch("D/s/Pricing_Server_Response_3.txt");
        // Two matches lie in D and one in D/s. A missing folder or an empty pattern gives null and
        // not an empty list, so callers must check before they use the result.
        Assert.Equal(3, Util.SearchFileAtPath(Root + "/D", "Pricing_*", SearchOption.AllDirectories)!.Count);
        Assert.Null(Util.SearchFileAtPath(Root + "/missing", "*", SearchOption.AllDirectories));
        Assert.Null(Util.SearchFileAtPath(Root + "/D", "", SearchOption.AllDirectories));
        // The argument is a folder path followed by the start of a file name, not a regular
        // expression. Only that folder is cleared, so the match in D/s survives, and text without
        // a slash is refused.
        Assert.True(Util.DeleteFileRegex(Root + "/D/Pricing_Server"));
        Assert.Equal(new[] { "other.txt" }, Directory.GetFiles(Root + "/D").Select(Path.GetFileName));
        Assert.True(File.Exists(Root + "/D/s/Pricing_Server_Response_3.txt"));
        Assert.False(Util.DeleteFileRegex("no-slash"));
        Assert.Single(Util.SearchDirectoriesAtPath(Root + "/D", "s", SearchOption.TopDirectoryOnly)!);
    }

    [Fact]
    public void File_and_folder_queries()
    {
        string f = Touch("q/x.txt");
        Assert.True(Util.IsDirectoryExist(Root + "/q"));
        Assert.False(Util.IsDirectoryExist(null));
        Assert.True(Util.DeleteFile(f));
        // A second delete finds nothing and reports false, so true means that this call removed
        // the file.
        Assert.False(Util.DeleteFile(f));
        // The argument ends in a file name; the folders leading to it are what must exist
        // afterwards.
        Util.CreateDirectory(Root + "/made/deep/file.txt");
        Assert.True(Directory.Exists(Root + "/made/deep"));
        Assert.True(_sandbox.Logged("Created Directory, filePath: " + Root + "/made/deep/file.txt"));
    }

    [Fact]
    public void Md5_of_a_file_is_lower_case_hex_or_null()
    {
        string f = Touch("m.txt", "abc");
        // The same digest as for the text "abc", since the file holds just those three ASCII
        // bytes.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.GenerateMD5(f));
        Assert.Null(Util.GenerateMD5(Root + "/none.txt"));
    }

    /// <summary>
    /// Only the part from the last dot is cut, so "a.b.txt" becomes "a.b". A dot at the very start
    /// marks a hidden name and not an extension, so ".hidden" stays whole.
    /// </summary>
    [Theory]
    [InlineData("CorvantaGamesData/kt_plugins_config_info/low_end_ios_devices.json", "CorvantaGamesData/kt_plugins_config_info/low_end_ios_devices")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("a.b.txt", "a.b")]
    [InlineData("plain", "plain")]
    public void Resource_paths_lose_their_extension(string path, string expected)
    {
        Assert.Equal(expected, Util.StripExtension(path));
    }

    [Fact]
    public void Packaged_text_is_trimmed_and_missing_resources_are_null()
    {
        // The resource is found with its extension here and without it on the next line. A path
        // that climbs out of the resource folder gives null, just as a missing one does.
        Assert.StartsWith("{", Util.ReadFileFromResourceFolder("CorvantaGamesData/kt_plugins_config_info/kt_game_info.json"));
        Assert.NotNull(Util.ReadFileFromResourceFolder_Bytes("CorvantaGamesData/kt_plugins_config_info/kt_game_info"));
        Assert.Null(Util.ReadFileFromResourceFolder("CorvantaGamesData/none.txt"));
        Assert.Null(Util.ReadFileFromResourceFolder("../../etc/passwd"));
    }

    /// <summary>
    /// A plain relative name keeps its subfolders. A name that is absolute or climbs above the
    /// folder is cut to its last part: "a/../../b.txt" becomes "b.txt".
    /// </summary>
    [Theory]
    [InlineData("CDN_Files/LevelDesign.txt", "CDN_Files/LevelDesign.txt")]
    [InlineData("../../outside.txt", "outside.txt")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("a/../../b.txt", "b.txt")]
    public void Names_joined_to_the_data_folder_cannot_leave_it(string name, string expected)
    {
        Assert.Equal(Root + "/" + expected, Util.CombinePersistancePath(name));
    }

    [Fact]
    public void External_storage_without_the_android_side_is_the_plugin_folder()
    {
        Assert.Equal(Root, Util.GetExternalStoragePath());
        Assert.Null(Util.ReadFromExternalStorage_Android("KTPluginsConfig.txt"));
        Assert.Null(Util.WriteFileInExternal_Android("a", "b"));
    }
}

/// <summary>
/// Logging is not synchronous in this class, so a captured line can be relied on only after a frame
/// has been stepped.
/// </summary>
public class ThreadedReadTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new(debugLogs: true, synchronousLogs: false);
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The host goes first, while the sandbox it was running on still exists.
        _host.Dispose();
        _sandbox.Dispose();
    }

    [Fact]
    public void A_threaded_read_calls_back_on_the_main_thread_a_frame_or_more_later()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        string path = _sandbox.PluginFolder + "/big.txt";
        Directory.CreateDirectory(_sandbox.PluginFolder);
        File.WriteAllText(path, new string('z', 100_000));
        string? text = null;
        int thread = -1;
        Util.ReadFile_Asynchronous(path, t => { text = t; thread = Environment.CurrentManagedThreadId; }, "R->");
        // The callback may not run inside the call. Even if the worker has finished by now, its
        // result waits for a frame, and none has been stepped.
        Assert.Null(text);
        // The worker reads on its own; its result lands before the next frame, which delivers it.
        var work = new WorkerWait();
        for (int i = 0; i < 3 && text == null; i++)
        {
            work.BeforeFrame();
            _host.Step();
        }
        Assert.NotNull(text);
        Assert.Equal(100_000, text!.Length);
        // This thread calls Step, so it plays the main thread; a callback run by the worker would
        // show another id.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_missing_or_empty_file_calls_back_with_null_at_once()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        KTNativeLogs.Initialize();
        Directory.CreateDirectory(_sandbox.PluginFolder);
        File.WriteAllText(_sandbox.PluginFolder + "/empty.txt", "");
        var results = new List<byte[]?>();
        Util.ReadFile_Asynchronous_Bytes(_sandbox.PluginFolder + "/empty.txt", b => results.Add(b), "R->");
        Util.ReadFile_Asynchronous_Bytes(null, b => results.Add(b), "R->");
        // Both nulls are there before any frame is stepped, so callers must expect the callback to
        // run before the read call returns.
        Assert.Equal(new byte[]?[] { null, null }, results);
        // Without a callback there is nobody to tell, so the call only logs; the Step below lets
        // that line arrive.
        Util.ReadFile_Asynchronous_Bytes("x", null, "R->");
        _host.Step();
        Assert.Contains(_sandbox.Lines, l => l.EndsWith("R->callback is null, returning", StringComparison.Ordinal));
    }
}
