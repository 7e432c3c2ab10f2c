using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The two teams read apart by lightness, not only by hue: from each other and from every ground the layouts
/// use, for an ordinary eye and as red-green colour-blind eyes see them (grayscale is the ordinary lightness).
/// </summary>
public class TeamColourTests
{
    /// <summary>The eyes looked through: none, then protanopia and deuteranopia (Machado, Oliveira and Fernandes, 2009, full strength) on linear light.</summary>
    static readonly (string name, float[,]? m)[] Eyes =
    [
        ("ordinary", null),
        ("protan", new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } }),
        ("deutan", new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } }),
    ];

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Relative luminance, as the eye sees the colour.</summary>
    static float Luminance(Color c, float[,]? eye)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        if (eye is not null)
            (r, g, b) = (Math.Clamp(eye[0, 0] * r + eye[0, 1] * g + eye[0, 2] * b, 0, 1),
                         Math.Clamp(eye[1, 0] * r + eye[1, 1] * g + eye[1, 2] * b, 0, 1),
                         Math.Clamp(eye[2, 0] * r + eye[2, 1] * g + eye[2, 2] * b, 0, 1));
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>The contrast ratio of two lightnesses, 1 (the same) to 21 (black on white).</summary>
    static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    [Fact]
    public void The_two_teams_are_far_apart_in_lightness_for_every_eye()
    {
        foreach (var (eye, m) in Eyes)
        {
            float gap = Contrast(Luminance(Palette.Ally, m), Luminance(Palette.Enemy, m));
            Assert.True(gap >= (m is null ? 3.5f : 2.5f), $"{eye}: the teams' contrast is only {gap:0.00}");
        }
    }

    [Fact]
    public void Each_team_stands_out_from_every_ground_of_the_five_layouts_for_every_eye()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
        var grounds = Enumerable.Range(1, 5).Select(n => Layouts.Shipped(n).Ground).Distinct().ToList();
        Assert.Equal(["grass", "sand"], grounds.Order());
        foreach (var ground in grounds)
        {
            var floor = Palette.GroundOf(ground);
            foreach (var (team, colour) in new[] { ("player", Palette.Ally), ("enemy", Palette.Enemy) })
                foreach (var (eye, m) in Eyes)
                {
                    float gap = Contrast(Luminance(colour, m), Luminance(floor, m));
                    Assert.True(gap >= 1.6f, $"{eye}: the {team} team on {ground} has a contrast of only {gap:0.00}");
                }
        }
    }

    [Theory]
    [InlineData(2)] // grass
    [InlineData(3)] // sand
    public void The_floor_drawn_is_the_ground_colour_tested(int level)
    {
        var g = new GameHarness(level);
        var floor = g.Level.Transform.Find("Ground")!.Find("Floor")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Palette.GroundOf(Layouts.Shipped(level).Ground), floor.SharedMaterial!.Color);
    }

    /// <summary>A colour painted with its alpha over <paramref name="under"/>, as the renderer blends it.</summary>
    static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    [Fact]
    public void The_neutral_crowd_and_both_teams_stations_stand_out_from_their_ground_for_every_eye()
    {
        foreach (var ground in new[] { "grass", "sand" })
        {
            var floor = Palette.GroundOf(ground);
            var neutral = Palette.NeutralOn(ground).Color;
            var seen = new[]
            {
                ("the neutral crowd", neutral),
                ("a player station", Over(Palette.AllyPadMat.Color, floor)),
                ("an enemy station", Over(Palette.EnemyPadMat.Color, floor)),
            };
            foreach (var (what, colour) in seen)
                foreach (var (eye, m) in Eyes)
                {
                    float gap = Contrast(Luminance(colour, m), Luminance(floor, m));
                    Assert.True(gap >= 1.6f, $"{eye}: {what} on {ground} has a contrast of only {gap:0.00}");
                }
            // And the neutral crowd is told from both teams by lightness, not by hue alone.
            foreach (var (team, colour) in new[] { ("player", Palette.Ally), ("enemy", Palette.Enemy) })
                foreach (var (eye, m) in Eyes)
                {
                    float gap = Contrast(Luminance(colour, m), Luminance(neutral, m));
                    Assert.True(gap >= 1.6f, $"{eye}: on {ground} the neutral crowd and the {team} team differ by only {gap:0.00}");
                }
        }
    }

    [Theory]
    [InlineData(2)] // grass
    [InlineData(3)] // sand
    public void Neutral_members_placed_and_dropped_wear_the_neutral_colour_of_their_ground(int level)
    {
        var g = new GameHarness(level);
        g.PressStart();
        g.Host.Advance(8); // the spawners have dropped some
        var expected = Palette.NeutralOn(Layouts.Shipped(level).Ground);
        var neutrals = g.Level.npcList.Children();
        g.Host.Step(); // a member dropped in the last frame dresses on its first
        neutrals = neutrals.Where(n => n.IsAlive() && n.Parent == g.Level.npcList.Transform).ToList(); // not taken in that frame
        Assert.True(neutrals.Count > 10);
        Assert.All(neutrals, n => Assert.Same(expected, n.GameObject.GetComponent<Npc>()!.skin.SharedMaterial));
        var ally = BattleSteps.Recruit(g, forPlayer: true);
        Assert.Same(Palette.AllyMat, ally.skin.SharedMaterial);
    }
}
