using System.Numerics;
using Tugwater.Engine;
using Raylib_cs;
using EngineMesh = Tugwater.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The meshes on the graphics card: the primitives, the blob-shadow disc and every mesh built in code
/// (uploaded the first time it is drawn, by its id). Batches refer to them by a small slot number.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    readonly List<RMesh> meshes = new();
    readonly Dictionary<int, int> customSlots = new();
    readonly int[] primitiveSlots = new int[Enum.GetValues<PrimitiveShape>().Length];

    public MeshLibrary()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            primitiveSlots[(int)shape] = shape == PrimitiveShape.Custom ? -1 : Add(MeshShapes.Build(shape));
        Disc = Add(MeshShapes.Disc(24));
        // Lower-detail parts for figures: a crowd has thousands of them.
        FigureCapsule = Add(MeshShapes.Capsule(10, 3));
        FigureSphere = Add(MeshShapes.Sphere(12, 8));
    }

    public int Disc { get; }
    public int FigureCapsule { get; }
    public int FigureSphere { get; }
    public int Count => meshes.Count;

    public int Primitive(PrimitiveShape shape) => primitiveSlots[(int)shape];

    public RMesh this[int slot] => meshes[slot];

    /// <summary>The slot of a mesh built in code, uploading it the first time; -1 when it has no triangles.</summary>
    public int Custom(EngineMesh mesh)
    {
        if (customSlots.TryGetValue(mesh.Id, out var slot)) return slot;
        var soup = MeshShapes.FromMesh(mesh);
        slot = soup.VertexCount == 0 ? -1 : Add(soup);
        customSlots[mesh.Id] = slot;
        return slot;
    }

    unsafe int Add(TriangleSoup soup)
    {
        int n = soup.VertexCount;
        var mesh = new RMesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Reversed corner order: the x mirror on the way to raylib turns it back (see RaylibSpace).
                int src = t + (RaylibSpace.FlipWinding ? 2 - k : k);
                pos[t + k] = soup.Positions[src];
                nrm[t + k] = soup.Normals[src];
                uv[t + k] = Vector2.Zero;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add(mesh);
        return meshes.Count - 1;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
        customSlots.Clear();
    }
}
