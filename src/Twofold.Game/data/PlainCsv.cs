using System.Text;

namespace Twofold.Game;

/// <summary>
/// Reads the common shape of our tables without the CSV library, whose scanner would be compiled at every
/// start: a header, then rows of cells split by commas, each cell plain (spaces around it dropped) or
/// quoted (doubled quotes inside, line breaks kept); lines starting with '#' and empty lines skipped. It
/// gives up, rather than guess, on anything else (a stray or misplaced quote, a ragged row, a tab, a lone
/// carriage return, a line of blanks, a byte-order mark): the library then reads the table the long way.
/// </summary>
internal static class PlainCsv
{
    /// <summary>The header and the rows (a null cell is an empty one), or false where the library must decide.</summary>
    public static bool TryRead(string data, out string[] headers, out List<string?[]> rows)
    {
        headers = [];
        rows = new List<string?[]>();
        var haveHeader = false;
        var cells = new List<string?>();
        var quoted = new StringBuilder();
        // a byte-order mark is the library's to drop
        if (data.StartsWith('\uFEFF')) return false;
        var p = 0;
        while (p < data.Length)
        {
            // at the start of a line: an empty line or a comment is skipped whole
            if (data[p] == '\n') { p++; continue; }
            if (data[p] == '\r')
            {
                if (p + 1 < data.Length && data[p + 1] == '\n') { p += 2; continue; }
                return false;
            }
            if (data[p] == '#')
            {
                var end = data.IndexOf('\n', p);
                p = end < 0 ? data.Length : end + 1;
                continue;
            }
            cells.Clear();
            while (true)
            {
                string? cell;
                if (p < data.Length && data[p] == '"')
                {
                    quoted.Clear();
                    p++;
                    while (true)
                    {
                        var close = data.IndexOf('"', p);
                        if (close < 0) return false;
                        quoted.Append(data, p, close - p);
                        p = close + 1;
                        if (p < data.Length && data[p] == '"')
                        {
                            quoted.Append('"');
                            p++;
                            continue;
                        }
                        break;
                    }
                    for (var i = 0; i < quoted.Length; i++)
                        if (quoted[i] == '\r') return false;
                    cell = quoted.Length == 0 ? null : quoted.ToString();
                }
                else
                {
                    var end = p;
                    while (end < data.Length && data[end] is not (',' or '\n')) end++;
                    var raw = data.AsSpan(p, end - p);
                    if (end < data.Length && data[end] == '\n' && raw.EndsWith("\r")) raw = raw[..^1];
                    if (raw.IndexOfAny('"', '\r', '\t') >= 0) return false;
                    var text = raw.Trim(' ');
                    // other blanks the library may trim as well, or a cell of blanks alone: left to it
                    if (text.Length == 0 ? raw.Length > 0 : char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1])) return false;
                    cell = text.Length == 0 ? null : text.ToString();
                    p = end;
                }
                cells.Add(cell);
                // after a cell: a comma and the next cell, or the end of the line
                if (p < data.Length && data[p] == ',')
                {
                    p++;
                    continue;
                }
                if (p < data.Length && data[p] == '\r' && p + 1 < data.Length && data[p + 1] == '\n') p += 2;
                else if (p < data.Length && data[p] == '\n') p++;
                else if (p < data.Length) return false;
                break;
            }
            if (!haveHeader)
            {
                if (cells.Contains(null)) return false;
                headers = cells.ToArray()!;
                haveHeader = true;
            }
            else if (cells.Count != headers.Length) return false;
            else rows.Add(cells.ToArray());
        }
        return true;
    }
}
