using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The scene's lens, chosen for the window: the rig keeps its offsets and looks where it looks, and the lens
/// picks the field of view and an off-centre shift so that what matters lies on screen and clear of the HUD,
/// with what the rig looks at in the middle of the area the HUD leaves free. Three shots: the start screen
/// (the level above the PLAY button, the leader in sight), play (seen from where the rig stands when play
/// starts and from the back of the arena: every pool, rope end, station and gate of the layout) and the tug
/// of war (the pool being decided with every puller of its ropes). In play the lens also widens while a gate
/// stands partly in view, until the whole gate is in view and clear of the HUD. The lens glides from one shot
/// to the next; a new window shape takes its shot at once.
/// </summary>
public class CameraLens : Behaviour
{
    public const float MinFieldOfView = 20f;
    public const float MaxFieldOfView = 75f;
    /// <summary>How quickly the lens glides to a new shot, per second of game time.</summary>
    public const float GlideRate = 3f;

    public enum Shot { Start, Play, FirstPool, SecondPool }

    Camera cam = null!;
    LevelContainer? fittedFor;
    int fittedWidth, fittedHeight, fittedHud = -1, fittedPullers = -1;
    Shot fittedShot;
    bool fittedEnd;
    float targetFov;
    Vector2 targetShift;
    float freeTop, freeBottom;
    // Sized ahead, so a frame in play grows none of them.
    readonly List<Multiplier> gates = new(64);

    readonly List<Rect> hud = new(16);
    readonly List<Vector3> points = new(1024);
    readonly List<Vector2> tangents = new(1024);

    /// <summary>The free area's rectangle (pixels, y down) the last fit placed its focus in.</summary>
    public Rect FreeArea { get; private set; }

    /// <summary>The shot the lens is taking (or gliding to).</summary>
    public Shot Current => fittedShot;

    protected override void Awake() => cam = GetComponent<Camera>()!;

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        var ui = UIManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive() || !ui.IsAlive()) return;
        var layout = ui.gamePanel.GetComponent<HudLayout>();
        if (layout is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        layout.Refresh();
        var lc = lm.levelContainer;
        var shot = ShotOf(lc, ui);
        int pullers = shot >= Shot.FirstPool ? PullerCount(lc, shot == Shot.SecondPool ? 2 : 1) : 0;
        bool newLevel = !ReferenceEquals(fittedFor, lc);
        bool resized = fittedWidth != Screen.Width || fittedHeight != Screen.Height;
        bool end = ui.endPanel.GameObject.ActiveSelf;
        if (newLevel || resized || fittedHud != layout.Version || fittedShot != shot || pullers > fittedPullers || end != fittedEnd)
        {
            fittedEnd = end;
            fittedFor = lc;
            fittedWidth = Screen.Width;
            fittedHeight = Screen.Height;
            fittedHud = layout.Version;
            fittedShot = shot;
            fittedPullers = pullers;
            Covered(shot, ui, layout, hud);
            (targetFov, targetShift) = Fit(lc, shot, Screen.Width, Screen.Height);
            if (newLevel || resized)
            {
                cam.FieldOfView = targetFov;
                cam.LensShift = targetShift;
            }
        }
        float fov = targetFov;
        var shift = targetShift;
        if (shot == Shot.Play)
        {
            fov = WidenedForGates(targetFov, targetShift);
            shift = TowardsTheBattle(lc, fov, targetShift);
        }
        else if (shot >= Shot.FirstPool && !end)
        {
            // The rig glides to the pool slowly: what it shows on the way must hold every puller too.
            TugPoints(lc, shot == Shot.SecondPool ? 2 : 1, points);
            fov = WidenedFor(points, targetFov, targetShift, 0, Screen.Height);
        }
        float k = 1f - MathF.Exp(-GlideRate * Time.DeltaTime);
        // Widening for the tug of war keeps up with the rig: a puller must not slip off while the lens catches up.
        float kWiden = shot >= Shot.FirstPool && fov > cam.FieldOfView ? 1f - MathF.Exp(-3 * GlideRate * Time.DeltaTime) : k;
        cam.FieldOfView += (fov - cam.FieldOfView) * kWiden;
        cam.LensShift += (shift - cam.LensShift) * k;
    }

    /// <summary>
    /// The lens shift that brings the pools, the player's stations and its pullers into the free band as far as
    /// it can while the leader stays well inside it: no move while they are all in, the least move that brings
    /// in what lies out (across, or up and down), centred when they cannot all be in. Where the leader runs to
    /// a far corner, the picture slides to the battle instead of showing the sea.
    /// </summary>
    Vector2 TowardsTheBattle(LevelContainer lc, float fov, Vector2 shift)
    {
        float width = Screen.Width, height = Screen.Height;
        float f = height / (2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        float cx = width * (0.5f + shift.X), cy = height * (0.5f - shift.Y);
        var t = Transform;
        var (position, right, up, forward) = (t.Position, t.Right, t.Up, t.Forward);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        void See(Vector3 world)
        {
            var p = world - position;
            float depth = Vector3.Dot(p, forward);
            if (depth <= 0.1f) return;
            var s = new Vector2(cx + Vector3.Dot(p, right) / depth * f, cy - Vector3.Dot(p, up) / depth * f);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
            any = true;
        }
        if (lc.pool.IsAlive()) See(lc.pool.Transform.Position);
        if (lc.pool2.IsAlive()) See(lc.pool2!.Transform.Position);
        for (int r = 1; r <= 4; r++)
        {
            ref var rope = ref lc.Rope(r);
            if (rope.station.IsAlive()) See(rope.station.Transform.Position);
            if (rope.allyPoints?[1] is { } pulling && pulling.IsAlive() && pulling.Transform.ChildCount > 0) See(pulling.Transform.Position);
        }
        if (!any) return shift;

        var leader = lc.player.Transform.Position - position;
        float ld = MathF.Max(Vector3.Dot(leader, forward), 0.1f);
        var l = new Vector2(cx + Vector3.Dot(leader, right) / ld * f, cy - Vector3.Dot(leader, up) / ld * f);
        float pad = 0.06f * MathF.Min(width, height), keep = 0.2f * MathF.Min(width, height);
        float Least(float lo, float hi, float from, float to, float leaderAt)
        {
            float o = 0;
            if (hi - lo > to - from - 2 * pad) o = (from + to) / 2 - (lo + hi) / 2;
            else if (lo < from + pad) o = from + pad - lo;
            else if (hi > to - pad) o = to - pad - hi;
            // The leader stays well inside the band.
            return Math.Clamp(o, from + keep - leaderAt, MathF.Max(to - keep - leaderAt, from + keep - leaderAt));
        }
        float ox = Least(min.X, max.X, 0, width, l.X);
        float oy = Least(min.Y, max.Y, freeTop, freeBottom, l.Y);
        return shift + new Vector2(ox / width, -oy / height);
    }

    /// <summary>
    /// The field of view that shows every point between <paramref name="top"/> and <paramref name="bottom"/>
    /// (and across the whole width) from where the camera stands now: no narrower than <paramref name="fov"/>,
    /// no wider than needed, and never wider than the widest lens.
    /// </summary>
    float WidenedFor(List<Vector3> seen, float fov, Vector2 shift, float top, float bottom)
    {
        float width = Screen.Width, height = Screen.Height;
        float f = height / (2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        float widest = height / (2f * MathF.Tan(MaxFieldOfView * 0.5f * MathF.PI / 180f));
        float cx = width * (0.5f + shift.X), cy = height * (0.5f - shift.Y);
        float margin = 6 + 0.01f * MathF.Min(width, height);
        var t = Transform;
        var (position, right, up, forward) = (t.Position, t.Right, t.Up, t.Forward);
        float needed = f;
        foreach (var point in seen)
        {
            var p = point - position;
            float depth = Vector3.Dot(p, forward);
            if (depth <= 0.1f) continue;
            float tx = Vector3.Dot(p, right) / depth, ty = Vector3.Dot(p, up) / depth;
            if (tx > 0) needed = MathF.Min(needed, (width - margin - cx) / tx);
            if (tx < 0) needed = MathF.Min(needed, (cx - margin) / -tx);
            if (ty > 0) needed = MathF.Min(needed, (cy - top - margin) / ty);
            if (ty < 0) needed = MathF.Min(needed, (bottom - margin - cy) / -ty);
        }
        needed = MathF.Max(needed, widest);
        return needed >= f ? fov : 2f * MathF.Atan(height / (2f * needed)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The field of view that shows whole, and clear of the HUD, every gate that stands at least partly on the
    /// screen at <paramref name="fov"/>: no wider than needed, and never wider than the widest lens.
    /// </summary>
    float WidenedForGates(float fov, Vector2 shift)
    {
        gates.Clear();
        GameObject.FindComponents(gates);
        if (gates.Count == 0) return fov;
        float width = Screen.Width, height = Screen.Height;
        float f = height / (2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        float widest = height / (2f * MathF.Tan(MaxFieldOfView * 0.5f * MathF.PI / 180f));
        float cx = width * (0.5f + shift.X), cy = height * (0.5f - shift.Y);
        float margin = 6 + 0.01f * MathF.Min(width, height);
        var t = Transform;
        var position = t.Position;
        var right = t.Right;
        var up = t.Up;
        var forward = t.Forward;
        float needed = f;
        foreach (var gate in gates)
        {
            var at = gate.Transform.Position;
            bool partlyIn = false;
            float limit = f;
            for (int corner = 0; corner < 4; corner++)
            {
                const float half = Gates.Width / 2 + 0.2f, top = 2.4f;
                var p = at + new Vector3(corner % 2 == 0 ? -half : half, corner < 2 ? 0 : top, 0) - position;
                float depth = Vector3.Dot(p, forward);
                if (depth <= 0.1f) { limit = 0; break; }
                float tx = Vector3.Dot(p, right) / depth, ty = Vector3.Dot(p, up) / depth;
                float sx = cx + tx * f, sy = cy - ty * f;
                // On the screen at all, under the HUD too: the lens brings it out from under.
                if (sx >= 0 && sx <= width && sy >= 0 && sy <= height) partlyIn = true;
                if (tx > 0) limit = MathF.Min(limit, (width - margin - cx) / tx);
                if (tx < 0) limit = MathF.Min(limit, (cx - margin) / -tx);
                if (ty > 0) limit = MathF.Min(limit, (cy - freeTop - margin) / ty);
                if (ty < 0) limit = MathF.Min(limit, (freeBottom - margin - cy) / -ty);
            }
            if (partlyIn && limit > 0) needed = MathF.Min(needed, limit);
        }
        needed = MathF.Max(needed, widest);
        return needed >= f ? fov : 2f * MathF.Atan(height / (2f * needed)) * 180f / MathF.PI;
    }

    /// <summary>Which shot the level is in: the start screen until play begins, the pools once time is up.</summary>
    public static Shot ShotOf(LevelContainer lc, UIManager ui)
    {
        if (lc.timesUp)
        {
            var target = CameraManager.instance.IsAlive() ? CameraManager.instance!.target : null;
            return lc.pool2.IsAlive() && target is not null && ReferenceEquals(target, lc.pool2!.Transform) ? Shot.SecondPool : Shot.FirstPool;
        }
        bool started = ui.gamePanel.GameObject.ActiveSelf || ui.endPanel.GameObject.ActiveSelf;
        return started ? Shot.Play : Shot.Start;
    }

    static void Covered(Shot shot, UIManager ui, HudLayout layout, List<Rect> into)
    {
        if (ui.endPanel.GameObject.ActiveSelf) EndResults.CoveredRects(ui.endPanel, into);
        else if (shot == Shot.Start && ui.mainPanel.GetComponent<StartScreen>() is { } start) start.CoveredRects(into);
        else layout.CoveredRects(into);
    }

    /// <summary>
    /// What must be seen in play: the pools' rims, both ends of every rope, the pulling points, every station's
    /// edge and every gate of the layout whole.
    /// </summary>
    public static void KeyPoints(LevelContainer lc, List<Vector3> into)
    {
        into.Clear();
        foreach (var pool in new[] { lc.pool, lc.pool2 }) AddPool(pool, into);
        for (int r = 1; r <= 4; r++)
        {
            ref var rope = ref lc.Rope(r);
            if (rope.isEnded && !rope.allyPoints[1].IsAlive()) continue;
            foreach (var h in rope.ropeHandlers) if (h.IsAlive()) into.Add(h.Transform.Position);
            foreach (var p in new[] { rope.allyPoints[1], rope.enemyPoints[1] }) if (p.IsAlive()) into.Add(p.Transform.Position);
            foreach (var s in new[] { rope.station, rope.enemyStation })
            {
                if (!s.IsAlive()) continue;
                var c = s.Transform.Position;
                const float radius = LevelRules.StationRadius;
                into.Add(c + new Vector3(radius, 0, 0)); into.Add(c - new Vector3(radius, 0, 0));
                into.Add(c + new Vector3(0, 0, radius)); into.Add(c - new Vector3(0, 0, radius));
            }
        }
        // The layout's own gates stand on the level's root; the spawners' have no parent.
        var root = lc.Transform;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject.GetComponent<Multiplier>() is { } gate) AddGate(gate.Transform.Position, into);
    }

    /// <summary>A gate's two posts, from the ground to the top of the frame, where its label stands too.</summary>
    static void AddGate(Vector3 at, List<Vector3> into)
    {
        const float half = Gates.Width / 2 + 0.2f, top = 2.4f;
        into.Add(at + new Vector3(-half, 0, 0)); into.Add(at + new Vector3(half, 0, 0));
        into.Add(at + new Vector3(-half, top, 0)); into.Add(at + new Vector3(half, top, 0));
    }

    static void AddPool(GameObject? pool, List<Vector3> into)
    {
        if (!pool.IsAlive() || pool!.GetComponent<BoxCollider>() is not { } water) return;
        var c = pool.Transform.Position;
        float hx = water.Size.X / 2 + 0.35f, hz = water.Size.Z / 2 + 0.35f;
        into.Add(c + new Vector3(-hx, 0, -hz)); into.Add(c + new Vector3(hx, 0, -hz));
        into.Add(c + new Vector3(-hx, 0, hz)); into.Add(c + new Vector3(hx, 0, hz));
    }

    /// <summary>
    /// What must be seen while the ropes of pool <paramref name="pool"/> are decided: its rim, the ropes' ends
    /// and every puller on them, head to foot.
    /// </summary>
    public static void TugPoints(LevelContainer lc, int pool, List<Vector3> into)
    {
        into.Clear();
        AddPool(pool == 2 ? lc.pool2 : lc.pool, into);
        for (int r = 1; r <= 4; r++)
        {
            if (RopeGeometry.Pool(r) != pool) continue;
            ref var rope = ref lc.Rope(r);
            foreach (var h in rope.ropeHandlers ?? []) if (h.IsAlive()) into.Add(h.Transform.Position);
            for (int k = 0; k < 2; k++)
            {
                var side = k == 0 ? rope.allyPoints : rope.enemyPoints;
                if (side is null || side.Length < 2 || !side[1].IsAlive()) continue;
                var pullers = side[1].Transform;
                into.Add(pullers.Position);
                for (int i = 0; i < pullers.ChildCount; i++)
                {
                    var at = pullers.GetChild(i).Position;
                    into.Add(at - new Vector3(0.4f, 0, 0)); into.Add(at + new Vector3(0.4f, 0, 0));
                    into.Add(at + new Vector3(0, 1.9f, 0));
                }
            }
        }
    }

    static int PullerCount(LevelContainer lc, int pool)
    {
        int n = 0;
        for (int r = 1; r <= 4; r++)
        {
            if (RopeGeometry.Pool(r) != pool) continue;
            ref var rope = ref lc.Rope(r);
            foreach (var side in new[] { rope.allyPoints, rope.enemyPoints })
                if (side is { Length: >= 2 } && side[1].IsAlive()) n += side[1].Transform.ChildCount;
        }
        return n;
    }

    /// <summary>Where the rig puts the camera, and how it turns it, once it has settled on a leader standing at <paramref name="leader"/>.</summary>
    public static (Vector3 position, Quaternion rotation) SettledPose(Vector3 leader, bool third, float offsetX) =>
        SettledPose(leader, leader, third, offsetX);

    /// <summary>The rig settled on <paramref name="target"/>, its offsets set by the leader standing at <paramref name="leader"/>.</summary>
    public static (Vector3 position, Quaternion rotation) SettledPose(Vector3 target, Vector3 leader, bool third, float offsetX)
    {
        var (height, distance) = CamFollower.Offsets(leader.X / 1.2f, third);
        var position = CameraManager.DesiredPosition(target, Vector3.UnitY, new Vector3(offsetX, height, distance));
        return (position, Rotations.LookRotation(target - position, Vector3.UnitY));
    }

    (float fov, Vector2 shift) Fit(LevelContainer lc, Shot shot, int width, int height)
    {
        float offsetX = CameraManager.instance.IsAlive() ? CameraManager.instance!.offset.X : 0;
        var leader = lc.player.Transform.Position;
        tangents.Clear();
        if (shot >= Shot.FirstPool)
        {
            int pool = shot == Shot.SecondPool ? 2 : 1;
            TugPoints(lc, pool, points);
            // Once the verdict shows, the pool between the results and the button is what the picture is of.
            if (fittedEnd) points.RemoveRange(4, Math.Max(points.Count - 4, 0));
            var at = (pool == 2 ? lc.pool2! : lc.pool).Transform.Position;
            AddTangents(SettledPose(at, leader, lc.third, offsetX));
        }
        else
        {
            KeyPoints(lc, points);
            if (shot == Shot.Start)
            {
                // The leader must show over the start screen's button, head and crown included.
                points.Add(leader);
                points.Add(leader + new Vector3(0, 3f, 0));
            }
            // Where play starts, and the leader backed up to the arena's near edge: both must show everything.
            var back = leader;
            if (lc.GetComponent<ArenaBounds>() is { } bounds) back.Z = MathF.Min(leader.Z, bounds.min.Y);
            AddTangents(SettledPose(leader, lc.third, offsetX));
            if (back != leader) AddTangents(SettledPose(back, lc.third, offsetX));
        }

        var free = FreeOf(hud, width, height);
        FreeArea = free;
        (freeTop, freeBottom) = (free.Y, free.YMax);
        float margin = 6 + 0.01f * MathF.Min(width, height);

        // The largest picture first; among near-equals the one whose scene sits best in the free area.
        float bestF = 0, bestX = free.Center.X, bestY = free.Center.Y, bestOff = float.MaxValue;
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        for (int j = 0; j <= steps; j++)
        {
            // The focus within the middle of the free area: the middle fifth across, the middle half down.
            float lx = free.X + free.Width * (0.4f + 0.2f * i / steps);
            float ly = free.Y + free.Height * (0.25f + 0.5f * j / steps);
            float f = LargestFocal(lx, ly, width, height, margin);
            if (f <= 0) continue;
            float off = Vector2.Distance(SceneCentre(lx, ly, f), free.Center);
            if (f > bestF * 1.02f || (f > bestF * 0.98f && off < bestOff))
            {
                bestF = MathF.Max(f, bestF);
                bestX = lx;
                bestY = ly;
                bestOff = off;
            }
        }
        if (bestF <= 0) bestF = height / (2f * MathF.Tan(MaxFieldOfView * 0.5f * MathF.PI / 180f));
        float fov = 2f * MathF.Atan(height / (2f * bestF)) * 180f / MathF.PI;
        return (Math.Clamp(fov, MinFieldOfView, MaxFieldOfView), new Vector2((bestX - width * 0.5f) / width, (height * 0.5f - bestY) / height));
    }

    /// <summary>The band the HUD leaves free: below what covers the top half, above what covers the bottom half.</summary>
    public static Rect FreeOf(List<Rect> covered, int width, int height)
    {
        float top = 0, bottom = height;
        foreach (var r in covered)
        {
            if (r.Center.Y < height / 2f) top = MathF.Max(top, r.YMax);
            else bottom = MathF.Min(bottom, r.Y);
        }
        return new Rect(0, top, width, MathF.Max(bottom - top, 1));
    }

    /// <summary>The middle of the box round every point seen with the focus at (lx, ly) and focal length f.</summary>
    Vector2 SceneCentre(float lx, float ly, float f)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tangents)
        {
            var p = new Vector2(lx + t.X * f, ly - t.Y * f);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min + max) / 2;
    }

    void AddTangents((Vector3 position, Quaternion rotation) pose)
    {
        var right = Vector3.Transform(Vector3.UnitX, pose.rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
        foreach (var p in points)
        {
            var rel = p - pose.position;
            float depth = Vector3.Dot(rel, forward);
            if (depth > 0.1f) tangents.Add(new Vector2(Vector3.Dot(rel, right) / depth, Vector3.Dot(rel, up) / depth));
        }
    }

    /// <summary>
    /// The largest focal length (in pixels) that keeps every point on screen and off the HUD with the focus at
    /// (lx, ly); zero when none does.
    /// </summary>
    float LargestFocal(float lx, float ly, int width, int height, float margin)
    {
        float f = float.MaxValue;
        foreach (var t in tangents)
        {
            if (t.X > 0) f = MathF.Min(f, (width - margin - lx) / t.X);
            if (t.X < 0) f = MathF.Min(f, (lx - margin) / -t.X);
            if (t.Y > 0) f = MathF.Min(f, (ly - margin) / t.Y);
            if (t.Y < 0) f = MathF.Min(f, (height - margin - ly) / -t.Y);
        }
        float smallest = height / (2f * MathF.Tan(MaxFieldOfView * 0.5f * MathF.PI / 180f));
        f = MathF.Min(f, height / (2f * MathF.Tan(MinFieldOfView * 0.5f * MathF.PI / 180f)));
        // Zooming out moves every point towards the focus: step down until none lies under the HUD.
        for (; f >= smallest; f *= 0.985f)
            if (ClearOfHud(lx, ly, f, margin)) return f;
        return 0;
    }

    bool ClearOfHud(float lx, float ly, float f, float margin)
    {
        foreach (var t in tangents)
        {
            float sx = lx + t.X * f, sy = ly - t.Y * f;
            foreach (var r in hud)
                if (sx > r.X - margin && sx < r.XMax + margin && sy > r.Y - margin && sy < r.YMax + margin) return false;
        }
        return true;
    }
}
