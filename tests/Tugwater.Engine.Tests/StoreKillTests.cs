using System.Diagnostics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>
/// A real process saving in a loop, killed (SIGKILL on Unix) at random moments: every time, the store that
/// the next start reads holds a value that was written, and nothing is taken for damaged.
/// </summary>
public sealed class StoreKillTests() : DiskTest("tugwater-kill-")
{
    string root => Temp.Path;
    List<string> warnings => Warnings;

    [Fact]
    public void Fifty_kills_in_the_middle_of_saving_never_lose_the_last_saved_value()
    {
        var data = Path.Combine(root, "data"); // the writer makes it
        var rng = new Random(20240611);
        int previous = 0, roundsThatSaved = 0;

        for (int round = 0; round < 50; round++)
        {
            // Mostly a kill while saves follow one another; now and then one while the process starts or makes its first save.
            bool duringStart = round % 10 == 9;
            var (started, lastPrinted) = RunAndKill(data, duringStart, duringStart ? rng.Next(0, 150) : rng.Next(0, 30));

            var store = KeyValueStore.Open(data);
            int value = store.GetInt("n", 0);
            string seen = $"round {round}: store holds {value}, start {started?.ToString() ?? "-"}, last printed {lastPrinted?.ToString() ?? "-"}";
            if (started is null)
                Assert.True(value == previous, seen); // killed before its first save
            else
            {
                Assert.Equal(previous, started.Value);
                int p = lastPrinted ?? started.Value;
                Assert.True(value == p || value == p + 1, seen);
            }
            if (store.HasKey("n")) Assert.Equal(-value, store.GetInt("check"));
            Assert.Empty(Directory.GetFileSystemEntries(data, KeyValueStore.FileName + ".damaged-*"));
            Assert.Empty(warnings);
            if (lastPrinted is not null) roundsThatSaved++;
            previous = value;
        }
        // The kills did land among saves, not only before them.
        Assert.True(roundsThatSaved >= 45, $"only {roundsThatSaved} rounds saved anything");
    }

    /// <summary>Starts the writer, kills it after <paramref name="delayMs"/>, and returns its "start" value and last printed value.</summary>
    static (int? started, int? lastPrinted) RunAndKill(string data, bool duringStart, int delayMs)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(WriterDll());
        info.ArgumentList.Add(data);
        using var p = Process.Start(info)!;
        var lines = new List<string>();
        var saving = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (!e.Data.StartsWith("start ", StringComparison.Ordinal)) saving.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        if (duringStart) Thread.Sleep(delayMs);
        else
        {
            Assert.True(saving.Wait(TimeSpan.FromSeconds(20)), "the writer saved nothing within 20 s");
            Thread.Sleep(delayMs);
        }
        try { p.Kill(); } catch (InvalidOperationException) { /* it already ended */ }
        p.WaitForExit(); // also drains what it printed before it died
        Assert.False(p.ExitCode == 0, "the writer ended by itself");

        int? started = null, last = null;
        lock (lines)
        {
            foreach (var line in lines)
            {
                if (line.StartsWith("start ", StringComparison.Ordinal)) started = int.Parse(line[6..]);
                else last = int.Parse(line);
            }
        }
        return (started, last);
    }

    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The writer in its own build output, same configuration as these tests.</summary>
    static string WriterDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, config = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName; // tests/<project>/bin/<config>/<framework>
        var dll = Path.Combine(tests, "Tugwater.StoreWriter", "bin", config, framework, "Tugwater.StoreWriter.dll");
        Assert.True(File.Exists(dll), $"build the solution first: {dll} is missing");
        return dll;
    }
}
