/*
 * Checks the spline maths without a scene: positions, tangents and up vectors by t, lengths,
 * nearest points, integer data and degenerate input. Shapes are mostly named in the test rows and
 * built by ByName in SplineShapes. Throughout, t runs from 0 to 1 as a share of the spline's
 * length, not as the raw Bézier parameter, and many expected values follow from that. Calls go
 * either to a Spline itself or to the static SplineMath, which also takes null.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Engine.Tests.Splines.SplineShapes;

namespace Tamtiles.Engine.Tests.Splines;

public class SplineEvaluationTests
{
    /// <summary>
    /// Rows give t and the expected point. The square is 4 long, so t = 0.625 is 2.5 along it,
    /// halfway down the third side at (0.5, 0, 1). Values of t outside 0 to 1 stop at the ends.
    /// </summary>
    [Theory]
    [InlineData("line", 0f, 0f, 0f, 0f)]
    [InlineData("line", 0.5f, 1.5f, 0f, 0f)]
    [InlineData("line", 1f, 3f, 0f, 0f)]
    [InlineData("line", -2f, 0f, 0f, 0f)] // clamped
    [InlineData("line", 7f, 3f, 0f, 0f)]
    [InlineData("quarter", 0f, 1f, 0f, 0f)]
    [InlineData("quarter", 0.5f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData("quarter", 1f, 0f, 0f, 1f)]
    [InlineData("square", 0f, 0f, 0f, 0f)]
    [InlineData("square", 0.25f, 1f, 0f, 0f)]
    [InlineData("square", 0.5f, 1f, 0f, 1f)]
    [InlineData("square", 0.625f, 0.5f, 0f, 1f)]
    [InlineData("square", 1f, 0f, 0f, 0f)] // closed: the end is the start
    public void Positions_at_the_ends_and_in_between(string shape, float t, float x, float y, float z) =>
        Near(new Vector3(x, y, z), ByName(shape).EvaluatePosition(t));

    [Theory]
    [InlineData("line", 0f, 1f, 0f, 0f)]
    [InlineData("line", 1f, 1f, 0f, 0f)]
    [InlineData("quarter", 0f, 0f, 0f, 1f)]
    [InlineData("quarter", 0.5f, -1f, 0f, 1f)]
    [InlineData("quarter", 1f, -1f, 0f, 0f)]
    [InlineData("square", 0.1f, 1f, 0f, 0f)]
    [InlineData("square", 0.9f, 0f, 0f, -1f)] // the closing side runs back toward the start
    public void Tangents_point_along_travel(string shape, float t, float x, float y, float z)
    {
        var tangent = ByName(shape).EvaluateTangent(t);
        var expected = Vector3.Normalize(new Vector3(x, y, z));
        // Both vectors are normalised, so only direction counts here; a dot product above 0.999
        // allows about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(tangent), expected) > 0.999f, $"tangent {tangent} is not along {expected}");
    }

    [Fact]
    public void Tangents_are_not_normalised()
    {
        // A linear segment's tangent is the derivative by its curve parameter: the whole segment.
        Near(new Vector3(3, 0, 0), Line().EvaluateTangent(0.3f));
        // A cubic Bézier starts with three times its first handle as derivative, here 3 × Kappa
        // along z.
        Near(new Vector3(0, 0, 3 * Kappa), QuarterCircle().EvaluateTangent(0f));
    }

    /// <summary>
    /// The uneven line is the hard case: at a raw curve parameter of 0.1 it would already be at x ≈
    /// 0.69, while a tenth of its length is 0.3.
    /// </summary>
    [Theory]
    [InlineData("uneven", 0.1f)]
    [InlineData("uneven", 0.5f)]
    [InlineData("uneven", 0.9f)]
    [InlineData("corner", 0.3f)]
    [InlineData("square", 0.4f)]
    public void T_is_measured_by_length(string shape, float t)
    {
        var s = ByName(shape);
        // The left side is the distance that t promises, the right side the distance walked along
        // a fine polyline up to the same t.
        Assert.Equal(t * s.GetLength(), MeasuredLength(s, t), 2e-3f);
    }

    [Fact]
    public void Steps_of_t_move_forward_monotonically()
    {
        var s = UnevenLine();
        // Starts below the first x of 0, so that the strict comparison also holds at i = 0.
        float last = -1;
        for (int i = 0; i <= 200; i++)
        {
            float x = s.EvaluatePosition(i / 200f).X;
            Assert.True(x > last, $"t = {i / 200f} went back to {x}");
            last = x;
        }
    }

    [Fact]
    public void Omitted_tangents_are_linear_and_auto_smooth_fills_only_those()
    {
        var points = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1) };
        var linear = Spline.FromPoints(points);
        // The corner of a linear path is sharp: the knot is reached at t = 0.5 and the path turns there.
        Near(new Vector3(1, 0, 0), linear.EvaluatePosition(0.5f));
        // The path is 2 long, so t = 0.75 is 1.5 along it, halfway up the second side.
        Near(new Vector3(1, 0, 0.5f), linear.EvaluatePosition(0.75f));

        var smooth = Spline.FromPoints(points, autoSmooth: true);
        var knot = smooth.GetKnot(1);
        // In and out handles are exact opposites, so the path passes the knot without a kink.
        Assert.Equal(-knot.m_TangentIn.X, knot.m_TangentOut.X, 4);
        Assert.Equal(-knot.m_TangentIn.Z, knot.m_TangentOut.Z, 4);
        // The path arrives along +x and leaves along +z, so a handle between the two has both
        // parts positive.
        Assert.True(knot.m_TangentOut.X > 0 && knot.m_TangentOut.Z > 0, "the smooth tangent bisects the turn");

        // A written tangent wins over smoothing.
        var pinned = new Spline(new[] { new BezierKnot(Vector3.Zero), new BezierKnot(new Vector3(1, 0, 0), new Vector3(0, 0, -0.3f), new Vector3(0, 0, 0.3f)), new BezierKnot(new Vector3(1, 0, 1)) })
        { m_AutoSmooth = true };
        Near(new Vector3(0, 0, 0.3f), pinned.GetKnot(1).m_TangentOut, 1e-5f);
    }

    [Fact]
    public void Knot_rotations_tilt_the_up_direction()
    {
        // Zero tangents make a straight run along z, so any tilt of the up direction comes from
        // the knots' rotations alone.
        var s = new Spline(new[]
        {
            new BezierKnot(Vector3.Zero, Vector3.Zero, Vector3.Zero, Rotations.FromEuler(0, 0, 0)),
            new BezierKnot(new Vector3(0, 0, 2), Vector3.Zero, Vector3.Zero, Rotations.FromEuler(0, 0, 90)),
        });
        Near(Vector3.UnitY, s.EvaluateUpVector(0f));
        Near(Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(0, 0, 90)), s.EvaluateUpVector(1f));
        // Between knots the up vector is blended but must still have length 1.
        Assert.Equal(1f, s.EvaluateUpVector(0.5f).Length(), 4);
        // Knots read from content without a rotation have a zero quaternion: that is no rotation.
        Near(Vector3.UnitY, Line().EvaluateUpVector(0.5f));
    }

    [Fact]
    public void Changes_to_the_knots_are_picked_up()
    {
        var s = Line();
        int v = s.Version;
        Assert.Equal(3f, s.GetLength(), 4);

        // The new knot has no tangents, so the segment stays linear and its length is simply 5.
        s.SetKnot(1, new BezierKnot(new Vector3(5, 0, 0)));
        Assert.Equal(5f, s.GetLength(), 4);
        Assert.True(s.Version > v);

        s.m_Points = new[] { Vector3.Zero, new Vector3(0, 0, 1) };
        // The knots have to go too, because points are ignored while a spline has knots. Both
        // fields receive new arrays here, and that is noticed without a call to Changed.
        s.m_Knots = Array.Empty<BezierKnot>();
        Assert.Equal(1f, s.GetLength(), 4);

        s.m_Points[1] = new Vector3(0, 0, 2); // in place: needs Changed
        s.Changed();
        Assert.Equal(2f, s.GetLength(), 4);
    }
}

public class SplineLengthTests
{
    /// <summary>
    /// Arcs are radius × π / 2, so the corner with radius 0.5 gives π / 4. The square's 4 includes
    /// the closing side, and the uneven line is still 3 because its handles lie on the line and
    /// never turn it back.
    /// </summary>
    [Theory]
    [InlineData("line", 3f, 1e-4f)]
    [InlineData("quarter", MathF.PI / 2f, 1e-3f)]
    [InlineData("corner", MathF.PI / 4f, 1e-3f)]
    [InlineData("square", 4f, 1e-4f)]
    [InlineData("uneven", 3f, 1e-3f)]
    public void Lengths_of_known_shapes(string shape, float length, float tolerance) =>
        Assert.Equal(length, ByName(shape).GetLength(), tolerance);

    [Fact]
    public void Length_under_a_transform_follows_its_scale_not_its_rotation()
    {
        var s = Line();
        Assert.Equal(6f, s.GetLength(Matrix4x4.CreateScale(2f)), 4);
        // The turn and the shift must drop out, leaving 3 × 2.
        Assert.Equal(6f, s.GetLength(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateTranslation(4, 5, 6)), 4);
        Assert.Equal(3f, s.GetLength(Matrix4x4.CreateScale(1f, 5f, 5f)), 4); // along x only x scale counts
        Assert.Equal(6f, s.GetLength(Matrix4x4.CreateScale(2f, 1f, 1f)), 4);
        // A quarter circle squashed to a quarter ellipse with semi-axes 2 and 1.
        Assert.Equal(2.4221f, QuarterCircle().GetLength(Matrix4x4.CreateScale(2f, 1f, 1f)), 3e-3f);
    }
}

/// <summary>
/// The search returns the distance and writes the point and its t. It is tried on a line with known
/// answers, then against a brute-force search, then on points taken from the spline itself, and
/// last across the seam of a closed shape.
/// </summary>
public class SplineNearestPointTests
{
    /// <summary>
    /// Beyond an end the answer stops at that end: from (5, 0, −1) it is (3, 0, 0) with t = 1 and
    /// distance √(2² + 1²) ≈ 2.236.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 1f / 3f, 0f)] // on the line
    [InlineData(1.5f, 0f, 0.4f, 1.5f, 0f, 0f, 0.5f, 0.4f)] // beside it
    [InlineData(2f, -0.3f, 0f, 2f, 0f, 0f, 2f / 3f, 0.3f)] // below it
    [InlineData(-1f, 0f, 0.2f, 0f, 0f, 0f, 0f, 1.0198039f)] // beyond the start
    [InlineData(5f, 0f, -1f, 3f, 0f, 0f, 1f, 2.236068f)] // beyond the end
    public void Points_on_beside_and_beyond_a_line(float px, float py, float pz, float nx, float ny, float nz, float t, float distance)
    {
        float d = SplineMath.GetNearestPoint(Line(), new Vector3(px, py, pz), out var nearest, out float at);
        Near(new Vector3(nx, ny, nz), nearest);
        Assert.Equal(t, at, 3);
        Assert.Equal(distance, d, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, -0.1f)]
    [InlineData(0.3f, 0.2f, -0.3f)]
    [InlineData(0.45f, 0f, 0.05f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.2f, 0f, -0.45f)]
    [InlineData(-0.2f, 0f, -0.7f)] // beyond the start
    [InlineData(0.8f, 0f, 0.1f)] // beyond the end
    public void Resolution_4_and_2_iterations_come_close_on_a_curved_tile_path(float x, float y, float z)
    {
        var s = TileCorner();
        var p = new Vector3(x, y, z);
        // Few samples and few refinements on purpose: even this cheap search must stay within the
        // tolerances below.
        float d = SplineMath.GetNearestPoint(s, p, out var nearest, out float t, resolution: 4, iterations: 2);
        Exact(s, p, out float exactT, out float exactD);
        Assert.Equal(exactD, d, 2e-3f);
        // The path is about 0.785 long, so 0.005 in t is roughly 0.004 units along it.
        Assert.Equal(exactT, t, 5e-3f);
        Near(s.EvaluatePosition(t), nearest, 1e-4f); // the answer lies on the curve at its t
    }

    [Fact]
    public void A_point_placed_on_the_spline_is_found_there()
    {
        // Walkers put themselves on the spline at their t and later ask where they are.
        foreach (var shape in new[] { "corner", "uneven", "square" })
        {
            var s = ByName(shape);
            for (int i = 0; i <= 20; i++)
            {
                float t = i / 20f;
                float d = SplineMath.GetNearestPoint(s, s.EvaluatePosition(t), out _, out float found);
                Assert.True(d < 1e-3f, $"{shape} at t = {t}: {d} away");
                // On the closed square t = 0 and t = 1 are the same point, so the search may
                // return either; the distance is still checked.
                bool seam = shape == "square" && (t == 0f || t == 1f);
                if (!seam) Assert.Equal(t, found, 3e-3f);
            }
        }
    }

    /// <summary>
    /// The closing side runs from (0, 0, 1) to the origin, so the point beside (0, 0, 0.02) is 3.98
    /// of 4 along, t = 0.995. Just past the seam, (0.02, 0, 0) is 0.02 / 4 = 0.005.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.02f, 0.995f)]
    [InlineData(0.02f, -0.1f, 0.005f)]
    [InlineData(0.5f, 0.3f, 0.125f)] // inside, nearest to the first side
    public void Closed_splines_search_across_the_seam(float x, float z, float t)
    {
        float d = SplineMath.GetNearestPoint(Square(), new Vector3(x, 0, z), out _, out float at);
        Assert.Equal(t, at, 3e-3f);
        // 0.3 is the distance in the last row; the first two rows are 0.1 away.
        Assert.True(d <= 0.3f + 1e-3f);
    }

    // The true nearest point by a fine search.
    private static void Exact(Spline s, Vector3 p, out float bestT, out float bestD)
    {
        bestT = 0;
        bestD = float.MaxValue;
        // Both ends are sampled, and a step of 1 / 20000 is far finer than the tolerances the
        // result is used with.
        for (int i = 0; i <= 20000; i++)
        {
            float t = i / 20000f;
            float d = Vector3.Distance(s.EvaluatePosition(t), p);
            // The strict comparison keeps the smallest t when several samples are equally near.
            if (d < bestD)
            {
                bestD = d;
                bestT = t;
            }
        }
    }
}

public class SplineDataTests
{
    [Theory]
    [InlineData("Left", true, 1)]
    [InlineData("Count", true, -7)]
    [InlineData("left", false, 0)] // keys match exactly
    [InlineData("Missing", false, 0)]
    public void Whole_numbers_by_key(string key, bool found, int value)
    {
        var s = Line();
        // Left appears twice, and the first entry wins: 1, not 9.
        s.m_IntData = new[] { new SplineIntEntry("Left", 1), new SplineIntEntry("Count", -7), new SplineIntEntry("Left", 9) };
        Assert.Equal(found, s.TryGetInt(key, out int v));
        // A miss writes 0 to the out value, while GetInt below returns the caller's fallback
        // instead.
        Assert.Equal(value, v);
        Assert.Equal(found ? value : 42, s.GetInt(key, 42));
    }

    [Fact]
    public void Setting_a_key_adds_or_replaces()
    {
        var s = Line();
        s.SetInt("Left", 1);
        // A stored zero must count as present, so the lookup below gives 0 and not its fallback 5.
        s.SetInt("Left", 0);
        s.SetInt("Right", 2);
        // Three calls leave two entries, since the second Left replaces the first.
        Assert.Equal(2, s.m_IntData.Length);
        Assert.Equal((0, 2), (s.GetInt("Left", 5), s.GetInt("Right")));
    }
}

public class SplineBadInputTests
{
    [Fact]
    public void Splines_without_knots_answer_zero_and_no_nearest_point()
    {
        // Null, no knots at all, and a closed spline without points must all behave the same.
        foreach (var s in new Spline?[] { null, new Spline(), Spline.FromPoints(Array.Empty<Vector3>(), closed: true) })
        {
            Assert.Equal(Vector3.Zero, SplineMath.EvaluatePosition(s, 0.5f));
            Assert.Equal(Vector3.Zero, SplineMath.EvaluateTangent(s, 0.5f));
            Assert.Equal(0f, SplineMath.GetLength(s));
            // An infinite distance means that a caller comparing distances will not prefer an
            // empty spline to a real one.
            Assert.True(float.IsPositiveInfinity(SplineMath.GetNearestPoint(s, Vector3.One, out var nearest, out float t)));
            Assert.False(SplineMath.TryGetNearestPoint(s, Vector3.One, out _, out _, out _));
            Assert.Equal((Vector3.Zero, 0f), (nearest, t));
        }
    }

    /// <summary>
    /// Closing a single knot must not add a curve from the knot to itself that has any length.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_knot_is_a_point(bool closed)
    {
        var s = Spline.FromPoints(new[] { new Vector3(1, 2, 3) }, closed);
        foreach (float t in new[] { 0f, 0.5f, 1f })
            Assert.Equal(new Vector3(1, 2, 3), s.EvaluatePosition(t));
        Assert.Equal(0f, s.GetLength());
        Assert.Equal(0f, s.GetLength(Matrix4x4.CreateScale(3f)));
        Assert.True(SplineMath.TryGetNearestPoint(s, new Vector3(1, 2, 5), out var nearest, out float at, out float d));
        // The query differs only in z, 5 − 3 = 2, and t is 0 because there is no length to measure
        // along.
        Assert.Equal((new Vector3(1, 2, 3), 0f, 2f), (nearest, at, d));
    }

    [Fact]
    public void Knots_that_are_not_numbers_are_left_out_and_coincident_knots_do_not_break_anything()
    {
        // The NaN knot is dropped and its neighbours are joined directly, so the length is 2.
        var s = Spline.FromPoints(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(2, 0, 0) });
        Assert.Equal(1, s.SkippedKnotCount);
        Assert.Equal(2f, s.GetLength(), 4);

        // Two knots in one place give a curve of zero length, where turning t into a share of the
        // length must not produce NaN.
        var same = Spline.FromPoints(new[] { Vector3.One, Vector3.One });
        Assert.Equal(0f, same.GetLength());
        Assert.Equal(Vector3.One, same.EvaluatePosition(0.7f));
        // Such a curve has no direction, so the tangent only has to be finite.
        Assert.True(float.IsFinite(same.EvaluateTangent(0.7f).X));
        Assert.Equal(0f, SplineMath.GetNearestPoint(same, Vector3.One, out _, out _), 5);
    }
}
