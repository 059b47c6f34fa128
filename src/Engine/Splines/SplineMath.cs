using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Spline queries in the form the game asks them, all in the spline's local space and allocation-free.
/// A missing spline or one without knots answers zero (and no nearest point) instead of throwing.
/// </summary>
public static class SplineMath
{
    /// <summary>Most sampling segments per curve the nearest-point search accepts.</summary>
    public const int MaxResolution = 64;

    /// <summary>Most refinement passes the nearest-point search accepts.</summary>
    public const int MaxIterations = 16;

    public static Vector3 EvaluatePosition(Spline? spline, float t) => spline?.EvaluatePosition(t) ?? Vector3.Zero;

    public static Vector3 EvaluateTangent(Spline? spline, float t) => spline?.EvaluateTangent(t) ?? Vector3.Zero;

    public static Vector3 EvaluateUpVector(Spline? spline, float t) => spline?.EvaluateUpVector(t) ?? Vector3.UnitY;

    /// <summary>Length in local units.</summary>
    public static float GetLength(Spline? spline) => spline?.GetLength() ?? 0f;

    /// <summary>
    /// The point of the spline nearest to <paramref name="point"/> (local space). Returns its distance, or
    /// +∞ (with <paramref name="nearest"/> zero and <paramref name="t"/> 0) when the spline has no knots.
    /// </summary>
    /// <param name="t">The normalised parameter of the nearest point; 0 or 1 when the point lies beyond an end.</param>
    /// <param name="resolution">Segments per curve of the first, coarse pass (1 to <see cref="MaxResolution"/>).</param>
    /// <param name="iterations">Refinement passes (0 to <see cref="MaxIterations"/>).</param>
    /// <remarks>
    /// The coarse pass cuts each curve into <paramref name="resolution"/> chords and projects the point on
    /// each; every refinement pass cuts the stretch of one chord either side of the best point found so far
    /// into <paramref name="resolution"/> finer chords and projects again; a last step along the tangent
    /// settles the point. The result lies on the curve.
    /// </remarks>
    public static float GetNearestPoint(Spline? spline, Vector3 point, out Vector3 nearest, out float t, int resolution = 4, int iterations = 2)
    {
        nearest = Vector3.Zero;
        t = 0f;
        if (spline is null) return float.PositiveInfinity;
        int curves = spline.CurvesInternal; // brings the spline up to date
        if (curves == 0)
        {
            if (spline.KnotCount == 0) return float.PositiveInfinity;
            nearest = spline.FirstKnotInternal;
            return Vector3.Distance(nearest, point);
        }

        int res = Math.Clamp(resolution, 1, MaxResolution);
        int passes = Math.Clamp(iterations, 0, MaxIterations);
        bool closed = spline.ClosedInternal;

        // Coarse pass over the whole spline.
        float step = 1f / res;
        float bestU = NearestOnChords(spline, point, 0f, step, curves * res, 0f);

        // Refinement: one chord either side of the best point, cut finer each pass.
        for (int pass = 0; pass < passes; pass++)
        {
            float lo = bestU - step, hi = bestU + step;
            if (!closed)
            {
                lo = MathF.Max(lo, 0f);
                hi = MathF.Min(hi, curves);
            }
            float sub = (hi - lo) / res;
            if (!(sub > 0f)) break;
            bestU = NearestOnChords(spline, point, lo, sub, res, bestU);
            step = sub;
        }

        if (closed) bestU = spline.WrapCurve(bestU);
        else bestU = Math.Clamp(bestU, 0f, curves);
        nearest = spline.EvaluateAtCurve(bestU);
        float distance2 = Vector3.DistanceSquared(nearest, point);

        // Polish: one step along the tangent toward the foot of the point, kept within the last chord, and
        // taken only when it comes nearer. It removes the error of reading a chord fraction as a curve parameter.
        var tangent = spline.DerivativeAtCurve(bestU);
        float l2 = tangent.LengthSquared();
        if (l2 > 1e-12f)
        {
            float u = bestU + Math.Clamp(Vector3.Dot(point - nearest, tangent) / l2, -step, step);
            u = closed ? spline.WrapCurve(u) : Math.Clamp(u, 0f, curves);
            var q = spline.EvaluateAtCurve(u);
            float q2 = Vector3.DistanceSquared(q, point);
            if (q2 < distance2)
            {
                bestU = u;
                nearest = q;
                distance2 = q2;
            }
        }

        t = spline.CurveToNormalizedCore(bestU);
        return MathF.Sqrt(distance2);
    }

    /// <summary>As <see cref="GetNearestPoint"/>, answering false when there is no spline or no knot.</summary>
    public static bool TryGetNearestPoint(Spline? spline, Vector3 point, out Vector3 nearest, out float t, out float distance, int resolution = 4, int iterations = 2)
    {
        distance = GetNearestPoint(spline, point, out nearest, out t, resolution, iterations);
        return !float.IsPositiveInfinity(distance);
    }

    // The curve parameter nearest to p on `count` chords from curve parameter `lo` in steps of `step`
    // (`fallback` when no chord has a finite distance).
    private static float NearestOnChords(Spline spline, Vector3 p, float lo, float step, int count, float fallback)
    {
        float bestU = fallback, bestD2 = float.PositiveInfinity;
        var a = spline.EvaluateAtCurve(lo);
        for (int k = 1; k <= count; k++)
        {
            var b = spline.EvaluateAtCurve(lo + k * step);
            Project(p, a, b, out float f, out float d2);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                bestU = lo + (k - 1 + f) * step;
            }
            a = b;
        }
        return bestU;
    }

    // The closest point of the chord a–b to p, as a fraction along it, and its squared distance.
    private static void Project(Vector3 p, Vector3 a, Vector3 b, out float f, out float d2)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        f = l2 > 1e-20f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        d2 = (a + ab * f - p).LengthSquared();
    }
}
