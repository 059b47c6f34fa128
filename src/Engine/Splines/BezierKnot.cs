using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// One knot of a <see cref="Spline"/>: a position and the two tangents that shape the curve on either side,
/// all in the spline's local space.
/// </summary>
/// <remarks>
/// Tangents are offsets from the knot: the curve leaves the knot toward <c>m_Position + m_TangentOut</c> and
/// arrives from <c>m_Position + m_TangentIn</c>, so a smooth knot has <c>m_TangentIn == -m_TangentOut</c>.
/// A zero tangent makes that side linear: its control point sits a third of the way toward the neighbouring
/// knot, so a segment between two linear sides is a straight line travelled at even speed. The rotation only
/// tilts the spline's up direction (a path on a ramp); a zero rotation counts as none.
/// </remarks>
public struct BezierKnot
{
    public Vector3 m_Position;
    public Vector3 m_TangentIn;
    public Vector3 m_TangentOut;
    public Quaternion m_Rotation;

    public BezierKnot(Vector3 position)
        : this(position, Vector3.Zero, Vector3.Zero, Quaternion.Identity)
    {
    }

    public BezierKnot(Vector3 position, Vector3 tangentIn, Vector3 tangentOut)
        : this(position, tangentIn, tangentOut, Quaternion.Identity)
    {
    }

    public BezierKnot(Vector3 position, Vector3 tangentIn, Vector3 tangentOut, Quaternion rotation)
    {
        m_Position = position;
        m_TangentIn = tangentIn;
        m_TangentOut = tangentOut;
        m_Rotation = rotation;
    }

    public override readonly string ToString() => $"knot {m_Position} in {m_TangentIn} out {m_TangentOut}";
}

/// <summary>A whole number stored on a spline under a key, set in content (for example "Left": 1).</summary>
public struct SplineIntEntry
{
    public string? m_Key;
    public int m_Value;

    public SplineIntEntry(string key, int value)
    {
        m_Key = key;
        m_Value = value;
    }
}

/// <summary>One cubic Bézier curve between two knots, by its four control points.</summary>
public readonly struct BezierCurve
{
    public readonly Vector3 P0;
    public readonly Vector3 P1;
    public readonly Vector3 P2;
    public readonly Vector3 P3;

    public BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
    }

    /// <summary>The point at curve parameter <paramref name="s"/> in [0, 1].</summary>
    public Vector3 Evaluate(float s)
    {
        float r = 1f - s;
        float a = r * r * r, b = 3f * r * r * s, c = 3f * r * s * s, d = s * s * s;
        return P0 * a + P1 * b + P2 * c + P3 * d;
    }

    /// <summary>The derivative by the curve parameter at <paramref name="s"/>: the unnormalised direction of travel.</summary>
    public Vector3 Derivative(float s)
    {
        float r = 1f - s;
        return (P1 - P0) * (3f * r * r) + (P2 - P1) * (6f * r * s) + (P3 - P2) * (3f * s * s);
    }
}
