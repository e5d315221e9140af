using System.Text;

namespace Tolk.Utils.Csv;

/// <summary>
/// Reads comma-separated text line by line. A cell that opens with a double quote (after white
/// space) is wrapped in quotes and may hold commas up to its closing quote; a quote anywhere else is
/// plain text. Cells are trimmed of surrounding white space, lose a pair of enclosing quotes, and a
/// doubled double quote inside a cell stands for one. Lines end with LF or CRLF; a line is always one row.
/// </summary>
public static class CsvReader
{
    /// <summary>Splits the text into rows of cells, one row per line, without skipping any.</summary>
    public static List<List<string>> ReadRows(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<List<string>>();
        var cellBuilder = new StringBuilder();
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            var line = text.AsSpan(start, end - start);
            if (line.Length > 0 && line[^1] == '\r')
            {
                line = line[..^1];
            }

            // A final line break does not open another row.
            if (end < text.Length || line.Length > 0)
            {
                var cells = new List<string>();
                SplitRow(line, cells, cellBuilder);
                rows.Add(cells);
            }

            start = end + 1;
        }

        return rows;
    }

    /// <summary>Splits one line into cells, appending them to <paramref name="cells"/>.</summary>
    public static void SplitRow(ReadOnlySpan<char> line, List<string> cells) =>
        SplitRow(line, cells, new StringBuilder());

    /// <summary>
    /// Reads keyed rows: rows without cells or with an empty first cell are skipped; the first row
    /// kept fixes the cell count and later rows with another count are skipped; each kept row is an
    /// entry named by its first cell whose value is its remaining cells, and a later row with the
    /// same first cell replaces an earlier one.
    /// </summary>
    public static Dictionary<string, string[]> ReadKeyedRows(string text)
    {
        var entries = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var cellCount = -1;
        foreach (var row in ReadRows(text))
        {
            if (row.Count == 0 || row[0].Length == 0)
            {
                continue;
            }

            if (cellCount < 0)
            {
                cellCount = row.Count;
            }
            else if (row.Count != cellCount)
            {
                continue;
            }

            entries[row[0]] = row.GetRange(1, row.Count - 1).ToArray();
        }

        return entries;
    }

    private static void SplitRow(ReadOnlySpan<char> line, List<string> cells, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var cellStart = 0;
        while (true)
        {
            var i = cellStart;
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i < line.Length && line[i] == '"')
            {
                // Wrapped in quotes: commas count only after the closing quote; a doubled quote does not close.
                i++;
                while (i < line.Length)
                {
                    if (line[i] == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"') i++;
                        else break;
                    }
                    i++;
                }
            }

            var comma = i >= line.Length ? -1 : line[i..].IndexOf(',');
            if (comma < 0)
            {
                cells.Add(CleanCell(line[cellStart..], builder));
                return;
            }

            cells.Add(CleanCell(line[cellStart..(i + comma)], builder));
            cellStart = i + comma + 1;
        }
    }

    private static string CleanCell(ReadOnlySpan<char> raw, StringBuilder builder)
    {
        var cell = raw.Trim();
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"')
        {
            cell = cell[1..^1];
        }

        if (cell.IndexOf('"') < 0)
        {
            return cell.ToString();
        }

        builder.Clear();
        for (var i = 0; i < cell.Length; i++)
        {
            builder.Append(cell[i]);
            if (cell[i] == '"' && i + 1 < cell.Length && cell[i + 1] == '"')
            {
                i++;
            }
        }

        return builder.ToString();
    }
}
