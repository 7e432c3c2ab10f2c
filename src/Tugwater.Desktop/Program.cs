/*
 * Turns the command line into one run of the game and an exit code. Main answers help, version,
 * level checks and audio export first and returns; otherwise it loads and checks the content, lets
 * RunSetup prepare the options and an optional tape, and hands control to DesktopHost.Run. The
 * host gets RegisterGame as a callback, which registers content before scenes. Exit code 2 means
 * the run was refused before it began, 1 that an exception stopped it.
 */
using Tugwater.Desktop.Replays;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"tugwater: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"tugwater {GameVersion.Text}");
            return 0;
        }
        if (options.CheckLevels is { } files) return RunSetup.CheckLevels(files, Console.Out);
        if (options.ExportAudio is { } folder) return RunSetup.ExportAudio(folder, Console.Out, Console.Error);
        // Every level file and the shop's catalogue are checked before a window opens or anything saved is read.
        IReadOnlyList<LevelLayout> layouts;
        ShopCatalogue shop;
        try
        {
            layouts = GameContent.LoadLevels(GameContent.DefaultLevelsFolder);
            shop = ShopFile.Load(ShopFile.DefaultPath);
        }
        catch (Exception e) when (e is LevelFileException or ShopFileException)
        {
            Console.Error.WriteLine($"tugwater: {e.Message}");
            return 2;
        }
        // Both refs may come back replaced, so everything below must use the values after this
        // call. The tape may be null, which is a plain run.
        if (!RunSetup.TryPrepare(ref options, ref layouts, out var tape, out var problem))
        {
            Console.Error.WriteLine($"tugwater: {problem}");
            return 2;
        }
        if (options.EditFile is { } edit && RunSetup.EditProblem(ref edit) is { } editProblem)
        {
            Console.Error.WriteLine($"tugwater: {editProblem}");
            return 2;
        }
        // Resolved against the current working directory here, so a later change of directory
        // cannot point the path at another file.
        options = options with { EditFile = options.EditFile is null ? null : Path.GetFullPath(options.EditFile) };
        // Disposal comes after End or Failed, which still need the tape's file open; a null tape
        // is simply skipped.
        using (tape)
        {
            try
            {
                int code = DesktopHost.Run(options, options.DemoFigures is null ? () => RegisterGame(options, layouts, shop, tape) : null, tape);
                // The tape may change the code: a replay whose end differs from its recording
                // turns 0 into 1.
                return tape?.End(code) ?? code;
            }
            catch (Exception e)
            {
                tape?.Failed(e);
                Console.Error.WriteLine($"tugwater: stopped by an error: {e}");
                return 1;
            }
        }
    }

    /// <summary>The game's templates, its five checked levels, the shop's catalogue and its first scene, as the options ask.</summary>
    static void RegisterGame(DesktopOptions options, IReadOnlyList<LevelLayout> layouts, ShopCatalogue shop, RunTape? tape)
    {
        GameContent.RegisterTemplates();
        // Levels are numbered from 1, so layouts[0] becomes level 1.
        for (int i = 0; i < layouts.Count; i++) GameContent.RegisterLevel(i + 1, layouts[i]);
        GameContent.RegisterShop(shop);
        // Without a level the value is -1. Autoplay without a seed uses 1, and a seed without
        // autoplay leaves AutoplaySeed null.
        var game = new GameOptions
        {
            Level = options.Level ?? -1,
            AutoplaySeed = options.Autoplay ? options.Seed ?? 1 : null,
            Skill = options.Skill ?? AutoplaySkill.Expert,
            ReportVerdicts = true,
            CanPause = !options.Autoplay && !options.Headless,
            DeveloperKeys = options.Dev,
            // Only into the data folder: a run without one (the built-in player, a replay) writes nothing.
            ScreenshotFolder = Prefs.Store.Directory is { } data ? Path.Combine(data, "screenshots") : null,
        };
        int verdictLimit = options.Levels ?? 0;
        // Must come before the log and scene take these values: a replay substitutes the recorded
        // ones, and a recording keeps them for its header.
        if (tape is not null) (game, verdictLimit) = tape.Adjust(game, verdictLimit);
        VerdictLog.Reset(verdictLimit, tape?.VerdictOutput);
        GameScene.Register(game);
        EditorScenes.Register(layouts);
        if (options.EditFile is { } edit)
        {
            // The file was read once already: what could stop it opening was said before the window opened.
            EditorSession.Current = EditorSession.Open(edit, EditorScenes.Recovery);
            SceneManager.FirstBuildIndex = EditorScenes.EditorIndex;
        }
    }
}
