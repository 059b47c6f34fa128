using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Splines;

/// <summary>The splines the tests walk: a straight line, tile paths and closed loops.</summary>
internal static class SplineShapes
{
    /// <summary>Handle length that makes one cubic Bézier follow a quarter circle of radius 1.</summary>
    public const float Kappa = 0.5522847f;

    /// <summary>From (0, 0, 0) to (3, 0, 0), linear.</summary>
    public static Spline Line() => Spline.FromPoints(new[] { Vector3.Zero, new Vector3(3, 0, 0) });

    /// <summary>A straight line from (0, 0, 0) to (3, 0, 0) whose handles crowd the curve parameter toward the end.</summary>
    public static Spline UnevenLine() => new(new[]
    {
        new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(2.5f, 0, 0)),
        new BezierKnot(new Vector3(3, 0, 0), new Vector3(-0.1f, 0, 0), Vector3.Zero),
    });

    /// <summary>A quarter circle of radius 1 about the origin, from (1, 0, 0) to (0, 0, 1).</summary>
    public static Spline QuarterCircle() => new(new[]
    {
        new BezierKnot(new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 0, Kappa)),
        new BezierKnot(new Vector3(0, 0, 1), new Vector3(Kappa, 0, 0), Vector3.Zero),
    });

    /// <summary>
    /// The corner path of a unit tile centred on the origin: from the middle of its near edge (0, 0, −0.5)
    /// round to the middle of its right edge (0.5, 0, 0), a quarter circle of radius 0.5 about (0.5, 0, −0.5).
    /// </summary>
    public static Spline TileCorner() => new(new[]
    {
        new BezierKnot(new Vector3(0, 0, -0.5f), Vector3.Zero, new Vector3(0, 0, 0.5f * Kappa)),
        new BezierKnot(new Vector3(0.5f, 0, 0), new Vector3(-0.5f * Kappa, 0, 0), Vector3.Zero),
    });

    public static readonly Vector3 TileCornerCentre = new(0.5f, 0, -0.5f);

    /// <summary>A closed unit square (0,0,0) → (1,0,0) → (1,0,1) → (0,0,1) → back.</summary>
    public static Spline Square() => Spline.FromPoints(new[]
    {
        Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1),
    }, closed: true);

    public static Spline ByName(string name) => name switch
    {
        "line" => Line(),
        "uneven" => UnevenLine(),
        "quarter" => QuarterCircle(),
        "corner" => TileCorner(),
        "square" => Square(),
        _ => throw new ArgumentException(name),
    };

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>The length along the spline from t = 0 to <paramref name="t"/>, by a fine polyline.</summary>
    public static float MeasuredLength(Spline s, float t, int steps = 4000)
    {
        float sum = 0;
        var a = s.EvaluatePosition(0);
        for (int i = 1; i <= steps; i++)
        {
            var b = s.EvaluatePosition(t * i / steps);
            sum += Vector3.Distance(a, b);
            a = b;
        }
        return sum;
    }
}
