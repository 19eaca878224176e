namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>A table of the console: shown as HTML and downloaded as CSV from the same rows.</summary>
public sealed record ConsoleTable(string Name, string Title, IReadOnlyList<string> Columns, IReadOnlyList<object?[]> Rows)
{
    // Up to this many columns a table fits a phone as it is; a wider one turns into cards there.
    const int NarrowColumns = 3;

    public string ToHtml(string csvUrl)
    {
        var head = string.Concat(Columns.Select(c => $"<th>{Html.E(c)}</th>"));
        var body = Rows.Count == 0
            ? $"<tr><td colspan=\"{Columns.Count}\" class=\"empty\">Nothing in this range.</td></tr>"
            : string.Concat(Rows.Select(r => "<tr>" + string.Concat(r.Select((c, i) => $"<td data-label=\"{Html.E(Columns[i])}\">{Html.E(Shown(c))}</td>")) + "</tr>"));
        return $"""
            <section class="table" id="{Name}">
            <h2>{Html.E(Title)} <a class="csv" href="{Html.E(csvUrl)}" download>CSV<span class="visually-hidden"> of {Html.E(Title.ToLowerInvariant())}</span></a></h2>
            <table{(Columns.Count > NarrowColumns ? " class=\"cards\"" : "")}><thead><tr>{head}</tr></thead><tbody>{body}</tbody></table>
            </section>
            """;
    }

    static string Shown(object? cell) => cell switch
    {
        double d => d.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
        null => "",
        _ => Convert.ToString(cell, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
