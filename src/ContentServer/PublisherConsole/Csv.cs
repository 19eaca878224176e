using System.Globalization;
using System.Text;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>RFC 4180 text (CRLF lines, quoted where needed), with text cells defused against spreadsheet formulas.</summary>
public static class Csv
{
    public const string MediaType = "text/csv; charset=utf-8";

    // A cell starting with one of these is run as a formula by spreadsheets; a leading apostrophe keeps it text.
    static readonly char[] FormulaStarts = ['=', '+', '-', '@', '\t', '\r'];

    public static string Write(ConsoleTable table)
    {
        var text = new StringBuilder();
        Line(text, table.Columns.Select(c => (object?)c));
        foreach (var row in table.Rows)
        {
            Line(text, row);
        }
        return text.ToString();
    }

    /// <summary>
    /// The file as downloaded: UTF-8 led by a byte-order mark, without which common spreadsheet programs read it in a
    /// legacy code page ("Sì" becomes "SÃ¬").
    /// </summary>
    public static byte[] File(ConsoleTable table) => [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Write(table))];

    public static string Cell(object? value) => value switch
    {
        null => "",
        string s => Text(s),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => Text(value.ToString() ?? ""),
    };

    static void Line(StringBuilder text, IEnumerable<object?> cells)
    {
        text.AppendJoin(',', cells.Select(Cell));
        text.Append("\r\n");
    }

    static string Text(string value)
    {
        var defused = value.Length > 0 && FormulaStarts.Contains(value[0]);
        if (defused)
        {
            value = "'" + value;
        }
        return defused || value.AsSpan().IndexOfAny(",\"\r\n") >= 0
            ? "\"" + value.Replace("\"", "\"\"") + "\""
            : value;
    }
}
