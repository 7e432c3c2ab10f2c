using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Rotation helpers for our left-handed, y-up world (+x right, +z forward, positive yaw turns +z towards +x).
/// The quaternion arithmetic of System.Numerics works unchanged for that convention; only the
/// look rotation and the Euler decomposition care, and both live here.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles (degrees, each in [0, 360)) that <see cref="Euler(float,float,float)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x, y, z;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            // Looking straight up or down: roll and yaw share an axis, put it all in yaw.
            x = f.Y < 0 ? 90f : -90f;
            y = MathF.Atan2(-r.Z, r.X) * Rad2Deg;
            z = 0f;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg;
            y = MathF.Atan2(f.X, f.Z) * Rad2Deg;
            z = MathF.Atan2(r.Y, u.Y) * Rad2Deg;
        }
        return new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
    }

    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>The orientation whose forward axis points along <paramref name="forward"/>, with up as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (up == Vector3.UnitY) return LookRotationUpright(forward);
        float len = forward.Length();
        if (len < 1e-6f || !float.IsFinite(len)) return Quaternion.Identity;
        var f = forward / len;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward is parallel to up: any right axis will do, pick one that keeps yaw stable.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The look rotation with world up, as a yaw then a pitch, built from half-angle quaternions
    /// (the rotation taking one unit vector to another is normalize(1 + cos, axis * sin)): a few square roots, no trigonometry.
    /// </summary>
    static Quaternion LookRotationUpright(Vector3 f)
    {
        float h2 = f.X * f.X + f.Z * f.Z;
        if (h2 < 1e-12f)
        {
            // Straight up or down: keep yaw 0 and pitch a quarter turn.
            if (MathF.Abs(f.Y) < 1e-6f || !float.IsFinite(f.Y)) return Quaternion.Identity;
            return Quaternion.Normalize(new Quaternion(f.Y > 0 ? -1 : 1, 0, 0, 1));
        }
        if (!float.IsFinite(h2)) return Quaternion.Identity;
        float h = MathF.Sqrt(h2);
        float cosY = f.Z / h, sinY = f.X / h;
        Quaternion yaw = cosY > -0.999999f
            ? Quaternion.Normalize(new Quaternion(0, sinY, 0, 1 + cosY))
            : new Quaternion(0, 1, 0, 0);
        if (f.Y == 0) return yaw;
        float len = MathF.Sqrt(h2 + f.Y * f.Y);
        float cosP = h / len, sinP = -f.Y / len;
        var pitch = Quaternion.Normalize(new Quaternion(sinP, 0, 0, 1 + cosP));
        return yaw * pitch;
    }

    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// Spherical interpolation with the fraction clamped to 0..1, the shortest way round. Crowds turn every
    /// frame, so this avoids trigonometry: the sine ratios of slerp come from a polynomial in cos(angle)
    /// (Eberly, "A fast and accurate algorithm for computing SLERP") that is exact to float precision.
    /// </summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float x = Quaternion.Dot(from, to);
        if (x < 0) { to = -to; x = -x; }
        if (x > 1f) x = 1f;
        float d = 1f - t;
        float ct = SineRatio(t, x), cd = SineRatio(d, x);
        return Quaternion.Normalize(new Quaternion(
            from.X * cd + to.X * ct, from.Y * cd + to.Y * ct, from.Z * cd + to.Z * ct, from.W * cd + to.W * ct));
    }

    // sin(s * angle) / sin(angle) for cos(angle) = x in [0, 1], as a nested polynomial.
    static float SineRatio(float s, float x)
    {
        const float mu = 1.85298109240830f;
        float xm1 = x - 1f, s2 = s * s;
        float b7 = (mu / (8f * 17f) * s2 - mu * 8f / 17f) * xm1;
        float b6 = (1f / (7f * 15f) * s2 - 7f / 15f) * xm1;
        float b5 = (1f / (6f * 13f) * s2 - 6f / 13f) * xm1;
        float b4 = (1f / (5f * 11f) * s2 - 5f / 11f) * xm1;
        float b3 = (1f / (4f * 9f) * s2 - 4f / 9f) * xm1;
        float b2 = (1f / (3f * 7f) * s2 - 3f / 7f) * xm1;
        float b1 = (1f / (2f * 5f) * s2 - 2f / 5f) * xm1;
        float b0 = (1f / (1f * 3f) * s2 - 1f / 3f) * xm1;
        return s * (1f + b0 * (1f + b1 * (1f + b2 * (1f + b3 * (1f + b4 * (1f + b5 * (1f + b6 * (1f + b7))))))));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
