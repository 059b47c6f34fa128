/*
 * Checks transforms whose parents are scaled to zero, stretched unevenly or mirrored, where
 * undoing the parent's scale is impossible or changes which axis it falls on. Each test builds a
 * small World and reads the transforms straight after setting them, without stepping. Expected
 * values are compared through Near and AssertSameMatrix with a small tolerance, while Finite
 * serves where a usable number is all that is asked. The last test carries the same stretch into
 * collider shapes.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

public class TransformScaleTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rejects infinities as well as NaN, since dividing by a zero scale can give either.
    /// </summary>
    private static void Finite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not a number: {v}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void A_parent_scaled_to_zero_never_gives_its_children_a_position_that_is_not_a_number(float x, float y, float z)
    {
        var w = new World(1);
        var parent = w.CreateObject("Pop").Transform;
        parent.LocalPosition = new Vector3(2, 0, 1);
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = w.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 0.5f);
        child.LocalScale = new Vector3(0.5f);
        var other = w.CreateObject("Other").Transform;
        other.LocalPosition = new Vector3(-3, 0, 0);
        // The scale drops to zero after the child's local pose is set, so that pose is known and
        // can be checked later.
        parent.LocalScale = new Vector3(x, y, z);

        // Setting a world position, and moving another object under it keeping its pose.
        child.Position = new Vector3(5, 5, 5);
        // Keeping the pose would mean dividing by the zero scale. No exact result is expected for
        // this object, just finite values.
        other.SetParent(parent, keepWorldPose: true);
        Finite(parent.InverseTransformPoint(new Vector3(1, 2, 3)));
        Finite(parent.InverseTransformVector(Vector3.One));

        // The pop-in grows the parent back: the children are where they were in it.
        parent.LocalScale = Vector3.One;
        Near(new Vector3(0, 1, 0.5f), child.LocalPosition);
        Near(new Vector3(0.5f), child.LocalScale);
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Finite(other.LocalPosition);
        Finite(other.LocalScale);
        Finite(other.Position);
    }

    [Theory]
    // A child turned a quarter about y under a parent stretched along x is stretched along its own z.
    [InlineData(3f, 1f, 1f, 0f, 90f, 0f, 1f, 1f, 3f)]
    [InlineData(1f, 2f, 1f, 0f, 0f, 90f, 2f, 1f, 1f)]
    [InlineData(1f, 1f, 1f, 0f, 90f, 0f, 1f, 1f, 1f)]
    // A mirrored parent: the child's axis that lies along the mirror is the negative one.
    [InlineData(-1f, 1f, 1f, 0f, 90f, 0f, 1f, 1f, -1f)]
    [InlineData(-2f, 1f, 1f, 0f, 0f, 0f, -2f, 1f, 1f)]
    public void World_scale_follows_the_turn_of_a_child_in_a_stretched_parent(float px, float py, float pz, float ex, float ey, float ez, float wx, float wy, float wz)
    {
        var w = new World(1);
        var parent = w.CreateObject("P").Transform;
        parent.LocalScale = new Vector3(px, py, pz);
        var child = w.CreateObject("C", parent).Transform;
        child.LocalEulerAngles = new Vector3(ex, ey, ez);
        // In the second case a quarter turn about z lays the child's x along the parent's y, so
        // the parent's 2 shows up as the child's x scale: (2, 1, 1).
        Near(new Vector3(wx, wy, wz), child.LossyScale);

        // Moving it to the top keeping its pose keeps the same size in the world.
        var before = child.LocalToWorld;
        child.SetParent(null, keepWorldPose: true);
        // With no parent left, the local scale has to take over the whole world scale, including
        // the minus sign of a mirrored axis.
        Near(new Vector3(wx, wy, wz), child.LocalScale);
        AssertSameMatrix(before, child.LocalToWorld);
    }

    [Fact]
    public void Keeping_the_pose_under_a_turned_stretched_parent_keeps_the_world_matrix()
    {
        var w = new World(1);
        var parent = w.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(3, 1, 2);
        var child = w.CreateObject("C").Transform;
        child.LocalPosition = new Vector3(4, 0, -1);
        child.LocalScale = new Vector3(1, 2, 0.5f);
        var before = child.LocalToWorld;
        // A quarter turn keeps the axes lined up, so position, rotation and scale can express the
        // result without shear. World x lies along the parent's z (scale 2) and world z along its
        // negative x (scale 3). The child's local scale becomes (1/2, 2, 0.5/3) and its local
        // position (4/3, -2, 1.5).
        child.SetParent(parent, keepWorldPose: true);
        AssertSameMatrix(before, child.LocalToWorld);
    }

    [Fact]
    public void Colliders_of_a_turned_child_of_a_stretched_parent_cover_the_stretched_space()
    {
        var w = new World(1);
        var parent = w.CreateObject("Plank").Transform;
        parent.LocalScale = new Vector3(3, 1, 1);
        var turned = w.CreateObject("Turned", parent);
        turned.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var box = turned.AddComponent<BoxCollider>();
        var capsule = turned.AddComponent<CapsuleCollider>();
        // The turn lays local z along the parent's stretched x, so the capsule's length is
        // stretched: half of 1, times 3, is 1.5.
        capsule.m_Direction = CapsuleDirection.Z;
        capsule.m_Height = 1f;
        capsule.m_Radius = 0.25f;
        var sphere = turned.AddComponent<SphereCollider>();

        // Along the parent's stretched x they reach 1.5; across it, 0.5 (the box) and 0.25 (the capsule).
        foreach (Collider c in new Collider[] { box, capsule, sphere })
            Assert.True(c.Contains(new Vector3(1.4f, 0, 0)), $"{c.GetType().Name} misses the stretched end");
        Assert.False(box.Contains(new Vector3(0, 0, 0.6f)));
        Assert.False(capsule.Contains(new Vector3(0, 0, 0.3f)));
        // The box reaches 0.5 from its centre unscaled; the factor 3 falls on world x alone and
        // gives 1.5.
        Near(new Vector3(1.5f, 0.5f, 0.5f), box.Bounds.Extents);
    }

    /// <summary>
    /// Comparing all sixteen elements also catches a wrong rotation or shear that position and
    /// scale checks would miss.
    /// </summary>
    private static void AssertSameMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}]: expected {expected}, got {actual}");
    }
}
