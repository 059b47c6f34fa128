using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// The physics of one world (<see cref="World.Physics"/>): ray casts and overlap tests against the active,
/// enabled colliders, trigger and collision contacts and simple rigid bodies in each physics step, and
/// hit tests of on-screen colliders.
/// </summary>
/// <remarks>
/// <para>World queries leave trigger colliders out unless asked (<see cref="QueryTriggers.Collide"/>): a
/// pointer ray meets the board, not the zones drawn over it. Ray casts see every layer but
/// <see cref="IgnoreRaycastLayer"/> by default; overlap tests see every layer. A ray that starts inside a
/// collider does not hit that collider; a ray without a direction, a negative or not-a-number maximum
/// distance hit nothing.</para>
/// <para>Each physics step (after the components' physics-step calls) moves the rigid bodies, then finds the
/// overlapping pairs of colliders with at least one trigger. Contacts that ended are reported before
/// contacts that began. A collider that is disabled, deactivated or destroyed while touching something
/// gives its exit calls in the next step.</para>
/// </remarks>
public sealed partial class Physics
{
    /// <summary>The layer of objects that general ray casts do not meet.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = -1;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<ScreenCollider> _screenColliders = new();
    private int _nextId;

    internal Physics(World world)
    {
        World = world;
        world.PhysicsStep += Step;
    }

    public World World { get; }

    /// <summary>Acceleration of rigid bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The active, enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- registration (colliders, bodies and screen colliders sign in while enabled) ----

    internal void Register(Collider c)
    {
        if (c.RegisteredWith == this) return;
        if (c.PhysicsId == 0) c.PhysicsId = ++_nextId;
        c.RegisteredWith = this;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegisteredWith != this) return;
        c.RegisteredWith = null;
        _colliders.Remove(c);
    }

    internal void Register(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    internal void Register(ScreenCollider s)
    {
        if (!_screenColliders.Contains(s)) _screenColliders.Add(s);
    }

    internal void Unregister(ScreenCollider s) => _screenColliders.Remove(s);

    // ---- rays ----

    /// <summary>A unit direction for a ray, or false when the ray or the distance cannot hit anything.</summary>
    internal static bool PrepareRay(Ray ray, float maxDistance, out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (!(maxDistance >= 0f)) return false;
        var o = ray.Origin;
        var d = ray.Direction;
        if (!float.IsFinite(o.X) || !float.IsFinite(o.Y) || !float.IsFinite(o.Z)) return false;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z)) return false;
        float length = d.Length();
        if (!(length > 1e-12f)) return false;
        direction = d / length;
        return true;
    }

    private static bool Passes(Collider c, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << c.Object.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.m_IsTrigger);

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!PrepareRay(ray, maxDistance, out var direction)) return false;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (!c.GetShape().Raycast(ray.Origin, direction, maxDistance, out float distance, out var normal) || distance >= best) continue;
            best = distance;
            hit = new RaycastHit(c, ray.Origin + direction * distance, normal, distance);
            found = true;
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider a ray meets within <paramref name="maxDistance"/>, nearest first, into
    /// <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!PrepareRay(ray, maxDistance, out var direction)) return 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (!c.GetShape().Raycast(ray.Origin, direction, maxDistance, out float distance, out var normal)) continue;
            // Insertion keeps the order stable for equal distances.
            int at = results.Count;
            while (at > 0 && results[at - 1].Distance > distance) at--;
            results.Insert(at, new RaycastHit(c, ray.Origin + direction * distance, normal, distance));
        }
        return results.Count;
    }

    // ---- overlaps ----

    /// <summary>Every collider that shares a point with a sphere, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Overlap(Shape.Sphere(center, Collider.Size(radius)), results, layerMask, triggers);

    /// <summary>Every collider that shares a point with an oriented box, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        float l = orientation.LengthSquared();
        var q = l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return Overlap(Shape.Box(center, q, Collider.Size(halfExtents)), results, layerMask, triggers);
    }

    /// <summary>True when any collider shares a point with a sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var shape = Shape.Sphere(center, Collider.Size(radius));
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Passes(c, layerMask, triggers) && Shape.Overlap(shape, c.GetShape())) return true;
        }
        return false;
    }

    private int Overlap(in Shape shape, List<Collider> results, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Passes(c, layerMask, triggers) && Shape.Overlap(shape, c.GetShape())) results.Add(c);
        }
        return results.Count;
    }

    // ---- screen space ----

    /// <summary>
    /// The top-most active, enabled <see cref="ScreenCollider"/> under a pixel (origin top left), or null. The
    /// overlay draws depth first in hierarchy order, so of two colliders under the pixel the one later in
    /// that order is on top.
    /// </summary>
    public ScreenCollider? OverlapScreenPoint(Vector2 pixel, int layerMask = AllLayers)
    {
        ScreenCollider? top = null;
        for (int i = 0; i < _screenColliders.Count; i++)
        {
            var s = _screenColliders[i];
            if ((layerMask & (1 << s.Object.Layer)) == 0 || !s.Contains(pixel)) continue;
            if (top is null || CompareDrawOrder(s.Transform, top.Transform) > 0) top = s;
        }
        return top;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the hierarchy.</summary>
    internal static int CompareDrawOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is an ancestor of the other and comes first
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
