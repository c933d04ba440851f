/*
 * Checks the rotation helpers in MathUtil and the pose rules of Transform against values worked
 * out by hand. Together the cases fix the conventions: an unturned object faces +z with +x on its
 * right, angles are in degrees, and a child's world position is its local one scaled, turned and
 * then moved by the parent.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotated vectors can miss whole numbers by a small rounding
    /// error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x()
    {
        Near(new Vector3(1, 0, 0), MathUtil.Forward(MathUtil.Yaw(90)));
        Near(new Vector3(0, 0, 1), MathUtil.Right(MathUtil.Yaw(-90)));
        Near(new Vector3(0, -1, 0), MathUtil.Forward(MathUtil.Euler(90, 0, 0)));
    }

    /// <summary>
    /// 450 reads back as 450 - 360 = 90 and -90 as -90 + 360 = 270; angles already in range come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Euler_angles_read_back_in_0_to_360(float yaw, float expected)
    {
        var e = new Entity("E");
        e.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Assert.Equal(expected, e.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Look_rotation_and_angle_between_rotations()
    {
        Quaternion q = MathUtil.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), MathUtil.Forward(q));
        Assert.Equal(45f, MathUtil.ToEuler(q).Y, 2);
        Assert.Equal(90f, MathUtil.Angle(Quaternion.Identity, MathUtil.Yaw(90)), 2);
        Assert.Equal(30f, MathUtil.Angle(Quaternion.Identity, MathUtil.RotateTowards(Quaternion.Identity, MathUtil.Yaw(90), 30)), 2);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_and_children_follow_their_parent()
    {
        var tw = new TestWorld();
        Entity parent = tw.Entity("P", new Vector3(10, 0, 0));
        parent.Transform.Rotation = MathUtil.Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Entity child = tw.Entity("C", new Vector3(10, 0, 4));

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition); // 4 along world z is -x of the turned parent, halved by its scale

        Near(Vector3.UnitZ, child.Transform.Forward); // the world rotation was kept too

        parent.Transform.Position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 4), child.Transform.Position);
        // The stored local offset (-2, 0, 0) is scaled to (-4, 0, 0), turned to (4, 0, 0) and
        // lifted by the parent's y of 1.
        parent.Transform.Rotation = MathUtil.Yaw(180);
        Near(new Vector3(4, 1, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The reach of 6 stays 6, so the child kept its world scale of 1 under a parent of scale
        // 2.
        Near(new Vector3(10, 1, 0), child.Transform.TransformPoint(new Vector3(0, 0, 6)));
    }

    [Fact]
    public void Translate_in_own_axes_follows_the_rotation()
    {
        var e = new Entity("E");
        e.Transform.LocalRotation = MathUtil.Yaw(-90);
        // Without a space argument the move follows the entity's own axes: at yaw -90 its +z
        // points to world -x.
        e.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(-2, 0, 0), e.Transform.Position);
        e.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(-2, 0, 2), e.Transform.Position);
    }
}
