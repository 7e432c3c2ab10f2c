using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Tugwater.Desktop.Drawing;

/// <summary>The catalog's meshes on the graphics card, by the same slot numbers; new slots are uploaded before a frame's draws.</summary>
public sealed class MeshLibrary : IDisposable
{
    readonly List<RMesh> meshes = new();

    public RMesh this[int slot] => meshes[slot];

    /// <summary>Uploads every shape the catalog has given a slot since the last call.</summary>
    public void Sync(MeshCatalog catalog)
    {
        while (meshes.Count < catalog.Count)
        {
            var soup = catalog[meshes.Count];
            var mesh = soup.VertexCount <= ushort.MaxValue ? Indexed(soup) : Expanded(soup);
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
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
        var tags = mesh.TexCoordsAs<Vector2>();
        tags.Clear();
        for (int i = 0; i < n; i++) { pos[i] = soup.Positions[i]; nrm[i] = soup.Normals[i]; }
        // A figure's corners carry their part and paint in the texture coordinates.
        if (soup.Tags.Count == n)
            for (int i = 0; i < n; i++) tags[i] = soup.Tags[i];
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
        var tags = mesh.TexCoordsAs<Vector2>();
        tags.Clear();
        bool tagged = soup.Tags.Count == soup.VertexCount;
        for (int t = 0; t < n; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + Corner(k)];
                pos[t + k] = soup.Positions[v];
                nrm[t + k] = soup.Normals[v];
                if (tagged) tags[t + k] = soup.Tags[v];
            }
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
    }
}
