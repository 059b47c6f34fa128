namespace Tamtiles.Engine;

public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

[Flags]
public enum TangentWeight
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}

/// <summary>One key of a curve: a time, a value, the slopes on either side and optional tangent weights.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public float InWeight;
    public float OutWeight;
    public TangentWeight Weighted;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = OutWeight = 1f / 3f;
        Weighted = TangentWeight.None;
    }
}

/// <summary>
/// A curve through keys, cubic between neighbours (Hermite; a Bézier whose handles take the tangent
/// weights when weighted), with wrap modes before the first and after the last key.
/// An infinite tangent holds the left key's value until the next key (a step).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>The time of the last key, or 0 for an empty curve.</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float FirstKeyTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public void SetKeys(Keyframe[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Eases in and out from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time, span = last - first;
        if (float.IsNaN(time)) time = first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);

        // Binary search for the segment.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(in keys[lo], in keys[hi], time);
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f) return first;
        return wrap switch
        {
            CurveWrap.Loop => first + MathX.Repeat(time - first, span),
            CurveWrap.PingPong => first + MathX.PingPong(time - first, span),
            _ => time < first ? first : first + span,
        };
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;

        bool weighted = (a.Weighted & TangentWeight.Out) != 0 || (b.Weighted & TangentWeight.In) != 0;
        if (!weighted)
        {
            float s = (time - a.Time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f;
            float h10 = s3 - 2f * s2 + s;
            float h01 = -2f * s3 + 3f * s2;
            float h11 = s3 - s2;
            return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
        }

        float w0 = (a.Weighted & TangentWeight.Out) != 0 ? Math.Clamp(a.OutWeight, 0f, 1f) : 1f / 3f;
        float w1 = (b.Weighted & TangentWeight.In) != 0 ? Math.Clamp(b.InWeight, 0f, 1f) : 1f / 3f;
        // Bézier handles: x in time, y in value.
        float x0 = a.Time, x1 = a.Time + w0 * dt, x2 = b.Time - w1 * dt, x3 = b.Time;
        float y0 = a.Value, y1 = a.Value + w0 * dt * a.OutTangent, y2 = b.Value - w1 * dt * b.InTangent, y3 = b.Value;
        float u = SolveBezier(x0, x1, x2, x3, time);
        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    // Finds u in [0, 1] with x(u) = x; x(u) is monotonic for handles inside the segment.
    private static float SolveBezier(float x0, float x1, float x2, float x3, float x)
    {
        float lo = 0f, hi = 1f, u = (x - x0) / (x3 - x0);
        for (int i = 0; i < 8; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            if (MathF.Abs(fx) < 1e-6f) return u;
            if (fx > 0f) hi = u; else lo = u;
            float v = 1f - u;
            float d = 3f * v * v * (x1 - x0) + 6f * v * u * (x2 - x1) + 3f * u * u * (x3 - x2);
            float next = MathF.Abs(d) > 1e-6f ? u - fx / d : -1f;
            u = next > lo && next < hi ? next : 0.5f * (lo + hi);
        }
        for (int i = 0; i < 30; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            if (MathF.Abs(fx) < 1e-6f) break;
            if (fx > 0f) hi = u; else lo = u;
            u = 0.5f * (lo + hi);
        }
        return u;
    }
}
