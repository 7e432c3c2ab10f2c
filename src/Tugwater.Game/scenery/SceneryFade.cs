using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// A prop that stands between the camera and the player's leader fades to see-through while it is in the way,
/// and comes back when it is not, so the leader is never hidden by the scenery.
/// </summary>
public class SceneryFade : Behaviour
{
    public const float Faded = 0.28f;
    const float Rate = 6f;

    readonly List<MeshRenderer> parts = new();
    readonly List<Color> colours = new();
    Vector3 boundsMin, boundsMax;
    bool measured;
    public float alpha = 1f;

    protected override void LateUpdate()
    {
        if (!measured) Measure();
        var cam = Camera.Main;
        var lm = LevelManager.instance;
        if (cam is null || !lm.IsAlive() || !lm.levelContainer.IsAlive()) return;
        var leader = lm.levelContainer.player.Transform.Position;
        float target = InTheWay(cam, leader) ? Faded : 1f;
        if (MathF.Abs(alpha - target) < 0.002f) return;
        alpha += (target - alpha) * Math.Clamp(Time.UnscaledDeltaTime * Rate, 0f, 1f);
        if (MathF.Abs(alpha - target) < 0.01f) alpha = target;
        for (int i = 0; i < parts.Count; i++) parts[i].Material!.Color = colours[i].WithAlpha(colours[i].A * alpha);
    }

    /// <summary>Whether the leader's body, seen from the camera, lies behind the prop's outline.</summary>
    bool InTheWay(Camera cam, Vector3 leader)
    {
        // The leader's head and middle against the prop's box on screen; the prop must be nearer than the leader.
        var head = cam.WorldToScreenPoint(leader + new Vector3(0, 2.0f, 0));
        var middle = cam.WorldToScreenPoint(leader + new Vector3(0, 1.0f, 0));
        if (middle.Z <= 0) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? boundsMin.X : boundsMax.X, (i & 2) == 0 ? boundsMin.Y : boundsMax.Y, (i & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            var p = cam.WorldToScreenPoint(corner);
            if (p.Z <= 0) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            nearest = MathF.Min(nearest, p.Z);
        }
        if (nearest >= middle.Z) return false;
        bool Inside(Vector3 p) => p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY;
        return Inside(head) || Inside(middle);
    }

    void Gather(Transform t)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { } r) parts.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i));
    }

    /// <summary>The prop's box in the world and its parts' own colours, once it has taken its size.</summary>
    void Measure()
    {
        measured = true;
        Gather(Transform);
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        foreach (var r in parts)
        {
            colours.Add(r.SharedMaterial?.Color ?? Color.White);
            var t = r.Transform;
            var half = r.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var local = r.Offset + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var world = t.TransformPoint(local);
                boundsMin = Vector3.Min(boundsMin, world);
                boundsMax = Vector3.Max(boundsMax, world);
            }
        }
    }
}
