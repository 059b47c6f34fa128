using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The loose weight that sway and swing share: a point that trails the object, pulled toward it by a
/// spring and slowed by dampening, once per physics step.
/// </summary>
internal static class TamSpring
{
    public static void Step(ref Vector3 lastPosition, ref Vector3 velocity, Vector3 current, float coefficient, float dampening, float dt)
    {
        velocity = (velocity + (current - lastPosition) * coefficient) * dampening;
        lastPosition += velocity * dt;
    }
}

/// <summary>
/// Bends a mesh as its object moves: the top lags behind like a plant on a sliding tile. The lag is handed
/// to the renderer's shader as "_SwayAmount", bending the mesh between the two heights of
/// <see cref="m_HeightRange"/> (world units above the renderer's origin) as "_SwayRange".
/// </summary>
public sealed class TamSway : Component
{
    public MeshRenderer? m_Renderer;
    public float m_Coefficient = 6f;
    public float m_Dampening = 0.75f;
    public Vector2 m_HeightRange = new(0.25f, 1f);
    public float m_MaxSway = 0.1f;

    [NonSerialized] public Vector3 m_LastPosition;
    [NonSerialized] public Vector3 m_Velocity;
    [NonSerialized] private readonly MaterialPropertyBlock _block = new();

    private static readonly int SwayRange = MaterialPropertyBlock.PropertyToID("_SwayRange");
    private static readonly int SwayAmount = MaterialPropertyBlock.PropertyToID("_SwayAmount");

    /// <summary>The bend written last, in world units.</summary>
    public Vector3 sway { get; private set; }

    protected override void OnCreate()
    {
        if (!m_Renderer.IsAlive()) m_Renderer = GetComponent<MeshRenderer>();
        if (m_Renderer is null) Log.Error($"MeshRenderer not available from: {this}", this);
        m_LastPosition = Transform.Position;
    }

    protected override void OnFixedUpdate()
    {
        var current = Transform.Position;
        TamSpring.Step(ref m_LastPosition, ref m_Velocity, current, m_Coefficient, m_Dampening, Time.FixedDeltaTime);
        sway = MathX.ClampLength(m_LastPosition - current, m_MaxSway);
        if (!m_Renderer.IsAlive()) return;
        _block.SetVector(SwayRange, new Vector4(m_HeightRange.X, m_HeightRange.Y, 0f, 0f));
        _block.SetVector(SwayAmount, new Vector4(sway, 0f));
        m_Renderer.SetPropertyBlock(_block);
    }
}

/// <summary>
/// Tilts an object the way a hanging weight swings as it is carried: a lantern on a post, a sign on a
/// sliding tile. The spring's velocity turns it about the world's forward and right axes.
/// </summary>
public sealed class TamSwing : TamRewind
{
    public float m_Coefficient = 6f;
    public float m_Dampening = 0.75f;
    /// <summary>Degrees of tilt per unit of lag: x about the world right axis (from z), y about forward (from x).</summary>
    public Vector2 m_AngleRange;

    [NonSerialized] public Vector3 m_LastPosition;
    [NonSerialized] public Vector3 m_Velocity;

    protected override void OnCreate() => m_LastPosition = Transform.Position;

    protected override void OnFixedUpdate()
    {
        TamSpring.Step(ref m_LastPosition, ref m_Velocity, Transform.Position, m_Coefficient, m_Dampening, Time.FixedDeltaTime);
        var aboutForward = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_Velocity.X * m_AngleRange.Y * Rotations.Deg2Rad);
        var aboutRight = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_Velocity.Z * m_AngleRange.X * Rotations.Deg2Rad);
        Transform.Rotation = aboutForward * aboutRight;
    }

    /// <summary>
    /// The weight is put back on the object and at rest, the object hanging straight: as the scene loads it,
    /// so the restart's jump back neither swings it nor leaves it the swing it had.
    /// </summary>
    public override void Rewind()
    {
        m_LastPosition = Transform.Position;
        m_Velocity = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    public override int GetRewindPriority() => -1000;
}

/// <summary>A wheel that rolls as its object moves: one circumference of travel is one turn.</summary>
public sealed class TamWheel : TamRewind
{
    public Vector3 m_LocalRotationAxis = Vector3.UnitX;
    public float m_Radius = 0.1f;

    [NonSerialized] public float m_Circumference;
    [NonSerialized] public Vector3 m_PrevPosition;
    [NonSerialized] private Quaternion _startRotation;

    protected override void OnCreate()
    {
        m_Circumference = 2f * MathF.PI * m_Radius;
        m_PrevPosition = Transform.Position;
        _startRotation = Transform.LocalRotation;
    }

    // A carrier that settles onto its path before its first frame (a cart) does not roll the wheel.
    protected override void OnStart() => m_PrevPosition = Transform.Position;

    protected override void OnLateUpdate()
    {
        var position = Transform.Position;
        var d = position - m_PrevPosition;
        m_PrevPosition = position;
        float distance = d.Length();
        if (distance < 1e-5f || !(m_Circumference > 0f)) return;
        var axis = MathX.SafeNormalize(m_LocalRotationAxis);
        if (axis == Vector3.Zero) return;
        float degrees = distance / m_Circumference * 360f;
        if (Vector3.Dot(Vector3.Cross(d / distance, Vector3.UnitY), Transform.TransformDirection(axis)) > 0f) degrees = -degrees;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * Rotations.Deg2Rad));
    }

    /// <summary>
    /// Back to the turn it was loaded with, from wherever the restart has put its carrier: the jump back is no
    /// roll. It restarts after the characters, which carry most wheels.
    /// </summary>
    public override void Rewind()
    {
        Transform.LocalRotation = _startRotation;
        m_PrevPosition = Transform.Position;
    }

    public override int GetRewindPriority() => -15;
}

/// <summary>Turns an object so one of its axes points at a target: a cannon after a ship, a head after a bird.</summary>
public sealed class TamAimAt : Component
{
    public enum Facing { RIGHT = 0, LEFT = 1, UP = 2, DOWN = 3, FORWARD = 4, BACKWARD = 5 }

    public Transform? m_Source;
    public Transform? m_Target;
    public Facing m_Facing = Facing.FORWARD;
    /// <summary>Degrees per second; 0 or less turns at once.</summary>
    public float m_RotateSpeed;
    /// <summary>Ignore the height difference (turn only about the vertical).</summary>
    public bool m_Flatten;

    protected override void OnCreate()
    {
        if (!m_Source.IsAlive()) m_Source = Transform;
    }

    protected override void OnFixedUpdate()
    {
        var source = m_Source.IsAlive() ? m_Source : Transform;
        if (!m_Target.IsAlive()) return;
        var direction = m_Target.Position - source.Position;
        if (m_Flatten) direction.Y = 0f;
        direction = MathX.SafeNormalize(direction);
        if (direction == Vector3.Zero) return;
        Vector3 axis = m_Facing switch
        {
            Facing.RIGHT or Facing.LEFT => source.Right,
            Facing.UP or Facing.DOWN => source.Up,
            _ => source.Forward,
        };
        if (m_Facing is Facing.LEFT or Facing.DOWN or Facing.BACKWARD) direction = -direction;
        var aimed = Quaternion.Normalize(FromTo(axis, direction) * source.Rotation);
        source.Rotation = m_RotateSpeed > 0f ? Rotations.RotateTowards(source.Rotation, aimed, m_RotateSpeed * Time.FixedDeltaTime) : aimed;
    }

    /// <summary>The shortest turn taking one unit direction onto another (a half turn about a perpendicular axis when opposite).</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        Vector3 axis;
        if (dot < -0.999999f)
        {
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Cross(axis, from);
        }
        else axis = Vector3.Cross(from, to);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
