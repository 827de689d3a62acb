using System.Text.RegularExpressions;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon.Tests.House;

/// <summary>
/// Every reader of outside data in the game parses through the shared readers, which turn any
/// malformed input into the one exception (or null) their callers handle and bound what they read:
/// JSON through <see cref="StrictJson"/> (or <see cref="JsonUtility"/>, which uses it), XML through
/// <see cref="XmlTable"/>, zlib through the capped inflater. A new direct call is a reader whose
/// faults its caller may not catch.
/// </summary>
public class OutsideDataReaderTests
{
    private static readonly string Game = Path.Combine(RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found"), "src", "Game");

    public static TheoryData<string, string, string[]> DirectReads => new()
    {
        // a lone surrogate passes the framework's parser and throws when the text is read
        { "JSON documents", @"JsonDocument\.Parse\(", Array.Empty<string>() },
        // the converter's reader belongs to a serializer call, which reports its faults as JsonException
        { "JSON nodes", @"JsonNode\.Parse\((?!ref reader)", Array.Empty<string>() },
        { "XML documents", @"new XmlDocument\b|XmlReader\.Create\(|\.LoadXml\(", new[] { "plugins/XmlTable.cs" } },
        // a picture inflates into its own bounded buffer; everything else through Util.DecompressBytes
        { "inflation", @"CompressionMode\.Decompress", new[] { "plugins/Util.Data.cs", "online/ProfilePicture.cs" } },
    };

    [Theory]
    [MemberData(nameof(DirectReads))]
    public void Outside_data_is_parsed_only_through_the_shared_readers(string what, string pattern, string[] allowed)
    {
        var regex = new Regex(pattern);
        var hits = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Game, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Game, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || allowed.Contains(relative)) continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (regex.IsMatch(lines[i])) hits.Add(relative + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.True(hits.Count == 0, what + " read directly:\n" + string.Join("\n", hits));
    }
}
