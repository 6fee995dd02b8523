/*
 * Collects benchmark result rows as text and prints them as an aligned Markdown table. Rows are
 * held until Print, because column widths depend on the longest cell. The static helpers turn
 * nullable measurements into cell text, with a dash where no meaningful number exists.
 */
using System.Globalization;

namespace Flingdeck.Bench;

/// <summary>A compact Markdown table: printed at the end of <c>all</c>, ready to paste into the performance report.</summary>
internal sealed class SummaryTable(params string[] headers)
{
    private readonly List<string[]> rows = new();

    public void Add(params string[] cells) => rows.Add(cells);

    public void Print(TextWriter to)
    {
        int n = headers.Length;
        var widths = new int[n];
        // The headers set the column count: a short row counts as empty cells, and cells past the
        // last header are not printed.
        foreach (var row in rows.Prepend(headers))
            for (int i = 0; i < n; i++) widths[i] = Math.Max(widths[i], i < row.Length ? row[i].Length : 0);
        void Line(string[] cells) => to.WriteLine("| " + string.Join(" | ", Enumerable.Range(0, n).Select(i => (i < cells.Length ? cells[i] : "").PadRight(widths[i]))) + " |");
        Line(headers);
        // Two extra dashes cover the spaces Line puts around each cell.
        to.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var row in rows) Line(row);
    }

    public static string Num(double? value, string format = "N0") =>
        value is { } v && double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// A missing, zero, negative or NaN baseline gives the dash; 30 against 20 gives 1.50.
    /// </summary>
    public static string Ratio(double? value, double? baseline, string format = "0.00") =>
        value is { } v && baseline is { } b && b > 0 ? (v / b).ToString(format, CultureInfo.InvariantCulture) : "—";

    public static string Percent(double? value, double? baseline) =>
        value is { } v && baseline is { } b && b > 0 ? (v / b).ToString("P1", CultureInfo.InvariantCulture) : "—";
}
