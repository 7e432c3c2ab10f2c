using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The meshes a frame can refer to, by a small slot number: the primitives, the blob-shadow disc, the
/// figures' parts and every mesh built in code (given a slot the first time it is drawn, by its id). Pure
/// data: the shapes wait here until the graphics side uploads them (<see cref="MeshLibrary.Sync"/>), so
/// batches can be filled without a graphics context.
/// </summary>
public sealed class MeshCatalog
{
    readonly List<TriangleSoup> shapes = new();
    readonly Dictionary<int, int> customSlots = new();
    readonly int[] primitiveSlots = new int[Enum.GetValues<PrimitiveShape>().Length];

    public MeshCatalog()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            primitiveSlots[(int)shape] = shape == PrimitiveShape.Custom ? -1 : Add(MeshShapes.Build(shape));
        Disc = Add(MeshShapes.Disc(24));
        // Lower-detail parts for figures: a crowd has thousands of them.
        FigureCapsule = Add(MeshShapes.Capsule(10, 3));
        FigureSphere = Add(MeshShapes.Sphere(12, 8));
        Crown = Add(MeshShapes.Crown());
    }

    public int Disc { get; }
    public int FigureCapsule { get; }
    public int FigureSphere { get; }
    /// <summary>A leader's crown, band and points in one mesh: they never move apart.</summary>
    public int Crown { get; }

    /// <summary>Slots given so far; the graphics side uploads those it has not yet.</summary>
    public int Count => shapes.Count;

    public TriangleSoup this[int slot] => shapes[slot];

    public int Primitive(PrimitiveShape shape) => primitiveSlots[(int)shape];

    /// <summary>The slot of a mesh built in code, made the first time; -1 when it has no triangles.</summary>
    public int Custom(Mesh mesh)
    {
        if (customSlots.TryGetValue(mesh.Id, out var slot)) return slot;
        var soup = MeshShapes.FromMesh(mesh);
        slot = soup.VertexCount == 0 ? -1 : Add(soup);
        customSlots[mesh.Id] = slot;
        return slot;
    }

    int Add(TriangleSoup soup)
    {
        shapes.Add(soup);
        return shapes.Count - 1;
    }
}
