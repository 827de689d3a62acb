using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Writes the object graphs the plugin files hold in MS-NRBF: a dictionary from text keys to Int32,
/// Boolean, Single, Double, Int64, text or null values, in the record layout of the framework's own
/// generic dictionary so that files from earlier versions and from this writer read alike.
/// </summary>
internal static class NrbfObjectWriter
{
    private const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    internal const string DictionaryTypeName =
        "System.Collections.Generic.Dictionary`2[[System.String, " + Mscorlib + "],[System.Object, " + Mscorlib + "]]";
    internal const string ComparerTypeName =
        "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Mscorlib + "]]";
    internal const string PairTypeName =
        "System.Collections.Generic.KeyValuePair`2[[System.String, " + Mscorlib + "],[System.Object, " + Mscorlib + "]]";

    // Record types, binary types and primitive types of the format.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        BinaryObjectString = 6, BinaryArray = 7, MemberPrimitiveTyped = 8, ObjectNull = 10, MessageEnd = 11;
    private const byte BtPrimitive = 0, BtString = 1, BtObject = 2, BtSystemClass = 3;
    private const byte PtBoolean = 1, PtDouble = 6, PtInt32 = 8, PtInt64 = 9, PtSingle = 11;

    public static byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        Write(ms, graph);
        return ms.ToArray();
    }

    public static void Write(Stream stream, object graph)
    {
        _classMetadata = null;
        _libraries = null;
        if (graph is not IEnumerable<KeyValuePair<string, object?>> dict)
            throw new NotSupportedException("Only text-keyed dictionaries are stored as object graphs, not " + graph.GetType().Name + ".");
        var pairs = new List<KeyValuePair<string, object?>>(dict);
        foreach (var pair in pairs)
        {
            if (pair.Key == null) throw new ArgumentException("A dictionary key is null.");
            CheckValue(pair.Key, pair.Value);
        }

        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        w.Write(SerializedStreamHeader);
        w.Write(1); // root id
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        bool hasPairs = pairs.Count > 0;
        const int rootId = 1, comparerId = 2, arrayId = 3;
        int nextId = 4;

        // Libraries of class-record values are declared up front: readers take them before the root only.
        foreach (var pair in pairs)
        {
            if (pair.Value is not INrbfClassRecord record) continue;
            _libraries ??= new Dictionary<string, int>(StringComparer.Ordinal);
            if (_libraries.ContainsKey(record.NrbfLibraryName)) continue;
            int libraryId = nextId++;
            _libraries[record.NrbfLibraryName] = libraryId;
            w.Write((byte)12); // BinaryLibrary
            w.Write(libraryId);
            w.Write(record.NrbfLibraryName);
        }

        // The dictionary.
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(DictionaryTypeName);
        string[] members = hasPairs
            ? new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }
            : new[] { "Version", "Comparer", "HashSize" };
        w.Write(members.Length);
        foreach (string m in members) w.Write(m);
        w.Write(BtPrimitive);
        w.Write(BtSystemClass);
        w.Write(BtPrimitive);
        if (hasPairs) w.Write(BtSystemClass);
        w.Write(PtInt32);
        w.Write(ComparerTypeName);
        w.Write(PtInt32);
        if (hasPairs) w.Write(PairTypeName + "[]");
        w.Write(pairs.Count); // Version: the change counter, ignored by readers
        WriteReference(w, comparerId);
        w.Write(hasPairs ? HashSizeFor(pairs.Count) : 0);
        if (hasPairs) WriteReference(w, arrayId);

        // The comparer: a class without members.
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(comparerId);
        w.Write(ComparerTypeName);
        w.Write(0);

        if (hasPairs)
        {
            w.Write(BinaryArray);
            w.Write(arrayId);
            w.Write((byte)0); // single
            w.Write(1); // rank
            w.Write(pairs.Count);
            w.Write(BtSystemClass);
            w.Write(PairTypeName);

            int metadataId = 0;
            foreach (var pair in pairs)
            {
                int id = nextId++;
                if (metadataId == 0)
                {
                    metadataId = id;
                    w.Write(SystemClassWithMembersAndTypes);
                    w.Write(id);
                    w.Write(PairTypeName);
                    w.Write(2);
                    w.Write("key");
                    w.Write("value");
                    w.Write(BtString);
                    w.Write(BtObject);
                }
                else
                {
                    w.Write(ClassWithId);
                    w.Write(id);
                    w.Write(metadataId);
                }
                WriteString(w, nextId++, pair.Key);
                WriteValue(w, ref nextId, pair.Value);
            }
        }

        w.Write(MessageEnd);
        w.Flush();
    }

    private static void CheckValue(string key, object? value)
    {
        switch (value)
        {
            case null or int or bool or float or double or long or string or INrbfClassRecord: return;
            default: throw new NotSupportedException("The value of \"" + key + "\" is a " + value.GetType().Name + ", which the plugin files do not store.");
        }
    }

    private static void WriteValue(BinaryWriter w, ref int nextId, object? value)
    {
        switch (value)
        {
            case null: w.Write(ObjectNull); break;
            case string s: WriteString(w, nextId++, s); break;
            case int i: w.Write(MemberPrimitiveTyped); w.Write(PtInt32); w.Write(i); break;
            case bool b: w.Write(MemberPrimitiveTyped); w.Write(PtBoolean); w.Write(b); break;
            case float f: w.Write(MemberPrimitiveTyped); w.Write(PtSingle); w.Write(f); break;
            case double d: w.Write(MemberPrimitiveTyped); w.Write(PtDouble); w.Write(d); break;
            case long l: w.Write(MemberPrimitiveTyped); w.Write(PtInt64); w.Write(l); break;
            case INrbfClassRecord record: WriteClassRecord(w, ref nextId, record); break;
        }
    }

    // A record of a class of the game's own library: text and double members, described once per
    // class and referred to by id afterwards, as the format's writers do.
    [ThreadStatic] private static Dictionary<string, int>? _classMetadata;
    [ThreadStatic] private static Dictionary<string, int>? _libraries;

    private static void WriteClassRecord(BinaryWriter w, ref int nextId, INrbfClassRecord record)
    {
        _classMetadata ??= new Dictionary<string, int>(StringComparer.Ordinal);
        _libraries ??= new Dictionary<string, int>(StringComparer.Ordinal);
        IReadOnlyList<KeyValuePair<string, object?>> members = record.NrbfMembers;
        int libraryId = _libraries[record.NrbfLibraryName];
        int id = nextId++;
        if (_classMetadata.TryGetValue(record.NrbfTypeName, out int metadataId))
        {
            w.Write(ClassWithId);
            w.Write(id);
            w.Write(metadataId);
        }
        else
        {
            _classMetadata[record.NrbfTypeName] = id;
            w.Write((byte)5); // ClassWithMembersAndTypes
            w.Write(id);
            w.Write(record.NrbfTypeName);
            w.Write(members.Count);
            foreach (var m in members) w.Write(m.Key);
            foreach (var m in members) w.Write(m.Value is double ? BtPrimitive : BtString);
            foreach (var m in members) if (m.Value is double) w.Write(PtDouble);
            w.Write(libraryId);
        }
        foreach (var m in members)
        {
            switch (m.Value)
            {
                case double d: w.Write(d); break;
                case string s: WriteString(w, nextId++, s); break;
                default: w.Write(ObjectNull); break;
            }
        }
    }

    private static void WriteString(BinaryWriter w, int id, string value)
    {
        w.Write(BinaryObjectString);
        w.Write(id);
        w.Write(value); // 7-bit length prefix of the UTF-8 bytes, as the format defines
    }

    private static void WriteReference(BinaryWriter w, int id)
    {
        w.Write((byte)9); // MemberReference
        w.Write(id);
    }

    // The framework's dictionaries size their tables to a prime at least as large as the count.
    private static int HashSizeFor(int count)
    {
        for (int n = Math.Max(3, count); ; n++)
            if (IsPrime(n)) return n;
    }

    private static bool IsPrime(int n)
    {
        if (n % 2 == 0) return n == 2;
        for (int d = 3; d * d <= n; d += 2)
            if (n % d == 0) return false;
        return true;
    }
}

/// <summary>A value stored in an object-graph file as a class record: text members and double members only.</summary>
internal interface INrbfClassRecord
{
    string NrbfTypeName { get; }
    string NrbfLibraryName { get; }
    IReadOnlyList<KeyValuePair<string, object?>> NrbfMembers { get; }
}
