using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The built-in player. It plays through the same pointer events a person makes: it presses start, holds a
/// finger on the play area and drags it to steer, gathers members, takes gates, brings its crowd to the rope
/// that needs it most before time runs out, and presses continue after the verdict.
/// </summary>
public class AutoPlayer : Behaviour
{
    const int Finger = 41;
    const float Rethink = 0.2f;

    /// <summary>Seeds the player's own choices, so a seeded run repeats exactly.</summary>
    public int seed = 1;
    /// <summary>How many followers it likes to gather before a delivery (it delivers earlier when time runs short).</summary>
    public int crowdTarget = 7;

    Random rng = null!;
    bool fingerDown;
    Vector2 pressPoint;
    float thinkIn;
    Vector3 goal;
    bool hasGoal;
    double verdictAt = -1;
    bool pressedContinue;
    float startIn = 0.6f;

    protected override void Start()
    {
        rng = new Random(seed);
        LevelManager.instance!.endGameEvent.AddListener(_ => verdictAt = Time.ElapsedAsDouble);
    }

    protected override void Update()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive()) return;
        var lc = lm.levelContainer;

        if (verdictAt >= 0)
        {
            Lift();
            if (!pressedContinue && Time.ElapsedAsDouble - verdictAt > 1.6)
            {
                var button = FindContinue();
                if (button is not null) { Tap(button); pressedContinue = true; }
            }
            return;
        }

        var main = UIManager.instance!.mainPanel;
        if (main.GameObject.ActiveSelf && main.group.Alpha > 0.99f && !lc.player.canPlay)
        {
            startIn -= Time.UnscaledDeltaTime;
            if (startIn <= 0)
            {
                Tap((RectTransform)main.Transform.Find("StartButton")!);
                startIn = 10;
            }
            return;
        }

        if (!lc.player.canPlay) { Lift(); return; }

        thinkIn -= Time.DeltaTime;
        if (thinkIn <= 0)
        {
            thinkIn = Rethink + (float)rng.NextDouble() * 0.1f;
            (hasGoal, goal) = Choose(lc);
        }
        Steer(lc);
    }

    // --- choosing where to go ----------------------------------------------------------------

    (bool, Vector3) Choose(LevelContainer lc)
    {
        var me = lc.player.Transform.Position;
        int followers = lc.allies.Transform.ChildCount;
        float timeLeft = UIManager.instance!.timerReady ? UIManager.instance.time : 99;

        int rope = NeediestRope(lc, me);
        if (rope > 0 && followers > 0)
        {
            var station = lc.Rope(rope).station.Transform.Position;
            float travel = Vector3.Distance(me, station) / lc.player.speed * 1.35f + 1.2f;
            // Members need up to 5.5 s from a station to their slot; the first ropes are decided a second after time runs out.
            bool late = timeLeft < travel + 6f;
            if (late || followers >= crowdTarget || NearestNeutral(lc, me) is null) return (true, station);
        }

        if (followers >= 2 && NearestGate(me) is { } gate && Vector3.Distance(me, gate) < 9) return (true, gate + new Vector3(0, 0, 0.2f));
        if (NearestNeutral(lc, me) is { } member) return (true, member);
        if (rope > 0 && followers > 0) return (true, lc.Rope(rope).station.Transform.Position);
        return (false, me);
    }

    /// <summary>The open rope whose player side is furthest behind (or least ahead); the nearest on a tie.</summary>
    static int NeediestRope(LevelContainer lc, Vector3 me)
    {
        int best = 0;
        float bestMargin = float.MaxValue, bestDistance = float.MaxValue;
        // Allies sent off and not yet pulling (no parent): looked up once for all the ropes.
        walking.Clear();
        foreach (var member in GameObject.FindAllWithTag(Tags.AllyNpc))
            if (member.Transform.Parent is null) walking.Add(member.Transform.Position);
        for (int r = 1; r <= 4; r++)
        {
            ref var rope = ref lc.Rope(r);
            if (rope.isEnded || !rope.station.IsAlive()) continue;
            float margin = rope.AllyPull - rope.EnemyPull + InFlight(lc, r);
            float d = Vector3.Distance(me, rope.station.Transform.Position);
            if (margin < bestMargin - 0.5f || (MathF.Abs(margin - bestMargin) <= 0.5f && d < bestDistance))
            {
                best = r; bestMargin = margin; bestDistance = d;
            }
        }
        return best;
    }

    static readonly List<Vector3> walking = new();

    /// <summary>Allies already walking to rope <paramref name="rope"/>: sent, not yet pulling.</summary>
    static int InFlight(LevelContainer lc, int rope)
    {
        int n = 0;
        var pulling = lc.Rope(rope).allyPoints[1].Transform.Position;
        foreach (var p in walking)
            if (Vector3.Distance(p, pulling) < 9) n++;
        return n;
    }

    static Vector3? NearestNeutral(LevelContainer lc, Vector3 me)
    {
        var list = lc.npcList.Transform;
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < list.ChildCount; i++)
        {
            var p = list.GetChild(i).Position;
            if (InWater(lc, p, 0.3f)) continue;
            float d = Vector3.DistanceSquared(p, me);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    static Vector3? NearestGate(Vector3 me)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        gates.Clear();
        GameObject.FindComponents(gates);
        foreach (var gate in gates)
        {
            var p = gate.Transform.Position;
            float d = Vector3.DistanceSquared(p, me);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    static readonly List<Multiplier> gates = new();

    // --- steering with a finger ----------------------------------------------------------------

    void Steer(LevelContainer lc)
    {
        if (!hasGoal) { Lift(); return; }
        var me = lc.player.Transform.Position;
        var target = Detour(lc, me, goal);
        var d = new Vector2(target.X - me.X, target.Z - me.Z);
        float dist = d.Length();
        if (dist < 0.3f)
        {
            Lift();
            return;
        }
        var dir = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)); // full deflection on the larger axis
        if (dist < 1.2f) dir *= MathF.Max(dist / 1.2f, 0.35f);
        float reach = InputManager.instance!.maxDistance;
        if (!fingerDown)
        {
            pressPoint = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.72f);
            Input.PointerDown(Finger, pressPoint);
            fingerDown = true;
        }
        // Screen y grows downwards; the steering vector's y drives world z.
        Input.PointerMove(Finger, pressPoint + new Vector2(dir.X * reach, -dir.Y * reach));
    }

    /// <summary>The next point to head for: the goal itself, or a corner of a pool that stands in the way.</summary>
    static Vector3 Detour(LevelContainer lc, Vector3 from, Vector3 to)
    {
        foreach (var pool in Pools(lc))
        {
            var (c, half) = pool;
            var grown = half + new Vector2(2.2f, 2.2f);
            if (!PoolWater.Crosses(c, half, 2.2f, Flat(from), Flat(to), Samples)) continue;
            Vector3 best = to;
            float bestCost = float.MaxValue;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                {
                    var corner = new Vector3(c.X + sx * (grown.X + 0.3f), 0, c.Y + sz * (grown.Y + 0.3f));
                    // A hair inside the grown box: the walk to its own corner is clear.
                    if (PoolWater.Crosses(c, grown, -0.05f, Flat(from), Flat(corner), Samples)) continue;
                    float cost = Vector3.Distance(from, corner) + Vector3.Distance(corner, to);
                    if (cost < bestCost) { bestCost = cost; best = corner; }
                }
            return best;
        }
        return to;
    }

    static IEnumerable<(Vector2 center, Vector2 half)> Pools(LevelContainer lc)
    {
        foreach (var pool in new[] { lc.pool, lc.pool2 })
        {
            if (!pool.IsAlive() || pool.GetComponent<BoxCollider>() is not { } box) continue;
            var p = pool.Transform.Position;
            yield return (new Vector2(p.X, p.Z), new Vector2(box.Size.X / 2, box.Size.Z / 2));
        }
    }

    static bool InWater(LevelContainer lc, Vector3 p, float margin)
    {
        foreach (var (c, half) in Pools(lc))
            if (PoolWater.Covers(c, half, margin, Flat(p))) return true;
        return false;
    }

    /// <summary>Steps of a walk looked at against a pool.</summary>
    const int Samples = 24;

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // --- buttons ------------------------------------------------------------------------------

    void Lift()
    {
        if (!fingerDown) return;
        Input.PointerUp(Finger, pressPoint);
        fingerDown = false;
    }

    static void Tap(RectTransform button)
    {
        var c = button.GetScreenRect().Center;
        Input.PointerDown(Finger + 1, c);
        Input.PointerUp(Finger + 1, c);
    }

    static RectTransform? FindContinue()
    {
        foreach (var name in new[] { "Success", "Fail" })
        {
            var container = GameObject.Find(name);
            if (container is not null) return (RectTransform?)container.Transform.Find("ContinueButton");
        }
        return null;
    }
}
