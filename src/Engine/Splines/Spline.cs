using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A Bézier spline through a row of knots, open or closed, in the local space of the object that holds it
/// (a <see cref="SplineContainer"/>).
/// </summary>
/// <remarks>
/// <para>
/// Parameters: every query takes a normalised <c>t</c> in [0, 1] measured by arc length, so t = 0 is the
/// first knot, t = 1 the end (back at the first knot when closed), and equal steps of t are equal distances
/// along the path. Walkers that move at a speed in world units step t by speed / length × delta. Values
/// outside [0, 1] are clamped. The curve parameter (curve i covers [i, i + 1]) is only used inside and by
/// <see cref="CurveToNormalized"/> / <see cref="NormalizedToCurve"/>.
/// </para>
/// <para>
/// Content writes either <c>m_Knots</c> (records with <c>m_Position</c>, <c>m_TangentIn</c>,
/// <c>m_TangentOut</c>, <c>m_Rotation</c>; omitted tangents are linear) or, shorter, <c>m_Points</c>
/// (positions only). With <c>m_AutoSmooth</c> every knot whose tangents are both zero gets smooth tangents
/// from its neighbours; knots with written tangents keep them.
/// </para>
/// <para>
/// The curves and the arc-length table are built on first use and again whenever the knots change. Setting
/// <c>m_Knots</c>, <c>m_Points</c>, <c>m_Closed</c> or <c>m_AutoSmooth</c> is noticed by itself; code that
/// edits the arrays in place calls <see cref="Changed"/> (or uses <see cref="SetKnot"/>). Queries allocate nothing.
/// </para>
/// </remarks>
public sealed class Spline
{
    /// <summary>Entries of the arc-length table per curve.</summary>
    public const int SamplesPerCurve = 16;

    public BezierKnot[] m_Knots = Array.Empty<BezierKnot>();
    /// <summary>Knot positions with linear (or, with <see cref="m_AutoSmooth"/>, smooth) tangents; used when <see cref="m_Knots"/> is empty.</summary>
    public Vector3[] m_Points = Array.Empty<Vector3>();
    public bool m_Closed;
    public bool m_AutoSmooth;
    public SplineIntEntry[] m_IntData = Array.Empty<SplineIntEntry>();

    // What the built state was made from.
    private bool _built;
    private BezierKnot[]? _fromKnots;
    private Vector3[]? _fromPoints;
    private bool _fromClosed;
    private bool _fromSmooth;

    // Built state.
    private int _version;
    private BezierKnot[] _knots = Array.Empty<BezierKnot>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private BezierCurve[] _curves = Array.Empty<BezierCurve>();
    private float[] _arc = { 0f };
    // Speed (length per curve parameter) at the start and the end of each entry's stretch of the arc table.
    private float[] _speedStart = Array.Empty<float>();
    private float[] _speedEnd = Array.Empty<float>();
    private float _length;
    private int _skipped;

    // Length under the last transform asked for, keyed by what decides lengths (see GetLength(Matrix4x4)).
    private int _scaledVersion = -1;
    private Metric _scaledKey;
    private float _scaledLength;

    public Spline()
    {
    }

    public Spline(IEnumerable<BezierKnot> knots, bool closed = false)
    {
        m_Knots = knots.ToArray();
        m_Closed = closed;
    }

    /// <summary>A spline through points, linear between them or, with <paramref name="autoSmooth"/>, smooth.</summary>
    public static Spline FromPoints(IEnumerable<Vector3> points, bool closed = false, bool autoSmooth = false) =>
        new() { m_Points = points.ToArray(), m_Closed = closed, m_AutoSmooth = autoSmooth };

    // ---- shape ----

    /// <summary>Increases whenever the shape is rebuilt, so users that cache something (a ribbon mesh) know to redo it.</summary>
    public int Version
    {
        get { Sync(); return _version; }
    }

    /// <summary>Knots in use (knots with positions that are not finite numbers are left out).</summary>
    public int KnotCount
    {
        get { Sync(); return _knots.Length; }
    }

    /// <summary>Curves between knots: one fewer than the knots when open, as many when closed, 0 below two knots.</summary>
    public int CurveCount
    {
        get { Sync(); return _curves.Length; }
    }

    /// <summary>Knots of the content that were left out because their position is not a finite number.</summary>
    public int SkippedKnotCount
    {
        get { Sync(); return _skipped; }
    }

    /// <summary>A knot as the curves use it: linear and smooth tangents filled in.</summary>
    public BezierKnot GetKnot(int index)
    {
        Sync();
        return _knots[index];
    }

    /// <summary>The curve between knot <paramref name="index"/> and the next.</summary>
    public BezierCurve GetCurve(int index)
    {
        Sync();
        return _curves[index];
    }

    /// <summary>Replaces one knot (of <see cref="m_Knots"/>; a spline written as points becomes knots first).</summary>
    public void SetKnot(int index, BezierKnot knot)
    {
        if ((m_Knots?.Length ?? 0) == 0)
            m_Knots = (m_Points ?? Array.Empty<Vector3>()).Select(p => new BezierKnot(p)).ToArray();
        m_Knots![index] = knot;
        Changed();
    }

    /// <summary>Call after editing <see cref="m_Knots"/> or <see cref="m_Points"/> in place.</summary>
    public void Changed() => _built = false;

    // ---- queries in local space ----

    /// <summary>Length in local units.</summary>
    public float GetLength()
    {
        Sync();
        return _length;
    }

    /// <summary>
    /// Length once drawn through a transform (world units for the holder's local-to-world matrix). Only the
    /// transform's scale matters; the result is kept until the scale or the knots change.
    /// </summary>
    public float GetLength(in Matrix4x4 localToWorld)
    {
        Sync();
        if (_length <= 0f) return 0f;
        var key = Metric.Of(localToWorld);
        if (_scaledVersion == _version && key.Equals(_scaledKey)) return _scaledLength;
        _scaledVersion = _version;
        _scaledKey = key;
        if (key.IsUniform(out float scale)) _scaledLength = scale * _length;
        else
        {
            double sum = 0;
            foreach (var c in _curves)
                for (int j = 0; j < SamplesPerCurve; j++)
                    sum += ArcLength(c, j / (float)SamplesPerCurve, (j + 1) / (float)SamplesPerCurve, key);
            _scaledLength = (float)sum;
        }
        return _scaledLength;
    }

    public Vector3 EvaluatePosition(float t)
    {
        Sync();
        if (_curves.Length == 0) return _knots.Length == 0 ? Vector3.Zero : _knots[0].m_Position;
        Locate(NormalizedToCurveCore(t), out int i, out float s);
        return _curves[i].Evaluate(s);
    }

    /// <summary>
    /// The direction of travel at <paramref name="t"/>, unnormalised: the curve's derivative by its own
    /// parameter (for a straight linear segment, the vector from its start to its end).
    /// </summary>
    public Vector3 EvaluateTangent(float t)
    {
        Sync();
        if (_curves.Length == 0) return _knots.Length == 0 ? Vector3.Zero : Finite(_knots[0].m_TangentOut);
        Locate(NormalizedToCurveCore(t), out int i, out float s);
        return TangentOf(i, s);
    }

    /// <summary>The unit up direction at <paramref name="t"/>: +y turned by the knots' rotations, blended along each curve.</summary>
    public Vector3 EvaluateUpVector(float t)
    {
        Sync();
        if (_rotations.Length == 0) return Vector3.UnitY;
        if (_curves.Length == 0) return Vector3.Transform(Vector3.UnitY, _rotations[0]);
        Locate(NormalizedToCurveCore(t), out int i, out float s);
        return UpOf(i, s);
    }

    /// <summary>Position, tangent and up direction at once.</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        Sync();
        if (_curves.Length == 0)
        {
            position = _knots.Length == 0 ? Vector3.Zero : _knots[0].m_Position;
            tangent = _knots.Length == 0 ? Vector3.Zero : Finite(_knots[0].m_TangentOut);
            up = _rotations.Length == 0 ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, _rotations[0]);
            return;
        }
        Locate(NormalizedToCurveCore(t), out int i, out float s);
        position = _curves[i].Evaluate(s);
        tangent = TangentOf(i, s);
        up = UpOf(i, s);
    }

    /// <summary>The normalised (arc-length) parameter of a curve parameter in [0, <see cref="CurveCount"/>].</summary>
    public float CurveToNormalized(float u)
    {
        Sync();
        return CurveToNormalizedCore(u);
    }

    /// <summary>The curve parameter in [0, <see cref="CurveCount"/>] of a normalised parameter.</summary>
    public float NormalizedToCurve(float t)
    {
        Sync();
        return NormalizedToCurveCore(t);
    }

    // ---- data by key ----

    /// <summary>The whole number stored under <paramref name="key"/>; false (and 0) when there is none.</summary>
    public bool TryGetInt(string key, out int value)
    {
        var data = m_IntData;
        if (data is not null)
        {
            for (int i = 0; i < data.Length; i++)
            {
                if (string.Equals(data[i].m_Key, key, StringComparison.Ordinal))
                {
                    value = data[i].m_Value;
                    return true;
                }
            }
        }
        value = 0;
        return false;
    }

    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        var data = m_IntData ?? Array.Empty<SplineIntEntry>();
        for (int i = 0; i < data.Length; i++)
        {
            if (string.Equals(data[i].m_Key, key, StringComparison.Ordinal))
            {
                data[i].m_Value = value;
                return;
            }
        }
        Array.Resize(ref data, data.Length + 1);
        data[^1] = new SplineIntEntry(key, value);
        m_IntData = data;
    }

    // ---- inside the engine: the curve parameter ----

    internal int CurvesInternal
    {
        get { Sync(); return _curves.Length; }
    }

    internal bool ClosedInternal => _fromClosed && _curves.Length > 0;

    internal Vector3 FirstKnotInternal => _knots.Length == 0 ? Vector3.Zero : _knots[0].m_Position;

    /// <summary>The point at a curve parameter (wrapped when closed, clamped when open); call after <see cref="Sync"/>.</summary>
    internal Vector3 EvaluateAtCurve(float u)
    {
        if (ClosedInternal) u = WrapCurve(u);
        Locate(u, out int i, out float s);
        return _curves[i].Evaluate(s);
    }

    /// <summary>The derivative by the curve parameter at a curve parameter; call after <see cref="Sync"/>.</summary>
    internal Vector3 DerivativeAtCurve(float u)
    {
        if (ClosedInternal) u = WrapCurve(u);
        Locate(u, out int i, out float s);
        return _curves[i].Derivative(s);
    }

    internal float WrapCurve(float u)
    {
        float n = _curves.Length;
        u -= MathF.Floor(u / n) * n;
        return u >= n ? 0f : u;
    }

    internal float CurveToNormalizedCore(float u)
    {
        int n = _curves.Length;
        if (n == 0) return 0f;
        if (!(u > 0f)) return 0f;
        if (u >= n) return 1f;
        if (_length <= 0f) return u / n;
        float x = u * SamplesPerCurve;
        int j = Math.Min((int)x, _arc.Length - 2);
        float span = _arc[j + 1] - _arc[j];
        float f = Math.Clamp(x - j, 0f, 1f);
        if (span > 0f)
        {
            // Along one stretch the length grows with the speed at its ends: a cubic Hermite through both.
            const float step = 1f / SamplesPerCurve;
            f = Hermite(f, Slope(_speedStart[j] * step, span), Slope(_speedEnd[j] * step, span));
        }
        return Math.Clamp((_arc[j] + span * f) / _length, 0f, 1f);
    }

    internal void Sync()
    {
        if (_built && ReferenceEquals(_fromKnots, m_Knots) && ReferenceEquals(_fromPoints, m_Points)
            && _fromClosed == m_Closed && _fromSmooth == m_AutoSmooth)
            return;
        Build();
    }

    // ---- building ----

    private void Build()
    {
        _built = true;
        _fromKnots = m_Knots;
        _fromPoints = m_Points;
        _fromClosed = m_Closed;
        _fromSmooth = m_AutoSmooth;
        _version++;

        // The knots in use: the written knots, else the points; positions that are not finite are left out.
        bool fromKnots = m_Knots is { Length: > 0 };
        int written = fromKnots ? m_Knots!.Length : m_Points?.Length ?? 0;
        var raw = new List<BezierKnot>(written);
        for (int i = 0; i < written; i++)
        {
            var k = fromKnots ? m_Knots![i] : new BezierKnot(m_Points![i]);
            if (IsFinite(k.m_Position)) raw.Add(k);
        }
        _skipped = written - raw.Count;

        int n = raw.Count;
        bool closed = m_Closed && n >= 2;
        _knots = new BezierKnot[n];
        _rotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var k = raw[i];
            var p = k.m_Position;
            var tin = Finite(k.m_TangentIn);
            var tout = Finite(k.m_TangentOut);
            bool hasPrev = n >= 2 && (closed || i > 0);
            bool hasNext = n >= 2 && (closed || i < n - 1);
            var prev = hasPrev ? raw[(i - 1 + n) % n].m_Position : p;
            var next = hasNext ? raw[(i + 1) % n].m_Position : p;
            if (m_AutoSmooth && tin == Vector3.Zero && tout == Vector3.Zero && hasPrev && hasNext)
            {
                var dir = next - prev;
                if (dir.LengthSquared() > 1e-12f)
                {
                    dir = Vector3.Normalize(dir);
                    tout = dir * (Vector3.Distance(p, next) / 3f);
                    tin = -dir * (Vector3.Distance(p, prev) / 3f);
                }
            }
            if (tout == Vector3.Zero && hasNext) tout = (next - p) / 3f;
            if (tin == Vector3.Zero && hasPrev) tin = (prev - p) / 3f;
            _knots[i] = new BezierKnot(p, tin, tout, k.m_Rotation);
            _rotations[i] = UsableRotation(k.m_Rotation);
        }

        int curves = n < 2 ? 0 : closed ? n : n - 1;
        _curves = new BezierCurve[curves];
        for (int i = 0; i < curves; i++)
        {
            var a = _knots[i];
            var b = _knots[(i + 1) % n];
            _curves[i] = new BezierCurve(a.m_Position, a.m_Position + a.m_TangentOut, b.m_Position + b.m_TangentIn, b.m_Position);
        }

        int entries = curves * SamplesPerCurve;
        _arc = new float[entries + 1];
        _speedStart = new float[entries];
        _speedEnd = new float[entries];
        double sum = 0;
        for (int i = 0; i < curves; i++)
        {
            for (int j = 0; j < SamplesPerCurve; j++)
            {
                float a = j / (float)SamplesPerCurve, b = (j + 1) / (float)SamplesPerCurve;
                int e = i * SamplesPerCurve + j;
                sum += ArcLength(_curves[i], a, b, Metric.Identity);
                _arc[e + 1] = (float)sum;
                _speedStart[e] = _curves[i].Derivative(a).Length();
                _speedEnd[e] = _curves[i].Derivative(b).Length();
            }
        }
        _length = (float)sum;
    }

    // Three-point Gauss–Legendre quadrature of the speed over [a, b] of one curve, lengths measured by the metric.
    private static double ArcLength(in BezierCurve c, float a, float b, in Metric metric)
    {
        const float node = 0.7745966692f; // √(3/5)
        float h = (b - a) * 0.5f, m = (a + b) * 0.5f;
        double s = 5.0 * metric.Length(c.Derivative(m - h * node))
            + 8.0 * metric.Length(c.Derivative(m))
            + 5.0 * metric.Length(c.Derivative(m + h * node));
        return s / 9.0 * h;
    }

    // ---- evaluation helpers (after Sync) ----

    private float NormalizedToCurveCore(float t)
    {
        int n = _curves.Length;
        if (n == 0) return 0f;
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return n;
        if (_length <= 0f) return t * n;
        float d = t * _length;
        int lo = 0, hi = _arc.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = _arc[lo + 1] - _arc[lo];
        float f = 0f;
        if (span > 0f)
        {
            // The inverse of the forward stretch: the curve parameter grows as one over the speed.
            const float step = 1f / SamplesPerCurve;
            f = Math.Clamp((d - _arc[lo]) / span, 0f, 1f);
            f = Hermite(f, Slope(span, _speedStart[lo] * step), Slope(span, _speedEnd[lo] * step));
        }
        return (lo + f) / SamplesPerCurve;
    }

    // The slope, relative to the straight line, of a stretch whose ends change at rate `rate` over `span`;
    // kept within [0, 3] so the stretch stays monotonic (and defined at a cusp).
    private static float Slope(float rate, float span)
    {
        if (!(span > 0f)) return 3f;
        float m = rate / span;
        return m > 3f || !float.IsFinite(m) ? 3f : m;
    }

    // Cubic Hermite on [0, 1] from 0 to 1 with slopes m0 and m1 at the ends.
    private static float Hermite(float x, float m0, float m1)
    {
        float x2 = x * x, x3 = x2 * x;
        return (x3 - 2f * x2 + x) * m0 + (3f * x2 - 2f * x3) + (x3 - x2) * m1;
    }

    // A curve parameter in [0, n] to a curve and a parameter on it.
    private void Locate(float u, out int index, out float s)
    {
        int n = _curves.Length;
        if (!(u > 0f)) u = 0f;
        index = (int)u;
        if (index >= n) index = n - 1;
        s = Math.Clamp(u - index, 0f, 1f);
    }

    private Vector3 TangentOf(int i, float s)
    {
        var c = _curves[i];
        var d = c.Derivative(s);
        if (d.LengthSquared() > 1e-14f) return d;
        // A cusp or a curve of no length: fall back to its chord so the direction is still known.
        return c.P3 - c.P0;
    }

    private Vector3 UpOf(int i, float s)
    {
        var a = _rotations[i];
        var b = _rotations[(i + 1) % _rotations.Length];
        var q = a == b ? a : Quaternion.Slerp(a, b, s);
        return Vector3.Transform(Vector3.UnitY, q);
    }

    private static Quaternion UsableRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        if (!(l > 1e-12f) || !float.IsFinite(l)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;

    // The squared lengths a transform gives to vectors: G = A·Aᵀ over the rows of its linear part. It ignores
    // rotation, so a tile turning or sliding keeps the cached length.
    private readonly struct Metric : IEquatable<Metric>
    {
        public static readonly Metric Identity = new(1f, 1f, 1f, 0f, 0f, 0f, identity: true);

        private readonly float _xx, _yy, _zz, _xy, _xz, _yz;
        private readonly bool _identity;

        private Metric(float xx, float yy, float zz, float xy, float xz, float yz, bool identity = false)
        {
            _xx = xx;
            _yy = yy;
            _zz = zz;
            _xy = xy;
            _xz = xz;
            _yz = yz;
            _identity = identity;
        }

        public static Metric Of(in Matrix4x4 m)
        {
            var x = new Vector3(m.M11, m.M12, m.M13);
            var y = new Vector3(m.M21, m.M22, m.M23);
            var z = new Vector3(m.M31, m.M32, m.M33);
            return new Metric(Vector3.Dot(x, x), Vector3.Dot(y, y), Vector3.Dot(z, z), Vector3.Dot(x, y), Vector3.Dot(x, z), Vector3.Dot(y, z));
        }

        public bool IsUniform(out float scale)
        {
            float big = MathF.Max(_xx, MathF.Max(_yy, _zz));
            float tol = 1e-5f * big;
            scale = MathF.Sqrt(MathF.Max(0f, (_xx + _yy + _zz) / 3f));
            return MathF.Abs(_xx - _yy) <= tol && MathF.Abs(_xx - _zz) <= tol
                && MathF.Abs(_xy) <= tol && MathF.Abs(_xz) <= tol && MathF.Abs(_yz) <= tol;
        }

        public float Length(Vector3 v)
        {
            if (_identity) return v.Length();
            float q = v.X * v.X * _xx + v.Y * v.Y * _yy + v.Z * v.Z * _zz
                + 2f * (v.X * v.Y * _xy + v.X * v.Z * _xz + v.Y * v.Z * _yz);
            return MathF.Sqrt(MathF.Max(0f, q));
        }

        public bool Equals(Metric o) =>
            _xx == o._xx && _yy == o._yy && _zz == o._zz && _xy == o._xy && _xz == o._xz && _yz == o._yz && _identity == o._identity;

        public override bool Equals(object? obj) => obj is Metric o && Equals(o);

        public override int GetHashCode() => HashCode.Combine(_xx, _yy, _zz, _xy, _xz, _yz);
    }
}
