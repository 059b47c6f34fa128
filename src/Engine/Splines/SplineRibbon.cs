using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Draws the paths of the <see cref="SplineContainer"/> on its object as a flat ribbon: a mesh handed to the
/// <see cref="MeshRenderer"/> on the same object (as <see cref="MeshShape.Custom"/>), in the object's local space.
/// </summary>
/// <remarks>
/// The ribbon lies <see cref="m_Height"/> above the spline along the spline's up direction and is sampled by
/// length, about every <see cref="m_Spacing"/> local units along curves (straight stretches need only their
/// ends), with a cross-section at every knot so corners keep their width. It is rebuilt only when a spline or one of these fields changes (checked once a frame,
/// after the per-frame updates), or on <see cref="Rebuild"/>.
/// </remarks>
public sealed class SplineRibbon : Component
{
    /// <summary>The most cross-sections one curve gets, whatever the spacing.</summary>
    public const int MaxSegmentsPerCurve = 256;

    public float m_Width = 0.2f;
    public float m_Height = 0.01f;
    /// <summary>Distance between cross-sections along the path, in local units.</summary>
    public float m_Spacing = 0.05f;
    public RibbonEnds m_Ends = RibbonEnds.Flat;
    /// <summary>Triangles of each round end.</summary>
    public int m_EndSegments = 6;
    /// <summary>The spline drawn; −1 draws every spline of the container.</summary>
    public int m_SplineIndex = -1;

    private SplineContainer? _container;
    private MeshRenderer? _renderer;
    private bool _reportedContainer;
    private bool _reportedRenderer;
    private Mesh? _mesh;
    private readonly MeshBuilder.RibbonWriter _writer = new();

    // What the mesh was built from.
    private bool _built;
    private SplineContainer? _fromContainer;
    private Spline?[] _fromSplines = Array.Empty<Spline?>();
    private int[] _fromVersions = Array.Empty<int>();
    private (float Width, float Height, float Spacing, RibbonEnds Ends, int EndSegments, int Index) _fromSettings;

    /// <summary>The ribbon mesh, or null before the first build.</summary>
    public Mesh? mesh => _mesh;

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnLateUpdate() => Refresh();

    /// <summary>Builds the mesh again now.</summary>
    public void Rebuild()
    {
        if (FindParts()) Build();
    }

    private void Refresh()
    {
        if (FindParts() && !IsCurrent()) Build();
    }

    private bool FindParts()
    {
        if (_container is null || _container.IsDestroyed) _container = GetComponent<SplineContainer>();
        if (_renderer is null || _renderer.IsDestroyed) _renderer = GetComponent<MeshRenderer>();
        if (_container is null)
        {
            if (!_reportedContainer) Log.Error($"{Transform.HierarchyPath}: a spline ribbon needs a SplineContainer on the same object", this);
            _reportedContainer = true;
            return false;
        }
        if (_renderer is null && !_reportedRenderer)
        {
            Log.Error($"{Transform.HierarchyPath}: a spline ribbon needs a MeshRenderer on the same object to be seen", this);
            _reportedRenderer = true;
        }
        return true;
    }

    private (float, float, float, RibbonEnds, int, int) Settings => (m_Width, m_Height, m_Spacing, m_Ends, m_EndSegments, m_SplineIndex);

    private bool IsCurrent()
    {
        if (!_built || _fromContainer != _container || _fromSettings != Settings) return false;
        var container = _container!;
        int count = container.SplineCount;
        if (count != _fromSplines.Length) return false;
        for (int i = 0; i < count; i++)
        {
            var s = container.GetSpline(i);
            if (s != _fromSplines[i] || (s is not null && s.Version != _fromVersions[i])) return false;
        }
        return true;
    }

    private void Remember()
    {
        var container = _container!;
        int count = container.SplineCount;
        if (_fromSplines.Length != count)
        {
            _fromSplines = new Spline?[count];
            _fromVersions = new int[count];
        }
        for (int i = 0; i < count; i++)
        {
            var s = container.GetSpline(i);
            _fromSplines[i] = s;
            _fromVersions[i] = s?.Version ?? 0;
        }
        _fromContainer = container;
        _fromSettings = Settings;
        _built = true;
    }

    // ---- building ----

    private void Build()
    {
        Remember();
        var container = _container!;
        int first = m_SplineIndex < 0 ? 0 : m_SplineIndex;
        int last = m_SplineIndex < 0 ? container.SplineCount - 1 : Math.Min(m_SplineIndex, container.SplineCount - 1);

        _writer.Clear();
        for (int i = first; i <= last; i++)
        {
            var s = container.GetSpline(i);
            if (s is not null && s.CurveCount > 0) AddSpline(s);
        }

        _mesh ??= new Mesh(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());
        _writer.WriteTo(_mesh);
        if (_renderer is not null)
        {
            _renderer.m_Shape = MeshShape.Custom;
            _renderer.mesh = _mesh;
        }
    }

    private int SegmentsOf(Spline s, int curve)
    {
        float t0 = s.CurveToNormalized(curve), t1 = s.CurveToNormalized(curve + 1);
        if (IsStraight(s.GetCurve(curve)) && Vector3.Distance(s.EvaluateUpVector(t0), s.EvaluateUpVector(t1)) < 1e-5f) return 1;
        float want = (t1 - t0) * s.GetLength() / m_Spacing;
        if (!(want > 1f)) return 1;
        return want >= MaxSegmentsPerCurve ? MaxSegmentsPerCurve : (int)MathF.Ceiling(want);
    }

    // Straight and travelled forward: its control points lie on the chord, in order.
    private static bool IsStraight(in BezierCurve c)
    {
        var chord = c.P3 - c.P0;
        float l2 = chord.LengthSquared();
        if (l2 < 1e-12f) return true;
        return OnChord(c.P1 - c.P0, chord, l2) && OnChord(c.P2 - c.P0, chord, l2);
    }

    private static bool OnChord(Vector3 offset, Vector3 chord, float l2)
    {
        float f = Vector3.Dot(offset, chord) / l2;
        return f >= -1e-5f && f <= 1f + 1e-5f && (offset - chord * f).LengthSquared() <= 1e-10f * l2;
    }

    private void AddSpline(Spline s)
    {
        int curves = s.CurveCount;
        bool closed = s.m_Closed;
        _writer.BeginStrip(m_Width);
        for (int c = 0; c < curves; c++)
        {
            float t0 = s.CurveToNormalized(c), t1 = s.CurveToNormalized(c + 1);
            int segments = SegmentsOf(s, c);
            bool lastCurve = c == curves - 1;
            for (int k = 0; k <= segments; k++)
            {
                if (k == segments && !lastCurve) break; // the next curve's first cross-section is this knot
                float t = t0 + (t1 - t0) * k / segments;
                s.Evaluate(t, out var position, out var tangent, out var up);
                var dir = Direction(tangent);
                float stretch = 1f;

                // At a knot between two curves, or at the seam of a closed spline, bisect the two directions.
                bool atJoint = (k == 0 && (c > 0 || closed)) || (k == segments && lastCurve && closed);
                if (atJoint)
                {
                    int before = k == 0 ? (c - 1 + curves) % curves : c;
                    int after = k == 0 ? c : 0;
                    dir = MeshBuilder.RibbonWriter.Corner(Direction(s.GetCurve(before).Derivative(1f)), Direction(s.GetCurve(after).Derivative(0f)), dir, out stretch);
                }
                _writer.Section(position + up * m_Height, dir, up, stretch);
            }
        }
        _writer.EndStrip(closed ? RibbonEnds.Flat : m_Ends, m_EndSegments);
    }

    private static Vector3 Direction(Vector3 tangent)
    {
        float l2 = tangent.LengthSquared();
        return l2 > 1e-14f ? tangent / MathF.Sqrt(l2) : Vector3.UnitZ;
    }
}
