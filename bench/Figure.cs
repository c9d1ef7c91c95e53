namespace Kesp.Bench;

/// <summary>One row of the table: what was measured, what it should be, what it was, and what else the samples say.</summary>
internal sealed record Figure(string Name, string Target, string Measured, bool? IsMet, string Detail)
{
    private string Verdict => IsMet switch { true => "met", false => "MISSED", null => "" };

    public static Figure Under(double limit, string unit, string name, double value, string detail) =>
        new(name, $"under {limit} {unit}", $"{value:G3} {unit}", value < limit, detail);

    /// <summary>The median of times in milliseconds.</summary>
    public static Figure Under(double limit, string name, Samples times) =>
        Under(limit, "ms", name, times.Median, $"median of {times.Count}; 95% within {times.Percentile(95):G3} ms");

    /// <summary>A Markdown table that also reads well in a terminal.</summary>
    public static IEnumerable<string> Table(IEnumerable<Figure> figures)
    {
        List<string[]> rows =
        [
            ["what", "target", "measured", "", "how"],
            .. figures.Select(figure => new[] { figure.Name, figure.Target, figure.Measured, figure.Verdict, figure.Detail }),
        ];
        int[] widths = [.. rows[0].Select((_, column) => rows.Max(row => row[column].Length))];
        rows.Insert(1, [.. widths.Select(width => new string('-', width))]);
        return rows.Select(row => $"| {string.Join(" | ", row.Select((cell, column) => cell.PadRight(widths[column])))} |");
    }
}
