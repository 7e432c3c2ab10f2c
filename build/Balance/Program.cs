/*
 * Measures how hard the layouts are by running the game many times and counting wins. Main reads
 * the options, builds one Run per player, layout and seed, and hands the list to Runner.PlayAll,
 * which starts a process for each and stores the result in that run's Won. The Run objects are the
 * shared state: the workers fill them in, and Main reads them only after PlayAll has returned
 * without failures. Then Table counts the wins, Goals judges them and Chart draws them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tugwater.Balance;

/// <summary>
/// The balance table: the built executable plays each layout headless as its own level
/// (--level N --levels 1) once per seed, with the novice and with the expert; the table gives each one's win
/// rate with a 90 % interval, the chart draws the two curves, and the exit code is 1 when a goal is missed
/// (2 for a usage error or a run that gave no verdict).
/// </summary>
public static class Program
{
    /// <summary>
    /// Goals names layouts 1, 2 and 5 directly besides looping up to this count, so a new count
    /// needs its bands revised too.
    /// </summary>
    public const int Layouts = 5;
    public const int MinSeeds = 40;
    /// <summary>
    /// These words are both the value passed to --skill and the keys Table counts under. Goals and
    /// Table.Print look them up as literals, and a key that was never added counts as 0 of 0.
    /// </summary>
    static readonly string[] Skills = ["novice", "expert"];

    const string Usage =
        """
        usage: build/balance [--seeds N] [--first S] [--jobs J] [--layouts DIR] [--chart FILE] [--title TEXT] [--exe PATH]

          --seeds N       seeds per layout and player, from --first on (at least 40; default 200)
          --first S       the first seed (default 1)
          --jobs J        runs at once (default: half the processors)
          --layouts DIR   play DIR/level-N.json through --level-file instead of the shipped layouts
          --chart FILE    where the chart goes (default docs/balance.png)
          --title TEXT    the chart's title
          --exe PATH      the built game (default src/Tugwater.Desktop/bin/Release/net10.0/tugwater)
        """;

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int seeds = 200, first = 1, jobs = Math.Max(1, Environment.ProcessorCount / 2);
        string? layoutsDir = null, chart = "docs/balance.png", title = "WIN RATE PER LAYOUT";
        string? exe = "src/Tugwater.Desktop/bin/Release/net10.0/tugwater";
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop goes on after it. At the end of the arguments it
            // gives null, which the number parsers and the null tests below turn into a failure.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            bool ok = args[i] switch
            {
                "--seeds" => int.TryParse(Next(), out seeds) && seeds >= MinSeeds,
                "--first" => int.TryParse(Next(), out first),
                "--jobs" => int.TryParse(Next(), out jobs) && jobs >= 1,
                "--layouts" => (layoutsDir = Next()) is not null,
                "--chart" => (chart = Next()) is not null,
                "--title" => (title = Next()) is not null,
                "--exe" => (exe = Next()) is not null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"build/balance: bad or incomplete option '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (exe is null || chart is null || title is null) return 2; // not reached: a missing value fails above
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"build/balance: no game at '{exe}': build it first (dotnet build -c Release)");
            return 2;
        }

        var names = new string[Layouts];
        // The name is only a label in the table: a file that is missing or is not valid JSON
        // leaves it empty and the runs go on.
        for (int n = 1; n <= Layouts; n++) names[n - 1] = LayoutName(layoutsDir is null ? Path.Combine("content", "levels", $"level-{n}.json") : LayoutFile(layoutsDir, n));

        var started = Stopwatch.StartNew();
        var runs = new List<Run>();
        // Both players get the same seeds on every layout. With the defaults that is 2 players x 5
        // layouts x seeds 1 to 200, so 2000 runs.
        foreach (var skill in Skills)
            for (int n = 1; n <= Layouts; n++)
                for (int s = first; s < first + seeds; s++) runs.Add(new Run(skill, n, s));
        Console.Error.WriteLine($"build/balance: {runs.Count} runs ({seeds} seeds x {Layouts} layouts x {Skills.Length} players), {jobs} at once");
        var failures = Runner.PlayAll(exe, layoutsDir, runs, jobs);
        // One failed run stops everything before the table, since a rate over fewer plays would
        // mislead. It also guarantees that Won is set wherever it is read below.
        if (failures.Count > 0)
        {
            foreach (var f in failures.Take(10)) Console.Error.WriteLine($"build/balance: {f}");
            Console.Error.WriteLine($"build/balance: {failures.Count} runs gave no verdict");
            return 2;
        }

        var table = new Table(names, seeds, first);
        foreach (var r in runs) table.Add(r.Skill, r.Layout, r.Won!.Value);
        table.Print(Console.Out);
        Console.WriteLine();
        var goals = Goals.Check(table);
        foreach (var g in goals) Console.WriteLine($"{(g.Met ? "met   " : "MISSED")}  {g.Text}: {g.Shown}");

        // Made absolute first, because a bare file name such as "balance.png" has no folder part
        // of its own.
        var dir = Path.GetDirectoryName(Path.GetFullPath(chart));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(chart, Chart.Draw(table, title));
        Console.WriteLine();
        Console.WriteLine($"chart: {chart}; {runs.Count} runs in {started.Elapsed.TotalSeconds:0} s");
        return goals.All(g => g.Met) ? 0 : 1;
    }

    public static string LayoutFile(string dir, int n) => Path.Combine(dir, $"level-{n}.json");

    static string LayoutName(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "";
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}

/// <summary>One seeded level played by one player, and how it ended.</summary>
public sealed class Run(string skill, int layout, int seed)
{
    public string Skill { get; } = skill;
    public int Layout { get; } = layout;
    public int Seed { get; } = seed;
    /// <summary>
    /// Null until Runner.Play has read a verdict for this run.
    /// </summary>
    public bool? Won { get; set; }
}

/// <summary>Plays the runs as separate processes of the built game, a few at once.</summary>
public static class Runner
{
    static readonly TimeSpan Deadline = TimeSpan.FromMinutes(3);

    /// <summary>Plays every run; returns what went wrong with the runs that gave no verdict.</summary>
    public static List<string> PlayAll(string exe, string? layoutsDir, List<Run> runs, int jobs)
    {
        var failures = new List<string>();
        int done = 0;
        // Each run is touched by one worker only, so Won needs no lock; the failure list and the
        // counter are shared and do. The call returns once all runs are finished.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
        {
            var problem = Play(exe, layoutsDir, run);
            lock (failures)
            {
                if (problem is not null) failures.Add(problem);
                if (++done % 100 == 0) Console.Error.WriteLine($"build/balance: {done} of {runs.Count}");
            }
        });
        return failures;
    }

    /// <summary>
    /// Returns null when the run gave a verdict and exited with 0, otherwise a one-line description
    /// of the problem.
    /// </summary>
    static string? Play(string exe, string? layoutsDir, Run run)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--autoplay", "--skill", run.Skill, "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
                     "--level", run.Layout.ToString(CultureInfo.InvariantCulture), "--levels", "1" })
            start.ArgumentList.Add(a);
        if (layoutsDir is not null)
        {
            start.ArgumentList.Add("--level-file");
            start.ArgumentList.Add(Program.LayoutFile(layoutsDir, run.Layout));
        }
        string what = $"{run.Skill} layout {run.Layout} seed {run.Seed}";
        using var p = Process.Start(start)!;
        // Both streams are read while the game runs: a child that fills an unread pipe would block
        // and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Deadline))
        {
            p.Kill(entireProcessTree: true);
            return $"{what}: no end after {Deadline.TotalMinutes} minutes";
        }
        string output = stdout.Result;
        // Holds the level number, so a verdict for another level does not count. For layout 3 the
        // line must start with "verdict level=3 outcome=".
        string expected = $"verdict level={run.Layout} outcome=";
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(expected, StringComparison.Ordinal)) continue;
            var outcome = line[expected.Length..].Trim();
            if (outcome is "won" or "lost")
            {
                run.Won = outcome == "won";
                return p.ExitCode == 0 ? null : $"{what}: exit code {p.ExitCode}";
            }
        }
        // The error output is joined on last, so the line quoted is its final one if it wrote any,
        // else the last of the normal output.
        return $"{what}: exit code {p.ExitCode} and no verdict line ({(output + stderr.Result).Trim().Split('\n').LastOrDefault()})";
    }
}
