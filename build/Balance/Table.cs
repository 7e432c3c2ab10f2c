namespace Tugwater.Balance;

/// <summary>Wins out of plays per player and layout, and the rates with their intervals.</summary>
public sealed class Table(string[] names, int seeds, int first)
{
    /// <summary>The normal quantile of a two-sided 90 % interval.</summary>
    const double Z90 = 1.6448536269514722;

    readonly Dictionary<(string, int), (int Wins, int Plays)> counts = new();

    public string[] Names { get; } = names;
    public int Seeds { get; } = seeds;
    public int First { get; } = first;

    public void Add(string skill, int layout, bool won)
    {
        var (w, n) = counts.GetValueOrDefault((skill, layout));
        counts[(skill, layout)] = (w + (won ? 1 : 0), n + 1);
    }

    public (int Wins, int Plays) Count(string skill, int layout) => counts.GetValueOrDefault((skill, layout));

    public double Rate(string skill, int layout)
    {
        var (w, n) = Count(skill, layout);
        return n == 0 ? 0 : (double)w / n;
    }

    /// <summary>The Wilson score interval at 90 %: sound at 0 and at all wins, where the plain one collapses.</summary>
    public static (double Low, double High) Interval(int wins, int plays)
    {
        if (plays == 0) return (0, 1);
        double p = (double)wins / plays, z2 = Z90 * Z90, n = plays;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z90 * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public (double Low, double High) Interval(string skill, int layout)
    {
        var (w, n) = Count(skill, layout);
        return Interval(w, n);
    }

    public static string Percent(double rate) => $"{rate * 100:0} %";

    string Cell(string skill, int layout)
    {
        var (w, n) = Count(skill, layout);
        var (lo, hi) = Interval(w, n);
        return $"{w}/{n} | {Percent((double)w / n)} ({lo * 100:0} to {hi * 100:0})";
    }

    /// <summary>As a Markdown table, to paste into docs/BALANCE.md.</summary>
    public void Print(TextWriter o)
    {
        o.WriteLine($"Seeds {First} to {First + Seeds - 1}, each layout as its own level (--level N --levels 1); rates with their 90 % interval.");
        o.WriteLine();
        o.WriteLine("| layout | name | novice wins | novice rate (90 %) | expert wins | expert rate (90 %) |");
        o.WriteLine("|---|---|---|---|---|---|");
        for (int n = 1; n <= Names.Length; n++)
            o.WriteLine($"| {n} | {Names[n - 1]} | {Cell("novice", n)} | {Cell("expert", n)} |");
    }
}

/// <summary>The curve the layouts are tuned to.</summary>
public static class Goals
{
    public sealed record Result(string Text, bool Met, string Shown);

    public static List<Result> Check(Table t)
    {
        var results = new List<Result>();
        double Novice(int n) => t.Rate("novice", n);
        double Expert(int n) => t.Rate("expert", n);
        void Range(string who, int n, double rate, double low, double high)
        {
            string text = high >= 1 ? $"{who} on layout {n} at least {low * 100:0} %" : $"{who} on layout {n} between {low * 100:0} and {high * 100:0} %";
            // Compared in whole plays, so 0.95 of 40 is 38 wins and no rounding of a rate decides.
            var (w, plays) = t.Count(who, n);
            results.Add(new Result(text, w >= low * plays - 1e-9 && w <= high * plays + 1e-9, Table.Percent(rate)));
        }

        Range("novice", 1, Novice(1), 0.95, 1);
        Range("novice", 2, Novice(2), 0.60, 0.85);
        for (int n = 3; n <= Program.Layouts; n++)
            results.Add(new Result($"novice falls from layout {n - 1} to layout {n}", Novice(n) < Novice(n - 1),
                $"{Table.Percent(Novice(n - 1))} then {Table.Percent(Novice(n))}"));
        Range("novice", 5, Novice(5), 0.30, 0.55);
        Range("expert", 1, Expert(1), 0.95, 1);
        for (int n = 2; n <= Program.Layouts; n++) Range("expert", n, Expert(n), 0.80, 0.98);
        return results;
    }

    /// <summary>The band a player's rate must fall in on a layout, for the chart; null where the goal is only "falling".</summary>
    public static (double Low, double High)? Band(string skill, int layout) => (skill, layout) switch
    {
        ("novice", 1) => (0.95, 1),
        ("novice", 2) => (0.60, 0.85),
        ("novice", 5) => (0.30, 0.55),
        ("novice", _) => null,
        (_, 1) => (0.95, 1),
        _ => (0.80, 0.98),
    };
}
