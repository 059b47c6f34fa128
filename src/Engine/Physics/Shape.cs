using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A collider's shape in world space, computed from its transform when asked. Spheres and capsules are one
/// kind, "round": every point within <see cref="Radius"/> of the segment A–B (a sphere has A = B).
/// Boxes are oriented: a centre, a rotation and half extents.
/// </summary>
internal readonly struct Shape
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    public readonly Vector3 HalfExtents;
    public readonly Vector3 A;
    public readonly Vector3 B;
    public readonly float Radius;

    private Shape(bool isBox, Vector3 center, Quaternion rotation, Vector3 halfExtents, Vector3 a, Vector3 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        A = a;
        B = b;
        Radius = radius;
    }

    public static Shape Sphere(Vector3 center, float radius) =>
        new(false, center, Quaternion.Identity, Vector3.Zero, center, center, radius);

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(false, (a + b) * 0.5f, Quaternion.Identity, Vector3.Zero, a, b, radius);

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(true, center, rotation, halfExtents, center, center, 0f);

    /// <summary>Whether two shapes are the same to the bit (a shape that has not moved).</summary>
    public static bool Same(in Shape p, in Shape q) =>
        p.IsBox == q.IsBox && Same(p.Center, q.Center) && Same(p.HalfExtents, q.HalfExtents) && Same(p.A, q.A) && Same(p.B, q.B)
        && Bits(p.Radius) == Bits(q.Radius)
        && Bits(p.Rotation.X) == Bits(q.Rotation.X) && Bits(p.Rotation.Y) == Bits(q.Rotation.Y)
        && Bits(p.Rotation.Z) == Bits(q.Rotation.Z) && Bits(p.Rotation.W) == Bits(q.Rotation.W);

    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // ---- box frame ----

    private Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));

    private Vector3 ToLocalDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));

    private Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Rotation);

    private Vector3 ToWorldDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    // ---- bounds ----

    public Bounds Bounds
    {
        get
        {
            if (!IsBox) return Bounds.FromMinMax(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var h = HalfExtents;
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(Center, e);
        }
    }

    // ---- points ----

    /// <summary>The point of the shape nearest to <paramref name="p"/>: exactly <paramref name="p"/> when it lies inside or on the surface.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        if (IsBox)
        {
            var l = ToLocal(p);
            var c = Vector3.Clamp(l, -HalfExtents, HalfExtents);
            return c == l ? p : ToWorld(c);
        }
        var s = ClosestOnSegment(A, B, p);
        var d = p - s;
        float sq = d.LengthSquared();
        if (sq <= Radius * Radius) return p;
        return s + d * (Radius / MathF.Sqrt(sq));
    }

    /// <summary>
    /// The point of the surface nearest to <paramref name="p"/> (inside or out) and the outward normal there.
    /// </summary>
    public Vector3 SurfacePoint(Vector3 p, out Vector3 normal)
    {
        if (IsBox)
        {
            var l = ToLocal(p);
            var h = HalfExtents;
            var c = Vector3.Clamp(l, -h, h);
            if (c != l)
            {
                normal = MathX.SafeNormalize(ToWorldDirection(l - c), 1e-12f);
                if (normal == Vector3.Zero) normal = ToWorldDirection(FaceNormal(l, h));
                return ToWorld(c);
            }
            // Inside: out through the nearest face.
            var n = FaceNormal(l, h);
            var onFace = new Vector3(n.X != 0 ? h.X * n.X : l.X, n.Y != 0 ? h.Y * n.Y : l.Y, n.Z != 0 ? h.Z * n.Z : l.Z);
            normal = ToWorldDirection(n);
            return ToWorld(onFace);
        }
        var s = ClosestOnSegment(A, B, p);
        var d = p - s;
        float len = d.Length();
        if (len > 1e-12f) normal = d / len;
        else normal = AnyPerpendicular(B - A);
        return s + normal * Radius;
    }

    // The outward face normal (local) of the face nearest to a local point inside the box.
    private static Vector3 FaceNormal(Vector3 l, Vector3 h)
    {
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        if (dy <= dx && dy <= dz) return new Vector3(0, l.Y < 0 ? -1 : 1, 0);
        if (dx <= dz) return new Vector3(l.X < 0 ? -1 : 1, 0, 0);
        return new Vector3(0, 0, l.Z < 0 ? -1 : 1);
    }

    private static Vector3 AnyPerpendicular(Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Vector3.UnitY;
        var n = Vector3.Cross(axis, Vector3.UnitY);
        if (n.LengthSquared() < 1e-12f * axis.LengthSquared()) n = Vector3.Cross(axis, Vector3.UnitX);
        return Vector3.Normalize(n);
    }

    /// <summary>The smallest value of dot(x, n) over the shape's points x (n a unit vector).</summary>
    public float MinAlong(Vector3 n)
    {
        if (!IsBox) return MathF.Min(Vector3.Dot(A, n), Vector3.Dot(B, n)) - Radius;
        var l = ToLocalDirection(n);
        return Vector3.Dot(Center, n) - (MathF.Abs(l.X) * HalfExtents.X + MathF.Abs(l.Y) * HalfExtents.Y + MathF.Abs(l.Z) * HalfExtents.Z);
    }

    // ---- rays ----

    /// <summary>
    /// Where a ray (unit direction) first enters the shape, within <paramref name="maxDistance"/>. A ray that
    /// starts inside the shape does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        bool hit = IsBox ? RaycastBox(origin, direction, out distance, out normal) : RaycastRound(origin, direction, out distance, out normal);
        return hit && distance <= maxDistance;
    }

    private bool RaycastBox(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = ToLocal(origin);
        var d = ToLocalDirection(direction);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!ClipToSlabs(o, d, HalfExtents, ref tMin, ref tMax, out int axis)) return false;
        // A ray starting inside (or moving along a face from within it) enters nowhere.
        if (axis < 0 || tMin < 0f || tMax < 0f) return false;
        distance = tMin;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0f ? -1f : 1f;
        normal = ToWorldDirection(n);
        return true;
    }

    private bool RaycastRound(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float r = Radius;
        if (Vector3.DistanceSquared(ClosestOnSegment(A, B, origin), origin) < r * r) return false;
        // The first point of a union is the first point of any of its parts: two end spheres and the side.
        float best = float.PositiveInfinity;
        if (RaySphere(origin, direction, A, r, out float t)) { best = t; normal = SphereNormal(origin + direction * t, A, direction); }
        if (B != A && RaySphere(origin, direction, B, r, out t) && t < best) { best = t; normal = SphereNormal(origin + direction * t, B, direction); }
        var axis = B - A;
        float length = axis.Length();
        if (length > 1e-7f)
        {
            var u = axis / length;
            var m = origin - A;
            var dp = direction - Vector3.Dot(direction, u) * u;
            var mp = m - Vector3.Dot(m, u) * u;
            float a = dp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mp, dp);
                float c = mp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    t = (-b - MathF.Sqrt(disc)) / a;
                    float s = Vector3.Dot(m + direction * t, u);
                    if (t >= 0f && s >= 0f && s <= length && t < best)
                    {
                        best = t;
                        var side = mp + dp * t;
                        normal = MathX.SafeNormalize(side, 1e-12f);
                        if (normal == Vector3.Zero) normal = -direction;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float r, out float t)
    {
        t = 0f;
        var m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - r * r;
        // Outside (or on the surface) and moving away.
        if (c >= 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static Vector3 SphereNormal(Vector3 point, Vector3 center, Vector3 direction)
    {
        var n = MathX.SafeNormalize(point - center, 1e-12f);
        return n == Vector3.Zero ? -direction : n;
    }

    // ---- overlap ----

    /// <summary>True when the two shapes share at least a point (touching counts).</summary>
    public static bool Overlap(in Shape p, in Shape q) => p.Bounds.Intersects(q.Bounds) && OverlapExact(p, q);

    /// <summary><see cref="Overlap"/> for shapes whose bounds are known to meet.</summary>
    public static bool OverlapExact(in Shape p, in Shape q)
    {
        if (!p.IsBox && !q.IsBox)
        {
            float r = p.Radius + q.Radius;
            return SegmentSegmentSquared(p.A, p.B, q.A, q.B) <= r * r * (1f + 1e-6f) + 1e-12f;
        }
        if (p.IsBox && q.IsBox) return BoxBox(p, q);
        var box = p.IsBox ? p : q;
        var round = p.IsBox ? q : p;
        float rr = round.Radius;
        return box.SegmentSquaredDistance(round.A, round.B) <= rr * rr * (1f + 1e-6f) + 1e-12f;
    }

    /// <summary>Squared distance from a box to the nearest point of a segment.</summary>
    private float SegmentSquaredDistance(Vector3 a, Vector3 b) => SegmentSquaredDistance(a, b, out _);

    /// <summary>Squared distance from a box to the nearest point of a segment, and that point's parameter along a–b.</summary>
    private float SegmentSquaredDistance(Vector3 a, Vector3 b, out float at)
    {
        var la = ToLocal(a);
        var lb = ToLocal(b);
        var h = HalfExtents;
        // The squared distance to a convex set along a segment is convex in the segment parameter.
        float lo = 0f, hi = 1f;
        const float G = 0.618034f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = BoxDist(Vector3.Lerp(la, lb, x1), h), f2 = BoxDist(Vector3.Lerp(la, lb, x2), h);
        for (int i = 0; i < 40 && f1 > 0f && f2 > 0f; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - G * (hi - lo);
                f1 = BoxDist(Vector3.Lerp(la, lb, x1), h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + G * (hi - lo);
                f2 = BoxDist(Vector3.Lerp(la, lb, x2), h);
            }
        }
        float best = f1;
        at = x1;
        if (f2 < best) { best = f2; at = x2; }
        float fa = BoxDist(la, h), fb = BoxDist(lb, h);
        if (fa < best) { best = fa; at = 0f; }
        if (fb < best) { best = fb; at = 1f; }
        if (best > 0f && SegmentHitsBox(la, lb, h)) best = 0f; // passes through between the samples
        return best;
    }

    /// <summary>
    /// The parameter along a–b of the segment's nearest point to a box. A segment parallel to a face is nearest
    /// along a whole stretch; this is the middle of it, so a capsule lying on a box meets it face on.
    /// </summary>
    private float MiddleOfNearest(Vector3 a, Vector3 b)
    {
        float best = SegmentSquaredDistance(a, b, out float at);
        var la = ToLocal(a);
        var lb = ToLocal(b);
        var h = HalfExtents;
        float d = MathF.Sqrt(best) + 1e-4f;
        float level = d * d;
        float lo = Edge(la, lb, h, level, inside: at, outside: 0f);
        float hi = Edge(la, lb, h, level, inside: at, outside: 1f);
        return (lo + hi) * 0.5f;
    }

    // Where the squared distance along the segment rises above a level, between a parameter below it and an end.
    private static float Edge(Vector3 la, Vector3 lb, Vector3 h, float level, float inside, float outside)
    {
        if (BoxDist(Vector3.Lerp(la, lb, outside), h) <= level) return outside;
        for (int i = 0; i < 30; i++)
        {
            float mid = (inside + outside) * 0.5f;
            if (BoxDist(Vector3.Lerp(la, lb, mid), h) <= level) inside = mid;
            else outside = mid;
        }
        return inside;
    }

    private static float BoxDist(Vector3 l, Vector3 h) => Vector3.DistanceSquared(Vector3.Clamp(l, -h, h), l);

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 h)
    {
        float t0 = 0f, t1 = 1f;
        return ClipToSlabs(a, b - a, h, ref t0, ref t1, out _);
    }

    // Narrows [t0, t1] to the stretch of the line o + d·t inside the local box of half extents h; false when
    // nothing is left. `axis` is the slab whose entry last raised t0 (−1 when none did).
    private static bool ClipToSlabs(Vector3 o, Vector3 d, Vector3 h, ref float t0, ref float t1, out int axis)
    {
        axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float u = (-hi - oi) / di, v = (hi - oi) / di;
            if (u > v) (u, v) = (v, u);
            if (u > t0) { t0 = u; axis = i; }
            if (v < t1) t1 = v;
            if (t0 > t1) return false;
        }
        return true;
    }

    // Separating axes of two oriented boxes: three face normals of each and their nine cross products.
    private static bool BoxBox(in Shape p, in Shape q)
    {
        Span<Vector3> ap = stackalloc Vector3[3];
        Span<Vector3> aq = stackalloc Vector3[3];
        ap[0] = p.ToWorldDirection(Vector3.UnitX); ap[1] = p.ToWorldDirection(Vector3.UnitY); ap[2] = p.ToWorldDirection(Vector3.UnitZ);
        aq[0] = q.ToWorldDirection(Vector3.UnitX); aq[1] = q.ToWorldDirection(Vector3.UnitY); aq[2] = q.ToWorldDirection(Vector3.UnitZ);
        var t = q.Center - p.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(ap[i], t, p, ap, q, aq)) return false;
            if (Separates(aq[i], t, p, ap, q, aq)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ap[i], aq[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes decide
                if (Separates(axis, t, p, ap, q, aq)) return false;
            }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 t, in Shape p, ReadOnlySpan<Vector3> ap, in Shape q, ReadOnlySpan<Vector3> aq)
    {
        float rp = p.HalfExtents.X * MathF.Abs(Vector3.Dot(ap[0], axis)) + p.HalfExtents.Y * MathF.Abs(Vector3.Dot(ap[1], axis)) + p.HalfExtents.Z * MathF.Abs(Vector3.Dot(ap[2], axis));
        float rq = q.HalfExtents.X * MathF.Abs(Vector3.Dot(aq[0], axis)) + q.HalfExtents.Y * MathF.Abs(Vector3.Dot(aq[1], axis)) + q.HalfExtents.Z * MathF.Abs(Vector3.Dot(aq[2], axis));
        float span = rp + rq;
        return MathF.Abs(Vector3.Dot(t, axis)) > span + 1e-6f * MathF.Max(1f, span);
    }

    /// <summary>The point of a round shape's core segment nearest to another shape.</summary>
    public Vector3 NearestCorePoint(in Shape other)
    {
        if (A == B) return A;
        float at;
        if (other.IsBox) at = other.MiddleOfNearest(A, B);
        else SegmentSegmentSquared(A, B, other.A, other.B, out at, out _);
        return Vector3.Lerp(A, B, at);
    }

    // ---- segments ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        if (l < 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between the closest points of two segments.</summary>
    public static float SegmentSegmentSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2) => SegmentSegmentSquared(p1, q1, p2, q2, out _, out _);

    /// <summary>Squared distance between the closest points of two segments, and their parameters along each.</summary>
    public static float SegmentSegmentSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        const float Eps = 1e-12f;
        s = t = 0f;
        if (a <= Eps && e <= Eps) return r.LengthSquared();
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
