using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>On a pool's water volume: a crowd member that falls in splashes and is gone.</summary>
public class Pool : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (!body.CompareTag(Tags.EnemyNpc) && !body.CompareTag(Tags.AllyNpc)) return;
        var at = body.Transform.Position;
        // A follower lost on its way after its leader shows where; a thrown puller does not.
        var lc = LevelManager.instance.IsAlive() ? LevelManager.instance!.levelContainer : null;
        if (lc.IsAlive() && LossMarks.instance.IsAlive() && body.Transform.Parent is { } group &&
            (group == lc!.allies.Transform || group == lc.enemies.Transform))
            LossMarks.instance!.Lost(at, group == lc.allies.Transform);
        Moments.Raise(Moments.Splash);
        Splash("particles/Drop", at.X, at.Z, 3);
        Splash("particles/Ripple", at.X, at.Z, 10);
        Destroy(body);
    }

    /// <summary>
    /// Takes x and z from the body but keeps the prefab's own height.
    /// </summary>
    private static void Splash(string path, float x, float z, float life)
    {
        var copy = Instantiate(Resources.Load<GameObject>(path)!);
        var t = copy.Transform;
        t.Position = new System.Numerics.Vector3(x, t.Position.Y, z);
        Destroy(copy, life);
    }
}
