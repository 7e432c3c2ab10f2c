using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// A collider's shape in world space, with its bounds. Spheres and capsules are both "round": a segment
/// with a radius (a sphere's segment has no length), so three overlap tests cover every pair.
/// </summary>
internal struct Shape
{
    // Bounds and the round shape first: a crowd of capsules only ever writes and reads the front.
    public Vector3 Min, Max;
    public Vector3 P0, P1;          // round: the segment
    public float Radius;            // round
    public bool IsBox;
    public Vector3 Center;          // box
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    /// <summary>Fills <paramref name="s"/> from the collider's current transform; false when the pose is not finite.</summary>
    public static bool Compute(Collider c, ref Shape s) => Compute(c, c.Transform, ref s);

    public static bool Compute(Collider c, Transform t, ref Shape s)
    {
        if (c is not BoxCollider box)
        {
            s.IsBox = false;
            return ComputeRound(c, t, out s.P0, out s.P1, out s.Radius, out s.Min, out s.Max);
        }
        var scale = Vector3.Abs(t.LossyScale);
        var center = t.TransformPoint(c.Center);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        s.IsBox = true;
        s.Center = center;
        s.AxisX = new Vector3(m.M11, m.M12, m.M13);
        s.AxisY = new Vector3(m.M21, m.M22, m.M23);
        s.AxisZ = new Vector3(m.M31, m.M32, m.M33);
        s.Half = Vector3.Abs(box.Size) * scale * 0.5f;
        var ext = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
        return Finite(s.Min, s.Max);
    }

    /// <summary>
    /// A sphere's or a capsule's segment, radius and bounds from the collider's current transform; false when
    /// the collider is neither (a box) or the pose is not finite. The crowd's capsules come through here alone.
    /// </summary>
    public static bool ComputeRound(Collider c, Transform t, out Vector3 p0, out Vector3 p1, out float radius, out Vector3 min, out Vector3 max)
    {
        t.GetWorldPose(out var pos, out var rot, out var ws);
        return ComputeRound(c, pos, rot, ws, out p0, out p1, out radius, out min, out max);
    }

    /// <summary>As above, from a world pose already read.</summary>
    public static bool ComputeRound(Collider c, Vector3 pos, Quaternion rot, Vector3 ws, out Vector3 p0, out Vector3 p1, out float radius, out Vector3 min, out Vector3 max)
    {
        var scale = Vector3.Abs(ws);
        if (c is CapsuleCollider cap)
        {
            var local = cap.Center;
            float r = MathF.Abs(cap.Radius) * MathF.Max(scale.X, scale.Z);
            float half = MathF.Max(0f, MathF.Abs(cap.Height) * scale.Y * 0.5f - r);
            Vector3 center, up;
            if (rot.X == 0f && rot.Z == 0f && local.X == 0f && local.Z == 0f)
            {
                // Turned about y alone with the centre on the y axis, as a crowd member stands: the turn moves
                // neither, and the general arithmetic below gives these same numbers (up to the sign of a zero).
                center = new Vector3(pos.X, pos.Y + local.Y * ws.Y, pos.Z);
                up = new Vector3(0f, half, 0f);
            }
            else
            {
                center = pos + Rotate(local * ws, rot);
                // The local y axis in the world: the middle column of the rotation.
                up = new Vector3(2f * (rot.X * rot.Y - rot.W * rot.Z), 1f - 2f * (rot.X * rot.X + rot.Z * rot.Z), 2f * (rot.Y * rot.Z + rot.W * rot.X)) * half;
            }
            p0 = center - up;
            p1 = center + up;
            radius = r;
            min = Vector3.Min(p0, p1) - new Vector3(r);
            max = Vector3.Max(p0, p1) + new Vector3(r);
            return Finite(min, max);
        }
        if (c is SphereCollider sph)
        {
            var center = pos + Rotate(sph.Center * ws, rot);
            float r = MathF.Abs(sph.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            p0 = p1 = center;
            radius = r;
            min = center - new Vector3(r);
            max = center + new Vector3(r);
            return Finite(min, max);
        }
        p0 = p1 = min = max = default;
        radius = 0f;
        return false;
    }

    /// <summary>The vector turned by a unit quaternion.</summary>
    static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    // x - x is zero for every finite x and NaN for infinities and NaN.
    static bool Finite(Vector3 min, Vector3 max) => (min - min) + (max - max) == Vector3.Zero;

    /// <summary>Bounds that touch count: shapes resting against each other are in contact.</summary>
    public static bool BoundsTouch(ref Shape a, ref Shape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    public static bool Overlap(ref Shape a, ref Shape b)
    {
        if (!a.IsBox) return RoundOverlap(a.P0, a.P1, a.Radius, ref b);
        if (!b.IsBox) return RoundOverlap(b.P0, b.P1, b.Radius, ref a);
        return BoxBox(ref a, ref b);
    }

    /// <summary>Whether the round shape (segment p0..p1, radius r) and the shape overlap.</summary>
    public static bool RoundOverlap(Vector3 p0, Vector3 p1, float radius, ref Shape b)
    {
        if (!b.IsBox)
        {
            float r = radius + b.Radius;
            return SegmentSegmentDistSq(p0, p1, b.P0, b.P1) <= r * r;
        }
        var d0 = p0 - b.Center;
        var d1 = p1 - b.Center;
        var a = new Vector3(Vector3.Dot(d0, b.AxisX), Vector3.Dot(d0, b.AxisY), Vector3.Dot(d0, b.AxisZ));
        var e = new Vector3(Vector3.Dot(d1, b.AxisX), Vector3.Dot(d1, b.AxisY), Vector3.Dot(d1, b.AxisZ));
        return SegmentBoxDistSq(a, e - a, b.Half) <= radius * radius;
    }

    /// <summary>Squared distance between two segments (closest points, clamped to both).</summary>
    internal static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float eps = 1e-12f;
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(diff, diff);
    }

    /// <summary>
    /// Squared distance from the segment a + t·d (t in 0..1) to the box [-h, h], exact: the distance is a
    /// piecewise quadratic in t whose pieces change where the segment crosses a face plane.
    /// </summary>
    internal static float SegmentBoxDistSq(Vector3 a, Vector3 d, Vector3 h)
    {
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = Comp(d, k);
            if (MathF.Abs(dk) < 1e-12f) continue;
            float ak = Comp(a, k), hk = Comp(h, k);
            float t0 = (hk - ak) / dk, t1 = (-hk - ak) / dk;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float best = MathF.Min(PointBoxDistSq(a, h), PointBoxDistSq(a + d, h));
        for (int i = 0; i + 1 < n; i++)
        {
            float lo = ts[i], hi = ts[i + 1];
            float mid = 0.5f * (lo + hi);
            float qa = 0f, qb = 0f;
            for (int k = 0; k < 3; k++)
            {
                float ak = Comp(a, k), dk = Comp(d, k), hk = Comp(h, k);
                float x = ak + mid * dk;
                float ek;
                if (x > hk) ek = ak - hk;
                else if (x < -hk) ek = ak + hk;
                else continue;
                qa += dk * dk;
                qb += dk * ek;
            }
            float t = qa > 0f ? Math.Clamp(-qb / qa, lo, hi) : mid;
            best = MathF.Min(best, PointBoxDistSq(a + d * t, h));
        }
        return best;
    }

    static float PointBoxDistSq(Vector3 p, Vector3 h)
    {
        var q = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return Vector3.Dot(q, q);
    }

    static float Comp(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    /// <summary>Separating-axis test of two oriented boxes (faces of both, then the nine edge crossings).</summary>
    static bool BoxBox(ref Shape a, ref Shape b)
    {
        const float eps = 1e-6f;
        Span<float> R = stackalloc float[9];
        Span<float> A = stackalloc float[9];
        Span<Vector3> au = stackalloc Vector3[3];
        Span<Vector3> bu = stackalloc Vector3[3];
        au[0] = a.AxisX; au[1] = a.AxisY; au[2] = a.AxisZ;
        bu[0] = b.AxisX; bu[1] = b.AxisY; bu[2] = b.AxisZ;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                A[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, au[0]); t[1] = Vector3.Dot(d, au[1]); t[2] = Vector3.Dot(d, au[2]);
        Span<float> ea = stackalloc float[3];
        Span<float> eb = stackalloc float[3];
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;

        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * A[i * 3] + eb[1] * A[i * 3 + 1] + eb[2] * A[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * A[j] + ea[1] * A[3 + j] + ea[2] * A[6 + j];
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        // Axis a_i x b_j, with i1, i2 the other two axes of a and j1, j2 the other two of b.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * A[i2 * 3 + j] + ea[i2] * A[i1 * 3 + j];
                float rb = eb[j1] * A[i * 3 + j2] + eb[j2] * A[i * 3 + j1];
                float dist = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }
}
