/*
 * Checks CsvReader at three levels: splitting one line into cells, cutting a text into rows, and
 * collecting rows under their first cell.
 */
using Tolk.Utils.Csv;
using Xunit;

namespace Tolk.Utils.Tests;

public class CsvReaderTests
{
    /// <summary>
    /// A wrapped cell may have only spaces between its closing quote and the next comma, so "a"b
    /// keeps its quotes and is plain text. A quote that is never closed takes the rest of the line,
    /// commas included, as in the "y,z case. Doubled quotes become one even in unwrapped text, and
    /// an empty line is one empty cell.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("  a , b ,c  ", new[] { "a", "b", "c" })]
    [InlineData("\"Smith, John\",x", new[] { "Smith, John", "x" })]
    [InlineData("\"say \"\"hi\"\"\",y", new[] { "say \"hi\"", "y" })]
    [InlineData(" \"padded\" ,\"\"", new[] { "padded", "" })]
    [InlineData("a,,", new[] { "a", "", "" })]
    [InlineData("", new[] { "" })]
    // Only a cell that opens with a quote is wrapped: a quote anywhere else is text, and commas still split.
    [InlineData("a\"b,c", new[] { "a\"b", "c" })]
    [InlineData("ab\",c", new[] { "ab\"", "c" })]
    [InlineData("a,b\"", new[] { "a", "b\"" })]
    [InlineData("a\"\"b,c", new[] { "a\"b", "c" })]
    [InlineData("\"a,b\",c", new[] { "a,b", "c" })]
    [InlineData("  \"a,b\"  ,c", new[] { "a,b", "c" })]
    [InlineData("\"a\"\",b\",c", new[] { "a\",b", "c" })]
    [InlineData("\"\"\"\",x", new[] { "\"", "x" })]
    [InlineData("\"a\"b,c", new[] { "\"a\"b", "c" })]
    [InlineData("x,\"y,z", new[] { "x", "\"y,z" })]
    [InlineData("Ace,\"Bo, the Fast\",C\"D,\"E\"", new[] { "Ace", "Bo, the Fast", "C\"D", "E" })]
    public void SplitsOneRow(string line, string[] expected)
    {
        var cells = new List<string>();
        CsvReader.SplitRow(line, cells);
        Assert.Equal(expected, cells);
    }

    /// <summary>
    /// A line break at the end of the text does not start a third row.
    /// </summary>
    [Theory]
    [InlineData("a,b\nc,d")]
    [InlineData("a,b\r\nc,d\r\n")]
    [InlineData("a,b\nc,d\n")]
    public void ReadsLfAndCrLfLines(string text)
    {
        var rows = CsvReader.ReadRows(text);
        Assert.Equal(2, rows.Count);
        Assert.Equal(["a", "b"], rows[0]);
        Assert.Equal(["c", "d"], rows[1]);
    }

    [Fact]
    public void KeyedRowsSkipEmptyKeysAndRowsOfAnotherWidth()
    {
        // Rows without a key do not set the expected width: the first two have one and three
        // cells, yet the four-cell nickname row is kept. The two-cell "short" row is dropped, and
        // "other" matches with four.
        const string text =
            "\n" +
            ",ignored,row\n" +
            "nickname,Ace,\"Bo, the Fast\",\"\"\"Q\"\"\"\r\n" +
            "short,row\n" +
            "other,1,2,3\n";

        var entries = CsvReader.ReadKeyedRows(text);

        Assert.Equal(2, entries.Count);
        // The key cell is left out of the values, so four cells give three.
        Assert.Equal(["Ace", "Bo, the Fast", "\"Q\""], entries["nickname"]);
        Assert.Equal(["1", "2", "3"], entries["other"]);
    }

    [Fact]
    public void LaterRowWithSameKeyReplacesEarlier()
    {
        var entries = CsvReader.ReadKeyedRows("k,a\nk,b\n");
        Assert.Equal(["b"], entries["k"]);
    }

    [Fact]
    public void SingleNicknameRow()
    {
        var entries = CsvReader.ReadKeyedRows("nickname,Solo");
        Assert.Equal(["Solo"], entries["nickname"]);
    }
}
