using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The built-in player that plays like a person meeting the game: it knows only what the screen shows
/// (<see cref="ScreenView"/>), makes a choice about twice a second, drags a finger towards where things show
/// and a little wide of them, goes for whatever is nearest without planning a route, takes its crowd to the
/// nearest pad it can see, and reads the gauges only near the end. Like a person it remembers where it has seen
/// its own pads (the opening shows them), and nothing else. Its make-up is <see cref="NoviceTraits"/>.
/// </summary>
public class NovicePlayer : Behaviour
{
    const int Finger = 43;
    const int Tapper = 44;

    /// <summary>Seeds the player's own draws, so a seeded run repeats exactly.</summary>
    public int seed = 1;
    public NoviceTraits traits = NoviceTraits.Default;

    Random rng = null!;
    ScreenView view = null!;
    float thinkIn;
    Vector3? goal;
    float wander, wanderTo, drag = 1;
    bool fingerDown;
    Vector2 pressPoint;
    Rect? button;
    float buttonIn;
    readonly Pads pads = new();

    /// <summary>What the player saw at its last look (for tests: it plays from nothing else).</summary>
    internal ScreenView View => view;

    protected override void Start()
    {
        rng = new Random(seed);
        view = new ScreenView(traits.EdgeMargin);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        thinkIn -= dt;
        if (thinkIn <= 0)
        {
            thinkIn = Draw(traits.DecideMin, traits.DecideMax);
            view.Look();
            pads.Note(view);
            if (button is null && (view.PlayButton ?? view.ContinueButton) is { } shown)
            {
                button = shown;
                buttonIn = Draw(traits.ButtonMin, traits.ButtonMax);
            }
            goal = Choose(view, pads, traits);
            wanderTo = Draw(-traits.WanderDegrees, traits.WanderDegrees);
            drag = Draw(traits.DragMin, traits.DragMax);
        }
        else view.Follow();

        if (button is { } b)
        {
            buttonIn -= Time.UnscaledDeltaTime;
            if (buttonIn <= 0)
            {
                Lift();
                Tap(b);
                button = null;
            }
        }
        Steer(dt);
    }

    float Draw(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    // --- choosing where to go ----------------------------------------------------------------

    /// <summary>Where to go now, from what the screen shows and the pads seen before; null to stand still.</summary>
    internal static Vector3? Choose(ScreenView view, Pads pads, NoviceTraits traits)
    {
        if (view.Leader is not { } leader) return null;
        var me = leader.At;

        foreach (var rival in view.Rivals)
        {
            var away = Flat(me - rival.At);
            float d = away.Length();
            if (d < traits.FlinchDistance)
                return me + (d > 1e-3f ? new Vector3(away.X, 0, away.Y) / d : Vector3.UnitX) * 3f;
        }

        float left = view.TimeLeft ?? float.MaxValue;
        var pickup = Nearest(view.Neutrals, view.Gates, me);
        int followers = view.Followers;
        if (followers > 0 && (left <= traits.HurryAt || followers >= traits.CrowdTarget || pickup is null))
        {
            // Near the end the gauges say which rope needs it, and it goes to that rope's pad as it remembers it.
            var pad = left <= traits.GaugesFrom ? FurthestBehind(view.Cards, pads.Known, me) : null;
            pad ??= NearestPad(view.Stations, me) ?? NearestPad(pads.Known, me);
            if (pad is not { } chosen) return null;
            // A pad sends the crowd off as the leader steps onto it: standing on it with a crowd still in tow, it
            // steps off (down the screen, or away from the pad's middle) to come back on.
            var off = Flat(me - chosen.At);
            if (off.Length() < LevelRules.StationRadius)
            {
                var way = off.Length() > 0.3f ? Vector2.Normalize(off) : new Vector2(0, -1);
                return chosen.At + new Vector3(way.X, 0, way.Y) * (LevelRules.StationRadius + 1.2f);
            }
            return chosen.At;
        }
        return pickup;
    }

    /// <summary>Where it has seen each of its pads last: what a person keeps in mind from the opening and from play.</summary>
    internal sealed class Pads
    {
        public readonly List<ScreenView.SeenStation> Known = new();

        public void Note(ScreenView view)
        {
            foreach (var s in view.Stations)
            {
                Known.RemoveAll(k => k.Rope == s.Rope);
                Known.Add(s);
            }
        }
    }

    static Vector3? Nearest(List<ScreenView.Seen> a, List<ScreenView.Seen> b, Vector3 me)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var list in (ReadOnlySpan<List<ScreenView.Seen>>)[a, b])
            foreach (var s in list)
            {
                float d = Flat(s.At - me).LengthSquared();
                if (d < bestD) { bestD = d; best = s.At; }
            }
        return best;
    }

    static ScreenView.SeenStation? NearestPad(List<ScreenView.SeenStation> stations, Vector3 me)
    {
        ScreenView.SeenStation? best = null;
        float bestD = float.MaxValue;
        foreach (var s in stations)
        {
            float d = Flat(s.At - me).LengthSquared();
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>The known pad of the rope whose card shows the player furthest behind (the nearer on a tie); null when no card reads.</summary>
    static ScreenView.SeenStation? FurthestBehind(List<ScreenView.RopeCard> cards, List<ScreenView.SeenStation> stations, Vector3 me)
    {
        ScreenView.SeenStation? best = null;
        int bestMargin = int.MaxValue;
        float bestD = float.MaxValue;
        foreach (var s in stations)
        {
            int? margin = null;
            foreach (var card in cards)
                if (card.Rope == s.Rope) margin = card.Ally - card.Enemy;
            if (margin is not { } m) continue;
            float d = Flat(s.At - me).LengthSquared();
            if (m < bestMargin || (m == bestMargin && d < bestD)) { best = s; bestMargin = m; bestD = d; }
        }
        return best;
    }

    // --- steering with a finger ----------------------------------------------------------------

    void Steer(float dt)
    {
        wander += (wanderTo - wander) * MathF.Min(1, dt * traits.WanderRate);
        if (goal is not { } g || view.Leader is not { } leader) { Lift(); return; }
        var me = leader.At;
        if (Flat(g - me).Length() < traits.ArriveDistance) { Lift(); return; }
        var aim = Around(view, me, g, traits.WaterBerth);

        // Towards where the aim shows on the screen; straight up the screen's axes if it lies behind the camera.
        Vector2 dir = view.ScreenPoint(aim) is { } s ? s - leader.OnScreen : new Vector2(aim.X - me.X, me.Z - aim.Z);
        float length = dir.Length();
        if (length < 1e-3f) { Lift(); return; }
        dir = Turn(dir / length, wander);

        if (!fingerDown)
        {
            pressPoint = new Vector2(
                view.Width * 0.5f + Draw(-traits.PressScatter, traits.PressScatter),
                view.Height * 0.72f + Draw(-traits.PressScatter, traits.PressScatter));
            Input.PointerDown(Finger, pressPoint);
            fingerDown = true;
        }
        float reach = InputManager.instance.IsAlive() ? InputManager.instance!.maxDistance : 100;
        Input.PointerMove(Finger, pressPoint + dir * (drag * reach));
    }

    /// <summary>The goal, or the corner of water seen in the way that makes the shorter way round.</summary>
    static Vector3 Around(ScreenView view, Vector3 from, Vector3 to, float berth)
    {
        var a = Flat(from);
        var b = Flat(to);
        foreach (var w in view.Pools)
        {
            if (!PoolWater.Crosses(w.Centre, w.Half, 0.6f, a, b, Samples)) continue;
            var grown = w.Half + new Vector2(berth);
            Vector3 best = to;
            float bestCost = float.MaxValue;
            for (int k = 0; k < 4; k++)
            {
                var c = w.Centre + new Vector2((k & 1) == 0 ? -grown.X : grown.X, (k & 2) == 0 ? -grown.Y : grown.Y);
                // A hair inside the grown box: the walk to its own corner is clear.
                if (PoolWater.Crosses(w.Centre, grown, -0.05f, a, c, Samples)) continue;
                float cost = Vector2.Distance(a, c) + Vector2.Distance(c, b);
                if (cost < bestCost) { bestCost = cost; best = new Vector3(c.X, 0, c.Y); }
            }
            return best;
        }
        return to;
    }

    const int Samples = 24;

    static Vector2 Turn(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // --- the finger ----------------------------------------------------------------------------

    void Lift()
    {
        if (!fingerDown) return;
        Input.PointerUp(Finger, pressPoint);
        fingerDown = false;
    }

    static void Tap(Rect r)
    {
        Input.PointerDown(Tapper, r.Center);
        Input.PointerUp(Tapper, r.Center);
    }
}
