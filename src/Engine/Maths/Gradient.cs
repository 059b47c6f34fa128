namespace Tamtiles.Engine;

/// <summary>
/// Colours along 0..1: keys of a time and a colour, blended linearly between them and held beyond the first
/// and the last. Content: <c>{ "m_Keys": [ { "m_Time": 0, "m_Color": [1, 0, 0, 1] }, ... ] }</c>.
/// </summary>
public sealed class Gradient
{
    public GradientKey[] m_Keys = Array.Empty<GradientKey>();

    /// <summary>The colour at <paramref name="time"/>; white when there are no keys.</summary>
    public Color Evaluate(float time)
    {
        var keys = m_Keys;
        if (keys.Length == 0) return Color.White;
        if (!float.IsFinite(time)) time = 0f;
        // Keys may be written in any order: find the neighbours without sorting (no garbage per call).
        int below = -1, above = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].m_Time;
            if (t <= time && (below < 0 || t >= keys[below].m_Time)) below = i;
            if (t >= time && (above < 0 || t < keys[above].m_Time)) above = i;
        }
        if (below < 0) return keys[above].m_Color;
        if (above < 0 || above == below) return keys[below].m_Color;
        var (a, b) = (keys[below], keys[above]);
        float span = b.m_Time - a.m_Time;
        float k = span > 0f ? (time - a.m_Time) / span : 0f;
        return Color.Lerp(a.m_Color, b.m_Color, k);
    }
}

/// <summary>A colour of a <see cref="Gradient"/> at a time (0..1).</summary>
public struct GradientKey
{
    public float m_Time;
    public Color m_Color;

    public GradientKey(float time, Color color)
    {
        m_Time = time;
        m_Color = color;
    }
}
