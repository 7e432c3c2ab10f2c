/*
 * Puts gates where their labels would clash with the leader's count or with the HUD, lets the game
 * run for some frames, and checks how the clash was resolved. Gate creates the obstacle and Meet
 * decides whether two screen rectangles overlap. One test expects the count to be nudged upwards
 * while the gate's label stays put; the other expects HUD pieces over a label to fade and to
 * return to full opacity once the gate is gone.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>
/// What is written over the arena stays readable: no two labels meet on the screen (the leader's count gives way
/// to a gate's label), and no gate or gate label is hidden under the HUD.
/// </summary>
public class LabelSpacingTests
{
    static Multiplier Gate(Vector3 at) => EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, at, Quaternion.Identity).GetComponent<Multiplier>()!;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not meet: one ending at
    /// x 100 and one starting at x 100 are apart.
    /// </summary>
    static bool Meet(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_leaders_count_rises_over_a_gate_label_it_would_merge_with_and_no_two_labels_meet(int width, int height)
    {
        var g = GameHarness.Bare(2);
        Screen.Width = width;
        Screen.Height = height;
        StartAndTour(g);
        Place(g, true, new Vector3(-2, 0, -4));
        for (int i = 0; i < 6; i++) Recruit(g, forPlayer: true);
        // A gate a step behind the leader, its label where the count shows ("3" beside "x6" read "x36").
        var count = g.Player.Transform.Find("FollowerCount")!.GameObject.GetComponent<TextMesh>()!;
        var cam = Camera.Main!;
        var gate = Gate(g.Player.Transform.Position + new Vector3(0, 0.08f, 2.2f));
        gate.GetComponent<BoxCollider>()!.Enabled = false; // it stays, untouched
        g.Host.Step(2);
        // These rectangles must overlap although the labels as shown may not, so they stand for
        // the clash before any nudge. If they did not overlap, the test would have nothing to
        // resolve.
        var before = LabelSpacing.RectOf(count, cam)!.Value;
        var label = LabelSpacing.RectOf(gate.text, cam)!.Value;
        Assert.True(Meet(before, label), $"the test's gate label {label} does not meet the count {before}");

        var labels = new List<TextMesh>();
        GameObject.FindComponents(labels);
        // ShownAt gives null for a label with no place on the screen; such labels are dropped
        // before the pairs are compared.
        var shown = labels.Where(l => l.Enabled && l.Text.Length > 0).Select(l => (l, LabelSpacing.ShownAt(l, cam))).Where(x => x.Item2 is not null)
                          .Select(x => (x.l, at: x.Item2!.Value)).ToList();
        Assert.True(shown.Count >= 2);
        foreach (var (a, ra) in shown)
            foreach (var (b, rb) in shown)
                if (!ReferenceEquals(a, b)) Assert.False(Meet(ra, rb), $"\"{a.Text}\" at {ra} meets \"{b.Text}\" at {rb}");
        Assert.Equal(Vector2.Zero, gate.text.ScreenNudge); // the gate's label stays on its gate
        // Screen y grows downwards, so a negative nudge moves the count up.
        Assert.True(count.ScreenNudge.Y < 0, "the count rises");
    }

    [Theory]
    [InlineData(2, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(4, 1280, 720)]
    public void A_gate_far_up_the_arena_is_never_hidden_under_the_hud(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        StartAndTour(g);
        var cam = Camera.Main!;
        var layout = g.Ui.gamePanel.GetComponent<HudLayout>()!;
        var bounds = g.Level.GetComponent<ArenaBounds>()!;
        // Left, middle and right columns near the far end are tried in turn, since different HUD
        // pieces can lie over each. The Y of the bounds is used as world Z.
        foreach (float x in new[] { bounds.min.X + 2, 0, bounds.max.X - 2 })
        {
            var gate = Gate(new Vector3(x, 0.08f, bounds.max.Y - 1));
            gate.GetComponent<BoxCollider>()!.Enabled = false;
            g.Host.Advance(1.5f); // the lens widens, or the HUD fades
            var covered = new List<Rect>();
            layout.CoveredRects(covered);
            var label = LabelSpacing.ShownAt(gate.text, cam)!.Value;
            foreach (var piece in g.Host.FindComponent<HudSeeThrough>()!.pieces)
            {
                // Inactive pieces draw nothing and cannot hide a label, whatever their alpha.
                if (!piece.GameObject.ActiveInHierarchy) continue;
                var r = ((RectTransform)piece.Transform).GetScreenRect();
                // Only a piece that overlaps the label has to be faded. If the view has changed
                // enough to bring the label clear of the HUD, no fading is demanded.
                if (Meet(r, label))
                    Assert.True(piece.Alpha <= HudSeeThrough.Faded + 0.05f, $"{piece.GameObject.Name} at {r} hides the gate label at {label} (alpha {piece.Alpha:0.00})");
            }
            // The gate goes before the next column is tried, and the wait lets the active pieces
            // return to full opacity, so one column's fading cannot carry over into the next.
            EngineObject.Destroy(gate.GameObject);
            g.Host.Advance(1.5f);
            Assert.All(g.Host.FindComponent<HudSeeThrough>()!.pieces.Where(p => p.GameObject.ActiveInHierarchy), p => Assert.Equal(1f, p.Alpha));
        }
    }
}
