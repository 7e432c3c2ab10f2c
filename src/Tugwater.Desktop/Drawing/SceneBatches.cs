using System.Numerics;
using System.Runtime.CompilerServices;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>The shader's modes; the numbers are the shader's.</summary>
public enum ShadingMode { Lit = 0, Unlit = 1, Rippled = 2, Shadow = 3 }

/// <summary>
/// Everything to draw this frame, grouped so one instanced draw covers a group: by mesh, shading mode and
/// whether it is see-through. Colours travel per instance, so a whole crowd of one mesh is a single draw
/// whatever its teams. Arrays are kept and reused from frame to frame.
/// </summary>
public sealed class SceneBatches
{
    public sealed class Batch(int mesh, ShadingMode shading, bool translucent)
    {
        public readonly int Mesh = mesh;
        public readonly ShadingMode Shading = shading;
        public readonly bool Translucent = translucent;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public int Count;

        /// <summary>The next instance's slot, to be written in place (raylib's layout, see <see cref="RaylibSpace.InstanceMatrix"/>).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref Matrix4x4 Next()
        {
            if (Count == Instances.Length) Grow();
            return ref Instances[Count++];
        }

        /// <summary>Draws <paramref name="count"/> instances kept elsewhere, frame after frame, instead of the batch's own.</summary>
        public void Share(Matrix4x4[] instances, int count)
        {
            Instances = instances;
            Count = count;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void Grow() => Array.Resize(ref Instances, Instances.Length * 2);
    }

    // By key (mesh, shading, see-through): a plain array, since a crowd asks tens of thousands of times a frame.
    Batch?[] byKey = new Batch?[256];
    readonly List<Batch> all = new();

    /// <summary>Batches in the order they should be drawn: solid ones, then shadows, then see-through ones.</summary>
    public IReadOnlyList<Batch> Ordered => all;

    public int InstanceCount
    {
        get
        {
            int n = 0;
            foreach (var b in all) n += b.Count;
            return n;
        }
    }

    public void Clear()
    {
        foreach (var b in all) b.Count = 0;
    }

    public static bool IsTranslucent(ShadingMode shading, Color color) => shading == ShadingMode.Shadow || color.A < 0.995f;

    /// <summary>The batch of that mesh, shading and see-through-ness, made the first time it is asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Batch For(int mesh, ShadingMode shading, bool translucent)
    {
        int key = (mesh << 3) | ((int)shading << 1) | (translucent ? 1 : 0);
        var batches = byKey;
        if ((uint)key < (uint)batches.Length && batches[key] is { } b) return b;
        return Make(key, mesh, shading, translucent);
    }

    Batch Make(int key, int mesh, ShadingMode shading, bool translucent)
    {
        if (key >= byKey.Length) Array.Resize(ref byKey, Math.Max(byKey.Length * 2, key + 1));
        var batch = new Batch(mesh, shading, translucent);
        byKey[key] = batch;
        all.Add(batch);
        all.Sort(static (a, b) => Rank(a).CompareTo(Rank(b)));
        return batch;
    }

    /// <summary>Adds one instance: <paramref name="world"/> is its pose in our world (System.Numerics, row vectors).</summary>
    public void Add(int mesh, ShadingMode shading, in Matrix4x4 world, Color color)
    {
        if (mesh < 0) return;
        For(mesh, shading, IsTranslucent(shading, color)).Next() = RaylibSpace.InstanceMatrix(world, color);
    }

    static int Rank(Batch b) => (b.Shading == ShadingMode.Shadow ? 1 : b.Translucent ? 2 : 0) * 1_000_000 + b.Mesh * 8 + (int)b.Shading;
}
