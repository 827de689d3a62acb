/*
 * Checks that CSVReader cuts text into rows and fields at a chosen separator, with separators and
 * newlines inside quotes kept as content. ReadCSV is tested on whole texts, ParseCSVline on one
 * row at a time through the position it moves by ref.
 */
namespace Brakkon.Tests.ui;

public class CSVReaderTests
{
    // Q stands for the double quote, rows are split by '/' and fields by '|' in the expectations.
    private static string Q(string s) => s.Replace('Q', '"');

    private static string Render(List<string[]> rows)
        => string.Join("/", rows.Select(r => string.Join("|", r)));

    /// <summary>
    /// A separator that ends the text adds no empty field, but one before a newline does: "a,"
    /// gives one field, "a,\n" gives two. Only \n ends a row, so \r stays in its field.
    /// </summary>
    [Theory]
    [InlineData("a,Qb,cQ,d", ',', "a|b,c|d")]
    [InlineData("QaQQbQ", ',', "aQb")]
    [InlineData("QQ", ',', "Q")]
    [InlineData("QQQQ", ',', "")]
    [InlineData("a,", ',', "a")]
    [InlineData("a,\n", ',', "a|")]
    [InlineData("\n", ',', "")]
    [InlineData("x\r\ny", ',', "x\r/y")]
    [InlineData("a#b#c\nd#e", '#', "a|b|c/d|e")]
    [InlineData("a#b\n", '#', "a|b")]
    [InlineData("k#Qone#two\nthreeQ#z", '#', "k|one#two\nthree|z")]
    [InlineData("k#QsaidQQhiQQQ#z", '#', "k|saidQhiQ|z")]
    [InlineData("a##b", '#', "a||b")]
    public void Splits_rows_and_fields(string text, char separator, string expected)
    {
        Assert.Equal(Q(expected), Render(CSVReader.ReadCSV(Q(text), separator)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_gives_no_rows(string? text)
    {
        Assert.Empty(CSVReader.ReadCSV(text, '#'));
    }

    [Fact]
    public void Unclosed_quote_ends_with_the_text()
    {
        // A stray quote must not loop or throw: the rest of the text is one field.
        var rows = CSVReader.ReadCSV("a#\"b#c\nd", '#');
        Assert.Single(rows);
        // Without a closing partner the opening quote stays in the field.
        Assert.Equal(new[] { "a", "\"b#c\nd" }, rows[0]);
    }

    [Fact]
    public void ParseCSVline_advances_past_one_row()
    {
        string text = "a#b\nc";
        int p = 0;
        Assert.Equal(new[] { "a", "b" }, CSVReader.ParseCSVline(text, ref p, '#'));
        // The row's three characters and its newline are consumed, so p now points at c.
        Assert.Equal(4, p);
        Assert.Equal(new[] { "c" }, CSVReader.ParseCSVline(text, ref p, '#'));
        Assert.Equal(text.Length, p);
    }
}
