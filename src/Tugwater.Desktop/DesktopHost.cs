using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tugwater.Desktop.Demo;
using Tugwater.Desktop.Drawing;
using Tugwater.Desktop.Platform;
using Tugwater.Desktop.Replays;
using Tugwater.Engine;

namespace Tugwater.Desktop;

/// <summary>
/// The desktop host: opens the window, feeds input to the engine, runs the engine's frame loop with the
/// real frame time and draws at the loop's drawing step; or, with --headless, runs the same loop with
/// fixed frames and no window. Scenes come from <c>registerScenes</c>; the host opens build index 0.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultDemoFigures = 48;

    /// <summary>Runs until the window closes, the game quits or --quit-after; returns the exit code.</summary>
    public static int Run(DesktopOptions options, Action? registerScenes = null, RunTape? tape = null)
    {
        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } problem)
        {
            Console.Error.WriteLine($"tugwater: {problem}");
            return 2;
        }
        // One world for the whole run, made before anything is registered into it.
        var world = EngineWorld.StartNew();
        return options.Headless ? RunHeadless(world, options, registerScenes, tape) : RunWindow(world, options, registerScenes, tape);
    }

    /// <summary>Why a screenshot could not be saved at that path, checked before the run starts; null when it can.</summary>
    static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot save the screenshot as '{path}': {e.Message}";
        }
        if (Directory.Exists(full)) return $"cannot save the screenshot as '{path}': that is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"cannot save the screenshot as '{path}': the folder '{dir}' does not exist";
        return null;
    }

    static void Prepare(EngineWorld world, DesktopOptions options, Action? registerScenes, RunTape? tape)
    {
        // The built-in player (and a layout of one's own) never plays on a person's progress: without --data-dir it saves nothing.
        world.Store = tape?.OpenStore(options)
                    ?? (options.DataDir is { } dir ? KeyValueStore.Open(dir, Game.DataManager.SavedKeys)
                    : options.Autoplay || options.LevelFile is not null ? KeyValueStore.InMemory()
                    : KeyValueStore.Open(KeyValueStore.DefaultDirectory(), Game.DataManager.SavedKeys));
        if (options.Seed is { } seed) world.Random.Seed(seed);
        registerScenes?.Invoke();
        tape?.Begin(world);
        // The engine's demo (a big crowd for the renderer) runs when asked for, or when no game is given.
        if (SceneManager.SceneCount == 0) DemoScene.Register(options.DemoFigures ?? DefaultDemoFigures);
    }

    // A replay runs every recorded frame: the recorded run's own end comes with its last one.
    static bool TimeToQuit(DesktopOptions options, RunTape? tape) => tape is { Replaying: true } ? tape.ReplayDone :
        Application.QuitRequested || options.QuitAfter is { } q && Time.UnscaledElapsed >= q - Time.Epsilon;

    // --- headless -------------------------------------------------------------------------------

    static int RunHeadless(EngineWorld world, DesktopOptions options, Action? registerScenes, RunTape? tape)
    {
        var size = options.Window ?? new WindowSize(DefaultWidth, DefaultHeight);
        var host = new HeadlessHost(world, size.Width, size.Height, 1f / 60f);
        AudioSystem.Backend = new SilentAudio();
        Prepare(world, options, registerScenes, tape);
        var stats = options.Stats ? new FrameStats(Console.Out) : null;
        host.Open(SceneManager.FirstBuildIndex);
        while (!TimeToQuit(options, tape))
        {
            if (tape is { Replaying: true }) host.StepWithFrameTime(tape.NextFrame());
            else host.Step();
            stats?.Frame(drawCalls: 0);
        }
        stats?.Finish(drawCalls: 0);
        return 0;
    }

    // --- window ---------------------------------------------------------------------------------

    static unsafe int RunWindow(EngineWorld world, DesktopOptions options, Action? registerScenes, RunTape? tape)
    {
        // raylib crashes without a display: say so first, and point at the way to run without one.
        if (X11Session.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine($"tugwater: {noDisplay}; --headless runs without a window");
            return 2;
        }
        Raylib.SetTraceLogCallback(&RaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // raylib's own F12 capture writes into the working folder as it was when the window opened: give it a
        // private one, emptied at the end, so nothing ever lands where the player started the game.
        var captureFolder = Directory.CreateTempSubdirectory("tugwater-");
        try { return OpenAndRun(captureFolder.FullName, world, options, registerScenes, tape); }
        finally
        {
            try { captureFolder.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static int OpenAndRun(string captureFolder, EngineWorld world, DesktopOptions options, Action? registerScenes, RunTape? tape)
    {
        var workingFolder = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(captureFolder);
        var size = options.Window ?? new WindowSize(DefaultWidth, DefaultHeight);
        try { Raylib.InitWindow(size.Width, size.Height, "Tugwater"); }
        finally
        {
            Directory.SetCurrentDirectory(workingFolder);
            X11Session.EndCheck();
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("tugwater: cannot open a window (is there a display? --headless runs without one)");
            return 2;
        }
        if (options.Window is { } asked && ScreenTooSmall(asked) is { } screen)
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"tugwater: --window {asked.Width}x{asked.Height} is larger than the screen ({screen.Width}x{screen.Height})");
            return 2;
        }
        X11Session.CatchErrors();
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine("tugwater: OpenGL 3.3 or newer is needed");
            return 1;
        }
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(60);

        var window = new Window(world, options, tape);
        try
        {
            return window.Run(registerScenes);
        }
        finally
        {
            window.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The screen's size when the asked window does not fit on it; null when it fits or the size is unknown.</summary>
    static WindowSize? ScreenTooSmall(WindowSize asked)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 && (asked.Width > w || asked.Height > h) ? new WindowSize(w, h) : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static unsafe void RaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        Console.Error.WriteLine("raylib: " + message);
    }

    /// <summary>One window's run: the frame renderer, input, sound, screenshot and statistics.</summary>
    sealed class Window(EngineWorld world, DesktopOptions options, RunTape? tape) : IDisposable
    {
        readonly DesktopInput input = new();
        readonly PadRumble rumble = new();
        FrameRenderer? frame;
        RaylibAudio? audio;
        FrameStats? stats;
        bool shotTaken;
        bool fullScreenAsked;
        int exitCode;

        public int Run(Action? registerScenes)
        {
            Application.IsHeadless = false;
            FollowWindowSize();
            frame = new FrameRenderer();
            audio = RaylibAudio.TryOpen();
            Rendering.Backend = frame;
            AudioSystem.Backend = audio is null ? new SilentAudio() : audio;
            // A pad that rumbles is what vibrates on a desktop. The built-in player and a recorded or replayed run
            // feel nothing, so what shows (the vibration switch) is the same wherever they run.
            if (!options.Autoplay && tape is null) Vibration.Device = rumble;
            Prepare(world, options, registerScenes, tape);
            GameLoop.Draw = Draw;
            stats = options.Stats ? new FrameStats(Console.Out) { Split = new FrameSplit() } : null;

            SceneManager.LoadNow(SceneManager.FirstBuildIndex);
            bool first = true;
            // A close request, Ctrl+Q and a window destroyed from outside all quit at once (every save has already
            // happened), unless a screen with unsaved work asks first; a lost window cannot wait for an answer.
            while (!X11Session.WindowLost)
            {
                if (Raylib.WindowShouldClose() && Application.MayQuit()) break;
                input.Poll();
                if (input.WasPressed(KeyboardKey.Q) && input.CtrlHeld && Application.MayQuit()) break;
                if (input.WasPressed(KeyboardKey.F11)) Screen.FullScreen = !Screen.FullScreen;
                FollowFullScreen();
                FollowWindowSize();
                Application.IsFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                stats?.Split?.BeginFrame();
                // The built-in player runs on fixed frames, so a seeded run in the window replays the headless one exactly.
                world.RunFrame(tape is { Replaying: true } ? tape.NextFrame() : first || options.Autoplay ? 1f / 60f : Raylib.GetFrameTime());
                first = false;
                stats?.Frame(frame.DrawCalls);
                if (TimeToQuit(options, tape)) break;
            }
            input.ReleaseAll();
            stats?.Finish(frame.DrawCalls);

            if (options.ScreenshotPath is { } path && !shotTaken && exitCode == 0)
            {
                Console.Error.WriteLine($"tugwater: no screenshot saved to '{path}': the run ended at game time {Time.UnscaledElapsed:0.00} s, before {options.ScreenshotAt:0.00} s");
                exitCode = 1;
            }
            return exitCode;
        }

        /// <summary>
        /// The window goes over the whole screen (borderless) or back as the engine's flag says: F11 or the game's
        /// switch. Once per change: a screen that refuses is not asked again every frame.
        /// </summary>
        void FollowFullScreen()
        {
            if (Screen.FullScreen == fullScreenAsked) return;
            fullScreenAsked = Screen.FullScreen;
            if (fullScreenAsked != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }

        static void FollowWindowSize()
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0) { Screen.Width = w; Screen.Height = h; }
        }

        void Draw()
        {
            var f = frame!;
            stats?.Split?.DrawStarts();
            f.Advance(Time.DeltaTime);
            f.Collect(Screen.Width, Screen.Height);
            stats?.Split?.Submitting();
            Raylib.BeginDrawing();
            f.Submit(Screen.Width, Screen.Height);
            if (options.ScreenshotPath is { } path && !shotTaken && Time.UnscaledElapsed >= options.ScreenshotAt!.Value - Time.Epsilon)
            {
                shotTaken = true;
                if (SaveScreenshot(path)) Console.Error.WriteLine($"tugwater: screenshot saved to '{path}' at game time {Time.UnscaledElapsed:0.00} s");
                else exitCode = 1;
            }
            if (input.WasPressed(KeyboardKey.F12)) SavePlayerScreenshot();
            Raylib.EndDrawing();
            stats?.Split?.Swapped();
        }

        /// <summary>F12: the window as the player sees it, into the data folder's screenshots/, named by local time.</summary>
        void SavePlayerScreenshot()
        {
            // A replay promises to write nothing without --data-dir; the built-in player's window may use the user's folder.
            var data = Prefs.Store.Directory ?? (tape is { Replaying: true } ? null : KeyValueStore.DefaultDirectory());
            if (data is null)
            {
                Console.Error.WriteLine("tugwater: no screenshot: a replay writes nothing without --data-dir");
                return;
            }
            var folder = Path.Combine(Path.GetFullPath(data), "screenshots");
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tugwater: cannot save a screenshot in '{folder}': {e.Message}");
                return;
            }
            var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
            var path = FileSaving.FreeName(folder, $"tugwater_{stamp}", ".png");
            if (SaveScreenshot(path, overwrite: false)) Console.WriteLine($"screenshot saved to {path}");
        }

        /// <summary>Writes what the window shows now as a PNG; false (and said) when it cannot.</summary>
        unsafe bool SaveScreenshot(string path, bool overwrite = true)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            byte[] rgba;
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the window is opaque
            try
            {
                FileSaving.WriteWhole(path, Png.Encode(rgba, image.Width, image.Height), overwrite);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tugwater: cannot save the screenshot to '{path}': {e.Message}");
                return false;
            }
        }

        public void Dispose()
        {
            GameLoop.Draw = null;
            Rendering.Backend = new HeadlessRenderBackend();
            AudioSystem.Backend = new SilentAudio();
            frame?.Dispose();
            audio?.Dispose();
            input.Dispose();
            rumble.Dispose();
        }
    }
}

/// <summary>
/// The --stats line, once a second of real time and once at the end: frames per second and mean real
/// frame time over that second, draw calls of the last drawn frame, live objects and managed memory.
/// </summary>
public sealed class FrameStats(TextWriter output)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double windowStart;
    int frames;
    int totalFrames;

    /// <summary>The window's split of each frame, printed with the rest when set.</summary>
    public FrameSplit? Split { get; init; }

    public void Frame(int drawCalls)
    {
        Split?.EndFrame();
        frames++;
        totalFrames++;
        double now = clock.Elapsed.TotalSeconds;
        if (now - windowStart >= 1.0) Print(now, drawCalls);
    }

    public void Finish(int drawCalls)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (frames == 0) { frames = totalFrames; windowStart = 0; }
        Print(now, drawCalls);
    }

    void Print(double now, int drawCalls)
    {
        double span = Math.Max(now - windowStart, 1e-6);
        double fps = frames / span;
        double ms = frames > 0 ? span * 1000.0 / frames : 0;
        double mb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        output.WriteLine(FormattableString.Invariant(
            $"stats fps={fps:0.0} frame_ms={ms:0.00} draw_calls={drawCalls} objects={GameLoop.ObjectCount} listeners={EventRegistry.LiveListenerCount()} managed_mb={mb:0.0}{Split?.TakeMedians()}"));
        output.Flush();
        windowStart = now;
        frames = 0;
    }
}
