using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The battle is never lost from sight: while a pool, a station or the player's pullers on a rope lie outside
/// the part of the screen the HUD leaves free, an arrow at that part's edge points to each, carrying its rope's
/// number (a pool carries the numbers of its ropes). The player's stations are blue, its pullers light blue,
/// pools the water's colour. Pullers need no arrow of their own while their station's shows (they stand by
/// it). The enemy's stations get none: they lie by the pools, far from where the player walks, and an arrow for
/// each would crowd the edges with places the player never goes. Arrows that would meet are pushed apart.
/// </summary>
public class EdgeArrows : Behaviour
{
    public enum Kind { Pool, Station, Pullers }

    /// <summary>One arrow: its root (placed, never turned), the pointer that turns, and the label.</summary>
    public struct Arrow
    {
        public RectTransform root;
        public RectTransform pointer;
        public Image fill;
        public Text label;
    }

    /// <summary>What an arrow points to.</summary>
    public struct Target
    {
        public Kind kind;
        public int rope;
        public int pool;
        public GameObject? at;
        public string label;
    }

    public const float Diameter = 150f;
    public Arrow[] arrows = [];

    readonly Target[] targets = new Target[14];
    readonly Vector2[] spots = new Vector2[14];
    readonly Vector2[] toward = new Vector2[14];
    readonly int[] shown = new int[14];
    readonly bool[] off = new bool[14];
    readonly Vector2[] raw = new Vector2[14];
    int targetCount;
    LevelContainer? builtFor;
    readonly List<Rect> covered = new();

    /// <summary>How many arrows show now.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The target of arrow <paramref name="i"/> while it shows.</summary>
    public Target TargetOf(int i) => targets[shown[i]];

    /// <summary>The screen point (pixels, y down) arrow <paramref name="i"/> stands at, and the way it points.</summary>
    public (Vector2 at, Vector2 direction) Placement(int i) => (spots[i], toward[i]);

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        var cam = Camera.Main;
        var ui = UIManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive() || cam is null || !ui.IsAlive())
        {
            Hide(0);
            return;
        }
        var lc = lm.levelContainer;
        if (!ReferenceEquals(builtFor, lc)) Collect(lc);
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.ScaleFactor <= 0) return;
        float scale = canvas.ScaleFactor;
        if (ui!.gamePanel.GetComponent<HudLayout>() is { } layout) layout.CoveredRects(covered);
        var free = CameraLens.FreeOf(covered, Screen.Width, Screen.Height);
        float radius = Diameter * 0.5f * scale;
        float inset = radius * 1.15f + 4;
        var inner = new Rect(free.X + inset, free.Y + inset, MathF.Max(free.Width - 2 * inset, 1), MathF.Max(free.Height - 2 * inset, 1));
        var centre = inner.Center;

        for (int t = 0; t < targetCount; t++)
        {
            off[t] = false;
            if (!Live(lc, ref targets[t], out var point)) continue;
            var p = cam.WorldToScreenPoint(point);
            var flat = new Vector2(p.X, p.Y);
            if (p.Z > 0 && free.Contains(flat)) continue;
            off[t] = true;
            raw[t] = p.Z > 0 ? flat - centre : centre - flat; // behind the camera it lies the other way
        }
        int n = 0;
        for (int t = 0; t < targetCount; t++)
        {
            if (!off[t] || Covered(t)) continue;
            var d = raw[t];
            if (d.LengthSquared() < 1e-4f) d = new Vector2(0, 1);
            float k = MathF.Min(d.X != 0 ? inner.Width / 2 / MathF.Abs(d.X) : float.MaxValue, d.Y != 0 ? inner.Height / 2 / MathF.Abs(d.Y) : float.MaxValue);
            spots[n] = centre + d * MathF.Min(k, 1e6f);
            toward[n] = Vector2.Normalize(d);
            shown[n] = t;
            n++;
        }
        Separate(n, radius * 2.1f, inner);
        for (int i = 0; i < n && i < arrows.Length; i++) Show(arrows[i], targets[shown[i]], spots[i], toward[i], scale);
        ShownCount = Math.Min(n, arrows.Length);
        Hide(ShownCount);
    }

    /// <summary>Whether another arrow already leads to target <paramref name="t"/>: its rope's station for pullers.</summary>
    bool Covered(int t)
    {
        var target = targets[t];
        for (int o = 0; o < targetCount; o++)
        {
            if (o == t || !off[o]) continue;
            var other = targets[o];
            if (target.kind == Kind.Pullers && other.kind == Kind.Station && other.rope == target.rope) return true;
        }
        return false;
    }

    /// <summary>The level's targets, in a fixed order: pools, then per rope the player's station and its pullers.</summary>
    void Collect(LevelContainer lc)
    {
        builtFor = lc;
        targetCount = 0;
        for (int pool = 1; pool <= 2; pool++)
        {
            var go = pool == 1 ? lc.pool : lc.pool2;
            if (!go.IsAlive()) continue;
            var numbers = new List<string>();
            for (int r = 1; r <= 4; r++)
                if (RopeGeometry.Pool(r) == pool && lc.Rope(r).rope.IsAlive()) numbers.Add(NumberText.Of(r));
            targets[targetCount++] = new Target { kind = Kind.Pool, pool = pool, at = go, label = string.Join(" ", numbers) };
        }
        for (int r = 1; r <= 4; r++)
        {
            ref var rope = ref lc.Rope(r);
            if (!rope.rope.IsAlive()) continue;
            string number = NumberText.Of(r);
            targets[targetCount++] = new Target { kind = Kind.Station, rope = r, at = rope.station, label = number };
            targets[targetCount++] = new Target { kind = Kind.Pullers, rope = r, at = rope.allyPoints[1], label = number };
        }
    }

    /// <summary>Whether the target is still there to point at (pullers only while some pull), and where.</summary>
    static bool Live(LevelContainer lc, ref Target target, out Vector3 point)
    {
        point = default;
        if (!target.at.IsAlive()) return false;
        var t = target.at!.Transform;
        if (target.kind == Kind.Pullers)
        {
            if (t.ChildCount == 0 || lc.Rope(target.rope).isEnded && !lc.timesUp) return false;
            // The middle of the wedge, which grows away from its pulling point.
            var sum = Vector3.Zero;
            for (int i = 0; i < t.ChildCount; i++) sum += t.GetChild(i).Position;
            point = sum / t.ChildCount;
            return true;
        }
        point = t.Position;
        return true;
    }

    /// <summary>Pushes arrows that would meet apart, a few rounds, each kept inside <paramref name="inner"/>.</summary>
    void Separate(int n, float apart, Rect inner)
    {
        for (int round = 0; round < 4; round++)
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    var d = spots[j] - spots[i];
                    float len = d.Length();
                    if (len >= apart) continue;
                    var push = len > 1e-3f ? d / len : new Vector2(MathF.Abs(toward[i].Y), MathF.Abs(toward[i].X));
                    float by = (apart - len) / 2;
                    spots[i] = Clamp(spots[i] - push * by, inner);
                    spots[j] = Clamp(spots[j] + push * by, inner);
                }
    }

    static Vector2 Clamp(Vector2 p, Rect r) => new(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));

    static void Show(Arrow a, in Target target, Vector2 at, Vector2 direction, float scale)
    {
        if (!a.root.GameObject.ActiveSelf) a.root.GameObject.SetActive(true);
        a.root.AnchoredPosition = new Vector2(at.X / scale, (Screen.Height - at.Y) / scale);
        // The canvas turns anticlockwise with y up; the screen's y runs down.
        a.pointer.LocalRotation = Rotations.Euler(0, 0, MathF.Atan2(-direction.Y, direction.X) * 180f / MathF.PI);
        a.fill.Color = target.kind switch
        {
            Kind.Pool => Palette.Water,
            Kind.Pullers => Palette.AllyLight,
            _ => Palette.Ally,
        };
        a.label.Value = target.label;
        a.label.Color = target.kind == Kind.Pullers ? Palette.HudNumber : Color.White;
        a.label.FontSize = target.label.Length > 2 ? 44 : 68;
    }

    void Hide(int from)
    {
        for (int i = from; i < arrows.Length; i++)
            if (arrows[i].root.GameObject.ActiveSelf) arrows[i].root.GameObject.SetActive(false);
        if (from == 0) ShownCount = 0;
    }
}
