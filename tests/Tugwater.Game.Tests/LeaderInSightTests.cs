using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>The leader is never lost: scenery in the way fades, and a count above it says how many follow it.</summary>
public class LeaderInSightTests
{
    static SceneryFade Prop(string template, Vector3 at)
    {
        var prop = EngineObject.Instantiate(Resources.Load<GameObject>(template)!, at, Quaternion.Identity);
        return prop.GetComponent<SceneryFade>()!;
    }

    [Theory]
    [InlineData("scenery/Palm")] // rocks and bushes are too low to hide a standing leader
    public void Scenery_between_the_camera_and_the_leader_fades_while_in_the_way_and_comes_back(string template)
    {
        var g = GameHarness.Bare(1);
        StartAndTour(g);
        g.Host.Advance(0.5f);
        var leader = g.Player.Transform.Position;
        var inTheWay = Prop(template, leader + new Vector3(-0.4f, 0, -1.6f)); // just in front, seen from the camera
        var aside = Prop(template, leader + new Vector3(7, 0, 3));
        g.Host.Advance(1);
        Assert.Equal(SceneryFade.Faded, inTheWay.alpha, 2);
        Assert.Equal(1f, aside.alpha);
        var renderer = inTheWay.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(renderer.SharedMaterial!.Color.A < 0.5f, "it is drawn see-through");

        Place(g, true, leader + new Vector3(6, 0, 6)); // out from behind it
        g.Host.Advance(1);
        Assert.Equal(1f, inTheWay.alpha);
        Assert.Equal(1f, renderer.SharedMaterial!.Color.A, 3);
    }

    [Fact]
    public void A_count_above_the_players_leader_shows_its_followers_right_now()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        var label = g.Player.Transform.Find("FollowerCount")!.GameObject.GetComponent<TextMesh>()!;
        g.Host.Step();
        Assert.Equal("", label.Text); // nobody follows: nothing shows
        for (int i = 0; i < 3; i++) Recruit(g, forPlayer: true);
        g.Host.Step();
        Assert.Equal("3", label.Text);
        Visit(g, true, Station(g, 1, true)); // all sent to a rope
        g.Host.Step();
        Assert.Equal("", label.Text);
        Assert.True(label.Transform.Position.Y > g.Player.Transform.Position.Y + 2.5f, "it floats above the leader");
    }
}
