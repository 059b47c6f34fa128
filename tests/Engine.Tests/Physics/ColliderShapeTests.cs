using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Ray casts, closest points and bad sizes of single colliders, posed by their transforms.</summary>
public class ColliderShapeTests
{
    /// <summary>One collider at a known pose; the comment gives its world shape.</summary>
    private static Collider Build(World w, string name)
    {
        switch (name)
        {
            case "unit box": // half extents 0.5 around the origin
                return Phys.Box(w, name, Vector3.Zero);
            case "turned scaled box": // size (2,1,1) scaled (1,2,1), turned 90° about y: world half extents x 0.5, y 1, z 1
                return Phys.Box(w, name, Vector3.Zero, new Vector3(2, 1, 1), new Vector3(0, 90, 0), new Vector3(1, 2, 1));
            case "diamond box": // unit box turned 45° about y: |x| + |z| <= 0.7071
                return Phys.Box(w, name, Vector3.Zero, euler: new Vector3(0, 45, 0));
            case "box under scaled parent": // parent scale 2 at (0,0,1): world half extents 1 around (0,0,1)
            {
                var parent = Phys.Obj(w, "Parent", new Vector3(0, 0, 1), scale: new Vector3(2));
                return Phys.Obj(w, name, Vector3.Zero, parent: parent.Transform).AddComponent<BoxCollider>();
            }
            case "scaled sphere": // radius 0.5 × the largest scale 3 = 1.5
            {
                var c = Phys.Obj(w, name, Vector3.Zero, scale: new Vector3(1, 3, 2)).AddComponent<SphereCollider>();
                return c;
            }
            case "offset sphere": // centre (1,0,0) turned 90° about y: world centre (0,0,-1), radius 0.5
            {
                var c = Phys.Obj(w, name, Vector3.Zero, euler: new Vector3(0, 90, 0)).AddComponent<SphereCollider>();
                c.m_Center = new Vector3(1, 0, 0);
                return c;
            }
            case "upright capsule": // y from -1 to 1, radius 0.5
                return Phys.Obj(w, name, Vector3.Zero).AddComponent<CapsuleCollider>();
            case "lying capsule": // along z, turned 90° about y: along x from -1 to 1, radius 0.25
            {
                var c = Phys.Obj(w, name, Vector3.Zero, euler: new Vector3(0, 90, 0)).AddComponent<CapsuleCollider>();
                c.m_Direction = CapsuleDirection.Z;
                c.m_Radius = 0.25f;
                return c;
            }
            case "squat capsule": // scale (2,0.5,1): radius 1, height 1, shorter than its diameter: a sphere of radius 1
            {
                return Phys.Obj(w, name, Vector3.Zero, scale: new Vector3(2, 0.5f, 1)).AddComponent<CapsuleCollider>();
            }
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [InlineData("unit box", 0, 0, -5, 0, 0, 1, 4.5f, 0, 0, -1)]
    [InlineData("unit box", 0.3f, 5, 0.2f, 0, -2, 0, 4.5f, 0, 1, 0)] // direction need not be unit
    [InlineData("turned scaled box", -5, 0, 0, 1, 0, 0, 4.5f, -1, 0, 0)]
    [InlineData("turned scaled box", 0, 0, -5, 0, 0, 1, 4f, 0, 0, -1)]
    [InlineData("turned scaled box", 0, 5, 0, 0, -1, 0, 4f, 0, 1, 0)]
    [InlineData("diamond box", 0.2f, 0, -5, 0, 0, 1, 4.4929f, 0.7071f, 0, -0.7071f)]
    [InlineData("box under scaled parent", 0, 0, -5, 0, 0, 1, 5f, 0, 0, -1)]
    [InlineData("scaled sphere", 0, 0, -5, 0, 0, 1, 3.5f, 0, 0, -1)]
    [InlineData("offset sphere", 0, 0, -5, 0, 0, 1, 3.5f, 0, 0, -1)]
    [InlineData("upright capsule", 0, 5, 0, 0, -1, 0, 4f, 0, 1, 0)]
    [InlineData("upright capsule", -5, 0.3f, 0, 1, 0, 0, 4.5f, -1, 0, 0)]
    [InlineData("lying capsule", -5, 0, 0, 1, 0, 0, 4f, -1, 0, 0)]
    [InlineData("lying capsule", 0.5f, 5, 0, 0, -1, 0, 4.75f, 0, 1, 0)]
    [InlineData("squat capsule", 0, 5, 0, 0, -1, 0, 4f, 0, 1, 0)]
    [InlineData("squat capsule", -5, 0, 0, 1, 0, 0, 4f, -1, 0, 0)]
    public void A_ray_enters_a_posed_collider_where_its_shape_begins(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        var w = new World(1);
        var c = Build(w, shape);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        Assert.True(c.Raycast(ray, out var hit, 100f));
        Phys.Near(distance, hit.Distance, 1e-3f);
        Phys.Near(new Vector3(nx, ny, nz), hit.Normal, 1e-3f);
        Phys.Near(ray.Origin + Vector3.Normalize(ray.Direction) * distance, hit.Point, 1e-3f);
        Assert.Same(c, hit.Collider);

        // The world cast finds the same hit, and a reach just short of it finds nothing.
        Assert.True(w.Physics.Raycast(ray, out var worldHit));
        Phys.Near(distance, worldHit.Distance, 1e-3f);
        Assert.False(c.Raycast(ray, out _, distance - 0.01f));
    }

    [Theory]
    [InlineData("unit box", 0.6f, 0, -5, 0, 0, 1)]        // passes beside
    [InlineData("unit box", 0, 0, -5, 0, 0, -1)]         // points away
    [InlineData("unit box", 0, 0, 0, 0, 0, 1)]           // starts inside
    [InlineData("unit box", 0, 0, -5, 0, 0, 0)]          // no direction
    [InlineData("unit box", 0, 0, -5, float.NaN, 0, 1)]  // not a direction
    [InlineData("diamond box", 1.2f, 0, -0.2f, -1, 0, 1)] // through the bounds, beside the turned box
    [InlineData("offset sphere", -5, 0, 0, 1, 0, 0)]     // where the centre would be without the turn
    [InlineData("upright capsule", 0, 0.9f, 0, 1, 0, 0)] // starts inside the upper end
    [InlineData("upright capsule", 0.45f, 0.95f, -5, 0, 0, 1)] // past the rounded end's corner
    [InlineData("lying capsule", 0, 0.3f, -5, 0, 0, 1)]  // just above the thin side
    public void A_ray_that_misses_or_starts_inside_hits_nothing(string shape, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        var w = new World(1);
        var c = Build(w, shape);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.False(c.Raycast(ray, out _, 100f));
        Assert.False(w.Physics.Raycast(ray, out _));
    }

    [Theory]
    [InlineData("unit box", 2, 0.2f, 0, 0.5f, 0.2f, 0)]          // outside: onto the face
    [InlineData("unit box", 2, 2, 2, 0.5f, 0.5f, 0.5f)]          // outside: onto the corner
    [InlineData("unit box", 0.1f, -0.2f, 0.3f, 0.1f, -0.2f, 0.3f)] // inside: itself
    [InlineData("unit box", 0.5f, 0.1f, 0.1f, 0.5f, 0.1f, 0.1f)]  // on the surface: itself
    [InlineData("diamond box", 2, 0, 0, 0.7071f, 0, 0)]
    [InlineData("turned scaled box", 0, 3, 3, 0, 1, 1)]
    [InlineData("scaled sphere", 0, 0, 3, 0, 0, 1.5f)]
    [InlineData("offset sphere", 0, 0, 1, 0, 0, -0.5f)]
    [InlineData("upright capsule", 2, 0.5f, 0, 0.5f, 0.5f, 0)]   // beside: straight across
    [InlineData("upright capsule", 0, 3, 0, 0, 1f, 0)]         // above: onto the rounded end
    [InlineData("upright capsule", 0.2f, 0.8f, 0, 0.2f, 0.8f, 0)] // inside the rounded end
    [InlineData("lying capsule", 3, 0, 0, 1f, 0, 0)]
    public void Closest_point_is_on_the_surface_outside_and_the_point_itself_inside(string shape, float px, float py, float pz, float ex, float ey, float ez)
    {
        var w = new World(1);
        var c = Build(w, shape);
        var p = new Vector3(px, py, pz);
        var q = c.ClosestPoint(p);
        Phys.Near(new Vector3(ex, ey, ez), q, 1e-3f);
        bool inside = Vector3.DistanceSquared(p, new Vector3(ex, ey, ez)) < 1e-8f;
        if (inside) Assert.Equal(p, q); // exactly, so a containment test by distance holds
        Assert.Equal(inside, c.Contains(p));
    }

    [Fact]
    public void Closest_point_and_containment_answer_for_disabled_colliders_but_rays_do_not()
    {
        var w = new World(1);
        var c = Phys.Box(w, "Box", Vector3.Zero);
        c.Enabled = false;
        Assert.True(c.Contains(Vector3.Zero));
        Phys.Near(new Vector3(0.5f, 0, 0), c.ClosestPoint(new Vector3(3, 0, 0)));
        Assert.False(c.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
    }

    [Theory]
    [InlineData("box", -1f)]
    [InlineData("box", float.NaN)]
    [InlineData("sphere", -2f)]
    [InlineData("sphere", float.NaN)]
    [InlineData("capsule", -1f)]
    [InlineData("capsule", float.PositiveInfinity)]
    public void Negative_or_broken_sizes_are_taken_as_zero(string kind, float bad)
    {
        var w = new World(1);
        var o = Phys.Obj(w, "Bad", new Vector3(1, 2, 3));
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        switch (c)
        {
            case BoxCollider b: b.m_Size = new Vector3(bad); break;
            case SphereCollider s: s.m_Radius = bad; break;
            case CapsuleCollider k: k.m_Radius = bad; k.m_Height = bad; break;
        }

        Assert.Equal(Vector3.Zero, c.Bounds.Extents);
        Assert.Equal(new Vector3(1, 2, 3), c.Bounds.Center);
        Assert.Equal(new Vector3(1, 2, 3), c.ClosestPoint(new Vector3(5, 5, 5)));
        Assert.False(c.Contains(new Vector3(1.1f, 2, 3)));
        // A ray straight through the point still meets it, at a finite place.
        Assert.True(c.Raycast(new Ray(new Vector3(1, 2, -5), Vector3.UnitZ), out var hit));
        Phys.Near(8f, hit.Distance);
        Assert.True(Phys.Finite(hit.Normal) && Phys.Finite(hit.Point));
    }

    [Fact]
    public void A_capsule_direction_that_is_no_axis_is_reported_once_and_stands_upright()
    {
        var host = Hosts.Memory();
        var w = host.World;
        var c = Phys.Obj(w, "Odd", Vector3.Zero).AddComponent<CapsuleCollider>();
        c.m_Direction = (CapsuleDirection)7;
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), c.Bounds.Extents);
        _ = c.ClosestPoint(Vector3.One);
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("Odd", error.Message);
        Assert.Same(c, error.Context);
    }

    [Fact]
    public void Bounds_enclose_the_turned_shape()
    {
        var w = new World(1);
        Phys.Near(new Vector3(0.7071f, 0.5f, 0.7071f), Build(w, "diamond box").Bounds.Extents);
        Phys.Near(new Vector3(0.5f, 1f, 1f), Build(w, "turned scaled box").Bounds.Extents);
        Phys.Near(new Vector3(1f, 0.25f, 0.25f), Build(w, "lying capsule").Bounds.Extents);
        var b = Build(w, "box under scaled parent").Bounds;
        Phys.Near(new Vector3(0, 0, 1), b.Center);
        Phys.Near(Vector3.One, b.Extents);
    }
}
