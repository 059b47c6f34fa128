/*
 * Checks ordinary transform behaviour and the Rotations helpers it rests on. Pair builds a parent
 * that is moved, turned and scaled evenly, with one child; the hierarchy tests start from it and
 * compare world and local values before and after a change. The remaining tests fix the
 * conventions for Euler order, turning direction and angle ranges. Those conventions are shared:
 * Pair's expected positions depend on the same clockwise turn about y.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between the two, in degrees, because q and -q are the same rotation and a
    /// comparison by component would tell them apart.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    private static (World W, Transform Parent, Transform Child) Pair()
    {
        var w = new World(1);
        var parent = w.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        // The scale is even on purpose of the arithmetic: a turned child then gets no shear, and
        // its world scale is 2 on each axis.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        return (w, parent, child);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var (_, parent, child) = Pair();
        // Turned 90° clockwise seen from above, forward (+z) becomes +x; scale 2 doubles the offset.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // Moving the parent after the child's world position has been read shows that the child
        // does not keep a stale value.
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(80f, -120f, 270f)]
    public void Points_directions_and_world_values_round_trip(float x, float y, float z)
    {
        var (_, parent, child) = Pair();
        child.LocalEulerAngles = new Vector3(x, y, z);
        var p = new Vector3(0.3f, -1.2f, 4f);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));

        var worldPos = new Vector3(5, -1, 2);
        var worldRot = Rotations.FromEuler(x, y, z);
        child.Position = worldPos;
        // The rotation is set after the position, and both are then read back, so setting one must
        // not disturb the other.
        child.Rotation = worldRot;
        Near(worldPos, child.Position);
        Near(worldRot, child.Rotation);
        // The local position that the setter worked out must lead back to the same world point
        // through the parent.
        Near(worldPos, parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        var (w, parent, child) = Pair();
        var other = w.CreateObject("O").Transform;
        other.LocalPosition = new Vector3(-4, 0, 0);
        other.LocalEulerAngles = new Vector3(0, -30, 0);

        var pos = child.Position;
        var rot = child.Rotation;
        child.SetParent(other, keepWorldPose: true);
        Near(pos, child.Position);
        Near(rot, child.Rotation);
        Assert.Same(other, child.Parent);

        var local = child.LocalPosition;
        // Without keepWorldPose the local numbers stay and the child jumps to wherever the new
        // parent puts them.
        child.SetParent(parent, keepWorldPose: false);
        Near(local, child.LocalPosition);
        Near(parent.TransformPoint(local), child.Position);

        // Called without the second argument, SetParent keeps the world pose: the child stays at
        // the point its old parent gave it.
        child.SetParent(null);
        Near(parent.TransformPoint(local), child.Position);
        Assert.Contains(child.Object, w.Roots);
    }

    [Fact]
    public void A_parent_cannot_be_placed_under_its_own_child()
    {
        var (w, parent, child) = Pair();
        // The cycle is refused without an exception, and both links stay as they were.
        parent.SetParent(child);
        Assert.Null(parent.Parent);
        Assert.Same(parent, child.Parent);
    }

    [Theory]
    // Euler angles apply z, then x, then y: each case is (angles, where +z ends up, where +y ends up).
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // Take (90, 90, 0): the x turn sends +z to -y, and the y turn leaves it there. With y
        // first, +z would go to +x and stay, so this case tells the two orders apart.
        var q = Rotations.FromEuler(ex, ey, ez);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(89.9f, 45f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var e = Rotations.ToEuler(q);
        // Rotations are compared rather than angles, since different triples can describe the same
        // turn, notably with x close to 90.
        Near(q, Rotations.FromEuler(e));
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Look_rotate_towards_and_angles()
    {
        // The direction has length √2, so LookRotation must cope with input that is not
        // normalised.
        var look = Rotations.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, look), 2);

        var step = Rotations.RotateTowards(Quaternion.Identity, look, 10f);
        Assert.Equal(10f, Rotations.Angle(Quaternion.Identity, step), 2);
        // The allowance of 90 exceeds the 45 degrees to go, so the result must stop at the target
        // and not overshoot.
        Near(look, Rotations.RotateTowards(Quaternion.Identity, look, 90f));

        // Clockwise seen from above is positive.
        Assert.Equal(90f, Rotations.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Rotations.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        // look is 45 degrees clockwise of identity, so the turn from look back to identity is
        // counter-clockwise and negative.
        Assert.Equal(-45f, Rotations.SignedAngleAboutUp(look, Quaternion.Identity), 2);
        // A zero vector has no direction; the answer is identity rather than NaN.
        Near(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }
}
