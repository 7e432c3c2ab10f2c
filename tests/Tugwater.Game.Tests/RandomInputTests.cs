using System.Numerics;
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

/// <summary>A test that runs for minutes: skipped unless TUGWATER_LONG_TESTS=1.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TUGWATER_LONG_TESTS") != "1") Skip = "a long run: set TUGWATER_LONG_TESTS=1";
    }
}

/// <summary>
/// The real levels played by a monkey: random presses, drags and releases with two fingers (on the play area and
/// on whatever button is showing), random keys, Space and the slow-motion key among them, and now and then a
/// stalled frame, across start, play, verdict and reload. Every frame the crowd, the HUD's pulls and every
/// position are checked.
/// </summary>
public class RandomInputTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_input_keeps_the_crowd_the_pulls_and_the_positions_sound()
    {
        var seen = new HashSet<string>();
        int verdicts = 0;
        // Most runs with the developer keys, whose Space brings verdicts and reloads often; two as a player has it.
        foreach (var (seed, level, dev) in new[] { (1, 1, true), (2, 2, true), (3, 3, true), (4, 4, true), (5, 5, true), (6, 3, true), (7, 2, false), (8, 1, false) })
        {
            var run = Monkey.Play(seed, level, seconds: 90, dev);
            output.WriteLine(run.Report);
            seen.UnionWith(run.States);
            verdicts += run.Verdicts;
        }
        // The runs did reach every state, and the end of levels: the checks above had something to check.
        Assert.Subset(seen, new HashSet<string> { "neutral", "ally", "enemy", "sent", "puller" });
        Assert.True(verdicts >= 6, $"{verdicts} verdicts");
    }

    [LongFact]
    public void Random_input_over_many_seeds_and_long_runs()
    {
        for (int seed = 100; seed < 300; seed++) output.WriteLine(Monkey.Play(seed, 1 + seed % 5, seconds: 150, developerKeys: seed % 2 == 0).Report);
    }
}

/// <summary>Plays one seeded run of random input and checks the invariants; throws on the first broken one.</summary>
internal sealed class Monkey
{
    static readonly Key[] Keys =
    [
        Key.Enter, Key.Escape, Key.Backspace, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.W, Key.A, Key.S, Key.D, Key.P, Key.R, Key.Q, Key.Digit1, Key.Digit5, Key.F1, Key.F5, Key.F9, Key.F10, Key.F11,
        Key.F12, // the screenshot keys: a game without a data folder writes nothing, wherever it runs
    ];

    readonly Random rng;
    readonly GameHarness g;
    readonly bool[] down = new bool[2];
    readonly Vector2[] at = new Vector2[2];
    readonly HashSet<Npc> seenBeforeVerdict = new();
    LevelContainer? level;
    bool verdictSeen;
    int frames, levelsSeen, verdicts, presses, keys, spaces, stalls, checkedTexts;
    readonly HashSet<string> statesSeen = new();

    Monkey(int seed, int startLevel, bool developerKeys)
    {
        rng = new Random(seed);
        g = new GameHarness(level: startLevel, seed: seed, developerKeys: developerKeys);
    }

    public sealed record Run(string Report, IReadOnlySet<string> States, int Verdicts);

    public static Run Play(int seed, int startLevel, float seconds, bool developerKeys)
    {
        var m = new Monkey(seed, startLevel, developerKeys);
        try
        {
            // The HUD writes the pulls in its per-frame update; a member taking its slot in a tween's completion
            // later in the frame shows on the next one. So the texts are compared right after the updates.
            GameLoop.StepDone = step => { if (step == FrameStep.Update) m.CheckPullTexts(); };
            int total = (int)(seconds * 60);
            for (int f = 0; f < total; f++)
            {
                m.Act();
                // Now and then a frame that took two seconds, as when the window is dragged.
                if (m.rng.NextDouble() < 0.005) { m.g.Host.StepWithFrameTime(2f); m.stalls++; }
                else m.g.Host.Step();
                m.frames++;
                m.CheckCrowd();
                CheckPositions(m.g.Host);
            }
        }
        catch (Exception e)
        {
            throw new Exception($"seed {seed} (level {startLevel}), frame {m.frames}: {e.Message}", e);
        }
        finally
        {
            GameLoop.StepDone = null;
        }
        return new Run($"seed {seed} from level {startLevel}: {m.frames} frames, {m.levelsSeen} level(s), {m.verdicts} verdict(s), " +
                       $"{m.presses} presses, {m.keys} keys ({m.spaces} Space), {m.stalls} stalled frames, {m.checkedTexts} HUD checks, " +
                       $"states seen: {string.Join(" ", m.statesSeen.Order())}", m.statesSeen, m.verdicts);
    }

    // --- input --------------------------------------------------------------------------------

    void Act()
    {
        var host = g.Host;
        for (int finger = 0; finger < 2; finger++)
        {
            if (!down[finger])
            {
                if (rng.NextDouble() >= 0.04) continue;
                at[finger] = rng.NextDouble() < 0.5 && RandomButton() is { } b ? b : RandomPoint();
                host.PointerDown(at[finger], finger);
                down[finger] = true;
                presses++;
                continue;
            }
            if (rng.NextDouble() < 0.5)
            {
                at[finger] = rng.NextDouble() < 0.05 ? RandomPoint()
                           : at[finger] + new Vector2(rng.Next(-120, 121), rng.Next(-120, 121));
                host.PointerMove(at[finger], finger);
            }
            if (rng.NextDouble() < 0.03)
            {
                host.PointerUp(at[finger], finger);
                down[finger] = false;
            }
        }
        if (rng.NextDouble() < 0.0004)
        {
            host.PressKey(Key.Space); // with the developer keys it wins the level at once; a key all the same
            spaces++;
        }
        if (rng.NextDouble() < 0.01)
        {
            host.PressKey(Keys[rng.Next(Keys.Length)]);
            keys++;
        }
    }

    /// <summary>Anywhere on the window, and now and then a little beyond its edges.</summary>
    Vector2 RandomPoint()
    {
        float margin = rng.NextDouble() < 0.05 ? 40 : 0;
        return new((float)(rng.NextDouble() * (Screen.Width + 2 * margin) - margin), (float)(rng.NextDouble() * (Screen.Height + 2 * margin) - margin));
    }

    Vector2? RandomButton()
    {
        var buttons = new List<Button>();
        GameObject.FindComponents(buttons);
        buttons.RemoveAll(b => !b.IsInteractable);
        return buttons.Count == 0 ? null : ((RectTransform)buttons[rng.Next(buttons.Count)].Transform).GetScreenRect().Center;
    }

    // --- invariants -----------------------------------------------------------------------------

    void CheckCrowd()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive()) return; // the frame that loads a scene
        var lc = lm.levelContainer;
        if (lc != level)
        {
            level = lc;
            levelsSeen++;
            verdictSeen = false;
            seenBeforeVerdict.Clear();
        }
        bool verdict = lm.repeat || lm.repeat2; // Success or Fail has raised the end of the level
        if (verdict && !verdictSeen) verdicts++;
        verdictSeen = verdict;

        var allyPulling = lc.ropes.Select(r => r.allyPoints[1]).Where(p => p.IsAlive()).ToList();
        var enemyPulling = lc.ropes.Select(r => r.enemyPoints[1]).Where(p => p.IsAlive()).ToList();

        foreach (var n in g.Host.FindComponentsIncludingInactive<Npc>())
        {
            var tag = n.GameObject.Tag;
            var parent = n.Transform.Parent?.GameObject;
            bool taken = tag is "AllyNpc" or "EnemyNpc";
            bool noFlag = !n.isAlly && !n.isEnemy;
            var states = new List<string>();
            // Neutral: it can be taken until the verdict, and no longer once the verdict has reached it.
            if (tag == "Npc" && parent == lc.npcList && noFlag &&
                (n.isDone ? verdict : !(verdict && seenBeforeVerdict.Contains(n)))) states.Add("neutral");
            if (tag == "AllyNpc" && parent == lc.allies && n.isAlly && !n.isEnemy && n.isDone) states.Add("ally");
            if (tag == "EnemyNpc" && parent == lc.enemies && n.isEnemy && !n.isAlly && n.isDone) states.Add("enemy");
            if (taken && parent is null && noFlag && n.isDone) states.Add("sent");
            if (noFlag && n.isDone && parent is not null &&
                (tag == "AllyNpc" && allyPulling.Contains(parent) || tag == "EnemyNpc" && enemyPulling.Contains(parent))) states.Add("puller");
            if (states.Count != 1)
                throw new Exception($"{n.GameObject.Name} is in {states.Count} states ({string.Join(", ", states)}): tag {tag}, parent {parent?.Name ?? "none"}, " +
                                    $"isAlly {n.isAlly}, isEnemy {n.isEnemy}, isDone {n.isDone}, verdict {verdict}");
            statesSeen.Add(states[0]);
            if (!verdict) seenBeforeVerdict.Add(n);
        }
    }

    void CheckPullTexts()
    {
        var lm = LevelManager.instance;
        var ui = UIManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive() || !ui.IsAlive()) return;
        var lc = lm.levelContainer;
        var cards = ui!.gamePanel.ropes;
        Same("rope 1 ally", cards[0].one.allyText, lc.str, lc.allyPoints);
        Same("rope 1 enemy", cards[0].one.enemyText, lc.enemyStr, lc.enemyPoints);
        // The gauges of the levels with more ropes stop at the verdict; until then they show every rope
        // (ropes 3 and 4 where the level has them).
        if (GameManager.instance!.level > 1 && !lm.endGame)
            for (int r = 1; r <= 4; r++)
            {
                var rope = lc.Rope(r);
                if (r >= 3 && !rope.allyPoints[1].IsAlive()) continue;
                if (r <= 2)
                {
                    Same($"rope {r} ally (two ropes)", cards[r - 1].two.allyText, rope.str, rope.allyPoints);
                    Same($"rope {r} enemy (two ropes)", cards[r - 1].two.enemyText, rope.enemyStr, rope.enemyPoints);
                }
                Same($"rope {r} ally (all ropes)", cards[r - 1].four.allyText, rope.str, rope.allyPoints);
                Same($"rope {r} enemy (all ropes)", cards[r - 1].four.enemyText, rope.enemyStr, rope.enemyPoints);
            }
        checkedTexts++;
    }

    static void Same(string what, Text text, float strength, GameObject[] points)
    {
        var expected = NumberText.Of(strength + points[1].Transform.ChildCount);
        if (text.Value != expected)
            throw new Exception($"the HUD shows {what} as \"{text.Value}\", but strength {strength} + head count {points[1].Transform.ChildCount} is {expected}");
    }

    static void CheckPositions(HeadlessHost host)
    {
        foreach (var t in host.FindComponentsIncludingInactive<Transform>())
        {
            var p = t.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new Exception($"{t.GameObject.Name} stands at {p}");
            var q = t.Rotation;
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
                throw new Exception($"{t.GameObject.Name} is turned by {q}");
        }
    }
}
