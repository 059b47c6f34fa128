/*
 * Checks the meshes that MeshBuilder makes by measuring their geometry instead of comparing stored
 * data. Solids are picked by name through Make, and Triangles turns index triples into corner
 * positions whose cross product shows which way a face looks. Further tests cover the bevelled
 * box, the chamferable box that takes its bevel at draw time and must agree with the built one,
 * and ribbons along a path. Bevelled boxes stay unit sized in the mesh and are shaped for the
 * scale they will be drawn at, so several tests apply that scale before they measure.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name must have a case in Make, which throws for a name it doesn't know. Using names
    /// instead of meshes keeps the test data readable in results and failure messages. The plane
    /// and the ribbons are left out because they are open surfaces.
    /// </summary>
    public static TheoryData<string> Solids => new()
    {
        "box", "box bevel 0.1", "box bevel 0.5", "box bevel 0.2 flat tile", "box bevel 0.3 tall post",
        "sphere 24", "sphere 5", "sphere 24 smooth", "cylinder 24", "cylinder 3", "cylinder 12 smooth",
        "cone 24", "cone 4", "capsule 24", "capsule 7", "capsule 16 smooth",
    };

    /// <summary>
    /// The number after a round shape is its segment count, and low or odd counts are there to
    /// stress the closing of the rings. The vector given to a box is the scale it will be drawn at,
    /// not its size.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(),
        "box bevel 0.1" => MeshBuilder.Box(0.1f),
        "box bevel 0.5" => MeshBuilder.Box(0.5f),
        "box bevel 0.2 flat tile" => MeshBuilder.Box(0.2f, new Vector3(1f, 0.25f, 1f)),
        "box bevel 0.3 tall post" => MeshBuilder.Box(0.3f, new Vector3(0.2f, 3f, 0.4f)),
        "sphere 24" => MeshBuilder.Sphere(24),
        "sphere 5" => MeshBuilder.Sphere(5),
        "sphere 24 smooth" => MeshBuilder.Sphere(24, smooth: true),
        "cylinder 24" => MeshBuilder.Cylinder(24),
        "cylinder 3" => MeshBuilder.Cylinder(3),
        "cylinder 12 smooth" => MeshBuilder.Cylinder(12, smooth: true),
        "cone 24" => MeshBuilder.Cone(24),
        "cone 4" => MeshBuilder.Cone(4),
        "capsule 24" => MeshBuilder.Capsule(24),
        "capsule 7" => MeshBuilder.Capsule(7),
        "capsule 16 smooth" => MeshBuilder.Capsule(16, smooth: true),
        _ => throw new ArgumentException(name),
    };

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int I)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
            yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]], t);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_shapes_are_closed_wind_clockwise_from_outside_and_have_outward_unit_normals(string name)
    {
        var m = Make(name);
        Assert.NotEmpty(m.Indices);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));

        var areaSum = Vector3.Zero;
        double volume = 0;
        foreach (var (a, b, c, t) in Triangles(m))
        {
            // The cross product has twice the triangle's area as its length and the facing as its
            // direction. Area is checked first because a face without any has no direction to
            // test.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            var centroid = (a + b + c) / 3f;
            // Every shape is convex around the origin, so a face seen from outside has the origin behind it.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {t / 3} faces inward");
            // Smooth shapes share normals that differ from the face's own, so only the side is
            // compared: each normal must lie within 90 degrees of the face direction.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[m.Indices[t + k]], face) > 0f, $"{name}: a normal of triangle {t / 3} disagrees with its winding");
            areaSum += face;
            // Each triangle forms a tetrahedron with the origin, of signed volume a · (b × c) / 6.
            // Summed over a closed, outward surface, these give the enclosed volume.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // A closed surface's area vectors cancel out; a missing or doubled face does not.
        Assert.True(areaSum.Length() < 1e-3f, $"{name}: the surface is not closed ({areaSum})");
        Assert.True(volume > 0.05, $"{name}: the volume is {volume}");
    }

    [Theory]
    [InlineData("box", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("box bevel 0.1", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("box bevel 0.2 flat tile", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("sphere 24", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("sphere 5", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("cylinder 24", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("cone 24", -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData("capsule 24", -0.5f, -1f, 0.5f, 1f)]
    [InlineData("capsule 7", -0.5f, -1f, 0.5f, 1f)]
    public void Unit_shapes_fill_their_documented_bounds(string name, float minXz, float minY, float maxXz, float maxY)
    {
        var m = Make(name);
        Assert.Equal(minY, m.BoundsMin.Y, 4);
        Assert.Equal(maxY, m.BoundsMax.Y, 4);
        // Round shapes reach their radius on +x; their other extents stay inside it.
        Assert.Equal(maxXz, m.BoundsMax.X, 4);
        // A ring with few points reaches its radius on +x but not on the opposite side. With five
        // points the far edge lies at 0.5 · cos 36° = 0.405, which is why 80% of the radius is
        // enough here.
        Assert.InRange(m.BoundsMin.X, minXz - 1e-4f, minXz * 0.8f);
        Assert.InRange(m.BoundsMin.Z, minXz - 1e-4f, minXz * 0.8f);
        Assert.InRange(m.BoundsMax.Z, maxXz * 0.8f, maxXz + 1e-4f);
    }

    [Fact]
    public void Plane_is_a_unit_square_facing_up()
    {
        var m = MeshBuilder.Plane();
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), m.BoundsMin);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), m.BoundsMax);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Tests the winding apart from the stored normals, since either could be wrong alone.
        foreach (var (a, b, c, _) in Triangles(m)) Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Bevel_cuts_the_corners_by_its_width(float bevel)
    {
        var m = MeshBuilder.Box(bevel);
        // The far corner (x + y + z largest) moves in by two chamfer widths.
        float far = m.Positions.Max(p => p.X + p.Y + p.Z);
        Assert.Equal(1.5f - 2f * bevel, far, 4);
        // Six faces of two triangles make 12. A bevel adds two for each of the 12 edges and one
        // for each of the 8 corners, 44 in all.
        Assert.Equal(bevel == 0f ? 12 : 12 + 24 + 8, m.TriangleCount);
        // Rounding merges normals that differ only by float error. Each face, edge strip and
        // corner is flat with one normal of its own, so a bevelled box has 6 + 12 + 8 = 26.
        var distinctNormals = m.Normals.Select(n => new Vector3(MathF.Round(n.X, 3), MathF.Round(n.Y, 3), MathF.Round(n.Z, 3))).Distinct().Count();
        Assert.Equal(bevel == 0f ? 6 : 6 + 12 + 8, distinctNormals);
    }

    [Fact]
    public void Bevel_of_a_flat_tile_is_an_even_cut_once_drawn_at_its_scale()
    {
        // The mesh itself is a unit box with uneven cuts: a drawn cut of 0.05 needs 0.05 on x and
        // z but 0.05 / 0.25 = 0.2 on y. Only after multiplying by the scale does the chamfer
        // become even.
        var scale = new Vector3(1f, 0.25f, 1f);
        var m = MeshBuilder.Box(0.2f, scale);
        var drawn = m.Positions.Select(p => p * scale).ToArray();
        float top = drawn.Max(p => p.Y);
        Assert.Equal(0.125f, top, 4);
        // The chamfer is 0.2 of the smallest drawn side (0.25), on both faces it joins.
        float topFaceReach = drawn.Where(p => MathF.Abs(p.Y - top) < 1e-4f).Max(p => p.X);
        // The cut is 0.2 · 0.25 = 0.05. The top face therefore ends at x = 0.5 - 0.05 = 0.45, and
        // the side face at y = 0.125 - 0.05 = 0.075.
        float sideFaceReach = drawn.Where(p => MathF.Abs(p.X - 0.5f) < 1e-4f).Max(p => p.Y);
        Assert.Equal(0.5f - 0.05f, topFaceReach, 4);
        Assert.Equal(0.125f - 0.05f, sideFaceReach, 4);
        // Normals drawn through the scale (inverse transpose) come out as 45° chamfer normals.
        var drawnNormals = m.Normals.Select(n => Vector3.Normalize(n / scale)).ToArray();
        Assert.Contains(drawnNormals, n => Vector3.Distance(n, Vector3.Normalize(new Vector3(1, 1, 0))) < 1e-4f);
        Assert.Contains(drawnNormals, n => Vector3.Distance(n, Vector3.Normalize(new Vector3(1, 1, 1))) < 1e-4f);
    }

    [Fact]
    public void Bevelled_boxes_of_the_same_proportions_are_the_same_mesh()
    {
        // The cut is a share of the smallest side, so relative to the longest side it is 0.15 ·
        // 0.3 / 1 = 0.045 in one box and 0.15 · 0.6 / 2 = 0.045 in the other.
        var a = MeshBuilder.Box(0.15f, new Vector3(1f, 0.3f, 1f));
        var b = MeshBuilder.Box(0.15f, new Vector3(2f, 0.6f, 2f));
        Assert.Equal(a.Positions, b.Positions);
    }

    /// <summary>
    /// The cases cover a flat tile, a tall post, a full bevel that shrinks the faces of a cube to
    /// nothing, and a mirrored scale with a negative x.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, 0.25f, 1f)]
    [InlineData(0.3f, 0.2f, 3f, 0.4f)]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(0.12f, -2f, 0.5f, 1.5f)]
    public void The_chamferable_box_drawn_at_a_scale_is_the_box_built_for_it(float bevel, float x, float y, float z)
    {
        // One mesh for every bevelled box: the draw-time chamfer must give the corners and normals of the
        // box built for those proportions, or an animated part would change its shape as it scales.
        var scale = new Vector3(x, y, z);
        var built = MeshBuilder.Box(bevel, scale);
        // pulls runs parallel to Positions, so both must be read with the same index.
        var box = MeshBuilder.ChamferableBox(out var pulls);
        var inset = MeshBuilder.ChamferInset(bevel, scale);
        // Vector4.One keeps the chamfer on all four sides; a zero in a component would make that
        // side square.
        var points = box.Positions.Select((c, i) => MeshBuilder.Chamfer(c, pulls[i], inset, Vector4.One)).ToArray();
        // ChamferNormal answers for the box as drawn, while the built mesh stores normals that are
        // later divided by the scale. Multiplying by the scale undoes that division, and its
        // absolute value keeps a mirrored axis from turning the normal round.
        var normals = box.Positions.Select((c, i) => Vector3.Normalize(MeshBuilder.ChamferNormal(c, box.Normals[i], Vector4.One) * Vector3.Abs(scale))).ToArray();
        // The same faces with area (the built box leaves out the ones a full bevel closes up).
        List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> Faces(int[] indices, Vector3[] p, Vector3[] n)
        {
            // Takes the first corner's normal for the whole face. Faces without area are dropped
            // because the chamferable box keeps its triangles even where a full bevel closes them
            // up.
            var faces = new List<(Vector3, Vector3, Vector3, Vector3)>();
            for (int t = 0; t < indices.Length; t += 3)
            {
                var (a, b, c) = (p[indices[t]], p[indices[t + 1]], p[indices[t + 2]]);
                if (Vector3.Cross(b - a, c - a).Length() > 1e-7f) faces.Add((a, b, c, n[indices[t]]));
            }
            return faces;
        }
        var want = Faces(built.Indices, built.Positions, built.Normals);
        var got = Faces(box.Indices, points, normals);
        // Equal counts rule out extra faces; the search below then rules out missing ones. Faces
        // may come in any order, but within a face the corners must match in sequence, so the
        // winding is compared as well.
        Assert.Equal(want.Count, got.Count);
        bool Near(Vector3 p, Vector3 q) => Vector3.Distance(p, q) < 1e-5f;
        foreach (var f in want)
            Assert.True(got.Any(g => Near(g.A, f.A) && Near(g.B, f.B) && Near(g.C, f.C) && Near(g.N, f.N)), $"no face {f} once chamfered");
        // Without a bevel the inset must be exactly zero, so the box keeps its sharp corners.
        Assert.Equal(Vector3.Zero, MeshBuilder.ChamferInset(0f, scale));
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_square_side_runs_flat_to_its_edge_with_its_own_normal(float nx, float nz, float px, float pz)
    {
        // The components stand for the sides -x, -z, +x and +z in that order. 0 makes a side
        // square and 1 leaves its chamfer.
        var sides = new Vector4(nx, nz, px, pz);
        var box = MeshBuilder.ChamferableBox(out var pulls);
        var inset = MeshBuilder.ChamferInset(0.3f, new Vector3(1f, 0.25f, 1f));
        var points = box.Positions.Select((c, i) => MeshBuilder.Chamfer(c, pulls[i], inset, sides)).ToArray();
        var normals = box.Positions.Select((c, i) => MeshBuilder.ChamferNormal(c, box.Normals[i], sides)).ToArray();
        // Each square side: a face lying in its plane (a chamfer strip or corner closed up against it) that
        // has any area faces straight out; the other sides keep their chamfer.
        var squares = new (bool Square, int Axis, float Sign)[] { (nx == 0f, 0, -1f), (nz == 0f, 2, -1f), (px == 0f, 0, 1f), (pz == 0f, 2, 1f) };
        foreach (var (square, axis, sign) in squares)
        {
            var outward = axis == 0 ? new Vector3(sign, 0, 0) : new Vector3(0, 0, sign);
            // Measures how far a point lies towards the side being tested, so one check at 0.5
            // serves both ends of either axis.
            float Edge(Vector3 p) => axis == 0 ? p.X * sign : p.Z * sign;
            if (!square)
            {
                // A side that keeps its chamfer must still have points pulled in from its plane.
                // Here the inset on x and z is 0.3 · 0.25 = 0.075, which puts them at 0.425.
                Assert.Contains(points, p => MathF.Abs(Edge(p) - 0.5f) > 1e-4f && Edge(p) > 0.3f);
                continue;
            }
            for (int t = 0; t < box.Indices.Length; t += 3)
            {
                int a = box.Indices[t], b = box.Indices[t + 1], c = box.Indices[t + 2];
                // The untouched position tells which half of the box a triangle belongs to;
                // triangles of the opposite half are passed over.
                if (Edge(box.Positions[a]) < 0f) continue;
                var area = Vector3.Cross(points[b] - points[a], points[c] - points[a]).Length();
                bool inPlane = new[] { a, b, c }.All(k => MathF.Abs(Edge(points[k]) - 0.5f) < 1e-5f);
                // Strips squeezed flat against the side lose their area and are never seen, so
                // their normals don't matter. What remains in the plane must face straight out, or
                // the edge would be shaded as if still bevelled.
                if (!inPlane || area < 1e-6f) continue;
                Assert.True(Vector3.Distance(normals[a], outward) < 1e-5f, $"a face in the {outward} side faces {normals[a]}");
            }
            // Points on that side all lie on its plane: nothing pulls in from it.
            Assert.All(points.Where((p, i) => Edge(box.Positions[i]) > 0f && MathF.Abs(Edge(p)) > 0.49f), p => Assert.Equal(0.5f, Edge(p), 5));
        }
    }

    [Fact]
    public void Sized_box_takes_its_chamfer_in_units()
    {
        var m = MeshBuilder.Box(new Vector3(2f, 1f, 4f), 0.1f);
        // In this overload the size comes first and the mesh is built at that size, so the bounds
        // are half of 2, 1 and 4. The chamfer takes 0.1 off the top face's half width of 1, which
        // leaves 0.9.
        Assert.Equal(new Vector3(-1f, -0.5f, -2f), m.BoundsMin);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), m.BoundsMax);
        Assert.Equal(0.9f, m.Positions.Where(p => MathF.Abs(p.Y - 0.5f) < 1e-5f).Max(p => p.X), 4);
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Plane)]
    [InlineData(MeshShape.Capsule)]
    public void Every_built_in_shape_has_a_mesh(MeshShape shape)
    {
        Assert.NotEmpty(MeshBuilder.For(shape, 0.1f, 8).Indices);
    }

    [Fact]
    public void Custom_shape_has_no_built_in_mesh()
    {
        // Assert.Throws accepts exactly ArgumentException, so throwing a type derived from it
        // would fail this test.
        Assert.Throws<ArgumentException>(() => MeshBuilder.For(MeshShape.Custom));
    }

    [Fact]
    public void Ribbon_lies_along_its_path_facing_up()
    {
        // Each path point gives two vertices, half the width to either side, so three points make
        // six. The ribbon ends at its first and last point without any overhang, as the z bounds
        // of 0 and 2 show.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 2) };
        var m = MeshBuilder.Ribbon(path, Vector3.UnitY, 0.2f);
        Assert.Equal(6, m.Positions.Length);
        Assert.Equal(new Vector3(-0.1f, 0f, 0f), m.BoundsMin);
        Assert.Equal(new Vector3(0.1f, 0f, 2f), m.BoundsMax);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        foreach (var (a, b, c, _) in Triangles(m)) Assert.True(Vector3.Cross(b - a, c - a).Y > 1e-6f);
    }

    [Fact]
    public void Ribbon_keeps_its_width_round_a_corner()
    {
        // An L: along +z, then turning right along +x.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) };
        var m = MeshBuilder.Ribbon(path, Vector3.UnitY, 0.2f);
        // Vertices come in pairs in path order, so 2 and 3 belong to the corner point. Being 0.1
        // away from both centre lines puts each of them 0.1 · √2 = 0.141 from the corner itself;
        // at only 0.1 the ribbon would pinch there.
        var left = m.Positions[2];
        var right = m.Positions[3];
        // Each corner point is half the width from both straight pieces' centre lines.
        Assert.Equal(0.1f, MathF.Abs(left.X), 4);
        Assert.Equal(0.1f, MathF.Abs(left.Z - 1f), 4);
        Assert.Equal(0.1f, MathF.Abs(right.X), 4);
        Assert.Equal(0.1f, MathF.Abs(right.Z - 1f), 4);
        foreach (var (a, b, c, _) in Triangles(m)) Assert.True(Vector3.Cross(b - a, c - a).Y > 1e-6f);
    }

    [Theory]
    [InlineData(0.3f, 2f)]
    [InlineData(2f, 0.5f)]
    public void Ribbon_keeps_its_width_round_a_corner_between_legs_of_any_length(float before, float after)
    {
        // The corner has to be built from the directions of the legs, not their lengths. Adding
        // the raw legs would tilt the corner towards the longer one and change the width.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, before), new Vector3(after, 0, before) };
        var m = MeshBuilder.Ribbon(path, Vector3.UnitY, 0.2f);
        foreach (var corner in new[] { m.Positions[2], m.Positions[3] })
        {
            Assert.Equal(0.1f, MathF.Abs(corner.X), 4);
            Assert.Equal(0.1f, MathF.Abs(corner.Z - before), 4);
        }
    }

    [Fact]
    public void Ribbon_follows_each_points_up_and_skips_repeats()
    {
        // The first two points coincide and have no direction between them, so they count as one:
        // two distinct points give four vertices. The ups still hold one entry per path point,
        // repeats included.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 1) };
        var ups = new[] { -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX };
        var m = MeshBuilder.Ribbon(path, ups, 0.5f);
        Assert.Equal(4, m.Positions.Length);
        Assert.All(m.Normals, n => Assert.Equal(-1f, n.X, 5));
        // With up along -x, the faces must wind towards -x to agree with the normals.
        foreach (var (a, b, c, _) in Triangles(m)) Assert.True(Vector3.Cross(b - a, c - a).X < -1e-6f);
    }

    [Fact]
    public void Rebuilding_a_ribbon_changes_the_meshes_version()
    {
        var m = MeshBuilder.Ribbon(new[] { Vector3.Zero, Vector3.UnitZ }, Vector3.UnitY, 0.1f);
        // The version is saved as a number because the next call rebuilds this same mesh in place.
        // A path of one point leaves no triangles, yet the version must still rise so that the
        // change to an empty mesh can be noticed.
        int before = m.Version;
        MeshBuilder.Ribbon(m, new[] { Vector3.Zero }, new[] { Vector3.UnitY }, 0.1f);
        Assert.True(m.Version > before);
        Assert.Empty(m.Indices);
    }
}
