using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The "bodies" templates: the thrown side floating up in its pool. A bodies template is created at its own
/// authored place, one of the <see cref="PoolPlaces"/>.
/// </summary>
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
