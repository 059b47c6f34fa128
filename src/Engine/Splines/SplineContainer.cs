using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Holds one or more <see cref="Spline"/>s on a scene object; the knots are in the object's local space, so
/// the splines travel, turn and scale with it (a path moves with its tile).
/// </summary>
/// <remarks>
/// The main spline is index 0: every query answers for it unless given another index. Parameters are
/// normalised by arc length (see <see cref="Spline"/>). A missing index, or a spline without knots, answers
/// position zero, length 0 and no nearest point, and logs nothing at query time; the container reports such
/// content once, before its first frame.
/// </remarks>
public sealed class SplineContainer : Component
{
    public Spline[] m_Splines = Array.Empty<Spline>();

    public int SplineCount => m_Splines?.Length ?? 0;

    /// <summary>The main spline, or null when there is none.</summary>
    public Spline? Spline => GetSpline(0);

    public Spline? GetSpline(int index)
    {
        var all = m_Splines;
        return all is not null && (uint)index < (uint)all.Length ? all[index] : null;
    }

    /// <summary>Adds a spline at the end and returns its index.</summary>
    public int AddSpline(Spline spline)
    {
        var all = m_Splines ?? Array.Empty<Spline>();
        Array.Resize(ref all, all.Length + 1);
        all[^1] = spline;
        m_Splines = all;
        return all.Length - 1;
    }

    // ---- world space ----

    /// <summary>World position at <paramref name="t"/>; zero without a spline.</summary>
    public Vector3 EvaluatePosition(float t, int index = 0)
    {
        var s = GetSpline(index);
        return s is null || s.KnotCount == 0 ? Vector3.Zero : Transform.TransformPoint(s.EvaluatePosition(t));
    }

    /// <summary>World tangent at <paramref name="t"/>, unnormalised (the local tangent through rotation and scale).</summary>
    public Vector3 EvaluateTangent(float t, int index = 0)
    {
        var s = GetSpline(index);
        return s is null ? Vector3.Zero : Transform.TransformVector(s.EvaluateTangent(t));
    }

    /// <summary>World up direction (unit) at <paramref name="t"/>.</summary>
    public Vector3 EvaluateUpVector(float t, int index = 0)
    {
        var s = GetSpline(index);
        return Transform.TransformDirection(s is null ? Vector3.UnitY : s.EvaluateUpVector(t));
    }

    /// <summary>Length in world units, kept until the knots or the object's world scale change.</summary>
    public float GetLength(int index = 0)
    {
        var s = GetSpline(index);
        return s is null ? 0f : s.GetLength(Transform.LocalToWorld);
    }

    /// <summary>The main spline's length in world units.</summary>
    public float Length => GetLength();

    // ---- local space ----

    public Vector3 EvaluateLocalPosition(float t, int index = 0) => SplineMath.EvaluatePosition(GetSpline(index), t);

    public Vector3 EvaluateLocalTangent(float t, int index = 0) => SplineMath.EvaluateTangent(GetSpline(index), t);

    /// <summary>
    /// The point of a spline nearest to a point, both in this object's local space, with its distance (local
    /// units) and normalised parameter; false when there is no such spline or it has no knots.
    /// </summary>
    public bool GetNearestPoint(Vector3 localPoint, out Vector3 nearest, out float t, out float distance,
        int resolution = 4, int iterations = 2, int index = 0) =>
        SplineMath.TryGetNearestPoint(GetSpline(index), localPoint, out nearest, out t, out distance, resolution, iterations);

    // ---- data ----

    /// <summary>The whole number a spline stores under <paramref name="key"/>; false (and 0) when it has none.</summary>
    public bool TryGetInt(string key, out int value, int index = 0)
    {
        var s = GetSpline(index);
        if (s is not null) return s.TryGetInt(key, out value);
        value = 0;
        return false;
    }

    public int GetInt(string key, int fallback = 0, int index = 0) => TryGetInt(key, out int v, index) ? v : fallback;

    // ---- content checks ----

    protected internal override void OnStart()
    {
        var all = m_Splines;
        if (all is null || all.Length == 0)
        {
            Log.Error($"{Transform.HierarchyPath}: the spline container has no spline (m_Splines is empty)", this);
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            var s = all[i];
            if (s is null)
            {
                Log.Error($"{Transform.HierarchyPath}: spline {i} of the container is missing", this);
                continue;
            }
            if (s.SkippedKnotCount > 0)
                Log.Error($"{Transform.HierarchyPath}: spline {i} has {s.SkippedKnotCount} knot(s) whose position is not a finite number; they were left out", this);
            if (s.KnotCount == 0 && s.SkippedKnotCount == 0)
                Log.Error($"{Transform.HierarchyPath}: spline {i} has no knots (give m_Knots or m_Points)", this);
            if (s.m_Knots is { Length: > 0 } && s.m_Points is { Length: > 0 })
                Log.Error($"{Transform.HierarchyPath}: spline {i} gives both m_Knots and m_Points; m_Points are ignored", this);
        }
    }
}
