/*
 * Checks the version line the built executable prints and, byte by byte, the Windows and Apple
 * icon files that IconFiles makes. Both icon tests pass Telltale as the drawing callback, then
 * walk the resulting bytes with a running offset, so gaps, overlaps and trailing bytes fail as
 * well as wrong pixels. The expected sizes come from the two tables here, not from IconFiles, so a
 * size dropped there shows.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Tugwater.Desktop.Platform;
using Tugwater.Engine;

namespace Tugwater.Desktop.Tests;

/// <summary>What a release carries: the one version, and icon files the platforms read.</summary>
public class ReleaseTests
{
    [Fact]
    public void The_executable_prints_the_version_set_for_the_build_and_nothing_else()
    {
        // The expected number is read from the build settings, so a version change needs no edit
        // here; Single throws if a second Version element turns up.
        var props = XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;

        var run = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--version"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"tugwater {version}\n", run.Stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", run.Stderr);
    }

    /// <summary>A picture whose every pixel says where it is, so a swapped channel, row or mask bit shows.</summary>
    static Sprite Telltale(int size)
    {
        // Red holds the column, green the row and blue the size. Alpha is 0 where x + 2y divides
        // by 5, otherwise 200: pixel (1,2) gives 5 and is clear, pixel (2,0) gives 2 and is not.
        // The factor 2 keeps the pattern from being the same when rows and columns are swapped.
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = (byte)size;
            px[i + 3] = (byte)((x + 2 * y) % 5 == 0 ? 0 : 200);
        }
        return new Sprite("telltale", size, size, px);
    }

    /// <summary>The sizes Windows asks an icon for: 16 to 64 in lists, menus and the task bar, 256 for large views.</summary>
    static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>Apple's icon types and the pixel size each must hold (the @2x types are twice their point size).</summary>
    static readonly Dictionary<string, int> AppleTypes = new()
    {
        ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
        ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512, ["ic10"] = 1024,
    };

    [Fact]
    public void The_ico_lists_every_size_and_holds_bottom_up_bitmaps_with_their_masks_and_a_png_at_256()
    {
        var ico = IconFiles.Ico(Telltale);

        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // The sizes as the file lists them (0 stands for 256), against the list Windows asks for.
        var listed = Enumerable.Range(0, count).Select(e => ico[6 + 16 * e] == 0 ? 256 : ico[6 + 16 * e]).ToArray();
        Assert.Equal(WindowsSizes, listed);
        // The first image must follow the 6-byte header and the 16-byte entries directly: with six
        // entries that is 6 + 96 = 102.
        int expectedOffset = 6 + 16 * count;
        for (int e = 0; e < count; e++)
        {
            var entry = ico.AsSpan(6 + 16 * e, 16);
            int n = listed[e];
            // Width and height bytes agree because icons are square; at 256 both are 0.
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);
            expectedOffset += length;
            var image = ico.AsSpan(offset, length);
            if (n == 256)
            {
                Assert.Equal("\x89PNG", Encoding.Latin1.GetString(image[..4]));
                Assert.Equal(256, BinaryPrimitives.ReadInt32BigEndian(image[16..]));
                continue;
            }
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
            // The bitmap header gives twice the height, since it counts the colour rows and the
            // mask rows together.
            Assert.Equal((n, 2 * n), (BinaryPrimitives.ReadInt32LittleEndian(image[4..]), BinaryPrimitives.ReadInt32LittleEndian(image[8..])));
            // A mask row has one bit per pixel, padded to a multiple of 4 bytes: 16 pixels take 4
            // bytes, 48 take (48 + 31) / 32 * 4 = 8.
            int maskStride = (n + 31) / 32 * 4;
            Assert.Equal(40 + n * n * 4 + maskStride * n, length);
            for (int row = 0; row < n; row++)
            for (int x = 0; x < n; x++)
            {
                int y = n - 1 - row; // bitmaps start at the bottom row
                var bgra = image.Slice(40 + (row * n + x) * 4, 4);
                byte alpha = (byte)((x + 2 * y) % 5 == 0 ? 0 : 200);
                // Bitmaps store blue first, so the size comes before the row and the column.
                Assert.True(bgra.SequenceEqual(new[] { (byte)n, (byte)y, (byte)x, alpha }), $"{n}: pixel {x},{y}");
                // The leftmost pixel is the highest bit: x = 10 is in byte 1 under 0x80 >> 2 =
                // 0x20. A set bit means transparent.
                bool masked = (image[40 + n * n * 4 + row * maskStride + x / 8] & (0x80 >> (x % 8))) != 0;
                Assert.True(masked == (alpha == 0), $"{n}: mask at {x},{y}");
            }
        }
        Assert.Equal(ico.Length, expectedOffset);
    }

    [Fact]
    public void The_icns_is_one_length_prefixed_png_per_type_at_that_types_size()
    {
        var icns = IconFiles.Icns(Telltale);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Entry by entry as the file holds them: each of Apple's types once, each at the size Apple gives it.
        var types = new List<string>();
        // Entries begin after the 4-byte marker and the 4-byte total length.
        int at = 8;
        while (at < icns.Length)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            Assert.True(AppleTypes.TryGetValue(type, out int size), $"an entry of type {type}");
            types.Add(type);
            // An entry's length includes its own 8-byte head, hence the 8 taken off for the
            // picture and the whole length added to reach the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8);
            Assert.Equal("\x89PNG", Encoding.Latin1.GetString(png[..4]));
            // A PNG's width is at byte 16 and its height at byte 20, after the signature and the
            // IHDR chunk's length and type.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..])));
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // Sorting both sides leaves the order in the file free, while a missing or repeated type
        // still fails.
        Assert.Equal(AppleTypes.Keys.Order(), types.Order());
    }

    [Fact]
    public void A_picture_drawn_at_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(_ => Telltale(20)));
        // Only the 512 picture is wrong here, so checking just the first size drawn would not be
        // enough.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(n => Telltale(n == 512 ? 511 : n)));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one holding
    /// Directory.Build.props, so the tests do not depend on the working directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
        throw new InvalidOperationException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }
}
