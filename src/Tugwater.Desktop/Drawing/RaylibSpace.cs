using System.Numerics;
using Tugwater.Engine;
using RColor = Raylib_cs.Color;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The one place where our left-handed world (+x right, y up, +z forward) meets raylib's right-handed one.
/// Positions cross over with x mirrored; because a mirror turns every triangle inside out, mesh winding is
/// reversed once, when a mesh is uploaded (see <see cref="FlipWinding"/>). Normals need nothing extra: the
/// shader transforms them with the instance matrix, mirror included.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>Raylib's point back in our world (the mirror is its own inverse).</summary>
    public static Vector3 FromRaylib(Vector3 raylib) => new(-raylib.X, raylib.Y, raylib.Z);

    /// <summary>Meshes are uploaded with each triangle's order reversed, which the x mirror turns back to front-facing.</summary>
    public const bool FlipWinding = true;

    /// <summary>
    /// The matrix raylib gets for an object whose world pose is <paramref name="world"/> (System.Numerics,
    /// row vectors): the mirror applied after it, transposed to raylib's column-vector layout. The bottom row,
    /// unused by an affine transform, carries the instance colour for our shader.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 world, Color color)
    {
        // world * diag(-1, 1, 1, 1) negates the first column; then transpose.
        return new Matrix4x4(
            -world.M11, -world.M21, -world.M31, -world.M41,
            world.M12, world.M22, world.M32, world.M42,
            world.M13, world.M23, world.M33, world.M43,
            color.R, color.G, color.B, color.A);
    }

    /// <summary>A world pose (position, rotation, scale) as a System.Numerics matrix.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        scale = NonZero(scale);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>
    /// Each axis kept at least a hair from zero: a flattened axis would leave the shader's normal
    /// without a direction (a plane sized 0 in y still shows, and must still be lit).
    /// </summary>
    public static Vector3 NonZero(Vector3 v)
    {
        const float min = 1e-4f;
        static float Axis(float a) => MathF.Abs(a) >= min || float.IsNaN(a) ? a : a < 0 ? -min : min;
        return new Vector3(Axis(v.X), Axis(v.Y), Axis(v.Z));
    }

    public static Raylib_cs.Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Raylib_cs.Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + forward),
            Up = ToRaylib(up),
            FovY = Math.Clamp(fieldOfView, 1f, 179f),
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    public static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
