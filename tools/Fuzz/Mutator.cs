/*
 * Turns a seed into a randomly changed input by applying one to three changes, each built on the
 * result of the last. Mutate picks between Structural, which edits one node of a JSON or XML tree,
 * and Bytes, which needs no valid syntax and takes over whenever Structural returns null. Random
 * choices come from the FuzzRandom passed in, and FuzzRunner uses one generator for a target's
 * whole series. Adding a draw or resizing a token table therefore changes the later inputs that a
 * given seed produces, and mutation 57 can only be reproduced by generating those before it.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Brakkon.Tools.Fuzz;

/// <summary>What an input is, for the mutations and hostile cases that make sense for it.</summary>
internal enum InputKind { Json, Xml, Csv, Binary, Png, Zlib }

/// <summary>
/// Mutated copies of a seed: byte-level changes (flips, deletions, repeats, cuts, tokens of the
/// input's own syntax) and, for JSON and XML, changes to one node of the tree (null, an unreadable
/// string, a number out of range, an empty list, deep nesting, a removal or a copy).
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Whole values mixed with loose punctuation. Surrogates are spelled as escape sequences, since
    /// a real lone surrogate in a C# string would become a replacement character when encoded to
    /// UTF-8.
    /// </summary>
    private static readonly string[] JsonTokens =
    {
        "null", "\"\\ud800\"", "\"\\udfff\"", "-1", "0", "1e309", "-1e309", "99999999999", "2147483648", "[]", "{}", "\"\"",
        "\"", ",", ":", "[", "]", "{", "}", "true", "\"x\":null,", "[null]", "{\"\":null}", "\\", "\\u", "/*", "//",
    };

    private static readonly string[] XmlTokens =
    {
        "<", ">", "</", "/>", "&", "&amp;", "&#0;", "&#xD800;", "&#x1F600;", "&a;", "<!DOCTYPE x [<!ENTITY a \"b\">]>", "<![CDATA[", "]]>",
        "<?xml version=\"1.0\" encoding=\"utf-9\"?>", "<?pi x?>", "<!--", "-->", "\0", "\"", "'", "=", " x=\"1\"", "<Mission>", "</Mission>", "\uFEFF",
    };

    private static readonly string[] CsvTokens = { "\"", "\"\"", "#", ",", "\n", "\r", "\r\n", "\"#\"", "\0", "\uFEFF", "[ln]", "[*]" };

    private static readonly byte[] Interesting = { 0, 1, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'{', (byte)'<', (byte)'\\', (byte)'&', (byte)'\n' };

    public static byte[] Mutate(byte[] seed, InputKind kind, FuzzRandom r)
    {
        // The seed can be assigned without a copy because both kinds of change build a new array,
        // and at least one round runs.
        byte[] data = seed;
        int rounds = 1 + r.Below(3);
        for (int i = 0; i < rounds; i++)
        {
            // The draw happens for kinds without a tree as well; for those, Structural returns
            // null and the round falls to Bytes.
            byte[]? structural = r.Chance(2) ? Structural(data, kind, r) : null;
            data = structural ?? Bytes(data, kind, r);
        }
        return data;
    }

    // ---- byte level ----

    private static byte[] Bytes(byte[] data, InputKind kind, FuzzRandom r)
    {
        var list = new List<byte>(data);
        // Cases 0 to 4 take one draw in eight each, and the insertion in the default case takes
        // the other three. Empty data skips the first five, so only an insertion can make it grow
        // again.
        switch (r.Below(8))
        {
            case 0:
                if (list.Count > 0) { int at = r.Below(list.Count); list[at] ^= (byte)(1 << r.Below(8)); }
                break;
            case 1:
                if (list.Count > 0) list[r.Below(list.Count)] = r.Chance(2) ? r.Pick(Interesting) : (byte)r.Below(256);
                break;
            case 2:
                // Removes 1 to 64 bytes, limited to what is left after the chosen point.
                if (list.Count > 0) { int at = r.Below(list.Count); list.RemoveRange(at, Math.Min(list.Count - at, 1 + r.Below(64))); }
                break;
            case 3:
                if (list.Count > 0)
                {
                    // Copies a run of up to 256 bytes to a random place; the + 1 below lets it
                    // land after the last byte.
                    int at = r.Below(list.Count), len = Math.Min(list.Count - at, 1 + r.Below(256));
                    list.InsertRange(r.Below(list.Count + 1), list.GetRange(at, len));
                }
                break;
            case 4:
                // a cut: everything from a random point on is gone
                if (list.Count > 0) { int cut = r.Below(list.Count); list.RemoveRange(cut, list.Count - cut); }
                break;
            default:
                string token = kind switch
                {
                    InputKind.Json => r.Pick(JsonTokens),
                    InputKind.Xml => r.Pick(XmlTokens),
                    InputKind.Csv => r.Pick(CsvTokens),
                    _ => "",
                };
                // Binary, Png and Zlib have no token table, so they get four random bytes instead.
                byte[] bytes = token.Length > 0 ? Encoding.UTF8.GetBytes(token) : new[] { (byte)r.Below(256), (byte)r.Below(256), (byte)r.Below(256), (byte)r.Below(256) };
                list.InsertRange(r.Below(list.Count + 1), bytes);
                break;
        }
        return list.ToArray();
    }

    // ---- tree level ----

    // A tree change needs a tree: an input an earlier round broke gets a byte-level change instead.
    private static byte[]? Structural(byte[] data, InputKind kind, FuzzRandom r)
    {
        // Catches what an edit or the writing of the tree may throw. Duplicating an XML root, for
        // example, raises InvalidOperationException, because a document can have only one.
        try
        {
            return kind switch
            {
                InputKind.Json => JsonTree(data, r),
                InputKind.Xml => XmlTree(data, r),
                _ => null,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Xml.XmlException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static byte[]? JsonTree(byte[] data, FuzzRandom r)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(data); }
        catch (Exception) { return null; }
        if (root is null) return null;
        var spots = new List<(JsonNode parent, string? key, int index)>();
        Collect(root, spots);
        // A root that is a plain value or an empty container offers no spot to change. The root
        // itself is never listed as a spot.
        if (spots.Count == 0) return null;
        var (parent, key, index) = r.Pick(spots);
        // Numbers 0 to 10 choose a replacement text and 11 leaves null, which means a removal or a
        // copy. The nesting of 40 to 239 levels can exceed the parser's default limit of 64, in
        // which case a later round falls back to byte changes.
        string? replacement = r.Below(12) switch
        {
            0 => "null",
            1 => "\"\\ud800\"",
            2 => "\"\"",
            3 => "-1",
            4 => "99999999999",
            5 => "1e308",
            6 => "[]",
            7 => "{}",
            8 => Deep(40 + r.Below(200)),
            9 => "[null]",
            10 => "\"" + new string('x', 1 + r.Below(4096)) + "\"",
            _ => null, // a removal or a copy
        };
        string text;
        if (replacement is null)
        {
            if (parent is JsonArray a)
            {
                // The clone is required because a JsonNode can have only one parent. Object
                // members are only removed, as a second copy would need the same name.
                if (r.Chance(2)) a.RemoveAt(index);
                else a.Insert(index, a[index]?.DeepClone());
            }
            else ((JsonObject)parent).Remove(key!);
            text = root.ToJsonString();
        }
        else
        {
            // The replacement goes in as raw text: a lone surrogate or an unclosed nesting cannot pass through the tree.
            const string Marker = "\"\u0001fuzz\u0001\"";
            JsonNode marker = JsonValue.Create("\u0001fuzz\u0001");
            if (parent is JsonArray a) a[index] = marker;
            else ((JsonObject)parent)[key!] = marker;
            text = root.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // The control characters in the marker are normally written as escapes, which the
            // first Replace matches; the second covers the raw form. In [5,6] with index 1 chosen,
            // the text [5,marker] becomes, say, [5,[null]].
            text = text.Replace("\"\\u0001fuzz\\u0001\"", replacement, StringComparison.Ordinal).Replace(Marker, replacement, StringComparison.Ordinal);
        }
        return Encoding.UTF8.GetBytes(text);
    }

    private static string Deep(int depth) => new string('[', depth) + "1" + new string(']', depth);

    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> spots)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                // Object members are recorded by key with index -1, list items by index with a
                // null key. A null value counts as a spot too, but has nothing beneath it to
                // visit.
                spots.Add((o, k, -1));
                if (v is not null) Collect(v, spots);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                spots.Add((a, null, i));
                if (a[i] is { } v) Collect(v, spots);
            }
        }
    }

    private static byte[]? XmlTree(byte[] data, FuzzRandom r)
    {
        System.Xml.Linq.XDocument doc;
        try { doc = System.Xml.Linq.XDocument.Parse(Encoding.UTF8.GetString(data), System.Xml.Linq.LoadOptions.PreserveWhitespace); }
        catch (Exception) { return null; }
        var elements = doc.Descendants().ToList();
        if (elements.Count == 0) return null;
        System.Xml.Linq.XElement e = r.Pick(elements);
        // The random number makes it unlikely that the marker already occurs in the text, where
        // the final Replace would hit it as well.
        string marker = "fuzz-" + r.Below(1 << 30);
        string? raw = null;
        switch (r.Below(7))
        {
            // The root element has no parent element and is kept, so the document then comes back
            // without a change to its tree.
            case 0: if (e.Parent is not null) e.Remove(); break;
            case 1: e.Value = ""; break;
            // The raw text is swapped in after serialization, because the XML writer would escape
            // the ampersand of a bad reference and turn it into ordinary text.
            case 2: e.Value = marker; raw = r.Pick(new[] { "&#xD800;", "-1", "99999999999", "x", "&#0;", new string('9', 400), "&undefined;" }); break;
            case 3: e.AddAfterSelf(new System.Xml.Linq.XElement(e)); break;
            case 4: e.Name = e.Name.LocalName + "x"; break;
            case 5: e.RemoveNodes(); break;
            // Puts a second start tag of the same name before the marker but no matching end tag,
            // so the result is one end tag short.
            default: e.Value = marker; raw = "<" + e.Name.LocalName + ">" + marker; break;
        }
        // XDocument.ToString leaves out the declaration, so it is put back in front; a document
        // without one adds nothing.
        string text = doc.Declaration + doc.ToString(System.Xml.Linq.SaveOptions.DisableFormatting);
        if (raw is not null) text = text.Replace(marker, raw, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text);
    }
}
