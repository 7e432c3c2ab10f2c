/*
 * Checks the arithmetic behind drawing without drawing anything: mesh geometry, the step from the
 * engine's left-handed space to raylib's right-handed one, and the parts and joint values of posed
 * figures. Each test calls MeshShapes, RaylibSpace or FigurePoser directly and compares the answer
 * with plain vector arithmetic. The figure tests give FigurePoser.Pose a buffer of MaxParts to
 * fill and may read only as many parts as it returns.
 */
using System.Numerics;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Tests;

public class DrawingTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    public void Primitives_fit_the_unit_cube_and_face_outwards(PrimitiveShape shape)
    {
        var s = MeshShapes.Build(shape);
        Assert.True(s.TriangleCount > 0);
        // The extra 0.0001 allows for rounding in the curved shapes.
        foreach (var p in s.Positions)
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p} is outside");
        // Convex shapes around the origin: every face's winding normal points away from the middle,
        // and agrees with the corner normals it carries.
        for (int t = 0; t < s.Indices.Count; t += 3)
        {
            Vector3 a = s.Positions[s.Indices[t]], b = s.Positions[s.Indices[t + 1]], c = s.Positions[s.Indices[t + 2]];
            // Only the direction of this cross product matters, so it is not normalised.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {t / 3} of {shape} faces inwards");
            // A smooth shape's corner normal is tilted away from the flat face, hence a positive
            // dot product and not equality.
            Assert.True(Vector3.Dot(face, s.Normals[s.Indices[t]]) > 0, $"triangle {t / 3} of {shape} disagrees with its normals");
        }
    }

    [Fact]
    public void A_mesh_built_in_code_keeps_its_winding_and_skips_bad_triangles()
    {
        // Three triangles go in: 0 1 2 is good, 0 1 9 points past the three corners, and 0 0 1
        // repeats a corner and has no area. One must be left.
        var mesh = new Mesh("tri", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2, 0, 1, 9, 0, 0, 1]);
        var s = MeshShapes.FromMesh(mesh);
        Assert.Equal(1, s.TriangleCount);
        // Clockwise seen from -z in our left-handed view: its normal points at that viewer.
        Assert.Equal(-Vector3.UnitZ, s.Normals[0]);
    }

    [Fact]
    public void Instance_matrices_mirror_x_for_raylib_and_carry_the_colour()
    {
        var world = RaylibSpace.Pose(new Vector3(3, 1, 2), Rotations.Euler(0, 90, 0), new Vector3(2, 1, 1));
        var m = RaylibSpace.InstanceMatrix(world, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        // Traced by hand: scaling gives (2, 0.5, 0), the yaw turns it to (0, 0.5, -2), the move to
        // (3, 1.5, 0), and the mirror to (-3, 1.5, 0).
        var local = new Vector3(1, 0.5f, 0);
        // Raylib reads the matrix with column vectors: row r of the struct dotted with (p, 1).
        var raylib = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z + m.M14,
            m.M21 * local.X + m.M22 * local.Y + m.M23 * local.Z + m.M24,
            m.M31 * local.X + m.M32 * local.Y + m.M33 * local.Z + m.M34);
        var expected = RaylibSpace.ToRaylib(Vector3.Transform(local, world));
        Assert.True(Vector3.Distance(expected, raylib) < 1e-5f, $"{raylib} != {expected}");
        // The bottom row of a scale, turn and move is always 0 0 0 1, which leaves its four places
        // free to carry the colour.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(m.M41, m.M42, m.M43, m.M44));
        // Yaw 90 turns +z towards +x, so the local +x (2 units after scaling) runs along world -z.
        Assert.True(Vector3.Distance(new Vector3(-3f, 1.5f, 0f), expected) < 1e-5f, $"{expected}");
    }

    [Fact]
    public void A_camera_looking_along_z_sees_world_x_on_its_right()
    {
        var cam = RaylibSpace.Camera(Vector3.Zero, Quaternion.Identity, 60f);
        // Raylib's right is forward x up (right-handed); mirrored back it must be our +x.
        var right = Vector3.Cross(cam.Target - cam.Position, cam.Up);
        // Here (0,0,1) x (0,1,0) = (-1,0,0), which mirrors back to +x. The exact comparison holds
        // only with the target one unit from the camera.
        Assert.Equal(Vector3.UnitX, RaylibSpace.FromRaylib(right));
    }

    /// <summary>
    /// Takes the highest top centre among the parts in the first idle pose. Each part's own top is
    /// at local y 0.5, which its Local matrix carries into the figure's space; corners raised by a
    /// tilt are not counted.
    /// </summary>
    static float Height(FigureBuild build, Accessory accessory = Accessory.None)
    {
        Span<FigurePart> parts = new FigurePart[FigurePoser.MaxParts];
        int n = FigurePoser.Pose(build, accessory, "Idle", 0f, Color.White, Color.White, parts);
        float top = 0;
        for (int i = 0; i < n; i++) top = MathF.Max(top, Vector3.Transform(new Vector3(0, 0.5f, 0), parts[i].Local).Y);
        return top;
    }

    [Fact]
    public void Builds_differ_in_size_and_leaders_wear_their_accessory()
    {
        float normal = Height(FigureBuild.Normal);
        Assert.InRange(normal, 1.45f, 1.75f);
        Assert.True(Height(FigureBuild.Leader) > normal * 1.2f);
        Assert.True(Height(FigureBuild.Giant) > normal * 1.8f);

        Span<FigurePart> plain = new FigurePart[FigurePoser.MaxParts];
        Span<FigurePart> crowned = new FigurePart[FigurePoser.MaxParts];
        int a = FigurePoser.Pose(FigureBuild.Leader, Accessory.None, "Idle", 0, Color.White, Color.White, plain);
        foreach (var accessory in new[] { Accessory.Crown, Accessory.Flag, Accessory.Headband })
            Assert.True(FigurePoser.Pose(FigureBuild.Leader, accessory, "Idle", 0, Color.White, Color.White, crowned) > a, accessory.ToString());

        float Width(FigureBuild b)
        {
            Span<FigurePart> p = new FigurePart[FigurePoser.MaxParts];
            FigurePoser.Pose(b, Accessory.None, "Idle", 0, Color.White, Color.White, p);
            // Vectors are rows here, so the first matrix row is where local x ends up, and its
            // length is the width even if the part is turned. It relies on the torso staying at
            // index 2.
            return new Vector3(p[2].Local.M11, p[2].Local.M12, p[2].Local.M13).Length(); // the torso
        }
        Assert.True(Width(FigureBuild.Fat) > Width(FigureBuild.Normal) * 1.4f);
    }

    [Theory]
    [InlineData("Run")]
    [InlineData("Dance")]
    [InlineData("Sad")]
    [InlineData("Pull")]
    [InlineData("Cheer")]
    public void Every_animation_has_its_own_pose_and_moves(string state)
    {
        var idle = FigurePoser.Animate("Idle", 0.3f);
        var pose = FigurePoser.Animate(state, 0.3f);
        Assert.NotEqual(idle, pose);
        // The two moments are 0.25 apart, so a motion that repeats exactly in that time would fail
        // here although it moves.
        Assert.NotEqual(pose, FigurePoser.Animate(state, 0.55f));
    }

    [Fact]
    public void Poses_read_as_named()
    {
        // The signs are the convention to keep: a negative Lean is backwards, a positive one
        // forwards, and a negative arm value reaches forward.
        var pull = FigurePoser.Animate("Pull", 0f);
        Assert.True(pull.Lean < 0 && pull.LeftArm < -1f, "pulling leans back with the arms forward");
        var sad = FigurePoser.Animate("Sad", 0f);
        Assert.True(sad.Lean > 0 && sad.Nod > 0, "sad slumps with the head down");
        Assert.True(FigurePoser.Animate("Cheer", 0.2f).Lift > 0.1f, "cheering jumps");
        Assert.True(FigurePoser.Animate("Dance", 0.1f).LeftArmOut > 2f, "dancing raises the arms");
    }
}
