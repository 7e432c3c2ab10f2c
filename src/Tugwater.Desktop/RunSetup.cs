using System.Text.Json;
using Tugwater.Desktop.Replays;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop;

/// <summary>
/// What --check-level, --level-file, --record and --replay do before the window opens: check files, pick the
/// layouts the run plays, and open the recording or the replay. Every fault here is said in one line and
/// ends the program with 2, before anything saved is read.
/// </summary>
public static class RunSetup
{
    /// <summary>--check-level: one line per file, "ok FILE" or the error; 0 when every layout checks out, else 2.</summary>
    public static int CheckLevels(IReadOnlyList<string> files, TextWriter output)
    {
        int bad = 0;
        foreach (var file in files)
        {
            // A shell's *.json takes the schema beside the layouts too: it is no layout, and no fault. A layout
            // that names a schema is still a layout, and is checked.
            if (IsJsonSchema(file))
            {
                output.WriteLine($"skipped {file}: a JSON Schema, not a level layout");
                continue;
            }
            try
            {
                LevelFile.Load(file);
                output.WriteLine($"ok {file}");
            }
            catch (LevelFileException e)
            {
                output.WriteLine(e.Message);
                bad++;
            }
        }
        output.Flush();
        return bad == 0 ? 0 : 2;
    }

    /// <summary>
    /// --export-audio: every effect and music piece as a WAV file in <paramref name="folder"/>, a line for each with
    /// its length, peak and RMS. 0 when all are written; 2, with the reason, when the folder cannot take them.
    /// </summary>
    public static int ExportAudio(string folder, TextWriter output, TextWriter errors)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"tugwater: --export-audio: '{folder}' is no folder: {e.Message}");
            return 2;
        }
        if (File.Exists(full))
        {
            errors.WriteLine($"tugwater: --export-audio: '{folder}' is a file, not a folder");
            return 2;
        }
        IReadOnlyList<AudioExport.Written> written;
        try { written = AudioExport.WriteAll(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tugwater: --export-audio: cannot write into '{folder}': {e.Message}");
            return 2;
        }
        foreach (var w in written)
            output.WriteLine(FormattableString.Invariant(
                $"wrote {w.File,-22} {w.Seconds,7:0.000} s  peak {w.PeakDb,6:0.0} dBFS  rms {w.RmsDb,6:0.0} dBFS{(w.Loop ? "  loop" : "")}"));
        output.WriteLine($"{written.Count} files in {full}");
        output.Flush();
        return 0;
    }

    /// <summary>
    /// Why the editor cannot open <paramref name="file"/>: a file of the wrong shape (one that breaks the level rules
    /// opens, to be mended), a folder, or a folder that is not there to save into; null when it can.
    /// </summary>
    public static string? EditProblem(ref string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--edit: cannot use '{file}': {e.Message}"; }
        if (Directory.Exists(full)) return $"--edit: '{file}' is a folder, not a layout file";
        if (Path.GetDirectoryName(full) is { } dir && !Directory.Exists(dir)) return $"--edit: the folder '{dir}' does not exist, so the layout could not be saved there";
        if (!File.Exists(full)) return null;
        try { DraftFile.Load(full); }
        catch (LevelFileException e) { return $"--edit: {e.Message}"; }
        file = full;
        return null;
    }

    /// <summary>
    /// Whether the file's content is a schema of an object: "type": "object" and "properties" at its top, and
    /// none of a layout's own fields there. What it names as its "$schema" says nothing: layouts name one too.
    /// </summary>
    internal static bool IsJsonSchema(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var top = doc.RootElement;
            return top.ValueKind == JsonValueKind.Object
                && top.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "object"
                && top.TryGetProperty("properties", out var properties) && properties.ValueKind == JsonValueKind.Object
                && !LevelFile.TopFields.Any(f => f is not ("$schema" or "name") && top.TryGetProperty(f, out _));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return false; // the check says what is wrong with it
        }
    }

    /// <summary>
    /// Opens the replay or the recording and picks the layouts: a replay's own, --level-file's, or the shipped
    /// ones. On a fault, <paramref name="error"/> says it and the program leaves with 2.
    /// </summary>
    public static bool TryPrepare(ref DesktopOptions options, ref IReadOnlyList<LevelLayout> layouts, out RunTape? tape, out string error)
    {
        tape = null;
        error = "";
        string? layoutText = null;
        try
        {
            if (options.ReplayPath is { } replayPath)
            {
                var playback = Playback.Open(replayPath);
                tape = playback;
                options = options with { Seed = playback.Seed };
                if (playback.LayoutText is { } recorded) layouts = CustomLayouts.Run(LevelFile.Parse(recorded, $"{replayPath} (its recorded layout)"), layouts);
                return true;
            }
            if (options.LevelFile is { } levelFile)
            {
                try { layoutText = File.ReadAllText(levelFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    throw new LevelFileException($"{levelFile}: cannot be read: {e.Message}");
                }
                var layout = LevelFile.Parse(layoutText, levelFile);
                options = options with { Level = options.Level ?? CustomLayouts.DefaultLevel };
                if (CustomLayouts.LevelProblem(layout, options.Level.Value) is { } problem) throw new LevelFileException($"{levelFile}: {problem}");
                layouts = CustomLayouts.Run(layout, layouts);
            }
            if (options.RecordPath is { } recordPath)
            {
                // A replay needs the seed: one is picked when none is given, and the built-in player takes it too.
                options = options with { Seed = options.Seed ?? Environment.TickCount };
                try { tape = Recording.Create(recordPath, options, layoutText); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = $"cannot record to '{recordPath}': {e.Message}";
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is ReplayFileException or LevelFileException)
        {
            tape?.Dispose();
            tape = null;
            error = e.Message;
            return false;
        }
    }
}
