using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brakkon.Engine;

/// <summary>
/// The one way JSON from files and servers is parsed. The framework's reader accepts text that it
/// later cannot give back: an escaped lone surrogate ("\ud800") is valid JSON, yet reading that
/// string or name throws <see cref="InvalidOperationException"/>, which readers catching
/// <see cref="JsonException"/> do not expect. Here every string and name is read once at parse time,
/// and anything unreadable, too deep or too large is a <see cref="JsonException"/> naming where, so a
/// reader's one catch covers every malformed input. Load time only.
/// </summary>
public static class StrictJson
{
    /// <summary>The deepest nesting accepted (the framework's default).</summary>
    public const int MaxDepth = 64;

    /// <summary>The longest text accepted, in characters (bytes for UTF-8 input): a hundred times the largest file the game reads.</summary>
    public const int MaxLength = 4 << 20;

    /// <summary>The document of the text; a <see cref="JsonException"/> for anything that does not read back whole.</summary>
    public static JsonDocument Parse(string? json, JsonDocumentOptions options = default)
    {
        if (json is null) throw new JsonException("The JSON text is null.");
        if (json.Length > MaxLength) throw TooLarge(json.Length);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Bounded(options));
        }
        catch (ArgumentException e)
        {
            // Text holding a lone surrogate character cannot even be turned into UTF-8.
            throw new JsonException("The JSON text is not valid Unicode: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Names compared for duplicates are read while parsing.
            throw new JsonException("The JSON text cannot be read: " + e.Message, e);
        }
        return Checked(doc);
    }

    /// <summary>The document of UTF-8 bytes, by the same rules.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        if (utf8.Length > MaxLength) throw TooLarge(utf8.Length);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, Bounded(options));
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The JSON text cannot be read: " + e.Message, e);
        }
        return Checked(doc);
    }

    /// <summary>
    /// The node tree of the text, by the same rules (null for the JSON literal null). A name twice in
    /// one object is refused too: a node object would throw on it when first used.
    /// </summary>
    public static JsonNode? ParseNode(string? json, JsonDocumentOptions options = default)
    {
        options.AllowDuplicateProperties = false;
        // Checked first as a document: a node tree reads its strings only when asked, and throws then.
        using (Parse(json, options)) { }
        return JsonNode.Parse(json!, documentOptions: Bounded(options));
    }

    private static JsonDocumentOptions Bounded(JsonDocumentOptions options)
    {
        if (options.MaxDepth <= 0 || options.MaxDepth > MaxDepth) options.MaxDepth = MaxDepth;
        return options;
    }

    private static JsonException TooLarge(int length) =>
        new($"The JSON text is {length} long; at most {MaxLength} is read.");

    private static JsonDocument Checked(JsonDocument doc)
    {
        try
        {
            Visit(doc.RootElement);
            return doc;
        }
        catch (Unreadable u)
        {
            doc.Dispose();
            u.Path.Add("$");
            u.Path.Reverse();
            string path = string.Concat(u.Path);
            throw new JsonException($"The JSON text at {path} cannot be read: {u.InnerException!.Message}", path, null, null, u.InnerException);
        }
    }

    // Depth is bounded by the reader's MaxDepth, so the recursion is too. The path is built only
    // for a fault, on the way back up.
    private static void Visit(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); }
                catch (InvalidOperationException x) { throw new Unreadable(x); }
                break;
            case JsonValueKind.Array:
            {
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    try { Visit(item); }
                    catch (Unreadable u) { u.Path.Add("[" + i + "]"); throw; }
                    i++;
                }
                break;
            }
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException x) { throw new Unreadable(x, " (a member name)"); }
                    try { Visit(p.Value); }
                    catch (Unreadable u) { u.Path.Add("." + name); throw; }
                }
                break;
        }
    }

    private sealed class Unreadable : Exception
    {
        public Unreadable(InvalidOperationException inner, string? last = null) : base(inner.Message, inner)
        {
            if (last is not null) Path.Add(last);
        }

        public List<string> Path { get; } = new();
    }
}
