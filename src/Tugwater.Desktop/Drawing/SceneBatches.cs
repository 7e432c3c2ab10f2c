using System.Numerics;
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
    }

    readonly Dictionary<int, Batch> byKey = new();
    readonly List<Batch> all = new();

    /// <summary>Batches in the order they should be drawn: solid ones, then shadows, then see-through ones.</summary>
    public IReadOnlyList<Batch> Ordered => all;

    public int InstanceCount { get; private set; }

    public void Clear()
    {
        foreach (var b in all) b.Count = 0;
        InstanceCount = 0;
    }

    /// <summary>Adds one instance: <paramref name="world"/> is its pose in our world (System.Numerics, row vectors).</summary>
    public void Add(int mesh, ShadingMode shading, in Matrix4x4 world, Color color)
    {
        if (mesh < 0) return;
        bool translucent = shading == ShadingMode.Shadow || color.A < 0.995f;
        int key = (mesh << 3) | ((int)shading << 1) | (translucent ? 1 : 0);
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, shading, translucent);
            byKey[key] = batch;
            all.Add(batch);
            all.Sort(static (a, b) => Rank(a).CompareTo(Rank(b)));
        }
        if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Instances.Length * 2);
        batch.Instances[batch.Count++] = RaylibSpace.InstanceMatrix(world, color);
        InstanceCount++;
    }

    static int Rank(Batch b) => (b.Shading == ShadingMode.Shadow ? 1 : b.Translucent ? 2 : 0) * 1_000_000 + b.Mesh * 8 + (int)b.Shading;
}
