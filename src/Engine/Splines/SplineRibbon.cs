using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>How a ribbon ends at the open ends of its spline.</summary>
public enum RibbonEnds
{
    /// <summary>Cut square at the end knot.</summary>
    Flat,
    /// <summary>Carried on past the end knot by half the width.</summary>
    Square,
    /// <summary>A half disc past the end knot.</summary>
    Round,
}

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

    // What the mesh was built from.
    private bool _built;
    private SplineContainer? _fromContainer;
    private Spline?[] _fromSplines = Array.Empty<Spline?>();
    private int[] _fromVersions = Array.Empty<int>();
    private float _fromWidth, _fromHeight, _fromSpacing;
    private RibbonEnds _fromEnds;
    private int _fromEndSegments, _fromIndex;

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

    private bool IsCurrent()
    {
        if (!_built || _fromContainer != _container || _fromWidth != m_Width || _fromHeight != m_Height || _fromSpacing != m_Spacing
            || _fromEnds != m_Ends || _fromEndSegments != m_EndSegments || _fromIndex != m_SplineIndex)
            return false;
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
        _fromWidth = m_Width;
        _fromHeight = m_Height;
        _fromSpacing = m_Spacing;
        _fromEnds = m_Ends;
        _fromEndSegments = m_EndSegments;
        _fromIndex = m_SplineIndex;
        _built = true;
    }

    // ---- building ----

    private void Build()
    {
        Remember();
        var container = _container!;
        int first = m_SplineIndex < 0 ? 0 : m_SplineIndex;
        int last = m_SplineIndex < 0 ? container.SplineCount - 1 : Math.Min(m_SplineIndex, container.SplineCount - 1);
        int roundSegments = Math.Clamp(m_EndSegments, 1, 64);

        // Count first so the arrays are made once.
        int vertices = 0, indices = 0;
        for (int i = first; i <= last; i++)
        {
            var s = container.GetSpline(i);
            if (s is null || s.CurveCount == 0) continue;
            int sections = Sections(s) + 1;
            vertices += sections * 2;
            indices += (sections - 1) * 6;
            if (s.m_Closed) continue;
            if (m_Ends == RibbonEnds.Square)
            {
                vertices += 4;
                indices += 12;
            }
            else if (m_Ends == RibbonEnds.Round)
            {
                vertices += 2 * (roundSegments + 2);
                indices += 2 * roundSegments * 3;
            }
        }

        var b = new Writer(new Vector3[vertices], new Vector3[vertices], new int[indices]);
        for (int i = first; i <= last; i++)
        {
            var s = container.GetSpline(i);
            if (s is not null && s.CurveCount > 0) AddSpline(ref b, s, roundSegments);
        }

        if (_mesh is null) _mesh = new Mesh(b.Positions, b.Normals, b.Indices);
        else _mesh.Set(b.Positions, b.Normals, b.Indices);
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

    private int Sections(Spline s)
    {
        int n = 0;
        for (int c = 0; c < s.CurveCount; c++) n += SegmentsOf(s, c);
        return n;
    }

    private void AddSpline(ref Writer b, Spline s, int roundSegments)
    {
        float half = m_Width * 0.5f;
        int curves = s.CurveCount;
        bool closed = s.m_Closed;
        int startVertex = b.VertexCount;
        var side = Vector3.UnitX;

        Vector3 firstCentre = default, firstDir = default, firstSide = default, firstUp = default;
        Vector3 lastCentre = default, lastDir = default, lastSide = default, lastUp = default;

        int sections = 0;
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
                float miter = 1f;

                // At a knot between two curves, or at the seam of a closed spline, bisect the two directions.
                bool atJoint = (k == 0 && (c > 0 || closed)) || (k == segments && lastCurve && closed);
                if (atJoint)
                {
                    int before = k == 0 ? (c - 1 + curves) % curves : c;
                    int after = k == 0 ? c : 0;
                    var dirIn = Direction(s.GetCurve(before).Derivative(1f));
                    var dirOut = Direction(s.GetCurve(after).Derivative(0f));
                    var bisect = dirIn + dirOut;
                    if (bisect.LengthSquared() > 1e-8f)
                    {
                        dir = Vector3.Normalize(bisect);
                        miter = 1f / MathF.Max(Vector3.Dot(dir, dirOut), 0.5f);
                    }
                }

                var across = Vector3.Cross(up, dir);
                if (across.LengthSquared() > 1e-10f) side = Vector3.Normalize(across);
                var centre = position + up * m_Height;
                b.Vertex(centre - side * (half * miter), up);
                b.Vertex(centre + side * (half * miter), up);
                if (sections > 0)
                {
                    int l0 = startVertex + (sections - 1) * 2;
                    b.Quad(l0, l0 + 1, l0 + 2, l0 + 3);
                }
                if (sections == 0)
                {
                    firstCentre = centre;
                    firstDir = dir;
                    firstSide = side;
                    firstUp = up;
                }
                lastCentre = centre;
                lastDir = dir;
                lastSide = side;
                lastUp = up;
                sections++;
            }
        }

        if (closed) return;
        switch (m_Ends)
        {
            case RibbonEnds.Square:
            {
                int v = b.VertexCount;
                var back = firstCentre - firstDir * half;
                b.Vertex(back - firstSide * half, firstUp);
                b.Vertex(back + firstSide * half, firstUp);
                b.Quad(v, v + 1, startVertex, startVertex + 1);
                int end = startVertex + (sections - 1) * 2;
                var ahead = lastCentre + lastDir * half;
                b.Vertex(ahead - lastSide * half, lastUp);
                b.Vertex(ahead + lastSide * half, lastUp);
                b.Quad(end, end + 1, v + 2, v + 3);
                break;
            }
            case RibbonEnds.Round:
                // Start: from the right side round the back to the left; end: from the left round the front to the right.
                Fan(ref b, firstCentre, firstSide, -firstDir, firstUp, half, roundSegments);
                Fan(ref b, lastCentre, -lastSide, lastDir, lastUp, half, roundSegments);
                break;
        }
    }

    // A half disc about a centre, from +from round through +toward to −from, facing up.
    private static void Fan(ref Writer b, Vector3 centre, Vector3 from, Vector3 toward, Vector3 up, float radius, int segments)
    {
        int c = b.VertexCount;
        b.Vertex(centre, up);
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.PI * j / segments;
            b.Vertex(centre + (from * MathF.Cos(a) + toward * MathF.Sin(a)) * radius, up);
        }
        for (int j = 0; j < segments; j++) b.Triangle(c, c + 1 + j, c + 2 + j);
    }

    private static Vector3 Direction(Vector3 tangent)
    {
        float l2 = tangent.LengthSquared();
        return l2 > 1e-14f ? tangent / MathF.Sqrt(l2) : Vector3.UnitZ;
    }

    private struct Writer
    {
        public readonly Vector3[] Positions;
        public readonly Vector3[] Normals;
        public readonly int[] Indices;
        public int VertexCount;
        private int _index;

        public Writer(Vector3[] positions, Vector3[] normals, int[] indices)
        {
            Positions = positions;
            Normals = normals;
            Indices = indices;
            VertexCount = 0;
            _index = 0;
        }

        public void Vertex(Vector3 position, Vector3 normal)
        {
            Positions[VertexCount] = position;
            Normals[VertexCount] = normal;
            VertexCount++;
        }

        public void Triangle(int a, int b, int c)
        {
            Indices[_index++] = a;
            Indices[_index++] = b;
            Indices[_index++] = c;
        }

        // Two triangles between cross-section (l0, r0) and the next one (l1, r1) along the path, facing up.
        public void Quad(int l0, int r0, int l1, int r1)
        {
            Triangle(l0, l1, r0);
            Triangle(r0, l1, r1);
        }
    }
}
