/*
 * Checks the flat mesh that a SplineRibbon lays along a container's spline and hands to the
 * MeshRenderer beside it. Most tests go through the Ribbon helper, which builds the object in a
 * memory host and steps it once so that a mesh exists. They then look at bounds, winding, spacing
 * of the cross-sections, and when the mesh version moves.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Engine.Tests.Splines.SplineShapes;

namespace Tamtiles.Engine.Tests.Splines;

public class SplineRibbonTests
{
    /// <summary>
    /// The fields are set before the step so that the mesh is built with them; after it,
    /// ribbon.mesh can be read. Tests that change a field later must step again or call Rebuild.
    /// </summary>
    private static (HeadlessHost Host, SplineContainer Path, SplineRibbon Ribbon, MeshRenderer Renderer) Ribbon(Spline spline, RibbonEnds ends = RibbonEnds.Flat)
    {
        var host = Hosts.Memory();
        var obj = host.World.CreateObject("Path");
        var path = obj.AddComponent<SplineContainer>();
        path.AddSpline(spline);
        var renderer = obj.AddComponent<MeshRenderer>();
        var ribbon = obj.AddComponent<SplineRibbon>();
        ribbon.m_Width = 0.2f;
        ribbon.m_Height = 0.01f;
        ribbon.m_Ends = ends;
        host.Step();
        return (host, path, ribbon, renderer);
    }

    private static Spline Straight() => Spline.FromPoints(new[] { new Vector3(0, 0, -0.5f), new Vector3(0, 0, 0.5f) });

    private static Spline LShape() => Spline.FromPoints(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1) });

    /// <summary>
    /// Each side gains half the width, 0.1, and Square and Round also push open ends out by 0.1, so
    /// z = −0.5 becomes −0.6. The corner path starts along +z and ends along +x, which is why only
    /// its min x and max z are widened.
    /// </summary>
    [Theory]
    [InlineData("straight", RibbonEnds.Flat, -0.1f, -0.5f, 0.1f, 0.5f)]
    [InlineData("straight", RibbonEnds.Square, -0.1f, -0.6f, 0.1f, 0.6f)]
    [InlineData("straight", RibbonEnds.Round, -0.1f, -0.6f, 0.1f, 0.6f)]
    [InlineData("corner", RibbonEnds.Flat, -0.1f, -0.5f, 0.5f, 0.1f)]
    [InlineData("L", RibbonEnds.Flat, 0f, -0.1f, 1.1f, 1f)] // the outer corner keeps the full width
    [InlineData("square", RibbonEnds.Round, -0.1f, -0.1f, 1.1f, 1.1f)] // closed: no ends
    public void Bounds_follow_the_spline(string shape, RibbonEnds ends, float minX, float minZ, float maxX, float maxZ)
    {
        // Straight and L are local to this class; other names go to ByName, which throws on one it
        // does not know.
        var spline = shape switch { "straight" => Straight(), "L" => LShape(), _ => ByName(shape) };
        var (_, _, ribbon, _) = Ribbon(spline, ends);
        var mesh = ribbon.mesh!;
        Near(new Vector3(minX, 0.01f, minZ), mesh.BoundsMin, 2e-3f);
        Near(new Vector3(maxX, 0.01f, maxZ), mesh.BoundsMax, 2e-3f);
    }

    [Theory]
    [InlineData(RibbonEnds.Flat)]
    [InlineData(RibbonEnds.Square)]
    [InlineData(RibbonEnds.Round)]
    public void Every_triangle_faces_up(RibbonEnds ends)
    {
        // The last spline runs toward −z, against the others' start, so the winding is shown not
        // to depend on the direction of travel.
        foreach (var spline in new[] { TileCorner(), LShape(), Square(), Spline.FromPoints(new[] { new Vector3(0, 0, 1), Vector3.Zero }) })
        {
            var mesh = Ribbon(spline, ends).Ribbon.mesh!;
            Assert.True(mesh.TriangleCount > 0);
            var p = mesh.Positions;
            var ix = mesh.Indices;
            for (int i = 0; i < ix.Length; i += 3)
            {
                // The cross product points to the side the winding faces and has zero length for a
                // collapsed triangle, so the strict test below rejects those as well.
                var n = Vector3.Cross(p[ix[i + 1]] - p[ix[i]], p[ix[i + 2]] - p[ix[i]]);
                Assert.True(n.Y > 0f, $"triangle {i / 3} faces {n}");
            }
            Assert.All(mesh.Normals, n => Near(Vector3.UnitY, n, 1e-5f));
        }
    }

    [Fact]
    public void Curves_are_sampled_by_length_and_straight_stretches_by_their_ends()
    {
        // Handles that crowd the curve parameter toward the end of a bend.
        var bend = new Spline(new[]
        {
            new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(2.4f, 0, 0)),
            new BezierKnot(new Vector3(3, 0, 1), new Vector3(0, 0, -0.1f), Vector3.Zero),
        });
        var (_, _, ribbon, _) = Ribbon(bend);
        ribbon.m_Spacing = 0.1f;
        ribbon.Rebuild();
        var p = ribbon.mesh!.Positions;
        // With flat ends each cross-section is two neighbouring vertices, one per edge.
        int sections = p.Length / 2;
        // The length is cut into equal pieces no longer than the spacing, and n pieces need n + 1
        // sections: a length of 3.25 would give 33 pieces and 34 sections.
        Assert.Equal((int)MathF.Ceiling(bend.GetLength() / 0.1f) + 1, sections);
        float step = bend.GetLength() / (sections - 1);
        for (int i = 1; i < sections; i++)
        {
            // The middle of a vertex pair lies on the centre line, so these distances measure the
            // steps along the spline.
            var a = (p[2 * i - 2] + p[2 * i - 1]) / 2;
            var b = (p[2 * i] + p[2 * i + 1]) / 2;
            Assert.Equal(step, Vector3.Distance(a, b), 3e-3f);
        }

        var (_, _, straight, _) = Ribbon(UnevenLine());
        // Two sections of two vertices: uneven handles on a straight line call for no sections in
        // between.
        Assert.Equal(4, straight.mesh!.Positions.Length);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_spline_changes()
    {
        var (host, path, ribbon, renderer) = Ribbon(Straight());
        var mesh = ribbon.mesh!;
        Assert.Same(mesh, renderer.mesh);
        // The test never sets this shape; the ribbon switches the renderer to it.
        Assert.Equal(MeshShape.Custom, renderer.m_Shape);
        int version = mesh.Version;

        host.Step(5);
        path.Transform.LocalPosition = new Vector3(3, 0, 0); // the tile slides: nothing to rebuild
        host.Step();
        Assert.Equal(version, mesh.Version);

        path.Spline!.SetKnot(1, new BezierKnot(new Vector3(0, 0, 2)));
        // Two steps but one version more: the change is used up by a single rebuild.
        host.Step(2);
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(2f, mesh.BoundsMax.Z, 3);

        ribbon.m_Width = 0.5f;
        host.Step();
        Assert.Equal(version + 2, mesh.Version);
        Assert.Equal(0.25f, mesh.BoundsMax.X, 3);
        // Rebuilding refills the same mesh object, so the renderer's reference stays valid.
        Assert.Same(mesh, ribbon.mesh);
    }

    [Fact]
    public void A_ribbon_without_a_container_reports_it_once()
    {
        var host = Hosts.Memory();
        var obj = host.World.CreateObject("Lonely");
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<SplineRibbon>();
        // Five steps, yet Assert.Single below allows one report.
        host.Step(5);
        var error = Assert.Single(host.Recorder.Errors);
        Assert.IsType<SplineRibbon>(error.Context);
        Assert.Contains("SplineContainer", error.Message);
    }
}
