/*
 * Produces named hostile inputs for one kind of reader, which FuzzRunner feeds one at a time
 * before its random mutations. For yields the cases common to all kinds, then those of the given
 * kind; Json and Xml are iterators of their own because they combine fixed texts with rewritten
 * versions of the seed. Inputs are built lazily, as the caller's loop reaches them, so a large one
 * need not exist before its turn. The seed is shared by the whole run, so the builders work on
 * copies and leave it unchanged.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Brakkon.Tools.Fuzz;

/// <summary>
/// The inputs a hostile server or a damaged disk gives, by kind: deep nesting, huge strings, lone
/// surrogates, nulls everywhere, numbers out of range, billion laughs and external entities, zlib
/// bombs, pictures cut at every byte. Built once per run; the large ones are shared.
/// </summary>
internal static class Hostile
{
    /// <summary>
    /// Packed on first use and then reused by later Zlib targets, since compressing 512 MB of zeros
    /// takes time. Runs without a Zlib target do not build it.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => Zlib(512 << 20));

    /// <summary>The cases for a target's kind, made from its seed where they change the seed.</summary>
    public static IEnumerable<(string name, byte[] data)> For(InputKind kind, byte[] seed)
    {
        yield return ("empty", Array.Empty<byte>());
        yield return ("one NUL byte", new byte[] { 0 });
        // The product is computed in 64 bits, because 99 times a seed above about 21 MB would
        // overflow an int. A 250-byte seed is cut to 25, 125, 225 and 247 bytes.
        foreach (int percent in new[] { 10, 50, 90, 99 })
            yield return ("cut at " + percent + "%", seed[..(int)(seed.LongLength * percent / 100)]);
        yield return ("byte-order mark first", Concat(new byte[] { 0xEF, 0xBB, 0xBF }, seed));
        switch (kind)
        {
            case InputKind.Json:
                foreach (var c in Json(seed)) yield return c;
                break;
            case InputKind.Xml:
                foreach (var c in Xml(seed)) yield return c;
                break;
            case InputKind.Csv:
                yield return ("huge field", Utf8(new string('x', 8 << 20) + "#a\n"));
                // One extra quote at the front swaps inside and outside for each quoted field that
                // follows.
                yield return ("unbalanced quote", Concat(Utf8("\""), seed));
                yield return ("a million separators", Utf8(new string('#', 1 << 20)));
                yield return ("200k empty lines", Utf8(new string('\n', 200_000)));
                // The count is odd: after an opening quote, the other 100,000 form 50,000 escaped
                // pairs, and no closing quote is left.
                yield return ("quotes only", Utf8(new string('"', 100_001)));
                break;
            case InputKind.Binary:
                // Spreads the cuts evenly and keeps their number below 128, whatever the seed's
                // size: 640 bytes give step 10 and 64 cuts, 50 bytes give step 1 and 50 cuts. An
                // empty seed gives none.
                for (int at = 0; at < seed.Length; at += Math.Max(1, seed.Length / 64)) yield return ("cut at byte " + at, seed[..at]);
                yield return ("every int a huge length", HugeLengths(seed));
                yield return ("random kilobytes", Noise(4096, 7));
                yield return ("zeros", new byte[4096]);
                break;
            case InputKind.Png:
                // One input per byte of the seed, so both the number of inputs and the bytes
                // copied grow with it: a 2,000-byte picture makes 2,000 inputs averaging about
                // 1,000 bytes.
                for (int at = 0; at < seed.Length; at++) yield return ("cut at byte " + at, seed[..at]);
                yield return ("a 1024 x 1024 header over a zlib bomb", PngBomb());
                yield return ("a chunk claiming 2 GB", PngHugeChunk(seed));
                yield return ("a jpeg frame header cut short", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x04, 0x00, 0x04, 0x00, 0x03, 0x01, 0x22, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
                // A JPEG segment's length counts its own two bytes, so 0 is below the legal
                // minimum, and a reader that steps forward by it would stand still.
                yield return ("a jpeg segment of length 0", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
                break;
            case InputKind.Zlib:
                yield return ("zlib bomb: 512 MB of zeros packed into " + Bomb.Value.Length / 1024 + " KB", Bomb.Value);
                yield return ("cut zlib stream", seed[..(seed.Length / 2)]);
                yield return ("wrong checksum", WrongChecksum(seed));
                // Needs a seed of at least two bytes, the size of a zlib header; a shorter one
                // makes the slice throw.
                yield return ("header only", seed[..2]);
                yield return ("raw deflate without header", Deflate(Utf8("hello")));
                break;
        }
    }

    private static IEnumerable<(string, byte[])> Json(byte[] seed)
    {
        yield return ("100k nested lists", Utf8(new string('[', 100_000) + new string(']', 100_000)));
        yield return ("100k nested objects", Utf8(string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000)));
        yield return ("a 3 MB string", Utf8("{\"a\":\"" + new string('x', 3 << 20) + "\"}"));
        yield return ("a 17 MB string", Utf8("{\"a\":\"" + new string('x', 17 << 20) + "\"}"));
        yield return ("200k members", Utf8("{" + string.Join(",", Enumerable.Range(0, 200_000).Select(i => "\"k" + i + "\":0")) + "}"));
        yield return ("a million members", Utf8("{" + string.Join(",", Enumerable.Range(0, 1_000_000).Select(i => "\"k" + i + "\":0")) + "}"));
        yield return ("null", Utf8("null"));
        yield return ("a list", Utf8("[]"));
        yield return ("a number", Utf8("1"));
        // The cases above need no tree. A seed that does not parse, or is the literal null, ends
        // the list here.
        JsonNode? root = TryParse(seed);
        if (root is null) yield break;
        yield return ("every string a lone surrogate", Utf8(Rewrite(root, _ => "\"\\ud800\"", strings: true)));
        yield return ("every name a lone surrogate", Utf8(RenameAll(root)));
        // The three flags together cover strings, numbers and booleans, so the shape stays and
        // only the values go: {"a":1,"b":["x",true]} becomes {"a":null,"b":[null,null]}.
        yield return ("every value null", Utf8(Rewrite(root, _ => "null", strings: true, numbers: true, leaves: true)));
        yield return ("every list of one null", Utf8(Rewrite(root, _ => "[null]", lists: true)));
        yield return ("every object null", Utf8(Rewrite(root, _ => "null", objects: true)));
        yield return ("every number -1", Utf8(Rewrite(root, _ => "-1", numbers: true)));
        // Too large for a 32-bit integer but within a 64-bit one; the 1e309 of the next case lies
        // beyond the largest double, about 1.8e308.
        yield return ("every number huge", Utf8(Rewrite(root, _ => "99999999999", numbers: true)));
        yield return ("every number 1e309", Utf8(Rewrite(root, _ => "1e309", numbers: true)));
        yield return ("every list empty", Utf8(Rewrite(root, _ => "[]", lists: true)));
        if (root is JsonObject top)
            foreach (var (key, _) in top)
            {
                // A fresh clone for each key keeps the other members intact and leaves the object
                // being enumerated unmodified. The key stays present with a null value, which
                // differs from a missing member.
                var copy = (JsonObject)top.DeepClone();
                copy[key] = null;
                yield return (key + " null", Utf8(copy.ToJsonString()));
            }
    }

    private static IEnumerable<(string, byte[])> Xml(byte[] seed)
    {
        var laughs = new StringBuilder("<?xml version=\"1.0\"?><!DOCTYPE l [<!ENTITY a0 \"laugh\">");
        // Each entity repeats the one before it ten times, so a9 expands to 10^9 copies of the
        // five-letter word: about 5 billion characters from a text of under a thousand.
        for (int i = 1; i <= 9; i++) laughs.Append("<!ENTITY a" + i + " \"" + string.Concat(Enumerable.Repeat("&a" + (i - 1) + ";", 10)) + "\">");
        laughs.Append("]><Missions><Mission><MissionName>&a9;</MissionName></Mission></Missions>");
        yield return ("billion laughs", Utf8(laughs.ToString()));
        // A reader that resolves external entities would open a local file and put its content
        // into the mission name.
        yield return ("external entity", Utf8("<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Missions><Mission><MissionName>&e;</MissionName></Mission></Missions>"));
        yield return ("100k nested elements", Utf8(string.Concat(Enumerable.Repeat("<a>", 100_000)) + string.Concat(Enumerable.Repeat("</a>", 100_000))));
        yield return ("an 8 MB text", Utf8("<Missions><Mission><MissionName>" + new string('x', 8 << 20) + "</MissionName></Mission></Missions>"));
        // XML forbids a character reference to a surrogate. A seed with neither of these two tags
        // passes through without the reference.
        yield return ("a surrogate character reference", Utf8(Encoding.UTF8.GetString(seed).Replace("<MissionName>", "<MissionName>&#xD800;", StringComparison.Ordinal).Replace("<Name>", "<Name>&#xD800;", StringComparison.Ordinal)));
        // one stray byte in the declaration's version: the framework throws an ArgumentException, not an XmlException
        yield return ("a comma in the XML version", Utf8("<?xml version=\"1.0,\"?>" + StripDeclaration(seed)));
        yield return ("an unknown encoding", Utf8("<?xml version=\"1.0\" encoding=\"utf-9\"?>" + StripDeclaration(seed)));
        yield return ("UTF-16 declared, UTF-8 given", Utf8("<?xml version=\"1.0\" encoding=\"utf-16\"?>" + StripDeclaration(seed)));
        // Matches only where two tags touch, so tags separated by line breaks or spaces are left
        // alone.
        yield return ("a NUL inside", Utf8(Encoding.UTF8.GetString(seed).Replace("><", ">\0<", StringComparison.Ordinal)));
        yield return ("200k siblings", Utf8("<r>" + string.Concat(Enumerable.Repeat("<Mission/>", 200_000)) + "</r>"));
    }

    // ---- builders ----

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Concat(byte[] a, byte[] b) => a.Concat(b).ToArray();

    private static string StripDeclaration(byte[] seed)
    {
        // GetString keeps a byte-order mark as a character, which would hide the declaration from
        // the ordinal StartsWith below. Callers put their own declaration in front, and XML allows
        // only one, at the very start.
        string s = Encoding.UTF8.GetString(seed).TrimStart('\uFEFF');
        return s.StartsWith("<?xml", StringComparison.Ordinal) ? s[(s.IndexOf("?>", StringComparison.Ordinal) + 2)..] : s;
    }

    private static JsonNode? TryParse(byte[] seed)
    {
        try { return JsonNode.Parse(seed); }
        catch (Exception) { return null; }
    }

    // The tree written again with chosen nodes replaced by raw text (which may be no valid tree).
    private static string Rewrite(JsonNode root, Func<JsonNode, string> with, bool strings = false, bool numbers = false, bool lists = false, bool objects = false, bool leaves = false)
    {
        // Builds text instead of editing nodes, because replacements such as 1e309 or a lone
        // surrogate escape need not survive a trip through the JSON library's values.
        var sb = new StringBuilder();
        Write(root, sb, with, strings, numbers, lists, objects, leaves, top: true);
        return sb.ToString();
    }

    private static void Write(JsonNode? n, StringBuilder sb, Func<JsonNode, string> with, bool strings, bool numbers, bool lists, bool objects, bool leaves, bool top)
    {
        switch (n)
        {
            case null: sb.Append("null"); return;
            // The order of the cases matters: replacement is tested before descent, so nothing
            // inside a replaced list or object is visited. {"a":[1,[2]]} with lists replaced by []
            // gives {"a":[]}. The root object is exempt, otherwise the whole input would shrink to
            // one null; a root list is not exempt.
            case JsonObject o when objects && !top: sb.Append(with(o)); return;
            case JsonArray a when lists: sb.Append(with(a)); return;
            case JsonObject o:
                sb.Append('{');
                bool first = true;
                foreach (var (k, v) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    // Serializing the name restores the quotes and escapes that the parsed key no
                    // longer carries.
                    sb.Append(System.Text.Json.JsonSerializer.Serialize(k)).Append(':');
                    Write(v, sb, with, strings, numbers, lists, objects, leaves, top: false);
                }
                sb.Append('}');
                return;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(a[i], sb, with, strings, numbers, lists, objects, leaves, top: false);
                }
                sb.Append(']');
                return;
            case JsonValue v:
                var kind = v.GetValueKind();
                bool hit = (strings && kind == System.Text.Json.JsonValueKind.String)
                    || (numbers && kind == System.Text.Json.JsonValueKind.Number)
                    || (leaves && kind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False);
                sb.Append(hit ? with(v) : v.ToJsonString());
                return;
        }
    }

    private static string RenameAll(JsonNode root)
    {
        string text = root.ToJsonString();
        // every member name gains a lone surrogate at its start
        return text.Replace("{\"", "{\"\\ud800", StringComparison.Ordinal).Replace(",\"", ",\"\\udc00", StringComparison.Ordinal);
    }

    private static byte[] HugeLengths(byte[] seed)
    {
        byte[] copy = (byte[])seed.Clone();
        // Overwrites four bytes at offsets 0, 16, 32 and so on with 2,147,483,632, just under the
        // largest int; the bytes between keep their values. The loop condition stops before a
        // write could run past the end.
        for (int i = 0; i + 4 <= copy.Length; i += 16) BitConverter.TryWriteBytes(copy.AsSpan(i), 0x7FFFFFF0);
        return copy;
    }

    private static byte[] Noise(int length, ulong seed)
    {
        // The generator's seed is a constant, so these bytes stay the same whatever --seed is
        // given.
        var r = new FuzzRandom(seed);
        var b = new byte[length];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)r.Below(256);
        return b;
    }

    /// <summary>A zlib stream of that many zero bytes, with its checksum.</summary>
    public static byte[] Zlib(int zeros)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            // Writes the same zeroed megabyte again and again, so the unpacked size never sits in
            // memory. Math.Min trims the last write: 1.5 MB goes out as 1 MB and then 0.5 MB.
            for (int left = zeros; left > 0; left -= block.Length) z.Write(block, 0, Math.Min(block.Length, left));
        }
        // Must come after the inner using block, because disposing the ZLibStream writes the last
        // compressed data and the checksum.
        return packed.ToArray();
    }

    public static byte[] ZlibOf(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return packed.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return packed.ToArray();
    }

    private static byte[] WrongChecksum(byte[] stream)
    {
        byte[] copy = (byte[])stream.Clone();
        // A zlib stream ends with its checksum, so the compressed data stays intact and the error
        // shows only at the very end. XOR with 0xFF changes the byte whatever it was: 0x3C becomes
        // 0xC3. The stream must not be empty.
        copy[^1] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// The header promises 1024 x 1024 pixels, about 4 MB at four bytes each, while the packed data
    /// unpacks to 64 MB, some sixteen times as much.
    /// </summary>
    private static byte[] PngBomb() => Png.Encode(1024, 1024, Zlib(64 << 20));

    private static byte[] PngHugeChunk(byte[] seed)
    {
        // A PNG signature takes 8 bytes and a chunk opens with its big-endian length, so bytes 8
        // to 11 are the first chunk's length. A seed of 12 bytes or fewer comes back as an
        // unchanged copy.
        byte[] copy = (byte[])seed.Clone();
        // the first chunk after the signature (IHDR) claims 2 GB
        if (copy.Length > 12) { copy[8] = 0x7F; copy[9] = 0xFF; copy[10] = 0xFF; copy[11] = 0xF0; }
        return copy;
    }
}
