/*
 * Starts the built game as a separate process and judges it by exit code, output and the files it
 * leaves. The tests go through the Tugwater helpers, which run in a temp folder with a temp home,
 * so relative names such as r.bin land there and NothingSavedAtHome can detect stray saves. Most
 * tests first record a run, then replay it, sometimes after altering the recording, the layout or
 * the saved data. Exit code 0 means success, 1 a replay that ended differently and 2 a file that
 * could not be used. ReplayChunks rebuilds recordings with correct checksums, so that faults in
 * their structure can be tested apart from plain corruption.
 */
using System.Text.Json.Nodes;

namespace Tugwater.Desktop.Tests;

/// <summary>
/// The built executable recording and replaying runs, and playing and checking layout files, as a player would
/// run it: from a folder of its own, with a home folder of its own, so anything saved where it must not be shows.
/// </summary>
public sealed class ReplayExecutableTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-replay-exe-");
    readonly string home;

    public ReplayExecutableTests()
    {
        // Home is a subfolder, not the temp folder itself, because recordings and other test files
        // in the temp folder would otherwise count as stray saves.
        home = temp.Combine("home");
        Directory.CreateDirectory(home);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Finds the layouts beside the executable under test, so the tests read the same files that
    /// build would load.
    /// </summary>
    static string Shipped(string file) => Path.Combine(Path.GetDirectoryName(ExecutableFaultTests.Executable())!, "content", "levels", file);

    /// <summary>Runs the game (its own build, or <paramref name="dll"/>) in the temp folder, with the temp home as the user's.</summary>
    ExecutableFaultTests.Result Tugwater(string[] args, string? dll = null, bool display = false)
    {
        // Both variables are set: with HOME alone, an XDG_DATA_HOME inherited from the tester's
        // session could send saves to the real data folder.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share") };
        // A headless run has DISPLAY overridden with null, so it cannot lean on the tester's
        // screen; with display true the variable is not overridden.
        if (!display) environment["DISPLAY"] = null;
        return ExecutableFaultTests.Run(dll ?? ExecutableFaultTests.Executable(), args, environment: environment, workingDirectory: temp.Path);
    }

    /// <summary>
    /// Splits at each space, so an argument that itself contains a space, such as a file name, has
    /// to go through the array overload.
    /// </summary>
    ExecutableFaultTests.Result Tugwater(string line) => Tugwater(line.Split(' '));

    /// <summary>
    /// Puts the game's error output into the failure message, since the exit code alone says
    /// little.
    /// </summary>
    static void Succeeded(ExecutableFaultTests.Result run) => Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");

    /// <summary>Nothing saved in the user's data folder, nor anywhere else in the home folder.</summary>
    void NothingSavedAtHome() => Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));

    /// <summary>
    /// Counts by the start of the line, so the outcome may be either one.
    /// </summary>
    static int Verdicts(string stdout) => stdout.Split('\n').Count(l => l.StartsWith("verdict level=", StringComparison.Ordinal));

    [Fact]
    public void A_recorded_built_in_run_replays_to_the_same_verdicts_and_a_changed_byte_is_refused()
    {
        var recorded = Tugwater("--headless --autoplay --seed 7 --levels 4 --record r.bin");
        Succeeded(recorded);
        Assert.Equal(4, Verdicts(recorded.Stdout));
        Assert.Contains("recorded", recorded.Stderr);

        var replayed = Tugwater("--headless --replay r.bin");
        Succeeded(replayed);
        // Comparing the whole output covers the outcome and order of the verdicts, not just how
        // many there are.
        Assert.Equal(recorded.Stdout, replayed.Stdout);
        Assert.Contains("'r.bin': replayed", replayed.Stderr);
        Assert.Contains("the end matches the recording", replayed.Stderr);

        var file = temp.Combine("r.bin");
        var bytes = File.ReadAllBytes(file);
        // Flips the lowest bit of the middle byte. The file keeps its length, so the damage cannot
        // be noticed by size, and the result goes to a new file so that r.bin stays intact.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(temp.Combine("flipped.bin"), bytes);
        var damaged = Tugwater("--headless --replay flipped.bin");
        Assert.Equal(2, damaged.ExitCode);
        // Empty output shows the file was refused before any level reached a verdict.
        Assert.Equal("", damaged.Stdout);
        var message = Assert.Single(damaged.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugwater: flipped.bin: damaged", message);
        NothingSavedAtHome();
    }

    [Fact]
    public void A_novice_run_repeats_per_seed_and_its_recording_names_the_skill_and_replays_to_the_same_end()
    {
        var first = Tugwater("--headless --autoplay --skill novice --seed 4 --level 2 --levels 2");
        Succeeded(first);
        Assert.Equal(2, Verdicts(first.Stdout));
        // The same command runs a second time without recording; the recorded run below must match
        // it too, so recording may not influence play.
        Assert.Equal(first.Stdout, Tugwater("--headless --autoplay --skill novice --seed 4 --level 2 --levels 2").Stdout);

        var recorded = Tugwater("--headless --autoplay --skill novice --seed 4 --level 2 --levels 2 --record n.bin");
        Succeeded(recorded);
        Assert.Equal(first.Stdout, recorded.Stdout);
        // Loaded in the test process, because the header fields are not part of what the command
        // prints.
        var replay = Engine.Replay.Load(temp.Combine("n.bin"));
        Assert.Equal(("built-in", "novice"), (replay.HeaderField("player"), replay.HeaderField("skill")));

        var replayed = Tugwater("--headless --replay n.bin");
        Succeeded(replayed);
        Assert.Equal(recorded.Stdout, replayed.Stdout);
        Assert.Contains("the end matches the recording", replayed.Stderr);
        NothingSavedAtHome();
    }

    [Theory]
    [InlineData("a byte after the body's end", "holds 1 byte after the end of the recording")]
    [InlineData("the last body chunk twice", "follows the end of the recording")]
    public void A_replay_with_anything_after_the_end_of_its_recording_is_refused_naming_the_file(string fault, string expected)
    {
        Succeeded(Tugwater("--headless --autoplay --seed 2 --levels 1 --record r.bin"));
        var bytes = File.ReadAllBytes(temp.Combine("r.bin"));
        var chunks = ReplayChunks.Of(bytes);
        // Guards the helper itself: unless an untouched file survives the round trip byte for
        // byte, a refusal below could come from a mistake in ReplayChunks instead of the planted
        // fault.
        Assert.Equal(bytes, ReplayChunks.File(chunks)); // the chunks are read and written back as the game writes them
        int last = chunks.FindLastIndex(c => c.Kind == 'B');
        // The copy goes in just before the chunk it duplicates; as the two are equal, this reads
        // the same as adding it after.
        if (fault == "the last body chunk twice") chunks.Insert(last, chunks[last]);
        else chunks[last] = chunks[last] with { Payload = [.. chunks[last].Payload, 0] };
        File.WriteAllBytes(temp.Combine("longer.bin"), ReplayChunks.File(chunks));

        var run = Tugwater("--headless --replay longer.bin");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        var message = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugwater: longer.bin: damaged: chunk ", message);
        Assert.Contains(expected, message);
        NothingSavedAtHome();
    }

    /// <summary>A replay file's chunks, and a file of chunks with their lengths and CRCs made right.</summary>
    static class ReplayChunks
    {
        public sealed record Chunk(char Kind, byte[] Payload);

        /// <summary>
        /// 16 bytes of marker text, newline included, plus 1.
        /// </summary>
        const int Start = 17; // the marker and the one-byte format number

        /// <summary>
        /// Splits a file into its chunks: a kind byte, a length of variable size, the payload and a
        /// 4-byte CRC. It expects a well-formed file; one cut short throws from an index or a
        /// range.
        /// </summary>
        public static List<Chunk> Of(byte[] file)
        {
            var list = new List<Chunk>();
            for (int i = Start; i < file.Length;)
            {
                char kind = (char)file[i++];
                int length = 0, shift = 0;
                byte b;
                // Each length byte carries seven bits, lowest group first, and a set top bit says
                // another follows. For 300 the bytes are 0xAC and 0x02: 0x2C is 44, and 2 << 7
                // adds 256.
                do { b = file[i++]; length |= (b & 0x7F) << shift; shift += 7; } while (b >= 0x80);
                list.Add(new Chunk(kind, file[i..(i + length)]));
                // Steps over the payload and the CRC, which is not compared here.
                i += length + 4;
            }
            return list;
        }

        /// <summary>
        /// The reverse of Of: marker, format number 1, then each chunk with its length and CRC
        /// computed from the payload it now has.
        /// </summary>
        public static byte[] File(List<Chunk> chunks)
        {
            var file = new List<byte>("tugwater replay\n"u8.ToArray()) { 1 };
            foreach (var c in chunks)
            {
                var head = new List<byte> { (byte)c.Kind };
                uint n = (uint)c.Payload.Length;
                // Emits the low seven bits with the top bit set while more remain: 300 gives 0xAC,
                // leaves 300 >> 7 = 2, and the last byte is 0x02. A length of 0 still yields one
                // byte.
                while (n >= 0x80) { head.Add((byte)(n | 0x80)); n >>= 7; }
                head.Add((byte)n);
                // The CRC covers the kind and the length bytes as well as the payload.
                byte[] covered = [.. head, .. c.Payload];
                file.AddRange(covered);
                var crc = new byte[4];
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(covered));
                file.AddRange(crc);
            }
            return [.. file];
        }

        /// <summary>The zip and PNG CRC-32, bit by bit.</summary>
        static uint Crc32(byte[] bytes)
        {
            // The register starts as all ones and is inverted at the end, as this CRC requires;
            // leaving out either step gives a different sum.
            uint c = ~0u;
            foreach (byte b in bytes)
            {
                c ^= b;
                // Works from the lowest bit up, which is why the polynomial is in its reversed
                // form and the shift goes right.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_saved_data_and_saves_only_into_its_own_data_folder()
    {
        var data = temp.Combine("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"level\": 4, \"money\": 120, \"sound\": 0}");
        // No --level is given, so the run can start at level 4 only by reading the saved data.
        var recorded = Tugwater($"--headless --autoplay --seed 3 --levels 2 --data-dir {data} --record r.bin");
        Succeeded(recorded);
        Assert.StartsWith("verdict level=4 ", recorded.Stdout);
        // Read after the recording, because that run itself changes the saved data; later
        // comparisons are against this state.
        var savedAfter = File.ReadAllText(Path.Combine(data, "prefs.json"));

        // Without a data folder: the saved level of the recording, and nothing written anywhere.
        var replayed = Tugwater("--headless --replay r.bin");
        Succeeded(replayed);
        Assert.Equal(recorded.Stdout, replayed.Stdout);
        NothingSavedAtHome();
        // The replay must also leave the folder of the recorded run alone, although its recording
        // came from there.
        Assert.Equal(savedAfter, File.ReadAllText(Path.Combine(data, "prefs.json")));

        // With one: it ends holding what the recorded run saved.
        var other = temp.Combine("other");
        var again = Tugwater($"--headless --replay r.bin --data-dir {other}");
        Succeeded(again);
        // Parsing both sides ignores differences in whitespace; the order of the properties still
        // counts.
        Assert.Equal(JsonNode.Parse(savedAfter)!.ToJsonString(), JsonNode.Parse(File.ReadAllText(Path.Combine(other, "prefs.json")))!.ToJsonString());
    }

    [Fact]
    public void A_replay_on_a_changed_layout_says_it_ended_otherwise_and_exits_with_1()
    {
        Succeeded(Tugwater("--headless --autoplay --seed 5 --level 1 --levels 1 --record r.bin"));
        // The change is made in a copy, since the other tests run the shared build and read its
        // level files.
        var game = CopyOfTheGame();
        var level1 = Path.Combine(game, "content", "levels", "level-1.json");
        var layout = JsonNode.Parse(File.ReadAllText(level1))!;
        layout["members"]![0]!["at"] = new JsonArray(-3.5, -2.5); // one neutral member a little elsewhere
        File.WriteAllText(level1, layout.ToJsonString());

        // The recording came from the unchanged build; only the replay runs from the copy, so the
        // two differ in nothing but the layout.
        var replayed = Tugwater(["--headless", "--replay", "r.bin"], Path.Combine(game, "tugwater.dll"));
        // Exit code 1 sets a replay that ran and diverged apart from a file that was refused,
        // which gives 2.
        Assert.True(replayed.ExitCode == 1, $"exit code {replayed.ExitCode}\n{replayed.Stderr}");
        Assert.Contains("'r.bin': the replay ended otherwise than the recording: ", replayed.Stderr);
    }

    [Fact]
    public void A_recording_on_a_layout_file_carries_the_layout_and_replays_without_it()
    {
        var mine = temp.Combine("twin pools of mine.json");
        File.Copy(Shipped("level-3.json"), mine);
        // The array overload is needed because the layout's name contains spaces.
        var recorded = Tugwater(["--headless", "--autoplay", "--seed", "2", "--levels", "1", "--level-file", mine, "--record", "r.bin"]);
        Succeeded(recorded);
        Assert.StartsWith("verdict level=2 ", recorded.Stdout); // a layout file plays as level 2 unless told
        // With the layout gone, a replay that still succeeds must take it from the recording.
        File.Delete(mine);

        var replayed = Tugwater("--headless --replay r.bin");
        Succeeded(replayed);
        Assert.Equal(recorded.Stdout, replayed.Stdout);
        NothingSavedAtHome();
    }

    [Theory]
    [InlineData("--headless --autoplay --levels 1 --record no-such-folder/r.bin", "tugwater: cannot record to 'no-such-folder/r.bin': ")]
    [InlineData("--headless --replay nothing.bin", "tugwater: nothing.bin: cannot be read: ")]
    [InlineData("--headless --replay prefs.json", "tugwater: prefs.json: not a Tugwater replay")]
    [InlineData("--headless --replay empty.bin", "tugwater: empty.bin: the file is empty")]
    [InlineData("--headless --autoplay --levels 1 --level-file broken.json", "tugwater: broken.json: stations[5].tag: \"Rein4\" names no rope of this level")]
    [InlineData("--headless --autoplay --levels 1 --level-file missing.json", "tugwater: missing.json: cannot be read: ")]
    [InlineData("--headless --autoplay --levels 1 --level-file one-rope.json", "tugwater: one-rope.json: ropes: a layout of one rope plays only as level 1")]
    public void A_file_that_cannot_be_used_is_said_in_one_line_before_anything_runs(string line, string expected)
    {
        // Every case gets all these files, though its command line names at most one of them;
        // missing.json and nothing.bin are deliberately not created.
        File.WriteAllText(temp.Combine("prefs.json"), "{\"level\": 3}");
        File.WriteAllBytes(temp.Combine("empty.bin"), []);
        File.Copy(Shipped("level-1.json"), temp.Combine("one-rope.json"));
        // Replace needs this exact text, spacing included. If the shipped file were laid out
        // differently, nothing would be replaced, the layout would stay valid and the broken.json
        // case would fail.
        File.WriteAllText(temp.Combine("broken.json"), File.ReadAllText(Shipped("level-3.json"))
            .Replace("{\"tag\": \"Rein3\", \"side\": \"enemy\"", "{\"tag\": \"Rein4\", \"side\": \"enemy\"", StringComparison.Ordinal));

        var run = Tugwater(line);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        var message = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, message);
        // A recording that cannot be opened must not leave a file behind or create the folder for
        // it.
        Assert.False(File.Exists(temp.Combine("no-such-folder", "r.bin")));
        NothingSavedAtHome();
    }

    [Fact]
    public void Check_level_says_ok_or_the_fault_of_each_file_and_exits_with_0_only_when_all_are_ok()
    {
        // Sorted because the expected lines follow the order of the arguments, with the schema
        // last. A layout added to the shipped folder needs the range below extended.
        var shipped = Directory.GetFiles(Path.GetDirectoryName(Shipped("level-1.json"))!, "*.json").Order().ToArray();
        var all = Tugwater(["--check-level", .. shipped]);
        Succeeded(all);
        Assert.Equal(
            [.. Enumerable.Range(1, 5).Select(n => $"ok {Shipped($"level-{n}.json")}"), $"skipped {Shipped("level.schema.json")}: a JSON Schema, not a level layout"],
            all.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var layout = JsonNode.Parse(File.ReadAllText(Shipped("level-3.json")))!;
        layout["stations"]!.AsArray().RemoveAt(3); // rope 2's enemy station
        File.WriteAllText(temp.Combine("no station.json"), layout.ToJsonString());
        // The good file stands between two bad ones, which shows that a fault does not stop the
        // files after it from being checked.
        var some = Tugwater(["--check-level", "no station.json", Shipped("level-2.json"), "gone.json"]);
        // One faulty file is enough for exit code 2, even though another was fine.
        Assert.Equal(2, some.ExitCode);
        var lines = some.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal("no station.json: stations: rope 2 has no enemy station", lines[0]);
        Assert.Equal($"ok {Shipped("level-2.json")}", lines[1]);
        Assert.StartsWith("gone.json: cannot be read: ", lines[2]);
        NothingSavedAtHome();
    }

    [Fact]
    public void A_layout_file_plays_with_the_built_in_player_to_a_verdict_and_saves_nothing()
    {
        File.Copy(Shipped("level-3.json"), temp.Combine("renamed.json"));
        var run = Tugwater("--level-file renamed.json --headless --autoplay --seed 4 --levels 1");
        Succeeded(run);
        // The pattern spans the whole output, so exactly one verdict is allowed; which way it goes
        // is left open.
        Assert.Matches("^verdict level=2 outcome=(won|lost)\n$", run.Stdout);

        // One rope plays as level 1, and the shipped layouts follow it.
        File.Copy(Shipped("level-1.json"), temp.Combine("one rope.json"));
        var first = Tugwater(["--level-file", "one rope.json", "--level", "1", "--headless", "--autoplay", "--seed", "1", "--levels", "2"]);
        Succeeded(first);
        // Level 1 has to be won with this seed, while level 2 may end either way.
        Assert.Matches("^verdict level=1 outcome=won\nverdict level=2 outcome=(won|lost)\n$", first.Stdout);
        NothingSavedAtHome();
    }

    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void A_run_recorded_in_the_window_replays_headless_and_in_the_window()
    {
        // A data folder is named here, so the window run keeps its saves out of the temp home.
        var recorded = Tugwater(["--autoplay", "--seed", "6", "--quit-after", "6", "--record", "w.bin", "--data-dir", temp.Combine("data")], display: true);
        Succeeded(recorded);
        // Runs without a display, so the recording has to give the same end with no window to draw
        // in.
        var headless = Tugwater("--headless --replay w.bin");
        Succeeded(headless);
        Assert.Contains("the end matches the recording", headless.Stderr);
        var window = Tugwater(["--replay", "w.bin"], display: true);
        Succeeded(window);
        Assert.Contains("the end matches the recording", window.Stderr);
    }

    /// <summary>The desktop project's build output, copied whole, so its level files can be changed.</summary>
    string CopyOfTheGame()
    {
        var from = Path.GetDirectoryName(ExecutableFaultTests.Executable())!;
        var to = temp.Combine("game");
        // Folders come first because File.Copy does not create them; the target folder itself
        // appears as the parent of the first subfolder made.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }
}
