namespace Tugwater.Bench;

/// <summary>The table at the end of a run: each figure beside its goal, marked met or missed.</summary>
internal sealed class Report
{
    readonly record struct Row(string Figure, double Value, double? AtMost, string Times);

    readonly List<Row> rows = new();

    /// <summary>A figure whose goal is to stay at or under <paramref name="atMost"/>.</summary>
    public void Goal(string figure, double value, double atMost, string times) => rows.Add(new Row(figure, value, atMost, times));

    /// <summary>A figure kept for the record, without a goal.</summary>
    public void Record(string figure, double value, string times) => rows.Add(new Row(figure, value, null, times));

    public bool AllMet => rows.All(Met);

    static bool Met(Row r) => r.AtMost is not { } limit || r.Value <= limit + 1e-9;

    public void Print(TextWriter output)
    {
        output.WriteLine("| figure | value | goal | met | times (ms) |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows)
        {
            string goal = r.AtMost is { } limit ? (limit == 0 ? "0" : $"<= {limit:0.0##}") : "";
            string mark = r.AtMost is null ? "" : Met(r) ? "met" : "MISSED";
            output.WriteLine($"| {r.Figure} | {r.Value:0.###} | {goal} | {mark} | {r.Times} |");
        }
        int missed = rows.Count(r => !Met(r));
        output.WriteLine();
        output.WriteLine(missed == 0 ? "all goals met" : $"{missed} goal{(missed == 1 ? "" : "s")} missed");
    }
}
