using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Makes the meshes of the built-in shapes and of paths drawn along curves.
/// </summary>
/// <remarks>
/// Every mesh is in the world's frame: left-handed, y up, +z forward. A triangle (a, b, c) faces the side
/// that <c>Vector3.Cross(b - a, c - a)</c> points to, which is the side from which its corners run
/// clockwise. Normals point out of that side. Shapes are unit shapes centred on the origin, sized as
/// <see cref="MeshShape"/> documents, and flat-shaded (each face has its own corners and one normal), which
/// gives the faceted low-poly look; the round shapes can be asked for smooth normals instead.
/// </remarks>
public static class MeshBuilder
{
    /// <summary>The smallest number of segments around a round shape.</summary>
    public const int MinSegments = 3;

    /// <summary>The largest number of segments around a round shape.</summary>
    public const int MaxSegments = 128;

    /// <summary>The mesh of a built-in shape, as a renderer draws it.</summary>
    /// <param name="shape">Any shape but <see cref="MeshShape.Custom"/>.</param>
    /// <param name="bevel">Edge chamfer of boxes, as a fraction of the smallest drawn side.</param>
    /// <param name="segments">Segments around round shapes.</param>
    /// <param name="drawScale">The scale the mesh will be drawn at (see <see cref="Box(float, Vector3?)"/>).</param>
    public static Mesh For(MeshShape shape, float bevel = 0f, int segments = 24, Vector3? drawScale = null) => shape switch
    {
        MeshShape.Box => Box(bevel, drawScale),
        MeshShape.Sphere => Sphere(segments),
        MeshShape.Cylinder => Cylinder(segments),
        MeshShape.Cone => Cone(segments),
        MeshShape.Plane => Plane(),
        MeshShape.Capsule => Capsule(segments),
        _ => throw new ArgumentException($"{shape} is not a built-in shape.", nameof(shape)),
    };

    // ---- box ----

    /// <summary>
    /// The unit box (1×1×1 around the origin), its edges and corners chamfered by <paramref name="bevel"/>
    /// times the smallest side it is drawn at (0 to 0.5).
    /// </summary>
    /// <remarks>
    /// A box drawn with an uneven scale would stretch its chamfers with it. Given that scale, the box is
    /// built at the drawn size and brought back to unit size, so once drawn its chamfers are even 45° cuts.
    /// The mesh depends only on the proportions of the scale, so boxes of one shape share it.
    /// </remarks>
    public static Mesh Box(float bevel = 0f, Vector3? drawScale = null)
    {
        var s = Vector3.Abs(drawScale ?? Vector3.One);
        if (!(s.X > 1e-6f && s.Y > 1e-6f && s.Z > 1e-6f) || !float.IsFinite(s.X + s.Y + s.Z)) s = Vector3.One;
        s /= MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        float width = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, 0.5f);
        var b = new Builder();
        AddBox(b, s, width);
        b.Rescale(Vector3.One / s);
        return b.ToMesh();
    }

    /// <summary>
    /// The bevelled unit box for chamfering at draw time: every corner point sits on the unbevelled box's
    /// corner (±0.5 on each axis), and <paramref name="pulls"/> gives, per point, how far it moves in along
    /// each axis for a chamfer one unit wide. The normals are those of an even chamfer. Drawn with
    /// <see cref="Chamfer"/> (the lit and shadow shaders do the same sum), one mesh serves every bevel,
    /// every scale and every set of bevelled sides, so an animated scale builds nothing.
    /// </summary>
    public static Mesh ChamferableBox(out Vector3[] pulls)
    {
        const float width = 0.25f;
        var b = new Builder();
        AddBox(b, Vector3.One, width);
        var mesh = b.ToMesh();
        var positions = mesh.Positions;
        pulls = new Vector3[positions.Length];
        var corners = new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var corner = new Vector3(MathF.CopySign(0.5f, p.X), MathF.CopySign(0.5f, p.Y), MathF.CopySign(0.5f, p.Z));
            corners[i] = corner;
            pulls[i] = Vector3.Round((corner - p) / width);
        }
        return new Mesh(corners, mesh.Normals, mesh.Indices);
    }

    /// <summary>
    /// How far in, per axis of the unit box, a chamfer of <paramref name="bevel"/> (a fraction of the smallest
    /// drawn side, 0 to 0.5) reaches on a box drawn at <paramref name="drawScale"/>: the chamfer is as wide on
    /// every edge once drawn. Zero for no bevel.
    /// </summary>
    public static Vector3 ChamferInset(float bevel, Vector3 drawScale)
    {
        var s = Vector3.Abs(drawScale);
        float b = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, 0.5f);
        if (b <= 1e-5f || !float.IsFinite(s.X + s.Y + s.Z)) return Vector3.Zero;
        float width = b * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        float Axis(float v) => v > 1e-6f ? width / v : 0f;
        return new Vector3(Axis(s.X), Axis(s.Y), Axis(s.Z));
    }

    /// <summary>
    /// A point of <see cref="ChamferableBox"/> chamfered: its corner moved in by <paramref name="inset"/> along
    /// its pull, on the sides that are bevelled. <paramref name="sides"/> is (negative x, negative z,
    /// positive x, positive z), 1 for a bevelled side and 0 for a square one (top and bottom always are);
    /// on a square side the chamfers that meet it close up, so the side runs flat to its edge.
    /// </summary>
    public static Vector3 Chamfer(Vector3 corner, Vector3 pull, Vector3 inset, Vector4 sides) =>
        corner - inset * pull * SideMask(corner, sides);

    /// <summary>
    /// The normal of a chamfered point's face: as built where its sides are bevelled; a face closed up against
    /// a square side (a chamfer strip or corner flattened onto it) takes that side's normal.
    /// </summary>
    public static Vector3 ChamferNormal(Vector3 corner, Vector3 normal, Vector4 sides)
    {
        var square = (Vector3.One - SideMask(corner, sides)) * new Vector3(Step(normal.X), Step(normal.Y), Step(normal.Z));
        return square.LengthSquared() > 0f ? Vector3.Normalize(normal * square) : normal;
        static float Step(float v) => MathF.Abs(v) > 0.001f ? 1f : 0f;
    }

    private static Vector3 SideMask(Vector3 corner, Vector4 sides) =>
        new(corner.X < 0f ? sides.X : sides.Z, 1f, corner.Z < 0f ? sides.Y : sides.W);

    /// <summary>A box of a size around the origin, its edges chamfered by a width in the same units.</summary>
    public static Mesh Box(Vector3 size, float bevelWidth)
    {
        var s = Vector3.Abs(size);
        float smallest = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        float width = smallest <= 0f ? 0f : Math.Clamp(bevelWidth, 0f, smallest * 0.5f) / smallest;
        var b = new Builder();
        if (smallest > 0f)
        {
            AddBox(b, s / smallest, width);
            b.Rescale(new Vector3(smallest));
        }
        return b.ToMesh();
    }

    // A box of size s (smallest side 1) with chamfer width w, as flat faces: 6 sides, 12 edge strips, 8 corners.
    private static void AddBox(Builder b, Vector3 s, float w)
    {
        var h = s * 0.5f;
        if (w <= 1e-5f)
        {
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var n = Axis(axis) * sign;
                    var u = Axis((axis + 1) % 3);
                    var v = Axis((axis + 2) % 3);
                    var c = n * Get(h, axis);
                    var du = u * Get(h, (axis + 1) % 3);
                    var dv = v * Get(h, (axis + 2) % 3);
                    b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
                }
            return;
        }

        // Corner (sx, sy, sz) has one point on each of the three sides that meet there.
        Vector3 P(int axis, int sx, int sy, int sz)
        {
            var sign = new Vector3(sx, sy, sz);
            var inset = h - new Vector3(w);
            var p = inset * sign;
            switch (axis)
            {
                case 0: p.X = h.X * sx; break;
                case 1: p.Y = h.Y * sy; break;
                default: p.Z = h.Z * sz; break;
            }
            return p;
        }

        // Sides.
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                Vector3 Corner(int su, int sv)
                {
                    var c = new int[3];
                    c[axis] = sign;
                    c[u] = su;
                    c[v] = sv;
                    return P(axis, c[0], c[1], c[2]);
                }
                b.Quad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), Axis(axis) * sign);
            }

        // Edge strips between two sides, running along the third axis.
        for (int along = 0; along < 3; along++)
        {
            int a1 = (along + 1) % 3, a2 = (along + 2) % 3;
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    Vector3 At(int onAxis, int end)
                    {
                        var c = new int[3];
                        c[a1] = s1;
                        c[a2] = s2;
                        c[along] = end;
                        return P(onAxis, c[0], c[1], c[2]);
                    }
                    var outward = Axis(a1) * s1 + Axis(a2) * s2;
                    b.Quad(At(a1, -1), At(a1, 1), At(a2, 1), At(a2, -1), outward);
                }
        }

        // Corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    b.Triangle(P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz), new Vector3(sx, sy, sz));
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    // ---- round shapes ----

    /// <summary>A sphere of diameter 1: <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh Sphere(int segments = 24, bool smooth = false)
    {
        int around = Math.Max(MinSegments, segments);
        var b = new Builder(smooth);
        AddRoundBands(b, around, RingCount(around), 0.5f, yOffsetTop: 0f, yOffsetBottom: 0f);
        return b.ToMesh();
    }

    /// <summary>A capsule of diameter 1 and height 2: a cylinder of height 1 between two half spheres.</summary>
    public static Mesh Capsule(int segments = 24, bool smooth = false)
    {
        int around = Math.Max(MinSegments, segments);
        var b = new Builder(smooth);
        AddRoundBands(b, around, RingCount(around), 0.5f, yOffsetTop: 0.5f, yOffsetBottom: -0.5f);
        // The cylinder between the halves.
        for (int j = 0; j < around; j++)
        {
            var p0 = Rim(j, around, 0.5f);
            var p1 = Rim(j + 1, around, 0.5f);
            var top0 = p0 + new Vector3(0, 0.5f, 0);
            var top1 = p1 + new Vector3(0, 0.5f, 0);
            var bot0 = p0 - new Vector3(0, 0.5f, 0);
            var bot1 = p1 - new Vector3(0, 0.5f, 0);
            b.Columns(bot0, bot1, top1, top0, SmoothSide(j, around), SmoothSide(j + 1, around));
        }
        return b.ToMesh();
    }

    /// <summary>An upright cylinder of diameter 1 and height 1, with flat caps.</summary>
    public static Mesh Cylinder(int segments = 24, bool smooth = false)
    {
        int around = Math.Max(MinSegments, segments);
        var b = new Builder(smooth);
        var up = new Vector3(0, 0.5f, 0);
        for (int j = 0; j < around; j++)
        {
            var p0 = Rim(j, around, 0.5f);
            var p1 = Rim(j + 1, around, 0.5f);
            b.Columns(p0 - up, p1 - up, p1 + up, p0 + up, SmoothSide(j, around), SmoothSide(j + 1, around));
            b.Triangle(up, p0 + up, p1 + up, Vector3.UnitY);
            b.Triangle(-up, p0 - up, p1 - up, -Vector3.UnitY);
        }
        return b.ToMesh();
    }

    /// <summary>An upright cone of base diameter 1 and height 1, base at y = −0.5 and tip at +0.5.</summary>
    public static Mesh Cone(int segments = 24)
    {
        int around = Math.Max(MinSegments, segments);
        var b = new Builder();
        var tip = new Vector3(0, 0.5f, 0);
        var baseCentre = new Vector3(0, -0.5f, 0);
        for (int j = 0; j < around; j++)
        {
            var p0 = Rim(j, around, 0.5f) + baseCentre;
            var p1 = Rim(j + 1, around, 0.5f) + baseCentre;
            var mid = (p0 + p1) * 0.5f;
            b.Triangle(p0, p1, tip, new Vector3(mid.X, 0, mid.Z));
            b.Triangle(baseCentre, p0, p1, -Vector3.UnitY);
        }
        return b.ToMesh();
    }

    /// <summary>A flat 1×1 square in the xz plane, facing up.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        b.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.ToMesh();
    }

    // A point on a horizontal circle; index j of n, starting on +x.
    private static Vector3 Rim(int j, int n, float radius)
    {
        float a = MathF.Tau * (j % n) / n;
        return new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }

    private static Vector3 SmoothSide(int j, int n) => Vector3.Normalize(Rim(j, n, 1f));

    // Rings from pole to pole for a number of segments around: half as many, and an even count, which puts a ring
    // on the equator (so a sphere is as wide as it is tall, and a capsule's halves split there).
    private static int RingCount(int around)
    {
        int rings = Math.Max(2, around / 2);
        return rings % 2 == 1 ? rings + 1 : rings;
    }

    // Latitude bands of a sphere of a radius; the upper half is lifted by yOffsetTop and the lower half by
    // yOffsetBottom (a capsule), rings counted from pole to pole.
    private static void AddRoundBands(Builder b, int around, int rings, float radius, float yOffsetTop, float yOffsetBottom)
    {
        Vector3 Dir(int ring, int j)
        {
            float theta = MathF.PI * ring / rings;
            float phi = MathF.Tau * (j % around) / around;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        Vector3 Lift(int ring) => new(0, ring * 2 < rings ? yOffsetTop : ring * 2 > rings ? yOffsetBottom : 0f, 0);

        for (int i = 0; i < rings; i++)
        {
            // A band touching the equator of a capsule belongs to the half it lies in.
            var liftTop = Lift(i);
            var liftBottom = Lift(i + 1);
            if (i * 2 < rings && (i + 1) * 2 == rings) liftBottom = liftTop;
            if (i * 2 == rings) liftTop = liftBottom;
            for (int j = 0; j < around; j++)
            {
                var d00 = Dir(i, j); var d01 = Dir(i, j + 1);
                var d10 = Dir(i + 1, j); var d11 = Dir(i + 1, j + 1);
                var p00 = d00 * radius + liftTop; var p01 = d01 * radius + liftTop;
                var p10 = d10 * radius + liftBottom; var p11 = d11 * radius + liftBottom;
                if (i == 0) b.Triangle(p00, p10, p11, null, d00, d10, d11);
                else if (i == rings - 1) b.Triangle(p00, p10, p01, null, d00, d10, d01);
                else b.Quad(p00, p10, p11, p01, null, d00, d10, d11, d01);
            }
        }
    }

    // ---- ribbons ----

    /// <summary>
    /// A flat strip of a width along a path of points, facing the given up directions (one per point),
    /// for paths drawn on tiles. Corners keep the strip's width; points that repeat are skipped.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> ups, float width)
    {
        var mesh = new Mesh(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());
        Ribbon(mesh, points, ups, width);
        return mesh;
    }

    /// <summary>A flat strip along a path, every point facing one up direction.</summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, Vector3 up, float width)
    {
        var ups = new Vector3[points.Count];
        Array.Fill(ups, up);
        return Ribbon(points, ups, width);
    }

    /// <summary>Rebuilds <paramref name="target"/> as a ribbon (for paths that change while the game runs).</summary>
    public static void Ribbon(Mesh target, IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> ups, float width)
    {
        if (ups.Count != points.Count) throw new ArgumentException("Every point needs an up direction.", nameof(ups));
        var pts = new List<Vector3>(points.Count);
        var upList = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            if (pts.Count > 0 && Vector3.DistanceSquared(pts[^1], points[i]) < 1e-12f) continue;
            pts.Add(points[i]);
            upList.Add(ups[i].LengthSquared() > 1e-12f ? Vector3.Normalize(ups[i]) : Vector3.UnitY);
        }
        if (pts.Count < 2 || !(width > 0f))
        {
            target.Set(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());
            return;
        }

        int n = pts.Count;
        var writer = new RibbonWriter();
        writer.BeginStrip(width);
        for (int i = 0; i < n; i++)
        {
            float stretch = 1f;
            Vector3 forward;
            if (i == 0) forward = Vector3.Normalize(pts[1] - pts[0]);
            else if (i == n - 1) forward = Vector3.Normalize(pts[i] - pts[i - 1]);
            else
            {
                var dirOut = Vector3.Normalize(pts[i + 1] - pts[i]);
                forward = RibbonWriter.Corner(Vector3.Normalize(pts[i] - pts[i - 1]), dirOut, dirOut, out stretch);
            }
            writer.Section(pts[i], forward, upList[i], stretch);
        }
        writer.EndStrip(RibbonEnds.Flat);
        writer.WriteTo(target);
    }

    /// <summary>
    /// Writes flat strips into one mesh, a cross-section at a time: each cross-section is a pair of corners
    /// either side of a centre, and each pair is joined to the one before it in its strip.
    /// </summary>
    /// <remarks>
    /// A cross-section lies across its direction of travel and faces its up direction, which is also the
    /// normal of its corners. Triangles face that up direction. The writer keeps its lists between meshes,
    /// so a path that is rebuilt now and then reuses them.
    /// </remarks>
    public sealed class RibbonWriter
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        // The strip being written.
        private float _half;
        private int _start;
        private int _sections;
        private Vector3 _side = Vector3.UnitX;
        private Vector3 _firstCentre, _firstForward, _firstSide, _firstUp;
        private Vector3 _lastCentre, _lastForward, _lastSide, _lastUp;

        /// <summary>Forgets everything written, to start a new mesh.</summary>
        public void Clear()
        {
            _positions.Clear();
            _normals.Clear();
            _indices.Clear();
            _sections = 0;
        }

        /// <summary>Starts a new strip of a width; the cross-sections that follow are joined to each other only.</summary>
        public void BeginStrip(float width)
        {
            _half = width * 0.5f;
            _start = _positions.Count;
            _sections = 0;
            _side = Vector3.UnitX;
        }

        /// <summary>
        /// The next cross-section of the strip: about <paramref name="centre"/>, across the unit direction
        /// <paramref name="forward"/>, facing the unit <paramref name="up"/>. At a corner the half width is
        /// pushed out by <paramref name="stretch"/> (see <see cref="Corner"/>) so the strip keeps its width.
        /// </summary>
        public void Section(Vector3 centre, Vector3 forward, Vector3 up, float stretch = 1f)
        {
            var across = Vector3.Cross(up, forward);
            if (across.LengthSquared() > 1e-10f) _side = Vector3.Normalize(across);
            int v = _positions.Count;
            Vertex(centre - _side * (_half * stretch), up);
            Vertex(centre + _side * (_half * stretch), up);
            if (_sections > 0) Quad(v - 2, v - 1, v, v + 1);
            else (_firstCentre, _firstForward, _firstSide, _firstUp) = (centre, forward, _side, up);
            (_lastCentre, _lastForward, _lastSide, _lastUp) = (centre, forward, _side, up);
            _sections++;
        }

        /// <summary>
        /// Ends the strip with the given ends (a strip that closes on itself, its last cross-section on its
        /// first, wants <see cref="RibbonEnds.Flat"/>); a round end is a fan of <paramref name="roundSegments"/> triangles.
        /// </summary>
        public void EndStrip(RibbonEnds ends, int roundSegments = 6)
        {
            if (_sections == 0) return;
            switch (ends)
            {
                case RibbonEnds.Square:
                {
                    int v = _positions.Count;
                    var back = _firstCentre - _firstForward * _half;
                    Vertex(back - _firstSide * _half, _firstUp);
                    Vertex(back + _firstSide * _half, _firstUp);
                    Quad(v, v + 1, _start, _start + 1);
                    int end = _start + (_sections - 1) * 2;
                    var ahead = _lastCentre + _lastForward * _half;
                    Vertex(ahead - _lastSide * _half, _lastUp);
                    Vertex(ahead + _lastSide * _half, _lastUp);
                    Quad(end, end + 1, v + 2, v + 3);
                    break;
                }
                case RibbonEnds.Round:
                    // Start: from the right side round the back to the left; end: from the left round the front to the right.
                    int segments = Math.Clamp(roundSegments, 1, 64);
                    Fan(_firstCentre, _firstSide, -_firstForward, _firstUp, segments);
                    Fan(_lastCentre, -_lastSide, _lastForward, _lastUp, segments);
                    break;
            }
        }

        /// <summary>Hands everything written to <paramref name="target"/>, as one change of it.</summary>
        public void WriteTo(Mesh target) => target.Set(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());

        /// <summary>
        /// The direction of a cross-section at a corner between the unit directions <paramref name="dirIn"/>
        /// and <paramref name="dirOut"/> (their bisector; <paramref name="reversal"/> where the path turns
        /// straight back), and the stretch that keeps the strip's width on both sides of the corner.
        /// </summary>
        public static Vector3 Corner(Vector3 dirIn, Vector3 dirOut, Vector3 reversal, out float stretch)
        {
            var bisect = dirIn + dirOut;
            if (!(bisect.LengthSquared() > 1e-8f))
            {
                stretch = 1f;
                return reversal;
            }
            var forward = Vector3.Normalize(bisect);
            stretch = 1f / MathF.Max(Vector3.Dot(forward, dirOut), 0.5f);
            return forward;
        }

        // A half disc about a centre, from +from round through +toward to −from, facing up.
        private void Fan(Vector3 centre, Vector3 from, Vector3 toward, Vector3 up, int segments)
        {
            int c = _positions.Count;
            Vertex(centre, up);
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.PI * j / segments;
                Vertex(centre + (from * MathF.Cos(a) + toward * MathF.Sin(a)) * _half, up);
            }
            for (int j = 0; j < segments; j++) Triangle(c, c + 1 + j, c + 2 + j);
        }

        private void Vertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(normal);
        }

        private void Triangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        // Two triangles between cross-section (l0, r0) and the next one (l1, r1), facing the up of l0: left to
        // right to the next left runs clockwise seen from above the strip, unless the strip folds back over itself.
        private void Quad(int l0, int r0, int l1, int r1)
        {
            var face = Vector3.Cross(_positions[l1] - _positions[l0], _positions[r0] - _positions[l0]);
            if (Vector3.Dot(face, _normals[l0]) < 0f)
            {
                Triangle(l0, r0, l1);
                Triangle(r0, r1, l1);
            }
            else
            {
                Triangle(l0, l1, r0);
                Triangle(r0, l1, r1);
            }
        }
    }

    // ---- the builder ----

    /// <summary>Collects triangles, orders each one to face a given way and gives it its normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();
        private readonly bool _smooth;

        public Builder(bool smooth = false) => _smooth = smooth;

        /// <summary>
        /// A triangle facing <paramref name="outward"/> (or, when that is null, away from the origin). Flat
        /// triangles take the face normal; smooth ones take the corner normals given.
        /// </summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outward, Vector3 na = default, Vector3 nb = default, Vector3 nc = default)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) return; // a chamfer of zero width leaves nothing to draw
            var hint = outward ?? (a + b + c) / 3f;
            if (Vector3.Dot(face, hint) < 0f)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
                face = -face;
            }
            var n = Vector3.Normalize(face);
            bool smooth = _smooth && na != default;
            int i = _positions.Count;
            _positions.Add(a); _positions.Add(b); _positions.Add(c);
            _normals.Add(smooth ? Vector3.Normalize(na) : n);
            _normals.Add(smooth ? Vector3.Normalize(nb) : n);
            _normals.Add(smooth ? Vector3.Normalize(nc) : n);
            _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => Triangle(a, b, c, (Vector3?)outward);

        /// <summary>A flat four-cornered face (corners in order around it), as two triangles.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward,
            Vector3 na = default, Vector3 nb = default, Vector3 nc = default, Vector3 nd = default)
        {
            var hint = outward ?? (a + b + c + d) * 0.25f;
            Triangle(a, b, c, hint, na, nb, nc);
            Triangle(a, c, d, hint, na, nc, nd);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => Quad(a, b, c, d, (Vector3?)outward);

        /// <summary>A side face of a round shape between two columns (a, d on one, b, c on the other), facing away from the axis.</summary>
        public void Columns(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 nLeft, Vector3 nRight)
        {
            var mid = (a + b + c + d) * 0.25f;
            Quad(a, b, c, d, new Vector3(mid.X, 0f, mid.Z), nLeft, nRight, nRight, nLeft);
        }

        /// <summary>Scales every position, turning the normals so they stay at right angles to the faces.</summary>
        public void Rescale(Vector3 k)
        {
            for (int i = 0; i < _positions.Count; i++)
            {
                _positions[i] *= k;
                _normals[i] = Vector3.Normalize(_normals[i] / k);
            }
        }

        public Mesh ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}

/// <summary>How a ribbon ends at the open ends of its path.</summary>
public enum RibbonEnds
{
    /// <summary>Cut square at the end point.</summary>
    Flat,
    /// <summary>Carried on past the end point by half the width.</summary>
    Square,
    /// <summary>A half disc past the end point.</summary>
    Round,
}
