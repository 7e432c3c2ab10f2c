using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// A mesh being built: corners with a normal each and triangles over them, in our world's conventions:
/// for every triangle cross(b - a, c - a) points out of the shape (clockwise when seen from outside in a
/// left-handed view). Smooth surfaces share corners, so the card transforms each only once.
/// </summary>
public sealed class TriangleSoup
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Indices = new();
    /// <summary>Per corner, when given: two small whole numbers the shader reads (a figure's part and its paint).</summary>
    public readonly List<Vector2> Tags = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    /// <summary>A triangle over existing corners, turned round when it faces away from <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var pa = Positions[a];
        if (Vector3.Dot(Vector3.Cross(Positions[b] - pa, Positions[c] - pa), outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A triangle with corners of its own.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward) =>
        AddTriangle(AddVertex(a, na), AddVertex(b, nb), AddVertex(c, nc), outward);

    /// <summary>Adds another soup's corners and triangles, placed by <paramref name="place"/> (an affine map; normals follow its inverse transpose).</summary>
    public void Append(TriangleSoup other, in Matrix4x4 place)
    {
        Matrix4x4.Invert(place, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        int first = VertexCount;
        for (int i = 0; i < other.VertexCount; i++)
            AddVertex(Vector3.Transform(other.Positions[i], place), Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], normals)));
        // A mirroring map would turn the triangles inside out.
        bool flip = place.GetDeterminant() < 0;
        for (int t = 0; t + 2 < other.Indices.Count; t += 3)
        {
            int a = first + other.Indices[t], b = first + other.Indices[t + 1], c = first + other.Indices[t + 2];
            if (flip) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }
    }

    /// <summary>Adds another soup as it is, each of its corners tagged with <paramref name="tag"/>.</summary>
    public void AppendTagged(TriangleSoup other, Vector2 tag)
    {
        while (Tags.Count < VertexCount) Tags.Add(default);
        Append(other, Matrix4x4.Identity);
        while (Tags.Count < VertexCount) Tags.Add(tag);
    }

    /// <summary>A faceted quad sharing its four corners.</summary>
    public void AddQuadFlat(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        int ia = AddVertex(a, n), ib = AddVertex(b, n), ic = AddVertex(c, n), id = AddVertex(d, n);
        AddTriangle(ia, ib, ic, outward);
        AddTriangle(ia, ic, id, outward);
    }
}

/// <summary>
/// The primitive shapes. Each fits the unit cube centred on its pivot: Box 1 x 1 x 1; Sphere 1 across;
/// Cylinder 1 tall and 1 across; Capsule 1 tall and 0.5 across; Cone with its base (1 across) at y = -0.5
/// and its tip at y = +0.5; Plane 1 x 1 lying in x-z, facing up. The renderer's Size and the transform scale them.
/// </summary>
public static class MeshShapes
{
    public static TriangleSoup Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(18, 12),
        PrimitiveShape.Cylinder => Cylinder(20),
        PrimitiveShape.Capsule => Capsule(16, 5),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Cone => Cone(20),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
    };

    /// <summary>
    /// The box on its eight corners alone, each face's triangles sharing them (normals point out through the
    /// corners): for unlit things such as particles, where a third of the corners does the same picture.
    /// </summary>
    public static TriangleSoup CornerBox()
    {
        var s = new TriangleSoup();
        Span<int> at = stackalloc int[8];
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            at[i] = s.AddVertex(c, Vector3.Normalize(c));
        }
        // Each face as two triangles over its four corners, turned to face out.
        ReadOnlySpan<int> faces = [1, 3, 7, 5, 0, 4, 6, 2, 2, 6, 7, 3, 0, 1, 5, 4, 4, 5, 7, 6, 0, 2, 3, 1];
        for (int f = 0; f < 6; f++)
        {
            int a = at[faces[f * 4]], b = at[faces[f * 4 + 1]], c = at[faces[f * 4 + 2]], d = at[faces[f * 4 + 3]];
            var outward = s.Positions[a] + s.Positions[b] + s.Positions[c] + s.Positions[d];
            s.AddTriangle(a, b, c, outward);
            s.AddTriangle(a, c, d, outward);
        }
        return s;
    }

    public static TriangleSoup Box()
    {
        var s = new TriangleSoup();
        const float h = 0.5f;
        Vector3 V(float x, float y, float z) => new(x * h, y * h, z * h);
        s.AddQuadFlat(V(1, -1, -1), V(1, 1, -1), V(1, 1, 1), V(1, -1, 1), Vector3.UnitX);
        s.AddQuadFlat(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), V(-1, 1, -1), -Vector3.UnitX);
        s.AddQuadFlat(V(-1, 1, -1), V(-1, 1, 1), V(1, 1, 1), V(1, 1, -1), Vector3.UnitY);
        s.AddQuadFlat(V(-1, -1, -1), V(1, -1, -1), V(1, -1, 1), V(-1, -1, 1), -Vector3.UnitY);
        s.AddQuadFlat(V(-1, -1, 1), V(1, -1, 1), V(1, 1, 1), V(-1, 1, 1), Vector3.UnitZ);
        s.AddQuadFlat(V(-1, -1, -1), V(-1, 1, -1), V(1, 1, -1), V(1, -1, -1), -Vector3.UnitZ);
        return s;
    }

    public static TriangleSoup Plane()
    {
        var s = new TriangleSoup();
        s.AddQuadFlat(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return s;
    }

    /// <summary>A flat disc of radius 0.5 in x-z, facing up: the blob shadow.</summary>
    public static TriangleSoup Disc(int segments)
    {
        var s = new TriangleSoup();
        Cap(s, segments, 0f, Vector3.UnitY);
        return s;
    }

    public static TriangleSoup Sphere(int segments, int rings) => Lathe(segments, rings, t =>
    {
        float phi = MathF.PI * t; // 0 at the bottom pole
        float sin = MathF.Sin(phi), cos = MathF.Cos(phi);
        return (0.5f * sin, -0.5f * cos, sin, -cos);
    });

    /// <summary>Two half spheres of radius 0.25 joined by a cylinder, 1 tall overall.</summary>
    public static TriangleSoup Capsule(int segments, int capRings)
    {
        const float r = 0.25f, half = 0.25f; // the straight part runs from -0.25 to 0.25
        int rows = capRings * 2 + 1;
        return Lathe(segments, rows, t =>
        {
            float k = t * rows;
            if (k <= capRings)
            {
                float phi = MathF.PI / 2 * (k / capRings);
                return (r * MathF.Sin(phi), -half - r * MathF.Cos(phi), MathF.Sin(phi), -MathF.Cos(phi));
            }
            if (k >= capRings + 1)
            {
                float phi = MathF.PI / 2 * ((k - capRings - 1) / capRings);
                return (r * MathF.Cos(phi), half + r * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi));
            }
            return (r, -half + 2 * half * (k - capRings), 1f, 0f);
        });
    }

    public static TriangleSoup Cylinder(int segments)
    {
        var s = new TriangleSoup();
        var bottom = new int[segments + 1];
        var top = new int[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            var n = Ring(i, segments, 1f, 0);
            bottom[i] = s.AddVertex(Ring(i, segments, 0.5f, -0.5f), n);
            top[i] = s.AddVertex(Ring(i, segments, 0.5f, 0.5f), n);
        }
        for (int i = 0; i < segments; i++)
        {
            var outward = s.Normals[bottom[i]] + s.Normals[bottom[i + 1]];
            s.AddTriangle(bottom[i], bottom[i + 1], top[i + 1], outward);
            s.AddTriangle(bottom[i], top[i + 1], top[i], outward);
        }
        Cap(s, segments, 0.5f, Vector3.UnitY);
        Cap(s, segments, -0.5f, -Vector3.UnitY);
        return s;
    }

    /// <summary>A flat disc closing a round shape at height <paramref name="y"/>.</summary>
    static void Cap(TriangleSoup s, int segments, float y, Vector3 normal)
    {
        int centre = s.AddVertex(new Vector3(0, y, 0), normal);
        int first = s.VertexCount;
        for (int i = 0; i < segments; i++) s.AddVertex(Ring(i, segments, 0.5f, y), normal);
        for (int i = 0; i < segments; i++) s.AddTriangle(centre, first + i, first + (i + 1) % segments, normal);
    }

    public static TriangleSoup Cone(int segments)
    {
        var s = new TriangleSoup();
        var tip = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            var a = Ring(i, segments, 0.5f, -0.5f);
            var b = Ring(i + 1, segments, 0.5f, -0.5f);
            // The side normal leans up by the slope (radius 0.5 over height 1).
            Vector3 SideNormal(Vector3 p) => Vector3.Normalize(new Vector3(p.X, 0.25f, p.Z));
            var na = SideNormal(a);
            var nb = SideNormal(b);
            var nt = Vector3.Normalize(na + nb);
            s.Add(a, b, tip, na, nb, nt, nt);
        }
        Cap(s, segments, -0.5f, -Vector3.UnitY);
        return s;
    }

    /// <summary>
    /// A surface of revolution about y; <paramref name="profile"/> maps 0..1 (bottom to top) to the radius,
    /// the height and the normal's radial and vertical parts there.
    /// </summary>
    static TriangleSoup Lathe(int segments, int rows, Func<float, (float Radius, float Y, float NormalOut, float NormalUp)> profile)
    {
        var s = new TriangleSoup();
        var index = new int[rows + 1, segments + 1];
        for (int j = 0; j <= rows; j++)
        {
            var (radius, y, nOut, nUp) = profile((float)j / rows);
            for (int i = 0; i <= segments; i++)
                index[j, i] = s.AddVertex(Ring(i, segments, radius, y), Vector3.Normalize(Ring(i, segments, nOut, nUp)));
        }
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < segments; i++)
        {
            int a = index[j, i], b = index[j, i + 1], c = index[j + 1, i + 1], d = index[j + 1, i];
            var outward = s.Normals[a] + s.Normals[b] + s.Normals[c] + s.Normals[d];
            if (Vector3.DistanceSquared(s.Positions[a], s.Positions[b]) > 1e-12f) s.AddTriangle(a, b, c, outward);
            if (Vector3.DistanceSquared(s.Positions[c], s.Positions[d]) > 1e-12f) s.AddTriangle(a, c, d, outward);
        }
        return s;
    }

    static Vector3 Ring(int i, int segments, float radius, float y)
    {
        float a = MathF.Tau * (i % segments) / segments;
        return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
    }

    /// <summary>A ring about y: 1 across outside, its tube 0.2 thick.</summary>
    public static TriangleSoup Ring(int segments, int tubeSegments) => Lathe(segments, tubeSegments, t =>
    {
        float a = MathF.Tau * t; // round the tube, from its outer edge
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return (0.4f + 0.1f * cos, 0.1f * sin, cos, sin);
    });

    /// <summary>A leader's crown in the head's frame: its band and points as one mesh.</summary>
    public static TriangleSoup Crown()
    {
        var s = new TriangleSoup();
        foreach (var (mesh, local) in FigurePoser.CrownPieces())
            s.Append(mesh == FigureMesh.Cone ? Cone(20) : Cylinder(20), local);
        return s;
    }

    /// <summary>A mesh built in code, faceted: each triangle gets its face normal. Bad indices are skipped.</summary>
    public static TriangleSoup FromMesh(Mesh mesh)
    {
        var s = new TriangleSoup();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int ia = t[k], ib = t[k + 1], ic = t[k + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            var n = Vector3.Cross(v[ib] - v[ia], v[ic] - v[ia]);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            s.Add(v[ia], v[ib], v[ic], n, n, n, n);
        }
        return s;
    }
}
