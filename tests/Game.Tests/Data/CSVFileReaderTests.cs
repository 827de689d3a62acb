using System.Text;
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>The plugin utilities' text readers; CSV rows come from the one CSV reader.</summary>
public class CSVFileReaderTests
{
    [Fact]
    public void Csv_rows_are_the_game_readers_rows()
    {
        const string text = "a,\"b,c\",d\nx,\n";
        Assert.Equal(CSVReader.ReadCSV(text, ','), CSVFileReader.ReadCSV(text, ','));
    }

    [Fact]
    public void I2_rows_split_on_their_markers_and_keep_empty_entries()
    {
        var rows = CSVFileReader.ReadI2CSV("a[*]b[ln]c[ln][*]");
        Assert.Equal([["a", "b"], ["c"], ["", ""]], rows);
    }

    [Theory]
    [InlineData("a\r\nb\rc\nd", "a<\\n>b<\\n>c<\\n>d")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Line_breaks_encode_as_one_escape(string? text, string encoded)
    {
        Assert.Equal(encoded, CSVFileReader.EncodeString(text));
    }

    [Fact]
    public void Decoding_turns_every_escape_into_CR_LF()
    {
        Assert.Equal("a\r\nb\r\n", CSVFileReader.DecodeString("a<\\n>b<\\n>"));
        Assert.Equal("", CSVFileReader.DecodeString(null));
    }

    [Theory]
    [InlineData("a/b/c", "a/bc")]
    [InlineData("Main\\Play", "Main/Play")]
    [InlineData("plain", "plain")]
    public void A_full_term_keeps_only_its_first_slash(string term, string expected)
    {
        Assert.Equal(expected, CSVFileReader.ValidateFullTerm(term));
    }

    [Fact]
    public void A_line_gives_term_type_key_value_and_comment()
    {
        Assert.True(CSVFileReader.TextAsset_ReadLine("[Menu]Main\\Play = Start // note", out string key, out string value, out string category, out string comment, out string termType));
        Assert.Equal(("Menu", "Main/Play", "Start", "note", ""), (termType, key, value, comment, category));
        Assert.False(CSVFileReader.TextAsset_ReadLine("no equals // a=b", out _, out _, out _, out _, out _));
    }

    [Fact]
    public void A_text_resource_becomes_a_table_skipping_empty_and_broken_lines()
    {
        var asset = new TextAsset("t", Encoding.UTF8.GetBytes("a = 1\r\nbroken\rb =\n = 3\nA = 2\na = 4 // later wins"));
        var table = CSVFileReader.ReadTextAsset(asset);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "4", ["A"] = "2" }, table);
    }
}
