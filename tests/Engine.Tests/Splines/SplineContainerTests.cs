/*
 * Checks how a SplineContainer answers for its splines, both when placed by code and when loaded
 * from JSON. The first class builds small worlds by hand and compares world-space answers with
 * local ones, picks splines by index, and feeds in empty or missing splines. The second loads
 * whole scenes through Hosts.Scene and steps the host before reading errors and the ribbon mesh,
 * then replaces a template's splines from the scene. Shapes and the Near comparison come from
 * SplineShapes.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Engine.Tests.Splines.SplineShapes;

namespace Tamtiles.Engine.Tests.Splines;

public class SplineContainerTests
{
    // A tile turned 90° clockwise seen from above and scaled 2, with a path below it holding the 3-long line.
    private static (World World, Transform Tile, SplineContainer Path) TurnedTile()
    {
        var world = new World(1);
        var tile = world.CreateObject("Tile").Transform;
        tile.LocalPosition = new Vector3(1, 0, 0);
        tile.LocalEulerAngles = new Vector3(0, 90, 0);
        tile.LocalScale = new Vector3(2);
        var path = world.CreateObject("Path", tile).AddComponent<SplineContainer>();
        // The tile's scale doubles this too, so the path lies at world y = 0.1.
        path.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        path.AddSpline(Line());
        return (world, tile, path);
    }

    [Fact]
    public void World_answers_go_through_the_turned_and_scaled_parent()
    {
        var (_, tile, path) = TurnedTile();
        // Local +x turns to world −z; the scale doubles every offset.
        Near(new Vector3(1, 0.1f, 0), path.EvaluatePosition(0f));
        // The local end (3, 0, 0) doubles to 6 and turns to −z, then the tile's x = 1 is added.
        Near(new Vector3(1, 0.1f, -6), path.EvaluatePosition(1f));
        Near(new Vector3(1, 0.1f, -3), path.EvaluatePosition(0.5f));
        // A tangent is a direction: it takes the scale and the turn but not the position, so (3,
        // 0, 0) becomes (0, 0, −6) without the tile's offset.
        Near(new Vector3(0, 0, -6), path.EvaluateTangent(0.5f));
        Near(new Vector3(3, 0, 0), path.EvaluateLocalTangent(0.5f));
        Near(new Vector3(1.5f, 0, 0), path.EvaluateLocalPosition(0.5f));
        Assert.Equal(6f, path.Length, 4);

        // Sliding and turning the tile keeps the length; scaling it changes it.
        tile.LocalPosition = new Vector3(5, 0, 5);
        tile.LocalEulerAngles = new Vector3(0, 30, 0);
        // The length has to follow the transform as it is at the time of the call, since the
        // spline itself is not touched here.
        Assert.Equal(6f, path.GetLength(), 4);
        tile.LocalScale = new Vector3(1, 1, 1);
        Assert.Equal(3f, path.GetLength(), 4);
        tile.LocalScale = new Vector3(1, 4, 4); // the path runs along the tile's x
        Assert.Equal(3f, path.GetLength(), 4);
        tile.LocalScale = new Vector3(4, 1, 1);
        Assert.Equal(12f, path.GetLength(), 4);
    }

    [Fact]
    public void Nearest_point_is_asked_in_local_space()
    {
        var (_, _, path) = TurnedTile();
        // Undoing the tile gives local (2, 0, 0.3): −4 along world z is 4 / 2 along local x, and
        // 1.6 − 1 = 0.6 along world x is 0.3 along local z.
        var world = new Vector3(1.6f, 0.1f, -4); // 0.3 local units beside local x = 2
        var local = path.Transform.InverseTransformPoint(world);
        Assert.True(path.GetNearestPoint(local, out var nearest, out float t, out float d));
        Near(new Vector3(2, 0, 0), nearest);
        Assert.Equal(2f / 3f, t, 3);
        Assert.Equal(0.3f, d, 3);
        // The t found in local space also serves the world-space call, because both measure along
        // the same spline.
        Near(new Vector3(1, 0.1f, -4), path.EvaluatePosition(t), 2e-3f);
    }

    [Fact]
    public void The_main_spline_answers_unless_another_index_is_given()
    {
        var world = new World(1);
        var c = world.CreateObject("Paths").AddComponent<SplineContainer>();
        c.AddSpline(Line());
        c.AddSpline(QuarterCircle());
        // Only the second spline gets the key, so a lookup without an index must miss it.
        c.GetSpline(1)!.SetInt("Left", 1);
        Assert.Same(c.m_Splines[0], c.Spline);
        Near(new Vector3(3, 0, 0), c.EvaluatePosition(1f));
        Near(new Vector3(0, 0, 1), c.EvaluatePosition(1f, index: 1));
        Assert.Equal(MathF.PI / 2f, c.GetLength(1), 1e-3f);
        Assert.Equal((false, true), (c.TryGetInt("Left", out _), c.TryGetInt("Left", out _, 1)));
        // The main spline has no such key, so the caller's fallback comes back.
        Assert.Equal(5, c.GetInt("Left", 5));
    }

    /// <summary>
    /// Index 0 meets a spline without knots, while 1 and −1 meet a container with no splines, so
    /// both lie outside its range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    public void Missing_splines_answer_zero_without_throwing(int index)
    {
        var world = new World(1);
        var obj = world.CreateObject("Empty");
        // Off the origin, so that a plain zero can be told from a local zero carried through the
        // transform, which would be (4, 5, 6).
        obj.Transform.LocalPosition = new Vector3(4, 5, 6);
        var c = obj.AddComponent<SplineContainer>();
        if (index == 0) c.AddSpline(new Spline());
        Assert.Equal(Vector3.Zero, c.EvaluatePosition(0.5f, index));
        Assert.Equal(Vector3.Zero, c.EvaluateTangent(0.5f, index));
        Assert.Equal(0f, c.GetLength(index));
        // A failed search still writes its out values, and t must be 0.
        Assert.False(c.GetNearestPoint(Vector3.Zero, out _, out float t, out _, index: index));
        Assert.Equal(0f, t);
        Assert.False(c.TryGetInt("Left", out int v, index));
        Assert.Equal(0, v);
    }

    [Fact]
    public void Content_without_knots_is_reported_once_with_the_container()
    {
        var host = Hosts.Scene("""
        { "objects": [
          { "name": "Tile", "children": [
            { "name": "Empty", "components": [ { "type": "SplineContainer" } ] },
            { "name": "NoKnots", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Closed": true } ] } ] },
            { "name": "Both", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Knots": [ { "m_Position": [0, 0, 0] } ], "m_Points": [[1, 0, 0]] } ] } ] }
          ] }
        ] }
        """);
        // Several steps, so that a report repeated on each one would push the count past three.
        host.Step(3);
        var errors = host.Recorder.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.IsType<SplineContainer>(e.Context));
        // The errors come in scene order, and the message names the object by its path from the
        // root.
        Assert.Contains("Tile/Empty", errors[0].Message);
        Assert.Contains("no knots", errors[1].Message);
        // Knots win when a spline has both knots and points, and the content gets an error saying
        // so.
        Assert.Contains("m_Points are ignored", errors[2].Message);
    }
}

public class SplineContentTests
{
    /// <summary>
    /// One container with the three ways to write a spline: knots with tangents, plain points, and
    /// smoothed points in a closed loop. The handle 0.276 is 0.5 × Kappa, which makes the first a
    /// quarter circle of radius 0.5. The ribbon follows index 1, the straight path. The text holds
    /// // comments, so the loader must accept them.
    /// </summary>
    private const string TileScene = """
    { "objects": [
      { "name": "Tile", "position": [2, 0, 1], "rotation": 90, "children": [
        { "id": "path", "name": "Path", "position": [0, 0.1, 0], "components": [
          { "type": "SplineContainer", "m_Splines": [
            // the corner path, with tangents written out
            { "m_Knots": [
                { "m_Position": [0, 0, -0.5], "m_TangentOut": [0, 0, 0.276] },
                { "m_Position": [0.5, 0, 0], "m_TangentIn": [-0.276, 0, 0], "m_Rotation": [0, 0, 0] } ],
              "m_IntData": [ { "m_Key": "Left", "m_Value": 1 } ] },
            // a straight path by its points
            { "m_Points": [[-0.5, 0, 0], [0.5, 0, 0]] },
            // a smooth closed loop through four points
            { "m_Points": [[0, 0, -0.3], [0.3, 0, 0], [0, 0, 0.3], [-0.3, 0, 0]], "m_AutoSmooth": true, "m_Closed": true }
          ] },
          { "type": "MeshRenderer", "m_Shape": "Custom", "m_Color": "#E8D9B0" },
          { "type": "SplineRibbon", "m_Width": 0.2, "m_Ends": "Round", "m_SplineIndex": 1 }
        ] }
      ] }
    ] }
    """;

    [Fact]
    public void A_spline_container_loads_from_a_scene()
    {
        var host = Hosts.Scene(TileScene);
        host.Step();
        Assert.True(host.Errors() == "", host.Errors());
        var path = host.World.Find<SplineContainer>()!;
        Assert.Equal(3, path.SplineCount);

        var corner = path.Spline!;
        Assert.Equal(2, corner.KnotCount);
        Near(new Vector3(0.5f, 0, 0), corner.EvaluatePosition(1f));
        // A quarter circle of radius 0.5 is 0.5 × π / 2 = π / 4 long.
        Assert.Equal(MathF.PI / 4f, corner.GetLength(), 2e-3f);
        Assert.Equal(1, corner.GetInt("Left"));
        // The tile at (2, 0, 1) turned 90°: local (0, 0.1, −0.5) is world (1.5, 0.1, 1).
        Near(new Vector3(1.5f, 0.1f, 1f), path.EvaluatePosition(0f));

        Assert.Equal(1f, path.GetSpline(1)!.GetLength(), 1e-4f);
        var loop = path.GetSpline(2)!;
        // Closing adds a curve from the last knot back to the first, so four knots give four
        // curves rather than three.
        Assert.Equal(4, loop.CurveCount);
        Near(new Vector3(0, 0, -0.3f), loop.EvaluatePosition(1f));
        // Straight sides between the four points would add up to about 1.697, so the lower bound
        // fails if smoothing is not applied.
        Assert.InRange(loop.GetLength(), 1.7f, 2f * MathF.PI * 0.3f + 0.05f); // about a circle of radius 0.3

        var renderer = path.GetComponent<MeshRenderer>()!;
        var ribbon = path.GetComponent<SplineRibbon>()!;
        Assert.Same(ribbon.mesh, renderer.mesh);
        // The mesh is in the path's local space, so the tile's place and turn do not show. The
        // line spans x from −0.5 to 0.5, and half the width of 0.2 is added at the round ends and
        // on both sides.
        Near(new Vector3(-0.6f, 0.01f, -0.1f), ribbon.mesh!.BoundsMin, 2e-3f);
        Near(new Vector3(0.6f, 0.01f, 0.1f), ribbon.mesh.BoundsMax, 2e-3f);
    }

    [Fact]
    public void Template_instances_can_replace_the_splines()
    {
        const string template = """
        { "name": "Straight", "children": [
          { "name": "Path", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] } ] } ] } ] }
        """;
        // The second instance overrides one field, addressed as child path, component type and
        // field name. The first must keep the template's own splines.
        var host = Hosts.Scene("""
        { "objects": [
          { "template": "templates/straight.json" },
          { "template": "templates/straight.json", "set": { "Path/SplineContainer.m_Splines": [ { "m_Points": [[0, 0, 0], [0, 0, 2]] } ] } }
        ] }
        """, ("templates/straight.json", template));
        Assert.True(host.Errors() == "", host.Errors());
        var paths = host.World.FindAll<SplineContainer>();
        // The template's line runs from z = −0.5 to 0.5, length 1, and the replacement from 0 to
        // 2.
        Assert.Equal((1f, 2f), (paths[0].Length, paths[1].Length));
    }
}
