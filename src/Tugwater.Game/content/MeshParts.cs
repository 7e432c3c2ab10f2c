using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The templates are built of simple meshes: one child object per part.</summary>
internal static class MeshParts
{
    /// <summary>A child of <paramref name="parent"/> drawn as <paramref name="shape"/>, <paramref name="size"/> big, at <paramref name="position"/>.</summary>
    public static MeshRenderer Add(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material mat, bool shadow = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.SharedMaterial = mat;
        r.CastShadow = shadow;
        return r;
    }
}
