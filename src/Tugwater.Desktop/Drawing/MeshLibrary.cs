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

    int Add(TriangleSoup soup)
    {
        var mesh = soup.VertexCount <= ushort.MaxValue ? Indexed(soup) : Expanded(soup);
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add(mesh);
        return meshes.Count - 1;
    }

    // Each triangle's corners go in reversed order: the x mirror on the way to raylib turns it back (see RaylibSpace).
    static int Corner(int k) => RaylibSpace.FlipWinding ? 2 - k : k;

    static RMesh Indexed(TriangleSoup soup)
    {
        int n = soup.VertexCount;
        var mesh = new RMesh { VertexCount = n, TriangleCount = soup.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        mesh.TexCoordsAs<Vector2>().Clear();
        for (int i = 0; i < n; i++) { pos[i] = soup.Positions[i]; nrm[i] = soup.Normals[i]; }
        var idx = mesh.IndicesAs<ushort>();
        var src = soup.Indices;
        for (int t = 0; t + 2 < src.Count; t += 3)
            for (int k = 0; k < 3; k++) idx[t + k] = (ushort)src[t + Corner(k)];
        return mesh;
    }

    /// <summary>Too many corners for 16-bit indices: every triangle gets corners of its own.</summary>
    static RMesh Expanded(TriangleSoup soup)
    {
        var src = soup.Indices;
        int n = src.Count - src.Count % 3;
        var mesh = new RMesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        mesh.TexCoordsAs<Vector2>().Clear();
        for (int t = 0; t < n; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + Corner(k)];
                pos[t + k] = soup.Positions[v];
                nrm[t + k] = soup.Normals[v];
            }
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
        customSlots.Clear();
    }
}
