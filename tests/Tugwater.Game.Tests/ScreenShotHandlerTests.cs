/*
 * Exercises ScreenShotHandler in two settings: built by hand on a fresh test world through
 * Handler, and inside the real game scene run by a HeadlessHost. Shots land in a temporary folder
 * that belongs to one test, and the tests judge them by listing that folder and, for size and
 * colour, by decoding the PNG bytes with ReadPng. Renders tells how many pictures the headless
 * backend drew, which catches a shot even when no file appears. The console and the current
 * directory are shared by the whole process, so a test that redirects one of them puts it back in
 * a finally block.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public sealed class ScreenShotHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and Dispose removes it afterwards. That is why tests can demand exactly one file in it.
    /// </summary>
    readonly TempFolder temp = new("tugwater-shots-");
    readonly string dir;

    public ScreenShotHandlerTests() => dir = temp.Path;

    public void Dispose() => temp.Dispose();

    static readonly Color Backdrop = Color.FromBytes(10, 120, 200);

    static ScreenShotHandler Handler(string path)
    {
        // Must come before the objects are made: the tests count renders and files from a clean
        // start.
        TestWorld.Fresh();
        var go = new GameObject("DeveloperTools");
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = Backdrop;
        var shots = go.AddComponent<ScreenShotHandler>();
        shots.cam = cam;
        shots.path = path;
        return shots;
    }

    /// <summary>
    /// Running frames does not add to this count, only shots do: the key test runs eight frames
    /// around one shot and still expects 1. The cast throws if a backend other than the headless
    /// one is in place.
    /// </summary>
    static int Renders => ((HeadlessRenderBackend)Rendering.Backend).RenderCount;

    /// <summary>The size in the PNG header and the first pixel of the image.</summary>
    static (int width, int height, byte[] firstPixel) ReadPng(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], bytes[..8]);
        int width = 0, height = 0;
        using var data = new MemoryStream();
        // Walks the chunks after the 8-byte signature. A chunk is a 4-byte big-endian length, a
        // 4-byte type, the data and a 4-byte checksum, so the next one starts 12 + length bytes
        // on: a header with 13 data bytes at 8 puts the next chunk at 33. The checksums are
        // skipped, not verified.
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 12));
            }
            // Image data may be split over several chunks that form one compressed stream, so the
            // pieces are joined before anything is decompressed.
            if (type == "IDAT") data.Write(bytes, at + 8, length);
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        // One filter byte opens the row, then come the four channel bytes of the first pixel. That
        // pixel has no neighbour to its left or above, so row filtering leaves its bytes as they
        // are and they can be compared directly.
        var row = new byte[5];
        z.ReadExactly(row);
        return (width, height, row[1..]);
    }

    [Fact]
    public void The_defaults_and_the_presets_values()
    {
        var shots = Handler(dir + "/");
        Assert.Equal(DeviceInfo.custom, shots.device);
        Assert.Equal((1024, 1024), (shots.width, shots.height));
        Assert.Equal(Key.Space, shots.screenshotKey);
        // Pins the numbers behind the names, so that reordering or inserting a preset fails here.
        Assert.Equal([0, 1, 2, 3], new[] { DeviceInfo.custom, DeviceInfo.iPhone_5_5, DeviceInfo.iPhone_6_5, DeviceInfo.iPad }.Select(d => (int)d));
    }

    [Theory]
    [InlineData(DeviceInfo.custom, 320, 200)]
    [InlineData(DeviceInfo.iPhone_5_5, 1242, 2208)]
    [InlineData(DeviceInfo.iPhone_6_5, 1242, 2688)]
    [InlineData(DeviceInfo.iPad, 2048, 2732)]
    public void A_shot_is_taken_at_the_presets_size_and_saved_as_a_png_named_by_the_time(DeviceInfo device, int width, int height)
    {
        var shots = Handler(dir + Path.DirectorySeparatorChar);
        // Set for every case: custom must keep 320 x 200, and the other presets must replace it.
        shots.width = 320;
        shots.height = 200;
        shots.device = device;
        shots.TakeScreenShot();

        Assert.Equal((width, height), (shots.width, shots.height));
        var file = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"^\d\d-\d\d-\d\d\.png$", Path.GetFileName(file));
        var (w, h, first) = ReadPng(file);
        Assert.Equal((width, height), (w, h));
        // The world holds nothing but the camera, so the first pixel is its background colour at
        // full opacity.
        Assert.Equal(new byte[] { Backdrop.R8, Backdrop.G8, Backdrop.B8, 255 }, first);
        // A texture left on the camera or left active would send later drawing into the shot's
        // image instead of the screen.
        Assert.Null(shots.cam.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_preset_overwrites_the_size_for_good()
    {
        var shots = Handler(dir + "/");
        shots.device = DeviceInfo.iPad;
        shots.TakeScreenShot();
        // Custom keeps whatever the fields hold, and the iPad shot has written 2048 x 2732 into
        // them, so the second shot does not go back to 1024 x 1024.
        shots.device = DeviceInfo.custom;
        shots.TakeScreenShot();
        Assert.Equal((2048, 2732), (shots.width, shots.height));
    }

    [Fact]
    public void A_path_without_a_trailing_separator_is_joined_straight_to_the_name()
    {
        // With no separator at the end, the last part of the path becomes the start of the file
        // name: a shot at 12:34:56 gives shots12-34-56.png in dir itself, not a file in a folder
        // called shots.
        var shots = Handler(Path.Combine(dir, "shots"));
        shots.width = shots.height = 8;
        shots.TakeScreenShot();
        var file = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"^shots\d\d-\d\d-\d\d\.png$", Path.GetFileName(file));
    }

    [Fact]
    public void The_key_takes_one_shot_as_it_goes_down()
    {
        var shots = Handler(dir + "/");
        shots.width = shots.height = 8;
        shots.screenshotKey = Key.F12;
        // One frame with the key up, so that the next frames see it go down.
        GameLoop.RunFrame(1 / 60f);
        Input.SetKey(Key.F12, true);
        // The key is held for five frames, yet only the first of them may take a shot.
        for (int i = 0; i < 5; i++) GameLoop.RunFrame(1 / 60f);
        Assert.Equal(1, Renders);
        Input.SetKey(Key.F12, false);
        GameLoop.RunFrame(1 / 60f);
        // Space is the default key; once another key is set it must do nothing.
        Input.SetKey(Key.Space, true);
        GameLoop.RunFrame(1 / 60f);
        Assert.Equal(1, Renders);
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Shots_in_the_same_second_keep_each_other_and_each_prints_its_path()
    {
        var shots = Handler(dir + "/");
        shots.width = shots.height = 8;
        var output = new StringWriter();
        // Kept so that the finally block can restore the real output even if a shot throws;
        // otherwise later tests would print into this writer.
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            for (int i = 0; i < 3; i++) shots.TakeScreenShot(); // well inside one second
        }
        finally { Console.SetOut(previous); }

        // Names carry only hours, minutes and seconds, so three quick shots compete for the same
        // one. Three files must still exist, with no temporary file left behind. Both lists are
        // sorted because the folder listing has no promised order.
        var files = Directory.GetFiles(dir).Order().ToArray();
        Assert.Equal(3, files.Length);
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Assert.Single(Regex.Matches(l, "^screenshot saved to (.+)$")).Groups[1].Value).Order().ToArray();
        Assert.Equal(files, printed);
    }

    [Fact]
    public void A_path_that_cannot_be_written_says_so_on_standard_error_and_the_game_goes_on()
    {
        // An ordinary file stands where the path needs a folder, so writing below it fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        List<string> lines;
        using (var log = new LogCapture())
        {
            // The list is kept in an outer variable because the capture itself is disposed before
            // the lines are checked.
            lines = log.Lines;
            var shots = Handler(Path.Combine(blocker, "shots") + "/");
            shots.width = shots.height = 8;
            shots.TakeScreenShot();
            shots.createFolder = true; // making the folder fails too: a file stands in the way
            shots.TakeScreenShot();
            GameLoop.RunFrame(1 / 60f);
        }
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("screenshot", l));
        Assert.All(lines, l => Assert.Contains(Path.Combine(blocker, "shots"), l));
        // Neither failed shot may leave anything beside the blocking file.
        Assert.Equal([blocker], Directory.GetFiles(dir));
    }

    [Fact]
    public void The_scene_takes_camera_shots_on_F10_into_a_screenshots_folder_it_makes_and_not_on_space_or_F12()
    {
        // Two levels deep with neither level present: opening the scene must not make them, the
        // first shot must.
        var folder = Path.Combine(dir, "data", "screenshots");
        var host = new HeadlessHost();
        // Registered before the scene opens, because the options decide whether it gets a handler
        // and which folder that handler writes to.
        GameContent.Register(new GameOptions { Level = 3, ScreenshotFolder = folder, DeveloperKeys = true });
        host.Open(GameScene.BuildIndex);
        host.Step();
        var shots = host.FindComponent<ScreenShotHandler>()!;
        Assert.Equal(Key.F10, shots.screenshotKey); // F12 is the window's own shot, taken by the desktop host
        Assert.False(Directory.Exists(folder));

        host.PressKey(Key.F10);
        host.Step();
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(@"^\d\d-\d\d-\d\d\.png$", Path.GetFileName(file));

        // Cleared so that any file found at the end can only come from Space or F12.
        File.Delete(file);
        host.PressKey(Key.Space);
        host.Step(2);
        host.PressKey(Key.F12);
        host.Step(2);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_scene_without_a_data_folder_takes_no_developer_shot_anywhere()
    {
        var cwd = Directory.GetCurrentDirectory();
        // Moves into the empty temporary folder, so that a shot written to a relative path would
        // show up in the listing below. The old directory is restored before the test's folder is
        // removed.
        Directory.SetCurrentDirectory(dir);
        try
        {
            var host = new HeadlessHost();
            GameContent.Register(new GameOptions { Level = 3, ScreenshotFolder = null });
            host.Open(GameScene.BuildIndex);
            host.Step();
            Assert.Null(host.FindComponent<ScreenShotHandler>());
            host.PressKey(Key.F10);
            host.Step(2);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Equal(0, Renders);
    }
}
