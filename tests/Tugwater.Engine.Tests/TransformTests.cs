/*
 * Checks the engine's rotation helpers and its transform hierarchy against hand-worked poses and,
 * for Slerp, against System.Numerics. Forward is +Z and up is +Y, so a yaw of 90 turns +Z onto +X.
 * Rotations are mostly judged by the angle between them or by where they send an axis, because
 * different Euler triples can name the same turn. The hierarchy tests build small trees of game
 * objects, reparent them and compare world and local poses before and after.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and no objects
    /// carry over between the tests of this class.
    /// </summary>
    public TransformTests() => TestWorld.Fresh();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_plus_x()
    {
        var q = Rotations.Euler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        // The reverse path: looking along +X must read back as a yaw of 90 with no pitch or roll.
        Near(new Vector3(0, 90, 0), Rotations.ToEuler(Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY)));
    }

    [Theory]
    [InlineData(0, -50, 0)]
    [InlineData(0, 230, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // The angles that come back may differ from those given (-50 can return as 310), so they
        // are turned into a rotation again and compared as rotations.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_world_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, -1, 2));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // Pointing forward correctly still leaves the roll free, so the up axis must lean upwards
        // and the right axis must stay level.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4); // no roll
    }

    [Fact]
    public void Parent_changes_keep_the_world_pose_or_the_local_one()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(10, 0, 4);

        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition); // (0,0,4) turned back by -90 and halved

        // Without keeping the world pose, the local numbers stay and are now read as world ones,
        // so the child jumps to (-2,0,0).
        child.Transform.SetParent(null, false);
        Near(new Vector3(-2, 0, 0), child.Transform.Position);

        child.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(10, 0, 4), child.Transform.Position); // local (-2,0,0) scaled 2 and turned +90: (0,0,4)
        // Only the parent moves; the child's offset of (0,0,4) is carried along, giving (0,5,4).
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 4), child.Transform.Position);
    }

    [Fact]
    public void Children_keep_their_sibling_order_and_move_to_the_end_when_appended()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        var c = new GameObject("c", p).Transform;
        Assert.Equal([a, b, c], Enumerable.Range(0, p.ChildCount).Select(p.GetChild));
        // Leaving and rejoining puts a behind the others: a,b,c becomes b,c,a, so its index is 2.
        // Moving c to the front then gives c,b,a.
        a.SetParent(null);
        a.SetParent(p);
        Assert.Equal(2, a.GetSiblingIndex());
        c.SetSiblingIndex(0);
        Assert.Equal([c, b, a], Enumerable.Range(0, p.ChildCount).Select(p.GetChild));
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        var p = new GameObject("p");
        var c = new GameObject("c", p.Transform);
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        p.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Rotate_about_own_vertical_axis_adds_yaw()
    {
        var t = new GameObject("t").Transform;
        t.Rotation = Rotations.Euler(0, 30, 0);
        // With no pitch or roll the object's own vertical axis is the world's, so the yaws simply
        // add: 30 + 45 = 75.
        t.Rotate(0, 45, 0);
        Assert.Equal(75f, t.EulerAngles.Y, 3);
    }
}

public class SlerpTests
{
    [Theory]
    [InlineData(0, 10, 0.083f)]
    [InlineData(0, 90, 0.5f)]
    [InlineData(10, 170, 0.25f)]
    [InlineData(0, 179, 0.9f)]
    [InlineData(350, 20, 0.3f)]
    public void Slerp_matches_the_exact_spherical_interpolation(float fromYaw, float toYaw, float t)
    {
        // The pitch and roll differ as well as the yaw, so the path between the two is not a plain
        // turn about one world axis.
        var a = Rotations.Euler(5, fromYaw, 0);
        var b = Rotations.Euler(-10, toYaw, 3);
        var exact = Quaternion.Normalize(Quaternion.Slerp(a, b, t));
        Assert.True(Rotations.Angle(exact, Rotations.Slerp(a, b, t)) < 0.01f);
        Assert.True(Rotations.Angle(a, Rotations.Slerp(a, b, 0)) < 0.01f);
        Assert.True(Rotations.Angle(b, Rotations.Slerp(a, b, 2)) < 0.01f); // clamped
    }

    [Fact]
    public void Moving_children_at_once_ends_as_moving_them_one_by_one()
    {
        // Builds a turned and doubled parent with six children in differing local poses. Two
        // builds are identical but for their names, which makes the two ways of moving comparable.
        Transform Build(string name)
        {
            var from = new GameObject(name + " gate").Transform;
            from.Position = new Vector3(1, 0, 2);
            from.Rotation = Rotations.Euler(0, 40, 0);
            from.LocalScale = new Vector3(2, 2, 2);
            for (int i = 0; i < 6; i++)
            {
                var c = new GameObject($"{name} {i}").Transform;
                c.SetParent(from, false);
                c.LocalPosition = new Vector3(i, 0.5f, -i);
                c.LocalRotation = Rotations.Euler(0, i * 15, 0);
            }
            return from;
        }
        var crowd = new GameObject("crowd").Transform;
        crowd.Position = new Vector3(-3, 0, 1);
        crowd.Rotation = Rotations.Euler(0, -70, 0);
        var one = Build("one");
        var many = Build("many");
        var oneCrowd = new GameObject("one crowd").Transform;
        // Same pose as crowd, so the local poses under both destinations must agree.
        oneCrowd.SetPositionAndRotation(crowd.Position, crowd.Rotation);

        // Index 2 is taken four times because each removal shifts the later siblings down: this
        // moves the children first numbered 2, 3, 4 and 5.
        for (int c = 0; c < 4; c++) one.GetChild(2).SetParent(oneCrowd, true);
        many.MoveChildren(2, crowd);

        Assert.Equal(2, many.ChildCount);
        Assert.Equal(4, crowd.ChildCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal($"many {i + 2}", crowd.GetChild(i).Name);
            // These compare without a tolerance, so the bulk move may not drift from the single
            // moves even by rounding.
            Assert.Equal(oneCrowd.GetChild(i).LocalPosition, crowd.GetChild(i).LocalPosition);
            Assert.Equal(oneCrowd.GetChild(i).LocalRotation, crowd.GetChild(i).LocalRotation);
            Assert.Equal(oneCrowd.GetChild(i).Position, crowd.GetChild(i).Position);
        }
        Assert.Equal(["many 0", "many 1"], new[] { many.GetChild(0).Name, many.GetChild(1).Name });
    }
}

public class LookRotationTests
{
    /// <summary>
    /// The last two rows look almost or exactly along the up vector, where up alone no longer fixes
    /// a sideways direction.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(-0.3f, 0.2f, -2)]
    [InlineData(3, -4, 1)]
    [InlineData(0.001f, 5, 0)]
    [InlineData(0, -1, 0)]
    public void Looking_with_world_up_points_forward_along_the_way_without_roll(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Assert.True(Vector3.Distance(dir, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
        // Looking straight down leaves the up axis horizontal, with Y at 0, hence a small negative
        // tolerance and not a strict test above zero.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-4f);
    }
}
