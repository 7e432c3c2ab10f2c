using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The scene's lens, chosen for the window: the rig keeps its offsets and looks at the leader, and the lens
/// picks the field of view and an off-centre shift so that, seen from where the rig stands when play starts
/// (and from the back of the arena), every pool, rope end and station lies on screen and clear of the HUD,
/// with the leader in the middle of the area the HUD leaves free. It is chosen again whenever the window or
/// the HUD changes shape.
/// </summary>
public class CameraLens : Behaviour
{
    public const float MinFieldOfView = 20f;
    public const float MaxFieldOfView = 75f;

    Camera cam = null!;
    LevelContainer? fittedFor;
    int fittedWidth, fittedHeight, fittedHud = -1;

    readonly List<Rect> hud = new();
    readonly List<Vector3> points = new();
    readonly List<Vector2> tangents = new();

    /// <summary>The free area's rectangle (pixels, y down) the last fit placed the leader in.</summary>
    public Rect FreeArea { get; private set; }

    protected override void Awake() => cam = GetComponent<Camera>()!;

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        var ui = UIManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive() || !ui.IsAlive()) return;
        var layout = ui.gamePanel.GetComponent<HudLayout>();
        if (layout is null) return;
        layout.Refresh();
        if (ReferenceEquals(fittedFor, lm.levelContainer) && fittedWidth == Screen.Width && fittedHeight == Screen.Height && fittedHud == layout.Version) return;
        if (Screen.Width <= 0 || Screen.Height <= 0) return;
        fittedFor = lm.levelContainer;
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        fittedHud = layout.Version;
        layout.CoveredRects(hud);
        Fit(lm.levelContainer, Screen.Width, Screen.Height);
    }

    /// <summary>What must be seen: the pools' rims, both ends of every rope, the pulling points and every station's edge.</summary>
    public static void KeyPoints(LevelContainer lc, List<Vector3> into)
    {
        into.Clear();
        foreach (var pool in new[] { lc.pool, lc.pool2 })
        {
            if (!pool.IsAlive() || pool.GetComponent<BoxCollider>() is not { } water) continue;
            var c = pool.Transform.Position;
            float hx = water.Size.X / 2 + 0.35f, hz = water.Size.Z / 2 + 0.35f;
            into.Add(c + new Vector3(-hx, 0, -hz)); into.Add(c + new Vector3(hx, 0, -hz));
            into.Add(c + new Vector3(-hx, 0, hz)); into.Add(c + new Vector3(hx, 0, hz));
        }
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
    }

    /// <summary>Where the rig puts the camera, and how it turns it, once it has settled on a leader standing at <paramref name="leader"/>.</summary>
    public static (Vector3 position, Quaternion rotation) SettledPose(Vector3 leader, bool third, float offsetX)
    {
        var (height, distance) = CamFollower.Offsets(leader.X / 1.2f, third);
        var position = CameraManager.DesiredPosition(leader, Vector3.UnitY, new Vector3(offsetX, height, distance));
        return (position, Rotations.LookRotation(leader - position, Vector3.UnitY));
    }

    void Fit(LevelContainer lc, int width, int height)
    {
        KeyPoints(lc, points);
        float offsetX = CameraManager.instance.IsAlive() ? CameraManager.instance!.offset.X : 0;
        var start = lc.player.Transform.Position;
        // Where play starts, and the leader backed up to the arena's near edge: both must show everything.
        var back = start;
        if (lc.GetComponent<ArenaBounds>() is { } bounds) back.Z = MathF.Min(start.Z, bounds.min.Y);
        tangents.Clear();
        AddTangents(start, lc.third, offsetX);
        if (back != start) AddTangents(back, lc.third, offsetX);

        float hudBottom = 0;
        foreach (var r in hud) hudBottom = MathF.Max(hudBottom, r.YMax);
        var free = new Rect(0, hudBottom, width, MathF.Max(height - hudBottom, 1));
        FreeArea = free;
        float margin = 6 + 0.01f * MathF.Min(width, height);

        // The largest picture first; among near-equals the one whose scene sits best in the free area.
        float bestF = 0, bestX = free.Center.X, bestY = free.Center.Y, bestOff = float.MaxValue;
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        for (int j = 0; j <= steps; j++)
        {
            // The leader within the middle of the free area: the middle fifth across, the middle half down.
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
        cam.FieldOfView = Math.Clamp(fov, MinFieldOfView, MaxFieldOfView);
        cam.LensShift = new Vector2((bestX - width * 0.5f) / width, (height * 0.5f - bestY) / height);
    }

    /// <summary>The middle of the box round every point seen with the leader at (lx, ly) and focal length f.</summary>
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

    void AddTangents(Vector3 leader, bool third, float offsetX)
    {
        var (position, rotation) = SettledPose(leader, third, offsetX);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        foreach (var p in points)
        {
            var rel = p - position;
            float depth = Vector3.Dot(rel, forward);
            if (depth > 0.1f) tangents.Add(new Vector2(Vector3.Dot(rel, right) / depth, Vector3.Dot(rel, up) / depth));
        }
    }

    /// <summary>
    /// The largest focal length (in pixels) that keeps every point on screen and off the HUD with the leader at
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
        // Zooming out moves every point towards the leader: step down until none lies under the HUD.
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
