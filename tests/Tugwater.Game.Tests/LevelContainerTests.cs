using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The level record's creation step: the rope count from the rope fields, on a bare template.</summary>
public class LevelContainerTests
{
    public LevelContainerTests() => TestWorld.Fresh();

    static GameObject Template(string ropes)
    {
        var root = GameObject.CreateTemplate("levels/fixture");
        var lc = root.AddComponent<LevelContainer>();
        GameObject Rope(int n) => new("Rope" + n, root.Transform);
        if (ropes.Contains('1')) lc.rope = Rope(1);
        if (ropes.Contains('2')) lc.rope2 = Rope(2);
        if (ropes.Contains('3')) lc.rope3 = Rope(3);
        if (ropes.Contains('4')) lc.rope4 = Rope(4);
        return root;
    }

    [Theory]
    // ropes present -> third, fourth, isEnded 1..4 (isBatteDone the same as isEnded)
    [InlineData("1234", true, true, "0000")]
    [InlineData("4", true, true, "0000")]     // rope 4 is tested first
    [InlineData("14", true, true, "0000")]
    [InlineData("123", true, false, "0001")]
    [InlineData("13", true, false, "0001")]   // rope 2 missing does not close it: rope 3 decides
    [InlineData("3", true, false, "0001")]
    [InlineData("12", false, false, "0011")]
    [InlineData("2", false, false, "0011")]
    [InlineData("1", false, false, "0111")]
    [InlineData("", false, false, "0000")]    // no rope at all: nothing set
    public void The_creation_step_derives_the_rope_count_inside_the_copy_call(string ropes, bool third, bool fourth, string ended)
    {
        var copy = EngineObject.Instantiate(Template(ropes));
        // No frame has run: the loader reads these right after the copy.
        var lc = copy.GetComponent<LevelContainer>()!;
        Assert.Equal((third, fourth), (lc.third, lc.fourth));
        bool[] expected = ended.Select(c => c == '1').ToArray();
        Assert.Equal(expected, lc.ropes.Select(r => r.isEnded));
        Assert.Equal(expected, lc.isBatteDone);
        Assert.Equal(4, lc.isBatteDone.Length);
        // Nothing else is touched before play.
        Assert.Equal(0, lc.score);
        Assert.False(lc.timesUp);
    }

    [Fact]
    public void Each_copy_gets_a_fresh_ended_array_of_its_own()
    {
        var template = Template("1234");
        var tlc = template.GetComponent<LevelContainer>()!;
        tlc.isBatteDone = [true, true, true, true]; // whatever the template holds is not kept

        var a = EngineObject.Instantiate(template).GetComponent<LevelContainer>()!;
        Assert.Equal(new bool[4], a.isBatteDone);
        Assert.NotSame(tlc.isBatteDone, a.isBatteDone);
        a.isBatteDone[0] = true;
        var b = EngineObject.Instantiate(template).GetComponent<LevelContainer>()!;
        Assert.Equal(new bool[4], b.isBatteDone);
        Assert.NotSame(a.isBatteDone, b.isBatteDone);
    }

    [Fact]
    public void A_rope_field_that_points_at_a_destroyed_object_counts_as_absent()
    {
        var template = Template("12");
        var outside = new GameObject("LooseRope");
        template.GetComponent<LevelContainer>()!.rope4 = outside;
        EngineObject.DestroyImmediate(outside);
        var lc = EngineObject.Instantiate(template).GetComponent<LevelContainer>()!;
        Assert.False(lc.third || lc.fourth);
        Assert.True(lc.isEnded3 && lc.isEnded4);
    }
}
