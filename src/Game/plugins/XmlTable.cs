using System.Xml;

namespace Brakkon;

/// <summary>
/// The one way the game's XML design tables are read (missions, levels, statistics, achievements,
/// upgrades). No document type, entities or external resources; bounded in size and depth; any
/// fault of the text, whatever the framework throws for it, is one refusal naming why. A table
/// that does not read is the caller's to replace with its built-in copy.
/// </summary>
public static class XmlTable
{
    /// <summary>The longest table read, in characters: far above any table of the game.</summary>
    public const int MaxCharacters = 4 << 20;

    /// <summary>The deepest element nesting read: the tables are three levels deep.</summary>
    public const int MaxDepth = 32;

    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
    };

    /// <summary>The document of the table's text; null with <paramref name="error"/> saying why when it is not one.</summary>
    public static XmlDocument? Load(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "it is empty";
            return null;
        }
        if (text.Length > MaxCharacters)
        {
            error = $"it is {text.Length} characters long, at most {MaxCharacters} are read";
            return null;
        }
        try
        {
            // The nesting is checked on the stream first: a document's tree walks are recursive.
            using (XmlReader scan = XmlReader.Create(new StringReader(text), Settings()))
                while (scan.Read())
                    if (scan.Depth > MaxDepth) throw new XmlException($"elements nest deeper than {MaxDepth}");
            var doc = new XmlDocument { XmlResolver = null };
            using (XmlReader reader = XmlReader.Create(new StringReader(text), Settings()))
                doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }
}
