/*
 * Tests the binary format in which the plugin stores its string-keyed dictionaries.
 * NrbfObjectWriter and NrbfObjectReader are checked against each other, against the framework's
 * NrbfDecoder, and against bytes that Fixture writes by hand, so an error shared by writer and
 * reader still shows up. Other tests go through Util, which turns a failed read into null and a
 * failed write into false, with a log line for each. The sandbox supplies the folder for the files
 * and captures those lines.
 */
using System.Formats.Nrbf;
using System.Text;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class NrbfTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Builds a new dictionary on each call, so tests cannot affect one another through it. "int"
    /// has to stay the first entry, because the decoder test expects that key and 42 in the first
    /// pair.
    /// </summary>
    private static Dictionary<string, object?> EveryKind() => new()
    {
        ["int"] = 42,
        ["negInt"] = int.MinValue,
        ["bool"] = true,
        ["float"] = 1.5f,
        ["double"] = -2.25e100,
        ["long"] = long.MaxValue,
        ["text"] = "plain",
        ["empty"] = "",
        ["null"] = null,
        ["ünïcödé ключ 鍵"] = "värde — 値 🐉",
        ["kt_plugin_build_version"] = "1.0.3",
    };

    [Fact]
    public void Every_value_kind_round_trips_with_its_type()
    {
        var original = EveryKind();
        var back = Assert.IsType<Dictionary<string, object?>>(NrbfObjectReader.Read(NrbfObjectWriter.Serialize(original)));
        Assert.Equal(original.Count, back.Count);
        foreach (var (key, value) in original)
        {
            Assert.True(back.ContainsKey(key), key);
            Assert.Equal(value, back[key]);
            // Comparing the types as well catches an int that comes back as a long. For the null
            // entry both sides of the comparison are null.
            Assert.Equal(value?.GetType(), back[key]?.GetType());
        }
    }

    [Fact]
    public void Writer_output_is_what_the_framework_decoder_reads_as_a_dictionary()
    {
        byte[] bytes = NrbfObjectWriter.Serialize(EveryKind());
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        // The framework decoder only describes the records and creates no dictionary, so member
        // names and their order can be checked as they stand in the bytes.
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, root.MemberNames);
        Assert.True(root.TypeNameMatches(typeof(Dictionary<string, object>)));
        var pairs = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetRawValue("KeyValuePairs"));
        Assert.Equal(EveryKind().Count, pairs.Length);
        var first = Assert.IsAssignableFrom<ClassRecord>(pairs.GetArray()[0]);
        Assert.True(first.TypeNameMatches(typeof(KeyValuePair<string, object>)));
        Assert.Equal("int", first.GetString("key"));
        Assert.Equal(42, first.GetRawValue("value"));
    }

    [Fact]
    public void Writer_lays_out_the_records_as_the_format_defines()
    {
        // Compares byte for byte, so a change in id numbering, record order or hash size fails
        // here even if the reader would still accept the result.
        byte[] expected = Fixture.OneEntryAsWritten();
        Assert.Equal(expected, NrbfObjectWriter.Serialize(new Dictionary<string, object?> { ["coins"] = 5, ["name"] = "ü" }));
    }

    [Fact]
    public void Empty_dictionary_has_hash_size_zero_and_no_pairs_member()
    {
        // With no entries the KeyValuePairs member is left out altogether, so the class has three
        // members instead of four, and the reader has to accept its absence.
        byte[] bytes = NrbfObjectWriter.Serialize(new Dictionary<string, object?>());
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(new[] { "Version", "Comparer", "HashSize" }, root.MemberNames);
        Assert.Equal(0, root.GetInt32("HashSize"));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(NrbfObjectReader.Read(bytes)));
    }

    [Fact]
    public void Hand_built_file_with_references_negative_ids_and_trailing_bytes_reads()
    {
        byte[] bytes = Fixture.FrameworkStyleStore();
        var dict = Assert.IsType<Dictionary<string, object?>>(NrbfObjectReader.Read(bytes));
        Assert.Equal(3, dict.Count);
        Assert.Equal("yes", dict["123_isCollected"]);
        Assert.Equal("yes", dict["123_isVisited"]); // a member reference to the string written before
        Assert.Equal(7L, dict["KT_CURRENCY_LAST_UPDATED_TIME"]);
    }

    [Fact]
    public void Emptied_dictionary_with_an_empty_pair_array_reads_as_empty()
    {
        var dict = Assert.IsType<Dictionary<string, object?>>(NrbfObjectReader.Read(Fixture.EmptiedStore()));
        Assert.Empty(dict);
    }

    /// <summary>
    /// The cuts fall at different depths: 0 leaves nothing, 17 keeps exactly the stream header (one
    /// byte and four ints), and 60 ends inside the dictionary's type name.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(60)]
    public void Truncated_stream_is_a_failure_not_a_partial_store(int keep)
    {
        byte[] full = NrbfObjectWriter.Serialize(EveryKind());
        // The upper limit of Length - 1 guarantees that at least one byte is missing, even if the
        // full output were shorter than keep.
        byte[] cut = full[..Math.Min(keep, full.Length - 1)];
        Assert.Null(Util.ReadObject(cut));
        Assert.True(_sandbox.Logged("Failed to read object from disk"));
    }

    [Fact]
    public void Values_the_files_never_hold_are_refused_by_the_writer()
    {
        string path = _sandbox.PluginFolder + "/x.bin";
        // A DateTime is not among the supported value kinds. The write reports false and must
        // leave no file behind.
        Assert.False(Util.WriteObjectToStorage(new Dictionary<string, object?> { ["when"] = DateTime.UnixEpoch }, path));
        Assert.True(_sandbox.Logged("KT_Logger: Failed to save list object to disk, Exception:"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Shorter_graph_over_a_longer_file_leaves_exactly_the_new_graph()
    {
        string path = _sandbox.PluginFolder + "/store.bin";
        var big = new Dictionary<string, object?>();
        for (int i = 0; i < 200; i++) big["key" + i] = new string('x', 50);
        Assert.True(Util.WriteObjectToStorage(big, path));
        var small = new Dictionary<string, object?> { ["a"] = 1 };
        Assert.True(Util.WriteObjectToStorage(small, path));
        // Compares raw bytes because reading back would not be enough: the reader ignores bytes
        // after the end record, so a leftover tail of the longer file would go unnoticed.
        Assert.Equal(NrbfObjectWriter.Serialize(small), File.ReadAllBytes(path));
    }

    [Fact]
    public void Reading_storage_distinguishes_missing_and_empty_files()
    {
        string path = _sandbox.PluginFolder + "/none.bin";
        Assert.Null(Util.ReadObjectFromStorage(path));
        // Has to be checked before the empty file is read, since captured lines add up. A missing
        // file is a normal null without a log line, while an empty one is a logged failure.
        Assert.False(_sandbox.Logged("Failed to read object from disk"));
        Directory.CreateDirectory(_sandbox.PluginFolder);
        File.WriteAllBytes(path, Array.Empty<byte>());
        Assert.Null(Util.ReadObjectFromStorage(path));
        Assert.True(_sandbox.Logged("Failed to read object from disk"));
    }

    [Fact]
    public void Foreign_root_is_handed_back_as_a_record_never_as_a_live_object()
    {
        object? root = NrbfObjectReader.Read(Fixture.ForeignClass());
        // The root names a class that is not a dictionary, so the caller gets the decoder's
        // description of it and no instance of the named type is made.
        var record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal("Evil.Payload", record.TypeName.FullName);
    }

    /// <summary>Byte layouts written by hand from the format's record definitions.</summary>
    private static class Fixture
    {
        private const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
        private const string Dict = "System.Collections.Generic.Dictionary`2[[System.String, " + Mscorlib + "],[System.Object, " + Mscorlib + "]]";
        private const string Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Mscorlib + "]]";
        private const string Pair = "System.Collections.Generic.KeyValuePair`2[[System.String, " + Mscorlib + "],[System.Object, " + Mscorlib + "]]";

        /// <summary>
        /// Writes the 17-byte header, with 1 as the id of the root object. The overload of Write
        /// picks the width: a byte cast gives one byte, a plain int four little-endian bytes, and a
        /// string gets a length prefix. Dropping a cast would shift everything after it.
        /// </summary>
        private static BinaryWriter Start(MemoryStream ms)
        {
            var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true);
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            return w;
        }

        /// <summary>
        /// Writes the dictionary object (id 1), its comparer (id 2) and the opening of the pair
        /// array (id 3). The caller must then write exactly count pairs and the end record.
        /// hashSize is separate from count because an emptied dictionary can keep its old size.
        /// </summary>
        private static void DictionaryHead(BinaryWriter w, int count, int hashSize)
        {
            w.Write((byte)4); w.Write(1); w.Write(Dict);
            w.Write(4); w.Write("Version"); w.Write("Comparer"); w.Write("HashSize"); w.Write("KeyValuePairs");
            // One type byte per member, in the order of the names: 0 for a primitive, 3 for a
            // system class. The next line adds the detail for each in the same order, with 8 for
            // Int32 and a type name for a class.
            w.Write((byte)0); w.Write((byte)3); w.Write((byte)0); w.Write((byte)3);
            w.Write((byte)8); w.Write(Comparer); w.Write((byte)8); w.Write(Pair + "[]");
            w.Write(9); // version
            w.Write((byte)9); w.Write(2); // comparer reference
            w.Write(hashSize);
            w.Write((byte)9); w.Write(3); // pairs reference
            // The comparer has no members, and writing an empty byte array adds nothing to the
            // stream.
            w.Write((byte)4); w.Write(2); w.Write(Comparer); w.Write(0); w.Write(Array.Empty<byte>());
            w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(count); w.Write((byte)3); w.Write(Pair);
        }

        public static byte[] FrameworkStyleStore()
        {
            using var ms = new MemoryStream();
            using (BinaryWriter w = Start(ms))
            {
                DictionaryHead(w, 3, 3);
                // Pair 1: full metadata, negative id; key and value strings.
                w.Write((byte)4); w.Write(-4); w.Write(Pair); w.Write(2); w.Write("key"); w.Write("value");
                // The key is declared as a string and the value as an object, which is why a
                // primitive value has to carry its own type in the stream.
                w.Write((byte)1); w.Write((byte)2);
                w.Write((byte)6); w.Write(5); w.Write("123_isCollected");
                w.Write((byte)6); w.Write(6); w.Write("yes");
                // Pair 2: refers to pair 1's metadata; its value is a reference to string 6.
                w.Write((byte)1); w.Write(-7); w.Write(-4);
                w.Write((byte)6); w.Write(8); w.Write("123_isVisited");
                // Record 9 holds only an id, so this value resolves to the "yes" stored under id 6
                // in the first pair.
                w.Write((byte)9); w.Write(6);
                // Pair 3: an Int64 value.
                w.Write((byte)1); w.Write(-9); w.Write(-4);
                w.Write((byte)6); w.Write(10); w.Write("KT_CURRENCY_LAST_UPDATED_TIME");
                // Record 8 is a primitive with its type in front: 9 means Int64, followed by eight
                // bytes. The test therefore expects 7L and not 7.
                w.Write((byte)8); w.Write((byte)9); w.Write(7L);
                w.Write((byte)11);
                w.Write(new byte[] { 0xDE, 0xAD, 0xBE, 0xEF }); // bytes after the end record
            }
            return ms.ToArray();
        }

        /// <summary>{"coins": 5, "name": "ü"} record by record: ids 1 (dictionary), 2 (comparer), 3 (pairs), then pairs and strings in order.</summary>
        public static byte[] OneEntryAsWritten()
        {
            using var ms = new MemoryStream();
            using (BinaryWriter w = Start(ms))
            {
                w.Write((byte)4); w.Write(1); w.Write(Dict);
                w.Write(4); w.Write("Version"); w.Write("Comparer"); w.Write("HashSize"); w.Write("KeyValuePairs");
                w.Write(new byte[] { 0, 3, 0, 3 });
                w.Write((byte)8); w.Write(Comparer); w.Write((byte)8); w.Write(Pair + "[]");
                w.Write(2); // version
                w.Write((byte)9); w.Write(2);
                w.Write(3); // hash size: the smallest prime table for two entries
                w.Write((byte)9); w.Write(3);
                w.Write((byte)4); w.Write(2); w.Write(Comparer); w.Write(0);
                w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(2); w.Write((byte)3); w.Write(Pair);
                w.Write((byte)4); w.Write(4); w.Write(Pair); w.Write(2); w.Write("key"); w.Write("value"); w.Write(new byte[] { 1, 2 });
                // Ids go up in writing order: pair 4, key 5, pair 6, key 7, value 8. The number 5
                // stored for "coins" is a primitive and takes no id.
                w.Write((byte)6); w.Write(5); w.Write("coins");
                w.Write(new byte[] { 8, 8 }); w.Write(5);
                // The second pair reuses the class description of the first: its own id is 6, and
                // 4 points to the pair whose metadata applies.
                w.Write((byte)1); w.Write(6); w.Write(4);
                w.Write((byte)6); w.Write(7); w.Write("name");
                w.Write((byte)6); w.Write(8); w.Write(new byte[] { 2, 0xC3, 0xBC }); // length-prefixed UTF-8
                w.Write((byte)11);
            }
            return ms.ToArray();
        }

        public static byte[] EmptiedStore()
        {
            using var ms = new MemoryStream();
            using (BinaryWriter w = Start(ms))
            {
                // Zero pairs with hash size 3 keeps the KeyValuePairs member and an array of
                // length 0, unlike the writer's own empty form, which omits the member.
                DictionaryHead(w, 0, 3);
                w.Write((byte)11);
            }
            return ms.ToArray();
        }

        public static byte[] ForeignClass()
        {
            using var ms = new MemoryStream();
            using (BinaryWriter w = Start(ms))
            {
                // The library record comes before the class because the class refers to it by id
                // 2. The class itself has id 1, which makes it the root named in the header.
                w.Write((byte)12); w.Write(2); w.Write("Evil, Version=1.0.0.0"); // library
                w.Write((byte)5); w.Write(1); w.Write("Evil.Payload"); w.Write(1); w.Write("cmd");
                w.Write((byte)1); w.Write(2); // member "cmd": a string, from library 2
                w.Write((byte)6); w.Write(3); w.Write("rm -rf /");
                w.Write((byte)11);
            }
            return ms.ToArray();
        }
    }
}
