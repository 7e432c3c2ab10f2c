/*
 * Records a three-step run into a temp file under a header whose "dev" field the test picks, then
 * opens that file with Playback and checks what becomes of the developer keys. Recorded builds the
 * file and returns its path; each test passes it to Playback.Open, which either yields options to
 * adjust or throws on the header. xUnit makes a new instance for each case, so the fixed file name
 * does not collide.
 */
using Tugwater.Desktop.Replays;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Tests;

/// <summary>A replay starts the run the recording made: with the developer keys exactly when it had them.</summary>
public sealed class PlaybackHeaderTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-playback-");

    public void Dispose() => temp.Dispose();

    string Recorded(string? dev)
    {
        var header = new List<KeyValuePair<string, string>>
        {
            new("seed", "3"), new("level", "2"), new("saved", ""), new("pause", "on"), new("verdict-limit", "0"),
        };
        // Null leaves the field out altogether, which is a different case from a field with an
        // empty value.
        if (dev is not null) header.Add(new("dev", dev));
        var path = temp.Combine("run.replay");
        var host = TestWorld.Fresh();
        using (var file = File.Create(path))
        {
            var recorder = ReplayRecorder.Start(host.World, file, header);
            host.Step(3);
            recorder.Finish([]);
        }
        host.Dispose();
        return path;
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData(null, true)] // recorded before the option existed, when the keys were always there
    public void The_developer_keys_are_as_recorded(string? dev, bool expected)
    {
        var playback = Playback.Open(Recorded(dev));
        // The options go in holding the opposite of the expected value, so a playback that left
        // them untouched would fail.
        var (game, _) = playback.Adjust(new GameOptions { DeveloperKeys = !expected }, 0);
        Assert.Equal(expected, game.DeveloperKeys);
    }

    [Fact]
    public void A_header_with_another_word_for_them_is_damage()
    {
        var e = Assert.Throws<ReplayFileException>(() => Playback.Open(Recorded("maybe")));
        Assert.Contains("'dev'", e.Message);
    }
}
