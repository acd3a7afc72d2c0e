using System.Text;

namespace Skid.Engine;

/// <summary>
/// Reads one comma-separated localisation table. The first line names the columns: the first is the
/// key column (its name is not used), each further one a language. Every further line holds a key and
/// its text in each language. A cell may be enclosed in double quotes; inside it commas and line breaks
/// belong to the text and a doubled double quote stands for one. The marker "[Newline]" anywhere in a
/// cell stands for a line break. Empty lines and lines with an empty key are skipped.
/// </summary>
internal static class LocalizationTable
{
    public const string NewlineMarker = "[Newline]";

    /// <summary>The languages in column order and, for each, key → text.</summary>
    /// <exception cref="FormatException">The table is malformed; the message says where.</exception>
    public static (string[] Languages, Dictionary<string, string>[] Texts) Parse(string content)
    {
        var rows = ReadRows(content);
        if (rows.Count == 0) throw new FormatException("the table is empty");
        var header = rows[0].Cells;
        if (header.Count < 2) throw new FormatException("line 1 names no language column");
        var languages = header.Skip(1).Select(h => h.Trim()).ToArray();
        for (var i = 0; i < languages.Length; i++)
        {
            if (languages[i].Length == 0) throw new FormatException($"line 1: column {i + 2} has no language name");
            if (Array.IndexOf(languages, languages[i]) != i) throw new FormatException($"line 1: language '{languages[i]}' appears twice");
        }
        var texts = languages.Select(_ => new Dictionary<string, string>(StringComparer.Ordinal)).ToArray();
        for (var r = 1; r < rows.Count; r++)
        {
            var (line, row) = rows[r];
            if (row.Count > header.Count)
                throw new FormatException($"line {line} has {row.Count} cells, the header {header.Count}");
            var key = row[0];
            if (key.Length == 0) continue;
            for (var c = 1; c < row.Count; c++) texts[c - 1][key] = row[c].Replace(NewlineMarker, "\n", StringComparison.Ordinal);
        }
        return (languages, texts);
    }

    private static List<(int Line, List<string> Cells)> ReadRows(string s)
    {
        var rows = new List<(int Line, List<string> Cells)>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var line = 1;
        var rowLine = 1;
        var i = 0;
        if (s.Length > 0 && s[0] == '\uFEFF') i = 1;
        while (i < s.Length)
        {
            var ch = s[i];
            if (ch == '"' && cell.Length == 0)
            {
                var startLine = line;
                i++;
                while (true)
                {
                    if (i >= s.Length) throw new FormatException($"line {startLine}: a quoted cell is never closed");
                    if (s[i] == '"')
                    {
                        if (i + 1 < s.Length && s[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                        i++;
                        break;
                    }
                    if (s[i] == '\n') line++;
                    cell.Append(s[i++]);
                }
                if (i < s.Length && s[i] is not (',' or '\n' or '\r'))
                    throw new FormatException($"line {line}: text after the closing quote of a cell");
                continue;
            }
            switch (ch)
            {
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    i++;
                    break;
                case '\r' or '\n':
                    EndRow(rows, ref row, cell, rowLine);
                    i += ch == '\r' && i + 1 < s.Length && s[i + 1] == '\n' ? 2 : 1;
                    rowLine = ++line;
                    break;
                default:
                    cell.Append(ch);
                    i++;
                    break;
            }
        }
        EndRow(rows, ref row, cell, rowLine);
        return rows;
    }

    private static void EndRow(List<(int, List<string>)> rows, ref List<string> row, StringBuilder cell, int line)
    {
        row.Add(cell.ToString());
        cell.Clear();
        if (row.Count == 1 && row[0].Length == 0) row.Clear();
        else { rows.Add((line, row)); row = new List<string>(); }
    }
}
