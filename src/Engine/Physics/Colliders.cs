using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>Whether a world query meets trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are left out: queries meet solid colliders only (the default of every world query).</summary>
    Ignore,
    /// <summary>Triggers take part like any other collider.</summary>
    Collide,
}

/// <summary>The local axis a capsule stands along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>Where a ray met a collider. Only meaningful when the cast that filled it returned true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The outward unit normal of the surface at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{EngineObject.Describe(Collider)} at {Point} (normal {Normal}, distance {Distance})";
}

/// <summary>
/// A solid or trigger shape on a scene object, following the object's transform (position, rotation and
/// scale). Sizes scale by the world length of the object's own axes, so a turned child of a stretched parent
/// is stretched along the right axis. Only active, enabled colliders take part in world queries and contacts; the object's layer
/// decides which layer masks see it.
/// </summary>
/// <remarks>
/// Rays that start inside a collider do not hit it. <see cref="ClosestPoint"/> and <see cref="Contains"/>
/// are pure geometry and answer for disabled colliders too; callers that care test <see cref="Component.Enabled"/>.
/// Sizes that are negative or not numbers are taken as zero.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 m_Center;
    /// <summary>A trigger reports overlaps (<see cref="ITriggerListener"/>) and is left out of world queries unless they ask for triggers.</summary>
    public bool m_IsTrigger;

    internal int PhysicsId;
    internal Physics? RegisteredWith;
    // The shape as the last physics step that saw this collider found it, and which step that was.
    internal Shape StepShape;
    internal int StepStamp;
    internal Physics? StepOwner;

    private protected Collider() { }

    /// <summary>The world shape now.</summary>
    internal abstract Shape GetShape();

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => GetShape().Bounds;

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => Object.Layer;

    /// <summary>The nearest enabled <see cref="Rigidbody"/> on this object or above it, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var comps = t.Object.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody body && body.IsActiveAndEnabled) return body;
            }
            return null;
        }
    }

    /// <summary>The point of the collider nearest to a world point; the point itself when it lies inside or on the surface.</summary>
    public Vector3 ClosestPoint(Vector3 point) => GetShape().ClosestPoint(point);

    /// <summary>True when a world point lies inside the collider or on its surface (within 1e-5).</summary>
    public bool Contains(Vector3 point) => Vector3.DistanceSquared(GetShape().ClosestPoint(point), point) <= 1e-10f;

    /// <summary>
    /// Casts a ray against this collider alone (trigger or not). A disabled collider, one on an inactive
    /// object and a ray with no direction hit nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || !Physics.PrepareRay(ray, maxDistance, out var direction)) return false;
        if (!GetShape().Raycast(ray.Origin, direction, maxDistance, out float distance, out var normal)) return false;
        hit = new RaycastHit(this, ray.Origin + direction * distance, normal, distance);
        return true;
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>A size as the physics takes it: negative sizes and ones that are not numbers are zero.</summary>
    internal static float Size(float v) => v > 0f && float.IsFinite(v) ? v : 0f;

    internal static Vector3 Size(Vector3 v) => new(Size(v.X), Size(v.Y), Size(v.Z));

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="m_Size"/> around <see cref="Collider.m_Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 m_Size = Vector3.One;

    internal override Shape GetShape()
    {
        var t = Transform;
        var half = Size(m_Size) * t.AxisLengths * 0.5f;
        return Shape.Box(t.TransformPoint(m_Center), t.Rotation, Size(half));
    }
}

/// <summary>A sphere; a scaled object scales the radius by its largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public float m_Radius = 0.5f;

    internal override Shape GetShape()
    {
        var t = Transform;
        return Shape.Sphere(t.TransformPoint(m_Center), Size(Size(m_Radius) * MaxAbs(t.AxisLengths)));
    }
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="m_Height"/> long from end to end along
/// <see cref="m_Direction"/>. Shorter than its diameter, it is a sphere. The height scales with the object's
/// scale along that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    public CapsuleDirection m_Direction = CapsuleDirection.Y;

    private bool _reportedDirection;

    internal override Shape GetShape()
    {
        var t = Transform;
        var s = t.AxisLengths;
        int axis = (int)m_Direction;
        if (axis is < 0 or > 2)
        {
            if (!_reportedDirection)
            {
                _reportedDirection = true;
                Log.Error($"{this}: capsule direction {axis} is not X, Y or Z; Y is used.", this);
            }
            axis = 1;
        }
        var (along, side) = axis switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            1 => (s.Y, MathF.Max(s.X, s.Z)),
            _ => (s.Z, MathF.Max(s.X, s.Y)),
        };
        float radius = Size(Size(m_Radius) * side);
        float half = MathF.Max(0f, Size(Size(m_Height) * along) * 0.5f - radius);
        var unit = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var c = t.TransformPoint(m_Center);
        // Along the axis as the world matrix carries it (a sheared space tilts it away from the rotation's).
        var axisDirection = MathX.SafeNormalize(t.TransformVector(unit), 1e-12f);
        if (axisDirection == Vector3.Zero) axisDirection = Vector3.Transform(unit, t.Rotation);
        var u = axisDirection * half;
        return Shape.Capsule(c - u, c + u, radius);
    }
}
