using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where the pools lie in every layout, and the "bodies" templates: the thrown side floating up in its pool.
/// A bodies template is created at its own authored place, so the pools must stand exactly here.
/// </summary>
public static class PoolPlaces
{
    /// <summary>The one pool of a level with one or two ropes.</summary>
    public static readonly Vector3 Single = new(0, 0, 7);
    /// <summary>The pool of ropes 1 and 2 in a level with three or four ropes.</summary>
    public static readonly Vector3 Left = new(-5.5f, 0, 7);
    /// <summary>The pool of ropes 3 and 4.</summary>
    public static readonly Vector3 Right = new(5.5f, 0, 7);

    public const float Depth = 2f;
}

public static class Bodies
{
    static readonly AnimatorController Floating = new(AnimationStates.Sad, AnimationStates.Sad);

    public static void Register()
    {
        Add("AllyBodies", PoolPlaces.Single, Palette.AllyMat);
        Add("AllyBodies1", PoolPlaces.Left, Palette.AllyMat);
        Add("AllyBodies2", PoolPlaces.Right, Palette.AllyMat);
        Add("EnemyBodies", PoolPlaces.Single, Palette.EnemyMat);
        Add("EnemyBodies1", PoolPlaces.Left, Palette.EnemyMat);
        Add("EnemyBodies2", PoolPlaces.Right, Palette.EnemyMat);
    }

    static void Add(string path, Vector3 pool, Material mat)
    {
        Resources.RegisterLazy(path, () =>
        {
            var go = GameObject.CreateTemplate(path);
            go.Transform.Position = pool + new Vector3(0, -PoolPlaces.Depth, 0);
            // A loose ring of floating figures, lying in the water.
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7f;
                var f = new GameObject("Body" + i, go.Transform);
                float r = i == 0 ? 0 : 1.2f;
                f.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, -0.35f, MathF.Sin(a) * r);
                f.Transform.LocalRotation = Rotations.Euler(-80, a * Rotations.Rad2Deg * 1.7f, 0);
                f.AddComponent<Animator>().Controller = Floating;
                var skin = f.AddComponent<SkinnedMeshRenderer>();
                skin.SharedMaterial = mat;
                skin.CastShadow = false;
                skin.Phase = i * 0.37f;
            }
            return go;
        });
    }
}
